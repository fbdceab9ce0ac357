namespace TableFootball.Platform;

/// <summary>
/// Arabic shaping: each letter becomes the presentation form its neighbours call for, lam-alef
/// becomes one ligature, and combining marks are composed into their letter or dropped. The
/// glyphs stay in logical order; <see cref="BidiOrdering"/> puts them in visual order.
/// </summary>
internal static class ArabicShaping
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

    private static readonly ImmutableArray<Letter> Letters =
    [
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
    ];

    /// <summary>Index + 1 into <see cref="Letters"/> for each char of U+0600–06FF; 0 = not shapeable.</summary>
    private static readonly ImmutableArray<byte> LetterIndex = [.. BuildLetterIndex()];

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
    internal static bool IsArabicMark(char c) =>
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

    // ---- Shaping -----------------------------------------------------------------------------------

    /// <summary>Writes the shaped glyphs of <paramref name="s"/>, still in logical order, with their bidi
    /// classes; drops Arabic marks and format characters (except LRM/RLM/ALM). Returns the glyph count.</summary>
    internal static int ShapeLetters(string s, Span<char> glyphs, Span<byte> classes)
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
            classes[m] = BidiOrdering.ClassOf(s, i);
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
                if (cls != BidiOrdering.BN) { glyphs[w] = c; classes[w++] = cls; } // keep LRM/RLM/ALM, drop LRE, RLI, ...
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

            if (cls == BidiOrdering.BN) continue; // ZWJ, ZWNJ and other format/control chars: not drawn
            glyphs[w] = outChar; classes[w++] = cls;
        }

        return w;
    }
}
