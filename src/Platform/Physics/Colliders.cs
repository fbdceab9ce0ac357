using System.Numerics;

namespace TableFootball.Platform;

public enum ForceMode { Force, Impulse, VelocityChange }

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

    /// <summary>The footprint on the x-y plane, in world units, relative to the object's position.</summary>
    internal abstract Footprint WorldFootprint(Vec3 origin);
}

/// <summary>A round collider: a sphere in the world, a disc on the x-y plane.</summary>
public sealed class CircleCollider : Collider
{
    float r = 0.5f;
    Vec3 c;

    public float radius { get => r; set { r = value; ShapeChanged(); } }
    public Vec3 center { get => c; set { c = value; ShapeChanged(); } }

    internal override Footprint WorldFootprint(Vec3 origin)
    {
        var m = transform.localToWorldMatrix;
        var wc = Vector3.Transform(c, m);
        // Radius of the circle that bounds the projection of the scaled, rotated sphere.
        float rx = new Vec3(m.M11, m.M21, m.M31).Length();
        float ry = new Vec3(m.M12, m.M22, m.M32).Length();
        float rz = new Vec3(m.M13, m.M23, m.M33).Length();
        float wr = r * MathF.Max(rx, ry);
        return Footprint.Circle(new Vec2(wc.X - origin.X, wc.Y - origin.Y), wr, wc.Z - r * rz, wc.Z + r * rz);
    }
}

/// <summary>A box collider; its outline on the x-y plane is the outline of the rotated, scaled box.</summary>
public sealed class BoxCollider : Collider
{
    Vec3 s = Vec3.One;
    Vec3 c;

    public Vec3 size { get => s; set { s = value; ShapeChanged(); } }
    public Vec3 center { get => c; set { c = value; ShapeChanged(); } }

    internal override Footprint WorldFootprint(Vec3 origin)
    {
        var m = transform.localToWorldMatrix;
        Span<Vec2> pts = stackalloc Vec2[8];
        float minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        int i = 0;
        for (int dx = -1; dx <= 1; dx += 2)
        for (int dy = -1; dy <= 1; dy += 2)
        for (int dz = -1; dz <= 1; dz += 2)
        {
            var local = c + new Vec3(dx * s.X, dy * s.Y, dz * s.Z) * 0.5f;
            var w = Vector3.Transform(local, m);
            pts[i++] = new Vec2(w.X - origin.X, w.Y - origin.Y);
            minZ = MathF.Min(minZ, w.Z);
            maxZ = MathF.Max(maxZ, w.Z);
        }
        return Footprint.Hull(pts, minZ, maxZ);
    }
}

/// <summary>A collider's outline on the x-y plane: a circle or a convex polygon.</summary>
internal readonly struct Footprint
{
    public readonly Vec2 Center;
    public readonly float Radius;
    public readonly Vec2[]? Polygon; // counter-clockwise
    public readonly float MinZ, MaxZ;

    Footprint(Vec2 center, float radius, Vec2[]? polygon, float minZ, float maxZ)
    {
        Center = center; Radius = radius; Polygon = polygon; MinZ = minZ; MaxZ = maxZ;
    }

    public static Footprint Circle(Vec2 center, float radius, float minZ, float maxZ) => new(center, radius, null, minZ, maxZ);

    public static Footprint Hull(ReadOnlySpan<Vec2> points, float minZ, float maxZ)
    {
        // Monotone chain.
        var p = points.ToArray();
        Array.Sort(p, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vec2[p.Length * 2];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 1e-9f) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], p[i]) <= 1e-9f) k--;
            hull[k++] = p[i];
        }
        Array.Resize(ref hull, Math.Max(0, k - 1));
        var c = Vec2.Zero;
        foreach (var v in hull) c += v;
        if (hull.Length > 0) c /= hull.Length;
        return new Footprint(c, 0f, hull, minZ, maxZ);
    }

    static float Cross(Vec2 o, Vec2 a, Vec2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    public bool IsDegenerate => Polygon != null ? Polygon.Length < 3 || Area() < 1e-6f : Radius <= 1e-6f;

    public float Area()
    {
        if (Polygon == null) return MathF.PI * Radius * Radius;
        float a = 0f;
        for (int i = 0; i < Polygon.Length; i++)
        {
            var p = Polygon[i];
            var q = Polygon[(i + 1) % Polygon.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    public bool Contains(Vec2 pt)
    {
        if (Polygon == null) return Vector2.DistanceSquared(pt, Center) <= Radius * Radius;
        if (Polygon.Length < 3) return false;
        for (int i = 0; i < Polygon.Length; i++)
            if (Cross(Polygon[i], Polygon[(i + 1) % Polygon.Length], pt) < -1e-6f) return false;
        return true;
    }
}
