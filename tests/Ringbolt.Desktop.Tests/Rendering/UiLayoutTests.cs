using System.Numerics;
using Ringbolt.Desktop.Rendering;

namespace Ringbolt.Desktop.Tests.Rendering;

public class UiLayoutTests
{
    private static readonly Vector2 Reference = new(720, 1280);

    [Theory]
    [InlineData(720, 1280, 1f, 0f, 0f)]       // same size
    [InlineData(540, 960, 0.75f, 0f, 0f)]     // same aspect, smaller
    [InlineData(1920, 1080, 0.84375f, 656.25f, 0f)] // landscape: height decides, bars left and right
    [InlineData(720, 2000, 1f, 0f, 360f)]     // very tall phone: width decides, spare height above and below
    public void Fit_ShowsTheWholeReference_Centred(int w, int h, float scale, float offsetX, float offsetY)
    {
        var s = UiScaling.Fit(Reference, new Vector2(w, h));
        Assert.Equal(scale, s.Scale, 1e-4f);
        Assert.Equal(offsetX, s.Offset.X, 1e-2f);
        Assert.Equal(offsetY, s.Offset.Y, 1e-2f);
        // The reference area's corners stay inside the window.
        var tl = s.ToScreen(Vector2.Zero);
        var br = s.ToScreen(Reference);
        Assert.True(tl.X >= -1e-3f && tl.Y >= -1e-3f && br.X <= w + 1e-3f && br.Y <= h + 1e-3f);
    }

    [Fact]
    public void Anchors_ReachTheWindowEdges_OnAnyAspect()
    {
        var s = UiScaling.Fit(Reference, new Vector2(1920, 1080));
        void Near(Vector2 expected, Vector2 actual)
        {
            Assert.Equal(expected.X, actual.X, 1e-2f);
            Assert.Equal(expected.Y, actual.Y, 1e-2f);
        }
        Near(Vector2.Zero, s.ToScreen(s.AnchorPoint(Vector2.Zero)));
        Near(new Vector2(1920, 1080), s.ToScreen(s.AnchorPoint(Vector2.One)));
        Near(new Vector2(960, 540), s.ToScreen(s.AnchorPoint(new Vector2(0.5f))));
        var p = new Vector2(123, 456);
        Assert.Equal(p.X, s.ToReference(s.ToScreen(p)).X, 1e-3f);
    }

    [Fact]
    public void NineSlice_KeepsCorners_AndStretchesTheRest()
    {
        Span<RectF> src = stackalloc RectF[9];
        Span<RectF> dst = stackalloc RectF[9];
        int n = NineSlice.Compute(new RectF(100, 200, 128, 128), SliceBorders.Uniform(40), new RectF(0, 0, 400, 100), 0.5f, src, dst);
        Assert.Equal(9, n);
        Assert.Equal(new RectF(0, 0, 20, 20), dst[0]);            // top-left corner at half scale
        Assert.Equal(new RectF(100, 200, 40, 40), src[0]);
        Assert.Equal(new RectF(20, 20, 360, 60), dst[4]);         // centre stretched both ways
        Assert.Equal(new RectF(140, 240, 48, 48), src[4]);
        Assert.Equal(new RectF(380, 80, 20, 20), dst[8]);         // bottom-right corner
        Assert.Equal(new RectF(188, 288, 40, 40), src[8]);
        float area = 0;
        for (int i = 0; i < n; i++) area += dst[i].Width * dst[i].Height;
        Assert.Equal(400f * 100f, area, 1e-1f);                   // the pieces tile the destination
    }

    [Fact]
    public void NineSlice_SmallerThanItsBorders_ShrinksThemInProportion()
    {
        Span<RectF> src = stackalloc RectF[9];
        Span<RectF> dst = stackalloc RectF[9];
        int n = NineSlice.Compute(new RectF(0, 0, 128, 128), new SliceBorders(30, 40, 10, 40), new RectF(0, 0, 20, 50), 1f, src, dst);
        // Widths 30+10 squeezed into 20 (15 + 5); heights 40+40 into 50 (25 + 25); no centre row or column left.
        Assert.Equal(4, n);
        Assert.Equal(new RectF(0, 0, 15, 25), dst[0]);
        Assert.Equal(new RectF(15, 25, 5, 25), dst[3]);
        Assert.Equal(new RectF(0, 0, 30, 40), src[0]);
    }

    [Theory]
    [InlineData(TextAlignH.Left, 0f)]
    [InlineData(TextAlignH.Center, 30f)]
    [InlineData(TextAlignH.Right, 60f)]
    public void AlignX(TextAlignH align, float expected) => Assert.Equal(expected, TextLayout.AlignX(align, 100f, 40f));

    [Theory]
    [InlineData(TextAlignV.Top, 0f)]
    [InlineData(TextAlignV.Middle, 15f)]
    [InlineData(TextAlignV.Bottom, 30f)]
    public void AlignY(TextAlignV align, float expected) => Assert.Equal(expected, TextLayout.AlignY(align, 50f, 20f));

    [Theory]
    [InlineData(40f, 300f, 400f, 10f, 40f)]   // fits: unchanged
    [InlineData(40f, 800f, 400f, 10f, 20f)]   // twice too wide: half the size
    [InlineData(40f, 8000f, 400f, 10f, 10f)]  // never below the minimum
    public void ShrinkToFit(float size, float width, float box, float min, float expected) =>
        Assert.Equal(expected, TextLayout.ShrinkToFit(size, width, box, min), 1e-4f);

    /// <summary>A font whose glyph advances are known: every glyph 5 pixels wide, spacing 1, size 10.</summary>
    /// <summary>
    /// Glyph quads are pulled in from their padded blocks by <see cref="UiBatch.GlyphInset"/>: every texel cut away
    /// must lie where the text shader draws nothing (beyond fill, outline and one screen pixel of edge smoothing),
    /// for solid, thin and stepped glyphs, the outlined and plain styles, small and large.
    /// </summary>
    [Theory]
    [InlineData(12f, true)]
    [InlineData(12f, false)]
    [InlineData(24f, true)]
    [InlineData(64f, true)]
    [InlineData(64f, false)]
    public void GlyphInset_CutsAwayOnlyTexelsThatDrawNothing(float size, bool outlined)
    {
        const int texelsPerPixel = 5, padding = 2;
        var bitmap = SteppedFont();
        var font = new SdfFont(bitmap.BaseSize, bitmap.Spacing, padding, texelsPerPixel);
        var style = outlined ? TextStyle.Default : TextStyle.Plain;
        float outline = outlined ? style.OutlineWidth : 0f;
        float inset = UiBatch.GlyphInset(font, size, style.Boldness, outline);
        Assert.InRange(inset, 0f, padding);
        if (size >= 24f) Assert.True(inset > 0.3f, $"large text saves nothing: inset {inset}");
        // The shader's coverage is zero from here on (fwidth spans up to about 1.41 screen pixels on a turned quad).
        float silent = style.Boldness + outline + 0.71f * bitmap.BaseSize / size;
        foreach (var block in SdfFont.BuildBlocks(bitmap, texelsPerPixel, padding, padding))
            for (int ty = 0; ty < block.Height; ty++)
            for (int tx = 0; tx < block.Width; tx++)
            {
                float px = (tx + 0.5f) / texelsPerPixel, py = (ty + 0.5f) / texelsPerPixel;
                bool kept = px > inset && py > inset && px < block.Quad.Width - inset && py < block.Quad.Height - inset;
                if (kept) continue;
                float d = (128f - block.Values[ty * block.Width + tx]) / 127f * padding;
                Assert.True(d >= silent, $"'{block.Code}' texel ({tx},{ty}) at distance {d} is cut but draws (inset {inset})");
            }
    }

    /// <summary>A 10-pixel bitmap font of three glyphs: a solid block, a one-pixel bar and a staircase.</summary>
    private static FontBitmap SteppedFont()
    {
        const int w = 20, h = 10;
        var ink = new byte[w * h];
        for (int y = 1; y < 8; y++)
        {
            for (int x = 0; x < 4; x++) ink[y * w + x] = 255;   // 'A': solid 4x7
            ink[y * w + 6] = 255;                                // 'B': 1x7 bar
            for (int x = 9; x <= 9 + (y - 1); x++) ink[y * w + x] = 255; // 'C': steps, 7 wide
        }
        var glyphs = new[]
        {
            new GlyphSource('A', 0, 1, 4, 7, 0, 1, 5),
            new GlyphSource('B', 6, 1, 1, 7, 0, 1, 2),
            new GlyphSource('C', 9, 1, 7, 7, 0, 1, 8),
        };
        return new FontBitmap(w, h, ink, glyphs, 10f, 1f);
    }

    private static SdfFont FixedFont()
    {
        var font = new SdfFont(10f, 1f, 2f, 4);
        for (char c = SdfFont.First; c <= SdfFont.Last; c++)
            font.SetGlyph(c, new SdfGlyph { Advance = c == 'i' ? 1f : 5f, Present = c != '#', Quad = new RectF(-2, -2, 9, 14) });
        return font;
    }

    [Theory]
    [InlineData("", 10f, 0f)]
    [InlineData("a", 10f, 5f)]
    [InlineData("ab", 10f, 11f)]       // 5 + 1 + 5
    [InlineData("ab", 40f, 44f)]       // scales with size
    [InlineData("aia", 10f, 13f)]      // narrow glyph
    [InlineData("a#", 10f, 11f)]       // a missing glyph measures as '?'
    [InlineData("\u00e9", 10f, 5f)]    // outside ASCII: '?'
    public void MeasureLine(string text, float size, float expected) =>
        Assert.Equal(expected, FixedFont().MeasureLine(text, size), 1e-4f);

    [Fact]
    public void Measure_TakesTheWidestLine_AndCountsLineBreaks()
    {
        var font = FixedFont();
        var m = font.Measure("ab\nabcd\n", 10f);
        Assert.Equal(23f, m.X, 1e-4f);
        Assert.Equal(10f + 2 * 10f * font.LineSpacing, m.Y, 1e-4f);
    }
}
