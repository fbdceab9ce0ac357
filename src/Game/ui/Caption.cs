using System.Globalization;
using System.Text;
using TableFootball.Effects;

namespace TableFootball.Ui;

/// <summary>
/// One piece of interface text in English and in Arabic. In the Arabic text every left-to-right
/// run (digits, Latin words, "2-1-1", "+30") is wrapped in a left-to-right isolate, so that it
/// keeps its own order inside the right-to-left line.
/// </summary>
public sealed class Caption
{
    const char LeftToRightIsolate = '\u2066', PopDirectionalIsolate = '\u2069';

    readonly string arabicTemplate;

    public Caption(string english, string arabic)
    {
        English = english;
        arabicTemplate = arabic;
        Arabic = IsolateLeftToRight(arabic);
    }

    public string English { get; }

    /// <summary>The Arabic text, its left-to-right runs isolated.</summary>
    public string Arabic { get; }

    /// <summary>The text in the language in use.</summary>
    public string Text => In(pubR.language_option);

    /// <summary>The text in a language: 0 English, anything else Arabic.</summary>
    public string In(int language) => language != 0 ? Arabic : English;

    /// <summary>The caption with its {0}, {1}, … filled in, in both languages.</summary>
    public Caption With(params object[] values) => new(
        string.Format(CultureInfo.InvariantCulture, English, values),
        string.Format(CultureInfo.InvariantCulture, arabicTemplate, values));

    public override string ToString() => English;

    /// <summary>
    /// Wraps each run that starts with a Latin letter or digit (or a sign before a digit) in an
    /// isolate. A run goes on over Latin letters, digits and the joiners of numbers and key
    /// names ("-+.:/" and spaces), and ends on a letter, digit or percent sign.
    /// </summary>
    public static string IsolateLeftToRight(string text)
    {
        StringBuilder? built = null;
        int copied = 0;
        for (int i = 0; i < text.Length;)
        {
            if (text[i] == '{')
            {
                // a blank still to be filled in ({0}) is left as it is; the value gets isolated then
                int close = text.IndexOf('}', i);
                i = close < 0 ? text.Length : close + 1;
                continue;
            }
            if (!StartsRun(text, i)) { i++; continue; }
            int end = i + 1, lastSolid = i;
            while (end < text.Length && (IsSolid(text[end]) || IsJoiner(text[end])))
            {
                if (IsSolid(text[end])) lastSolid = end;
                end++;
            }
            end = lastSolid + 1;
            built ??= new StringBuilder(text.Length + 8);
            built.Append(text, copied, i - copied).Append(LeftToRightIsolate)
                .Append(text, i, end - i).Append(PopDirectionalIsolate);
            copied = i = end;
        }
        return built == null ? text : built.Append(text, copied, text.Length - copied).ToString();
    }

    static bool IsLatinOrDigit(char c) => char.IsAsciiLetterOrDigit(c);

    static bool IsSolid(char c) => IsLatinOrDigit(c) || c == '%';

    static bool IsJoiner(char c) => c is '-' or '+' or '.' or ':' or '/' or ' ';

    static bool StartsRun(string s, int i) =>
        IsLatinOrDigit(s[i]) || (s[i] is '+' or '-' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1]));
}
