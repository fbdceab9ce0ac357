using System.Net;
using LiteNetLib.Utils;

namespace TableFootball.Online;

/// <summary>A connection asked for; its data is read before it is accepted or refused.</summary>
public interface IConnectionRequest
{
    IPEndPoint From { get; }
    NetDataReader Data { get; }
    ILink Accept();
    void Reject(NetDataWriter data);
    void RejectForce();
}
