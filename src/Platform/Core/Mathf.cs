using System.Numerics;

namespace TableFootball.Platform;

/// <summary>Small maths helpers the game leans on.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// Eased interpolation from a to b: a + (b − a)(3s² − 2s³) with s = t limited to 0 … 1.
    /// At t ≥ 1 the result is exactly b, so a glide always ends on its target.
    /// </summary>
    public static float SmoothStep(float a, float b, float t)
    {
        if (t >= 1f) return b;
        if (t <= 0f) return a;
        return a + (b - a) * (t * t * (3f - 2f * t));
    }

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Angle in degrees, 0 … 180, between two vectors; 0 when either is zero.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Unit vector in the direction of v, or zero for a (nearly) zero vector.</summary>
    public static Vec3 Normalized(Vec3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vec3.Zero;
    }

    /// <summary>
    /// Rotation from Euler angles in degrees, applied about z, then x, then y
    /// (the order a level designer expects: roll on the screen first).
    /// </summary>
    public static Quaternion Euler(Vec3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees (0 … 360) of a rotation made by <see cref="Euler"/>.</summary>
    public static Vec3 ToEuler(Quaternion q)
    {
        // Rotation matrix of q·v·q⁻¹ for the y·x·z order.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // System.Numerics matrices are row-vector: element Mij maps row i.
        float sinX = -m.M32;
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vec3(WrapDegrees(x * Rad2Deg), WrapDegrees(y * Rad2Deg), WrapDegrees(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into 0 … 360.</summary>
    public static float WrapDegrees(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 359.9995f) deg = 0f;
        return MathF.Round(deg, 4);
    }
}
