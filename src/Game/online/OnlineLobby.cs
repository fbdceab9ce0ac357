using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

using TableFootball.Economy;
using TableFootball.Rendezvous;
using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Effects;
using TableFootball.Teams;
using TableFootball.Ui;

namespace TableFootball.Online;

/// <summary>
/// The online lobby: each player picks its own team and formation from what it owns; the host
/// also picks the match length, shows this computer's addresses and its port (changeable), and
/// kicks off once a guest has joined. A guest picks a host that answered discovery or types an
/// address and port, and the host's kick-off brings it into the match. Back or Escape leaves
/// at any point and closes the connection.
/// <para>
/// Over the internet, through the coordinator: "Host with a code" shows the invite code
/// (`K7Q-X9P`) with a copy button, a code typed into Join's field goes to the coordinator (an
/// address goes straight to that host), and "Quick match" waits in the coordinator's queue until
/// it pairs this player with another; the one line of status says how far it has got.
/// </para>
/// </summary>
public sealed class OnlineLobby : ScreenController, IHostMessages, IDisposable, ITypingTarget
{
    public const int ListedHosts = 4;

    public TextLabel? teamName, formationName, lengthName, status, addresses, guestLine, portField, addressField, nameField;
    public Renderer? flag;
    public GameObject? choosePage, hostPage, joinPage, lengthRow, kickOff;
    /// <summary>The host page's rows for a local network, and those for a code; the quick-match page.</summary>
    public GameObject? lanRows, inviteRows, queuePage;
    /// <summary>The invite code the page was last laid out for.</summary>
    string? shownCode;
    public TextLabel? codeLabel;
    public readonly List<TextLabel> foundHostLabels = new();
    public readonly List<GameObject> foundHostButtons = new();

    public int team = 11, formation, length;
    public OnlineRole mode = OnlineRole.None;
    /// <summary>The field that takes what is typed: the port (host) or the address (guest).</summary>
    TextLabel? focused;
    HostFinder? finder;
    string port = "", address = "";
    /// <summary>The name the other player sees: the player's own choice, kept for the next time.</summary>
    string playerName = PlayerName.Default;
    /// <summary>The coordinator's part, when this lobby goes through one; the queue has no role until it pairs.</summary>
    MatchmakerKind? through;
    Caption? notice;
    bool kickedOff;
    float copiedUntil = float.NegativeInfinity;

    public OnlineLobby() : base(11f) { }

    protected override void Awake()
    {
        base.Awake();
        Time.timeScale = 1f;
        // a match that ended left nothing open; if it did, it closes now
        OnlineGame.End();
        port = OnlineGame.Settings.Port.ToString();
        playerName = PlayerName.Load();
        address = "127.0.0.1:" + port;
        if (!Owned.Team(team)) team = Step(team, 1, Flags.Count, Owned.Team);
        ShowChoices();
        ShowPage();
    }

    protected override void Start()
    {
        base.Start();
        // the command line, a link or the menu's rejoin button may have asked for something
        var launch = OnlineGame.Launch;
        OnlineGame.Launch = null;
        if (OnlineGame.RejoinOnOpen)
        {
            OnlineGame.RejoinOnOpen = false;
            StartRejoining();
        }
        else if (launch?.Kind == MatchmakerKind.Host) StartInviting();
        else if (launch?.Kind == MatchmakerKind.QuickMatch) StartQueueing();
        else if (launch?.Kind == MatchmakerKind.Join)
        {
            StartLooking();
            address = launch.Target ?? "";
            Connect();
        }
        ShowPage();
    }

    protected override void Update()
    {
        base.Update();
        TypeIntoField();
        finder?.Poll();
        OnlineGame.Matchmaker?.Poll();
        var session = OnlineGame.Session;
        session?.Poll();
        if (mode == OnlineRole.Host && session != null &&
            (session.Announcement.Team != team || session.Announcement.MatchLength != length))
            session.Announcement = Announcement();
        // a quick match has no one to wait for: the host kicks off as soon as they are connected
        if (through == MatchmakerKind.QuickMatch && mode == OnlineRole.Host && session?.State == SessionState.Connected && !kickedOff) KickOff();
        ShowStatus();
    }

    protected override void HandleKeys()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Leave();
    }

    /// <summary>Whether a field takes what is typed (Enter then connects or listens again).</summary>
    public bool Typing => focused != null;

    protected override IEnumerator? OnButton(string buttonName, GameObject button)
    {
        switch (buttonName)
        {
            case "Team-Left": return Act(() => Tap(button, () => team = Step(team, -1, Flags.Count, Owned.Team)));
            case "Team-Right": return Act(() => Tap(button, () => team = Step(team, 1, Flags.Count, Owned.Team)));
            case "Formation-Left": return Act(() => Tap(button, () => formation = Step(formation, -1, FormationManager.formations, Owned.Formation)));
            case "Formation-Right": return Act(() => Tap(button, () => formation = Step(formation, 1, FormationManager.formations, Owned.Formation)));
            case "Length-Left": return Act(() => Tap(button, () => length = (length + 2) % 3));
            case "Length-Right": return Act(() => Tap(button, () => length = (length + 1) % 3));
            case "Online-Host": return Act(() => Tap(button, StartHosting));
            case "Online-Join": return Act(() => Tap(button, StartLooking));
            case "PortField": return Act(() => Tap(button, () => focused = portField));
            case "AddressField": return Act(() => Tap(button, () => focused = addressField));
            case "NameField": return Act(() => Tap(button, () => focused = nameField));
            case "Online-Connect": return Act(() => Tap(button, Connect));
            case "Online-HostCode": return Act(() => Tap(button, StartInviting));
            case "Online-QuickMatch": return Act(() => Tap(button, StartQueueing));
            case "Online-LeaveQueue": return Act(() => Tap(button, LeaveQueue));
            case "Online-CopyCode": return Act(() => Tap(button, CopyCode));
            case "Online-KickOff": return Act(() => Tap(button, KickOff));
            case "Btn-Back": return Act(() => Tap(button), 0.3f, Leave);
        }
        if (buttonName.StartsWith("FoundHost-", StringComparison.Ordinal) &&
            int.TryParse(buttonName.AsSpan("FoundHost-".Length), out int n) && finder != null && n >= 1 && n <= finder.Hosts.Count)
        {
            var found = finder.Hosts[n - 1];
            return Act(() => Tap(button, () =>
            {
                address = found.EndPoint.Address + ":" + found.EndPoint.Port;
                Connect();
            }));
        }
        return null;
    }

    void Tap(GameObject button, Action? then = null)
    {
        // a guest that asked to join has told the host its choices: they stay as they were
        bool choice = button.name.StartsWith("Team", StringComparison.Ordinal) || button.name.StartsWith("Formation", StringComparison.Ordinal);
        TapButton(button, choice && mode == OnlineRole.Guest && OnlineGame.Session != null ? null : then);
        ShowChoices();
        ShowPage();
    }

    // ---------------------------------------------------------------- host

    HostAnnouncement Announcement() => new(playerName, team, length, 0, 0, false);

    void StartHosting()
    {
        OnlineGame.End();
        through = null;
        notice = null;
        KeepName();
        mode = OnlineRole.Host;
        focused = null;
        Listen();
    }

    void Listen()
    {
        var settings = OnlineGame.Settings.Copy();
        if (int.TryParse(port, out int p) && p > 0 && p < 65536) settings.Port = p;
        port = settings.Port.ToString();
        var session = OnlineSession.Host(settings, Announcement());
        if (session.State != SessionState.Closed) port = session.LocalPort.ToString(); // the system's pick, when asked for any port
        OnlineGame.Use(session, OnlineRole.Host);
        Debug.Log("Online: hosting on port " + session.LocalPort);
        // a host that could not listen has no address to give; the status says why
        if (addresses != null)
            addresses.text = session.State == SessionState.Closed ? "" : Captions.AddressesAndPort.With(string.Join("   ", ListeningAddresses(settings)), port).Text;
    }

    void KickOff()
    {
        var session = OnlineGame.Session;
        if (mode != OnlineRole.Host || session?.State != SessionState.Connected) return;
        kickedOff = true;
        var g = session.Guest;
        var setup = new MatchSetup(team, formation, g.Team, g.Formation, length, false, playerName);
        Protocol.Welcome(session.Writer, setup);
        session.SendReliable();
        OnlineGame.BeginMatch(setup);
        Debug.Log("Online: kick-off");
        SceneManager.LoadScene(SceneNames.Game);
    }

    /// <summary>The addresses the host's socket really takes guests on: loopback alone when it listens only there.</summary>
    public static List<string> ListeningAddresses(OnlineSettings settings) =>
        IPAddress.IsLoopback(settings.ListenAddress) ? new List<string> { IPAddress.Loopback.ToString() } : LocalAddresses();

    /// <summary>This computer's IPv4 addresses on its networks (loopback only when it has none).</summary>
    public static List<string> LocalAddresses()
    {
        var list = new List<string>();
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var ua in ni.GetIPProperties().UnicastAddresses)
                    if (ua.Address.AddressFamily == AddressFamily.InterNetwork && list.Count < 3) list.Add(ua.Address.ToString());
            }
        }
        catch (NetworkInformationException) { /* no list: loopback below */ }
        if (list.Count == 0) list.Add(IPAddress.Loopback.ToString());
        return list;
    }

    // ---------------------------------------------------------------- guest

    void StartLooking()
    {
        KeepName();
        mode = OnlineRole.Guest;
        focused = addressField;
        finder?.Dispose();
        finder = new HostFinder(OnlineGame.Settings, OnlineGame.Settings.DiscoveryPort);
    }

    void Connect()
    {
        if (mode != OnlineRole.Guest || (OnlineGame.Session?.State is SessionState.Connecting or SessionState.Connected)) return;
        notice = null;
        if (!TryParseEndPoint(address, out var at))
        {
            if (InviteCode.TryParse(address, out var code)) ThroughCoordinator(MatchmakerKind.Join, code);
            else notice = Captions.NotACodeOrAddress;
            return;
        }
        OnlineGame.End();
        through = null;
        var guest = new GuestInfo(team, formation, playerName);
        var session = OnlineSession.Join(OnlineGame.Settings, at, guest);
        session.FromHost = this;
        OnlineGame.Use(session, OnlineRole.Guest);
        Debug.Log("Online: joining " + at);
    }

    public static bool TryParseEndPoint(string text, out IPEndPoint at)
    {
        at = null!;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        string host = colon > 0 ? text[..colon] : text;
        int p = OnlineSettings.DefaultPort;
        if (colon > 0 && (!int.TryParse(text.AsSpan(colon + 1), out p) || p <= 0 || p > 65535)) return false;
        if (host == "localhost") host = "127.0.0.1";
        if (!IPAddress.TryParse(host, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork) return false;
        at = new IPEndPoint(ip, p);
        return true;
    }

    public void OnWelcome(in MatchSetup setup)
    {
        // the one message that moves a guest: into the match, and nowhere else
        if (mode != OnlineRole.Guest || SceneManager.GetActiveScene().name != SceneNames.Online) return;
        OnlineGame.BeginMatch(setup);
        Debug.Log("Online: the host kicked off");
        SceneManager.LoadScene(SceneNames.Game);
    }

    // ---------------------------------------------------------------- through the coordinator

    void StartInviting()
    {
        KeepName();
        mode = OnlineRole.Host;
        focused = null;
        ThroughCoordinator(MatchmakerKind.Host, null);
    }

    void StartQueueing()
    {
        KeepName();
        mode = OnlineRole.None;
        focused = null;
        ThroughCoordinator(MatchmakerKind.QuickMatch, null);
    }

    void LeaveQueue()
    {
        if (through != MatchmakerKind.QuickMatch || OnlineGame.Session != null) return;
        OnlineGame.End();
        through = null;
        notice = null;
    }

    /// <summary>Back into the match this guest's game was playing when it died.</summary>
    void StartRejoining()
    {
        mode = OnlineRole.Guest;
        focused = null;
        var record = RejoinRecord.Load();
        if (record == null)
        {
            notice = Captions.AbandonedNotBack;
            return;
        }
        if (record.Code != null)
        {
            ThroughCoordinator(MatchmakerKind.Rejoin, record.Code, record.Ticket);
            Debug.Log("Online: taking the seat again by code " + InviteCode.Display(record.Code));
            return;
        }
        var session = OnlineSession.Join(OnlineGame.Settings, record.Host!, new GuestInfo(team, formation, playerName), new SessionOptions { Rejoin = record.Ticket });
        session.FromHost = this;
        OnlineGame.Use(session, OnlineRole.Guest);
        Debug.Log("Online: taking the seat again at " + record.Host);
    }

    void ThroughCoordinator(MatchmakerKind kind, string? code, RejoinTicket? ticket = null)
    {
        OnlineGame.End();
        through = kind;
        notice = null;
        kickedOff = false;
        var settings = OnlineGame.Settings.Copy();
        if (kind != MatchmakerKind.Host) settings.Port = 0;
        var m = Matchmaker.Start(settings, kind, new GuestInfo(team, formation, playerName), Announcement(), code, ticket);
        m.SessionMade += session =>
        {
            mode = m.Role;
            if (m.Role == OnlineRole.Guest) session.FromHost = this;
            OnlineGame.Use(session, m.Role);
            ShowPage();
        };
        OnlineGame.Use(m);
        if (kind == MatchmakerKind.Join) Debug.Log("Online: joining by code " + InviteCode.Display(code!));
    }

    void CopyCode()
    {
        if (OnlineGame.Matchmaker?.Code is not { } code) return;
        Clipboard.SetText(InviteCode.Display(code));
        copiedUntil = Time.time + 2f;
    }

    // ---------------------------------------------------------------- leaving

    void Leave()
    {
        Dispose();
        OnlineGame.End();
        SceneManager.LoadScene(SceneNames.Menu);
    }

    /// <summary>Stops looking for hosts; the lobby's own end does this too.</summary>
    public void Dispose()
    {
        finder?.Dispose();
        finder = null;
    }

    protected override void OnDestroy()
    {
        Dispose();
        // a session that is not going on into the match closes with the lobby
        if (!OnlineGame.InMatch) OnlineGame.End();
    }

    // ---------------------------------------------------------------- display

    void TypeIntoField()
    {
        if (focused == null) return;
        if (focused == nameField)
        {
            TypeName();
            return;
        }
        bool isPort = focused == portField;
        ref string text = ref isPort ? ref port : ref address;
        string before = text;
        foreach (char c in Input.InputString)
            if ((char.IsAsciiDigit(c) || (!isPort && (c is '.' or ':' or '-' || char.IsAsciiLetter(c)))) && text.Length < (isPort ? 5 : 40))
                text += c;
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text[..^1];
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (isPort) Relisten();
            else Connect();
        }
        if (text != before) ShowPage();
    }

    void TypeName()
    {
        string before = playerName;
        foreach (char c in Input.InputString)
            if (!char.IsControl(c) && !char.IsSurrogate(c) && playerName.Length < PlayerName.MaxLength) playerName += c;
        if (Input.GetKeyDown(KeyCode.Backspace) && playerName.Length > 0) playerName = playerName[..^1];
        if (Input.GetKeyDown(KeyCode.Return)) KeepName();
        if (playerName != before) ShowPage();
    }

    /// <summary>The typed name is kept (an empty one is the default's).</summary>
    void KeepName()
    {
        if (playerName.Trim().Length == 0) playerName = PlayerName.Default;
        playerName = playerName.Trim();
        PlayerName.Save(playerName);
        if (focused == nameField) focused = null;
        ShowPage();
    }

    /// <summary>A new port takes effect while no guest has joined.</summary>
    void Relisten()
    {
        if (mode != OnlineRole.Host || OnlineGame.Session?.State is SessionState.Connected or SessionState.Lost) return;
        OnlineGame.End();
        Listen();
    }

    void ShowChoices()
    {
        if (flag != null) flag.material.mainTexture = Art.Flag(team);
        if (teamName != null) teamName.text = TeamName(team, pubR.language_option != 0);
        if (formationName != null)
            formationName.text = Name(Captions.FormationNames, formation);
        if (lengthName != null) lengthName.text = Name(Captions.MatchLengths, length);
    }

    void ShowPage()
    {
        bool queueing = through == MatchmakerKind.QuickMatch && mode == OnlineRole.None;
        choosePage?.SetActive(mode == OnlineRole.None && !queueing);
        queuePage?.SetActive(queueing);
        hostPage?.SetActive(mode == OnlineRole.Host);
        lanRows?.SetActive(through == null);
        // the code, its copy button and its hint only while there is a code to give
        inviteRows?.SetActive(through != null && (through != MatchmakerKind.Host || OnlineGame.Matchmaker?.Code != null));
        joinPage?.SetActive(mode == OnlineRole.Guest);
        lengthRow?.SetActive(mode != OnlineRole.Guest);
        if (portField != null) portField.text = port + (focused == portField ? "_" : "");
        if (addressField != null) addressField.text = address + (focused == addressField ? "_" : "");
        if (nameField != null) nameField.text = playerName + (focused == nameField ? "_" : "");
    }

    void ShowStatus()
    {
        var session = OnlineGame.Session;
        if (through != null && ShowCoordinatorStatus(session)) { }
        else if (notice != null)
        {
            if (status != null) status.text = notice.Text;
        }
        else if (mode == OnlineRole.Host)
        {
            bool joined = session?.State == SessionState.Connected;
            kickOff?.SetActive(joined);
            if (status != null)
                status.text = session?.State switch
                {
                    SessionState.Connected => Captions.PlayerJoined.Text,
                    SessionState.Closed => session.Notice?.Text ?? "",
                    _ => Captions.WaitingForPlayer.Text,
                };
            if (guestLine != null)
                guestLine.text = joined
                    ? InLanguage(arabic => session!.Guest.Name + " — " + TeamName(session.Guest.Team, arabic))
                    : "";
        }
        else if (mode == OnlineRole.Guest)
        {
            if (status != null)
                status.text = session?.State switch
                {
                    null => Captions.PickAHost.Text,
                    SessionState.Connecting => Captions.Connecting.Text,
                    SessionState.Connected => Captions.JoinedWaiting.Text,
                    _ => session.Notice?.Text ?? "",
                };
            for (int i = 0; i < foundHostButtons.Count; i++)
            {
                bool shown = finder != null && i < finder.Hosts.Count;
                foundHostButtons[i].SetActive(shown);
                if (!shown) continue;
                var a = finder!.Hosts[i].Announcement;
                var mark = a.Full ? Captions.HostFull : a.Version != Protocol.Version ? Captions.HostOfOtherVersion : null;
                foundHostLabels[i].text = InLanguage(arabic =>
                    $"{a.Name} · {TeamName(a.Team, arabic)} · {Name(Captions.MatchLengths, a.MatchLength, arabic)}" +
                    (mark == null ? "" : " " + mark.In(arabic ? 1 : 0)));
            }
        }
    }

    /// <summary>The one line of progress while the coordinator is involved; false once the session's own line takes over.</summary>
    bool ShowCoordinatorStatus(OnlineSession? session)
    {
        var m = OnlineGame.Matchmaker;
        if (codeLabel != null) codeLabel.text = m?.Code is { } code ? InviteCode.Display(code) : "";
        if (m?.Code != shownCode)
        {
            shownCode = m?.Code;
            ShowPage();
        }
        // the local network's hosts are not what a code or the queue looks for
        if (through != null)
            foreach (var b in foundHostButtons) b.SetActive(false);
        if (mode == OnlineRole.Host && through != null) kickOff?.SetActive(session?.State == SessionState.Connected && through != MatchmakerKind.QuickMatch);
        if (m == null || status == null) return false;
        Caption line;
        if (notice != null && session == null) line = notice;
        else if (session != null && session.State is not (SessionState.Waiting or SessionState.Connecting))
        {
            if (session.State != SessionState.Connected) return false;
            line = Captions.Connected;
            if (guestLine != null)
                guestLine.text = session.IsHost ? InLanguage(arabic => session.Guest.Name + " — " + TeamName(session.Guest.Team, arabic)) : "";
        }
        else line = m.Stage switch
        {
            MatchmakerStage.NoCoordinator or MatchmakerStage.Unreachable or MatchmakerStage.Refused or MatchmakerStage.NoPath => m.Notice ?? Captions.HostRefused,
            MatchmakerStage.Hosting => Time.time < copiedUntil ? Captions.Copied : Captions.WaitingForPlayer,
            MatchmakerStage.Queued => Captions.LookingForOpponent.With($"{(int)m.QueueWait.TotalMinutes}:{m.QueueWait.Seconds:00}"),
            _ => Captions.Connecting,
        };
        status.text = line.Text;
        return true;
    }

    static string Name(ImmutableArray<Caption> names, int i) => (uint)i < (uint)names.Length ? names[i].Text : "";

    static string Name(ImmutableArray<Caption> names, int i, bool arabic) => (uint)i < (uint)names.Length ? names[i].In(arabic ? 1 : 0) : "";

    static string TeamName(int team, bool arabic) => arabic ? Flags.ArabicName(team) : Flags.EnglishName(team);

    /// <summary>A line put together from names and captions, in the language in use (its Latin runs isolated in Arabic).</summary>
    static string InLanguage(Func<bool, string> line) => new Caption(line(false), line(true)).Text;

    static int Step(int value, int direction, int count, Func<int, bool> allowed)
    {
        for (int i = 0; i < count; i++)
        {
            value = ((value + direction) % count + count) % count;
            if (allowed(value)) return value;
        }
        return value;
    }
}
