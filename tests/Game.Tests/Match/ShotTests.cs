/*
 * Checks what a drag of the pointer on a unit does in the match scene: its strength, its
 * direction, the arrow and ring shown meanwhile, and the states in which it must do nothing.
 * Nearly every test starts a game with Start, where 1 selects two-player mode, and drags with
 * Flick or with Press, MoveTo and Release. Results are read from the static turn flags, the units'
 * bodies and the log, where a line beginning "shoot power: " stands for a shot. Only the power
 * rating test calls ShotForce directly, without a game.
 */
namespace TableFootball.Tests.Match;

using static MatchKit;

public class ShotTests
{
    /// <summary>
    /// Strength is 12 for each unit of drag: 0.75 gives 9 and 3 gives 36. A drag of 5 counts as 3,
    /// so it gives 36 again, while 0.74 falls just under the threshold and gives no shot.
    /// </summary>
    [Theory]
    [InlineData(0.74f, false, 0f)]
    [InlineData(0.75f, true, 9f)]
    [InlineData(3f, true, 36f)]
    [InlineData(5f, true, 36f)]
    public void A_drag_shorter_than_0_75_cancels_and_strength_grows_with_the_drag_up_to_3(float drag, bool shoots, float strength)
    {
        using var game = Start(1);
        var unit = Unit(game, "PlayerUnit-4");
        var controller = unit.GetComponent<playerController>()!;
        // Read before the flick, because the shot sets the unit moving and the arrow is measured
        // from where the unit stood.
        var at = unit.transform.position;
        Flick(game, unit, new Vec3(0f, -drag, 0f));

        Assert.Equal(shoots, game.Log.Any(l => l.StartsWith("shoot power: ", StringComparison.Ordinal)));
        // A cancelled drag must leave the turn usable, so canShoot turns false only when a shot
        // really went off.
        Assert.Equal(!shoots, playerController.canShoot);
        Assert.Equal(shoots, GlobalGameManager.shootHappened);
        Assert.False(GameObject.FindWithTag(Tags.HelperArrow)!.GetComponentInChildren<Renderer>()!.enabled);
        // A cancelled drag has no strength or arrow position to compare, so the 0 in the first row
        // is not checked.
        if (!shoots) return;
        Assert.Equal(strength, controller.pwr, 3);
        // the arrow stands where the last drag step put it: the pointer mirrored, at most 3 away
        var arrow = GameObject.FindWithTag(Tags.HelperArrow)!.transform.position;
        Assert.Equal(MathF.Min(drag, 3f), Vec2.Distance(new Vec2(arrow.X, arrow.Y), new Vec2(at.X, at.Y)), 3);
        Assert.Equal(-1.5f, arrow.Z);
    }

    /// <summary>
    /// The rows fit 36 × (1 + rating / 50). Rating 5 gives 39.6, which stays under 40 and is kept.
    /// Rating 6 gives 40.32, cut by 0.85 to 34.272, so it shoots weaker than rating 5. Rating 10
    /// gives 43.2, cut to 36.72.
    /// </summary>
    [Theory]
    [InlineData(5f, 39.6f)]
    [InlineData(6f, 34.272f)]
    [InlineData(10f, 36.72f)]
    public void A_full_drag_is_strengthened_by_the_power_rating_and_reduced_by_0_85_from_40_on(float rating, float expected)
    {
        var force = playerController.ShotForce(Vec3.UnitX, 36f, rating);
        Assert.Equal(expected, force.Length(), 3);
        Assert.True(force.X < 0f, "The flick goes away from the pointer.");
    }

    /// <summary>
    /// Both logged values are full-drag forces from the rating test above: 39.6 belongs to rating 5
    /// and 34.27 to rating 6. The second side is team 4 in both rows, so a change in the logged
    /// value can only come from the first side's team.
    /// </summary>
    [Theory]
    [InlineData(1, "shoot power: 39.6")]
    [InlineData(15, "shoot power: 34.27")]
    public void The_first_sides_team_sets_the_power_of_every_human_flick(int team, string logged)
    {
        using var game = Start(1, Prefs((Keys.PlayerFlag, team), (Keys.Player2Flag, 4)));
        var unit = Unit(game, "PlayerUnit-4");
        var body = unit.GetComponent<Rigidbody>()!;
        // A pull of 4 is over the limit of 3, so the strength before the rating is the full 36.
        Flick(game, unit, new Vec3(4f, 0f, 0f));
        Assert.StartsWith(logged, game.Log.Last(l => l.StartsWith("shoot power: ", StringComparison.Ordinal)));
        Assert.True(body.velocity.X < -20f, "The unit flies away from the pointer.");

        // the second side's flicks use the first side's team too
        game.Get<GlobalGameManager>()!.setNewRound(1);
        Flick(game, Unit(game, "Player2Unit-4"), new Vec3(4f, 0f, 0f));
        Assert.StartsWith(logged, game.Log.Last(l => l.StartsWith("shoot power: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each direction has length 1 (0.6² + 0.8² = 1), so multiplying by 3 gives a full drag. The
    /// expected sizes are therefore the same in all rows and only the direction changes.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(-0.6f, -0.8f)]
    public void The_arrow_points_where_the_unit_will_go_and_grows_with_the_ring(float dx, float dy)
    {
        using var game = Start(1);
        var unit = Unit(game, "PlayerUnit-4");
        var at = unit.transform.position;
        // The pointer is pressed and moved but not released, since arrow and ring have to be
        // checked during the drag: the arrow is hidden again once a flick is over.
        game.Press(at);
        game.MoveTo(at + new Vec3(dx, dy, 0f) * 3f);

        var arrow = GameObject.FindWithTag(Tags.HelperArrow)!;
        var ring = GameObject.FindWithTag(Tags.ShootCircle)!;
        Assert.True(arrow.GetComponentInChildren<Renderer>()!.enabled);
        Assert.True(ring.GetComponent<Renderer>()!.enabled);
        // the picture points along its −x axis: that must be the flick's direction
        var pointsTo = -arrow.transform.right;
        Assert.Equal(-dx, pointsTo.X, 3);
        Assert.Equal(-dy, pointsTo.Y, 3);
        Assert.Equal(3.91f, arrow.transform.localScale.X, 2);
        Assert.Equal(9.72f, ring.transform.localScale.X, 2);
        Assert.Equal(at + new Vec3(0f, 0f, 0.05f), ring.transform.position);
        game.Release();
    }

    [Fact]
    public void In_two_player_mode_only_the_side_in_turn_can_flick_and_the_second_side_reports_itself()
    {
        using var game = Start(1);
        var other = Unit(game, "Player2Unit-4");
        var arrow = GameObject.FindWithTag(Tags.HelperArrow)!.GetComponentInChildren<Renderer>()!;
        game.Press(other.transform.position);
        game.MoveTo(other.transform.position + new Vec3(-3f, 0f, 0f));
        // Checked while the pointer is still down, because after the release a hidden arrow would
        // prove nothing.
        Assert.False(arrow.enabled);
        game.Release();
        Assert.DoesNotContain(game.Log, l => l.StartsWith("shoot power: ", StringComparison.Ordinal));
        // The ignored drag on the other side's unit must not use up the turn of the first side.
        Assert.True(playerController.canShoot);

        // Passing 1 hands the turn to the second side, so the same unit and the same drag now have
        // to work.
        game.Get<GlobalGameManager>()!.setNewRound(1);
        Flick(game, other, new Vec3(-3f, 0f, 0f));
        Assert.Contains(game.Log, l => l.StartsWith("shoot power: ", StringComparison.Ordinal));
        Assert.True(other.GetComponent<Rigidbody>()!.velocity.X > 20f);
        // the routine reported "Player_2": the next turn is the first side's
        Assert.True(game.RunUntil(() => GlobalGameManager.playersTurn, 4f));
        Assert.Equal(1, GlobalGameManager.round);
    }

    [Fact]
    public void A_second_flick_in_the_same_turn_does_nothing()
    {
        using var game = Start(1);
        Flick(game, Unit(game, "PlayerUnit-2"), new Vec3(0f, -3f, 0f));
        var second = Unit(game, "PlayerUnit-3");
        // Taken after the first flick, so that only the second one could account for a move.
        var before = second.transform.position;
        Flick(game, second, new Vec3(0f, -3f, 0f));
        Assert.Equal(1, Count(game, "shoot power: "));
        // Half a second gives a wrongly applied force time to show in the position.
        game.Seconds(0.5f);
        Assert.Equal(before, second.transform.position);
    }

    [Fact]
    public void No_unit_can_be_flicked_once_the_match_is_finished()
    {
        using var game = Start(1);
        // The clock is cut to 0.1 s and 0.2 s are played, which takes the match past its end.
        EndClockIn(0.1f);
        game.Seconds(0.2f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.True(playerController.canShoot); // the turn flags keep their values after the end

        // canShoot is still true here, so the refusal has to come from the finished match and not
        // from the turn flags.
        var unit = Unit(game, "PlayerUnit-4");
        var before = unit.transform.position;
        Flick(game, unit, new Vec3(3f, 0f, 0f));
        game.Seconds(0.5f);
        Assert.Equal(0, Count(game, "shoot power: "));
        Assert.Equal(before, unit.transform.position);
        Assert.False(GameObject.FindWithTag(Tags.HelperArrow)!.GetComponentInChildren<Renderer>()!.enabled);
    }

    [Fact]
    public void During_a_goal_sequence_no_ring_shows_and_no_unit_can_be_flicked()
    {
        using var game = Start(1);
        var unit = Unit(game, "PlayerUnit-4");
        var ring = unit.GetComponent<playerController>()!.selectionCircle!.GetComponent<Renderer>()!;
        // The ring has to be on beforehand, or finding it off during the goal sequence would say
        // nothing.
        Assert.True(ring.enabled);
        // a goal scored by the second side: the first side is in turn throughout and after
        Score(game, -1);
        // One frame lets the unit react to the goal before its ring is read; the same is done
        // after the sequence.
        game.Frames(1);
        Assert.False(ring.enabled);
        Flick(game, unit, new Vec3(3f, 0f, 0f));
        Assert.Equal(0, Count(game, "shoot power: "));
        Assert.True(game.RunUntil(() => !GlobalGameManager.goalHappened, 7f));
        game.Frames(1);
        Assert.True(ring.enabled);
    }
}
