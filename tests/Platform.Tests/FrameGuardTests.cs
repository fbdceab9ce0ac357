/*
 * Checks what FrameGuard does when a frame throws: it logs the fault once, stops running the game,
 * and returns to the home scene on request. Faulty supplies the exception from its Update. The
 * test walks through one sequence, a failing frame, a frame while the fault shows, then GoHome and
 * a good frame, and each step depends on the one before.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Xunit;

namespace TableFootball.Platform.Tests;

sealed class Faulty : Component
{
    /// <summary>
    /// Changes a preference before throwing, so the test can follow an unsaved value through the
    /// fault. The message has two lines because Fault is expected to keep only the first.
    /// </summary>
    protected override void Update()
    {
        PreferenceStore.SetInt("Volume", 10);
        throw new InvalidOperationException("the ball left the pitch\nsecond line");
    }
}

public sealed class FrameGuardTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tf-guard-" + Guid.NewGuid().ToString("N"));
    readonly List<string> problems = new();
    /// <summary>
    /// The sink is static and shared, so the old one is kept to be put back. Field initialisers run
    /// before the constructor body, so this still sees the sink that was there before.
    /// </summary>
    readonly Action<string> previousProblems = Debug.ProblemSink;

    public FrameGuardTests() => Debug.ProblemSink = problems.Add;

    public void Dispose()
    {
        Debug.ProblemSink = previousProblems;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_frame_that_throws_is_logged_with_its_stack_the_game_stands_and_goes_home_on_request()
    {
        Directory.CreateDirectory(folder);
        string settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, "{\"Volume\": 40}");
        using var engine = new Engine(TestSetup.Options, new PreferenceData(settings, _ => { }));
        engine.RegisterScene("Home", () => new GameObject("home"));
        engine.RegisterScene("Match", () => new GameObject("faulty").AddComponent<Faulty>());
        var guard = new FrameGuard(engine, "Home");
        // Only requested here; the guard's first Frame makes the switch and runs into Faulty.
        engine.LoadScene("Match");

        AudioListener.volume = 0f; // as a paused match has it
        Assert.False(guard.Frame(1 / 60f));

        Assert.Equal("InvalidOperationException: the ball left the pitch", guard.Fault);
        var line = Assert.Single(problems);
        Assert.StartsWith("Error: ", line);
        Assert.Contains("\"Match\"", line);
        Assert.Contains("at TableFootball.Platform.Tests.Faulty.Update()", line);
        Assert.Contains("{\"Volume\": 40}", File.ReadAllText(settings)); // the stored settings as they were

        // while the fault shows, the game does not run
        int frames = Time.frameCount;
        // Returns false again without advancing the frame count, and logs nothing more, as the
        // single problem at the end confirms.
        Assert.False(guard.Frame(1 / 60f));
        Assert.Equal(frames, Time.frameCount);

        guard.GoHome();
        Assert.Null(guard.Fault);
        // This frame loads "Home", which removes Faulty, so it can succeed. Volume and time scale
        // must be back at 1, or the silence of the paused match would follow the player home.
        Assert.True(guard.Frame(1 / 60f));
        Assert.Equal("Home", engine.ActiveSceneName);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1f, Time.timeScale);
        Assert.Single(problems);
        engine.Prefs.Flush(); // the writer saves in the background; wait for it
        // The 10 that Faulty set was held in memory through the fault and reaches the file now, in
        // place of the 40.
        Assert.Equal(10, new PreferenceData(settings, _ => { }).GetInt("Volume")); // still a readable file
    }
}
