using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Threading;
using TableFootball.Rendezvous;

namespace TableFootball.Coordinator.Relay;

/// <summary>
/// A plain datagram forwarder on a port of its own. A session is two sides, each with a token;
/// a side's datagram of the relay's magic and its token binds the side to the address it came
/// from (and is sent back to say so), after which every datagram from one side's address goes to
/// the other's unchanged. The relay never reads what it forwards. Each session may pass so many
/// bytes a second; a session either of whose sides goes quiet past the time-out is dropped.
/// Sessions are opened from any thread; everything else happens on the relay's own thread, which
/// allocates nothing per forwarded datagram.
/// </summary>
public sealed class DatagramRelay : IDisposable
{
    const int BindingLength = 4 + RendezvousProtocol.TokenLength;

    readonly Socket socket;
    readonly RelaySettings settings;
    readonly Action<string, string>? log;
    readonly byte[] buffer = new byte[2048];
    readonly SocketAddress from;
    readonly Dictionary<SocketAddress, Leg> byAddress = new();
    readonly Dictionary<Token, Leg> byToken = new();
    readonly List<Session> sessions = new();
    readonly ConcurrentQueue<Session> opened = new();
    readonly long idleTicks, bindTicks;
    Thread? thread;
    volatile bool running;
    long nextHousekeeping;

    long forwardedBytes, forwardedDatagrams, dropped, overCap;
    int sessionCount;

    public DatagramRelay(IPAddress bind, int port, RelaySettings settings, Action<string, string>? log = null)
    {
        this.settings = settings;
        this.log = log;
        socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(bind, port));
        socket.ReceiveBufferSize = 1 << 20;
        socket.SendBufferSize = 1 << 20;
        LocalEndPoint = (IPEndPoint)socket.LocalEndPoint!;
        from = new SocketAddress(bind.AddressFamily);
        idleTicks = (long)(settings.IdleTimeout.TotalSeconds * Stopwatch.Frequency);
        bindTicks = (long)(settings.BindTimeout.TotalSeconds * Stopwatch.Frequency);
    }

    public IPEndPoint LocalEndPoint { get; }

    public long ForwardedBytes => Interlocked.Read(ref forwardedBytes);
    public long ForwardedDatagrams => Interlocked.Read(ref forwardedDatagrams);
    /// <summary>Datagrams from addresses no session knows, or to a side not bound yet.</summary>
    public long Dropped => Interlocked.Read(ref dropped);
    /// <summary>Datagrams dropped because their session was over its bandwidth.</summary>
    public long OverCap => Interlocked.Read(ref overCap);
    public int Sessions => Volatile.Read(ref sessionCount) + opened.Count;
    /// <summary>The sessions open as of the last housekeeping (four times a second).</summary>
    public IReadOnlyList<ulong> LiveSessions => Volatile.Read(ref live);
    ulong[] live = [];

    /// <summary>A session of this id is open, or opened and about to be taken up by the relay's thread.</summary>
    public bool Holds(ulong id)
    {
        if (Array.IndexOf(Volatile.Read(ref live), id) >= 0) return true;
        foreach (var s in opened)
            if (s.Id == id) return true;
        return false;
    }

    /// <summary>Opens a session for the two tokens; false when the relay is full.</summary>
    public bool Open(ulong id, byte[] hostToken, byte[] guestToken)
    {
        if (Sessions >= settings.MaxSessions) return false;
        opened.Enqueue(new Session(id, Token.Of(hostToken), Token.Of(guestToken), Stopwatch.GetTimestamp(), settings.BytesPerSecond));
        return true;
    }

    public void Start()
    {
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = "relay" };
        thread.Start();
    }

    public void Dispose()
    {
        running = false;
        thread?.Join(1000);
        socket.Dispose();
    }

    void Run()
    {
        // a blocking receive that gives up four times a second for the housekeeping: one system
        // call per datagram, and no exception while datagrams keep coming
        socket.ReceiveTimeout = 250;
        while (running)
        {
            long now = Stopwatch.GetTimestamp();
            if (now >= nextHousekeeping) Housekeep(now);
            int n;
            try { n = socket.ReceiveFrom(buffer, SocketFlags.None, from); }
            catch (SocketException) { continue; } // the time-out, or an ICMP answer to an earlier send
            catch (ObjectDisposedException) { return; }
            Handle(n, Stopwatch.GetTimestamp());
        }
    }

    void Handle(int n, long now)
    {
        if (byAddress.TryGetValue(from, out var leg))
        {
            leg.LastHeard = now;
            if (n >= BindingLength && IsBinding(n, out var token) && token.Equals(leg.Token))
            {
                Answer(n);
                return;
            }
            var other = leg.Other!;
            if (other.Address == null)
            {
                Interlocked.Increment(ref dropped);
                return;
            }
            if (!leg.Session.Take(n, now))
            {
                Interlocked.Increment(ref overCap);
                return;
            }
            try { socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, other.Address); }
            catch (SocketException) { return; }
            Interlocked.Add(ref forwardedBytes, n);
            Interlocked.Increment(ref forwardedDatagrams);
            return;
        }
        if (n >= BindingLength && IsBinding(n, out var t) && byToken.TryGetValue(t, out var bound))
        {
            // a side's first datagram, or its new address after its router moved it
            if (bound.Address != null) byAddress.Remove(bound.Address);
            bound.Address = Copy(from);
            bound.LastHeard = now;
            byAddress[bound.Address] = bound;
            if (bound.Other!.Address != null) log?.Invoke("relay.bound", $"session={bound.Session.Id:x16}");
            Answer(n);
            return;
        }
        Interlocked.Increment(ref dropped);
    }

    /// <summary>A binding is the magic and a token at the datagram's end (the sender's library may put a header before it).</summary>
    bool IsBinding(int n, out Token token)
    {
        token = default;
        if (n > BindingLength + 4) return false;
        var tail = buffer.AsSpan(n - BindingLength, BindingLength);
        if (MemoryMarshal.Read<uint>(tail) != RendezvousProtocol.RelayMagic) return false;
        token = new Token(MemoryMarshal.Read<ulong>(tail[4..]), MemoryMarshal.Read<ulong>(tail[12..]));
        return true;
    }

    void Answer(int n)
    {
        try { socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from); }
        catch (SocketException) { }
    }

    void Housekeep(long now)
    {
        nextHousekeeping = now + Stopwatch.Frequency / 4;
        while (opened.TryDequeue(out var s))
        {
            if (byToken.ContainsKey(s.Host.Token) || byToken.ContainsKey(s.Guest.Token)) continue;
            sessions.Add(s);
            byToken[s.Host.Token] = s.Host;
            byToken[s.Guest.Token] = s.Guest;
        }
        for (int i = sessions.Count - 1; i >= 0; i--)
        {
            var s = sessions[i];
            if (!Silent(s.Host, now) && !Silent(s.Guest, now)) continue;
            log?.Invoke("relay.closed", $"session={s.Id:x16} bytes={s.Bytes}");
            Drop(s.Host);
            Drop(s.Guest);
            sessions[i] = sessions[^1];
            sessions.RemoveAt(sessions.Count - 1);
        }
        var ids = new ulong[sessions.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = sessions[i].Id;
        Volatile.Write(ref live, ids);
        Volatile.Write(ref sessionCount, sessions.Count);
    }

    bool Silent(Leg leg, long now) => leg.Address == null ? now - leg.Session.Opened > bindTicks : now - leg.LastHeard > idleTicks;

    void Drop(Leg leg)
    {
        byToken.Remove(leg.Token);
        if (leg.Address != null) byAddress.Remove(leg.Address);
    }

    static SocketAddress Copy(SocketAddress a)
    {
        var c = new SocketAddress(a.Family, a.Size);
        a.Buffer.Span.CopyTo(c.Buffer.Span);
        return c;
    }

    readonly record struct Token(ulong A, ulong B)
    {
        public static Token Of(byte[] t) => new(MemoryMarshal.Read<ulong>(t), MemoryMarshal.Read<ulong>(t.AsSpan(8)));
    }

    sealed class Leg(Session session, Token token)
    {
        public readonly Session Session = session;
        public readonly Token Token = token;
        public Leg? Other;
        public SocketAddress? Address;
        public long LastHeard;
    }

    sealed class Session
    {
        public readonly ulong Id;
        public readonly Leg Host, Guest;
        public readonly long Opened;
        readonly double perTick;
        readonly double burst;
        double allowance;
        long refilled;
        public long Bytes;

        public Session(ulong id, Token host, Token guest, long opened, int bytesPerSecond)
        {
            Id = id;
            Opened = opened;
            Host = new Leg(this, host);
            Guest = new Leg(this, guest);
            Host.Other = Guest;
            Guest.Other = Host;
            perTick = bytesPerSecond / (double)Stopwatch.Frequency;
            burst = bytesPerSecond; // one second's worth
            allowance = burst;
            refilled = opened;
        }

        /// <summary>A token bucket of one second's bytes: false when this datagram would go over it.</summary>
        public bool Take(int bytes, long now)
        {
            allowance = Math.Min(burst, allowance + (now - refilled) * perTick);
            refilled = now;
            if (allowance < bytes) return false;
            allowance -= bytes;
            Bytes += bytes;
            return true;
        }
    }
}
