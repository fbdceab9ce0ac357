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
/// and brackets in right-to-left context are mirrored. Isolates (LRI, RLI or FSI up to the matching PDI)
/// are honoured: their inside is ordered in a direction of its own and the whole isolate stands in the
/// line as one neutral, so "LRI 2-1-1 PDI" inside Arabic keeps reading 2-1-1. The isolate controls
/// are then removed from the output. Embeddings and overrides (LRE, RLE, PDF, LRO, RLO), ZWJ, ZWNJ and
/// other format characters are removed without effect; LRM, RLM and ALM act as strong characters and
/// are then removed too. A line without right-to-left letters keeps its order. Lines are reordered independently, so wrap text into lines before calling
/// <see cref="Shape"/>, never after.</para>
/// </remarks>
public static class ArabicText
{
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

        int m = ArabicShaping.ShapeLetters(logical, glyphs, classes);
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
            if (i < m && classes[i] != BidiOrdering.B) continue;
            if (i > start)
            {
                BidiOrdering.ReorderLine(glyphs[start..i], classes[start..i], types[start..i], levels[start..i],
                    closerOf[start..i]);
            }
            start = i + 1;
        }

        // Drop the invisible LRM/RLM/ALM and isolate controls, and put surrogate pairs that reversal
        // turned around back in order.
        int w = 0;
        for (int i = 0; i < m; i++)
        {
            char c = glyphs[i];
            if (c == '\u200E' || c == '\u200F' || c == '\u061C' || (c >= '\u2066' && c <= '\u2069')) continue;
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
}
