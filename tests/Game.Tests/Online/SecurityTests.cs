/*
 * Puts a host and a guest on an in-memory network, injects datagrams that neither end sent, and
 * checks what the host counted, what the match heard and whether the players kept their seats.
 * Tests that replay traffic take it from Network.Sent, change its sender or bytes, and hand it to
 * Network.Inject. The network's clock moves only through Until, For or Advance, so an injected
 * datagram has its effect in the polls that follow. The session tests often end with a real flick,
 * which shows that the link still carries play. The discovery tests poll a HostFinder by hand, and
 * the seal test uses the ciphers with no network at all.
 */
using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Utils;
using TableFootball.Online;

namespace TableFootball.Tests.Online;

/// <summary>What someone who sees, replays or forges the traffic of a match can do to it: nothing but cost it time.</summary>
public class SecurityTests
{
    /// <summary>
    /// Host and guest are on loopback too, so the port is what sets this sender apart from them.
    /// </summary>
    static readonly IPEndPoint Attacker = new(IPAddress.Loopback, 9999);

    /// <summary>
    /// The sender is whatever the caller claims. The defaults fit a reliable game message on
    /// channel 0; a flick's unreliable copy needs channel 1 and Unreliable.
    /// </summary>
    static MemoryNetwork.Datagram AsMessage(IPEndPoint from, IPEndPoint to, byte[] data, byte channel = 0,
        DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        new(from, to, MemoryNetwork.Kind.Message, channel, method, data);

    /// <summary>
    /// Works on a copy, because the same captured array is also replayed unchanged and changed at
    /// other places. The data must not be empty, as the index is taken modulo its length.
    /// </summary>
    static byte[] Flipped(byte[] data, int at)
    {
        var copy = data.ToArray();
        // XOR with a single set bit makes the byte differ whatever it held, so no call can return
        // the message unaltered.
        copy[at % copy.Length] ^= 0x40;
        return copy;
    }

    [Fact]
    public void Forged_altered_and_replayed_messages_from_the_guests_own_address_are_dropped_and_counted()
    {
        using var pair = new SessionPair();
        pair.Host.InMatch = pair.Guest.InMatch = true;
        pair.SendFlick(1);
        // The same turn and values as SendFlick(1) wrote, now sent as a copy, so turn 1 is heard
        // twice.
        Protocol.Flick(pair.Guest.Writer, 1, 3, new Vec2(0f, 1f), 2f);
        pair.Guest.SendCopy();
        Assert.True(pair.Until(() => pair.Heard.Turns.Count == 2, 2)); // the session hands on both; the match plays one
        pair.For(0.2);
        // Last, because the guest's first message on channel 0 is its join, not a flick.
        var flick = pair.Messages(pair.GuestAt, pair.HostAt, 0).Last().Data;
        // Channel 1 is searched by length: the copy seals the same plain bytes as the reliable
        // flick, so both are equally long on the wire.
        var copy = pair.Messages(pair.GuestAt, pair.HostAt, 1).Last(d => d.Data.Length == flick.Length).Data;
        var plain = new NetDataWriter();
        // Turn 2 has not been sent yet, so if this unsealed flick got through it would show up in
        // Turns as a new number.
        Protocol.Flick(plain, 2, 3, new Vec2(0f, 1f), 2f);

        var attacks = new List<MemoryNetwork.Datagram>
        {
            AsMessage(pair.GuestAt, pair.HostAt, flick),                                    // the reliable flick again
            AsMessage(pair.GuestAt, pair.HostAt, copy, 1, DeliveryMethod.Unreliable),        // its unreliable copy again
            AsMessage(pair.GuestAt, pair.HostAt, plain.CopyData()),                          // a flick nobody sealed
        };
        // one bit changed anywhere: counter, channel, ciphertext or tag
        foreach (int at in new[] { 0, 7, 8, 12, flick.Length - 1 }) attacks.Add(AsMessage(pair.GuestAt, pair.HostAt, Flipped(flick, at)));
        // what the host sent its guest, turned back at it
        attacks.Add(AsMessage(pair.GuestAt, pair.HostAt, pair.Messages(pair.HostAt, pair.GuestAt, 0).Last().Data));
        foreach (var a in attacks) pair.Network.Inject(a);
        pair.For(0.5);

        // The two entries are the genuine flick and its genuine copy from before the injections; a
        // third would mean that one of the injected messages was handed on.
        Assert.Equal(new ushort[] { 1, 1 }, pair.Heard.Turns);
        // Three replays or plain messages, five altered ones and one turned back make 9, and each
        // must be counted once.
        Assert.Equal(attacks.Count, pair.Host.Forged);
        // Messages that fail the seal go to Forged and leave this other counter alone.
        Assert.Equal(0, pair.Host.Dropped);
        // and the real guest plays on
        pair.SendFlick(2);
        // The third entry is the real turn 2, after the two for turn 1. It also shows that the
        // rejected messages did not upset the counters the real guest seals with.
        Assert.True(pair.Until(() => pair.Heard.Turns.Count == 3, 2));
        Assert.Equal(SessionState.Connected, pair.Host.State);
    }

    [Fact]
    public void Forged_traffic_never_counts_towards_the_flood_limit_and_never_closes_the_match()
    {
        // The 3000 junk messages below are ten times this limit, so the host would close the match
        // if they counted towards it.
        using var pair = new SessionPair(s => s.FloodLimit = 300);
        pair.Host.InMatch = pair.Guest.InMatch = true;
        // A fixed seed gives the same junk on every run, so a failure can be repeated.
        var random = new System.Random(3);
        for (int i = 0; i < 3000; i++)
        {
            // The upper bound is exclusive: lengths run from 0 to 119, so empty messages and ones
            // too short to hold a seal are among them.
            var junk = new byte[random.Next(0, 120)];
            random.NextBytes(junk);
            // Nothing is polled inside this loop, so the host meets the whole batch in the polls
            // of the For below. The junk alternates between channels 0 and 1.
            pair.Network.Inject(AsMessage(pair.GuestAt, pair.HostAt, junk, (byte)(i % 2)));
        }
        pair.For(0.5);
        Assert.Equal(3000, pair.Host.Forged);
        Assert.Equal(0, pair.Host.FloodsClosed);
        Assert.Equal(SessionState.Connected, pair.Host.State);
        pair.SendFlick(4);
        Assert.True(pair.Until(() => pair.Heard.Turns.Count == 1, 2));
    }

    [Fact]
    public void A_captured_connection_request_replayed_leaves_the_seated_guest_in_its_seat()
    {
        // The short timeout lets the four seconds waited below cover it five times over, so a seat
        // lost to the replay would show.
        using var pair = new SessionPair(s => s.DisconnectTimeoutMs = 800);
        pair.Host.InMatch = pair.Guest.InMatch = true;
        var request = pair.Network.Sent.First(d => d.Kind == MemoryNetwork.Kind.ConnectRequest && d.From.Equals(pair.GuestAt));
        // The first message on channel 0 is what the guest sent after its request was taken up:
        // its sealed choices.
        var join = pair.Messages(pair.GuestAt, pair.HostAt, 0).First();

        // from elsewhere, with the guest's sealed choices after it; and from the guest's own address
        pair.Network.Inject(request with { From = Attacker });
        // Gives the host time to deal with the request before the message that belongs to it
        // arrives, as in a real join.
        pair.For(0.2);
        pair.Network.Inject(AsMessage(Attacker, pair.HostAt, join.Data));
        pair.Network.Inject(request);
        pair.For(4); // longer than a handshake may take

        Assert.Equal(1, pair.Joins);
        Assert.Equal(0, pair.Returns);
        // Two requests were replayed but one refusal is expected: the one from the guest's own
        // address adds neither a refusal nor a join.
        Assert.Equal(1, pair.Host.Refusals); // a new guest's request, while the seat is taken
        Assert.Equal(0, pair.Host.Forged); // what followed it had no connection to arrive on
        Assert.Equal(SessionState.Connected, pair.Host.State);
        Assert.Equal(SessionState.Connected, pair.Guest.State);
        pair.SendFlick(7);
        Assert.True(pair.Until(() => pair.Heard.Turns.Contains((ushort)7), 2));
    }

    [Fact]
    public void A_rejoin_without_the_matchs_secret_is_refused_and_the_seated_guest_plays_on()
    {
        using var pair = new SessionPair();
        pair.Host.InMatch = pair.Guest.InMatch = true;
        // everything a rejoin sends in clear is known: the session and the host's key; the secret is guessed
        var guess = new RejoinTicket(pair.Host.SessionId.ToArray(), pair.Host.PublicKey, RandomNumberGenerator.GetBytes(32));
        // A third session beside the seated pair. SessionPair does not keep it, so it has to be
        // passed to Until to be polled and disposed here.
        using var grab = pair.Join(new SessionOptions { Rejoin = guess });
        grab.InMatch = true;
        Assert.True(pair.Until(() => grab.State == SessionState.Refused, 3, grab), grab.State + " " + grab.Message);
        // The caption tells this refusal from others, such as one for a taken seat, which would
        // leave the secret untested.
        Assert.Equal(Captions.RejoinUnproven.English, grab.Message);

        Assert.Equal(1, pair.Host.Refusals);
        Assert.Equal(0, pair.Returns);
        Assert.Equal(SessionState.Connected, pair.Guest.State);
        pair.SendFlick(8);
        Assert.True(pair.Until(() => pair.Heard.Turns.Contains((ushort)8), 2));
    }

    [Fact]
    public void A_flood_of_connection_requests_costs_the_host_a_few_key_exchanges_a_second_and_the_seat_stays()
    {
        using var pair = new SessionPair();
        pair.Host.InMatch = pair.Guest.InMatch = true;
        var ticket = new RejoinTicket(pair.Host.SessionId.ToArray(), pair.Host.PublicKey, new byte[32]);
        using var key = new SessionKey();
        var request = new NetDataWriter();
        // Only the ticket's session id goes into the request, so its secret plays no part here.
        Protocol.JoinRequest(request, Protocol.Version, key.PublicKey, new byte[16], ticket.SessionId);
        for (int frame = 0; frame < 120; frame++)
        {
            // Ten requests in each of 120 frames make 1200 over two seconds. The port is 30000 +
            // frame * 10 + k, so each one comes from a port of its own, 30000 to 31199.
            for (int k = 0; k < 10; k++)
                pair.Network.Inject(new MemoryNetwork.Datagram(new IPEndPoint(IPAddress.Loopback, 30000 + frame * 10 + k), pair.HostAt,
                    MemoryNetwork.Kind.ConnectRequest, 0, DeliveryMethod.Unreliable, request.CopyData()));
            pair.For(SessionPair.Step);
        }
        // Counts the host's messages to the flooding ports, which is how far it went in answering
        // those requests.
        int hellos = pair.Network.Sent.Count(d => d.From.Equals(pair.HostAt) && d.To.Port >= 30000 && d.Kind == MemoryNetwork.Kind.Message);
        // At most 41 answers to 1200 requests. The lower bound of 1 matters as well: without it
        // the test would pass if no request reached the host.
        Assert.InRange(hellos, 1, 2 * 20 + 1); // two seconds of 600 requests a second
        Assert.Equal(SessionState.Connected, pair.Host.State);
        pair.SendFlick(5);
        Assert.True(pair.Until(() => pair.Heard.Turns.Contains((ushort)5), 2));
    }

    [Fact]
    public void A_replayed_rejoin_takes_nobodys_seat()
    {
        using var pair = new SessionPair(s =>
        {
            // Both limits are well under the two seconds of outage below, so the connection is
            // really lost and the guest has to rejoin.
            s.SilenceSeconds = 0.4f;
            s.DisconnectTimeoutMs = 800;
        });
        pair.Host.InMatch = pair.Guest.InMatch = true;
        pair.Outage(true);
        pair.For(2);
        pair.Outage(false);
        Assert.True(pair.Until(() => pair.Host.State == SessionState.Connected && pair.Guest.State == SessionState.Connected, 6), pair.States);
        // One return shows that the guest came back by a rejoin, so there is one to capture. The
        // same count after the replay shows that it gained nothing.
        Assert.Equal(1, pair.Returns);
        // Last, because the guest's first request was its original join; the latest one belongs to
        // the rejoin.
        var request = pair.Network.Sent.Last(d => d.Kind == MemoryNetwork.Kind.ConnectRequest && d.From.Equals(pair.GuestAt));
        // Skipping to the request passes over the first connection's messages, so the first one
        // found on channel 0 is what the guest sent to complete the rejoin.
        var proof = pair.Network.Sent.Skip(pair.Network.Sent.IndexOf(request))
            .First(d => d.Kind == MemoryNetwork.Kind.Message && d.From.Equals(pair.GuestAt) && d.Channel == 0);

        // the captured rejoin from another address, and again from the guest's own
        pair.Network.Inject(request with { From = Attacker });
        pair.For(0.2);
        pair.Network.Inject(proof with { From = Attacker });
        pair.Network.Inject(proof);
        pair.For(4);

        Assert.Equal(1, pair.Returns);
        // One for each replayed proof. The one from the other address is counted too, unlike the
        // replayed join in the earlier test, which had no connection to arrive on.
        Assert.Equal(2, pair.Host.Forged);
        Assert.Equal(SessionState.Connected, pair.Host.State);
        pair.SendFlick(9);
        Assert.True(pair.Until(() => pair.Heard.Turns.Contains((ushort)9), 2));
    }

    [Fact]
    public void A_forged_goodbye_only_loses_the_connection_and_the_guest_takes_its_seat_back()
    {
        using var pair = new SessionPair(s =>
        {
            s.SilenceSeconds = 0.4f;
            s.DisconnectTimeoutMs = 800;
        });
        pair.Host.InMatch = pair.Guest.InMatch = true;
        // The goodbye is written in clear and sent as a Disconnect datagram, so no seal vouches
        // for the reason it gives.
        var goodbye = new NetDataWriter();
        Protocol.Closing(goodbye, CloseReason.Abandoned);
        pair.Network.Inject(new MemoryNetwork.Datagram(pair.GuestAt, pair.HostAt, MemoryNetwork.Kind.Disconnect, 0,
            DeliveryMethod.ReliableOrdered, goodbye.CopyData()));
        // Lost, not Closed: the host does not take the unsealed reason as the end of the match,
        // and the seat can still be taken back.
        Assert.True(pair.Until(() => pair.Host.State == SessionState.Lost, 1), pair.States);
        // The test does nothing to reconnect; the guest's session rejoins by itself while it is
        // polled.
        Assert.True(pair.Until(() => pair.Host.State == SessionState.Connected && pair.Guest.State == SessionState.Connected, 6), pair.States);
        Assert.Equal(1, pair.Returns);
    }

    [Fact]
    public void A_waiting_guest_never_resumes_into_a_new_host_on_the_same_port()
    {
        using var pair = new SessionPair(s =>
        {
            s.SilenceSeconds = 0.4f;
            s.DisconnectTimeoutMs = 800;
        });
        pair.Host.InMatch = pair.Guest.InMatch = true;
        // Read before the host is disposed, since the new host must listen where the guest keeps
        // trying.
        int port = pair.Host.LocalPort;
        // NewHost replaces pair.Host, and the pair disposes only the host it holds at the end, so
        // the first one needs its own reference.
        var old = pair.Host;
        old.Dispose(); // killed
        // Until goes on polling pair.Host, which is the disposed session until NewHost replaces
        // it, so Poll has to bear being called after Dispose.
        Assert.True(pair.Until(() => pair.Guest.State == SessionState.Lost, 2), pair.States);
        pair.NewHost(port);
        // A second Dispose, now that another host has the port: it must do no harm to the new one.
        old.Dispose();

        // Either end state will do, as the caption checked next is what tells why the guest gave
        // up.
        Assert.True(pair.Until(() => pair.Guest.State is SessionState.Refused or SessionState.Closed, 6), pair.States);
        Assert.Equal(Captions.OtherSession.English, pair.Guest.Message);
        // The new host still waits for a guest, so the attempt did not take up its seat.
        Assert.Equal(SessionState.Waiting, pair.Host.State);
        Assert.Equal(1, pair.Joins); // the first host's guest only
    }

    /// <summary>
    /// The first value chooses which end pins a key, the second whether it is the key the other end
    /// really has. Both ends must behave alike.
    /// </summary>
    [Theory]
    [InlineData(true, true, SessionState.Connected)]
    [InlineData(true, false, SessionState.Refused)]
    [InlineData(false, true, SessionState.Connected)]
    [InlineData(false, false, SessionState.Refused)]
    public void A_pinned_key_lets_only_that_key_through(bool guestPins, bool rightKey, SessionState expected)
    {
        using var guestKey = new SessionKey();
        using var pair = new SessionPair(guest: false,
            hostOptions: guestPins ? null : new SessionOptions { ExpectedPeerKey = rightKey ? guestKey.PublicKey : new SessionKey().PublicKey });
        using var other = new SessionKey();
        // The guest always shows guestKey; only the expectation changes. When the host does the
        // pinning, the guest expects nothing.
        var options = new SessionOptions { Key = guestKey, ExpectedPeerKey = guestPins ? (rightKey ? pair.Host.PublicKey : other.PublicKey) : null };
        using var guest = pair.Join(options);
        // Waits for any outcome instead of the expected one, so a wrong result fails at once with
        // both states named and not by running out of time.
        Assert.True(pair.Until(() => guest.State != SessionState.Connecting, 4, guest));
        Assert.Equal(expected, guest.State);
        if (expected == SessionState.Refused) Assert.Equal(Captions.KeyDiffers.English, guest.Message);
        // Holds whichever end refuses: the host counts no join for a guest that turned its key
        // down.
        Assert.Equal(rightKey ? 1 : 0, pair.Joins);
    }

    // ---------------------------------------------------------------- discovery

    [Theory]
    [InlineData(1)]
    [InlineData(60)] // one machine asking from many ports
    public void A_flood_of_discovery_requests_from_one_address_neither_hides_the_host_nor_is_answered_in_kind(int ports)
    {
        using var pair = new SessionPair(guest: false);
        var discovery = new IPEndPoint(IPAddress.Loopback, pair.Host.DiscoveryPort);
        var attacker = IPAddress.Parse("127.0.0.2");
        using var finder = new HostFinder(pair.Settings, pair.Host.DiscoveryPort);
        var ask = new NetDataWriter();
        Protocol.DiscoveryRequest(ask, 77);
        int seen = 0, frames = 0, sent = 0;
        // The counter is declared outside the loop because the check below needs its final value,
        // 300. The loop polls finder and host itself, as Until only takes sessions.
        for (; frames < 5 * 60; frames++)
        {
            // about 240 requests a second from one place
            for (int k = 0; k < 4; k++)
                pair.Network.Inject(new MemoryNetwork.Datagram(new IPEndPoint(attacker, 20000 + sent++ % ports), discovery,
                    MemoryNetwork.Kind.Unconnected, 0, DeliveryMethod.Unreliable, ask.CopyData()));
            // the guest looks half a second into the flood, when the answers of that second are spent
            if (frames >= 30) finder.Poll();
            pair.Host.Poll();
            // Frames 121 to 299 are judged, which is 179 of them; a single frame without the host
            // in the list makes the sum fall short.
            if (frames > 120 && finder.Hosts.Count == 1) seen++;
            pair.Network.Advance(SessionPair.Step);
        }
        Assert.Equal(frames - 121, seen); // listed all the time after its first second and a half
        int toAttacker = pair.Network.Sent.Count(d => d.To.Address.Equals(attacker));
        // With one port each request comes from the same asker, so the limit per asker binds; with
        // 60 ports the limit for the whole address does.
        int perSecond = ports == 1 ? pair.Settings.DiscoveryAnswersPerAsker : pair.Settings.DiscoveryAnswersPerAddress;
        // Five seconds' worth of answers and one more for a second only partly covered. At least
        // one answer shows that the requests did arrive.
        Assert.InRange(toAttacker, 1, perSecond * 5 + perSecond);
    }

    [Fact]
    public void Answers_to_questions_nobody_asked_list_no_host_and_one_address_lists_once()
    {
        using var pair = new SessionPair(guest: false);
        using var finder = new HostFinder(pair.Settings, pair.Host.DiscoveryPort + 1000); // asks where no host is
        var at = new IPEndPoint(IPAddress.Loopback, finder.LocalPort);
        var answer = new NetDataWriter();
        for (int i = 0; i < 50; i++)
        {
            Protocol.DiscoveryAnswer(answer, new HostAnnouncement("fake " + i, 1, 0, 40000 + i, Protocol.Version, false), (ulong)(1000 + i));
            pair.Network.Inject(new MemoryNetwork.Datagram(new IPEndPoint(IPAddress.Parse("127.0.0." + (i + 2)), 47601), at,
                MemoryNetwork.Kind.Unconnected, 0, DeliveryMethod.Unreliable, answer.CopyData()));
        }
        finder.Poll();
        pair.Network.Advance(0.1);
        finder.Poll();
        Assert.Empty(finder.Hosts);
        Assert.Equal(50, finder.Dropped);

        // someone who saw the question answers it many times over, for hosts on many ports: one entry
        var question = pair.Network.Sent.Last(d => d.From.Equals(at) && d.Kind == MemoryNetwork.Kind.Unconnected).Data;
        // Takes the eight bytes from offset 3 of the captured question. This follows the layout
        // Protocol writes, so a change to what precedes the nonce must be made here too.
        ulong nonce = BitConverter.ToUInt64(question, 3);
        for (int i = 0; i < 20; i++)
        {
            // The nonce is right this time, and names and ports differ, so only the shared address
            // can fold the twenty answers into one entry.
            Protocol.DiscoveryAnswer(answer, new HostAnnouncement("seen " + i, 1, 0, 41000 + i, Protocol.Version, false), nonce);
            pair.Network.Inject(new MemoryNetwork.Datagram(new IPEndPoint(IPAddress.Loopback, 47601), at,
                MemoryNetwork.Kind.Unconnected, 0, DeliveryMethod.Unreliable, answer.CopyData()));
        }
        pair.Network.Advance(0.1);
        finder.Poll();
        var only = Assert.Single(finder.Hosts);
        Assert.Equal(IPAddress.Loopback, only.EndPoint.Address);
    }

    // ---------------------------------------------------------------- the seal

    [Fact]
    public void The_seal_opens_each_message_once_within_its_window_and_the_ordered_channel_never_goes_back()
    {
        using var hostKey = new SessionKey();
        using var guestKey = new SessionKey();
        var id = RandomNumberGenerator.GetBytes(16);
        byte[] hn = RandomNumberGenerator.GetBytes(16), gn = RandomNumberGenerator.GetBytes(16);
        // Both ends must put in the same id and nonces and opposite role flags, or their keys do
        // not match.
        using var host = SessionCipher.Agree(hostKey, guestKey.PublicKey, id, true, hn, gn)!;
        using var guest = SessionCipher.Agree(guestKey, hostKey.PublicKey, id, false, hn, gn)!;
        // The same key pairs and id as the guest, with another guest nonce: enough to give a
        // different connection's keys.
        using var stranger = SessionCipher.Agree(guestKey, hostKey.PublicKey, id, false, hn, RandomNumberGenerator.GetBytes(16))!;
        var plain = new NetDataWriter();
        var sealedOut = new NetDataWriter();
        var into = new NetDataReader();
        // Returns a copy, because the next call overwrites the shared writer.
        byte[] Seal(SessionCipher by, byte channel, byte value)
        {
            plain.Reset();
            plain.Put(value);
            by.Seal(plain, sealedOut, channel);
            return sealedOut.CopyData();
        }
        // Opens with the host's cipher only, and each success moves that cipher's record of what
        // it has seen, so the order of calls matters.
        bool Opens(byte[] data, out byte value)
        {
            value = 0;
            if (!host.Open(new NetDataReader(data), into, out _)) return false;
            value = into.GetByte();
            return true;
        }

        // ToList seals them now, once and in order. Index n holds message n + 1, whose value is
        // also n + 1.
        var unordered = Enumerable.Range(1, 70).Select(i => Seal(guest, 1, (byte)i)).ToList();
        var ordered = Enumerable.Range(1, 3).Select(i => Seal(guest, 0, (byte)i)).ToList();
        // After index 69, the 70th message, is opened, index 6 is the 7th and 70 - 7 = 63 behind,
        // still accepted; index 5 is the 6th and 64 behind, refused. Channel 0 keeps a stricter
        // rule: once its second has opened, its first is refused.
        var cases = new (byte[] Data, bool Opens, string Why)[]
        {
            (unordered[9], true, "the tenth, first to arrive"),
            (unordered[4], true, "an earlier one, late"),
            (unordered[4], false, "the same again"),
            (unordered[69], true, "far ahead"),
            (unordered[6], true, "63 behind the newest: still in the window"),
            (unordered[5], false, "64 behind: out of it"),
            (ordered[1], true, "the ordered channel's second"),
            (ordered[0], false, "its first, after the second"),
            (ordered[2], true, "its third"),
            (Seal(host, 1, 1), false, "one of the host's own, turned back"),
            (Seal(stranger, 1, 1), false, "sealed with another connection's keys"),
            (Seal(guest, 0, 200)[..^1], false, "cut short"),
        };
        // The cases build on one another, so they must run in this order; the reason is shown when
        // one fails.
        foreach (var (data, opens, why) in cases) Assert.True(Opens(data, out _) == opens, why);
        // Index 7 is the eighth message, 62 behind the newest and not opened before, so it must
        // still open and give 8.
        Assert.True(Opens(unordered[7], out byte v) && v == 8, "what opens is what was sealed");
        Assert.NotEqual(host.RejoinSecret, stranger.RejoinSecret);
        Assert.True(host.Proves(host.RejoinSecret, guest.Proof(guest.RejoinSecret)));
        // The secret is the right one, but the proof was made over another connection, so knowing
        // a proof from one connection does not help on the next.
        Assert.False(host.Proves(host.RejoinSecret, stranger.Proof(guest.RejoinSecret)));
    }
}

/// <summary>
/// What junk datagrams leave behind, read from the whole process's heap: so it runs when no other
/// test is running beside it.
/// </summary>
[Collection(WholeHeapCollection.Name)]
public sealed class SecurityHeapTests
{
    [Fact]
    public void A_hundred_thousand_random_datagrams_from_the_guests_address_and_elsewhere_leave_the_match_playing()
    {
        using var pair = new SessionPair();
        pair.Host.InMatch = pair.Guest.InMatch = true;
        var random = new System.Random(12);
        // Disconnect is left out: a datagram of that kind from the guest's address does cost the
        // connection, as the goodbye test shows.
        var kinds = new[] { MemoryNetwork.Kind.Message, MemoryNetwork.Kind.ConnectRequest, MemoryNetwork.Kind.Unconnected };
        var targets = new[] { pair.HostAt, new IPEndPoint(IPAddress.Loopback, pair.Host.DiscoveryPort) };
        // Passing true collects garbage first, here and at the end, so the difference is what is
        // still held and not what awaits collection.
        long heapBefore = GC.GetTotalMemory(true);
        for (int i = 0; i < 100_000; i++)
        {
            var data = new byte[random.Next(0, 256)];
            random.NextBytes(data);
            // Half the datagrams claim the guest's address; the rest come from one of 1000 other
            // ports.
            var from = random.Next(2) == 0 ? pair.GuestAt : new IPEndPoint(IPAddress.Loopback, 30000 + random.Next(1000));
            pair.Network.Inject(new MemoryNetwork.Datagram(from, targets[random.Next(2)], kinds[random.Next(3)], (byte)random.Next(2),
                DeliveryMethod.ReliableOrdered, data));
            // One frame for every 500 datagrams, 200 frames in all, so the host works through the
            // junk in large batches.
            if (i % 500 == 499) pair.For(SessionPair.Step);
        }
        pair.For(4);

        // About one in twelve has the guest's address, the host's game port and the Message kind
        // (1/2 * 1/2 * 1/3), or some 8300 of 100,000, so 5000 leaves room for chance.
        Assert.True(pair.Host.Forged > 5_000, $"{pair.Host.Forged} forged");
        Assert.Equal(SessionState.Connected, pair.Host.State);
        Assert.Equal(SessionState.Connected, pair.Guest.State);
        Assert.Equal(0, pair.Returns);
        pair.SendFlick(42);
        Assert.True(pair.Until(() => pair.Heard.Turns.Count == 1, 2));
        Assert.Equal(new ushort[] { 42 }, pair.Heard.Turns);
        long heapAfter = GC.GetTotalMemory(true);
        // 16 << 20 is 16 MB. The pair is still alive here, so whatever its sessions kept because
        // of the junk is in the figure.
        Assert.True(heapAfter - heapBefore < 16 << 20, $"the heap grew by {(heapAfter - heapBefore) >> 10} KB");
    }
}

/// <summary>
/// The heap figure covers the whole process, so another test allocating at the same time would
/// spoil it. The definition and the test class are tied together by Name.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeHeapCollection
{
    public const string Name = "Reads the whole heap";
}
