/*
 * Builds flat outlines from projected shapes and measures them. Circle and Hull are the ways in,
 * as the constructor is private; a null Polygon marks a circle, and the queries branch on that.
 * MinZ and MaxZ are only carried along, for ray casts.
 */
using System.Numerics;

namespace TableFootball.Platform;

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
        // Lower chain, left to right: a point that makes no clear left turn is popped, so
        // duplicates and collinear points drop out. An upright box's eight corners fall in four
        // pairs and leave four vertices.
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 1e-9f) k--;
            hull[k++] = p[i];
        }
        // Upper chain, back to the left; t keeps the finished lower chain from being popped.
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], p[i]) <= 1e-9f) k--;
            hull[k++] = p[i];
        }
        // The walk ends on its starting point again, so the last entry goes; Max covers empty
        // input, where k is 0.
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
        // Counter-clockwise order puts the inside on the left of each edge, so one clearly
        // negative cross product means outside.
        for (int i = 0; i < Polygon.Length; i++)
            if (Cross(Polygon[i], Polygon[(i + 1) % Polygon.Length], pt) < -1e-6f) return false;
        return true;
    }
}
