using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using TableFootball.Rendezvous;
using TableFootball.Ui;

namespace TableFootball.Online;

/// <summary>
/// Brings this player together with another through the coordinator: hosts a room under an
/// invite code, joins one by its code, waits in the quick-match queue, or comes back into a
/// match by the code its host keeps for that. The coordinator's client speaks over the game's
/// own socket; once the coordinator has introduced the two players and the client has found the
/// way (direct, punched or relayed; the player never picks), the session is made on that socket
/// with the other's public key pinned, as the coordinator passed it on. While the match lasts a
/// host keeps a room open for its guest to come back by, and tells the guest its code.
/// </summary>
public sealed class Matchmaker : IDisposable
{
    readonly OnlineSettings settings;
    readonly List<IPEndPoint> coordinators;
    readonly SessionKey key = new();
    readonly byte[] sessionId = RandomNumberGenerator.GetBytes(SessionCipher.IdSize);
    // this player's secret in the coordinator's eyes: a request asked again (its answer lost, its
    // instance gone) is known for this player's by it, and the match it made already is told again
    readonly byte[] seat = RandomNumberGenerator.GetBytes(RendezvousProtocol.SeatLength);
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly string? code;
    readonly RejoinTicket? ticket;
    readonly GuestInfo self;
    // players start at a random instance of the list, so that several instances share the load
    // rather than the first taking everyone while the others wait for it to fail
    readonly int first;
    int tried, at;
    SharedSocket? socket;
    /// <summary>A relayed match's relay as the last introduction named it, and the seat's token for moving it.</summary>
    ulong relayPairing;
    byte[]? relayToken;
    IPEndPoint? relayEndPoint;
    bool moveAsked, moveSettled;
    double moveAskedAt;
    Introduction? introductionAsked;
    (CoordinatorMessage About, Refusal Why)? refusalAsked;
    bool asked, rejoinRoomAsked;
    string? announced;
    // a waiting player moving to another instance: the code it shows, and the moves since it last stood
    string? heldCode;
    int movesWithoutAnswer;
    ulong pairingMade, pairingReported;
    string? rejoinCodeSent;
    double askedAt, introSeenAt;
    ulong pairingSeen, firstPairing;

    public MatchmakerKind Kind { get; }
    public MatchmakerStage Stage { get; private set; }
    /// <summary>What to tell the player when the coordinator says no, or nobody answers.</summary>
    public Caption? Notice { get; private set; }
    /// <summary>The room's invite code, canonical (a host's, while it waits).</summary>
    public string? Code => Stage == MatchmakerStage.Hosting ? socket?.Client.Code ?? heldCode : null;
    /// <summary>How long this player has waited in the queue.</summary>
    public TimeSpan QueueWait => socket?.Client.QueueWait ?? TimeSpan.Zero;
    /// <summary>The session, once the coordinator has said who hosts.</summary>
    public OnlineSession? Session { get; private set; }
    public OnlineRole Role { get; private set; }
    /// <summary>How the connection to the other player stands (once connected).</summary>
    public PathMethod? Method { get; private set; }
    /// <summary>From the request (a join) or the introduction (a host, the queue) to the connection standing.</summary>
    public TimeSpan ConnectTime { get; private set; }
    /// <summary>What the host says of itself to its guest's session.</summary>
    public HostAnnouncement Announcement { get; set; }

    /// <summary>The session has been made: the lobby hands it its messages.</summary>
    public event Action<OnlineSession>? SessionMade;

    Matchmaker(OnlineSettings settings, MatchmakerKind kind, GuestInfo self, HostAnnouncement announcement, string? code, RejoinTicket? ticket)
    {
        this.settings = settings;
        Kind = kind;
        this.self = self;
        Announcement = announcement;
        this.code = code;
        this.ticket = ticket;
        coordinators = CoordinatorAddress.Parse(CoordinatorAddress.InUse(settings));
        first = coordinators.Count > 1 && !settings.CoordinatorsInOrder ? System.Random.Shared.Next(coordinators.Count) : 0;
        Stage = MatchmakerStage.Connecting;
        if (coordinators.Count == 0)
        {
            Stage = MatchmakerStage.NoCoordinator;
            Notice = Captions.NoCoordinator;
            return;
        }
        Open();
    }

    /// <summary>Starts asking; <paramref name="code"/> for a join or a rejoin, <paramref name="ticket"/> for a rejoin.</summary>
    public static Matchmaker Start(OnlineSettings settings, MatchmakerKind kind, GuestInfo self, HostAnnouncement announcement,
        string? code = null, RejoinTicket? ticket = null) => new(settings, kind, self, announcement, code, ticket);

    double Now => clock.Elapsed.TotalSeconds;

    void Open()
    {
        socket?.Dispose();
        socket = null;
        while (tried < coordinators.Count && socket == null)
        {
            at = (first + tried++) % coordinators.Count;
            socket = SharedSocket.Open(settings, coordinators[at], Kind == MatchmakerKind.Host ? settings.Port : 0);
        }
        if (socket != null)
        {
            socket.Client.StateChanged += OnClientState;
            return;
        }
        Stage = MatchmakerStage.Unreachable;
        Notice = Captions.CoordinatorUnreachable;
    }

    /// <summary>Once a frame while no session owns the socket; after that the session's poll moves it on.</summary>
    public void Poll()
    {
        if (Session != null) return;
        socket?.Poll();
        Step();
    }

    void Step()
    {
        if (socket == null) return;
        var client = socket.Client;
        client.Poll();
        if (client.Introduction is { } i && i.Pairing != pairingSeen)
        {
            if (pairingSeen == 0) firstPairing = i.Pairing;
            pairingSeen = i.Pairing;
            introSeenAt = Now;
        }
        switch (client.State)
        {
            case CoordinatorClientState.Ready when !asked:
                Ask(client);
                break;
            case CoordinatorClientState.Ready when client.LastRefusal is { } refusal && Session == null:
                Stage = MatchmakerStage.Refused;
                Notice = RefusalNotice(refusal.Why);
                break;
            case CoordinatorClientState.Hosting when Session == null:
                Stage = MatchmakerStage.Hosting;
                movesWithoutAnswer = 0;
                // said once, and again only if a coordinator that lost the room gave it a new code
                if (client.Code != null && client.Code != announced)
                {
                    announced = client.Code;
                    Debug.Log("Invite code: " + InviteCode.Display(client.Code));
                }
                break;
            case CoordinatorClientState.Queued:
                Stage = MatchmakerStage.Queued;
                movesWithoutAnswer = 0;
                break;
            case CoordinatorClientState.Introduced:
                Stage = MatchmakerStage.Introduced;
                break;
            case CoordinatorClientState.PathReady when client.Introduction!.Pairing != pairingMade && !HoldBack(client):
                Introduced(client);
                break;
            case CoordinatorClientState.Failed when Stage == MatchmakerStage.Connecting:
                Open();
                break;
            case CoordinatorClientState.Failed when Session == null && Stage is MatchmakerStage.Hosting or MatchmakerStage.Queued:
                MoveOn();
                break;
            case CoordinatorClientState.Failed when Stage == MatchmakerStage.Introduced && Session == null:
                Stage = MatchmakerStage.NoPath;
                Notice = Captions.NoPath;
                break;
        }
        WatchSession(client);
        // no instance of the list answered: nothing more to keep
        if (socket != null) KeepRelay(socket.Client);
    }

    /// <summary>
    /// A waiting player whose instance went silent (it may have died): the next instance of the
    /// list is asked again with the same session id, so the room comes back under its code, or the
    /// player's place in the queue is kept. The lobby goes on showing the code meanwhile. After a
    /// round of the list twice over with no answer, the player is told.
    /// </summary>
    void MoveOn()
    {
        if (++movesWithoutAnswer > 2 * coordinators.Count)
        {
            Stage = MatchmakerStage.Unreachable;
            Notice = Captions.CoordinatorUnreachable;
            return;
        }
        heldCode = socket!.Client.Code ?? heldCode;
        NextInstance();
        asked = false;
        Debug.Log("Online: the coordinator went quiet; asking " + coordinators[at]);
    }

    void Ask(CoordinatorClient client)
    {
        asked = true;
        askedAt = Now;
        // a player moving to another instance stays where it was in the lobby's eyes
        if (Stage is not (MatchmakerStage.Hosting or MatchmakerStage.Queued)) Stage = MatchmakerStage.Asking;
        var offer = Offer();
        switch (Kind)
        {
            case MatchmakerKind.Host:
                client.HostRoom(offer, sessionId);
                break;
            case MatchmakerKind.QuickMatch:
                client.EnterQueue(offer, sessionId);
                break;
            default:
                if (!client.Join(code ?? "", offer))
                {
                    Stage = MatchmakerStage.Refused;
                    Notice = Captions.WrongCode;
                }
                break;
        }
    }

    PlayerOffer Offer() => new((ushort)socket!.Net.LocalPort, socket.Local, key.PublicKey, new[] { (byte)self.Team, (byte)self.Formation }, seat);

    /// <summary>
    /// A host makes its session the moment its introduction is read, inside the socket's poll, so
    /// that the guest's connection, which may be read next in the same poll, finds it there. A host
    /// whose guest comes back takes the guest's new key as soon as it is announced, for the same
    /// reason: the guest may hear the way first and connect before this end has heard it.
    /// </summary>
    void OnClientState(CoordinatorClientState state)
    {
        var client = socket?.Client;
        if (client?.Introduction is not { Role: PlayerRole.Host } i) return;
        if (Session is { IsHost: true } && state is CoordinatorClientState.Introduced or CoordinatorClientState.PathReady)
            Session.Pin(i.PeerKey);
        else if (state == CoordinatorClientState.PathReady && Session == null && i.Pairing != pairingMade)
            Introduced(client);
    }

    /// <summary>
    /// A guest told to go straight to its host waits a moment first: both heard the introduction
    /// at once, and the host makes its session on its next frame.
    /// </summary>
    bool HoldBack(CoordinatorClient client) =>
        client.Introduction!.Role == PlayerRole.Guest && client.Method == PathMethod.Direct && Now - introSeenAt < DirectHoldBackSeconds;

    const double DirectHoldBackSeconds = 0.1;

    /// <summary>The way to the other player stands: the session is made on it, or (a host whose guest comes back) told the new key.</summary>
    void Introduced(CoordinatorClient client)
    {
        var intro = client.Introduction!;
        pairingMade = intro.Pairing;
        if (Kind != MatchmakerKind.QuickMatch || Session == null) Stage = MatchmakerStage.Introduced;
        if (Session != null)
        {
            // the guest of this match, back from a new process with a new key
            if (Session.IsHost) Session.Pin(intro.PeerKey);
            return;
        }
        if (intro.Role == PlayerRole.Host)
        {
            var options = new SessionOptions { Key = key, SessionId = intro.SessionId, ExpectedPeerKey = intro.PeerKey };
            Session = OnlineSession.HostOn(socket!, settings, Announcement, options);
            Role = OnlineRole.Host;
        }
        else
        {
            var options = new SessionOptions { Key = key, ExpectedPeerKey = intro.PeerKey, Rejoin = ticket };
            Session = OnlineSession.JoinOn(socket!, settings, client.PathEndPoint!, self, options);
            Role = OnlineRole.Guest;
        }
        Session.Polled += Step;
        SessionMade?.Invoke(Session);
    }

    void WatchSession(CoordinatorClient client)
    {
        var session = Session;
        if (session == null || session.State != SessionState.Connected) return;
        if (pairingReported != pairingMade && client.Method is { } method)
        {
            pairingReported = pairingMade;
            Method = method;
            double since = Kind is MatchmakerKind.Join or MatchmakerKind.Rejoin && pairingReported == firstPairing ? askedAt : introSeenAt;
            int ms = (int)Math.Round((Now - since) * 1000);
            ConnectTime = TimeSpan.FromMilliseconds(ms);
            Stage = MatchmakerStage.Connected;
            Debug.Log($"Online: connected to the other player via {method.ToString().ToLowerInvariant()} in {ms} ms");
            client.ReportConnected(ms);
            if (method == PathMethod.Relay && client.Introduction?.RelayToken is { } token)
                (relayPairing, relayToken, relayEndPoint) = (client.Introduction.Pairing, token, client.PathEndPoint);
            rejoinRoomAsked = false;
        }
        if (!session.IsHost) return;
        // a room for the guest to come back by, should its game die
        if (!rejoinRoomAsked && client.State == CoordinatorClientState.PathReady)
        {
            rejoinRoomAsked = true;
            client.HostRoom(Offer(), sessionId);
        }
        if (client.State == CoordinatorClientState.Hosting && client.Code is { } c && c != rejoinCodeSent)
        {
            rejoinCodeSent = c;
            Protocol.RejoinCode(session.Writer, c);
            session.SendReliable();
        }
    }

    /// <summary>How long an instance is given to move a relay before the next in the list is asked.</summary>
    const double MoveRelaySeconds = 1.0;

    /// <summary>
    /// A relayed match whose connection went quiet: its relay's instance may have died. The relay
    /// is asked to move (the seat proved by its relay token), of this player's instance, or of the
    /// next in the list when that one does not answer in time (it may be the one that died). Once
    /// the client is bound to the new relay, a guest asks its host there; a host waits for it.
    /// </summary>
    void KeepRelay(CoordinatorClient client)
    {
        var session = Session;
        if (session == null || relayToken == null) return;
        if (client.State == CoordinatorClientState.PathReady && client.Introduction is { Method: PathMethod.Relay } i && i.Pairing == relayPairing &&
            client.PathEndPoint is { } relay && !relay.Equals(relayEndPoint))
        {
            relayEndPoint = relay;
            moveAsked = false;
            Debug.Log("Online: the match's relay moved to " + relay);
            session.MoveTo(relay);
            // the room the guest may come back by is asked for again, of this instance
            rejoinRoomAsked = false;
            return;
        }
        if (session.State != SessionState.Lost)
        {
            moveAsked = moveSettled = false;
            return;
        }
        if (moveSettled) return;
        if (moveAsked && !ReferenceEquals(client.Introduction, introductionAsked))
        {
            // the relay stands where it stood (the other end is what went quiet), or is being bound
            if (client.State == CoordinatorClientState.PathReady) moveSettled = true;
            return;
        }
        if (moveAsked && client.LastRefusal is { About: CoordinatorMessage.MoveRelay } refusal && refusal != refusalAsked)
        {
            // nothing to move to (a coordinator of one instance keeps no pairing for it)
            moveSettled = true;
            return;
        }
        // waiting for an answer, or for the connection to an instance
        if (Now - moveAskedAt < MoveRelaySeconds && (moveAsked || client.State == CoordinatorClientState.Connecting)) return;
        if (!moveAsked && client.Connected && client.State != CoordinatorClientState.Connecting)
        {
            introductionAsked = client.Introduction;
            refusalAsked = client.LastRefusal;
            moveAsked = client.MoveRelay(relayPairing, relayToken);
            moveAskedAt = Now;
            return;
        }
        // no answer here, or no connection: the next instance
        NextInstance();
        moveAsked = false;
        moveAskedAt = Now;
    }

    /// <summary>Speaks to the next instance of the list from now on, over the same socket.</summary>
    void NextInstance()
    {
        at = (at + 1) % coordinators.Count;
        socket!.Client.StateChanged -= OnClientState;
        if (socket.MoveTo(coordinators[at])) socket.Client.StateChanged += OnClientState;
    }

    static Caption RefusalNotice(Refusal why) => why switch
    {
        Refusal.WrongCode => Captions.WrongCode,
        Refusal.Expired => Captions.CodeExpired,
        Refusal.Closed => Captions.CodeClosed,
        Refusal.Taken => Captions.CodeTaken,
        Refusal.TooManyAttempts => Captions.TooManyAttempts,
        Refusal.TooManyRooms => Captions.TooManyRooms,
        _ => Captions.CoordinatorBusy,
    };

    /// <summary>Leaves the room or the queue and the coordinator; the session, if any, is its owner's to close.</summary>
    public void Dispose()
    {
        if (Session != null) Session.Polled -= Step;
        if (socket != null)
        {
            socket.Client.StateChanged -= OnClientState;
            if (Stage == MatchmakerStage.Queued) socket.Client.LeaveQueue();
            else if (socket.Client.State == CoordinatorClientState.Hosting) socket.Client.LeaveRoom();
            socket.Dispose();
        }
        socket = null;
        if (Session == null) key.Dispose();
    }
}
