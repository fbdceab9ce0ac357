using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using TableFootball.Soak;
using TableFootball.Online;

namespace TableFootball.Tests.Online;

/// <summary>
/// A host and its guest in one process, over loopback, on a port the system picks; the guest
/// reaches the host through a relay that can lose and delay datagrams.
/// </summary>
sealed class SessionPair : IDisposable
{
    public readonly OnlineSession Host;
    public readonly LossyRelay Relay;
    public readonly OnlineSession Guest = null!;
    public readonly Flicks Heard = new();
    public readonly HostSide FromHost = new();
    public int Joins, Returns;

    public static OnlineSettings Loopback(Action<OnlineSettings>? tune = null)
    {
        var s = new OnlineSettings { Port = 0, DiscoveryAddress = IPAddress.Loopback };
        tune?.Invoke(s);
        return s;
    }

    /// <summary>The host, the relay (losing and delaying as asked) and, when <paramref name="guest"/>, a guest that has joined.</summary>
    public SessionPair(Action<OnlineSettings>? tune = null, bool guest = true, uint token = 7, int lossPercent = 0, int latencyMs = 0)
    {
        Host = OnlineSession.Host(Loopback(tune), new HostAnnouncement("host", 4, 1, 0, 0, false));
        Relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, Host.LocalPort), lossPercent, latencyMs);
        Host.FromGuest = Heard;
        Host.GuestJoined += resumed => { if (resumed) Returns++; else Joins++; };
        if (!guest) return;
        Guest = Join(tune, token);
        Guest.FromHost = FromHost;
        Assert.True(Until(() => Host.State == SessionState.Connected && Guest.State == SessionState.Connected, 5), "connects");
    }

    public string States => $"host {Host.State} ({Host.Message}), guest {Guest?.State} ({Guest?.Message})";

    public IPEndPoint HostAt => new(IPAddress.Loopback, Host.LocalPort);

    /// <summary>Another guest; it reaches the host straight, the relay being the first guest's.</summary>
    public OnlineSession Join(Action<OnlineSettings>? tune = null, uint token = 7) =>
        OnlineSession.Join(Loopback(tune), Guest == null ? Relay.EndPoint : HostAt, new GuestInfo(token, 2, 1, "guest"));

    /// <summary>Polls both ends (and any others) until the condition holds or the time is up.</summary>
    public bool Until(Func<bool> condition, double seconds, params OnlineSession[] others)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Poll(others);
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Polls for a while, whatever happens.</summary>
    public void For(double seconds, params OnlineSession[] others) => Until(() => false, seconds, others);

    void Poll(OnlineSession[] others)
    {
        Host.Poll();
        Guest?.Poll();
        foreach (var o in others) o.Poll();
    }

    public void SendFlick(ushort turn, OnlineSession? from = null)
    {
        var s = from ?? Guest;
        Protocol.Flick(s.Writer, turn, 3, new Vec2(0f, 1f), 2f);
        Assert.True(s.SendReliable());
    }

    /// <summary>Both directions lose every datagram (true) or none (false).</summary>
    public void Outage(bool on) => Relay.LossPercent = on ? 100 : 0;

    public void Dispose()
    {
        Guest?.Dispose();
        Host.Dispose();
        Relay.Dispose();
    }

    public sealed class Flicks : IGuestMessages
    {
        public readonly List<ushort> Turns = new();
        public void OnFlick(in FlickMessage flick) => Turns.Add(flick.Turn);
        public void OnFormation(int formation) { }
        public void OnPauseRequest(bool paused) { }
    }

    public sealed class HostSide : IHostMessages
    {
        public readonly List<int> Goals = new();
        public int Snapshots;
        public void OnSnapshot(SnapshotFrame frame) => Snapshots++;
        public void OnGoal(int side) => Goals.Add(side);
    }
}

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

        Assert.True(pair.Until(() => pair.Heard.Turns.Count >= sent.Count, 20), $"heard {pair.Heard.Turns.Count} of {sent.Count}");
        pair.For(1.0); // time for any late copy to turn up
        Assert.Equal(sent, pair.Heard.Turns);
        Assert.Equal(0, pair.Host.Dropped);
        Assert.Equal(SessionState.Connected, pair.Guest.State);
        if (latencyMs == 0) return;
        // the network was as slow as asked (a lost ping makes the library count a longer one)
        int rtt = int.MaxValue;
        pair.Until(() =>
        {
            foreach (int r in new[] { pair.Guest.RoundTripMs, pair.Host.RoundTripMs })
                if (r > 0) rtt = Math.Min(rtt, r);
            return false;
        }, 3);
        // how much longer it took depends on the machine's load: the online benchmark measures that
        Assert.True(rtt >= 2 * latencyMs - 20 && rtt < int.MaxValue, $"round trip {rtt} ms through a relay of {latencyMs} ms each way");
    }

    [Fact]
    public void A_guest_of_another_version_is_refused_with_both_versions_named()
    {
        using var pair = new SessionPair(guest: false);
        using var other = pair.Join(s => s.ProtocolVersion = 2);
        Assert.True(pair.Until(() => other.State == SessionState.Refused, 5, other));
        Assert.Contains("version 1", other.Message);
        Assert.Contains("version 2", other.Message);
        Assert.Equal(SessionState.Waiting, pair.Host.State);
    }

    [Fact]
    public void A_second_guest_is_told_the_match_is_full_and_the_first_plays_on()
    {
        using var pair = new SessionPair();
        using var second = pair.Join(token: 99);
        Assert.True(pair.Until(() => second.State == SessionState.Refused, 5, second));
        Assert.StartsWith("Match full", second.Message);

        pair.SendFlick(1);
        Assert.True(pair.Until(() => pair.Heard.Turns.Count == 1, 5));
        Assert.Equal(SessionState.Connected, pair.Host.State);
        Assert.Equal(1, pair.Joins);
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
            pair.Guest.Writer.Reset();
            pair.Guest.Writer.Put(bytes);
            Assert.True(pair.Guest.SendReliable());
        }
        pair.SendFlick(5);

        Assert.True(pair.Until(() => pair.Heard.Turns.Count == 1, 5));
        Assert.Equal(junk.Length, pair.Host.Dropped);
        Assert.Equal(new ushort[] { 5 }, pair.Heard.Turns);
        Assert.Equal(SessionState.Connected, pair.Host.State);
    }

    [Fact]
    public void A_peer_that_floods_is_closed_and_the_host_takes_a_guest_again()
    {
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

        using var next = pair.Join(token: 8);
        Assert.True(pair.Until(() => next.State == SessionState.Connected, 5, next));
    }

    [Fact]
    public void A_guest_that_comes_back_within_the_window_continues()
    {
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
        Assert.True(pair.Host.SecondsLeft < 8f - 1.5f);
        pair.Outage(false);

        Assert.True(pair.Until(() => pair.Host.State == SessionState.Connected && pair.Guest.State == SessionState.Connected, 6), pair.States);
        Assert.Equal(1, pair.Returns);
        pair.SendFlick(11);
        Assert.True(pair.Until(() => pair.Heard.Turns.Contains((ushort)11), 5));
        Assert.True(pair.Host.InMatch);
    }

    [Fact]
    public void A_guest_still_away_when_the_window_closes_is_abandoned_on_both_ends()
    {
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
        Assert.InRange(pair.Host.SecondsLeft, 30f - 5f, 30f - 3f); // quiet for 1.5 s before, 2+ s since
    }

    [Fact]
    public void Discovery_over_loopback_finds_the_host_with_its_team_and_match_length()
    {
        using var pair = new SessionPair(guest: false);
        using var finder = new HostFinder(SessionPair.Loopback(), pair.Host.LocalPort);
        var watch = Stopwatch.StartNew();
        while (finder.Hosts.Count == 0 && watch.Elapsed.TotalSeconds < 5)
        {
            finder.Poll();
            pair.Host.Poll();
            Thread.Sleep(5);
        }
        var found = Assert.Single(finder.Hosts);
        Assert.Equal("host", found.Announcement.Name);
        Assert.Equal(4, found.Announcement.Team);
        Assert.Equal(1, found.Announcement.MatchLength);
        Assert.False(found.Announcement.Full);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, pair.Host.LocalPort), found.EndPoint);
    }

    [Fact]
    public void A_hundred_thousand_random_datagrams_leave_the_host_playing()
    {
        using var pair = new SessionPair();
        pair.Host.InMatch = pair.Guest.InMatch = true;
        var random = new System.Random(12);
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = pair.HostAt;
        var buffer = new byte[256];
        long heapBefore = GC.GetTotalMemory(true);

        for (int i = 0; i < 100_000; i++)
        {
            int length = random.Next(0, buffer.Length);
            random.NextBytes(buffer.AsSpan(0, length));
            socket.Send(buffer, length, target);
            if (i % 500 == 499)
            {
                pair.Host.Poll();
                pair.Guest.Poll();
            }
        }
        pair.For(1.0);

        Assert.True(pair.Host.Dropped + pair.Host.Refusals > 0, "some of the noise got past the library to the game's reader");
        Assert.Equal(SessionState.Connected, pair.Host.State);
        Assert.Equal(SessionState.Connected, pair.Guest.State);
        pair.SendFlick(42);
        Assert.True(pair.Until(() => pair.Heard.Turns.Count == 1, 5));
        Assert.Equal(new ushort[] { 42 }, pair.Heard.Turns);
        long heapAfter = GC.GetTotalMemory(true);
        Assert.True(heapAfter - heapBefore < 16 << 20, $"the heap grew by {(heapAfter - heapBefore) >> 10} KB");
    }
}
