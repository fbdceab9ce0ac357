namespace TableFootball.Tests.Match;

/// <summary>Flicks aimed with the keys or a gamepad: the same flick as a drag, the same rules, each side its own pad.</summary>
public sealed class KeyboardAimTests
{
    static KeyboardAim Aim(TestGame game) => game.Get<KeyboardAim>()!;

    static bool Shown(TestGame game, string name) => game.Find(name)!.GetComponent<Renderer>()!.enabled;

    static void Hold(TestGame game, KeyCode key, float seconds)
    {
        game.Engine.Input.SetKey(key, true);
        game.Seconds(seconds);
        game.Engine.Input.SetKey(key, false);
        game.Frames(1);
    }

    [Fact]
    public void A_keyboard_flick_is_the_drag_release_of_the_same_direction_and_length()
    {
        // the keys: the unit nearest the ball, the aim turned and strengthened, then Space
        string unitName;
        Vec3 offset, keyVelocity;
        float keyDistance, keyPower;
        using (var game = MatchKit.Start(mode: 0))
        {
            game.Key(KeyCode.Tab);
            var chosen = Aim(game).Chosen;
            Assert.NotNull(chosen);
            var ball = game.Find("Ball")!.transform.position;
            var units = GameObject.FindGameObjectsWithTag(Tags.Player);
            Assert.Equal(units.Min(u => Vec3.Distance(u.transform.position, ball)), Vec3.Distance(chosen!.transform.position, ball), 4);
            unitName = chosen.name;
            Hold(game, KeyCode.LeftArrow, 0.25f);
            Hold(game, KeyCode.UpArrow, 0.3f);
            // shown as a drag is: the arrow and the power ring
            Assert.True(Shown(game, "helperArrow-picture") && Shown(game, "shootCircle"));
            var helper = game.Find("mouseHelperBegin")!.transform.position;
            offset = new Vec3(helper.X, helper.Y, 0f) - chosen.transform.position with { Z = 0f };
            game.Key(KeyCode.Space);
            keyVelocity = chosen.GetComponent<Rigidbody>()!.velocity;
            keyDistance = MatchKit.LastLogged(game, "currentDistance: ");
            keyPower = MatchKit.LastLogged(game, "shoot power: ");
            Assert.False(Shown(game, "helperArrow-picture") || Shown(game, "shootCircle"));
        }

        // the pointer: the same unit dragged by the same offset and let go
        using (var game = MatchKit.Start(mode: 0))
        {
            var unit = MatchKit.Unit(game, unitName);
            MatchKit.Flick(game, unit, offset);
            game.Frames(1);
            Assert.Equal(keyDistance, MatchKit.LastLogged(game, "currentDistance: "), 3);
            Assert.Equal(keyPower, MatchKit.LastLogged(game, "shoot power: "), 3);
            var v = unit.GetComponent<Rigidbody>()!.velocity;
            Assert.True(Vec3.Distance(keyVelocity, v) < 1e-3f * Math.Max(1f, v.Length()), $"keys {keyVelocity}, pointer {v}");
        }
    }

    [Fact]
    public void An_aim_too_short_cancels_and_no_flick_goes_out_of_turn_or_in_a_pause()
    {
        using var game = MatchKit.Start(mode: 0);
        game.Key(KeyCode.Tab);
        Hold(game, KeyCode.DownArrow, 2f); // no length left: as a drag shorter than the least
        game.Key(KeyCode.Space);
        Assert.Equal(0, MatchKit.Count(game, "shoot power: "));
        Assert.Equal(0f, MatchKit.LastLogged(game, "currentDistance: "));
        Assert.True(playerController.canShoot);

        game.Key(KeyCode.P); // paused: nothing to aim, the keys are the pause panel's
        Assert.Null(Aim(game).Chosen);
        game.Key(KeyCode.Q);
        Assert.Null(Aim(game).Chosen);
        Assert.Equal("ResumeBtn", game.Get<KeyboardFocus>()!.Focused?.name);
        game.Key(KeyCode.Space);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, MatchKit.Count(game, "shoot power: "));

        game.Key(KeyCode.E);
        Assert.NotNull(Aim(game).Chosen);
        game.Key(KeyCode.Return);
        Assert.Equal(1, MatchKit.Count(game, "shoot power: "));
        // the flick let go of the keys: no button has the focus, and a second press only shows it
        var focus = game.Get<KeyboardFocus>()!;
        Assert.Null(focus.Focused);
        game.Key(KeyCode.Space);
        Assert.NotNull(focus.Focused);
        Assert.False(game.Get<FormationPanelControls>()!.panel!.activeSelf);
        // the computer's turn follows: no unit of this computer to aim
        Assert.True(game.RunUntil(() => GlobalGameManager.opponentsTurn, 5f));
        game.Key(KeyCode.Tab);
        game.Key(KeyCode.Space);
        Assert.Null(Aim(game).Chosen);
        Assert.Equal(1, MatchKit.Count(game, "shoot power: "));
    }

    [Fact]
    public void Tab_goes_round_the_side_s_units_from_the_nearest_to_the_ball_and_shift_tab_gives_the_keys_back()
    {
        using var game = MatchKit.Start(mode: 0);
        var ball = game.Find("Ball")!.transform.position;
        var byDistance = GameObject.FindGameObjectsWithTag(Tags.Player)
            .OrderBy(u => Vec3.DistanceSquared(u.transform.position, ball)).Select(u => u.name).ToList();
        var seen = new List<string>();
        for (int i = 0; i < byDistance.Count + 1; i++)
        {
            game.Key(KeyCode.Tab);
            seen.Add(Aim(game).Chosen!.name);
        }
        Assert.Equal(byDistance.Append(byDistance[0]), seen);
        game.Key(KeyCode.Q);
        Assert.Equal(byDistance[^1], Aim(game).Chosen!.name);

        game.Key(KeyCode.LeftShift, KeyCode.Tab);
        Assert.Null(Aim(game).Chosen);
        Assert.NotNull(game.Get<KeyboardFocus>()!.Focused); // on the match's buttons now
        Assert.NotNull(game.Find(KeyboardFocus.RingName));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void With_two_pads_each_side_plays_its_own_and_one_pad_plays_both(int pads)
    {
        using var game = MatchKit.Start(mode: 1);
        for (int p = 0; p < pads; p++) game.ConnectPad(p);
        int otherPad = pads == 2 ? 1 : 0;

        Assert.True(GlobalGameManager.playersTurn);
        game.Pad(PadButton.RightShoulder, otherPad);
        Assert.Equal(Tags.Player, Aim(game).Chosen!.tag);
        if (pads == 2)
        {
            game.Pad(PadButton.A, 1); // the second side's pad: not its turn
            Assert.Equal(0, MatchKit.Count(game, "shoot power: "));
        }
        game.Stick(new Vec2(0f, 0.8f), 0);
        game.Frames(2);
        game.Pad(PadButton.A, 0);
        game.Stick(Vec2.Zero, 0);
        Assert.Equal(1, MatchKit.Count(game, "shoot power: "));

        Assert.True(game.RunUntil(() => GlobalGameManager.opponentsTurn && playerController.canShoot, 6f), "The second side's turn never came.");
        game.Frames(2);
        var second = Aim(game).Chosen;
        Assert.Equal(Tags.Player2, second?.tag);
        if (pads == 2)
        {
            game.Pad(PadButton.A, 0); // now the first side's pad is the one out of turn
            Assert.Equal(1, MatchKit.Count(game, "shoot power: "));
        }
        game.Stick(new Vec2(0.7f, 0.1f), otherPad);
        game.Frames(2);
        game.Pad(PadButton.A, otherPad);
        Assert.Equal(2, MatchKit.Count(game, "shoot power: "));
        Assert.True(second!.GetComponent<Rigidbody>()!.velocity.X < 0f, "The stick pulled right: the flick goes left.");
    }
}
