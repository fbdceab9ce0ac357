/*
 * Measures what a frame of the rendered match costs, then draws a still copy of its last picture
 * with plain raylib calls for comparison. Run opens the window, lets a MatchDriver work the
 * pointer, and times each engine frame and, through the engine's Draw callback, the drawing inside
 * it. When the time is up it copies the visible pictures and texts out of the engine's objects and
 * hands them to BareLoop, which draws in the same window. Fonts, renderer and textures are
 * released after their last use and before the window closes.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Stopwatch = System.Diagnostics.Stopwatch;
using TableFootball.Platform;
using TableFootball.Match;
using TableFootball.Opponent;

namespace TableFootball.Bench;

/// <summary>
/// A two-player match drawn in a real window without a frame cap, the sides flicking at random:
/// frames per second, and the game's own time per frame (the engine's frame without its drawing).
/// With a level ("hard", "expert") as second argument the match is against the computer at that
/// level instead, and the worst frame while the computer searches is reported too; a third
/// argument sets the search's threads (the game's own choice otherwise).
/// Needs a display (e.g. Xvfb).
/// </summary>
public sealed class MatchWindowBench : IBenchmark
{
    public string Name => "match-window";
    public string Description => "a rendered two-player match (needs DISPLAY): frames per second, game time and drawing time per frame";

    /// <summary>
    /// The arguments are seconds, level and search threads, in that order. One that is missing or
    /// does not parse leaves its default: 30 seconds, a two-player match, the planner's own thread
    /// count.
    /// </summary>
    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("match-window: no DISPLAY; start Xvfb and set DISPLAY first.");
            return;
        }
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 30f;
        Debug.Sink = _ => { };
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (Environment.GetEnvironmentVariable("BENCH_MSAA") == "1") SetConfigFlags(ConfigFlags.Msaa4xHint);
        InitWindow(800, 480, "Table Football bench");
        var fonts = FontLibrary.Load();
        var level = args.Length > 1 && Enum.TryParse<CpuLevel>(args[1], ignoreCase: true, out var chosen)
            ? chosen : (CpuLevel?)null;
        if (args.Length > 2 && int.TryParse(args[2], out int threads)) ShotPlanner.SearchThreads = threads;
        int mode = level == null ? 1 : 0;
        using var engine = MatchDriver.NewMatch(mode, seed: 5, cpuLevel: (int)(level ?? 0));
        engine.RealTime = true; // as in the window host: a search must not hold a frame up
        var renderer = new SceneRenderer(engine, fonts);
        // In mode 1 the driver flicks for both sides; in mode 0 it flicks only for the first, and
        // the other side's turns are left to the computer.
        var driver = new MatchDriver(engine, mode, 5);
        var searchMs = new List<double>();
        var otherMs = new List<double>();
        long drawTicks = 0;
        // The callback runs inside engine.Frame, so its ticks are part of the engine's time and
        // can be subtracted from it. It only adds, hence the reset to 0 before each frame.
        engine.Draw = () =>
        {
            long t = Stopwatch.GetTimestamp();
            renderer.Draw();
            drawTicks += Stopwatch.GetTimestamp() - t;
        };

        var frameMs = new List<double>();
        var gameMs = new List<double>();
        var drawMs = new List<double>();
        var total = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        int frame = 0;
        bool searching = false;
        OpponentAI? cpu = null; // looked up once its scene has loaded, which stays for the whole run
        while (total.Elapsed.TotalSeconds < seconds && !WindowShouldClose())
        {
            driver.BeforeFrame();
            BeginDrawing();
            drawTicks = 0;
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(GetFrameTime());
            long engineTicks = Stopwatch.GetTimestamp() - t0;
            EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (++frame > 120) // past loading and the first glide
            {
                // Runs from the end of the previous frame to the end of this one, so the driver
                // and the buffer swap are included.
                frameMs.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                // Stopwatch ticks become TimeSpan ticks of 100 ns: at a frequency of
                // 1,000,000,000, engine time of 5,000,000 less 3,000,000 of drawing gives 20,000
                // ticks, which is 2 ms.
                gameMs.Add(TimeSpan.FromTicks((engineTicks - drawTicks) * TimeSpan.TicksPerSecond / Stopwatch.Frequency).TotalMilliseconds);
                drawMs.Add(TimeSpan.FromTicks(drawTicks * TimeSpan.TicksPerSecond / Stopwatch.Frequency).TotalMilliseconds);
                (searching ? searchMs : otherMs).Add(frameMs[^1]);
            }
            if (level != null) cpu ??= CpuLevelBench.FindOpponent();
            // Read after the frame has been filed, so a frame counts as a search frame if the
            // search was running when it began. The frame that starts a search goes to otherMs,
            // the one that ends it to searchMs.
            searching = cpu is { IsSearching: true };
            last = now;
        }
        // The renderer is disposed below while the engine lives until Run returns, so its callback
        // is taken away first.
        engine.Draw = null;

        // The same pictures at the same places and sizes, and the same texts, drawn by a bare raylib
        // loop in the same window: what the scene costs to draw without the engine and its renderer.
        var shapes = new List<(PixelImage image, Rectangle dest, float angle, Raylib_cs.Color tint)>();
        var texts = new List<(string text, System.Numerics.Vector2 at, float size, bool outline)>();
        var cam = Camera.main!;
        foreach (var o in engine.Objects)
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.Components)
            {
                // The camera counts y upwards from the bottom and raylib downwards from the top,
                // so y is subtracted from the window height of 480 below: 100 becomes 380.
                var p = cam.WorldToScreenPoint(o.transform.position);
                var sc = o.transform.lossyScale * cam.PixelsPerUnit;
                if (c is Renderer { enabled: true } r && r.material.mainTexture is { } tex)
                {
                    // A mirrored object has a negative scale, hence the absolute values. A disc
                    // takes its height from the z scale, other meshes from y.
                    float w = MathF.Abs(sc.X), h = MathF.Abs(r.mesh == MeshKind.Disc ? sc.Z : sc.Y);
                    var col = r.material.color;
                    shapes.Add((tex.Image, new Rectangle(p.X, 480 - p.Y, w, h), o.transform.eulerAngles.Z,
                        new Raylib_cs.Color((byte)(col.r * 255), (byte)(col.g * 255), (byte)(col.b * 255), (byte)(col.a * 255))));
                }
                if (c is TextLabel { enabled: true } l && l.text.Length > 0)
                    texts.Add((l.DisplayText, new System.Numerics.Vector2(p.X, 480 - p.Y), l.fontSize * MathF.Abs(o.transform.lossyScale.Y) * cam.PixelsPerUnit, l.outline));
            }
        }
        var bareMs = BareLoop(fonts.Regular, shapes, texts, seconds: Math.Min(10f, seconds));
        renderer.Dispose();
        fonts.Dispose();
        CloseWindow();

        // Takes the upper of the two middle values when the count is even: index 2 of 4. The list
        // must not be empty, which is why the search figures test for zero first.
        static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        static double P95(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[(int)(s.Count * 0.95)]; }
        Console.WriteLine($"{frameMs.Count} frames in {total.Elapsed.TotalSeconds:F0} s, {driver.Shots} flicks, {GlobalGameManager.playerGoals}–{GlobalGameManager.opponentGoals}");
        Console.WriteLine($"frames per second: {frameMs.Count / frameMs.Sum() * 1000:F0} (median frame {Median(frameMs):F2} ms, 95th percentile {P95(frameMs):F2} ms)");
        Console.WriteLine($"game's own time per frame (engine frame without drawing): median {Median(gameMs) * 1000:F0} µs, 95th percentile {P95(gameMs) * 1000:F0} µs");
        Console.WriteLine($"drawing the scene: median {Median(drawMs):F2} ms; the rest of a frame is raylib's buffer swap");
        if (level != null)
            Console.WriteLine($"computer at {level}, searching on {ShotPlanner.SearchThreads} threads: {searchMs.Count} frames while it searched, worst {(searchMs.Count == 0 ? 0 : searchMs.Max()):F2} ms, " +
                              $"median {(searchMs.Count == 0 ? 0 : Median(searchMs)):F2} ms; worst frame at other times {(otherMs.Count == 0 ? 0 : otherMs.Max()):F2} ms");
        Console.WriteLine($"bare raylib loop drawing the same {shapes.Count} pictures and {texts.Count} texts: median frame {Median(bareMs):F2} ms; " +
                          $"the game's frame is {Median(frameMs) / Median(bareMs):F2} × that");
    }

    /// <summary>
    /// Uploads the pictures, then draws the same fixed lists frame after frame and returns the
    /// frame times in ms. The first 60 frames are left out.
    /// </summary>
    static List<double> BareLoop(Font font, List<(PixelImage image, Rectangle dest, float angle, Raylib_cs.Color tint)> shapes,
        List<(string text, System.Numerics.Vector2 at, float size, bool outline)> texts, float seconds)
    {
        var uploaded = new Dictionary<PixelImage, Texture2D>();
        var draws = new List<(Texture2D tex, Rectangle dest, float angle, Raylib_cs.Color tint)>();
        foreach (var (image, dest, angle, tint) in shapes)
        {
            if (!uploaded.TryGetValue(image, out var t))
            {
                unsafe
                {
                    // Pins the pixel array while raylib reads it through the raw pointer; the
                    // upload copies the pixels, so the pointer need not live longer.
                    fixed (byte* px = image.Rgba)
                    {
                        var img = new Image { Data = px, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        t = LoadTextureFromImage(img);
                    }
                }
                // The trilinear filter blends between mipmap levels and the image was uploaded
                // with only one, so the others are made first.
                GenTextureMipmaps(ref t);
                SetTextureFilter(t, TextureFilter.Trilinear);
                uploaded[image] = t;
            }
            draws.Add((t, dest, angle, tint));
        }
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        int frame = 0;
        while (clock.Elapsed.TotalSeconds < seconds && !WindowShouldClose())
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            // An origin of half the size puts dest's x and y at the picture's centre and turns it
            // about that point. The angle is negated because raylib turns clockwise on screen,
            // while the engine's y axis points up.
            foreach (var (tex, dest, angle, tint) in draws)
                DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest,
                    new System.Numerics.Vector2(dest.Width / 2, dest.Height / 2), -angle, tint);
            foreach (var (text, at, size, outline) in texts)
            {
                // The copies sit 45 degrees apart at 6 % of the text size, 3 px for a size of 50,
                // and come first so that the white text covers them.
                if (outline) // the game's outline: eight dark copies around the text
                    for (int k = 0; k < 8; k++)
                        DrawTextEx(font, text, at + new System.Numerics.Vector2(MathF.Cos(k * MathF.PI / 4f), MathF.Sin(k * MathF.PI / 4f)) * size * 0.06f,
                            size, 0f, new Raylib_cs.Color(0, 0, 0, 150));
                DrawTextEx(font, text, at, size, 0f, Raylib_cs.Color.White);
            }
            EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (++frame > 60) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        foreach (var t in uploaded.Values) UnloadTexture(t);
        return times;
    }
}
