namespace TableFootball.Platform;

/// <summary>
/// An orthographic camera looking along +z. It frames the logical screen: the screen's height
/// spans twice <see cref="orthographicSize"/> world units; screen points have their origin at the
/// bottom left, in logical pixels.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 10.8f;
    Color? background;

    /// <summary>The colour behind the scene: the engine's background unless this camera sets its own.</summary>
    public Color backgroundColor
    {
        get => background ?? Engine.Current.Options.Background;
        set => background = value;
    }

    /// <summary>The first enabled camera on an active object of the scene.</summary>
    public static Camera? main => Engine.Current.FindComponent<Camera>(static c => c.enabled);

    public float PixelsPerUnit => Engine.Current.Screen.Height / (2f * orthographicSize);

    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var s = Engine.Current.Screen;
        float ppu = PixelsPerUnit;
        var p = transform.position;
        return new Vec3(p.X + (screen.X - s.Width / 2f) / ppu, p.Y + (screen.Y - s.Height / 2f) / ppu, p.Z + screen.Z);
    }

    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var s = Engine.Current.Screen;
        float ppu = PixelsPerUnit;
        var p = transform.position;
        return new Vec3((world.X - p.X) * ppu + s.Width / 2f, (world.Y - p.Y) * ppu + s.Height / 2f, world.Z - p.Z);
    }

    public Ray ScreenPointToRay(Vec3 screen)
    {
        var origin = ScreenToWorldPoint(new Vec3(screen.X, screen.Y, 0f));
        return new Ray(origin, Vec3.UnitZ);
    }
}
