/*
 * Draws the fault message over the whole window in immediate mode, keeping no state between
 * frames. The host loop calls Draw once per displayed frame while a fault stands, between
 * BeginDrawing and EndDrawing, and leaves the fault when it returns true. Line stacks the texts
 * downwards, and the button hangs below the last one.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace TableFootball.Platform;

/// <summary>The message shown in the window after a fault, with its way back.</summary>
internal static class FaultScreen
{
    /// <summary>Draws the message; true when the player asked to go back (the button, Enter or Escape, or a gamepad's A or B).</summary>
    public static bool Draw(Font font, string fault, string? logPath, HostInput input)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        // All sizes scale with this: 20 at 800 × 480, and never below 10, which a 400 × 240 window
        // gives.
        float unit = Math.Max(10f, Math.Min(w / 40f, h / 24f));
        ClearBackground(new RColor(24, 32, 40, 255));
        float y = h * 0.25f;
        Line(font, "Something went wrong, and the game stopped.", w, ref y, unit * 1.4f, new RColor(255, 214, 51, 255));
        Line(font, fault, w, ref y, unit * 0.8f, RColor.RayWhite);
        Line(font, logPath != null ? $"The details are in {logPath}" : "The details are in the game's log.", w, ref y, unit * 0.7f, RColor.LightGray);

        var button = new Rectangle(w / 2f - unit * 6f, y + unit, unit * 12f, unit * 2.6f);
        bool over = CheckCollisionPointRec(GetMousePosition(), button);
        DrawRectangleRounded(button, 0.4f, 8, over ? new RColor(72, 178, 96, 255) : new RColor(52, 152, 76, 255));
        float y2 = button.Y + (button.Height - unit * 1.1f) / 2f;
        Line(font, "Back to the menu", w, ref y2, unit * 1.1f, RColor.White);

        // Keys come from HostInput.Collect, so that must run earlier in the same frame; mouse and
        // pads are read from raylib directly.
        return (over && IsMouseButtonReleased(MouseButton.Left))
            || input.Tapped(KeyboardKey.Enter) || input.Tapped(KeyboardKey.Escape)
            || PadPressed(GamepadButton.RightFaceDown) || PadPressed(GamepadButton.RightFaceRight);
    }

    static bool PadPressed(GamepadButton button)
    {
        for (int p = 0; p < InputState.MaxPads; p++)
            if (IsGamepadAvailable(p) && IsGamepadButtonPressed(p, button)) return true;
        return false;
    }

    /// <summary>
    /// Centres one unwrapped line and moves y down by 1.5 times its size, ready for the next.
    /// </summary>
    static void Line(Font font, string text, int width, ref float y, float size, RColor colour)
    {
        var measure = MeasureTextEx(font, text, size, 0f);
        DrawTextEx(font, text, new Vector2((width - measure.X) / 2f, y), size, 0f, colour);
        y += size * 1.5f;
    }
}
