using System.Net;
using System.Security.Cryptography;
using LiteNetLib.Utils;

namespace TableFootball.Online;

/// <summary>
/// Finds hosts: asks the discovery address (the settings say which; loopback on development
/// machines) on the discovery port once a second, each time with a fresh nonce, and keeps the
/// hosts that answered one of its own recent questions lately: one entry per address, at the
/// game port the answer names. Polled once a frame.
/// </summary>
public sealed class HostFinder : ITransportEvents, IDisposable
{
    /// <summary>More hosts than this are not listed.</summary>
    public const int MaxHosts = 8;
    const double AskSeconds = 1.0, ForgetSeconds = 4.0;
    /// <summary>Answers to this many of the newest questions count (a host may answer a little late).</summary>
    const int Remembered = 3;

    readonly INetwork network;
    readonly ITransport net;
    readonly NetDataWriter writer = new(true, 16);
    readonly List<FoundHost> hosts = new();
    readonly IPEndPoint target;
    readonly ulong[] asked = new ulong[Remembered];
    int nextAsked;
    double lastAsked = double.NegativeInfinity;

    /// <summary>Asks on <paramref name="port"/>, the hosts' discovery port.</summary>
    public HostFinder(OnlineSettings settings, int port)
    {
        network = settings.Network;
        target = new IPEndPoint(settings.DiscoveryAddress, port);
        net = network.Open(this, settings, false);
        net.Start(settings.ListenAddress, 0);
    }

    /// <summary>The hosts heard from in the last few seconds, first heard first.</summary>
    public IReadOnlyList<FoundHost> Hosts => hosts;

    /// <summary>Answers that were not a host's announcement, or answered nothing this end asked.</summary>
    public int Dropped { get; private set; }

    /// <summary>The port this end asks from.</summary>
    public int LocalPort => net.LocalPort;

    public void Poll()
    {
        if (!net.IsRunning) return;
        double now = network.Now;
        if (now - lastAsked >= AskSeconds)
        {
            lastAsked = now;
            ulong nonce = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
            asked[nextAsked] = nonce;
            nextAsked = (nextAsked + 1) % Remembered;
            Protocol.DiscoveryRequest(writer, nonce);
            net.SendUnconnected(writer, target);
        }
        net.Poll();
        for (int i = hosts.Count - 1; i >= 0; i--)
            if (now - hosts[i].HeardAt > ForgetSeconds) hosts.RemoveAt(i);
    }

    void ITransportEvents.OnUnconnected(IPEndPoint from, NetDataReader reader)
    {
        if (!Protocol.ReadDiscoveryAnswer(reader, out var a, out ulong nonce) || nonce == 0 || Array.IndexOf(asked, nonce) < 0)
        {
            Dropped++;
            return;
        }
        var at = new IPEndPoint(from.Address, a.Port);
        int i = -1;
        for (int k = 0; k < hosts.Count; k++)
            if (hosts[k].EndPoint.Address.Equals(from.Address)) i = k;
        var found = new FoundHost(at, a, network.Now);
        if (i >= 0) hosts[i] = found;
        else if (hosts.Count < MaxHosts) hosts.Add(found);
    }

    void ITransportEvents.OnConnectionRequest(IConnectionRequest request) => request.RejectForce();
    void ITransportEvents.OnConnected(ILink link) { }
    void ITransportEvents.OnDisconnected(ILink link, LinkEnd how, NetDataReader data) { }
    void ITransportEvents.OnReceive(ILink link, NetDataReader data, byte channel) { }

    public void Dispose()
    {
        if (net.IsRunning) net.Dispose();
    }
}
