namespace TableFootball.Ui;

/// <summary>
/// How the game's screens see a tap: the first touch ending this frame, or else the pointer
/// button released this frame, turned into a ray from the main camera and cast at everything.
/// A release (pointer or first touch) whose press began on the screen before (the match's buttons act on the press) is
/// not a tap: it would otherwise hit whatever button of the new screen lies under the pointer.
/// </summary>
public static class TapInput
{
    /// <summary>The screen point of a tap completed this frame, if there was one.</summary>
    public static bool TryGetTapPoint(out Vec3 screenPoint)
    {
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended && Input.touchBeganInThisScene)
        {
            var p = Input.GetTouch(0).position;
            screenPoint = new Vec3(p.X, p.Y, 0f);
            return true;
        }
        if (Input.GetMouseButtonUp(0) && Input.pressBeganInThisScene)
        {
            screenPoint = Input.mousePosition;
            return true;
        }
        screenPoint = default;
        return false;
    }

    /// <summary>The object hit by a tap completed this frame, if any.</summary>
    public static bool TryGetTap(out Ray ray, out RaycastHit hit)
    {
        ray = default;
        hit = default;
        if (!TryGetTapPoint(out var point) || Camera.main is not { } cam) return false;
        ray = cam.ScreenPointToRay(point);
        return Physics.Raycast(ray, out hit);
    }
}
