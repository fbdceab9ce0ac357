/*
 * Runs several coordinator services inside the test process over one Redis key prefix and drives
 * them with clients on loopback, to check that they behave as one coordinator. A test first starts
 * its services through Instances, then connects clients to chosen ones through Player, and waits
 * for each outcome with Harness.Until, which is handed the clients involved. LateJoin can be
 * slipped between one service and its store to make a single answer fail after Redis has already
 * acted. Services, stores, clients and a socket go into one list, and Dispose walks it from the
 * front, so the order of insertion matters.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using TableFootball.Coordinator.State;
using TableFootball.Rendezvous;
using Xunit;

namespace TableFootball.Coordinator.Tests;

/// <summary>Three coordinator instances over one Redis serve as one.</summary>
public sealed class ClusterTests : IDisposable
{
    /// <summary>
    /// Disposal runs from index 0 upwards: clients are inserted at the front and a service is added
    /// before its store, so a client goes before the service it talks to, and a service before the
    /// store it uses.
    /// </summary>
    readonly List<IDisposable> owned = new();

    /// <summary>Three instances in this process, sharing a fresh key prefix; <paramref name="over"/> may put a store of its own before an instance's.</summary>
    CoordinatorService[] Instances(int count = 3, Func<int, RedisStore, ICoordinatorStore>? over = null)
    {
        // Drawn once per call and shared by the stores below; a prefix drawn inside the Select
        // would leave each instance alone with its own rooms and queue.
        string prefix = TestRedis.Prefix();
        // Select is lazy, so the ToArray at the end is what starts the services, once each;
        // enumerating the bare query twice would start a second set.
        return Enumerable.Range(0, count).Select(i =>
        {
            var store = TestRedis.Store(prefix);
            // Port 0 lets the system pick a free port, so instances do not collide; Player reads
            // the chosen one from the service after Start. The instance names i0, i1, i2 must
            // differ, as hand-offs are addressed by instance.
            var s = new CoordinatorSettings { Bind = IPAddress.Loopback, Port = 0, RelayPort = 0, Instance = $"i{i}", ProbeTimeout = TimeSpan.FromMilliseconds(300) };
            var service = new CoordinatorService(s, over?.Invoke(i, store) ?? store, CoordinatorLog.Silent);
            service.Start();
            owned.Add(service);
            // The plain store is what gets disposed, even when a wrapper stands before it; the
            // wrapper holds nothing of its own to release.
            owned.Add(store);
            return service;
        }).ToArray();
    }

    /// <summary>
    /// Returns only once the client is Ready, so a caller may host, join or queue at once. Call it
    /// after Instances, since it needs the port of a started service.
    /// </summary>
    CoordinatorClient Player(CoordinatorService at)
    {
        var c = CoordinatorClient.Own(new IPEndPoint(IPAddress.Loopback, at.Port), IPAddress.Loopback);
        owned.Insert(0, c);
        c.Connect();
        Harness.Until(() => c.State == CoordinatorClientState.Ready, c);
        return c;
    }

    /// <summary>
    /// Blocks on the asynchronous count so that it can be used inside the synchronous conditions
    /// given to Harness.Until. An instance counts its own rooms at once, but hears of another's
    /// only through a heartbeat.
    /// </summary>
    static long Rooms(CoordinatorService at) => at.Store.RoomCountAsync().GetAwaiter().GetResult();

    [RedisFact]
    public void A_code_made_on_one_instance_is_joined_through_another_and_a_used_code_is_refused_on_the_third()
    {
        var at = Instances();
        var host = Player(at[0]);
        var guest = Player(at[1]);
        host.HostRoom(Harness.Offer(host, 1), Harness.SessionId(1));
        Harness.Until(() => host.State == CoordinatorClientState.Hosting, host);
        // the room waits on the first instance, which says so in its heartbeat
        Assert.Equal(1, Rooms(at[0]));
        // The third instance needs a wait where the first could be asserted directly, because the
        // count has to travel through Redis.
        Harness.Until(() => Rooms(at[2]) == 1, host);
        string code = host.Code!;
        Assert.True(guest.Join(code, Harness.Offer(guest, 2)));
        // the host's introduction comes from its own instance, handed over through Redis
        Harness.Until(() => host.State == CoordinatorClientState.PathReady && guest.State == CoordinatorClientState.PathReady, host, guest);
        // The taken room must vanish from both counts, again with a delay on the instance that did
        // not hold it.
        Harness.Until(() => Rooms(at[0]) == 0 && Rooms(at[2]) == 0, host, guest);
        Assert.Equal(host.Introduction!.Pairing, guest.Introduction!.Pairing);
        Assert.Equal((PathMethod.Direct, PlayerRole.Host, PlayerRole.Guest), (guest.Method!.Value, host.Introduction.Role, guest.Introduction.Role));
        // The guest's offer was made with 2, which gives the key 2, 2, 2; seeing it here shows
        // that the host was given the guest's key and not its own.
        Assert.Equal(new byte[] { 2, 2, 2 }, host.Introduction.PeerKey);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, host.LocalPort), guest.PathEndPoint);

        var late = Player(at[2]);
        late.Join(code, Harness.Offer(late, 3));
        Harness.Until(() => late.LastRefusal != null, late);
        Assert.Equal(Refusal.Taken, late.LastRefusal!.Value.Why);
        // The late attempt went to the third instance, so the second has still counted just the
        // one join.
        Assert.Equal(1, at[1].Joins);
    }

    [RedisFact]
    public void A_player_asking_again_through_another_instance_is_told_its_match_only_with_its_own_seat_secret()
    {
        var at = Instances();
        var host = Player(at[0]);
        var guest = Player(at[1]);
        // The seat secret is set apart from the session id: 41 for the host here, 42 for the guest
        // below. SessionId merely supplies distinct bytes for them.
        var hostOffer = Harness.Offer(host, 1) with { Seat = Harness.SessionId(41) };
        host.HostRoom(hostOffer, Harness.SessionId(1));
        Harness.Until(() => host.State == CoordinatorClientState.Hosting, host);
        guest.Join(host.Code!, Harness.Offer(guest, 2) with { Seat = Harness.SessionId(42) });
        Harness.Until(() => host.Introduction != null && guest.Introduction != null, host, guest);
        ulong pairing = host.Introduction!.Pairing;

        // the guest knows the host's session key and session id; with them and any seat but the
        // host's it gets a room of its own, and the host's seat in the match stays the host's
        foreach (var seat in new byte[]?[] { null, Harness.SessionId(42), Harness.SessionId(43) })
        {
            var peer = Player(at[2]);
            // Key and session id are the host's, as the guest learnt them, while port and address
            // are the peer's own. Only the seat varies by round: none, the guest's 42, and 43,
            // which belongs to neither player.
            peer.HostRoom(new PlayerOffer((ushort)peer.LocalPort, new IPEndPoint(IPAddress.Loopback, peer.LocalPort), guest.Introduction!.PeerKey, [1], seat),
                guest.Introduction.SessionId);
            // Either outcome ends the wait, so a wrongly given introduction is caught by the next
            // assertion instead of by a timeout.
            Harness.Until(() => peer.State == CoordinatorClientState.Hosting || peer.Introduction != null, peer);
            Assert.Null(peer.Introduction);
            peer.LeaveRoom();
        }
        // None of the three rounds was handed an existing room in place of a new one.
        Assert.Equal(0, at[2].RoomsReclaimed);

        // the host itself, its instance lost, asks again elsewhere with the same offer: its match
        var again = Player(at[2]);
        // Key, seat 41 and session id stay as first offered; only the port follows the new client.
        // The first instance is in fact still running, so what is tested is the claim made
        // elsewhere, not the loss itself.
        again.HostRoom(hostOffer with { GamePort = (ushort)again.LocalPort }, Harness.SessionId(1));
        Harness.Until(() => again.Introduction != null, again, guest);
        Assert.Equal((pairing, PlayerRole.Host), (again.Introduction!.Pairing, again.Introduction.Role));
    }

    /// <summary>Redis whose answer to the first join comes too late: the room is taken and the pairing kept all the same.</summary>
    sealed class LateJoin(RedisStore inner) : ICoordinatorStore, ISharedStore
    {
        /// <summary>
        /// 1 until the first join has been spoiled, then 0. The atomic exchange lets exactly one
        /// call see the 1, even if two joins arrive together.
        /// </summary>
        int late = 1;
        public async Task<(RoomLookup Found, Pairing? Pairing)> TakeRoomAndPairAsync(string code, PlayerCard guest, ulong id, TimeSpan expiry)
        {
            // Must be awaited before the throw: Redis has then taken the room and stored the
            // pairing, and only the caller is left not knowing.
            var kept = await inner.TakeRoomAndPairAsync(code, guest, id, expiry);
            if (Interlocked.Exchange(ref late, 0) == 1) throw new TimeoutException("Redis did not answer in time");
            return kept;
        }

        /// <summary>
        /// From here on, calls pass straight to the inner store, so the rest behaves as with plain
        /// Redis.
        /// </summary>
        public Task<bool> TryAddRoomAsync(Room room, TimeSpan expiry) => inner.TryAddRoomAsync(room, expiry);
        public Task<RoomLookup> TakeRoomAsync(string code) => inner.TakeRoomAsync(code);
        public Task<bool> RemoveRoomAsync(string code, ClientRef host) => inner.RemoveRoomAsync(code, host);
        public Task<long> RoomCountAsync() => inner.RoomCountAsync();
        public Task EnqueueAsync(QueueEntry entry, TimeSpan expiry) => inner.EnqueueAsync(entry, expiry);
        public Task<long> EnqueueAndCountAsync(QueueEntry entry, TimeSpan expiry) => inner.EnqueueAndCountAsync(entry, expiry);
        public Task<bool> LeaveQueueAsync(ClientRef player) => inner.LeaveQueueAsync(player);
        public Task<(QueueEntry First, QueueEntry Second)?> TakePairAsync() => inner.TakePairAsync();
        public Task<long> QueueLengthAsync() => inner.QueueLengthAsync();
        public Task PutPairingAsync(Pairing pairing, TimeSpan expiry) => inner.PutPairingAsync(pairing, expiry);
        public Task<Pairing?> GetPairingAsync(ulong id) => inner.GetPairingAsync(id);
        public Task<Pairing?> GrantRelayOnceAsync(ulong id, RelayGrant grant, TimeSpan expiry) => inner.GrantRelayOnceAsync(id, grant, expiry);
        public Task RemovePairingAsync(ulong id) => inner.RemovePairingAsync(id);
        public Task SubscribeAsync(string instance, Action<HandOff> deliver, Func<long>? waitingRooms = null) => inner.SubscribeAsync(instance, deliver, waitingRooms);
        public Task HandOffAsync(HandOff message) => inner.HandOffAsync(message);
        public string Describe => inner.Describe;
        public bool Available => inner.Available;
        public Task<(Room Room, TimeSpan Left)?> ReclaimRoomAsync(byte[] sessionId, PlayerCard host) => inner.ReclaimRoomAsync(sessionId, host);
        public Task<Pairing?> FindPairingOfAsync(byte[] claim, ClientRef now) => inner.FindPairingOfAsync(claim, now);
        public Task<Registration> RegisterRoomAsync(Room room, TimeSpan expiry) => inner.RegisterRoomAsync(room, expiry);
        public Task TouchPairingAsync(Pairing pairing, TimeSpan expiry) => inner.TouchPairingAsync(pairing, expiry);
    }

    [RedisFact]
    public void A_guest_whose_join_was_answered_too_late_asks_again_with_its_seat_and_both_hear_of_the_match()
    {
        // the guest's instance hears Redis too late: the room is taken, the guest refused as unavailable
        var at = Instances(over: (i, store) => i == 1 ? new LateJoin(store) : store);
        var host = Player(at[0]);
        var guest = Player(at[1]);
        host.HostRoom(Harness.Offer(host, 1) with { Seat = Harness.SessionId(41) }, Harness.SessionId(1));
        Harness.Until(() => host.State == CoordinatorClientState.Hosting, host);
        string code = host.Code!;
        // Kept in a variable because both joins must carry the same seat, 42; it is by the seat
        // that the second one is recognised as coming from the guest who took the room.
        var offer = Harness.Offer(guest, 2) with { Seat = Harness.SessionId(42) };
        guest.Join(code, offer);
        Harness.Until(() => guest.LastRefusal != null, host, guest);
        // The timeout thrown by LateJoin reaches the guest as Unavailable, not as Taken or
        // WrongCode, so asking again makes sense.
        Assert.Equal((CoordinatorMessage.JoinByCode, Refusal.Unavailable), guest.LastRefusal!.Value);
        // The pairing already exists in Redis, yet the host has not been told, which the second
        // join has to make good.
        Assert.Null(host.Introduction);

        // asked again, the taken room is this guest's: both are told, the host by its own instance
        guest.Join(code, offer);
        Harness.Until(() => host.State == CoordinatorClientState.PathReady && guest.State == CoordinatorClientState.PathReady, host, guest);
        Assert.Equal(host.Introduction!.Pairing, guest.Introduction!.Pairing);
        Assert.Equal((PlayerRole.Host, PlayerRole.Guest), (host.Introduction.Role, guest.Introduction.Role));
        Assert.Null(guest.LastRefusal);
    }

    [RedisFact]
    public async Task A_queue_spread_over_three_instances_pairs_every_player_exactly_once()
    {
        var at = Instances();
        const int players = 30;
        // Player i sits on instance i % 3, ten on each; 0, 3 and 6 share the first, while
        // neighbours such as 0 and 1 are on different ones.
        var queued = Enumerable.Range(0, players).Select(i => Player(at[i % 3])).ToArray();
        // one after another round the instances, each in the queue before the next asks: every instance
        // that pairs its newcomer with the one before it pairs across instances
        for (int i = 0; i < players; i++)
        {
            // The index doubles as the seed of key and session id, so a player's key can be worked
            // out again from its position in the array.
            queued[i].EnterQueue(Harness.Offer(queued[i], (byte)i), Harness.SessionId((byte)i));
            int n = i;
            // A newcomer that completes a pair may be introduced without being seen as Queued, so
            // either sign counts as arrival.
            Harness.Until(() => queued[n].State is CoordinatorClientState.Queued || queued[n].Introduction != null, queued);
        }
        Harness.Until(() => queued.All(p => p.Introduction != null), queued);
        // Thirty players must fall into 15 groups. Together with the check that each group holds
        // one host and one guest, this rules out a player left over or a pairing shared by three.
        var pairings = queued.GroupBy(p => p.Introduction!.Pairing).ToList();
        Assert.Equal(players / 2, pairings.Count);
        Assert.All(pairings, g => Assert.Equal(new[] { PlayerRole.Host, PlayerRole.Guest }, g.Select(p => p.Introduction!.Role).Order()));
        // each learnt the other's key: the two of a pairing are really each other's
        foreach (var g in pairings)
        {
            var (a, b) = (g.First(), g.Last());
            // The partner's offer is rebuilt from its index and its key compared with what this
            // player was told, so crossed introductions would show even if the pairing numbers
            // matched.
            Assert.Equal(Harness.Offer(b, (byte)Array.IndexOf(queued, b)).SessionKey, a.Introduction!.PeerKey);
            Assert.Equal(Harness.Offer(a, (byte)Array.IndexOf(queued, a)).SessionKey, b.Introduction!.PeerKey);
        }
        Assert.Equal(0, await at[0].Store.QueueLengthAsync());
        // pairs were made across instances, not only within one
        Assert.Contains(pairings, g => g.Select(p => Array.IndexOf(queued, p) % 3).Distinct().Count() == 2);
    }

    [RedisFact]
    public void Players_on_different_instances_whose_punches_fail_meet_at_one_relay_by_code_and_by_queue()
    {
        var at = Instances();
        // Bound but never read, so whatever is sent to its port gets no reply. It stays open until
        // Dispose, which keeps the port from passing to another socket meanwhile.
        var deaf = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        deaf.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        owned.Add(deaf);
        int deafPort = ((IPEndPoint)deaf.LocalEndPoint!).Port;
        const int pairs = 6;
        var all = new List<(CoordinatorClient Host, CoordinatorClient Guest)>();
        // Pair 0 hosts on instance 0 and joins through 1, pair 1 queues on 1 and 2, pair 5 queues
        // on 2 and 0. The seeds 2i + 1 and 2i + 2 run from 1 to 12 without repeating.
        for (int i = 0; i < pairs; i++)
        {
            // by code: hosted on one instance, joined through the next; queued: on two others again
            bool quick = i % 2 == 1;
            var (first, second) = (Player(at[i % 3]), Player(at[(i + 1) % 3]));
            foreach (var c in new[] { first, second }) { c.IgnorePunches = true; c.PunchSeconds = 0.3; }
            if (quick)
            {
                first.EnterQueue(Harness.Offer(first, (byte)(2 * i + 1), deafPort), Harness.SessionId((byte)(2 * i + 1)));
                // The first must be in the queue before the second asks, so that the second finds
                // it waiting.
                Harness.Until(() => first.State == CoordinatorClientState.Queued, first);
                second.EnterQueue(Harness.Offer(second, (byte)(2 * i + 2), deafPort), Harness.SessionId((byte)(2 * i + 2)));
            }
            else
            {
                first.HostRoom(Harness.Offer(first, (byte)(2 * i + 1), deafPort), Harness.SessionId((byte)(2 * i + 1)));
                Harness.Until(() => first.State == CoordinatorClientState.Hosting, first);
                second.Join(first.Code!, Harness.Offer(second, (byte)(2 * i + 2)));
            }
            all.Add((first, second));
        }
        var everyone = all.SelectMany(p => new[] { p.Host, p.Guest }).ToArray();
        // Failed also ends the wait, so a client that finds no path is reported by the next
        // assertion with its state.
        Harness.Until(() => everyone.All(c => c.State == CoordinatorClientState.PathReady && c.Method == PathMethod.Relay ||
            c.State == CoordinatorClientState.Failed), everyone);
        Assert.All(everyone, c => Assert.Equal((CoordinatorClientState.PathReady, PathMethod.Relay), (c.State, c.Method!.Value)));
        // each pair at the one relay granted it, whichever instance that is
        Assert.All(all, p => Assert.Equal(p.Host.PathEndPoint, p.Guest.PathEndPoint));
        // Summed over the instances, six pairs give six relays: the two sides of a pair, asking
        // through different instances, must not open one each.
        Assert.Equal(pairs, at.Sum(i => i.RelaysOpened));
    }

    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
    }
}
