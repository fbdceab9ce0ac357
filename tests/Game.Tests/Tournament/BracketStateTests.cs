/*
 * Checks what the bracket screen makes of each stored level and match result: which rounds it
 * shows, what the buttons say, who goes through and what the W, L, R and P keys do. The fixture's
 * Prefs describes the store just after the player's match, and opening the screen then decides the
 * round and writes its results and winners. The tests therefore read the store after Open, not
 * before. The other pairs are decided at random, so for those the tests check that store and flags
 * agree, or accept either team.
 */
using static TableFootball.Tests.Tournament.BracketFixture;

namespace TableFootball.Tests.Tournament;

public class BracketStateTests
{
    /// <summary>
    /// The level counts matches played, so level + 1 rounds are filled: after the quarter-final
    /// (level 1) the semi-final slots show as well. The exit button is there only while the player
    /// can still go on.
    /// </summary>
    [Theory]
    // level, result, start caption, exit shown, rounds filled (A = 1 … D = 4)
    [InlineData(0, 0, "Start", true, 1)]
    [InlineData(1, 1, "Continue", true, 2)]
    [InlineData(1, 0, "Exit", false, 2)]
    [InlineData(2, 1, "Continue", true, 3)]
    [InlineData(2, 0, "Exit", false, 3)]
    [InlineData(3, 1, "Finish", false, 4)]
    [InlineData(3, 0, "Oh No!!", false, 4)]
    public void Each_state_shows_its_rounds_and_buttons(int level, int result, string caption, bool exitShown, int rounds)
    {
        using var game = Open(Prefs(level, result));
        var manager = Manager(game);

        Assert.Equal(level, TournamentManager.torunamentLevel);
        Assert.Equal(caption, StartCaption(game));
        Assert.True(StartTakesTaps(game));
        Assert.Equal(exitShown, game.Find("BtnExit") != null);
        var levels = new[] { manager.LevelATeams, manager.LevelBTeams, manager.LevelCTeams, manager.LevelDTeams };
        // With rounds = 2, the slots of r = 0 and 1 must be active and those of r = 2 and 3
        // hidden.
        for (int r = 0; r < 4; r++)
            Assert.All(levels[r], slot => Assert.Equal(r < rounds, slot.activeSelf));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    /// <summary>
    /// The player's pair is slots 0 and 1, teams 12 and 4, so the winner written for match 0 is one
    /// of these two.
    /// </summary>
    [Theory]
    [InlineData(1, 12)] // won: the player goes through
    [InlineData(0, 4)]  // lost or drawn: the opponent does
    public void The_quarter_final_result_decides_the_first_semi_final_slot(int result, int expected)
    {
        using var game = Open(Prefs(level: 1, result));
        var manager = Manager(game);

        Assert.Equal(result, game.Prefs.GetInt(Keys.MatchResultsLevelA(0)));
        Assert.Equal(expected, game.Prefs.GetInt(Keys.WinnersLevelA(0)));
        Assert.Same(Art.Flag(expected), FlagOn(manager.LevelBTeams[0]));
        // The other three matches are drawn by chance. A stored 1 means the first team of the pair
        // won: for m = 1 the winner is team 2 on a 1 and team 6 otherwise.
        for (int m = 1; m < 4; m++)
        {
            int winner = game.Prefs.GetInt(Keys.WinnersLevelA(m));
            int first = game.Prefs.GetInt(Keys.MatchResultsLevelA(m));
            Assert.Equal(first == 1 ? DrawnTeams[2 * m] : DrawnTeams[2 * m + 1], winner);
            Assert.Same(Art.Flag(winner), FlagOn(manager.LevelBTeams[m]));
        }
    }

    /// <summary>
    /// The level stays at 1 between visits, so each opening decides the round afresh. The player's
    /// match must come out the same each time, while the others may change.
    /// </summary>
    [Fact]
    public void Reopening_after_the_quarter_final_redraws_the_others_but_keeps_the_players_result()
    {
        // The fixed seed makes the sequence of draws repeatable, so the count at the end does not
        // depend on luck.
        using var game = Open(Prefs(level: 1, result: 1), seed: 3);
        var semiFinalOpponents = new HashSet<int>();
        for (int visit = 0; visit < 24; visit++)
        {
            Assert.Equal(1, game.Prefs.GetInt(Keys.MatchResultsLevelA(0)));
            Assert.Equal(DrawnTeams[0], game.Prefs.GetInt(Keys.WinnersLevelA(0)));
            int opponent = game.Prefs.GetInt(Keys.WinnersLevelA(1));
            Assert.Contains(opponent, new[] { DrawnTeams[2], DrawnTeams[3] });
            semiFinalOpponents.Add(opponent);

            game.Engine.LoadScene(SceneNames.Tournament);
            game.Frames(1);
        }
        // Both teams of the second pair, 2 and 6, have turned up, which proves that the match is
        // really redrawn.
        Assert.Equal(2, semiFinalOpponents.Count);
    }

    [Fact]
    public void After_the_semi_final_the_winners_reach_the_final_and_after_the_final_the_champion_stands_on_the_trophy()
    {
        // The block disposes this game before the loop below starts the next one.
        using (var game = Open(Prefs(level: 2, result: 0)))
        {
            var manager = Manager(game);
            Assert.Equal(DrawnTeams[2], game.Prefs.GetInt(Keys.WinnersLevelB(0))); // the player lost to slot 2's team
            Assert.Same(Art.Flag(DrawnTeams[2]), FlagOn(manager.LevelCTeams[0]));
            int other = game.Prefs.GetInt(Keys.WinnersLevelB(1));
            // The fixture sent the first team of each pair through, so the second semi-final is
            // between slots 4 and 6, teams 0 and 3, and either may win.
            Assert.Contains(other, new[] { DrawnTeams[4], DrawnTeams[6] });
            Assert.Same(Art.Flag(other), FlagOn(manager.LevelCTeams[1]));
        }
        // At level 3 the finalists are the stored level B winners, DrawnTeams[0] = 12 and
        // DrawnTeams[4] = 0. A won final crowns the first, a lost one the second.
        foreach (var (result, champion) in new[] { (1, DrawnTeams[0]), (0, DrawnTeams[4]) })
        {
            using var game = Open(Prefs(level: 3, result));
            Assert.Same(Art.Flag(champion), FlagOn(Manager(game).LevelDTeams[0]));
        }
    }

    /// <summary>
    /// A null level stands for a store without the level key, which must behave like level 0.
    /// </summary>
    [Theory]
    [InlineData(null, KeyCode.W, 1, "Continue")]
    [InlineData(0, KeyCode.L, 0, "Exit")]
    [InlineData(1, KeyCode.W, 1, "Continue")]
    [InlineData(2, KeyCode.L, 0, "Oh No!!")]
    [InlineData(2, KeyCode.W, 1, "Finish")]
    public void Keys_W_and_L_play_the_next_match_without_playing_it(int? level, KeyCode key, int result, string caption)
    {
        // The stored result starts as the opposite of the expected one, so the check below cannot
        // pass on a value left over from before.
        var prefs = Prefs(level ?? 0, result: 1 - result);
        if (level == null) prefs.Remove(Keys.TournamentLevel);
        using var game = Open(prefs);
        int before = level ?? 0;

        game.Key(key);

        Assert.Equal(result, game.Prefs.GetInt(Keys.TournamentMatchResult));
        // The key counts as a played match: from level 2 it leads to 3, which is after the final,
        // hence "Finish" or "Oh No!!".
        Assert.Equal(before + 1, game.Prefs.GetInt(Keys.TournamentLevel));
        Assert.Equal(before + 1, TournamentManager.torunamentLevel); // the screen was opened again
        Assert.Equal(SceneNames.Tournament, game.ActiveScene);
        Assert.Equal(caption, StartCaption(game));
    }

    [Theory]
    [InlineData(KeyCode.W)]
    [InlineData(KeyCode.L)]
    public void Keys_W_and_L_do_nothing_after_the_final(KeyCode key)
    {
        using var game = Open(Prefs(level: 3, result: 1));
        var manager = Manager(game);
        // A copy is needed, because the store itself would change along with whatever the key
        // wrote.
        var before = game.Prefs.All.ToDictionary(kv => kv.Key, kv => kv.Value);

        game.Key(key);

        Assert.Equal(before, game.Prefs.All);
        Assert.Same(manager, Manager(game)); // not reloaded
        Assert.Equal("Finish", StartCaption(game));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void Key_R_starts_a_new_tournament_from_any_state(int level, int result)
    {
        using var game = Open(Prefs(level, result));
        game.Key(KeyCode.R);

        Assert.Equal(0, TournamentManager.torunamentLevel);
        Assert.Equal("Start", StartCaption(game));
        // The team keys are left out because the new draw writes them again at once. The level,
        // results and winners must be gone.
        foreach (var key in TournamentKeys.Where(k => !k.StartsWith("TournamentTeams", StringComparison.Ordinal)))
            Assert.False(game.Prefs.HasKey(key), key);
        Assert.Equal(DrawnTeams[0], game.Prefs.GetInt(Keys.TournamentTeams(0)));
        Assert.All(Manager(game).LevelBTeams, slot => Assert.False(slot.activeSelf));
    }

    [Fact]
    public void Key_P_lists_the_stored_bracket_in_fourteen_lines()
    {
        using var game = Open(Prefs(level: 3, result: 1));
        // Drops what was logged while the screen opened, so that the log holds only the lines of
        // the key press.
        game.Log.Clear();
        game.Key(KeyCode.P);

        // The order matters: teams first, then level A winners, then level B winners. The fixture
        // let the first team of each pair win, so winner A 1 is DrawnTeams[2] = 2 and winner B 1
        // is DrawnTeams[4] = 0.
        var expected = Enumerable.Range(0, 8).Select(n => $"Team {n} Flag Index = {DrawnTeams[n]}")
            .Concat(Enumerable.Range(0, 4).Select(m => $"Winners A {m} Flag Index = {DrawnTeams[2 * m]}"))
            .Concat(Enumerable.Range(0, 2).Select(k => $"Winners B {k} Flag Index = {DrawnTeams[4 * k]}"));
        Assert.Equal(expected, game.Log);
    }
}
