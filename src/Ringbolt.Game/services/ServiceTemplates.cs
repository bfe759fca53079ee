using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>The template of the long-lived services: the dispatcher with the ad selector and its three
/// providers, the leaderboard service, the app tools and the game's achievements, all on one object.</summary>
public static class ServiceTemplates
{
    public static void Define(Engine engine) => engine.Templates.Define(SDKCombo.TemplateName, Build);

    private static GameObject Build()
    {
        var go = new GameObject(SDKCombo.TemplateName);
        go.AddComponent<SDKCombo>();
        var ads = go.AddComponent<AdsManager>();
        ads.zovuzaredAdsManager = go.AddComponent<ZovuzaredMobileAdsManager>();
        ads.videoNetworkAdsManager = go.AddComponent<VideoNetworkAdsManager>();
        ads.admobAdsManager = go.AddComponent<GoogleMobileAdsManager>();
        go.AddComponent<SocialGameCenter>();
        go.AddComponent<AppToolManager>();
        go.AddComponent<GameAchievements>();
        return go;
    }
}
