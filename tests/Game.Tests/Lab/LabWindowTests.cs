using System.IO;
using TableFootball.Lab;
using TableFootball.Tests.EndToEnd;

namespace TableFootball.Tests.Lab;

/// <summary>A game window inside a home of the lab, on an X display of the machine itself.</summary>
public class LabWindowTests
{
    [LabWindowFact]
    public void The_game_in_a_home_draws_its_first_frame_on_the_machines_display()
    {
        using var display = LabDisplay.Start(TimeSpan.FromSeconds(10));
        using var lab = NatLab.Build(NatKind.Cone);
        var home = lab.Homes[0];

        // the server's abstract socket belongs to the machine's own namespace, out of the home's sight
        string abstractSocket = $"@/tmp/.X11-unix/X{display.Number}";
        Assert.Contains(abstractSocket, File.ReadAllText("/proc/net/unix"));
        Assert.DoesNotContain(abstractSocket, home.Run("cat", new[] { "/proc/net/unix" }, TimeSpan.FromSeconds(10)).Output);

        // its socket file is in sight, and X clients fall back to it
        var geometry = home.Run("xdotool", new[] { "getdisplaygeometry" }, TimeSpan.FromSeconds(10), display.Environment);
        Assert.True(geometry.ExitCode == 0, geometry.Describe());
        Assert.Equal(new[] { "1024 768" }, geometry.Lines);

        string dataHome = Path.Combine(Path.GetTempPath(), "table-football-lab-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataHome);
        try
        {
            var environment = new Dictionary<string, string>(display.Environment) { ["XDG_DATA_HOME"] = dataHome };
            var game = home.Run(GameWindow.DotnetHost(), new[] { GameWindow.GameAssembly, "--exit-after-first-frame" },
                TimeSpan.FromSeconds(60), environment, AppContext.BaseDirectory);
            Assert.True(game.ExitCode == 0, game.Describe());
        }
        finally
        {
            Directory.Delete(dataHome, recursive: true);
        }
    }
}
