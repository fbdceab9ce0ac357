namespace TableFootball.Online;

/// <summary>
/// Where an online session's datagrams go: the real sockets (<see cref="UdpNetwork"/>), or a
/// network inside this process whose clock a test moves (<see cref="MemoryNetwork"/>).
/// </summary>
public interface INetwork
{
    /// <summary>Seconds on this network's clock.</summary>
    double Now { get; }
    ITransport Open(ITransportEvents events, OnlineSettings settings, bool acceptsConnections);
}
