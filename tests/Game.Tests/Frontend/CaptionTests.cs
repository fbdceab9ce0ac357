/*
 * Checks the bilingual captions, first as data and then on screen. Table reflects over Captions
 * and feeds its fields to the theory that compares the two languages, so a newly added caption
 * field is tested with no change here. Two more tests build or fill a caption to see that
 * left-to-right runs keep their order inside Arabic text, and the last reads a formation label on
 * the set-up screen.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Text.RegularExpressions;

namespace TableFootball.Tests.Frontend;

public sealed class CaptionTests
{
    public static TheoryData<string, Caption> Table()
    {
        var data = new TheoryData<string, Caption>();
        foreach (var field in typeof(Captions).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // A field that is neither a caption nor an array of them throws below, so it can't
            // slip past the theory untested.
            if (field.GetValue(null) is Caption one) data.Add(field.Name, one);
            else if (field.GetValue(null) is ImmutableArray<Caption> many)
                for (int i = 0; i < many.Length; i++) data.Add(field.Name + "[" + i + "]", many[i]);
            else throw new InvalidOperationException($"Captions.{field.Name} is not a caption.");
        }
        return data;
    }

    /// <summary>
    /// Sorted because word order may put {1} before {0} in one language. Repeats are kept, so a
    /// blank used twice must appear twice in the other language too.
    /// </summary>
    static string[] Placeholders(string s) =>
        Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_caption_has_both_languages_with_the_same_blanks(string name, Caption caption)
    {
        Assert.False(string.IsNullOrWhiteSpace(caption.English), name + " has no English");
        Assert.True(ArabicText.ContainsArabic(caption.Arabic), name + " has no Arabic");
        Assert.False(ArabicText.ContainsArabic(caption.English), name + " has Arabic in its English");
        Assert.Equal(Placeholders(caption.English), Placeholders(caption.Arabic));
    }

    [Theory]
    [InlineData("الرمح 2-1-1", "2-1-1")]
    [InlineData("+30 عملة", "+30")]
    [InlineData("استئناف: P / Esc    إعادة: R", "P / Esc")]
    [InlineData("فاز اللاعب 1!", "1")]
    public void Numbers_and_latin_words_in_arabic_read_left_to_right(string arabic, string run)
    {
        // The Arabic goes in without marks and the caption must add them itself: U+2066 opens a
        // left-to-right isolate and U+2069 closes it.
        var caption = new Caption("-", arabic);
        Assert.Contains("\u2066" + run + "\u2069", caption.Arabic);
        Assert.Contains(run, ArabicText.Shape(caption.Arabic));
    }

    [Fact]
    public void Filling_in_a_caption_fills_both_languages_and_isolates_the_number()
    {
        var reward = Captions.Reward.With(30);
        Assert.Equal("+30 coins", reward.English);
        Assert.Equal("\u2066+30\u2069 عملة", reward.Arabic);
        Assert.Equal("+30 coins", reward.In(0));
        Assert.Equal(reward.Arabic, reward.In(1));
    }

    [Fact]
    public void The_arabic_set_up_screen_shows_the_formation_numbers_in_their_order()
    {
        // Shop item 1 opens formation 2, so two taps to the right go 0, 1, 2 and land on the 2-1-1
        // label.
        using var game = TestGame.Start(SceneNames.Config, new Dictionary<string, int> { [Keys.ShopItem(1)] = 1 },
            arrange: () => pubR.language_option = 1);
        game.Tap("p1-FBR");
        game.Seconds(0.3f);
        game.Tap("p1-FBR");
        game.Seconds(0.3f);
        var label = game.Find("p1-formationName-ar")!.GetComponent<TextLabel>()!;
        Assert.Contains("2-1-1", label.DisplayText);
        Assert.DoesNotContain("1-1-2", label.DisplayText);
    }
}
