/*
 * Drives the set-up screen through its buttons and checks the counters, labels, bars, stored keys
 * and scene changes that follow. A test starts a TestGame on the Config scene with chosen stored
 * values, taps, lets game time run, then reads the ConfigController or objects found by name.
 * Bought builds the stored shop items that decide which teams and formations the arrows stop at.
 * Delayed scene changes are checked from both sides, with one look shortly before they are due and
 * a bounded wait for them to happen.
 */
namespace TableFootball.Tests.Frontend;

public sealed class ConfigTests
{
    /// <summary>
    /// Gives each item the value 1, the one value that counts as bought. Repeating an item throws,
    /// as ToDictionary refuses duplicate keys.
    /// </summary>
    static Dictionary<string, int> Bought(params int[] items) => items.ToDictionary(Keys.ShopItem, _ => 1);

    /// <summary>Taps a button and waits until the screen takes taps again (the flag pulse included).</summary>
    static void TapAndSettle(TestGame game, string button)
    {
        game.Tap(button);
        game.Seconds(0.4f);
    }

    /// <summary>
    /// An unknown name throws, so a misspelt counter in Steps fails at once instead of comparing
    /// the wrong number.
    /// </summary>
    static int Counter(ConfigController c, string which) => which switch
    {
        "p1Team" => c.p1TeamCounter,
        "p2Team" => c.p2TeamCounter,
        "p1Formation" => c.p1FormationCounter,
        "p2Formation" => c.p2FormationCounter,
        "time" => c.timeCounter,
        _ => throw new ArgumentException(which),
    };

    /// <summary>
    /// Counters start at team 11, formation 0 and time 0. With nothing bought the arrows stop at
    /// teams 11 to 20 and formations 0 and 1. Pack 12 adds teams 4, 5, 6 and 8; packs 11 and 13
    /// together add 0 to 3, 7, 9 and 10. Item n from 1 to 3 opens formation n + 1, so with item 3
    /// alone the right arrow goes 0, 1, 4, 0.
    /// </summary>
    public static TheoryData<int[], string, string, int[]> Steps => new()
    {
        // bought, button, counter, values after each tap
        { new int[0], "p1-TBL", "p1Team", new[] { 20, 19, 18 } },
        { new int[0], "p1-TBR", "p1Team", new[] { 12, 13, 14, 15, 16, 17, 18, 19, 20, 11 } },
        { new int[0], "p2-TBL", "p2Team", new[] { 20, 19 } },
        { new int[0], "p2-TBR", "p2Team", new[] { 12 } },
        { new int[0], "p1-FBL", "p1Formation", new[] { 1, 0, 1 } },
        { new int[0], "p1-FBR", "p1Formation", new[] { 1, 0 } },
        { new int[0], "p2-FBR", "p2Formation", new[] { 1, 0 } },
        { new[] { 12 }, "p1-TBL", "p1Team", new[] { 8, 6, 5, 4, 20 } },
        { new[] { 12 }, "p2-TBR", "p2Team", new[] { 12, 13, 14, 15, 16, 17, 18, 19, 20, 4, 5, 6, 8, 11 } },
        { new[] { 11, 13 }, "p1-TBL", "p1Team", new[] { 10, 9, 7, 3, 2, 1, 0, 20 } },
        { new[] { 2 }, "p1-FBL", "p1Formation", new[] { 3, 1, 0 } },
        { new[] { 1, 2, 3 }, "p2-FBL", "p2Formation", new[] { 4, 3, 2, 1, 0 } },
        { new[] { 3 }, "p1-FBR", "p1Formation", new[] { 1, 4, 0 } },
        { new int[0], "durationBtnLeft", "time", new[] { 2, 1, 0 } },
        { new int[0], "durationBtnRight", "time", new[] { 1, 2, 0 } },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_arrows_wrap_round_and_skip_what_has_not_been_bought(int[] bought, string button, string counter, int[] expected)
    {
        using var game = TestGame.Start(SceneNames.Config, Bought(bought));
        var config = game.Get<ConfigController>()!;
        var seen = new List<int>();
        // Here the expected list only sets how many taps are made. The values are gathered and
        // compared as a whole, so a failure shows the path the counter took.
        foreach (var _ in expected)
        {
            TapAndSettle(game, button);
            seen.Add(Counter(config, counter));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_pack_counts_as_bought_only_when_its_key_holds_one()
    {
        // Were 2 or -1 taken as bought, the left arrows could land on a team of pack 11 or on
        // formation 2. With both refused they wrap from 11 to 20 and from 0 to 1.
        using var game = TestGame.Start(SceneNames.Config, new Dictionary<string, int> { [Keys.ShopItem(11)] = 2, [Keys.ShopItem(1)] = -1 });
        var config = game.Get<ConfigController>()!;
        TapAndSettle(game, "p1-TBL");
        TapAndSettle(game, "p1-FBL");
        Assert.Equal(20, config.p1TeamCounter);
        Assert.Equal(1, config.p1FormationCounter);
    }

    [Fact]
    public void A_team_arrow_changes_the_flag_name_and_bars_and_pulses_the_flag_just_after_the_arrow()
    {
        // Pack 12 alone leaves teams 10 and 9 closed, so one tap to the left goes from 11 straight
        // to 8.
        using var game = TestGame.Start(SceneNames.Config, Bought(12));
        var flag = game.Find("p1Team")!;
        var rest = flag.transform.localScale;

        game.Tap("p1-TBL"); // to team 8
        float tapped = game.Time;
        Assert.Same(Art.Flag(8), flag.GetComponent<Renderer>()!.material.mainTexture);
        Assert.Equal(Content.Flags.EnglishName(8), game.Find("p1-teamName-en")!.GetComponent<TextLabel>()!.text);
        // The power bar's x scale is the team's power out of ten, so 8/10 gives 0.8. The last
        // argument rounds to five decimals, since a float may miss the value slightly.
        Assert.Equal(0.8f, game.Find("p1-powerBar")!.transform.localScale.X, 5);
        Assert.Equal(0.3f, game.Find("p1-timeBar")!.transform.localScale.X, 5);
        Assert.Equal("8/10", game.Find("p1-power-value")!.GetComponent<TextLabel>()!.text);

        // This wait for the first change in scale has to come before the wait on IsPulsing, which
        // could otherwise be met before the pulse has begun.
        Assert.True(game.RunUntil(() => flag.transform.localScale != rest, maxSeconds: 0.2f));
        // The pulse is due 0.07 s after the tap; the extra two and a half frames allow for time
        // moving in whole frames.
        Assert.InRange(game.Time - tapped, 0.07f, 0.07f + 2.5f * game.FrameSeconds);
        Assert.True(game.RunUntil(() => !game.Get<ConfigController>()!.IsPulsing(flag), maxSeconds: 0.5f));
        Assert.Equal(rest, flag.transform.localScale);
        Assert.Same(Art.Flag(11), game.Find("p2Team")!.GetComponent<Renderer>()!.material.mainTexture); // the other side stays
    }

    [Fact]
    public void Every_visit_starts_at_team_eleven_formation_zero_and_three_minutes_with_bars_for_team_eleven()
    {
        // The stored flag 4 and time 2 differ from the defaults, so the test fails if the screen
        // reads an earlier visit's choices back into its counters.
        using var game = TestGame.Start(SceneNames.Config, new Dictionary<string, int> { [Keys.PlayerFlag] = 4, [Keys.GameTime] = 2 });
        var config = game.Get<ConfigController>()!;
        Assert.Equal((11, 11, 0, 0, 0), (config.p1TeamCounter, config.p2TeamCounter, config.p1FormationCounter, config.p2FormationCounter, config.timeCounter));
        foreach (var side in new[] { "p1", "p2" })
        {
            Assert.Equal(0.5f, game.Find(side + "-powerBar")!.transform.localScale.X, 5);
            Assert.Equal(0.6f, game.Find(side + "-timeBar")!.transform.localScale.X, 5);
            Assert.Equal("Saudi Arabia", game.Find(side + "-teamName-en")!.GetComponent<TextLabel>()!.text);
            Assert.Equal("Classic 2-2", game.Find(side + "-formationName-en")!.GetComponent<TextLabel>()!.text);
        }
        // The time counter is a choice, not a number of minutes: 0 stands for 3 minutes, 1 for 5
        // and 2 for 8.
        Assert.Equal("3 minutes", game.Find("gameTimeLabel")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void The_start_button_writes_the_seven_keys_in_order_in_the_frame_of_the_tap_then_opens_the_match()
    {
        // Item 1 opens formation 2, which the left arrow reaches from 0 by wrapping. The five
        // choices made here all differ from the defaults, so a value that was not carried over
        // would show.
        using var game = TestGame.Start(SceneNames.Config, Bought(1));
        TapAndSettle(game, "p1-TBR");          // 12
        TapAndSettle(game, "p1-FBL");          // 2
        TapAndSettle(game, "p2-TBL");          // 20
        TapAndSettle(game, "p2-FBR");          // 1
        TapAndSettle(game, "durationBtnLeft"); // 2
        // Taken after the arrow taps and just before the start tap. Except keeps the order of its
        // first list, so what remains is the keys the start tap added, in the order written. A key
        // already in the store would drop out and fail the comparison.
        var before = game.Prefs.All.Keys.ToList();

        game.Tap("Btn-Start");
        // The store keeps its keys in the order they were first written.
        Assert.Equal(new[]
        {
            Keys.PlayerFormation, Keys.PlayerFlag, Keys.Player2Formation, Keys.Player2Flag,
            Keys.OpponentFormation, Keys.OpponentFlag, Keys.GameTime,
        }, game.Prefs.All.Keys.Except(before));
        // Side two's choices, formation 1 and team 20, are stored twice: under the Player2 keys
        // and again under the Opponent keys.
        Assert.Equal((2, 12, 1, 20, 1, 20, 2), (game.Prefs.GetInt(Keys.PlayerFormation), game.Prefs.GetInt(Keys.PlayerFlag),
            game.Prefs.GetInt(Keys.Player2Formation), game.Prefs.GetInt(Keys.Player2Flag),
            game.Prefs.GetInt(Keys.OpponentFormation), game.Prefs.GetInt(Keys.OpponentFlag), game.Prefs.GetInt(Keys.GameTime)));

        // Still on the set-up at 0.45 s and gone within a further 0.1 s, which puts the delay at
        // about half a second. The keys were read above before this wait, so they can't depend on
        // the scene change.
        game.Seconds(0.45f);
        Assert.Equal(SceneNames.Config, game.ActiveScene);
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Game, maxSeconds: 0.1f));
    }

    [Fact]
    public void The_tournament_set_up_shows_side_one_only_and_starts_the_bracket_with_the_other_choices_at_their_defaults()
    {
        // No tournament level is stored, so the screen stays open instead of passing on to the
        // bracket. GameMode starts at 1 so that the last assertion can tell an untouched key from
        // one set to 0.
        using var game = TestGame.Start(SceneNames.Config, new Dictionary<string, int> { [Keys.IsTournament] = 1, [Keys.GameMode] = 1 });
        foreach (var hidden in new[] { "p2TeamSel", "p2FormationSel", "timeSel", "p2-TBL", "durationBtnLeft" })
            Assert.Null(game.Find(hidden));
        Assert.Equal(new Vec3(0f, 4.5f, -1f), game.Find("p1TeamSel")!.transform.position);
        Assert.Equal(new Vec3(0f, -4.3f, -1f), game.Find("p1FormationSel")!.transform.position);
        Assert.Equal(new Vec3(12.76f, -8.75f, -1f), game.Find("Btn-Start")!.transform.position);

        // Side one moves from 11 to 20, so the 11s read below are the defaults of the other two
        // flags and not copies of its choice.
        TapAndSettle(game, "p1-TBL");
        game.Tap("Btn-Start");
        Assert.Equal((20, 11, 11, 0, 0, 0), (game.Prefs.GetInt(Keys.PlayerFlag), game.Prefs.GetInt(Keys.Player2Flag),
            game.Prefs.GetInt(Keys.OpponentFlag), game.Prefs.GetInt(Keys.Player2Formation),
            game.Prefs.GetInt(Keys.OpponentFormation), game.Prefs.GetInt(Keys.GameTime)));
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Tournament, maxSeconds: 0.6f));
        Assert.Equal(1, game.Prefs.GetInt(Keys.GameMode)); // this screen leaves the way to play alone
    }

    /// <summary>
    /// The cases pass on when the tournament flag is 1 and the level is above 0. A tournament at
    /// level 0 still gets its set-up, and level 2 without the flag is ignored.
    /// </summary>
    [Theory]
    [InlineData(1, 1, SceneNames.Tournament)]
    [InlineData(1, 3, SceneNames.Tournament)]
    [InlineData(1, 0, SceneNames.Config)]
    [InlineData(0, 2, SceneNames.Config)]
    public void A_tournament_under_way_passes_straight_on_to_the_bracket_writing_nothing(int isTournament, int level, string lands)
    {
        var prefs = new Dictionary<string, int> { [Keys.IsTournament] = isTournament, [Keys.TournamentLevel] = level };
        using var game = TestGame.Start(SceneNames.Config, prefs);
        // The store as the set-up leaves it, before the bracket opens (which writes its own keys).
        if (lands == SceneNames.Tournament)
            Assert.Equal(prefs.OrderBy(p => p.Key), game.Prefs.All.OrderBy(p => p.Key));
        // One frame is enough for the move to the bracket. In the two cases that stay, the same
        // frame shows that the screen is not sent on.
        game.Frames(1);
        Assert.Equal(lands, game.ActiveScene);
    }

    /// <summary>
    /// Escape is checked with no time let by after the key, while the button's change must fall
    /// between 0.45 s and about 0.55 s. Each way starts its own game, since the first has already
    /// left the screen.
    /// </summary>
    [Fact]
    public void Escape_returns_to_the_menu_at_once_and_the_back_button_half_a_second_after_its_tap()
    {
        using (var game = TestGame.Start(SceneNames.Config))
        {
            game.Key(KeyCode.Escape);
            Assert.Equal(SceneNames.Menu, game.ActiveScene);
        }
        using (var game = TestGame.Start(SceneNames.Config))
        {
            game.Tap("Btn-Back");
            game.Seconds(0.45f);
            Assert.Equal(SceneNames.Config, game.ActiveScene);
            Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Menu, maxSeconds: 0.1f));
        }
    }

    [Fact]
    public void In_arabic_the_arabic_labels_show_with_exactly_the_one_match_length_label_chosen()
    {
        using var game = TestGame.Start(SceneNames.Config, arrange: () => pubR.language_option = 1);
        string[] lengths = { "arab_3_min", "arab_5_min", "arab_8_min" };
        // Relies on Find giving null for a label that is not showing. Comparing the whole list
        // catches a second label left on as well as a missing one.
        string[] Shown() => lengths.Where(n => game.Find(n) != null).ToArray();

        Assert.Equal(new[] { "arab_3_min" }, Shown());
        Assert.Null(game.Find("gameTimeLabel"));
        Assert.NotNull(game.Find("p1-teamName-ar"));
        Assert.Null(game.Find("p1-teamName-en"));
        Assert.Equal("السعودية", game.Find("p1-teamName-ar")!.GetComponent<TextLabel>()!.text);

        TapAndSettle(game, "durationBtnRight");
        Assert.Equal(new[] { "arab_5_min" }, Shown());
        // From choice 1 the two taps go to 0 and then wrap to 2, the eight-minute match.
        TapAndSettle(game, "durationBtnLeft");
        TapAndSettle(game, "durationBtnLeft");
        Assert.Equal(new[] { "arab_8_min" }, Shown());
    }

    [Fact]
    public void In_english_the_match_length_reads_from_its_label_and_no_arabic_length_shows()
    {
        using var game = TestGame.Start(SceneNames.Config);
        TapAndSettle(game, "durationBtnRight");
        Assert.Equal("5 minutes", game.Find("gameTimeLabel")!.GetComponent<TextLabel>()!.text);
        Assert.All(new[] { "arab_3_min", "arab_5_min", "arab_8_min" }, n => Assert.Null(game.Find(n)));
    }

    [Fact]
    public void The_shop_hint_shows_until_every_team_and_formation_has_been_bought()
    {
        // Pack 13 is the one item missing here: a single gap among the six keeps the hint up.
        using (var game = TestGame.Start(SceneNames.Config, Bought(1, 2, 3, 11, 12)))
            Assert.NotNull(game.Find("lockHint"));
        using (var game = TestGame.Start(SceneNames.Config, Bought(1, 2, 3, 11, 12, 13)))
            Assert.Null(game.Find("lockHint"));
    }

    [Fact]
    public void The_formation_sketch_puts_the_units_where_the_formation_stands_mirrored_for_side_two()
    {
        // Item 3 is the only one bought, so a single tap to the left wraps from formation 0
        // straight to 4 on either side.
        using var game = TestGame.Start(SceneNames.Config, Bought(3));
        TapAndSettle(game, "p1-FBL"); // formation 4: a diagonal towards positive y
        TapAndSettle(game, "p2-FBL");
        var s1 = game.Get<ConfigController>()!.p1Sketch!;
        var s2 = game.Get<ConfigController>()!.p2Sketch!;
        var x1 = s1.units.Select(u => u.transform.localPosition.X).ToArray();
        var x2 = s2.units.Select(u => u.transform.localPosition.X).ToArray();
        // Compared unit by unit, so side two must list its units in side one's order with x
        // negated. The equality can be exact because negating a float loses nothing.
        Assert.Equal(x1.Select(x => -x), x2);
        // Zip pairs each x with the next one and stops at the shorter list, so the last unit
        // starts no pair. Two units at the same x would fail.
        Assert.True(x1.Zip(x1.Skip(1)).All(p => p.First < p.Second)); // rearmost first, then further up the pitch
        // The rearmost unit is skipped, as it need not stand at a positive y.
        Assert.True(s1.units.Skip(1).All(u => u.transform.localPosition.Y > 0f));
    }
}
