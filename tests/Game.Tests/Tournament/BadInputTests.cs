/*
 * Opens the bracket screen on stores whose level or team numbers make no sense, and checks that it
 * still appears, can be left and shows neutral flags for unknown teams. The stores are either
 * written out key by key or built with the fixture's Prefs and then spoiled in chosen slots. Open
 * starts the screen on them, and the tests then read the flags, the log, the buttons and the
 * stored keys.
 */
using static TableFootball.Tests.Tournament.BracketFixture;

namespace TableFootball.Tests.Tournament;

public class BadInputTests
{
    /// <summary>
    /// Each entry is a description, used as the failure message, and a store to open the screen
    /// with.
    /// </summary>
    public static IEnumerable<object[]> DamagedStores()
    {
        yield return new object[] { "level above 3", new Dictionary<string, int> { [Keys.TournamentLevel] = 4 } };
        yield return new object[] { "level below 0", new Dictionary<string, int> { [Keys.TournamentLevel] = -2 } };
        yield return new object[] { "no team keys at level 2", new Dictionary<string, int> { [Keys.TournamentLevel] = 2, [Keys.TournamentMatchResult] = 1 } };
        // Starts from a complete level 3 store and spoils one slot in each stored round, with
        // numbers both above and below the list.
        var outside = Prefs(level: 3, result: 1);
        outside[Keys.TournamentTeams(0)] = 99;
        outside[Keys.WinnersLevelA(1)] = -3;
        outside[Keys.WinnersLevelB(0)] = 21;
        yield return new object[] { "teams outside the flag list", outside };
        yield return new object[] { "player's team outside the flag list", new Dictionary<string, int> { [Keys.PlayerFlag] = 40 } };
    }

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_still_gives_a_screen_that_exit_and_escape_leave(string why, Dictionary<string, int> prefs)
    {
        foreach (var leave in new[] { "BtnExit", "Escape" })
        {
            // The store is copied for each pass, so the second way out meets the same damage as
            // the first.
            using var game = Open(new Dictionary<string, int>(prefs));
            game.Seconds(0.5f);
            game.Key(KeyCode.P);
            // Key P logs one line per stored slot: 8 teams, 4 level A winners and 2 level B
            // winners make 14, whatever numbers they hold.
            Assert.True(game.Log.Count(l => l.Contains(" Flag Index = ", StringComparison.Ordinal)) == 14, why);

            // The exit button is not shown in every state, for example at level 3. Such a store is
            // left with Escape in both passes.
            if (leave == "BtnExit" && game.Find("BtnExit") != null)
            {
                game.Tap("BtnExit");
                Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Menu, maxSeconds: 1f), why);
                // Leaving by the button also drops the tournament keys. Escape keeps a tournament,
                // so the other branch does not look at them.
                Assert.All(TournamentKeys, key => Assert.False(game.Prefs.HasKey(key), key));
            }
            else
            {
                game.Key(KeyCode.Escape);
                Assert.Equal(SceneNames.Menu, game.ActiveScene);
            }
        }
    }

    [Fact]
    public void Teams_outside_the_flag_list_show_the_neutral_flag()
    {
        var prefs = Prefs(level: 3, result: 1);
        prefs[Keys.TournamentTeams(3)] = 99;
        prefs[Keys.WinnersLevelA(1)] = -3;
        prefs[Keys.WinnersLevelB(0)] = 21;
        using var game = Open(prefs);
        var manager = Manager(game);
        var neutral = Art.Flag(-1);

        Assert.Same(neutral, FlagOn(manager.LevelATeams[3]));
        Assert.Same(neutral, FlagOn(manager.LevelBTeams[1]));
        Assert.Same(neutral, FlagOn(manager.LevelCTeams[0]));
        // PlayerFlag still holds 12 here, so a neutral flag shows that the champion is taken from
        // the level B winner, 21, and not from the player's own choice.
        Assert.Same(neutral, FlagOn(manager.LevelDTeams[0])); // the player, as stored, is the champion
        // An undamaged neighbour keeps its own flag, so one bad number spoils only its own slot.
        Assert.Same(Art.Flag(DrawnTeams[2]), FlagOn(manager.LevelATeams[2]));
        Assert.Equal("?", game.Find("LevelATeam3-name-en")!.GetComponent<TextLabel>()!.text);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void An_unknown_level_draws_no_round_and_keeps_the_start_button_off(int level)
    {
        // At level 4 Prefs also fills both winner rounds, so the later rounds stay hidden although
        // their teams are stored. At -1 only the eight drawn teams are there.
        var prefs = Prefs(level, result: 1);
        using var game = Open(prefs);
        var manager = Manager(game);

        Assert.False(StartTakesTaps(game));
        Assert.NotNull(game.Find("BtnExit"));
        Assert.All(manager.LevelBTeams.Concat(manager.LevelCTeams).Concat(manager.LevelDTeams), s => Assert.False(s.activeSelf));
        Assert.Empty(manager.ShownTeams);
        Assert.Equal(prefs.Count, game.Prefs.All.Count); // nothing written
        game.Tap("BtnStart");
        // A working start button acts after half a second, so one second is long enough to show
        // that this tap did nothing.
        game.Seconds(1f);
        Assert.Equal(SceneNames.Tournament, game.ActiveScene);
    }
}
