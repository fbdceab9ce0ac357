/*
 * Checks the panel on which a side picks its formation during a match: opening and closing it, the
 * tick on the chosen button, what is stored, and when the choice takes effect. Tests tap objects
 * by name and then read the preferences, the log and the scene. The side that opened the panel is
 * kept in the static IngameFormation.formationChangeRequestID, which decides the key a tap writes
 * to. Buttons are numbered from 1 and stored formations from 0, so "BtnFormation-04" stands for
 * the stored value 3.
 */
namespace TableFootball.Tests.Match;

using static MatchKit;

public class FormationPanelTests
{
    static GameObject Tick(TestGame game) => game.Get<IngameFormation>()!.tickGo!;
    static bool TickShown(TestGame game) => Tick(game).GetComponentInChildren<Renderer>()!.enabled;

    /// <summary>
    /// The two sides start with different values, 3 and 4, so a mix-up of their keys would show.
    /// The tick first sits on button 04 for the stored 3, then moves to button 02, which stores 1
    /// and leaves the other side's 4 alone. The last check makes sure that none of these taps also
    /// flicked a unit.
    /// </summary>
    [Fact]
    public void The_first_side_opens_its_panel_on_its_stored_formation_and_a_tap_stores_another_under_its_key_only()
    {
        using var game = Start(1, Prefs((Keys.PlayerFormation, 3), (Keys.Player2Formation, 4)));
        Assert.Null(game.Find("formationPanel"));
        game.Tap(FormationPanelControls.FirstSideButton);
        Assert.NotNull(game.Find("formationPanel"));
        Assert.Equal(1, IngameFormation.formationChangeRequestID);
        Assert.Contains("formationChangeRequestID: 1", game.Log);
        Assert.Contains("player1FormationID: 3 | player2FormationID: 4", game.Log);
        Assert.True(TickShown(game));
        Assert.Equal(game.Find("BtnFormation-04")!.transform.position + new Vec3(0f, 0f, -1f), Tick(game).transform.position);

        game.Tap("BtnFormation-02");
        Assert.Equal(game.Find("BtnFormation-02")!.transform.position + new Vec3(0f, 0f, -1f), Tick(game).transform.position);
        Assert.Equal(1, game.Prefs.GetInt(Keys.PlayerFormation));
        Assert.Equal(4, game.Prefs.GetInt(Keys.Player2Formation));
        Assert.Contains("New formation setting has been saved for Player 1 | Formation ID: 1", game.Log);
        Assert.Equal("(Player 1)", game.Find("formationPanel-side")!.GetComponent<TextLabel>()!.text);
        Assert.DoesNotContain(game.Log, l => l.StartsWith("shoot power: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_second_side_stores_under_its_own_key_and_the_panel_pauses_nothing()
    {
        // No preferences are given, so the check that the first side's key is absent proves that
        // nothing was written to it.
        using var game = Start(1);
        string clock = game.Get<GlobalGameManager>()!.timeText!.text;
        game.Tap(FormationPanelControls.SecondSideButton);
        Assert.Equal(2, IngameFormation.formationChangeRequestID);
        game.Tap("BtnFormation-05");
        game.Frames(1);
        Assert.Equal(4, game.Prefs.GetInt(Keys.Player2Formation));
        Assert.False(game.Prefs.HasKey(Keys.PlayerFormation));
        Assert.Equal("(Player 2)", game.Find("formationPanel-side")!.GetComponent<TextLabel>()!.text);
        // Long enough for the shown match time to change while the panel is still open.
        game.Seconds(1.5f);
        Assert.Equal(1f, Time.timeScale);
        Assert.NotEqual(clock, game.Get<GlobalGameManager>()!.timeText!.text);

        // the same button again closes it; so does the panel's own
        game.Tap(FormationPanelControls.SecondSideButton);
        Assert.Null(game.Find("formationPanel"));
        game.Tap(FormationPanelControls.FirstSideButton);
        game.Tap(FormationPanelControls.CloseButton);
        Assert.Null(game.Find("formationPanel"));
    }

    [Fact]
    public void With_no_side_requested_the_tick_stays_put_and_taps_store_nothing()
    {
        using var game = Start(1, Prefs((Keys.PlayerFormation, 2)));
        // The panel is taken from its controls because Find returns null while it is hidden.
        // Activating it directly skips the side buttons, so no side has been requested and the
        // label reads "(Player 0)".
        var panel = game.Get<FormationPanelControls>()!.panel!;
        panel.SetActive(true);
        game.Frames(1);
        Assert.False(TickShown(game));
        Assert.Equal("(Player 0)", game.Find("formationPanel-side")!.GetComponent<TextLabel>()!.text);
        game.Tap("BtnFormation-01");
        // The tap still shows the tick and logs a save for player 0. The log line is thus no proof
        // of storing; the two preference checks below are.
        Assert.True(TickShown(game));
        Assert.Contains("New formation setting has been saved for Player 0 | Formation ID: 0", game.Log);
        Assert.Equal(2, game.Prefs.GetInt(Keys.PlayerFormation));
        Assert.False(game.Prefs.HasKey(Keys.Player2Formation));
    }

    /// <summary>
    /// Plays one touch phase by phase: neither its beginning nor three frames of holding may store
    /// anything, and the release stores 2 for button 03. The position is converted to screen
    /// coordinates because touches are given in those.
    /// </summary>
    [Fact]
    public void Only_the_end_of_a_touch_on_a_button_counts()
    {
        using var game = Start(1);
        game.Tap(FormationPanelControls.FirstSideButton);
        var button = TestGame.PointOn(game.Find("BtnFormation-03")!);
        var screen = Camera.main!.WorldToScreenPoint(button);
        var at = new Vec2(screen.X, screen.Y);
        game.Touches(new Touch(0, at, TouchPhase.Began));
        game.Frames(1);
        game.Touches(new Touch(0, at, TouchPhase.Stationary));
        game.Frames(3);
        Assert.False(game.Prefs.HasKey(Keys.PlayerFormation));
        game.Touches(new Touch(0, at, TouchPhase.Ended));
        game.Frames(1);
        Assert.Equal(2, game.Prefs.GetInt(Keys.PlayerFormation));

        // The release on the panel's back must leave the stored 2 as it was.
        game.Tap("formationPanel-back"); // the panel, not a button
        Assert.Equal(2, game.Prefs.GetInt(Keys.PlayerFormation));
    }

    /// <summary>
    /// Mode 0 has a computer opponent, so only the first side gets a button; mode 1 has two human
    /// sides and gets both. The penalty scene gets none, even in a mode that has a human side.
    /// </summary>
    [Theory]
    [InlineData(0, SceneNames.Game, true, false)]
    [InlineData(1, SceneNames.Game, true, true)]
    [InlineData(0, SceneNames.Penalty, false, false)]
    public void Only_the_human_sides_of_the_mode_have_a_formation_button(int mode, string scene, bool first, bool second)
    {
        using var game = Start(mode, scene: scene);
        Assert.Equal(first, game.Find(FormationPanelControls.FirstSideButton) != null);
        Assert.Equal(second, game.Find(FormationPanelControls.SecondSideButton) != null);
    }

    [Fact]
    public void A_formation_chosen_on_the_panel_is_used_from_the_next_goal_on()
    {
        using var game = Start(0);
        game.Tap(FormationPanelControls.FirstSideButton);
        game.Tap("BtnFormation-04");
        game.Tap(FormationPanelControls.CloseButton);
        // Two seconds of play after the choice must not move anyone: PlayerUnit-2 still stands at
        // its place in formation 0. The second argument counts units from 0, so that unit has
        // index 1.
        game.Seconds(2f);
        Assert.Equal(FormationManager.getPositionInFormation(0, 1), Unit(game, "PlayerUnit-2").transform.position);
        Score(game, -1);
        // Waits for the end of the goal sequence, when the units are set out again. The limit of 7
        // seconds leaves room for its 5.75.
        Assert.True(game.RunUntil(() => !GlobalGameManager.goalHappened, 7f));
        // All five units must stand exactly on their places in formation 3, the value behind
        // button 04.
        for (int i = 0; i < 5; i++)
            Assert.Equal(FormationManager.getPositionInFormation(3, i), Unit(game, "PlayerUnit-" + (i + 1)).transform.position);
    }
}
