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
using TableFootball.Soak;
using TableFootball.Teams;
using TableFootball.Testing;
using Vec3 = System.Numerics.Vector3;

namespace TableFootball.Bench;

/// <summary>
/// A scripted online match over loopback through a relay that loses 20 % of the datagrams and
/// delays each by 150 ms, each way. Host and guest are both the headless game, in this process,
/// each on a thread of its own (<see cref="OnlinePair"/>: a frame of each in turn), paced to real
/// time over real sockets. Reports the traffic each way, the snapshot rate, the delay from a
/// guest's release to its unit moving on its own screen, and the guest's frame time.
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

        // each end's frames keep pace with the wall clock, the guest's half a frame after the host's:
        // two computers' frames do not fall at the same moment (and 150 ms is 9 frames to the dot)
        var wall = Stopwatch.StartNew();
        long rounds = 0;
        var pair = new OnlinePair(settings, side =>
        {
            if (side == 0) rounds++;
            double ahead = (rounds + side * 0.5) * Frame - wall.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }) { Scene = SceneNames.Menu, FrameSeconds = Frame };

        int hostPort = 0;
        bool guestDone = false;
        var (hostLine, report) = pair.Play(
            game => Host(game, seconds + 10f, port => hostPort = port, () => guestDone),
            game =>
            {
                if (!game.RunUntil(() => hostPort != 0, 5f)) throw new InvalidOperationException("The host did not start.");
                try
                {
                    return Guest(game, seconds, hostPort, loss, latency);
                }
                finally
                {
                    guestDone = true;
                }
            });
        Console.WriteLine(report);
        Console.WriteLine("  " + hostLine);
    }

    /// <summary>The guest's end: joins the host through the lossy relay and flicks on its turns, measuring.</summary>
    static string Guest(TestGame game, float seconds, int hostPort, int loss, int latency)
    {
        using var relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, hostPort), loss, latency);
        var session = OnlineSession.Join(OnlineGame.Settings, relay.EndPoint, new GuestInfo(12, 1, "bench guest"));
        var lobby = new WelcomeOnly();
        session.FromHost = lobby;
        OnlineGame.Use(session, OnlineRole.Guest);
        game.RunUntil(() =>
        {
            session.Poll();
            return lobby.Setup != null;
        }, 20f);
        if (lobby.Setup is not { } setup) throw new InvalidOperationException("The host did not kick off: " + session.State + " " + session.Message);

        EnterMatch(game, setup);
        var view = game.Get<GuestView>() ?? throw new InvalidOperationException("No guest view in the match.");

        // the guest's frame time is its engine's frame alone, not the wait for the host's frame and the clock
        var handOver = game.AfterFrame!;
        long frameStart = 0;
        double frameTook = 0;
        game.AfterFrame = () =>
        {
            frameTook = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            handOver();
        };

        long toHost0 = relay.BytesToHost, toGuest0 = relay.BytesToGuest, packetsHost0 = relay.PacketsToHost, packetsGuest0 = relay.PacketsToGuest;
        var clock = Stopwatch.StartNew();
        var frameMs = new List<double>();
        var delays = new List<double>();
        int snapshots0 = view.SnapshotsReceived, rtt = int.MaxValue;
        GameObject? flicked = null;
        Vec3 flickedFrom = default;
        double releasedAt = 0, turnSeenAt = -1;
        while (clock.Elapsed.TotalSeconds < seconds && !GlobalGameManager.gameIsFinished)
        {
            frameStart = Stopwatch.GetTimestamp();
            game.Frames(1);
            frameMs.Add(frameTook);
            double now = clock.Elapsed.TotalSeconds;
            if (session.RoundTripMs > 0) rtt = Math.Min(rtt, session.RoundTripMs);

            // the guest's turn: a second to think, then a full flick of the unit nearest the ball
            bool myTurn = GlobalGameManager.opponentsTurn && playerController.canShoot && !GlobalGameManager.goalHappened;
            if (!myTurn) turnSeenAt = -1;
            else if (turnSeenAt < 0) turnSeenAt = now;
            else if (now - turnSeenAt > 1.0 && flicked == null)
            {
                var ball = GameObject.FindWithTag(Tags.Ball)!.transform.position;
                var unit = PlayerAI.player2Team.OrderBy(u => Vec3.Distance(u.transform.position, ball)).First();
                var from = unit.transform.position;
                var away = Vec3.Normalize(from - ball) * 3f;
                game.Press(from);
                game.MoveTo(from + away);
                game.Frames(1);
                game.Release();
                game.Frames(1);
                flicked = unit;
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
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        game.AfterFrame = handOver;
        long toHost = relay.BytesToHost - toHost0, toGuest = relay.BytesToGuest - toGuest0;
        long packetsHost = relay.PacketsToHost - packetsHost0, packetsGuest = relay.PacketsToGuest - packetsGuest0;
        const int IpUdp = 28;
        frameMs.Sort();
        delays.Sort();

        var r = new System.Text.StringBuilder();
        r.AppendLine($"online match over loopback, {loss} % loss and {latency} ms each way, {elapsed:0.0} s measured (host and guest in this process)");
        r.AppendLine($"  guest → host: {toHost / elapsed / 1024:0.00} KB/s of UDP payload ({(toHost + IpUdp * packetsHost) / elapsed / 1024:0.00} KB/s with IP and UDP headers), {packetsHost / elapsed:0} datagrams/s");
        r.AppendLine($"  host → guest: {toGuest / elapsed / 1024:0.00} KB/s of UDP payload ({(toGuest + IpUdp * packetsGuest) / elapsed / 1024:0.00} KB/s with IP and UDP headers), {packetsGuest / elapsed:0} datagrams/s");
        r.AppendLine($"  snapshots received: {(view.SnapshotsReceived - snapshots0) / elapsed:0.0}/s (sent at {HostLink.SnapshotRate}/s)");
        r.AppendLine($"  round trip (least seen): {rtt} ms; the target for the delay is one round trip + 100 ms = {rtt + 100} ms");
        if (delays.Count > 0)
            r.AppendLine($"  guest release → its unit moving on its screen: median {Percentile(delays, 0.5):0} ms, " +
                $"95th {Percentile(delays, 0.95):0} ms, max {delays[^1]:0} ms over {delays.Count} flicks ({string.Join(", ", delays.Select(d => d.ToString("0")))})");
        r.AppendLine($"  guest frame (game work, headless): median {Percentile(frameMs, 0.5):0.000} ms, 99th {Percentile(frameMs, 0.99):0.000} ms, " +
            $"max {frameMs[^1]:0.000} ms over {frameMs.Count} frames");
        r.Append($"  dropped at the guest: {session.Dropped}, forged: {session.Forged}; session {session.State}");
        // the host is told the guest has gone
        OnlineGame.End();
        return r.ToString();
    }

    /// <summary>The host's end: the headless match, its first side flicking on its turns, until the guest is done or gone.</summary>
    static string Host(TestGame game, float seconds, Action<int> listening, Func<bool> guestDone)
    {
        var session = OnlineSession.Host(OnlineGame.Settings, new HostAnnouncement("bench host", 3, 0, 0, 0, false));
        listening(session.LocalPort);
        game.RunUntil(() =>
        {
            session.Poll();
            return session.State == SessionState.Connected;
        }, 20f);
        var setup = new MatchSetup(3, 0, session.Guest.Team, session.Guest.Formation, 1, false, "bench host");
        Protocol.Welcome(session.Writer, setup);
        session.SendReliable();
        OnlineGame.Use(session, OnlineRole.Host);

        EnterMatch(game, setup);
        var link = game.Get<HostLink>() ?? throw new InvalidOperationException("No host link in the match.");

        var clock = Stopwatch.StartNew();
        int shots = 0;
        double turnSeenAt = -1;
        while (clock.Elapsed.TotalSeconds < seconds && !guestDone() && session.State is SessionState.Connected or SessionState.Lost && !GlobalGameManager.gameIsFinished)
        {
            game.Frames(1);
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
                game.Frames(1);
                game.Release();
                shots++;
                turnSeenAt = -1;
            }
        }
        return $"host: {shots} flicks of its own, {GlobalGameManager.playerGoals}-{GlobalGameManager.opponentGoals}, " +
            $"{link.FlicksRefused} guest flicks refused, {session.Dropped} messages dropped, {session.Forged} forged, session {session.State}";
    }

    /// <summary>The online match of this end (<see cref="OnlineGame"/> holds its session and role) under way, with the setup's choices.</summary>
    static void EnterMatch(TestGame game, MatchSetup setup)
    {
        OnlineGame.BeginMatch(setup);
        SceneManager.LoadScene(SceneNames.Game);
        game.Frames(2);
    }

    static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)(p * (sorted.Count - 1)), 0, sorted.Count - 1)];

    sealed class WelcomeOnly : IHostMessages
    {
        public MatchSetup? Setup;
        public void OnWelcome(in MatchSetup setup) => Setup = setup;
    }
}
