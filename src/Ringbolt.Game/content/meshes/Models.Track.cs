using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

public static partial class Models
{
    /// <summary>Height of the ring roads' surface above the ground.</summary>
    public const float RingRoadHeight = 0.02f;

    /// <summary>Height of the crossing road's surface above the ground.</summary>
    public const float CrossingRoadHeight = 0.015f;

    /// <summary>Width of the kerb band on each edge of a ring road <paramref name="width"/> wide.</summary>
    public static float KerbWidth(float width) => Math.Clamp(width * 0.09f, 0.08f, 0.4f);

    /// <summary>
    /// The player's ring: a flat annulus round the origin whose centre line has radius
    /// <paramref name="radius"/>, from radius - width/2 to radius + width/2 (kerbs included), on
    /// y = <see cref="RingRoadHeight"/>. Red and white kerbs on both edges, white edge lines and a white dashed
    /// centre line (one dash every other segment). About 15 triangles per segment.
    /// </summary>
    public static Mesh RingRoad(float radius, float width, int segments) =>
        Annulus("ring_road", radius, width, segments, Palette.Asphalt, Palette.KerbRed, Palette.LineWhite, Palette.LineWhite);

    /// <summary>The opponents' inner loop: like <see cref="RingRoad"/> with blue and white kerbs and a yellow centre line.</summary>
    public static Mesh InnerTrack(float radius, float width, int segments) =>
        Annulus("inner_track", radius, width, segments, Palette.AsphaltInner, Palette.KerbBlue, Palette.LineYellow, Palette.LineWhite);

    private static Mesh Annulus(string name, float radius, float width, int segments, Color asphalt, Color kerb, Color centreLine, Color edgeLine)
    {
        if (segments < 8) throw new ArgumentOutOfRangeException(nameof(segments), "A ring needs at least 8 segments.");
        if (width <= 0f || radius - width * 0.5f <= 0f) throw new ArgumentOutOfRangeException(nameof(width), "The ring must have a hole in the middle.");
        float inner = radius - width * 0.5f, outer = radius + width * 0.5f;
        float kw = KerbWidth(width);
        float lineW = MathF.Min(0.1f, width * 0.035f);
        float y = RingRoadHeight;
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        Vector3 P(float r, int i, float h)
        {
            float a = i * MathF.Tau / segments;
            return new Vector3(MathF.Cos(a) * r, h, MathF.Sin(a) * r);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = i + 1;
            var kerbColor = (i & 1) == 0 ? kerb : Palette.LineWhite;
            // Asphalt between the kerbs.
            b.QuadFacing(P(inner + kw, i, y), P(outer - kw, i, y), P(outer - kw, j, y), P(inner + kw, j, y), up, asphalt);
            // Kerbs, a touch higher, with a little wall down to the ground on the road's outer edges.
            float ky = y + 0.004f;
            b.QuadFacing(P(inner, i, ky), P(inner + kw, i, ky), P(inner + kw, j, ky), P(inner, j, ky), up, kerbColor);
            b.QuadFacing(P(outer - kw, i, ky), P(outer, i, ky), P(outer, j, ky), P(outer - kw, j, ky), up, kerbColor);
            float mid = (i + 0.5f) * MathF.Tau / segments;
            var radial = new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid));
            var wallColor = kerbColor.Scaled(0.8f);
            b.QuadFacing(P(outer, i, ky), P(outer, j, ky), P(outer, j, 0f), P(outer, i, 0f), radial, wallColor);
            b.QuadFacing(P(inner, i, ky), P(inner, j, ky), P(inner, j, 0f), P(inner, i, 0f), -radial, wallColor);
            // Solid edge lines just inside the kerbs.
            float ly = y + 0.002f;
            b.QuadFacing(P(inner + kw + lineW * 0.5f, i, ly), P(inner + kw + lineW * 1.5f, i, ly), P(inner + kw + lineW * 1.5f, j, ly), P(inner + kw + lineW * 0.5f, j, ly), up, edgeLine);
            b.QuadFacing(P(outer - kw - lineW * 1.5f, i, ly), P(outer - kw - lineW * 0.5f, i, ly), P(outer - kw - lineW * 0.5f, j, ly), P(outer - kw - lineW * 1.5f, j, ly), up, edgeLine);
            // Dashed centre line.
            if ((i & 1) == 0)
            {
                float h = lineW * 0.6f;
                float fi = i + 0.1f, fj = j - 0.1f;
                Vector3 Q(float r, float k) { float a = k * MathF.Tau / segments; return new Vector3(MathF.Cos(a) * r, ly, MathF.Sin(a) * r); }
                b.QuadFacing(Q(radius - h, fi), Q(radius + h, fi), Q(radius + h, fj), Q(radius - h, fj), up, centreLine);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// A straight road along X, centred on the origin, <paramref name="length"/> by <paramref name="width"/>, on
    /// y = <see cref="CrossingRoadHeight"/>: white edge lines, a dashed centre line and zebra crossings centred at
    /// the x values in <paramref name="zebraCentres"/> (by default one near each end).
    /// </summary>
    public static Mesh CrossingRoad(float length, float width, IReadOnlyList<float>? zebraCentres = null)
    {
        if (length <= 0f || width <= 0f) throw new ArgumentOutOfRangeException(nameof(length), "The road needs a positive size.");
        float hx = length * 0.5f, hz = width * 0.5f, y = CrossingRoadHeight, ly = y + 0.002f;
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        b.Rect(new Vector3(0, y, 0), up, new Vector2(length, width), Palette.Asphalt, 1f, Vector3.UnitZ);
        float lineW = MathF.Min(0.1f, width * 0.035f);
        for (int side = -1; side <= 1; side += 2)
            b.Rect(new Vector3(0, ly, side * (hz - lineW * 1.5f)), up, new Vector2(length, lineW), Palette.LineWhite, 1f, Vector3.UnitZ);
        var zebras = zebraCentres ?? new[] { -hx + width * 0.6f, hx - width * 0.6f };
        float zebraHalf = width * 0.3f;
        // Dashes along the middle, left out where a zebra is painted.
        float dash = MathF.Max(0.3f, width * 0.25f);
        for (float x = -hx + dash * 0.5f; x + dash <= hx; x += dash * 2f)
        {
            float cx = x + dash * 0.5f;
            bool onZebra = false;
            foreach (var zc in zebras) if (MathF.Abs(cx - zc) < zebraHalf + dash) onZebra = true;
            if (!onZebra) b.Rect(new Vector3(cx, ly, 0), up, new Vector2(dash, lineW), Palette.LineWhite, 1f, Vector3.UnitZ);
        }
        float stripe = width / 11f;
        foreach (var zc in zebras)
        {
            for (int k = 0; k < 5; k++)
            {
                float z = -hz + stripe * (1.5f + k * 2f);
                b.Rect(new Vector3(zc, ly, z), up, new Vector2(zebraHalf * 2f, stripe), Palette.LineWhite, 1f, Vector3.UnitZ);
            }
        }
        return b.ToMesh("crossing_road");
    }

    /// <summary>
    /// A flat square on y = 0, <paramref name="size"/> on a side, centred on the origin, white and lit normally
    /// (the game tints it with the scenery's ground colour). Split into a grid so per-vertex lights fall on it.
    /// </summary>
    public static Mesh Ground(float size, int cells = 16)
    {
        if (size <= 0f) throw new ArgumentOutOfRangeException(nameof(size));
        cells = Math.Max(1, cells);
        var b = new MeshBuilder();
        float step = size / cells, h = size * 0.5f;
        for (int i = 0; i < cells; i++)
        for (int j = 0; j < cells; j++)
        {
            float x0 = -h + i * step, z0 = -h + j * step;
            b.QuadFacing(new Vector3(x0, 0, z0), new Vector3(x0 + step, 0, z0), new Vector3(x0 + step, 0, z0 + step), new Vector3(x0, 0, z0 + step),
                Vector3.UnitY, Color.white);
        }
        return b.ToMesh("ground");
    }

    /// <summary>
    /// An arch over a road <paramref name="width"/> wide (along X), origin on the ground at its middle, facing
    /// +Z: two striped posts, a chequered banner and a glowing strip under it and lamps on the posts.
    /// </summary>
    public static Mesh ScoreGate(float width)
    {
        if (width <= 0f) throw new ArgumentOutOfRangeException(nameof(width));
        var b = new MeshBuilder();
        float hw = width * 0.5f + 0.26f;
        float postH = 2.3f, post = 0.26f;
        var red = Palette.KerbRed;
        var glow = Palette.Rgb(0x6FF0FF);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * hw;
            b.ChamferBox(new Vector3(x, 0.08f, 0), new Vector3(post + 0.12f, 0.16f, post + 0.12f), 0.03f, Palette.Trim);
            for (int band = 0; band < 5; band++)
            {
                float y0 = 0.16f + band * (postH - 0.16f) / 5f;
                float h = (postH - 0.16f) / 5f;
                b.Box(new Vector3(x, y0 + h * 0.5f, 0), new Vector3(post, h, post), band % 2 == 0 ? red : Palette.LineWhite);
            }
            b.Icosphere(new Vector3(x, postH + 0.12f, 0), 0.13f, 1, Palette.LampGlow, 0f);
            b.Cylinder(new Vector3(x, postH, 0), new Vector3(x, postH + 0.04f, 0), 0.15f, 0.15f, 8, Palette.Trim);
        }
        // The banner, chequered on both faces.
        float by0 = 1.7f, by1 = 2.25f, depth = 0.14f;
        b.ChamferBox(new Vector3(0, (by0 + by1) * 0.5f, 0), new Vector3(hw * 2f, by1 - by0, depth), 0.03f, Palette.LineWhite);
        int cols = Math.Max(4, (int)MathF.Round(hw * 2f / 0.22f));
        float cw = hw * 2f / cols, rh = (by1 - by0 - 0.08f) / 2f;
        for (int c = 0; c < cols; c++)
        for (int row = 0; row < 2; row++)
        {
            if ((c + row) % 2 != 0) continue;
            float cx = -hw + cw * (c + 0.5f), cy = by0 + 0.04f + rh * (row + 0.5f);
            b.Rect(new Vector3(cx, cy, depth * 0.5f + 0.004f), Vector3.UnitZ, new Vector2(cw, rh), Palette.Trim);
            b.Rect(new Vector3(cx, cy, -depth * 0.5f - 0.004f), -Vector3.UnitZ, new Vector2(cw, rh), Palette.Trim);
        }
        // Glowing strip along the banner's lower edge.
        b.Box(new Vector3(0, by0 - 0.03f, 0), new Vector3(hw * 2f - post, 0.06f, depth + 0.02f), glow, 0f);
        return b.ToMesh("score_gate");
    }

    /// <summary>A gold coin standing upright facing +Z, centre at the origin: radius 0.3, 0.08 thick, raised rim and star.</summary>
    public static Mesh Coin() => BuildCoin("coin", 0.3f, 0.08f, 18, false);

    /// <summary>The big bonus coin: radius 0.45, 0.1 thick, with a second ring round its star.</summary>
    public static Mesh BigCoin() => BuildCoin("big_coin", 0.45f, 0.1f, 22, true);

    private static Mesh BuildCoin(string name, float radius, float thickness, int sides, bool big)
    {
        var b = new MeshBuilder();
        float hz = thickness * 0.5f, inset = thickness * 0.18f;
        float innerR = radius * 0.8f;
        var rim = big ? Palette.Rgb(0xFFC23A) : Palette.Gold;
        var face = Palette.GoldDark;
        var star = Palette.GoldLight;
        // Edge of the coin.
        b.Cylinder(new Vector3(0, 0, -hz), new Vector3(0, 0, hz), radius, radius, sides, rim, 1f, false, false, 90f);
        for (int s = -1; s <= 1; s += 2)
        {
            var n = new Vector3(0, 0, s);
            b.Ring(new Vector3(0, 0, s * hz), n, innerR, radius, sides, rim, 1f, 90f);
            // Inner wall of the rim, facing the coin's middle.
            for (int i = 0; i < sides; i++)
            {
                float a0 = MeshBuilder.Deg(90f) + i * MathF.Tau / sides, a1 = MeshBuilder.Deg(90f) + (i + 1) * MathF.Tau / sides;
                var r0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * innerR;
                var r1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * innerR;
                float am = (a0 + a1) * 0.5f;
                b.QuadFacing(r0 + n * hz, r1 + n * hz, r1 + n * (hz - inset), r0 + n * (hz - inset), -new Vector3(MathF.Cos(am), MathF.Sin(am), 0), rim.Scaled(0.85f));
            }
            b.Disc(new Vector3(0, 0, s * (hz - inset)), n, innerR, sides, face, 1f, 90f);
            if (big) b.Ring(new Vector3(0, 0, s * (hz - inset + 0.006f)), n, innerR * 0.78f, innerR * 0.88f, sides, star, 0.8f, 90f);
        }
        // Embossed five-point star on both faces.
        var outline = new List<Vector2>();
        float outerStar = innerR * (big ? 0.66f : 0.75f), innerStar = outerStar * 0.45f;
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outerStar : innerStar;
            outline.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        float starH = inset * 0.9f;
        b.Extrude(outline, hz - inset - 0.002f, hz - inset + starH, ExtrudeAxis.Z, star, 0.8f);
        using (b.Push(Matrix4x4.CreateScale(1f, 1f, -1f)))
            b.Extrude(outline, hz - inset - 0.002f, hz - inset + starH, ExtrudeAxis.Z, star, 0.8f);
        return b.ToMesh(name);
    }
}
