/*
 * Plays online matches between a host's game and a guest's and compares what both ended with.
 * OnlinePair.Play takes one delegate for each side and returns both ends, whose scores, panel
 * texts and log lines are then checked against each other. Inside a delegate the order matters:
 * through the lobby first, then a Player for that side plays until the end panel shows, and only
 * then is EndOf read. Variables captured by the host's delegate are read after Play has returned.
 */
using TableFootball.Online;
using TableFootball.Soak;
using static TableFootball.Soak.OnlinePlay;

namespace TableFootball.Tests.Online;

/// <summary>
/// A host's game and a guest's game in this process, each on its own thread, over the in-memory
/// network: from the lobby to the end panel on both, each side flicked by a player's drag.
/// </summary>
public sealed class HostAndGuestTests
{
    /// <summary>
    /// The match's length in game seconds; the time limits below are multiples of it, so they grow
    /// with it.
    /// </summary>
    const float Clock = 25f;
    /// <summary>
    /// Beginnings of log lines, counted to follow flicks: Sent in the guest's log, Shot and Ignored
    /// in the host's.
    /// </summary>
    const string Sent = "Online: flick sent for unit ", Shot = "shoot power: ", Ignored = "Online: a flick ";

    [Theory]
    [InlineData(0, 0)]
    [InlineData(20, 150)]
    public void A_whole_match_from_the_lobby_ends_on_both_computers_with_the_same_score_and_the_same_words(int loss, int latencyMs)
    {
        // Dividing by 1000.0 keeps the fraction: 150 ms becomes 0.15 s, where a whole-number
        // division would give 0.
        var pair = new OnlinePair(new MemoryNetwork { LossPercent = loss, LatencySeconds = latencyMs / 1000.0 }, Clock);
        int hostFlicks = 0;
        float hostTime = 0f;
        var (host, guest) = pair.Play(
            game =>
            {
                HostFromLobby(game);
                var player = new Player(game, 1);
                Assert.True(player.PlayUntil(() => EndPanelShown(game), 2 * Clock), "the host's match did not end");
                hostFlicks = player.Flicks;
                hostTime = Time.timeSinceLevelLoad;
                return EndOf(game);
            },
            game =>
            {
                JoinFromLobby(game, OnlinePair.HostAddress);
                // Five seconds more than the host gets, as the guest learns of the end only once
                // the host's message has reached it.
                Assert.True(new Player(game, 2).PlayUntil(() => EndPanelShown(game), 2 * Clock + 5), "the guest's match did not end");
                return EndOf(game);
            });

        Assert.True(hostTime >= Clock, $"the match lasted its clock: {hostTime} s");
        // A 0-0 on both sides would agree even if no goal ever reached the guest.
        Assert.True(host.First + host.Second > 0, "the players' flicks scored: the score has something to agree on");
        Assert.Equal((host.First, host.Second), (guest.First, guest.Second));
        Assert.Equal(host.Panel, guest.Panel);
        Assert.Equal(host.First + "  –  " + host.Second, host.Panel);
        Assert.Equal(host.EndLines, guest.EndLines);
        Assert.Equal("GAME IS FINISHED.", host.EndLines[0]);
        Assert.Equal($"Online: final score {host.First}-{host.Second}", host.EndLines[^1]);
        Assert.Equal(3, host.EndLines.Count);

        // both sides played, and every flick the guest sent was either played by the host or refused
        int sent = guest.Count(Sent), refused = host.Count(Ignored);
        Assert.True(sent > 0 && hostFlicks > 0, $"{hostFlicks} flicks on the host, {sent} from the guest");
        // The host's log has a shot for each flick played, its own and the guest's: with 10 host
        // flicks, 8 sent and 1 refused it must show 17. A lost flick or one played twice breaks
        // the sum.
        Assert.Equal(hostFlicks + sent - refused, host.Count(Shot));
        // Refusals are tolerated only on the lossy network, where a flick can come too late for
        // its turn.
        if (loss == 0) Assert.Equal(0, refused);
    }

    [Fact]
    public void A_guest_whose_connection_goes_for_a_while_comes_back_within_the_window_and_the_match_plays_on_to_the_end()
    {
        var pair = new OnlinePair(new MemoryNetwork(), Clock);
        // Null means not seen yet, which lets the frame check below record the first hold and the
        // first release once each.
        float? heldAt = null, releasedAt = null;
        string heldClock = "", releasedClock = "";
        var (host, guest) = pair.Play(
            game =>
            {
                HostFromLobby(game);
                var link = game.Get<HostLink>()!;
                var manager = game.Get<GlobalGameManager>()!;
                // Three clocks rather than two, to leave room for the time the match is held.
                Assert.True(new Player(game, 1).PlayUntil(() => EndPanelShown(game), 3 * Clock, everyFrame: () =>
                {
                    // while the match is held, its clock stands still
                    if (link.panel!.activeSelf && heldAt == null)
                    {
                        heldAt = Time.timeSinceLevelLoad;
                        heldClock = manager.timeText!.text;
                    }
                    else if (!link.panel.activeSelf && heldAt != null && releasedAt == null)
                    {
                        releasedAt = Time.timeSinceLevelLoad;
                        releasedClock = manager.timeText!.text;
                    }
                }), "the host's match did not end");
                return EndOf(game);
            },
            game =>
            {
                JoinFromLobby(game, OnlinePair.HostAddress);
                var player = new Player(game, 2);
                // Cuts the line only after the guest has flicked and with no shot under way, so
                // the loss falls between flicks.
                Assert.True(player.PlayUntil(() => player.Flicks > 0 && !GlobalGameManager.shootHappened, Clock), "the guest never flicked");

                // longer than the network library waits for a silent peer: the guest has to connect again and prove its seat
                pair.Network!.LossPercent = 100;
                // The condition never holds, so the full six seconds pass. With the two further
                // down the outage lasts eight, and the host must still be keeping the seat then.
                player.PlayUntil(() => false, 6f);
                var view = game.Get<GuestView>()!;
                var session = OnlineGame.Session!;
                Assert.Equal(SessionState.Lost, session.State);
                Assert.True(view.panel!.activeSelf);
                Assert.Equal(Captions.ConnectionLost.Text, view.panelTitle!.text);
                // Rounded up, so 7.2 seconds left reads as 8 and the panel does not show 0 while
                // time remains.
                Assert.Equal(Captions.AbandonedIn.With((int)MathF.Ceiling(session.SecondsLeft)).Text, view.panelLine!.text);
                // Scaled time stands still while the match is held, which is what freezes the
                // match clock.
                Assert.Equal(0f, Time.timeScale);
                player.PlayUntil(() => false, 2f);
                pair.Network.LossPercent = 0;

                Assert.True(player.PlayUntil(() => EndPanelShown(game), 3 * Clock), "the guest's match did not end");
                return EndOf(game);
            });

        foreach (var end in new[] { host, guest })
        {
            // Exactly one on each side: a second line would mean that the hold was entered twice
            // for one outage.
            Assert.Equal(1, end.Count("Online: connection lost, holding the match"));
            Assert.Equal(1, end.Count("Online: connection back, the match goes on"));
        }
        Assert.Equal(1, host.Count("Online: the guest took its seat again"));
        Assert.NotNull(releasedAt);
        // Exact equality is meant: not one frame of level time may pass between the panel's
        // showing and its hiding.
        Assert.Equal(heldAt, releasedAt);
        Assert.Equal(heldClock, releasedClock);

        Assert.Equal((host.First, host.Second), (guest.First, guest.Second));
        Assert.Equal(host.Panel, guest.Panel);
        Assert.Equal(host.EndLines, guest.EndLines);
        Assert.Equal(3, host.EndLines.Count);
        Assert.True(guest.Count(Sent) > 1, "the guest flicked again after it came back");
    }

    [Fact]
    public void A_match_over_a_lossy_network_played_again_is_the_same_match_on_both_computers()
    {
        (OnlinePlay.MatchEnd Host, OnlinePlay.MatchEnd Guest) Once() =>
            new OnlinePair(new MemoryNetwork(seed: 7) { LossPercent = 20, LatencySeconds = 0.1 }, Clock).Play(
                game =>
                {
                    HostFromLobby(game);
                    new Player(game, 1).PlayUntil(() => EndPanelShown(game), 2 * Clock);
                    return EndOf(game);
                },
                game =>
                {
                    JoinFromLobby(game, OnlinePair.HostAddress);
                    new Player(game, 2).PlayUntil(() => EndPanelShown(game), 2 * Clock + 5);
                    return EndOf(game);
                });

        var first = Once();
        var again = Once();
        // The results of PlayUntil are not asserted in Once, so this shows that the match did
        // reach its end before the logs are compared.
        Assert.Equal(3, first.Guest.EndLines.Count);
        Assert.Equal(first.Host.Log, again.Host.Log);
        Assert.Equal(first.Guest.Log, again.Guest.Log);
        // Equal logs could still come from runs of different length; the frame counts rule that
        // out.
        Assert.Equal((first.Host.Frame, first.Guest.Frame), (again.Host.Frame, again.Guest.Frame));
    }
}
