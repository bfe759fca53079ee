using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

// The prize display: gift boxes in several shapes and wrappings, the toppers that sit on their lids, the pedestal
// they stand on, the sunburst behind a revealed prize and the backdrop that fills the view behind it all.
// Sizes are in world units; every box is GiftHeight tall with its footprint centred on the origin, so any topper
// fits any box.
public static partial class Models
{
    /// <summary>Height of every gift box, lid included: the toppers stand at this height.</summary>
    public const float GiftHeight = 0.56f;

    /// <summary>The wrappings of the gift box, one mesh each: a ribboned cube, a tall box, a round hat box, a flat
    /// wide box.</summary>
    public static IReadOnlyList<Mesh> GiftBoxes() => new[]
    {
        GiftCube("gift_cube", 0.5f, Rgb(0xE8363A), Rgb(0xFFD23C)),
        GiftCube("gift_tall", 0.4f, Rgb(0x2F7BEA), Rgb(0xFFF8E7)),
        GiftRound("gift_round", 0.29f, Rgb(0x9B4FE0), Rgb(0xFFC23A)),
        GiftCube("gift_flat", 0.62f, Rgb(0x3DBE55), Rgb(0xE8363A)),
    };

    /// <summary>The toppers of the gift box, one mesh each: a ribbon bow, a star, a pom-pom, ribbon curls. Each
    /// stands on the origin (the lid's top).</summary>
    public static IReadOnlyList<Mesh> GiftToppers() => new[] { GiftBow(), GiftStar(), GiftPom(), GiftCurls() };

    private static Color Rgb(int hex) => Palette.Rgb(hex);

    private static Mesh GiftCube(string name, float width, Color paper, Color ribbon)
    {
        var b = new MeshBuilder();
        float lidH = 0.12f, body = GiftHeight - lidH, lidW = width + 0.06f, rw = width * 0.2f;
        var paperDark = paper.Scaled(0.82f);
        b.Box(new Vector3(0, body * 0.5f, 0), new Vector3(width, body, width), paper);
        // The lid overhangs the body a little, a shade lighter.
        b.ChamferBox(new Vector3(0, body + lidH * 0.5f, 0), new Vector3(lidW, lidH, lidW), 0.02f, paper.Scaled(1.08f));
        b.Box(new Vector3(0, body - 0.006f, 0), new Vector3(lidW - 0.004f, 0.012f, lidW - 0.004f), paperDark);
        // Ribbons round the body and over the lid, both ways, standing a hair proud of the paper.
        const float proud = 0.008f;
        b.Box(new Vector3(0, body * 0.5f, 0), new Vector3(rw, body, width + proud * 2), ribbon);
        b.Box(new Vector3(0, body * 0.5f, 0), new Vector3(width + proud * 2, body, rw), ribbon);
        b.Box(new Vector3(0, body + lidH * 0.5f, 0), new Vector3(rw, lidH + proud * 2, lidW + proud * 2), ribbon);
        b.Box(new Vector3(0, body + lidH * 0.5f, 0), new Vector3(lidW + proud * 2, lidH + proud * 2, rw), ribbon);
        // Polka dots on the four sides of the body.
        var dot = paper.Scaled(1.25f);
        for (int side = 0; side < 4; side++)
        {
            var n = side switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            var along = Vector3.Cross(Vector3.UnitY, n);
            for (int i = -1; i <= 1; i += 2)
                for (int j = 0; j < 2; j++)
                {
                    var c = n * (width * 0.5f + 0.002f) + along * (i * width * 0.3f) + new Vector3(0, body * (0.3f + 0.42f * j), 0);
                    b.Disc(c, n, width * 0.06f, 8, dot);
                }
        }
        return b.ToMesh(name);
    }

    private static Mesh GiftRound(string name, float radius, Color paper, Color band)
    {
        var b = new MeshBuilder();
        float lidH = 0.12f, body = GiftHeight - lidH;
        b.Cylinder(Vector3.Zero, new Vector3(0, body, 0), radius, radius, 20, paper);
        b.Cylinder(new Vector3(0, body, 0), new Vector3(0, GiftHeight, 0), radius + 0.03f, radius + 0.03f, 20, paper.Scaled(1.1f));
        b.Cylinder(new Vector3(0, body - 0.012f, 0), new Vector3(0, body, 0), radius + 0.032f, radius + 0.032f, 20, paper.Scaled(0.8f), 1f, false, false);
        // A gold band round the lid and a ribbon up each side.
        b.Cylinder(new Vector3(0, body + 0.035f, 0), new Vector3(0, body + 0.085f, 0), radius + 0.036f, radius + 0.036f, 20, band, 1f, false, false);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            b.Box(n * (radius + 0.004f) + new Vector3(0, body * 0.5f, 0), new Vector3(0.012f, body, 0.1f), q, band);
        }
        b.Disc(new Vector3(0, GiftHeight + 0.002f, 0), Vector3.UnitY, radius * 0.55f, 16, band);
        return b.ToMesh(name);
    }

    private static Mesh GiftBow()
    {
        var b = new MeshBuilder();
        var ribbon = Rgb(0xFFD23C);
        var shade = ribbon.Scaled(0.85f);
        // Two loops leaning out from a knot, and two tails lying on the lid.
        for (int s = -1; s <= 1; s += 2)
        {
            var centre = new Vector3(s * 0.1f, 0.085f, 0);
            var axis = Vector3.Normalize(new Vector3(s * 0.25f, 0, 1f));
            b.Torus(centre, axis, 0.075f, 0.026f, 14, 6, ribbon);
            b.Box(new Vector3(s * 0.1f, 0.012f, s * 0.06f), new Vector3(0.06f, 0.012f, 0.2f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 0.6f), shade);
        }
        b.Sphere(new Vector3(0, 0.06f, 0), new Vector3(0.05f, 0.05f, 0.045f), 5, 8, shade);
        return b.ToMesh("gift_bow");
    }

    private static Mesh GiftStar()
    {
        var b = new MeshBuilder();
        var gold = Palette.GoldLight;
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.09f, 0), 0.02f, 0.02f, 6, Palette.GoldDark);
        // A five-pointed star standing upright, extruded a little so it reads from the side.
        var outline = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.14f : 0.06f;
            outline.Add(new Vector2(MathF.Cos(a) * r, 0.2f + MathF.Sin(a) * r));
        }
        b.Extrude(outline, -0.025f, 0.025f, ExtrudeAxis.Z, gold, 0.6f);
        return b.ToMesh("gift_star");
    }

    private static Mesh GiftPom()
    {
        var b = new MeshBuilder();
        b.Icosphere(new Vector3(0, 0.09f, 0), 0.1f, 1, Rgb(0xFFF8E7), 1f, 0.18f, 7);
        b.Icosphere(new Vector3(0, 0.1f, 0), 0.085f, 1, Rgb(0xFF9AC8), 1f, 0.25f, 8);
        return b.ToMesh("gift_pom");
    }

    private static Mesh GiftCurls()
    {
        var b = new MeshBuilder();
        Color[] colours = { Rgb(0xFFD23C), Rgb(0xFF5A8A), Rgb(0x5AD0FF) };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var c = dir * 0.07f + new Vector3(0, 0.07f + 0.02f * (i % 2), 0);
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            b.Torus(c, axis, 0.055f, 0.012f, 12, 4, colours[i % colours.Length]);
        }
        return b.ToMesh("gift_curls");
    }

    /// <summary>The round stand of the prize display: its top at y = 0.</summary>
    public static Mesh PrizePedestal()
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, -0.16f, 0), new Vector3(0, -0.03f, 0), 0.62f, 0.58f, 32, Rgb(0x2B2F5C));
        b.Cylinder(new Vector3(0, -0.03f, 0), Vector3.Zero, 0.6f, 0.6f, 32, Palette.Gold);
        b.Disc(new Vector3(0, 0.001f, 0), Vector3.UnitY, 0.5f, 32, Rgb(0x3A3F7A));
        return b.ToMesh("prize_pedestal");
    }

    /// <summary>A sunburst of <paramref name="rays"/> self-lit wedges in two colours, facing -Z (towards a camera
    /// looking along +Z), radius 1.</summary>
    public static Mesh Sunburst(int rays = 16)
    {
        var b = new MeshBuilder();
        var light = Rgb(0xFFE9A0);
        var dark = Rgb(0xFFC850);
        var normal = -Vector3.UnitZ;
        for (int i = 0; i < rays * 2; i++)
        {
            float a0 = i * MathF.PI / rays, a1 = (i + 1) * MathF.PI / rays;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            b.TriangleFacing(Vector3.Zero, p0, p1, normal, i % 2 == 0 ? light : dark, 0f);
        }
        return b.ToMesh("sunburst");
    }

    /// <summary>The backdrop of the prize display: a self-lit disc of radius <paramref name="radius"/> facing -Z,
    /// brightest in the middle and darkening in rings to <paramref name="rim"/>.</summary>
    public static Mesh PrizeBackdrop(Color centre, Color rim, float radius = 1f, int bands = 14)
    {
        var b = new MeshBuilder();
        var normal = -Vector3.UnitZ;
        float inner = 0f;
        for (int i = 0; i < bands; i++)
        {
            float t = (i + 1) / (float)bands;
            // Wide bands far out, narrow ones near the middle, where the eye is.
            float outer = radius * t * t;
            var c = Color.Lerp(centre, rim, MathF.Sqrt(t));
            if (inner <= 0f) b.Disc(Vector3.Zero, normal, outer, 40, c, 0f);
            else b.Ring(Vector3.Zero, normal, inner, outer, 40, c, 0f);
            inner = outer;
        }
        return b.ToMesh("prize_backdrop");
    }
}
