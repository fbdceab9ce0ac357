namespace TableFootball.Ui;

/// <summary>
/// What one pointer event of this frame (a press, or a completed tap) landed on: the ray from the main
/// camera through it, and the nearest collider along the ray.
/// </summary>
public readonly struct PointerHit
{
    public PointerHit(Ray ray, bool hasHit, RaycastHit hit)
    {
        Happened = true;
        Ray = ray;
        HasHit = hasHit;
        Hit = hit;
    }

    /// <summary>False when there was no such event this frame; the rest is then empty.</summary>
    public bool Happened { get; }
    public Ray Ray { get; }
    public bool HasHit { get; }
    public RaycastHit Hit { get; }

    /// <summary>The object that owns the collider hit, if any.</summary>
    public GameObject? HitObject => HasHit ? Hit.collider.gameObject : null;

    /// <summary>The name of the object hit, or null.</summary>
    public string? ObjectName => HitObject?.name;
}
