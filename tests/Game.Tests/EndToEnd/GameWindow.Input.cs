using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Threading;

namespace TableFootball.Tests.EndToEnd;
/// <summary>Waiting on the game and driving it: its log lines, its window, clicks, drags, keys and sizes.</summary>
public sealed partial class GameWindow
{
    // ------------------------------------------------------------------ waiting

    /// <summary>Waits until a line of standard output contains the text; false on timeout or if the game ended.</summary>
    public bool WaitForLine(string contains, TimeSpan timeout) => FindLine(contains, timeout) != null;

    /// <summary>The first line of standard output that contains the text, waiting for it up to the timeout.</summary>
    public string? FindLine(string contains, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        int seen = 0;
        while (true)
        {
            bool exited = game.HasExited;
            if (exited) game.WaitForExit(); // the last lines may still be on their way through the pipe
            lock (gate)
            {
                for (; seen < lines.Count; seen++)
                    if (lines[seen].Contains(contains, StringComparison.Ordinal)) return lines[seen];
                var left = timeout - sw.Elapsed;
                if (exited || left <= TimeSpan.Zero) return null;
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Waits for the game's window to be mapped and returns its X window id.</summary>
    public string WaitForWindow(TimeSpan? timeout = null)
    {
        if (windowId != null) return windowId;
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var (code, output, _) = Run("xdotool", TimeSpan.FromSeconds(10), "search", "--onlyvisible", "--name", WindowTitle);
            if (code == 0)
            {
                string first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
                return windowId = first;
            }
            if (game.HasExited)
                throw new InvalidOperationException("The game exited before it opened a window.\n" + Describe());
            if (sw.Elapsed > limit)
                throw new TimeoutException($"No window named \"{WindowTitle}\" after {limit.TotalSeconds} s.\n" + Describe());
            Thread.Sleep(100);
        }
    }

    /// <summary>The window's place on the screen and its size, in pixels.</summary>
    public (int x, int y, int width, int height) WindowGeometry()
    {
        string id = WaitForWindow();
        var output = Xdotool("getwindowgeometry", "--shell", id);
        var values = new Dictionary<string, int>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = line.IndexOf('=');
            if (eq > 0 && int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                values[line[..eq]] = v;
        }
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    // ------------------------------------------------------------------ input

    /// <summary>
    /// A logical point of the game's screen (800 × 480, origin at the bottom left) as a pixel of the
    /// window, through the same letterbox the game draws with.
    /// </summary>
    public (int x, int y) ToWindowPixel(float logicalX, float logicalY) => ToWindowPixel(CurrentLetterbox(), logicalX, logicalY);

    Letterbox CurrentLetterbox()
    {
        var (_, _, w, h) = WindowGeometry();
        return Letterbox.Fit(w, h, LogicalWidth, LogicalHeight);
    }

    static (int x, int y) ToWindowPixel(Letterbox box, float logicalX, float logicalY)
    {
        var p = box.LogicalToWindow(new Vector2(logicalX, logicalY));
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>
    /// Moves to a logical point and clicks the left button there, press and release at once as
    /// xdotool's click sends them; the pause after the move lets the game see the pointer arrive.
    /// </summary>
    public void Click(float logicalX, float logicalY)
    {
        var (x, y) = ToWindowPixel(logicalX, logicalY);
        Xdotool("mousemove", "--window", WaitForWindow(), Str(x), Str(y), "sleep", "0.08", "click", "1");
    }

    /// <summary>Presses at one logical point, moves through the given number of steps and lets go at the other.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        var args = PressAndMove(from, to, steps);
        args.AddRange(new[] { "sleep", "0.15", "mouseup", "1" });
        Xdotool(args.ToArray());
    }

    /// <summary>
    /// As <see cref="Drag"/>, but the button stays down at the far point until <see cref="LetGo"/>:
    /// the moment of the release is then the caller's, free of the time the drag itself takes.
    /// </summary>
    public void DragAndHold(Vector2 from, Vector2 to, int steps = 12)
    {
        var args = PressAndMove(from, to, steps);
        args.AddRange(new[] { "sleep", "0.15" });
        Xdotool(args.ToArray());
    }

    /// <summary>Lets go of the left button where the pointer is.</summary>
    public void LetGo() => Xdotool("mouseup", "1");

    List<string> PressAndMove(Vector2 from, Vector2 to, int steps)
    {
        steps = Math.Max(1, steps);
        string id = WaitForWindow();
        var box = CurrentLetterbox(); // one look at the window's size serves every step
        var (x0, y0) = ToWindowPixel(box, from.X, from.Y);
        var args = new List<string> { "mousemove", "--window", id, Str(x0), Str(y0), "sleep", "0.08", "mousedown", "1", "sleep", "0.15" };
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            var (x, y) = ToWindowPixel(box, p.X, p.Y);
            args.AddRange(new[] { "mousemove", "--window", id, Str(x), Str(y), "sleep", "0.03" });
        }
        return args;
    }

    /// <summary>Taps a key by its X keysym name: "Escape", "Return", "space", "a", "F11", …</summary>
    public void Key(string xdotoolKeyName) => Xdotool("key", "--window", WaitForWindow(), xdotoolKeyName);

    /// <summary>Resizes the game's window, as a player dragging its border would.</summary>
    public void Resize(int width, int height)
    {
        Xdotool("windowsize", WaitForWindow(), Str(width), Str(height));
        Thread.Sleep(300);
    }
}
