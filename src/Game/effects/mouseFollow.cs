using TableFootball.Core;

namespace TableFootball.Effects;

/// <summary>Keeps its object under the pointer, at a fixed depth.</summary>
public sealed class mouseFollow : Component
{
    public float zOffset = MatchPhysics.PlayDepth;
    public Vec3 tmpPosition;

    // The scene's camera lives as long as the scene, so it is looked up once.
    Camera? cam;

    protected override void Start()
    {
        var p = transform.position;
        transform.position = new Vec3(p.X, p.Y, zOffset);
    }

    protected override void Update() => FollowPointer();

    /// <summary>Moves the object under the pointer now; components that read it before the per-frame steps call this first.</summary>
    public void FollowPointer()
    {
        cam ??= Camera.main;
        if (cam == null) return;
        var m = Input.mousePosition;
        tmpPosition = cam.ScreenToWorldPoint(new Vec3(m.X, m.Y, 10f));
        transform.position = new Vec3(tmpPosition.X, tmpPosition.Y, zOffset);
    }
}
