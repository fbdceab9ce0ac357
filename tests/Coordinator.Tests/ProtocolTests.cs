/*
 * Checks the rendezvous wire format by writing messages with RendezvousProtocol and reading them
 * back, both ways: requests through ReadFromPlayer, and coordinator messages through
 * ReadFromCoordinator into a handler. Heard is a handler that records what it is told; one test
 * hands the messages to a real CoordinatorClient instead. The tests reuse one writer for several
 * messages, so each write must start it afresh. Broken supplies damaged requests, several of them
 * made from one valid registration by changing a single thing.
 */
using System;
using System.Collections.Generic;
using System.Net;
using LiteNetLib.Utils;
using TableFootball.Rendezvous;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public class ProtocolTests
{
    sealed class Heard : RendezvousProtocol.IPlayerHandler
    {
        public readonly List<object> Messages = new();
        public void OnRoomMade(string code, int secondsLeft) => Messages.Add((code, secondsLeft));
        public void OnQueued(int queueLength) => Messages.Add(queueLength);
        public void OnStatus(CoordinatorStatus status) => Messages.Add(status);
        public void OnIntroduction(Introduction introduction) => Messages.Add(introduction);
        public void OnRefused(CoordinatorMessage about, Refusal why) => Messages.Add((about, why));
    }

    /// <summary>
    /// The reader gets a copy of the bytes, so it stays valid when the writer is used for the next
    /// message.
    /// </summary>
    static NetDataReader Reader(NetDataWriter w) => new(w.CopyData());

    /// <summary>
    /// A valid offer with a 65-byte key and no seat; tests vary it using with, which leaves this
    /// shared one unchanged.
    /// </summary>
    static readonly PlayerOffer Offer = new(47600, new IPEndPoint(IPAddress.Parse("198.18.1.20"), 47600), new byte[65], new byte[] { 3, 4 });

    [Fact]
    public void Requests_read_back_as_written()
    {
        var w = new NetDataWriter();
        var id = new byte[16];
        // A mark in the last byte shows that all 16 bytes travel, not just the first.
        id[15] = 9;
        RendezvousProtocol.RegisterRoom(w, Offer, id);
        Assert.True(RendezvousProtocol.ReadFromPlayer(Reader(w), out var r));
        Assert.Equal(CoordinatorMessage.RegisterRoom, r.Type);
        Assert.Equal(Offer.Local, r.Offer.Local);
        Assert.Equal(65, r.Offer.SessionKey.Length);
        Assert.Equal(new byte[] { 3, 4 }, r.Offer.Info);
        Assert.Equal(id, r.SessionId);
        Assert.Null(r.Offer.Seat);

        var seat = new byte[RendezvousProtocol.SeatLength];
        seat[0] = 7;
        // Changes the address to IPv6 and adds a seat in the same message, so both the longer
        // address and the optional seat are read back.
        RendezvousProtocol.JoinByCode(w, "K7QX9P", Offer with { Local = new IPEndPoint(IPAddress.Parse("fd00::5"), 4000), Seat = seat });
        Assert.True(RendezvousProtocol.ReadFromPlayer(Reader(w), out r));
        Assert.Equal("K7QX9P", r.Code);
        Assert.Equal(IPAddress.Parse("fd00::5"), r.Offer.Local.Address);
        Assert.Equal(seat, r.Offer.Seat);

        RendezvousProtocol.EnterQueue(w, Offer with { Seat = seat }, id);
        Assert.True(RendezvousProtocol.ReadFromPlayer(Reader(w), out r));
        Assert.Equal(seat, r.Offer.Seat);
        Assert.Equal(id, r.SessionId);

        RendezvousProtocol.PathUp(w, 0xfeedUL, PathMethod.Punch, 420);
        Assert.True(RendezvousProtocol.ReadFromPlayer(Reader(w), out r));
        Assert.Equal((0xfeedUL, PathMethod.Punch, 420), (r.Pairing, r.Method, r.Milliseconds));
    }

    [Fact]
    public void An_introduction_reads_back_with_its_relay_only_when_the_method_is_the_relay()
    {
        var w = new NetDataWriter();
        var peer = new IPEndPoint(IPAddress.Parse("198.18.0.7"), 40001);
        var relayed = new Introduction(77, PlayerRole.Guest, PathMethod.Relay, new byte[16], peer, Offer.Local, new byte[] { 1 }, Array.Empty<byte>(),
            new IPEndPoint(IPAddress.Any, 47701), new byte[16]);
        var heard = new Heard();
        RendezvousProtocol.Introduce(w, relayed);
        int relayLength = w.Length;
        Assert.True(RendezvousProtocol.ReadFromCoordinator(Reader(w), heard));
        var back = Assert.IsType<Introduction>(Assert.Single(heard.Messages));
        Assert.Equal((77UL, PlayerRole.Guest, PathMethod.Relay, peer), (back.Pairing, back.Role, back.Method, back.PeerPublic));
        Assert.Equal(47701, back.RelayEndPoint!.Port);

        // The record still holds the relay's end point and token; the method alone decides that
        // they are not written.
        RendezvousProtocol.Introduce(w, relayed with { Method = PathMethod.Punch });
        int punchLength = w.Length;
        Assert.True(RendezvousProtocol.ReadFromCoordinator(Reader(w), heard));
        Assert.Null(((Introduction)heard.Messages[1]).RelayEndPoint);
        // without the relay's endpoint (IPv4: 1 + 4 + 2) and token (16)
        Assert.Equal(relayLength - 23, punchLength);
    }

    [Fact]
    public void A_host_introduced_before_its_rooms_answer_stays_introduced()
    {
        // The client is never connected: the messages are fed to it by hand, which fixes an order
        // the network could not be relied on to give.
        using var client = CoordinatorClient.Own(new IPEndPoint(IPAddress.Loopback, 9), IPAddress.Loopback);
        var w = new NetDataWriter();
        var peer = new IPEndPoint(IPAddress.Parse("198.18.0.7"), 40001);
        RendezvousProtocol.Introduce(w, new Introduction(77, PlayerRole.Host, PathMethod.Punch, new byte[16], peer, Offer.Local, new byte[] { 1 },
            Array.Empty<byte>(), null, null));
        Assert.True(RendezvousProtocol.ReadFromCoordinator(Reader(w), client));
        Assert.Equal(CoordinatorClientState.Introduced, client.State);
        // The late answer changes neither the state nor the code. If it did, a host that already
        // has its guest would fall back to waiting in a room.
        RendezvousProtocol.RoomMade(w, "K7QX9P", 600);
        Assert.True(RendezvousProtocol.ReadFromCoordinator(Reader(w), client));
        Assert.Equal((CoordinatorClientState.Introduced, null), (client.State, client.Code));
    }

    public static IEnumerable<object[]> Broken()
    {
        // Writes a fresh valid registration each time and then lets tamper append to it, so no row
        // affects another.
        byte[] Register(Action<NetDataWriter> tamper)
        {
            var w = new NetDataWriter();
            RendezvousProtocol.RegisterRoom(w, Offer, new byte[16]);
            tamper(w);
            return w.CopyData();
        }
        var good = Register(_ => { });
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "unknown type", new byte[] { 99 } };
        yield return new object[] { "a coordinator's message", new byte[] { (byte)CoordinatorMessage.Queued, 0, 0 } };
        yield return new object[] { "one byte more", Register(w => w.Put((byte)0)) };
        yield return new object[] { "one byte short", good[..^1] };
        // a seat secret is all or nothing
        yield return new object[] { "part of a seat", Register(w => w.Put(new byte[RendezvousProtocol.SeatLength - 1])) };
        yield return new object[] { "a seat and a byte", Register(w => w.Put(new byte[RendezvousProtocol.SeatLength + 1])) };
        // after the type byte: the game port (2), the family byte (1)
        var port0 = (byte[])good.Clone();
        // Bytes 1 and 2 are the port, and setting both to 0 gives the same value in either byte
        // order.
        port0[1] = port0[2] = 0;
        yield return new object[] { "game port 0", port0 };
        var family = (byte[])good.Clone();
        family[3] = 5;
        yield return new object[] { "no such address family", family };
        // the key's length byte follows the endpoint: 1 + 2 + 1 + 4 + 2
        var longKey = (byte[])good.Clone();
        // The parts add up to 10, so with an IPv4 address the length sits at index 10; an IPv6
        // offer would move it.
        longKey[10] = RendezvousProtocol.MaxSessionKey + 1;
        yield return new object[] { "key longer than allowed", longKey };
        var w = new NetDataWriter();
        RendezvousProtocol.RegisterRoom(w, Offer with { SessionKey = Array.Empty<byte>() }, new byte[16]);
        yield return new object[] { "no key", w.CopyData() };
        // Differs from the valid K7QX9P in one character, the digit 0.
        RendezvousProtocol.JoinByCode(w, "K0QX9P", Offer);
        yield return new object[] { "a code with a look-alike", w.CopyData() };
        RendezvousProtocol.PathUp(w, 1, (PathMethod)4, 0);
        yield return new object[] { "no such method", w.CopyData() };
        yield return new object[] { "too long", new byte[RendezvousProtocol.MaxMessage + 1] };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_requests_are_refused(string what, byte[] message)
    {
        // The name of the case is the failure message, which tells the rows apart.
        Assert.False(RendezvousProtocol.ReadFromPlayer(new NetDataReader(message), out _), what);
    }

    [Fact]
    public void Path_datagrams_and_relay_bindings_are_told_from_anything_else()
    {
        var w = new NetDataWriter();
        RendezvousProtocol.PathDatagram(w, RendezvousProtocol.PathKind.Punch, 5);
        var r = Reader(w);
        // The check leaves the reader where it was, since the same reader is then read in full.
        Assert.True(RendezvousProtocol.IsPathDatagram(r));
        Assert.True(RendezvousProtocol.ReadPathDatagram(r, out var kind, out ulong n));
        Assert.Equal((RendezvousProtocol.PathKind.Punch, 5UL), (kind, n));
        var bad = w.CopyData();
        // Changes one byte of a good datagram and leaves its length, so the refusal rests on the
        // content.
        bad[4] = 9;
        Assert.False(RendezvousProtocol.ReadPathDatagram(new NetDataReader(bad), out _, out _));

        var token = new byte[16];
        token[3] = 1;
        RendezvousProtocol.RelayBinding(w, token);
        Assert.True(RendezvousProtocol.IsRelayBinding(Reader(w), token));
        // A binding counts just for its own token: another token of the same length does not
        // match, and a binding is not taken for a path datagram either.
        Assert.False(RendezvousProtocol.IsRelayBinding(Reader(w), new byte[16]));
        Assert.False(RendezvousProtocol.IsPathDatagram(Reader(w)));
    }
}
