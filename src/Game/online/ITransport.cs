using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace TableFootball.Online;

/// <summary>
/// Where an online session's datagrams go: the real sockets (<see cref="UdpNetwork"/>), or a
/// network inside this process whose clock a test moves (<see cref="MemoryNetwork"/>).
/// </summary>
public interface INetwork
{
    /// <summary>Seconds on this network's clock.</summary>
    double Now { get; }
    ITransport Open(ITransportEvents events, OnlineSettings settings, bool acceptsConnections);
}

/// <summary>One end's socket: connections with reliable and unreliable channels, and single datagrams outside them.</summary>
public interface ITransport : IDisposable
{
    bool Start(IPAddress address, int port);
    bool IsRunning { get; }
    int LocalPort { get; }
    /// <summary>Hands what arrived to the events, on the caller's thread.</summary>
    void Poll();
    /// <summary>Sends what is queued now rather than at the next tick.</summary>
    void Flush();
    ILink Connect(IPEndPoint host, NetDataWriter request);
    void SendUnconnected(NetDataWriter data, IPEndPoint target);
}

/// <summary>One connection.</summary>
public interface ILink
{
    IPEndPoint EndPoint { get; }
    bool IsConnected { get; }
    int RoundTripMs { get; }
    void Send(NetDataWriter data, byte channel, DeliveryMethod method);
    /// <summary>Ends the connection, telling the other end <paramref name="data"/>.</summary>
    void Disconnect(NetDataWriter data);
    /// <summary>Ends the connection without a word.</summary>
    void Drop();
}

/// <summary>A connection asked for; its data is read before it is accepted or refused.</summary>
public interface IConnectionRequest
{
    IPEndPoint From { get; }
    NetDataReader Data { get; }
    ILink Accept();
    void Reject(NetDataWriter data);
    void RejectForce();
}

public enum LinkEnd
{
    /// <summary>The other end refused the connection.</summary>
    Refused,
    /// <summary>The other end closed it on purpose.</summary>
    Closed,
    /// <summary>Nothing came back in time: never reached, or gone quiet.</summary>
    Lost,
}

public interface ITransportEvents
{
    void OnConnectionRequest(IConnectionRequest request);
    void OnConnected(ILink link);
    void OnDisconnected(ILink link, LinkEnd how, NetDataReader data);
    void OnReceive(ILink link, NetDataReader data, byte channel);
    void OnUnconnected(IPEndPoint from, NetDataReader data);
}
