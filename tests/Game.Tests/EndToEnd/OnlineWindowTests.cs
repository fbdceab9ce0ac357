using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Threading;

namespace TableFootball.Tests.EndToEnd;

/// <summary>Two games on one machine, each in its own window, playing one online match over loopback.</summary>
public sealed class OnlineWindowTests
{
    internal static Vector2 Logical(float worldX, float worldY) => GameWindow.WorldToLogical(worldX, worldY);

    /// <summary>
    /// A port free on every address, below the range the system hands out to sockets bound to port
    /// 0: the game binds it a few seconds later, and an ephemeral one could be taken by then by any
    /// of the sockets the other tests open.
    /// </summary>
    static int FreeUdpPort()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = System.Random.Shared.Next(20000, 32768);
            try
            {
                using var v4 = new UdpClient(new IPEndPoint(IPAddress.Any, port));
                using var v6 = new UdpClient(new IPEndPoint(IPAddress.IPv6Any, port));
                return port;
            }
            catch (SocketException) when (attempt < 100) { }
        }
    }

    static void Click(GameWindow game, float worldX, float worldY)
    {
        var p = Logical(worldX, worldY);
        game.Click(p.X, p.Y);
    }

    /// <summary>Pixels of the window that differ clearly between two shots, within a box of the pitch (world units).</summary>
    internal static int Changed(PixelImage a, PixelImage b, Vector2 centre, Vector2 halfSize, int threshold = 90)
    {
        int n = 0;
        var a1 = Logical(centre.X - halfSize.X, centre.Y - halfSize.Y);
        var a2 = Logical(centre.X + halfSize.X, centre.Y + halfSize.Y);
        var lo = Vector2.Min(a1, a2);
        var hi = Vector2.Max(a1, a2);
        for (float x = lo.X; x <= hi.X; x += 2)
            for (float y = lo.Y; y <= hi.Y; y += 2)
            {
                var p = GameWindow.ColorAt(a, x, y);
                var q = GameWindow.ColorAt(b, x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > threshold) n++;
            }
        return n;
    }

    internal static void Drag(GameWindow game, Vector2 fromWorld, Vector2 toWorld) =>
        game.Drag(Logical(fromWorld.X, fromWorld.Y), Logical(toWorld.X, toWorld.Y));

    internal static void Hold(GameWindow game, Vector2 fromWorld, Vector2 toWorld) =>
        game.DragAndHold(Logical(fromWorld.X, fromWorld.Y), Logical(toWorld.X, toWorld.Y));

    /// <summary>Two games, the first hosting and the second joining it by address, in a match the host has kicked off.</summary>
    internal static (GameWindow host, GameWindow guest) StartMatch(int clockSeconds)
    {
        int port = FreeUdpPort();
        var env = new Dictionary<string, string>
        {
            ["TABLE_FOOTBALL_DISCOVERY"] = "127.0.0.1", // never the local network from a test
            ["TABLE_FOOTBALL_PORT"] = port.ToString(),
            ["TABLE_FOOTBALL_DISCOVERY_PORT"] = FreeUdpPort().ToString(), // beside any other game on this machine
            ["TABLE_FOOTBALL_ONLINE_CLOCK"] = clockSeconds.ToString(),
        };
        var host = GameWindow.Launch(environment: env);
        GameWindow? guest = null;
        try
        {
            guest = GameWindow.Launch(environment: env);
            foreach (var g in new[] { host, guest })
            {
                Assert.True(g.WaitForLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)), "No first frame.\n" + g.Describe());
                g.WaitForWindow(TimeSpan.FromSeconds(10));
            }
            Thread.Sleep(500);

            // both open the lobby from the menu's Online button
            Click(host, 0f, -5.65f);
            Click(guest, 0f, -5.65f);
            Thread.Sleep(2000);
            Click(host, 8f, 2.6f); // Host a match
            Assert.True(host.WaitForLine("Online: hosting on port " + port, TimeSpan.FromSeconds(10)), host.Describe());
            Click(guest, 8f, -2.2f); // Join a match
            Thread.Sleep(600);
            Click(guest, 14.1f, -3.8f); // Join, at the address field's 127.0.0.1 and the port
            Assert.True(guest.WaitForLine("Online: joining 127.0.0.1:" + port, TimeSpan.FromSeconds(10)), guest.Describe());

            // the host kicks off once the guest is in
            var until = DateTime.UtcNow.AddSeconds(15);
            while (host.FindLine("Online: kick-off", TimeSpan.FromMilliseconds(700)) == null && DateTime.UtcNow < until)
                Click(host, 8f, -5.2f);
            Assert.True(host.WaitForLine("Online: kick-off", TimeSpan.FromSeconds(1)), host.Describe());
            Assert.True(guest.WaitForLine("Online: the host kicked off", TimeSpan.FromSeconds(10)), guest.Describe());
            return (host, guest);
        }
        catch
        {
            guest?.Dispose();
            host.Dispose();
            throw;
        }
    }

    [EndToEndFact]
    public void Host_and_guest_play_a_match_whose_flicks_move_the_ball_on_both_screens_and_end_with_one_score()
    {
        var (host, guest) = StartMatch(30);
        using var hostWindow = host;
        using var guestWindow = guest;
        Thread.Sleep(2500); // kick-off: the units glide into formation

        // the host's flick, with its unit nearest the ball, straight at the ball
        var ball = new Vector2(0f, -0.81f);
        var unit = Enumerable.Range(0, 5).Select(i => FormationManager.getPositionInFormation(0, i)).Select(p => new Vector2(p.X, p.Y))
            .OrderBy(p => Vector2.Distance(p, ball)).First();
        var hostBefore = host.Screenshot(GameWindow.ShotPath("online-host-before.png"));
        var guestBefore = guest.Screenshot(GameWindow.ShotPath("online-guest-before.png"));
        Drag(host, unit, unit - Vector2.Normalize(ball - unit) * 3.2f);
        Assert.True(host.WaitForLine("shoot power: ", TimeSpan.FromSeconds(5)), host.Describe());
        Thread.Sleep(1200);
        var hostAfter = host.Screenshot(GameWindow.ShotPath("online-host-after.png"));
        var guestAfter = guest.Screenshot(GameWindow.ShotPath("online-guest-after.png"));
        var spot = new Vector2(0.45f, 0.45f);
        Assert.True(Changed(hostBefore, hostAfter, ball, spot) > 20, "The ball did not leave its spot on the host's screen.");
        Assert.True(Changed(guestBefore, guestAfter, ball, spot) > 20, "The ball did not leave its spot on the guest's screen.");

        // the guest's flick, once the turn has passed: the unit facing the host's shooter, below the
        // ball's path up the pitch, towards the host's goal
        Thread.Sleep(3500);
        var second = new Vector2(-unit.X, unit.Y);
        guestBefore = guest.Screenshot(GameWindow.ShotPath("online-guest-before-2.png"));
        hostBefore = host.Screenshot(GameWindow.ShotPath("online-host-before-2.png"));
        Drag(guest, second, second + new Vector2(3.2f, 0f));
        Assert.True(guest.WaitForLine("Online: flick sent", TimeSpan.FromSeconds(5)), guest.Describe());
        var until = DateTime.UtcNow.AddSeconds(5);
        while (host.Lines.Count(l => l.StartsWith("shoot power: ", StringComparison.Ordinal)) < 2 && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.Equal(2, host.Lines.Count(l => l.StartsWith("shoot power: ", StringComparison.Ordinal)));
        Thread.Sleep(1200);
        var pitch = new Vector2(16f, 7.5f);
        Assert.True(Changed(hostBefore, host.Screenshot(GameWindow.ShotPath("online-host-after-2.png")), new Vector2(0f, -0.75f), pitch) > 40,
            "The guest's flick moved nothing on the host's screen.");
        Assert.True(Changed(guestBefore, guest.Screenshot(GameWindow.ShotPath("online-guest-after-2.png")), new Vector2(0f, -0.75f), pitch) > 40,
            "The guest's flick moved nothing on its own screen.");

        // the short clock runs out: both end panels, one score
        string? hostScore = host.FindLine("Online: final score", TimeSpan.FromSeconds(60));
        string? guestScore = guest.FindLine("Online: final score", TimeSpan.FromSeconds(15));
        Assert.NotNull(hostScore);
        Assert.Equal(hostScore, guestScore);
        Thread.Sleep(800);
        Assert.False(GameWindow.LooksBlank(host.Screenshot(GameWindow.ShotPath("online-host-end.png"))));
        Assert.False(GameWindow.LooksBlank(guest.Screenshot(GameWindow.ShotPath("online-guest-end.png"))));
        Assert.Contains(guest.Lines, l => l == "GAME IS FINISHED.");
    }
}
