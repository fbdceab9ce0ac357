using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace TableFootball.Rendezvous;

/// <summary>
/// A player's side of the coordinator: host a room, join one by its code, or queue for a quick
/// match; then, once introduced, find the path to the other player the coordinator chose (for a
/// punch, datagrams to both of the other's endpoints; for the relay, the binding) and fall back to
/// the relay by itself when punching finds nothing within <see cref="PunchSeconds"/>.
/// <para>
/// It speaks over a LiteNetLib manager it is given, normally the game's own socket, so that the
/// coordinator sees (and probes, and introduces) the endpoint the game will play on. The owner of
/// that manager routes the client's traffic to it: <see cref="OnPeerConnected"/>,
/// <see cref="OnPeerDisconnected"/>, <see cref="OnReceive"/> and <see cref="OnUnconnected"/> say
/// whether a peer or datagram was the client's, and the manager must take unconnected messages.
/// <see cref="Own"/> makes a client with a manager of its own. Poll it as often as the manager.
/// </para>
/// </summary>
public sealed class CoordinatorClient : RendezvousProtocol.IPlayerHandler, IDisposable
{
    const double KeepAliveSeconds = 5;
    const double PunchIntervalSeconds = 0.1;
    const int PunchTries = 12;
    const double BindIntervalSeconds = 0.1;
    // six seconds for a relay's answer: a relay on another instance than the player's hears of the
    // pairing through the shared store, later still when that instance is busy
    const int BindTries = 60;
    const double AskAgainSeconds = 1;

    readonly NetManager net;
    readonly bool owned, manual;
    readonly IPEndPoint coordinator;
    readonly NetDataWriter writer = new(true, 256);
    readonly NetDataWriter datagram = new(true, 32);
    readonly Stopwatch clock = Stopwatch.StartNew();
    NetPeer? peer;
    double lastKeepAlive, queuedAt, introducedAt, lastSend, lastManual;
    int tries;
    bool heardPunchAnswer, askedForRelay;
    // the last request, kept to be asked again while the coordinator cannot serve it
    byte[]? request;
    int asksLeft;
    double askAgainAt = double.PositiveInfinity;

    public CoordinatorClient(NetManager net, IPEndPoint coordinator) : this(net, coordinator, false, false) { }

    CoordinatorClient(NetManager net, IPEndPoint coordinator, bool owned, bool manual)
    {
        this.net = net;
        this.coordinator = coordinator;
        this.owned = owned;
        this.manual = manual;
    }

    /// <summary>
    /// A client on a socket of its own at <paramref name="bind"/> (port 0: any free one), for tools,
    /// tests and benchmarks. In manual mode the socket has no threads of its own: <see cref="Poll"/>
    /// reads it (many clients can then share a few threads).
    /// </summary>
    public static CoordinatorClient Own(IPEndPoint coordinator, IPAddress bind, int port = 0, bool manual = false)
    {
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true };
        var c = new CoordinatorClient(net, coordinator, true, manual);
        listener.PeerConnectedEvent += p => c.OnPeerConnected(p);
        listener.PeerDisconnectedEvent += (p, _) => c.OnPeerDisconnected(p);
        listener.NetworkReceiveEvent += (p, r, _, _) => c.OnReceive(p, r);
        listener.NetworkReceiveUnconnectedEvent += (e, r, _) => c.OnUnconnected(e, r);
        bool started = manual ? net.StartInManualMode(bind, IPAddress.IPv6Any, port) : net.Start(bind, IPAddress.IPv6Any, port);
        if (!started) throw new InvalidOperationException($"cannot listen on {bind}:{port}");
        return c;
    }

    public CoordinatorClientState State { get; private set; } = CoordinatorClientState.Connecting;
    /// <summary>The room's invite code, canonical (<see cref="InviteCode.Display"/> shows it).</summary>
    public string? Code { get; private set; }
    /// <summary>Seconds the room's code lives, as the coordinator said when it made it.</summary>
    public int CodeSeconds { get; private set; }
    /// <summary>The coordinator's last refusal, and of which request.</summary>
    public (CoordinatorMessage About, Refusal Why)? LastRefusal { get; private set; }
    public Introduction? Introduction { get; private set; }
    /// <summary>Where the other player is reached (for a host on a direct path: its own game port waits; this is the guest as seen).</summary>
    public IPEndPoint? PathEndPoint { get; private set; }
    public PathMethod? Method { get; private set; }
    /// <summary>The coordinator's last answer to a keep-alive.</summary>
    public CoordinatorStatus? Status { get; private set; }
    /// <summary>The queue's length when this player entered it.</summary>
    public int QueueLengthOnEntry { get; private set; }
    /// <summary>How long this player has waited in the queue (zero when it is not in it).</summary>
    public TimeSpan QueueWait => State == CoordinatorClientState.Queued ? TimeSpan.FromSeconds(Now - queuedAt) : TimeSpan.Zero;
    /// <summary>From the introduction to the path standing.</summary>
    public TimeSpan PathTime { get; private set; }
    /// <summary>How long punching may try before the client asks for the relay.</summary>
    public double PunchSeconds { get; set; } = 1.5;
    /// <summary>For tests: punches from the other side go unanswered and unheard, as behind a router that drops them.</summary>
    public bool IgnorePunches { get; set; }
    /// <summary>The port of the socket this client speaks from.</summary>
    public int LocalPort => net.LocalPort;
    /// <summary>The connection to the coordinator stands.</summary>
    public bool Connected => peer?.ConnectionState == ConnectionState.Connected;
    /// <summary>
    /// How often a request (a room, a join, the queue, the relay, its move) that the coordinator
    /// refuses as unavailable (its shared store out of reach, or answering too late; the store may
    /// have done what was asked all the same) is asked again, a second apart, before the refusal
    /// stands. Meanwhile <see cref="LastRefusal"/> says why, and the state stays as it was.
    /// </summary>
    public int AskAgainWhenUnavailable { get; set; } = 10;
    /// <summary>A request refused as unavailable is to be asked again shortly: its refusal does not stand yet.</summary>
    public bool AskingAgain => askAgainAt != double.PositiveInfinity;

    public event Action<CoordinatorClientState>? StateChanged;

    double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Opens the connection to the coordinator.</summary>
    public void Connect()
    {
        writer.Reset();
        writer.Put(RendezvousProtocol.Key);
        peer = net.Connect(coordinator, writer);
        if (peer == null) Set(CoordinatorClientState.Failed);
    }

    public void HostRoom(in PlayerOffer offer, byte[] sessionId)
    {
        RendezvousProtocol.RegisterRoom(writer, offer, sessionId);
        Ask();
    }

    /// <summary>Joins by code; false (and nothing sent) when the text does not read as a code.</summary>
    public bool Join(string code, in PlayerOffer offer)
    {
        if (!InviteCode.TryParse(code, out var canonical)) return false;
        RendezvousProtocol.JoinByCode(writer, canonical, offer);
        Ask();
        return true;
    }

    public void EnterQueue(in PlayerOffer offer, byte[] sessionId)
    {
        RendezvousProtocol.EnterQueue(writer, offer, sessionId);
        Ask();
    }

    public void LeaveQueue() => Leave(CoordinatorMessage.LeaveQueue);

    public void LeaveRoom() => Leave(CoordinatorMessage.LeaveRoom);

    /// <summary>The path the introduction named did not carry a connection: asks the coordinator for the relay.</summary>
    public void RequestRelay()
    {
        if (Introduction == null || askedForRelay || Method == PathMethod.Relay) return;
        askedForRelay = true;
        RendezvousProtocol.PathFailed(writer, Introduction.Pairing);
        Remember();
        Send();
    }

    /// <summary>
    /// The relay of a standing match went quiet: asks this coordinator (perhaps another instance
    /// than the one that introduced the match) for a relay that lives, proving the seat with
    /// <paramref name="token"/>, the relay token of the introduction.
    /// </summary>
    public bool MoveRelay(ulong pairing, byte[] token)
    {
        RendezvousProtocol.MoveRelay(writer, pairing, token);
        Remember();
        return Send();
    }

    /// <summary>Tells the coordinator the game's connection stands, so that it forgets the pairing.</summary>
    public void ReportConnected(int milliseconds)
    {
        if (Introduction == null || Method == null) return;
        RendezvousProtocol.PathUp(writer, Introduction.Pairing, Method.Value, milliseconds);
        Send();
    }

    /// <summary>Reads what arrived (for an own manager) and moves the path finding on.</summary>
    public void Poll()
    {
        if (owned)
        {
            if (manual)
            {
                double now = Now;
                net.ManualUpdate((float)((now - lastManual) * 1000));
                lastManual = now;
            }
            net.PollEvents();
        }
        double t = Now;
        if (t >= askAgainAt)
        {
            askAgainAt = double.PositiveInfinity;
            LastRefusal = null;
            writer.Reset();
            writer.Put(request!);
            Send();
        }
        switch (State)
        {
            case CoordinatorClientState.Hosting:
            case CoordinatorClientState.Queued:
                if (t - lastKeepAlive >= KeepAliveSeconds)
                {
                    lastKeepAlive = t;
                    RendezvousProtocol.Bare(writer, CoordinatorMessage.KeepAlive);
                    Send();
                }
                break;
            case CoordinatorClientState.Introduced:
                FindPath(t);
                break;
            case CoordinatorClientState.PathReady when Method == PathMethod.Punch && !heardPunchAnswer && tries < PunchTries && t - lastSend >= PunchIntervalSeconds:
                // the other side may not have heard this one yet
                Punch(t);
                break;
        }
    }

    void FindPath(double t)
    {
        var i = Introduction!;
        if (i.Method == PathMethod.Relay)
        {
            if (t - lastSend < BindIntervalSeconds) return;
            if (tries >= BindTries) { Set(CoordinatorClientState.Failed); return; }
            tries++;
            lastSend = t;
            RendezvousProtocol.RelayBinding(datagram, i.RelayToken!);
            net.SendUnconnectedMessage(datagram, RelayTarget(i));
            return;
        }
        if (i.Method == PathMethod.Punch)
        {
            if (t - introducedAt >= PunchSeconds)
            {
                RequestRelay();
                return;
            }
            if (tries < PunchTries && t - lastSend >= PunchIntervalSeconds) Punch(t);
        }
    }

    void Punch(double t)
    {
        var i = Introduction!;
        tries++;
        lastSend = t;
        RendezvousProtocol.PathDatagram(datagram, RendezvousProtocol.PathKind.Punch, i.Pairing);
        net.SendUnconnectedMessage(datagram, i.PeerPublic);
        if (!i.PeerLocal.Equals(i.PeerPublic)) net.SendUnconnectedMessage(datagram, i.PeerLocal);
    }

    IPEndPoint RelayTarget(Introduction i)
    {
        var e = i.RelayEndPoint!;
        return e.Address.Equals(IPAddress.Any) || e.Address.Equals(IPAddress.IPv6Any) ? new IPEndPoint(coordinator.Address, e.Port) : e;
    }

    // ---------------------------------------------------------------- routing

    public bool OwnsPeer(NetPeer p) => peer != null && ReferenceEquals(p, peer);

    public bool OnPeerConnected(NetPeer p)
    {
        if (!OwnsPeer(p)) return false;
        if (State == CoordinatorClientState.Connecting) Set(CoordinatorClientState.Ready);
        return true;
    }

    public bool OnPeerDisconnected(NetPeer p)
    {
        if (!OwnsPeer(p)) return false;
        peer = null;
        // after the path stands the coordinator is no longer needed
        if (State != CoordinatorClientState.PathReady) Set(CoordinatorClientState.Failed);
        return true;
    }

    public bool OnReceive(NetPeer p, NetPacketReader reader)
    {
        if (!OwnsPeer(p)) return false;
        RendezvousProtocol.ReadFromCoordinator(reader, this);
        return true;
    }

    /// <summary>Probes, punches and the relay's answer; false for anything else (left unread for its owner).</summary>
    public bool OnUnconnected(IPEndPoint from, NetPacketReader reader)
    {
        var i = Introduction;
        if (i?.Method == PathMethod.Relay && RendezvousProtocol.IsRelayBinding(reader, i.RelayToken!))
        {
            if (State == CoordinatorClientState.Introduced && from.Equals(RelayTarget(i))) PathFound(from);
            return true;
        }
        if (!RendezvousProtocol.IsPathDatagram(reader)) return false;
        if (!RendezvousProtocol.ReadPathDatagram(reader, out var kind, out ulong number)) return true;
        switch (kind)
        {
            case RendezvousProtocol.PathKind.Probe:
                RendezvousProtocol.PathDatagram(datagram, RendezvousProtocol.PathKind.ProbeAnswer, number);
                net.SendUnconnectedMessage(datagram, from);
                break;
            case RendezvousProtocol.PathKind.Punch when !IgnorePunches && i != null && number == i.Pairing:
                RendezvousProtocol.PathDatagram(datagram, RendezvousProtocol.PathKind.PunchAnswer, number);
                net.SendUnconnectedMessage(datagram, from);
                if (i.Method == PathMethod.Punch && State == CoordinatorClientState.Introduced) PathFound(from);
                break;
            case RendezvousProtocol.PathKind.PunchAnswer when !IgnorePunches && i != null && number == i.Pairing:
                heardPunchAnswer = true;
                if (i.Method == PathMethod.Punch && State == CoordinatorClientState.Introduced) PathFound(from);
                break;
        }
        return true;
    }

    // ---------------------------------------------------------------- what the coordinator says

    void RendezvousProtocol.IPlayerHandler.OnRoomMade(string code, int secondsLeft)
    {
        // a guest can take a room the moment it is back on another instance, and that instance's
        // introduction can come before its answer to the registration: the introduction stands
        if (State is not (CoordinatorClientState.Asking or CoordinatorClientState.Hosting)) return;
        Answered();
        Code = code;
        CodeSeconds = secondsLeft;
        lastKeepAlive = Now;
        Set(CoordinatorClientState.Hosting);
    }

    void RendezvousProtocol.IPlayerHandler.OnQueued(int queueLength)
    {
        QueueLengthOnEntry = queueLength;
        queuedAt = lastKeepAlive = Now;
        Answered();
        if (State == CoordinatorClientState.Asking) Set(CoordinatorClientState.Queued);
    }

    void RendezvousProtocol.IPlayerHandler.OnStatus(CoordinatorStatus status) => Status = status;

    void RendezvousProtocol.IPlayerHandler.OnIntroduction(Introduction introduction)
    {
        // a second introduction of the same pairing is its move to the relay
        bool first = Introduction?.Pairing != introduction.Pairing;
        if (first)
        {
            introducedAt = Now;
            askedForRelay = false;
        }
        else if (introduction.Method != PathMethod.Relay) return;
        Answered();
        Introduction = introduction;
        Code = null;
        tries = 0;
        lastSend = double.NegativeInfinity;
        heardPunchAnswer = false;
        Method = null;
        PathEndPoint = null;
        if (introduction.Method == PathMethod.Direct)
        {
            Method = PathMethod.Direct;
            PathEndPoint = introduction.PeerPublic;
            PathTime = TimeSpan.FromSeconds(Now - introducedAt);
            Set(CoordinatorClientState.PathReady);
            return;
        }
        Set(CoordinatorClientState.Introduced);
        FindPath(Now);
    }

    void RendezvousProtocol.IPlayerHandler.OnRefused(CoordinatorMessage about, Refusal why)
    {
        LastRefusal = (about, why);
        // the relay stands already: the other side's instance granted it and said so first
        if (about == CoordinatorMessage.PathFailed && Introduction?.Method == PathMethod.Relay) return;
        if (why == Refusal.Unavailable && request != null && about == (CoordinatorMessage)request[0] && asksLeft-- > 0)
        {
            askAgainAt = Now + AskAgainSeconds;
            return;
        }
        if (about == CoordinatorMessage.PathFailed) { Set(CoordinatorClientState.Failed); return; }
        if (State is CoordinatorClientState.Asking or CoordinatorClientState.Hosting)
        {
            Code = null;
            Set(CoordinatorClientState.Ready);
        }
    }

    void PathFound(IPEndPoint at)
    {
        // a relay still to be asked for again is not needed now
        Answered();
        PathEndPoint = at;
        Method = Introduction!.Method;
        PathTime = TimeSpan.FromSeconds(Now - introducedAt);
        Set(CoordinatorClientState.PathReady);
    }

    void Ask()
    {
        LastRefusal = null;
        Remember();
        if (Send()) Set(CoordinatorClientState.Asking);
    }

    /// <summary>The last request is answered (or called off): nothing is asked again.</summary>
    void Answered()
    {
        request = null;
        askAgainAt = double.PositiveInfinity;
    }

    /// <summary>Keeps the request in the writer, to be asked again should the coordinator be unable to serve it now.</summary>
    void Remember()
    {
        request = writer.CopyData();
        asksLeft = AskAgainWhenUnavailable;
        askAgainAt = double.PositiveInfinity;
    }

    void Leave(CoordinatorMessage type)
    {
        RendezvousProtocol.Bare(writer, type);
        Send();
        Answered();
        Code = null;
        if (State is CoordinatorClientState.Hosting or CoordinatorClientState.Queued or CoordinatorClientState.Asking) Set(CoordinatorClientState.Ready);
    }

    bool Send() => Send(writer);

    internal bool Send(NetDataWriter message)
    {
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return false;
        peer.Send(message, DeliveryMethod.ReliableOrdered);
        return true;
    }

    void Set(CoordinatorClientState s)
    {
        if (State == s) return;
        State = s;
        StateChanged?.Invoke(s);
    }

    /// <summary>Leaves the coordinator; an own manager stops too.</summary>
    public void Dispose()
    {
        if (peer != null) net.DisconnectPeer(peer);
        peer = null;
        if (owned) net.Stop();
    }
}
