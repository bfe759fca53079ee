using System.Numerics;
using Ringbolt.Desktop.Rendering;

namespace Ringbolt.Desktop.Tests.Rendering;

public class StaticLightBakeTests
{
    private static PointLightData Lamp(float x, float z, float range = 7.5f) =>
        new() { Position = new Vector3(x, 2.6f, z), Color = new Vector3(2.4f, 2f, 1.2f), Range = range, Static = true };

    private static Vector3 Texel(StaticLightBake bake, Vector2 world)
    {
        int x = (int)((world.X - bake.Origin.X) / bake.UnitsPerTexel.X);
        int y = (int)((world.Y - bake.Origin.Y) / bake.UnitsPerTexel.Y);
        int i = (y * bake.Width + x) * 3;
        return new Vector3(bake.Texels[i], bake.Texels[i + 1], bake.Texels[i + 2]);
    }

    [Fact]
    public void Map_HoldsWhatTheLampsGiveTheGround_AndIsDarkAtItsBorder()
    {
        var bake = new StaticLightBake();
        Assert.True(bake.Bake(new List<PointLightData> { Lamp(0, 0), Lamp(12, 3) }));

        // Under a lamp: its full falloff, the same sum the per-pixel path would add there.
        var under = Texel(bake, new Vector2(0.05f, 0.05f));
        var expected = bake.LightAt(new Vector3(0.05f, 0, 0.05f), Vector3.UnitY);
        Assert.True(Vector3.Distance(under, expected) < 0.15f, $"{under} vs {expected}");
        Assert.True(under.X > 0.5f);
        // Between the lamps both add up; out of both ranges, nothing.
        Assert.True(bake.LightAt(new Vector3(6, 0, 1.5f), Vector3.UnitY).X > 0f);
        Assert.Equal(Vector3.Zero, bake.LightAt(new Vector3(30, 0, 30), Vector3.UnitY));
        // The map reaches past every range, so its edge texels (clamped beyond) add nothing.
        for (int x = 0; x < bake.Width; x++)
        {
            Assert.Equal(0f, bake.Texels[x * 3]);
            Assert.Equal(0f, bake.Texels[((bake.Height - 1) * bake.Width + x) * 3]);
        }
        // The shader's mapping sends the first texel's corner to 0 and the far corner to 1.
        var r = bake.Rect;
        Assert.Equal(0f, (bake.Origin.X - r.X) * r.Z, 4);
        Assert.Equal(1f, (bake.Origin.X + bake.Width * bake.UnitsPerTexel.X - r.X) * r.Z, 4);
    }

    [Fact]
    public void Bake_RebuildsOnlyWhenTheLightsChange()
    {
        var bake = new StaticLightBake();
        var lamps = new List<PointLightData> { Lamp(0, 0), Lamp(5, 5) };
        Assert.True(bake.Bake(lamps));
        Assert.False(bake.Bake(new List<PointLightData>(lamps)));

        lamps[1] = Lamp(5, 6);
        Assert.True(bake.Bake(lamps));
        // Same lights in swapped order are a change too (cheap to rebake, never wrong).
        Assert.True(bake.Bake(new List<PointLightData> { lamps[1], lamps[0] }));

        Assert.True(bake.Bake(new List<PointLightData>()));
        Assert.Equal(0, bake.LightCount);
        Assert.Empty(bake.Texels);
    }

    [Fact]
    public void Map_StaysWithinItsSizeCap_ForWidelySpreadLamps()
    {
        var bake = new StaticLightBake();
        bake.Bake(new List<PointLightData> { Lamp(-500, 0), Lamp(500, 0) });
        Assert.InRange(bake.Width, 2, StaticLightBake.MaxSide);
        Assert.Equal(bake.Width * bake.Height * 3, bake.Texels.Length);
        Assert.True(Texel(bake, new Vector2(-500, 0)).X > 0.3f, "a lamp still shows on a coarse map");
    }
}
