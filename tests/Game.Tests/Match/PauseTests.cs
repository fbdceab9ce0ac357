/*
 * Checks pausing, resuming, restarting and leaving a match, and what each does to time, sound and
 * the static match state. A pause sets Time.timeScale and AudioListener.volume to 0, and every way
 * out must bring both back to 1, since both are global and outlive a scene change. Restarts are
 * recognised by the log, which runs on across scenes: "P1 shoot time: " appears once per start, so
 * a count of 2 means one restart. The second class repeats the pause with a player's own volume
 * setting.
 */
namespace TableFootball.Tests.Match;

using static MatchKit;

public class PauseTests
{
    /// <summary>
    /// Any name other than "PauseBtn" and "P" presses Escape.
    /// </summary>
    static void Pause(TestGame game, string how)
    {
        if (how == "PauseBtn") game.Tap("PauseBtn");
        else game.Key(how == "P" ? KeyCode.P : KeyCode.Escape);
    }

    /// <summary>
    /// The pairs mix the controls on purpose: the pause button and the P key both work as toggles,
    /// and a pause made one way can be ended another way.
    /// </summary>
    [Theory]
    [InlineData("PauseBtn", "ResumeBtn")]
    [InlineData("P", "PauseBtn")]
    [InlineData("Escape", "P")]
    public void A_pause_freezes_clock_routines_and_physics_and_mutes_until_resumed(string pauseWith, string resumeWith)
    {
        using var game = Start(1);
        var manager = game.Get<GlobalGameManager>()!;
        var pause = game.Get<PauseManager>()!;
        var unit = Unit(game, "PlayerUnit-2");
        // The unit is still in flight when the pause comes, so physics has something to freeze.
        Flick(game, unit, new Vec3(0f, -3f, 0f)); // flies up; the turn would pass 3.5 s later

        Pause(game, pauseWith);
        float pausedAt = game.Time;
        Assert.Equal(PauseManager.Page.PAUSE, pause.currentPage);
        Assert.Contains("Game in Paused...", game.Log);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(pause.pausePlane!.activeSelf);
        // Clock text, unit position and time bar are noted here and compared after ten seconds.
        // That is far longer than the 3.5 s left before the turn passes, so a routine still
        // running would be noticed.
        string clock = manager.timeText!.text;
        var at = unit.transform.position;
        var bar = BarLength(manager, 2);

        game.Seconds(10f);
        Assert.Equal(clock, manager.timeText.text);
        Assert.Equal(at, unit.transform.position);
        Assert.True(GlobalGameManager.playersTurn);
        Assert.Equal(bar, BarLength(manager, 2));
        Assert.Equal(pausedAt, game.Time); // scaled time stood still

        if (resumeWith == "P") game.Key(KeyCode.P);
        else game.Tap(resumeWith);
        Assert.Equal(PauseManager.Page.PLAY, pause.currentPage);
        Assert.Contains("Unpause", game.Log);
        Assert.Equal((1f, 1f), (Time.timeScale, AudioListener.volume));
        Assert.False(pause.pausePlane.activeSelf);
        // The wait for the turn goes on from where it stopped, so the rest of the 3.5 s must be
        // enough. The unit has flown on by then too.
        Assert.True(game.RunUntil(() => GlobalGameManager.opponentsTurn, 3.6f));
        Assert.NotEqual(at, unit.transform.position);
    }

    [Fact]
    public void A_drag_let_go_while_the_game_is_paused_flicks_nothing()
    {
        using var game = Start(1);
        var unit = Unit(game, "PlayerUnit-3");
        var at = unit.transform.position;
        game.Press(at);
        game.MoveTo(at + new Vec3(0f, 3f, 0f));
        // The pause falls between press and release. The drag must be dropped, not kept for later:
        // a second after resuming there is still no shot, and the player may still shoot.
        game.Get<PauseManager>()!.PauseGame();
        game.Release();
        game.Get<PauseManager>()!.UnPauseGame();
        game.Seconds(1f);
        Assert.Equal(0, Count(game, "shoot power: "));
        Assert.Equal(at, unit.transform.position);
        Assert.True(playerController.canShoot);
    }

    [Fact]
    public void Leaving_a_paused_match_for_the_menu_arrives_at_full_speed_with_sound()
    {
        using var game = Start(1);
        game.Tap("PauseBtn");
        game.Tap("MenuBtn");
        game.Frames(1);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
        Assert.Equal((1f, 1f), (Time.timeScale, AudioListener.volume));
        // One second of running must move the scaled clock by one second, which shows that time
        // really flows in the menu and not just that the scale reads 1.
        float t = game.Time;
        game.Seconds(1f);
        Assert.Equal(1f, game.Time - t, 2);
    }

    [Fact]
    public void Leaving_a_match_that_was_never_paused_does_not_stop_the_clock_on_the_way()
    {
        using var game = Start(1);
        // The match ends without a pause, so the menu button is reached through the end panel.
        EndClockIn(0.1f);
        game.Seconds(0.2f);
        game.Tap("MenuBtn"); // the end panel's
        // Looked at straight after the tap, before the next frame, so a stop of the clock on the
        // way out would be caught.
        Assert.Equal(1f, Time.timeScale);
        game.Frames(1);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(SceneNames.Game)]
    [InlineData(SceneNames.Penalty)]
    public void RestartBtn_starts_the_same_scene_afresh(string scene)
    {
        using var game = Start(0, scene: scene);
        // The goal leaves a score and a raised goalHappened flag behind. Both are static and
        // survive a scene load unless the new start clears them.
        Score(game, +1);
        game.Tap("PauseBtn");
        game.Tap("RestartBtn");
        game.Frames(1);
        Assert.Equal(scene, game.ActiveScene);
        Assert.Equal((0, 0), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
        Assert.False(GlobalGameManager.goalHappened);
        Assert.Equal((1f, 1f), (Time.timeScale, AudioListener.volume));
        Assert.Equal(2, Count(game, "P1 shoot time: "));
        // The shoot-out keeps its round and results in static members of its own, which must start
        // over as well.
        if (scene == SceneNames.Penalty)
        {
            Assert.Equal(1, PenaltyController.penaltyRound);
            Assert.Empty(PenaltyController.p1ResultArray);
        }
    }

    [Fact]
    public void The_R_key_while_paused_reloads_the_match_with_full_volume()
    {
        using var game = Start(1);
        game.Key(KeyCode.P);
        // Confirms the mute first, so that full volume after the reload means it was restored.
        Assert.Equal(0f, AudioListener.volume);
        game.Key(KeyCode.R);
        Assert.Equal(SceneNames.Game, game.ActiveScene);
        Assert.Equal(2, Count(game, "P1 shoot time: "));
        Assert.Equal((1f, 1f), (Time.timeScale, AudioListener.volume));
        Assert.False(game.Get<PauseManager>()!.pausePlane!.activeSelf);
    }

    [Fact]
    public void After_a_tournament_match_the_continue_button_goes_back_to_the_tournament()
    {
        using var game = Start(0, Prefs((Keys.IsTournament, 1)));
        GlobalGameManager.playerGoals = 1;
        EndClockIn(0.1f);
        game.Seconds(0.2f);
        game.Tap("ContinueTournamentBtn");
        game.Frames(1);
        Assert.Equal(SceneNames.Tournament, game.ActiveScene);
    }

    [Fact]
    public void A_tournament_match_whose_result_has_been_reported_cannot_be_played_again()
    {
        // A replay would report the result twice: level 3 instead of 2, and 60 money instead of
        // 30.
        using var game = Start(0, Prefs((Keys.IsTournament, 1), (Keys.TournamentLevel, 1), (Keys.PlayerMoney, 0)));
        GlobalGameManager.playerGoals = 1;
        EndClockIn(0.1f);
        game.Seconds(0.2f);
        Assert.Equal(2, game.Prefs.GetInt(Keys.TournamentLevel));
        Assert.Null(game.Find("RestartBtn")); // the end panel offers the bracket, not a replay
        game.Key(KeyCode.R);
        // Opens the pause menu after the match has ended, because its panel has a restart button
        // where the end panel has none.
        game.Key(KeyCode.P); // the pause menu's restart is refused too
        game.Tap("RestartBtn");
        game.Seconds(1f);
        Assert.True(GlobalGameManager.gameIsFinished);
        // Still a single start in the log, so neither the key nor the button reloaded the scene.
        Assert.Equal(1, Count(game, "P1 shoot time: "));
        Assert.Equal(2, game.Prefs.GetInt(Keys.TournamentLevel));
        Assert.Equal(30, game.Prefs.GetInt(Keys.PlayerMoney));
    }

    [Fact]
    public void The_end_panel_restarts_the_match_and_a_tap_on_anything_else_does_nothing()
    {
        using var game = Start(1);
        EndClockIn(0.1f);
        game.Seconds(0.2f);
        game.Tap("gameStatusPlane-veil"); // the panel's backdrop takes taps but is no button
        // Pressing and releasing on something that is not a button must neither change the scene
        // nor open the pause page.
        game.Press(new Vec3(0f, 9.1f, -0.5f)); // the clock: no button
        game.Release();
        Assert.Equal(SceneNames.Game, game.ActiveScene);
        Assert.Equal(PauseManager.Page.PLAY, game.Get<PauseManager>()!.currentPage);
        game.Tap("RestartBtn");
        game.Frames(1);
        Assert.False(GlobalGameManager.gameIsFinished);
        Assert.Equal(2, Count(game, "P1 shoot time: "));
    }
}

/// <summary>
/// The output level is the pause's 0 or 1 scaled by the stored percentage, so with 40 stored,
/// resuming gives 1 × 0.4 and not full volume.
/// </summary>
public class PauseAtPlayerVolumeTests
{
    [Fact]
    public void Pausing_mutes_and_resuming_gives_back_the_players_volume_of_40_percent()
    {
        using var game = MatchKit.Start(1, new Dictionary<string, int> { [DesktopSettings.VolumeKey] = 40 });
        Assert.Equal(0.4f, game.Engine.Audio.OutputVolume, 3);

        game.Tap("PauseBtn");
        Assert.Equal(0f, game.Engine.Audio.OutputVolume);
        game.Tap("ResumeBtn");
        Assert.Equal((1f, 0.4f), (AudioListener.volume, game.Engine.Audio.OutputVolume), new VolumeComparer());

        // the keys and leaving a paused match come back to the same level
        game.Key(KeyCode.P);
        Assert.Equal(0f, game.Engine.Audio.OutputVolume);
        game.Key(KeyCode.P);
        Assert.Equal(0.4f, game.Engine.Audio.OutputVolume, 3);
        game.Tap("PauseBtn");
        // Leaves from a paused state, so the level has to come back without a resume.
        game.Tap("MenuBtn");
        Assert.Equal(0.4f, game.Engine.Audio.OutputVolume, 3);
        Assert.Equal(40, game.Prefs.GetInt(DesktopSettings.VolumeKey)); // the pause never touches the stored setting
    }

    /// <summary>
    /// Compares both volumes with a tolerance of 0.0001, since they are floats. The constant hash
    /// keeps the rule that equal values have equal hashes, which rounding could break for close
    /// values.
    /// </summary>
    sealed class VolumeComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        public int GetHashCode((float, float) v) => 0;
    }
}
