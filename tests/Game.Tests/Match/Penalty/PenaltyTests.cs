/*
 * Plays the penalty shoot-out: ten alternating kicks at one goal, with the units swapping between
 * kicker and keeper after each kick. Kick drives most tests; it waits for a side's turn, gets a
 * shot taken, and then places the ball itself so that the outcome is certain. PenaltyController
 * records each kick in p1ResultArray or p2ResultArray, lights the matching lamp and counts the
 * round. Other tests cover the timing of the change of sides, the glides, the keeper's moves and
 * the clock. Turn, shot and goal flags are static in GlobalGameManager and tell the tests when the
 * next step may begin.
 */
namespace TableFootball.Tests.Match.Penalty;

using static MatchKit;

public class PenaltyTests
{
    /// <summary>
    /// Mode 0 in the penalty scene, with no settling time, so that tests can measure from the first
    /// frame.
    /// </summary>
    static TestGame StartShootOut(IDictionary<string, int>? prefs = null, int seed = 7) =>
        Start(0, prefs, seed, SceneNames.Penalty, settle: 0f);

    /// <summary>
    /// Both are looked up afresh at each use, so they follow the teams of the game now running.
    /// </summary>
    static GameObject Taker => PlayerAI.playerTeam[0];
    static GameObject Computer => OpponentAI.myTeam[0];

    /// <summary>
    /// The turn flag alone is not enough: the last shot and goal must be cleared as well, or a kick
    /// could start while the previous one is still being settled.
    /// </summary>
    static bool ReadyFor(bool firstSide) =>
        !GlobalGameManager.shootHappened && !GlobalGameManager.goalHappened &&
        (firstSide ? GlobalGameManager.playersTurn : GlobalGameManager.opponentsTurn);

    /// <summary>
    /// One kick with a chosen outcome: the human flicks its taker away from the ball, the computer
    /// shoots on its own; then the ball is put in the goal, or stopped short of it.
    /// </summary>
    static void Kick(TestGame game, bool firstSide, bool scores)
    {
        // Eight seconds leave room for the previous kick to be recorded and for the sides to
        // change.
        Assert.True(game.RunUntil(() => ReadyFor(firstSide), 8f), "The kick's turn did not come.");
        if (firstSide)
        {
            game.Seconds(1.1f); // the taker reaches its spot
            Flick(game, Taker, new Vec3(3f, 0f, 0f));
        }
        // The computer may take up to about 6 s before it kicks, so the limit has to lie above
        // that.
        Assert.True(game.RunUntil(() => GlobalGameManager.shootHappened, 7f), "No kick was taken.");
        var ball = game.Find("Ball")!;
        var body = ball.GetComponent<Rigidbody>()!;
        if (scores)
        {
            int goals = GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals;
            // Both sides kick at the goal at positive x, so the same spot serves for either.
            // Watching the sum of the goals makes the check work for both.
            ball.transform.position = new Vec3(16.2f, -0.75f, -0.5f);
            body.velocity = new Vec3(8f, 0f, 0f);
            Assert.True(game.RunUntil(() => GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals > goals, 2f));
        }
        else
        {
            // Away from the goal and at rest, the ball cannot score, so the kick is settled as a
            // miss when its time is up.
            ball.transform.position = new Vec3(5f, 5f, -0.5f);
            body.velocity = Vec3.Zero;
        }
    }

    static Texture? Look(GameObject light) => light.GetComponent<Renderer>()!.material.mainTexture;

    [Fact]
    public void Ten_alternating_kicks_light_their_rows_and_3_2_wins_the_shoot_out_and_pays()
    {
        using var game = StartShootOut(Prefs((Keys.PlayerMoney, 100)));
        var penalty = game.Get<PenaltyController>()!;
        // Light(null) is the look of a lamp whose kick has not been taken.
        Assert.All(penalty.player1Lights.Concat(penalty.player2Lights), l => Assert.Same(Art.Light(null), Look(l)));
        Assert.Contains("Penalty Round: 1", game.Log);

        // Three goals for the first side and two for the second, in mixed order, so that a lamp or
        // result stored at the wrong place shows.
        bool[] first = { true, false, true, true, false };
        bool[] second = { false, true, false, true, false };
        for (int k = 0; k < 5; k++)
        {
            Kick(game, true, first[k]);
            // The result is recorded some time after the kick itself, so the lamps are looked at
            // only once the list has grown. The second side's lamp must still be unlit then.
            Assert.True(game.RunUntil(() => PenaltyController.p1ResultArray.Count == k + 1, 4f));
            Assert.Same(Art.Light(first[k]), Look(penalty.player1Lights[k]));
            Assert.Same(Art.Light(null), Look(penalty.player2Lights[k]));
            Kick(game, false, second[k]);
            Assert.True(game.RunUntil(() => PenaltyController.p2ResultArray.Count == k + 1, 4f));
            Assert.Same(Art.Light(second[k]), Look(penalty.player2Lights[k]));
        }
        // The round counts single kicks, not pairs: it starts at 1 and ten kicks bring it to 11.
        Assert.Equal(11, PenaltyController.penaltyRound);
        Assert.Equal(new[] { 1, 0, 1, 1, 0 }, PenaltyController.p1ResultArray);
        Assert.Equal(new[] { 0, 1, 0, 1, 0 }, PenaltyController.p2ResultArray);
        Assert.True(game.RunUntil(() => GlobalGameManager.gameIsFinished, 1f));
        Assert.Contains("Player 1 is the winner!!", game.Log);
        Assert.Equal(130, game.Prefs.GetInt(Keys.PlayerMoney));
        Assert.Equal((3, 2), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
        Assert.Equal("90 : 00", game.Get<GlobalGameManager>()!.timeText!.text);
    }

    [Fact]
    public void A_2_2_shoot_out_is_a_draw_with_no_further_kicks()
    {
        using var game = StartShootOut(Prefs((Keys.PlayerMoney, 100)));
        bool[] first = { true, true, false, false, false };
        bool[] second = { false, false, true, true, false };
        for (int k = 0; k < 5; k++)
        {
            Kick(game, true, first[k]);
            Kick(game, false, second[k]);
        }
        Assert.True(game.RunUntil(() => GlobalGameManager.gameIsFinished, 5f));
        var manager = game.Get<GlobalGameManager>()!;
        Assert.Contains("(Single Player) We have a Draw!", game.Log);
        Assert.Same(Art.ResultPicture(4), manager.statusTextureObject!.GetComponent<Renderer>()!.material.mainTexture);
        // Longer than the computer's longest wait plus the time to settle a kick, so an extra kick
        // would show up in the results or the log.
        game.Seconds(12f);
        Assert.Equal(SceneNames.Penalty, game.ActiveScene);
        Assert.Equal(100, game.Prefs.GetInt(Keys.PlayerMoney));
        Assert.Equal(5, PenaltyController.p1ResultArray.Count);
        Assert.Equal(5, PenaltyController.p2ResultArray.Count);
        // The counter stands at 11 after ten kicks, so round 12 would be the first sign of one
        // more.
        Assert.DoesNotContain(game.Log, l => l == "Penalty Round: 12");
    }

    [Fact]
    public void The_units_take_the_spots_each_kick_and_a_goal_counts_only_for_the_side_in_turn()
    {
        using var game = StartShootOut();
        game.Seconds(1.1f);
        Assert.Equal(new Vec3(0f, -1f, -0.5f), Taker.transform.position);
        // Only x is compared for the keeper, because its moves change its height but not its line.
        Assert.Equal(13f, Computer.transform.position.X);
        // Both trigger volumes are fetched now, as a disabled one can still be examined later. The
        // enabled one decides which side a goal counts for, so it must change with the turn.
        var opponentVolume = GameObject.FindWithTag(Tags.OpponentGoalTrigger)!.GetComponent<Collider>()!;
        var playerVolume = GameObject.FindWithTag(Tags.PlayerGoalTrigger)!.GetComponent<Collider>()!;
        Assert.True(opponentVolume.enabled);
        Assert.False(playerVolume.enabled);

        Kick(game, true, scores: false);
        // A missed kick returns without running further, so this is the moment of the shot.
        float kickedAt = game.Time;
        // 3 s after the kick the miss is recorded, the ball goes back and both units walk to the swapped spots
        Assert.True(game.RunUntil(() => PenaltyController.p1ResultArray.Count == 1, 4f));
        Assert.InRange(game.Time - kickedAt, 2.95f, 3.1f);
        Assert.Equal(GlobalGameManager.penaltyKickBallPosition, game.Find("Ball")!.transform.position);
        Assert.True(game.RunUntil(() => GlobalGameManager.opponentsTurn, 1f));
        // Half a second after the miss is recorded the turn passes, 3.5 s after the kick.
        Assert.InRange(game.Time - kickedAt, 3.45f, 3.6f);
        game.Seconds(1.1f);
        Assert.Equal(new Vec3(0f, -1f, -0.5f), Computer.transform.position);
        Assert.Equal(13f, Taker.transform.position.X);
        Assert.False(opponentVolume.enabled);
        Assert.True(playerVolume.enabled);
        // The ball was put back on its spot, and its trail has to be on again for the next kick.
        Assert.True(game.Find("Ball")!.GetComponent<TrailRenderer>()!.enabled);

        // the computer kicks 3.5 to 6 s into its turn, with a length of 38
        float turnAt = kickedAt + 3.5f;
        Assert.True(game.RunUntil(() => GlobalGameManager.shootHappened, 6f));
        Assert.InRange(game.Time - turnAt, 3.5f, 6.1f);
        Assert.Equal("Opponent-Player-1 shot the ball with a power of 38", game.Log.Last(l => l.Contains(" shot the ball", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_a_miss_both_units_glide_to_the_swapped_spots_and_the_new_keeper_arrives_on_its_line()
    {
        // Keeper moves must be going on before the sides change; one left running would pull
        // against the glide and show as a jump below.
        using var game = StartShootOut();
        game.Seconds(3.2f); // the computer's keeper has begun a move
        Kick(game, true, scores: false);
        Assert.True(game.RunUntil(() => PenaltyController.p1ResultArray.Count == 1, 4f));

        // The glides start in this frame: from here on each unit may move no more per frame than
        // its eased glide does (at most 1.5 × the distance × the frame's share of a second).
        var units = new[] { Taker, Computer };
        var from = units.Select(u => u.transform.position).ToArray();
        // The taker becomes keeper at x 13 and the computer's unit comes to the kicking spot at x
        // 0.
        var to = new[] { 13f, 0f };
        var last = units.Select(u => u.transform.position.X).ToArray();
        // 75 frames at 60 a second are 1.25 s, a little more than the glide of 1 s.
        for (int f = 0; f < 75; f++)
        {
            game.Frames(1);
            for (int i = 0; i < units.Length; i++)
            {
                float x = units[i].transform.position.X;
                // For the computer's way from 13 to 0 this allows 1.5 × 13 / 60 = 0.325 per frame,
                // plus 0.001 for rounding.
                float step = 1.5f * MathF.Abs(to[i] - from[i].X) * game.FrameSeconds + 1e-3f;
                Assert.True(MathF.Abs(x - last[i]) <= step,
                    $"{units[i].name} jumped from x {last[i]} to {x} in frame {f + 1} of the glide.");
                // Each frame is measured against the one before, so a single jump cannot hide in a
                // correct end position.
                last[i] = x;
            }
        }
        Assert.Equal(13f, Taker.transform.position.X);
        Assert.Equal(new Vec3(0f, -1f, -0.5f), Computer.transform.position);
    }

    /// <summary>
    /// The target lies on the other side of the centre from the keeper: from 1.5 it is between -4
    /// and 0, from -0.2 between 0 and 4. Exactly 0 is treated like a position above the centre.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -4f, 0f)]
    [InlineData(-0.2f, 0f, 4f)]
    [InlineData(0f, -4f, 0f)]
    public void A_keeper_moves_across_the_centre_of_the_goal_at_most_4_from_it(float y, float low, float high)
    {
        using var game = StartShootOut();
        var keeper = Computer.GetComponent<GoalKeeperController>()!;
        var seen = new List<float>();
        // Targets are random, so 200 draws test the limits, and a spread above 3 out of the
        // possible 4 shows that they really vary.
        for (int i = 0; i < 200; i++)
        {
            var d = keeper.getNewDestination(new Vec3(9f, y, -0.5f));
            Assert.Equal((13f, -0.5f), (d.X, d.Z));
            Assert.InRange(d.Y, low, high);
            seen.Add(d.Y);
        }
        Assert.True(seen.Max() - seen.Min() > 3f, "The keeper's targets hardly vary.");
    }

    [Fact]
    public void The_keeper_first_moves_after_its_start_delay_and_starts_no_move_during_a_goal()
    {
        using var game = StartShootOut();
        game.Seconds(1.1f);
        // Both units carry the keeper script, but only the one in goal has its flag set.
        Assert.True(Computer.GetComponent<GoalKeeperController>()!.isGoalkeeper);
        Assert.False(Taker.GetComponent<GoalKeeperController>()!.isGoalkeeper);
        var parked = Computer.transform.position;
        // Still parked at 2.9 s and moving by 3.2 s, so the first move starts about 3 s in.
        game.Seconds(1.8f); // 2.9 s in
        Assert.Equal(parked, Computer.transform.position);
        game.Seconds(0.3f);
        Assert.NotEqual(parked.Y, Computer.transform.position.Y);
        Assert.InRange(Computer.transform.position.Y, -4f, 4f);

        Kick(game, true, scores: true);
        var keeper = Computer.GetComponent<GoalKeeperController>()!;
        game.Seconds(1f); // a move under way completes
        Assert.True(GlobalGameManager.goalHappened);
        // A move under way may finish after the goal, and canMove being true again shows that it
        // has. From here the height must stay the same while goalHappened holds.
        Assert.True(keeper.canMove);
        var still = Computer.transform.position;
        game.Seconds(1.5f);
        Assert.Equal(still.Y, Computer.transform.position.Y);
    }

    [Fact]
    public void The_clock_reads_90_00_throughout_and_never_ends_the_shoot_out()
    {
        using var game = StartShootOut();
        var manager = game.Get<GlobalGameManager>()!;
        // Four minutes in all, with the text checked after each, so a clock that ran down slowly
        // would be seen.
        for (int i = 0; i < 4; i++)
        {
            game.Seconds(60f);
            Assert.Equal("90 : 00", manager.timeText!.text);
        }
        Assert.False(GlobalGameManager.gameIsFinished);
        Assert.True(GlobalGameManager.playersTurn); // no shot clock: the first kick waits for the player
    }
}
