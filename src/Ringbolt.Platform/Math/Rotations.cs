using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// The one set of spatial conventions of the runtime, used by transforms, camera maths, physics and the renderer:
/// <list type="bullet">
/// <item>Left-handed world: +X right, +Y up, +Z forward. An object looks along its local +Z.</item>
/// <item>Angles are in degrees. A positive angle about an axis turns clockwise when seen looking along the axis
/// (so a positive yaw about +Y turns +Z towards +X: yaw 90 faces +X, yaw 270 faces -X).</item>
/// <item>Euler angles (x, y, z) apply z about Z first, then x about X, then y about Y, all about world axes
/// (the quaternion is qY * qX * qZ). A positive x pitches the forward axis down: a camera at (45, 0, 0)
/// looks forward and down, with world +X towards the right edge of its image.</item>
/// <item>Euler angles read back from a rotation lie in [0, 360).</item>
/// </list>
/// System.Numerics does the arithmetic; its quaternion formulas are the same in either handedness, only the
/// reading above is ours.
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/> (normalised here).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>The rotation for Euler angles in degrees (z, then x, then y).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // qY * qX * qZ written out, with half angles.
        var (sx, cx) = MathF.SinCos(x * (0.5f * Deg2Rad));
        var (sy, cy) = MathF.SinCos(y * (0.5f * Deg2Rad));
        var (sz, cz) = MathF.SinCos(z * (0.5f * Deg2Rad));
        return Quaternion.Normalize(new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), of a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float x = MathF.Asin(System.Math.Clamp(-f.Y, -1f, 1f));
        float y;
        if (MathF.Abs(MathF.Cos(x)) < 1e-5f)
        {
            // Looking straight up or down: yaw and roll share one axis; put all of it into roll.
            y = 0f;
        }
        else
        {
            y = MathF.Atan2(f.X, f.Z);
        }
        var qyx = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x);
        var qz = Quaternion.Inverse(qyx) * q;
        float z = 2f * MathF.Atan2(qz.Z, qz.W);
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360), with values within 1e-4 of 360 read as 0.</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    /// <summary>The signed smallest difference b - a between two angles, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }
}
