namespace TableFootball.Platform;

/// <summary>The game's view of the input of the current frame.</summary>
public static class Input
{
    static InputState S => Engine.Current.Input;

    public static Vec3 mousePosition => S.MousePosition;
    public static bool GetMouseButton(int button) => S.MouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.MouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.MouseButtonUp(button);
    public static bool GetKey(KeyCode key) => S.Key(key);
    public static bool GetKeyDown(KeyCode key) => S.KeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.KeyUp(key);
    public static int touchCount => S.TouchCount;
    public static bool PressBeganInThisScene => S.PressBeganInThisScene;
    public static bool TouchBeganInThisScene => S.TouchBeganInThisScene;
    /// <summary>The characters typed this frame (no control keys: those are keys).</summary>
    public static string InputString => S.Typed;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetPadConnected(int pad) => S.PadConnected(pad);
    public static bool GetPadButton(int pad, PadButton button) => S.PadButtonHeld(pad, button);
    public static bool GetPadButtonDown(int pad, PadButton button) => S.PadButtonDown(pad, button);
    public static bool GetPadButtonUp(int pad, PadButton button) => S.PadButtonUp(pad, button);
    /// <summary>The pad's left stick, x right and y up, zero inside the dead zone.</summary>
    public static Vec2 GetPadStick(int pad) => S.PadStick(pad);
    /// <summary>Whether any connected pad pressed the button this frame.</summary>
    public static bool GetAnyPadButtonDown(PadButton button)
    {
        for (int p = 0; p < InputState.MaxPads; p++)
            if (S.PadButtonDown(p, button)) return true;
        return false;
    }
    /// <summary>Whether keys or gamepads were used more recently than the pointer.</summary>
    public static bool KeysLastUsed => S.KeysLastUsed;
    /// <summary>Whether a key or gamepad button went down this frame.</summary>
    public static bool AnyKeyDown => S.AnyKeyDown;
}
