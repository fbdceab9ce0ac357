/*
 * Runs 1500 random actions for each seed through the soak driver and judges its report: no
 * failures, every action done, several returns to the menu and all three scenes visited. Each seed
 * sits in its own nested class because xunit runs the tests of one class one after another. A
 * separate theory checks the ranges the driver allows for stored values.
 */
using TableFootball.Soak;

namespace TableFootball.Tests.Frontend;

public sealed class SoakTests
{
    // each seed in a class of its own, so the three run side by side
    public sealed class First
    {
        [Fact]
        public void Random_input_across_the_screens_breaks_nothing_and_the_menu_is_always_reachable() => Soak(1);
    }

    public sealed class Second
    {
        [Fact]
        public void Random_input_with_coins_and_bought_items_breaks_nothing_and_the_menu_is_always_reachable() => Soak(2);
    }

    public sealed class Third
    {
        [Fact]
        public void Random_input_across_the_screens_breaks_nothing_and_the_menu_is_always_reachable() => Soak(3);
    }

    static void Soak(int seed)
    {
        // Seed 2 alone starts with money and two owned items; the others pass null.
        var prefs = seed == 2
            ? new Dictionary<string, int> { [Keys.PlayerMoney] = 500, [Keys.ShopItem(12)] = 1, [Keys.ShopItem(2)] = 1 }
            : null;
        var report = SoakDriver.Run(1500, seed, GameScenes.Register, prefs);

        Assert.True(report.Failures.Count == 0, report.ToString());
        // A lower count would mean the run stopped early.
        Assert.Equal(1500, report.Actions);
        Assert.True(report.ReturnsToMenu >= 4, report.ToString());
        foreach (var scene in new[] { SceneNames.Menu, SceneNames.Config, SceneNames.Game })
            Assert.True(report.ActionsPerScene.ContainsKey(scene), $"Never reached {scene}: {report}");
    }

    [Theory]
    [InlineData("PlayerMoney", -1, false)]
    [InlineData("PlayerMoney", 0, true)]
    [InlineData("GameTime", 3, false)]
    [InlineData("PlayerFlag", 21, false)]
    [InlineData("OpponentFormation", 4, true)]
    [InlineData("shopItem-13", 2, false)]
    [InlineData("TournamentTeams7", 20, true)]
    [InlineData("TorunamentLevel", 4, false)]
    [InlineData("lastPlayTime", -5, true)]
    public void The_soak_knows_the_range_of_every_stored_value(string key, int value, bool fine)
    {
        var range = SoakDriver.RangeOf(key);
        // A key without a range accepts any value. Otherwise both ends are included, so
        // PlayerMoney passes at 0 and fails at -1.
        Assert.Equal(fine, range is not { } r || value >= r.min && value <= r.max);
    }
}
