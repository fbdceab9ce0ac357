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

    // the footprint of the last ray cast, kept while neither the object nor the shape moves
    Footprint footprint;
    int footprintTransform = int.MinValue, footprintShape = int.MinValue;

    protected void ShapeChanged()
    {
        ShapeVersion++;
        gameObject.CollidersChanged();
    }

    protected override void Awake() => Engine.Current.Physics.Track(gameObject);

    protected internal override Component CloneFor(GameObject owner)
    {
        var copy = (Collider)base.CloneFor(owner);
        copy.footprintShape = int.MinValue; // a copy's transform counts its versions from the start
        return copy;
    }
    protected override void OnEnable() => ShapeChanged();
    protected override void OnDisable() => ShapeChanged();

    /// <summary>The smallest upright rectangle round the collider on the x-y plane, in world units.</summary>
    public virtual (Vec2 min, Vec2 max) WorldBounds()
    {
        var fp = CurrentFootprint();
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

    /// <summary>The footprint in world units, made again only after the transform, an ancestor's or the shape changed.</summary>
    internal Footprint CurrentFootprint()
    {
        int moved = transform.Version;
        if (moved != footprintTransform || ShapeVersion != footprintShape)
        {
            footprint = WorldFootprint(Vec3.Zero);
            footprintTransform = moved;
            footprintShape = ShapeVersion;
        }
        return footprint;
    }
}
