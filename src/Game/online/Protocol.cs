using System.Text;
using LiteNetLib.Utils;

namespace TableFootball.Online;

/// <summary>
/// The messages of an online match. Each is a type byte followed by fixed fields; a reader
/// accepts a message only when its type is one that may come from the sender's side, its length
/// is exactly that of its fields, and every field lies in its range. Anything else is refused
/// (the caller drops and counts it); nothing here throws on what arrives.
/// </summary>
public static class Protocol
{
    /// <summary>Raised whenever a message changes shape; peers of other versions are refused.</summary>
    public const ushort Version = 2;
    public const string GameName = "TableFootball";

    /// <summary>The connection key: the game's name and the protocol version.</summary>
    public static string Key(ushort version) => GameName + "/" + version;

    /// <summary>Longest text field (names), in UTF-8 bytes.</summary>
    public const int MaxText = 32;
    /// <summary>Longest message either side accepts; nothing legitimate comes near it.</summary>
    public const int MaxMessage = 96;

    public const int Teams = 21;
    public const int Formations = 5;
    public const int MatchLengths = 3;
    public const int UnitsPerSide = 5;
    /// <summary>Bodies in a snapshot: the first side's five units, the second side's five, the ball.</summary>
    public const int Bodies = 2 * UnitsPerSide + 1;
    /// <summary>Positions travel as whole thousandths of a world unit.</summary>
    public const float PositionScale = 1000f;
    /// <summary>No position of the table lies further out than this (the pitch ends near ±19).</summary>
    public const float MaxCoordinate = 32f;
    /// <summary>A drag longer than this is nobody's flick (the shot counts at most 3).</summary>
    public const float MaxDrag = 50f;

    // ---------------------------------------------------------------- writing

    public static void Flick(NetDataWriter w, ushort turn, int unit, Vec2 towardsPointer, float drag)
    {
        w.Reset();
        w.Put((byte)MessageType.Flick);
        w.Put(turn);
        w.Put((byte)unit);
        w.Put(towardsPointer.X);
        w.Put(towardsPointer.Y);
        w.Put(drag);
    }

    public static void Formation(NetDataWriter w, int formation) => OneByte(w, MessageType.Formation, formation);

    public static void PauseRequest(NetDataWriter w, bool paused) => OneByte(w, MessageType.PauseRequest, paused ? 1 : 0);

    public static void Heartbeat(NetDataWriter w)
    {
        w.Reset();
        w.Put((byte)MessageType.Heartbeat);
    }

    public static void Welcome(NetDataWriter w, in MatchSetup s)
    {
        w.Reset();
        w.Put((byte)MessageType.Welcome);
        w.Put((byte)s.HostTeam);
        w.Put((byte)s.HostFormation);
        w.Put((byte)s.GuestTeam);
        w.Put((byte)s.GuestFormation);
        w.Put((byte)s.MatchLength);
        w.Put(s.Resumed);
        PutText(w, s.HostName);
    }

    public static void Snapshot(NetDataWriter w, SnapshotFrame f)
    {
        w.Reset();
        w.Put((byte)MessageType.Snapshot);
        w.Put(f.Sequence);
        w.Put(f.Time);
        for (int i = 0; i < Bodies; i++)
        {
            w.Put(Quantise(f.Positions[i].X));
            w.Put(Quantise(f.Positions[i].Y));
        }
        w.Put(f.FirstBar);
        w.Put(f.SecondBar);
    }

    public static void State(NetDataWriter w, in MatchState s)
    {
        w.Reset();
        w.Put((byte)MessageType.State);
        w.Put(s.Turn);
        w.Put((byte)s.Flags);
        w.Put((byte)s.FirstGoals);
        w.Put((byte)s.SecondGoals);
        w.Put((byte)s.Minutes);
        w.Put((byte)s.Seconds);
    }

    public static void Goal(NetDataWriter w, int side) => OneByte(w, MessageType.Goal, side);

    /// <summary>The guest's flick aimed in <paramref name="turn"/> broke the rules and was not played.</summary>
    public static void FlickRefused(NetDataWriter w, ushort turn)
    {
        w.Reset();
        w.Put((byte)MessageType.FlickRefused);
        w.Put(turn);
    }

    public static void Sound(NetDataWriter w, int clip, float volume)
    {
        w.Reset();
        w.Put((byte)MessageType.Sound);
        w.Put((byte)clip);
        w.Put((byte)Math.Clamp((int)MathF.Round(volume * 255f), 0, 255));
    }

    public static void Finished(NetDataWriter w, int result, int firstGoals, int secondGoals)
    {
        w.Reset();
        w.Put((byte)MessageType.Finished);
        w.Put((byte)result);
        w.Put((byte)firstGoals);
        w.Put((byte)secondGoals);
    }

    public static void PauseState(NetDataWriter w, bool paused, int by)
    {
        w.Reset();
        w.Put((byte)MessageType.PauseState);
        w.Put(paused);
        w.Put((byte)by);
    }

    /// <summary>
    /// What a guest puts in its connection request, in clear: the game and version, its public
    /// key and a fresh nonce for the key exchange, and the session it takes its seat in again
    /// (none for a new guest). Its choices follow sealed, in <see cref="Join"/>.
    /// </summary>
    public static void JoinRequest(NetDataWriter w, ushort version, byte[] publicKey, byte[] nonce, byte[]? rejoinSession)
    {
        w.Reset();
        PutText(w, Key(version));
        w.Put(publicKey);
        w.Put(nonce);
        w.Put(rejoinSession != null);
        if (rejoinSession != null) w.Put(rejoinSession);
    }

    /// <summary>The host's half of the key exchange, in clear: its session, its public key and a fresh nonce.</summary>
    public static void Hello(NetDataWriter w, byte[] sessionId, byte[] publicKey, byte[] nonce)
    {
        w.Reset();
        w.Put((byte)MessageType.Hello);
        w.Put(sessionId);
        w.Put(publicKey);
        w.Put(nonce);
    }

    /// <summary>A new guest's choices, its first sealed message.</summary>
    public static void Join(NetDataWriter w, in GuestInfo g)
    {
        w.Reset();
        w.Put((byte)MessageType.Join);
        w.Put((byte)g.Team);
        w.Put((byte)g.Formation);
        PutText(w, g.Name);
    }

    /// <summary>A guest taking its seat again shows it holds the match's rejoin secret.</summary>
    public static void Rejoin(NetDataWriter w, byte[] proof)
    {
        w.Reset();
        w.Put((byte)MessageType.Rejoin);
        w.Put(proof);
    }

    /// <summary>The host has seated the guest.</summary>
    public static void Seated(NetDataWriter w)
    {
        w.Reset();
        w.Put((byte)MessageType.Seated);
    }

    /// <summary>The invite code the host waits under for this guest, should the guest's game die.</summary>
    public static void RejoinCode(NetDataWriter w, string code)
    {
        w.Reset();
        w.Put((byte)MessageType.RejoinCode);
        foreach (char c in code) w.Put((byte)c);
    }

    /// <summary>
    /// The data of a refused connection: why, and the host's protocol version, so that the guest
    /// can say which versions differ. Guests of every version read this layout: it stays as it is.
    /// </summary>
    public static void Refusal(NetDataWriter w, RefusalReason reason, ushort hostVersion)
    {
        w.Reset();
        w.Put((byte)reason);
        w.Put(hostVersion);
    }

    /// <summary>The data of a connection closed on purpose.</summary>
    public static void Closing(NetDataWriter w, CloseReason reason)
    {
        w.Reset();
        w.Put((byte)reason);
    }

    /// <summary>A guest's question to the hosts around; the nonce comes back in each answer.</summary>
    public static void DiscoveryRequest(NetDataWriter w, ulong nonce)
    {
        w.Reset();
        w.Put((byte)MessageType.DiscoveryRequest);
        w.Put(Version);
        w.Put(nonce);
    }

    public static void DiscoveryAnswer(NetDataWriter w, in HostAnnouncement a, ulong nonce)
    {
        w.Reset();
        w.Put((byte)MessageType.DiscoveryAnswer);
        w.Put(a.Version);
        w.Put((ushort)a.Port);
        w.Put((byte)a.Team);
        w.Put((byte)a.MatchLength);
        w.Put(a.Full);
        PutText(w, a.Name);
        w.Put(nonce);
    }

    // ---------------------------------------------------------------- reading

    /// <summary>
    /// Reads one message a guest may send to its host and hands it to <paramref name="to"/>.
    /// False, with nothing handed on, when it is not such a message.
    /// </summary>
    public static bool ReadFromGuest(NetDataReader r, IGuestMessages to)
    {
        if (r.AvailableBytes > MaxMessage || !r.TryGetByte(out byte type)) return false;
        switch ((MessageType)type)
        {
            case MessageType.Flick:
            {
                if (!r.TryGetUShort(out ushort turn) || !r.TryGetByte(out byte unit) ||
                    !r.TryGetFloat(out float x) || !r.TryGetFloat(out float y) || !r.TryGetFloat(out float drag) || !r.EndOfData)
                    return false;
                if (unit < 1 || unit > UnitsPerSide || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(drag)) return false;
                float length = MathF.Sqrt(x * x + y * y);
                // a direction: of about unit length (what a float carries across), a drag: of a sane length
                if (length < 0.5f || length > 1.5f || drag < 0f || drag > MaxDrag) return false;
                to.OnFlick(new FlickMessage(turn, unit, new Vec2(x / length, y / length), drag));
                return true;
            }
            case MessageType.Formation:
            {
                if (!ReadLastByte(r, out byte f) || f >= Formations) return false;
                to.OnFormation(f);
                return true;
            }
            case MessageType.PauseRequest:
            {
                if (!ReadLastByte(r, out byte p) || p > 1) return false;
                to.OnPauseRequest(p == 1);
                return true;
            }
            case MessageType.Heartbeat:
                return r.EndOfData;
            default:
                return false;
        }
    }

    /// <summary>
    /// Reads one message a host may send to its guest. A snapshot is read into
    /// <paramref name="snapshot"/>, which is handed on only when the whole message was good.
    /// </summary>
    public static bool ReadFromHost(NetDataReader r, IHostMessages to, SnapshotFrame snapshot)
    {
        if (r.AvailableBytes > MaxMessage || !r.TryGetByte(out byte type)) return false;
        switch ((MessageType)type)
        {
            case MessageType.Welcome:
            {
                if (!r.TryGetByte(out byte hostTeam) || !r.TryGetByte(out byte hostFormation) ||
                    !r.TryGetByte(out byte guestTeam) || !r.TryGetByte(out byte guestFormation) ||
                    !r.TryGetByte(out byte length) || !r.TryGetBool(out bool resumed) ||
                    !TryGetText(r, out string name) || !r.EndOfData)
                    return false;
                if (hostTeam >= Teams || guestTeam >= Teams || hostFormation >= Formations || guestFormation >= Formations || length >= MatchLengths)
                    return false;
                to.OnWelcome(new MatchSetup(hostTeam, hostFormation, guestTeam, guestFormation, length, resumed, name));
                return true;
            }
            case MessageType.Snapshot:
            {
                if (!r.TryGetUShort(out ushort sequence) || !r.TryGetFloat(out float time)) return false;
                if (!float.IsFinite(time) || time < 0f || time > 1e6f) return false;
                var into = snapshot.Positions;
                for (int i = 0; i < Bodies; i++)
                {
                    if (!r.TryGetShort(out short x) || !r.TryGetShort(out short y)) return false;
                    into[i] = new Vec2(x / PositionScale, y / PositionScale);
                }
                if (!r.TryGetByte(out byte first) || !r.TryGetByte(out byte second) || !r.EndOfData) return false;
                snapshot.Sequence = sequence;
                snapshot.Time = time;
                snapshot.FirstBar = first;
                snapshot.SecondBar = second;
                to.OnSnapshot(snapshot);
                return true;
            }
            case MessageType.State:
            {
                if (!r.TryGetUShort(out ushort turn) || !r.TryGetByte(out byte flags) ||
                    !r.TryGetByte(out byte firstGoals) || !r.TryGetByte(out byte secondGoals) ||
                    !r.TryGetByte(out byte minutes) || !r.TryGetByte(out byte seconds) || !r.EndOfData)
                    return false;
                var f = (MatchStatus)flags;
                if (flags > (byte)MatchStatus.All || (f.HasFlag(MatchStatus.FirstSideTurn) && f.HasFlag(MatchStatus.SecondSideTurn))) return false;
                if (firstGoals > 99 || secondGoals > 99 || minutes > 99 || seconds > 59) return false;
                to.OnState(new MatchState(turn, f, firstGoals, secondGoals, minutes, seconds));
                return true;
            }
            case MessageType.Goal:
            {
                if (!ReadLastByte(r, out byte side) || side < 1 || side > 2) return false;
                to.OnGoal(side);
                return true;
            }
            case MessageType.Sound:
            {
                if (!r.TryGetByte(out byte clip) || !r.TryGetByte(out byte volume) || !r.EndOfData) return false;
                if (clip >= MatchSounds.Count) return false;
                to.OnSound(clip, volume / 255f);
                return true;
            }
            case MessageType.Finished:
            {
                if (!r.TryGetByte(out byte result) || !r.TryGetByte(out byte first) || !r.TryGetByte(out byte second) || !r.EndOfData)
                    return false;
                if (result > 4 || first > 99 || second > 99) return false;
                to.OnFinished(result, first, second);
                return true;
            }
            case MessageType.FlickRefused:
            {
                if (!r.TryGetUShort(out ushort turn) || !r.EndOfData) return false;
                to.OnFlickRefused(turn);
                return true;
            }
            case MessageType.PauseState:
            {
                if (!r.TryGetByte(out byte paused) || !r.TryGetByte(out byte by) || !r.EndOfData) return false;
                if (paused > 1 || by > 2) return false;
                to.OnPauseState(paused == 1, by);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>The guest's connection request; the key's version comes back even when the rest is not read.</summary>
    public static JoinCheck ReadJoinRequest(NetDataReader r, out ushort version, out JoinAsk ask)
    {
        version = 0;
        ask = default;
        if (r.AvailableBytes > MaxJoinRequest || !TryGetText(r, out string key)) return JoinCheck.Malformed;
        string prefix = GameName + "/";
        if (!key.StartsWith(prefix, StringComparison.Ordinal) || !ushort.TryParse(key.AsSpan(prefix.Length), out version))
            return JoinCheck.OtherGame;
        if (version != Version) return JoinCheck.OtherVersion;
        var publicKey = new byte[SessionKey.PublicSize];
        var nonce = new byte[SessionCipher.NonceSize];
        if (!TryGetBytes(r, publicKey) || !TryGetBytes(r, nonce) || !r.TryGetBool(out bool rejoin)) return JoinCheck.Malformed;
        byte[]? session = null;
        if (rejoin && !TryGetBytes(r, session = new byte[SessionCipher.IdSize])) return JoinCheck.Malformed;
        if (!r.EndOfData) return JoinCheck.Malformed;
        ask = new JoinAsk(publicKey, nonce, session);
        return JoinCheck.Good;
    }

    /// <summary>The longest connection request: the key text, a public key, a nonce, a flag and a session id.</summary>
    public const int MaxJoinRequest = 1 + MaxText + SessionKey.PublicSize + SessionCipher.NonceSize + 1 + SessionCipher.IdSize;

    public static bool ReadHello(NetDataReader r, out byte[] sessionId, out byte[] publicKey, out byte[] nonce)
    {
        sessionId = new byte[SessionCipher.IdSize];
        publicKey = new byte[SessionKey.PublicSize];
        nonce = new byte[SessionCipher.NonceSize];
        return r.AvailableBytes == 1 + sessionId.Length + publicKey.Length + nonce.Length &&
            r.TryGetByte(out byte type) && type == (byte)MessageType.Hello &&
            TryGetBytes(r, sessionId) && TryGetBytes(r, publicKey) && TryGetBytes(r, nonce);
    }

    /// <summary>A new guest's choices (false when they do not read).</summary>
    public static bool ReadJoin(NetDataReader r, out GuestInfo guest)
    {
        guest = default;
        if (!r.TryGetByte(out byte team) || !r.TryGetByte(out byte formation) || !TryGetText(r, out string name) || !r.EndOfData) return false;
        if (team >= Teams || formation >= Formations) return false;
        guest = new GuestInfo(team, formation, name);
        return true;
    }

    /// <summary>A rejoin code (false, and nothing read, when the message is something else or does not read).</summary>
    public static bool ReadRejoinCode(NetDataReader r, out string code)
    {
        code = "";
        int n = Rendezvous.InviteCode.Length;
        if (r.AvailableBytes != 1 + n || r.RawData[r.Position] != (byte)MessageType.RejoinCode) return false;
        Span<char> chars = stackalloc char[n];
        for (int i = 0; i < n; i++) chars[i] = (char)r.RawData[r.Position + 1 + i];
        if (!Rendezvous.InviteCode.IsCanonical(chars)) return false;
        r.SkipBytes(1 + n);
        code = new string(chars);
        return true;
    }

    /// <summary>A rejoin's proof (false when it does not read).</summary>
    public static bool ReadRejoin(NetDataReader r, out byte[] proof)
    {
        proof = new byte[SessionCipher.ProofSize];
        return r.AvailableBytes == proof.Length && TryGetBytes(r, proof);
    }

    public static bool ReadRefusal(NetDataReader r, out RefusalReason reason, out ushort hostVersion)
    {
        reason = RefusalReason.Unknown;
        hostVersion = 0;
        if (r.AvailableBytes != 3 || !r.TryGetByte(out byte code) || !r.TryGetUShort(out hostVersion)) return false;
        if (code == 0 || code > (byte)RefusalReason.Unproven) return false;
        reason = (RefusalReason)code;
        return true;
    }

    public static CloseReason ReadClosing(NetDataReader r)
    {
        if (r.AvailableBytes != 1 || !r.TryGetByte(out byte code) || code == 0 || code > (byte)CloseReason.Flood) return CloseReason.Unknown;
        return (CloseReason)code;
    }

    public static bool IsDiscoveryRequest(NetDataReader r, out ushort version, out ulong nonce)
    {
        version = 0;
        nonce = 0;
        return r.AvailableBytes == 11 && r.TryGetByte(out byte type) && type == (byte)MessageType.DiscoveryRequest &&
            r.TryGetUShort(out version) && r.TryGetULong(out nonce);
    }

    public static bool ReadDiscoveryAnswer(NetDataReader r, out HostAnnouncement a, out ulong nonce)
    {
        a = default;
        nonce = 0;
        if (r.AvailableBytes > MaxMessage || !r.TryGetByte(out byte type) || type != (byte)MessageType.DiscoveryAnswer) return false;
        if (!r.TryGetUShort(out ushort version) || !r.TryGetUShort(out ushort port) || !r.TryGetByte(out byte team) ||
            !r.TryGetByte(out byte length) || !r.TryGetBool(out bool full) || !TryGetText(r, out string name) ||
            !r.TryGetULong(out nonce) || !r.EndOfData)
            return false;
        if (team >= Teams || length >= MatchLengths || port == 0) return false;
        a = new HostAnnouncement(name, team, length, port, version, full);
        return true;
    }

    // ---------------------------------------------------------------- fields

    static void OneByte(NetDataWriter w, MessageType type, int value)
    {
        w.Reset();
        w.Put((byte)type);
        w.Put((byte)value);
    }

    static bool TryGetBytes(NetDataReader r, byte[] into)
    {
        if (r.AvailableBytes < into.Length) return false;
        r.GetBytes(into, into.Length);
        return true;
    }

    static bool ReadLastByte(NetDataReader r, out byte value) => r.TryGetByte(out value) & r.EndOfData;

    static short Quantise(float v) => (short)Math.Clamp(MathF.Round(v * PositionScale), -MaxCoordinate * PositionScale, MaxCoordinate * PositionScale);

    /// <summary>Text as a length byte and that many bytes of UTF-8, cut to whole characters within the limit.</summary>
    public static void PutText(NetDataWriter w, string text, int max = MaxText)
    {
        Span<byte> bytes = stackalloc byte[max];
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (n + rune.Utf8SequenceLength > max) break;
            n += rune.EncodeToUtf8(bytes[n..]);
        }
        w.Put((byte)n);
        w.Put(bytes[..n].ToArray());
    }

    static bool TryGetText(NetDataReader r, out string text, int max = MaxText)
    {
        text = "";
        if (!r.TryGetByte(out byte n) || n > max || r.AvailableBytes < n) return false;
        var raw = new ReadOnlySpan<byte>(r.RawData, r.Position, n);
        // text for people: no control characters, and bad bytes read as replacement marks
        var s = Encoding.UTF8.GetString(raw);
        var clean = new StringBuilder(s.Length);
        foreach (char c in s) clean.Append(char.IsControl(c) ? ' ' : c);
        text = clean.ToString();
        r.SkipBytes(n);
        return true;
    }
}
