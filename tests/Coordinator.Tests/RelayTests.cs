/*
 * Runs a DatagramRelay over real loopback UDP sockets. A test calls Start, which gives it a
 * running relay with session 9 open, then Bind for each socket that is to be a side of that
 * session; only then can datagrams pass between them. Receive turns silence into null, which is
 * how the tests show that something was not forwarded. Time is real here, so waits and expected
 * counts follow from the limits a test passes to Start. xUnit makes a new instance per test, so
 * sockets and relay are not shared.
 */
using System;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using TableFootball.Coordinator.Relay;
using TableFootball.Rendezvous;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public sealed class RelayTests : IDisposable
{
    static readonly byte[] HostToken = Token(1), GuestToken = Token(2);
    readonly Socket host = Udp(), guest = Udp(), stranger = Udp();
    DatagramRelay? relay;

    /// <summary>
    /// Tokens made from different fills share the first byte and differ in every later one:
    /// Token(2) is 0x10 followed by twos.
    /// </summary>
    static byte[] Token(byte fill)
    {
        var t = new byte[RendezvousProtocol.TokenLength];
        Array.Fill(t, fill);
        t[0] = 0x10;
        return t;
    }

    static Socket Udp()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, so the sockets never compete for one.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        s.ReceiveTimeout = 1000;
        return s;
    }

    /// <summary>
    /// The tune callback runs before the relay is built, so its limits hold from the first
    /// datagram. The relay also takes a free port, so callers must send to its LocalEndPoint.
    /// </summary>
    DatagramRelay Start(Action<RelaySettings>? tune = null)
    {
        var settings = new RelaySettings();
        tune?.Invoke(settings);
        relay = new DatagramRelay(IPAddress.Loopback, 0, settings);
        relay.Start();
        Assert.True(relay.Open(9, HostToken, GuestToken));
        return relay;
    }

    /// <summary>What a game's library sends: a header byte, then the magic and the token.</summary>
    static byte[] Binding(byte[] token)
    {
        var w = new LiteNetLib.Utils.NetDataWriter();
        w.Put((byte)0x55);
        w.Put(RendezvousProtocol.RelayMagic);
        w.Put(token);
        return w.CopyData();
    }

    /// <summary>
    /// Returns only once the relay has echoed the binding, so whatever a test sends next meets a
    /// side that is already known.
    /// </summary>
    void Bind(Socket side, byte[] token)
    {
        var b = Binding(token);
        // the session is taken up by the relay's thread within a quarter second; retry until answered
        var watch = Stopwatch.StartNew();
        while (true)
        {
            side.SendTo(b, relay!.LocalEndPoint);
            // Poll counts in microseconds: each try waits up to 100 ms, which allows about thirty
            // tries before the three-second limit.
            if (side.Poll(100_000, SelectMode.SelectRead))
            {
                var echo = new byte[64];
                int n = side.Receive(echo);
                Assert.Equal(b, echo[..n]);
                return;
            }
            if (watch.Elapsed > TimeSpan.FromSeconds(3)) throw new TimeoutException("the relay never answered the binding");
        }
    }

    static byte[]? Receive(Socket s, int waitMs = 300)
    {
        // Milliseconds become microseconds, so 300 waits up to 300,000. Null means nothing came;
        // an empty datagram would give an empty array.
        if (!s.Poll(waitMs * 1000, SelectMode.SelectRead)) return null;
        var buffer = new byte[2048];
        int n = s.Receive(buffer);
        return buffer[..n];
    }

    [Fact]
    public void Bound_sides_get_each_others_datagrams_unchanged_and_nobody_else_gets_through()
    {
        var r = Start();
        Bind(host, HostToken);
        Bind(guest, GuestToken);
        byte[] hello = { 1, 2, 3, 4, 5 }, back = new byte[1200];
        new Random(4).NextBytes(back);
        host.SendTo(hello, r.LocalEndPoint);
        Assert.Equal(hello, Receive(guest));
        guest.SendTo(back, r.LocalEndPoint);
        Assert.Equal(back, Receive(host));

        // a stranger, and a stranger with a made-up token, reach nobody
        long droppedBefore = r.Dropped;
        // Drops are compared with the count taken just before, so any that happened while binding
        // do not matter.
        stranger.SendTo(hello, r.LocalEndPoint);
        stranger.SendTo(Binding(Token(3)), r.LocalEndPoint);
        Assert.Null(Receive(host, 100));
        Assert.Null(Receive(guest, 100));
        Assert.Null(Receive(stranger, 100));
        Assert.Equal(2, r.Dropped - droppedBefore);
        // These totals are absolute, so bindings and their echoes must not count as forwarded: two
        // datagrams, 5 + 1200 = 1205 bytes.
        Assert.Equal(2, r.ForwardedDatagrams);
        Assert.Equal(hello.Length + back.Length, r.ForwardedBytes);
    }

    [Fact]
    public void A_side_that_binds_again_from_a_new_address_is_followed_there()
    {
        var r = Start();
        Bind(host, HostToken);
        Bind(guest, GuestToken);
        using var moved = Udp();
        // Same token, different socket: the echo shows that the relay has accepted the new address
        // before the host sends.
        Bind(moved, GuestToken);
        host.SendTo(new byte[] { 7 }, r.LocalEndPoint);
        Assert.Equal(new byte[] { 7 }, Receive(moved));
        Assert.Null(Receive(guest, 100));
        // the old address is nobody now
        guest.SendTo(new byte[] { 8 }, r.LocalEndPoint);
        Assert.Null(Receive(host, 100));
    }

    [Fact]
    public void A_session_passes_no_more_than_its_bytes_a_second()
    {
        var r = Start(s => s.BytesPerSecond = 4000);
        Bind(host, HostToken);
        Bind(guest, GuestToken);
        var datagram = new byte[500];
        // At 4000 bytes a second, eight datagrams of 500 bytes use up one second's worth.
        for (int i = 0; i < 40; i++) host.SendTo(datagram, r.LocalEndPoint);
        int got = 0;
        while (Receive(guest, 200) != null) got++;
        // one second's worth (eight) and what trickles in meanwhile, not the forty sent
        Assert.InRange(got, 8, 12);
        // Each datagram that did not arrive must be counted as over the cap: if 9 get through,
        // OverCap is 31.
        Assert.Equal(40 - got, r.OverCap);
        // after a pause the session passes again
        Thread.Sleep(300);
        // The 300 ms pause is worth 1200 bytes at this rate, more than the 500 needed.
        host.SendTo(datagram, r.LocalEndPoint);
        Assert.NotNull(Receive(guest));
    }

    [Fact]
    public void A_session_is_dropped_when_one_side_goes_quiet_and_when_a_side_never_binds()
    {
        var r = Start(s => { s.IdleTimeout = TimeSpan.FromMilliseconds(600); s.BindTimeout = TimeSpan.FromMilliseconds(600); });
        Bind(host, HostToken);
        Bind(guest, GuestToken);
        Assert.True(r.Open(10, Token(5), Token(6))); // never bound
        // the host keeps talking, the guest says nothing
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 1200)
        {
            host.SendTo(new byte[] { 1 }, r.LocalEndPoint);
            // The result is ignored on purpose: the call paces the loop and empties the guest's
            // socket, so no forwarded leftover can spoil the null check below.
            Receive(guest, 50);
        }
        // Zero covers both sessions: 9 must end on the guest's silence although the host kept
        // sending, and 10 because no side ever bound.
        Assert.Equal(0, r.Sessions);
        host.SendTo(new byte[] { 2 }, r.LocalEndPoint);
        Assert.Null(Receive(guest, 100));
        // its tokens bind nothing any more
        host.SendTo(Binding(HostToken), r.LocalEndPoint);
        Assert.Null(Receive(host, 100));
    }

    public void Dispose()
    {
        relay?.Dispose();
        host.Dispose();
        guest.Dispose();
        stranger.Dispose();
    }
}
