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
}
