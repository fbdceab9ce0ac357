using System.Globalization;

namespace TableFootball.Platform;

/// <summary>
/// Bidirectional ordering (Unicode Bidirectional Algorithm, UAX #9) of one line of shaped glyphs:
/// the bidi class of each char, and the reordering of a right-to-left line into the visual
/// left-to-right order a renderer draws.
/// </summary>
internal static class BidiOrdering
{
    // ---- Bidi classes (UAX #9) -------------------------------------------------------------------

    internal const byte L = 0, R = 1, AL = 2, EN = 3, ES = 4, ET = 5, AN = 6, CS = 7, NSM = 8, BN = 9,
        B = 10, S = 11, WS = 12, ON = 13, LRI = 14, RLI = 15, FSI = 16, PDI = 17;

    /// <summary>The deepest embedding level the algorithm allows (BD2).</summary>
    private const int MaxLevel = 125;

    private static bool IsIsolateControl(byte x) => x >= LRI;

    private static bool IsIsolateInitiator(byte x) => x == LRI || x == RLI || x == FSI;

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

    internal static byte ClassOf(string s, int i)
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
            case '\u2066': return LRI;
            case '\u2067': return RLI;
            case '\u2068': return FSI;
            case '\u2069': return PDI;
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
        if (ArabicShaping.IsArabicMark(c)) return NSM;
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

    // ---- Bidi reordering of one line -----------------------------------------------------------------

    /// <summary>Reorders one line (no paragraph separators inside) in place. Lines without a right-to-left
    /// letter are left alone; others are resolved as a right-to-left paragraph (level 1), in which
    /// isolates (LRI, RLI, FSI … PDI) open nested levels of their own.</summary>
    internal static void ReorderLine(Span<char> text, ReadOnlySpan<byte> classes, Span<byte> t, Span<byte> levels,
        Span<int> closerOf)
    {
        int n = text.Length;
        bool rtl = false, isolates = false;
        for (int i = 0; i < n; i++)
        {
            rtl |= classes[i] == R || classes[i] == AL;
            isolates |= IsIsolateControl(classes[i]);
        }
        if (!rtl) return;
        classes.CopyTo(t);

        // The paragraph level is 1. Without isolates the line is one isolating run sequence whose sos
        // and eos are R; with them, each sequence is resolved on its own.
        if (isolates) ResolveIsolates(text, classes, t, levels);
        else ResolveSequence(text, classes, t, levels, closerOf, 1, R, R);

        // L1: segment separators (tab), and whitespace and isolate controls before them or at the end
        // of the line, get the paragraph level.
        bool trailing = true;
        for (int i = n - 1; i >= 0; i--)
        {
            byte x = classes[i];
            if (x == S) { levels[i] = 1; trailing = true; }
            else if ((x == WS || IsIsolateControl(x)) && trailing) levels[i] = 1;
            else trailing = false;
        }

        // L4: mirrored glyphs in right-to-left runs.
        for (int i = 0; i < n; i++)
            if ((levels[i] & 1) != 0) text[i] = Mirror(text[i]);

        // L2: from the highest level down to 1, reverse every run at that level or above.
        byte highest = 1;
        for (int i = 0; i < n; i++) highest = Math.Max(highest, levels[i]);
        for (int level = highest; level >= 1; level--)
        {
            for (int i = 0; i < n;)
            {
                if (levels[i] < level) { i++; continue; }
                int end = i;
                while (end < n && levels[end] >= level) end++;
                text[i..end].Reverse();
                i = end;
            }
        }
    }

    /// <summary>
    /// X5a–X6a and BD13 for isolates only: gives every char its embedding level, splits the line into
    /// isolating run sequences (an isolate's inside is a sequence of its own, its initiator and PDI
    /// neutrals of the sequence around it) and resolves each of them.
    /// </summary>
    private static void ResolveIsolates(ReadOnlySpan<char> text, ReadOnlySpan<byte> classes, Span<byte> t,
        Span<byte> levels)
    {
        int n = text.Length;
        var matchOf = new int[n];
        Array.Fill(matchOf, -1);
        var open = new Stack<int>();
        for (int i = 0; i < n; i++)
        {
            if (IsIsolateInitiator(classes[i])) open.Push(i);
            else if (classes[i] == PDI && open.Count > 0)
            {
                int opener = open.Pop();
                matchOf[opener] = i;
                matchOf[i] = opener;
            }
        }

        // Embedding levels: an initiator stays at the level around it, its inside goes one or two up.
        var outer = new Stack<byte>();
        byte level = 1;
        for (int i = 0; i < n; i++)
        {
            byte x = classes[i];
            if (IsIsolateInitiator(x))
            {
                levels[i] = level;
                bool rtlInside = x == RLI || (x == FSI && FirstStrongIsRtl(classes, i + 1, matchOf[i] < 0 ? n : matchOf[i]));
                byte inner = (byte)(rtlInside ? (level + 1) | 1 : (level + 2) & ~1);
                outer.Push(level);
                if (inner <= MaxLevel) level = inner;
            }
            else if (x == PDI && matchOf[i] >= 0)
            {
                level = outer.Pop();
                levels[i] = level;
            }
            else levels[i] = level;
        }

        // Isolating run sequences: a level run, continued at the matching PDI when it ends in an initiator.
        var sequence = new List<int>();
        for (int start = 0; start < n;)
        {
            int end = RunEnd(levels, start);
            if (classes[start] == PDI && matchOf[start] >= 0) { start = end; continue; } // continues a sequence
            sequence.Clear();
            for (int run = start, runEnd = end; ;)
            {
                for (int k = run; k < runEnd; k++) sequence.Add(k);
                int last = runEnd - 1;
                if (!IsIsolateInitiator(classes[last]) || matchOf[last] < 0) break;
                run = matchOf[last];
                runEnd = RunEnd(levels, run);
            }

            int first = sequence[0], final = sequence[^1];
            byte e = levels[first];
            byte sos = (Math.Max(e, first > 0 ? levels[first - 1] : (byte)1) & 1) != 0 ? R : L;
            byte after = IsIsolateInitiator(classes[final]) || final + 1 >= n ? (byte)1 : levels[final + 1];
            byte eos = (Math.Max(e, after) & 1) != 0 ? R : L;

            int count = sequence.Count;
            var seqText = new char[count];
            var seqClasses = new byte[count];
            var seqTypes = new byte[count];
            var seqLevels = new byte[count];
            var seqCloser = new int[count];
            for (int k = 0; k < count; k++)
            {
                seqText[k] = text[sequence[k]];
                seqClasses[k] = classes[sequence[k]];
                seqTypes[k] = t[sequence[k]];
            }
            ResolveSequence(seqText, seqClasses, seqTypes, seqLevels, seqCloser, e, sos, eos);
            for (int k = 0; k < count; k++)
            {
                t[sequence[k]] = seqTypes[k];
                levels[sequence[k]] = seqLevels[k];
            }
            start = end;
        }
    }

    private static int RunEnd(ReadOnlySpan<byte> levels, int start)
    {
        int end = start + 1;
        while (end < levels.Length && levels[end] == levels[start]) end++;
        return end;
    }

    /// <summary>P2–P3 for an FSI: whether the first strong letter up to its PDI, skipping nested isolates,
    /// is right-to-left.</summary>
    private static bool FirstStrongIsRtl(ReadOnlySpan<byte> classes, int from, int to)
    {
        int depth = 0;
        for (int i = from; i < to; i++)
        {
            byte x = classes[i];
            if (IsIsolateInitiator(x)) depth++;
            else if (x == PDI) { if (depth > 0) depth--; }
            else if (depth == 0 && x == L) return false;
            else if (depth == 0 && (x == R || x == AL)) return true;
        }
        return false;
    }

    /// <summary>W1–W7, N0–N2 and I1–I2 on one isolating run sequence at embedding level
    /// <paramref name="e"/>, between the start and end types <paramref name="sos"/> and
    /// <paramref name="eos"/>; writes each char's resolved level.</summary>
    private static void ResolveSequence(ReadOnlySpan<char> text, ReadOnlySpan<byte> classes, Span<byte> t,
        Span<byte> levels, Span<int> closerOf, byte e, byte sos, byte eos)
    {
        int n = t.Length;
        byte embedding = (e & 1) != 0 ? R : L;

        // W1: a non-spacing mark takes the type of the char before it (ON after an isolate control).
        for (int i = 0; i < n; i++)
            if (t[i] == NSM) t[i] = i == 0 ? sos : IsIsolateControl(t[i - 1]) ? ON : t[i - 1];

        // W2: European digits after Arabic letters are Arabic numbers. W3: AL becomes R.
        byte lastStrong = sos;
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
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            byte x = t[i];
            if (x == ES || x == ET || x == CS) t[i] = ON;
            else if (x == L || x == R) lastStrong = x;
            else if (x == EN && lastStrong == L) t[i] = L;
        }

        ResolveBrackets(text, classes, t, closerOf, embedding, sos);

        // N1/N2: a run of neutrals between text of one direction takes it (numbers count as R);
        // otherwise it takes the embedding direction.
        for (int i = 0; i < n;)
        {
            if (!IsNeutral(t[i])) { i++; continue; }
            int end = i;
            while (end < n && IsNeutral(t[end])) end++;
            byte before = i == 0 ? sos : StrongDirection(t[i - 1]);
            byte after = end == n ? eos : StrongDirection(t[end]);
            t[i..end].Fill(before == after ? before : embedding);
            i = end;
        }

        // I1/I2: at an even level R goes one up and numbers two; at an odd level L and numbers go one up.
        for (int i = 0; i < n; i++)
        {
            byte x = t[i];
            levels[i] = (e & 1) == 0
                ? (byte)(x == R ? e + 1 : x == EN || x == AN ? e + 2 : e)
                : (byte)(x == R ? e : e + 1);
        }
    }

    /// <summary>N0: a bracket pair takes the embedding direction when it holds text of that direction, or
    /// the opposite direction when it holds only that and the same direction comes before it.</summary>
    private static void ResolveBrackets(ReadOnlySpan<char> text, ReadOnlySpan<byte> classes, Span<byte> t,
        Span<int> closerOf, byte embedding, byte sos)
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

        byte opposite = embedding == R ? L : R;
        for (int open = 0; open < n; open++)
        {
            int close = closerOf[open];
            if (close < 0) continue;

            bool hasEmbedding = false, hasOpposite = false;
            for (int k = open + 1; k < close; k++)
            {
                byte d = StrongDirection(t[k]);
                if (d == embedding) { hasEmbedding = true; break; }
                if (d == opposite) hasOpposite = true;
            }

            byte resolved;
            if (hasEmbedding) resolved = embedding;
            else if (hasOpposite)
            {
                byte before = sos;
                for (int k = open - 1; k >= 0; k--)
                {
                    byte d = StrongDirection(t[k]);
                    if (d != ON) { before = d; break; }
                }
                resolved = before == opposite ? opposite : embedding;
            }
            else continue;

            t[open] = resolved;
            t[close] = resolved;
            // Marks that follow a bracket take its new direction.
            for (int k = open + 1; k < n && classes[k] == NSM; k++) t[k] = resolved;
            for (int k = close + 1; k < n && classes[k] == NSM; k++) t[k] = resolved;
        }
    }

    private static bool IsNeutral(byte x) => x == B || x == S || x == WS || x == ON || IsIsolateControl(x);

    /// <summary>L for Latin, R for right-to-left text and numbers (as N0/N1 treat them), ON otherwise.</summary>
    private static byte StrongDirection(byte x) => x == L ? L : x == R || x == EN || x == AN ? R : ON;
}
