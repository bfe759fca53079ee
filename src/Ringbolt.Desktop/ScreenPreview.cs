using Ringbolt.Desktop.Services;
using Ringbolt.Game;
using Ringbolt.Platform;

namespace Ringbolt.Desktop;

/// <summary>
/// <c>--screen NAME</c>: once the game has run for a second (services started, the player signed in), opens one of
/// the outside services' screens through the same path the game uses, so it can be looked at or captured.
/// </summary>
public static class ScreenPreview
{
    public static readonly string[] Names = ["video", "leaderboard", "achievements", "dialog", "toast", "share", "mail"];

    const float OpenAfterSeconds = 1f;
    static bool _opened;

    public static void Step(Engine engine, DesktopServices services, string name)
    {
        if (_opened || engine.Time.realtimeSinceStartup < OpenAfterSeconds || GameManager.Instance is null) return;
        if (!services.GameServices.LocalUserAuthenticated && name is "leaderboard" or "achievements") return;
        _opened = true;
        var sdk = SDKManager.Instance;
        switch (name)
        {
            case "video":
                Modals.Open(new RewardedVideoModal());
                break;
            case "leaderboard":
                sdk.SendLeaderboard(GameConfig.LeaderboardId, ScoreManager.Instance?.HighScore ?? 0);
                sdk.ShowLeaderboards();
                break;
            case "achievements":
                sdk.ShowAchievements();
                break;
            case "dialog":
                SdkBridge.Tool_ShowDialog("Ringbolt", "A new car is waiting for you in the prize draw!", "OK");
                break;
            case "toast":
                Toasts.Show("Saved your best: " + (ScoreManager.Instance?.HighScore ?? 0), 6f);
                Toasts.Show("Picture saved to ~/Pictures/Ringbolt.png\nText copied: paste it to share", 6f);
                break;
            case "share":
                sdk.DF_ShareWithPic("Ringbolt! Top is " + (ScoreManager.Instance?.HighScore ?? 0), GameConfig.StorePageUrl, "");
                break;
            case "mail":
                sdk.sendHelpToEmail();
                break;
        }
    }
}
