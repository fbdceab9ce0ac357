using System.Numerics;
using System.Threading;
using Xunit.Abstractions;

namespace TableFootball.Tests.EndToEnd;

/// <summary>
/// An online match whose flick is released just before the final whistle. The moment is taken
/// from the host's own log, which stamps each line with the time the game wrote it: the match
/// clock starts as the match scene is built, and the drag is made well before and only let go
/// at the moment, so neither the test's reading of the output nor the time a drag takes under
/// load moves it.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class FinalWhistleWindowTests(ITestOutputHelper output)
{
    [EndToEndFact]
    public void A_goal_that_comes_after_the_final_whistle_counts_on_neither_screen()
    {
        const int clockSeconds = 8;
        var (host, guest) = OnlineWindowTests.StartMatch(clockSeconds);
        using var hostWindow = host;
        using var guestWindow = guest;

        // the match scene's manager writes the shot clocks as it wakes, when the match clock starts
        DateTime? built = null;
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((built = host.LoggedAt("P1 shoot time: ")) == null && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.True(built != null, "The host's log has no line of the match scene.\n" + host.Describe());
        var whistle = built.Value.AddSeconds(clockSeconds);

        // the host's lower front unit glances the ball on the centre spot between the other side's
        // keeper and its front unit into the far goal, about a second after the release
        var ball = new Vector2(0f, MatchPhysics.CentreY);
        var towardsGoal = Vector2.Normalize(new Vector2(1f, 0.12f));
        var contact = ball - towardsGoal * 1.16f; // the unit's centre as it meets the ball
        var p = FormationManager.getPositionInFormation(0, 4);
        var unit = new Vector2(p.X, p.Y);
        var path = Vector2.Normalize(contact - unit);

        // pulled back once the units stand in formation (they glide there for some 2.5 s after the
        // kick-off), held, and let go some 0.6 s before the whistle, so the ball crosses the line after it
        SleepUntil(built.Value.AddSeconds(3.5));
        OnlineWindowTests.Hold(host, unit, unit - path * 3.2f);
        var held = DateTime.Now;
        SleepUntil(whistle.AddSeconds(-0.6));
        host.LetGo();
        // read from the log rather than standard output, whose reading a busy test process may delay
        var taken = DateTime.UtcNow.AddSeconds(3);
        while (host.LoggedAt("shoot power: ") == null && DateTime.UtcNow < taken) Thread.Sleep(20);
        Assert.True(host.LoggedAt("shoot power: ") != null,
            $"The flick was not taken; the drag was held {(held - built.Value).TotalSeconds:F2} s after the match scene was built, and " +
            Timing(host, built.Value) + "\n" + host.Describe());

        // the whistle came first: nobody had scored
        string? hostScore = host.FindLine("Online: final score", TimeSpan.FromSeconds(clockSeconds + 5));
        string timing = Timing(host, built.Value);
        output.WriteLine(timing);
        Assert.True(host.LoggedAt("shoot power: ") < host.LoggedAt("GAME IS FINISHED."), "The flick came after the whistle; " + timing);
        Assert.True(hostScore == "Online: final score 0-0", $"{hostScore} on the host; {timing}");
        Assert.Equal("Online: final score 0-0", guest.FindLine("Online: final score", TimeSpan.FromSeconds(10)));

        // the goal after it has been celebrated on the host; both scoreboards, dimmed behind the end
        // panel, still say what the whistle decided
        Thread.Sleep(2500);
        var hostEnd = host.Screenshot(GameWindow.ShotPath("online-late-goal-host.png"));
        var guestEnd = guest.Screenshot(GameWindow.ShotPath("online-late-goal-guest.png"));
        var digit = new Vector2(0.9f, 1f);
        foreach (float x in new[] { -4.7f, 4.7f })
            Assert.True(OnlineWindowTests.Changed(hostEnd, guestEnd, new Vector2(x, MatchSceneKit.UpperRowY), digit, threshold: 10) < 5,
                $"The two scoreboards differ at the score at x = {x}.");
    }

    static void SleepUntil(DateTime at)
    {
        var wait = at - DateTime.Now;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    /// <summary>When the host took the flick and blew the whistle, from its log, for a failure's message.</summary>
    static string Timing(GameWindow host, DateTime built)
    {
        string Since(string line) => host.LoggedAt(line) is DateTime at ? $"{(at - built).TotalSeconds:F2} s" : "never";
        return $"by the host's log, the flick was taken {Since("shoot power: ")} and the whistle blown {Since("GAME IS FINISHED.")} after the match scene was built";
    }
}

/// <summary>
/// Runs after the other tests, with nothing beside it: the match clock counts the game's own time,
/// which falls behind the wall clock when a crowded machine gives the game few frames, and the
/// final-whistle test's release is timed by the wall clock to land just before the whistle.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone, after the others";
}
