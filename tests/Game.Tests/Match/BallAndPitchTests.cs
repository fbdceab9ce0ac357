/*
 * Plays short matches in a simulated game to check how the ball, units, boards, posts and nets
 * behave. Each test starts its own game through MatchKit, takes units off the pitch where they
 * would get in the way, then sets a body moving by a flick or by writing its velocity. It steps
 * frames or waits with RunUntil, whose result says whether the condition came true within the
 * given seconds. Scores and turns are read from static fields of GlobalGameManager, so they must
 * be read while the test's own game is running.
 */
namespace TableFootball.Tests.Match;

using static MatchKit;

public class BallAndPitchTests
{
    const float PitchLength = 2f * MatchPhysics.HalfLength;

    /// <summary>Leaves only the named unit and the ball on the pitch.</summary>
    static void ClearPitch(string keep)
    {
        // Both teams are searched, so a name that matches no unit, such as "none", empties the
        // pitch of units. The ball is in neither list and stays.
        foreach (var u in PlayerAI.playerTeam.Concat(PlayerAI.player2Team))
            if (u.name != keep) u.SetActive(false);
    }

    /// <summary>
    /// The flick is a drag: pulling 4 units towards negative x sends the unit towards positive x.
    /// The unit counts as stopped below 0.05 units a second, and its distance is taken as a share
    /// of the pitch length. The last check, y still 4.25 to three decimals, shows that it ran
    /// straight and touched nothing on the way.
    /// </summary>
    [Fact]
    public void A_full_power_flick_carries_a_unit_about_two_thirds_of_the_pitch()
    {
        using var game = Start(1);
        ClearPitch("PlayerUnit-2");
        var unit = Unit(game, "PlayerUnit-2"); // (−10, 4.25): the ball's row is far below
        float from = unit.transform.position.X;
        Flick(game, unit, new Vec3(-4f, 0f, 0f));
        Assert.True(game.RunUntil(() => unit.GetComponent<Rigidbody>()!.velocity.Length() < 0.05f, 8f));
        float travelled = unit.transform.position.X - from;
        Assert.InRange(travelled / PitchLength, 0.6f, 0.75f);
        Assert.Equal(4.25f, unit.transform.position.Y, 3);
    }

    [Fact]
    public void A_clean_full_power_hit_sends_the_ball_the_length_of_the_pitch()
    {
        using var game = Start(1);
        ClearPitch("PlayerUnit-1");
        var unit = Unit(game, "PlayerUnit-1"); // (−15, −0.75)
        var ball = game.Find("Ball")!;
        // The ball waits 2.5 units in front of the unit, on the centre line, so that the hit
        // drives it towards the goal at positive x.
        ball.transform.position = new Vec3(-12.5f, MatchPhysics.CentreY, -0.5f);
        game.Frames(1);
        Flick(game, unit, new Vec3(-4f, 0f, 0f));
        // Starts at the lowest float so that the first sample replaces it. It serves only the
        // failure message, which tells how far the ball came.
        float furthest = float.MinValue;
        // The result of RunUntil is dropped on purpose: the assertion below reads the same flag
        // and can add the distance to its message.
        game.RunUntil(() =>
        {
            furthest = MathF.Max(furthest, ball.transform.position.X);
            return GlobalGameManager.goalHappened;
        }, 5f);
        Assert.True(GlobalGameManager.goalHappened, $"The ball stopped at x = {furthest}.");
        Assert.Equal(1, GlobalGameManager.playerGoals);
    }

    [Fact]
    public void At_full_power_nothing_passes_through_a_board_a_post_or_a_net()
    {
        using var game = Start(1);
        var ball = game.Find("Ball")!;
        var ballBody = ball.GetComponent<Rigidbody>()!;
        var unit = Unit(game, "PlayerUnit-3");
        var unitBody = unit.GetComponent<Rigidbody>()!;
        ClearPitch("PlayerUnit-3");
        // The limits are the back of the goals in x and the boards in y. A body inside a net is
        // therefore still within bounds.
        float xLimit = MatchPhysics.HalfLength + MatchPhysics.GoalDepth;
        float yLimit = MatchPhysics.HalfWidth;
        // aim at the posts, the corners, the nets and the boards from near and far, faster than any flick
        var targets = new List<Vec2>();
        // Two ends with six heights each give 12 targets, and the two on the long boards below
        // make 14. With three shots at each, 42 shots are played in one game.
        foreach (int end in new[] { -1, 1 })
        {
            foreach (float dy in new[] { -3.5f, 3.5f, -7.6f, 7.6f, 0f, 2f })
                targets.Add(new Vec2(end * MatchPhysics.HalfLength, MatchPhysics.CentreY + dy));
        }
        targets.Add(new Vec2(0f, MatchPhysics.CentreY + 7.6f));
        targets.Add(new Vec2(6f, MatchPhysics.CentreY - 7.6f));
        foreach (var target in targets)
            foreach (var (body, from) in new[] { (ballBody, new Vec2(0f, -0.75f)), (unitBody, new Vec2(-6f, 2f)), (ballBody, new Vec2(12f, 4f)) })
            {
                body.transform.position = new Vec3(from, -0.5f);
                // Normalizing first gives each shot the same speed of 60, however far the target
                // is from the starting point.
                body.velocity = new Vec3(Vec2.Normalize(target - from) * 60f, 0f);
                for (int f = 0; f < 90; f++)
                {
                    // The position is checked after each frame and not just at the end, so a body
                    // that slips out and comes back is caught too.
                    game.Frames(1);
                    var p = body.transform.position;
                    Assert.True(MathF.Abs(p.X) < xLimit && MathF.Abs(p.Y - MatchPhysics.CentreY) < yLimit,
                        $"{body.name} from {from} towards {target} escaped to {p}.");
                }
                // Stops the body before the next shot, which may use the other one; otherwise it
                // would still be moving while that one flies.
                body.velocity = Vec3.Zero;
            }
    }

    [Fact]
    public void The_ball_rebounds_off_boards_and_posts_and_the_post_sounds_once_while_it_rings()
    {
        using var game = Start(1);
        ClearPitch("none");
        var ball = game.Find("Ball")!;
        var body = ball.GetComponent<Rigidbody>()!;
        body.velocity = new Vec3(0f, 20f, 0f);
        Assert.True(game.RunUntil(() => body.velocity.Y < 0f, 2f), "No rebound off the top board.");
        // At least a quarter of the speed of 20 must survive the way up and the bounce, so a ball
        // that merely trickles back fails.
        Assert.True(body.velocity.Y < -5f);

        // straight at the upper post of the goal at positive x, twice in quick succession
        for (int i = 0; i < 2; i++)
        {
            ball.transform.position = new Vec3(12f, MatchPhysics.CentreY + MatchPhysics.GoalMouthHalf, -0.5f);
            body.velocity = new Vec3(25f, 0f, 0f);
            Assert.True(game.RunUntil(() => body.velocity.X < 0f, 1f), "No rebound off the post.");
            // Three frames let the ball get clear of the post, yet bring the second hit soon
            // enough to fall within the sound of the first. Two hits must then count as one
            // PostHit.
            game.Frames(3);
        }
        Assert.Equal(1, Played(game, Art.PostHit));
        Assert.False(GlobalGameManager.goalHappened);
    }

    /// <summary>
    /// The first two rows sit on either side of the threshold: 0.49 gets the stopping drag, while
    /// exactly 0.5 still counts as rolling.
    /// </summary>
    [Theory]
    [InlineData(0.49f, MatchPhysics.BallStoppingDrag)]
    [InlineData(0.5f, MatchPhysics.BallRollingDrag)]
    [InlineData(12f, MatchPhysics.BallRollingDrag)]
    public void The_ball_rolls_with_drag_0_9_and_stops_with_drag_2_below_half_a_unit_a_second(float speed, float drag)
    {
        using var game = Start(1);
        var ball = game.Find("Ball")!.GetComponent<BallManager>()!;
        var body = ball.GetComponent<Rigidbody>()!;
        body.velocity = new Vec3(speed, 0f, 0f);
        // Called directly, with no frame in between, so that the speed it sees is exactly the one
        // set above.
        ball.manageBallFriction();
        Assert.Equal(drag, body.drag);
    }

    [Fact]
    public void A_ball_knocked_off_the_plane_is_back_on_it_at_the_end_of_the_frame()
    {
        using var game = Start(1);
        var ball = game.Find("Ball")!;
        // after the per-frame steps: a routine that lifts the ball, then the frame ends
        game.Get<GlobalGameManager>()!.StartCoroutine(Lift(ball));
        game.Frames(1);
        Assert.Equal(-0.5f, ball.transform.position.Z);

        static IEnumerator Lift(GameObject ball)
        {
            // Puts the lift off until the routine is resumed within the next frame. The ball is
            // then at z = −3 late in that frame, and the check for −0.5 passes only if something
            // later in the same frame puts it back.
            yield return null;
            ball.transform.position = ball.transform.position with { Z = -3f };
        }
    }

    [Fact]
    public void Units_knock_when_they_strike_the_ball_and_the_computers_rings_show_only_in_its_turns()
    {
        using var game = Start(0);
        var ball = game.Find("Ball")!;
        var unit = Unit(game, "PlayerUnit-4");
        // The ball lies 2 units to the right of the unit, and the drag to the left sends the unit
        // right into it.
        ball.transform.position = unit.transform.position + new Vec3(2f, 0f, 0f);
        game.Frames(1);
        Flick(game, unit, new Vec3(-3f, 0f, 0f));
        Assert.True(game.RunUntil(() => Played(game, Art.Kick) > 0, 1f));

        var ring = Unit(game, "Opponent-Player-1").GetComponent<OpponentUnitController>()!.selectionCircle!.GetComponent<Renderer>()!;
        Assert.False(ring.enabled);
        Assert.True(game.RunUntil(() => GlobalGameManager.opponentsTurn, 4f));
        // The turn flag can change before the ring has been updated for it, so one more frame runs
        // before the ring is read. The same holds after the goal below.
        game.Frames(1);
        Assert.True(ring.enabled);
        Score(game, +1);
        game.Frames(1);
        Assert.False(ring.enabled);
    }
}
