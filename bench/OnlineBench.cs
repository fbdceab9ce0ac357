/*
 * Plays one online match between two processes and measures it from the guest's side.
 * OnlineBench.Run starts this program again as the host, reads the port the child prints, joins
 * through a lossy relay and polls until the host's welcome brings the match setup. Both ends then
 * enter the match through StartMatch and run a similar loop: a game frame, perhaps a scripted
 * flick, then a sleep to keep to real time. OnlineGame holds the session statically, so the order
 * of Use, BeginMatch and the scene load matters. The child's closing "host:" line is printed after
 * the guest's figures.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Threading;
using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Online;
using TableFootball.Platform;
using TableFootball.Scenes;
using TableFootball.Soak;
using TableFootball.Teams;
using TableFootball.Testing;
using Vec3 = System.Numerics.Vector3;

namespace TableFootball.Bench;

/// <summary>
/// A scripted online match over loopback through a relay that loses 20 % of the datagrams and
/// delays each by 150 ms, each way. The host runs in a child process (this program with
/// "online-host"), the guest here; both are the headless game, paced to real time. Reports the
/// traffic each way, the snapshot rate, the delay from a guest's release to its unit moving on
/// its own screen, and the guest's frame time.
/// </summary>
public sealed class OnlineBench : IBenchmark
{
    public string Name => "online";
    public string Description => "online match over loopback with 20 % loss and 150 ms latency each way";

    const float Frame = 1f / 60f;

    public void Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 60f;
        int loss = args.Length > 1 ? int.Parse(args[1]) : 20, latency = args.Length > 2 ? int.Parse(args[2]) : 150;
        var settings = new OnlineSettings { Port = 0, DiscoveryPort = 0, DiscoveryAddress = IPAddress.Loopback };

        // The host is given 10 seconds more than the guest measures, a margin so that its time
        // limit does not cut the guest's measurement short.
        using var hostProcess = StartHost(seconds + 10f, out int hostPort);
        using var relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, hostPort), loss, latency);
        OnlineGame.Settings = settings;
        var session = OnlineSession.Join(settings, relay.EndPoint, new GuestInfo(12, 1, "bench guest"));
        var lobby = new WelcomeOnly();
        session.FromHost = lobby;
        OnlineGame.Use(session, OnlineRole.Guest);
        var wait = Stopwatch.StartNew();
        while (lobby.Setup == null && wait.Elapsed.TotalSeconds < 20)
        {
            session.Poll();
            Thread.Sleep(5);
        }
        if (lobby.Setup is not { } setup) throw new InvalidOperationException("The host did not kick off: " + session.State + " " + session.Message);

        using var game = StartMatch(setup, session, OnlineRole.Guest);
        var view = game.Get<GuestView>() ?? throw new InvalidOperationException("No guest view in the match.");

        // The counters as they stand now are subtracted at the end, so that the traffic of joining
        // and loading stays out of the rates.
        long toHost0 = relay.BytesToHost, toGuest0 = relay.BytesToGuest, packetsHost0 = relay.PacketsToHost, packetsGuest0 = relay.PacketsToGuest;
        var clock = Stopwatch.StartNew();
        var frameMs = new List<double>();
        var delays = new List<double>();
        int snapshots0 = view.SnapshotsReceived, rtt = int.MaxValue;
        GameObject? flicked = null;
        Vec3 flickedFrom = default;
        double releasedAt = 0, turnSeenAt = -1;
        int frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds && !GlobalGameManager.gameIsFinished)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Frames(1);
            frameMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            frames++;
            double now = clock.Elapsed.TotalSeconds;
            if (session.RoundTripMs > 0) rtt = Math.Min(rtt, session.RoundTripMs);

            // the guest's turn: a second to think, then a full flick of the unit nearest the ball
            bool myTurn = GlobalGameManager.opponentsTurn && playerController.canShoot && !GlobalGameManager.goalHappened;
            // turnSeenAt is -1 outside the guest's turn and otherwise the time the turn was first
            // seen: seen at 12.0 s, the flick comes in the first frame after 13.0 s. A flick still
            // waiting for its answer holds back the next one.
            if (!myTurn) turnSeenAt = -1;
            else if (turnSeenAt < 0) turnSeenAt = now;
            else if (now - turnSeenAt > 1.0 && flicked == null)
            {
                var ball = GameObject.FindWithTag(Tags.Ball)!.transform.position;
                var unit = PlayerAI.player2Team.OrderBy(u => Vec3.Distance(u.transform.position, ball)).First();
                var from = unit.transform.position;
                // The drag ends 3 units beyond the unit, on the side away from the ball: with the
                // ball at (0, 0) and the unit at (4, 0) it ends at (7, 0).
                var away = Vec3.Normalize(from - ball) * 3f;
                game.Press(from);
                game.MoveTo(from + away);
                // One frame sees the held drag before the release, and another sees the release
                // itself. These two are neither timed in frameMs nor counted in frames.
                game.Frames(1);
                game.Release();
                game.Frames(1);
                flicked = unit;
                // Read after the release frame, so the delay runs from the end of that frame to
                // the first pass that finds the unit more than 0.05 away.
                flickedFrom = unit.transform.position;
                releasedAt = clock.Elapsed.TotalSeconds;
                turnSeenAt = -1;
            }
            if (flicked != null && Vec3.Distance(flicked.transform.position, flickedFrom) > 0.05f)
            {
                delays.Add((clock.Elapsed.TotalSeconds - releasedAt) * 1000.0);
                flicked = null;
            }
            else if (flicked != null && clock.Elapsed.TotalSeconds - releasedAt > 5) flicked = null; // refused: no answer

            // After 90 frames the match stands at 1.5 s, so with 1.48 s on the clock it sleeps 20
            // ms. A loop that is behind does not sleep and so catches up.
            double ahead = frames * Frame - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        long toHost = relay.BytesToHost - toHost0, toGuest = relay.BytesToGuest - toGuest0;
        long packetsHost = relay.PacketsToHost - packetsHost0, packetsGuest = relay.PacketsToGuest - packetsGuest0;
        // 20 bytes of IPv4 header and 8 of UDP for each datagram, so 100 datagrams add 2,800
        // bytes.
        const int IpUdp = 28;
        frameMs.Sort();
        delays.Sort();

        Console.WriteLine($"online match over loopback, {loss} % loss and {latency} ms each way, {elapsed:0.0} s measured");
        Console.WriteLine($"  guest → host: {toHost / elapsed / 1024:0.00} KB/s of UDP payload ({(toHost + IpUdp * packetsHost) / elapsed / 1024:0.00} KB/s with IP and UDP headers), {packetsHost / elapsed:0} datagrams/s");
        Console.WriteLine($"  host → guest: {toGuest / elapsed / 1024:0.00} KB/s of UDP payload ({(toGuest + IpUdp * packetsGuest) / elapsed / 1024:0.00} KB/s with IP and UDP headers), {packetsGuest / elapsed:0} datagrams/s");
        Console.WriteLine($"  snapshots received: {(view.SnapshotsReceived - snapshots0) / elapsed:0.0}/s (sent at {HostLink.SnapshotRate}/s)");
        Console.WriteLine($"  round trip (least seen): {rtt} ms; the target for the delay is one round trip + 100 ms = {rtt + 100} ms");
        if (delays.Count > 0)
            Console.WriteLine($"  guest release → its unit moving on its screen: median {Percentile(delays, 0.5):0} ms, " +
                $"95th {Percentile(delays, 0.95):0} ms, max {delays[^1]:0} ms over {delays.Count} flicks ({string.Join(", ", delays.Select(d => d.ToString("0")))})");
        Console.WriteLine($"  guest frame (game work, headless): median {Percentile(frameMs, 0.5):0.000} ms, 99th {Percentile(frameMs, 0.99):0.000} ms, " +
            $"max {frameMs[^1]:0.000} ms over {frameMs.Count} frames");
        Console.WriteLine($"  dropped at the guest: {session.Dropped}, forged: {session.Forged}; session {session.State}");

        OnlineGame.End();
        // The host may still be using up its extra seconds, so it gets 15 to finish and print its
        // line before it is killed along with its child processes.
        if (!hostProcess.WaitForExit(15000)) hostProcess.Kill(true);
        Console.WriteLine("  " + string.Join("\n  ", hostLines.Where(l => l.StartsWith("host:", StringComparison.Ordinal))));
    }

    /// <summary>The headless match of the online game under way (<see cref="OnlineGame"/> says which end), with the setup's choices.</summary>
    internal static TestGame StartMatch(MatchSetup setup, OnlineSession session, OnlineRole role)
    {
        // the test host starts from a clean slate, the online match included: it begins after
        var game = TestGame.Start(SceneNames.Menu, scenes: GameScenes.Register);
        OnlineGame.Use(session, role);
        OnlineGame.BeginMatch(setup);
        SceneManager.LoadScene(SceneNames.Game);
        // The scene load takes effect with a frame, and the callers ask for GuestView or HostLink
        // as soon as this returns.
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// The index is p × (count − 1) cut to a whole number: for 0.95 of 11 values, 9.5 becomes 9,
    /// the second largest. The list must be sorted and not empty, as Math.Clamp throws when its
    /// upper bound is −1.
    /// </summary>
    static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)(p * (sorted.Count - 1)), 0, sorted.Count - 1)];

    readonly List<string> hostLines = new();

    /// <summary>
    /// Starts this program again with "online-host" and waits up to 20 seconds for the line that
    /// tells its port. The caller owns the returned process.
    /// </summary>
    Process StartHost(float seconds, out int port)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet command, the process path is dotnet itself, which needs the
        // assembly as its first argument.
        if (self.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(OnlineBench).Assembly.Location);
        psi.ArgumentList.Add("online-host");
        psi.ArgumentList.Add(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var p = Process.Start(psi)!;
        var portLine = new ManualResetEventSlim();
        // A lambda cannot capture an out parameter, so the port passes through this local, which
        // is written before the event is set.
        int found = 0;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (hostLines) hostLines.Add(e.Data);
            if (e.Data.StartsWith("port ", StringComparison.Ordinal) && int.TryParse(e.Data.AsSpan(5), out int n))
            {
                found = n;
                portLine.Set();
            }
        };
        p.BeginOutputReadLine();
        if (!portLine.Wait(20000)) throw new InvalidOperationException("The host did not start.");
        port = found;
        return p;
    }

    sealed class WelcomeOnly : IHostMessages
    {
        public MatchSetup? Setup;
        public void OnWelcome(in MatchSetup setup) => Setup = setup;
    }
}

/// <summary>The host of the online benchmark: the headless match in real time, its first side flicking on its turns.</summary>
public sealed class OnlineHostBench : IBenchmark
{
    public string Name => "online-host";
    public string Description => "(started by the online benchmark) the host's end";

    public void Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 70f;
        var settings = new OnlineSettings { Port = 0, DiscoveryPort = 0, DiscoveryAddress = IPAddress.Loopback };
        OnlineGame.Settings = settings;
        var session = OnlineSession.Host(settings, new HostAnnouncement("bench host", 3, 0, 0, 0, false));
        // The parent waits for this line, so it is printed before the wait for a guest. The
        // settings ask for port 0, which leaves the choice to the system, so the parent cannot
        // know the port beforehand.
        Console.WriteLine("port " + session.LocalPort);
        var wait = Stopwatch.StartNew();
        while (session.State != SessionState.Connected && wait.Elapsed.TotalSeconds < 20)
        {
            session.Poll();
            Thread.Sleep(5);
        }
        // Built only after the wait, because the guest's team and formation are read from the
        // session it has joined.
        var setup = new MatchSetup(3, 0, session.Guest.Team, session.Guest.Formation, 1, false, "bench host");
        Protocol.Welcome(session.Writer, setup);
        session.SendReliable();

        using var game = OnlineBench.StartMatch(setup, session, OnlineRole.Host);
        var link = game.Get<HostLink>() ?? throw new InvalidOperationException("No host link in the match.");

        var clock = Stopwatch.StartNew();
        int frames = 0, shots = 0;
        double turnSeenAt = -1;
        // The "or" belongs to the pattern, so the test reads: time left, state Connected or Lost,
        // and match not finished. A lost connection therefore does not end the loop.
        while (clock.Elapsed.TotalSeconds < seconds && session.State is SessionState.Connected or SessionState.Lost && !GlobalGameManager.gameIsFinished)
        {
            game.Frames(1);
            frames++;
            double now = clock.Elapsed.TotalSeconds;
            bool myTurn = GlobalGameManager.playersTurn && playerController.canShoot && !GlobalGameManager.goalHappened;
            if (!myTurn) turnSeenAt = -1;
            else if (turnSeenAt < 0) turnSeenAt = now;
            else if (now - turnSeenAt > 1.0)
            {
                var ball = GameObject.FindWithTag(Tags.Ball)!.transform.position;
                var unit = PlayerAI.playerTeam.OrderBy(u => Vec3.Distance(u.transform.position, ball)).First();
                var from = unit.transform.position;
                game.Press(from);
                game.MoveTo(from + Vec3.Normalize(from - ball) * 3f);
                // This frame sees the held drag; the release is seen by the frame at the top of
                // the next pass, as no delay is timed on this side.
                game.Frames(1);
                game.Release();
                shots++;
                turnSeenAt = -1;
            }
            double ahead = frames / 60.0 - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        // The parent shows only lines that begin with "host:", so the prefix must stay the same at
        // both ends.
        Console.WriteLine($"host: {shots} flicks of its own, {GlobalGameManager.playerGoals}-{GlobalGameManager.opponentGoals}, " +
            $"{link.FlicksRefused} guest flicks refused, {session.Dropped} messages dropped, {session.Forged} forged, session {session.State}");
        OnlineGame.End();
    }
}
