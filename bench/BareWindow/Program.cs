using System;
using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TableFootball.Bench.BareWindow;

/// <summary>
/// A bare raylib window: opens at the size asked for ("--size 1020x612", else 800 × 480), draws a
/// filled background and one line of raylib's own text each frame, and says when the first frame
/// is up in the game's words. "--exit-after-first-frame" quits right after it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        long started = Stopwatch.GetTimestamp();
        int width = 800, height = 480;
        bool exitAfterFirst = Array.IndexOf(args, "--exit-after-first-frame") >= 0;
        int size = Array.IndexOf(args, "--size");
        if (size >= 0 && size + 1 < args.Length && args[size + 1].Split('x') is [var w, var h])
        {
            width = int.Parse(w, System.Globalization.CultureInfo.InvariantCulture);
            height = int.Parse(h, System.Globalization.CultureInfo.InvariantCulture);
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(width, height, "Bare window");
        SetTargetFPS(60);
        bool first = true;
        while (!WindowShouldClose())
        {
            BeginDrawing();
            ClearBackground(new Color(13, 31, 20, 255));
            DrawText("A bare raylib window", 20, 20, 20, Color.RayWhite);
            EndDrawing();
            if (first)
            {
                first = false;
                double cpu;
                using (var self = Process.GetCurrentProcess()) cpu = self.TotalProcessorTime.TotalMilliseconds;
                Console.WriteLine($"First frame drawn after {(long)Stopwatch.GetElapsedTime(started).TotalMilliseconds} ms (CPU {cpu:F0} ms so far)");
                Console.Out.Flush();
                if (exitAfterFirst) break;
            }
        }
        CloseWindow();
        return 0;
    }
}
