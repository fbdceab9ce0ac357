using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace TableFootball.Online;

/// <summary>
/// Finds hosts: asks the discovery address (the settings say which; loopback on development
/// machines) once a second, and keeps the hosts that answered lately. Polled once a frame.
/// </summary>
public sealed class HostFinder : IDisposable
{
    /// <summary>More hosts than this are not listed.</summary>
    public const int MaxHosts = 8;
    const double AskSeconds = 1.0, ForgetSeconds = 4.0;

    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly NetDataWriter writer = new(true, 8);
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<FoundHost> hosts = new();
    readonly IPEndPoint target;
    double lastAsked = double.NegativeInfinity;

    public HostFinder(OnlineSettings settings, int port)
    {
        target = new IPEndPoint(settings.DiscoveryAddress, port);
        net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true };
        listener.NetworkReceiveUnconnectedEvent += OnAnswer;
        listener.ConnectionRequestEvent += r => r.RejectForce();
        net.Start();
    }

    /// <summary>The hosts heard from in the last few seconds, first heard first.</summary>
    public IReadOnlyList<FoundHost> Hosts => hosts;

    /// <summary>Answers that were not a host's announcement.</summary>
    public int Dropped { get; private set; }

    double Now => clock.Elapsed.TotalSeconds;

    public void Poll()
    {
        if (!net.IsRunning) return;
        double now = Now;
        if (now - lastAsked >= AskSeconds)
        {
            lastAsked = now;
            Protocol.DiscoveryRequest(writer);
            net.SendUnconnectedMessage(writer, target);
        }
        net.PollEvents();
        for (int i = hosts.Count - 1; i >= 0; i--)
            if (now - hosts[i].HeardAt > ForgetSeconds) hosts.RemoveAt(i);
    }

    void OnAnswer(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (!Protocol.ReadDiscoveryAnswer(reader, out var a))
        {
            Dropped++;
            return;
        }
        var at = new IPEndPoint(from.Address, a.Port);
        int i = hosts.FindIndex(h => h.EndPoint.Equals(at));
        var found = new FoundHost(at, a, Now);
        if (i >= 0) hosts[i] = found;
        else if (hosts.Count < MaxHosts) hosts.Add(found);
    }

    public void Dispose()
    {
        if (net.IsRunning) net.Stop();
    }
}
