using TableFootball.Content;
using TableFootball.Effects;

namespace TableFootball.Ui;

/// <summary>
/// Keyboard and gamepad use of a screen, and what its buttons show of the pointer. The controls are
/// the active tappable objects of the interface layer that are not covered at their centre (an open
/// panel's veil takes the ones behind it out). Tab and Shift+Tab, or the shoulder buttons, move the
/// focus in reading order (right to left in Arabic); the arrows and the D-pad move it to the nearest
/// control that way; Enter, Space or A clicks the focused control's centre, so the screen sees the
/// very tap a pointer would make there. The gamepad's B reads as Escape. The focus shows nothing
/// until a key or pad is used; the pointer's next use hides it again. Buttons under the pointer are
/// lit, and pressed in while held.
/// </summary>
public sealed class KeyboardFocus : Component
{
    /// <summary>The name of the ring object; the focused control is <see cref="Focused"/>.</summary>
    public const string RingName = "FocusRing";

    const float RingMargin = 0.35f;
    const float HoverAlpha = 0.22f;
    const float PressedScale = 0.94f;

    GameObject ring = null!;
    Renderer ringRenderer = null!;
    GameObject light = null!;
    Renderer lightRenderer = null!;
    TextLabel hint = null!;
    readonly List<IKeyHolder> holders = new();
    readonly List<ITypingTarget> typists = new();
    bool typing, movedWhileTyping;
    bool heldBefore, awaitingKey;
    GameObject? focused;
    Vec2 focusedAt;
    Vec2 ringSize;
    int checkAge;
    const int CheckFrames = 15;

    // the control under the pointer, looked up again when the pointer moves or presses or a veil comes or goes
    GameObject? hoveredNow;
    Vec3 hoveredFor = new(float.NaN);
    // how many veils and panel backs are up, and whether that changed this frame
    int shieldCount = -1;
    readonly List<TapShield> shieldList = new();
    int objectCount = -1;
    bool shieldsChanged;

    // the face pressed in by the pointer, and its scale at rest
    Transform? pressedFace;
    Vec3 pressedRest;
    GameObject? pressedControl;

    /// <summary>The control that has the keyboard focus, or null.</summary>
    public GameObject? Focused => focused;

    /// <summary>Adds the focus to the scene being built; every screen gets one.</summary>
    public static KeyboardFocus AddTo()
    {
        var go = new GameObject("KeyboardFocus");
        return go.AddComponent<KeyboardFocus>();
    }

    protected override void Awake()
    {
        Engine.Current.Input.AlsoAsKey(PadButton.B, KeyCode.Escape);
        // their pictures are painted when first shown: a start that uses neither pays nothing
        ring = SceneKit.Sprite(RingName, null, Vec3.Zero, Vec2.One, order: 50);
        ringRenderer = ring.GetComponent<Renderer>()!;
        ring.SetActive(false);
        light = SceneKit.Sprite("HoverLight", null, Vec3.Zero, Vec2.One, new Color(1f, 1f, 1f, HoverAlpha), order: 40);
        lightRenderer = light.GetComponent<Renderer>()!;
        light.SetActive(false);
        hint = SceneKit.Label("ControlHint", "", Vec3.Zero, 0.7f, Palette.Accent, order: 60);
        hint.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        foreach (var o in Engine.Current.Objects)
            foreach (var c in o.Components)
            {
                if (c is IKeyHolder h) holders.Add(h);
                if (c is ITypingTarget t) typists.Add(t);
            }
    }

    protected override void Update()
    {
        var objects = Engine.Current.Objects;
        if (objects.Count != objectCount)
        {
            // objects came or went: find the veils again
            objectCount = objects.Count;
            shieldList.Clear();
            foreach (var o in objects)
                if (o.GetComponent<TapShield>() is { } shield) shieldList.Add(shield);
        }
        int shields = 0;
        foreach (var sh in shieldList)
            if (sh.gameObject.activeInHierarchy) shields++;
        shieldsChanged = shields != shieldCount;
        shieldCount = shields;

        var hovered = Input.KeysLastUsed ? null : Hovered();
        ShowPress(hovered);
        bool held = false;
        foreach (var h in holders) held |= h.HoldsKeys;
        // the aim let go (its flick went, or a key gave the keys back): no button takes the focus
        // until a key goes down, and that key only shows where it is, so a second Space clicks nothing
        if (heldBefore && !held) awaitingKey = true;
        heldBefore = held;
        bool wasTyping = typing;
        typing = false;
        foreach (var t in typists) typing |= t.Typing;
        if (typing && !wasTyping) movedWhileTyping = false;
        if (!Input.KeysLastUsed) focused = null;
        else if (!held) Navigate();
        // a field being typed into hides the ring until the focus is moved on
        var shown = held || (typing && !movedWhileTyping) ? null : focused;
        ShowRing(shown);
        ShowLight(hovered != null && hovered != pressedControl ? hovered : null);
        ShowHint(shown ?? hovered);
    }

    // ------------------------------------------------------------------ focus

    void Navigate()
    {
        bool shift = Shift();
        int step = 0;
        if (Input.GetKeyDown(KeyCode.Tab)) step = shift ? -1 : 1;
        if (AnyPad(PadButton.RightShoulder)) step = 1;
        if (AnyPad(PadButton.LeftShoulder)) step = -1;
        Vec2 dir = Vec2.Zero;
        if (Input.GetKeyDown(KeyCode.UpArrow) || AnyPad(PadButton.Up)) dir = Vec2.UnitY;
        else if (Input.GetKeyDown(KeyCode.DownArrow) || AnyPad(PadButton.Down)) dir = -Vec2.UnitY;
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || AnyPad(PadButton.Left)) dir = -Vec2.UnitX;
        else if (Input.GetKeyDown(KeyCode.RightArrow) || AnyPad(PadButton.Right)) dir = Vec2.UnitX;
        bool activate = !(typing && !movedWhileTyping)
            && ((Input.GetKeyDown(KeyCode.Return) && !typing) || Input.GetKeyDown(KeyCode.Space) || AnyPad(PadButton.A));

        if (awaitingKey)
        {
            focused = null;
            if (!Input.AnyKeyDown) return;
            awaitingKey = false;
        }

        // whether the focused control is still uncovered takes a ray cast: on a key, when a veil comes or goes, and every few frames
        bool fullCheck = step != 0 || dir != Vec2.Zero || activate || shieldsChanged || ++checkAge >= CheckFrames;
        if (fullCheck) checkAge = 0;
        if (focused != null && !(fullCheck ? IsControl(focused) : StillThere(focused)))
        {
            // a control that gives way to another in its place (a button showing its other face) keeps the focus there
            var was = focusedAt;
            focused = Controls().FirstOrDefault(c => Vec2.Distance(Rect(c).centre, was) < 0.5f);
            if (focused != null) return;
        }

        if (focused == null)
        {
            // the first use of the keys, or the focused control went away: the first control
            focused = FirstControl();
            Remember();
            return;
        }
        if (step != 0 || dir != Vec2.Zero) movedWhileTyping = true;
        if (step != 0)
        {
            var order = ReadingOrder();
            int i = order.IndexOf(focused);
            if (order.Count > 0) focused = order[((i < 0 ? 0 : i + step) % order.Count + order.Count) % order.Count];
        }
        else if (dir != Vec2.Zero)
        {
            focused = Nearest(focused, dir) ?? focused;
        }
        else if (activate)
        {
            Click(focused);
        }
        Remember();
    }

    void Remember()
    {
        if (focused != null) focusedAt = Rect(focused).centre;
    }

    /// <summary>Shift held, or pressed and let go within this frame together with the key it goes with.</summary>
    static bool Shift() =>
        Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) || Input.GetKeyDown(KeyCode.LeftShift) || Input.GetKeyDown(KeyCode.RightShift);

    static bool AnyPad(PadButton b) => Input.GetAnyPadButtonDown(b);

    /// <summary>Clicks the centre of the control, as a quick pointer click there would.</summary>
    static void Click(GameObject control)
    {
        if (Camera.main is not { } cam) return;
        var (min, max) = control.GetComponent<Collider>()!.WorldBounds();
        var c = (min + max) / 2f;
        var s = cam.WorldToScreenPoint(new Vec3(c, control.transform.position.Z));
        Engine.Current.Input.Click(new Vec2(s.X, s.Y));
    }

    /// <summary>The screen's controls, row by row from the top, each row left to right (right to left in Arabic).</summary>
    public static List<GameObject> ReadingOrder()
    {
        var list = Controls();
        bool rtl = pubR.language_option != 0;
        var centres = list.ToDictionary(o => o, o => Rect(o));
        list.Sort((a, b) =>
        {
            var (ca, sa) = centres[a];
            var (cb, sb) = centres[b];
            // one row when the centres lie within half the lower one's height
            float rowGap = MathF.Min(sa.Y, sb.Y) / 2f;
            if (MathF.Abs(ca.Y - cb.Y) > rowGap) return cb.Y.CompareTo(ca.Y);
            return rtl ? cb.X.CompareTo(ca.X) : ca.X.CompareTo(cb.X);
        });
        return list;
    }

    /// <summary>
    /// Where the focus starts: the first control in reading order of the panel in front (the one
    /// whose veil or back is nearest the camera), or of the whole screen when no panel holds one.
    /// </summary>
    public static GameObject? FirstControl()
    {
        var order = ReadingOrder();
        Transform? panel = null;
        float nearest = float.PositiveInfinity;
        foreach (var o in Engine.Current.Objects)
        {
            if (!o.activeInHierarchy || o.GetComponent<TapShield>() == null) continue;
            float z = o.transform.position.Z;
            if (z < nearest)
            {
                nearest = z;
                panel = o.transform.parent ?? o.transform;
            }
        }
        if (panel != null)
            foreach (var c in order)
                if (IsWithin(c.transform, panel)) return c;
        return order.Count > 0 ? order[0] : null;
    }

    static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The nearest control from <paramref name="from"/> in the direction, sideways distance counting double.</summary>
    static GameObject? Nearest(GameObject from, Vec2 dir)
    {
        var (c0, _) = Rect(from);
        GameObject? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var o in Controls())
        {
            if (o == from) continue;
            var d = Rect(o).centre - c0;
            float along = Vec2.Dot(d, dir);
            if (along <= 0.1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        return best;
    }

    static (Vec2 centre, Vec2 size) Rect(GameObject o)
    {
        var (min, max) = o.GetComponent<Collider>()!.WorldBounds();
        return ((min + max) / 2f, max - min);
    }

    /// <summary>The controls of the screen as it stands: see the class summary.</summary>
    public static List<GameObject> Controls()
    {
        var list = new List<GameObject>();
        foreach (var o in Engine.Current.Objects)
            if (IsControl(o)) list.Add(o);
        return list;
    }

    /// <summary>The cheap part of <see cref="IsControl"/>: active, on the interface layer, its collider on.</summary>
    static bool StillThere(GameObject o) => o.activeInHierarchy && o.GetComponent<Collider>() is { enabled: true };

    static bool IsControl(GameObject o)
    {
        if (!o.activeInHierarchy || o.layer != Layer.UI) return false;
        if (o.GetComponent<Collider>() is not { enabled: true } col || o.GetComponent<TapShield>() != null) return false;
        if (Camera.main is not { } cam) return false;
        var (min, max) = col.WorldBounds();
        var c = (min + max) / 2f;
        var s = cam.WorldToScreenPoint(new Vec3(c, o.transform.position.Z));
        var screen = Engine.Current.Screen;
        if (s.X < 0f || s.Y < 0f || s.X > screen.Width || s.Y > screen.Height) return false;
        return Physics.Raycast(cam.ScreenPointToRay(new Vec3(s.X, s.Y, 0f)), out var hit) && hit.collider == col;
    }

    // ------------------------------------------------------------------ what the player sees

    void ShowRing(GameObject? control)
    {
        if (control == null)
        {
            if (ring.activeSelf) ring.SetActive(false);
            return;
        }
        var (centre, size) = Rect(control);
        size += new Vec2(2f * RingMargin);
        ring.SetActive(true);
        if (size != ringSize)
        {
            ringSize = size;
            ringRenderer.material.mainTexture = Art.FocusRing(size);
        }
        ring.transform.position = new Vec3(centre, control.transform.position.Z - 0.4f);
        ring.transform.localScale = new Vec3(size.X, size.Y, 1f);
    }

    void ShowLight(GameObject? control)
    {
        var face = control == null ? null : Face(control);
        if (face == null)
        {
            if (light.activeSelf) light.SetActive(false);
            return;
        }
        var (centre, size) = Rect(control!);
        lightRenderer.material.mainTexture ??= Art.HoverLight;
        light.SetActive(true);
        // just in front of the face, behind the captions
        light.transform.position = new Vec3(centre, face.position.Z - 0.01f);
        light.transform.localScale = new Vec3(size.X, size.Y, 1f);
    }

    void ShowHint(GameObject? control)
    {
        var why = control?.GetComponent<ControlHint>()?.why();
        if (why == null)
        {
            if (hint.gameObject.activeSelf) hint.gameObject.SetActive(false);
            return;
        }
        var (centre, size) = Rect(control!);
        hint.gameObject.SetActive(true);
        hint.text = why.Text;
        float y = centre.Y - size.Y / 2f - 0.7f;
        if (y < -SceneKit.ScreenHalfHeight + 0.5f) y = centre.Y + size.Y / 2f + 0.7f;
        hint.transform.position = new Vec3(centre.X, y, control!.transform.position.Z - 0.5f);
    }

    /// <summary>Presses the face of the control the pointer went down on while the button is held over it.</summary>
    void ShowPress(GameObject? hovered)
    {
        if (Input.GetMouseButtonDown(0) && hovered != null) pressedControl = hovered;
        if (!Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)) pressedControl = null;
        var face = pressedControl != null && hovered == pressedControl ? Face(pressedControl) : null;
        if (face == pressedFace) return;
        if (pressedFace != null) pressedFace.localScale = pressedRest;
        pressedFace = face;
        if (face == null) return;
        pressedRest = face.localScale;
        face.localScale = new Vec3(pressedRest.X * PressedScale, pressedRest.Y * PressedScale, pressedRest.Z);
    }

    /// <summary>A control's face: its child named after it with "-face" (also inside its content), else none.</summary>
    static Transform? Face(GameObject control)
    {
        string name = control.name + "-face";
        return control.transform.Find(name) ?? control.transform.Find(control.name + "-content")?.Find(name);
    }

    GameObject? Hovered()
    {
        // a held press that began off every control (a unit being dragged) lights nothing
        if (Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0) && pressedControl == null) return null;
        var at = Input.mousePosition;
        if (at != hoveredFor || shieldsChanged || Input.GetMouseButtonDown(0) || hoveredNow is { activeInHierarchy: false })
        {
            hoveredFor = at;
            hoveredNow = ControlUnderPointer();
        }
        return hoveredNow;
    }

    static GameObject? ControlUnderPointer()
    {
        if (Camera.main is not { } cam) return null;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit)) return null;
        var o = hit.collider.gameObject;
        return o.layer == Layer.UI && o.GetComponent<TapShield>() == null ? o : null;
    }
}
