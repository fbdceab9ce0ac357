using System.IO;
using System.Numerics;
using System.Text.RegularExpressions;
using System.Threading;
using TableFootball.Lab;
using TableFootball.Tests.EndToEnd;

namespace TableFootball.Tests.Lab;

/// <summary>
/// Two real games, each in its window and in its own home behind its router, meet through a
/// coordinator process on the public segment: by the invite code one shows (`--host`, then
/// `--join CODE`) and in the quick-match queue, and each plays a flick. A killed guest comes back.
/// Every test builds a lab of its own, so each sits in a class of its own and they run side by side.
/// </summary>
public static class InternetWindowTests
{
    static readonly TimeSpan Start = TimeSpan.FromSeconds(60), Step = TimeSpan.FromSeconds(15);
    static readonly Regex Connected = new(@"^Online: connected to the other player via (direct|punch|relay) in \d+ ms$");

    public sealed class Direct
    {
        [LabWindowFact]
        public void Open_and_cone_meet_straight() => MeetAndPlay(NatKind.Open, NatKind.Cone, "direct");
    }

    public sealed class Punch
    {
        [LabWindowFact]
        public void Cone_and_cone_punch_through_without_the_relay() => MeetAndPlay(NatKind.Cone, NatKind.Cone, "punch");
    }

    public sealed class EitherWay
    {
        [LabWindowFact]
        public void Cone_and_symmetric_meet() => MeetAndPlay(NatKind.Cone, NatKind.Symmetric, null);
    }

    public sealed class Relay
    {
        [LabWindowFact]
        public void Symmetric_and_symmetric_play_through_the_relay() => MeetAndPlay(NatKind.Symmetric, NatKind.Symmetric, "relay");
    }

    sealed class Lab : IDisposable
    {
        public readonly NatLab Net;
        public readonly LabProcess Coordinator;
        public readonly Dictionary<string, string> Environment;

        /// <summary>Homes behind routers of the two kinds, and a coordinator that waits <paramref name="probeMs"/> for a game's port to answer its probe (null: its own default).</summary>
        public Lab(NatKind first, NatKind second, int? probeMs = null)
        {
            Net = NatLab.Build(first, second);
            var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "TableFootball.Coordinator.dll"), "--bind", Net.Coordinator.Address.ToString(), "--port", "47700", "--relay-port", "47701" };
            if (probeMs is int ms) args.AddRange(new[] { "--probe-ms", ms.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            Coordinator = Net.Coordinator.Start(GameWindow.DotnetHost(), args, workingDirectory: AppContext.BaseDirectory);
            var until = DateTime.UtcNow + Start;
            while (!Coordinator.Lines.Any(l => l.StartsWith("Coordinator listening on", StringComparison.Ordinal)))
            {
                Assert.True(DateTime.UtcNow < until && !Coordinator.HasExited, "The coordinator did not start.\n" + Coordinator.Output);
                Thread.Sleep(50);
            }
            Environment = new Dictionary<string, string>
            {
                ["TABLE_FOOTBALL_COORDINATOR"] = Net.Coordinator.Address + ":47700",
                ["TABLE_FOOTBALL_ONLINE_CLOCK"] = "40",
            };
        }

        public GameWindow Game(int home, params string[] args)
        {
            var g = GameWindow.Launch(environment: Environment, arguments: args, netns: Net.Homes[home].Namespace);
            Assert.True(g.WaitForLine(WindowHost.FirstFrameMessage, Start), "No first frame.\n" + g.Describe());
            g.WaitForWindow(TimeSpan.FromSeconds(10));
            return g;
        }

        public void Dispose()
        {
            Coordinator.Dispose();
            Net.Dispose();
        }
    }

    /// <summary>How <paramref name="g"/> says it met the other; a failure shows both games and the coordinator.</summary>
    static string Way(GameWindow g, GameWindow other, Lab lab)
    {
        string? line = g.FindLine("Online: connected to the other player via", Step);
        Assert.True(line != null, "Not connected.\n" + g.Describe() + "\n--- the other game\n" + other.Describe() + "\n--- coordinator\n" + lab.Coordinator.Output);
        Assert.Matches(Connected, line);
        return line!.Split(' ')[7];
    }

    static void Click(GameWindow game, float worldX, float worldY)
    {
        var p = GameWindow.WorldToLogical(worldX, worldY);
        game.Click(p.X, p.Y);
    }

    static void Drag(GameWindow game, Vector2 from, Vector2 to) =>
        game.Drag(GameWindow.WorldToLogical(from.X, from.Y), GameWindow.WorldToLogical(to.X, to.Y));

    /// <summary>The host flicks its unit nearest the ball at it; once the turn has passed, the guest flicks the unit facing it.</summary>
    static void AFlickEach(GameWindow host, GameWindow guest)
    {
        Assert.True(guest.WaitForLine("Online: the host kicked off", Step), guest.Describe());
        Thread.Sleep(2500); // the units glide into formation
        var ball = new Vector2(0f, -0.81f);
        var unit = Enumerable.Range(0, 5).Select(i => FormationManager.getPositionInFormation(0, i)).Select(p => new Vector2(p.X, p.Y))
            .OrderBy(p => Vector2.Distance(p, ball)).First();
        Assert.True(Flick(host, unit, unit - Vector2.Normalize(ball - unit) * 3.2f, "shoot power: "), host.Describe());
        Thread.Sleep(4700);
        var second = new Vector2(-unit.X, unit.Y);
        Assert.True(Flick(guest, second, second + new Vector2(3.2f, 0f), "Online: flick sent"), guest.Describe());
        var until = DateTime.UtcNow.AddSeconds(5);
        while (host.Lines.Count(l => l.StartsWith("shoot power: ", StringComparison.Ordinal)) < 2 && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.True(host.Lines.Count(l => l.StartsWith("shoot power: ", StringComparison.Ordinal)) >= 2, "The guest's flick did not reach the host.\n" + host.Describe());
    }

    /// <summary>
    /// Drags as a player would, and again if the game did not take it: on a crowded machine the
    /// units may still be gliding into formation where the drag was aimed.
    /// </summary>
    static bool Flick(GameWindow game, Vector2 from, Vector2 to, string taken)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Drag(game, from, to);
            if (game.WaitForLine(taken, TimeSpan.FromSeconds(2.5))) return true;
        }
        return false;
    }

    static void MeetAndPlay(NatKind first, NatKind second, string? way)
    {
        // a game just started on a busy machine (the other windows of the run) may take longer to
        // answer the probe than a real network's round trip, and would then be met by punching
        using var lab = new Lab(first, second, probeMs: 2000);

        // by code: the first shows it, the second is started with it
        using (var host = lab.Game(0, "--host"))
        {
            string? line = host.FindLine("Invite code: ", Step);
            Assert.True(line != null, host.Describe());
            string code = line!["Invite code: ".Length..];
            Assert.Matches("^[2-9A-HJKMNP-Z]{3}-[2-9A-HJKMNP-Z]{3}$", code);
            using var guest = lab.Game(1, "--join", code);
            string hostWay = Way(host, guest, lab), guestWay = Way(guest, host, lab);
            Assert.Equal(hostWay, guestWay);
            if (way != null) Assert.Equal(way, hostWay);
            var until = DateTime.UtcNow + Step;
            while (host.FindLine("Online: kick-off", TimeSpan.FromMilliseconds(700)) == null && DateTime.UtcNow < until)
                Click(host, 8f, -5.2f);
            AFlickEach(host, guest);
        }

        // quick match: both queue, the coordinator says who hosts, and that one kicks off by itself
        using (var a = lab.Game(0, "--quick-match"))
        using (var b = lab.Game(1, "--quick-match"))
        {
            string aWay = Way(a, b, lab), bWay = Way(b, a, lab);
            Assert.Equal(aWay, bWay);
            if (way != null) Assert.Equal(way, aWay);
            var host = a.FindLine("Online: kick-off", Step) != null ? a : b;
            var guest = host == a ? b : a;
            Assert.True(host.WaitForLine("Online: kick-off", TimeSpan.FromSeconds(1)), a.Describe() + "\n" + b.Describe());
            AFlickEach(host, guest);
        }
    }

    public sealed class Rejoin
    {
        [LabWindowFact]
        public void A_killed_guest_comes_back_into_its_match_through_the_routers() => KilledGuestComesBack();
    }

    static void KilledGuestComesBack()
    {
        using var lab = new Lab(NatKind.Cone, NatKind.Cone);
        using var host = lab.Game(0, "--host");
        string code = host.FindLine("Invite code: ", Step)!["Invite code: ".Length..];
        using var guest = lab.Game(1, "--join", code);
        Way(host, guest, lab);
        var until = DateTime.UtcNow + Step;
        while (host.FindLine("Online: kick-off", TimeSpan.FromMilliseconds(700)) == null && DateTime.UtcNow < until)
            Click(host, 8f, -5.2f);
        Assert.True(guest.WaitForLine("Online: the host kicked off", Step), guest.Describe());
        // the guest keeps its way back in its settings within a few seconds of the kick-off
        Assert.True(guest.WaitForSettings(s => s.ContainsKey("Rejoin-Length"), 8f), guest.Describe());

        guest.StartAgain(); // killed, then started as a player would: no arguments, the menu
        Assert.True(guest.WaitForLine(WindowHost.FirstFrameMessage, Start), guest.Describe());
        guest.WaitForWindow(TimeSpan.FromSeconds(10));
        until = DateTime.UtcNow + Step;
        while (guest.FindLine("Online: taking the seat again by code", TimeSpan.FromMilliseconds(1500)) == null && DateTime.UtcNow < until)
            Click(guest, -11.7f, -5.65f); // "Rejoin the match"
        Assert.True(guest.WaitForLine("Online: connected to the other player via", Step),
            guest.Describe() + "\n" + host.Describe(60) + "\n--- coordinator\n" + lab.Coordinator.Output);
        Assert.True(host.WaitForLine("Online: the guest took its seat again", Step), host.Describe());
        Assert.True(guest.WaitForLine("Online: the host kicked off", Step), guest.Describe());
    }
}
