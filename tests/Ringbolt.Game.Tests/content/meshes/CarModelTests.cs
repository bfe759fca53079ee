/*
 * Checks that player and opponent cars can be placed, lit and told apart by code that knows only
 * the CarModel fields. Cars supplies a roster flag with an index, and Build turns that pair into a
 * model, so one set of geometry tests covers both rosters. The light tests read vertex colours,
 * where an alpha near 0 marks a glowing surface and an alpha near 1 an ordinary lit one. The
 * remaining tests cover the style rosters, index range and ownership of the built meshes.
 */
using System.Numerics;
using Ringbolt.Game.Content;

namespace Ringbolt.Game.Tests.Content;

public class CarModelTests
{
    public static IEnumerable<object[]> Cars()
    {
        for (int i = 0; i < Models.PlayerCarCount; i++) yield return new object[] { true, i };
        for (int i = 0; i < Models.OpponentCarCount; i++) yield return new object[] { false, i };
    }

    /// <summary>
    /// The flag picks the roster and the index counts within that roster, so (true, 0) and (false,
    /// 0) are different cars.
    /// </summary>
    private static CarModel Build(bool player, int index) => player ? Models.PlayerCar(index) : Models.OpponentCar(index);

    [Theory]
    [MemberData(nameof(Cars))]
    public void Car_stands_on_its_footprint_centre_within_the_size_budget(bool player, int index)
    {
        var car = Build(player, index);
        var b = car.body.bounds;
        Assert.Equal(0f, b.min.Y, 4);
        Assert.Equal(0f, b.center.X, 3);
        Assert.Equal(0f, b.center.Z, 3);
        // The size is compared exactly, so it has to come from the body's own bounds and not from
        // a rounded or nominal figure.
        Assert.Equal(b.size, car.size);
        // Toy scale: a player car is about 1.0 x 0.7 x 1.9 (vans and cabs stand taller); traffic may be a bus or a lorry.
        var max = player ? new Vector3(1.2f, 1.1f, 2.3f) : new Vector3(1.3f, 1.4f, 3.4f);
        Assert.InRange(car.size.X, 0.8f, max.X);
        Assert.InRange(car.size.Y, 0.45f, max.Y);
        Assert.InRange(car.size.Z, 1.5f, max.Z);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Attachment_points_sit_at_the_right_ends(bool player, int index)
    {
        var car = Build(player, index);
        var b = car.body.bounds;
        // Lights may sit within the end quarter of the length or stick out by less than 0.1. A car
        // spanning Z from -1 to 1 may have its headlight between 0.5 and 1.1.
        float quarter = b.size.Z * 0.25f;
        Assert.True(car.headlightPoint.Z > b.max.Z - quarter && car.headlightPoint.Z < b.max.Z + 0.1f, $"headlight at {car.headlightPoint}");
        Assert.True(car.tailLightPoint.Z < b.min.Z + quarter && car.tailLightPoint.Z > b.min.Z - 0.1f, $"tail light at {car.tailLightPoint}");
        Assert.Equal(0f, car.headlightPoint.X, 3);
        Assert.Equal(0f, car.tailLightPoint.X, 3);
        // Adding 0.2 to the full size grows the box by 0.1 on each side, which lets an exhaust
        // pipe end just outside the body.
        var grown = new Ringbolt.Platform.Bounds(b.center, b.size + new Vector3(0.2f));
        Assert.True(grown.Contains(car.exhaustPoint), $"exhaust at {car.exhaustPoint}");
        Assert.InRange(car.headlightPoint.Y, 0.05f, b.max.Y);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Lights_glow_where_they_should(bool player, int index)
    {
        var car = Build(player, index);
        var body = car.body;
        var lensZ = new List<float>();
        bool headlights = false;
        for (int i = 0; i < body.vertices.Length; i++)
        {
            var c = body.colors[i];
            // A headlight vertex must be glowing, pale and in the front half; one such vertex is
            // enough.
            if (c.a < 0.01f && c.r > 0.9f && c.g > 0.85f && c.b > 0.6f && body.vertices[i].Z > body.bounds.center.Z) headlights = true;
            // Unlit tail lenses are dark red at full alpha. Their Z values are kept so the brake
            // light can be compared with the rearmost one.
            if (c.a > 0.99f && c.r > 0.3f && c.g < 0.1f && c.b < 0.1f) lensZ.Add(body.vertices[i].Z);
        }
        Assert.True(headlights, "no pale glowing headlight lens at the front");
        Assert.NotEmpty(lensZ);
        // The brake light glows red and sits just behind the dark lenses, so drawing it covers them.
        var brake = car.brakeLight;
        Assert.All(brake.colors, c => Assert.True(c.a < 0.01f && c.r > 0.8f && c.g < 0.3f, $"brake colour {c}"));
        Assert.True(brake.bounds.min.Z < lensZ.Min(), "the brake light is not behind the lenses");
        Assert.True(brake.bounds.max.Z < body.bounds.min.Z + body.bounds.size.Z * 0.2f, "the brake light is not at the rear");
    }

    [Fact]
    public void Rosters_are_big_enough_and_every_car_has_its_own_name_and_id()
    {
        Assert.True(Models.PlayerCarCount >= 10);
        Assert.True(Models.OpponentCarCount >= 5);
        var all = Models.PlayerCarStyles.Concat(Models.OpponentCarStyles).ToList();
        Assert.Equal(all.Count, all.Select(s => s.displayName).Distinct().Count());
        Assert.Equal(all.Count, all.Select(s => s.id).Distinct().Count());
        Assert.All(all, s => Assert.InRange(s.displayName.Length, 3, 14));
        for (int i = 0; i < Models.PlayerCarCount; i++)
        {
            // Ids follow the roster position, counted from one and padded to three digits: index 0
            // must be "001". Reordering the styles therefore means renumbering them.
            Assert.Equal((i + 1).ToString("000"), Models.PlayerCarStyles[i].id);
            Assert.Same(Models.PlayerCarStyles[i], Models.PlayerCar(i).style);
        }
        // Player cars are told apart at a glance: no two share a body shape.
        Assert.Equal(Models.PlayerCarCount, Models.PlayerCarStyles.Select(s => s.shape).Distinct().Count());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Index_outside_the_roster_throws(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Models.PlayerCar(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => Models.OpponentCar(index));
    }

    [Fact]
    public void Each_build_gives_a_fresh_mesh()
    {
        var a = Models.PlayerCar(0);
        var b = Models.PlayerCar(0);
        // Callers get separate mesh objects with equal vertices, so two builds of one car do not
        // share a body.
        Assert.NotSame(a.body, b.body);
        Assert.Equal(a.body.vertices, b.body.vertices);
    }
}
