using TableFootball.Lab;
using TableFootball.Rendezvous;

namespace TableFootball.Tests.Lab;

/// <summary>
/// Two players behind their routers meet through the coordinator on the public segment, by code
/// and by quick match, with the game's own matchmaking (no windows): which way each pairing of
/// routers takes.
/// </summary>
public static class InternetLabTests
{
    // each pairing of routers builds a lab of its own, so each sits in a class of its own and they run side by side
    public sealed class Direct
    {
        [LabFact]
        public void Open_and_cone_meet_straight() => Meet(NatKind.Open, NatKind.Cone, PathMethod.Direct);
    }

    public sealed class Punch
    {
        [LabFact]
        public void Cone_and_cone_punch_through() => Meet(NatKind.Cone, NatKind.Cone, PathMethod.Punch);
    }

    public sealed class EitherWay
    {
        [LabFact]
        public void Cone_and_symmetric_meet() => Meet(NatKind.Cone, NatKind.Symmetric, null);
    }

    public sealed class Relay
    {
        [LabFact]
        public void Symmetric_and_symmetric_meet_through_the_relay() => Meet(NatKind.Symmetric, NatKind.Symmetric, PathMethod.Relay);
    }

    /// <summary>By code, then by quick match: both ends on one path, the one expected when it is named.</summary>
    static void Meet(NatKind first, NatKind second, PathMethod? expected)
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
