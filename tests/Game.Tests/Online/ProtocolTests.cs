/*
 * Checks the messages between host and guest as bytes, without a network: what Protocol writes
 * must read back the same, and what a side may not send must be refused before the listener hears
 * of it. A message goes from a NetDataWriter through Reader into ReadFromGuest or ReadFromHost,
 * and Heard turns each callback into a line of text that the tests compare. BadFromGuest and
 * BadFromHost supply the refused bytes, made by spoiling good messages or written by hand. Join
 * requests have a reader of their own, ReadJoinRequest, and their own test.
 */
using LiteNetLib.Utils;
using TableFootball.Online;

namespace TableFootball.Tests.Online;

public class ProtocolTests
{
    /// <summary>
    /// Listens for both directions, so one log holds the messages of guest and host in the order
    /// they were read.
    /// </summary>
    sealed class Heard : IGuestMessages, IHostMessages
    {
        public readonly List<string> Log = new();
        public void OnFlick(in FlickMessage f) => Log.Add($"flick {f.Turn} {f.Unit} {f.TowardsPointer.X:0.###},{f.TowardsPointer.Y:0.###} {f.Drag:0.###}");
        public void OnFormation(int formation) => Log.Add($"formation {formation}");
        public void OnPauseRequest(bool paused) => Log.Add($"pause {paused}");
        public void OnWelcome(in MatchSetup s) => Log.Add($"welcome {s}");
        public void OnSnapshot(SnapshotFrame f) => Log.Add($"snapshot {f.Sequence} {f.Time} {f.Positions[0].X},{f.Positions[10].Y} {f.FirstBar} {f.SecondBar}");
        public void OnState(in MatchState s) => Log.Add($"state {s}");
        public void OnGoal(int side) => Log.Add($"goal {side}");
        /// <summary>
        /// The volume takes a single byte in the message, so 0.5 may come back as about 0.502; two
        /// decimals hide the difference.
        /// </summary>
        public void OnSound(int clip, float volume) => Log.Add($"sound {clip} {volume:0.##}");
        public void OnFinished(int result, int a, int b) => Log.Add($"finished {result} {a} {b}");
        public void OnPauseState(bool paused, int by) => Log.Add($"paused {paused} {by}");
    }

    /// <summary>
    /// CopyData takes just the bytes written so far into a new array, so the writer can be used for
    /// the next message without disturbing this reader.
    /// </summary>
    static NetDataReader Reader(NetDataWriter w) => new(w.CopyData());
    static NetDataReader Reader(params byte[] bytes) => new(bytes);

    [Fact]
    public void Every_message_reads_back_as_written()
    {
        var w = new NetDataWriter();
        var heard = new Heard();
        // 65535 and 255 are the largest values of a ushort and a byte, so a narrower or signed
        // field would show.
        var frame = new SnapshotFrame { Sequence = 65535, Time = 12.5f, FirstBar = 255, SecondBar = 3 };
        frame.Positions[0] = new Vec2(-16.4f, 0.25f);
        frame.Positions[10] = new Vec2(0f, -7.123f);

        // The direction has length 1 (0.36 + 0.64), as the reader demands. The writer is not reset
        // between messages: each Protocol message starts it afresh, or the next read would find
        // the old bytes in front.
        Protocol.Flick(w, 7, 5, new Vec2(0.6f, -0.8f), 2.75f);
        Assert.True(Protocol.ReadFromGuest(Reader(w), heard));
        Protocol.Formation(w, 4);
        Assert.True(Protocol.ReadFromGuest(Reader(w), heard));
        Protocol.PauseRequest(w, true);
        Assert.True(Protocol.ReadFromGuest(Reader(w), heard));

        // ReadFromHost fills this frame from a snapshot message; one frame is enough for all the
        // calls.
        var snapshot = new SnapshotFrame();
        Protocol.Welcome(w, new MatchSetup(20, 4, 0, 2, 1, true, "Ana's laptop"));
        Assert.True(Protocol.ReadFromHost(Reader(w), heard, snapshot));
        Protocol.Snapshot(w, frame);
        Assert.True(Protocol.ReadFromHost(Reader(w), heard, snapshot));
        // Turn 300 does not fit in one byte, which would bring it back as 44, and 59 is the last
        // second allowed.
        Protocol.State(w, new MatchState(300, MatchStatus.SecondSideTurn | MatchStatus.CanShoot, 10, 11, 2, 59));
        Assert.True(Protocol.ReadFromHost(Reader(w), heard, snapshot));
        Protocol.Goal(w, 2);
        Assert.True(Protocol.ReadFromHost(Reader(w), heard, snapshot));
        Protocol.Sound(w, MatchSounds.IndexOf("kick"), 0.5f);
        Assert.True(Protocol.ReadFromHost(Reader(w), heard, snapshot));
        Protocol.Finished(w, 3, 1, 2);
        Assert.True(Protocol.ReadFromHost(Reader(w), heard, snapshot));
        Protocol.PauseState(w, true, 2);
        Assert.True(Protocol.ReadFromHost(Reader(w), heard, snapshot));

        Assert.Equal(new[]
        {
            "flick 7 5 0.6,-0.8 2.75", "formation 4", "pause True",
            "welcome MatchSetup { HostTeam = 20, HostFormation = 4, GuestTeam = 0, GuestFormation = 2, MatchLength = 1, Resumed = True, HostName = Ana's laptop }",
            "snapshot 65535 12.5 -16.4,-7.123 255 3",
            "state MatchState { Turn = 300, Flags = SecondSideTurn, CanShoot, FirstGoals = 10, SecondGoals = 11, Minutes = 2, Seconds = 59 }",
            "goal 2", "sound 2 0.5", "finished 3 1 2", "paused True 2",
        }, heard.Log);
    }

    /// <summary>
    /// Each row is a reason, shown when the assertion fails, and the bytes to refuse.
    /// </summary>
    public static IEnumerable<object[]> BadFromGuest()
    {
        var w = new NetDataWriter();
        byte[] Flick(ushort turn, int unit, float x, float y, float drag)
        {
            Protocol.Flick(w, turn, unit, new Vec2(x, y), drag);
            return w.CopyData();
        }
        // A valid flick to start from, so that the cut and the lengthened copies are wrong in
        // their length alone.
        var good = Flick(1, 1, 1f, 0f, 2f);
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "unknown type", new byte[] { 99, 1, 2 } };
        yield return new object[] { "a host's message", new byte[] { (byte)MessageType.Goal, 1 } };
        yield return new object[] { "truncated flick", good[..^1] };
        // A message has to be used up exactly: bytes left over refuse it just as missing ones do.
        yield return new object[] { "flick with a byte more", good.Append((byte)0).ToArray() };
        // Units run from 1 to 5, so 0 and 6 are the nearest wrong numbers on either side.
        yield return new object[] { "unit 0", Flick(1, 0, 1f, 0f, 2f) };
        yield return new object[] { "unit 6", Flick(1, 6, 1f, 0f, 2f) };
        yield return new object[] { "no direction", Flick(1, 1, 0f, 0f, 2f) };
        // This direction is 50 long (30, 40, 50), where only a length of about 1 is accepted.
        yield return new object[] { "direction not of unit length", Flick(1, 1, 30f, 40f, 2f) };
        // NaN makes every less-than or greater-than comparison false, so a check that only rejects
        // values outside a range would let it through.
        yield return new object[] { "NaN direction", Flick(1, 1, float.NaN, 0f, 2f) };
        yield return new object[] { "infinite drag", Flick(1, 1, 1f, 0f, float.PositiveInfinity) };
        yield return new object[] { "negative drag", Flick(1, 1, 1f, 0f, -1f) };
        yield return new object[] { "huge drag", Flick(1, 1, 1f, 0f, 1e6f) };
        // One past the highest formation: 4 is accepted in the round trip above.
        yield return new object[] { "formation 5", new byte[] { (byte)MessageType.Formation, 5 } };
        // A yes or no is one byte, and only 0 and 1 are accepted, not just any value other than
        // zero.
        yield return new object[] { "pause 2", new byte[] { (byte)MessageType.PauseRequest, 2 } };
        // Begins with a type that a guest may send, so the type alone is no ground to refuse it.
        yield return new object[] { "oversized", Enumerable.Repeat((byte)MessageType.Flick, Protocol.MaxMessage + 1).ToArray() };
    }

    [Theory]
    [MemberData(nameof(BadFromGuest))]
    public void A_host_refuses_what_a_guest_may_not_send(string why, byte[] bytes)
    {
        var heard = new Heard();
        Assert.False(Protocol.ReadFromGuest(Reader(bytes), heard), why);
        // A refusal must come before any callback: a message half acted on would be worse than one
        // dropped.
        Assert.Empty(heard.Log);
    }

    public static IEnumerable<object[]> BadFromHost()
    {
        var w = new NetDataWriter();
        Protocol.Snapshot(w, new SnapshotFrame());
        var snapshot = w.CopyData();
        Protocol.Welcome(w, new MatchSetup(1, 1, 1, 1, 1, false, "x"));
        var welcome = w.CopyData();
        yield return new object[] { "truncated snapshot", snapshot[..^3] };
        yield return new object[] { "snapshot with a byte more", snapshot.Append((byte)1).ToArray() };
        yield return new object[] { "a guest's message", new byte[] { (byte)MessageType.Formation, 1 } };
        // The bytes are the type, the turn with its low byte first, the flags, both scores,
        // minutes and seconds. Flags 3 sets the bits of both sides at once.
        yield return new object[] { "both sides in turn", new byte[] { (byte)MessageType.State, 1, 0, 3, 0, 0, 1, 0 } };
        yield return new object[] { "unknown flags", new byte[] { (byte)MessageType.State, 1, 0, 64, 0, 0, 1, 0 } };
        yield return new object[] { "60 seconds", new byte[] { (byte)MessageType.State, 1, 0, 1, 0, 0, 1, 60 } };
        yield return new object[] { "goal of side 3", new byte[] { (byte)MessageType.Goal, 3 } };
        // Clips are numbered from 0, so Count itself is the first number without a clip.
        yield return new object[] { "unknown clip", new byte[] { (byte)MessageType.Sound, (byte)MatchSounds.Count, 255 } };
        yield return new object[] { "result 5", new byte[] { (byte)MessageType.Finished, 5, 0, 0 } };
        yield return new object[] { "paused by 3", new byte[] { (byte)MessageType.PauseState, 1, 3 } };
        // Changes one byte of a good welcome. Counted from the type at 0, the host's team is at 1,
        // the match length at 5 and the name's length at 7; a new field in front of these would
        // shift them. Team 20 is accepted above, so 21 is the first refused.
        yield return new object[] { "team 21", welcome.Select((b, i) => i == 1 ? (byte)21 : b).ToArray() };
        yield return new object[] { "match length 3", welcome.Select((b, i) => i == 5 ? (byte)3 : b).ToArray() };
        // The name is the one letter "x", so dropping the last byte leaves a length of 1 with
        // nothing behind it.
        yield return new object[] { "name longer than it says", welcome[..^1] };
        yield return new object[] { "name length past the limit", welcome.Select((b, i) => i == 7 ? (byte)200 : b).ToArray() };
    }

    [Theory]
    [MemberData(nameof(BadFromHost))]
    public void A_guest_refuses_what_a_host_may_not_send(string why, byte[] bytes)
    {
        var heard = new Heard();
        var frame = new SnapshotFrame { Sequence = 9 };
        Assert.False(Protocol.ReadFromHost(Reader(bytes), heard, frame), why);
        Assert.Empty(heard.Log);
    }

    [Fact]
    public void Names_are_cut_to_whole_characters_and_control_characters_are_blanked()
    {
        var w = new NetDataWriter();
        string arabic = new('ع', 40); // two bytes each: 16 fit in 32
        Protocol.Welcome(w, new MatchSetup(0, 0, 0, 0, 0, false, arabic));
        string? name = null;
        var heard = new NameOnly(n => name = n);
        Assert.True(Protocol.ReadFromHost(Reader(w), heard, new SnapshotFrame()));
        Assert.Equal(new string('ع', 16), name);

        Protocol.Welcome(w, new MatchSetup(0, 0, 0, 0, 0, false, "a\nb\u0007c"));
        Assert.True(Protocol.ReadFromHost(Reader(w), heard, new SnapshotFrame()));
        Assert.Equal("a b c", name);
    }

    /// <summary>
    /// Hands the name of each welcome to a callback, so one listener serves both messages of the
    /// test.
    /// </summary>
    sealed class NameOnly(Action<string> seen) : IHostMessages
    {
        public void OnWelcome(in MatchSetup setup) => seen(setup.HostName);
    }

    /// <summary>
    /// A version counts as another version only if the game's name matches and the part after the
    /// slash is a number; "TableFootball/x" is therefore another game.
    /// </summary>
    [Theory]
    [InlineData("TableFootball/2", false, JoinCheck.Good)]
    [InlineData("TableFootball/2", true, JoinCheck.Good)]
    [InlineData("TableFootball/1", false, JoinCheck.OtherVersion)]
    [InlineData("TableTennis/2", false, JoinCheck.OtherGame)]
    [InlineData("TableFootball/x", false, JoinCheck.OtherGame)]
    public void A_join_request_names_the_game_and_its_version_and_carries_the_key_exchange(string key, bool rejoin, JoinCheck expected)
    {
        // The 65 bytes all differ, so a shifted or reordered key would be noticed; the nonce and
        // the session are filled with other values to tell them apart.
        var publicKey = Enumerable.Range(0, 65).Select(i => (byte)i).ToArray();
        var nonce = Enumerable.Repeat((byte)9, 16).ToArray();
        var session = Enumerable.Repeat((byte)5, 16).ToArray();
        var w = new NetDataWriter();
        // Unlike the message writers, PutText adds to the writer, so the fields below follow the
        // key in the order the reader expects.
        Protocol.PutText(w, key);
        w.Put(publicKey);
        w.Put(nonce);
        w.Put(rejoin);
        // The session is present only behind a true flag, so the two kinds of request differ in
        // length by 16 bytes.
        if (rejoin) w.Put(session);
        Assert.Equal(expected, Protocol.ReadJoinRequest(Reader(w), out _, out var ask));
        if (expected != JoinCheck.Good) return;
        Assert.Equal(publicKey, ask.PublicKey);
        Assert.Equal(nonce, ask.Nonce);
        // A first join carries no session, and the reader reports that as null, not as an empty
        // array.
        Assert.Equal(rejoin ? session : null, ask.RejoinSession);
        // one byte short of its key, or one past the end: not read
        var cut = Reader(w);
        // Reads the same bytes with the length cut by one. This has to come before the extra byte
        // is put, as w.Length is still that of the good request.
        Assert.Equal(JoinCheck.Malformed, Protocol.ReadJoinRequest(new NetDataReader(cut.RawData, 0, w.Length - 1), out _, out _));
        w.Put((byte)0);
        Assert.Equal(JoinCheck.Malformed, Protocol.ReadJoinRequest(Reader(w), out _, out _));
    }

    [Fact]
    public void Snapshot_positions_keep_a_thousandth_and_stay_on_the_table()
    {
        var w = new NetDataWriter();
        var frame = new SnapshotFrame();
        // Values are rounded, not cut off: 1.23456 becomes 1.235 where cutting would give 1.234,
        // and -0.0004 becomes 0.
        frame.Positions[3] = new Vec2(1.23456f, -0.0004f);
        // Far beyond what the message can hold: each value has to stop at the limit with its sign
        // kept, not wrap round to some other place on the table.
        frame.Positions[4] = new Vec2(1e9f, -1e9f);
        Protocol.Snapshot(w, frame);
        var back = new SnapshotFrame();
        Assert.True(Protocol.ReadFromHost(Reader(w), new Heard(), back));
        Assert.Equal(1.235f, back.Positions[3].X, 4);
        Assert.Equal(0f, back.Positions[3].Y, 4);
        // Compared without a tolerance, so the limit itself must survive writing and reading
        // unchanged.
        Assert.Equal(new Vec2(Protocol.MaxCoordinate, -Protocol.MaxCoordinate), back.Positions[4]);
    }
}
