using System.Net;
using LiteNetLib.Utils;
using TableFootball.Rendezvous;

namespace TableFootball.Online;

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
    /// <summary>
    /// A coordinator client that speaks over this very socket (so the coordinator sees the game's
    /// own public endpoint); its traffic goes to it, not to the events. Null where the transport
    /// has no real socket.
    /// </summary>
    CoordinatorClient? Coordinate(IPEndPoint coordinator);
}
