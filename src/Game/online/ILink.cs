using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace TableFootball.Online;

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
