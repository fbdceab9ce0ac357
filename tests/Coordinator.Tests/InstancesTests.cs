/*
 * Checks that players on different coordinators can meet when both coordinators work on the same
 * store. The constructor starts services a and b in-process over one MemoryStore, and Player
 * connects a client to the one it is given. The tests then join by code, pair from the queue and
 * fall back to a relay across the two, reading the services' counters to see which of them did the
 * work. Harness.Until polls only the clients passed to it, so both sides of a pair are named in
 * each shared wait.
 */
using System;
using System.Linq;
using System.Net;
using TableFootball.Coordinator.State;
using TableFootball.Rendezvous;
using Xunit;

namespace TableFootball.Coordinator.Tests;

/// <summary>Two coordinator instances over one store: what a shared store must make work.</summary>
public sealed class InstancesTests : IDisposable
{
    readonly MemoryStore store = new();
    readonly CoordinatorService a, b;
    readonly System.Collections.Generic.List<CoordinatorClient> players = new();

    public InstancesTests()
    {
        CoordinatorService Instance(string name)
        {
            var s = new CoordinatorSettings { Bind = IPAddress.Loopback, Port = 0, RelayPort = 0, Instance = name, ProbeTimeout = TimeSpan.FromMilliseconds(300) };
            var service = new CoordinatorService(s, store, CoordinatorLog.Silent);
            service.Start();
            return service;
        }
        a = Instance("a");
        b = Instance("b");
    }

    CoordinatorClient Player(CoordinatorService at)
    {
        var c = CoordinatorClient.Own(new IPEndPoint(IPAddress.Loopback, at.Port), IPAddress.Loopback);
        // Listed before connecting, so that a client that never gets ready is disposed too.
        players.Add(c);
        c.Connect();
        Harness.Until(() => c.State == CoordinatorClientState.Ready, c);
        return c;
    }

    [Fact]
    public void A_code_made_on_one_instance_is_joined_through_the_other_and_the_host_hears_from_its_own()
    {
        var host = Player(a);
        var guest = Player(b);
        host.HostRoom(Harness.Offer(host, 1), Harness.SessionId(1));
        Harness.Until(() => host.State == CoordinatorClientState.Hosting, host);
        guest.Join(host.Code!, Harness.Offer(guest, 2));
        Harness.Until(() => host.State == CoordinatorClientState.PathReady && guest.State == CoordinatorClientState.PathReady, host, guest);
        Assert.Equal(host.Introduction!.Pairing, guest.Introduction!.Pairing);
        // Key 2 in the guest's offer becomes the bytes 2, 2, 2, so the host has received the
        // guest's key and not its own.
        Assert.Equal(new byte[] { 2, 2, 2 }, host.Introduction.PeerKey);
        // The join and the introduction count where the guest asked, on b. The host's instance
        // only passes the news on and counts neither.
        Assert.Equal((1L, 1L), (b.Joins, b.Introductions));
        Assert.Equal((0L, 0L), (a.Joins, a.Introductions));
    }

    [Fact]
    public void A_queue_spread_over_both_instances_pairs_every_player_exactly_once()
    {
        // Even players go to a and odd ones to b, six on each.
        var all = Enumerable.Range(0, 12).Select(i => Player(i % 2 == 0 ? a : b)).ToArray();
        foreach (var p in all) p.EnterQueue(Harness.Offer(p, 1), Harness.SessionId(1));
        Harness.Until(() => all.All(p => p.Introduction != null), all);
        var pairs = all.GroupBy(p => p.Introduction!.Pairing).ToList();
        Assert.Equal(6, pairs.Count);
        // Two distinct roles mean at least two players in each group; with twelve players in six
        // groups, that leaves exactly two in each.
        Assert.All(pairs, g => Assert.Equal(2, g.Select(p => p.Introduction!.Role).Distinct().Count()));
        // Either instance may take a pair from the queue, so only the sum is certain.
        Assert.Equal(6, a.Introductions + b.Introductions);
    }

    [Fact]
    public void The_relay_asked_for_on_the_guests_instance_reaches_the_host_on_the_other()
    {
        // Never answers, so the probe of the host's offered game port fails.
        var deaf = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        deaf.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using (deaf)
        {
            var host = Player(a);
            var guest = Player(b);
            // With punches ignored and only 0.3 seconds spent on them, the pair soon turns to the
            // relay.
            foreach (var c in new[] { host, guest }) { c.IgnorePunches = true; c.PunchSeconds = 0.3; }
            host.HostRoom(Harness.Offer(host, 1, ((IPEndPoint)deaf.LocalEndPoint!).Port), Harness.SessionId(1));
            Harness.Until(() => host.State == CoordinatorClientState.Hosting, host);
            guest.Join(host.Code!, Harness.Offer(guest, 2));
            Harness.Until(() => host.Method == PathMethod.Relay && guest.Method == PathMethod.Relay &&
                host.State == CoordinatorClientState.PathReady && guest.State == CoordinatorClientState.PathReady, host, guest);
            // one relay for the pair, at whichever instance granted it first
            Assert.Equal(1, a.RelaysOpened + b.RelaysOpened);
            // One opened relay is not enough; both players must also be using the same address.
            Assert.Equal(host.PathEndPoint, guest.PathEndPoint);
        }
    }

    public void Dispose()
    {
        // Clients go first, while the services they are connected to still run.
        foreach (var p in players) p.Dispose();
        a.Dispose();
        b.Dispose();
    }
}
