/*
 * Checks the draw that opens a new tournament: the player takes slot 0, seven computer teams are
 * shuffled into slots 1 to 7, and leftovers of an older bracket are cleared. One test draws again
 * and again through the screen with key R, another calls the shuffle directly over many seeds.
 */
using static TableFootball.Tests.Tournament.BracketFixture;

namespace TableFootball.Tests.Tournament;

public class DrawTests
{
    /// <summary>
    /// The opponents are the seven lowest flag numbers other than the player's: player 0 meets 1 to
    /// 7, while players 7 and 12 both meet 0 to 6.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(12, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData(7, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    public void The_draw_puts_the_player_first_and_seven_computer_teams_after(int player, int[] opponents)
    {
        // With no level stored the screen starts at level 0 and makes a draw.
        using var game = Open(new Dictionary<string, int> { [Keys.PlayerFlag] = player });
        var manager = Manager(game);
        // The list starts in ascending order, so its first entry is the lowest opponent.
        int firstBeforeShuffle = opponents[0];

        for (int draw = 0; draw < 40; draw++)
        {
            var teams = StoredTeams(game);
            Assert.Equal(player, teams[0]);
            Assert.Equal(opponents, teams.Skip(1).OrderBy(t => t));
            // The shuffle moves every entry, so the lowest opponent can never stay first.
            Assert.NotEqual(firstBeforeShuffle, teams[1]);
            for (int n = 0; n < 8; n++) Assert.Same(Art.Flag(teams[n]), FlagOn(manager.LevelATeams[n]));

            game.Key(KeyCode.R); // a new tournament: a new draw
            // The key opens the screen again, so the old manager and its slots must not be used
            // any more.
            manager = Manager(game);
        }
    }

    [Fact]
    public void Every_entry_leaves_its_place_in_one_cycle()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            Random.InitState(seed);
            var list = Enumerable.Range(0, 7).ToList();
            TournamentManager.shuffleList(list);

            Assert.All(Enumerable.Range(0, 7), i => Assert.NotEqual(i, list[i]));
            // Following entry to entry from 0 visits all seven before coming back.
            int at = 0, steps = 0;
            // Several separate loops would come back to 0 too early: if 0 and 1 had merely changed
            // places, steps would be 2 and not 7.
            do { at = list[at]; steps++; } while (at != 0);
            Assert.Equal(7, steps);
        }
    }

    [Fact]
    public void Opening_at_level_zero_clears_an_old_bracket_and_draws_a_new_one()
    {
        var prefs = Prefs(level: 0, result: 1);
        prefs[Keys.WinnersLevelA(2)] = 9;
        prefs[Keys.MatchResultsLevelB(1)] = 1;
        using var game = Open(prefs);

        Assert.False(game.Prefs.HasKey(Keys.TournamentLevel));
        Assert.False(game.Prefs.HasKey(Keys.TournamentMatchResult));
        Assert.False(game.Prefs.HasKey(Keys.WinnersLevelA(2)));
        Assert.False(game.Prefs.HasKey(Keys.MatchResultsLevelB(1)));
        Assert.Equal(DrawnTeams[0], game.Prefs.GetInt(Keys.TournamentTeams(0)));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, StoredTeams(game).Skip(1).OrderBy(t => t));
    }
}
