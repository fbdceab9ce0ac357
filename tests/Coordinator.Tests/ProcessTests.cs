/*
 * Runs the built coordinator as a real process and checks what a caller of the program sees: its
 * output, its reaction to a signal and its exit code. Ports of 0 let it pick free ones, so a run
 * does not clash with another.
 */
using System;
using System.Diagnostics;
using System.IO;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public class ProcessTests
{
    [Fact]
    public void The_coordinator_says_where_it_listens_and_stops_cleanly_on_SIGTERM()
    {
        // SIGTERM is sent with the kill command, so on other systems the test returns early and
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TableFootball.Coordinator.dll"), "--bind", "127.0.0.1", "--port", "0", "--relay-port", "0" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        try
        {
            string first = p.StandardOutput.ReadLine() ?? "";
            Assert.Matches(@"^Coordinator listening on 127\.0\.0\.1:\d+$", first);
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info coordinator\.started instance=\w+ ", p.StandardOutput.ReadLine() ?? "");
            using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill.WaitForExit();
            // ReadToEnd returns when the process closes its output, so the shutdown lines are all
            // in hand before the exit is checked.
            string rest = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(10_000));
            Assert.Equal(0, p.ExitCode);
            Assert.Contains(" info coordinator.stopping ", rest);
            Assert.EndsWith(" info coordinator.stopped\n", rest);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    [Fact]
    public void An_unknown_option_is_refused_with_the_usage()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TableFootball.Coordinator.dll"));
        info.ArgumentList.Add("--colour");
        info.ArgumentList.Add("red");
        using var p = Process.Start(info)!;
        // Reading the errors to the end before waiting keeps a long usage text from filling the
        // pipe and stalling the exit.
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--colour", error);
        Assert.Contains("usage:", error);
    }
}
