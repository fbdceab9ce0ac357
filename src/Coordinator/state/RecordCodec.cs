using System.Buffers;
using System.Buffers.Binary;
using System.IO;
using System.Net;
using TableFootball.Rendezvous;

namespace TableFootball.Coordinator.State;

/// <summary>The shared store's records as bytes: a version byte, then the fields in order.</summary>
static class RecordCodec
{
    const byte Version = 2;

    /// <summary>How a player's connection is named inside the store: "instance/connection".</summary>
    public static string Name(ClientRef c) => $"{c.Instance}/{c.Connection}";

    /// <summary>What a room's record adds to its host's half (see <see cref="HostHalf"/>): its code and when it was made.</summary>
    public static byte[] RoomRest(Room r) => Write(w =>
    {
        w.Write(r.Code);
        w.Write(r.Created.ToUnixTimeMilliseconds());
    });

    /// <summary>A room from its host's half of a pairing and the rest of its record.</summary>
    public static Room Room(byte[] hostHalf, byte[] rest)
    {
        var (host, sessionId) = Read(hostHalf, r => (Card(r), Blob(r)));
        return Read(rest, r => new Room(r.ReadString(), host, sessionId, DateTimeOffset.FromUnixTimeMilliseconds(r.ReadInt64())));
    }

    public static byte[] Entry(QueueEntry e) => Write(w =>
    {
        Card(w, e.Player);
        Blob(w, e.SessionId);
        w.Write(e.Since.ToUnixTimeMilliseconds());
    });

    public static QueueEntry Entry(byte[] data) => Read(data, r =>
        new QueueEntry(Card(r), Blob(r), DateTimeOffset.FromUnixTimeMilliseconds(r.ReadInt64())));

    /// <summary>
    /// A pairing without its relay (the store keeps that beside it). It is its host's half (see
    /// <see cref="HostHalf"/>) followed by its guest's half, so that a shared store can make it
    /// from a room and a guest in one step.
    /// </summary>
    public static byte[] Pairing(Pairing p) => [.. HostHalf(p.Host, p.SessionId, p.Method), .. GuestHalf(p.Guest, p.Id)];

    /// <summary>The version, the host, the session id and the path of a pairing a room's host would be in.</summary>
    public static byte[] HostHalf(PlayerCard host, byte[] sessionId, PathMethod method) => Write(w =>
    {
        Card(w, host);
        Blob(w, sessionId);
        w.Write((byte)method);
    });

    /// <summary>The guest and the pairing's id, without a version byte: what follows <see cref="HostHalf"/>.</summary>
    public static byte[] GuestHalf(PlayerCard guest, ulong id)
    {
        using var m = new MemoryStream(128);
        using (var w = new BinaryWriter(m))
        {
            Card(w, guest);
            w.Write(id);
        }
        return m.ToArray();
    }

    public static Pairing Pairing(byte[] data, RelayGrant? relay) => Read(data, r =>
    {
        var host = Card(r);
        var sessionId = Blob(r);
        var method = (PathMethod)r.ReadByte();
        var guest = Card(r);
        var p = new Pairing(r.ReadUInt64(), host, guest, sessionId, method, null);
        return relay == null ? p : p with { Method = PathMethod.Relay, Relay = relay };
    });

    public static byte[] Grant(RelayGrant g) => Write(w =>
    {
        w.Write(g.Instance);
        EndPoint(w, g.EndPoint);
        Blob(w, g.HostToken);
        Blob(w, g.GuestToken);
    });

    public static RelayGrant Grant(byte[] data) => Read(data, r => new RelayGrant(r.ReadString(), EndPoint(r), Blob(r), Blob(r)));

    /// <summary>
    /// Hand-offs to one instance as one message: the version, then each one's connection and
    /// message. One hand-off alone is the same as a batch of one.
    /// </summary>
    public static byte[] HandOff(HandOff h)
    {
        var batch = new ArrayBufferWriter<byte>(1 + HandOffSize(h));
        StartHandOffs(batch);
        AddHandOff(batch, h);
        return batch.WrittenSpan.ToArray();
    }

    /// <summary>Starts a batch of hand-offs that <see cref="AddHandOff"/> adds to.</summary>
    public static void StartHandOffs(ArrayBufferWriter<byte> batch)
    {
        batch.GetSpan(1)[0] = Version;
        batch.Advance(1);
    }

    public static void AddHandOff(ArrayBufferWriter<byte> batch, HandOff h)
    {
        var span = batch.GetSpan(HandOffSize(h));
        BinaryPrimitives.WriteInt64LittleEndian(span, h.To.Connection);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], checked((ushort)h.Message.Length));
        h.Message.CopyTo(span[10..]);
        batch.Advance(HandOffSize(h));
    }

    static int HandOffSize(HandOff h) => 8 + 2 + h.Message.Length;

    /// <summary>The hand-offs of one message to <paramref name="instance"/>, in the order they were added.</summary>
    public static List<HandOff> HandOffs(string instance, byte[] data)
    {
        if (data.Length == 0 || data[0] != Version) throw new InvalidDataException("a stored record of another version");
        var found = new List<HandOff>(1);
        var rest = data.AsSpan(1);
        while (rest.Length > 0)
        {
            if (rest.Length < 10) throw new EndOfStreamException("a hand-off cut short");
            long connection = BinaryPrimitives.ReadInt64LittleEndian(rest);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(rest[8..]);
            if (rest.Length < 10 + length) throw new EndOfStreamException("a hand-off cut short");
            found.Add(new HandOff(new ClientRef(instance, connection), rest.Slice(10, length).ToArray()));
            rest = rest[(10 + length)..];
        }
        return found;
    }

    static void Card(BinaryWriter w, PlayerCard c)
    {
        w.Write(c.Client.Instance);
        w.Write(c.Client.Connection);
        EndPoint(w, c.Public);
        EndPoint(w, c.Local);
        w.Write(c.GamePort);
        w.Write(c.Reachable);
        Blob(w, c.SessionKey);
        Blob(w, c.Info);
        Blob(w, c.Source.GetAddressBytes());
        Blob(w, c.Claim ?? []);
    }

    static PlayerCard Card(BinaryReader r) => new(new ClientRef(r.ReadString(), r.ReadInt64()), EndPoint(r), EndPoint(r),
        r.ReadUInt16(), r.ReadBoolean(), Blob(r), Blob(r), new IPAddress(Blob(r)), Blob(r) is { Length: > 0 } claim ? claim : null);

    static void EndPoint(BinaryWriter w, IPEndPoint e)
    {
        Blob(w, e.Address.GetAddressBytes());
        w.Write((ushort)e.Port);
    }

    static IPEndPoint EndPoint(BinaryReader r) => new(new IPAddress(Blob(r)), r.ReadUInt16());

    static void Blob(BinaryWriter w, byte[] b)
    {
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    static byte[] Blob(BinaryReader r) => r.ReadBytes(r.ReadUInt16());

    static byte[] Write(Action<BinaryWriter> fields)
    {
        using var m = new MemoryStream(128);
        using (var w = new BinaryWriter(m))
        {
            w.Write(Version);
            fields(w);
        }
        return m.ToArray();
    }

    static T Read<T>(byte[] data, Func<BinaryReader, T> fields)
    {
        using var r = new BinaryReader(new MemoryStream(data, false));
        if (r.ReadByte() != Version) throw new InvalidDataException("a stored record of another version");
        return fields(r);
    }
}
