using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TableFootball.Platform;

/// <summary>
/// Hands raylib's keyboard and mouse to the engine once per frame, before the frame runs; the
/// primary button's presses and releases come one by one from the X server where it tells them.
/// </summary>
internal sealed class HostInput : IDisposable
{
    X11RawButtons? rawButtons;
    readonly List<bool> edges = new();
    bool rawHeard;
    int pressesRawMissed;

    public HostInput()
    {
        rawButtons = X11RawButtons.TryOpen(out string reason);
        if (rawButtons == null) Debug.Log(FallbackMessage(reason));
    }

    static string FallbackMessage(string reason) =>
        $"Quick clicks: {reason}; the pointer button is read once a frame, so a click shorter than a frame may be lost.";

    public void Dispose()
    {
        rawButtons?.Dispose();
        rawButtons = null;
    }

    /// <summary>The raylib keys behind each of the game's keys.</summary>
    internal static readonly ImmutableArray<(KeyCode code, ImmutableArray<KeyboardKey> keys)> Map =
        ImmutableArray.CreateRange(ImmutableArray.Create(BuildMap()), m => (m.Item1, ImmutableArray.Create(m.Item2)));

    readonly HashSet<KeyboardKey> tapped = new();

    static (KeyCode, KeyboardKey[])[] BuildMap()
    {
        var map = new List<(KeyCode, KeyboardKey[])>
        {
            (KeyCode.Escape, new[] { KeyboardKey.Escape }),
            (KeyCode.Space, new[] { KeyboardKey.Space }),
            (KeyCode.Return, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
            (KeyCode.Backspace, new[] { KeyboardKey.Backspace }),
            (KeyCode.Tab, new[] { KeyboardKey.Tab }),
            (KeyCode.LeftArrow, new[] { KeyboardKey.Left }),
            (KeyCode.RightArrow, new[] { KeyboardKey.Right }),
            (KeyCode.UpArrow, new[] { KeyboardKey.Up }),
            (KeyCode.DownArrow, new[] { KeyboardKey.Down }),
            (KeyCode.F11, new[] { KeyboardKey.F11 }),
            (KeyCode.LeftShift, new[] { KeyboardKey.LeftShift }),
            (KeyCode.RightShift, new[] { KeyboardKey.RightShift }),
        };
        for (int i = 0; i < 26; i++)
            map.Add((KeyCode.A + i, new[] { KeyboardKey.A + i }));
        for (int i = 0; i < 10; i++)
            map.Add((KeyCode.Alpha0 + i, new[] { KeyboardKey.Zero + i, KeyboardKey.Kp0 + i }));
        return map.ToArray();
    }

    /// <summary>Keys pressed since the last poll, F11 included; read before <see cref="Feed"/> hands them on.</summary>
    public bool Tapped(KeyboardKey key) => tapped.Contains(key);

    /// <summary>Drains raylib's queue of key presses; call once a frame, before <see cref="Feed"/>.</summary>
    public void Collect()
    {
        tapped.Clear();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            tapped.Add((KeyboardKey)k);
    }

    /// <summary>The raylib buttons behind each of the pad's buttons.</summary>
    static readonly ImmutableArray<(PadButton pad, GamepadButton raylib)> PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Up, GamepadButton.LeftFaceUp),
        (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft),
        (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Back, GamepadButton.MiddleLeft),
    ];

    static void FeedPads(InputState input)
    {
        for (int p = 0; p < InputState.MaxPads; p++)
        {
            bool connected = IsGamepadAvailable(p);
            input.SetPadConnected(p, connected);
            if (!connected) continue;
            foreach (var (pad, raylib) in PadMap) input.SetPadButton(p, pad, IsGamepadButtonDown(p, raylib));
            // raylib's y grows downwards; the engine's grows upwards
            input.SetPadStick(p, new Vec2(GetGamepadAxisMovement(p, GamepadAxis.LeftX), -GetGamepadAxisMovement(p, GamepadAxis.LeftY)));
        }
    }

    public void Feed(InputState input, Letterbox box)
    {
        input.SetPointer(box.WindowToLogical(GetMousePosition()));
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c < 0x10000) input.Type((char)c);

        if (rawButtons != null)
        {
            edges.Clear();
            rawButtons.Drain(IsCursorOnScreen(), edges);
            foreach (bool press in edges) input.SetButton(press);
            rawHeard |= edges.Count > 0;
            // a server that took the request but sends nothing: back to raylib's own reading
            if (!rawHeard && IsMouseButtonPressed(MouseButton.Left) && ++pressesRawMissed >= 3)
            {
                Debug.Log(FallbackMessage("the X server sends no raw button events"));
                Dispose();
            }
        }
        else
        {
            // raylib keeps only the last button state of a poll, so a press and release inside one
            // poll cannot be told apart from nothing; anything longer than a frame arrives as an edge.
            if (IsMouseButtonPressed(MouseButton.Left)) input.SetButton(true);
            else if (IsMouseButtonReleased(MouseButton.Left)) input.SetButton(false);
            else input.SetButton(IsMouseButtonDown(MouseButton.Left));
        }

        FeedPads(input);

        foreach (var (code, keys) in Map)
        {
            bool down = false, tap = false;
            foreach (var k in keys)
            {
                down |= IsKeyDown(k);
                tap |= tapped.Contains(k);
            }
            if (tap && !down)
            {
                // a tap shorter than a frame
                input.SetKey(code, true);
                input.SetKey(code, false);
            }
            else
            {
                input.SetKey(code, down);
            }
        }
    }
}
