using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib.Utils;

namespace TableFootball.Rendezvous;

/// <summary>
/// The messages between players and the coordinator. Each is a type byte followed by fixed
/// fields; a reader accepts a message only when its type may come from the sender's side, its
/// length is exactly that of its fields, and every field lies in its range. Nothing here throws
/// on what arrives.
/// </summary>
public static class RendezvousProtocol
{
    public const ushort Version = 1;
    /// <summary>The connection key a player gives the coordinator.</summary>
    public const string Key = "TableFootball.Coordinator/1";

    public const int SessionIdLength = 16;
    public const int TokenLength = 16;
    public const int SeatLength = 16;
    public const int MaxSessionKey = 100;
    public const int MaxInfo = 32;
    /// <summary>Longest message either side accepts.</summary>
    public const int MaxMessage = 320;

    /// <summary>Marks the datagrams outside any connection: probes and punches ("TFpp").</summary>
    public const uint PathMagic = 0x54467070;
    /// <summary>Marks a datagram that binds its sender to a relay session ("TFrb").</summary>
    public const uint RelayMagic = 0x54467262;

    // ---------------------------------------------------------------- player → coordinator

    public static void RegisterRoom(NetDataWriter w, in PlayerOffer offer, byte[] sessionId) =>
        OfferWithSession(w, CoordinatorMessage.RegisterRoom, offer, sessionId);

    public static void JoinByCode(NetDataWriter w, string code, in PlayerOffer offer)
    {
        w.Reset();
        w.Put((byte)CoordinatorMessage.JoinByCode);
        foreach (char c in code) w.Put((byte)c);
        PutOffer(w, offer);
        PutSeat(w, offer);
    }

    public static void EnterQueue(NetDataWriter w, in PlayerOffer offer, byte[] sessionId) =>
        OfferWithSession(w, CoordinatorMessage.EnterQueue, offer, sessionId);

    /// <summary>A room or a place in the queue: the offer, the session id it would host under, the seat.</summary>
    static void OfferWithSession(NetDataWriter w, CoordinatorMessage type, in PlayerOffer offer, byte[] sessionId)
    {
        w.Reset();
        w.Put((byte)type);
        PutOffer(w, offer);
        w.Put(sessionId, 0, SessionIdLength);
        PutSeat(w, offer);
    }

    public static void Bare(NetDataWriter w, CoordinatorMessage type)
    {
        w.Reset();
        w.Put((byte)type);
    }

    public static void PathFailed(NetDataWriter w, ulong pairing)
    {
        w.Reset();
        w.Put((byte)CoordinatorMessage.PathFailed);
        w.Put(pairing);
    }

    public static void PathUp(NetDataWriter w, ulong pairing, PathMethod method, int milliseconds)
    {
        w.Reset();
        w.Put((byte)CoordinatorMessage.PathUp);
        w.Put(pairing);
        w.Put((byte)method);
        w.Put((ushort)Math.Clamp(milliseconds, 0, ushort.MaxValue));
    }

    /// <summary>Asks for the match's relay to move; the token this side bound to the old relay with proves the seat.</summary>
    public static void MoveRelay(NetDataWriter w, ulong pairing, byte[] token)
    {
        w.Reset();
        w.Put((byte)CoordinatorMessage.MoveRelay);
        w.Put(pairing);
        w.Put(token, 0, TokenLength);
    }

    // ---------------------------------------------------------------- coordinator → player

    public static void RoomMade(NetDataWriter w, string code, int secondsLeft)
    {
        w.Reset();
        w.Put((byte)CoordinatorMessage.RoomMade);
        foreach (char c in code) w.Put((byte)c);
        w.Put((ushort)Math.Clamp(secondsLeft, 0, ushort.MaxValue));
    }

    public static void Queued(NetDataWriter w, int queueLength)
    {
        w.Reset();
        w.Put((byte)CoordinatorMessage.Queued);
        w.Put((ushort)Math.Clamp(queueLength, 0, ushort.MaxValue));
    }

    public static void Status(NetDataWriter w, in CoordinatorStatus s)
    {
        w.Reset();
        w.Put((byte)CoordinatorMessage.Status);
        w.Put(s.QueueLength);
        w.Put(s.WaitedSeconds);
        w.Put(s.RoomSecondsLeft);
    }

    public static void Introduce(NetDataWriter w, Introduction i)
    {
        w.Reset();
        w.Put((byte)CoordinatorMessage.Introduction);
        w.Put(i.Pairing);
        w.Put((byte)i.Role);
        w.Put((byte)i.Method);
        w.Put(i.SessionId, 0, SessionIdLength);
        PutEndPoint(w, i.PeerPublic);
        PutEndPoint(w, i.PeerLocal);
        PutBlob(w, i.PeerKey);
        PutBlob(w, i.PeerInfo);
        if (i.Method == PathMethod.Relay)
        {
            PutEndPoint(w, i.RelayEndPoint!);
            w.Put(i.RelayToken!, 0, TokenLength);
        }
    }

    public static void Refuse(NetDataWriter w, CoordinatorMessage about, Refusal why)
    {
        w.Reset();
        w.Put((byte)CoordinatorMessage.Refused);
        w.Put((byte)about);
        w.Put((byte)why);
    }

    // ---------------------------------------------------------------- outside connections

    /// <summary>What a path datagram is: the coordinator's probe of a game port, or a player's punch.</summary>
    public enum PathKind : byte { Probe = 1, ProbeAnswer = 2, Punch = 3, PunchAnswer = 4 }

    /// <summary>A probe or punch: the kind and a number (the probe's nonce, the pairing).</summary>
    public static void PathDatagram(NetDataWriter w, PathKind kind, ulong number)
    {
        w.Reset();
        w.Put(PathMagic);
        w.Put((byte)kind);
        w.Put(number);
    }

    public static bool ReadPathDatagram(NetDataReader r, out PathKind kind, out ulong number)
    {
        kind = default;
        number = 0;
        if (r.AvailableBytes != 13 || !r.TryGetUInt(out uint magic) || magic != PathMagic ||
            !r.TryGetByte(out byte k) || !r.TryGetULong(out number) || !r.EndOfData)
            return false;
        if (k < (byte)PathKind.Probe || k > (byte)PathKind.PunchAnswer) return false;
        kind = (PathKind)k;
        return true;
    }

    /// <summary>True when the datagram in the reader looks like a path datagram (nothing is read).</summary>
    public static bool IsPathDatagram(NetDataReader r) =>
        r.AvailableBytes == 13 && BitConverter.ToUInt32(r.RawData, r.Position) == PathMagic;

    /// <summary>A relay binding: the magic and the token (the relay sends it back when it took it).</summary>
    public static void RelayBinding(NetDataWriter w, byte[] token)
    {
        w.Reset();
        w.Put(RelayMagic);
        w.Put(token, 0, TokenLength);
    }

    public static bool IsRelayBinding(NetDataReader r, byte[] token) =>
        r.AvailableBytes == 4 + TokenLength && BitConverter.ToUInt32(r.RawData, r.Position) == RelayMagic &&
        r.RawData.AsSpan(r.Position + 4, TokenLength).SequenceEqual(token);

    // ---------------------------------------------------------------- reading

    /// <summary>A player's request as the coordinator reads it.</summary>
    public readonly record struct Request(CoordinatorMessage Type, PlayerOffer Offer, byte[]? SessionId, string? Code, ulong Pairing, PathMethod Method, int Milliseconds);

    /// <summary>Reads one message a player may send. False, with nothing in <paramref name="request"/>, when it is not one.</summary>
    public static bool ReadFromPlayer(NetDataReader r, out Request request)
    {
        request = default;
        if (r.AvailableBytes > MaxMessage || !r.TryGetByte(out byte type)) return false;
        var t = (CoordinatorMessage)type;
        switch (t)
        {
            case CoordinatorMessage.RegisterRoom:
            case CoordinatorMessage.EnterQueue:
            {
                if (!TryGetOffer(r, out var offer) || !TryGetFixed(r, SessionIdLength, out var id) || !TryGetSeat(r, ref offer)) return false;
                request = new Request(t, offer, id, null, 0, default, 0);
                return true;
            }
            case CoordinatorMessage.JoinByCode:
            {
                if (!TryGetCode(r, out var code) || !TryGetOffer(r, out var offer) || !TryGetSeat(r, ref offer)) return false;
                request = new Request(t, offer, null, code, 0, default, 0);
                return true;
            }
            case CoordinatorMessage.LeaveRoom:
            case CoordinatorMessage.LeaveQueue:
            case CoordinatorMessage.KeepAlive:
                if (!r.EndOfData) return false;
                request = new Request(t, default, null, null, 0, default, 0);
                return true;
            case CoordinatorMessage.PathFailed:
            {
                if (!r.TryGetULong(out ulong pairing) || !r.EndOfData) return false;
                request = new Request(t, default, null, null, pairing, default, 0);
                return true;
            }
            case CoordinatorMessage.MoveRelay:
            {
                // the old relay token travels in the session id's place
                if (!r.TryGetULong(out ulong pairing) || !TryGetFixed(r, TokenLength, out var token) || !r.EndOfData) return false;
                request = new Request(t, default, token, null, pairing, PathMethod.Relay, 0);
                return true;
            }
            case CoordinatorMessage.PathUp:
            {
                if (!r.TryGetULong(out ulong pairing) || !r.TryGetByte(out byte method) || !r.TryGetUShort(out ushort ms) || !r.EndOfData) return false;
                if (method < (byte)PathMethod.Direct || method > (byte)PathMethod.Relay) return false;
                request = new Request(t, default, null, null, pairing, (PathMethod)method, ms);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>What the coordinator said, as a player reads it.</summary>
    public interface IPlayerHandler
    {
        void OnRoomMade(string code, int secondsLeft);
        void OnQueued(int queueLength);
        void OnStatus(CoordinatorStatus status);
        void OnIntroduction(Introduction introduction);
        void OnRefused(CoordinatorMessage about, Refusal why);
    }

    /// <summary>Reads one message the coordinator may send and hands it on; false when it is not one.</summary>
    public static bool ReadFromCoordinator(NetDataReader r, IPlayerHandler to)
    {
        if (r.AvailableBytes > MaxMessage || !r.TryGetByte(out byte type)) return false;
        switch ((CoordinatorMessage)type)
        {
            case CoordinatorMessage.RoomMade:
            {
                if (!TryGetCode(r, out var code) || !r.TryGetUShort(out ushort left) || !r.EndOfData) return false;
                to.OnRoomMade(code, left);
                return true;
            }
            case CoordinatorMessage.Queued:
            {
                if (!r.TryGetUShort(out ushort length) || !r.EndOfData) return false;
                to.OnQueued(length);
                return true;
            }
            case CoordinatorMessage.Status:
            {
                if (!r.TryGetUShort(out ushort q) || !r.TryGetUShort(out ushort waited) || !r.TryGetUShort(out ushort left) || !r.EndOfData) return false;
                to.OnStatus(new CoordinatorStatus(q, waited, left));
                return true;
            }
            case CoordinatorMessage.Introduction:
            {
                if (!r.TryGetULong(out ulong pairing) || !r.TryGetByte(out byte role) || !r.TryGetByte(out byte method) ||
                    !TryGetFixed(r, SessionIdLength, out var id) ||
                    !TryGetEndPoint(r, out var peerPublic) || !TryGetEndPoint(r, out var peerLocal) ||
                    !TryGetBlob(r, 1, MaxSessionKey, out var key) || !TryGetBlob(r, 0, MaxInfo, out var info))
                    return false;
                if (role < (byte)PlayerRole.Host || role > (byte)PlayerRole.Guest) return false;
                if (method < (byte)PathMethod.Direct || method > (byte)PathMethod.Relay) return false;
                IPEndPoint? relay = null;
                byte[]? token = null;
                if ((PathMethod)method == PathMethod.Relay && (!TryGetEndPoint(r, out relay, allowAnyAddress: true) || !TryGetFixed(r, TokenLength, out token)))
                    return false;
                if (!r.EndOfData) return false;
                to.OnIntroduction(new Introduction(pairing, (PlayerRole)role, (PathMethod)method, id, peerPublic, peerLocal, key, info, relay, token));
                return true;
            }
            case CoordinatorMessage.Refused:
            {
                if (!r.TryGetByte(out byte about) || !r.TryGetByte(out byte why) || !r.EndOfData) return false;
                if (why > (byte)Refusal.NoMatch) return false;
                to.OnRefused((CoordinatorMessage)about, (Refusal)why);
                return true;
            }
            default:
                return false;
        }
    }

    // ---------------------------------------------------------------- fields

    static void PutOffer(NetDataWriter w, in PlayerOffer o)
    {
        w.Put(o.GamePort);
        PutEndPoint(w, o.Local);
        PutBlob(w, o.SessionKey);
        PutBlob(w, o.Info);
    }

    /// <summary>The seat secret closes a request when the offer has one; a request without it stays as it was.</summary>
    static void PutSeat(NetDataWriter w, in PlayerOffer o)
    {
        if (o.Seat is { Length: SeatLength } seat) w.Put(seat, 0, SeatLength);
    }

    static bool TryGetSeat(NetDataReader r, ref PlayerOffer offer)
    {
        if (r.EndOfData) return true;
        if (r.AvailableBytes != SeatLength || !TryGetFixed(r, SeatLength, out var seat)) return false;
        offer = offer with { Seat = seat };
        return true;
    }

    static bool TryGetOffer(NetDataReader r, out PlayerOffer offer)
    {
        offer = default;
        if (!r.TryGetUShort(out ushort port) || port == 0 || !TryGetEndPoint(r, out var local) ||
            !TryGetBlob(r, 1, MaxSessionKey, out var key) || !TryGetBlob(r, 0, MaxInfo, out var info))
            return false;
        offer = new PlayerOffer(port, local, key, info);
        return true;
    }

    /// <summary>An address family byte (4 or 6), the address, the port.</summary>
    public static void PutEndPoint(NetDataWriter w, IPEndPoint e)
    {
        var address = e.Address.IsIPv4MappedToIPv6 ? e.Address.MapToIPv4() : e.Address;
        bool v4 = address.AddressFamily == AddressFamily.InterNetwork;
        w.Put((byte)(v4 ? 4 : 6));
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out int written);
        for (int i = 0; i < written; i++) w.Put(bytes[i]);
        w.Put((ushort)e.Port);
    }

    /// <summary>An endpoint as <see cref="PutEndPoint"/> writes it: a port other than 0, and an address other than "any" unless allowed.</summary>
    public static bool TryGetEndPoint(NetDataReader r, out IPEndPoint endPoint, bool allowAnyAddress = false)
    {
        endPoint = null!;
        if (!r.TryGetByte(out byte family) || (family != 4 && family != 6)) return false;
        int length = family == 4 ? 4 : 16;
        if (!TryGetFixed(r, length, out var bytes) || !r.TryGetUShort(out ushort port) || port == 0) return false;
        var address = new IPAddress(bytes);
        if (!allowAnyAddress && (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))) return false;
        endPoint = new IPEndPoint(address, port);
        return true;
    }

    static void PutBlob(NetDataWriter w, byte[] b)
    {
        w.Put((byte)b.Length);
        w.Put(b);
    }

    static bool TryGetBlob(NetDataReader r, int min, int max, out byte[] blob)
    {
        blob = Array.Empty<byte>();
        return r.TryGetByte(out byte length) && length >= min && length <= max && TryGetFixed(r, length, out blob);
    }

    static bool TryGetFixed(NetDataReader r, int length, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (r.AvailableBytes < length) return false;
        bytes = new byte[length];
        r.GetBytes(bytes, length);
        return true;
    }

    static bool TryGetCode(NetDataReader r, out string code)
    {
        code = "";
        if (r.AvailableBytes < InviteCode.Length) return false;
        var text = Encoding.ASCII.GetString(r.RawData, r.Position, InviteCode.Length);
        r.SkipBytes(InviteCode.Length);
        if (!InviteCode.IsCanonical(text)) return false;
        code = text;
        return true;
    }
}
