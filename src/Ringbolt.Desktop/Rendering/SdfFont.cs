using System.Numerics;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// One glyph of a bitmap font: where it sits in the bitmap and how it advances. <see cref="Resolution"/> is the number
/// of bitmap pixels per font pixel (a glyph drawn on a finer grid than the font's size); the box and the offsets count
/// bitmap pixels, the advance font pixels.
/// </summary>
public readonly record struct GlyphSource(char Code, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance, int Resolution = 1);

/// <summary>
/// A small bitmap font to build a distance-field font from: one coverage byte per pixel (128 and above count as ink),
/// row 0 at the top, plus the glyph boxes. <see cref="BaseSize"/> is the pixel height the font was drawn for.
/// </summary>
public sealed class FontBitmap
{
    public FontBitmap(int width, int height, byte[] coverage, IReadOnlyList<GlyphSource> glyphs, float baseSize, float spacing)
    {
        if (coverage.Length < width * height) throw new ArgumentException("Coverage is smaller than the bitmap", nameof(coverage));
        Width = width;
        Height = height;
        Coverage = coverage;
        Glyphs = glyphs;
        BaseSize = baseSize;
        Spacing = spacing;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Coverage { get; }
    public IReadOnlyList<GlyphSource> Glyphs { get; }
    public float BaseSize { get; }
    /// <summary>Extra advance between glyphs, in font pixels.</summary>
    public float Spacing { get; }

    public bool Ink(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height && Coverage[y * Width + x] >= 128;
}

/// <summary>
/// A glyph of the distance-field font. <see cref="Quad"/> is where the glyph's texel block is drawn relative to the
/// pen (top of the line, left of the glyph), in font pixels; <see cref="AtlasRect"/> is the block in the atlas.
/// </summary>
public struct SdfGlyph
{
    public RectF AtlasRect;
    public RectF Quad;
    public float Advance;
    public bool Present;
}

/// <summary>
/// A distance-field font made from a small bitmap font: each glyph is scaled up, given a smooth signed distance
/// (rounded corners, softened stair steps) and stored as one byte per texel, 128 on the edge, higher inside.
/// Covers ASCII 32–126 and the signs in <see cref="Beyond"/>; other characters draw as '?'. Sizes are in pixels of
/// line height on screen.
/// </summary>
public sealed class SdfFont
{
    public const char First = ' ';
    public const char Last = '~';
    /// <summary>The characters beyond ASCII the font can hold.</summary>
    public const string Beyond = "…–—−·×→‘’“”";

    private readonly SdfGlyph[] _glyphs = new SdfGlyph[Last - First + 1 + Beyond.Length];

    private static int IndexOf(char c)
    {
        if (c >= First && c <= Last) return c - First;
        int b = Beyond.IndexOf(c);
        return b < 0 ? -1 : Last - First + 1 + b;
    }

    /// <summary>Whether the font can hold <paramref name="c"/>.</summary>
    public static bool Holds(char c) => IndexOf(c) >= 0;

    /// <summary>Whether <paramref name="c"/> has a glyph of its own (not the '?' stand-in).</summary>
    public bool Has(char c)
    {
        int i = IndexOf(c);
        return i >= 0 && _glyphs[i].Present;
    }

    /// <param name="baseSize">Font pixels per line (the bitmap font's size).</param>
    /// <param name="spread">Distance in font pixels from the edge to the ends of the byte range.</param>
    public SdfFont(float baseSize, float spacing, float spread, int texelsPerPixel)
    {
        BaseSize = baseSize;
        Spacing = spacing;
        Spread = spread;
        TexelsPerPixel = texelsPerPixel;
    }

    public float BaseSize { get; }
    public float Spacing { get; }
    public float Spread { get; }
    public int TexelsPerPixel { get; }

    /// <summary>Distance between baselines as a multiple of the size.</summary>
    public float LineSpacing { get; init; } = 1.2f;

    public ref readonly SdfGlyph Glyph(char c)
    {
        int i = IndexOf(c);
        if (i < 0 || !_glyphs[i].Present) i = '?' - First;
        return ref _glyphs[i];
    }

    internal void SetGlyph(char c, in SdfGlyph glyph) => _glyphs[IndexOf(c)] = glyph;

    /// <summary>Width of one line of text (no line breaks counted) at the given size, in screen pixels.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return 0f;
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += Glyph(text[i]).Advance;
        w += Spacing * (text.Length - 1);
        return w * size / BaseSize;
    }

    /// <summary>Width of the widest line and total height of text that may hold '\n' line breaks.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float widest = 0;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = MathF.Max(widest, MeasureLine(text[start..i], size));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest, size + (lines - 1) * size * LineSpacing);
    }

    /// <summary>A texel block of one glyph's distance field, ready to be packed into an atlas.</summary>
    public readonly record struct GlyphBlock(char Code, int Width, int Height, byte[] Values, RectF Quad, float Advance);

    /// <summary>
    /// Makes the distance-field blocks of every glyph the bitmap has that the font can hold.
    /// <paramref name="texelsPerPixel"/> is the upscale; <paramref name="padding"/> (font pixels) leaves room for outlines.
    /// </summary>
    public static List<GlyphBlock> BuildBlocks(FontBitmap bitmap, int texelsPerPixel, int padding, float spread, float smoothing = 0.35f)
    {
        var sources = new List<GlyphSource>();
        foreach (var g in bitmap.Glyphs)
            if (Holds(g.Code)) sources.Add(g);
        var blocks = new GlyphBlock[sources.Count];
        Parallel.For(0, sources.Count, gi =>
        {
            var g = sources[gi];
            int res = System.Math.Max(1, g.Resolution);
            // The block covers the glyph box (in font pixels) and the padding, in whole texels.
            int w = (int)MathF.Ceiling(((float)g.Width / res + 2 * padding) * texelsPerPixel - 1e-4f);
            int h = (int)MathF.Ceiling(((float)g.Height / res + 2 * padding) * texelsPerPixel - 1e-4f);
            var field = new float[w * h];
            for (int ty = 0; ty < h; ty++)
            for (int tx = 0; tx < w; tx++)
            {
                // Sample point in the glyph's own pixel space (0..Width across the glyph box); distances in font pixels.
                float px = ((tx + 0.5f) / texelsPerPixel - padding) * res;
                float py = ((ty + 0.5f) / texelsPerPixel - padding) * res;
                field[ty * w + tx] = SignedDistance(bitmap, g, px, py) / res;
            }
            if (smoothing > 0) Blur(field, w, h, smoothing * texelsPerPixel);
            var values = new byte[w * h];
            for (int i = 0; i < values.Length; i++)
                values[i] = (byte)System.Math.Clamp((int)MathF.Round(128f - field[i] / spread * 127f), 0, 255);
            var quad = new RectF((float)g.OffsetX / res - padding, (float)g.OffsetY / res - padding, (float)w / texelsPerPixel, (float)h / texelsPerPixel);
            blocks[gi] = new GlyphBlock(g.Code, w, h, values, quad, g.Advance);
        });
        return new List<GlyphBlock>(blocks);
    }

    /// <summary>
    /// Distance from (px, py) to the edge of the glyph's ink (each ink pixel a unit square), negative inside.
    /// Everything outside the glyph box is empty.
    /// </summary>
    internal static float SignedDistance(FontBitmap bitmap, in GlyphSource g, float px, float py)
    {
        bool inside = px >= 0 && py >= 0 && px < g.Width && py < g.Height && bitmap.Ink(g.X + (int)px, g.Y + (int)py);
        float best = float.MaxValue;
        // Nearest pixel square of the other kind. Outside the box counts as empty; a point inside the
        // ink also measures to the box border, beyond which all is empty.
        for (int y = -1; y <= g.Height; y++)
        for (int x = -1; x <= g.Width; x++)
        {
            bool ink = x >= 0 && y >= 0 && x < g.Width && y < g.Height && bitmap.Ink(g.X + x, g.Y + y);
            if (ink == inside) continue;
            float dx = MathF.Max(MathF.Max(x - px, px - (x + 1)), 0f);
            float dy = MathF.Max(MathF.Max(y - py, py - (y + 1)), 0f);
            float d2 = dx * dx + dy * dy;
            if (d2 < best) best = d2;
        }
        if (best == float.MaxValue) best = 1e6f;
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    /// <summary>Separable Gaussian blur in place (sigma in texels), edges clamped.</summary>
    private static void Blur(float[] field, int w, int h, float sigma)
    {
        int radius = (int)MathF.Ceiling(sigma * 2.5f);
        var kernel = new float[2 * radius + 1];
        float sum = 0;
        for (int i = -radius; i <= radius; i++) sum += kernel[i + radius] = MathF.Exp(-i * i / (2f * sigma * sigma));
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= sum;
        var tmp = new float[field.Length];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float a = 0;
            for (int k = -radius; k <= radius; k++) a += kernel[k + radius] * field[y * w + System.Math.Clamp(x + k, 0, w - 1)];
            tmp[y * w + x] = a;
        }
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float a = 0;
            for (int k = -radius; k <= radius; k++) a += kernel[k + radius] * tmp[System.Math.Clamp(y + k, 0, h - 1) * w + x];
            field[y * w + x] = a;
        }
    }
}

/// <summary>Horizontal and vertical placement of text in a box.</summary>
public enum TextAlignH { Left, Center, Right }
public enum TextAlignV { Top, Middle, Bottom }

/// <summary>Text placement maths shared by drawing and layout.</summary>
public static class TextLayout
{
    /// <summary>The x offset of a line of <paramref name="lineWidth"/> inside a box of <paramref name="boxWidth"/>.</summary>
    public static float AlignX(TextAlignH align, float boxWidth, float lineWidth) => align switch
    {
        TextAlignH.Center => (boxWidth - lineWidth) * 0.5f,
        TextAlignH.Right => boxWidth - lineWidth,
        _ => 0f,
    };

    /// <summary>The y offset of a block of <paramref name="blockHeight"/> inside a box of <paramref name="boxHeight"/>.</summary>
    public static float AlignY(TextAlignV align, float boxHeight, float blockHeight) => align switch
    {
        TextAlignV.Middle => (boxHeight - blockHeight) * 0.5f,
        TextAlignV.Bottom => boxHeight - blockHeight,
        _ => 0f,
    };

    /// <summary>
    /// The largest size, at most <paramref name="size"/> and at least <paramref name="minSize"/>, at which text of
    /// <paramref name="widthAtSize"/> (measured at <paramref name="size"/>) fits <paramref name="boxWidth"/>.
    /// Width scales linearly with size, so this is one division.
    /// </summary>
    public static float ShrinkToFit(float size, float widthAtSize, float boxWidth, float minSize)
    {
        if (widthAtSize <= boxWidth || widthAtSize <= 0) return size;
        return MathF.Max(minSize, size * boxWidth / widthAtSize);
    }
}
