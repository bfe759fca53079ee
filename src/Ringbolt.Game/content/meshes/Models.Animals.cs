/*
 * Builds cow, sheep and pig models out of simple solids and offers them by index or by method.
 * Each builder fills three separate mesh builders, for the torso, the head and one leg, and hands
 * them to PackAnimal with a neck point and four hip pivots. The torso is laid out in model space,
 * with the ground at Y 0 and the nose towards positive Z. The head is drawn around the neck and
 * the leg around its hip, so a translation alone puts them in place. PackAnimal centres the result
 * and fills the returned record.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

public static partial class Models
{
    /// <summary>
    /// The order must match the switch in Animal: entry 1 names the model that Animal(1) builds. A
    /// new kind needs an entry here and a case there, since AnimalCount follows this array only.
    /// </summary>
    private static readonly string[] _animalNames = { "cow", "sheep", "pig" };

    /// <summary>Number of animal kinds (index 0 to count - 1).</summary>
    public static int AnimalCount => _animalNames.Length;

    /// <summary>Names of the animal kinds in index order.</summary>
    public static IReadOnlyList<string> AnimalNames => _animalNames;

    /// <summary>Builds animal <paramref name="index"/> (0 cow, 1 sheep, 2 pig).</summary>
    public static AnimalModel Animal(int index) => index switch
    {
        0 => Cow(),
        1 => Sheep(),
        2 => Pig(),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>A black-and-white cow, about 1.5 long.</summary>
    public static AnimalModel Cow()
    {
        var white = Palette.Rgb(0xF7F5F0);
        var black = Palette.Rgb(0x2A2A2E);
        var pink = Palette.Rgb(0xF2A7B0);
        var horn = Palette.Rgb(0xEFE3C2);
        // Height of the hip pivots above the ground. The leg hangs from Y 0 down to -hip, here a
        // shank to -0.45 and a hoof from -0.4 to -0.5, so a pivot at Y hip puts the sole exactly
        // on the ground.
        float hip = 0.5f;

        var torso = new MeshBuilder();
        torso.ChamferBox(new Vector3(0, 0.78f, -0.05f), new Vector3(0.58f, 0.5f, 1.0f), 0.09f, white);
        // Patches stand a hair proud of the flanks and back.
        torso.Box(new Vector3(0, 0.86f, 0.18f), new Vector3(0.6f, 0.26f, 0.26f), black);
        // Shifted by 0.08, this patch spans X -0.22 to 0.38, so it breaks through the flank at
        // 0.29 and stays inside the torso on the other side.
        torso.Box(new Vector3(0.08f, 0.75f, -0.3f), new Vector3(0.6f, 0.22f, 0.3f), black);
        torso.Box(new Vector3(-0.1f, 1.035f, -0.15f), new Vector3(0.3f, 0.02f, 0.34f), black);
        torso.ChamferBox(new Vector3(0, 0.52f, -0.3f), new Vector3(0.22f, 0.1f, 0.2f), 0.03f, pink);
        // Tail with a dark tuft.
        torso.Box(new Vector3(0, 0.82f, -0.57f), new Vector3(0.05f, 0.36f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MeshBuilder.Deg(-12f)), white);
        torso.ChamferBox(new Vector3(0, 0.62f, -0.6f), new Vector3(0.09f, 0.12f, 0.09f), 0.02f, black);

        var head = new MeshBuilder();
        head.ChamferBox(new Vector3(0, 0.02f, 0.2f), new Vector3(0.34f, 0.34f, 0.38f), 0.06f, white);
        head.ChamferBox(new Vector3(0, -0.06f, 0.4f), new Vector3(0.3f, 0.18f, 0.1f), 0.04f, pink);
        head.Box(new Vector3(-0.07f, -0.05f, 0.452f), new Vector3(0.04f, 0.04f, 0.01f), black);
        head.Box(new Vector3(0.07f, -0.05f, 0.452f), new Vector3(0.04f, 0.04f, 0.01f), black);
        head.Box(new Vector3(0, 0.19f, 0.16f), new Vector3(0.22f, 0.02f, 0.14f), black);
        AddEyes(head, 0.171f, 0.08f, 0.27f, black);
        // One pass for side -1 and one for 1. Multiplying both the X positions and the tilt angle
        // by side mirrors the horns and ears.
        for (int side = -1; side <= 1; side += 2)
        {
            head.Cone(new Vector3(side * 0.12f, 0.17f, 0.1f), new Vector3(side * 0.22f, 0.3f, 0.1f), 0.035f, 5, horn);
            head.Box(new Vector3(side * 0.22f, 0.08f, 0.08f), new Vector3(0.14f, 0.05f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MeshBuilder.Deg(side * -15f)), white);
        }
        var neck = new Vector3(0, 0.92f, 0.45f);

        var leg = new MeshBuilder();
        leg.ChamferBox(new Vector3(0, -hip * 0.45f, 0), new Vector3(0.14f, hip * 0.9f, 0.14f), 0.03f, white);
        leg.Box(new Vector3(0, -hip + 0.05f, 0), new Vector3(0.15f, 0.1f, 0.15f), black);
        // PackAnimal names the legs by their place in this array, so keep the order: front pair
        // before back pair, negative X first.
        var pivots = new[]
        {
            new Vector3(-0.18f, hip, 0.3f), new Vector3(0.18f, hip, 0.3f),
            new Vector3(-0.18f, hip, -0.4f), new Vector3(0.18f, hip, -0.4f),
        };
        return PackAnimal("cow", torso, head, neck, leg, pivots);
    }

    /// <summary>A fluffy sheep with a dark face, about 1.2 long.</summary>
    public static AnimalModel Sheep()
    {
        var wool = Palette.Rgb(0xFBFAF4);
        var face = Palette.Rgb(0x3A3434);
        float hip = 0.38f;

        var torso = new MeshBuilder();
        torso.Icosphere(new Vector3(0, 0.64f, -0.05f), new Vector3(0.34f, 0.28f, 0.46f), 1, wool, 1f, 0.05f, 7);
        // Puffs of wool all over the back and flanks.
        for (int i = 0; i < 9; i++)
        {
            // Lays the puffs out as three rows of three: the integer division i / 3 picks the row
            // and i % 3 the column. For i = 5 that gives z -0.08, x 0.22 and y 0.681; the outer
            // columns sit lower to follow the round back.
            float z = -0.38f + (i / 3) * 0.3f;
            float x = ((i % 3) - 1) * 0.22f;
            float y = 0.78f - MathF.Abs(x) * 0.45f;
            torso.Icosphere(new Vector3(x, y, z), 0.16f, 1, i % 2 == 0 ? wool : wool.Scaled(0.96f), 1f, 0.06f, 20 + i);
        }
        torso.Icosphere(new Vector3(0, 0.7f, -0.55f), 0.09f, 0, wool, 1f, 0.1f, 5);

        var head = new MeshBuilder();
        head.ChamferBox(new Vector3(0, -0.02f, 0.14f), new Vector3(0.22f, 0.24f, 0.3f), 0.05f, face);
        head.Icosphere(new Vector3(0, 0.12f, 0.1f), new Vector3(0.16f, 0.09f, 0.15f), 0, wool, 1f, 0.1f, 11);
        AddEyes(head, 0.112f, 0.03f, 0.2f, Palette.Rgb(0xFFFFFF));
        // The pupil is smaller but centred further out: its outer face is at X 0.12425 against
        // 0.122 for the white, so it is not buried.
        AddEyes(head, 0.118f, 0.03f, 0.21f, Palette.Rgb(0x101012), 0.025f);
        for (int side = -1; side <= 1; side += 2)
            head.Box(new Vector3(side * 0.16f, 0.04f, 0.06f), new Vector3(0.13f, 0.04f, 0.07f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MeshBuilder.Deg(side * -20f)), face);
        var neck = new Vector3(0, 0.74f, 0.38f);

        var leg = new MeshBuilder();
        leg.ChamferBox(new Vector3(0, -hip * 0.5f, 0), new Vector3(0.09f, hip, 0.09f), 0.02f, face);
        var pivots = new[]
        {
            new Vector3(-0.15f, hip, 0.22f), new Vector3(0.15f, hip, 0.22f),
            new Vector3(-0.15f, hip, -0.3f), new Vector3(0.15f, hip, -0.3f),
        };
        return PackAnimal("sheep", torso, head, neck, leg, pivots);
    }

    /// <summary>A round pink pig with a curly tail, about 1.2 long.</summary>
    public static AnimalModel Pig()
    {
        var pink = Palette.Rgb(0xF7A8B8);
        var dark = Palette.Rgb(0xD97A90);
        float hip = 0.3f;

        var torso = new MeshBuilder();
        torso.ChamferBox(new Vector3(0, 0.55f, -0.05f), new Vector3(0.56f, 0.48f, 0.86f), 0.14f, pink);
        torso.Torus(new Vector3(0, 0.62f, -0.52f), Vector3.UnitX, 0.05f, 0.018f, 8, 4, dark);

        var head = new MeshBuilder();
        head.ChamferBox(new Vector3(0, 0, 0.12f), new Vector3(0.4f, 0.36f, 0.26f), 0.08f, pink);
        head.Cylinder(new Vector3(0, -0.04f, 0.24f), new Vector3(0, -0.04f, 0.32f), 0.1f, 0.1f, 8, pink, 1f, false, true, 0f, dark);
        head.Box(new Vector3(-0.035f, -0.04f, 0.322f), new Vector3(0.03f, 0.05f, 0.01f), Palette.Rgb(0x8A3A4A));
        head.Box(new Vector3(0.035f, -0.04f, 0.322f), new Vector3(0.03f, 0.05f, 0.01f), Palette.Rgb(0x8A3A4A));
        // These eyes sit on the front of the face, which ends at Z 0.25, and not on the sides of
        // the head as for the cow and sheep.
        AddEyes(head, 0.1f, 0.07f, 0.251f, Palette.Rgb(0x1A1A1E));
        for (int side = -1; side <= 1; side += 2)
            head.TaperedBox(new Vector3(side * 0.12f, 0.16f, 0.08f), new Vector2(0.12f, 0.05f), new Vector2(0.02f, 0.02f), 0.12f, dark, 1f, new Vector2(side * 0.03f, 0.04f));
        var neck = new Vector3(0, 0.6f, 0.38f);

        var leg = new MeshBuilder();
        leg.ChamferBox(new Vector3(0, -hip * 0.5f, 0), new Vector3(0.12f, hip, 0.12f), 0.03f, pink);
        // The hoof is 0.005 wider than the leg, so its faces cover the leg's instead of coinciding
        // with them.
        leg.Box(new Vector3(0, -hip + 0.03f, 0), new Vector3(0.125f, 0.06f, 0.125f), Palette.Rgb(0x8A5A50));
        var pivots = new[]
        {
            new Vector3(-0.16f, hip, 0.22f), new Vector3(0.16f, hip, 0.22f),
            new Vector3(-0.16f, hip, -0.32f), new Vector3(0.16f, hip, -0.32f),
        };
        return PackAnimal("pig", torso, head, neck, leg, pivots);
    }

    /// <summary>
    /// Adds a mirrored pair of boxes at -x and x, half as thick across X as they are high and deep.
    /// Coordinates are relative to the neck, like the rest of the head.
    /// </summary>
    private static void AddEyes(MeshBuilder head, float x, float y, float z, Color color, float size = 0.04f)
    {
        head.Box(new Vector3(-x, y, z), new Vector3(size * 0.5f, size, size), color);
        head.Box(new Vector3(x, y, z), new Vector3(size * 0.5f, size, size), color);
    }

    /// <summary>Assembles the parts, centres the footprint on the origin and fills the record.</summary>
    private static AnimalModel PackAnimal(string name, MeshBuilder torso, MeshBuilder head, Vector3 neck, MeshBuilder leg, Vector3[] pivots)
    {
        var whole = new MeshBuilder();
        whole.Append(torso);
        whole.Append(head, Matrix4x4.CreateTranslation(neck));
        // The legs go into this second builder only to measure the complete animal; whole stays
        // legless, because the legs are delivered as meshes of their own.
        var all = new MeshBuilder();
        all.Append(whole);
        foreach (var p in pivots) all.Append(leg, Matrix4x4.CreateTranslation(p));
        var bounds = all.Bounds();
        // For the cow, Z runs from the tail tuft at -0.645 to the nostrils at 0.907, so the shift
        // in Z is -0.131. Y stays 0 because the soles already stand on the ground.
        var shift = new Vector3(-bounds.center.X, 0f, -bounds.center.Z);
        whole.Translate(shift);
        torso.Translate(shift);
        var legs = new Mesh[pivots.Length];
        var movedPivots = new Vector3[pivots.Length];
        // Paired with pivots by index, so a fifth pivot would run past the end and throw.
        string[] legNames = { "front_left", "front_right", "back_left", "back_right" };
        for (int i = 0; i < pivots.Length; i++)
        {
            legs[i] = leg.ToMesh($"{name}_leg_{legNames[i]}");
            movedPivots[i] = pivots[i] + shift;
        }
        // The head and leg meshes keep their local space; the neck and pivots carry the shift for
        // them, which keeps the parts aligned with the moved torso.
        return new AnimalModel(name, whole.ToMesh(name), torso.ToMesh($"{name}_torso"), head.ToMesh($"{name}_head"), neck + shift, legs, movedPivots, bounds.size);
    }
}
