using System;
using System.Collections.Generic;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using TableFootball.Coordinator.State;
using TableFootball.Rendezvous;
using Xunit;

namespace TableFootball.Coordinator.Tests;

/// <summary>
/// Two instances over a shared store that is slow for a moment just when both players, each on
/// its own instance, ask for the relay: the store's answer comes too late (it may have kept the
/// grant all the same) and the request is refused as unavailable. The pair must still meet.
/// </summary>
public sealed class LateStoreRelayTests : IDisposable
{
    public enum Fault { GrantKeptAnswerLost, GrantNotKept, PairingUnread }

    /// <summary>A store whose first calls of one kind time out, as a shared store's do while its server stalls.</summary>
    sealed class Late(ICoordinatorStore inner, Fault fault, int times) : ICoordinatorStore
    {
        readonly int times = times;
        int left = times;
        public int Faults => times - Math.Max(0, Volatile.Read(ref left));
        bool Hit(Fault kind) => kind == fault && Interlocked.Decrement(ref left) >= 0;
        static TimeoutException TooLate() => new("the store did not answer in time");

        public async Task<Pairing?> GrantRelayOnceAsync(ulong id, RelayGrant grant, TimeSpan expiry)
        {
            if (Hit(Fault.GrantNotKept)) throw TooLate();
            var stands = await inner.GrantRelayOnceAsync(id, grant, expiry);
            if (Hit(Fault.GrantKeptAnswerLost)) throw TooLate();
            return stands;
        }

        public Task<Pairing?> GetPairingAsync(ulong id) => Hit(Fault.PairingUnread) ? Task.FromException<Pairing?>(TooLate()) : inner.GetPairingAsync(id);

        public Task<bool> TryAddRoomAsync(Room room, TimeSpan expiry) => inner.TryAddRoomAsync(room, expiry);
        public Task<RoomLookup> TakeRoomAsync(string code) => inner.TakeRoomAsync(code);
        public Task<bool> RemoveRoomAsync(string code, ClientRef host) => inner.RemoveRoomAsync(code, host);
        public Task<long> RoomCountAsync() => inner.RoomCountAsync();
        public Task EnqueueAsync(QueueEntry entry, TimeSpan expiry) => inner.EnqueueAsync(entry, expiry);
        public Task<bool> LeaveQueueAsync(ClientRef player) => inner.LeaveQueueAsync(player);
        public Task<(QueueEntry First, QueueEntry Second)?> TakePairAsync() => inner.TakePairAsync();
        public Task<long> QueueLengthAsync() => inner.QueueLengthAsync();
        public Task PutPairingAsync(Pairing pairing, TimeSpan expiry) => inner.PutPairingAsync(pairing, expiry);
        public Task RemovePairingAsync(ulong id) => inner.RemovePairingAsync(id);
        public Task SubscribeAsync(string instance, Action<HandOff> deliver, Func<long>? waitingRooms = null) => inner.SubscribeAsync(instance, deliver, waitingRooms);
        public Task HandOffAsync(HandOff message) => inner.HandOffAsync(message);
    }

    readonly List<IDisposable> owned = new();

    CoordinatorService Instance(ICoordinatorStore store, string name)
    {
        var s = new CoordinatorSettings { Bind = IPAddress.Loopback, Port = 0, RelayPort = 0, Instance = name, ProbeTimeout = TimeSpan.FromMilliseconds(300) };
        var service = new CoordinatorService(s, store, CoordinatorLog.Silent);
        service.Start();
        owned.Add(service);
        return service;
    }

    CoordinatorClient Player(CoordinatorService at)
    {
        var c = CoordinatorClient.Own(new IPEndPoint(IPAddress.Loopback, at.Port), IPAddress.Loopback);
        owned.Insert(0, c);
        c.Connect();
        Harness.Until(() => c.State == CoordinatorClientState.Ready, c);
        // routers that let no punch through: the relay it must be
        c.IgnorePunches = true;
        c.PunchSeconds = 0.3;
        return c;
    }

    [Theory]
    // one asker's grant kept but its answer lost; both askers' answers lost; both refused before
    // anything was kept; the pairing itself unread for both
    [InlineData(Fault.GrantKeptAnswerLost, 1)]
    [InlineData(Fault.GrantKeptAnswerLost, 2)]
    [InlineData(Fault.GrantNotKept, 2)]
    [InlineData(Fault.PairingUnread, 2)]
    public void Players_on_two_instances_meet_at_one_relay_though_the_store_answered_their_relay_requests_too_late(Fault fault, int times)
    {
        var store = new Late(new MemoryStore(), fault, times);
        var (a, b) = (Instance(store, "a"), Instance(store, "b"));
        var deaf = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        owned.Add(deaf);
        deaf.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var host = Player(a);
        var guest = Player(b);
        host.HostRoom(Harness.Offer(host, 1, ((IPEndPoint)deaf.LocalEndPoint!).Port), Harness.SessionId(1));
        Harness.Until(() => host.State == CoordinatorClientState.Hosting, host);
        guest.Join(host.Code!, Harness.Offer(guest, 2));

        Harness.Until(() => Settled(host) && Settled(guest), host, guest);
        // the store was late at least once (the second asker may find the first's grant already)
        Assert.InRange(store.Faults, 1, times);
        Assert.Equal((CoordinatorClientState.PathReady, PathMethod.Relay), (host.State, host.Method));
        Assert.Equal((CoordinatorClientState.PathReady, PathMethod.Relay), (guest.State, guest.Method));
        // one relay for the pair, and both bound to it
        Assert.Equal(host.PathEndPoint, guest.PathEndPoint);
        var relays = new[] { a, b };
        var at = Array.Find(relays, s => s.RelayPort == host.PathEndPoint!.Port)!;
        Assert.Equal(1, at.Relay.Sessions);
        Assert.Equal(0, Array.Find(relays, s => s != at)!.Relay.Sessions);
    }

    static bool Settled(CoordinatorClient c) =>
        c.State == CoordinatorClientState.Failed || c.State == CoordinatorClientState.PathReady && c.Method == PathMethod.Relay;

    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
    }
}
