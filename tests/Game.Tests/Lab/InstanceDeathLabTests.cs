using System.Diagnostics;
using TableFootball.Lab;
using TableFootball.Online;
using TableFootball.Rendezvous;
using Xunit.Abstractions;

namespace TableFootball.Tests.Lab;

/// <summary>
/// A match made through three coordinator instances over one Redis, behind the lab's routers,
/// when an instance is killed mid-match (no goodbye): a relayed match moves to a relay of a live
/// instance and plays on within the reconnection window.
/// </summary>
public class ClusterRelayLabTests(ITestOutputHelper output)
{
    static readonly TimeSpan Reconnection = TimeSpan.FromSeconds(new OnlineSettings().ReconnectSeconds);

    [LabFact]
    public void A_relayed_match_whose_relays_instance_is_killed_carries_on_through_a_relay_of_another_within_the_reconnection_window()
    {
        using var lab = NatLab.Build(NatKind.Symmetric, NatKind.Symmetric);
        using var meeting = new LabMeeting(lab, 3);
        using var pair = meeting.Connect(lab.Homes[0], lab.Homes[1], false, TimeSpan.FromSeconds(10), 0, 1);
        Assert.Equal(PathMethod.Relay, pair.Outcome.HostPath);
        var (host, guest) = (pair.Host.Session!, pair.Guest.Session!);
        host.InMatch = guest.InMatch = true;
        int relayPort = guest.HostEndPoint!.Port, dead = meeting.InstanceWithRelay(relayPort);
        Assert.InRange(dead, 0, 1);

        var watch = Stopwatch.StartNew();
        pair.While(() => meeting.Kill(dead), TimeSpan.FromSeconds(10), "the relay's instance killed");
        pair.Until(() => host.State == SessionState.Lost && guest.State == SessionState.Lost, TimeSpan.FromSeconds(5), "both ends missing the other");
        pair.Until(() => host.State == SessionState.Connected && guest.State == SessionState.Connected, Reconnection - watch.Elapsed, "both ends back");
        var back = watch.Elapsed;
        output.WriteLine($"relay of instance {dead} killed; the match back through a relay of another in {back.TotalSeconds:F2} s");
        int moved = meeting.InstanceWithRelay(guest.HostEndPoint!.Port);
        Assert.NotEqual(dead, moved);
        Assert.InRange(moved, 0, 2);
        // the new relay carries the match: the two keep hearing each other past the silence that counts as lost
        var still = Stopwatch.StartNew();
        pair.Until(() => still.Elapsed > TimeSpan.FromSeconds(2.5) || host.State != SessionState.Connected || guest.State != SessionState.Connected,
            TimeSpan.FromSeconds(5), "the match carrying on");
        Assert.Equal((SessionState.Connected, SessionState.Connected), (host.State, guest.State));
        Assert.True(back < TimeSpan.FromSeconds(10), $"back after {back.TotalSeconds:F1} s");
    }
}

/// <summary>A match that found its own way (direct or punched) needs no coordinator once it stands: it plays on when instances die.</summary>
public class ClusterOwnPathLabTests
{
    [LabTheory]
    [InlineData(NatKind.Open, NatKind.Cone, PathMethod.Direct)]
    [InlineData(NatKind.Cone, NatKind.Cone, PathMethod.Punch)]
    public void A_match_on_its_own_path_plays_on_untouched_when_the_instances_of_both_players_die(NatKind first, NatKind second, PathMethod path)
    {
        using var lab = NatLab.Build(first, second);
        // sockets that give a silent coordinator up sooner than the game's 5 s: the moment waited past comes sooner
        using var meeting = new LabMeeting(lab, 3, disconnectMs: 2000);
        using var pair = meeting.Connect(lab.Homes[0], lab.Homes[1], false, TimeSpan.FromSeconds(10), 0, 1);
        Assert.Equal(path, pair.Outcome.HostPath);
        var (host, guest) = (pair.Host.Session!, pair.Guest.Session!);
        host.InMatch = guest.InMatch = true;
        pair.While(() =>
        {
            meeting.Kill(0);
            meeting.Kill(1);
        }, TimeSpan.FromSeconds(10), "the instances killed");
        // past the silence that counts as lost, and past the moment each game's socket gives its coordinator up
        var enough = TimeSpan.FromMilliseconds(meeting.DisconnectTimeoutMs + 1000);
        var watch = Stopwatch.StartNew();
        pair.Until(() => watch.Elapsed > enough || host.State != SessionState.Connected || guest.State != SessionState.Connected,
            enough + TimeSpan.FromSeconds(5), "the match playing on");
        Assert.Equal((SessionState.Connected, SessionState.Connected), (host.State, guest.State));
    }
}

/// <summary>
/// A player waiting through a coordinator instance that is killed (a host with its code shown, or a
/// player in the queue) goes on to another instance of its list by itself and keeps its room under
/// the same code, or its place in the queue: the other player, asking through a live instance, meets it.
/// </summary>
public class ClusterWaitingLabTests(ITestOutputHelper output)
{
    [LabTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_waiting_player_whose_instance_is_killed_keeps_its_room_or_its_place_on_another(bool quickMatch)
    {
        using var lab = NatLab.Build(NatKind.Cone, NatKind.Cone);
        // the waiting player hears its instance's death after 2 s of silence rather than the game's 5,
        // well inside the 8 s a guest's join waits for a host on its way to another instance
        using var meeting = new LabMeeting(lab, 3, disconnectMs: 2000);
        string? shown = null;
        var watch = new Stopwatch();
        using var pair = meeting.Connect(lab.Homes[0], lab.Homes[1], quickMatch, TimeSpan.FromSeconds(30), 0, 1, first =>
        {
            shown = first.Code;
            watch.Start();
            meeting.Kill(0);
        });
        output.WriteLine($"{(quickMatch ? "queued" : "hosting")} player's instance killed; met through the others {watch.Elapsed.TotalSeconds:F2} s later");
        Assert.NotEqual(PathMethod.Relay, pair.Outcome.HostPath);
        if (!quickMatch)
        {
            // the guest joined the code the host showed before its instance died: the same room, taken back elsewhere
            Assert.NotNull(shown);
            Assert.Equal(1, meeting.Instances.Skip(1).Sum(i => i.RoomsReclaimed));
        }
    }
}
