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
    readonly Stopwatch clock = Stopwatch.StartNew();
    Thread? thread;
    volatile bool running;
    long nextConnection;
    double nextSecond;
    bool pairing;

    long roomsMade, joins, introductions, refusals, relaysOpened;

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

    void Run()
    {
        SynchronizationContext.SetSynchronizationContext(context);
        Task.Run(() => store.SubscribeAsync(settings.Instance, m => context.Post(_ => Deliver(m.To, m.Message), null))).Wait();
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

    /// <summary>Awaits work started from the loop; a fault (the store out of reach) is logged and the player told.</summary>
    async Task Guard(Task work, Client? asker = null, CoordinatorMessage about = 0)
    {
        try { await work; }
        catch (Exception e)
        {
            log.Error("request.failed", $"request={about} error=\"{e.GetType().Name}: {e.Message}\"");
            if (asker != null) Refuse(asker, about, Refusal.Unavailable);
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
            case CoordinatorMessage.KeepAlive: return StatusAsync(c);
            case CoordinatorMessage.PathFailed: return RelayAsync(c, r.Pairing);
            case CoordinatorMessage.PathUp:
                log.Info("match.connected", $"pairing={r.Pairing:x16} method={r.Method.ToString().ToLowerInvariant()} ms={r.Milliseconds}");
                return store.RemovePairingAsync(r.Pairing);
            default: return Task.CompletedTask;
        }
    }

    // ---------------------------------------------------------------- rooms

    async Task RegisterAsync(Client c, RendezvousProtocol.Request r)
    {
        if (c.Busy) { Refuse(c, r.Type, Refusal.AlreadyWaiting); return; }
        roomsByAddress.TryGetValue(c.Source, out int held);
        if (held >= settings.RoomsPerAddress) { Refuse(c, r.Type, Refusal.TooManyRooms); return; }
        c.Pending = true;
        roomsByAddress[c.Source] = held + 1; // counted now, so that requests in flight count too
        string? code = null;
        try
        {
            bool reachable = await prober.ProbeAsync(new IPEndPoint(c.Source, r.Offer.GamePort));
            var card = Card(c, r.Offer, reachable);
            for (int attempt = 0; attempt < 8 && code == null; attempt++)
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
        c.RoomCode = code;
        c.WaitingSince = Now;
        hosts.Add(c);
        Interlocked.Increment(ref roomsMade);
        RendezvousProtocol.RoomMade(writer, code, (int)settings.RoomLifetime.TotalSeconds);
        c.Peer.Send(writer, DeliveryMethod.ReliableOrdered);
        log.Info("room.made", $"code={code} player={c.Number} reachable={(c.Reachable ? 1 : 0)}");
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
        c.Pending = true;
        RoomLookup found;
        try { found = await store.TakeRoomAsync(r.Code!); }
        finally { c.Pending = false; }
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
        var guest = Card(c, r.Offer, false);
        await IntroduceAsync(room.Host, guest, room.SessionId, "code");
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
        c.Pending = true;
        try
        {
            bool reachable = await prober.ProbeAsync(new IPEndPoint(c.Source, r.Offer.GamePort));
            if (c.Gone) return;
            await store.EnqueueAsync(new QueueEntry(Card(c, r.Offer, reachable), r.SessionId!, time.GetUtcNow()), settings.QueueLifetime);
            c.Queued = true;
            c.WaitingSince = Now;
        }
        finally { c.Pending = false; }
        if (c.Gone)
        {
            await LeaveQueueAsync(c);
            return;
        }
        long length = await store.QueueLengthAsync();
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

    async Task IntroduceAsync(PlayerCard host, PlayerCard guest, byte[] sessionId, string via)
    {
        ulong id = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        var method = host.Reachable ? PathMethod.Direct : PathMethod.Punch;
        var p = new Pairing(id, host, guest, sessionId, method, null);
        await store.PutPairingAsync(p, settings.PairingLifetime);
        Interlocked.Increment(ref introductions);
        log.Info("match.introduced", $"pairing={id:x16} via={via} method={method.ToString().ToLowerInvariant()} host={host.Client.Connection}@{host.Client.Instance} guest={guest.Client.Connection}@{guest.Client.Instance}");
        await SendIntroductionsAsync(p, both: true, asker: default);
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
            if (ReferenceEquals(stands.Relay, grant))
            {
                if (!relay.Open(id, grant.HostToken, grant.GuestToken))
                {
                    Refuse(c, CoordinatorMessage.PathFailed, Refusal.Unavailable);
                    return;
                }
                Interlocked.Increment(ref relaysOpened);
                log.Info("relay.opened", $"pairing={id:x16} asked_by={c.Number}");
                await SendIntroductionsAsync(stands, both: true, asker: default);
                return;
            }
            p = stands;
        }
        // the relay stands already (the other side asked first): this side hears it again
        await SendIntroductionsAsync(p, both: false, asker: c.Ref);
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
        _ = Guard(PairQueueAsync());
    }

    void Refuse(Client c, CoordinatorMessage about, Refusal why)
    {
        Interlocked.Increment(ref refusals);
        if (c.Gone) return;
        RendezvousProtocol.Refuse(writer, about, why);
        c.Peer.Send(writer, DeliveryMethod.ReliableOrdered);
    }

    static PlayerCard Card(Client c, in PlayerOffer offer, bool reachable)
    {
        c.Reachable = reachable;
        return new PlayerCard(c.Ref, new IPEndPoint(c.Peer.Address, c.Peer.Port), offer.Local, offer.GamePort, reachable,
            offer.SessionKey, offer.Info, c.Source);
    }

    sealed class Client(NetPeer peer, long number, IPAddress source, ClientRef reference)
    {
        public readonly NetPeer Peer = peer;
        public readonly long Number = number;
        public readonly IPAddress Source = source;
        public readonly ClientRef Ref = reference;
        public string? RoomCode;
        public bool Queued, Pending, Gone, Reachable;
        public double WaitingSince;
        public bool Busy => Pending || Queued || RoomCode != null;
    }

    struct JoinBucket(double tokens, double refilled)
    {
        public double Tokens = tokens;
        public double Refilled = refilled;
    }
}
