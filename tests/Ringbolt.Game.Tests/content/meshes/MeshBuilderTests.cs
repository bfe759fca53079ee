/*
 * Checks the MeshBuilder primitives, transform stack, part transforms and merging by measuring the
 * meshes they produce. Solids pairs build actions with volumes worked out by hand, and one theory
 * builds each solid, checks its arrays and winding, then compares MeshChecks.SignedVolume with the
 * expected figure. An inside-out or missing face changes that volume, so one number covers both
 * shape and orientation. The other tests cover litness in alpha, push and pop, and dropped faces.
 */
using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Content;

public class MeshBuilderTests
{
    private static readonly Color Paint = new(0.2f, 0.6f, 0.9f);

    /// <summary>
    /// Area of a regular n-gon with corner radius r, as n triangles of r²·sin(τ/n)/2. For n = 12
    /// and r = 0.5 it is 0.75, so the cylinder of length 2 below must hold 1.5.
    /// </summary>
    private static float Polygon(int n, float r) => 0.5f * n * r * r * MathF.Sin(MathF.Tau / n);

    /// <summary>Closed solids and the volume they must enclose when every face is wound the right way out.</summary>
    public static IEnumerable<object[]> Solids()
    {
        yield return Case("box", b => b.Box(new Vector3(1, 2, 3), new Vector3(1, 2, 3), Paint), 6f);
        yield return Case("turned box", b => b.Box(Vector3.Zero, new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, 0.2f), Paint), 6f);
        // A wedge is half its 2 × 1 × 3 bounding box.
        yield return Case("wedge", b => b.Wedge(Vector3.Zero, new Vector3(2, 1, 3), Paint), 3f);
        // Prismatoid: h/6 (bottom + top + 4 middle).
        yield return Case("tapered box", b => b.TaperedBox(Vector3.Zero, new Vector2(2, 2), new Vector2(1, 0.5f), 3f, Paint), 3f / 6f * (4f + 0.5f + 4f * 1.5f * 1.25f));
        // The tapered box formula gives 3/6 × (4 + 0.5 + 7.5) = 6. With the top shrunk to a point,
        // the volume is base times height over three: 4 × 3 / 3 = 4.
        yield return Case("pyramid", b => b.TaperedBox(Vector3.Zero, new Vector2(2, 2), Vector2.Zero, 3f, Paint), 4f);
        // Each of the 12 edges loses a prism of section 0.1²/2 = 0.005 and length 0.8, and each of
        // the 8 corners loses five sixths of a 0.1 cube. That leaves about 0.9453.
        yield return Case("chamfer box", b => b.ChamferBox(Vector3.Zero, new Vector3(1, 1, 1), 0.1f, Paint), 1f - 12f * 0.005f * 0.8f - 8f * 5f * 0.001f / 6f);
        // Only the four top edges are cut, each over the full length 1. Neighbouring cuts overlap
        // at the corners, so the last term adds back what was subtracted twice, giving about
        // 0.9813.
        yield return Case("top-bevelled box", b => b.ChamferBox(Vector3.Zero, new Vector3(1, 1, 1), 0.1f, Paint, 1f, false), 1f - 4f * 0.005f * 1f + 4f * 0.005f * 0.1f * 2f / 3f);
        yield return Case("cylinder", b => b.Cylinder(Vector3.Zero, new Vector3(0, 0, 2), 0.5f, 12, Paint), Polygon(12, 0.5f) * 2f);
        // The axis vector (1, 1, 0) has length √2, which is the cone's height.
        yield return Case("cone", b => b.Cone(Vector3.Zero, new Vector3(1, 1, 0), 0.5f, 9, Paint), Polygon(9, 0.5f) * MathF.Sqrt(2f) / 3f);
        yield return Case("l-shaped extrusion", b => b.Extrude(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) }, 0f, 0.5f, ExtrudeAxis.X, Paint), 1.5f);
        // Star runs counter-clockwise, so reversing it feeds the extrusion a clockwise outline,
        // which must still face outward. The depth from -1 to 1 gives the factor 2.
        yield return Case("star extrusion (clockwise)", b => b.Extrude(Star().Reverse().ToArray(), -1f, 1f, ExtrudeAxis.Y, Paint), 2f * StarArea());
        // Flat facets lie inside the true sphere, whose volume is about 4.19, so the expected
        // figures for both spheres are lower estimates with a wide tolerance.
        yield return Case("icosphere", b => b.Icosphere(Vector3.Zero, 1f, 2, Paint), 4.0f);
        yield return Case("uv sphere", b => b.Sphere(new Vector3(3, 0, 0), 1f, 8, 12, Paint), 3.7f);
        yield return Case("mirrored box", b => { using (b.PushMirrorX()) b.Box(new Vector3(2, 0, 0), new Vector3(1, 1, 1), Paint); }, 1f);
        // Both rings have a 2 × 1 section and are 2 apart, and the volume of 4 is reached only if
        // the ends are capped.
        yield return Case("loft", b => b.Loft(new[]
        {
            new[] { new Vector3(-1, 0, 1), new Vector3(-1, 1, 1), new Vector3(1, 1, 1), new Vector3(1, 0, 1) },
            new[] { new Vector3(-1, 0, -1), new Vector3(-1, 1, -1), new Vector3(1, 1, -1), new Vector3(1, 0, -1) },
        }, (s, e) => Paint), 4f);
    }

    private static object[] Case(string name, Action<MeshBuilder> build, float volume) => new object[] { name, build, volume };

    private static Vector2[] Star() => Enumerable.Range(0, 10)
        .Select(i => { float a = i * MathF.PI / 5f, r = i % 2 == 0 ? 1f : 0.4f; return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r); }).ToArray();

    /// <summary>
    /// Shoelace formula over the outline, wrapping from the last point to the first. The absolute
    /// value makes it independent of the outline's direction.
    /// </summary>
    private static float StarArea()
    {
        var p = Star();
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var q = p[(i + 1) % p.Length]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return MathF.Abs(a) / 2f;
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solid_is_closed_and_faces_outward(string name, Action<MeshBuilder> build, float volume)
    {
        var b = new MeshBuilder();
        build(b);
        var mesh = b.ToMesh(name);
        MeshChecks.AssertWellFormed(mesh);
        MeshChecks.AssertNormalsMatchWinding(mesh);
        // The tolerance depends on the case name: a name containing "sphere" gets 12 percent and
        // others 0.2 percent, so renaming a case can loosen or tighten its check.
        float tolerance = name.Contains("sphere") ? 0.12f : 0.002f;
        Assert.InRange(MeshChecks.SignedVolume(mesh), volume * (1 - tolerance), volume * (1 + tolerance));
        Assert.All(mesh.colors, c => Assert.Equal(Paint, c));
    }

    [Fact]
    public void Litness_is_stored_in_the_colour_alpha()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Paint, 0f);
        b.Disc(Vector3.UnitY, Vector3.UnitY, 1f, 6, Paint, 0.25f);
        var mesh = b.ToMesh("lit");
        // A box has 24 vertices, four per face, so that each face keeps its own flat normal. The
        // six-sided disc has just its six rim vertices.
        Assert.Equal(24, mesh.colors.Count(c => c.a == 0f));
        Assert.Equal(6, mesh.colors.Count(c => c.a == 0.25f));
    }

    [Fact]
    public void Pushed_transforms_apply_until_popped()
    {
        var b = new MeshBuilder();
        using (b.PushTranslate(new Vector3(10, 0, 0)))
        {
            using (b.Push(Matrix4x4.CreateScale(2f)))
                b.Box(Vector3.Zero, Vector3.One, Paint);
            // Bounds are in final coordinates, not those of the current transform. The scaled box
            // reaches 1 either side of x = 10, so its minimum is 9.
            Assert.Equal(new Vector3(9f, -1f, -1f), b.Bounds().min);
            b.Box(Vector3.Zero, Vector3.One, Paint);
        }
        b.Box(Vector3.Zero, Vector3.One, Paint);
        var mesh = b.ToMesh("stack");
        // The last box, built after both pops, sets the minimum x of -0.5; the scaled one still
        // sets y and z.
        Assert.Equal(new Vector3(-0.5f, -1f, -1f), mesh.bounds.min);
        Assert.Equal(new Vector3(11f, 1f, 1f), mesh.bounds.max);
        Assert.Equal(Matrix4x4.Identity, b.CurrentTransform);
        // Leaving the using blocks has already popped both transforms, so another pop has nothing
        // to remove and must throw.
        Assert.Throws<InvalidOperationException>(() => b.Pop());
    }

    [Fact]
    public void Transforming_a_part_after_building_moves_and_turns_it()
    {
        var part = new MeshBuilder().Box(new Vector3(1, 0, 0), Vector3.One, Paint);
        // These calls change the vertices already in the part, in the order written, and the
        // result is used through the same variable. The mirror at the end also has to flip the
        // winding.
        part.RotateY(90f).Translate(new Vector3(0, 5, 0)).Scale(new Vector3(-1, 1, 1));
        var whole = MeshBuilder.Merge(part, new MeshBuilder().Box(Vector3.Zero, Vector3.One, Paint));
        var mesh = whole.ToMesh("moved");
        MeshChecks.AssertNormalsMatchWinding(mesh);
        Assert.Equal(2f, MeshChecks.SignedVolume(mesh), 3);
        // Box centre (1, 0, 0) turned a quarter about Y lands on z = -1 (System.Numerics rotation), then moves up.
        var first = mesh.vertices.Take(24).Aggregate(Vector3.Zero, (s, v) => s + v) / 24f;
        Assert.True(Vector3.Distance(new Vector3(0, 5, -1), first) < 1e-4f, $"part centre at {first}");
    }

    [Fact]
    public void Collapsed_faces_are_left_out()
    {
        var b = new MeshBuilder();
        b.Quad(Vector3.Zero, Vector3.UnitX, Vector3.UnitX, Vector3.Zero, Paint);
        b.Triangle(Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX, Paint);
        Assert.Equal(0, b.TriangleCount);
        // The last two corners coincide, so one half of the quad collapses and the other remains.
        b.Quad(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX + Vector3.UnitZ, Vector3.UnitX + Vector3.UnitZ, Paint);
        Assert.Equal(1, b.TriangleCount);
    }
}
