using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace TableFootball.Rendezvous;

/// <summary>
/// The six characters that name a room. The alphabet leaves out what reads alike (0 and O, 1, I
/// and L); a code is shown as two groups of three (`K7Q-X9P`) and read back in either case, with
/// or without the dash. Kept in its canonical form: six upper-case characters, no dash.
/// </summary>
public static class InviteCode
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 6;

    /// <summary>A fresh code from a cryptographic source, so that one code says nothing of the next.</summary>
    public static string Make()
    {
        Span<char> c = stackalloc char[Length];
        for (int i = 0; i < Length; i++) c[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(c);
    }

    /// <summary>A canonical code as the player sees it: `K7Q-X9P`.</summary>
    public static string Display(string code) =>
        code.Length == Length ? string.Concat(code.AsSpan(0, 3), "-", code.AsSpan(3)) : code;

    /// <summary>
    /// Reads what a player typed or pasted: surrounding spaces, any case, one dash after the
    /// third character or none. False for anything else, including look-alike characters.
    /// </summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out string? code)
    {
        code = null;
        if (text == null) return false;
        var t = text.AsSpan().Trim();
        if (t.Length == Length + 1)
        {
            if (t[3] != '-') return false;
            Span<char> joined = stackalloc char[Length];
            t[..3].CopyTo(joined);
            t[4..].CopyTo(joined[3..]);
            return TryCanonical(joined, out code);
        }
        return t.Length == Length && TryCanonical(t, out code);
    }

    /// <summary>True when <paramref name="code"/> is six characters of the alphabet, upper case.</summary>
    public static bool IsCanonical(ReadOnlySpan<char> code)
    {
        if (code.Length != Length) return false;
        foreach (char c in code)
            if (Alphabet.IndexOf(c) < 0) return false;
        return true;
    }

    static bool TryCanonical(ReadOnlySpan<char> t, [NotNullWhen(true)] out string? code)
    {
        code = null;
        Span<char> up = stackalloc char[Length];
        for (int i = 0; i < Length; i++) up[i] = char.ToUpperInvariant(t[i]);
        if (!IsCanonical(up)) return false;
        code = new string(up);
        return true;
    }
}
