using System.Numerics;

namespace TableFootball.Platform;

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
