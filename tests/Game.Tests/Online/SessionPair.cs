using System.Net;
using TableFootball.Online;

namespace TableFootball.Tests.Online;

/// <summary>
/// A host and its guest in one process over a <see cref="MemoryNetwork"/>, whose clock only
/// moves as the pair polls: a test of many seconds runs in a moment, and the same every time.
/// </summary>
sealed class SessionPair : IDisposable
{
    /// <summary>How far the network's clock moves between two polls (a frame of the game).</summary>
    public const double Step = 1.0 / 60.0;

    public readonly MemoryNetwork Network;
    public readonly OnlineSettings Settings;
    public OnlineSession Host { get; private set; }
    public readonly OnlineSession Guest = null!;
    public readonly Flicks Heard = new();
    public readonly HostSide FromHost = new();
    public int Joins, Returns;

    public static OnlineSettings InMemory(MemoryNetwork network, Action<OnlineSettings>? tune = null)
    {
        var s = new OnlineSettings { Port = 0, DiscoveryPort = 0, DiscoveryAddress = IPAddress.Loopback, Network = network };
        tune?.Invoke(s);
        return s;
    }

    /// <summary>The host and, when <paramref name="guest"/>, a guest that has joined, over a network as lossy and slow as asked.</summary>
    public SessionPair(Action<OnlineSettings>? tune = null, bool guest = true, int lossPercent = 0, int latencyMs = 0,
        SessionOptions? hostOptions = null, SessionOptions? guestOptions = null)
    {
        Network = new MemoryNetwork { LossPercent = lossPercent, LatencySeconds = latencyMs / 1000.0 };
        Settings = InMemory(Network, tune);
        Host = NewHost(Settings.Port, hostOptions);
        if (!guest) return;
        Guest = Join(guestOptions);
        Guest.FromHost = FromHost;
        Assert.True(Until(() => Host.State == SessionState.Connected && Guest.State == SessionState.Connected, 10), "connects: " + States);
    }

    /// <summary>A host on <paramref name="port"/> that counts its guest's joins and returns.</summary>
    public OnlineSession NewHost(int port, SessionOptions? options = null)
    {
        var s = Settings.Copy();
        s.Port = port;
        var host = OnlineSession.Host(s, new HostAnnouncement("host", 4, 1, 0, 0, false), options);
        host.FromGuest = Heard;
        host.GuestJoined += resumed => { if (resumed) Returns++; else Joins++; };
        return Host = host;
    }

    public string States => $"host {Host.State} ({Host.Message}), guest {Guest?.State} ({Guest?.Message})";

    public IPEndPoint HostAt => new(IPAddress.Loopback, Host.LocalPort);
    public IPEndPoint GuestAt => new(IPAddress.Loopback, Guest.LocalPort);

    public OnlineSession Join(SessionOptions? options = null, Action<OnlineSettings>? tune = null)
    {
        var s = Settings.Copy();
        tune?.Invoke(s);
        return OnlineSession.Join(s, HostAt, new GuestInfo(2, 1, "guest"), options);
    }

    /// <summary>Polls both ends (and any others), a frame's time apart, until the condition holds or the network's clock has run the seconds.</summary>
    public bool Until(Func<bool> condition, double seconds, params OnlineSession[] others)
    {
        double end = Network.Now + seconds;
        while (Network.Now < end)
        {
            Poll(others);
            if (condition()) return true;
            Network.Advance(Step);
        }
        return condition();
    }

    /// <summary>Polls for a while, whatever happens.</summary>
    public void For(double seconds, params OnlineSession[] others) => Until(() => false, seconds, others);

    void Poll(OnlineSession[] others)
    {
        Host.Poll();
        Guest?.Poll();
        foreach (var o in others) o.Poll();
    }

    public void SendFlick(ushort turn, OnlineSession? from = null)
    {
        var s = from ?? Guest;
        Protocol.Flick(s.Writer, turn, 3, new Vec2(0f, 1f), 2f);
        Assert.True(s.SendReliable());
    }

    /// <summary>Both directions lose every datagram (true) or none (false).</summary>
    public void Outage(bool on) => Network.LossPercent = on ? 100 : 0;

    /// <summary>The game messages one end sent the other, as they went on the wire.</summary>
    public List<MemoryNetwork.Datagram> Messages(IPEndPoint from, IPEndPoint to, byte? channel = null) =>
        Network.Sent.Where(d => d.Kind == MemoryNetwork.Kind.Message && d.From.Equals(from) && d.To.Equals(to) &&
            (channel == null || d.Channel == channel)).ToList();

    public void Dispose()
    {
        Guest?.Dispose();
        Host.Dispose();
    }

    public sealed class Flicks : IGuestMessages
    {
        public readonly List<ushort> Turns = new();
        public int Formations, Pauses;
        public void OnFlick(in FlickMessage flick) => Turns.Add(flick.Turn);
        public void OnFormation(int formation) => Formations++;
        public void OnPauseRequest(bool paused) => Pauses++;
    }

    public sealed class HostSide : IHostMessages
    {
        public readonly List<int> Goals = new();
        public int Snapshots, Welcomes;
        public void OnSnapshot(SnapshotFrame frame) => Snapshots++;
        public void OnGoal(int side) => Goals.Add(side);
        public void OnWelcome(in MatchSetup setup) => Welcomes++;
    }
}
