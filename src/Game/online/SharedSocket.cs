using System.Net;
using System.Net.Sockets;
using LiteNetLib.Utils;
using TableFootball.Rendezvous;

namespace TableFootball.Online;

/// <summary>
/// The game's socket, opened before it is known which end of the match this computer plays: the
/// coordinator's client speaks over it first (so the endpoint the coordinator sees, probes and
/// introduces is the one the game plays on), and the session is handed it once the coordinator
/// has said who hosts. A connection asked for before the session exists waits for it.
/// </summary>
sealed class SharedSocket : ITransportEvents, IDisposable
{
    readonly List<IConnectionRequest> waiting = new();
    ITransportEvents? target;
    bool handed;

    public ITransport Net { get; }
    public CoordinatorClient Client { get; private set; }
    /// <summary>Where this socket sits on its own network, as the other player may reach it from there.</summary>
    public IPEndPoint Local { get; }

    SharedSocket(ITransport net, CoordinatorClient client, IPEndPoint local)
    {
        Net = net;
        Client = client;
        Local = local;
    }

    /// <summary>A socket on <paramref name="port"/> (another free one when that is taken) that speaks to the coordinator at <paramref name="coordinator"/>; null without a network.</summary>
    public static SharedSocket? Open(OnlineSettings settings, IPEndPoint coordinator, int port)
    {
        var events = new Forward();
        var net = settings.Network.Open(events, settings, true);
        // a coordinator on this computer is reached over loopback; any other through the networks
        var bind = IPAddress.IsLoopback(coordinator.Address) ? IPAddress.Loopback : IPAddress.Any;
        if (!net.Start(bind, port) && (port == 0 || !net.Start(bind, 0)))
        {
            net.Dispose();
            return null;
        }
        var client = net.Coordinate(coordinator);
        if (client == null)
        {
            net.Dispose();
            return null;
        }
        var s = new SharedSocket(net, client, new IPEndPoint(SourceAddressTowards(coordinator, bind), net.LocalPort));
        events.To = s;
        client.Connect();
        return s;
    }

    /// <summary>The address this computer sends from towards <paramref name="to"/> (no datagram is sent).</summary>
    static IPAddress SourceAddressTowards(IPEndPoint to, IPAddress bind)
    {
        if (IPAddress.IsLoopback(bind)) return IPAddress.Loopback;
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Connect(to);
            if (probe.LocalEndPoint is IPEndPoint e) return e.Address;
        }
        catch (SocketException) { /* no route: the coordinator will not answer either */ }
        return IPAddress.Loopback;
    }

    /// <summary>
    /// Speaks to another coordinator from now on, over the same socket (so the same public endpoint
    /// as far as the routers allow); the client of the one before is let go. False without one.
    /// </summary>
    public bool MoveTo(IPEndPoint coordinator)
    {
        var client = Net.Coordinate(coordinator);
        if (client == null) return false;
        Client = client;
        client.Connect();
        return true;
    }

    /// <summary>Reads what arrived while no session owns the socket.</summary>
    public void Poll()
    {
        if (!handed && Net.IsRunning) Net.Poll();
    }

    /// <summary>The session takes the socket over (its events go to it from the next poll).</summary>
    public ITransport Hand(ITransportEvents to)
    {
        target = to;
        handed = true;
        return Net;
    }

    /// <summary>Connections asked for before the session was made are its now (once it stands).</summary>
    public void DeliverWaiting()
    {
        if (target == null) return;
        foreach (var r in waiting) target.OnConnectionRequest(r);
        waiting.Clear();
    }

    void ITransportEvents.OnConnectionRequest(IConnectionRequest request)
    {
        if (target != null) target.OnConnectionRequest(request);
        else if (waiting.Count < 4) waiting.Add(new Deferred(request)); // its data is the network library's only until this returns
        else request.RejectForce();
    }

    void ITransportEvents.OnConnected(ILink link) => target?.OnConnected(link);
    void ITransportEvents.OnDisconnected(ILink link, LinkEnd how, NetDataReader data) => target?.OnDisconnected(link, how, data);
    void ITransportEvents.OnReceive(ILink link, NetDataReader data, byte channel) => target?.OnReceive(link, data, channel);
    void ITransportEvents.OnUnconnected(IPEndPoint from, NetDataReader data) => target?.OnUnconnected(from, data);

    /// <summary>Leaves the coordinator and, unless a session owns it, closes the socket.</summary>
    public void Dispose()
    {
        Client.Dispose();
        Net.Flush();
        if (!handed) Net.Dispose();
    }

    /// <summary>A connection request kept for later, with a copy of its data.</summary>
    sealed class Deferred(IConnectionRequest request) : IConnectionRequest
    {
        readonly NetDataReader data = new(request.Data.RawData.AsSpan(request.Data.Position, request.Data.AvailableBytes).ToArray());
        public IPEndPoint From { get; } = request.From;
        public NetDataReader Data => data;
        public ILink Accept() => request.Accept();
        public void Reject(NetDataWriter data) => request.Reject(data);
        public void RejectForce() => request.RejectForce();
    }

    /// <summary>The transport's events, before the socket object that takes them exists.</summary>
    sealed class Forward : ITransportEvents
    {
        public ITransportEvents? To;
        public void OnConnectionRequest(IConnectionRequest request) => To?.OnConnectionRequest(request);
        public void OnConnected(ILink link) => To?.OnConnected(link);
        public void OnDisconnected(ILink link, LinkEnd how, NetDataReader data) => To?.OnDisconnected(link, how, data);
        public void OnReceive(ILink link, NetDataReader data, byte channel) => To?.OnReceive(link, data, channel);
        public void OnUnconnected(IPEndPoint from, NetDataReader data) => To?.OnUnconnected(from, data);
    }
}
