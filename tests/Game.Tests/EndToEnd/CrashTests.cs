using System.Diagnostics;
using System.IO;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Xunit.Abstractions;

namespace TableFootball.Tests.EndToEnd;

/// <summary>
/// The built game killed with SIGKILL again and again while it saves: the settings file is
/// always the state before the save or the state after it, and the next start reads it.
/// </summary>
public sealed class CrashTests(ITestOutputHelper output)
{
    const int Kills = 60;
    const int Games = 3;
    const int Ballast = 30_000; // keys that make a save take a few milliseconds, so a kill can land inside one
    const string Due = "Wow, welcome back. You won something!";
    const string NotDue = "No prize available. come back later!";

    static long Reading() => DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 28800;

    static Dictionary<string, int> StartState()
    {
        var s = new Dictionary<string, int> { [Keys.PlayerMoney] = 0, [Keys.PlayerWins] = 3 };
        for (int i = 0; i < Ballast; i++) s["ballast" + i] = i * 7;
        return s;
    }

    static Dictionary<string, int>? Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    static void WriteState(string path, Dictionary<string, int> state)
    {
        string tmp = path + ".test";
        File.WriteAllText(tmp, JsonSerializer.Serialize(state));
        File.Move(tmp, path, overwrite: true);
    }

    static string[] Temporaries(string folder) => Directory.GetFiles(folder, "settings.json.*.tmp");

    static bool SameExcept(Dictionary<string, int> a, Dictionary<string, int> b, string key) =>
        a.Count == b.Count && a.All(p => p.Key == key || b.TryGetValue(p.Key, out int v) && v == p.Value);

    /// <summary>What one game's run of kills saw.</summary>
    sealed record Tally(int TimedOnWrite, int MidWrite, int Old, int Fresh, int NoWrite);

    [EndToEndFact]
    public async Task A_game_killed_at_any_moment_leaves_the_old_or_the_new_settings_and_starts_with_them()
    {
        var sw = Stopwatch.StartNew();
        // the kills are shared out between games side by side, each with its own display and settings
        int seed = Environment.TickCount;
        var runs = Enumerable.Range(0, Games).Select(g => Task.Factory.StartNew(() => KillAgainAndAgain(Kills / Games, seed + g),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        var tallies = await Task.WhenAll(runs);

        int timedOnWrite = tallies.Sum(t => t.TimedOnWrite), midWrite = tallies.Sum(t => t.MidWrite);
        output.WriteLine($"{Kills} kills of {Games} games in {sw.Elapsed.TotalSeconds:F0} s: {timedOnWrite} timed on a save, {midWrite} left a half-made temporary file, " +
            $"{tallies.Sum(t => t.Old)} left the old state, {tallies.Sum(t => t.Fresh)} the new one, {tallies.Sum(t => t.NoWrite)} came when nothing was to be saved; the file was whole every time.");
        Assert.True(midWrite > 0, "No kill landed inside a save.");
    }

    static Tally KillAgainAndAgain(int kills, int seed)
    {
        var dice = new System.Random(seed);
        var state = StartState();
        state[Keys.LastPlayTime] = (int)(Reading() - 4 * 3600);
        using var game = GameWindow.Launch(state);
        string path = game.SettingsPath, folder = Path.GetDirectoryName(path)!;
        string? expectLine = Due;
        int midWrite = 0, old = 0, fresh = 0, noWrite = 0, timedOnWrite = 0;

        for (int kill = 1; kill <= kills; kill++)
        {
            if (kill > 1) game.StartAgain();
            long startReading = Reading();
            var before = Temporaries(folder).ToHashSet();

            bool onWrite = expectLine == Due && dice.Next(3) > 0;
            if (onWrite)
            {
                // the moment the save's temporary file appears, and up to 3 ms later
                var until = Stopwatch.StartNew();
                while (until.Elapsed < TimeSpan.FromSeconds(15) && !Temporaries(folder).Any(t => !before.Contains(t)) && !game.HasExited)
                    Thread.SpinWait(200);
                int delay = dice.Next(4);
                if (delay > 0) Thread.Sleep(delay);
                timedOnWrite++;
            }
            else
            {
                Thread.Sleep(dice.Next(0, 1500));
            }
            game.KillGame();
            Assert.False(game.ErrorLines.Any(l => l.Contains("Unhandled exception", StringComparison.Ordinal)), game.Describe());

            // the file is whole: the state before the save, or the state after it
            var now = Read(path);
            Assert.True(now != null, $"Kill {kill}: the settings file cannot be read.");
            bool isOld = now!.Count == state.Count && state.All(p => now.TryGetValue(p.Key, out int v) && v == p.Value);
            bool isNew = !isOld && SameExcept(state, now, Keys.LastPlayTime)
                && now.TryGetValue(Keys.LastPlayTime, out int written) && written >= startReading - 2 && written <= Reading() + 2;
            Assert.True(isOld || isNew, $"Kill {kill}: the file is neither the state before the save nor after it.");
            if (Temporaries(folder).Any(t => !before.Contains(t))) midWrite++;
            if (expectLine == NotDue) noWrite++;
            else if (isOld) old++;
            else fresh++;

            // what the next start must make of it; mostly the gift is made due again so that it saves
            if (Reading() - now[Keys.LastPlayTime] < 3 * 3600 && dice.Next(4) > 0)
            {
                now[Keys.LastPlayTime] = (int)(Reading() - 4 * 3600);
                now[Keys.PlayerMoney] = kill;
                WriteState(path, now);
            }
            state = now;
            expectLine = Reading() - state[Keys.LastPlayTime] >= 3 * 3600 ? Due : NotDue;

            // the game started from the state that was there: the gift decision follows the stored reading
            if (kill < kills && dice.Next(4) == 0)
            {
                game.StartAgain();
                Assert.True(game.WaitForLine(expectLine, TimeSpan.FromSeconds(30)), $"Kill {kill}: expected \"{expectLine}\" at the next start.\n" + game.Describe());
                Assert.DoesNotContain(game.Lines, l => l.Contains("set aside", StringComparison.Ordinal) || l.Contains("cannot be read", StringComparison.Ordinal));
                game.KillGame();
                var after = Read(path);
                Assert.NotNull(after);
                bool stillOld = after!.Count == state.Count && state.All(p => after.TryGetValue(p.Key, out int v) && v == p.Value);
                Assert.True(stillOld || SameExcept(state, after, Keys.LastPlayTime), $"Kill {kill}: the check start left a strange file.");
                state = after;
                expectLine = Reading() - state[Keys.LastPlayTime] >= 3 * 3600 ? Due : NotDue;
            }
        }

        // a last start reads the last state whole
        game.StartAgain();
        Assert.True(game.WaitForLine(expectLine, TimeSpan.FromSeconds(30)), game.Describe());
        Assert.Empty(Directory.GetFiles(folder, "settings.json.damaged-*"));
        Assert.Empty(Temporaries(folder)); // each start clears what a killed save left
        game.KillGame();
        return new Tally(timedOnWrite, midWrite, old, fresh, noWrite);
    }
}
