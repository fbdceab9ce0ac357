using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace TableFootball.Soak;

/// <summary>
/// A bad network on loopback: a guest talks to <see cref="EndPoint"/>, and the relay passes its
/// datagrams on to the host and the host's back, each delayed by the latency and lost with the
/// loss chance, in each direction. (The library's own loss and latency simulation is compiled
/// out of its published package.) It counts the bytes that get through each way.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    const int MaxQueued = 20_000;

    readonly Socket guestSide = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly Socket hostSide = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly IPEndPoint host;
    readonly Queue<(long due, bool toHost, byte[] data)> queue = new();
    readonly System.Random random;
    readonly Thread thread;
    volatile bool stopping;
    EndPoint? guest;

    /// <summary>Percent of datagrams lost, each way; may change while it runs (100: an outage).</summary>
    public volatile int LossPercent;
    public readonly int LatencyMs;

    long bytesToHost, bytesToGuest, packetsToHost, packetsToGuest;
    public long BytesToHost => Interlocked.Read(ref bytesToHost);
    public long BytesToGuest => Interlocked.Read(ref bytesToGuest);
    public long PacketsToHost => Interlocked.Read(ref packetsToHost);
    public long PacketsToGuest => Interlocked.Read(ref packetsToGuest);

    public LossyRelay(IPEndPoint host, int lossPercent, int latencyMs, int seed = 1)
    {
        this.host = host;
        LossPercent = lossPercent;
        LatencyMs = latencyMs;
        random = new System.Random(seed);
        guestSide.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        hostSide.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        guestSide.Blocking = hostSide.Blocking = false;
        thread = new Thread(Run) { IsBackground = true, Name = "lossy relay" };
        thread.Start();
    }

    /// <summary>Where the guest connects instead of the host.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)guestSide.LocalEndPoint!;

    void Run()
    {
        var buffer = new byte[2048];
        var clock = Stopwatch.StartNew();
        while (!stopping)
        {
            long now = clock.ElapsedMilliseconds;
            bool busy = Drain(guestSide, true, now, buffer);
            busy |= Drain(hostSide, false, now, buffer);
            while (queue.Count > 0 && queue.Peek().due <= now)
            {
                var (_, toHost, data) = queue.Dequeue();
                try
                {
                    if (toHost)
                    {
                        hostSide.SendTo(data, host);
                        Interlocked.Add(ref bytesToHost, data.Length);
                        Interlocked.Increment(ref packetsToHost);
                    }
                    else if (guest != null)
                    {
                        guestSide.SendTo(data, guest);
                        Interlocked.Add(ref bytesToGuest, data.Length);
                        Interlocked.Increment(ref packetsToGuest);
                    }
                }
                catch (SocketException) { /* a closed end: the datagram is lost, as on a network */ }
                busy = true;
            }
            if (!busy) Thread.Sleep(1);
        }
    }

    /// <summary>Queues every datagram waiting on one side for the other; true when there was any.</summary>
    bool Drain(Socket side, bool toHost, long now, byte[] buffer)
    {
        bool any = false;
        while (side.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = Receive(side, buffer, ref from);
            if (n < 0) break;
            if (toHost) guest = from;
            Enqueue(now, toHost, buffer, n);
            any = true;
        }
        return any;
    }

    static int Receive(Socket s, byte[] buffer, ref EndPoint from)
    {
        try { return s.ReceiveFrom(buffer, ref from); }
        catch (SocketException) { return -1; }
    }

    void Enqueue(long now, bool toHost, byte[] buffer, int n)
    {
        if (random.Next(100) < LossPercent || queue.Count >= MaxQueued) return;
        queue.Enqueue((now + LatencyMs, toHost, buffer.AsSpan(0, n).ToArray()));
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(1000);
        guestSide.Dispose();
        hostSide.Dispose();
    }
}
