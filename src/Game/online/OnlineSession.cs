using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using TableFootball.Ui;

namespace TableFootball.Online;

/// <summary>
/// One end of an online match over LiteNetLib: a host that takes one guest, or a guest. It is
/// polled once a frame; what arrives is read by <see cref="Protocol"/> and handed to the game's
/// handler, what does not read is dropped and counted. A peer sending more than the flood limit
/// in a second is closed. Once the match has begun, a lost connection gives the guest a
/// countdown to come back (by its token) before both ends call the match abandoned.
/// </summary>
public sealed class OnlineSession : IDisposable
{
    /// <summary>Flicks, events and everything that must arrive, in order.</summary>
    public const byte ReliableChannel = 0;
    /// <summary>Snapshots: only the newest matters.</summary>
    public const byte SnapshotChannel = 1;
    const float HeartbeatSeconds = 0.25f;
    const float RetrySeconds = 1f;

    readonly OnlineSettings settings;
    readonly EventBasedNetListener listener = new();
    readonly NetDataWriter writer = new(true, 128);
    readonly NetDataWriter control = new(true, 64);
    readonly SnapshotFrame incoming = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly IPEndPoint? hostEndPoint;
    readonly GuestInfo self;

    NetPeer? peer;
    double lastHeard, lastHeartbeat, lastRetry = double.NegativeInfinity, lostSince;
    RateWindow received, answers;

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
    /// <summary>Peers closed for sending too much.</summary>
    public int FloodsClosed { get; private set; }
    /// <summary>Connection requests refused.</summary>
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

    /// <summary>The port the host listens on, or the guest's own.</summary>
    public int LocalPort => Net.LocalPort;
    /// <summary>Round trip to the other end, ms (0 while not connected).</summary>
    public int RoundTripMs => peer?.RoundTripTime ?? 0;
    /// <summary>Seconds left for a lost connection to come back.</summary>
    public float SecondsLeft => State == SessionState.Lost
        ? MathF.Max(0f, settings.ReconnectSeconds - (float)(Now - lostSince))
        : settings.ReconnectSeconds;

    internal NetManager Net { get; }

    double Now => clock.Elapsed.TotalSeconds;

    OnlineSession(OnlineSettings settings, bool host, IPEndPoint? target, GuestInfo guest)
    {
        this.settings = settings;
        IsHost = host;
        hostEndPoint = target;
        self = guest;
        Net = new NetManager(listener)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = host,
            BroadcastReceiveEnabled = host,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            IPv6Enabled = false,
            // a reliable message of a few fragments at most: nobody makes this end gather more
            MaxFragmentsCount = 4,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
    }

    /// <summary>Listens for a guest on the settings' port (0: any free port).</summary>
    public static OnlineSession Host(OnlineSettings settings, HostAnnouncement announcement)
    {
        var s = new OnlineSession(settings, true, null, default) { Announcement = announcement, State = SessionState.Waiting };
        if (!s.Net.Start(settings.ListenAddress, IPAddress.IPv6Any, settings.Port))
        {
            s.State = SessionState.Closed;
            s.Notice = Captions.PortInUse.With(settings.Port);
        }
        return s;
    }

    /// <summary>Asks the host at <paramref name="host"/> to take this guest.</summary>
    public static OnlineSession Join(OnlineSettings settings, IPEndPoint host, GuestInfo guest)
    {
        var s = new OnlineSession(settings, false, host, guest) { State = SessionState.Connecting };
        if (!s.Net.Start(settings.ListenAddress, IPAddress.IPv6Any, 0))
        {
            s.State = SessionState.Closed;
            s.Notice = Captions.NetworkUnavailable;
            return s;
        }
        s.Connect();
        return s;
    }

    void Connect()
    {
        Protocol.JoinRequest(control, settings.ProtocolVersion, self);
        peer = Net.Connect(hostEndPoint!, control);
        lastRetry = Now;
    }

    /// <summary>Once a frame: what arrived is handed on, silences and countdowns are checked.</summary>
    public void Poll()
    {
        if (!Net.IsRunning) return;
        Net.PollEvents();
        double now = Now;

        bool live = State is SessionState.Connected or SessionState.Lost;
        if (live && peer is { ConnectionState: ConnectionState.Connected } && now - lastHeartbeat >= HeartbeatSeconds)
        {
            lastHeartbeat = now;
            Protocol.Heartbeat(control);
            peer.Send(control, SnapshotChannel, DeliveryMethod.Unreliable);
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
            if (!IsHost && (peer == null || peer.ConnectionState == ConnectionState.Disconnected) && now - lastRetry >= RetrySeconds)
                Connect();
        }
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
        if (peer is not { ConnectionState: ConnectionState.Connected } p || State is not (SessionState.Connected or SessionState.Lost)) return false;
        p.Send(writer, channel, method);
        Net.TriggerUpdate(); // out now, not at the library's next tick up to 15 ms later
        return true;
    }

    /// <summary>Leaves on purpose: the other end is told and ends too.</summary>
    public void Leave()
    {
        if (peer != null)
        {
            Protocol.Closing(control, CloseReason.Left);
            Net.DisconnectPeer(peer, control);
        }
        // let the library get the goodbye out before the socket closes
        Net.TriggerUpdate();
        Close(SessionState.Closed, null);
    }

    public void Dispose()
    {
        if (Net.IsRunning) Net.Stop(true);
    }

    // ---------------------------------------------------------------- events

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsHost)
        {
            request.RejectForce();
            return;
        }
        var check = Protocol.ReadJoinRequest(request.Data, out ushort version, out var guest);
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
        bool sameGuest = busy && guest.Token == Guest.Token;
        if ((busy && !sameGuest) || State is SessionState.Closed or SessionState.Abandoned)
        {
            Refuse(request, RefusalReason.MatchFull);
            return;
        }
        if (sameGuest && peer != null) Net.DisconnectPeerForce(peer);
        Guest = guest;
        peer = request.Accept();
    }

    void Refuse(ConnectionRequest request, RefusalReason reason)
    {
        Refusals++;
        Protocol.Refusal(control, reason, settings.ProtocolVersion);
        request.Reject(control);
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
            _ => Captions.HostRefused,
        };

    void OnPeerConnected(NetPeer p)
    {
        if (p != peer) return;
        lastHeard = Now;
        received.Reset(lastHeard);
        Resume();
    }

    /// <summary>Connected, first time or again; the host then sends its guest the match.</summary>
    void Resume()
    {
        bool resumed = State == SessionState.Lost;
        State = SessionState.Connected;
        if (IsHost) GuestJoined?.Invoke(resumed);
    }

    void OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        peer = null;
        if (State is SessionState.Closed or SessionState.Abandoned or SessionState.Refused) return;

        if (info.Reason == DisconnectReason.ConnectionRejected)
        {
            Close(SessionState.Refused, RefusalNotice(info.AdditionalData));
            return;
        }
        if (info.Reason == DisconnectReason.RemoteConnectionClose)
        {
            var why = Protocol.ReadClosing(info.AdditionalData);
            if (why == CloseReason.Abandoned) Close(SessionState.Abandoned, Captions.AbandonedNotBack);
            else if (why == CloseReason.Flood) Close(SessionState.Closed, Captions.ClosedForFlooding);
            else if (IsHost && !InMatch) ToWaiting();
            else Close(SessionState.Closed, Captions.OtherPlayerLeft);
            return;
        }

        // lost: in a match it may come back; before one it is simply over
        if (InMatch)
        {
            if (State == SessionState.Connected) BecomeLost(lastHeard);
            return;
        }
        if (IsHost) ToWaiting();
        else if (State == SessionState.Connecting)
            Close(SessionState.Closed, Captions.NoHostAt.With(hostEndPoint!));
        else
            Close(SessionState.Closed, Captions.ConnectionWasLost);
    }

    void OnReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (p != peer) return;
        double now = Now;
        if (!received.Admit(now, settings.FloodLimit))
        {
            FloodsClosed++;
            Protocol.Closing(control, CloseReason.Flood);
            Net.DisconnectPeer(p, control);
            peer = null;
            if (IsHost && !InMatch) ToWaiting();
            else Close(SessionState.Closed, Captions.OtherEndFlooded);
            return;
        }

        lastHeard = now;
        if (State == SessionState.Lost && p.ConnectionState == ConnectionState.Connected)
        {
            // it came back before the library gave it up
            Resume();
        }

        if (IsHeartbeat(reader)) return;
        bool good = IsHost
            ? FromGuest != null && Protocol.ReadFromGuest(reader, FromGuest)
            : FromHost != null && Protocol.ReadFromHost(reader, FromHost, incoming);
        if (!good) Dropped++;
    }

    static bool IsHeartbeat(NetDataReader r) => r.AvailableBytes == 1 && r.RawData[r.Position] == (byte)MessageType.Heartbeat;

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (!IsHost) return;
        if (!Protocol.IsDiscoveryRequest(reader, out _))
        {
            Dropped++;
            return;
        }
        if (!answers.Admit(Now, settings.DiscoveryAnswersPerSecond)) return;
        var a = Announcement with { Port = LocalPort, Version = settings.ProtocolVersion, Full = State is not SessionState.Waiting };
        Protocol.DiscoveryAnswer(control, a);
        Net.SendUnconnectedMessage(control, from);
    }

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
            Protocol.Closing(control, CloseReason.Abandoned);
            Net.DisconnectPeer(peer, control);
            peer = null;
        }
        Close(SessionState.Abandoned, Captions.AbandonedNotBack);
    }

    void ToWaiting()
    {
        State = SessionState.Waiting;
        Guest = default;
    }

    void Close(SessionState state, Caption? notice)
    {
        State = state;
        Notice = notice;
        InMatch = false;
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
}
