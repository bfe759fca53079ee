using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The service dispatcher the bridge's entries are bound to. It forwards to the ad selector, the leaderboard
/// service and the app tools, and itself talks to the two analytics SDKs and the share sheet. Made once per
/// process from the "SDKCombo" template (which also carries those services) and kept across scene loads.
/// </summary>
public sealed class SDKCombo : Behaviour
{
    public const string TemplateName = "SDKCombo";

    private static SDKCombo? instance;
    public static string AnalyticsAppId = GameConfig.AnalyticsAppId;
    public static bool InitGC;

    // Set at most once per process, also when two dependency checks complete together on worker threads.
    private static int _profileAnalyticsInitialized;
    public static bool profileAnalyticsInitialized => Volatile.Read(ref _profileAnalyticsInitialized) != 0;

    /// <summary>The dispatcher, made from the "SDKCombo" template on first read; null when the template is missing
    /// (the bridge then says so once and answers false).</summary>
    public static SDKCombo? Instance
    {
        get
        {
            if (instance.IsAlive()) return instance;
            var template = Resources.Load(TemplateName);
            if (template is null) return null;
            var go = Instantiate(template);
            go.name = TemplateName;
            instance = go.GetComponent<SDKCombo>();
            return instance;
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        AnalyticsAppId = GameConfig.AnalyticsAppId;
        InitGC = false;
        _profileAnalyticsInitialized = 0;
    }

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    /// <summary>The service behaviour <typeparamref name="T"/> on the dispatcher's object, made there on first use:
    /// it lives as long as the dispatcher and needs no static instance of its own (a bridge row binds to it).</summary>
    public T Provider<T>() where T : Behaviour, new() => GetComponent<T>() ?? gameObject.AddComponent<T>();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts the sign-in (first call of the process only), analytics, then the ad providers.</summary>
    public void SDKInit()
    {
        if (!InitGC)
        {
            InitGC = true;
            GC_Init();
        }
        AN_Init();
        InitAds();
    }

    public void InitAds() => AdsManager.Instance?.Initialise();
    public bool CanPlayAds() => AdsManager.Instance?.CanPlayAd() ?? false;
    public void PlayAds(Action<string> callback) => AdsManager.Instance?.PlayAd(callback);
    public void ShowBanner() => AdsManager.Instance?.ShowBanner();
    public void HideBanner() => AdsManager.Instance?.HideBanner();

    public bool GC_IsSupport() => SocialGameCenter.Instance?.IsValueable() ?? false;
    public void GC_Init() => SocialGameCenter.Instance?.InitAuthenticate();
    public void GC_ShowLeaderboard() => SocialGameCenter.Instance?.ShowLeaderBoard();
    public void GC_ShowAchievements() => SocialGameCenter.Instance?.ShowAchievements();
    public void GC_ReportGameScore(long score, string leaderboardID) => SocialGameCenter.Instance?.ReportGameScore(score, leaderboardID);
    public void GC_ReportAchievements(string achievementId, double progress) => SocialGameCenter.Instance?.ReportAchievements(achievementId, progress);

    /// <summary>Opens the share sheet with the picture (the game's icon when <paramref name="picPath"/> is empty)
    /// and the text <paramref name="msg"/>, a line feed and <paramref name="url"/>.</summary>
    public void DF_ShareWithPic(string msg, string url, string picPath)
    {
        if (picPath.Length == 0) picPath = "file://" + Application.streamingAssetsPath + "/Icon-144.png";
        Engine.Current.Services.Share?.Share(picPath, "", msg + "\n" + url);
    }

    /// <summary>Starts both analytics SDKs; the profile SDK is configured once its dependency check passes.</summary>
    public void AN_Init()
    {
        const string storeName = GameConfig.StoreName;
        var services = Engine.Current.Services;
        var profile = services.ProfileAnalytics;
        var log = Engine.Current.Log;
        string userId = Engine.Current.Platform.DeviceUniqueIdentifier;
        if (profile is not null)
        {
            // The continuation may run on a worker thread: it touches only the profile SDK, the flag and the log.
            profile.CheckAndFixDependenciesAsync().ContinueWith(task =>
            {
                int status = task.IsCompletedSuccessfully ? task.Result : -1;
                if (status == 0) InitializeProfileAnalytics(profile, log, storeName, userId);
                else log.Error("Could not resolve all analytics dependencies: " + (task.IsCompletedSuccessfully ? profile.StatusName(status) : "check failed"));
            }, TaskScheduler.Default);
        }
        services.KeyedAnalytics?.Start(AnalyticsAppId, storeName);
    }

    public void InitializeProfileAnalytics(string storeName)
    {
        var profile = Engine.Current.Services.ProfileAnalytics;
        if (profile is not null)
            InitializeProfileAnalytics(profile, Engine.Current.Log, storeName, Engine.Current.Platform.DeviceUniqueIdentifier);
    }

    private static void InitializeProfileAnalytics(IProfileAnalytics profile, Log log, string storeName, string userId)
    {
        if (Interlocked.CompareExchange(ref _profileAnalyticsInitialized, 1, 0) != 0) return;
        log.Debug("Enabling data collection.");
        profile.SetAnalyticsCollectionEnabled(true);
        log.Debug("Set user properties.");
        profile.SetUserProperty(profile.SignUpMethodProperty, storeName);
        profile.SetUserId(userId);
        profile.SetMinimumSessionDuration(TimeSpan.FromSeconds(10));
        profile.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
    }

    public void AN_Event(string eventId)
    {
        var services = Engine.Current.Services;
        services.KeyedAnalytics?.Event(eventId);
        services.ProfileAnalytics?.LogEvent(eventId);
    }

    public void Tool_ShowDialog(string title, string msg, string button) => AppToolManager.instance?.ShowDialog(title, msg, button);
    public void Tool_SetLocalNotifications(string name, string msg, TimeSpan nextSpan) => AppToolManager.instance?.SetLocalNotifications(name, msg, nextSpan);
    public void Tool_ClearLocalNotifications() => AppToolManager.instance?.ClearLocalNotifications();
    public void Tool_EmailNewSupportTicket(string appName, string email, string secretMsg) => AppToolManager.instance?.EmailNewSupportTicket(appName, email, secretMsg);
}
