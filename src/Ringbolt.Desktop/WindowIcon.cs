using System.Numerics;

namespace Ringbolt.Desktop;

/// <summary>
/// The window icon, drawn in code: a lightning bolt inside a ring on a transparent square. Edges are smoothed by
/// sampling each pixel 4×4 times.
/// </summary>
public static class WindowIcon
{
    // Ring and bolt colours (straight, not premultiplied, alpha).
    static readonly Vector3 RingColor = new(0.96f, 0.62f, 0.10f);
    static readonly Vector3 BoltColor = new(1.00f, 0.90f, 0.25f);
    static readonly Vector3 BackColor = new(0.13f, 0.15f, 0.20f);

    // Bolt outline in units of the icon's side, origin top-left, y down.
    static readonly Vector2[] Bolt =
    [
        new(0.58f, 0.16f), new(0.30f, 0.54f), new(0.48f, 0.54f), new(0.40f, 0.86f),
        new(0.72f, 0.44f), new(0.53f, 0.44f), new(0.64f, 0.16f),
    ];

    /// <summary>RGBA8 pixels, row by row from the top, of a <paramref name="size"/>-pixel square icon.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        const int sub = 4;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Vector3 color = Vector3.Zero;
            float alpha = 0;
            for (int sy = 0; sy < sub; sy++)
            for (int sx = 0; sx < sub; sx++)
            {
                var p = new Vector2((x + (sx + 0.5f) / sub) / size, (y + (sy + 0.5f) / sub) / size);
                if (Sample(p, out Vector3 c))
                {
                    color += c;
                    alpha += 1;
                }
            }
            int i = (y * size + x) * 4;
            if (alpha > 0) color /= alpha;
            pixels[i] = ToByte(color.X);
            pixels[i + 1] = ToByte(color.Y);
            pixels[i + 2] = ToByte(color.Z);
            pixels[i + 3] = ToByte(alpha / (sub * sub));
        }
        return pixels;
    }

    /// <summary>Colour at <paramref name="p"/> (unit square), or false where the icon is transparent.</summary>
    static bool Sample(Vector2 p, out Vector3 color)
    {
        float r = Vector2.Distance(p, new Vector2(0.5f, 0.5f));
        if (r > 0.48f) { color = default; return false; }
        if (r > 0.38f) { color = RingColor; return true; }
        color = Inside(p, Bolt) ? BoltColor : BackColor;
        return true;
    }

    static bool Inside(Vector2 p, Vector2[] polygon)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
