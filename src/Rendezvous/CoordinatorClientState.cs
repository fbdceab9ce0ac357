namespace TableFootball.Rendezvous;

public enum CoordinatorClientState : byte
{
    /// <summary>Connecting to the coordinator.</summary>
    Connecting,
    /// <summary>Connected, nothing asked yet (or the last request was refused).</summary>
    Ready,
    /// <summary>Asked to host, join or queue; waiting for the answer.</summary>
    Asking,
    /// <summary>Hosting a room under <see cref="CoordinatorClient.Code"/>.</summary>
    Hosting,
    /// <summary>Waiting in the quick-match queue.</summary>
    Queued,
    /// <summary>Introduced to the other player; finding the path to it.</summary>
    Introduced,
    /// <summary>The path stands: <see cref="CoordinatorClient.PathEndPoint"/> reaches the other player.</summary>
    PathReady,
    /// <summary>The coordinator is out of reach, or no path was found.</summary>
    Failed,
}
