/*
 * Plays the two ends of an online session against each other and checks what each one sees:
 * delivery order, refusals, junk, floods, outages, returns, discovery and socket binding. Tests
 * built on SessionPair run on that pair's own network clock, which moves only while the test
 * drives it through Until, For or Finds, so their times are exact. The relay test polls both ends
 * by hand against a real stopwatch instead. A session makes progress only when polled, so a bare
 * assertion straight after a send would see nothing. The last class checks where the network
 * library's log lines end up.
 */
using System.Diagnostics;
using System.Net;
using System.Threading;
using TableFootball.Soak;
using TableFootball.Online;

namespace TableFootball.Tests.Online;

public class SessionTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(20, 150)]
    public void Every_flick_arrives_once_and_in_order_also_through_loss_and_latency(int lossPercent, int latencyMs)
    {
        using var pair = new SessionPair(lossPercent: lossPercent, latencyMs: latencyMs);
        var sent = Enumerable.Range(1, 30).Select(i => (ushort)i).ToList();
        foreach (var turn in sent) pair.SendFlick(turn);

        // Waiting for at least the sent count, not for exactly that count, lets a duplicate
        // through to the list comparison below, where it shows up as a wrong list instead of a
        // timeout.
        Assert.True(pair.Until(() => pair.Heard.Turns.Count >= sent.Count, 20), $"heard {pair.Heard.Turns.Count} of {sent.Count}");
        pair.For(1.0); // time for any late copy to turn up
        Assert.Equal(sent, pair.Heard.Turns);
        Assert.Equal(0, pair.Host.Dropped);
        Assert.Equal(0, pair.Host.Forged);
        Assert.Equal(SessionState.Connected, pair.Guest.State);
        // A round trip crosses the delayed line twice: 150 ms each way must be reported as exactly
        // 300, and no latency as 0. The equality can be exact because the pair's clock is not the
        // machine's.
        Assert.Equal(2 * latencyMs, pair.Guest.RoundTripMs);
    }

    /// <summary>The one test over real sockets: LiteNetLib on loopback, through a relay that loses and delays, and then cuts off for a while.</summary>
    [Fact]
    public void Over_real_sockets_a_sealed_session_carries_every_flick_through_loss_and_latency_and_a_rejoin()
    {
        // a second of silence is a lost connection: shorter, and a crowded machine that left this
        // test's thread unserved for a moment lost it once more, and the guest came back twice
        var settings = new OnlineSettings
        {
            Port = 0, DiscoveryPort = 0, DiscoveryAddress = IPAddress.Loopback, SilenceSeconds = 1f, DisconnectTimeoutMs = 800,
        };
        // Port 0 lets the system choose a free port, so the host has to be opened first: the relay
        // needs its LocalPort, and the guest in turn needs the relay's end point.
        using var host = OnlineSession.Host(settings, new HostAnnouncement("host", 4, 1, 0, 0, false));
        var heard = new SessionPair.Flicks();
        host.FromGuest = heard;
        using var relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, host.LocalPort), 20, 50);
        // Not a using declaration, because the variable may be given a second session below; the
        // finally block disposes whichever one it holds at the end.
        var guest = OnlineSession.Join(settings, relay.EndPoint, new GuestInfo(2, 1, "guest"));
        try
        {
            // Polls both ends about every 2 ms until the condition holds or the real time is up,
            // then asks once more, so a change made by the last poll still counts. It captures the
            // variable guest, not its value, and therefore polls the replacement after a second
            // Join.
            bool Until(Func<bool> condition, double seconds)
            {
                var watch = Stopwatch.StartNew();
                while (!condition() && watch.Elapsed.TotalSeconds < seconds)
                {
                    host.Poll();
                    guest.Poll();
                    Thread.Sleep(2);
                }
                return condition();
            }
            bool Connected() => host.State == SessionState.Connected && guest.State == SessionState.Connected;
            // the library tries to connect for five seconds; a crowded machine has been seen to let that
            // go by unanswered through the lossy line, and a player then asks again
            if (!Until(Connected, 10) && guest.State == SessionState.Closed)
            {
                guest.Dispose();
                guest = OnlineSession.Join(settings, relay.EndPoint, new GuestInfo(2, 1, "guest"));
            }
            // If the first wait succeeded this one returns at once; it only costs time after the
            // guest has asked again.
            Assert.True(Until(Connected, 10), $"host {host.State}, guest {guest.State} {guest.Message}; through the relay {relay.PacketsToHost} datagrams to the host, {relay.PacketsToGuest} back");
            Assert.Equal("guest", host.Guest.Name);
            for (ushort turn = 1; turn <= 20; turn++)
            {
                // Flick fills the guest's Writer and SendReliable sends what is in it, so the two
                // calls belong together and in this order for each turn.
                Protocol.Flick(guest.Writer, turn, 3, new Vec2(0f, 1f), 2f);
                Assert.True(guest.SendReliable());
            }
            Assert.True(Until(() => heard.Turns.Count >= 20, 20), $"heard {heard.Turns.Count} of 20");
            Assert.Equal(Enumerable.Range(1, 20).Select(i => (ushort)i).ToList(), heard.Turns);
            Assert.Equal(0, host.Forged);
            Assert.True(relay.BytesToHost > 0 && relay.BytesToGuest > 0);

            // the line goes for longer than the library waits; the guest comes back from the same address and proves its seat
            int returns = 0;
            // Subscribed only after the first connection, so the count covers the outage alone.
            // The flag tells a returning guest from a new one, and just the former is counted.
            host.GuestJoined += again => { if (again) returns++; };
            // Both ends must be in a match before the line is cut, since the way back belongs to a
            // match: a host that loses its guest before one goes back to Waiting, as the flood
            // test shows.
            host.InMatch = guest.InMatch = true;
            relay.LossPercent = 100;
            Assert.True(Until(() => host.State == SessionState.Lost && guest.State == SessionState.Lost, 5), $"host {host.State}, guest {guest.State}");
            // After 1 s of silence both ends are Lost, but the library's own connection has 800 ms
            // to time out. Sleeping 1200 ms outlasts that, so the guest has to connect anew and
            // not merely resume the old connection.
            Thread.Sleep(1200);
            relay.LossPercent = 0;
            Assert.True(Until(() => host.State == SessionState.Connected && guest.State == SessionState.Connected, 10),
                $"host {host.State}, guest {guest.State} {guest.Message}");
            Assert.Equal(1, returns);
            // A new turn number shows that the renewed connection carries messages; the Forged
            // check after it shows that the host still accepts the guest's seal.
            Protocol.Flick(guest.Writer, 21, 3, new Vec2(0f, 1f), 2f);
            Assert.True(guest.SendReliable());
            Assert.True(Until(() => heard.Turns.Contains((ushort)21), 5));
            Assert.Equal(0, host.Forged);
        }
        finally
        {
            guest.Dispose(); // the one asked again, if it was
        }
    }

    [Fact]
    public void A_guest_of_another_version_is_refused_with_both_versions_named()
    {
        using var pair = new SessionPair(guest: false);
        // The tuning applies to this guest's settings only, so the host stays at version 2 while
        // the guest claims 3. The pair is made without a guest to keep the seat free; otherwise
        // the refusal could be for a full match.
        using var other = pair.Join(tune: s => s.ProtocolVersion = 3);
        Assert.True(pair.Until(() => other.State == SessionState.Refused, 5, other));
        Assert.Contains("version 2", other.Message);
        Assert.Contains("version 3", other.Message);
        Assert.Equal(SessionState.Waiting, pair.Host.State);
    }

    [Fact]
    public void A_second_guest_is_told_the_match_is_full_and_the_first_plays_on()
    {
        using var pair = new SessionPair();
        using var second = pair.Join();
        Assert.True(pair.Until(() => second.State == SessionState.Refused, 5, second));
        Assert.StartsWith("Match full", second.Message);

        pair.SendFlick(1);
        Assert.True(pair.Until(() => pair.Heard.Turns.Count == 1, 5));
        Assert.Equal(SessionState.Connected, pair.Host.State);
        // One join in total: the refused guest must neither count as joined nor replace the first
        // guest's details, which the name check below confirms.
        Assert.Equal(1, pair.Joins);
        Assert.Equal("guest", pair.Host.Guest.Name);
    }

    [Fact]
    public void Malformed_and_oversized_messages_are_dropped_and_counted_and_play_goes_on()
    {
        using var pair = new SessionPair();
        var junk = new[]
        {
            new byte[] { 99 },                                           // no such message
            new byte[] { (byte)MessageType.Flick, 1 },                   // cut short
            new byte[] { (byte)MessageType.Snapshot, 0, 0 },             // a host's message
            Enumerable.Repeat((byte)7, 400).ToArray(),                   // far too long
        };
        foreach (var bytes in junk)
        {
            // Writes raw bytes past the Protocol helpers, yet sends them the normal way, so they
            // reach the host as properly sealed messages and fail only when they are read.
            pair.Guest.Writer.Reset();
            pair.Guest.Writer.Put(bytes);
            Assert.True(pair.Guest.SendReliable());
        }
        // Reliable messages arrive in order, so once this flick is heard the four before it have
        // been dealt with and Dropped can be compared exactly.
        pair.SendFlick(5);

        Assert.True(pair.Until(() => pair.Heard.Turns.Count == 1, 5));
        Assert.Equal(junk.Length, pair.Host.Dropped);
        Assert.Equal(new ushort[] { 5 }, pair.Heard.Turns);
        Assert.Equal(SessionState.Connected, pair.Host.State);
    }

    [Fact]
    public void A_peer_that_floods_is_closed_and_the_host_takes_a_guest_again()
    {
        // The loop sends 1000 messages without moving the clock, far beyond the limit of 300
        // however it is measured over time. The result of SendReliable is left unchecked there, as
        // only the closing matters.
        using var pair = new SessionPair(s => s.FloodLimit = 300);
        for (int i = 0; i < 1000; i++)
        {
            Protocol.Formation(pair.Guest.Writer, 1);
            pair.Guest.SendReliable();
        }
        Assert.True(pair.Until(() => pair.Guest.State == SessionState.Closed, 5));
        Assert.Equal(1, pair.Host.FloodsClosed);
        Assert.Contains("too many messages", pair.Guest.Message);
        Assert.Equal(SessionState.Waiting, pair.Host.State); // before a match: ready for the next guest

        using var next = pair.Join();
        Assert.True(pair.Until(() => next.State == SessionState.Connected, 5, next));
    }

    [Fact]
    public void A_guest_that_comes_back_within_the_window_continues()
    {
        // The three times must stay in this order: silence (0.4 s) marks the connection Lost, the
        // library gives up after 0.8 s, and the window of 8 s is still open when the line returns.
        using var pair = new SessionPair(s =>
        {
            s.SilenceSeconds = 0.4f;
            s.DisconnectTimeoutMs = 800;
            s.ReconnectSeconds = 8f;
        });
        pair.Host.InMatch = pair.Guest.InMatch = true;

        pair.Outage(true);
        Assert.True(pair.Until(() => pair.Host.State == SessionState.Lost && pair.Guest.State == SessionState.Lost, 3), pair.States);
        pair.For(1.5); // long enough for the library to give both peers up
        // At least 1.5 s of the window have run by now, so less than 6.5 s may remain: the
        // countdown must go on while the line is dead.
        Assert.True(pair.Host.SecondsLeft < 8f - 1.5f);
        pair.Outage(false);

        Assert.True(pair.Until(() => pair.Host.State == SessionState.Connected && pair.Guest.State == SessionState.Connected, 6), pair.States);
        Assert.Equal(1, pair.Returns);
        pair.SendFlick(11);
        Assert.True(pair.Until(() => pair.Heard.Turns.Contains((ushort)11), 5));
        Assert.True(pair.Host.InMatch);
        Assert.Equal(0, pair.Host.Refusals);
    }

    [Fact]
    public void A_guest_still_away_when_the_window_closes_is_abandoned_on_both_ends()
    {
        // With 0.3 s of silence and a window of 1.5 s, both ends should give up well within the 5
        // s waited for below.
        using var pair = new SessionPair(s =>
        {
            s.SilenceSeconds = 0.3f;
            s.DisconnectTimeoutMs = 600;
            s.ReconnectSeconds = 1.5f;
        });
        pair.Host.InMatch = pair.Guest.InMatch = true;
        pair.Outage(true);

        Assert.True(pair.Until(() => pair.Host.State == SessionState.Abandoned && pair.Guest.State == SessionState.Abandoned, 5), pair.States);
        Assert.Contains("abandoned", pair.Host.Message);
        // The line works again for as long as the whole window lasted, which gives a guest that
        // was still trying every chance to return. Both states must stay Abandoned.
        pair.Outage(false);
        pair.For(1.5);
        Assert.Equal(SessionState.Abandoned, pair.Guest.State); // no coming back once given up
        Assert.Equal(SessionState.Abandoned, pair.Host.State);
    }

    [Fact]
    public void By_default_a_lost_guest_has_thirty_seconds()
    {
        using var pair = new SessionPair(); // the players' settings, but for the port
        pair.Host.InMatch = pair.Guest.InMatch = true;
        pair.Outage(true);
        Assert.True(pair.Until(() => pair.Host.State == SessionState.Lost, 4), pair.States);
        pair.For(2);
        Assert.Equal(SessionState.Lost, pair.Host.State);
        // The window counts from the last sign of life, not from the moment the state turned Lost:
        // 30 - 1.5 - 2 = 26.5, give or take 0.1 for the steps of the clock. After 26 s more, 29.5
        // s have passed and the seat is still held; one more second makes 30.5 and closes it.
        Assert.InRange(pair.Host.SecondsLeft, 30f - 3.6f, 30f - 3.4f); // quiet for 1.5 s before, 2 s since
        pair.For(26);
        Assert.Equal(SessionState.Lost, pair.Host.State);
        pair.For(1);
        Assert.Equal(SessionState.Abandoned, pair.Host.State);
    }

    [Fact]
    public void A_guest_whose_process_ended_takes_its_seat_again_with_its_ticket()
    {
        using var pair = new SessionPair(s => s.DisconnectTimeoutMs = 800);
        pair.Host.InMatch = pair.Guest.InMatch = true;
        // Has to be read before the guest is disposed. It carries the host's session id, which
        // ties it to this one match.
        var ticket = pair.Guest.Ticket;
        Assert.NotNull(ticket);
        Assert.Equal(pair.Host.SessionId.ToArray(), ticket.SessionId);
        pair.Guest.Dispose(); // the process is gone; only what it kept remains
        Assert.True(pair.Until(() => pair.Host.State == SessionState.Lost, 3), pair.States);

        using var again = pair.Join(new SessionOptions { Rejoin = ticket });
        again.InMatch = true;
        // The new session starts without a receiver, so it gets the one the first guest used.
        again.FromHost = pair.FromHost;
        Assert.True(pair.Until(() => again.State == SessionState.Connected && pair.Host.State == SessionState.Connected, 5, again), pair.States);
        // The host must count this as a return and not as a new guest, although it is a different
        // session object that holds nothing but the ticket.
        Assert.Equal(1, pair.Returns);
        pair.SendFlick(12, again);
        Assert.True(pair.Until(() => pair.Heard.Turns.Contains((ushort)12), 5, again));
    }

    [Fact]
    public void Discovery_finds_the_host_at_the_game_port_it_names_also_a_changed_one()
    {
        using var pair = new SessionPair(s => s.Port = 47650, guest: false);
        Assert.NotEqual(0, pair.Host.DiscoveryPort);
        Assert.NotEqual(pair.Host.LocalPort, pair.Host.DiscoveryPort);
        using var finder = new HostFinder(pair.Settings, pair.Host.DiscoveryPort);
        Assert.True(Finds(pair, finder, 3));
        var found = Assert.Single(finder.Hosts);
        Assert.Equal("host", found.Announcement.Name);
        Assert.Equal(4, found.Announcement.Team);
        Assert.Equal(1, found.Announcement.MatchLength);
        Assert.False(found.Announcement.Full);
        // The finder asked on the discovery port, but the end point it reports must carry the game
        // port, 47650, since that is where a guest has to connect.
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 47650), found.EndPoint);
    }

    /// <summary>
    /// Has its own loop because the finder must be polled along with the host. The seconds are
    /// those of the pair's network, advanced one Step at a time after each look; it returns true at
    /// the first host found and false once the time has run out. The pair's guest is not polled
    /// here.
    /// </summary>
    internal static bool Finds(SessionPair pair, HostFinder finder, double seconds)
    {
        double end = pair.Network.Now + seconds;
        while (pair.Network.Now < end)
        {
            finder.Poll();
            pair.Host.Poll();
            if (finder.Hosts.Count > 0) return true;
            pair.Network.Advance(SessionPair.Step);
        }
        return false;
    }

    [Fact]
    public void Every_socket_binds_to_loopback_when_discovery_asks_loopback()
    {
        var settings = new OnlineSettings { Port = 0, DiscoveryPort = 0, DiscoveryAddress = IPAddress.Loopback };
        Assert.Equal(IPAddress.Loopback, settings.ListenAddress);
        Assert.Equal(new[] { "127.0.0.1" }, OnlineLobby.ListeningAddresses(settings));
        using var host = OnlineSession.Host(settings, new HostAnnouncement("host", 4, 1, 0, 0, false));
        using var finder = new HostFinder(settings, host.DiscoveryPort);
        // Asks the operating system which UDP ports are open, and where, instead of believing the
        // settings. The list is a snapshot, so it must be taken after the host and the finder have
        // opened their sockets.
        var listening = System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveUdpListeners();
        foreach (int port in new[] { host.LocalPort, host.DiscoveryPort, finder.LocalPort })
        {
            var bound = listening.Where(e => e.Port == port).ToList();
            // Assert.All passes on an empty list, so without this a port that was not found would
            // count as bound to loopback.
            Assert.NotEmpty(bound);
            Assert.All(bound, e => Assert.Equal(IPAddress.Loopback, e.Address));
        }
    }
}

public class LibraryLogTests
{
    [Fact]
    public void The_network_librarys_own_lines_go_to_the_games_log_not_the_console()
    {
        var lines = new List<string>();
        // The sink, the console writer and the library's logger are shared by the whole process.
        // They are remembered before anything is replaced and put back in the finally block, or
        // later tests would log into this one's lists.
        var sink = TableFootball.Platform.Debug.Sink;
        var console = Console.Out;
        var printed = new System.IO.StringWriter();
        var logger = LiteNetLib.NetDebug.Logger;
        try
        {
            // Lines may be logged from another thread, so the list is locked here as well as where
            // it is read.
            TableFootball.Platform.Debug.Sink = l => { lock (lines) lines.Add(l); };
            Console.SetOut(printed);
            LibraryLog.Install();
            // Takes a free port and holds it until the block ends. The host then asks for the same
            // one, which makes the library report a bind failure.
            using var taken = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
            var settings = new OnlineSettings { Port = port, DiscoveryPort = 0, DiscoveryAddress = IPAddress.Loopback };
            using var host = OnlineSession.Host(settings, new HostAnnouncement("host", 4, 1, 0, 0, false));
            Assert.Equal(SessionState.Closed, host.State); // the port is taken: the library says why
        }
        finally
        {
            Console.SetOut(console);
            TableFootball.Platform.Debug.Sink = sink;
            LiteNetLib.NetDebug.Logger = logger;
        }
        lock (lines) Assert.Contains(lines, l => l.Contains("Bind exception", StringComparison.Ordinal));
        Assert.DoesNotContain("Bind exception", printed.ToString());
    }
}
