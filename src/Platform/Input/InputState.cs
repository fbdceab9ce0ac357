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

    /// <summary>How many gamepads the input follows.</summary>
    public const int MaxPads = 4;
    static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;

    // gamepads: written by the host, latched like the keys
    readonly bool[] rawPadConnected = new bool[MaxPads];
    readonly bool[,] rawPad = new bool[MaxPads, PadButtonCount];
    readonly bool[,] rawPadPressedSince = new bool[MaxPads, PadButtonCount];
    readonly bool[,] rawPadReleasedSince = new bool[MaxPads, PadButtonCount];
    readonly Vec2[] rawSticks = new Vec2[MaxPads];
    readonly bool[] padConnected = new bool[MaxPads];
    readonly bool[,] pad = new bool[MaxPads, PadButtonCount];
    readonly bool[,] padDown = new bool[MaxPads, PadButtonCount];
    readonly bool[,] padUp = new bool[MaxPads, PadButtonCount];
    readonly Vec2[] sticks = new Vec2[MaxPads];
    readonly bool[] padIdle = new bool[MaxPads];
    readonly List<(PadButton button, KeyCode key)> padKeys = new();

    /// <summary>Dead zone of the sticks: a deflection shorter than this reads as none.</summary>
    public const float StickDeadZone = 0.2f;

    // a click made by the program (a control activated from the keyboard): its point replaces the
    // pointer for the frame that takes its press and release
    Vec2 clickPoint;
    bool clickQueued;

    // whether keys or pads were used after the pointer last was
    bool keysLastUsed, anyKeyDown;
    Vec2 lastRawPointer;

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

    /// <summary>Whether a gamepad is plugged in; a pad that goes away reads as released.</summary>
    public void SetPadConnected(int padIndex, bool connected)
    {
        if (!ValidPad(padIndex)) return;
        rawPadConnected[padIndex] = connected;
        if (connected) return;
        for (int b = 0; b < PadButtonCount; b++) SetPadButton(padIndex, (PadButton)b, false);
        rawSticks[padIndex] = Vec2.Zero;
    }

    /// <summary>A gamepad button's state as the host sees it now; a press marks the pad connected.</summary>
    public void SetPadButton(int padIndex, PadButton button, bool held)
    {
        if (!ValidPad(padIndex)) return;
        int b = (int)button;
        if (held) rawPadConnected[padIndex] = true;
        if (held && !rawPad[padIndex, b]) rawPadPressedSince[padIndex, b] = true;
        if (!held && rawPad[padIndex, b]) rawPadReleasedSince[padIndex, b] = true;
        rawPad[padIndex, b] = held;
    }

    /// <summary>The left stick's deflection, x to the right and y up, each in -1…1.</summary>
    public void SetPadStick(int padIndex, Vec2 deflection)
    {
        if (!ValidPad(padIndex)) return;
        if (deflection.Length() > 1f) deflection = Vector2Normalize(deflection);
        if (float.IsNaN(deflection.X) || float.IsNaN(deflection.Y)) deflection = Vec2.Zero;
        if (deflection != Vec2.Zero) rawPadConnected[padIndex] = true;
        rawSticks[padIndex] = deflection;
    }

    static Vec2 Vector2Normalize(Vec2 v) => v / v.Length();

    static bool ValidPad(int padIndex) => padIndex >= 0 && padIndex < MaxPads;

    /// <summary>A pad button that also reads as a key, on every pad (a back button as Escape).</summary>
    public void AlsoAsKey(PadButton button, KeyCode key)
    {
        if (!padKeys.Contains((button, key))) padKeys.Add((button, key));
    }

    /// <summary>
    /// A click of the pointer button at a point, made by the program: the next frame takes its
    /// press and release with the pointer at that point, as it would a quick click there.
    /// </summary>
    public void Click(Vec2 logical)
    {
        if (buttonEdges.Count > 0 || rawButton) return;
        buttonEdges.Enqueue(true);
        buttonEdges.Enqueue(false);
        clickPoint = logical;
        clickQueued = true;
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
        bool clicked = clickQueued;
        clickQueued = false;
        pointer = clicked ? clickPoint : rawPointer;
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
        bool keyPressed = false;
        for (int k = 0; k < KeyCount && !keyPressed; k++) keyPressed = keysDown[k];
        LatchPads(ref keyPressed);
        bool pointerUsed = (buttonDown && !clicked) || touches.Count > 0 || rawTouches.Count > 0
            || Vec2.DistanceSquared(rawPointer, lastRawPointer) > 4f;
        lastRawPointer = rawPointer;
        anyKeyDown = keyPressed;
        if (pointerUsed) keysLastUsed = false;
        else if (keyPressed) keysLastUsed = true;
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

    void LatchPads(ref bool anyPressed)
    {
        for (int p = 0; p < MaxPads; p++)
        {
            // a pad that is not plugged in and read as all released last frame reads so again: most
            // frames of most players have no pad at all
            if (padIdle[p] && !rawPadConnected[p]) continue;
            padConnected[p] = rawPadConnected[p];
            var s = rawSticks[p];
            sticks[p] = s.Length() < StickDeadZone ? Vec2.Zero : s;
            bool any = sticks[p] != Vec2.Zero;
            anyPressed |= any;
            for (int b = 0; b < PadButtonCount; b++)
            {
                padDown[p, b] = rawPadPressedSince[p, b];
                padUp[p, b] = rawPadReleasedSince[p, b];
                pad[p, b] = rawPad[p, b];
                anyPressed |= padDown[p, b];
                any |= padDown[p, b] || padUp[p, b] || pad[p, b];
                rawPadPressedSince[p, b] = rawPadReleasedSince[p, b] = false;
            }
            padIdle[p] = !padConnected[p] && !any;
        }
        foreach (var (button, key) in padKeys)
        {
            int k = (int)key, b = (int)button;
            for (int p = 0; p < MaxPads; p++)
            {
                if (padIdle[p]) continue;
                keys[k] |= pad[p, b];
                keysDown[k] |= padDown[p, b];
                keysUp[k] |= padUp[p, b];
            }
        }
    }

    public bool PadConnected(int padIndex) => ValidPad(padIndex) && padConnected[padIndex];
    public bool PadButtonHeld(int padIndex, PadButton b) => ValidPad(padIndex) && pad[padIndex, (int)b];
    public bool PadButtonDown(int padIndex, PadButton b) => ValidPad(padIndex) && padDown[padIndex, (int)b];
    public bool PadButtonUp(int padIndex, PadButton b) => ValidPad(padIndex) && padUp[padIndex, (int)b];
    /// <summary>The left stick's deflection this frame (zero inside the dead zone), y up.</summary>
    public Vec2 PadStick(int padIndex) => ValidPad(padIndex) ? sticks[padIndex] : Vec2.Zero;

    /// <summary>
    /// Whether keys or gamepads were used more recently than the pointer (a move, press or touch);
    /// false until the first key or pad press.
    /// </summary>
    public bool KeysLastUsed => keysLastUsed;
    public bool AnyKeyDown => anyKeyDown;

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
