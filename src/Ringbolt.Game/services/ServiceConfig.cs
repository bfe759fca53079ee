namespace Ringbolt.Game;

/// <summary>Identifiers of the outside services; values of the deployment.</summary>
public static class ServiceConfig
{
    public const string AdmobAppId = "ringbolt-ads-app-0001";
    public const string AdmobRewardVideoId = "ringbolt-ads-rewarded-0001";
    public const string VideoNetworkGameId = "3100117";
    public const string AnalyticsAppId = "5c0ffee0ba5e0000000b0175";
    public const string StoreName = "Google Play";
}
