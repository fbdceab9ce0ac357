using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Threading;
using LiteNetLib;
using LiteNetLib.Utils;
using TableFootball.Coordinator.Relay;
using TableFootball.Coordinator.State;
using TableFootball.Rendezvous;

namespace TableFootball.Coordinator;

/// <summary>
/// The coordinator: players connect over LiteNetLib to host a room under an invite code, join a
/// room by its code, or wait in the quick-match queue; two players who meet are introduced to
/// each other with the path they are to take (direct, punch or relay). All its own state lives
/// on one loop thread; what instances share is in the <see cref="ICoordinatorStore"/>.
/// </summary>
public sealed class CoordinatorService : IDisposable
{
    readonly CoordinatorSettings settings;
    readonly ICoordinatorStore store;
    readonly CoordinatorLog log;
    readonly TimeProvider time;
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly Prober prober;
    readonly DatagramRelay relay;
    readonly NetDataWriter writer = new(true, 256);
    readonly LoopContext context = new();
    readonly Dictionary<long, Client> clients = new();
    readonly Dictionary<IPAddress, int> roomsByAddress = new();
    readonly Dictionary<IPAddress, JoinBucket> joinBuckets = new();
    readonly HashSet<Client> hosts = new();
    /// <summary>hosts.Count, for other threads (the store's heartbeat).</summary>
    int waitingRooms;
    /// <summary>Relayed pairings whose relay session is on this instance, kept in the store while it lives.</summary>
    readonly Dictionary<ulong, Pairing> relayedHere = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    Thread? thread;
    volatile bool running;
    long nextConnection;
    double nextSecond, nextRelayTouch;
    bool pairing;

    long roomsMade, joins, introductions, refusals, relaysOpened, roomsReclaimed;
    readonly long[] refusalsBy = new long[Enum.GetValues<Refusal>().Length];

    public CoordinatorService(CoordinatorSettings settings, ICoordinatorStore store, CoordinatorLog log, TimeProvider? time = null)
    {
        this.settings = settings;
        this.store = store;
        this.log = log;
        this.time = time ?? TimeProvider.System;
        net = new NetManager(listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = (int)settings.ClientTimeout.TotalMilliseconds,
            MaxFragmentsCount = 2,
            // the players ping every second themselves; the coordinator's own pings only need to beat the time-out
            PingInterval = Math.Max(1000, (int)settings.ClientTimeout.TotalMilliseconds / 3),
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        if (!net.Start(settings.Bind, IPAddress.IPv6Any, settings.Port))
            throw new InvalidOperationException($"cannot listen on {settings.Bind}:{settings.Port}");
        prober = new Prober(settings.Bind, settings.ProbePort, settings.ProbeTimeout);
        relay = new DatagramRelay(settings.Bind, settings.RelayPort, settings.Relay, (e, f) => log.Info(e, f));
    }

    public string Instance => settings.Instance;
    public int Port => net.LocalPort;
    public int RelayPort => relay.LocalEndPoint.Port;
    public int ProbePort => prober.Port;
    public DatagramRelay Relay => relay;

    public long RoomsMade => Interlocked.Read(ref roomsMade);
    public long Joins => Interlocked.Read(ref joins);
    public long Introductions => Interlocked.Read(ref introductions);
    public long Refusals => Interlocked.Read(ref refusals);
    public long RelaysOpened => Interlocked.Read(ref relaysOpened);
    public int ConnectedPlayers => net.ConnectedPeersCount;
    /// <summary>Rooms whose host came back through this instance after losing its own.</summary>
    public long RoomsReclaimed => Interlocked.Read(ref roomsReclaimed);
    public long RefusalsOf(Refusal why) => Interlocked.Read(ref refusalsBy[(int)why]);
    /// <summary>Rooms waiting on this instance for their guest.</summary>
    public int WaitingRooms => Volatile.Read(ref waitingRooms);
    public ICoordinatorStore Store => store;

    double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Starts the relay and the loop on a thread of its own.</summary>
    public void Start()
    {
        relay.Start();
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = "coordinator" };
        thread.Start();
    }

    /// <summary>Stops taking players, says goodbye to those connected and ends the loop.</summary>
    public void Dispose()
    {
        running = false;
        thread?.Join(2000);
        net.DisconnectAll();
        net.Stop();
        prober.Dispose();
        relay.Dispose();
        log.Flush();
    }

    /// <summary>
    /// Stops at once, as a killed process would: no goodbye to its players, nothing cleaned up in
    /// the store; its players and relayed matches learn of it only from the silence.
    /// </summary>
    public void Kill()
    {
        running = false;
        thread?.Join(2000);
        net.Stop(false);
        prober.Dispose();
        relay.Dispose();
    }

    void Run()
    {
        SynchronizationContext.SetSynchronizationContext(context);
        Task.Run(() => store.SubscribeAsync(settings.Instance, m => context.Post(_ => Deliver(m.To, m.Message), null), () => WaitingRooms)).Wait();
        while (running)
        {
            try
            {
                net.PollEvents();
                prober.Poll();
                context.Drain();
                if (Now >= nextSecond) EverySecond();
            }
            catch (Exception e)
            {
                log.Error("loop.fault", $"error=\"{e.GetType().Name}: {e.Message}\"");
            }
            log.Flush();
            Thread.Sleep(1);
        }
    }

    // ---------------------------------------------------------------- connections

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (net.ConnectedPeersCount >= settings.MaxClients)
        {
            request.Reject();
            Interlocked.Increment(ref refusals);
            Interlocked.Increment(ref refusalsBy[(int)Refusal.Unavailable]);
            return;
        }
        request.AcceptIfKey(RendezvousProtocol.Key);
    }

    void OnPeerConnected(NetPeer peer)
    {
        var c = new Client(peer, ++nextConnection, peer.Address, new ClientRef(settings.Instance, nextConnection));
        peer.Tag = c;
        clients[c.Number] = c;
        log.Debug("player.connected", $"player={c.Number} from={peer}");
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Client c) return;
        clients.Remove(c.Number);
        c.Gone = true;
        log.Debug("player.left", $"player={c.Number} reason={info.Reason}");
        if (c.RoomCode != null) _ = Guard(CloseRoomAsync(c));
        if (c.Queued) _ = Guard(LeaveQueueAsync(c));
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not Client c) return;
        var about = reader.AvailableBytes > 0 ? (CoordinatorMessage)reader.RawData[reader.Position] : 0;
        if (!RendezvousProtocol.ReadFromPlayer(reader, out var request))
        {
            log.Debug("request.unreadable", $"player={c.Number}");
            Refuse(c, about, Refusal.BadRequest);
            return;
        }
        _ = Guard(HandleAsync(c, request), c, request.Type);
    }

    /// <summary>A shared store out of reach: nothing new is started on half a state.</summary>
    bool StoreAway => store is ISharedStore { Available: false };

    /// <summary>Awaits work started from the loop; a fault (the store out of reach) is logged and the player told.</summary>
    async Task Guard(Task work, Client? asker = null, CoordinatorMessage about = 0)
    {
        try { await work; }
        catch (Exception e)
        {
            log.Error("request.failed", $"request={about} error=\"{e.GetType().Name}: {e.Message}\"");
            // a request that would have started something is refused; leaving and keep-alives are not answered
            if (asker != null && about is CoordinatorMessage.RegisterRoom or CoordinatorMessage.JoinByCode or CoordinatorMessage.EnterQueue
                or CoordinatorMessage.PathFailed or CoordinatorMessage.MoveRelay)
            {
                asker.Queued = false;
                Refuse(asker, about, Refusal.Unavailable);
            }
        }
    }

    Task HandleAsync(Client c, RendezvousProtocol.Request r)
    {
        switch (r.Type)
        {
            case CoordinatorMessage.RegisterRoom: return RegisterAsync(c, r);
            case CoordinatorMessage.JoinByCode: return JoinAsync(c, r);
            case CoordinatorMessage.EnterQueue: return EnterQueueAsync(c, r);
            case CoordinatorMessage.LeaveRoom:
                return c.RoomCode != null ? CloseRoomAsync(c) : Task.CompletedTask;
            case CoordinatorMessage.LeaveQueue:
                return c.Queued ? LeaveQueueAsync(c) : Task.CompletedTask;
            case CoordinatorMessage.KeepAlive: return StoreAway ? Task.CompletedTask : StatusAsync(c);
            case CoordinatorMessage.PathFailed: return RelayAsync(c, r.Pairing);
            case CoordinatorMessage.MoveRelay: return MoveRelayAsync(c, r.Pairing, r.SessionId!);
            case CoordinatorMessage.PathUp:
                log.Info("match.connected", $"pairing={r.Pairing:x16} method={r.Method.ToString().ToLowerInvariant()} ms={r.Milliseconds}");
                // a relayed match keeps its pairing, so that its relay can move should its instance die
                return r.Method == PathMethod.Relay && store is ISharedStore ? Task.CompletedTask : store.RemovePairingAsync(r.Pairing);
            default: return Task.CompletedTask;
        }
    }

    // ---------------------------------------------------------------- rooms

    async Task RegisterAsync(Client c, RendezvousProtocol.Request r)
    {
        if (c.Busy) { Refuse(c, r.Type, Refusal.AlreadyWaiting); return; }
        if (StoreAway) { Refuse(c, r.Type, Refusal.Unavailable); return; }
        c.Introduced = false;
        roomsByAddress.TryGetValue(c.Source, out int held);
        if (held >= settings.RoomsPerAddress) { Refuse(c, r.Type, Refusal.TooManyRooms); return; }
        c.Pending = true;
        roomsByAddress[c.Source] = held + 1; // counted now, so that requests in flight count too
        string? code = null;
        TimeSpan? left = null;
        try
        {
            bool reachable = await prober.ProbeAsync(new IPEndPoint(c.Source, r.Offer.GamePort));
            var card = Card(c, r.Offer, reachable);
            int attempt = 0;
            if (store is ISharedStore shared)
            {
                // one step: a host whose instance died registers again here, and either hears of
                // the match it was introduced in meanwhile or gets its room back (by its session id)
                // under the same code with the time it had left; anyone else gets a new room
                attempt++;
                var got = await shared.RegisterRoomAsync(new Room(InviteCode.Make(), card, r.SessionId!, time.GetUtcNow()), settings.RoomLifetime);
                switch (got.Outcome)
                {
                    case Registered.Added: code = got.Room!.Code; break;
                    case Registered.Reclaimed: (code, left) = (got.Room!.Code, got.Left); break;
                    case Registered.Introduced when got.Pairing!.Relay == null:
                        if (!c.Gone) await ReintroduceAsync(got.Pairing, c);
                        return;
                    case Registered.Introduced:
                        // a relayed match is not told again here (its introduction carries the relay token)
                        if (await shared.ReclaimRoomAsync(r.SessionId!, card) is { } back) (code, left) = (back.Room.Code, back.Left);
                        break;
                }
            }
            for (; attempt < 8 && code == null; attempt++)
            {
                string candidate = InviteCode.Make();
                if (await store.TryAddRoomAsync(new Room(candidate, card, r.SessionId!, time.GetUtcNow()), settings.RoomLifetime)) code = candidate;
            }
        }
        finally
        {
            c.Pending = false;
            if (code == null) ReleaseRoomSlot(c.Source);
        }
        if (code == null) { Refuse(c, r.Type, Refusal.Unavailable); return; }
        if (c.Gone)
        {
            ReleaseRoomSlot(c.Source);
            await store.RemoveRoomAsync(code, c.Ref);
            return;
        }
        Interlocked.Increment(ref left == null ? ref roomsMade : ref roomsReclaimed);
        if (c.Introduced)
        {
            // a guest took the room the moment it stood here, and the host has its introduction already
            ReleaseRoomSlot(c.Source);
            return;
        }
        c.RoomCode = code;
        c.WaitingSince = Now - (settings.RoomLifetime - (left ?? settings.RoomLifetime)).TotalSeconds;
        hosts.Add(c);
        Volatile.Write(ref waitingRooms, hosts.Count);
        RendezvousProtocol.RoomMade(writer, code, (int)(left ?? settings.RoomLifetime).TotalSeconds);
        c.Peer.Send(writer, DeliveryMethod.ReliableOrdered);
        log.Info(left == null ? "room.made" : "room.reclaimed", $"code={code} player={c.Number} reachable={(c.Reachable ? 1 : 0)}");
    }

    async Task CloseRoomAsync(Client c)
    {
        string code = c.RoomCode!;
        ForgetRoom(c);
        if (await store.RemoveRoomAsync(code, c.Ref)) log.Info("room.closed", $"code={code} player={c.Number}");
    }

    void ForgetRoom(Client c)
    {
        if (c.RoomCode == null) return;
        c.RoomCode = null;
        hosts.Remove(c);
        Volatile.Write(ref waitingRooms, hosts.Count);
        ReleaseRoomSlot(c.Source);
    }

    void ReleaseRoomSlot(IPAddress source)
    {
        if (!roomsByAddress.TryGetValue(source, out int held)) return;
        if (held <= 1) roomsByAddress.Remove(source);
        else roomsByAddress[source] = held - 1;
    }

    async Task JoinAsync(Client c, RendezvousProtocol.Request r)
    {
        if (c.Busy) { Refuse(c, r.Type, Refusal.AlreadyWaiting); return; }
        if (!TakeJoinAttempt(c.Source))
        {
            Refuse(c, r.Type, Refusal.TooManyAttempts);
            log.Warn("join.limited", $"player={c.Number} source={c.Source}");
            return;
        }
        if (StoreAway) { Refuse(c, r.Type, Refusal.Unavailable); return; }
        c.Pending = true;
        var guest = Card(c, r.Offer, false);
        RoomLookup found;
        Pairing? paired;
        try { (found, paired) = await store.TakeRoomAndPairAsync(r.Code!, guest, NewPairingId(), settings.PairingLifetime); }
        finally { c.Pending = false; }
        // taken: perhaps by this very guest, through an instance that died before it could say so
        if (found.Gone == RoomGone.Taken && await IntroducedBeforeAsync(c, r)) return;
        if (found.Room is not { } room)
        {
            var why = found.Gone switch
            {
                RoomGone.Expired => Refusal.Expired,
                RoomGone.Closed => Refusal.Closed,
                RoomGone.Taken => Refusal.Taken,
                _ => Refusal.WrongCode,
            };
            Refuse(c, r.Type, why);
            log.Info("join.refused", $"player={c.Number} reason={why.ToString().ToLowerInvariant()}");
            return;
        }
        Interlocked.Increment(ref joins);
        await AnnounceAsync(paired ?? throw new InvalidOperationException($"room {room.Code} taken without its pairing"), "code");
    }

    bool TakeJoinAttempt(IPAddress source)
    {
        double now = Now, perSecond = settings.JoinsPerMinute / 60.0;
        if (!joinBuckets.TryGetValue(source, out var b)) b = new JoinBucket(settings.JoinsPerMinute, now);
        b.Tokens = Math.Min(settings.JoinsPerMinute, b.Tokens + (now - b.Refilled) * perSecond);
        b.Refilled = now;
        bool allowed = b.Tokens >= 1;
        if (allowed) b.Tokens -= 1;
        joinBuckets[source] = b;
        return allowed;
    }

    // ---------------------------------------------------------------- quick match

    async Task EnterQueueAsync(Client c, RendezvousProtocol.Request r)
    {
        if (c.Busy) { Refuse(c, r.Type, Refusal.AlreadyWaiting); return; }
        if (StoreAway) { Refuse(c, r.Type, Refusal.Unavailable); return; }
        if (await IntroducedBeforeAsync(c, r)) return;
        c.Pending = true;
        long length;
        try
        {
            bool reachable = await prober.ProbeAsync(new IPEndPoint(c.Source, r.Offer.GamePort));
            if (c.Gone) return;
            length = await store.EnqueueAndCountAsync(new QueueEntry(Card(c, r.Offer, reachable), r.SessionId!, time.GetUtcNow()), settings.QueueLifetime);
            c.Queued = true;
            c.WaitingSince = Now;
        }
        finally { c.Pending = false; }
        if (c.Gone)
        {
            await LeaveQueueAsync(c);
            return;
        }
        if (c.Queued && !c.Gone)
        {
            RendezvousProtocol.Queued(writer, (int)length);
            c.Peer.Send(writer, DeliveryMethod.ReliableOrdered);
            log.Info("queue.entered", $"player={c.Number} reachable={(c.Reachable ? 1 : 0)} length={length}");
        }
        await PairQueueAsync();
    }

    async Task LeaveQueueAsync(Client c)
    {
        c.Queued = false;
        if (await store.LeaveQueueAsync(c.Ref)) log.Info("queue.left", $"player={c.Number}");
    }

    /// <summary>Pairs the queue's two longest waiting players while there are two; one pass at a time.</summary>
    async Task PairQueueAsync()
    {
        if (pairing) return;
        pairing = true;
        try
        {
            while (await store.TakePairAsync() is { } pair)
            {
                // the more reachable hosts; between equals, the one that came first
                var (host, guest) = pair.Second.Player.Reachable && !pair.First.Player.Reachable
                    ? (pair.Second, pair.First)
                    : (pair.First, pair.Second);
                await IntroduceAsync(host.Player, guest.Player, host.SessionId, "queue");
            }
        }
        finally { pairing = false; }
    }

    // ---------------------------------------------------------------- introductions

    /// <summary>
    /// A player whose instance died asks again here; if it had been introduced meanwhile (the
    /// introduction died with the instance) both sides hear it now, from this instance. Not for a pairing
    /// on the relay: its introduction carries the player's relay token.
    /// </summary>
    async Task<bool> IntroducedBeforeAsync(Client c, RendezvousProtocol.Request r)
    {
        if (store is not ISharedStore shared || r.Offer.Seat == null) return false;
        c.Pending = true;
        Pairing? p;
        try { p = await shared.FindPairingOfAsync(Claim(r.Offer), c.Ref); }
        finally { c.Pending = false; }
        if (p == null || p.Relay != null || c.Gone) return false;
        await ReintroduceAsync(p, c);
        return true;
    }

    Task ReintroduceAsync(Pairing p, Client c)
    {
        log.Info("match.reintroduced", $"pairing={p.Id:x16} player={c.Number}");
        // both again: the dead instance may have told neither (a player ignores a pairing it knows)
        return SendIntroductionsAsync(p, both: true, asker: default);
    }

    static ulong NewPairingId() => BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));

    async Task IntroduceAsync(PlayerCard host, PlayerCard guest, byte[] sessionId, string via)
    {
        var method = host.Reachable ? PathMethod.Direct : PathMethod.Punch;
        var p = new Pairing(NewPairingId(), host, guest, sessionId, method, null);
        await store.PutPairingAsync(p, settings.PairingLifetime);
        await AnnounceAsync(p, via);
    }

    /// <summary>A pairing kept in the store is logged and told to both sides.</summary>
    Task AnnounceAsync(Pairing p, string via)
    {
        var (id, method, host, guest) = (p.Id, p.Method, p.Host, p.Guest);
        Interlocked.Increment(ref introductions);
        log.Info("match.introduced", $"pairing={id:x16} via={via} method={method.ToString().ToLowerInvariant()} host={host.Client.Connection}@{host.Client.Instance} guest={guest.Client.Connection}@{guest.Client.Instance}");
        return SendIntroductionsAsync(p, both: true, asker: default);
    }

    /// <summary>Both introductions go out back to back: each side starts its part at the same moment.</summary>
    async Task SendIntroductionsAsync(Pairing p, bool both, ClientRef asker)
    {
        var direct = new IPEndPoint(p.Host.Public.Address, p.Host.GamePort);
        var toHost = Introduction(p, PlayerRole.Host, p.Guest, p.Guest.Public, p.Relay?.HostToken);
        var toGuest = Introduction(p, PlayerRole.Guest, p.Host, p.Method == PathMethod.Direct ? direct : p.Host.Public, p.Relay?.GuestToken);
        if (both || asker == p.Host.Client) await SendAsync(p.Host.Client, toHost);
        if (both || asker == p.Guest.Client) await SendAsync(p.Guest.Client, toGuest);
    }

    byte[] Introduction(Pairing p, PlayerRole role, PlayerCard peer, IPEndPoint peerPublic, byte[]? token)
    {
        RendezvousProtocol.Introduce(writer, new Introduction(p.Id, role, p.Method, p.SessionId, peerPublic, peer.Local,
            peer.SessionKey, peer.Info, p.Relay?.EndPoint, token));
        return writer.CopyData();
    }

    Task SendAsync(ClientRef to, byte[] message)
    {
        if (to.Instance == settings.Instance)
        {
            Deliver(to, message);
            return Task.CompletedTask;
        }
        return store.HandOffAsync(new HandOff(to, message));
    }

    /// <summary>Sends to a player connected here; an introduction ends its wait in a room or the queue.</summary>
    void Deliver(ClientRef to, byte[] message)
    {
        if (!clients.TryGetValue(to.Connection, out var c)) return;
        if (message.Length > 0 && message[0] == (byte)CoordinatorMessage.Introduction)
        {
            ForgetRoom(c);
            c.Queued = false;
            c.Introduced = true;
        }
        c.Peer.Send(message, DeliveryMethod.ReliableOrdered);
    }

    async Task RelayAsync(Client c, ulong id)
    {
        var p = await store.GetPairingAsync(id);
        if (p == null || (p.Host.Client != c.Ref && p.Guest.Client != c.Ref))
        {
            Refuse(c, CoordinatorMessage.PathFailed, Refusal.NoMatch);
            return;
        }
        if (p.Relay == null)
        {
            var grant = new RelayGrant(settings.Instance, RelayEndPoint(), RandomNumberGenerator.GetBytes(RendezvousProtocol.TokenLength),
                RandomNumberGenerator.GetBytes(RendezvousProtocol.TokenLength));
            var stands = await store.GrantRelayOnceAsync(id, grant, settings.PairingLifetime);
            if (stands == null) { Refuse(c, CoordinatorMessage.PathFailed, Refusal.NoMatch); return; }
            if (Granted(stands, grant))
            {
                await OpenHereAsync(c, stands, CoordinatorMessage.PathFailed, "relay.opened");
                return;
            }
            p = stands;
        }
        if (LostOpening(p))
        {
            await OpenHereAsync(c, p, CoordinatorMessage.PathFailed, "relay.opened");
            return;
        }
        // the relay stands already (the other side asked first): this side hears it again
        await SendIntroductionsAsync(p, both: false, asker: c.Ref);
    }

    /// <summary>
    /// The relay of this instance takes the pairing whose grant it won, and both sides are told;
    /// a relay that cannot take it refuses <paramref name="about"/> as unavailable.
    /// </summary>
    async Task OpenHereAsync(Client c, Pairing stands, CoordinatorMessage about, string logEvent)
    {
        var grant = stands.Relay!;
        if (!relay.Open(stands.Id, grant.HostToken, grant.GuestToken))
        {
            Refuse(c, about, Refusal.Unavailable);
            return;
        }
        Interlocked.Increment(ref relaysOpened);
        relayedHere[stands.Id] = stands;
        log.Info(logEvent, $"pairing={stands.Id:x16} asked_by={c.Number}");
        await SendIntroductionsAsync(stands, both: true, asker: default);
    }

    /// <summary>
    /// The grant that stands names this instance, but its relay holds no session for it: the store
    /// kept the grant and its answer came too late (the request was refused as unavailable), so the
    /// relay was never opened. Whoever asks next opens it; until then both sides bind in vain.
    /// </summary>
    bool LostOpening(Pairing stands) => stands.Relay is { } r && r.Instance == settings.Instance && !relay.Holds(stands.Id);

    /// <summary>The grant that stands is this one (the store may hand back a copy).</summary>
    static bool Granted(Pairing stands, RelayGrant grant) =>
        stands.Relay is { } r && r.Instance == grant.Instance && r.HostToken.AsSpan().SequenceEqual(grant.HostToken);

    /// <summary>
    /// A relayed match whose relay went quiet (its instance died) moves to a relay here, or to the
    /// one another instance opened for it already. The asker proves its seat with its old relay
    /// token; its connection in the pairing becomes this one.
    /// </summary>
    async Task MoveRelayAsync(Client c, ulong id, byte[] token)
    {
        var p = store is ISharedStore ? await store.GetPairingAsync(id) : null;
        var old = p?.Relay;
        PlayerCard? seat = old == null ? null
            : old.HostToken.AsSpan().SequenceEqual(token) ? p!.Host
            : old.GuestToken.AsSpan().SequenceEqual(token) ? p!.Guest : null;
        if (seat?.Claim == null || await ((ISharedStore)store).FindPairingOfAsync(seat.Claim, c.Ref) == null)
        {
            Refuse(c, CoordinatorMessage.MoveRelay, Refusal.NoMatch);
            return;
        }
        // the seats keep their tokens, so that either side can still prove its seat, to any instance
        var grant = new RelayGrant(settings.Instance, RelayEndPoint(), old!.HostToken, old.GuestToken);
        var stands = await store.GrantRelayOnceAsync(id, grant, settings.RelayedPairingLifetime);
        if (stands == null) { Refuse(c, CoordinatorMessage.MoveRelay, Refusal.NoMatch); return; }
        // the store keeps a grant whose instance lives: then the relay did not move, or moved elsewhere
        if (old.Instance != settings.Instance && Granted(stands, grant) || LostOpening(stands))
        {
            await OpenHereAsync(c, stands, CoordinatorMessage.MoveRelay, "relay.moved");
            return;
        }
        // the relay stands here or elsewhere: this side hears it at its new connection
        await SendIntroductionsAsync(stands, both: false, asker: c.Ref);
    }

    /// <summary>Relayed pairings this instance serves are kept in the store while their sessions live, and let go after.</summary>
    async Task KeepRelayedAsync()
    {
        if (relayedHere.Count == 0 || store is not ISharedStore shared) return;
        var live = new HashSet<ulong>(relay.LiveSessions);
        List<ulong>? ended = null;
        foreach (var (id, p) in relayedHere)
        {
            if (live.Contains(id)) await shared.TouchPairingAsync(p, settings.RelayedPairingLifetime);
            else (ended ??= new()).Add(id);
        }
        if (ended != null)
            foreach (var id in ended) relayedHere.Remove(id);
    }

    IPEndPoint RelayEndPoint()
    {
        var address = settings.PublicAddress ?? settings.Bind;
        return new IPEndPoint(address, relay.LocalEndPoint.Port);
    }

    // ---------------------------------------------------------------- keep-alive, limits, expiry

    async Task StatusAsync(Client c)
    {
        long length = await store.QueueLengthAsync();
        double waited = c.Queued ? Now - c.WaitingSince : 0;
        double left = c.RoomCode != null ? settings.RoomLifetime.TotalSeconds - (Now - c.WaitingSince) : 0;
        RendezvousProtocol.Status(writer, new CoordinatorStatus((ushort)Math.Min(length, ushort.MaxValue),
            (ushort)Math.Clamp(waited, 0, ushort.MaxValue), (ushort)Math.Clamp(left, 0, ushort.MaxValue)));
        if (!c.Gone) c.Peer.Send(writer, DeliveryMethod.ReliableOrdered);
    }

    void EverySecond()
    {
        double now = Now;
        nextSecond = now + 1;
        List<Client>? expired = null;
        foreach (var h in hosts)
            if (now - h.WaitingSince >= settings.RoomLifetime.TotalSeconds) (expired ??= new()).Add(h);
        if (expired != null)
            foreach (var h in expired)
            {
                log.Info("room.expired", $"code={h.RoomCode} player={h.Number}");
                _ = Guard(CloseRoomAsync(h));
                Refuse(h, CoordinatorMessage.RegisterRoom, Refusal.Expired);
            }
        List<IPAddress>? full = null;
        foreach (var (source, b) in joinBuckets)
            if (b.Tokens + (now - b.Refilled) * settings.JoinsPerMinute / 60.0 >= settings.JoinsPerMinute) (full ??= new()).Add(source);
        if (full != null)
            foreach (var source in full) joinBuckets.Remove(source);
        // other instances may have queued players meanwhile
        if (!StoreAway)
        {
            _ = Guard(PairQueueAsync());
            if (now >= nextRelayTouch)
            {
                nextRelayTouch = now + 5;
                _ = Guard(KeepRelayedAsync());
            }
        }
    }

    void Refuse(Client c, CoordinatorMessage about, Refusal why)
    {
        Interlocked.Increment(ref refusals);
        Interlocked.Increment(ref refusalsBy[(int)why]);
        if (c.Gone) return;
        RendezvousProtocol.Refuse(writer, about, why);
        c.Peer.Send(writer, DeliveryMethod.ReliableOrdered);
    }

    static PlayerCard Card(Client c, in PlayerOffer offer, bool reachable)
    {
        c.Reachable = reachable;
        return new PlayerCard(c.Ref, new IPEndPoint(c.Peer.Address, c.Peer.Port), offer.Local, offer.GamePort, reachable,
            offer.SessionKey, offer.Info, c.Source, Claim(offer));
    }

    /// <summary>
    /// What a player's match is found by again: its session key (which its peer knows) with its seat
    /// secret (which nobody else does). Without a seat the claim is random: nobody can make it again.
    /// </summary>
    static byte[] Claim(in PlayerOffer offer)
    {
        if (offer.Seat == null) return RandomNumberGenerator.GetBytes(32);
        var both = new byte[offer.SessionKey.Length + offer.Seat.Length];
        offer.SessionKey.CopyTo(both, 0);
        offer.Seat.CopyTo(both, offer.SessionKey.Length);
        return SHA256.HashData(both);
    }

    sealed class Client(NetPeer peer, long number, IPAddress source, ClientRef reference)
    {
        public readonly NetPeer Peer = peer;
        public readonly long Number = number;
        public readonly IPAddress Source = source;
        public readonly ClientRef Ref = reference;
        public string? RoomCode;
        public bool Queued, Pending, Gone, Reachable, Introduced;
        public double WaitingSince;
        public bool Busy => Pending || Queued || RoomCode != null;
    }

    struct JoinBucket(double tokens, double refilled)
    {
        public double Tokens = tokens;
        public double Refilled = refilled;
    }
}
