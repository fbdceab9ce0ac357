using Xunit;

namespace TableFootball.Platform.Tests;

/// <summary>
/// Expected values are glyph strings in visual order (left to right, the order raylib draws them),
/// compared as space-separated hex codepoints so that a failure shows which glyph is wrong.
/// </summary>
public class ArabicTextTests
{
    private static string Hex(string s)
    {
        var parts = new string[s.Length];
        for (int i = 0; i < s.Length; i++) parts[i] = ((int)s[i]).ToString("X4");
        return string.Join(" ", parts);
    }

    private static void AssertShapes(string logical, string expectedVisual) =>
        Assert.Equal(Hex(expectedVisual), Hex(ArabicText.Shape(logical)));

    // ---- Contextual forms ---------------------------------------------------------------------------

    [Theory]
    [InlineData("\u0628", "\uFE8F")]                         // ب alone: isolated
    [InlineData("\u0628\u0640", "\u0640\uFE91")]             // بـ : initial (tatweel joins on)
    [InlineData("\u0640\u0628\u0640", "\u0640\uFE92\u0640")] // ـبـ : medial
    [InlineData("\u0640\u0628", "\uFE90\u0640")]             // ـب : final
    [InlineData("\u0628\u0628\u0628", "\uFE90\uFE92\uFE91")] // ببب : initial, medial, final, reversed
    [InlineData("\u0639\u0639\u0639", "\uFECA\uFECC\uFECB")] // ععع
    [InlineData("\u0647\u0647", "\uFEEA\uFEEB")]             // هه
    public void DualJoiningLetterTakesTheFormOfItsPosition(string logical, string visual) =>
        AssertShapes(logical, visual);

    [Theory]
    [InlineData("\u062F\u0628", "\uFE8F\uFEA9")]             // دب : د does not join on, both isolated
    [InlineData("\u0628\u062F", "\uFEAA\uFE91")]             // بد : ب initial, د final
    [InlineData("\u0628\u062F\u0628", "\uFE8F\uFEAA\uFE91")] // بدب : د final, then a fresh isolated ب
    [InlineData("\u0631\u0632\u0648", "\uFEED\uFEAF\uFEAD")] // رزو : right-joining letters stay isolated
    [InlineData("\u0628\u0629", "\uFE94\uFE91")]             // بة : teh marbuta final
    [InlineData("\u0649\u0628", "\uFE8F\uFEEF")]             // ىب : alef maksura joins nothing after it
    [InlineData("\u0628\u0627\u0628", "\uFE8F\uFE8E\uFE91")] // باب : alef final, next ب isolated
    public void RightJoiningLetterBreaksTheJoin(string logical, string visual) =>
        AssertShapes(logical, visual);

    [Theory]
    [InlineData("\u0621", "\uFE80")]                         // ء alone
    [InlineData("\u0628\u0621\u0628", "\uFE8F\uFE80\uFE8F")] // بءب : hamza joins neither side
    [InlineData("\u0628\u0626\u0628", "\uFE90\uFE8C\uFE91")] // بئب : yeh with hamza is dual-joining
    [InlineData("\u0633\u0624\u0627\u0644", "\uFEDD\uFE8D\uFE86\uFEB3")] // سؤال: ا and ل isolated after ؤ
    [InlineData("\u0622", "\uFE81")]                         // آ
    [InlineData("\u0623", "\uFE83")]                         // أ
    [InlineData("\u0625", "\uFE87")]                         // إ
    public void HamzaLettersHaveTheirOwnForms(string logical, string visual) =>
        AssertShapes(logical, visual);

    // ---- Lam-alef ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("\u0644\u0627", "\uFEFB")]                   // لا isolated
    [InlineData("\u0644\u0623", "\uFEF7")]                   // لأ isolated
    [InlineData("\u0644\u0625", "\uFEF9")]                   // لإ isolated
    [InlineData("\u0644\u0622", "\uFEF5")]                   // لآ isolated
    [InlineData("\u0628\u0644\u0627", "\uFEFC\uFE91")]       // بلا : final ligature after a joining letter
    [InlineData("\u0633\u0644\u0623", "\uFEF8\uFEB3")]       // سلأ
    [InlineData("\u0633\u0644\u0625", "\uFEFA\uFEB3")]       // سلإ
    [InlineData("\u0633\u0644\u0622", "\uFEF6\uFEB3")]       // سلآ
    [InlineData("\u062F\u0644\u0627", "\uFEFB\uFEA9")]       // دلا : د does not join on, isolated ligature
    [InlineData("\u0644\u0627\u0628", "\uFE8F\uFEFB")]       // لاب : the ligature joins nothing after it
    [InlineData("\u0644\u064E\u0627", "\uFEFB")]             // لَا : a fatha between them is dropped
    public void LamAlefFormsALigature(string logical, string visual) =>
        AssertShapes(logical, visual);

    // ---- Words ------------------------------------------------------------------------------------

    [Fact]
    public void Marhaban()
    {
        // م initial, ر final, ح initial (ر does not join on), ب medial, ا final; then reversed.
        AssertShapes("\u0645\u0631\u062D\u0628\u0627", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3");
    }

    [Fact]
    public void TheWordPlayerWithTwoLams()
    {
        // اللاعب: ا isolated, ل initial, لا final ligature, ع initial, ب final.
        AssertShapes("\u0627\u0644\u0644\u0627\u0639\u0628", "\uFE90\uFECB\uFEFC\uFEDF\uFE8D");
    }

    [Fact]
    public void HarakatAreDroppedAndDoNotBreakJoining()
    {
        // مُحَمَّد shapes like محمد: م initial, ح medial, م medial, د final.
        AssertShapes("\u0645\u064F\u062D\u064E\u0645\u064E\u0651\u062F", "\uFEAA\uFEE4\uFEA4\uFEE3");
    }

    [Fact]
    public void DecomposedHamzaIsComposedIntoTheLetter()
    {
        AssertShapes("\u0627\u0654", "\uFE83");                   // ا + hamza above = أ
        AssertShapes("\u0644\u0627\u0655", "\uFEF9");             // ل ا + hamza below = لإ
    }

    [Fact]
    public void ZeroWidthNonJoinerBreaksTheJoinAndIsNotDrawn()
    {
        AssertShapes("\u0628\u200C\u0628", "\uFE8F\uFE8F");
        AssertShapes("\u0628\u200D", "\uFE91");                   // ZWJ joins and is not drawn either
    }

    [Fact]
    public void PersianLettersUseFormsA()
    {
        // چای: چ initial, ا final, ی isolated.
        AssertShapes("\u0686\u0627\u06CC", "\uFBFC\uFE8E\uFB7C");
        AssertShapes("\u06AF\u06A9\u067E", "\uFB57\uFB91\uFB94");  // گکپ: initial, medial, final
        AssertShapes("\u0698", "\uFB8A");
    }

    // ---- Bidi -------------------------------------------------------------------------------------

    [Fact]
    public void ThreeMinutes_TheNumberIsReadFirst_SoItIsDrawnAtTheRightEnd()
    {
        // "3 دقائق" in a right-to-left line: the reader starts at the right with "3", then "دقائق".
        // د isolated, ق initial, ا final, ئ initial, ق final.
        AssertShapes("3 \u062F\u0642\u0627\u0626\u0642", "\uFED6\uFE8B\uFE8E\uFED7\uFEA9 3");
    }

    [Fact]
    public void MinutesThree_TheNumberAfterTheWordIsDrawnAtTheLeftEnd()
    {
        AssertShapes("\u062F\u0642\u0627\u0626\u0642 3", "3 \uFED6\uFE8B\uFE8E\uFED7\uFEA9");
    }

    [Theory]
    [InlineData("\u062C\u0648\u0644\u0629 20", "20 \uFE94\uFEDF\uFEEE\uFE9F")]       // جولة 20
    [InlineData("20 \u062C\u0648\u0644\u0629", "\uFE94\uFEDF\uFEEE\uFE9F 20")]       // 20 جولة
    [InlineData("\u062C\u0648\u0644\u0629 2025", "2025 \uFE94\uFEDF\uFEEE\uFE9F")]
    [InlineData("\u0627\u0644\u0648\u0642\u062A 1:30", "1:30 \uFE96\uFED7\uFEEE\uFEDF\uFE8D")] // الوقت 1:30
    [InlineData("\u062C\u0648\u0644\u0629 3.5", "3.5 \uFE94\uFEDF\uFEEE\uFE9F")]
    [InlineData("\u0662\u0660 \u0647\u062F\u0641", "\uFED1\uFEAA\uFEEB \u0662\u0660")] // ٢٠ هدف
    public void NumbersKeepTheirDigitOrder(string logical, string visual) =>
        AssertShapes(logical, visual);

    [Fact]
    public void NumbersSeparatedBySpacesFollowTheRightToLeftReading()
    {
        // "جولة 2 - 1": read from the right, 2 comes before 1, so 2 is drawn to the right of 1.
        AssertShapes("\u062C\u0648\u0644\u0629 2 - 1", "1 - 2 \uFE94\uFEDF\uFEEE\uFE9F");
    }

    [Fact]
    public void LatinWordKeepsItsOrderInsideArabic()
    {
        // "اضغط Enter للبدء" (press Enter to start)
        AssertShapes("\u0627\u0636\u063A\u0637 Enter \u0644\u0644\u0628\u062F\u0621",
            "\uFE80\uFEAA\uFE92\uFEE0\uFEDF Enter \uFEC2\uFED0\uFEBF\uFE8D");
    }

    [Fact]
    public void LatinNameWithNumberInBracketsStaysReadable()
    {
        // "اللاعب (Player 1)": the bracketed Latin run is drawn left of the word, as "(Player 1)".
        AssertShapes("\u0627\u0644\u0644\u0627\u0639\u0628 (Player 1)",
            "(Player 1) \uFE90\uFECB\uFEFC\uFEDF\uFE8D");
        AssertShapes("(Player 1) \u0627\u0644\u0644\u0627\u0639\u0628",
            "\uFE90\uFECB\uFEFC\uFEDF\uFE8D (Player 1)");
    }

    [Theory]
    [InlineData("(\u0647\u062F\u0641)", "(\uFED1\uFEAA\uFEEB)")]   // (هدف)
    [InlineData("[\u0623]", "[\uFE83]")]
    [InlineData("{\u0628}", "{\uFE8F}")]
    [InlineData("<\u0628>", "<\uFE8F>")]
    [InlineData("\u0628 (", ") \uFE8F")]                           // a lone bracket at the end
    public void BracketsAreMirroredInRightToLeftText(string logical, string visual) =>
        AssertShapes(logical, visual);

    [Theory]
    [InlineData("\u0647\u062F\u0641!", "!\uFED1\uFEAA\uFEEB")]                 // هدف! : "!" ends the sentence
    [InlineData("\u0647\u062F\u0641: 3", "3 :\uFED1\uFEAA\uFEEB")]             // هدف: 3
    [InlineData(" \u0628 ", " \uFE8F ")]
    public void PunctuationTakesTheRightToLeftDirection(string logical, string visual) =>
        AssertShapes(logical, visual);

    [Fact]
    public void EachLineIsReorderedOnItsOwn()
    {
        AssertShapes("\u0645\u0631\u062D\u0628\u0627\nHello 1",
            "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3\nHello 1");
    }

    [Fact]
    public void SurrogatePairsSurviveTheReversal()
    {
        AssertShapes("\u0647\u062F\u0641 \U0001F600", "\U0001F600 \uFED1\uFEAA\uFEEB");
    }

    [Fact]
    public void LongTextIsShapedToo()
    {
        // 60 words, longer than the stack buffers: words in reverse order, each word shaped and reversed.
        const string word = "\u0645\u0631\u062D\u0628\u0627", shapedWord = "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3";
        var words = new string[60];
        var shapedWords = new string[60];
        for (int i = 0; i < words.Length; i++)
        {
            words[i] = word + i;
            shapedWords[words.Length - 1 - i] = i + shapedWord;
        }
        AssertShapes(string.Join(" ", words), string.Join(" ", shapedWords));
    }

    // ---- Isolates ----------------------------------------------------------------------------------

    [Fact]
    public void DigitsWithHyphensAfterArabicReadAsSeparateArabicNumbers()
    {
        // By the rules the digits after an Arabic word are Arabic numbers that a hyphen does not join,
        // so each one is a run of its own and the row reads backwards: what an isolate is for.
        AssertShapes("\u0628 2-1-1", "1-1-2 \uFE8F");
    }

    [Theory]
    [InlineData("\u0628 \u20662-1-1\u2069", "2-1-1 \uFE8F")]                 // LRI … PDI after Arabic
    [InlineData("\u0628 \u20664-0\u2069 \u062A", "\uFE95 4-0 \uFE8F")]      // between two Arabic words
    [InlineData("\u0628 \u2066Player 1\u2069", "Player 1 \uFE8F")]           // Latin words and a number
    [InlineData("\u0628 \u2068Player 2-1\u2069", "Player 2-1 \uFE8F")]       // FSI whose first letter is Latin
    [InlineData("\u0628 \u20662-1-1", "2-1-1 \uFE8F")]                       // no PDI: the isolate ends with the line
    [InlineData("\u0628 \u2066(x)\u2069", "(x) \uFE8F")]                     // brackets inside are not mirrored
    [InlineData("\u0628 \u2066a \u2067\u062A \u0628\u2069 b\u2069", "a \uFE8F \uFE95 b \uFE8F")] // RLI nested in LRI
    [InlineData("\u0628 2\u2069", "2 \uFE8F")]                              // a PDI without an isolate is dropped
    public void IsolatesKeepTheirOwnDirectionAndTheControlsAreNotDrawn(string logical, string visual) =>
        AssertShapes(logical, visual);

    [Fact]
    public void AnIsolateStandsInTheLineAsOneNeutral()
    {
        // Latin text on both sides of an isolate: outside, it is one neutral between two Latin runs.
        AssertShapes("\u0628 x \u20661\u2069 y", "x 1 y \uFE8F");
        // an isolate on its own line with Arabic inside: ordered right to left inside the isolate
        AssertShapes("\u2067\u0628 \u062A\u2069", "\uFE95 \uFE8F");
    }

    // ---- Unchanged input --------------------------------------------------------------------------

    [Theory]
    [InlineData("")]
    [InlineData("Play")]
    [InlineData("Player 1 (Blue): 3 - 2!")]
    [InlineData("Time 20:00")]
    public void StringWithoutArabicIsReturnedAsItIs(string text) =>
        Assert.Same(text, ArabicText.Shape(text));

    [Theory]
    [InlineData("", false)]
    [InlineData("Level 20", false)]
    [InlineData("\u05E9\u05DC\u05D5\u05DD", false)]                // Hebrew is not Arabic
    [InlineData("\u0628", true)]
    [InlineData("Hello \u0645\u0631\u062D\u0628\u0627", true)]
    [InlineData("\u0660", true)]                                  // Arabic-Indic digit
    [InlineData("\u0750", true)]                                  // Arabic Supplement
    [InlineData("\uFB56", true)]                                  // Presentation Forms-A
    [InlineData("\uFEFB", true)]                                  // Presentation Forms-B
    public void ContainsArabicChecksTheArabicBlocks(string text, bool expected) =>
        Assert.Equal(expected, ArabicText.ContainsArabic(text));

    [Fact]
    public void AlreadyShapedTextIsOnlyReordered()
    {
        AssertShapes("\uFEE3\uFEAE\uFEA3\uFE92\uFE8E", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3");
    }
}
