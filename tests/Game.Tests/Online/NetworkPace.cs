using TableFootball.Online;

namespace TableFootball.Tests.Online;

static class NetworkPace
{
    /// <summary>
    /// Frames pass while the other end's session is polled and the in-memory network's clock
    /// keeps step with the game's, until the condition holds or the seconds have passed in the game.
    /// </summary>
    public static bool Play(TestGame game, OnlineSession other, MemoryNetwork network, double seconds, Func<bool>? until = null)
    {
        int frames = (int)Math.Ceiling(seconds / game.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            other.Poll();
            game.Frames(1);
            network.Advance(game.FrameSeconds);
            if (until?.Invoke() == true) return true;
        }
        return until?.Invoke() ?? true;
    }

    /// <summary>A host and a guest session over <paramref name="network"/>, polled until both are connected.</summary>
    public static (OnlineSession Host, OnlineSession Guest) Connect(MemoryNetwork network, OnlineSettings settings)
    {
        var host = OnlineSession.Host(settings, new HostAnnouncement("host", 3, 0, 0, 0, false));
        var guest = OnlineSession.Join(settings, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, host.LocalPort), new GuestInfo(12, 0, "guest"));
        for (int i = 0; i < 600 && (host.State != SessionState.Connected || guest.State != SessionState.Connected); i++)
        {
            host.Poll();
            guest.Poll();
            network.Advance(1 / 60.0);
        }
        Assert.Equal(SessionState.Connected, host.State);
        Assert.Equal(SessionState.Connected, guest.State);
        return (host, guest);
    }
}
