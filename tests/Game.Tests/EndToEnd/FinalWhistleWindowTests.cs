using System.Numerics;
using System.Threading;

namespace TableFootball.Tests.EndToEnd;

/// <summary>
/// An online match whose flick is timed against the clock of the game: it runs alone, since
/// windows drawing beside it can delay the flick past the moment it is timed for.
/// </summary>
[Collection(TimedWindowCollection.Name)]
public sealed class FinalWhistleWindowTests
{
    [EndToEndFact]
    public void A_goal_that_comes_after_the_final_whistle_counts_on_neither_screen()
    {
        const int clockSeconds = 8;
        var (host, guest) = OnlineWindowTests.StartMatch(clockSeconds);
        using var hostWindow = host;
        using var guestWindow = guest;
        var sinceKickOff = System.Diagnostics.Stopwatch.StartNew();

        // the host's lower front unit glances the ball on the centre spot between the other side's
        // keeper and its front unit into the far goal, about a second after the release
        var ball = new Vector2(0f, MatchPhysics.CentreY);
        var towardsGoal = Vector2.Normalize(new Vector2(1f, 0.12f));
        var contact = ball - towardsGoal * 1.16f; // the unit's centre as it meets the ball
        var p = FormationManager.getPositionInFormation(0, 4);
        var unit = new Vector2(p.X, p.Y);
        var path = Vector2.Normalize(contact - unit);

        // released some 0.6 s before the whistle (the drag itself takes about 0.75 s), so the ball crosses the line after it
        var wait = TimeSpan.FromSeconds(clockSeconds - 0.6 - 0.75) - sinceKickOff.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        OnlineWindowTests.Drag(host, unit, unit - path * 3.2f);
        Assert.True(host.WaitForLine("shoot power: ", TimeSpan.FromSeconds(2)), host.Describe());

        // the whistle came first: nobody had scored
        Assert.Equal("Online: final score 0-0", host.FindLine("Online: final score", TimeSpan.FromSeconds(clockSeconds + 5)));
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
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedWindowCollection
{
    public const string Name = "timed windows";
}
