namespace TableFootball.Online;

/// <summary>How a session's handshake is pinned down; every part may be left out.</summary>
public sealed class SessionOptions
{
    /// <summary>This end's key; a new one when left out.</summary>
    public SessionKey? Key;
    /// <summary>The other end's public key (65-byte uncompressed P-256 point) as a coordinator passed it on: a handshake with any other key is refused.</summary>
    public byte[]? ExpectedPeerKey;
    /// <summary>A host's 16-byte session id; a random one when left out.</summary>
    public byte[]? SessionId;
    /// <summary>A guest that takes its seat again in a match it was playing.</summary>
    public RejoinTicket? Rejoin;
}
