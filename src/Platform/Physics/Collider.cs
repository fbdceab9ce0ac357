namespace TableFootball.Platform;

/// <summary>
/// A shape for contacts and ray casts. Physics is two-dimensional in x and y: every collider not
/// on the UI layer takes part; its depth only matters to ray casts from the camera.
/// </summary>
public abstract class Collider : Component
{
    bool trigger;
    float bounce;
    float rub = 0.2f;

    /// <summary>A trigger reports entries and pushes nothing.</summary>
    public bool isTrigger { get => trigger; set { trigger = value; ShapeChanged(); } }

    /// <summary>Restitution, 0 … 1.</summary>
    public float bounciness { get => bounce; set { bounce = value; ShapeChanged(); } }

    public float friction { get => rub; set { rub = value; ShapeChanged(); } }

    public Rigidbody? attachedRigidbody => gameObject.GetComponent<Rigidbody>();

    internal int ShapeVersion { get; private set; }

    protected void ShapeChanged() => ShapeVersion++;

    protected override void Awake() => Engine.Current.Physics.Track(gameObject);
    protected override void OnEnable() => ShapeChanged();
    protected override void OnDisable() => ShapeChanged();

    /// <summary>The smallest upright rectangle round the collider on the x-y plane, in world units.</summary>
    public virtual (Vec2 min, Vec2 max) WorldBounds()
    {
        var fp = WorldFootprint(Vec3.Zero);
        if (fp.Polygon is not { Length: > 0 } poly) return (fp.Center - new Vec2(fp.Radius), fp.Center + new Vec2(fp.Radius));
        Vec2 min = poly[0], max = poly[0];
        foreach (var p in poly)
        {
            min = Vec2.Min(min, p);
            max = Vec2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>The footprint on the x-y plane, in world units, relative to the object's position.</summary>
    internal abstract Footprint WorldFootprint(Vec3 origin);
}
