/*
 * Checks the timing of a match: the match clock, each side's shoot time and its bar, the passing
 * of the turn, the start whistle and the crowd, and the defaults used for missing or out-of-range
 * stored settings. Tests start a match from stored keys, advance game time with Seconds or
 * RunUntil, then read the manager's labels and static flags, the log and the recorded sounds.
 * Those that measure from the very start pass settle: 0f, so that no time has gone by before the
 * first check.
 */
namespace TableFootball.Tests.Match;

using static MatchKit;

public class TurnCycleTests
{
    [Fact]
    public void Kick_off_of_a_300_s_match_reads_05_00_gives_the_first_side_the_turn_and_whistles_after_1_5_s()
    {
        using var game = Start(1, Prefs((Keys.GameTime, 1)), settle: 0f);
        var manager = game.Get<GlobalGameManager>()!;
        Assert.Equal("05 : 00", manager.timeText!.text);
        Assert.True(GlobalGameManager.playersTurn);
        Assert.False(GlobalGameManager.opponentsTurn);

        // 1.4 s and then 0.2 s put one check on each side of the whistle at 1.5 s. At 1.6 s just
        // one whole second has gone, hence 04 : 59.
        game.Seconds(1.4f);
        Assert.Equal(0, Played(game, Art.StartWhistle));
        game.Seconds(0.2f);
        var whistle = Assert.Single(game.Sounds, s => s.clip == Art.StartWhistle.name);
        Assert.InRange(whistle.time, 1.5f, 1.55f);
        Assert.Equal("04 : 59", manager.timeText.text);
    }

    [Fact]
    public void A_first_run_without_stored_keys_plays_the_computer_for_180_s_with_teams_and_formations_0()
    {
        // Started without any stored keys, so each value checked below is a default.
        using var game = TestGame.Start(SceneNames.Game);
        var manager = game.Get<GlobalGameManager>()!;
        Assert.Equal(0, GlobalGameManager.gameMode);
        Assert.Equal("03 : 00", manager.timeText!.text);
        Assert.Contains("P1 shoot time: 20 // P2 shoot time: 20", game.Log);

        // The units take about a second to line up, so their positions are read only after 1.1 s.
        game.Seconds(1.1f);
        // One line comes from each of the five units of the first side.
        Assert.Equal(5, game.Log.Count(l => l == "My Team: 0"));
        for (int i = 0; i < 5; i++)
        {
            var unit = Unit(game, "PlayerUnit-" + (i + 1));
            // Unit names count from 1 and formation places from 0: PlayerUnit-1 stands at place 0.
            Assert.Equal(FormationManager.getPositionInFormation(0, i), unit.transform.position);
            Assert.Same(Art.FlagDisc(0), unit.GetComponent<Renderer>()!.material.mainTexture);
            var cpu = Unit(game, "Opponent-Player-" + (i + 1));
            Assert.Same(Art.FlagDisc(1), cpu.GetComponent<Renderer>()!.material.mainTexture);
        }
        // Against the computer the units named Opponent-Player take the field, and none tagged for
        // a second human may be left.
        Assert.Empty(GameObject.FindGameObjectsWithTag(Tags.Player2));
        Assert.Equal("02 : 59", manager.timeText.text);
    }

    [Fact]
    public void A_time_rating_of_9_gives_a_24_s_clock_then_the_turn_passes_with_both_bars_full_and_comes_back()
    {
        // team 7 has time rating 9, team 4 time rating 3
        using var game = Start(1, Prefs((Keys.PlayerFlag, 7), (Keys.Player2Flag, 4)), settle: 0f);
        var manager = game.Get<GlobalGameManager>()!;
        // Both times fit 15 s plus the time rating: 15 + 9 = 24 and 15 + 3 = 18.
        Assert.Equal(24f, manager.p1ShootTime);
        Assert.Equal(18f, manager.p2ShootTime);
        float start = game.Time;

        // 12 of 24 s leave the bar of the side in turn at half, while the waiting side's bar must
        // not have moved at all.
        game.Seconds(12f);
        Assert.InRange(BarLength(manager, 1), 0.49f, 0.51f);
        Assert.Equal(1f, BarLength(manager, 2));

        // 12 s are left of the turn, so a limit of 13 s leaves one to spare.
        Assert.True(game.RunUntil(() => GlobalGameManager.opponentsTurn, 13f));
        Assert.InRange(game.Time - start, 23.95f, 24.1f);
        Assert.False(GlobalGameManager.playersTurn);
        Assert.Equal((1f, 1f), (BarLength(manager, 1), BarLength(manager, 2)));

        // Measured afresh, so that the second side's 18 s are checked on their own.
        start = game.Time;
        Assert.True(game.RunUntil(() => GlobalGameManager.playersTurn, 19f));
        Assert.InRange(game.Time - start, 17.95f, 18.1f);
    }

    [Fact]
    public void After_a_shot_the_shooters_bar_stands_still_until_the_turn_passes_3_5_s_later()
    {
        using var game = Start(1);
        // Two seconds of the turn are used up first, so that a bar standing still differs from a
        // full one.
        game.Seconds(2f);
        var manager = game.Get<GlobalGameManager>()!;
        Flick(game, Unit(game, "PlayerUnit-1"), new Vec3(0f, -2f, 0f));
        float shotAt = game.Time;
        float frozen = BarLength(manager, 1);
        Assert.True(GlobalGameManager.shootHappened);

        game.Seconds(3f);
        // Compared exactly: the slightest further shrinking after the shot would show.
        Assert.Equal(frozen, BarLength(manager, 1));
        Assert.True(GlobalGameManager.playersTurn);

        // With the 3 s already played this allows 4 s after the shot, enough for the turn to pass
        // at 3.5 s.
        Assert.True(game.RunUntil(() => GlobalGameManager.opponentsTurn, 1f));
        Assert.InRange(game.Time - shotAt, 3.45f, 3.6f);
        Assert.Equal(1f, BarLength(manager, 1));
        Assert.False(GlobalGameManager.shootHappened);
    }

    /// <summary>
    /// setNewRound(1) gives the turn to the second side in both modes. The mode decides only
    /// whether playerController.canShoot comes on as well; OpponentAI.opponentCanShoot is true
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void In_the_second_sides_turn_only_two_player_mode_lets_the_humans_shoot(int mode, bool canShoot)
    {
        using var game = Start(mode);
        game.Get<GlobalGameManager>()!.setNewRound(1);
        Assert.True(GlobalGameManager.opponentsTurn);
        Assert.Equal(canShoot, playerController.canShoot);
        Assert.True(OpponentAI.opponentCanShoot);
    }

    [Fact]
    public void Out_of_range_stored_values_give_the_default_ratings_the_default_formation_and_the_default_clock()
    {
        // Length 7, teams 40 and -1 and formation 9 are out of range. Formation 2 of the second
        // side is valid and must still be used, which the last check shows by the place of that
        // side's second unit.
        using var game = TestGame.Start(SceneNames.Game, Prefs(
            (Keys.GameMode, 1), (Keys.GameTime, 7), (Keys.PlayerFlag, 40), (Keys.Player2Flag, -1),
            (Keys.PlayerFormation, 9), (Keys.Player2Formation, 2)),
            arrange: () => GlobalGameManager.gameTimer = 123f); // left by an earlier match of this run
        var manager = game.Get<GlobalGameManager>()!;
        // A leftover 123 s would read 02 : 03, so this shows that the earlier match's timer is not
        // taken over.
        Assert.Equal("03 : 00", manager.timeText!.text);
        // 18 s is the time that goes with rating 3, so a team outside the list plays with that
        // rating.
        Assert.Contains("P1 shoot time: 18 // P2 shoot time: 18", game.Log);

        // formation 9 lines the side up in formation 0
        var lineUp = game.Get<PlayerAI>()!;
        // The formation is in place once canChangeFormation is true; reading positions earlier
        // would catch the units on their way.
        Assert.True(game.RunUntil(() => lineUp.canChangeFormation, 1.2f));
        for (int i = 0; i < PlayerAI.playerTeam.Length; i++)
            Assert.Equal(FormationManager.getPositionInFormation(0, i), PlayerAI.playerTeam[i].transform.position);
        // teams outside the list keep the units' own pictures
        Assert.Same(Art.FlagDisc(0), PlayerAI.playerTeam[0].GetComponent<Renderer>()!.material.mainTexture);
        Assert.Same(Art.FlagDisc(1), PlayerAI.player2Team[0].GetComponent<Renderer>()!.material.mainTexture);
        Assert.Equal(new Vec3(11f, 2.75f, -0.5f), PlayerAI.player2Team[1].transform.position);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_stored_length_the_set_up_never_writes_plays_the_default_three_minutes_in_a_fresh_process(int stored)
    {
        // Unlike the test above, nothing is put into gameTimer beforehand, so the three minutes
        // cannot come from an earlier match.
        using var game = TestGame.Start(SceneNames.Game, Prefs((Keys.GameTime, stored)));
        // Two seconds of play also show that the clock runs and that the match does not end at
        // once, as it would with a length of zero.
        game.Seconds(2f);
        Assert.False(GlobalGameManager.gameIsFinished);
        Assert.Equal("02 : 58", game.Get<GlobalGameManager>()!.timeText!.text);
    }

    [Fact]
    public void Crowd_chants_come_every_15_to_34_s_one_at_a_time_and_go_on_after_the_end()
    {
        using var game = Start(1, settle: 0f);
        // The match ends after about 60 of the 150 s played, so a chant later than 70 s proves
        // that the crowd goes on after the end.
        MatchKit.EndClockIn(60f);
        game.Seconds(150f);
        Assert.True(GlobalGameManager.gameIsFinished);
        var chants = game.Sounds.Where(s => s.clip.StartsWith("crowd-chant-", StringComparison.Ordinal)).Select(s => s.time).ToList();
        Assert.InRange(chants[0], 0f, 0.05f);
        // The extra 0.1 s allows for a chant starting on the first frame after its time is up.
        for (int i = 1; i < chants.Count; i++) Assert.InRange(chants[i] - chants[i - 1], 15f, 34.1f);
        Assert.Contains(chants, t => t > 70f);
    }
}
