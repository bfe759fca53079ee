using System.Numerics;
using Raylib_cs;
using static Ringbolt.Desktop.Rendering.Sdf2D;

namespace Ringbolt.Desktop.Rendering;

/// <summary>The game's window icon, painted in code: a gold lightning bolt inside a gold ring on a deep blue disc.</summary>
public static class IconArt
{
    private static readonly Vector2[] Bolt =
    {
        new(57, 14), new(28, 55), new(47, 55), new(40, 87), new(72, 43), new(53, 43), new(63, 14),
    };

    /// <summary>A square R8G8B8A8 image of <paramref name="size"/> pixels (caller unloads it).</summary>
    public static Image Build(int size) => RaylibImages.FromRgba8(Rgba(size), size, size);

    /// <summary>The icon's RGBA8 pixels, rows from the top.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var c = new PixelCanvas(size, size);
        float k = 100f / size;
        Func<Vector2, float> Px(Func<Vector2, float> s) => p => s(p * k) / k;
        var centre = new Vector2(50, 50);
        Func<Vector2, Vector4> Gold(Vector4 top, Vector4 bottom) => p => Vector4.Lerp(top, bottom, System.Math.Clamp(p.Y / size, 0f, 1f));

        c.Fill(Px(u => Circle(u, centre, 49)), new Vector4(0.30f, 0.18f, 0.02f, 1f));
        c.Fill(Px(u => Circle(u, centre, 46)), Gold(new Vector4(1f, 0.86f, 0.32f, 1f), new Vector4(0.90f, 0.55f, 0.08f, 1f)));
        c.Fill(Px(u => Circle(u, centre, 38)), new Vector4(0.30f, 0.18f, 0.02f, 1f));
        c.Fill(Px(u => Circle(u, centre, 36)), Gold(new Vector4(0.10f, 0.18f, 0.48f, 1f), new Vector4(0.04f, 0.07f, 0.25f, 1f)));
        c.Fill(Px(u => Polygon(u, Bolt) - 3.5f), new Vector4(0.30f, 0.18f, 0.02f, 1f));
        c.Fill(Px(u => Polygon(u, Bolt) - 0.5f), Gold(new Vector4(1f, 0.93f, 0.45f, 1f), new Vector4(0.98f, 0.66f, 0.12f, 1f)));
        // A soft sheen on the top of the ring.
        c.Fill(Px(u => Intersect(Ring(u, centre, 42, 2.2f), u.Y - 40f)), new Vector4(1f, 1f, 0.9f, 0.35f));
        return c.ToRgba8();
    }
}
