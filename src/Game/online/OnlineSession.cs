using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Utils;
using TableFootball.Ui;

namespace TableFootball.Online;

/// <summary>
/// One end of an online match: a host that takes one guest, or a guest. It is polled once a
/// frame. Each connection begins with a key exchange (the guest's key in its connection
/// request, the host's in its first message); from then on every message either way is sealed
/// (<see cref="SessionCipher"/>), and what does not open is dropped and counted as forged. What
/// opens is read by <see cref="Protocol"/> and handed to the game's handler; what does not read
/// is dropped and counted. A peer sending more authenticated messages than the flood limit in a
/// second is closed. Once the match has begun, a lost connection gives the guest a countdown to
/// come back, proving with the match's rejoin secret that it is the guest who sat there.
/// </summary>
public sealed class OnlineSession : IDisposable, ITransportEvents
{
    /// <summary>Flicks, events and everything that must arrive, in order.</summary>
    public const byte ReliableChannel = 0;
    /// <summary>Snapshots: only the newest matters.</summary>
    public const byte SnapshotChannel = 1;
    const float HeartbeatSeconds = 0.25f;
    const float RetrySeconds = 1f;
    /// <summary>A connection that has not finished its handshake by then is dropped.</summary>
    const double HandshakeSeconds = 3.0;
    /// <summary>Handshakes under way at once on a host; a new one pushes out the oldest.</summary>
    const int MaxCandidates = 8;

    readonly OnlineSettings settings;
    readonly INetwork network;
    readonly NetDataWriter writer = new(true, 128);
    readonly NetDataWriter control = new(true, 64);
    readonly NetDataWriter sealedWriter = new(true, 160);
    readonly NetDataReader opened = new();
    readonly SnapshotFrame incoming = new();
    IPEndPoint? hostEndPoint;
    readonly GuestInfo self;
    readonly SessionKey key;
    readonly bool ownsKey;
    byte[]? expectedPeerKey;
    readonly List<Candidate> candidates = new();
    readonly DiscoveryResponder? discovery;

    ILink? peer;
    SessionCipher? cipher;
    /// <summary>The session this end plays in: the host's own, or the one a guest's host named.</summary>
    byte[] sessionId;
    /// <summary>A guest's key exchange of the connection under way: its nonce, and the host's key once heard.</summary>
    byte[] guestNonce = Array.Empty<byte>();
    byte[]? hostKey;
    /// <summary>The seated guest's rejoin secret (host), or this guest's ticket back (guest).</summary>
    byte[]? rejoinSecret;
    RejoinTicket? ticket;
    /// <summary>A guest's connection under way has been seated by the host.</summary>
    bool seated;
    double lastHeard, lastHeartbeat, lastRetry = double.NegativeInfinity, lostSince, connectedAt;
    RateWindow received, handshakes;
    /// <summary>How long a guest waits for the host's half of the handshake, and how often it asks again before giving up.</summary>
    double handshakeWait = HandshakeSeconds;
    int handshakeRetries;

    public bool IsHost { get; }
    public SessionState State { get; private set; }
    /// <summary>What to tell the player about a refusal, a closed or an abandoned match.</summary>
    public Caption? Notice { get; private set; }
    /// <summary>The notice in English, for the log.</summary>
    public string Message => Notice?.English ?? "";

    /// <summary>The guest's own description of itself (the host's view).</summary>
    public GuestInfo Guest { get; private set; }

    /// <summary>Messages dropped because they did not read as a message of the protocol.</summary>
    public int Dropped { get; private set; }
    /// <summary>Messages dropped because their seal did not open: forged, altered or replayed.</summary>
    public int Forged { get; private set; }
    /// <summary>Peers closed for sending too much.</summary>
    public int FloodsClosed { get; private set; }
    /// <summary>Connection requests refused, rejoins that proved nothing among them.</summary>
    public int Refusals { get; private set; }

    /// <summary>Once set, a lost connection is waited for instead of ending the session.</summary>
    public bool InMatch { get; set; }

    /// <summary>The host's handler of what its guest sends.</summary>
    public IGuestMessages? FromGuest { get; set; }
    /// <summary>The guest's handler of what its host sends.</summary>
    public IHostMessages? FromHost { get; set; }

    /// <summary>What the host says of itself to discovery requests.</summary>
    public HostAnnouncement Announcement { get; set; }

    /// <summary>A guest has joined (false) or come back (true); the host then sends it the match.</summary>
    public event Action<bool>? GuestJoined;

    /// <summary>After every poll: who finds the way to the other player (the coordinator's client) moves on here, in the lobby and in the match.</summary>
    public event Action? Polled;

    /// <summary>Where a guest asks for its host.</summary>
    public IPEndPoint? HostEndPoint => hostEndPoint;

    /// <summary>The invite code under which the host waits for this guest should its game die (guest; null when none was given).</summary>
    public string? RejoinCode { get; private set; }

    /// <summary>The port the host listens on, or the guest's own.</summary>
    public int LocalPort => Net.LocalPort;
    /// <summary>The port the host answers discovery on (0 when it could not take it).</summary>
    public int DiscoveryPort => discovery?.Port ?? 0;
    /// <summary>Round trip to the other end, ms (0 while not connected).</summary>
    public int RoundTripMs => peer is { IsConnected: true } p ? p.RoundTripMs : 0;
    /// <summary>Seconds left for a lost connection to come back.</summary>
    public float SecondsLeft => State == SessionState.Lost
        ? MathF.Max(0f, settings.ReconnectSeconds - (float)(Now - lostSince))
        : settings.ReconnectSeconds;

    /// <summary>This end's public key, as a coordinator passes it to the other end.</summary>
    public byte[] PublicKey => key.PublicKey;
    /// <summary>The session's id (a guest learns it from its host).</summary>
    public ReadOnlySpan<byte> SessionId => sessionId;
    /// <summary>What this guest needs to take its seat again, from another process too; null until it is seated.</summary>
    public RejoinTicket? Ticket => ticket;

    internal ITransport Net { get; }

    /// <summary>Discovery requests answered (host).</summary>
    public int DiscoveryAnswers => discovery?.Answers ?? 0;

    double Now => network.Now;

    OnlineSession(OnlineSettings settings, bool host, IPEndPoint? target, GuestInfo guest, SessionOptions? options, SharedSocket? socket = null)
    {
        this.settings = settings;
        network = settings.Network;
        IsHost = host;
        hostEndPoint = target;
        self = guest;
        ownsKey = options?.Key == null;
        key = options?.Key ?? new SessionKey();
        expectedPeerKey = options?.ExpectedPeerKey;
        ticket = options?.Rejoin;
        sessionId = host ? options?.SessionId?.ToArray() ?? RandomNumberGenerator.GetBytes(SessionCipher.IdSize) : ticket?.SessionId ?? Array.Empty<byte>();
        if (host && sessionId.Length != SessionCipher.IdSize) throw new ArgumentException("a session id has 16 bytes", nameof(options));
        Net = socket?.Hand(this) ?? network.Open(this, settings, host);
        if (host && socket == null) discovery = new DiscoveryResponder(settings, () => Announcement with
        {
            Port = LocalPort, Version = settings.ProtocolVersion, Full = State is not SessionState.Waiting,
        });
    }

    /// <summary>Listens for a guest on the settings' port (0: any free port), and answers discovery on the discovery port.</summary>
    public static OnlineSession Host(OnlineSettings settings, HostAnnouncement announcement, SessionOptions? options = null)
    {
        var s = new OnlineSession(settings, true, null, default, options) { Announcement = announcement, State = SessionState.Waiting };
        if (!s.Net.Start(settings.ListenAddress, settings.Port))
        {
            s.State = SessionState.Closed;
            s.Notice = Captions.PortInUse.With(settings.Port);
            s.discovery?.Dispose();
        }
        return s;
    }

    /// <summary>Asks the host at <paramref name="host"/> to take this guest (or, with a ticket, to seat it again).</summary>
    public static OnlineSession Join(OnlineSettings settings, IPEndPoint host, GuestInfo guest, SessionOptions? options = null)
    {
        var s = new OnlineSession(settings, false, host, guest, options) { State = SessionState.Connecting };
        if (!s.Net.Start(settings.ListenAddress, 0))
        {
            s.State = SessionState.Closed;
            s.Notice = Captions.NetworkUnavailable;
            return s;
        }
        if (s.ticket != null) s.hostKey = s.ticket.HostKey;
        s.Connect();
        return s;
    }

    /// <summary>
    /// A host on a socket the coordinator's client already speaks over; it answers no discovery,
    /// and takes only the guest whose key it is told with <see cref="Pin"/>.
    /// </summary>
    internal static OnlineSession HostOn(SharedSocket socket, OnlineSettings settings, HostAnnouncement announcement, SessionOptions options)
    {
        var s = new OnlineSession(settings, true, null, default, options, socket) { Announcement = announcement, State = SessionState.Waiting };
        socket.DeliverWaiting();
        return s;
    }

    /// <summary>A guest on a socket the coordinator's client already speaks over, asking the host at <paramref name="host"/>.</summary>
    internal static OnlineSession JoinOn(SharedSocket socket, OnlineSettings settings, IPEndPoint host, GuestInfo guest, SessionOptions options)
    {
        var s = new OnlineSession(settings, false, host, guest, options, socket) { State = SessionState.Connecting, handshakeWait = 1.0, handshakeRetries = 2 };
        if (s.ticket != null) s.hostKey = s.ticket.HostKey;
        s.Connect();
        return s;
    }

    /// <summary>
    /// A guest whose way to its host moved (a relay on another coordinator instance, the old one's
    /// gone with its instance): in a match it asks there at once, as a guest that lost its connection.
    /// </summary>
    internal void MoveTo(IPEndPoint host)
    {
        if (IsHost || host.Equals(hostEndPoint)) return;
        hostEndPoint = host;
        if (State == SessionState.Connected && InMatch) BecomeLost(lastHeard);
        if (State != SessionState.Lost) return;
        peer?.Drop();
        peer = null;
        Connect();
    }

    /// <summary>From now on only the other end with this public key (as the coordinator passed it on) is taken.</summary>
    public void Pin(byte[] peerKey) => expectedPeerKey = peerKey.ToArray();

    /// <summary>Asks the host; a retry of the same join keeps its nonce, so that a host that took the first ask agrees on the same keys.</summary>
    void Connect(bool retry = false)
    {
        seated = false;
        if (!retry || guestNonce.Length == 0) guestNonce = RandomNumberGenerator.GetBytes(SessionCipher.NonceSize);
        cipher?.Dispose();
        cipher = null;
        Protocol.JoinRequest(control, settings.ProtocolVersion, key.PublicKey, guestNonce, ticket?.SessionId);
        peer = Net.Connect(hostEndPoint!, control);
        lastRetry = Now;
    }

    /// <summary>Once a frame: what arrived is handed on, silences and countdowns are checked.</summary>
    public void Poll()
    {
        if (!Net.IsRunning) return;
        Net.Poll();
        discovery?.Poll(Now);
        if (!Net.IsRunning) return;
        double now = Now;

        for (int i = candidates.Count - 1; i >= 0; i--)
            if (now - candidates[i].Since > HandshakeSeconds) DropCandidate(i);

        bool live = State is SessionState.Connected or SessionState.Lost;
        if (live && cipher != null && peer is { IsConnected: true } && now - lastHeartbeat >= HeartbeatSeconds)
        {
            lastHeartbeat = now;
            Protocol.Heartbeat(control);
            SendSealed(control, SnapshotChannel, DeliveryMethod.Unreliable);
        }

        // a guest whose host answers the connection but never finishes the handshake
        if (!IsHost && !seated && State is SessionState.Connecting or SessionState.Lost && peer is { IsConnected: true } &&
            now - connectedAt > handshakeWait)
        {
            peer.Drop();
            peer = null;
            if (State == SessionState.Connecting && handshakeRetries > 0)
            {
                // a path just opened through the routers may have lost the first exchange: once more
                handshakeRetries--;
                Connect(retry: true);
            }
            else if (State == SessionState.Connecting)
            {
                Close(SessionState.Closed, Captions.HostRefused);
                return;
            }
        }

        if (State == SessionState.Connected && InMatch && now - lastHeard > settings.SilenceSeconds)
            BecomeLost(lastHeard);

        if (State == SessionState.Lost)
        {
            if (now - lostSince >= settings.ReconnectSeconds)
            {
                Abandon();
                return;
            }
            // a guest whose connection the library gave up asks again
            if (!IsHost && peer == null && now - lastRetry >= RetrySeconds)
                Connect();
        }
        Polled?.Invoke();
    }

    // ---------------------------------------------------------------- sending

    /// <summary>The writer to fill with a message of <see cref="Protocol"/> before sending it.</summary>
    public NetDataWriter Writer => writer;

    /// <summary>Sends what <see cref="Writer"/> holds on the reliable, ordered channel.</summary>
    public bool SendReliable() => Send(ReliableChannel, DeliveryMethod.ReliableOrdered);

    /// <summary>Sends what <see cref="Writer"/> holds once more, unreliably: a copy that may beat the reliable one's resend.</summary>
    public bool SendCopy() => Send(SnapshotChannel, DeliveryMethod.Unreliable);

    /// <summary>Sends what <see cref="Writer"/> holds as a snapshot: sequenced, newest wins.</summary>
    public bool SendSnapshot() => Send(SnapshotChannel, DeliveryMethod.Sequenced);

    bool Send(byte channel, DeliveryMethod method)
    {
        if (State is not (SessionState.Connected or SessionState.Lost)) return false;
        return SendSealed(writer, channel, method);
    }

    bool SendSealed(NetDataWriter plain, byte channel, DeliveryMethod method)
    {
        if (peer is not { IsConnected: true } p || cipher == null) return false;
        cipher.Seal(plain, sealedWriter, channel);
        p.Send(sealedWriter, channel, method);
        Net.Flush(); // out now, not at the library's next tick up to 15 ms later
        return true;
    }

    /// <summary>The closing words of a disconnect, sealed when the connection has its keys (an unsealed one reads as a lost connection).</summary>
    NetDataWriter Closing(CloseReason reason, SessionCipher? with)
    {
        Protocol.Closing(control, reason);
        if (with == null) return control;
        with.Seal(control, sealedWriter, SessionCipher.ClosingChannel);
        return sealedWriter;
    }

    /// <summary>Leaves on purpose: the other end is told and ends too.</summary>
    public void Leave()
    {
        peer?.Disconnect(Closing(CloseReason.Left, cipher));
        // let the library get the goodbye out before the socket closes
        Net.Flush();
        Close(SessionState.Closed, null);
    }

    public void Dispose()
    {
        if (Net.IsRunning) Net.Dispose();
        discovery?.Dispose();
        cipher?.Dispose();
        cipher = null;
        foreach (var c in candidates) c.Cipher.Dispose();
        candidates.Clear();
        if (ownsKey) key.Dispose();
    }

    // ---------------------------------------------------------------- connections

    void ITransportEvents.OnConnectionRequest(IConnectionRequest request)
    {
        if (!IsHost)
        {
            request.RejectForce();
            return;
        }
        var check = Protocol.ReadJoinRequest(request.Data, out ushort version, out var ask);
        switch (check)
        {
            case JoinCheck.Malformed:
                Dropped++;
                Refuse(request, RefusalReason.BadRequest);
                return;
            case JoinCheck.OtherGame:
                Refuse(request, RefusalReason.OtherGame);
                return;
            case JoinCheck.OtherVersion:
                Refuse(request, RefusalReason.OtherVersion);
                Debug.Log($"Online: refused a guest of version {version}");
                return;
        }

        bool busy = State is SessionState.Connected or SessionState.Lost;
        if (State is SessionState.Closed or SessionState.Abandoned || (ask.RejoinSession == null && busy))
        {
            Refuse(request, RefusalReason.MatchFull);
            return;
        }
        // a rejoin names this host's session, while there is a seat to come back to
        if (ask.RejoinSession != null && (!busy || rejoinSecret == null || !CryptographicOperations.FixedTimeEquals(ask.RejoinSession, sessionId)))
        {
            Refuse(request, RefusalReason.OtherSession);
            return;
        }
        if (expectedPeerKey != null && !CryptographicOperations.FixedTimeEquals(expectedPeerKey, ask.PublicKey))
        {
            Refuse(request, RefusalReason.KeyDiffers);
            return;
        }
        // each handshake costs a key agreement: a flood of requests gets no answer past the budget
        if (!handshakes.Admit(Now, settings.HandshakesPerSecond))
        {
            request.RejectForce();
            return;
        }
        var hostNonce = RandomNumberGenerator.GetBytes(SessionCipher.NonceSize);
        var keys = SessionCipher.Agree(key, ask.PublicKey, sessionId, host: true, hostNonce, ask.Nonce);
        if (keys == null)
        {
            Dropped++;
            Refuse(request, RefusalReason.BadRequest);
            return;
        }
        if (candidates.Count >= MaxCandidates) DropCandidate(0);
        // the seated guest, if any, stays seated: this one has proved nothing yet
        var link = request.Accept();
        candidates.Add(new Candidate(link, keys, ask.RejoinSession != null, Now));
        Protocol.Hello(control, sessionId, key.PublicKey, hostNonce);
        link.Send(control, ReliableChannel, DeliveryMethod.ReliableOrdered);
        Net.Flush();
    }

    void Refuse(IConnectionRequest request, RefusalReason reason)
    {
        Refusals++;
        Protocol.Refusal(control, reason, settings.ProtocolVersion);
        request.Reject(control);
    }

    void RefuseCandidate(int i, RefusalReason reason)
    {
        Refusals++;
        var c = candidates[i];
        candidates.RemoveAt(i);
        Protocol.Refusal(control, reason, settings.ProtocolVersion);
        c.Link.Disconnect(control);
        c.Cipher.Dispose();
    }

    void DropCandidate(int i)
    {
        var c = candidates[i];
        candidates.RemoveAt(i);
        c.Link.Drop();
        c.Cipher.Dispose();
    }

    /// <summary>What the guest tells its player of the host's refusal.</summary>
    Caption RefusalNotice(NetDataReader data) => !Protocol.ReadRefusal(data, out var reason, out ushort hostVersion)
        ? Captions.HostRefused
        : reason switch
        {
            RefusalReason.OtherVersion => Captions.VersionsDiffer.With(hostVersion, settings.ProtocolVersion),
            RefusalReason.MatchFull => Captions.MatchFull,
            RefusalReason.OtherGame => Captions.NotThisGame,
            RefusalReason.BadRequest => Captions.JoinUnreadable,
            RefusalReason.OtherSession => Captions.OtherSession,
            RefusalReason.KeyDiffers => Captions.KeyDiffers,
            RefusalReason.Unproven => Captions.RejoinUnproven,
            _ => Captions.HostRefused,
        };

    void ITransportEvents.OnConnected(ILink link)
    {
        // the guest's side of the handshake waits for the host's first message
        if (!IsHost && link == peer) connectedAt = Now;
    }

    /// <summary>Connected, first time or again; the host then sends its guest the match.</summary>
    void Resume(bool again)
    {
        State = SessionState.Connected;
        lastHeard = Now;
        received.Reset(lastHeard);
        if (IsHost) GuestJoined?.Invoke(again);
    }

    void ITransportEvents.OnDisconnected(ILink link, LinkEnd how, NetDataReader data)
    {
        int c = candidates.FindIndex(x => x.Link == link);
        if (c >= 0)
        {
            candidates[c].Cipher.Dispose();
            candidates.RemoveAt(c);
            return;
        }
        if (link != peer) return;
        peer = null;
        if (State is SessionState.Closed or SessionState.Abandoned or SessionState.Refused) return;

        // a host that accepted the connection and then refused the handshake (a rejoin it could not confirm)
        if (how == LinkEnd.Refused || (how == LinkEnd.Closed && !IsHost && !seated))
        {
            Close(SessionState.Refused, RefusalNotice(data));
            return;
        }
        if (how == LinkEnd.Closed)
        {
            var why = CloseReason.Unknown;
            if (cipher != null && cipher.Open(data, opened, out byte sealedOn) && sealedOn == SessionCipher.ClosingChannel) why = Protocol.ReadClosing(opened);
            if (why == CloseReason.Abandoned) Close(SessionState.Abandoned, Captions.AbandonedNotBack);
            else if (why == CloseReason.Flood) Close(SessionState.Closed, Captions.ClosedForFlooding);
            else if (IsHost && !InMatch) ToWaiting();
            else if (why == CloseReason.Left || !InMatch) Close(SessionState.Closed, Captions.OtherPlayerLeft);
            // closing words nobody sealed: the connection is only lost, and the guest may come back
            else if (State == SessionState.Connected) BecomeLost(Now);
            return;
        }

        // lost: in a match it may come back; before one it is simply over
        if (InMatch)
        {
            if (State == SessionState.Connected) BecomeLost(lastHeard);
            return;
        }
        if (IsHost) ToWaiting();
        else if (State == SessionState.Connecting && handshakeRetries > 0)
        {
            handshakeRetries--;
            Connect(retry: true);
        }
        else if (State == SessionState.Connecting)
            Close(SessionState.Closed, Captions.NoHostAt.With(hostEndPoint!));
        else
            Close(SessionState.Closed, Captions.ConnectionWasLost);
    }

    // ---------------------------------------------------------------- receiving

    void ITransportEvents.OnReceive(ILink link, NetDataReader reader, byte channel)
    {
        if (link == peer)
        {
            if (!IsHost && cipher == null)
            {
                HearHello(link, reader, channel);
                return;
            }
            if (cipher == null || !cipher.Open(reader, opened, out _))
            {
                Forged++;
                return;
            }
            FromPeer(link, opened);
            return;
        }
        int i = candidates.FindIndex(c => c.Link == link);
        if (i < 0) return;
        if (!candidates[i].Cipher.Open(reader, opened, out byte sealedOn) || sealedOn != ReliableChannel)
        {
            Forged++;
            return;
        }
        HearCandidate(i, opened);
    }

    /// <summary>The host's half of the key exchange; the guest answers with its choices, or with its proof when it rejoins.</summary>
    void HearHello(ILink link, NetDataReader reader, byte channel)
    {
        if (channel != ReliableChannel || !Protocol.ReadHello(reader, out var id, out var theirKey, out var hostNonce))
        {
            Dropped++;
            return;
        }
        if (expectedPeerKey != null && !CryptographicOperations.FixedTimeEquals(expectedPeerKey, theirKey))
        {
            GiveUp(link, SessionState.Refused, Captions.KeyDiffers);
            return;
        }
        // once seated, only the same host's same session is this match
        if (hostKey != null && (!CryptographicOperations.FixedTimeEquals(hostKey, theirKey) || !CryptographicOperations.FixedTimeEquals(id, sessionId)))
        {
            Debug.Log("Online: the host at " + hostEndPoint + " is playing another session");
            GiveUp(link, SessionState.Closed, Captions.OtherSession);
            return;
        }
        cipher = SessionCipher.Agree(key, theirKey, id, host: false, hostNonce, guestNonce);
        if (cipher == null)
        {
            Dropped++;
            GiveUp(link, SessionState.Closed, Captions.HostRefused);
            return;
        }
        sessionId = id;
        hostKey = theirKey;
        if (ticket != null) Protocol.Rejoin(control, cipher.Proof(ticket.Secret));
        else Protocol.Join(control, self);
        SendSealed(control, ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    void GiveUp(ILink link, SessionState state, Caption notice)
    {
        link.Drop();
        peer = null;
        Close(state, notice);
    }

    void HearCandidate(int i, NetDataReader r)
    {
        var c = candidates[i];
        if (!r.TryGetByte(out byte type)) type = 0;
        if (type == (byte)MessageType.Join && !c.Rejoin && Protocol.ReadJoin(r, out var guest))
        {
            if (State != SessionState.Waiting)
            {
                RefuseCandidate(i, RefusalReason.MatchFull);
                return;
            }
            Seat(i);
            Guest = guest;
            rejoinSecret = c.Cipher.RejoinSecret;
            Resume(false);
            return;
        }
        if (type == (byte)MessageType.Rejoin && c.Rejoin && Protocol.ReadRejoin(r, out var proof) &&
            State is SessionState.Connected or SessionState.Lost && rejoinSecret != null && c.Cipher.Proves(rejoinSecret, proof))
        {
            // the seated guest's old connection, if the library still holds it, gives way to the proven one
            peer?.Drop();
            Seat(i);
            Debug.Log("Online: the guest took its seat again");
            Resume(true);
            return;
        }
        Debug.Log("Online: refused a connection that did not prove its seat");
        RefuseCandidate(i, RefusalReason.Unproven);
    }

    void Seat(int i)
    {
        var c = candidates[i];
        candidates.RemoveAt(i);
        cipher?.Dispose();
        cipher = c.Cipher;
        peer = c.Link;
        Protocol.Seated(control);
        SendSealed(control, ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>An authenticated message from the other end.</summary>
    void FromPeer(ILink link, NetDataReader reader)
    {
        double now = Now;
        if (!received.Admit(now, settings.FloodLimit))
        {
            FloodsClosed++;
            link.Disconnect(Closing(CloseReason.Flood, cipher));
            peer = null;
            if (IsHost && !InMatch) ToWaiting();
            else Close(SessionState.Closed, Captions.OtherEndFlooded);
            return;
        }

        lastHeard = now;
        if (IsSessionMessage(reader, MessageType.Seated) && !IsHost)
        {
            if (State is SessionState.Connecting or SessionState.Lost)
            {
                seated = true;
                ticket ??= new RejoinTicket(sessionId.ToArray(), hostKey!, cipher!.RejoinSecret);
                Resume(State == SessionState.Lost);
            }
            return;
        }
        if (State == SessionState.Lost && link.IsConnected)
        {
            // it came back before the library gave it up
            Resume(true);
        }

        if (IsSessionMessage(reader, MessageType.Heartbeat)) return;
        if (!IsHost && Protocol.ReadRejoinCode(reader, out string code))
        {
            RejoinCode = code;
            return;
        }
        bool good = State == SessionState.Connected && (IsHost
            ? FromGuest != null && Protocol.ReadFromGuest(reader, FromGuest)
            : FromHost != null && Protocol.ReadFromHost(reader, FromHost, incoming));
        if (!good) Dropped++;
    }

    static bool IsSessionMessage(NetDataReader r, MessageType type) => r.AvailableBytes == 1 && r.RawData[r.Position] == (byte)type;

    void ITransportEvents.OnUnconnected(IPEndPoint from, NetDataReader reader) => Dropped++;

    // ---------------------------------------------------------------- states

    void BecomeLost(double since)
    {
        State = SessionState.Lost;
        lostSince = since;
    }

    void Abandon()
    {
        if (peer != null)
        {
            peer.Disconnect(Closing(CloseReason.Abandoned, cipher));
            peer = null;
        }
        Close(SessionState.Abandoned, Captions.AbandonedNotBack);
    }

    void ToWaiting()
    {
        State = SessionState.Waiting;
        Guest = default;
        rejoinSecret = null;
        cipher?.Dispose();
        cipher = null;
    }

    void Close(SessionState state, Caption? notice)
    {
        State = state;
        Notice = notice;
        InMatch = false;
    }

    sealed record Candidate(ILink Link, SessionCipher Cipher, bool Rejoin, double Since);
}

/// <summary>How many things came in the current second, against a limit a second.</summary>
struct RateWindow
{
    double start;
    int count;

    public void Reset(double now)
    {
        start = now;
        count = 0;
    }

    /// <summary>Counts one more at <paramref name="now"/>; false once the second's limit is passed.</summary>
    public bool Admit(double now, int limit)
    {
        if (now - start >= 1.0) Reset(now);
        return ++count <= limit;
    }
}
