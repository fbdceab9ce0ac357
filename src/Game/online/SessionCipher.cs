using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using LiteNetLib.Utils;

namespace TableFootball.Online;

/// <summary>
/// The keys of one connection, and the seal on every message it carries. The shared secret of
/// the key exchange goes through HKDF-SHA256 (salt: the session id; info: both public keys and
/// both ends' fresh nonces) into one AES-GCM key per direction. A sealed message is a 64-bit
/// counter, the ciphertext and a 16-byte tag; the nonce is the channel and that counter, each
/// channel counting on its own (the channel rides in the counter's top byte: the library does not
/// tell an unreliable message's channel). A message opens only once: on the ordered channel its counter
/// must pass the last one, on the others it must be new within a window of the newest 64.
/// </summary>
sealed class SessionCipher : IDisposable
{
    public const int IdSize = 16, NonceSize = 16, SecretSize = 32, ProofSize = 32;
    public const int Overhead = 8 + TagSize;
    const int TagSize = 16, Window = 64, Channels = 3;
    const ulong CounterMask = (1UL << 56) - 1;
    /// <summary>The channel of the closing words inside a disconnect.</summary>
    public const byte ClosingChannel = 2;

    static readonly byte[] KeysLabel = Encoding.ASCII.GetBytes("table football keys");
    static readonly byte[] RejoinLabel = Encoding.ASCII.GetBytes("table football rejoin");
    static readonly byte[] ProofLabel = Encoding.ASCII.GetBytes("table football proof");

    readonly AesGcm send, receive;
    readonly ulong[] sent = new ulong[Channels];
    readonly ulong[] newest = new ulong[Channels];
    readonly ulong[] seen = new ulong[Channels];
    readonly byte[] plain = new byte[512];
    readonly byte[] nonce = new byte[12];

    /// <summary>The transcript this connection's keys came from: what a rejoin proof covers.</summary>
    public readonly byte[] Transcript;

    /// <summary>The secret a guest seated by this connection rejoins with later.</summary>
    public readonly byte[] RejoinSecret;

    SessionCipher(byte[] shared, byte[] sessionId, byte[] transcript, bool host)
    {
        Transcript = transcript;
        var okm = HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, 2 * SecretSize, sessionId, Concat(KeysLabel, transcript));
        var hostToGuest = okm.AsSpan(0, SecretSize);
        var guestToHost = okm.AsSpan(SecretSize, SecretSize);
        send = new AesGcm(host ? hostToGuest : guestToHost, TagSize);
        receive = new AesGcm(host ? guestToHost : hostToGuest, TagSize);
        RejoinSecret = HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, SecretSize, sessionId, Concat(RejoinLabel, transcript));
        CryptographicOperations.ZeroMemory(okm);
        CryptographicOperations.ZeroMemory(shared);
    }

    /// <summary>The keys of a connection, or null when the other end's key is no key.</summary>
    public static SessionCipher? Agree(SessionKey mine, byte[] theirs, byte[] sessionId, bool host,
        ReadOnlySpan<byte> hostNonce, ReadOnlySpan<byte> guestNonce)
    {
        var shared = mine.Agree(theirs);
        if (shared == null) return null;
        var hostKey = host ? mine.PublicKey : theirs;
        var guestKey = host ? theirs : mine.PublicKey;
        return new SessionCipher(shared, sessionId, Concat(hostKey, guestKey, hostNonce.ToArray(), guestNonce.ToArray()), host);
    }

    /// <summary>What a guest shows to take its seat again: the rejoin secret over this connection's transcript.</summary>
    public byte[] Proof(byte[] rejoinSecret) => HMACSHA256.HashData(rejoinSecret, Concat(ProofLabel, Transcript));

    public bool Proves(byte[] rejoinSecret, ReadOnlySpan<byte> proof) =>
        proof.Length == ProofSize && CryptographicOperations.FixedTimeEquals(Proof(rejoinSecret), proof);

    /// <summary>Seals what <paramref name="from"/> holds into <paramref name="into"/>.</summary>
    public void Seal(NetDataWriter from, NetDataWriter into, byte channel)
    {
        ulong counter = ++sent[channel];
        int length = from.Length;
        into.Reset();
        into.Put((ulong)channel << 56 | counter);
        int start = into.Length;
        into.ResizeIfNeed(start + length + TagSize);
        into.SetPosition(start + length + TagSize);
        var data = into.Data.AsSpan(start, length + TagSize);
        send.Encrypt(Nonce(channel, counter), from.Data.AsSpan(0, length), data[..length], data[length..]);
    }

    /// <summary>
    /// Opens a sealed message into <paramref name="into"/>; false, with nothing changed, when it
    /// was forged, altered, replayed or is older than the window.
    /// </summary>
    public bool Open(NetDataReader from, NetDataReader into, out byte channel)
    {
        channel = 0;
        int length = from.AvailableBytes - Overhead;
        if (length < 0 || length > plain.Length) return false;
        var raw = from.RawData.AsSpan(from.Position, from.AvailableBytes);
        ulong field = BinaryPrimitives.ReadUInt64LittleEndian(raw);
        channel = (byte)(field >> 56);
        ulong counter = field & CounterMask;
        if (channel >= Channels || counter == 0 || !Fresh(channel, counter)) return false;
        try
        {
            receive.Decrypt(Nonce(channel, counter), raw.Slice(8, length), raw.Slice(8 + length, TagSize), plain.AsSpan(0, length));
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
        Remember(channel, counter);
        into.SetSource(plain, 0, length);
        return true;
    }

    bool Fresh(byte channel, ulong counter)
    {
        ulong top = newest[channel];
        if (counter > top) return true;
        // the ordered channel never goes back; the others may, within the window, once each
        if (channel == OnlineSession.ReliableChannel || top - counter >= Window) return false;
        return (seen[channel] & (1UL << (int)(top - counter))) == 0;
    }

    void Remember(byte channel, ulong counter)
    {
        ulong top = newest[channel];
        if (counter > top)
        {
            ulong shift = counter - top;
            seen[channel] = shift >= Window ? 1UL : (seen[channel] << (int)shift) | 1UL;
            newest[channel] = counter;
        }
        else seen[channel] |= 1UL << (int)(top - counter);
    }

    ReadOnlySpan<byte> Nonce(byte channel, ulong counter)
    {
        nonce[0] = channel;
        BinaryPrimitives.WriteUInt64LittleEndian(nonce.AsSpan(4), counter);
        return nonce;
    }

    static byte[] Concat(params byte[][] parts)
    {
        var all = new byte[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(all, at);
            at += p.Length;
        }
        return all;
    }

    public void Dispose()
    {
        send.Dispose();
        receive.Dispose();
    }
}
