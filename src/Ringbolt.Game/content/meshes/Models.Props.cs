/*
 * Builds scenery meshes for four kinds of landscape out of simple solids. SceneryProps turns a
 * Scenery value into a list of prop names, and Prop looks a name up in a table of builder methods
 * and runs the one it finds. A builder fills its own MeshBuilder, calling shared helpers for
 * windows, doors, roofs, trunks and similar parts, and finishes in Grounded, which sets the shape
 * on y = 0 and turns it into a Mesh. The two static tables are the state the methods share, and
 * nothing here writes to them after start-up. A new prop needs its builder, a row in the name
 * table and a place in one of the scenery lists.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

public static partial class Models
{
    /// <summary>
    /// Maps a prop name to the method that builds it, so nothing is built until Prop asks for it.
    /// Lookup is by exact, case-sensitive name, and a duplicate key here would silently replace the
    /// earlier entry because the indexer form is used.
    /// </summary>
    private static readonly Dictionary<string, Func<Mesh>> _props = new()
    {
        // Meadow.
        ["tree_round"] = TreeRound,
        ["tree_cone"] = TreeCone,
        ["bush"] = Bush,
        ["flowers"] = Flowers,
        ["fence"] = Fence,
        ["barn"] = Barn,
        ["hay_bale"] = HayBale,
        ["rock_small"] = RockSmall,
        // Town.
        ["house_small"] = HouseSmall,
        ["house_tall"] = HouseTall,
        ["shop"] = Shop,
        ["flats"] = Flats,
        ["street_lamp"] = StreetLamp,
        ["bench"] = Bench,
        ["hydrant"] = Hydrant,
        ["planter_tree"] = PlanterTree,
        // Desert.
        ["cactus_tall"] = CactusTall,
        ["cactus_small"] = CactusSmall,
        ["barrel_cactus"] = BarrelCactus,
        ["rock_desert"] = RockDesert,
        ["mesa"] = Mesa,
        ["dry_bush"] = DryBush,
        ["adobe_house"] = AdobeHouse,
        // Snow.
        ["pine_snowy"] = PineSnowy,
        ["pine_snowy_small"] = PineSnowySmall,
        ["snowman"] = Snowman,
        ["igloo"] = Igloo,
        ["rock_snowy"] = RockSnowy,
        ["cabin"] = Cabin,
    };

    /// <summary>
    /// One row per Scenery value, found by the enum's integer value, so the rows must stay in the
    /// enum's order. The strings must also be keys of _props: a misspelt one compiles and is handed
    /// out by SceneryProps, then makes Prop throw.
    /// </summary>
    private static readonly string[][] _sceneryProps =
    {
        new[] { "tree_round", "tree_cone", "bush", "flowers", "fence", "barn", "hay_bale", "rock_small" },
        new[] { "house_small", "house_tall", "shop", "flats", "street_lamp", "bench", "hydrant", "planter_tree" },
        new[] { "cactus_tall", "cactus_small", "barrel_cactus", "rock_desert", "mesa", "dry_bush", "adobe_house" },
        new[] { "pine_snowy", "pine_snowy_small", "snowman", "igloo", "rock_snowy", "cabin" },
    };

    /// <summary>Every prop name <see cref="Prop"/> knows.</summary>
    public static IReadOnlyCollection<string> PropNames => _props.Keys;

    /// <summary>The props that dress <paramref name="kind"/>, by name.</summary>
    public static IReadOnlyList<string> SceneryProps(Scenery kind)
    {
        int i = (int)kind;
        // The cast to uint lets one comparison reject both ends of the range: a value of -1
        // becomes 4294967295, which is far above the row count of 4.
        if ((uint)i >= (uint)_sceneryProps.Length) throw new ArgumentOutOfRangeException(nameof(kind));
        // Hands out the table's own row, not a copy, so a caller must treat it as read-only.
        return _sceneryProps[i];
    }

    /// <summary>
    /// Builds the scenery prop called <paramref name="name"/> (see <see cref="PropNames"/>): origin at the middle
    /// of its base, standing on y = 0, front towards +Z. Windows and lamps glow (litness 0).
    /// </summary>
    public static Mesh Prop(string name)
    {
        // An unknown name ends in ArgumentException. A null name fails earlier, inside the
        // dictionary lookup, with ArgumentNullException.
        if (!_props.TryGetValue(name, out var make)) throw new ArgumentException($"No prop called '{name}'.", nameof(name));
        // The builder runs again on every call and nothing is cached here, so a caller that places
        // a prop many times should keep the mesh it got.
        return make();
    }

    // ------------------------------------------------------------ shared parts

    /// <summary>Puts the lowest point on y = 0 and names the mesh.</summary>
    private static Mesh Grounded(MeshBuilder b, string name)
    {
        // Must come after the last solid has been added, since the lift is worked out from the
        // bounds of the whole shape. Builders may therefore let round parts dip below zero: a
        // shape whose lowest point is -0.06 moves up by 0.06 as a whole, and its parts keep their
        // places relative to each other. A shift of 1e-5 or less is skipped as rounding noise.
        var bounds = b.Bounds();
        if (MathF.Abs(bounds.min.Y) > 1e-5f) b.Translate(new Vector3(0, -bounds.min.Y, 0));
        return b.ToMesh(name);
    }

    /// <summary>A glowing window with a frame, on a wall facing <paramref name="normal"/>.</summary>
    private static void Window(MeshBuilder b, Vector3 center, Vector3 normal, Vector2 size, Color frame, bool lit = true)
    {
        // Normalised first so that the offsets below are true distances from the wall. Frame, pane
        // and bars sit at 0.006, 0.012 and 0.016 in front of it; at equal depths the flat pieces
        // would flicker through one another.
        var n = Vector3.Normalize(normal);
        // The 0.08 is the total for both sides, which leaves a 0.04 border: a pane of 0.42 by 0.36
        // gets a frame of 0.5 by 0.44.
        b.Rect(center + n * 0.006f, n, size + new Vector2(0.08f, 0.08f), frame);
        // The trailing 0 is the litness, which makes the pane glow regardless of the scene's
        // light; the unlit pane leaves it at the default.
        if (lit) b.Rect(center + n * 0.012f, n, size, Palette.WindowGlow, 0f);
        else b.Rect(center + n * 0.012f, n, size, Palette.Glass);
        // Cross bars.
        b.Rect(center + n * 0.016f, n, new Vector2(0.03f, size.Y), frame);
        // Shares its depth with the upright bar. They overlap only where they cross, and there
        // both have the frame's colour, so it doesn't show.
        b.Rect(center + n * 0.016f, n, new Vector2(size.X, 0.03f), frame);
    }

    /// <summary>
    /// Puts a flat door panel and a knob on a wall. The position is the middle of the door's bottom
    /// edge, unlike Window, which takes the centre, so callers pass the floor height directly. The
    /// normal must not be vertical, because the sideways direction for the knob comes from its
    /// cross product with the up axis.
    /// </summary>
    private static void Door(MeshBuilder b, Vector3 bottomCenter, Vector3 normal, Vector2 size, Color color)
    {
        var n = Vector3.Normalize(normal);
        b.Rect(bottomCenter + new Vector3(0, size.Y * 0.5f, 0) + n * 0.008f, n, size, color);
        // For a wall facing +Z this gives +X. A normal along Y would make the cross product zero,
        // and normalising that yields NaN coordinates.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        // The knob sits at half the door's height, 0.3 of its width to the side: 0.102 for a door
        // 0.34 wide. Its centre is 0.02 out and its half size 0.025, so its back sinks slightly
        // into the wall and leaves no gap.
        b.Box(bottomCenter + new Vector3(0, size.Y * 0.5f, 0) + right * (size.X * 0.3f) + n * 0.02f, new Vector3(0.05f, 0.05f, 0.05f), Palette.GoldLight);
    }

    /// <summary>
    /// A pitched roof with its ridge along X: a slab <paramref name="thickness"/> thick following two slopes over
    /// a wall <paramref name="depth"/> deep (z) with eaves at <paramref name="wallTop"/>, plus the gable triangles
    /// in <paramref name="gableColor"/>.
    /// </summary>
    private static void GableRoof(MeshBuilder b, float width, float depth, float wallTop, float rise, float overhang, float thickness,
        Color roofColor, Color? gableColor)
    {
        // The outlines below are pairs of (z, y), because they are extruded along X.
        float hd = depth * 0.5f;
        if (gableColor is { } g)
        {
            // This is a solid prism running the full width of the house, so it fills the space
            // under the roof as well as showing at both ends. A null gable colour leaves it out.
            var tri = new[] { new Vector2(-hd, wallTop), new Vector2(hd, wallTop), new Vector2(0, wallTop + rise) };
            b.Extrude(tri, -width * 0.5f, width * 0.5f, ExtrudeAxis.X, g);
        }
        // Slope of the roof, as height lost per unit of z. Carrying the same slope on past the
        // wall keeps the underside touching the wall's top edge: with depth 1.6, rise 0.75 and
        // overhang 0.12, k is 0.9375 and the eaves end at z = 0.92, 0.1125 below the wall top.
        float k = rise / hd;
        float ze = hd + overhang, ye = wallTop - overhang * k;
        // Goes up the left eave, over the ridge and down the right eave, and the last point is the
        // ridge's underside, which makes the outline a concave chevron. The thickness is added
        // straight up, not at right angles to the slope, so a steep slab is thinner than the
        // number says.
        var outline = new[]
        {
            new Vector2(-ze, ye), new Vector2(-ze, ye + thickness), new Vector2(0, wallTop + rise + thickness),
            new Vector2(ze, ye + thickness), new Vector2(ze, ye), new Vector2(0, wallTop + rise),
        };
        // The same overhang is used past the gable ends as past the eaves.
        float hw = width * 0.5f + overhang;
        b.Extrude(outline, -hw, hw, ExtrudeAxis.X, roofColor, 1f, roofColor.Scaled(0.8f));
    }

    /// <summary>
    /// A six-sided trunk from the origin upwards, narrowing to three quarters of its radius.
    /// Callers choose a height that ends inside the foliage, so the top of the trunk stays hidden.
    /// </summary>
    private static void Trunk(MeshBuilder b, float height, float radius) =>
        b.Cylinder(Vector3.Zero, new Vector3(0, height, 0), radius, radius * 0.75f, 6, Palette.Trunk, 1f, false, true);

    // ------------------------------------------------------------ meadow

    private static Mesh TreeRound()
    {
        var b = new MeshBuilder();
        Trunk(b, 0.95f, 0.13f);
        // The crown's centre is at 1.45 with a half height of 0.7, so it starts near 0.75 and
        // swallows the top 0.2 of the trunk.
        b.Icosphere(new Vector3(0, 1.45f, 0), new Vector3(0.78f, 0.7f, 0.78f), 1, Palette.Leaf, 1f, 0.08f, 1);
        b.Icosphere(new Vector3(0.28f, 1.88f, 0.12f), 0.4f, 1, Palette.LeafLight, 1f, 0.1f, 2);
        return Grounded(b, "tree_round");
    }

    private static Mesh TreeCone()
    {
        var b = new MeshBuilder();
        Trunk(b, 0.55f, 0.12f);
        // The tiers overlap so that no gap opens between them. Where the second cone starts, at
        // 0.95, the first has narrowed to 0.78 * 0.55 / 1.1 = 0.39, so the second's 0.6 base juts
        // out as a skirt. The 22.5 on the middle tier is half of an eight-sided cone's 45 degree
        // step, which puts its corners over its neighbours' flat sides.
        b.Cone(new Vector3(0, 0.4f, 0), new Vector3(0, 1.5f, 0), 0.78f, 8, Palette.LeafDark);
        b.Cone(new Vector3(0, 0.95f, 0), new Vector3(0, 2.05f, 0), 0.6f, 8, Palette.Leaf, 1f, 22.5f);
        b.Cone(new Vector3(0, 1.5f, 0), new Vector3(0, 2.55f, 0), 0.42f, 8, Palette.LeafLight);
        return Grounded(b, "tree_cone");
    }

    private static Mesh Bush()
    {
        var b = new MeshBuilder();
        // The three balls are centred lower than their own radii, so they would reach below the
        // ground; Grounded lifts the whole bush, berries included.
        b.Icosphere(new Vector3(0, 0.32f, 0), 0.4f, 1, Palette.Leaf, 1f, 0.1f, 3);
        b.Icosphere(new Vector3(0.34f, 0.25f, 0.1f), 0.28f, 1, Palette.LeafDark, 1f, 0.1f, 4);
        b.Icosphere(new Vector3(-0.3f, 0.22f, -0.06f), 0.26f, 1, Palette.LeafLight, 1f, 0.1f, 5);
        var berry = Palette.Rgb(0xE8364A);
        b.Icosphere(new Vector3(0.1f, 0.55f, 0.3f), 0.05f, 0, berry);
        b.Icosphere(new Vector3(-0.22f, 0.38f, 0.25f), 0.05f, 0, berry);
        b.Icosphere(new Vector3(0.38f, 0.4f, 0.25f), 0.05f, 0, berry);
        return Grounded(b, "bush");
    }

    private static Mesh Flowers()
    {
        var b = new MeshBuilder();
        b.Disc(new Vector3(0, 0.01f, 0), Vector3.UnitY, 0.75f, 8, Palette.LeafLight);
        var colours = new[] { Palette.Rgb(0xFF4A5A), Palette.Rgb(0xFFD23C), Palette.Rgb(0xFFFFFF), Palette.Rgb(0xFF7FC8), Palette.Rgb(0xA070FF) };
        for (int i = 0; i < 9; i++)
        {
            // Turning by the golden angle, about 137.5 degrees, keeps successive flowers apart,
            // and the square root spreads them evenly over the area instead of crowding the
            // middle. The radius runs from about 0.28 for the first flower to 0.65 for the last,
            // inside the 0.75 grass disc.
            float a = i * 2.39996f, r = 0.16f + 0.5f * MathF.Sqrt((i + 0.5f) / 9f);
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            // The height varies with a hash of the flower's index, so no random generator has to
            // be passed in.
            float h = 0.22f + 0.12f * MeshBuilder.Hash01(9, i);
            b.Box(p + new Vector3(0, h * 0.5f, 0), new Vector3(0.03f, h, 0.03f), Palette.LeafDark);
            // The head's half height is 0.05 and its centre only 0.03 above the stem, so the two
            // overlap by 0.02. With nine flowers and five colours, the first four colours come up
            // twice and the last one once.
            b.Icosphere(p + new Vector3(0, h + 0.03f, 0), new Vector3(0.08f, 0.05f, 0.08f), 0, colours[i % colours.Length]);
        }
        return Grounded(b, "flowers");
    }

    private static Mesh Fence()
    {
        var b = new MeshBuilder();
        var wood = Palette.WoodLight;
        // Posts stand at x = -1, 0 and 1. The cap starts at the post's top, 0.76, and tapers to a
        // zero-sized top, which makes it a small pyramid.
        for (int i = -1; i <= 1; i++)
        {
            b.ChamferBox(new Vector3(i, 0.38f, 0), new Vector3(0.12f, 0.76f, 0.12f), 0.02f, wood);
            b.TaperedBox(new Vector3(i, 0.76f, 0), new Vector2(0.12f, 0.12f), Vector2.Zero, 0.08f, wood);
        }
        // The rails span z = 0.05 to 0.09 while the posts end at 0.06, so they are sunk 0.01 into
        // the posts and stand out on the front only.
        for (int r = 0; r < 2; r++)
            b.ChamferBox(new Vector3(0, 0.3f + r * 0.28f, 0.07f), new Vector3(2.05f, 0.09f, 0.04f), 0.015f, Palette.Wood);
        return Grounded(b, "fence");
    }

    private static Mesh Barn()
    {
        var b = new MeshBuilder();
        var red = Palette.Rgb(0xC8402E);
        var white = Palette.Rgb(0xF6F2EA);
        // Width in x, depth in z and height. The roof call below passes d as its width and w as
        // its depth, because the roof is built along X and then turned; changing either size here
        // keeps walls and roof matched.
        float w = 2.2f, d = 2.8f, h = 1.5f;
        b.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), red);
        // Ridge along Z: build the roof with its ridge along X, turned a quarter round.
        using (b.Push(Matrix4x4.CreateRotationY(MathF.PI * 0.5f)))
            GableRoof(b, d, w, h, 0.95f, 0.14f, 0.1f, Palette.Rgb(0x5A5F6A), red);
        // Big front door with a white frame and cross braces.
        float fz = d * 0.5f;
        // Outside the using block the quarter turn no longer applies, so positions are in the
        // barn's own axes again. The white panel lies behind the smaller red one and shows round
        // it as the frame, 0.07 wide at the sides.
        b.Rect(new Vector3(0, 0.6f, fz + 0.006f), Vector3.UnitZ, new Vector2(1.1f, 1.2f), white);
        b.Rect(new Vector3(0, 0.57f, fz + 0.012f), Vector3.UnitZ, new Vector2(0.96f, 1.08f), red.Scaled(0.8f));
        // The angle of 0.73 radians is the door's diagonal measured from upright, atan(0.96 /
        // 1.08). If the red panel's size changes, the angle and the brace length must follow.
        for (int s = -1; s <= 1; s += 2)
            b.Box(new Vector3(0, 0.57f, fz + 0.02f), new Vector3(0.06f, 1.35f, 0.015f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.73f), white);
        // Hay loft door in the gable, side windows.
        Window(b, new Vector3(0, h + 0.35f, fz), Vector3.UnitZ, new Vector2(0.42f, 0.36f), white);
        // Here s picks the side wall and doubles as its outward normal, so one expression serves
        // both sides; k places two windows along each wall.
        for (int s = -1; s <= 1; s += 2)
        for (int k = -1; k <= 1; k += 2)
            Window(b, new Vector3(s * w * 0.5f, 0.9f, k * 0.6f), new Vector3(s, 0, 0), new Vector2(0.34f, 0.3f), white);
        // Spans y = 2.41 to 2.63 while the ridge tops out at 1.5 + 0.95 + 0.1 = 2.55, so it sits
        // astride the ridge and rises 0.08 above it.
        b.ChamferBox(new Vector3(0, h + 1.02f, 0), new Vector3(0.3f, 0.22f, 0.3f), 0.03f, white);
        return Grounded(b, "barn");
    }

    private static Mesh HayBale()
    {
        var b = new MeshBuilder();
        // Distance from the centre of a ten-sided bale to the middle of a flat side, 0.36 *
        // cos(18°), about 0.342. At this height the bale rests on a side, not on a corner.
        float r = 0.36f, cy = r * MathF.Cos(MathF.PI / 10f);
        // The start angle belongs with cy: 270 degrees is straight down and 18 is half of the 36
        // degree step, so two corners fall evenly either side of the bottom and a flat side faces
        // the ground. Another side count needs both changed.
        b.Cylinder(new Vector3(-0.42f, cy, 0), new Vector3(0.42f, cy, 0), r, r, 10, Palette.Rgb(0xE8C456), 1f, true, true, 270f - 18f, Palette.Rgb(0xF2D880));
        // The end faces are at 0.42 and the rings at 0.424, just far enough out to be drawn over
        // them.
        b.Ring(new Vector3(0.424f, cy, 0), Vector3.UnitX, r * 0.35f, r * 0.45f, 10, Palette.Rgb(0xD8B040), 1f, 0f);
        b.Ring(new Vector3(-0.424f, cy, 0), -Vector3.UnitX, r * 0.35f, r * 0.45f, 10, Palette.Rgb(0xD8B040), 1f, 0f);
        return Grounded(b, "hay_bale");
    }

    private static Mesh RockSmall()
    {
        var b = new MeshBuilder();
        // Both stones reach below zero here, the large one to about -0.14. Grounded moves them up
        // together, so the small stone stays level with the large one.
        b.Icosphere(new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.34f, 0.42f), 0, Palette.Stone, 1f, 0.25f, 21);
        b.Icosphere(new Vector3(0.42f, 0.1f, 0.2f), new Vector3(0.22f, 0.16f, 0.2f), 0, Palette.Stone.Scaled(0.9f), 1f, 0.25f, 22);
        return Grounded(b, "rock_small");
    }

    // ------------------------------------------------------------ town

    private static Mesh HouseSmall()
    {
        var b = new MeshBuilder();
        var wall = Palette.Rgb(0xF6D7A7);
        var white = Palette.Rgb(0xFFFFFF);
        float w = 1.8f, h = 1.3f, d = 1.6f;
        b.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall);
        GableRoof(b, w, d, h, 0.75f, 0.12f, 0.09f, Palette.Roof, wall);
        // The chimney's bottom, at 1.75, must lie no higher than the roof's surface on the
        // downhill side. At its back face, z = -0.36, the slab spans about 1.71 to 1.80, so the
        // bottom end is buried and no gap shows.
        b.Box(new Vector3(0.5f, h + 0.7f, -0.25f), new Vector3(0.22f, 0.5f, 0.22f), Palette.Rgb(0xA05A48));
        Door(b, new Vector3(-0.35f, 0, d * 0.5f), Vector3.UnitZ, new Vector2(0.34f, 0.68f), Palette.Door);
        b.Box(new Vector3(-0.35f, 0.03f, d * 0.5f + 0.1f), new Vector3(0.5f, 0.06f, 0.2f), Palette.Stone);
        Window(b, new Vector3(0.4f, 0.72f, d * 0.5f), Vector3.UnitZ, new Vector2(0.42f, 0.36f), white);
        for (int s = -1; s <= 1; s += 2)
            Window(b, new Vector3(s * w * 0.5f, 0.75f, 0), new Vector3(s, 0, 0), new Vector2(0.38f, 0.34f), white);
        Window(b, new Vector3(-0.4f, 0.72f, -d * 0.5f), -Vector3.UnitZ, new Vector2(0.4f, 0.34f), white);
        return Grounded(b, "house_small");
    }

    private static Mesh HouseTall()
    {
        var b = new MeshBuilder();
        var wall = Palette.Rgb(0xA9D4F5);
        var white = Palette.Rgb(0xFFFFFF);
        float w = 1.6f, h = 2.4f, d = 1.6f;
        b.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall);
        // This band is 0.04 larger than the walls in total, so it stands 0.02 proud on all four
        // sides and marks the line between the storeys.
        b.Box(new Vector3(0, 1.22f, 0), new Vector3(w + 0.04f, 0.06f, d + 0.04f), white);
        // The top is 0.6 wide but has no depth, so the taper closes into a ridge along X: a hipped
        // roof from 2.4 up to 3.25, with 0.12 of eaves all round.
        b.TaperedBox(new Vector3(0, h, 0), new Vector2(w + 0.24f, d + 0.24f), new Vector2(0.6f, 0f), 0.85f, Palette.Rgb(0x5A6A8A));
        Door(b, new Vector3(0, 0, d * 0.5f), Vector3.UnitZ, new Vector2(0.36f, 0.72f), Palette.Rgb(0xE8574A));
        b.Box(new Vector3(0, 0.86f, d * 0.5f + 0.15f), new Vector3(0.6f, 0.05f, 0.3f), white);
        for (int s = -1; s <= 1; s += 2)
        {
            Window(b, new Vector3(s * 0.45f, 0.7f, d * 0.5f), Vector3.UnitZ, new Vector2(0.32f, 0.36f), white);
            Window(b, new Vector3(s * 0.4f, 1.75f, d * 0.5f), Vector3.UnitZ, new Vector2(0.34f, 0.4f), white);
            // Gives side windows at 0.7 and 1.75, level with the two rows on the front.
            for (int k = 0; k < 2; k++)
                Window(b, new Vector3(s * w * 0.5f, 0.7f + k * 1.05f, 0), new Vector3(s, 0, 0), new Vector2(0.34f, 0.38f), white);
        }
        return Grounded(b, "house_tall");
    }

    private static Mesh Shop()
    {
        var b = new MeshBuilder();
        var wall = Palette.Rgb(0xEDE6DA);
        float w = 2.6f, h = 1.5f, d = 1.8f;
        b.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall);
        // Flat roof with a parapet.
        b.Box(new Vector3(0, h + 0.04f, 0), new Vector3(w + 0.1f, 0.08f, d + 0.1f), Palette.Rgb(0x8A8F9A));
        // The parapet stands exactly on the roof slab, whose top is at h + 0.08. The front and
        // back pieces run the full w + 0.1 and so fill the corners, which lets the side pieces be
        // just d long.
        foreach (var (c, s) in new[] { (new Vector3(0, h + 0.14f, d * 0.5f), new Vector3(w + 0.1f, 0.12f, 0.1f)), (new Vector3(0, h + 0.14f, -d * 0.5f), new Vector3(w + 0.1f, 0.12f, 0.1f)),
                                        (new Vector3(w * 0.5f, h + 0.14f, 0), new Vector3(0.1f, 0.12f, d)), (new Vector3(-w * 0.5f, h + 0.14f, 0), new Vector3(0.1f, 0.12f, d)) })
            b.Box(c, s, wall.Scaled(0.9f));
        float fz = d * 0.5f;
        // Shop window and door.
        b.Rect(new Vector3(-0.35f, 0.62f, fz + 0.006f), Vector3.UnitZ, new Vector2(1.5f, 0.8f), Palette.Trim);
        b.Rect(new Vector3(-0.35f, 0.64f, fz + 0.012f), Vector3.UnitZ, new Vector2(1.4f, 0.7f), Palette.WindowGlow, 0f);
        Door(b, new Vector3(0.85f, 0, fz), Vector3.UnitZ, new Vector2(0.42f, 0.9f), Palette.Rgb(0x2F7BEA));
        // Striped awning.
        var stripeA = Palette.Rgb(0xE8363A);
        int stripes = 8;
        // Keeps 0.05 clear at either end: (2.6 - 0.1) / 8 = 0.3125 per stripe, with the first
        // centred at x = -1.094. An even stripe count makes the two ends differ in colour.
        float sw = (w - 0.1f) / stripes;
        for (int i = 0; i < stripes; i++)
        {
            float x = -w * 0.5f + 0.05f + sw * (i + 0.5f);
            // A positive turn about X lowers the outer edge by about 0.1 and raises the inner one
            // by as much. The inner edge lands at 0.2 - 0.225 * cos(0.45), roughly 0, so the
            // awning just meets the wall.
            b.Box(new Vector3(x, 1.18f, fz + 0.2f), new Vector3(sw, 0.03f, 0.45f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f), i % 2 == 0 ? stripeA : Palette.LineWhite);
        }
        // Sign board over the awning, softly lit.
        b.ChamferBox(new Vector3(0, 1.4f, fz + 0.05f), new Vector3(1.4f, 0.2f, 0.06f), 0.02f, Palette.Rgb(0xFFB020), 0.4f);
        for (int s = -1; s <= 1; s += 2)
            Window(b, new Vector3(s * w * 0.5f, 0.8f, 0), new Vector3(s, 0, 0), new Vector2(0.4f, 0.36f), Palette.Trim);
        return Grounded(b, "shop");
    }

    private static Mesh Flats()
    {
        var b = new MeshBuilder();
        var wall = Palette.Rgb(0xD98C6A);
        float w = 2.2f, h = 3.6f, d = 2.0f;
        b.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall);
        b.Box(new Vector3(0, h + 0.05f, 0), new Vector3(w + 0.08f, 0.1f, d + 0.08f), wall.Scaled(0.85f));
        // This box and the cylinder next to it both start at h + 0.1, the top of the roof slab.
        b.ChamferBox(new Vector3(0.5f, h + 0.25f, -0.3f), new Vector3(0.5f, 0.3f, 0.4f), 0.03f, Palette.Stone);
        b.Cylinder(new Vector3(-0.5f, h + 0.1f, 0.2f), new Vector3(-0.5f, h + 0.55f, 0.2f), 0.22f, 0.22f, 8, Palette.Wood);
        b.Cone(new Vector3(-0.5f, h + 0.55f, 0.2f), new Vector3(-0.5f, h + 0.72f, 0.2f), 0.26f, 8, Palette.Trim);
        // Counts windows across both loops below and feeds the hash that decides which are lit.
        // Adding, removing or reordering windows changes the lit pattern of those that come after.
        int seed = 0;
        // Height base and step of the upper floors: rows 1 to 3 come out at 1.30, 2.08 and 2.86.
        // The ground floor has its own height of 0.62, which leaves a wider first step.
        float wy0 = 1.05f, wdy = 0.78f;
        // Front: three columns, four floors; the ground floor has a door in the middle.
        for (int row = 0; row < 4; row++)
        for (int col = -1; col <= 1; col++)
        {
            // Leaves room for the door. Skipping before seed++ means the gap uses up no number, so
            // the front takes 0 to 10 and the sides carry on from 11.
            if (row == 0 && col == 0) continue;
            float y = row == 0 ? 0.62f : wy0 + (row - 1) * wdy + 0.25f;
            bool lit = MeshBuilder.Hash01(31, seed++) < 0.7f;
            FlatWindow(b, new Vector3(col * 0.68f, y, d * 0.5f), Vector3.UnitZ, lit);
        }
        Door(b, new Vector3(0, 0, d * 0.5f), Vector3.UnitZ, new Vector2(0.44f, 0.78f), Palette.Trim);
        b.Box(new Vector3(0, 0.88f, d * 0.5f + 0.17f), new Vector3(0.7f, 0.05f, 0.34f), Palette.Rgb(0x2F7BEA));
        for (int s = -1; s <= 1; s += 2)
        for (int row = 0; row < 4; row++)
        for (int col = -1; col <= 1; col += 2)
        {
            float y = row == 0 ? 0.62f : wy0 + (row - 1) * wdy + 0.25f;
            // A lower threshold than on the front, so windows on the sides are less often lit.
            bool lit = MeshBuilder.Hash01(31, seed++) < 0.6f;
            FlatWindow(b, new Vector3(s * w * 0.5f, y, col * 0.45f), new Vector3(s, 0, 0), lit);
        }
        return Grounded(b, "flats");
    }

    /// <summary>
    /// A plainer window without bars, with a fixed size and frame. It doesn't normalise n as Window
    /// does, so callers must pass a unit normal or the offsets from the wall will be wrong.
    /// </summary>
    private static void FlatWindow(MeshBuilder b, Vector3 c, Vector3 n, bool lit)
    {
        b.Rect(c + n * 0.006f, n, new Vector2(0.44f, 0.5f), Palette.Rgb(0xF4EFE6));
        b.Rect(c + n * 0.012f, n, new Vector2(0.36f, 0.42f), lit ? Palette.WindowGlow : Palette.Glass, lit ? 0f : 1f);
    }

    private static Mesh StreetLamp()
    {
        var b = new MeshBuilder();
        var metal = Palette.Rgb(0x3A4050);
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.16f, 0), 0.13f, 0.1f, 8, metal);
        b.Cylinder(new Vector3(0, 0.16f, 0), new Vector3(0, 2.4f, 0), 0.05f, 0.04f, 6, metal);
        // The arm reaches forward from just behind the post to z = 0.43, under the lantern's cap.
        // The lamp overhangs towards +Z, so the origin is at the post's foot and not in the middle
        // of the whole shape.
        b.Box(new Vector3(0, 2.4f, 0.2f), new Vector3(0.06f, 0.06f, 0.46f), metal);
        // Lantern: a glowing box under a cap, seen from every side.
        b.TaperedBox(new Vector3(0, 2.34f, 0.45f), new Vector2(0.3f, 0.3f), new Vector2(0.1f, 0.1f), 0.14f, metal);
        // Fills the space between cap and base: it spans 2.16 to 2.34, where the cap begins, and
        // the base plate overlaps its lower edge. Moving one of the three means moving the others.
        b.Box(new Vector3(0, 2.25f, 0.45f), new Vector3(0.2f, 0.18f, 0.2f), Palette.LampGlow, 0f);
        b.Box(new Vector3(0, 2.15f, 0.45f), new Vector3(0.22f, 0.03f, 0.22f), metal);
        return Grounded(b, "street_lamp");
    }

    private static Mesh Bench()
    {
        var b = new MeshBuilder();
        var metal = Palette.Rgb(0x3A4050);
        var wood = Palette.Wood;
        // Slats 0.1 deep at steps of 0.12 leave gaps of 0.02 between them.
        for (int i = 0; i < 3; i++)
            b.ChamferBox(new Vector3(0, 0.42f, 0.12f - i * 0.12f), new Vector3(1.3f, 0.04f, 0.1f), 0.01f, wood);
        // The negative angle about X tips the top backwards, away from the sitter's side at +Z,
        // and the upper board is set 0.03 further back to follow that lean.
        for (int i = 0; i < 2; i++)
            b.Box(new Vector3(0, 0.6f + i * 0.14f, -0.2f - i * 0.03f), new Vector3(1.3f, 0.1f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f), wood);
        for (int s = -1; s <= 1; s += 2)
        {
            b.Box(new Vector3(s * 0.55f, 0.2f, 0.12f), new Vector3(0.05f, 0.4f, 0.05f), metal);
            // One long tilted post acts as both rear leg and support for the backrest, whereas the
            // front leg stops at 0.4, the underside of the seat.
            b.Box(new Vector3(s * 0.55f, 0.42f, -0.18f), new Vector3(0.05f, 0.84f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), metal);
            b.Box(new Vector3(s * 0.55f, 0.39f, 0), new Vector3(0.05f, 0.04f, 0.4f), metal);
        }
        return Grounded(b, "bench");
    }

    private static Mesh Hydrant()
    {
        var b = new MeshBuilder();
        var red = Palette.Rgb(0xE8363A);
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.06f, 0), 0.17f, 0.17f, 8, red.Scaled(0.8f));
        b.Cylinder(new Vector3(0, 0.06f, 0), new Vector3(0, 0.5f, 0), 0.12f, 0.12f, 8, red);
        b.Cylinder(new Vector3(0, 0.5f, 0), new Vector3(0, 0.6f, 0), 0.14f, 0.07f, 8, red.Scaled(0.9f));
        b.Cylinder(new Vector3(0, 0.6f, 0), new Vector3(0, 0.66f, 0), 0.04f, 0.04f, 6, Palette.GoldLight);
        // A single cylinder straight through the body makes both side outlets, each sticking out
        // 0.08 past the body's radius of 0.12.
        b.Cylinder(new Vector3(-0.2f, 0.36f, 0), new Vector3(0.2f, 0.36f, 0), 0.055f, 0.055f, 6, Palette.Chrome);
        b.Cylinder(new Vector3(0, 0.32f, 0.05f), new Vector3(0, 0.32f, 0.18f), 0.07f, 0.07f, 6, Palette.Chrome);
        return Grounded(b, "hydrant");
    }

    private static Mesh PlanterTree()
    {
        var b = new MeshBuilder();
        b.ChamferBox(new Vector3(0, 0.18f, 0), new Vector3(0.72f, 0.36f, 0.72f), 0.04f, Palette.Rgb(0xB8B4AC));
        // The soil lies 0.002 above the planter's top face, since at the same height the two
        // surfaces would flicker.
        b.Rect(new Vector3(0, 0.362f, 0), Vector3.UnitY, new Vector2(0.6f, 0.6f), Palette.Rgb(0x5A3E2A), 1f, Vector3.UnitZ);
        // Written out here because Trunk starts at the ground, while this one must start at the
        // planter's top.
        b.Cylinder(new Vector3(0, 0.36f, 0), new Vector3(0, 1.1f, 0), 0.07f, 0.05f, 6, Palette.Trunk, 1f, false, true);
        b.Icosphere(new Vector3(0, 1.35f, 0), 0.45f, 1, Palette.Leaf, 1f, 0.08f, 41);
        return Grounded(b, "planter_tree");
    }

    // ------------------------------------------------------------ desert

    private static void CactusArm(MeshBuilder b, float side, float y, float reach, float rise, float r)
    {
        // The reach is measured from the cactus's axis, so the horizontal piece starts hidden
        // inside the body. A side of 1 or -1 mirrors the arm in x.
        var elbow = new Vector3(side * reach, y, 0);
        b.Cylinder(new Vector3(0, y, 0), elbow, r * 0.9f, r * 0.9f, 8, Palette.Cactus, 1f, false, false, 22.5f);
        // Starts one radius below the elbow and is thicker than the horizontal piece, so it covers
        // that piece's open end. For side 1, y 0.8, reach 0.42, rise 0.5 and r 0.11, the upright
        // runs from 0.69 to 1.3 at x = 0.42, and the tapered tip ends at 1.377.
        b.Cylinder(elbow - new Vector3(0, r, 0), elbow + new Vector3(0, rise, 0), r, r, 8, Palette.Cactus, 1f, true, false);
        b.Cylinder(elbow + new Vector3(0, rise, 0), elbow + new Vector3(0, rise + r * 0.7f, 0), r, r * 0.45f, 8, Palette.Cactus, 1f, false, true);
    }

    private static Mesh CactusTall()
    {
        var b = new MeshBuilder();
        float r = 0.18f;
        b.Cylinder(Vector3.Zero, new Vector3(0, 1.75f, 0), r, r, 8, Palette.Cactus, 1f, false, false);
        b.Cylinder(new Vector3(0, 1.75f, 0), new Vector3(0, 1.9f, 0), r, r * 0.5f, 8, Palette.Cactus, 1f, false, true);
        CactusArm(b, 1f, 0.8f, 0.42f, 0.5f, 0.11f);
        // Lower reach and a different height from the other arm keep the cactus from looking
        // symmetrical.
        CactusArm(b, -1f, 1.1f, 0.38f, 0.38f, 0.1f);
        b.Icosphere(new Vector3(0, 1.93f, 0), 0.07f, 0, Palette.Rgb(0xFF6FB0), 0.8f);
        return Grounded(b, "cactus_tall");
    }

    private static Mesh CactusSmall()
    {
        var b = new MeshBuilder();
        float r = 0.13f;
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.7f, 0), r, r, 8, Palette.Cactus, 1f, false, false);
        b.Cylinder(new Vector3(0, 0.7f, 0), new Vector3(0, 0.8f, 0), r, r * 0.5f, 8, Palette.Cactus, 1f, false, true);
        CactusArm(b, 1f, 0.38f, 0.28f, 0.22f, 0.08f);
        return Grounded(b, "cactus_small");
    }

    private static Mesh BarrelCactus()
    {
        var b = new MeshBuilder();
        // The body's bottom is at 0.22 - 0.28 = -0.06, so Grounded raises the finished cactus by
        // 0.06. The flower's centre at 0.5 is the body's top before that lift.
        b.Sphere(new Vector3(0, 0.22f, 0), new Vector3(0.3f, 0.28f, 0.3f), 5, 8, Palette.Cactus);
        b.Icosphere(new Vector3(0, 0.5f, 0), new Vector3(0.1f, 0.05f, 0.1f), 0, Palette.Rgb(0xFFD23C), 0.8f);
        return Grounded(b, "barrel_cactus");
    }

    private static Mesh RockDesert()
    {
        var b = new MeshBuilder();
        b.Icosphere(new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.45f, 0.55f), 0, Palette.SandDark, 1f, 0.22f, 51);
        b.Icosphere(new Vector3(0.55f, 0.15f, 0.3f), new Vector3(0.32f, 0.22f, 0.3f), 0, Palette.Rgb(0xB8764A), 1f, 0.25f, 52);
        return Grounded(b, "rock_desert");
    }

    private static Mesh Mesa()
    {
        var b = new MeshBuilder();
        // Stretches x alone, so the round layers become ovals: the base radius of 1.6 reaches 2.16
        // along X. Only what is added inside the block is stretched.
        using (b.Push(Matrix4x4.CreateScale(1.35f, 1f, 1f)))
        {
            // The layers must meet in height and radius: each begins at the radius where the one
            // below ended, 1.45 and then 1.3. Turning them by 12 degrees at a time and nudging the
            // upper ones sideways breaks up the outline, so corners stick out a little over the
            // layer below.
            b.Cylinder(Vector3.Zero, new Vector3(0, 0.6f, 0), 1.6f, 1.45f, 7, Palette.Rgb(0xD9824A), 1f, false, false, 0f);
            b.Cylinder(new Vector3(0.05f, 0.6f, 0), new Vector3(0.05f, 1.2f, 0), 1.45f, 1.3f, 7, Palette.Rgb(0xE8A468), 1f, true, false, 12f);
            b.Cylinder(new Vector3(0.1f, 1.2f, 0.05f), new Vector3(0.1f, 1.7f, 0.05f), 1.3f, 1.18f, 7, Palette.Rgb(0xC86C3C), 1f, true, true, 24f, Palette.Rgb(0xE0A060));
        }
        // Added after the stretch has ended, so x = 2.2 is its real position, right at the foot of
        // the widened base.
        b.Icosphere(new Vector3(2.2f, 0.2f, 0.8f), new Vector3(0.35f, 0.25f, 0.3f), 0, Palette.SandDark, 1f, 0.25f, 53);
        return Grounded(b, "mesa");
    }

    private static Mesh DryBush()
    {
        var b = new MeshBuilder();
        var twig = Palette.Rgb(0x8A6A44);
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f;
            float tilt = 0.45f + 0.25f * MeshBuilder.Hash01(61, i);
            // The order matters: the twig is first tilted away from upright and then swung round Y
            // to its own bearing. The other way round, the swing would only spin an upright twig
            // about itself and all seven would lean the same way.
            var rot = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
            var dir = Vector3.Transform(Vector3.UnitY, rot);
            // The centre lies half the twig's length along its direction, so every twig starts at
            // the origin and they fan out from one point.
            b.Box(dir * 0.25f, new Vector3(0.03f, 0.5f, 0.03f), rot, twig);
        }
        var dry = Palette.Rgb(0xB8A456);
        b.Icosphere(new Vector3(0.15f, 0.3f, 0.05f), 0.13f, 0, dry, 1f, 0.2f, 62);
        b.Icosphere(new Vector3(-0.12f, 0.26f, 0.12f), 0.11f, 0, dry, 1f, 0.2f, 63);
        b.Icosphere(new Vector3(-0.02f, 0.34f, -0.16f), 0.12f, 0, dry, 1f, 0.2f, 64);
        return Grounded(b, "dry_bush");
    }

    private static Mesh AdobeHouse()
    {
        var b = new MeshBuilder();
        var wall = Palette.Rgb(0xE2A86E);
        var beam = Palette.Rgb(0x7A4A2C);
        float w = 2.0f, h = 1.3f, d = 1.7f;
        b.ChamferBox(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), 0.06f, wall, 1f, false);
        b.ChamferBox(new Vector3(-0.45f, h + 0.35f, -0.2f), new Vector3(0.95f, 0.7f, 1.0f), 0.05f, wall.Scaled(0.95f), 1f, false);
        // Roof beams poking out of the front wall.
        for (int i = 0; i < 5; i++)
            b.Cylinder(new Vector3(-0.8f + i * 0.4f, h - 0.12f, d * 0.5f - 0.05f), new Vector3(-0.8f + i * 0.4f, h - 0.12f, d * 0.5f + 0.16f), 0.045f, 0.045f, 5, beam);
        Door(b, new Vector3(0.45f, 0, d * 0.5f), Vector3.UnitZ, new Vector2(0.38f, 0.75f), beam);
        Window(b, new Vector3(-0.4f, 0.7f, d * 0.5f), Vector3.UnitZ, new Vector2(0.34f, 0.3f), beam);
        // The upper storey is centred at z = -0.2 and is 1.0 deep, so its front wall is at 0.3,
        // not at d / 2 like the ground floor's.
        Window(b, new Vector3(-0.45f, h + 0.38f, 0.3f), Vector3.UnitZ, new Vector2(0.26f, 0.24f), beam);
        Window(b, new Vector3(w * 0.5f, 0.72f, 0), Vector3.UnitX, new Vector2(0.3f, 0.28f), beam);
        // A ladder leaning on the upper storey.
        for (int s = -1; s <= 1; s += 2)
            b.Box(new Vector3(0.25f + s * 0.12f, h + 0.3f, 0.42f), new Vector3(0.035f, 0.9f, 0.035f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), beam);
        // Rungs rise by 0.22 and move back by 0.055, which matches the rails' lean: 0.22 *
        // tan(0.25) is about 0.056. Changing the lean of the rails means changing this step too.
        for (int k = 0; k < 3; k++)
            b.Box(new Vector3(0.25f, h + 0.05f + k * 0.22f, 0.48f - k * 0.055f), new Vector3(0.24f, 0.03f, 0.03f), beam);
        return Grounded(b, "adobe_house");
    }

    // ------------------------------------------------------------ snow

    private static void SnowyTier(MeshBuilder b, float baseY, float tipY, float radius, float angle)
    {
        // One tier of a pine: a green cone with a snow cone over its upper part. Both get the same
        // angle, so their corners line up.
        b.Cone(new Vector3(0, baseY, 0), new Vector3(0, tipY, 0), radius, 8, Palette.Pine, 1f, angle);
        float t = 0.42f;
        // At a fraction t of its height the green cone's radius is radius * (1 - t); the extra
        // 0.05 there and 0.03 at the tip keep the snow outside the green all the way up. For a
        // tier from 0.35 to 1.4 with radius 0.8, the snow starts at y = 0.791 with radius 0.514.
        b.Cone(new Vector3(0, baseY + (tipY - baseY) * t, 0), new Vector3(0, tipY + 0.03f, 0), radius * (1f - t) + 0.05f, 8, Palette.Snow, 1f, angle);
    }

    private static Mesh PineSnowy()
    {
        var b = new MeshBuilder();
        Trunk(b, 0.45f, 0.12f);
        // Tiers begin below the tip of the one before, so the green runs on without a gap, and the
        // trunk's top at 0.45 is already inside this first one.
        SnowyTier(b, 0.35f, 1.4f, 0.8f, 0f);
        SnowyTier(b, 0.95f, 1.95f, 0.62f, 22.5f);
        SnowyTier(b, 1.5f, 2.5f, 0.44f, 0f);
        return Grounded(b, "pine_snowy");
    }

    private static Mesh PineSnowySmall()
    {
        var b = new MeshBuilder();
        Trunk(b, 0.3f, 0.09f);
        SnowyTier(b, 0.25f, 0.95f, 0.55f, 0f);
        SnowyTier(b, 0.65f, 1.35f, 0.4f, 22.5f);
        return Grounded(b, "pine_snowy_small");
    }

    private static Mesh Snowman()
    {
        var b = new MeshBuilder();
        var snow = Palette.Snow;
        var coal = Palette.Rgb(0x222226);
        // The balls overlap by 0.16 and 0.1 so the figure holds together, and the lowest point is
        // slightly below zero until Grounded lifts it.
        b.Icosphere(new Vector3(0, 0.4f, 0), new Vector3(0.46f, 0.42f, 0.46f), 1, snow);
        b.Icosphere(new Vector3(0, 0.98f, 0), 0.32f, 1, snow);
        b.Icosphere(new Vector3(0, 1.42f, 0), 0.22f, 1, snow);
        b.Cone(new Vector3(0, 1.42f, 0.18f), new Vector3(0, 1.4f, 0.44f), 0.05f, 6, Palette.Rgb(0xFF8A1E));
        for (int s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * 0.08f, 1.5f, 0.195f), new Vector3(0.05f, 0.05f, 0.03f), coal);
        // Pulls the top and bottom buttons back by 0.015, to z = 0.285 against 0.3 in the middle,
        // to follow the curve of the body.
        for (int i = 0; i < 3; i++)
            b.Box(new Vector3(0, 1.1f - i * 0.15f, 0.3f - MathF.Abs(i - 1) * 0.015f), new Vector3(0.05f, 0.05f, 0.04f), coal);
        // Hat and scarf.
        b.Cylinder(new Vector3(0, 1.58f, 0), new Vector3(0, 1.61f, 0), 0.24f, 0.24f, 10, coal);
        b.Cylinder(new Vector3(0, 1.61f, 0), new Vector3(0, 1.86f, 0), 0.15f, 0.15f, 10, coal);
        // The band's radius is 0.005 more than the hat's, enough to show over it.
        b.Cylinder(new Vector3(0, 1.62f, 0), new Vector3(0, 1.67f, 0), 0.155f, 0.155f, 10, Palette.Rgb(0xE8363A), 1f, false, false);
        b.Torus(new Vector3(0, 1.23f, 0), Vector3.UnitY, 0.2f, 0.055f, 10, 4, Palette.Rgb(0xE8363A));
        b.Box(new Vector3(0.12f, 1.08f, 0.2f), new Vector3(0.1f, 0.26f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f), Palette.Rgb(0xE8363A));
        // Stick arms.
        for (int s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * 0.45f, 1.1f, 0), new Vector3(0.5f, 0.035f, 0.035f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.45f), Palette.Trunk);
        return Grounded(b, "snowman");
    }

    private static Mesh Igloo()
    {
        var b = new MeshBuilder();
        var ice = Palette.Ice;
        var snow = Palette.Snow;
        float r = 1.0f;
        int rings = 4, segs = 12;
        var centre = Vector3.Zero;
        // Gives a corner of the dome's block pattern. Ring 0 lies on the ground and ring 4 is the
        // pole, where all segments fall together at height 0.9. Odd rings are turned by half a
        // segment, 15 degrees, which staggers the blocks; a seg of 12 comes round to segment 0 and
        // closes the circle.
        Vector3 P(int ring, int seg)
        {
            float lat = MathF.PI * 0.5f * ring / rings;
            float lon = MathF.Tau * seg / segs + (ring % 2) * MathF.PI / segs;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(lon) * r, MathF.Sin(lat) * r * 0.9f, MathF.Cos(lat) * MathF.Sin(lon) * r);
        }
        for (int ring = 0; ring < rings; ring++)
        for (int s = 0; s < segs; s++)
        {
            // Two corners on the lower ring, then two on the upper one in reverse, so the four go
            // round the block. In the last ring the upper two meet at the pole and the block
            // becomes a triangle.
            var a = P(ring, s); var bb = P(ring, s + 1); var c = P(ring + 1, s + 1); var d = P(ring + 1, s);
            // Alternates like a chessboard. The segment count has to be even for the pattern to
            // match where the circle closes.
            var col = ((ring + s) & 1) == 0 ? snow : ice;
            // The mean of the corners points outwards from the dome's centre and is passed as the
            // direction to face.
            b.QuadFacing(a, bb, c, d, (a + bb + c + d) * 0.25f - centre, col);
        }
        // Entrance tunnel with a warm glow inside.
        var arch = new List<Vector2>();
        // Seven points along a half ellipse, 0.42 to either side and 0.5 high; the outline closes
        // along the ground.
        for (int i = 0; i <= 6; i++)
        {
            float a = MathF.PI * i / 6f;
            arch.Add(new Vector2(MathF.Cos(a) * 0.42f, MathF.Sin(a) * 0.5f));
        }
        // Starts at z = 0.55, well inside the dome of radius 1, so the rear end of the tunnel is
        // hidden.
        b.Extrude(arch, 0.55f, 1.2f, ExtrudeAxis.Z, snow, 1f, ice);
        var hole = new List<Vector2>();
        for (int i = 0; i <= 6; i++)
        {
            float a = MathF.PI * i / 6f;
            hole.Add(new Vector2(MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.38f));
        }
        // The tunnel isn't hollow: the opening is a thin, smaller arch set 0.01 in front of its
        // end. Its z must start where the tunnel stops, at 1.2, and its low litness makes it look
        // lit from within.
        b.Extrude(hole, 1.2f, 1.21f, ExtrudeAxis.Z, Palette.Rgb(0xFFB060), 0.2f);
        return Grounded(b, "igloo");
    }

    private static Mesh RockSnowy()
    {
        var b = new MeshBuilder();
        b.Icosphere(new Vector3(0, 0.32f, 0), new Vector3(0.65f, 0.45f, 0.55f), 0, Palette.Rgb(0x7A8090), 1f, 0.22f, 71);
        b.Icosphere(new Vector3(0.02f, 0.55f, 0.02f), new Vector3(0.52f, 0.2f, 0.42f), 0, Palette.Snow, 1f, 0.15f, 72);
        return Grounded(b, "rock_snowy");
    }

    private static Mesh Cabin()
    {
        var b = new MeshBuilder();
        var wood = Palette.Rgb(0x9A6438);
        var dark = Palette.Rgb(0x6A4024);
        float w = 2.0f, h = 1.3f, d = 1.6f;
        b.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wood);
        // Log lines round the walls.
        for (int i = 1; i < 6; i++)
            b.Box(new Vector3(0, i * h / 6f, 0), new Vector3(w + 0.03f, 0.035f, d + 0.03f), BoxFaces.All(dark).WithTop(null).WithBottom(null));
        GableRoof(b, w, d, h, 0.75f, 0.16f, 0.1f, Palette.Rgb(0x5A4030), wood);
        // Snow lying on the roof.
        float hd = d * 0.5f, rise = 0.75f, k = rise / hd, over = 0.14f;
        // Repeats GableRoof's chevron for this cabin, lying on top of the slab: the lower edge is
        // raised by 0.1, the roof's thickness. The rise of 0.75 and that 0.1 must match the roof
        // call above. The overhang is 0.14 against the roof's 0.16, so a strip of roof shows below
        // the snow.
        var snowLine = new[]
        {
            new Vector2(-(hd + over), h - over * k + 0.1f), new Vector2(-(hd + over), h - over * k + 0.17f), new Vector2(0, h + rise + 0.19f),
            new Vector2(hd + over, h - over * k + 0.17f), new Vector2(hd + over, h - over * k + 0.1f), new Vector2(0, h + rise + 0.1f),
        };
        // Reaches x = 1.1 where the roof reaches 1.16, leaving 0.06 of bare roof at the gable
        // ends.
        b.Extrude(snowLine, -w * 0.5f - 0.1f, w * 0.5f + 0.1f, ExtrudeAxis.X, Palette.Snow);
        b.Box(new Vector3(0.55f, h + 0.75f, -0.3f), new Vector3(0.26f, 0.6f, 0.26f), Palette.Stone);
        // The stone ends at h + 1.05 and this cap starts at h + 1.04, so they overlap by 0.01 with
        // no seam.
        b.Box(new Vector3(0.55f, h + 1.07f, -0.3f), new Vector3(0.3f, 0.06f, 0.3f), Palette.Snow);
        Door(b, new Vector3(0.4f, 0, d * 0.5f), Vector3.UnitZ, new Vector2(0.38f, 0.74f), dark);
        Window(b, new Vector3(-0.4f, 0.72f, d * 0.5f), Vector3.UnitZ, new Vector2(0.42f, 0.36f), dark);
        for (int s = -1; s <= 1; s += 2)
            Window(b, new Vector3(s * w * 0.5f, 0.72f, 0), new Vector3(s, 0, 0), new Vector2(0.36f, 0.32f), dark);
        return Grounded(b, "cabin");
    }
}
