using System.Net;
using LiteNetLib.Utils;

namespace TableFootball.Online;

/// <summary>
/// A host's answers to discovery, on a port of its own so that the game's port can change: each
/// answer names the game port and carries the asker's nonce back. Each asker (address and port)
/// gets a few answers a second, and all askers together no more than the settings' limit, so
/// that one flooding source neither drowns the others nor makes this end a loudspeaker.
/// </summary>
sealed class DiscoveryResponder : ITransportEvents, IDisposable
{
    /// <summary>Askers remembered at once; past that the oldest second's are forgotten.</summary>
    const int MaxAskers = 256;

    readonly OnlineSettings settings;
    readonly Func<HostAnnouncement> announcement;
    readonly ITransport net;
    readonly NetDataWriter writer = new(true, 64);
    readonly Dictionary<IPEndPoint, RateWindow> askers = new();
    RateWindow all;
    double now;

    public DiscoveryResponder(OnlineSettings settings, Func<HostAnnouncement> announcement)
    {
        this.settings = settings;
        this.announcement = announcement;
        net = settings.Network.Open(this, settings, false);
        if (!net.Start(settings.ListenAddress, settings.DiscoveryPort))
            Debug.Log($"Online: discovery port {settings.DiscoveryPort} is taken, this host answers no discovery");
    }

    public int Port => net.IsRunning ? net.LocalPort : 0;
    public int Answers { get; private set; }

    public void Poll(double time)
    {
        if (!net.IsRunning) return;
        now = time;
        if (askers.Count > MaxAskers) askers.Clear();
        net.Poll();
    }

    public void OnUnconnected(IPEndPoint from, NetDataReader reader)
    {
        if (!Protocol.IsDiscoveryRequest(reader, out _, out ulong nonce)) return;
        askers.TryGetValue(from, out var window);
        bool admitted = window.Admit(now, settings.DiscoveryAnswersPerAsker);
        askers[from] = window;
        if (!admitted || !all.Admit(now, settings.DiscoveryAnswersPerSecond)) return;
        Answers++;
        Protocol.DiscoveryAnswer(writer, announcement(), nonce);
        net.SendUnconnected(writer, from);
    }

    public void OnConnectionRequest(IConnectionRequest request) => request.RejectForce();
    public void OnConnected(ILink link) { }
    public void OnDisconnected(ILink link, LinkEnd how, NetDataReader data) { }
    public void OnReceive(ILink link, NetDataReader data, byte channel) { }

    public void Dispose()
    {
        if (net.IsRunning) net.Dispose();
    }
}
