/*
 * Measures the meshes that Models builds for the track, ground, score gate and gift boxes, and the
 * coins from the MeshChecks catalogue, without loading a scene. Each test builds its own meshes
 * and compares vertices, bounds, colours or triangle counts with the arguments it passed or with
 * height constants on Models. No state is shared, so the tests can run in any order.
 */
using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Content;

public class TrackModelTests
{
    /// <summary>
    /// Distance from the Y axis, ignoring height. It equals a ring's radius only because the rings
    /// are built around the origin.
    /// </summary>
    private static float Radial(Vector3 p) => MathF.Sqrt(p.X * p.X + p.Z * p.Z);

    [Theory]
    [InlineData(false, 8f, 2.4f, 96)]
    [InlineData(false, 12f, 3f, 256)]
    [InlineData(true, 4f, 1.6f, 64)]
    [InlineData(true, 1.5f, 2.8f, 8)]
    public void Ring_spans_exactly_from_inner_to_outer_radius(bool inner, float radius, float width, int segments)
    {
        var mesh = inner ? Models.InnerTrack(radius, width, segments) : Models.RingRoad(radius, width, segments);
        float lo = mesh.vertices.Min(Radial), hi = mesh.vertices.Max(Radial);
        // Radius 8 and width 2.4 give edges at 6.8 and 9.2. The minimum and maximum run over every
        // vertex, so kerbs and markings must stay inside the band too.
        Assert.Equal(radius - width / 2f, lo, 3);
        Assert.Equal(radius + width / 2f, hi, 3);
        // The driving surface lies on the road height, everything stays just above the ground.
        Assert.All(mesh.vertices, p => Assert.InRange(p.Y, 0f, Models.RingRoadHeight + 0.01f));
        // The range above would also accept a ring lying flat on the ground, so some vertex has to
        // reach the road height itself.
        Assert.Contains(mesh.vertices, p => MathF.Abs(p.Y - Models.RingRoadHeight) < 1e-6f);
        Assert.InRange(MeshChecks.TriangleCount(mesh), 1, 4000);
    }

    [Fact]
    public void The_two_rings_have_different_kerbs()
    {
        // Alpha is levelled so that colours differing only in alpha become one entry. The checks
        // below read just r, g and b.
        static HashSet<Color> Colours(Mesh m) => m.colors.Select(c => c.WithAlpha(1f)).ToHashSet();
        var ring = Colours(Models.RingRoad(8f, 2.4f, 64));
        var inner = Colours(Models.InnerTrack(8f, 2.4f, 64));
        Assert.Contains(ring, c => c.r > 0.8f && c.g < 0.3f && c.b < 0.3f); // red kerb
        Assert.DoesNotContain(inner, c => c.r > 0.8f && c.g < 0.3f && c.b < 0.3f);
        Assert.Contains(inner, c => c.b > 0.8f && c.r < 0.3f); // blue kerb
    }

    [Theory]
    [InlineData(5f, 2.4f, 7)]
    [InlineData(1f, 2.4f, 64)]
    [InlineData(5f, 0f, 64)]
    public void Impossible_rings_are_refused(float radius, float width, int segments)
    {
        // Each row breaks one rule: 7 segments are too few, width 2.4 at radius 1 puts the inner
        // edge at 1 - 1.2 = -0.2, and width 0 leaves no surface. Assert.Throws wants exactly this
        // exception type, not a derived one.
        Assert.Throws<ArgumentOutOfRangeException>(() => Models.RingRoad(radius, width, segments));
        Assert.Throws<ArgumentOutOfRangeException>(() => Models.InnerTrack(radius, width, segments));
    }

    [Fact]
    public void Crossing_road_runs_along_x_just_above_the_ground()
    {
        var mesh = Models.CrossingRoad(20f, 2f);
        var b = mesh.bounds;
        Assert.Equal(20f, b.size.X, 3);
        Assert.Equal(2f, b.size.Z, 3);
        Assert.Equal(0f, b.center.X, 3);
        Assert.Equal(Models.CrossingRoadHeight, b.min.Y, 5);
        Assert.True(b.max.Y < Models.RingRoadHeight, "the crossing must stay under the ring where they meet");
        // Zebra stripes: more white than the dashes and edge lines alone would give.
        var withZebra = Models.CrossingRoad(20f, 2f, new[] { 0f });
        var none = Models.CrossingRoad(20f, 2f, Array.Empty<float>());
        Assert.True(MeshChecks.TriangleCount(withZebra) > MeshChecks.TriangleCount(none));
    }

    [Fact]
    public void Ground_is_a_flat_white_square()
    {
        var mesh = Models.Ground(50f);
        Assert.Equal(new Vector3(50f, 0f, 50f), mesh.bounds.size);
        Assert.Equal(Vector3.Zero, mesh.bounds.center);
        Assert.All(mesh.colors, c => Assert.Equal(Color.white, c));
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Theory]
    [InlineData(2.4f)]
    [InlineData(4f)]
    public void Score_gate_arches_over_the_road_with_a_glowing_strip(float width)
    {
        var mesh = Models.ScoreGate(width);
        // Nothing stands on the road itself below the banner.
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var p = mesh.vertices[i];
            // For width 2.4 this covers vertices with X strictly between -1.2 and 1.2. Posts at or
            // beyond the road's edge may reach the ground.
            if (MathF.Abs(p.X) < width / 2f) Assert.True(p.Y > 1.5f, $"vertex {p} blocks the road");
        }
        Assert.Contains(mesh.colors, MeshChecks.IsGlowing);
        Assert.Equal(0f, mesh.bounds.min.Y, 4);
        Assert.True(mesh.bounds.size.Z < 0.6f, "the gate is a thin arch facing +Z");
    }

    public static IEnumerable<object[]> Coins()
    {
        // The label is the key into MeshChecks.Catalogue; the numbers are the radius and thickness
        // expected of that mesh.
        yield return new object[] { "coin", 0.3f, 0.08f };
        yield return new object[] { "big coin", 0.45f, 0.1f };
    }

    [Theory]
    [MemberData(nameof(Coins))]
    public void Coin_stands_upright_facing_forward(string label, float radius, float thickness)
    {
        var mesh = MeshChecks.Catalogue[label]();
        var b = mesh.bounds;
        Assert.Equal(0f, b.center.X, 3);
        Assert.Equal(0f, b.center.Y, 3);
        Assert.Equal(0f, b.center.Z, 3);
        Assert.Equal(2f * radius, b.size.Y, 3);
        // The width may fall 3% short, which leaves room for a rim of straight segments: radius
        // 0.3 allows 0.582 to 0.6. The height has to match the full diameter.
        Assert.InRange(b.size.X, 2f * radius * 0.97f, 2f * radius);
        Assert.Equal(thickness, b.size.Z, 3);
        // Closed and outward: the volume is close to a disc of that size.
        float disc = MathF.PI * radius * radius * thickness;
        // Faces wound inward would make the volume negative, so the lower bound catches them. For
        // radius 0.3 and thickness 0.08 the disc is about 0.0226, and the mesh must hold at least
        // 0.0136.
        Assert.InRange(MeshChecks.SignedVolume(mesh), disc * 0.6f, disc);
    }

    [Fact]
    public void Every_gift_box_stands_on_its_base_and_every_topper_fits_every_box()
    {
        foreach (var box in Models.GiftBoxes())
        {
            var b = box.bounds;
            Assert.Equal(0f, b.min.Y, 4);
            Assert.InRange(b.max.Y, Models.GiftHeight, Models.GiftHeight + 0.01f);
            Assert.Equal(0f, b.center.X, 3);
            Assert.Equal(0f, b.center.Z, 3);
        }
        // Toppers stand on the lid's top (their origin) and stay within the smallest lid.
        float smallest = Models.GiftBoxes().Min(m => MathF.Min(m.bounds.size.X, m.bounds.size.Z));
        // The limit is the shortest side of any box, so one comparison for each topper covers
        // every pairing.
        foreach (var topper in Models.GiftToppers())
        {
            Assert.InRange(topper.bounds.min.Y, -0.03f, 0.03f);
            Assert.True(topper.bounds.size.X <= smallest && topper.bounds.size.Z <= smallest, $"{topper.name} overhangs a lid");
        }
    }
}
