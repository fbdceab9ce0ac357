using System.Linq;
using Xunit;

namespace TableFootball.Platform.Tests;

public class ArchitectureTests
{
    [Fact]
    public void The_engine_knows_nothing_of_the_game()
    {
        var refs = typeof(Engine).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("TableFootball", refs);
    }
}
