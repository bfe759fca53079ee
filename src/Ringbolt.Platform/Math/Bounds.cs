/*
 * Stores a box as centre and full size, and works out half size and corners from them on each
 * read. Growing it goes through the corners and converts back, and the tests compare corners with
 * faces included, so touching boxes intersect.
 */
using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>An axis-aligned box given by centre and full size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }

    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// A default box is a point at the origin, so growing one keeps the origin inside; start from
    /// the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before center or size changes, because min and max are computed
        // from those fields. Growing 0..2 to reach 5 gives centre 2.5, size 5.
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        size = hi - lo;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    /// <summary>The bounds of this box after transforming it by <paramref name="m"/> (all eight corners).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var e = extents;
        var c = ExactMath.Transform(center, m);
        // Absolute-value trick: the transformed box's half size on each world axis.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        // The constructor takes full size, hence the doubling.
        return new Bounds(c, ex * 2f);
    }

    public override readonly string ToString() => $"Bounds(c={center}, size={size})";
}
