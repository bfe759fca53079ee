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
        if (_opened || engine.Time.realtimeSinceStartup < OpenAfterSeconds || HostHooks.Run is null) return;
        if (!services.GameServices.LocalUserAuthenticated && name is "leaderboard" or "achievements") return;
        _opened = true;
        switch (name)
        {
            case "video":
                Modals.Open(new RewardedVideoModal());
                break;
            case "leaderboard":
                HostHooks.ShowLeaderboard();
                break;
            case "achievements":
                HostHooks.ShowAchievements();
                break;
            case "dialog":
                HostHooks.ShowDialog(HostHooks.AppName, "A new car is waiting for you in the prize draw!", "OK");
                break;
            case "toast":
                Toasts.Show("Saved your best: " + HostHooks.BestScore, 6f);
                Toasts.Show("Picture saved to ~/Pictures/Ringbolt.png\nText copied: paste it to share", 6f);
                break;
            case "share":
                HostHooks.Share(HostHooks.ShareMessagePrefix + HostHooks.BestScore);
                break;
            case "mail":
                HostHooks.OpenSupportMail();
                break;
        }
    }
}
