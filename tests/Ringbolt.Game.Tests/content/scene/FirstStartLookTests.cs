using Ringbolt.Game.Content;

namespace Ringbolt.Game.Tests.Content.Scene;

/// <summary>
/// The host shows the first start screen's ground before its scene is built, from what the seed says that start
/// screen will be: the shipped scene, built from the same seed, must come out so, for every scenery by day and by
/// night.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class FirstStartLookTests
{
    // Two seeds for each scenery and lighting.
    [Theory]
    [InlineData(4ul, false, Scenery.Meadow)]
    [InlineData(6ul, false, Scenery.Meadow)]
    [InlineData(3ul, false, Scenery.Town)]
    [InlineData(18ul, false, Scenery.Town)]
    [InlineData(14ul, false, Scenery.Desert)]
    [InlineData(16ul, false, Scenery.Desert)]
    [InlineData(2ul, false, Scenery.Snow)]
    [InlineData(13ul, false, Scenery.Snow)]
    [InlineData(11ul, true, Scenery.Meadow)]
    [InlineData(40ul, true, Scenery.Meadow)]
    [InlineData(1ul, true, Scenery.Town)]
    [InlineData(5ul, true, Scenery.Town)]
    [InlineData(8ul, true, Scenery.Desert)]
    [InlineData(10ul, true, Scenery.Desert)]
    [InlineData(9ul, true, Scenery.Snow)]
    [InlineData(20ul, true, Scenery.Snow)]
    public void The_first_start_screen_is_lit_and_dressed_as_its_seed_says(ulong seed, bool night, Scenery scenery)
    {
        GameStatics.Reset();
        Assert.Equal((night, (int)scenery), HostHooks.FirstStartLook(seed));
        using var host = ShippedScene.Load(seed: seed);
        Assert.Equal(night, HostHooks.RunIsNight);
        Assert.Equal(GameTemplates.SceneryTemplate(scenery), GameManager.Instance!.currentEnvironment!.name);
    }

    [Theory]
    [InlineData(4ul, true)]
    [InlineData(1ul, false)]
    public void A_forced_lighting_stands_and_the_scenery_stays_the_seeds(ulong seed, bool night)
    {
        GameStatics.Reset();
        var (_, scenery) = HostHooks.FirstStartLook(seed);
        HostHooks.OverrideLighting(night);
        Assert.Equal((night, scenery), HostHooks.FirstStartLook(seed));
        using var host = ShippedScene.Load(seed: seed, beforeLoad: _ => HostHooks.OverrideLighting(night));
        Assert.Equal(night, HostHooks.RunIsNight);
        Assert.Equal(GameTemplates.SceneryTemplate((Scenery)scenery), GameManager.Instance!.currentEnvironment!.name);
        HostHooks.OverrideLighting(null);
    }
}
