/*
 * Checks the art painted in code: the sprite atlas, its distance-field font, the window icon and
 * the 2D shape distances beneath them. The atlas tests share one lazily built atlas, made from a
 * tiny hand-drawn font, and look sprites up by name before reading RGBA bytes out of its pixel
 * array. The icon and distance tests call their functions directly and need no atlas. No window or
 * graphics device is opened here, since the checks read plain arrays and numbers.
 */
using System.Numerics;
using Ringbolt.Desktop.Rendering;

namespace Ringbolt.Desktop.Tests.Rendering;

public class ArtTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case: the atlas is
    /// built once, on first use, and the tests then only read it.
    /// </summary>
    private static readonly Lazy<SpriteAtlas> Atlas = new(() => SpriteAtlas.Build(TinyFont()));

    /// <summary>A hand-made 3-glyph bitmap font: 'O' a 3×5 ring, 'I' a bar, '?' a dot.</summary>
    internal static FontBitmap TinyFont()
    {
        // The glyphs sit side by side with a blank column between them: 'O' in columns 0 to 2, 'I'
        // in column 4, '?' in column 6. The rectangles listed below must follow any change to this
        // drawing.
        string[] rows =
        {
            "###.#.#",
            "#.#.#..",
            "#.#.#..",
            "#.#.#..",
            "###.#..",
        };
        int w = rows[0].Length, h = rows.Length;
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            coverage[y * w + x] = rows[y][x] == '#' ? (byte)255 : (byte)0;
        // Order matters: the signed distance test takes 'I' by its index, 1. The last number is
        // the advance, 3 for 'O'. The space has an empty rectangle but still advances by 2.
        var glyphs = new List<GlyphSource>
        {
            new('O', 0, 0, 3, 5, 0, 0, 3),
            new('I', 4, 0, 1, 5, 0, 0, 1),
            new('?', 6, 0, 1, 1, 0, 0, 1),
            new(' ', 0, 0, 0, 0, 0, 0, 2),
        };
        return new FontBitmap(w, h, coverage, glyphs, 5f, 1f);
    }

    /// <summary>
    /// Each name becomes a test case of its own, so a missing sprite is reported by name.
    /// </summary>
    public static TheoryData<string> RequiredSprites() => new()
    {
        "lock", "ButtonIcons_04", "ButtonIcons_05", "ButtonIcons_09", "ButtonBlink", "ButtonBackgrounds_01",
        "btn_green", "btn_blue", "btn_orange", "btn_red", "btn_purple", "btn_grey", "btn_round",
        "icon_pause", "icon_play", "icon_settings", "icon_car", "icon_gift", "icon_close", "icon_left", "icon_right",
        "icon_battery", "icon_mail", "icon_globe", "icon_star", "icon_trophy", "icon_share", "icon_video",
        "icon_coin", "icon_replay", "panel_bg", "white", "glow",
    };

    [Theory]
    [MemberData(nameof(RequiredSprites))]
    public void EverySpriteTheUiNames_IsPaintedInTheAtlas(string name)
    {
        var atlas = Atlas.Value;
        Assert.True(atlas.TryGet(name, out var r), name);
        Assert.Contains(name, atlas.Names);
        // Something is painted inside the rectangle.
        float ink = 0;
        // Sums the alpha byte, the fourth of each texel's four, over the sprite's rectangle.
        for (int y = (int)r.Y; y < r.Y + r.Height; y++)
        for (int x = (int)r.X; x < r.X + r.Width; x++)
            ink += atlas.Pixels[(y * atlas.Width + x) * 4 + 3];
        // The mean alpha must pass 20 of 255, about 8 %, so thin icons pass while a blank or
        // almost blank rectangle fails.
        Assert.True(ink / (r.Width * r.Height) > 20f, $"{name} is nearly empty");
    }

    [Fact]
    public void SpriteRectangles_DoNotOverlap_AndStayInside()
    {
        var atlas = Atlas.Value;
        // The list is filled once, so an entry met in both loops is the same string instance,
        // which the reference comparison below relies on to skip a sprite against itself.
        var rects = atlas.Names.Select(n => { atlas.TryGet(n, out var r); return (n, r); }).ToList();
        foreach (var (n, r) in rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height, n);
            foreach (var (m, q) in rects)
            {
                if (ReferenceEquals(n, m)) continue;
                // Two rectangles are apart when a gap separates them on either axis. Touching
                // counts as apart: one spanning x 0 to 10 and another starting at 10 pass.
                bool apart = r.X + r.Width <= q.X || q.X + q.Width <= r.X || r.Y + r.Height <= q.Y || q.Y + q.Height <= r.Y;
                Assert.True(apart, $"{n} overlaps {m}");
            }
        }
        Assert.False(atlas.TryGet("no_such_sprite", out _));
    }

    [Fact]
    public void Backgrounds_HaveSliceBorders_IconsDoNot()
    {
        var atlas = Atlas.Value;
        Assert.True(atlas.GetBorders("panel_bg").Left > 0);
        Assert.True(atlas.GetBorders("btn_green").Top > 0);
        Assert.True(atlas.GetBorders("icon_star").IsZero);
        // An unknown name gives zero borders instead of throwing.
        Assert.True(atlas.GetBorders("unknown").IsZero);
    }

    [Theory]
    [InlineData("btn_green", 1)]   // green body
    [InlineData("btn_red", 0)]     // red body
    [InlineData("btn_blue", 2)]    // blue body
    public void ButtonBodies_AreTheirColour_WithADarkerRim(string name, int channel)
    {
        var atlas = Atlas.Value;
        atlas.TryGet(name, out var r);
        // Samples the middle column at 60 % and 98.5 % of the height: in a sprite 100 texels tall,
        // rows 60 and 98. The second must land in the rim, so a much thinner rim would need
        // another fraction.
        var body = Pixel(atlas, (int)(r.X + r.Width / 2), (int)(r.Y + r.Height * 0.6f));
        var rim = Pixel(atlas, (int)(r.X + r.Width / 2), (int)(r.Y + r.Height * 0.985f));
        // The expected channel may tie with the largest within 0.001, and must itself exceed half
        // brightness, so a dark or grey body fails.
        Assert.True(body[channel] >= body.Max() - 1e-3f && body[channel] > 0.5f, $"{name} body {string.Join(",", body)}");
        Assert.True(rim.Sum() < body.Sum() * 0.7f, $"{name} rim {string.Join(",", rim)} not darker than {string.Join(",", body)}");
    }

    [Fact]
    public void WhiteBlock_IsSolidWhite_AllTheWay()
    {
        var atlas = Atlas.Value;
        atlas.TryGet("white", out var r);
        for (int y = (int)r.Y; y < r.Y + r.Height; y++)
        for (int x = (int)r.X; x < r.X + r.Width; x++)
            Assert.Equal(new float[] { 1, 1, 1, 1 }, Pixel(atlas, x, y, alpha: true));
    }

    [Fact]
    public void Glyphs_AreInTheAtlas_AsDistanceFields()
    {
        var atlas = Atlas.Value;
        var font = atlas.Font!;
        ref readonly var o = ref font.Glyph('O');
        Assert.True(o.Present);
        Assert.Equal(3f, o.Advance);
        // Value, below, maps glyph units to texels with 2 units of margin and 5 texels per unit.
        // The stroke point (0.5, 2.5) thus lies (0.5 + 2) · 5 = 12.5 texels right and 22.5 down
        // from the rectangle's corner.
        var a = o.AtlasRect;
        // Texels: inside the ring's stroke well above the edge value, its hole and far outside below.
        float Value(float gx, float gy) => atlas.Pixels[((int)(a.Y + (gy + 2) * 5) * atlas.Width + (int)(a.X + (gx + 2) * 5)) * 4 + 3];
        Assert.True(Value(0.5f, 2.5f) > 140, "stroke");
        Assert.True(Value(1.5f, 2.5f) < 128, "hole");
        Assert.True(Value(-1.8f, -1.8f) < 40, "outside");
        // Characters the bitmap lacks draw as '?'.
        Assert.Equal(font.Glyph('?').AtlasRect, font.Glyph('Z').AtlasRect);
    }

    [Fact]
    public void SignedDistance_IsNegativeInside_AndMeasuresToTheNearestEdge()
    {
        var bitmap = TinyFont();
        // The bar 'I' covers x 0 to 1 and y 0 to 5. Its middle is 0.5 from the nearest side, hence
        // -0.5; (2, 2.5) is 1 to the right; (2, -1) is 1 off the corner on both axes, hence √2.
        var bar = bitmap.Glyphs[1];
        Assert.Equal(-0.5f, SdfFont.SignedDistance(bitmap, bar, 0.5f, 2.5f), 1e-4f);
        Assert.Equal(1f, SdfFont.SignedDistance(bitmap, bar, 2f, 2.5f), 1e-4f);
        Assert.Equal(MathF.Sqrt(2f), SdfFont.SignedDistance(bitmap, bar, 2f, -1f), 1e-4f);
    }

    [Fact]
    public void Icon_IsAGoldRingAndBolt_OnDeepBlue()
    {
        const int size = 64;
        var px = IconArt.Rgba(size);
        Vector4 At(float fx, float fy)
        {
            // Fractions are cut down to whole pixels: (0.08, 0.5) at size 64 is column 5, row 32,
            // so byte (32 · 64 + 5) · 4 = 8212.
            int i = ((int)(fy * size) * size + (int)(fx * size)) * 4;
            return new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]) / 255f;
        }
        var ring = At(0.08f, 0.5f);
        var back = At(0.3f, 0.3f);
        var bolt = At(0.5f, 0.5f);
        var corner = At(0.02f, 0.02f);
        Assert.True(ring.X > 0.8f && ring.Y > 0.5f && ring.Z < ring.X - 0.4f, $"ring {ring}");
        Assert.True(back.Z > back.X + 0.1f && back.Z < 0.6f, $"background {back}");
        Assert.True(bolt.X > 0.8f && bolt.Y > 0.5f, $"bolt {bolt}");
        // The corner outside the ring must be fully transparent, not merely dark.
        Assert.Equal(0f, corner.W);
    }

    /// <summary>
    /// The distance is that to the centre less the radius: 8 - 5 = 3 outside, 0 - 5 = -5 at the
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f)]     // centre of a radius-5 circle
    [InlineData(8f, 0f, 3f)]
    public void CircleDistance(float x, float y, float expected) =>
        Assert.Equal(expected, Sdf2D.Circle(new Vector2(x, y), Vector2.Zero, 5f), 1e-4f);

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 6f, false)]   // between two points, past the inner corner
    [InlineData(0f, -9f, true)]   // inside the top point
    public void PolygonInside_HandlesConcaveShapes(float x, float y, bool inside)
    {
        var star = new Vector2[10];
        // Tips at radius 10 alternate with inner corners at radius 4, 36 degrees apart, starting
        // at the top. Point 5 is therefore an inner corner at (0, 4), which leaves (0, 6) outside
        // although it is nearer the centre than the tips.
        for (int i = 0; i < 10; i++) star[i] = Sdf2D.Dir(-90 + 36 * i) * (i % 2 == 0 ? 10f : 4f);
        Assert.Equal(inside, Sdf2D.Polygon(new Vector2(x, y), star) < 0);
    }

    /// <summary>
    /// Returns channels scaled to 0 to 1. Alpha is left out unless asked for, so that Max and Sum
    /// in the button test weigh colour alone.
    /// </summary>
    private static float[] Pixel(SpriteAtlas atlas, int x, int y, bool alpha = false)
    {
        int i = (y * atlas.Width + x) * 4;
        var p = atlas.Pixels;
        return alpha
            ? new[] { p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f }
            : new[] { p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f };
    }
}
