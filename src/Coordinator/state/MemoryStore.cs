/*
 * Keeps rooms, the quick-match queue and pairings in process memory, and passes hand-offs to
 * delegates registered by instance name. Calls do their work synchronously and return finished
 * tasks. Nearly all of them first go through Sweep, which also gives them the one clock reading
 * they use for the rest of the call. As a sweep may have run up to a second earlier, methods that
 * hand out a record check its expiry again. A room's code moves from the rooms to the remembered
 * codes when the room is taken, closed or expired.
 */
namespace TableFootball.Coordinator.State;

/// <summary>
/// The store of a single coordinator: dictionaries under one lock. Expired records are dropped
/// when they are next touched and, at most once a second, in a sweep on the way into any call.
/// A code that stopped naming a room is remembered for <see cref="CodeMemory"/> (its reason
/// only), so that a guest hears "expired" rather than "wrong" and the code is not handed out again
/// meanwhile.
/// </summary>
public sealed class MemoryStore : ICoordinatorStore
{
    /// <summary>
    /// Guards every mutable field below. The private helpers take no lock themselves and rely on
    /// their caller holding it.
    /// </summary>
    readonly object gate = new();
    readonly TimeProvider time;
    /// <summary>
    /// A record is live only while Expires is later than now; at the exact instant it counts as
    /// expired. The same test applies to the queue and the pairings.
    /// </summary>
    readonly Dictionary<string, (Room Room, DateTimeOffset Expires)> rooms = new(StringComparer.Ordinal);
    readonly Dictionary<string, (RoomGone Why, DateTimeOffset Until)> gone = new(StringComparer.Ordinal);
    readonly LinkedList<(QueueEntry Entry, DateTimeOffset Expires)> queue = new();
    /// <summary>
    /// Finds a player's node in the queue, so leaving needs no search. Both collections must change
    /// together, or a player could be queued twice or not at all.
    /// </summary>
    readonly Dictionary<ClientRef, LinkedListNode<(QueueEntry Entry, DateTimeOffset Expires)>> queued = new();
    readonly Dictionary<ulong, (Pairing Pairing, DateTimeOffset Expires)> pairings = new();
    readonly Dictionary<string, Action<HandOff>> instances = new(StringComparer.Ordinal);
    /// <summary>
    /// Codes to remove, gathered first so that a dictionary is not changed while it is enumerated.
    /// Reused between sweeps, under the lock.
    /// </summary>
    readonly List<string> scratch = new();
    DateTimeOffset nextSweep;

    public MemoryStore(TimeProvider? time = null, TimeSpan? codeMemory = null)
    {
        this.time = time ?? TimeProvider.System;
        CodeMemory = codeMemory ?? TimeSpan.FromHours(1);
    }

    /// <summary>How long a code that named a room is kept from being made again.</summary>
    public TimeSpan CodeMemory { get; }

    DateTimeOffset Now => time.GetUtcNow();

    public Task<bool> TryAddRoomAsync(Room room, TimeSpan expiry)
    {
        lock (gate)
        {
            var now = Sweep();
            // An expired room that no sweep has reached still blocks its code. With a sweep at
            // 10.0 s and an expiry at 10.4 s, an add at 10.7 s is refused; the next sweep then
            // moves the code to the remembered ones, which block it too.
            if (rooms.ContainsKey(room.Code) || gone.ContainsKey(room.Code)) return Task.FromResult(false);
            rooms.Add(room.Code, (room, now + expiry));
            return Task.FromResult(true);
        }
    }

    public Task<RoomLookup> TakeRoomAsync(string code)
    {
        lock (gate)
        {
            var now = Sweep();
            // Removing before checking the expiry settles the race: a second guest finds no room
            // and gets the Taken reason remembered here.
            if (rooms.Remove(code, out var r))
            {
                if (r.Expires > now)
                {
                    Forget(code, RoomGone.Taken, now);
                    return Task.FromResult(RoomLookup.Found(r.Room));
                }
                Forget(code, RoomGone.Expired, now);
            }
            // Also reached right after the expired case above, whose reason is then read back; a
            // code with no memory gives Unknown.
            return Task.FromResult(RoomLookup.Missing(gone.TryGetValue(code, out var g) ? g.Why : RoomGone.Unknown));
        }
    }

    public Task<bool> RemoveRoomAsync(string code, ClientRef host)
    {
        lock (gate)
        {
            var now = Sweep();
            // The host is compared so that a client cannot close a room now held by another
            // connection.
            if (!rooms.TryGetValue(code, out var r) || r.Room.Host.Client != host) return Task.FromResult(false);
            rooms.Remove(code);
            Forget(code, r.Expires > now ? RoomGone.Closed : RoomGone.Expired, now);
            return Task.FromResult(true);
        }
    }

    public Task<long> RoomCountAsync()
    {
        lock (gate)
        {
            Sweep();
            return Task.FromResult((long)rooms.Count);
        }
    }

    public Task EnqueueAsync(QueueEntry entry, TimeSpan expiry)
    {
        lock (gate)
        {
            var now = Sweep();
            // A player already queued keeps its old entry and expiry as well as its place.
            if (!queued.ContainsKey(entry.Player.Client))
                queued.Add(entry.Player.Client, queue.AddLast((entry, now + expiry)));
            return Task.CompletedTask;
        }
    }

    public Task<bool> LeaveQueueAsync(ClientRef player)
    {
        lock (gate)
        {
            Sweep();
            if (!queued.Remove(player, out var node)) return Task.FromResult(false);
            queue.Remove(node);
            return Task.FromResult(true);
        }
    }

    /// <summary>
    /// Both players leave the queue or neither does. With A live, B expired and C live, B is
    /// dropped and A and C are returned; with A alone, A stays first in line.
    /// </summary>
    public Task<(QueueEntry First, QueueEntry Second)?> TakePairAsync()
    {
        lock (gate)
        {
            var now = Sweep();
            DropExpiredHead(now);
            if (queue.First is not { } first) return Task.FromResult<(QueueEntry, QueueEntry)?>(null);
            var second = first.Next;
            while (second != null && second.Value.Expires <= now)
            {
                // Read before the removal, because a node taken off the list loses its Next.
                var next = second.Next;
                Dequeue(second);
                second = next;
            }
            if (second == null) return Task.FromResult<(QueueEntry, QueueEntry)?>(null);
            Dequeue(first);
            Dequeue(second);
            return Task.FromResult<(QueueEntry, QueueEntry)?>((first.Value.Entry, second.Value.Entry));
        }
    }

    public Task<long> QueueLengthAsync()
    {
        lock (gate)
        {
            var now = Sweep();
            // Clears expired entries only up to the first live one; any behind it are counted
            // until the next sweep.
            DropExpiredHead(now);
            return Task.FromResult((long)queue.Count);
        }
    }

    public Task PutPairingAsync(Pairing pairing, TimeSpan expiry)
    {
        lock (gate)
        {
            var now = Sweep();
            // Replaces a pairing already kept under this id, along with its expiry.
            pairings[pairing.Id] = (pairing, now + expiry);
            return Task.CompletedTask;
        }
    }

    public Task<Pairing?> GetPairingAsync(ulong id)
    {
        lock (gate)
        {
            var now = Sweep();
            return Task.FromResult(pairings.TryGetValue(id, out var p) && p.Expires > now ? p.Pairing : null);
        }
    }

    public Task<Pairing?> GrantRelayOnceAsync(ulong id, RelayGrant grant, TimeSpan expiry)
    {
        lock (gate)
        {
            var now = Sweep();
            if (!pairings.TryGetValue(id, out var p) || p.Expires <= now) return Task.FromResult<Pairing?>(null);
            // The first grant wins: a later caller gets the pairing with the earlier relay, its
            // own grant is ignored and the expiry is not extended.
            if (p.Pairing.Relay != null) return Task.FromResult<Pairing?>(p.Pairing);
            var with = p.Pairing with { Method = Rendezvous.PathMethod.Relay, Relay = grant };
            pairings[id] = (with, now + expiry);
            return Task.FromResult<Pairing?>(with);
        }
    }

    public Task RemovePairingAsync(ulong id)
    {
        lock (gate)
        {
            pairings.Remove(id);
            return Task.CompletedTask;
        }
    }

    /// <summary>This store counts the rooms it holds itself; it has no use for the instance's count.</summary>
    public Task SubscribeAsync(string instance, Action<HandOff> deliver, Func<long>? waitingRooms = null)
    {
        // Subscribing again under the same name replaces the earlier delegate.
        lock (gate) instances[instance] = deliver;
        return Task.CompletedTask;
    }

    public Task HandOffAsync(HandOff message)
    {
        Action<HandOff>? deliver;
        // Only the lookup is locked. The delegate runs on the caller's thread after the lock is
        // released, so it may take its time or call the store without holding up others. A message
        // to an unknown instance is dropped silently.
        lock (gate) instances.TryGetValue(message.To.Instance, out deliver);
        deliver?.Invoke(message);
        return Task.CompletedTask;
    }

    void Forget(string code, RoomGone why, DateTimeOffset now) => gone[code] = (why, now + CodeMemory);

    void Dequeue(LinkedListNode<(QueueEntry Entry, DateTimeOffset Expires)> node)
    {
        queued.Remove(node.Value.Entry.Player.Client);
        queue.Remove(node);
    }

    void DropExpiredHead(DateTimeOffset now)
    {
        while (queue.First is { } head && head.Value.Expires <= now) Dequeue(head);
    }

    /// <summary>Once a second at most: expired rooms become "expired" codes, old codes, queue entries and pairings go.</summary>
    DateTimeOffset Sweep()
    {
        var now = Now;
        // The default value of nextSweep is the earliest possible time, so the first call sweeps.
        if (now < nextSweep) return now;
        nextSweep = now + TimeSpan.FromSeconds(1);
        scratch.Clear();
        foreach (var (code, r) in rooms)
            if (r.Expires <= now) scratch.Add(code);
        foreach (var code in scratch)
        {
            rooms.Remove(code);
            Forget(code, RoomGone.Expired, now);
        }
        scratch.Clear();
        // Runs after the rooms' pass, so with a CodeMemory of zero a code that expired just now is
        // released in the same sweep.
        foreach (var (code, g) in gone)
            if (g.Until <= now) scratch.Add(code);
        foreach (var code in scratch) gone.Remove(code);
        for (var node = queue.First; node != null;)
        {
            var next = node.Next;
            if (node.Value.Expires <= now) Dequeue(node);
            node = next;
        }
        // Allocated only when some pairing has expired, so a sweep that finds none creates no
        // list.
        List<ulong>? old = null;
        foreach (var (id, p) in pairings)
            if (p.Expires <= now) (old ??= new()).Add(id);
        if (old != null)
            foreach (var id in old) pairings.Remove(id);
        return now;
    }
}
