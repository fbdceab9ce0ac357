using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using TableFootball.Lab;

namespace TableFootball.Tests.Lab;

/// <summary>
/// A rendezvous of a few lines, only to prove the lab (the game has its own coordinator): it
/// answers "WHO" with the endpoint it saw ("SEEN ip port"), and once both sides of a pair have
/// said "HELLO pair side" it tells each the other's public endpoint ("PEER ip port").
/// </summary>
sealed class ToyCoordinator : IDisposable
{
    readonly Socket socket;
    readonly Thread thread;
    readonly Dictionary<(string pair, string side), IPEndPoint> seen = new();
    volatile bool stopping;

    public ToyCoordinator(LabHost host, int port = 0)
    {
        socket = host.OpenUdp(port);
        thread = new Thread(Run) { IsBackground = true, Name = "toy coordinator" };
        thread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)socket.LocalEndPoint!;

    void Run()
    {
        foreach (var (from, words) in Toy.Receive(socket, () => stopping))
        {
            if (words is ["WHO"])
                Toy.Send(socket, from, $"SEEN {from.Address} {from.Port}");
            else if (words is ["HELLO", var pair, var side])
            {
                seen[(pair, side)] = from;
                if (seen.TryGetValue((pair, Toy.Other(side)), out var other))
                {
                    // both at the same moment, so that their first datagrams cross
                    Toy.Send(socket, from, $"PEER {other.Address} {other.Port}");
                    Toy.Send(socket, other, $"PEER {from.Address} {from.Port}");
                }
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(2000);
        socket.Dispose();
    }
}

/// <summary>
/// A datagram relay of a few lines: a side's "JOIN token" teaches it that side's public
/// endpoint; once both have joined it answers "READY" to each and from then on sends every other
/// datagram of one side on to the other, unread.
/// </summary>
sealed class ToyRelay : IDisposable
{
    readonly Socket socket;
    readonly Thread thread;
    readonly Dictionary<string, List<IPEndPoint>> sessions = new();
    readonly Dictionary<IPEndPoint, IPEndPoint> partner = new();
    readonly object gate = new();
    volatile bool stopping;
    long forwarded;

    public ToyRelay(LabHost host)
    {
        socket = host.OpenUdp();
        thread = new Thread(Run) { IsBackground = true, Name = "toy relay" };
        thread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)socket.LocalEndPoint!;

    public long Forwarded => Interlocked.Read(ref forwarded);

    /// <summary>The endpoints the session's sides joined from.</summary>
    public IReadOnlyList<IPEndPoint> Sides(string token)
    {
        lock (gate) return sessions.TryGetValue(token, out var s) ? s.ToArray() : Array.Empty<IPEndPoint>();
    }

    void Run()
    {
        foreach (var (from, words, data) in Toy.ReceiveRaw(socket, () => stopping))
        {
            if (words is ["JOIN", var token])
            {
                List<IPEndPoint> sides;
                lock (gate)
                {
                    if (!sessions.TryGetValue(token, out sides!)) sessions[token] = sides = new();
                    if (!sides.Contains(from) && sides.Count < 2) sides.Add(from);
                    if (sides.Count == 2)
                    {
                        partner[sides[0]] = sides[1];
                        partner[sides[1]] = sides[0];
                    }
                }
                if (sides.Count == 2 && sides.Contains(from))
                    foreach (var s in sides) Toy.Send(socket, s, "READY");
            }
            else if (partner.TryGetValue(from, out var to))
            {
                socket.SendTo(data, to);
                Interlocked.Increment(ref forwarded);
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(2000);
        socket.Dispose();
    }
}

/// <summary>What one side of an exchange learned: whether it heard the other, and whether the other said it heard it.</summary>
readonly record struct Exchanged(bool Heard, bool Answered)
{
    public bool Both => Heard && Answered;
}

/// <summary>The clients' side of the toy rendezvous, and the wire shared by all of it. Every loop is bounded.</summary>
static class Toy
{
    public const int RoundMs = 50;
    /// <summary>Rounds of a punch or an exchange: long enough for any lab path, short enough for a failure to cost little.</summary>
    public const int Rounds = 8;

    public static string Other(string side) => side == "a" ? "b" : "a";

    public static void Send(Socket socket, EndPoint to, string text) => socket.SendTo(Encoding.ASCII.GetBytes(text), to);

    /// <summary>Datagrams as they come, for at most 20 s, until <paramref name="stop"/> says so.</summary>
    public static IEnumerable<(IPEndPoint from, string[] words)> Receive(Socket socket, Func<bool> stop)
    {
        foreach (var (from, words, _) in ReceiveRaw(socket, stop)) yield return (from, words);
    }

    public static IEnumerable<(IPEndPoint from, string[] words, byte[] data)> ReceiveRaw(Socket socket, Func<bool> stop)
    {
        var clock = Stopwatch.StartNew();
        while (!stop() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (Next(socket, 50_000) is { } got) yield return (got.from, Words(got.data), got.data);
        }
    }

    static string[] Words(byte[] data) => Encoding.ASCII.GetString(data).Split(' ');

    /// <summary>One datagram if it comes within the time (µs), else null.</summary>
    static (IPEndPoint from, byte[] data)? Next(Socket socket, int micros)
    {
        try
        {
            if (micros <= 0 || !socket.Poll(micros, SelectMode.SelectRead)) return null;
            var buffer = new byte[1500];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = socket.ReceiveFrom(buffer, ref from);
            return ((IPEndPoint)from, buffer[..n]);
        }
        catch (SocketException)
        {
            // an ICMP error for an earlier datagram: not an answer
            return null;
        }
        catch (ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>Sends <paramref name="text"/> every round until an answer the filter takes comes back; null after the tries.</summary>
    static string[]? Ask(Socket socket, IPEndPoint to, string text, Func<string[], bool> answer, int tries, int roundMs = 100)
    {
        for (int i = 0; i < tries; i++)
        {
            Send(socket, to, text);
            var round = Stopwatch.StartNew();
            while (round.ElapsedMilliseconds < roundMs)
                if (Next(socket, (int)(roundMs - round.ElapsedMilliseconds) * 1000) is { } got && Words(got.data) is var w && answer(w)) return w;
        }
        return null;
    }

    static IPEndPoint EndPointOf(string[] w) => new(IPAddress.Parse(w[1]), int.Parse(w[2], CultureInfo.InvariantCulture));

    /// <summary>The endpoint <paramref name="server"/> sees this socket's datagrams come from.</summary>
    public static IPEndPoint? Observe(Socket socket, IPEndPoint server) =>
        Ask(socket, server, "WHO", w => w is ["SEEN", _, _], tries: 10) is { } w ? EndPointOf(w) : null;

    /// <summary>Registers with the coordinator until it names the other side's public endpoint.</summary>
    public static IPEndPoint? AskForPeer(Socket socket, IPEndPoint coordinator, string pair, string side) =>
        Ask(socket, coordinator, $"HELLO {pair} {side}", w => w is ["PEER", _, _], tries: 30) is { } w ? EndPointOf(w) : null;

    /// <summary>Joins the relay's session until it says both sides are there.</summary>
    public static bool JoinRelay(Socket socket, IPEndPoint relay, string token) =>
        Ask(socket, relay, $"JOIN {token}", w => w is ["READY"], tries: 40, roundMs: RoundMs) != null;

    /// <summary>
    /// Each side sends "PUNCH side heard" to <paramref name="target"/> every round (a passive side,
    /// with no target, only answers what reaches it) and answers every PUNCH of the other side at
    /// once, until both have heard each other or the rounds are over.
    /// </summary>
    public static Exchanged Exchange(Socket socket, string side, IPEndPoint? target, int rounds = Rounds)
    {
        bool heard = false, answered = false;
        for (int r = 0; r < rounds && !(heard && answered); r++)
        {
            if (target != null) Send(socket, target, $"PUNCH {side} {(heard ? 1 : 0)}");
            var round = Stopwatch.StartNew();
            while (round.ElapsedMilliseconds < RoundMs && !(heard && answered))
            {
                if (Next(socket, (int)(RoundMs - round.ElapsedMilliseconds) * 1000) is not { } got) continue;
                var (from, data) = got;
                if (Words(data) is not ["PUNCH", var s, var h] || s != Other(side)) continue;
                heard = true;
                answered |= h == "1";
                Send(socket, from, $"PUNCH {side} 1");
            }
        }
        return new Exchanged(heard, answered);
    }
}
