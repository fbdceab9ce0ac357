/*
 * Checks how sides are lined up: the formation and team lookup tables first, then where units
 * stand after kick-off and after goals. Whole matches are started through MatchKit.Start with
 * chosen preferences, and unit positions are compared with what FormationManager returns for the
 * same formation and index. The first side uses table positions as they are; the side facing it
 * uses them with x negated. Match state sits in static members such as
 * GlobalGameManager.goalHappened and OpponentAI.myTeam, so a game is disposed before the next one
 * starts.
 */
namespace TableFootball.Tests.Match;

using static MatchKit;

public class LineUpTests
{
    /// <summary>
    /// Rows with x and y both 0 stand for a lookup outside the table: formation 5, formation -1 or
    /// unit 5. There z is expected to be 0 as well, while positions in the table have z -0.5. A
    /// table position at the origin could not be tested with this encoding.
    /// </summary>
    [Theory]
    [InlineData(0, 1, -10f, 4.25f)]
    [InlineData(4, 4, -1.5f, 4.75f)]
    [InlineData(3, 4, -11f, -6.25f)]
    [InlineData(1, 0, -14f, -0.75f)]
    [InlineData(5, 0, 0f, 0f)]
    [InlineData(-1, 0, 0f, 0f)]
    [InlineData(2, 5, 0f, 0f)]
    public void The_formation_table_gives_positions_for_the_first_side_and_zero_outside_it(int formation, int unit, float x, float y)
    {
        var p = FormationManager.getPositionInFormation(formation, unit);
        bool inTable = x != 0f || y != 0f;
        Assert.Equal(new Vec3(x, y, inTable ? -0.5f : 0f), p);
    }

    /// <summary>
    /// Teams 0 and 20 have ratings of their own, while 21 and -1 fall back to (3, 3).
    /// </summary>
    [Theory]
    [InlineData(0, 7, 5)]
    [InlineData(4, 9, 3)]
    [InlineData(5, 3, 10)]
    [InlineData(20, 3, 7)]
    [InlineData(21, 3, 3)]
    [InlineData(-1, 3, 3)]
    public void The_team_table_gives_power_and_time_ratings_and_3_3_outside_it(int team, float power, float time)
    {
        Assert.Equal(new Vec2(power, time), TeamsManager.getTeamSettings(team));
    }

    [Fact]
    public void In_two_player_mode_both_sides_are_named_and_glide_into_their_formations_mirrored_in_x()
    {
        // No settling time, so the glide can be counted from its start. The two formations and
        // flags differ, so a mix-up between the sides would show.
        using var game = Start(1, Prefs((Keys.PlayerFormation, 0), (Keys.Player2Formation, 3), (Keys.PlayerFlag, 9), (Keys.Player2Flag, 12)), settle: 0f);
        var lineUp = game.Get<PlayerAI>()!;
        Assert.False(lineUp.canChangeFormation);
        int frames = 0;
        // The limit of 100 frames turns a glide that never ends into a failed range check instead
        // of an endless loop.
        while (!lineUp.canChangeFormation && frames < 100) { game.Frames(1); frames++; }
        Assert.InRange(frames, 59, 62); // about 1 s at 60 frames a second

        for (int i = 0; i < 5; i++)
        {
            var first = Unit(game, "PlayerUnit-" + (i + 1));
            var second = Unit(game, "Player2Unit-" + (i + 1));
            Assert.Equal(FormationManager.getPositionInFormation(0, i), first.transform.position);
            // Only x changes sign. Unit 5 of formation 3 is at (-11, -6.25) in the table, so its
            // mirrored place is (11, -6.25).
            var p = FormationManager.getPositionInFormation(3, i);
            Assert.Equal(new Vec3(-p.X, p.Y, -0.5f), second.transform.position);
            Assert.Equal(i + 1, first.GetComponent<playerController>()!.unitIndex);
            Assert.Same(Art.FlagDisc(9), first.GetComponent<Renderer>()!.material.mainTexture);
            Assert.Same(Art.FlagDisc(12), second.GetComponent<Renderer>()!.material.mainTexture);
            Assert.True(first.GetComponent<Collider>()!.enabled);
        }
        // Five log lines, as many as the side has units.
        Assert.Equal(5, game.Log.Count(l => l == "My Team: 9"));
    }

    [Fact]
    public void The_computer_side_lines_up_mirrored_in_x_only_and_wears_its_own_flag()
    {
        using var game = Start(0, Prefs((Keys.OpponentFormation, 4), (Keys.OpponentFlag, 6)));
        // Formation 4 written out by hand with x negated, so this test does not lean on the
        // lookup. Its last entry (1.5, 4.75) mirrors the table's (-1.5, 4.75).
        float[][] expected = { new[] { 15f, -0.75f }, new[] { 12.5f, 1.75f }, new[] { 9f, 3.75f }, new[] { 5f, 4.75f }, new[] { 1.5f, 4.75f } };
        for (int i = 0; i < 5; i++)
        {
            var unit = Unit(game, "Opponent-Player-" + (i + 1));
            Assert.Equal(new Vec3(expected[i][0], expected[i][1], -0.5f), unit.transform.position);
            Assert.Equal(i + 1, unit.GetComponent<OpponentUnitController>()!.unitIndex);
            Assert.Same(Art.FlagDisc(6), unit.GetComponent<Renderer>()!.material.mainTexture);
        }
    }

    [Theory]
    [InlineData(9)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    public void A_stored_formation_no_table_has_lines_the_side_up_in_the_default_formation(int stored)
    {
        // Table index 2 belongs to the units whose names end in 3, as names count from 1.
        var home = FormationManager.getPositionInFormation(0, 2);
        // The block disposes the two-player game before the match against the computer starts,
        // since both use the same static state.
        using (var game = Start(1, Prefs((Keys.PlayerFormation, stored), (Keys.Player2Formation, stored))))
        {
            Assert.True(game.RunUntil(() => game.Get<PlayerAI>()!.canChangeFormation, 3f));
            Assert.Equal(home, Unit(game, "PlayerUnit-3").transform.position);
            Assert.Equal(new Vec3(-home.X, home.Y, -0.5f), Unit(game, "Player2Unit-3").transform.position);
        }
        using (var game = Start(0, Prefs((Keys.OpponentFormation, stored))))
            Assert.Equal(new Vec3(-home.X, home.Y, -0.5f), Unit(game, "Opponent-Player-3").transform.position);
    }

    [Fact]
    public void After_a_goal_each_human_side_lines_up_in_the_formation_stored_at_that_moment()
    {
        // No formation is stored at the start, so both sides begin in formation 0; storing others
        // during play must not move them yet.
        using var game = Start(1);
        game.Prefs.SetInt(Keys.PlayerFormation, 2);
        game.Prefs.SetInt(Keys.Player2Formation, 4);
        // nothing moves before the goal
        Assert.Equal(FormationManager.getPositionInFormation(0, 4), Unit(game, "PlayerUnit-5").transform.position);
        Score(game, +1);
        // The flag is cleared once play can restart, and by then the new line-up must be complete.
        Assert.True(game.RunUntil(() => !GlobalGameManager.goalHappened, 7f));
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(FormationManager.getPositionInFormation(2, i), Unit(game, "PlayerUnit-" + (i + 1)).transform.position);
            var p = FormationManager.getPositionInFormation(4, i);
            Assert.Equal(new Vec3(-p.X, p.Y, -0.5f), Unit(game, "Player2Unit-" + (i + 1)).transform.position);
        }
    }

    [Fact]
    public void After_each_goal_the_computer_takes_a_random_formation()
    {
        // A given seed makes the random choices repeatable from run to run.
        using var game = Start(0, seed: 3);
        var seen = new HashSet<int>();
        for (int goal = 0; goal < 6; goal++)
        {
            Score(game, goal % 2 == 0 ? +1 : -1);
            Assert.True(game.RunUntil(() => !GlobalGameManager.goalHappened, 7f));
            var units = OpponentAI.myTeam.Select(u => u.transform.position).ToArray();
            // Single throws unless exactly one formation matches all five units, so this also
            // proves that the side stands wholly in one formation and not between two.
            int formation = Enumerable.Range(0, 5).Single(f =>
                Enumerable.Range(0, 5).All(i =>
                {
                    var p = FormationManager.getPositionInFormation(f, i);
                    return units[i] == new Vec3(-p.X, p.Y, -0.5f);
                }));
            seen.Add(formation);
        }
        Assert.True(seen.Count >= 2, "Six goals gave the computer the same formation every time.");
    }
}
