using System.Numerics;

namespace TableFootball.Platform;

/// <summary>A box collider; its outline on the x-y plane is the outline of the rotated, scaled box.</summary>
public sealed class BoxCollider : Collider
{
    Vec3 s = Vec3.One;
    Vec3 c;

    public Vec3 size { get => s; set { s = value; ShapeChanged(); } }
    public Vec3 center { get => c; set { c = value; ShapeChanged(); } }

    /// <summary>The corners' own bounds: no outline is made for it, so a frame that asks allocates nothing.</summary>
    public override (Vec2 min, Vec2 max) WorldBounds()
    {
        Span<Vec3> corners = stackalloc Vec3[8];
        WorldCorners(corners);
        Vec2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var w in corners)
        {
            min = Vec2.Min(min, new Vec2(w.X, w.Y));
            max = Vec2.Max(max, new Vec2(w.X, w.Y));
        }
        return (min, max);
    }

    internal override Footprint WorldFootprint(Vec3 origin)
    {
        Span<Vec3> corners = stackalloc Vec3[8];
        WorldCorners(corners);
        Span<Vec2> pts = stackalloc Vec2[8];
        float minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var w = corners[i];
            pts[i] = new Vec2(w.X - origin.X, w.Y - origin.Y);
            minZ = MathF.Min(minZ, w.Z);
            maxZ = MathF.Max(maxZ, w.Z);
        }
        return Footprint.Hull(pts, minZ, maxZ);
    }

    /// <summary>The box's eight corners in world units.</summary>
    void WorldCorners(Span<Vec3> into)
    {
        var m = transform.localToWorldMatrix;
        int i = 0;
        for (int dx = -1; dx <= 1; dx += 2)
        for (int dy = -1; dy <= 1; dy += 2)
        for (int dz = -1; dz <= 1; dz += 2)
            into[i++] = Vector3.Transform(c + new Vec3(dx * s.X, dy * s.Y, dz * s.Z) * 0.5f, m);
    }
}
