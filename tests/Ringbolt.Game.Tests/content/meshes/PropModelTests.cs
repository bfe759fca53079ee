/*
 * Checks that scenery props can be placed by their origin, are shared out among the sceneries, and
 * glow only where expected. Models.PropNames drives the placement theory, while the glow tests
 * name their props by hand and read vertex colours through MeshChecks.IsGlowing.
 */
using Ringbolt.Game.Content;

namespace Ringbolt.Game.Tests.Content;

public class PropModelTests
{
    public static IEnumerable<object[]> Props() => Models.PropNames.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Props))]
    public void Prop_stands_on_the_ground_round_its_origin(string name)
    {
        var mesh = Models.Prop(name);
        var b = mesh.bounds;
        Assert.Equal(0f, b.min.Y, 4);
        Assert.InRange(b.size.Y, 0.1f, 5f);
        Assert.InRange(MathF.Max(b.size.X, b.size.Z), 0.2f, 6f);
        // The origin is well inside the footprint (a street lamp's is its pole, not the middle of its arm).
        Assert.InRange(0f, b.min.X + b.size.X * 0.1f, b.max.X - b.size.X * 0.1f);
        // The origin must keep a tenth of the depth clear at both ends. A prop from Z = -0.2 to
        // 0.8 allows -0.1 to 0.7, so 0 passes.
        Assert.InRange(0f, b.min.Z + b.size.Z * 0.1f, b.max.Z - b.size.Z * 0.1f);
        Assert.Equal(name, mesh.name);
    }

    [Fact]
    public void Every_scenery_is_dressed_and_every_prop_belongs_to_one()
    {
        var seen = new List<string>();
        foreach (var kind in Enum.GetValues<Scenery>())
        {
            var names = Models.SceneryProps(kind);
            Assert.True(names.Count >= 5, $"{kind} has only {names.Count} props");
            seen.AddRange(names);
        }
        // No name may appear twice, within a scenery or across two. Together with the sorted
        // comparison below, this puts each prop in exactly one scenery, so a new prop must be
        // added to one list.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.Equal(Models.PropNames.OrderBy(n => n), seen.OrderBy(n => n));
    }

    [Theory]
    [InlineData("house_small")]
    [InlineData("house_tall")]
    [InlineData("shop")]
    [InlineData("flats")]
    [InlineData("street_lamp")]
    [InlineData("adobe_house")]
    [InlineData("cabin")]
    public void Lit_windows_and_lamps_glow_at_night(string name)
    {
        var mesh = Models.Prop(name);
        Assert.Contains(mesh.colors, MeshChecks.IsGlowing);
    }

    [Theory]
    [InlineData("tree_round")]
    [InlineData("pine_snowy")]
    [InlineData("rock_desert")]
    public void Nature_does_not_glow(string name)
    {
        Assert.DoesNotContain(Models.Prop(name).colors, MeshChecks.IsGlowing);
    }

    [Fact]
    public void Unknown_prop_name_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => Models.Prop("spaceship"));
        // The message must repeat the rejected name, so a misspelt prop can be found from the
        // exception alone.
        Assert.Contains("spaceship", e.Message);
    }
}
