using System.Net;

namespace TableFootball.Online;

/// <summary>
/// What a guest keeps in the store while it plays, so that a game that died can take its seat
/// again from a new process: how to reach the host (its address, or the invite code the host
/// waits under), and the rejoin ticket. It is kept only as long as the host would wait for the
/// guest ("Rejoin-Until", seconds of the Unix clock) and deleted when the match ends.
/// </summary>
public sealed record RejoinRecord(RejoinTicket Ticket, string? Code, IPEndPoint? Host)
{
    const string LengthKey = "Rejoin-Length", UntilKey = "Rejoin-Until";
    const int MaxBytes = 160;
    const byte ByCode = 1, ByAddress = 2;

    static string WordKey(int i) => "Rejoin-" + i;

    static long NowSeconds => new DateTimeOffset(DateTime.SpecifyKind(Clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();

    /// <summary>Keeps the record for <paramref name="seconds"/> from now.</summary>
    public void Save(float seconds)
    {
        var bytes = new List<byte>(MaxBytes);
        if (Code != null)
        {
            bytes.Add(ByCode);
            foreach (char c in Code) bytes.Add((byte)c);
        }
        else
        {
            bytes.Add(ByAddress);
            bytes.AddRange(Host!.Address.GetAddressBytes());
            bytes.Add((byte)(Host.Port >> 8));
            bytes.Add((byte)Host.Port);
        }
        bytes.AddRange(Ticket.SessionId);
        bytes.Add((byte)Ticket.HostKey.Length);
        bytes.AddRange(Ticket.HostKey);
        bytes.AddRange(Ticket.Secret);
        PreferenceStore.SetInt(LengthKey, bytes.Count);
        for (int i = 0; i < bytes.Count; i += 4)
        {
            int word = 0;
            for (int k = 0; k < 4; k++) word |= (i + k < bytes.Count ? bytes[i + k] : 0) << (8 * k);
            PreferenceStore.SetInt(WordKey(i / 4), word);
        }
        PreferenceStore.SetInt(UntilKey, (int)Math.Min(int.MaxValue, NowSeconds + (long)MathF.Ceiling(seconds)));
    }

    /// <summary>The record, while its time lasts; an expired or damaged one is deleted.</summary>
    public static RejoinRecord? Load()
    {
        if (!PreferenceStore.HasKey(LengthKey)) return null;
        var record = Read();
        if (record == null || NowSeconds > PreferenceStore.GetInt(UntilKey, 0)) Delete();
        else return record;
        return null;
    }

    static RejoinRecord? Read()
    {
        int n = PreferenceStore.GetInt(LengthKey, 0);
        if (n <= 0 || n > MaxBytes) return null;
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = (byte)(PreferenceStore.GetInt(WordKey(i / 4), 0) >> (8 * (i % 4)));
        int at = 1;
        string? code = null;
        IPEndPoint? host = null;
        if (b[0] == ByCode)
        {
            if (n < at + Rendezvous.InviteCode.Length) return null;
            code = new string(b.AsSpan(at, Rendezvous.InviteCode.Length).ToArray().Select(x => (char)x).ToArray());
            if (!Rendezvous.InviteCode.IsCanonical(code)) return null;
            at += Rendezvous.InviteCode.Length;
        }
        else if (b[0] == ByAddress)
        {
            if (n < at + 6) return null;
            host = new IPEndPoint(new IPAddress(b.AsSpan(at, 4)), b[at + 4] << 8 | b[at + 5]);
            at += 6;
        }
        else return null;
        if (n < at + SessionCipher.IdSize + 1) return null;
        var id = b.AsSpan(at, SessionCipher.IdSize).ToArray();
        at += SessionCipher.IdSize;
        int keyLength = b[at++];
        if (n != at + keyLength + SessionCipher.SecretSize) return null;
        var key = b.AsSpan(at, keyLength).ToArray();
        var secret = b.AsSpan(at + keyLength, SessionCipher.SecretSize).ToArray();
        return new RejoinRecord(new RejoinTicket(id, key, secret), code, host);
    }

    public static void Delete()
    {
        int n = PreferenceStore.GetInt(LengthKey, 0);
        for (int i = 0; i < (Math.Clamp(n, 0, MaxBytes) + 3) / 4; i++) PreferenceStore.DeleteKey(WordKey(i));
        PreferenceStore.DeleteKey(LengthKey);
        PreferenceStore.DeleteKey(UntilKey);
    }
}
