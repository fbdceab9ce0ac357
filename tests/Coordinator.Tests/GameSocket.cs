/*
 * Runs a game's connections and the coordinator client over one LiteNetLib manager, and so over
 * one UDP port. Connected peers and received messages are offered to the client first; only those
 * it answers with false end up in Game and Received. A test has to keep calling Poll, which raises
 * the network events before it lets the client take its turn.
 */
using System;
using System.Net;
using LiteNetLib;
using TableFootball.Rendezvous;

namespace TableFootball.Coordinator.Tests;

/// <summary>
/// A game's own socket that the coordinator client shares, as the game does: the coordinator's
/// traffic goes to the client, game connections and messages stay here.
/// </summary>
sealed class GameSocket : IDisposable
{
    public const string GameKey = "game";
    readonly EventBasedNetListener listener = new();
    public readonly NetManager Net;
    public readonly CoordinatorClient Client;
    public NetPeer? Game;
    public string? Received;

    public GameSocket(IPEndPoint coordinator)
    {
        Net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true };
        Client = new CoordinatorClient(Net, coordinator);
        listener.ConnectionRequestEvent += r => r.AcceptIfKey(GameKey);
        listener.PeerConnectedEvent += p => { if (!Client.OnPeerConnected(p)) Game = p; };
        listener.PeerDisconnectedEvent += (p, _) => Client.OnPeerDisconnected(p);
        listener.NetworkReceiveEvent += (p, r, _, _) =>
        {
            // AutoRecycle takes the reader back after this handler, so the text is copied out
            // here.
            if (!Client.OnReceive(p, r)) Received = r.GetString();
        };
        listener.NetworkReceiveUnconnectedEvent += (e, r, _) => Client.OnUnconnected(e, r);
        // The manager must be running, on a port the system picks, before the client connects
        // through it.
        Net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        Client.Connect();
    }

    public void Poll()
    {
        Net.PollEvents();
        Client.Poll();
    }

    public void Dispose()
    {
        Client.Dispose();
        Net.Stop();
    }
}
