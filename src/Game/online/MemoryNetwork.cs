/*
 * Simulates datagrams and connections in memory, behind the same transport interfaces a socket
 * would serve. A link or request hands its datagram to the network, which stamps it and puts it
 * straight into the inbox of the transport bound to the target port. It stays there until that
 * transport's Poll finds it due, draws for loss and lets Handle change the link and raise the
 * event. So a step is to advance the clock, then poll the ends, and a transport must be started
 * before it connects, because its port is its address.
 */
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace TableFootball.Online;

/// <summary>
/// A network inside this process, for sessions that run side by side in one test or one game:
/// every end binds a port of its own, datagrams take <see cref="LatencySeconds"/> and are lost
/// with <see cref="LossPercent"/> each way, and time moves only when <see cref="Advance"/> says
/// so. Reliable messages are never lost, only sent again until they pass, in their order; what
/// is unreliable is simply gone. Every datagram is kept in <see cref="Sent"/>, so that a test can
/// replay or alter one as someone on the path would (<see cref="Inject"/>).
/// </summary>
public sealed class MemoryNetwork : INetwork
{
    /// <summary>
    /// With regular polling an unanswered connect gives up after 5 seconds: requests go out at 0,
    /// 0.5 and so on to 4.5, and at 5.0 the tenth has been used up.
    /// </summary>
    const double ResendSeconds = 0.1, PingSeconds = 0.1, ConnectRetrySeconds = 0.5;
    const int ConnectAttempts = 10, KeptDatagrams = 20_000;

    readonly Dictionary<int, MemoryTransport> bound = new();
    /// <summary>
    /// Seeded, so the same calls in the same order lose the same datagrams.
    /// </summary>
    readonly System.Random random;
    int nextPort = 20000;
    long sequence;

    public MemoryNetwork(int seed = 1) => random = new System.Random(seed);

    public double Now { get; private set; }
    /// <summary>
    /// Read when a datagram is sent, so a change leaves those under way alone; the loss percentage
    /// is read on arrival and does affect them.
    /// </summary>
    public double LatencySeconds;
    /// <summary>Percent of datagrams lost each way; 100 is an outage (reliable ones then wait).</summary>
    public int LossPercent;

    /// <summary>What every end sent, oldest first (the newest few thousand).</summary>
    public readonly List<Datagram> Sent = new();
    /// <summary>
    /// Payload bytes that got through to a port, without headers; lost datagrams are not counted.
    /// </summary>
    public long BytesTo(int port) => bytes.GetValueOrDefault(port);
    readonly Dictionary<int, long> bytes = new();

    public void Advance(double seconds) => Now += seconds;

    public ITransport Open(ITransportEvents events, OnlineSettings settings, bool acceptsConnections) =>
        new MemoryTransport(this, events, settings.DisconnectTimeoutMs / 1000.0);

    public enum Kind : byte { ConnectRequest, Accept, Reject, Message, Disconnect, Ping, Unconnected }

    public sealed record Datagram(IPEndPoint From, IPEndPoint To, Kind Kind, byte Channel, DeliveryMethod Method, byte[] Data)
    {
        /// <summary>
        /// Deliver stamps these on the object itself, which the kept list and the inbox share.
        /// Inject therefore delivers a copy, but a shallow one: its Data is still the same array.
        /// </summary>
        internal double Due;
        internal long Order;
        /// <summary>
        /// A message goes by its delivery method, and the sequenced methods count as unreliable
        /// here. A connect request is unreliable too, since the caller's retries make up for a lost
        /// one.
        /// </summary>
        public bool Reliable => Kind is Kind.Message ? Method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered : Kind is Kind.Disconnect or Kind.Reject or Kind.Accept;
    }

    /// <summary>Delivers a datagram as if <see cref="Datagram.From"/> had sent it (someone on the path may send as anyone).</summary>
    public void Inject(Datagram d) => Deliver(d with { }, record: false);

    /// <summary>
    /// The payload is copied, so the caller may reuse its writer at once.
    /// </summary>
    internal void Send(IPEndPoint from, IPEndPoint to, Kind kind, byte channel, DeliveryMethod method, NetDataWriter? data) =>
        Deliver(new Datagram(from, to, kind, channel, method, data?.CopyData() ?? Array.Empty<byte>()), record: true);

    void Deliver(Datagram d, bool record)
    {
        if (record)
        {
            // The older half goes in one cut, which shifts every index into the list.
            if (Sent.Count >= KeptDatagrams) Sent.RemoveRange(0, KeptDatagrams / 2);
            Sent.Add(d);
        }
        // Only the port picks the receiver. With nobody bound there the datagram vanishes
        // silently, and a caller learns of it only through its retries or timeout.
        if (!bound.TryGetValue(d.To.Port, out var to)) return;
        d.Due = Now + LatencySeconds;
        d.Order = sequence++;
        to.Inbox.Add(d);
    }

    /// <summary>
    /// At 0 no random number is drawn; at 5 the draws 0 to 4 lose, and at 100 every draw does.
    /// </summary>
    internal bool Lost() => LossPercent > 0 && random.Next(100) < LossPercent;

    /// <summary>
    /// Port 0 asks for any free port. A wanted port that is taken gives 0 back, which Start reports
    /// as failure.
    /// </summary>
    internal int Bind(MemoryTransport t, int port)
    {
        if (port == 0)
        {
            while (bound.ContainsKey(nextPort)) nextPort++;
            port = nextPort++;
        }
        if (!bound.TryAdd(port, t)) return 0;
        return port;
    }

    internal void Unbind(int port) => bound.Remove(port);

    internal void Count(int port, int n) => bytes[port] = bytes.GetValueOrDefault(port) + n;

    internal static IPEndPoint At(int port) => new(IPAddress.Loopback, port);

    internal double Resend => ResendSeconds;
    internal double Ping => PingSeconds;
    internal double ConnectRetry => ConnectRetrySeconds;
    internal int Attempts => ConnectAttempts;
}

sealed class MemoryTransport(MemoryNetwork network, ITransportEvents events, double timeoutSeconds) : ITransport
{
    internal readonly List<MemoryNetwork.Datagram> Inbox = new();
    internal readonly MemoryNetwork Network = network;
    internal readonly ITransportEvents Events = events;
    /// <summary>
    /// Keyed by the other end's address, which compares by value. Only connecting and connected
    /// links stay here; one that is gone is taken out.
    /// </summary>
    readonly Dictionary<IPEndPoint, Link> links = new();
    /// <summary>
    /// Callbacks put off until the current handler has returned.
    /// </summary>
    readonly Queue<Action> local = new();
    readonly HashSet<IPEndPoint> blocked = new();
    /// <summary>
    /// Shared by the events: a handler must read its data before it returns, as the next event
    /// points the reader elsewhere.
    /// </summary>
    readonly NetDataReader reader = new();
    int port;

    public bool IsRunning { get; private set; }
    public int LocalPort => port;
    IPEndPoint Self => MemoryNetwork.At(port);

    public bool Start(IPAddress address, int wanted)
    {
        port = Network.Bind(this, wanted);
        IsRunning = port != 0;
        return IsRunning;
    }

    /// <summary>
    /// Nothing is buffered: a send reaches the other inbox at once.
    /// </summary>
    public void Flush() { }

    public ILink Connect(IPEndPoint host, NetDataWriter request)
    {
        var link = new Link(this, host) { Request = request.CopyData(), Attempts = 0, NextAttempt = Network.Now };
        links[host] = link;
        SendRequest(link);
        return link;
    }

    void SendRequest(Link link)
    {
        var w = new NetDataWriter();
        w.Put(link.Request);
        link.Attempts++;
        link.NextAttempt = Network.Now + Network.ConnectRetry;
        Network.Send(Self, link.EndPoint, MemoryNetwork.Kind.ConnectRequest, 0, DeliveryMethod.Unreliable, w);
    }

    public TableFootball.Rendezvous.CoordinatorClient? Coordinate(IPEndPoint coordinator) => null;

    public void SendUnconnected(NetDataWriter data, IPEndPoint target) =>
        Network.Send(Self, target, MemoryNetwork.Kind.Unconnected, 0, DeliveryMethod.Unreliable, data);

    public void Poll()
    {
        if (!IsRunning) return;
        double now = Network.Now;
        while (local.Count > 0) local.Dequeue()();
        blocked.Clear();
        // in the order sent; a reliable message that is lost holds back the ones after it from the same end
        Inbox.Sort((a, b) => a.Order.CompareTo(b.Order));
        for (int i = 0; i < Inbox.Count && IsRunning; i++)
        {
            var d = Inbox[i];
            if (d.Due > now)
            {
                // Keeps order when latency drops: sent at 0 with 0.2 and at 0.1 with 0.05, the
                // second is due at 0.15 but waits for the first until 0.2.
                if (d.Reliable) blocked.Add(d.From);
                continue;
            }
            if (d.Reliable)
            {
                if (blocked.Contains(d.From)) continue;
                if (Network.Lost())
                {
                    // It stays in the inbox with its old order, so it still goes ahead of later
                    // ones when tried again.
                    d.Due = now + Network.Resend;
                    blocked.Add(d.From);
                    continue;
                }
            }
            // Taken out before handling, since a handler may dispose this transport and clear the
            // inbox. Stepping back lets the loop meet the datagram that moved into this place.
            Inbox.RemoveAt(i--);
            if (!d.Reliable && Network.Lost()) continue;
            Network.Count(port, d.Data.Length);
            Handle(d, now);
            while (local.Count > 0) local.Dequeue()();
        }

        // Walks a copy, because losing a link changes the dictionary.
        foreach (var link in links.Values.ToList())
        {
            if (link.State == LinkState.Connecting)
            {
                if (now < link.NextAttempt) continue;
                if (link.Attempts >= Network.Attempts) Lose(link);
                else SendRequest(link);
            }
            else if (link.State == LinkState.Connected)
            {
                // Both ends ping, so an idle link stays alive until nothing has come through for
                // longer than the timeout.
                if (now - link.LastHeard > timeoutSeconds) Lose(link);
                else if (now - link.LastPing >= Network.Ping)
                {
                    link.LastPing = now;
                    Network.Send(Self, link.EndPoint, MemoryNetwork.Kind.Ping, 0, DeliveryMethod.Unreliable, null);
                }
            }
        }
    }

    void Lose(Link link)
    {
        // Forgotten before the event is raised, so a handler may connect to the same address
        // again.
        links.Remove(link.EndPoint);
        link.State = LinkState.Gone;
        Events.OnDisconnected(link, LinkEnd.Lost, Empty());
    }

    NetDataReader Empty()
    {
        reader.Clear();
        return reader;
    }

    NetDataReader Read(byte[] data)
    {
        reader.SetSource(data);
        return reader;
    }

    void Handle(MemoryNetwork.Datagram d, double now)
    {
        links.TryGetValue(d.From, out var link);
        // Any datagram from that address counts as a sign of life; a ping has no other effect.
        if (link != null) link.LastHeard = now;
        switch (d.Kind)
        {
            case MemoryNetwork.Kind.ConnectRequest:
                // A repeated request means the caller has not seen the Accept yet, so it is sent
                // again; the caller ignores a second one.
                if (link is { State: LinkState.Connected })
                    Network.Send(Self, d.From, MemoryNetwork.Kind.Accept, 0, DeliveryMethod.ReliableOrdered, null);
                else if (link == null)
                    Events.OnConnectionRequest(new Request(this, d.From, d.Data));
                break;
            case MemoryNetwork.Kind.Accept:
                if (link is { State: LinkState.Connecting })
                {
                    link.State = LinkState.Connected;
                    link.LastHeard = link.LastPing = now;
                    Events.OnConnected(link);
                }
                break;
            case MemoryNetwork.Kind.Reject:
                if (link is { State: LinkState.Connecting })
                {
                    links.Remove(link.EndPoint);
                    link.State = LinkState.Gone;
                    Events.OnDisconnected(link, LinkEnd.Refused, Read(d.Data));
                }
                break;
            case MemoryNetwork.Kind.Disconnect:
                if (link != null)
                {
                    links.Remove(link.EndPoint);
                    link.State = LinkState.Gone;
                    Events.OnDisconnected(link, LinkEnd.Closed, Read(d.Data));
                }
                break;
            case MemoryNetwork.Kind.Message:
                // An unreliable message that overtakes a delayed Accept finds the link still
                // connecting and is dropped.
                if (link is { State: LinkState.Connected }) Events.OnReceive(link, Read(d.Data), d.Channel);
                break;
            case MemoryNetwork.Kind.Unconnected:
                Events.OnUnconnected(d.From, Read(d.Data));
                break;
        }
    }

    /// <summary>
    /// Sends no goodbye and raises no event: links must be disconnected first, or the other ends
    /// notice only by their timeout. What was already sent still arrives.
    /// </summary>
    public void Dispose()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Network.Unbind(port);
        Inbox.Clear();
        links.Clear();
    }

    enum LinkState { Connecting, Connected, Gone }

    sealed class Link(MemoryTransport owner, IPEndPoint at) : ILink
    {
        public LinkState State;
        public byte[] Request = Array.Empty<byte>();
        public int Attempts;
        public double NextAttempt, LastHeard, LastPing;

        public IPEndPoint EndPoint => at;
        public bool IsConnected => State == LinkState.Connected && owner.IsRunning;
        /// <summary>
        /// There and back in milliseconds: a latency of 0.05 seconds gives 100.
        /// </summary>
        public int RoundTripMs => IsConnected ? (int)Math.Round(2000 * owner.Network.LatencySeconds) : 0;

        public void Send(NetDataWriter data, byte channel, DeliveryMethod method)
        {
            if (IsConnected) owner.Network.Send(owner.Self, at, MemoryNetwork.Kind.Message, channel, method, data);
        }

        public void Disconnect(NetDataWriter data)
        {
            if (State == LinkState.Gone) return;
            // The other end hears of it with this data; no event is raised on this side.
            owner.Network.Send(owner.Self, at, MemoryNetwork.Kind.Disconnect, 0, DeliveryMethod.ReliableOrdered, data);
            Drop();
        }

        /// <summary>
        /// Forgets the link without telling the other end, which then times out.
        /// </summary>
        public void Drop()
        {
            State = LinkState.Gone;
            owner.links.Remove(at);
        }
    }

    sealed class Request(MemoryTransport owner, IPEndPoint from, byte[] data) : IConnectionRequest
    {
        readonly NetDataReader reader = new(data);
        bool answered;

        public IPEndPoint From => from;
        public NetDataReader Data => reader;

        public ILink Accept()
        {
            var link = new Link(owner, from) { State = LinkState.Connected, LastHeard = owner.Network.Now, LastPing = owner.Network.Now };
            if (answered) return link;
            answered = true;
            owner.links[from] = link;
            owner.Network.Send(owner.Self, from, MemoryNetwork.Kind.Accept, 0, DeliveryMethod.ReliableOrdered, null);
            // Put off so that the handler has its link back before OnConnected; Poll runs it
            // before the next datagram.
            owner.local.Enqueue(() => owner.Events.OnConnected(link));
            return link;
        }

        public void Reject(NetDataWriter data)
        {
            if (answered) return;
            answered = true;
            owner.Network.Send(owner.Self, from, MemoryNetwork.Kind.Reject, 0, DeliveryMethod.ReliableOrdered, data);
        }

        /// <summary>
        /// Sends nothing, so the caller keeps asking, and each retry that arrives raises a new
        /// request.
        /// </summary>
        public void RejectForce() => answered = true;
    }
}
