namespace TableFootball.Effects;

/// <summary>Turns its object about z at a steady rate of scaled game time.</summary>
public sealed class Rotator : Component
{
    public int dir = 1;
    public int speed = 40;

    protected override void Update() =>
        transform.eulerAngles = new Vec3(0f, 180f, Time.time * speed * dir);
}

/// <summary>
/// Sizes the window to the game's 800 × 480 logical screen on its first frame. On the desktop it
/// does not switch the monitor's mode; F11 gives full screen.
/// </summary>
public sealed class ResolutionSet : Component
{
    protected override void Start() =>
        Engine.Current.Screen.RequestedWindow = (800, 480, false);
}

/// <summary>Keeps its object under the pointer, at a fixed depth.</summary>
public sealed class mouseFollow : Component
{
    public float zOffset = -0.5f;
    public Vec3 tmpPosition;

    // The scene's camera lives as long as the scene, so it is looked up once.
    Camera? cam;

    protected override void Start()
    {
        var p = transform.position;
        transform.position = new Vec3(p.X, p.Y, zOffset);
    }

    protected override void Update() => followPointer();

    /// <summary>Moves the object under the pointer now; components that read it before the per-frame steps call this first.</summary>
    public void followPointer()
    {
        cam ??= Camera.main;
        if (cam == null) return;
        var m = Input.mousePosition;
        tmpPosition = cam.ScreenToWorldPoint(new Vec3(m.X, m.Y, 10f));
        transform.position = new Vec3(tmpPosition.X, tmpPosition.Y, zOffset);
    }
}
