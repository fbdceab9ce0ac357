/*
 * Carries the game's traffic over one LiteNetLib manager per transport and supplies a running
 * clock in seconds. Poll raises the queued network events, which go to the coordinator client
 * first if there is one; those it does not claim by returning true reach the ITransportEvents
 * sink. Connection requests skip the coordinator and go straight to the sink. Each peer is wrapped
 * in one Link, kept in a dictionary until it disconnects, so the sink can compare links by
 * reference.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using TableFootball.Rendezvous;

namespace TableFootball.Online;

/// <summary>The real network: UDP sockets through LiteNetLib, and the wall clock.</summary>
public sealed class UdpNetwork : INetwork
{
    public static readonly UdpNetwork Instance = new();
    /// <summary>
    /// Counts from the type's initialisation, not from the time of day, so only differences between
    /// readings mean anything.
    /// </summary>
    static readonly Stopwatch Clock = Stopwatch.StartNew();

    public double Now => Clock.Elapsed.TotalSeconds;

    public ITransport Open(ITransportEvents events, OnlineSettings settings, bool acceptsConnections) =>
        new LiteNetTransport(events, settings, acceptsConnections);
}

sealed class LiteNetTransport : ITransport
{
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly ITransportEvents events;
    readonly Dictionary<NetPeer, Link> links = new();
    CoordinatorClient? coordinator;

    public LiteNetTransport(ITransportEvents events, OnlineSettings settings, bool acceptsConnections)
    {
        this.events = events;
        // AutoRecycle takes a packet's reader back once its handler returns, so handlers must read
        // or copy the data before then. acceptsConnections switches only the hearing of
        // broadcasts.
        net = new NetManager(listener)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = acceptsConnections,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            IPv6Enabled = false,
            // a reliable message of a few fragments at most: nobody makes this end gather more
            MaxFragmentsCount = 4,
        };
        listener.ConnectionRequestEvent += r => events.OnConnectionRequest(new Request(this, r));
        listener.PeerConnectedEvent += p =>
        {
            // With no coordinator the call yields null, which is not true, so the event goes to
            // the sink.
            if (coordinator?.OnPeerConnected(p) != true) events.OnConnected(LinkOf(p));
        };
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            if (coordinator?.OnPeerDisconnected(p) == true) return;
            // Looked up before removal, so the sink gets the same Link it was given on connecting.
            var link = LinkOf(p);
            links.Remove(p);
            // Other reasons, a timeout or this end's own Disconnect among them, come out as Lost.
            var end = info.Reason switch
            {
                DisconnectReason.ConnectionRejected => LinkEnd.Refused,
                DisconnectReason.RemoteConnectionClose => LinkEnd.Closed,
                _ => LinkEnd.Lost,
            };
            events.OnDisconnected(link, end, info.AdditionalData);
        };
        listener.NetworkReceiveEvent += (p, reader, channel, _) =>
        {
            if (coordinator?.OnReceive(p, reader) != true) events.OnReceive(LinkOf(p), reader, channel);
        };
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            if (coordinator?.OnUnconnected(from, reader) != true) events.OnUnconnected(from, reader);
        };
    }

    Link LinkOf(NetPeer p)
    {
        // Made on first need: Connect and Accept register the Link before the connected event,
        // which then finds it here.
        if (!links.TryGetValue(p, out var link)) links[p] = link = new Link(this, p);
        return link;
    }

    public bool Start(IPAddress address, int port) => net.Start(address, IPAddress.IPv6Any, port);
    public bool IsRunning => net.IsRunning;
    public int LocalPort => net.LocalPort;
    public void Poll() => net.PollEvents();
    /// <summary>
    /// Wakes the manager's thread to send what is queued without waiting for its next tick.
    /// </summary>
    public void Flush() => net.TriggerUpdate();
    public ILink Connect(IPEndPoint host, NetDataWriter request) => LinkOf(net.Connect(host, request));
    public void SendUnconnected(NetDataWriter data, IPEndPoint target) => net.SendUnconnectedMessage(data, target);

    public CoordinatorClient? Coordinate(IPEndPoint at)
    {
        // The handlers read the field at each event, so later events go to the new client.
        coordinator?.Dispose();
        coordinator = new CoordinatorClient(net, at);
        return coordinator;
    }

    public void Dispose()
    {
        // True tells the connected peers of the disconnect.
        if (net.IsRunning) net.Stop(true);
    }

    sealed class Link(LiteNetTransport owner, NetPeer peer) : ILink
    {
        public IPEndPoint EndPoint => peer;
        public bool IsConnected => peer.ConnectionState == ConnectionState.Connected;
        public int RoundTripMs => peer.RoundTripTime;
        public void Send(NetDataWriter data, byte channel, DeliveryMethod method) => peer.Send(data, channel, method);
        public void Disconnect(NetDataWriter data) => owner.net.DisconnectPeer(peer, data);
        public void Drop() => owner.net.DisconnectPeerForce(peer);
    }

    sealed class Request(LiteNetTransport owner, ConnectionRequest request) : IConnectionRequest
    {
        public IPEndPoint From => request.RemoteEndPoint;
        public NetDataReader Data => request.Data;
        public ILink Accept() => owner.LinkOf(request.Accept());
        public void Reject(NetDataWriter data) => request.Reject(data);
        public void RejectForce() => request.RejectForce();
    }
}
