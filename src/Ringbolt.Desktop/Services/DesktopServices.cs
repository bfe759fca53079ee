using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// The desktop's stand-ins for the game's outside services, each of which really works in the window or the data
/// folder: the in-window rewarded video (both video SDKs), the local game-services store, the events file (both
/// analytics SDKs), sharing to the pictures folder and the clipboard, and dialogs, notifications and mail.
/// <see cref="Tick"/> runs once per frame on the frame thread, before the runtime steps: answers that a real
/// service gives later (a finished load, a sign-in, a report, a due notification) are delivered there.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    public InWindowVideoAds Videos { get; }
    public LocalGameServices GameServices { get; }
    public EventsFileAnalytics Analytics { get; }
    public PicturesShare Share { get; }
    public DesktopNativeTools Tools { get; }
    public OutsideServices Services { get; }

    /// <param name="dataFolder">The player's data folder (game services, events file).</param>
    /// <param name="realSeconds">Real seconds since launch.</param>
    /// <param name="openUrl">The desktop's address opener.</param>
    /// <param name="setClipboard">Puts text on the clipboard; true when the clipboard then holds it.</param>
    /// <param name="setPicture">Puts a PNG on the clipboard as an image; null where it takes text only.</param>
    public DesktopServices(string dataFolder, string playerId, Log log, Func<double> realSeconds, Func<string, bool> openUrl,
        Func<string, bool> setClipboard, Func<byte[], bool>? setPicture = null)
    {
        Videos = new InWindowVideoAds(realSeconds);
        GameServices = new LocalGameServices(dataFolder, playerId, PlayerName(), log, () => DateTime.UtcNow)
        {
            ShowLeaderboard = s => Modals.Open(new LeaderboardModal(s)),
            ShowAchievements = s => Modals.Open(new AchievementsModal(s)),
        };
        Analytics = new EventsFileAnalytics(dataFolder, log, () => DateTime.UtcNow);
        Share = new PicturesShare(() => PicturesShare.PicturesFolder(dataFolder), setClipboard, text => Toasts.Show(text, 5f), log,
            () => DateTime.Now) { CopyPicture = setPicture };
        Tools = new DesktopNativeTools(realSeconds, openUrl, Toasts.Show, log) { ClipboardSetter = setClipboard };
        Services = new OutsideServices
        {
            MobileAds = Videos,
            VideoAdNetwork = Videos,
            Social = GameServices,
            KeyedAnalytics = Analytics.Keyed,
            ProfileAnalytics = Analytics.Profile,
            Share = Share,
            Tools = Tools,
        };
    }

    public void Tick()
    {
        Videos.Tick();
        GameServices.Tick();
        Tools.Tick();
    }

    /// <summary>The local player's name on the board: the account's name, capitalised.</summary>
    static string PlayerName()
    {
        string name = Environment.UserName;
        if (string.IsNullOrWhiteSpace(name) || name == "root") return "You";
        return char.ToUpperInvariant(name[0]) + name[1..];
    }

    public void Dispose()
    {
        GameServices.Dispose();
        Analytics.Dispose();
    }
}
