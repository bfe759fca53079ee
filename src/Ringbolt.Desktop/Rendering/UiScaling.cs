using System.Numerics;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// Fits a reference UI resolution (portrait, e.g. 1080×1920) into a window of any size: one uniform scale so the
/// whole reference area shows, centred, with the spare window area split evenly on both sides. The canvas is the
/// whole window measured in reference units, so anchors against its edges reach the real window edges.
/// Screen coordinates are window pixels, top-left origin, y down; reference coordinates likewise.
/// </summary>
public readonly record struct UiScaling(float Scale, Vector2 Offset, Vector2 CanvasSize, Vector2 ReferenceSize)
{
    public static UiScaling Fit(Vector2 referenceSize, Vector2 windowSize)
    {
        if (referenceSize.X <= 0 || referenceSize.Y <= 0) referenceSize = windowSize;
        if (windowSize.X <= 0 || windowSize.Y <= 0) return new UiScaling(1f, Vector2.Zero, referenceSize, referenceSize);
        float scale = MathF.Min(windowSize.X / referenceSize.X, windowSize.Y / referenceSize.Y);
        var offset = (windowSize - referenceSize * scale) * 0.5f;
        return new UiScaling(scale, offset, windowSize / scale, referenceSize);
    }

    /// <summary>Where the canvas (the whole window in reference units) starts, relative to the reference area's top-left.</summary>
    public Vector2 CanvasOrigin => -Offset / Scale;

    /// <summary>A point of the reference area to window pixels.</summary>
    public Vector2 ToScreen(Vector2 reference) => Offset + reference * Scale;

    /// <summary>A window pixel to the reference area's units (may lie outside the reference area).</summary>
    public Vector2 ToReference(Vector2 screen) => (screen - Offset) / Scale;

    /// <summary>
    /// The reference-space point of an anchor on the canvas: (0,0) the window's top-left, (1,1) its bottom-right,
    /// (0.5,0.5) the centre. Widgets anchored to a corner keep to that window corner on any aspect.
    /// </summary>
    public Vector2 AnchorPoint(Vector2 anchor) => CanvasOrigin + anchor * CanvasSize;

    /// <summary>A rectangle in reference units (top-left, size) to window pixels.</summary>
    public RectF ToScreen(in RectF reference) => new(Offset.X + reference.X * Scale, Offset.Y + reference.Y * Scale, reference.Width * Scale, reference.Height * Scale);
}

/// <summary>A float rectangle, top-left origin, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The rectangle scaled about its centre.</summary>
    public RectF ScaledAboutCenter(float k)
    {
        var c = Center;
        return new RectF(c.X - Width * k * 0.5f, c.Y - Height * k * 0.5f, Width * k, Height * k);
    }
}

/// <summary>Border widths of a 9-slice sprite, in source texels.</summary>
public readonly record struct SliceBorders(float Left, float Top, float Right, float Bottom)
{
    public static SliceBorders Uniform(float b) => new(b, b, b, b);
    public bool IsZero => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
}

/// <summary>
/// 9-slice maths: corners keep their size (times <c>borderScale</c>), edges stretch along one axis, the centre
/// stretches both ways. When the destination is smaller than the two borders together, both borders shrink in
/// proportion so they meet without overlapping.
/// </summary>
public static class NineSlice
{
    /// <summary>
    /// Writes up to nine (source, destination) pairs into the spans and returns how many; empty pieces (zero width
    /// or height) are skipped. Source rectangles are in texels of the atlas, destination in screen units.
    /// </summary>
    public static int Compute(in RectF source, in SliceBorders borders, in RectF destination, float borderScale,
        Span<RectF> sourcePieces, Span<RectF> destinationPieces)
    {
        float bl = MathF.Max(0, borders.Left), br = MathF.Max(0, borders.Right);
        float bt = MathF.Max(0, borders.Top), bb = MathF.Max(0, borders.Bottom);
        // Source borders cannot exceed the source itself.
        FitPair(ref bl, ref br, source.Width);
        FitPair(ref bt, ref bb, source.Height);

        float dl = bl * borderScale, dr = br * borderScale, dt = bt * borderScale, db = bb * borderScale;
        FitPair(ref dl, ref dr, destination.Width);
        FitPair(ref dt, ref db, destination.Height);

        Span<float> sx = stackalloc float[] { source.X, source.X + bl, source.Right - br, source.Right };
        Span<float> sy = stackalloc float[] { source.Y, source.Y + bt, source.Bottom - bb, source.Bottom };
        Span<float> dx = stackalloc float[] { destination.X, destination.X + dl, destination.Right - dr, destination.Right };
        Span<float> dy = stackalloc float[] { destination.Y, destination.Y + dt, destination.Bottom - db, destination.Bottom };

        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            float dh = dy[row + 1] - dy[row];
            if (dh <= 1e-4f) continue;
            for (int col = 0; col < 3; col++)
            {
                float dw = dx[col + 1] - dx[col];
                if (dw <= 1e-4f) continue;
                float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                if (sw <= 1e-4f || sh <= 1e-4f) continue;
                sourcePieces[n] = new RectF(sx[col], sy[row], sw, sh);
                destinationPieces[n] = new RectF(dx[col], dy[row], dw, dh);
                n++;
            }
        }
        return n;
    }

    private static void FitPair(ref float a, ref float b, float total)
    {
        total = MathF.Max(0, total);
        float sum = a + b;
        if (sum > total && sum > 0)
        {
            float k = total / sum;
            a *= k;
            b *= k;
        }
    }
}
