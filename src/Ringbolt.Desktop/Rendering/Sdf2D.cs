using System.Numerics;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// Signed distances (negative inside) of 2D shapes, in whatever units the points are given. Used to paint the
/// sprite atlas and the window icon with smooth edges.
/// </summary>
public static class Sdf2D
{
    public static float Circle(Vector2 p, Vector2 center, float radius) => Vector2.Distance(p, center) - radius;

    /// <summary>A box of half size <paramref name="half"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A capsule around the segment a–b with the given half thickness.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfThickness)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = Vector2.Dot(ba, ba);
        float h = len2 > 0 ? System.Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f) : 0f;
        return (pa - ba * h).Length() - halfThickness;
    }

    /// <summary>A ring (circle outline) of the given radius and half thickness.</summary>
    public static float Ring(Vector2 p, Vector2 center, float radius, float halfThickness) =>
        MathF.Abs(Vector2.Distance(p, center) - radius) - halfThickness;

    /// <summary>
    /// An arc of a ring, from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/> (angles on screen:
    /// 0 = +X, 90 = down since y grows downward), with round ends.
    /// </summary>
    public static float Arc(Vector2 p, Vector2 center, float radius, float startDegrees, float sweepDegrees, float halfThickness)
    {
        var d = p - center;
        float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        float rel = ((a - startDegrees) % 360f + 360f) % 360f;
        if (rel <= sweepDegrees) return MathF.Abs(d.Length() - radius) - halfThickness;
        var e0 = center + Dir(startDegrees) * radius;
        var e1 = center + Dir(startDegrees + sweepDegrees) * radius;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfThickness;
    }

    /// <summary>The unit vector at an angle in degrees (0 = +X, 90 = +Y).</summary>
    public static Vector2 Dir(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float ee = Vector2.Dot(e, e);
            var b = w - e * (ee > 0 ? System.Math.Clamp(Vector2.Dot(w, e) / ee, 0f, 1f) : 0f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>An ellipse outline (approximate distance, good near the curve).</summary>
    public static float EllipseRing(Vector2 p, Vector2 center, Vector2 radii, float halfThickness)
    {
        var q = (p - center) / radii;
        float k = q.Length();
        if (k < 1e-6f) return MathF.Min(radii.X, radii.Y) - halfThickness;
        // First-order distance: value divided by gradient length.
        var grad = q / (k * radii);
        return MathF.Abs((k - 1f) / grad.Length()) - halfThickness;
    }

    /// <summary>Rotates a point about a centre by degrees (screen sense: positive turns +X towards +Y).</summary>
    public static Vector2 Rotate(Vector2 p, Vector2 center, float degrees)
    {
        var d = Dir(degrees);
        var q = p - center;
        return center + new Vector2(q.X * d.X - q.Y * d.Y, q.X * d.Y + q.Y * d.X);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}

/// <summary>
/// An RGBA float canvas (straight alpha, row 0 at the top) that shapes are composited onto with the usual "over"
/// operator. Coverage comes from the shape's signed distance at 2×2 sub-pixel samples, each with a one-pixel
/// analytic ramp, so edges are smooth at any size.
/// </summary>
public sealed class PixelCanvas
{
    private readonly Vector4[] _pixels;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public Vector4 this[int x, int y]
    {
        get => _pixels[y * Width + x];
        set => _pixels[y * Width + x] = value;
    }

    /// <summary>Coverage (0..1) of the shape over the pixel at (x, y); distances are in pixels of this canvas.</summary>
    public static float Coverage(Func<Vector2, float> sdf, int x, int y)
    {
        float c = 0;
        c += System.Math.Clamp(0.5f - sdf(new Vector2(x + 0.25f, y + 0.25f)) * 2f, 0f, 1f);
        c += System.Math.Clamp(0.5f - sdf(new Vector2(x + 0.75f, y + 0.25f)) * 2f, 0f, 1f);
        c += System.Math.Clamp(0.5f - sdf(new Vector2(x + 0.25f, y + 0.75f)) * 2f, 0f, 1f);
        c += System.Math.Clamp(0.5f - sdf(new Vector2(x + 0.75f, y + 0.75f)) * 2f, 0f, 1f);
        return c * 0.25f;
    }

    /// <summary>Fills a shape with a colour that may vary by position (straight alpha).</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> color)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            // Cheap reject: far outside the shape covers nothing.
            var centre = new Vector2(x + 0.5f, y + 0.5f);
            float d = sdf(centre);
            if (d > 1.5f) continue;
            float cov = d < -1.5f ? 1f : Coverage(sdf, x, y);
            if (cov <= 0f) continue;
            var c = color(centre);
            Blend(x, y, new Vector4(c.X, c.Y, c.Z, c.W * cov));
        }
    }

    public void Fill(Func<Vector2, float> sdf, Vector4 color) => Fill(sdf, _ => color);

    /// <summary>Composites one straight-alpha colour over the pixel.</summary>
    public void Blend(int x, int y, Vector4 src)
    {
        ref var dst = ref _pixels[y * Width + x];
        float a = src.W + dst.W * (1f - src.W);
        if (a <= 1e-6f) { dst = Vector4.Zero; return; }
        var rgb = (new Vector3(src.X, src.Y, src.Z) * src.W + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - src.W)) / a;
        dst = new Vector4(rgb, a);
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their nearest painted neighbours (alpha stays 0), so filtered
    /// sampling at shape edges does not pull in black.
    /// </summary>
    public void BleedEdges(int passes = 2)
    {
        for (int pass = 0; pass < passes; pass++)
        {
            var copy = (Vector4[])_pixels.Clone();
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (copy[y * Width + x].W > 0f) continue;
                Vector3 sum = Vector3.Zero;
                float n = 0;
                for (int oy = -1; oy <= 1; oy++)
                for (int ox = -1; ox <= 1; ox++)
                {
                    int nx = x + ox, ny = y + oy;
                    if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                    var q = copy[ny * Width + nx];
                    if (q.W <= 0f && q.X + q.Y + q.Z <= 0f) continue;
                    sum += new Vector3(q.X, q.Y, q.Z);
                    n++;
                }
                if (n > 0) _pixels[y * Width + x] = new Vector4(sum / n, 0f);
            }
        }
    }

    /// <summary>The canvas as RGBA8 bytes, row 0 at the top.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        WriteRgba8(bytes, Width, 0, 0);
        return bytes;
    }

    /// <summary>Writes the canvas into a larger RGBA8 buffer of row width <paramref name="targetWidth"/> at (x0, y0).</summary>
    public void WriteRgba8(byte[] target, int targetWidth, int x0, int y0)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var c = _pixels[y * Width + x];
            int i = ((y0 + y) * targetWidth + x0 + x) * 4;
            target[i] = ToByte(c.X);
            target[i + 1] = ToByte(c.Y);
            target[i + 2] = ToByte(c.Z);
            target[i + 3] = ToByte(c.W);
        }
    }

    internal static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
