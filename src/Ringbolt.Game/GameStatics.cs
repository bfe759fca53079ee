namespace Ringbolt.Game;

/// <summary>The game's process-wide state in one place, so that each test can start as a fresh process does. Every
/// static that can change is reset here (through its type's ResetStatics) or listed, with its reason, by the guard
/// test that holds this to it.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        AppInfo.ResetStatics();
        GameManager.ResetStatics();
        ScoreManager.ResetStatics();
        CoinManager.ResetStatics();
        SoundManager.ResetStatics();
        PlayerController.ResetStatics();
        ScreenshotSharer.ResetStatics();
        CaptureCam.ResetStatics();
        ScreenshotFiles.ResetStatics();
        CrashEffect.ResetStatics();
        // The services: the facade, the bridge and its dispatcher, the ad providers, the leaderboard, the app tools.
        SDKManager.ResetStatics();
        SdkBridge.ResetStatics();
        SDKCombo.ResetStatics();
        AdsManager.ResetStatics();
        ZovuzaredMobileAdsManager.ResetStatics();
        SocialGameCenter.ResetStatics();
        AppToolManager.ResetStatics();
        // Replays: the run seeds and the recorder.
        Replays.RunSeeds.ResetStatics();
        Replays.ReplayRecorder.ResetStatics();
        Replays.ReplayTheatre.ResetStatics();
        HostHooks.ResetStatics();
    }
}
