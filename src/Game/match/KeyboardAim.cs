using TableFootball.Core;
using TableFootball.Ui;

namespace TableFootball.Match;

/// <summary>
/// A flick without the pointer. Tab, Q or E (or a shoulder button) chooses a unit of the side in
/// turn, the nearest to the ball first; the left and right arrows turn the aim, up and down set the
/// power; a gamepad's left stick is the drag itself (its deflection, up to the longest drag). The
/// aim is a drag of the chosen unit to a point of the table, so it shows the drag's arrow and ring,
/// and Space, Enter or A lets go through the drag's own release. With two pads each side plays its
/// own (pad 0 the first side, pad 1 the second); one pad plays whichever side is in turn.
/// While a unit is chosen the keys are the aim's; Shift+Tab gives them back to the buttons.
/// </summary>
public sealed class KeyboardAim : Component, IKeyHolder
{
    /// <summary>Degrees a second the aim turns while an arrow is held.</summary>
    public const float TurnSpeed = 90f;
    /// <summary>Share of the longest drag a second that up and down add or take while held.</summary>
    public const float PowerSpeed = 0.6f;

    playerController? chosen;
    /// <summary>Direction the flick goes, in radians from +x; and the length of the drag.</summary>
    float angle, drag;
    int turnSeen = -1;

    int flickFrame = -1;

    /// <summary>While a unit is chosen, and in the frame of its flick (whose key is no button's).</summary>
    public bool HoldsKeys => chosen != null || flickFrame == Time.frameCount;

    /// <summary>The unit being aimed, or null.</summary>
    public playerController? Chosen => chosen;

    /// <summary>Direction of the flick (radians from +x) and the drag's length, as the aim stands.</summary>
    public (float angle, float drag) Aim => (angle, drag);

    public static void AddTo() => new GameObject("KeyboardAim").AddComponent<KeyboardAim>();

    protected override void Update()
    {
        if (chosen == null && !Input.KeysLastUsed) return; // a pointer player: nothing to do
        var units = UnitsInTurn();
        if (units.Count == 0 || !Input.KeysLastUsed)
        {
            Drop();
            if (units.Count == 0) turnSeen = -1;
            return;
        }
        if (chosen != null && !units.Contains(chosen)) Drop();

        int pads = PadsAllowed(units[0]);
        bool shift = Shift();
        if (chosen != null && shift && Input.GetKeyDown(KeyCode.Tab))
        {
            Drop(); // back to the buttons
            return;
        }
        int step = 0;
        if ((Input.GetKeyDown(KeyCode.Tab) && !shift) || Input.GetKeyDown(KeyCode.E) || PadDown(pads, PadButton.RightShoulder)) step = 1;
        if (Input.GetKeyDown(KeyCode.Q) || PadDown(pads, PadButton.LeftShoulder)) step = -1;
        var stick = Stick(pads);
        // a new turn, with the keys in use: the unit nearest the ball is taken up at once
        bool newTurn = GlobalGameManager.round != turnSeen;
        turnSeen = GlobalGameManager.round;

        if (chosen == null)
        {
            if (step == 0 && stick == Vec2.Zero && !newTurn) return;
            Choose(units[0]);
        }
        else if (step != 0)
        {
            int i = units.IndexOf(chosen);
            Choose(units[((i + step) % units.Count + units.Count) % units.Count]);
        }

        float max = GlobalGameManager.maxDistance;
        float dt = Time.unscaledDeltaTime;
        if (stick != Vec2.Zero)
        {
            // the stick is the drag: its deflection points at where the pointer would be
            angle = MathF.Atan2(-stick.Y, -stick.X);
            drag = stick.Length() * max;
        }
        else
        {
            if (Input.GetKey(KeyCode.LeftArrow)) angle += TurnSpeed * Mathf.Deg2Rad * dt;
            if (Input.GetKey(KeyCode.RightArrow)) angle -= TurnSpeed * Mathf.Deg2Rad * dt;
            if (Input.GetKey(KeyCode.UpArrow)) drag += PowerSpeed * max * dt;
            if (Input.GetKey(KeyCode.DownArrow)) drag -= PowerSpeed * max * dt;
            drag = Math.Clamp(drag, 0f, max);
        }

        var u = chosen!.transform.position;
        var towardsPointer = new Vec3(-MathF.Cos(angle), -MathF.Sin(angle), 0f);
        chosen.DragTo(u + towardsPointer * drag);

        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return) || PadDown(pads, PadButton.A))
        {
            var flicked = chosen;
            chosen = null;
            flickFrame = Time.frameCount;
            flicked.ReleaseDrag();
        }
    }

    /// <summary>Shift held, or pressed and let go within this frame together with the key it goes with.</summary>
    static bool Shift() =>
        Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) || Input.GetKeyDown(KeyCode.LeftShift) || Input.GetKeyDown(KeyCode.RightShift);

    /// <summary>Takes up a unit, aimed at the ball at half the longest drag.</summary>
    void Choose(playerController unit)
    {
        if (chosen == unit) return;
        Drop();
        chosen = unit;
        var ball = GameObject.FindWithTag(Tags.Ball);
        var d = ball != null ? ball.transform.position - unit.transform.position : Vec3.UnitX;
        angle = MathF.Atan2(d.Y, d.X);
        drag = GlobalGameManager.maxDistance / 2f;
    }

    /// <summary>Lets the chosen unit go without a flick.</summary>
    void Drop()
    {
        chosen?.CancelDrag();
        chosen = null;
    }

    /// <summary>The units this computer may flick now, nearest the ball first.</summary>
    static List<playerController> UnitsInTurn()
    {
        var list = new List<playerController>();
        foreach (var o in Engine.Current.Objects)
            if (o.activeInHierarchy && o.GetComponent<playerController>() is { enabled: true } pc && pc.CanAimHere)
                list.Add(pc);
        if (list.Count > 1 && GameObject.FindWithTag(Tags.Ball) is { } ball)
        {
            var b = ball.transform.position;
            list.Sort((x, y) => Vec3.DistanceSquared(x.transform.position, b).CompareTo(Vec3.DistanceSquared(y.transform.position, b)));
        }
        return list;
    }

    /// <summary>The pads that play this side, as a bit mask: its own with two pads in, else every pad.</summary>
    static int PadsAllowed(playerController unit)
    {
        int connected = 0;
        for (int p = 0; p < InputState.MaxPads; p++)
            if (Input.GetPadConnected(p)) connected++;
        if (connected < 2) return ~0;
        return 1 << (unit.CompareTag(Tags.Player2) ? 1 : 0);
    }

    static bool PadDown(int pads, PadButton b)
    {
        for (int p = 0; p < InputState.MaxPads; p++)
            if ((pads & (1 << p)) != 0 && Input.GetPadButtonDown(p, b)) return true;
        return false;
    }

    static Vec2 Stick(int pads)
    {
        for (int p = 0; p < InputState.MaxPads; p++)
            if ((pads & (1 << p)) != 0 && Input.GetPadStick(p) is var s && s != Vec2.Zero) return s;
        return Vec2.Zero;
    }
}
