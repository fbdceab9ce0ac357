using System.Net;

namespace TableFootball.Online;

/// <summary>
/// How online play reaches the network. Players get the defaults; tests, benchmarks and runs on
/// development machines point discovery at loopback.
/// </summary>
public sealed class OnlineSettings
{
    public const int DefaultPort = 47600;
    public const int DefaultDiscoveryPort = 47601;

    /// <summary>The host's port (UDP).</summary>
    public int Port = DefaultPort;

    /// <summary>Where hosts answer discovery (UDP), whatever their game port (0: any free port, for tests).</summary>
    public int DiscoveryPort = DefaultDiscoveryPort;

    /// <summary>The sockets and clock the sessions use: the real network, or one in this process.</summary>
    public INetwork Network = UdpNetwork.Instance;

    /// <summary>Where a guest sends its discovery request: the local network's broadcast address for players.</summary>
    public IPAddress DiscoveryAddress = IPAddress.Broadcast;

    /// <summary>
    /// Where this end's socket listens: every interface for players; only loopback where
    /// discovery asks loopback (tests, benchmarks, development runs), so that nothing from the
    /// network outside reaches, or is answered by, a game that is only talking to itself.
    /// </summary>
    public IPAddress ListenAddress => IPAddress.IsLoopback(DiscoveryAddress) ? IPAddress.Loopback : IPAddress.Any;

    /// <summary>How long a match waits for a lost guest to come back before it is abandoned.</summary>
    public float ReconnectSeconds = 30f;

    /// <summary>Silence from the other end for this long counts as a lost connection.</summary>
    public float SilenceSeconds = 1.5f;

    /// <summary>The library gives a silent peer up after this long (it then has to connect again).</summary>
    public int DisconnectTimeoutMs = 5000;

    /// <summary>More messages than this within one second close the peer that sent them.</summary>
    public int FloodLimit = 300;

    /// <summary>Key exchanges a host begins per second at most, whoever asks.</summary>
    public int HandshakesPerSecond = 20;

    /// <summary>Discovery answers given per second at most, all askers together.</summary>
    public int DiscoveryAnswersPerSecond = 20;

    /// <summary>Discovery answers given per second at most to one asker (address and port).</summary>
    public int DiscoveryAnswersPerAsker = 2;

    /// <summary>Discovery answers given per second at most to all the ports of one address.</summary>
    public int DiscoveryAnswersPerAddress = 4;

    /// <summary>A host's game clock in seconds instead of the chosen length: 0 for the real one; end-to-end runs shorten it.</summary>
    public float ClockSeconds;

    /// <summary>The coordinator for play over the internet, "HOST:PORT[,HOST:PORT…]", from TABLE_FOOTBALL_COORDINATOR ("": the one in the settings panel, if any).</summary>
    public string Coordinator = "";

    /// <summary>The coordinators tried from the first of the list rather than from a random one (tests that place each player).</summary>
    public bool CoordinatorsInOrder;

    /// <summary>The protocol version this end speaks; only tests set another.</summary>
    public ushort ProtocolVersion = Protocol.Version;

    /// <summary>
    /// The settings of this run: the defaults, with discovery and ports taken from
    /// TABLE_FOOTBALL_DISCOVERY (an address), TABLE_FOOTBALL_PORT and TABLE_FOOTBALL_DISCOVERY_PORT when they are set, the coordinator from
    /// TABLE_FOOTBALL_COORDINATOR, and a
    /// short clock from TABLE_FOOTBALL_ONLINE_CLOCK (seconds) for end-to-end runs.
    /// </summary>
    public static OnlineSettings FromEnvironment()
    {
        var s = new OnlineSettings();
        if (IPAddress.TryParse(Environment.GetEnvironmentVariable("TABLE_FOOTBALL_DISCOVERY"), out var address))
            s.DiscoveryAddress = address;
        if (int.TryParse(Environment.GetEnvironmentVariable("TABLE_FOOTBALL_PORT"), out int port) && port > 0 && port < 65536)
            s.Port = port;
        if (int.TryParse(Environment.GetEnvironmentVariable("TABLE_FOOTBALL_DISCOVERY_PORT"), out int discovery) && discovery > 0 && discovery < 65536)
            s.DiscoveryPort = discovery;
        if (float.TryParse(Environment.GetEnvironmentVariable("TABLE_FOOTBALL_ONLINE_CLOCK"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out float clock) && clock > 0f)
            s.ClockSeconds = clock;
        s.Coordinator = Environment.GetEnvironmentVariable("TABLE_FOOTBALL_COORDINATOR")?.Trim() ?? "";
        return s;
    }

    public OnlineSettings Copy() => (OnlineSettings)MemberwiseClone();
}
