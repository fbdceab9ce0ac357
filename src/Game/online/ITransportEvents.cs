/*
 * Called from a transport's Poll, on the polling caller's thread, with connection requests, link
 * changes and data inside or outside a link.
 */
using System.Net;
using LiteNetLib.Utils;

namespace TableFootball.Online;

public interface ITransportEvents
{
    void OnConnectionRequest(IConnectionRequest request);
    void OnConnected(ILink link);
    void OnDisconnected(ILink link, LinkEnd how, NetDataReader data);
    void OnReceive(ILink link, NetDataReader data, byte channel);
    void OnUnconnected(IPEndPoint from, NetDataReader data);
}
