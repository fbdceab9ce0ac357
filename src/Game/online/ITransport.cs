using System.Net;
using LiteNetLib.Utils;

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
}
