using TableFootball.Lab;
using TableFootball.Rendezvous;

namespace TableFootball.Tests.Lab;

/// <summary>
/// Three coordinator instances over one Redis on the lab's public segment serve two players
/// behind their routers as one coordinator would: a code made on one instance is joined through
/// another, two players queued on different instances are paired, and each pair of routers takes
/// the path it takes with a single coordinator.
/// </summary>
public class ClusterLabTests
{
    [LabTheory]
    [InlineData(NatKind.Open, NatKind.Cone, PathMethod.Direct)]
    [InlineData(NatKind.Cone, NatKind.Cone, PathMethod.Punch)]
    [InlineData(NatKind.Symmetric, NatKind.Symmetric, PathMethod.Relay)]
    public void Players_speaking_to_different_instances_meet_by_code_and_by_quick_match_on_the_path_their_routers_allow(NatKind first, NatKind second, PathMethod expected)
    {
        using var lab = NatLab.Build(first, second);
        using var meeting = new LabMeeting(lab, 3);
        // by code: hosted on the first instance, joined through the second; queued: on the second and the third
        foreach (var (quick, firstAt, secondAt) in new[] { (false, 0, 1), (true, 1, 2) })
        {
            // a relayed meeting tries to punch first (5–6 s here): a loaded machine gets room, the path is what counts
            var met = meeting.Meet(lab.Homes[0], lab.Homes[1], quick, TimeSpan.FromSeconds(20), firstAt, secondAt);
            Assert.Equal((expected, expected), (met.HostPath, met.GuestPath));
        }
        Assert.Equal(1, meeting.Instances[1].Joins);
        Assert.Equal(0, meeting.Instances[0].Joins + meeting.Instances[2].Joins);
        // one introduction a meeting: the code's by the instance the guest joined through; the queue's
        // by whichever instance paired the two (the second to queue, or another's sweep)
        Assert.True(meeting.Instances[1].Introductions >= 1, "the join's introduction");
        Assert.Equal(2, meeting.Instances.Sum(i => i.Introductions));
    }
}
