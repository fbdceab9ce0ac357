/*
 * Checks how stored integers become volume, window size, full-screen state and glyph size,
 * including missing and out-of-range values. Most tests build a PreferenceData with Store and call
 * DesktopSettings directly. The volume tests also start an Engine, because the stored percentage
 * must reach its audio output, and VolumeProbe records what the device is told.
 */
using System.Collections.Generic;
using Xunit;

namespace TableFootball.Platform.Tests;

public sealed class DesktopSettingsTests
{
    /// <summary>
    /// Called without arguments it gives empty preferences, the state of a first start; a key given
    /// twice keeps its last value.
    /// </summary>
    static PreferenceData Store(params (string key, int value)[] values)
    {
        var d = new Dictionary<string, int>();
        foreach (var (k, v) in values) d[k] = v;
        return new PreferenceData(d);
    }

    [Theory]
    [InlineData(null, 100)]
    [InlineData(40, 40)]
    [InlineData(0, 0)]
    [InlineData(-30, 0)]
    [InlineData(250, 100)]
    public void The_stored_volume_is_read_back_into_0_to_100_and_sounds_from_the_start(int? stored, int expected)
    {
        // A null row stores nothing at all, which must read as 100, whereas a stored 0 stays
        // silent.
        var prefs = stored is { } v ? Store((DesktopSettings.VolumeKey, v)) : Store();
        Assert.Equal(expected, DesktopSettings.VolumePercent(prefs));
        using var engine = new Engine(TestSetup.Options, prefs);
        Assert.Equal(expected / 100f, engine.Audio.PlayerVolume, 3);
        Assert.Equal(expected / 100f, engine.Audio.OutputVolume, 3);
    }

    [Theory]
    [InlineData(1000, 600, 1000, 600)]
    [InlineData(99999, 99999, 1024, 768)] // larger than this monitor
    [InlineData(10, -5, 400, 240)] // below the smallest window
    [InlineData(1024, 768, 1024, 768)]
    public void The_stored_window_size_comes_back_within_the_monitor_and_the_smallest_size(int width, int height, int expectedWidth, int expectedHeight)
    {
        var prefs = Store((DesktopSettings.WindowWidthKey, width), (DesktopSettings.WindowHeightKey, height));
        // Each side is limited on its own, so the shape may change: 10 × -5 becomes 400 × 240.
        Assert.Equal((expectedWidth, expectedHeight), DesktopSettings.WindowSize(prefs, 1024, 768, 400, 240));
    }

    [Theory]
    [InlineData(1280, 800, 1020, 612)]   // 80 % is 1024 × 640: the width decides
    [InlineData(1920, 1080, 1440, 864)]  // 1536 × 864: the height decides
    [InlineData(2560, 1440, 1920, 1152)]
    [InlineData(3840, 2160, 2880, 1728)]
    [InlineData(1366, 768, 1020, 612)]
    [InlineData(1024, 768, 815, 489)]
    [InlineData(800, 600, 640, 384)]
    [InlineData(480, 320, 400, 240)]     // below the smallest window: the smallest
    [InlineData(0, 0, 800, 480)]         // no monitor known: the logical size
    public void A_first_window_is_the_largest_5_by_3_size_within_80_percent_of_the_monitor(int monitorW, int monitorH, int width, int height)
    {
        // Sizes go in steps of 5 × 3. For 1280 × 800 the limit is 1024 × 640, which allows 204
        // steps by width and 213 by height; the smaller gives 1020 × 612.
        var (w, h) = DesktopSettings.FirstWindowSize(monitorW, monitorH, 800, 480, 400, 240);
        Assert.Equal((width, height), (w, h));
        // Cross-multiplied in integers, so the ratio is tested exactly, without rounding.
        Assert.Equal(5 * h, 3 * w);
        // The 80 % rule gives way when no monitor is known and when the smallest window is used:
        // 80 % of 480 × 320 is only 384 × 256.
        if (monitorW > 0 && w > 400)
        {
            Assert.True(w <= 0.8 * monitorW && h <= 0.8 * monitorH, $"{w} x {h} is over 80 % of {monitorW} x {monitorH}");
            Assert.True(w + 5 > 0.8 * monitorW || h + 3 > 0.8 * monitorH, "one step larger would still fit");
        }
    }

    [Theory]
    [InlineData(0.5f, 64)]    // a small window: the atlas never gets smaller than at the logical size
    [InlineData(1f, 64)]
    [InlineData(1.275f, 64)]  // the first window on 1280 × 800
    [InlineData(1.8f, 96)]    // the first window on 1920 × 1080
    [InlineData(2.4f, 120)]
    [InlineData(3.6f, 128)]   // full screen on 4K: the largest atlas
    [InlineData(float.NaN, 64)]
    public void Text_is_rasterised_for_the_windows_scale(float scale, int size)
    {
        Assert.Equal(size, FontLibrary.SizeFor(scale));
        // the largest captions (about 60 logical pixels) are never drawn from glyphs more than a fifth smaller
        if (float.IsFinite(scale) && size < FontLibrary.MaxSize) Assert.True(60f * scale <= 1.2f * size + 0.01f, $"{60f * scale} px from {size} px glyphs");
    }

    [Fact]
    public void Without_a_stored_size_the_window_opens_at_its_own_and_full_screen_needs_a_stored_1()
    {
        Assert.Null(DesktopSettings.WindowSize(Store(), 1024, 768, 400, 240));
        // A width without a height counts as no stored size.
        Assert.Null(DesktopSettings.WindowSize(Store((DesktopSettings.WindowWidthKey, 900)), 1024, 768, 400, 240));
        Assert.False(DesktopSettings.FullScreen(Store()));
        Assert.False(DesktopSettings.FullScreen(Store((DesktopSettings.FullScreenKey, 7))));
        Assert.True(DesktopSettings.FullScreen(Store((DesktopSettings.FullScreenKey, 1))));
    }

    [Fact]
    public void The_games_own_volume_works_under_the_players_and_a_change_is_stored_and_heard_at_once()
    {
        var device = new VolumeProbe();
        using var engine = new Engine(TestSetup.Options, Store((DesktopSettings.VolumeKey, 40)), device);
        // Starting the engine already sends the stored 40 % to the device, before any volume is
        // set.
        Assert.Equal(0.4f, device.Last, 3);
        AudioListener.volume = 0f; // a paused match
        // The device gets the product of both volumes, so 0 silences it and 1 brings back the
        // player's 0.4.
        Assert.Equal(0f, device.Last);
        AudioListener.volume = 1f;
        Assert.Equal(0.4f, device.Last, 3);

        DesktopSettings.SetVolume(70);
        Assert.Equal(0.7f, device.Last, 3);
        Assert.Equal(70, engine.Prefs.GetInt(DesktopSettings.VolumeKey));
        // The limit applies before storing as well as to the sound: both end at 0, not -10.
        DesktopSettings.SetVolume(-10);
        Assert.Equal((0, 0f), (engine.Prefs.GetInt(DesktopSettings.VolumeKey), device.Last));
    }

    sealed class VolumeProbe : IAudioDevice
    {
        /// <summary>
        /// Starts outside the range of real volumes, so a device that was never told a volume
        /// cannot pass for a silent one.
        /// </summary>
        public float Last = -1f;
        public void Play(AudioClip clip, float volume) { }
        public void SetMasterVolume(float volume) => Last = volume;
        public void Dispose() { }
    }
}
