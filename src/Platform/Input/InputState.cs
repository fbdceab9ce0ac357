namespace TableFootball.Platform;

/// <summary>
/// The input of one frame. Hosts write the raw state (pointer position and button, key
/// presses, touches) between frames; the engine latches it at step 4 so every component of a
/// frame sees the same presses and releases.
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    // written by the host; the button's presses and releases wait in order, true for a press
    Vec2 rawPointer;
    bool rawButton;
    readonly Queue<bool> buttonEdges = new();
    bool droppedPress;
    const int MaxQueuedEdges = 64;
    readonly bool[] rawKeys = new bool[KeyCount];
    readonly bool[] rawPressedSince = new bool[KeyCount];
    readonly bool[] rawReleasedSince = new bool[KeyCount];
    readonly List<Touch> rawTouches = new();
    readonly System.Text.StringBuilder rawTyped = new();

    // latched for the frame
    Vec2 pointer;
    bool button, buttonDown, buttonUp;
    readonly bool[] keys = new bool[KeyCount];
    readonly bool[] keysDown = new bool[KeyCount];
    readonly bool[] keysUp = new bool[KeyCount];
    readonly List<Touch> touches = new();
    string typed = "";

    const int MaxTypedPerFrame = 64;

    /// <summary>Characters typed, as text; what a frame reports is bounded.</summary>
    public void Type(string text)
    {
        foreach (char c in text) Type(c);
    }

    internal void Type(char c)
    {
        if (rawTyped.Length < MaxTypedPerFrame && !char.IsControl(c)) rawTyped.Append(c);
    }

    /// <summary>Pointer position in logical screen pixels, origin at the bottom left.</summary>
    public void SetPointer(Vec2 logical) => rawPointer = logical;

    /// <summary>
    /// The button's state as the host sees it now. Each change is kept as an event of its own:
    /// a press and a release that both came between two frames are both seen, and a second click
    /// of the same interval is seen in the next frame.
    /// </summary>
    public void SetButton(bool held)
    {
        if (held == rawButton) return;
        rawButton = held;
        if (!held && droppedPress)
        {
            droppedPress = false; // the release of a press there was no room for
            return;
        }
        if (held && buttonEdges.Count >= MaxQueuedEdges)
        {
            droppedPress = true;
            return;
        }
        buttonEdges.Enqueue(held);
    }

    public void SetKey(KeyCode key, bool held)
    {
        int k = (int)key;
        if (held && !rawKeys[k]) rawPressedSince[k] = true;
        if (!held && rawKeys[k]) rawReleasedSince[k] = true;
        rawKeys[k] = held;
    }

    /// <summary>Replaces the touches the next frame reports.</summary>
    public void SetTouches(IEnumerable<Touch> list)
    {
        rawTouches.Clear();
        rawTouches.AddRange(list);
    }

    // Frame of the latest pointer press, of the frame the current first touch was first seen,
    // and of the latest scene load.
    int pressFrame = -1;
    int touchStartFrame = -1;
    internal int SceneLoadFrame = -1;

    internal void Latch(int frame)
    {
        pointer = rawPointer;
        // A frame takes a press, a press and its release, or a release alone: a release and a
        // following press wait for separate frames, so every release ends the press before it.
        buttonDown = buttonUp = false;
        if (buttonEdges.TryPeek(out bool first))
        {
            buttonEdges.Dequeue();
            if (first)
            {
                buttonDown = true;
                if (buttonEdges.TryPeek(out bool next) && !next)
                {
                    buttonEdges.Dequeue();
                    buttonUp = true;
                }
            }
            else buttonUp = true;
        }
        if (buttonDown) pressFrame = frame;
        button = buttonEdges.Count > 0 ? !buttonEdges.Peek() : rawButton;
        for (int k = 0; k < KeyCount; k++)
        {
            keysDown[k] = rawPressedSince[k];
            keysUp[k] = rawReleasedSince[k];
            keys[k] = rawKeys[k];
            rawPressedSince[k] = rawReleasedSince[k] = false;
        }
        typed = rawTyped.Length == 0 ? "" : rawTyped.ToString();
        rawTyped.Clear();
        touches.Clear();
        touches.AddRange(rawTouches);
        if (touches.Count == 0) touchStartFrame = -1;
        else if (touchStartFrame < 0) touchStartFrame = frame;
        // A touch that ended is reported for one frame only.
        rawTouches.RemoveAll(static t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < rawTouches.Count; i++)
            if (rawTouches[i].phase == TouchPhase.Began)
                rawTouches[i] = rawTouches[i] with { phase = TouchPhase.Stationary };
    }

    public Vec3 MousePosition => new(pointer.X, pointer.Y, 0f);
    public bool MouseButton(int b) => b == 0 && button;
    public bool MouseButtonDown(int b) => b == 0 && buttonDown;
    public bool MouseButtonUp(int b) => b == 0 && buttonUp;
    public bool Key(KeyCode k) => keys[(int)k];
    public bool KeyDown(KeyCode k) => keysDown[(int)k];
    public bool KeyUp(KeyCode k) => keysUp[(int)k];
    public int TouchCount => touches.Count;
    /// <summary>The characters typed since the last frame.</summary>
    public string Typed => typed;

    /// <summary>
    /// Whether the latest pointer press began in the scene now loaded: a release whose press
    /// belonged to the screen before is no tap on this one.
    /// </summary>
    public bool PressBeganInThisScene => pressFrame >= SceneLoadFrame;

    /// <summary>Whether the current first touch was put down in the scene now loaded (false with no touch).</summary>
    public bool TouchBeganInThisScene => touchStartFrame >= 0 && touchStartFrame >= SceneLoadFrame;
    public Touch GetTouch(int i) => touches[i];
}
