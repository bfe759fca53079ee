namespace Ringbolt.Game;

/// <summary>The game's process-wide state in one place, so that each test can start as a fresh process does.</summary>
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
        ServiceStatics.Reset();
        Replays.RunSeeds.ResetStatics();
        Replays.ReplayRecorder.ResetStatics();
        Replays.ReplayTheatre.ResetStatics();
    }
}
