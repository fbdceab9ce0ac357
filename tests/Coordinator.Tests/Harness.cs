using System;
using System.Diagnostics;
using System.Net;
using System.Threading;
using TableFootball.Coordinator.State;
using TableFootball.Rendezvous;

namespace TableFootball.Coordinator.Tests;

/// <summary>A coordinator on loopback, on ports of its own, and players to talk to it.</summary>
sealed class Harness : IDisposable
{
    public readonly CoordinatorService Service;
    public readonly MemoryStore Store = new();
    readonly System.Collections.Generic.List<IDisposable> owned = new();

    public Harness(Action<CoordinatorSettings>? configure = null)
    {
        var s = new CoordinatorSettings { Bind = IPAddress.Loopback, Port = 0, RelayPort = 0, ProbeTimeout = TimeSpan.FromMilliseconds(300) };
        configure?.Invoke(s);
        Service = new CoordinatorService(s, Store, CoordinatorLog.Silent);
        Service.Start();
    }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Service.Port);

    // the memory store answers at once
    public long Rooms => Store.RoomCountAsync().GetAwaiter().GetResult();
    public long Queue => Store.QueueLengthAsync().GetAwaiter().GetResult();

    /// <summary>A player on its own socket, connected.</summary>
    public CoordinatorClient Player()
    {
        var c = CoordinatorClient.Own(EndPoint, IPAddress.Loopback);
        owned.Add(c);
        c.Connect();
        Until(() => c.State == CoordinatorClientState.Ready, c);
        return c;
    }

    /// <summary>What a player offers: its own port answers the probe unless another is named.</summary>
    public static PlayerOffer Offer(CoordinatorClient c, byte key, int? gamePort = null) =>
        new((ushort)(gamePort ?? c.LocalPort), new IPEndPoint(IPAddress.Loopback, c.LocalPort), new[] { key, key, key }, new[] { (byte)(key + 100) });

    public static byte[] SessionId(byte fill)
    {
        var id = new byte[RendezvousProtocol.SessionIdLength];
        Array.Fill(id, fill);
        return id;
    }

    /// <summary>Polls the players until the condition holds; fails after five seconds.</summary>
    public static void Until(Func<bool> condition, params CoordinatorClient[] players)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("the condition did not come true within 5 s");
            foreach (var p in players) p.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>A UDP port that is bound and never answers: a game port behind a router that lets nothing in.</summary>
    public System.Net.Sockets.Socket DeafPort()
    {
        var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        owned.Add(s);
        return s;
    }

    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
        Service.Dispose();
    }
}
