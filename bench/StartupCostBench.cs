using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading;
using TableFootball.Platform;

namespace TableFootball.Bench;

/// <summary>
/// What a start costs beside a bare Raylib-cs window published the same way, in one run, the two
/// programs taking turns: wall and CPU time to the first frame (each program's own figures at that
/// frame), and private memory (Private_Clean + Private_Dirty of /proc/PID/smaps_rollup) on the
/// menu and after a match. The game keeps one data folder across its runs, so from the second run
/// on it starts with its picture cache as a player's second start does; the first run is reported
/// apart. "After a match": two players, kick off, three seconds of the match, pause, back to the
/// menu (clicked with xdotool); the bare window is measured again after the same time.
///   startup-cost GAME BARE [RUNS] [BARE-SIZE]
/// e.g. after `packaging/publish linux-x64` and
/// `dotnet publish bench/BareWindow -c Release -r linux-x64 -p:PublishAot=true -o artifacts/bare-window`:
///   startup-cost artifacts/table-football-linux-x64/TableFootball artifacts/bare-window/BareWindow 9
/// Needs a display (e.g. Xvfb), and xdotool for the memory after a match.
/// </summary>
public sealed partial class StartupCostBench : IBenchmark
{
    public string Name => "startup-cost";
    public string Description => "a start beside a bare raylib window: CPU and wall to the first frame, private memory on the menu and after a match (needs DISPLAY)";

    // the size the game's first window takes on the display (1020 × 612 on a 1280 × 800 screen)
    static string bareSize = "1020x612";

    [GeneratedRegex(@"First frame drawn after (\d+) ms.*\(CPU (\d+) ms so far")]
    private static partial Regex FirstFrame();

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || args.Length < 2)
        {
            Console.WriteLine("startup-cost GAME BARE [RUNS]: needs DISPLAY and the two published programs.");
            return;
        }
        string game = Path.GetFullPath(args[0]), bare = Path.GetFullPath(args[1]);
        int runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 9;
        bareSize = args.Length > 3 ? args[3] : "1020x612";
        string home = Path.Combine(Path.GetTempPath(), "tf-startup-cost-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = FirstFrameOf(game, home);
            Console.WriteLine($"game's very first start (no cache yet): wall {first.wall:F0} ms, CPU {first.cpu:F0} ms");
            var (gameWall, gameCpu, bareWall, bareCpu) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
            for (int i = 0; i < runs; i++)
            {
                var g = FirstFrameOf(game, home);
                var b = FirstFrameOf(bare, home, bareSize);
                gameWall.Add(g.wall); gameCpu.Add(g.cpu); bareWall.Add(b.wall); bareCpu.Add(b.cpu);
            }
            Report("wall to the first frame", gameWall, bareWall, "ms", 1.2);
            Report("CPU to the first frame", gameCpu, bareCpu, "ms", 1.3);

            var (gameMenu, gameAfter, bareMenu, bareAfter) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
            for (int i = 0; i < Math.Max(1, runs / 3); i++)
            {
                var g = MemoryOf(game, home, playMatch: true);
                var b = MemoryOf(bare, home, playMatch: false);
                gameMenu.Add(g.menu); gameAfter.Add(g.after); bareMenu.Add(b.menu); bareAfter.Add(b.after);
            }
            Report("private memory on the menu", gameMenu, bareMenu, "MB", 2.0);
            Report("private memory after a match", gameAfter, bareAfter, "MB", 2.0);
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    static void Report(string what, List<double> game, List<double> bare, string unit, double target)
    {
        double g = Median(game), b = Median(bare), ratio = g / b;
        Console.WriteLine($"{what}: game median {g:F1} {unit} (min {game.Min():F1}, max {game.Max():F1}), bare median {b:F1} {unit} " +
                          $"(min {bare.Min():F1}, max {bare.Max():F1}) over {game.Count} runs each: {ratio:F2} × — {(ratio <= target ? "within" : "OVER")} the {target:F1} × target");
    }

    static ProcessStartInfo Start(string program, string home, params string[] arguments)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = home;
        psi.Environment["TABLE_FOOTBALL_DISCOVERY"] = "127.0.0.1";
        return psi;
    }

    static (double wall, double cpu) FirstFrameOf(string program, string home, string? size = null)
    {
        var psi = Start(program, home, "--exit-after-first-frame");
        if (size != null) psi.ArgumentList.Add("--size");
        if (size != null) psi.ArgumentList.Add(size);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000)) p.Kill(entireProcessTree: true);
        var m = FirstFrame().Match(output);
        if (!m.Success) throw new InvalidOperationException($"{program} drew no first frame: {output}");
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static (double menu, double after) MemoryOf(string program, string home, bool playMatch)
    {
        var psi = Start(program, home);
        if (!playMatch) psi.ArgumentList.Add("--size"); // the bare window at the game's size
        if (!playMatch) psi.ArgumentList.Add(bareSize);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Thread.Sleep(2500); // the menu, settled
            double menu = PrivateMb(p.Id);
            if (playMatch)
            {
                string window = Xdotool("search", "--sync", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "Table Football").Split('\n')[0].Trim();
                Click(window, 0f, -0.4f);      // "gameMode_2": two players
                Thread.Sleep(1500);
                Click(window, 12.76f, -8.75f); // "Btn-Start": kick off
                Thread.Sleep(3000);
                Xdotool("key", "--window", window, "Escape"); // pause
                Thread.Sleep(800);
                Click(window, 0f, -3.4f);      // "MenuBtn" on the pause panel
                Thread.Sleep(2500);
            }
            else Thread.Sleep(8300);
            return (menu, PrivateMb(p.Id));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>A click at a world point of the game's 5:3 screen, in a window of any size.</summary>
    static void Click(string window, float wx, float wy)
    {
        var geometry = Xdotool("getwindowgeometry", "--shell", window);
        int w = int.Parse(Regex.Match(geometry, @"WIDTH=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        int h = int.Parse(Regex.Match(geometry, @"HEIGHT=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var box = Letterbox.Fit(w, h, 800, 480);
        float ppu = 480f / 21.6f;
        var at = box.LogicalToWindow(new System.Numerics.Vector2(400f + wx * ppu, 240f - wy * ppu));
        Xdotool("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.12", "mouseup", "1");
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    static double PrivateMb(int pid)
    {
        double kb = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
            if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                kb += double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return kb / 1024.0;
    }
}
