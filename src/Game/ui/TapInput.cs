namespace TableFootball.Ui;

/// <summary>
/// How the game's screens see the pointer: the frame's tap (the first touch ending this frame,
/// or else the pointer button released this frame) and the frame's press, each turned into a ray
/// from the main camera and cast at everything once, the first time a component asks in the
/// frame. Every component reads the same hit, so the object nearest the camera (an open
/// panel, the advert overlay) takes the click for all of them.
/// A release (pointer or first touch) whose press began on the screen before (the match's buttons act on the press) is
/// not a tap: it would otherwise hit whatever button of the new screen lies under the pointer.
/// </summary>
public static class TapInput
{
    [ThreadStatic] static Engine? resolvedBy;
    [ThreadStatic] static int tapFrame = -1, pressFrame = -1;
    [ThreadStatic] static PointerHit tap, press;

    /// <summary>The tap completed this frame and what it hit.</summary>
    public static PointerHit Tap
    {
        get
        {
            if (IsStale(ref tapFrame)) tap = TryGetTapPoint(out var point) ? Cast(point) : default;
            return tap;
        }
    }

    /// <summary>The press that began this frame (pointer button down, or first touch beginning) and what it hit.</summary>
    public static PointerHit Press
    {
        get
        {
            if (IsStale(ref pressFrame)) press = TryGetPressPoint(out var point) ? Cast(point) : default;
            return press;
        }
    }

    /// <summary>The screen point of a tap completed this frame, if there was one.</summary>
    public static bool TryGetTapPoint(out Vec3 screenPoint)
    {
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended && Input.TouchBeganInThisScene)
        {
            var p = Input.GetTouch(0).position;
            screenPoint = new Vec3(p.X, p.Y, 0f);
            return true;
        }
        if (Input.GetMouseButtonUp(0) && Input.PressBeganInThisScene)
        {
            screenPoint = Input.mousePosition;
            return true;
        }
        screenPoint = default;
        return false;
    }

    /// <summary>The object hit by the tap completed this frame, if any: <see cref="Tap"/>'s ray and hit.</summary>
    public static bool TryGetTap(out Ray ray, out RaycastHit hit)
    {
        var t = Tap;
        ray = t.Ray;
        hit = t.Hit;
        return t.HasHit;
    }

    static bool TryGetPressPoint(out Vec3 screenPoint)
    {
        if (Input.GetMouseButtonDown(0))
        {
            screenPoint = Input.mousePosition;
            return true;
        }
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            screenPoint = new Vec3(Input.GetTouch(0).position, 0f);
            return true;
        }
        screenPoint = default;
        return false;
    }

    /// <summary>True (and the frame noted) when the kept hit belongs to another frame or another engine.</summary>
    static bool IsStale(ref int frame)
    {
        var engine = Engine.Current;
        if (resolvedBy != engine)
        {
            resolvedBy = engine;
            tapFrame = pressFrame = -1;
        }
        if (frame == Time.frameCount) return false;
        frame = Time.frameCount;
        return true;
    }

    static PointerHit Cast(Vec3 point)
    {
        if (Camera.main is not { } cam) return default;
        var ray = cam.ScreenPointToRay(point);
        bool hasHit = Physics.Raycast(ray, out var hit);
        return new PointerHit(ray, hasHit, hit);
    }
}
