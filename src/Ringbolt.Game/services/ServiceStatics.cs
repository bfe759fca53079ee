namespace Ringbolt.Game;

/// <summary>The service layer's process-wide state, reset for tests with the rest of <see cref="GameStatics"/>.</summary>
internal static class ServiceStatics
{
    public static void Reset()
    {
        SDKManager.ResetStatics();
        SdkBridge.ResetStatics();
        SDKCombo.ResetStatics();
        AdsManager.ResetStatics();
        ZovuzaredMobileAdsManager.ResetStatics();
        SocialGameCenter.ResetStatics();
        AppToolManager.ResetStatics();
    }
}
