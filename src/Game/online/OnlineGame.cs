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

    /// <summary>A match between two computers is being played (or about to be).</summary>
    public static bool InMatch => Session != null && Role != OnlineRole.None && Session.InMatch;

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
        if (Session != null) Session.InMatch = true;
        playerController.localSide = Role == OnlineRole.Guest ? Tags.Player2 : Tags.Player;
    }

    /// <summary>Closes the connection (telling the other end when <paramref name="leave"/>) and forgets the match.</summary>
    public static void End(bool leave = true)
    {
        if (Session != null)
        {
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
}
