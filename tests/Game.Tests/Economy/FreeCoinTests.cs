/*
 * Tests the free coin gift: when it is offered, what a tap pays, and how its stored time behaves
 * with odd clocks and damaged values. A test starts in an empty scene, sets the game's UTC time
 * and only then loads the gift scene, because the offer is decided as that scene opens. Results
 * are read from the stored keys lastPlayTime and PlayerMoney, from the log, and from whether the
 * button exists. Opening the scene again goes through the empty scene, with the clock changed in
 * between.
 */
namespace TableFootball.Tests.Economy;

public class FreeCoinTests
{
    const string GiftScene = "GiftTest";
    static readonly DateTime Now = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);
    /// <summary>
    /// The gift's clock is Unix time less 28800 seconds, or eight hours; for Now that is
    /// 1773451800, which still fits an int.
    /// </summary>
    static readonly int Reading = (int)(new DateTimeOffset(Now).ToUnixTimeSeconds() - 28800);

    static void Scenes(Engine engine)
    {
        GameScenes.Register(engine);
        engine.RegisterScene("Empty", () => SceneKit.MainCamera());
        engine.RegisterScene(GiftScene, () =>
        {
            SceneKit.MainCamera();
            ShopKit.FreeCoinsButton(new Vec3(0f, 0f, -1f));
        });
    }

    /// <summary>The gift's screen opened at <see cref="Now"/> with the given keys stored.</summary>
    static TestGame OpenGift(Dictionary<string, int>? prefs = null)
    {
        var game = TestGame.Start("Empty", prefs, scenes: Scenes);
        game.Utc = Now;
        game.Engine.LoadScene(GiftScene);
        // One frame lets the newly loaded scene run before a test looks for the button or reads
        // the log.
        game.Frames(1);
        return game;
    }

    static void TapGift(TestGame game) => game.Tap(FreeCoinController.ButtonName);

    [Fact]
    public void First_visit_offers_the_gift_which_pays_ten_and_reloads_the_screen_without_it()
    {
        using var game = OpenGift();
        // Compares the whole log, so any additional line written while opening the screen fails
        // the test.
        Assert.Equal(new[] { "Global System Time is: " + Reading, "Initial Timestamp saved..." }, game.Log);
        Assert.Equal(Reading, game.Prefs.GetInt("lastPlayTime"));
        var gift = game.Find(FreeCoinController.ButtonName)!;
        Assert.Equal("10 koin percuma setiap 3 jam!", gift.GetComponent<TextLabel>()!.text);

        // Waits past the first second, during which the button ignores taps.
        game.Seconds(1.1f);
        TapGift(game);
        Assert.Equal(10, game.Prefs.GetInt("PlayerMoney"));
        TapGift(game);                          // taken once only
        Assert.Equal(10, game.Prefs.GetInt("PlayerMoney"));

        // Opening the screen already stored the time, so after the reload the interval has only
        // just begun and no button appears.
        game.Seconds(1f);
        Assert.Null(game.Find(FreeCoinController.ButtonName));
        Assert.Equal("No prize available. come back later!", game.Log[^1]);
    }

    [Fact]
    public void The_gift_takes_no_tap_in_its_first_second()
    {
        using var game = OpenGift();
        game.Seconds(0.5f);
        TapGift(game);
        Assert.False(game.Prefs.HasKey("PlayerMoney"));
        // The two halves add up to one second on top of the frame run by OpenGift, so this tap
        // falls just after the limit.
        game.Seconds(0.5f);
        TapGift(game);
        Assert.Equal(10, game.Prefs.GetInt("PlayerMoney"));
    }

    [Theory]
    [InlineData(10799L, false)]
    [InlineData(10800L, true)]
    [InlineData(86400L, true)]
    [InlineData(4_000_000_000L, true)]      // a damaged reading far in the past must not wrap round into the future
    public void The_gift_is_due_three_hours_after_the_last_offer(long secondsSinceOffer, bool due)
    {
        // The subtraction is done in long and then clamped. For 4,000,000,000 it gives
        // -2226548200, stored as int.MinValue. The age is then 3920935448 seconds, which would
        // turn negative in 32 bits and make the offer look as if it lay ahead.
        int stored = (int)Math.Clamp(Reading - secondsSinceOffer, int.MinValue, int.MaxValue);
        using var game = OpenGift(new Dictionary<string, int> { ["lastPlayTime"] = stored });
        Assert.Equal(due, game.Find(FreeCoinController.ButtonName) != null);
        Assert.Equal(due ? "Wow, welcome back. You won something!" : "No prize available. come back later!", game.Log[^1]);
        // An offer moves the stored time to now, while a refusal leaves it alone; otherwise each
        // visit would postpone the gift.
        Assert.Equal(due ? Reading : stored, game.Prefs.GetInt("lastPlayTime"));
    }

    [Theory]
    [InlineData(60)]                        // the clock was set forward for a while, then back
    [InlineData(10801)]
    [InlineData(int.MaxValue)]              // a damaged file: until 2038
    public void A_reading_later_than_now_is_replaced_by_now_and_the_next_gift_comes_three_hours_later(int ahead)
    {
        // Adding in long lets the int.MaxValue case stop at the limit instead of overflowing
        // before it is stored.
        int stored = (int)Math.Min((long)Reading + ahead, int.MaxValue);
        using var game = OpenGift(new Dictionary<string, int> { ["lastPlayTime"] = stored });
        Assert.Null(game.Find(FreeCoinController.ButtonName));
        Assert.Equal("No prize available. come back later!", game.Log[^1]);
        Assert.Equal(Reading, game.Prefs.GetInt("lastPlayTime"));

        // Both times count from Now, the corrected reading. The visit at 10799 is refused and
        // stores nothing new, so the one at 10800 still measures from the same start.
        foreach (var (later, due) in new[] { (10799, false), (10800, true) })
        {
            game.Engine.LoadScene("Empty");
            game.Frames(1);
            game.Utc = Now.AddSeconds(later);
            game.Engine.LoadScene(GiftScene);
            game.Frames(1);
            Assert.Equal(due, game.Find(FreeCoinController.ButtonName) != null);
        }
    }

    // The gift clock outgrows 32 bits at 2038-01-19 11:14:08 UTC.
    static readonly DateTime Wrap = new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc).AddSeconds(1L << 31);

    /// <summary>
    /// Offsets are seconds from the moment the reading reaches 2^31. With 3600 and 14399 the stored
    /// value is negative; taken at face value it would seem over four billion seconds old, yet the
    /// gift must not be due, so it has to be read as a time after the wrap.
    /// </summary>
    [Theory]
    [InlineData(-10800, 0, true)]           // a gift offered before the wrap, three hours later just after it
    [InlineData(-3600, 3600, false)]
    [InlineData(-20, 10779, false)]
    [InlineData(-20, 10780, true)]
    [InlineData(3600, 3600 + 10799, false)] // both after the wrap
    [InlineData(3600, 3600 + 10800, true)]
    [InlineData(86400 * 365, 86400 * 365 + 10800, true)]
    public void The_gift_clock_goes_on_after_january_2038(int offeredAfterWrap, int openedAfterWrap, bool due)
    {
        using var game = TestGame.Start("Empty", scenes: Scenes);
        foreach (int at in new[] { offeredAfterWrap, openedAfterWrap })
        {
            game.Utc = Wrap.AddSeconds(at);
            game.Engine.LoadScene(GiftScene);
            game.Frames(1);
            // Past the wrap the low 32 bits are stored: an offset of 3600 becomes -2147480048. The
            // unchecked cast produces the same value for the comparison.
            if (at == offeredAfterWrap) // before the wrap the reading is stored as it stands
                Assert.Equal(unchecked((int)((1L << 31) + at)), game.Prefs.GetInt("lastPlayTime"));
            game.Engine.LoadScene("Empty");
            game.Frames(1);
        }
        // Skips the time lines, which start with "Global", to reach the latest verdict on the
        // gift.
        Assert.Equal(due ? "Wow, welcome back. You won something!" : "No prize available. come back later!",
            game.Log.Last(l => !l.StartsWith("Global", StringComparison.Ordinal)));
        // The log must show the full positive value, such as 2147494448 for an offset of 10800,
        // even though the stored key has wrapped.
        long reading = (1L << 31) + openedAfterWrap;
        Assert.Contains("Global System Time is: " + reading, game.Log);
    }

    [Fact]
    public void An_offer_left_untaken_starts_the_interval_again()
    {
        using var game = OpenGift(new Dictionary<string, int> { ["lastPlayTime"] = Reading - 20000 });
        Assert.NotNull(game.Find(FreeCoinController.ButtonName));
        game.Engine.LoadScene("Empty");
        game.Frames(1);
        // Two hours are 7200 seconds, short of the 10800 needed since the offer, although far more
        // time has passed since the originally stored reading.
        game.Utc = Now.AddHours(2);
        game.Engine.LoadScene(GiftScene);
        game.Frames(1);
        Assert.Null(game.Find(FreeCoinController.ButtonName));
    }

    /// <summary>
    /// Adding ten stops at int.MaxValue: a balance four below it would otherwise overflow by six. A
    /// negative balance is added to normally, so -3 becomes 7.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 4, int.MaxValue)]
    [InlineData(-3, 7)]
    public void The_gift_never_wraps_a_huge_balance_round(int money, int after)
    {
        using var game = OpenGift(new Dictionary<string, int> { ["PlayerMoney"] = money });
        game.Seconds(1.1f);
        TapGift(game);
        Assert.Equal(after, game.Prefs.GetInt("PlayerMoney"));
    }
}
