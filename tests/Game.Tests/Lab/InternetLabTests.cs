using TableFootball.Lab;
using TableFootball.Rendezvous;

namespace TableFootball.Tests.Lab;

/// <summary>
/// Two players behind their routers meet through the coordinator on the public segment, by code
/// and by quick match, with the game's own matchmaking (no windows): which way each pairing of
/// routers takes.
/// </summary>
public class InternetLabTests
{
    [LabTheory]
    [InlineData(NatKind.Open, NatKind.Cone, PathMethod.Direct)]
    [InlineData(NatKind.Cone, NatKind.Cone, PathMethod.Punch)]
    [InlineData(NatKind.Cone, NatKind.Symmetric, null)]
    [InlineData(NatKind.Symmetric, NatKind.Symmetric, PathMethod.Relay)]
    public void Two_players_behind_their_routers_meet_by_code_and_by_quick_match(NatKind first, NatKind second, PathMethod? expected)
    {
        using var lab = NatLab.Build(first, second);
        using var meeting = new LabMeeting(lab);
        foreach (bool quick in new[] { false, true })
        {
            var met = meeting.Meet(lab.Homes[0], lab.Homes[1], quick, TimeSpan.FromSeconds(10));
            Assert.Equal(met.HostPath, met.GuestPath);
            if (expected != null) Assert.Equal(expected, met.HostPath);
            // two routers that keep a port for every destination never need the relay; two that do not always do
            if (first == NatKind.Cone && second == NatKind.Cone) Assert.NotEqual(PathMethod.Relay, met.HostPath);
        }
    }
}
