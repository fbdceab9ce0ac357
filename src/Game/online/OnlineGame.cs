using TableFootball.Core;
using TableFootball.Match;

namespace TableFootball.Online;

/// <summary>
/// The online match of this run: its session, which end this computer is, and what the two
/// players chose. It outlives the lobby and the match scene; ending it closes the connection
/// and drops the match's choices, which were only ever kept in memory.
/// </summary>
public static class OnlineGame
{
    /// <summary>How this run reaches the network (set by the program; tests set loopback).</summary>
    [ThreadStatic] public static OnlineSettings Settings = new() { DiscoveryAddress = System.Net.IPAddress.Loopback };

    [field: ThreadStatic] public static OnlineSession? Session { get; private set; }
    [field: ThreadStatic] public static OnlineRole Role { get; private set; }
    [field: ThreadStatic] public static MatchSetup Setup { get; private set; }
    /// <summary>Who found the other player through the coordinator, when one did; it lives as long as the session.</summary>
    [field: ThreadStatic] public static Matchmaker? Matchmaker { get; private set; }
    /// <summary>What the command line asked the lobby to do when it opens (taken once).</summary>
    [ThreadStatic] public static LobbyLaunch? Launch;
    /// <summary>The menu's "Rejoin the match" asked the lobby to take this guest's seat again.</summary>
    [ThreadStatic] public static bool RejoinOnOpen;
    /// <summary>When a guest last kept its way back in the store.</summary>
    [ThreadStatic] static double keptAt = -10;

    /// <summary>A match between two computers is being played (or about to be).</summary>
    public static bool InMatch => Session != null && Role != OnlineRole.None && Session.InMatch;

    /// <summary>The matchmaker of this run; its session, once made, is the run's session.</summary>
    public static void Use(Matchmaker matchmaker)
    {
        if (Matchmaker != null && Matchmaker != matchmaker) Matchmaker.Dispose();
        Matchmaker = matchmaker;
    }

    public static void Use(OnlineSession session, OnlineRole role)
    {
        if (Session != null && Session != session) Session.Dispose();
        Session = session;
        Role = role;
    }

    /// <summary>
    /// The match's choices go into memory over the stored ones: a two-player match with the
    /// host's team on the first side and the guest's on the second. Nothing is written to the store.
    /// </summary>
    public static void BeginMatch(in MatchSetup setup)
    {
        Setup = setup;
        PreferenceStore.Shadow(Keys.GameMode, 1);
        PreferenceStore.Shadow(Keys.IsTournament, 0);
        PreferenceStore.Shadow(Keys.IsPenalty, 0);
        PreferenceStore.Shadow(Keys.GameTime, setup.MatchLength);
        PreferenceStore.Shadow(Keys.PlayerFlag, setup.HostTeam);
        PreferenceStore.Shadow(Keys.PlayerFormation, setup.HostFormation);
        PreferenceStore.Shadow(Keys.Player2Flag, setup.GuestTeam);
        PreferenceStore.Shadow(Keys.Player2Formation, setup.GuestFormation);
        if (Session != null)
        {
            Session.InMatch = true;
            if (Role == OnlineRole.Guest)
            {
                Session.Polled -= KeepWayBack;
                Session.Polled += KeepWayBack;
            }
        }
        playerController.localSide = Role == OnlineRole.Guest ? Tags.Player2 : Tags.Player;
    }

    /// <summary>Closes the connection (telling the other end when <paramref name="leave"/>) and forgets the match.</summary>
    public static void End(bool leave = true)
    {
        Matchmaker?.Dispose();
        Matchmaker = null;
        if (Session != null)
        {
            Session.Polled -= KeepWayBack;
            if (Role == OnlineRole.Guest && Session.Ticket != null) RejoinRecord.Delete();
            if (leave && Session.State is SessionState.Connected or SessionState.Lost) Session.Leave();
            Session.Dispose();
        }
        Session = null;
        Role = OnlineRole.None;
        Setup = default;
        PreferenceStore.ClearShadows();
        playerController.localSide = null;
        playerController.flickSender = null;
    }

    /// <summary>
    /// The game is closing: the other player is told at once (a guest's way back goes with it).
    /// The store may be gone already, so nothing else is touched.
    /// </summary>
    public static void Quit()
    {
        Matchmaker?.Dispose();
        Matchmaker = null;
        if (Session?.State is SessionState.Connected or SessionState.Lost) Session.Leave();
        Session?.Dispose();
        Session = null;
    }

    /// <summary>A guest in a match keeps its way back in the store, for as long as its host would wait for it after the last time.</summary>
    static void KeepWayBack()
    {
        var s = Session;
        if (s == null || s.IsHost || s.Ticket == null || !s.InMatch || s.State != SessionState.Connected) return;
        double now = UdpNetwork.Instance.Now;
        if (now - keptAt < 2.0) return;
        keptAt = now;
        var record = s.RejoinCode != null ? new RejoinRecord(s.Ticket, s.RejoinCode, null) : new RejoinRecord(s.Ticket, null, s.HostEndPoint);
        record.Save(Settings.ReconnectSeconds + 2f);
    }
}
