/*
 * Tests a single coordinator from the client's side: a join by code with what each player then
 * learns, the reasons for refusing a code, and the limits on rooms and join attempts. Each test
 * builds its own Harness, sometimes with altered settings, takes players from it, and lets
 * Harness.Until wait for a state or refusal before the next step. The waits matter, because a
 * request is answered later than the call that sends it.
 */
using System;
using System.Linq;
using System.Net;
using TableFootball.Rendezvous;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public class CoordinatorEndToEndTests
{
    [Fact]
    public void A_guest_joins_by_the_shown_code_and_both_learn_the_direct_path_and_each_others_keys()
    {
        using var h = new Harness();
        var host = h.Player();
        var guest = h.Player();
        host.HostRoom(Harness.Offer(host, 1), Harness.SessionId(7));
        Harness.Until(() => host.State == CoordinatorClientState.Hosting, host);
        Assert.True(InviteCode.IsCanonical(host.Code));
        Assert.Equal(600, host.CodeSeconds);

        // The code goes in as a person might type it, in display form and lower case, so Join has
        // to bring it back to the canonical form checked above.
        Assert.True(guest.Join(InviteCode.Display(host.Code!).ToLowerInvariant(), Harness.Offer(guest, 2)));
        Harness.Until(() => host.State == CoordinatorClientState.PathReady && guest.State == CoordinatorClientState.PathReady, host, guest);

        var toHost = host.Introduction!;
        var toGuest = guest.Introduction!;
        Assert.Equal((PlayerRole.Host, PlayerRole.Guest), (toHost.Role, toGuest.Role));
        Assert.Equal((PathMethod.Direct, PathMethod.Direct), (toHost.Method, toGuest.Method));
        Assert.Equal(toHost.Pairing, toGuest.Pairing);
        Assert.Equal(Harness.SessionId(7), toGuest.SessionId);
        Assert.Equal(Harness.SessionId(7), toHost.SessionId);
        // the coordinator vouches for who is who: each gets the other's key and description
        Assert.Equal(new byte[] { 2, 2, 2 }, toHost.PeerKey);
        Assert.Equal(new byte[] { 1, 1, 1 }, toGuest.PeerKey);
        // The guest's seed 2 comes back as key 2, 2, 2 and as description 102.
        Assert.Equal(new byte[] { 102 }, toHost.PeerInfo);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, host.LocalPort), guest.PathEndPoint);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, guest.LocalPort), toHost.PeerPublic);
        // Once the match is made the code is spent: the host no longer shows it and the
        // coordinator no longer counts the room.
        Assert.Null(host.Code);
        Assert.Equal(0, h.Rooms);
    }

    [Fact]
    public void Wrong_taken_closed_and_expired_codes_are_answered_at_once_with_their_reason()
    {
        // Short enough for the last case to see a code run out, yet the earlier cases must join or
        // leave their rooms within these 1.2 seconds.
        using var h = new Harness(s => s.RoomLifetime = TimeSpan.FromSeconds(1.2));
        var guest = h.Player();
        // Sends a well-formed code and returns the reason it was refused. The same guest is used
        // each time, so this relies on Join clearing the previous refusal; otherwise the wait
        // would end at once with the old reason.
        Refusal JoinFails(string code)
        {
            Assert.True(guest.Join(code, Harness.Offer(guest, 9)));
            Harness.Until(() => guest.LastRefusal != null, guest);
            Assert.Equal(CoordinatorClientState.Ready, guest.State);
            return guest.LastRefusal!.Value.Why;
        }
        // One character short, so Join itself returns false; the full-length code on the next line
        // is sent and refused as unknown.
        Assert.False(guest.Join("K7Q-X9", Harness.Offer(guest, 9)));
        Assert.Equal(Refusal.WrongCode, JoinFails("K7Q-X9P"));

        var first = h.Player();
        first.HostRoom(Harness.Offer(first, 1), Harness.SessionId(1));
        Harness.Until(() => first.State == CoordinatorClientState.Hosting, first);
        string taken = first.Code!;
        var taker = h.Player();
        taker.Join(taken, Harness.Offer(taker, 3));
        Harness.Until(() => taker.State == CoordinatorClientState.PathReady, taker, first);
        Assert.Equal(Refusal.Taken, JoinFails(taken));

        var leaver = h.Player();
        leaver.HostRoom(Harness.Offer(leaver, 4), Harness.SessionId(4));
        Harness.Until(() => leaver.State == CoordinatorClientState.Hosting, leaver);
        string left = leaver.Code!;
        leaver.LeaveRoom();
        // LeaveRoom only sends the request; joining before the room is gone could still find it
        // open.
        Harness.Until(() => h.Rooms == 0, leaver);
        Assert.Equal(Refusal.Closed, JoinFails(left));

        var waiter = h.Player();
        waiter.HostRoom(Harness.Offer(waiter, 5), Harness.SessionId(5));
        Harness.Until(() => waiter.State == CoordinatorClientState.Hosting, waiter);
        string stale = waiter.Code!;
        // the host hears that its code ran out, and so does a guest who comes too late
        Harness.Until(() => waiter.LastRefusal?.Why == Refusal.Expired, waiter);
        Assert.Equal(CoordinatorClientState.Ready, waiter.State);
        Assert.Equal(Refusal.Expired, JoinFails(stale));
    }

    [Fact]
    public void The_limits_refuse_the_room_and_the_join_attempt_past_them()
    {
        // All the players here count as one address, so the limits of two rooms and three joins a
        // minute are shared between clients.
        using var h = new Harness(s => { s.RoomsPerAddress = 2; s.JoinsPerMinute = 3; });
        var hosts = Enumerable.Range(0, 3).Select(_ => h.Player()).ToArray();
        for (int i = 0; i < 3; i++)
        {
            hosts[i].HostRoom(Harness.Offer(hosts[i], (byte)i), Harness.SessionId((byte)i));
            int n = i;
            // Hosting and refusal both end Asking. Going one at a time makes it certain that the
            // third host is the one refused.
            Harness.Until(() => hosts[n].State != CoordinatorClientState.Asking, hosts);
        }
        Assert.Equal(2, hosts.Count(p => p.State == CoordinatorClientState.Hosting));
        Assert.Equal(Refusal.TooManyRooms, hosts[2].LastRefusal!.Value.Why);
        // a room given up frees its place
        hosts[0].LeaveRoom();
        // The place is free only when the coordinator has dropped the room, so the third host must
        // not ask again before the count falls from 2 to 1.
        Harness.Until(() => h.Rooms == 1, hosts);
        hosts[2].HostRoom(Harness.Offer(hosts[2], 2), Harness.SessionId(2));
        Harness.Until(() => hosts[2].State == CoordinatorClientState.Hosting, hosts);

        // guessing: three tries a minute from this address, then refused without looking
        var guesser = h.Player();
        var reasons = new Refusal[4];
        for (int i = 0; i < 4; i++)
        {
            guesser.Join("ABC-DEF", Harness.Offer(guesser, 9));
            Harness.Until(() => guesser.LastRefusal != null, guesser);
            reasons[i] = guesser.LastRefusal!.Value.Why;
        }
        Assert.Equal(new[] { Refusal.WrongCode, Refusal.WrongCode, Refusal.WrongCode, Refusal.TooManyAttempts }, reasons);
        // even the right code is refused now
        var late = h.Player();
        // This client's first attempt ever, with a valid code, is refused because the guesser has
        // used up the address's three tries.
        late.Join(hosts[1].Code!, Harness.Offer(late, 8));
        Harness.Until(() => late.LastRefusal != null, late);
        Assert.Equal(Refusal.TooManyAttempts, late.LastRefusal!.Value.Why);
    }
}
