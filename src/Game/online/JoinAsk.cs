namespace TableFootball.Online;

/// <summary>A connection request's key exchange: the guest's public key and nonce, and the session it rejoins (null: a new guest).</summary>
public readonly record struct JoinAsk(byte[] PublicKey, byte[] Nonce, byte[]? RejoinSession);
