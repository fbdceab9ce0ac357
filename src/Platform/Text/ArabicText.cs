using System.Globalization;

namespace TableFootball.Platform;

/// <summary>
/// Turns a logical (typed-order) Arabic or mixed string into the string of glyph codepoints that a
/// renderer without shaping (raylib draws codepoints one after another, left to right) must draw.
/// </summary>
/// <remarks>
/// <para><b>Shaping.</b> Each Arabic letter becomes its isolated, initial, medial or final presentation form
/// (Arabic Presentation Forms-B, and Forms-A for the Persian letters پ چ ژ ک گ ی), depending on whether it
/// joins the letter before it and the letter after it. Lam followed by alef (ا أ إ آ) becomes one lam-alef
/// ligature. The tatweel (U+0640) and ZWJ join on both sides; ZWNJ breaks a join.</para>
/// <para><b>Marks are dropped.</b> Harakat and other Arabic combining marks (U+0610–061A, U+064B–065F,
/// U+0670, U+06D6–06ED) do not break joining and are removed from the output: a renderer that advances
/// the pen after every codepoint would otherwise draw each mark in a cell of its own. Before that, a hamza
/// or madda mark written after ا و ي is composed into the precomposed letter (ا + U+0654 → أ, …), so
/// decomposed text keeps its hamza.</para>
/// <para><b>Bidi.</b> Every line (text between line breaks) that contains a right-to-left letter is laid
/// out as a right-to-left paragraph by the Unicode Bidirectional Algorithm (UAX #9) rules W1–W7, N0–N2,
/// I1–I2 and L1–L4, without explicit embeddings: Arabic runs read right to left, Latin words and numbers
/// keep their left-to-right order inside their run, neutrals take the direction of the text around them,
/// and brackets in right-to-left context are mirrored. Explicit directional controls (LRE, RLE, PDF, LRO,
/// RLO, LRI, RLI, FSI, PDI), ZWJ, ZWNJ and other format characters are removed from the output; LRM, RLM
/// and ALM act as strong characters and are then removed too. A line without right-to-left letters is
/// left as it is. Lines are reordered independently, so wrap text into lines before calling
/// <see cref="Shape"/>, never after.</para>
/// </remarks>
public static class ArabicText
{
    // ---- Joining (ArabicShaping.txt joining types) -------------------------------------------------

    private const byte JoinNone = 0;        // U: does not join (hamza, non-Arabic)
    private const byte JoinRight = 1;       // R: joins only the letter before it (ا د ذ ر ز و ة ى ...)
    private const byte JoinDual = 2;        // D: joins on both sides
    private const byte JoinCausing = 3;     // C: tatweel, ZWJ
    private const byte JoinTransparent = 4; // T: skipped when looking for neighbours (bidi marks)

    /// <summary>One shapeable letter and its presentation forms; '\0' means the form does not exist.</summary>
    /// <remarks>The joining type follows from the forms: an initial form means dual-joining, only a final
    /// form means right-joining, only an isolated form means non-joining.</remarks>
    private readonly record struct Letter(char Code, char Isolated, char Final, char Initial, char Medial)
    {
        public byte Joining => Initial != '\0' ? JoinDual : Final != '\0' ? JoinRight : JoinNone;
    }

    private static readonly Letter[] Letters =
    {
        //     letter    isolated  final     initial   medial
        new('\u0621', '\uFE80', '\0',     '\0',     '\0'),     // ء hamza
        new('\u0622', '\uFE81', '\uFE82', '\0',     '\0'),     // آ alef with madda
        new('\u0623', '\uFE83', '\uFE84', '\0',     '\0'),     // أ alef with hamza above
        new('\u0624', '\uFE85', '\uFE86', '\0',     '\0'),     // ؤ waw with hamza
        new('\u0625', '\uFE87', '\uFE88', '\0',     '\0'),     // إ alef with hamza below
        new('\u0626', '\uFE89', '\uFE8A', '\uFE8B', '\uFE8C'), // ئ yeh with hamza
        new('\u0627', '\uFE8D', '\uFE8E', '\0',     '\0'),     // ا alef
        new('\u0628', '\uFE8F', '\uFE90', '\uFE91', '\uFE92'), // ب beh
        new('\u0629', '\uFE93', '\uFE94', '\0',     '\0'),     // ة teh marbuta
        new('\u062A', '\uFE95', '\uFE96', '\uFE97', '\uFE98'), // ت teh
        new('\u062B', '\uFE99', '\uFE9A', '\uFE9B', '\uFE9C'), // ث theh
        new('\u062C', '\uFE9D', '\uFE9E', '\uFE9F', '\uFEA0'), // ج jeem
        new('\u062D', '\uFEA1', '\uFEA2', '\uFEA3', '\uFEA4'), // ح hah
        new('\u062E', '\uFEA5', '\uFEA6', '\uFEA7', '\uFEA8'), // خ khah
        new('\u062F', '\uFEA9', '\uFEAA', '\0',     '\0'),     // د dal
        new('\u0630', '\uFEAB', '\uFEAC', '\0',     '\0'),     // ذ thal
        new('\u0631', '\uFEAD', '\uFEAE', '\0',     '\0'),     // ر reh
        new('\u0632', '\uFEAF', '\uFEB0', '\0',     '\0'),     // ز zain
        new('\u0633', '\uFEB1', '\uFEB2', '\uFEB3', '\uFEB4'), // س seen
        new('\u0634', '\uFEB5', '\uFEB6', '\uFEB7', '\uFEB8'), // ش sheen
        new('\u0635', '\uFEB9', '\uFEBA', '\uFEBB', '\uFEBC'), // ص sad
        new('\u0636', '\uFEBD', '\uFEBE', '\uFEBF', '\uFEC0'), // ض dad
        new('\u0637', '\uFEC1', '\uFEC2', '\uFEC3', '\uFEC4'), // ط tah
        new('\u0638', '\uFEC5', '\uFEC6', '\uFEC7', '\uFEC8'), // ظ zah
        new('\u0639', '\uFEC9', '\uFECA', '\uFECB', '\uFECC'), // ع ain
        new('\u063A', '\uFECD', '\uFECE', '\uFECF', '\uFED0'), // غ ghain
        new('\u0641', '\uFED1', '\uFED2', '\uFED3', '\uFED4'), // ف feh
        new('\u0642', '\uFED5', '\uFED6', '\uFED7', '\uFED8'), // ق qaf
        new('\u0643', '\uFED9', '\uFEDA', '\uFEDB', '\uFEDC'), // ك kaf
        new('\u0644', '\uFEDD', '\uFEDE', '\uFEDF', '\uFEE0'), // ل lam
        new('\u0645', '\uFEE1', '\uFEE2', '\uFEE3', '\uFEE4'), // م meem
        new('\u0646', '\uFEE5', '\uFEE6', '\uFEE7', '\uFEE8'), // ن noon
        new('\u0647', '\uFEE9', '\uFEEA', '\uFEEB', '\uFEEC'), // ه heh
        new('\u0648', '\uFEED', '\uFEEE', '\0',     '\0'),     // و waw
        // ى alef maksura: right-joining here. ArabicShaping.txt makes it dual-joining (for Uyghur and
        // Kazakh, whose initial/medial forms are U+FBE8/FBE9); in Arabic it only ends a word.
        new('\u0649', '\uFEEF', '\uFEF0', '\0',     '\0'),
        new('\u064A', '\uFEF1', '\uFEF2', '\uFEF3', '\uFEF4'), // ي yeh
        new('\u067E', '\uFB56', '\uFB57', '\uFB58', '\uFB59'), // پ peh
        new('\u0686', '\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D'), // چ tcheh
        new('\u0698', '\uFB8A', '\uFB8B', '\0',     '\0'),     // ژ jeh
        new('\u06A9', '\uFB8E', '\uFB8F', '\uFB90', '\uFB91'), // ک keheh
        new('\u06AF', '\uFB92', '\uFB93', '\uFB94', '\uFB95'), // گ gaf
        new('\u06CC', '\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF'), // ی farsi yeh
    };

    /// <summary>Index + 1 into <see cref="Letters"/> for each char of U+0600–06FF; 0 = not shapeable.</summary>
    private static readonly byte[] LetterIndex = BuildLetterIndex();

    private static byte[] BuildLetterIndex()
    {
        var index = new byte[256];
        for (int i = 0; i < Letters.Length; i++) index[Letters[i].Code - 0x0600] = (byte)(i + 1);
        return index;
    }

    private const char Lam = '\u0644';

    /// <summary>Isolated lam-alef ligature for the alef that follows a lam; the final form is one above.</summary>
    private static char LamAlefIsolated(char alef) => alef switch
    {
        '\u0622' => '\uFEF5', // لآ
        '\u0623' => '\uFEF7', // لأ
        '\u0625' => '\uFEF9', // لإ
        '\u0627' => '\uFEFB', // لا
        _ => '\0',
    };

    /// <summary>Arabic combining marks: transparent to joining, dropped from the output.</summary>
    private static bool IsArabicMark(char c) =>
        (c >= '\u064B' && c <= '\u065F') || c == '\u0670' || (c >= '\u0610' && c <= '\u061A') ||
        (c >= '\u06D6' && c <= '\u06DC') || (c >= '\u06DF' && c <= '\u06E4') || c == '\u06E7' ||
        c == '\u06E8' || (c >= '\u06EA' && c <= '\u06ED');

    /// <summary>Canonical composition of a letter with a following madda/hamza mark (ا + ٔ → أ); '\0' if none.</summary>
    private static char Compose(char letter, char mark) => (letter, mark) switch
    {
        ('\u0627', '\u0653') => '\u0622',
        ('\u0627', '\u0654') => '\u0623',
        ('\u0627', '\u0655') => '\u0625',
        ('\u0648', '\u0654') => '\u0624',
        ('\u064A', '\u0654') => '\u0626',
        _ => '\0',
    };

    private static bool IsBidiControl(char c) =>
        c == '\u200E' || c == '\u200F' || c == '\u061C' || (c >= '\u202A' && c <= '\u202E') ||
        (c >= '\u2066' && c <= '\u2069');

    private static byte JoiningOf(char c)
    {
        if (c >= '\u0600' && c <= '\u06FF')
        {
            int i = LetterIndex[c - 0x0600];
            if (i != 0) return Letters[i - 1].Joining;
            return c == '\u0640' ? JoinCausing : JoinNone; // tatweel
        }
        if (c == '\u200D') return JoinCausing; // ZWJ
        return IsBidiControl(c) ? JoinTransparent : JoinNone;
    }

    // ---- Bidi classes (UAX #9) -------------------------------------------------------------------

    private const byte L = 0, R = 1, AL = 2, EN = 3, ES = 4, ET = 5, AN = 6, CS = 7, NSM = 8, BN = 9,
        B = 10, S = 11, WS = 12, ON = 13;

    /// <summary>Bidi class of each ASCII char, one letter per char: see <see cref="AsciiClassCode"/>.</summary>
    private const string AsciiClasses =
        "bbbbbbbbbSBSWBbbbbbbbbbbbbbbBBBS" + // 00-1F: controls, TAB=S, LF/CR/1C-1E=B, FF=W, 1F=S
        "WOOTTTOOOOOECECCnnnnnnnnnnCOOOOO" + // 20-3F: space ! " # $ % & ' ( ) * + , - . / 0-9 : ; < = > ?
        "OLLLLLLLLLLLLLLLLLLLLLLLLLLOOOOO" + // 40-5F: @ A-Z [ \ ] ^ _
        "OLLLLLLLLLLLLLLLLLLLLLLLLLLOOOOb";  // 60-7F: ` a-z { | } ~ DEL

    private static byte AsciiClassCode(char code) => code switch
    {
        'L' => L, 'n' => EN, 'E' => ES, 'T' => ET, 'C' => CS, 'b' => BN, 'B' => B, 'S' => S, 'W' => WS,
        _ => ON,
    };

    private static byte ClassOf(string s, int i)
    {
        char c = s[i];
        if (c < 0x80) return AsciiClassCode(AsciiClasses[c]);
        if (c >= '\u0600' && c <= '\u06FF') return ArabicBlockClass(c);
        if (c >= '\u0590' && c <= '\u05FF') return IsMark(c) ? NSM : R; // Hebrew
        if (c >= '\u0700' && c <= '\u08FF') return IsMark(c) ? NSM : AL; // Syriac, Thaana, NKo, Arabic ext.
        if (c >= '\uFB1D' && c <= '\uFB4F') return IsMark(c) ? NSM : R; // Hebrew presentation forms
        if (c >= '\uFB50' && c <= '\uFDFF') return c == '\uFD3E' || c == '\uFD3F' ? ON : AL;
        if (c >= '\uFE70' && c <= '\uFEFE') return AL;
        switch (c)
        {
            case '\u0085': case '\u2029': return B;
            case '\u00A0': case '\u202F': case '\u2044': return CS;
            case '\u00A2': case '\u00A3': case '\u00A4': case '\u00A5': case '\u00B0': case '\u00B1': return ET;
            case '\u00B2': case '\u00B3': case '\u00B9': return EN;
            case '\u2212': return ES;
            case '\u200E': return L;  // LRM
            case '\u200F': return R;  // RLM
            case '\u1680': case '\u2028': case '\u205F': case '\u3000': return WS;
        }
        if (c >= '\u2000' && c <= '\u200A') return WS;
        if (c >= '\u2030' && c <= '\u2034') return ET;
        if (c >= '\u20A0' && c <= '\u20CF') return ET; // currency signs
        if (char.IsLowSurrogate(c)) return i > 0 && char.IsHighSurrogate(s[i - 1]) ? ClassOf(s, i - 1) : L;
        UnicodeCategory cat = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
            ? CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(c, s[i + 1]))
            : CharUnicodeInfo.GetUnicodeCategory(c);
        return cat switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => NSM,
            UnicodeCategory.Format or UnicodeCategory.Control => BN,
            UnicodeCategory.SpaceSeparator => WS,
            UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation
                or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
                or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation or UnicodeCategory.MathSymbol
                or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol
                or UnicodeCategory.OtherSymbol => ON,
            _ => L, // letters, spacing marks, digits of other scripts, private use
        };
    }

    private static bool IsMark(char c) => CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark;

    private static byte ArabicBlockClass(char c)
    {
        if (c <= '\u0605') return AN;                     // number signs
        if (c <= '\u0607') return ON;
        if (c == '\u0609' || c == '\u060A' || c == '\u066A') return ET; // per mille, per ten thousand, percent
        if (c == '\u060C') return CS;                     // ، Arabic comma
        if (c == '\u060E' || c == '\u060F' || c == '\u06DE' || c == '\u06E9') return ON;
        if (IsArabicMark(c)) return NSM;
        if ((c >= '\u0660' && c <= '\u0669') || c == '\u066B' || c == '\u066C' || c == '\u06DD') return AN;
        if (c >= '\u06F0' && c <= '\u06F9') return EN;    // extended (Persian) digits
        return AL;
    }

    // ---- Mirroring ---------------------------------------------------------------------------------

    private const string MirrorPairs = "()[]{}<>\u00AB\u00BB\u2039\u203A"; // « » ‹ ›

    private static char Mirror(char c)
    {
        int i = MirrorPairs.IndexOf(c);
        return i < 0 ? c : MirrorPairs[i ^ 1];
    }

    /// <summary>Closing bracket for an opening one, '\0' otherwise (bracket pairs of UAX #9 BD16).</summary>
    private static char ClosingBracketFor(char c) => c switch { '(' => ')', '[' => ']', '{' => '}', _ => '\0' };

    private static bool IsClosingBracket(char c) => c == ')' || c == ']' || c == '}';

    // ---- Public API --------------------------------------------------------------------------------

    /// <summary>True when <paramref name="s"/> has any char of the Arabic blocks
    /// (U+0600–06FF, U+0750–077F, U+FB50–FDFF, U+FE70–FEFF).</summary>
    public static bool ContainsArabic(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        foreach (char c in s)
        {
            if ((c >= '\u0600' && c <= '\u06FF') || (c >= '\u0750' && c <= '\u077F') ||
                (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF'))
                return true;
        }
        return false;
    }

    /// <summary>Shapes and reorders <paramref name="logical"/> into visual left-to-right order (see the class
    /// remarks). A string without Arabic is returned unchanged, as the same instance.</summary>
    public static string Shape(string logical)
    {
        ArgumentNullException.ThrowIfNull(logical);
        if (!ContainsArabic(logical)) return logical;

        int n = logical.Length;
        const int StackLimit = 256;
        Span<char> glyphs = n <= StackLimit ? stackalloc char[n] : new char[n];
        Span<byte> classes = n <= StackLimit ? stackalloc byte[n] : new byte[n];

        int m = ShapeLetters(logical, glyphs, classes);
        glyphs = glyphs[..m];
        classes = classes[..m];

        Span<byte> types = n <= StackLimit ? stackalloc byte[n] : new byte[n];
        Span<byte> levels = n <= StackLimit ? stackalloc byte[n] : new byte[n];
        Span<int> closerOf = n <= StackLimit ? stackalloc int[n] : new int[n];
        types = types[..m];
        levels = levels[..m];
        closerOf = closerOf[..m];

        int start = 0;
        for (int i = 0; i <= m; i++)
        {
            if (i < m && classes[i] != B) continue;
            if (i > start)
            {
                ReorderLine(glyphs[start..i], classes[start..i], types[start..i], levels[start..i],
                    closerOf[start..i]);
            }
            start = i + 1;
        }

        // Drop the invisible LRM/RLM/ALM, and put surrogate pairs that reversal turned around back in order.
        int w = 0;
        for (int i = 0; i < m; i++)
        {
            char c = glyphs[i];
            if (c == '\u200E' || c == '\u200F' || c == '\u061C') continue;
            if (char.IsLowSurrogate(c) && i + 1 < m && char.IsHighSurrogate(glyphs[i + 1]))
            {
                glyphs[w++] = glyphs[i + 1];
                glyphs[w++] = c;
                i++;
                continue;
            }
            glyphs[w++] = c;
        }
        return new string(glyphs[..w]);
    }

    // ---- Shaping -----------------------------------------------------------------------------------

    /// <summary>Writes the shaped glyphs of <paramref name="s"/>, still in logical order, with their bidi
    /// classes; drops Arabic marks and format characters (except LRM/RLM/ALM). Returns the glyph count.</summary>
    private static int ShapeLetters(string s, Span<char> glyphs, Span<byte> classes)
    {
        // Pass 1: compose hamza/madda marks, drop Arabic marks; glyphs holds the letters, logical order.
        int m = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (IsArabicMark(c)) continue;
            for (int j = i + 1; j < s.Length && IsArabicMark(s[j]); j++)
            {
                char composed = Compose(c, s[j]);
                if (composed != '\0') { c = composed; break; }
            }
            classes[m] = ClassOf(s, i);
            glyphs[m++] = c;
        }

        // Pass 2: choose forms. Output goes to the same buffers at w <= i, so the joining of the previous
        // letter is carried along instead of being re-read from the buffer.
        int w = 0;
        bool prevJoinsOn = false; // does the nearest non-transparent char before i join towards i?
        for (int i = 0; i < m; i++)
        {
            char c = glyphs[i];
            byte cls = classes[i];
            byte joining = JoiningOf(c);
            if (joining == JoinTransparent)
            {
                if (cls != BN) { glyphs[w] = c; classes[w++] = cls; } // keep LRM/RLM/ALM, drop LRE, RLI, ...
                continue;
            }

            bool joinsPrev = prevJoinsOn && joining != JoinNone;
            int next = i + 1;
            while (next < m && JoiningOf(glyphs[next]) == JoinTransparent) next++;
            byte nextJoining = next < m ? JoiningOf(glyphs[next]) : JoinNone;

            char outChar = c;
            if (c == Lam && next == i + 1 && next < m && LamAlefIsolated(glyphs[next]) != '\0')
            {
                char ligature = LamAlefIsolated(glyphs[next]);
                outChar = joinsPrev ? (char)(ligature + 1) : ligature;
                i = next;              // the alef is consumed
                prevJoinsOn = false;   // the ligature ends in an alef, which joins nothing after it
            }
            else
            {
                bool joinsNext = (joining == JoinDual || joining == JoinCausing) && nextJoining != JoinNone;
                int index = c >= '\u0600' && c <= '\u06FF' ? LetterIndex[c - 0x0600] : 0;
                if (index != 0)
                {
                    Letter letter = Letters[index - 1];
                    outChar = joinsPrev && joinsNext ? letter.Medial
                        : joinsPrev ? letter.Final
                        : joinsNext ? letter.Initial
                        : letter.Isolated;
                }
                prevJoinsOn = joinsNext;
            }

            if (cls == BN) continue; // ZWJ, ZWNJ and other format/control chars: not drawn
            glyphs[w] = outChar; classes[w++] = cls;
        }

        return w;
    }

    // ---- Bidi reordering of one line -----------------------------------------------------------------

    /// <summary>Reorders one line (no paragraph separators inside) in place. Lines without a right-to-left
    /// letter are left alone; others are resolved as a right-to-left paragraph (level 1).</summary>
    private static void ReorderLine(Span<char> text, ReadOnlySpan<byte> classes, Span<byte> t, Span<byte> levels,
        Span<int> closerOf)
    {
        int n = text.Length;
        bool rtl = false;
        for (int i = 0; i < n && !rtl; i++) rtl = classes[i] == R || classes[i] == AL;
        if (!rtl) return;
        classes.CopyTo(t);

        // sos and eos are R: the paragraph level is 1 and there are no embeddings.
        // W1: a non-spacing mark takes the type of the char before it.
        for (int i = 0; i < n; i++)
            if (t[i] == NSM) t[i] = i == 0 ? R : t[i - 1];

        // W2: European digits after Arabic letters are Arabic numbers. W3: AL becomes R.
        byte lastStrong = R;
        for (int i = 0; i < n; i++)
        {
            byte x = t[i];
            if (x == L || x == R || x == AL) lastStrong = x;
            else if (x == EN && lastStrong == AL) t[i] = AN;
        }
        for (int i = 0; i < n; i++)
            if (t[i] == AL) t[i] = R;

        // W4: a single separator between two numbers of the same kind joins them.
        for (int i = 1; i + 1 < n; i++)
        {
            if (t[i] == ES && t[i - 1] == EN && t[i + 1] == EN) t[i] = EN;
            else if (t[i] == CS && t[i - 1] == t[i + 1] && (t[i - 1] == EN || t[i - 1] == AN)) t[i] = t[i - 1];
        }

        // W5: terminators (% $ # ...) next to European digits become European digits.
        for (int i = 0; i < n;)
        {
            if (t[i] != ET) { i++; continue; }
            int end = i;
            while (end < n && t[end] == ET) end++;
            if ((i > 0 && t[i - 1] == EN) || (end < n && t[end] == EN)) t[i..end].Fill(EN);
            i = end;
        }

        // W6: remaining separators and terminators are neutral. W7: digits after Latin text are Latin.
        lastStrong = R;
        for (int i = 0; i < n; i++)
        {
            byte x = t[i];
            if (x == ES || x == ET || x == CS) t[i] = ON;
            else if (x == L || x == R) lastStrong = x;
            else if (x == EN && lastStrong == L) t[i] = L;
        }

        ResolveBrackets(text, classes, t, closerOf);

        // N1/N2: a run of neutrals between text of one direction takes it (numbers count as R);
        // otherwise it takes the paragraph direction, R.
        for (int i = 0; i < n;)
        {
            if (!IsNeutral(t[i])) { i++; continue; }
            int end = i;
            while (end < n && IsNeutral(t[end])) end++;
            byte before = i == 0 ? R : StrongDirection(t[i - 1]);
            byte after = end == n ? R : StrongDirection(t[end]);
            t[i..end].Fill(before == after ? before : R);
            i = end;
        }

        // I1/I2 at paragraph level 1: R stays 1, L and numbers go to 2.
        for (int i = 0; i < n; i++) levels[i] = t[i] == R ? (byte)1 : (byte)2;

        // L1: segment separators (tab), whitespace before them and trailing whitespace get the paragraph level.
        bool trailing = true;
        for (int i = n - 1; i >= 0; i--)
        {
            byte x = classes[i];
            if (x == S) { levels[i] = 1; trailing = true; }
            else if (x == WS && trailing) levels[i] = 1;
            else trailing = false;
        }

        // L4: mirrored glyphs in right-to-left runs.
        for (int i = 0; i < n; i++)
            if ((levels[i] & 1) != 0) text[i] = Mirror(text[i]);

        // L2: reverse every run at level 2, then the whole line (every char is at level >= 1).
        for (int i = 0; i < n;)
        {
            if (levels[i] < 2) { i++; continue; }
            int end = i;
            while (end < n && levels[end] >= 2) end++;
            text[i..end].Reverse();
            i = end;
        }
        text.Reverse();
    }

    /// <summary>N0: a bracket pair takes the paragraph direction (R) when it holds R text or numbers, or
    /// the Latin direction when it holds only Latin text and Latin text comes before it.</summary>
    private static void ResolveBrackets(ReadOnlySpan<char> text, ReadOnlySpan<byte> classes, Span<byte> t,
        Span<int> closerOf)
    {
        int n = text.Length;
        closerOf.Fill(-1);

        // BD16: find the pairs with a stack of at most 63 openers.
        const int MaxDepth = 63;
        Span<int> stack = stackalloc int[MaxDepth];
        int depth = 0;
        bool anyPair = false;
        for (int i = 0; i < n; i++)
        {
            if (t[i] != ON) continue;
            char c = text[i];
            if (ClosingBracketFor(c) != '\0')
            {
                if (depth == MaxDepth) break;
                stack[depth++] = i;
            }
            else if (IsClosingBracket(c))
            {
                for (int d = depth - 1; d >= 0; d--)
                {
                    if (ClosingBracketFor(text[stack[d]]) != c) continue;
                    closerOf[stack[d]] = i;
                    depth = d;
                    anyPair = true;
                    break;
                }
            }
        }
        if (!anyPair) return;

        for (int open = 0; open < n; open++)
        {
            int close = closerOf[open];
            if (close < 0) continue;

            bool hasR = false, hasL = false;
            for (int k = open + 1; k < close; k++)
            {
                byte d = StrongDirection(t[k]);
                if (d == R) { hasR = true; break; }
                if (d == L) hasL = true;
            }

            byte resolved;
            if (hasR) resolved = R;
            else if (hasL)
            {
                byte before = R;
                for (int k = open - 1; k >= 0; k--)
                {
                    byte d = StrongDirection(t[k]);
                    if (d != ON) { before = d; break; }
                }
                resolved = before == L ? L : R;
            }
            else continue;

            t[open] = resolved;
            t[close] = resolved;
            // Marks that follow a bracket take its new direction.
            for (int k = open + 1; k < n && classes[k] == NSM; k++) t[k] = resolved;
            for (int k = close + 1; k < n && classes[k] == NSM; k++) t[k] = resolved;
        }
    }

    private static bool IsNeutral(byte x) => x == B || x == S || x == WS || x == ON;

    /// <summary>L for Latin, R for right-to-left text and numbers (as N0/N1 treat them), ON otherwise.</summary>
    private static byte StrongDirection(byte x) => x == L ? L : x == R || x == EN || x == AN ? R : ON;
}
