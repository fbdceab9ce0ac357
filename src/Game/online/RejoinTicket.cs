namespace TableFootball.Online;

/// <summary>What a guest needs to take its seat again: the host's session and a secret only the seated guest and its host know.</summary>
public sealed record RejoinTicket(byte[] SessionId, byte[] HostKey, byte[] Secret);
