using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The one door from game code to the outside services: rewarded videos, the leaderboard, analytics events,
/// sharing and the store page. It holds no service logic: each operation invokes one entry of
/// <see cref="SdkBridge"/> or does something trivial itself. It lives on the game manager's object, so a new one
/// comes with every load of the run scene; what stands behind the bridge lives for the process.
/// </summary>
public sealed class SDKManager : Behaviour
{
    private static SDKManager? m_Instance;

    /// <summary>Coins a watched video is worth when no end panel is loaded to grant them.</summary>
    public const int VideoRewardCoins = GameConfig.VideoRewardCoins;

    /// <summary>Logged when a video's "success" reaches the facade and its reward is handed out.</summary>
    public const string RewardGrantedLine = "Rewarded video: reward granted";

    /// <summary>The store page opened by <see cref="RateGame"/>.</summary>
    public string googleStoreUrl = GameConfig.StorePageUrl;

    /// <summary>The live facade; made on the game manager's object when there is none (or on an object of its own
    /// when no game manager is loaded).</summary>
    public static SDKManager Instance
    {
        get
        {
            if (m_Instance.IsAlive()) return m_Instance!;
            var gm = GameManager.Instance;
            var host = gm.IsAlive() ? gm!.gameObject : new GameObject("SDKManager");
            m_Instance = host.GetComponent<SDKManager>() ?? host.AddComponent<SDKManager>();
            return m_Instance;
        }
    }

    /// <summary>Raised after a video's reward has been handed out.</summary>
    public static event Action? RewardGranted;

    internal static void ResetStatics()
    {
        m_Instance = null;
        RewardGranted = null;
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }

    /// <summary>Starts the services: the sign-in (first call of the process only), analytics and the ad providers.</summary>
    public void InitSDK() => SdkBridge.SDK_Init();

    public void DF_ShareWithPic(string msg, string url, string picPath) => SdkBridge.DF_ShareWithPic(msg, url, picPath);

    public void AnalyticsGameEvent(string eventKey) => SdkBridge.AN_Event(eventKey);

    /// <summary>Whether any ad provider has a rewarded video ready now.</summary>
    public bool CanPlayVideoAd() => SdkBridge.AD_CanPlayAd();

    /// <summary>Asks for a rewarded video; the result reaches <see cref="PlayVideoAdFinished"/> later, or never when
    /// no provider has one ready.</summary>
    public void PlayVideoAd() => SdkBridge.AD_PlayAd(PlayVideoAdFinishedStatic);

    // The callback is not bound to this facade: a result that arrives after the run scene was reloaded (this
    // facade gone) still reaches the facade and end panel current at that moment.
    private static readonly Action<string> PlayVideoAdFinishedStatic = result => Instance.PlayVideoAdFinished(result);

    /// <summary>On exactly "success", the current end panel grants the video's reward; anything else does nothing.</summary>
    public void PlayVideoAdFinished(string result)
    {
        if (!string.Equals(result, "success", StringComparison.Ordinal)) return;
        Debug.Log(RewardGrantedLine);
        var panel = GameManager.Instance?.endPanel;
        if (panel.IsAlive()) panel!.PlayAdsSuccess();
        else CoinManager.Instance?.AddCoins(VideoRewardCoins);
        RewardGranted?.Invoke();
    }

    /// <summary>The game-over routine's video: from the second finished run on, asks whether a video is ready and
    /// plays it when one is and <paramref name="gameCount"/> is a multiple of 3.</summary>
    public static void PlayVideoAfterRun(int gameCount)
    {
        if (!VideoCadence.Asks(gameCount)) return;
        var sdk = Instance;
        if (VideoCadence.Plays(gameCount, sdk.CanPlayVideoAd())) sdk.PlayVideoAd();
    }

    /// <summary>Whether the player is signed in to the game services.</summary>
    public bool GameServerIsConnected() => SdkBridge.GC_IsSupport();

    /// <summary>Starts (again) the game-services sign-in.</summary>
    public void GameCenterConnect() => SdkBridge.GC_Init();

    public void GameCenterDisconnect() { }

    /// <summary>Shows the leaderboard screen when signed in.</summary>
    public void ShowLeaderboards() => SdkBridge.GC_ShowLeaderboard();

    public void ShowLeaderboard(string leaderboardKey) { }

    public void SendLeaderboard(string leaderboardKey, int score) => SdkBridge.GC_ReportGameScore((long)score, leaderboardKey);

    public void ShowAchievements() => SdkBridge.GC_ShowAchievements();

    public void UnlockAchievement(string achievementKey) { }

    /// <summary>Opens the game's store page.</summary>
    public void RateGame() => Application.OpenURL(googleStoreUrl);

    /// <summary>Opens a support-ticket mail to the game's support address.</summary>
    public void sendHelpToEmail() =>
        SdkBridge.Tool_EmailNewSupportTicket(GameConfig.AppName, GameConfig.SupportEmail, SupportNote());

    private static string SupportNote()
    {
        var e = Engine.Current;
        return $"{GameConfig.AppName} {e.AppVersion}";
    }
}
