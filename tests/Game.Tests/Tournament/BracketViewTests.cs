/*
 * Checks how the bracket looks: the gold road of the player, dimmed losers, the newest round
 * growing to full size, and captions and names in the chosen language. Each test opens the screen
 * on a fixture store and reads the BracketView, whose rounds run from 0, the quarter-final, to 3,
 * the champion. The player sits in slot 0 of each round reached, so the gold checks centre on that
 * slot.
 */
using static TableFootball.Tests.Tournament.BracketFixture;

namespace TableFootball.Tests.Tournament;

public class BracketViewTests
{
    static Color FlagTint(GameObject slot) => slot.GetComponent<Renderer>()!.material.color;

    [Fact]
    public void The_players_road_is_gold_and_the_beaten_are_dimmed()
    {
        // Won the quarter-final and the semi-final; the final is next.
        using var game = Open(Prefs(level: 2, result: 1));
        var view = game.Get<BracketView>()!;
        game.Seconds(1f);

        // The gold frame follows the player from slot A0 to the final, and no further.
        Assert.True(view.rounds[0][0].ring!.activeSelf);
        Assert.True(view.rounds[1][0].ring!.activeSelf);
        Assert.True(view.rounds[2][0].ring!.activeSelf);
        Assert.False(view.rounds[3][0].ring!.activeSelf);
        // The other slots never belong to the player, so none of them may carry a gold frame.
        Assert.All(view.rounds.SelectMany(r => r.Skip(1)), s => Assert.False(s.ring!.activeSelf));
        Assert.All(view.rounds[1][0].arm, seg => Assert.Equal(BracketView.Gold, seg.material.color));
        Assert.All(view.stems[1][0], seg => Assert.Equal(BracketView.Gold, seg.material.color));
        Assert.All(view.stems[2][0], seg => Assert.NotEqual(BracketView.Gold, seg.material.color)); // final not played

        // Every second team of a decided pair lost (the fixture's first teams all went through).
        for (int i = 0; i < 8; i++)
            Assert.Equal(i % 2 == 1 ? BracketView.FlagBeaten : Color.white, FlagTint(view.rounds[0][i].flag));
        // Slot 1 of the semi-finals is the team the player has just beaten. Slots 2 and 3 are not
        // checked, since their match is decided by chance.
        Assert.Equal(BracketView.FlagBeaten, FlagTint(view.rounds[1][1].flag));
        // The other finalist has not lost yet, whichever team it is.
        Assert.Equal(Color.white, FlagTint(view.rounds[2][1].flag));
        Assert.Equal(BracketView.Stage.SemiWon, view.CurrentStage);
    }

    [Fact]
    public void A_lost_quarter_final_ends_the_gold_road_at_the_first_flag()
    {
        using var game = Open(Prefs(level: 1, result: 0));
        var view = game.Get<BracketView>()!;

        // The frame stays on the player's first slot even though the flag in it is dimmed as
        // beaten. Only the way onward loses its gold.
        Assert.True(view.rounds[0][0].ring!.activeSelf);
        Assert.Equal(BracketView.FlagBeaten, FlagTint(view.rounds[0][0].flag));
        Assert.False(view.rounds[1][0].ring!.activeSelf);
        Assert.All(view.rounds[0][0].arm, seg => Assert.NotEqual(BracketView.Gold, seg.material.color));
        Assert.Equal(BracketView.Stage.QuarterLost, view.CurrentStage);
    }

    [Fact]
    public void The_newest_round_pops_in_to_full_size()
    {
        // At level 1 the semi-final slots, round 1, are the newest and the ones that grow.
        using var game = Open(Prefs(level: 1, result: 1));
        var slots = game.Get<BracketView>()!.rounds[1];
        var full = new Vec3(TournamentScene.FlagWidth, TournamentScene.FlagHeight, 1f);

        // Read before any time has been run, so the last slot must still be under half its width.
        // A round drawn at full size straight away would fail here.
        Assert.True(slots[3].flag.transform.localScale.X < full.X * 0.5f);
        game.Seconds(1.5f);
        Assert.All(slots, s => Assert.Equal(full, s.flag.transform.localScale));
        Assert.All(game.Get<BracketView>()!.rounds[0], s => Assert.Equal(full, s.flag.transform.localScale));
    }

    [Theory]
    [InlineData(0, "Quarter-finals", "ربع النهائي")]
    [InlineData(1, "Semi-finals", "نصف النهائي")]
    public void Captions_and_names_follow_the_language(int language, string english, string arabic)
    {
        // The language number serves as the level too, so the two rows cover two stages as well:
        // English at the quarter-finals, Arabic at the semi-finals.
        using var game = Open(Prefs(level: language, result: 1), arrange: () => pubR.language_option = language);
        var captionEn = game.Get<BracketView>()!.captionEnglish!;
        var captionAr = game.Get<BracketView>()!.captionArabic!;
        var nameEn = game.Get<BracketView>()!.rounds[0][0].nameEnglish!;
        var nameAr = game.Get<BracketView>()!.rounds[0][0].nameArabic!;

        // Both texts are filled in whatever the language is. The choice only decides which of the
        // two objects is active.
        Assert.Equal(english, captionEn.text);
        Assert.Equal(arabic, captionAr.text);
        Assert.Equal("Morocco", nameEn.text);
        Assert.Equal("المغرب", nameAr.text);
        bool ar = language != 0;
        Assert.Equal(!ar, captionEn.gameObject.activeSelf);
        Assert.Equal(ar, captionAr.gameObject.activeSelf);
        Assert.Equal(!ar, nameEn.gameObject.activeSelf);
        Assert.Equal(ar, nameAr.gameObject.activeSelf);
        Assert.Equal(!ar, game.Find("BtnExit-en") != null);
        Assert.Equal(ar, game.Find("BtnExit-ar") != null);
    }
}
