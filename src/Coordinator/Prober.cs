using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Utils;
using TableFootball.Rendezvous;

namespace TableFootball.Coordinator;

/// <summary>
/// Asks a player's game port whether it answers from outside: a probe datagram from a port of
/// its own (an answer to the control port would only show that the player's router lets the
/// coordinator back in), sent a few times until it is answered or its time is up. Polled by the
/// service's loop, on whose thread the answers complete.
/// </summary>
sealed class Prober : IDisposable
{
    const double ResendSeconds = 0.1;

    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly NetDataWriter writer = new();
    readonly Dictionary<ulong, Pending> pending = new();
    readonly List<ulong> done = new();
    readonly double timeout;
    readonly Stopwatch clock = Stopwatch.StartNew();

    public Prober(IPAddress bind, int port, TimeSpan timeout)
    {
        this.timeout = timeout.TotalSeconds;
        net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true };
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        if (!net.Start(bind, IPAddress.IPv6Any, port)) throw new InvalidOperationException($"cannot listen on {bind}:{port} for probes");
    }

    public int Port => net.LocalPort;

    public Task<bool> ProbeAsync(IPEndPoint target)
    {
        ulong nonce = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        var p = new Pending(target, new TaskCompletionSource<bool>(), clock.Elapsed.TotalSeconds);
        pending[nonce] = p;
        Send(nonce, p);
        return p.Done.Task;
    }

    public void Poll()
    {
        net.PollEvents();
        double now = clock.Elapsed.TotalSeconds;
        foreach (var (nonce, p) in pending)
        {
            if (now - p.Started > timeout) done.Add(nonce);
            else if (now - p.Sent >= ResendSeconds) Send(nonce, p);
        }
        foreach (var nonce in done)
            if (pending.Remove(nonce, out var p)) p.Done.TrySetResult(false);
        done.Clear();
    }

    void Send(ulong nonce, Pending p)
    {
        p.Sent = clock.Elapsed.TotalSeconds;
        RendezvousProtocol.PathDatagram(writer, RendezvousProtocol.PathKind.Probe, nonce);
        net.SendUnconnectedMessage(writer, p.Target);
    }

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (!RendezvousProtocol.ReadPathDatagram(reader, out var kind, out ulong nonce) || kind != RendezvousProtocol.PathKind.ProbeAnswer) return;
        if (!pending.TryGetValue(nonce, out var p) || !p.Target.Equals(from)) return;
        pending.Remove(nonce);
        p.Done.TrySetResult(true);
    }

    public void Dispose()
    {
        net.Stop();
        foreach (var p in pending.Values) p.Done.TrySetResult(false);
        pending.Clear();
    }

    sealed class Pending(IPEndPoint target, TaskCompletionSource<bool> done, double started)
    {
        public readonly IPEndPoint Target = target;
        public readonly TaskCompletionSource<bool> Done = done;
        public readonly double Started = started;
        public double Sent;
    }
}
