using System;
using System.Collections.Generic;
using System.Linq;
using TableFootball.Platform;
using TableFootball.Testing;
using System.Numerics;
using TableFootball.Core;
using TableFootball.Adverts;
using TableFootball.Online;

namespace TableFootball.Soak;

/// <summary>
/// Plays the game headless with random input: taps on buttons and anywhere on the screen, drags,
/// touches, keys and pauses, across whatever screens the input leads to. After every action it
/// checks the stored values; every so often it makes its way back to the main menu and fails if
/// it cannot. Quitting is answered by starting the game again on the same store, as a player
/// would. Used by a bounded test and by the longer benchmark.
/// </summary>
public sealed class SoakDriver
{
    public sealed class Report
    {
        public int Actions;
        public int Frames;
        public int ReturnsToMenu;
        public int Quits;
        public double GameSeconds;
        public readonly Dictionary<string, int> ActionsPerScene = new();
        public readonly List<string> Failures = new();

        public override string ToString() =>
            $"{Actions} actions, {Frames} frames ({GameSeconds:F0} s of play), {ReturnsToMenu} returns to the menu, {Quits} quits; " +
            "actions per screen: " + string.Join(", ", ActionsPerScene.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")) +
            (Failures.Count == 0 ? "; no failures" : $"; {Failures.Count} failures:\n" + string.Join("\n", Failures));
    }

    static readonly KeyCode[] KeysToPress =
    {
        KeyCode.Escape, KeyCode.Escape, KeyCode.P, KeyCode.R, KeyCode.W, KeyCode.L, KeyCode.Space, KeyCode.Return,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.A, KeyCode.Alpha1,
    };

    /// <summary>Buttons that lead back towards the menu, tried in this order by the way home.</summary>
    static readonly string[] WaysHome = { "AdvertClose", "MenuBtn", "Btn-Back", "BtnExit", "BackToMenu" };

    readonly Action<Engine> scenes;
    readonly System.Random dice;
    readonly int seed;
    readonly Queue<string> trail = new();
    readonly Report report = new();
    TestGame game;

    SoakDriver(Action<Engine> scenes, int seed, IDictionary<string, int> prefs)
    {
        this.scenes = scenes;
        this.seed = seed;
        dice = new System.Random(seed);
        game = Launch(prefs);
    }

    TestGame Launch(IDictionary<string, int> prefs)
    {
        // a fresh run: its engine starts from the class-wide state of a fresh process (English, no match)
        return TestGame.Start(SceneNames.Menu, new Dictionary<string, int>(prefs), seed + report.Quits, scenes: scenes);
    }

    /// <summary>Runs the given number of random actions; the store starts as given (a first run when empty).</summary>
    public static Report Run(int actions, int seed, Action<Engine> scenes, IDictionary<string, int>? prefs = null, int homeEvery = 400)
    {
        var driver = new SoakDriver(scenes, seed, prefs ?? new Dictionary<string, int>());
        try
        {
            driver.Loop(actions, homeEvery);
        }
        finally
        {
            driver.report.Frames += Time.frameCount;
            driver.report.GameSeconds += driver.game.Time;
            OnlineGame.End(leave: false);
            driver.game.Dispose();
        }
        return driver.report;
    }

    void Loop(int actions, int homeEvery)
    {
        for (int i = 0; i < actions; i++)
        {
            string scene = game.ActiveScene;
            report.ActionsPerScene[scene] = report.ActionsPerScene.GetValueOrDefault(scene) + 1;
            try
            {
                Act();
                if ((i + 1) % homeEvery == 0) GoHome();
            }
            catch (Exception e)
            {
                Fail($"{e.GetType().Name}: {e.Message} in {game.ActiveScene}\n{e.StackTrace}");
                return;
            }
            report.Actions++;
            if (!CheckStore()) return;
            if (game.Engine.QuitRequested) Relaunch();
        }
        try
        {
            GoHome();
        }
        catch (Exception e)
        {
            Fail($"{e.GetType().Name}: {e.Message} on the way home from {game.ActiveScene}\n{e.StackTrace}");
        }
    }

    void Relaunch()
    {
        report.Quits++;
        report.Frames += Time.frameCount;
        report.GameSeconds += game.Time;
        var store = game.Prefs.All.ToDictionary(p => p.Key, p => p.Value);
        OnlineGame.End(leave: false); // a quitting process takes its socket with it
        game.Dispose();
        game = Launch(store);
        Note("relaunch");
    }

    // ---------------------------------------------------------------- actions

    void Act()
    {
        int roll = dice.Next(100);
        if (roll < 38) TapSomething();
        else if (roll < 56) TapAnywhere();
        else if (roll < 70) Drag();
        else if (roll < 80) PressKey();
        else if (roll < 88) Wait();
        else if (roll < 94) TouchAnywhere();
        else DoubleTap();
    }

    /// <summary>A tap on an object that takes taps: a button, a unit, anything with a collider.</summary>
    void TapSomething()
    {
        var targets = Tappable();
        if (targets.Count == 0) { TapAnywhere(); return; }
        var target = targets[dice.Next(targets.Count)];
        // Quitting ends the run (the soak starts the game again): a player does it now and then, not often.
        if (target.name == "Btn-03" && dice.Next(8) > 0) target = targets[dice.Next(targets.Count)];
        Note("tap " + target.name);
        game.Press(TestGame.PointOn(target));
        if (dice.Next(4) == 0) game.Frames(dice.Next(1, 20)); // a slow press now and then
        game.Release();
        game.Frames(dice.Next(0, 40));
    }

    void TapAnywhere()
    {
        var p = RandomPoint();
        Note($"tap at {p.X:F1},{p.Y:F1}");
        game.Press(p);
        game.Release();
        game.Frames(dice.Next(0, 30));
    }

    /// <summary>A drag, often from one of the human sides' units, as a shot would be.</summary>
    void Drag()
    {
        var units = GameObject.FindGameObjectsWithTag("Player").Concat(GameObject.FindGameObjectsWithTag("Player_2")).ToArray();
        Vector3 from = units.Length > 0 && dice.Next(3) > 0 ? units[dice.Next(units.Length)].transform.position : RandomPoint();
        Note($"drag from {from.X:F1},{from.Y:F1}");
        game.Press(from);
        int steps = dice.Next(1, 12);
        for (int s = 0; s < steps; s++)
        {
            var to = from + new Vector3((float)(dice.NextDouble() * 16 - 8), (float)(dice.NextDouble() * 12 - 6), 0f);
            game.MoveTo(to);
        }
        game.Release();
        game.Frames(dice.Next(0, 60));
    }

    void PressKey()
    {
        var key = KeysToPress[dice.Next(KeysToPress.Length)];
        Note("key " + key);
        game.Key(key);
        game.Frames(dice.Next(0, 30));
    }

    void Wait()
    {
        float seconds = (float)(dice.NextDouble() * 3.0);
        Note($"wait {seconds:F1} s");
        game.Seconds(seconds);
    }

    void TouchAnywhere()
    {
        var cam = Camera.main;
        if (cam == null) { Wait(); return; }
        var s = cam.WorldToScreenPoint(RandomPoint());
        var phase = (TouchPhase)dice.Next(5);
        Note($"touch {phase} at {s.X:F0},{s.Y:F0}");
        game.Touches(new Touch(0, new Vector2(s.X, s.Y), phase));
        game.Frames(1);
        game.Touches();
        game.Frames(dice.Next(0, 20));
    }

    /// <summary>Two taps on the same object a frame or two apart.</summary>
    void DoubleTap()
    {
        var targets = Tappable();
        if (targets.Count == 0) { TapAnywhere(); return; }
        var target = targets[dice.Next(targets.Count)];
        Note("double tap " + target.name);
        var p = TestGame.PointOn(target);
        game.Press(p);
        game.Release();
        game.Press(p);
        game.Release();
        game.Frames(dice.Next(0, 40));
    }

    List<GameObject> Tappable()
    {
        var list = new List<GameObject>();
        foreach (var o in game.Engine.Objects)
            if (o.activeInHierarchy && o.GetComponent<Collider>() is { enabled: true, isTrigger: false }) list.Add(o);
        return list;
    }

    Vector3 RandomPoint() => new((float)(dice.NextDouble() * 36 - 18), (float)(dice.NextDouble() * 21.6 - 10.8), -0.5f);

    // ---------------------------------------------------------------- checks

    /// <summary>
    /// Makes its way back to the main menu as a player would: a full-screen advert first, by its
    /// close button once that shows; then a way-home button, and Escape when the button did not
    /// lead anywhere or there is none.
    /// </summary>
    void GoHome()
    {
        string from = game.ActiveScene;
        Note("home from " + from);
        bool escapeNext = false;
        for (int attempt = 0; attempt < 24 && game.ActiveScene != SceneNames.Menu; attempt++)
        {
            if (AdvertPlatform.Plugin is DesktopAdvertPlugin { Showing: not DesktopAdvertPlugin.FullScreen.None } advert)
            {
                if (advert.CanClose && game.Find(DesktopAdvertView.CloseButtonName) is { } close)
                {
                    game.Press(TestGame.PointOn(close));
                    game.Release();
                }
                else game.Seconds(1f); // its close button comes after a few seconds
                continue;
            }
            string scene = game.ActiveScene;
            var button = escapeNext ? null : WaysHome.Select(n => game.Find(n)).FirstOrDefault(b => b != null);
            if (button != null)
            {
                game.Press(TestGame.PointOn(button));
                game.Release();
                game.Seconds(1.3f);
                escapeNext = game.ActiveScene == scene;
            }
            else
            {
                game.Key(KeyCode.Escape);
                game.Seconds(0.8f);
                escapeNext = false;
            }
        }
        if (game.ActiveScene != SceneNames.Menu)
            Fail($"Could not get back to the menu from {from}; stuck on {game.ActiveScene}.");
        else report.ReturnsToMenu++;
        if (game.Engine.QuitRequested) Relaunch();
    }

    /// <summary>Every stored value within the range its readers expect.</summary>
    bool CheckStore()
    {
        foreach (var (key, value) in game.Prefs.All)
        {
            var range = RangeOf(key);
            if (range is { } r && (value < r.min || value > r.max))
            {
                Fail($"\"{key}\" holds {value}, outside {r.min} … {r.max}.");
                return false;
            }
        }
        return true;
    }

    /// <summary>The values a key may hold; null for keys with no bound (clock readings, unknown keys).</summary>
    public static (int min, int max)? RangeOf(string key)
    {
        switch (key)
        {
            case Keys.GameMode: case Keys.IsTournament: case Keys.IsPenalty: case Keys.TournamentMatchResult: return (0, 1);
            case Keys.GameTime: return (0, 2);
            case Keys.PlayerFlag: case Keys.Player2Flag: case Keys.OpponentFlag: return (0, 20);
            case Keys.PlayerFormation: case Keys.Player2Formation: case Keys.OpponentFormation: return (0, 4);
            case Keys.PlayerWins: case Keys.PlayerMoney: return (0, int.MaxValue);
            case Keys.TournamentLevel: return (0, 3);
        }
        if (key.StartsWith("shopItem-", StringComparison.Ordinal)) return (0, 1);
        if (key.StartsWith("TournamentTeams", StringComparison.Ordinal) || key.StartsWith("Winners", StringComparison.Ordinal)) return (0, 20);
        if (key.StartsWith("MatchResultsLevel", StringComparison.Ordinal)) return (0, 1);
        return null;
    }

    void Note(string what)
    {
        trail.Enqueue($"[{game.ActiveScene} {game.Time:F2}s] {what}");
        while (trail.Count > 25) trail.Dequeue();
    }

    void Fail(string what) =>
        report.Failures.Add($"seed {seed}: {what}\nlast actions:\n  " + string.Join("\n  ", trail));
}
