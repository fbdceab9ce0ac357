/*
 * Tests the quick-match queue end to end, with real clients against a coordinator in a Harness:
 * the order of pairing, the choice of host, and what leaving does. Players enter by EnterQueue and
 * learn their match from Introduction, so the tests wait with Harness.Until for a state or an
 * introduction before they go on.
 */
using System.Linq;
using TableFootball.Rendezvous;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public class QuickMatchTests
{
    [Fact]
    public void The_queue_pairs_first_come_first_served_and_the_more_reachable_player_hosts()
    {
        using var h = new Harness();
        var players = Enumerable.Range(0, 6).Select(_ => h.Player()).ToArray();
        // An offer with this port gets no answer to the coordinator's probe, which makes its
        // player unreachable; null leaves the offer's own port.
        var deaf = ((System.Net.IPEndPoint)h.DeafPort().LocalEndPoint!).Port;
        // in order: A unreachable, B, C and D reachable, E (who leaves) and F unreachable
        bool[] reachable = { false, true, true, true, false, false };
        void Enter(int i)
        {
            var p = players[i];
            p.EnterQueue(Harness.Offer(p, (byte)(i + 1), reachable[i] ? null : deaf), Harness.SessionId((byte)(i + 1)));
            // Waiting for the answer before the next player enters fixes the queue's order, on
            // which the expected pairs depend.
            Harness.Until(() => p.State != CoordinatorClientState.Asking, players);
        }
        for (int i = 0; i < 4; i++) Enter(i);
        Harness.Until(() => players.Take(4).All(p => p.Introduction != null), players);
        Enter(4);
        Assert.Equal(CoordinatorClientState.Queued, players[4].State);
        players[4].LeaveQueue();
        // E must be gone from the queue before F enters, or the two could be paired.
        Harness.Until(() => h.Queue == 0, players);
        Enter(5);
        Assert.Equal(CoordinatorClientState.Queued, players[5].State);

        // A and B met, B hosting (reachable beats earlier); C and D met, C hosting (equal: earlier)
        Assert.Equal(PlayerRole.Guest, players[0].Introduction!.Role);
        Assert.Equal(PlayerRole.Host, players[1].Introduction!.Role);
        Assert.Equal(PlayerRole.Host, players[2].Introduction!.Role);
        Assert.Equal(PlayerRole.Guest, players[3].Introduction!.Role);
        Assert.Equal(players[0].Introduction!.Pairing, players[1].Introduction!.Pairing);
        Assert.Equal(players[2].Introduction!.Pairing, players[3].Introduction!.Pairing);
        // the host's session id is the one both use; a reachable host is reached directly
        Assert.Equal(Harness.SessionId(2), players[0].Introduction!.SessionId);
        Assert.Equal(PathMethod.Direct, players[0].Introduction!.Method);
        // The key comes from the offer made with number 2, B's, so A got its own host's key.
        Assert.Equal(new byte[] { 2, 2, 2 }, players[0].Introduction!.PeerKey);
        // E left in time and F still waits: nobody was introduced twice
        Assert.Null(players[4].Introduction);
        Assert.Null(players[5].Introduction);
        Assert.Equal(2, h.Service.Introductions);
        Assert.Equal(1, h.Queue);
    }

    [Fact]
    public void Many_players_queueing_at_once_are_each_paired_exactly_once()
    {
        using var h = new Harness();
        var players = Enumerable.Range(0, 20).Select(_ => h.Player()).ToArray();
        // All twenty send the same number and session id, so they differ just by connection, and
        // they enter without waiting for each other.
        foreach (var p in players) p.EnterQueue(Harness.Offer(p, 1), Harness.SessionId(1));
        Harness.Until(() => players.All(p => p.Introduction != null), players);
        var pairs = players.GroupBy(p => p.Introduction!.Pairing).ToList();
        Assert.Equal(10, pairs.Count);
        // Sorting by role puts Guest first, so each pair must hold exactly one of each.
        Assert.All(pairs, g => Assert.Equal(new[] { PlayerRole.Guest, PlayerRole.Host }, g.Select(p => p.Introduction!.Role).OrderByDescending(r => r)));
        Assert.Equal(10, h.Service.Introductions);
    }

    [Fact]
    public void A_player_who_leaves_the_coordinator_leaves_the_queue_and_its_room()
    {
        using var h = new Harness();
        var queued = h.Player();
        var hosting = h.Player();
        queued.EnterQueue(Harness.Offer(queued, 1), Harness.SessionId(1));
        hosting.HostRoom(Harness.Offer(hosting, 2), Harness.SessionId(2));
        Harness.Until(() => queued.State == CoordinatorClientState.Queued && hosting.State == CoordinatorClientState.Hosting, queued, hosting);
        string code = hosting.Code!;
        queued.Dispose();
        hosting.Dispose();
        Harness.Until(() => h.Queue == 0 && h.Rooms == 0);
        var late = h.Player();
        late.Join(code, Harness.Offer(late, 3));
        Harness.Until(() => late.LastRefusal != null, late);
        // Closed rather than an unknown code: the coordinator remembers the code after its host
        // has gone.
        Assert.Equal(Refusal.Closed, late.LastRefusal!.Value.Why);
    }
}
