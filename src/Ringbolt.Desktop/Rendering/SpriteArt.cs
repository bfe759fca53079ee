/*
 * Describes the UI sprites as a list of definitions, each pairing a name, pixel size and slice
 * borders with a paint callback that draws nothing until it is invoked on a canvas. Shapes are
 * distance functions over the unit square, negative inside, built from the Sdf2D primitives. Px
 * turns them into pixel-space functions that the canvas fills in layers, so later fills cover
 * earlier ones and their order matters. Most icons share PaintIcon; buttons, panel, focus ring,
 * coin and radial sprites have their own painters. The only shared state is constants and point
 * lists, which the painters just read.
 */
using System.Numerics;
using static Ringbolt.Desktop.Rendering.Sdf2D;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// The UI's art, painted in code. Shapes are described in a 0..100 unit square (y down) and scaled to the
/// sprite's pixel size. Icons are white with a dark outline so widgets can tint them; backgrounds carry their
/// own colour, a darker rim, a darker bottom lip and a light top highlight.
/// </summary>
internal static class SpriteArt
{
    /// <summary>A shape in unit coordinates.</summary>
    internal delegate float Shape(Vector2 u);

    /// <summary>
    /// Paint expects a canvas of Width by Height, since borders and shape scale are worked out for
    /// that size. Default borders mean no slicing.
    /// </summary>
    internal sealed record Definition(string Name, int Width, int Height, SliceBorders Borders, Action<PixelCanvas> Paint, int Inset = 0);

    /// <summary>
    /// At 128 pixels one unit of the shape square is 1.28 pixels.
    /// </summary>
    public const int IconSize = 128;
    public const int ButtonSize = 128;
    /// <summary>9-slice border of the rounded button backgrounds, in texels.</summary>
    public const float ButtonBorder = 46f;
    /// <summary>
    /// In texels of the 128-pixel panel sprite. The panel's corner curves end 24 units in (2 of
    /// margin plus a radius of 22), about 31 texels, so they stay inside the unstretched corners.
    /// </summary>
    public const float PanelBorder = 40f;

    private static readonly Vector4 OutlineColor = new(0.10f, 0.11f, 0.17f, 0.92f);
    /// <summary>
    /// In units, so 6.4 pixels on a 128-pixel icon. A shape has to keep at least this distance from
    /// the square's edge or its outline is cut off.
    /// </summary>
    private const float IconOutline = 5f;

    /// <summary>
    /// Each call builds a new list. The glow falloff needs its cut at t = 1: the square's corners
    /// reach t of about 1.41, where (1 - t) squared would rise again to 0.17.
    /// </summary>
    public static IReadOnlyList<Definition> All() => new List<Definition>
    {
        new("white", 16, 16, default, c => FillAll(c, Vector4.One), Inset: 4),
        new("glow", 128, 128, default, c => Radial(c, static t => t >= 1f ? 0f : (1f - t) * (1f - t))),
        new("particle", 64, 64, default, c => Radial(c, static t => 1f - SmoothStep(0.35f, 1f, t))),
        new("panel_bg", 128, 128, SliceBorders.Uniform(PanelBorder), Panel),
        new("btn_green", ButtonSize, ButtonSize, SliceBorders.Uniform(ButtonBorder), c => Button(c, Rgb(0.30f, 0.78f, 0.25f), false)),
        new("btn_blue", ButtonSize, ButtonSize, SliceBorders.Uniform(ButtonBorder), c => Button(c, Rgb(0.20f, 0.55f, 0.95f), false)),
        new("btn_orange", ButtonSize, ButtonSize, SliceBorders.Uniform(ButtonBorder), c => Button(c, Rgb(1.00f, 0.60f, 0.12f), false)),
        new("btn_red", ButtonSize, ButtonSize, SliceBorders.Uniform(ButtonBorder), c => Button(c, Rgb(0.92f, 0.25f, 0.22f), false)),
        new("btn_purple", ButtonSize, ButtonSize, SliceBorders.Uniform(ButtonBorder), c => Button(c, Rgb(0.62f, 0.35f, 0.90f), false)),
        new("btn_grey", ButtonSize, ButtonSize, SliceBorders.Uniform(ButtonBorder), c => Button(c, Rgb(0.55f, 0.58f, 0.64f), false)),
        new("btn_round", ButtonSize, ButtonSize, default, c => Button(c, Rgb(0.20f, 0.55f, 0.95f), true)),
        new("focus_ring", ButtonSize, ButtonSize, SliceBorders.Uniform(ButtonBorder), FocusRing),
        new("ButtonBlink", ButtonSize, ButtonSize, SliceBorders.Uniform(ButtonBorder), c => Button(c, Rgb(0.35f, 0.95f, 0.30f), false)),
        new("ButtonBackgrounds_01", ButtonSize, ButtonSize, SliceBorders.Uniform(ButtonBorder), c => Button(c, Rgb(0.50f, 0.52f, 0.56f), false)),
        Icon("lock", Lock, LockDetails),
        Icon("ButtonIcons_04", u => Union(Speaker(u), SpeakerWaves(u))),
        Icon("ButtonIcons_05", u => Union(Speaker(u), Union(Segment(u, new(66, 39), new(86, 61), 5f), Segment(u, new(86, 39), new(66, 61), 5f)))),
        Icon("ButtonIcons_09", u => Union(Segment(u, new(22, 52), new(42, 72), 8f), Segment(u, new(42, 72), new(78, 30), 8f))),
        Icon("icon_pause", u => Union(RoundedBox(u, new(35, 50), new(9, 28), 4), RoundedBox(u, new(65, 50), new(9, 28), 4))),
        Icon("icon_play", u => Polygon(u, PlayTriangle) - 5f),
        Icon("icon_settings", Gear),
        Icon("icon_car", Car, CarDetails),
        Icon("icon_gift", Gift, GiftDetails),
        Icon("icon_close", u => Union(Segment(u, new(26, 26), new(74, 74), 9f), Segment(u, new(74, 26), new(26, 74), 9f))),
        Icon("icon_left", u => Polygon(u, ArrowLeft) - 3f),
        Icon("icon_right", u => Polygon(u, ArrowRight) - 3f),
        Icon("icon_battery", Battery),
        Icon("icon_mail", u => RoundedBox(u, new(50, 50), new(38, 27), 6), MailDetails),
        Icon("icon_globe", u => Circle(u, new(50, 50), 38), GlobeDetails),
        Icon("icon_star", u => Polygon(u, Star) - 2f),
        Icon("icon_trophy", Trophy),
        Icon("icon_share", Share),
        Icon("icon_video", u => RoundedBox(u, new(50, 50), new(40, 29), 10), u => Polygon(u, VideoTriangle) - 1f),
        Icon("icon_replay", Replay),
        Icon("icon_home", u => Union(Polygon(u, HomeRoof) - 3f, RoundedBox(u, new(50, 62), new(22, 16), 3)), u => RoundedBox(u, new(50, 68), new(6, 10), 1)),
        new("icon_coin", IconSize, IconSize, default, Coin),
    };

    // ---- Painting helpers ----

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// Scales the colour, leaves alpha alone and caps each channel at 1. Orange's red of 1.00 times
    /// 1.15 stays 1 while its green goes from 0.60 to 0.69, so brightening can shift the hue a
    /// little.
    /// </summary>
    private static Vector4 Shade(Vector4 c, float k) => new(MathF.Min(c.X * k, 1f), MathF.Min(c.Y * k, 1f), MathF.Min(c.Z * k, 1f), c.W);

    private static float SmoothStep(float a, float b, float x)
    {
        // The edges a and b must differ, or this divides by zero. With a = 0.35 and b = 1, x =
        // 0.675 gives t = 0.5 and a result of 0.5.
        float t = System.Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A pixel-space distance function for a unit-square shape on this canvas.</summary>
    private static Func<Vector2, float> Px(PixelCanvas c, Shape s)
    {
        // Units per pixel, 0.78125 at 128 pixels. Taking the shorter side keeps circles round on a
        // canvas that isn't square.
        float k = 100f / MathF.Min(c.Width, c.Height);
        // The point goes into units and the distance comes back in pixels: 5 units become 6.4
        // pixels. Without the division, distances would change scale with the canvas size.
        return p => s(p * k) / k;
    }

    /// <summary>A vertical gradient in unit coordinates: <paramref name="top"/> at y=0 to <paramref name="bottom"/> at y=100.</summary>
    private static Func<Vector2, Vector4> Vertical(PixelCanvas c, Vector4 top, Vector4 bottom)
    {
        // The ramp spans the whole canvas, not the filled shape, so a shape from y = 7 to y = 87
        // shows only that stretch of it.
        float k = 1f / c.Height;
        return p => Vector4.Lerp(top, bottom, System.Math.Clamp(p.Y * k, 0f, 1f));
    }

    private static Definition Icon(string name, Shape shape, Shape? details = null) =>
        new(name, IconSize, IconSize, default, c => PaintIcon(c, shape, details));

    /// <summary>White shape with a soft top-to-bottom shade, a dark outline around it and dark inner details.</summary>
    private static void PaintIcon(PixelCanvas c, Shape shape, Shape? details)
    {
        // Subtracting from a distance grows the shape, here by the outline's width on every side.
        // The white fill then covers all but that rim.
        c.Fill(Px(c, u => shape(u) - IconOutline), OutlineColor);
        c.Fill(Px(c, shape), Vertical(c, new Vector4(1f, 1f, 1f, 1f), new Vector4(0.84f, 0.87f, 0.92f, 1f)));
        // Details come last, as the white fill would hide them.
        if (details is not null) c.Fill(Px(c, details), OutlineColor);
    }

    private static void FillAll(PixelCanvas c, Vector4 color)
    {
        for (int y = 0; y < c.Height; y++)
        for (int x = 0; x < c.Width; x++)
            c[x, y] = color;
    }

    /// <summary>White with alpha from a falloff of the distance to the centre (0 at the centre, 1 at the edge).</summary>
    private static void Radial(PixelCanvas c, Func<float, float> alpha)
    {
        var centre = new Vector2(c.Width, c.Height) * 0.5f;
        // Half the shorter side, so t passes 1 in the corners and the falloff must cope with that.
        float r = MathF.Min(c.Width, c.Height) * 0.5f;
        for (int y = 0; y < c.Height; y++)
        for (int x = 0; x < c.Width; x++)
        {
            // Measured from the pixel's centre, which keeps the sprite symmetric on an even size.
            float t = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / r;
            // The colour stays white even at zero alpha, so filtering between texels changes only
            // the alpha.
            c[x, y] = new Vector4(1f, 1f, 1f, System.Math.Clamp(alpha(t), 0f, 1f));
        }
    }

    /// <summary>A glossy button: dark rim, darker bottom lip, body gradient, light highlight on the top part.</summary>
    private static void Button(PixelCanvas c, Vector4 color, bool round)
    {
        // The square version's corner curves end 33 units in, about 42 texels, inside
        // ButtonBorder's 46. Widening a radius or margin can push the curve into the stretched
        // part.
        Shape outer = round ? u => Circle(u, new(50, 50), 47) : u => RoundedBox(u, new(50, 50), new(47, 47), 30);
        Shape lip = round ? u => Circle(u, new(50, 50), 43) : u => RoundedBox(u, new(50, 50), new(43, 43), 26);
        // Shares its top edge (y = 7) with the lip but ends sooner, at 87 against 93 when square,
        // which leaves 6 units of lip showing at the bottom.
        Shape body = round ? u => Circle(u, new(50, 47.5f), 40.5f) : u => RoundedBox(u, new(50, 47), new(43, 40), 26);
        // Round buttons get a crescent: multiplying a distance by -1 swaps inside and outside, so
        // the intersection cuts the lower circle away. Down the middle it runs from y = 11.5 to
        // 22.
        Shape shine = round
            ? u => Intersect(Circle(u, new(50, 47.5f), 36f), Circle(u, new(50, 68), 46f) * -1f)
            : u => RoundedBox(u, new(50, 24), new(35, 11), 11);
        c.Fill(Px(c, outer), Shade(color, 0.45f) with { W = 1f });
        c.Fill(Px(c, lip), Shade(color, 0.72f));
        c.Fill(Px(c, body), Vertical(c, Shade(color, 1.15f), Shade(color, 0.93f)));
        c.Fill(Px(c, shine), new Vector4(1f, 1f, 1f, 0.30f));
    }

    /// <summary>The keys' highlight: a thick white rounded ring with a dark edge on both sides, tinted by the widget.</summary>
    private static void FocusRing(PixelCanvas c)
    {
        c.Fill(Px(c, u => Subtract(RoundedBox(u, new(50, 50), new(49, 49), 32), RoundedBox(u, new(50, 50), new(37, 37), 20))), OutlineColor);
        // Two units narrower than the dark ring on both sides, which leaves the dark edges. The
        // corner radii change by the same two units, so the edges keep their width round the
        // corners.
        c.Fill(Px(c, u => Subtract(RoundedBox(u, new(50, 50), new(47, 47), 30), RoundedBox(u, new(50, 50), new(39, 39), 22))), Vector4.One);
    }

    /// <summary>
    /// The pale layer shows only as a rim 1.5 units wide around the dark body; size and radius
    /// shrink together to keep it even.
    /// </summary>
    private static void Panel(PixelCanvas c)
    {
        c.Fill(Px(c, u => RoundedBox(u, new(50, 50), new(48, 48), 22)), new Vector4(0.55f, 0.62f, 0.78f, 0.35f));
        c.Fill(Px(c, u => RoundedBox(u, new(50, 50), new(46.5f, 46.5f), 20.5f)),
            Vertical(c, new Vector4(0.11f, 0.13f, 0.21f, 0.88f), new Vector4(0.06f, 0.07f, 0.12f, 0.88f)));
    }

    // ---- Shapes ----

    private static float Lock(Vector2 u)
    {
        // Angles are in degrees with y down, so 180 plus a sweep of 180 passes over the top. The
        // arc ends at (31, 40) and (69, 40), where the two legs start.
        float shackle = Union(Arc(u, new(50, 40), 19, 180, 180, 6f),
            Union(Segment(u, new(31, 40), new(31, 52), 6f), Segment(u, new(69, 40), new(69, 52), 6f)));
        return Union(shackle, RoundedBox(u, new(50, 66), new(31, 23), 8));
    }

    private static float LockDetails(Vector2 u) =>
        Union(Circle(u, new(50, 61), 6.5f), Segment(u, new(50, 62), new(50, 76), 3f));

    /// <summary>
    /// Growing the polygon by 3 units also rounds its corners, so the drawn body is larger than its
    /// point list.
    /// </summary>
    private static float Speaker(Vector2 u) => Polygon(u, SpeakerBody) - 3f;

    /// <summary>
    /// Both sweeps are centred on angle 0, to the right, around the cone's mouth at x = 49.
    /// </summary>
    private static float SpeakerWaves(Vector2 u) =>
        Union(Arc(u, new(49, 50), 16, -45, 90, 4.5f), Arc(u, new(49, 50), 30, -48, 96, 4.5f));

    private static float Gear(Vector2 u)
    {
        var centre = new Vector2(50, 50);
        var d = u - centre;
        float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        const float sector = 45f;
        // Snaps to the nearest of eight tooth directions, so one tooth serves for all. A point at
        // 100° snaps to 90° and is turned back to 10°, beside the tooth at angle 0. Halfway
        // between teeth either choice gives the same distance, as the tooth is symmetric.
        float snapped = MathF.Round(a / sector) * sector;
        var q = Rotate(u, centre, -snapped) - centre;
        float tooth = RoundedBox(q, new(34, 0), new(9, 7.5f), 2.5f);
        float body = Union(Circle(u, centre, 28), tooth);
        return Subtract(body, Circle(u, centre, 10.5f));
    }

    private static float Car(Vector2 u)
    {
        float body = RoundedBox(u, new(50, 59), new(42, 12), 8);
        float cabin = Polygon(u, CarCabin) - 3f;
        float shell = Union(body, cabin);
        // The arches (radius 15) must be cut before the wheels (radius 11) are added, or they
        // would remove the wheels too. The 4-unit gap is narrower than the icon outline, which
        // fills it with dark.
        shell = Subtract(shell, Circle(u, new(28, 72), 15));
        shell = Subtract(shell, Circle(u, new(72, 72), 15));
        return Union(shell, Union(Circle(u, new(28, 72), 11), Circle(u, new(72, 72), 11)));
    }

    private static float CarDetails(Vector2 u) =>
        Union(Union(Polygon(u, CarWindowFront), Polygon(u, CarWindowBack)),
            Union(Circle(u, new(28, 72), 4f), Circle(u, new(72, 72), 4f)));

    private static float Gift(Vector2 u)
    {
        float box = RoundedBox(u, new(50, 66), new(30, 21), 4);
        float lid = RoundedBox(u, new(50, 40), new(36, 8), 4);
        float bow = Union(Ring(u, new(39, 23), 8.5f, 4f), Ring(u, new(61, 23), 8.5f, 4f));
        return Union(Union(box, lid), bow);
    }

    /// <summary>
    /// The horizontal line runs just below the lid's edge at y = 48; the two vertical ones mark the
    /// sides of the ribbon.
    /// </summary>
    private static float GiftDetails(Vector2 u) =>
        Union(Segment(u, new(18, 48.5f), new(82, 48.5f), 1.8f),
            Union(Segment(u, new(44, 33), new(44, 86), 1.8f), Segment(u, new(56, 33), new(56, 86), 1.8f)));

    private static float Battery(Vector2 u)
    {
        // The absolute value turns the solid box into a band reaching 4 units to either side of
        // its edge, leaving the inside hollow for the bars.
        float shell = MathF.Abs(RoundedBox(u, new(46, 50), new(32, 20), 6)) - 4f;
        float nub = RoundedBox(u, new(84, 50), new(5, 9), 2);
        float bars = Union(RoundedBox(u, new(29, 50), new(5.5f, 10.5f), 1.5f),
            Union(RoundedBox(u, new(46, 50), new(5.5f, 10.5f), 1.5f), RoundedBox(u, new(63, 50), new(5.5f, 10.5f), 1.5f)));
        return Union(Union(shell, nub), bars);
    }

    private static float MailDetails(Vector2 u) =>
        Union(Segment(u, new(17, 29), new(50, 55), 2.6f), Segment(u, new(50, 55), new(83, 29), 2.6f));

    private static float GlobeDetails(Vector2 u)
    {
        var c = new Vector2(50, 50);
        float lines = EllipseRing(u, c, new(16, 38), 2.2f);
        lines = Union(lines, Segment(u, new(50, 12), new(50, 88), 2.2f));
        lines = Union(lines, Segment(u, new(10, 50), new(90, 50), 2.2f));
        lines = Union(lines, Segment(u, new(10, 31), new(90, 31), 2.2f));
        lines = Union(lines, Segment(u, new(10, 69), new(90, 69), 2.2f));
        // Trims the straight lines to the disc. The one at y = 31 runs from x = 10 to 90, but the
        // disc is only about 17 to 83 wide there.
        return Intersect(lines, Circle(u, c, 38));
    }

    private static float Trophy(Vector2 u)
    {
        float cup = Polygon(u, TrophyCup) - 2f;
        // The left arc goes from down through left to up, the right one mirrors it, so both open
        // towards the cup.
        float handles = Union(Arc(u, new(25, 31), 11, 90, 180, 4f), Arc(u, new(75, 31), 11, 270, 180, 4f));
        float stem = RoundedBox(u, new(50, 66), new(6, 9), 1);
        float foot = RoundedBox(u, new(50, 81), new(22, 7), 3);
        return Union(Union(cup, handles), Union(stem, foot));
    }

    private static float Share(Vector2 u)
    {
        float dots = Union(Circle(u, new(70, 25), 11), Union(Circle(u, new(30, 50), 11), Circle(u, new(70, 75), 11)));
        // The links run to the dots' centres, so no gap can show where they meet.
        float links = Union(Segment(u, new(30, 50), new(70, 25), 4.5f), Segment(u, new(30, 50), new(70, 75), 4.5f));
        return Union(dots, links);
    }

    private static float Replay(Vector2 u)
    {
        var c = new Vector2(50, 53);
        // With y down, growing angles turn clockwise on screen. The arc ends at -40 + 265 = 225°,
        // the upper left, near (31, 34).
        const float r = 27f, start = -40f, sweep = 265f;
        float arc = Arc(u, c, r, start, sweep, 6f);
        float end = start + sweep;
        var e = c + Dir(end) * r;
        var radial = Dir(end);
        // The radial turned a quarter in the direction of growing angle, so the head points onward
        // along the sweep.
        var tangent = new Vector2(-radial.Y, radial.X);
        // Set back 5 units so the head overlaps the end of the arc.
        var baseCentre = e - tangent * 5f;
        // This runs for every evaluated point, so the three corners live on the stack instead of
        // in a new array.
        Span<Vector2> head = stackalloc Vector2[] { e + tangent * 13f, baseCentre + radial * 15f, baseCentre - radial * 15f };
        return Union(arc, Polygon(u, head) - 2f);
    }

    private static void Coin(PixelCanvas c)
    {
        var centre = new Vector2(50, 50);
        c.Fill(Px(c, u => Circle(u, centre, 46)), new Vector4(0.50f, 0.30f, 0.04f, 1f));
        c.Fill(Px(c, u => Circle(u, centre, 41)), Vertical(c, new Vector4(1f, 0.88f, 0.35f, 1f), new Vector4(0.93f, 0.58f, 0.10f, 1f)));
        c.Fill(Px(c, u => Ring(u, centre, 31, 2.5f)), new Vector4(0.78f, 0.47f, 0.08f, 1f));
        c.Fill(Px(c, u => Polygon(u, CoinStar) - 1f), new Vector4(1f, 0.93f, 0.55f, 1f));
        // The disc minus a larger circle shifted to the lower right, which leaves a highlight
        // along the upper left.
        c.Fill(Px(c, u => Intersect(Circle(u, centre, 37), -Circle(u, new(58, 64), 40))), new Vector4(1f, 1f, 1f, 0.28f));
    }

    // ---- Outlines as point lists (unit square, y down) ----

    private static readonly Vector2[] SpeakerBody =
        { new(12, 38), new(29, 38), new(49, 20), new(49, 80), new(29, 62), new(12, 62) };

    private static readonly Vector2[] HomeRoof = { new(50, 20), new(82, 48), new(18, 48) };
    private static readonly Vector2[] PlayTriangle = { new(33, 24), new(77, 50), new(33, 76) };

    private static readonly Vector2[] VideoTriangle = { new(40, 35), new(63, 50), new(40, 65) };

    private static readonly Vector2[] ArrowLeft =
        { new(16, 50), new(48, 19), new(48, 37), new(84, 37), new(84, 63), new(48, 63), new(48, 81) };

    /// <summary>
    /// ArrowLeft mirrored (x becomes 100 - x) and listed in reverse; change both together to keep
    /// the pair matching.
    /// </summary>
    private static readonly Vector2[] ArrowRight =
        { new(84, 50), new(52, 81), new(52, 63), new(16, 63), new(16, 37), new(52, 37), new(52, 19) };

    /// <summary>
    /// The base at y = 48 lies just inside the car body, whose top is at 47, so the two join
    /// without a seam.
    /// </summary>
    private static readonly Vector2[] CarCabin = { new(27, 48), new(37, 30), new(65, 30), new(77, 48) };
    private static readonly Vector2[] CarWindowFront = { new(55, 45), new(55, 34), new(63, 34), new(70, 45) };
    private static readonly Vector2[] CarWindowBack = { new(34, 45), new(40, 34), new(51, 34), new(51, 45) };

    private static readonly Vector2[] TrophyCup =
        { new(24, 15), new(76, 15), new(76, 33), new(70, 47), new(58, 57), new(42, 57), new(30, 47), new(24, 33) };

    /// <summary>
    /// Centred below 50 because a five-pointed star reaches 43 units up but only about 35 down.
    /// </summary>
    private static readonly Vector2[] Star = StarPoints(new Vector2(50, 53), 43f, 18f);
    private static readonly Vector2[] CoinStar = StarPoints(new Vector2(50, 51), 20f, 8.5f);

    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36°, with even points on the outer radius and odd ones
            // on the inner: i = 5 gives 90°, the notch at the bottom.
            float a = -90f + i * 36f;
            pts[i] = centre + Dir(a) * (i % 2 == 0 ? outer : inner);
        }
        return pts;
    }
}
