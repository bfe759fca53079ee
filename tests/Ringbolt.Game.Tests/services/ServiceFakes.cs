/*
 * Replaces the ad, video, social, analytics, sharing and native-tool services with objects that
 * only count calls or keep their arguments in public lists for a test to read. Nothing answers by
 * itself: a test raises the ad events, calls Finish or Answer, or completes a task from Checks.
 * Fakes creates one of each and passes them to the engine through Services, so the test holds the
 * same instances the game calls.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests;

/// <summary>A scripted mobile ads SDK: the test loads, raises events and counts the calls.</summary>
public sealed class FakeMobileAds : IMobileAdsSdk, IRewardedVideo
{
    public int Initializes, Loads, Shows;
    /// <summary>
    /// LoadAd and Show leave this alone, so a test sets it by hand to agree with the events it
    /// raises.
    /// </summary>
    public bool Loaded;
    /// <summary>
    /// The SDK and its rewarded video are one object, so handlers added through this property land
    /// on the events below.
    /// </summary>
    public IRewardedVideo RewardedVideo => this;
    public void Initialize(string appId) => Initializes++;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<string, double>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public void LoadAd(string adUnitId) => Loads++;
    public bool IsLoaded() => Loaded;
    public void Show() => Shows++;

    /// <summary>How many handlers each event has now (one per provider is right).</summary>
    public int[] HandlerCounts() =>
    [
        Count(OnAdLoaded), Count(OnAdFailedToLoad), Count(OnAdOpening), Count(OnAdStarted), Count(OnAdRewarded),
        Count(OnAdClosed), Count(OnAdLeavingApplication),
    ];

    /// <summary>
    /// An event without handlers is null and counts as 0; a handler added twice counts as 2.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    public void Started() => OnAdStarted?.Invoke();
    /// <summary>
    /// The reward's type is fixed, so only the amount varies between tests.
    /// </summary>
    public void Rewarded(double amount) => OnAdRewarded?.Invoke("coins", amount);
    public void Closed() => OnAdClosed?.Invoke();
    /// <summary>
    /// The trailing underscore keeps the name apart from the Loaded field, which this call does not
    /// set.
    /// </summary>
    public void Loaded_() => OnAdLoaded?.Invoke();
    public void FailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    public void Opening() => OnAdOpening?.Invoke();
    public void LeftApplication() => OnAdLeavingApplication?.Invoke();
}

/// <summary>A scripted video ad network.</summary>
public sealed class FakeVideoNetwork : IVideoAdNetwork
{
    public readonly List<IVideoAdNetworkListener> Listeners = new();
    public bool Ready;
    public int Shows, Loads;
    /// <summary>
    /// A listener added again keeps its single entry, so Finish tells it each result once.
    /// </summary>
    public void AddListener(IVideoAdNetworkListener listener) { if (!Listeners.Contains(listener)) Listeners.Add(listener); }
    public void Initialize(string gameId, bool testMode) { }
    public void Load(string placementId) => Loads++;
    public bool IsReady(string placementId) => Ready;
    public void Show(string placementId) => Shows++;
    /// <summary>
    /// Walks the live list, so a listener must not register a new one from inside its callback.
    /// Neither Ready nor an earlier Show is required.
    /// </summary>
    public void Finish(string placement, ShowResult result) { foreach (var l in Listeners) l.OnVideoFinish(placement, result); }
}

/// <summary>A scripted social platform: sign-in and reports answer when the test calls <see cref="Answer"/>.</summary>
public sealed class FakeSocial : ISocialPlatform
{
    /// <summary>
    /// Read when the answer is delivered, not when sign-in is asked for, so a test may change it in
    /// between.
    /// </summary>
    public bool SignInSucceeds = true;
    public bool Authenticated;
    public int Activations, SignIns, LeaderboardScreens, AchievementScreens;
    /// <summary>
    /// Filled at the moment of the report, before any answer, so a test can check what was sent
    /// without calling Answer.
    /// </summary>
    public readonly List<(long score, string board)> Scores = new();
    public readonly List<(string id, double progress)> Progress = new();
    /// <summary>
    /// Answers not yet delivered, in the order of the requests.
    /// </summary>
    private readonly List<Action> _pending = new();

    public void Activate() => Activations++;
    public bool LocalUserAuthenticated => Authenticated;

    public void Authenticate(Action<bool> done)
    {
        SignIns++;
        // Authenticated changes before the callback runs, so code in the callback already sees the
        // new state.
        _pending.Add(() => { Authenticated = SignInSucceeds; done(SignInSucceeds); });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Scores.Add((score, leaderboardId));
        // Reads the sign-in state at delivery: a score reported after Authenticate but before
        // Answer still succeeds, because the sign-in answer is queued ahead of it.
        _pending.Add(() => done(Authenticated));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        Progress.Add((achievementId, progress));
        _pending.Add(() => done(Authenticated));
    }

    public void ShowLeaderboardUI() => LeaderboardScreens++;
    public void ShowAchievementsUI() => AchievementScreens++;

    /// <summary>Delivers every answer given so far, as the service would on a later frame.</summary>
    public void Answer()
    {
        // Copied and cleared first because a callback may make a new request, such as a score
        // report after sign-in. That request waits for the next Answer; adding to the list while
        // it was being walked would throw.
        var now = _pending.ToArray();
        _pending.Clear();
        foreach (var a in now) a();
    }
}

/// <summary>Records analytics calls; the dependency check completes when the test says so.</summary>
public sealed class FakeAnalytics : IKeyedAnalytics, IProfileAnalytics
{
    public readonly List<string> Calls = new();
    public readonly List<TaskCompletionSource<int>> Checks = new();
    /// <summary>
    /// Held for every addition to Calls and Checks, so that calls from several threads cannot
    /// corrupt the lists.
    /// </summary>
    private readonly object _gate = new();
    public int Configurations;

    private void Add(string call) { lock (_gate) Calls.Add(call); }

    public void Start(string appKey, string channel) => Add($"start {appKey} {channel}");
    public void Event(string name) => Add("keyed " + name);

    public Task<int> CheckAndFixDependenciesAsync()
    {
        // Without this option, setting the result could run the awaiting code inside the test's
        // own call. With it that code runs separately, so a test has to wait for its effects.
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate) Checks.Add(tcs);
        return tcs.Task;
    }

    public string StatusName(int status) => "Status" + status;
    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        // Raised atomically because this happens outside the lock that Add takes.
        Interlocked.Increment(ref Configurations);
        Add("collection " + enabled);
    }
    public string SignUpMethodProperty => "sign_up_method";
    public void SetUserProperty(string name, string value) => Add($"property {name}={value}");
    public void SetUserId(string id) => Add("user " + id);
    /// <summary>
    /// Recorded in seconds, while the session timeout is in minutes: ten seconds gives "minimum
    /// 10", half an hour gives "timeout 30".
    /// </summary>
    public void SetMinimumSessionDuration(TimeSpan duration) => Add("minimum " + duration.TotalSeconds);
    public void SetSessionTimeoutDuration(TimeSpan timeout) => Add("timeout " + timeout.TotalMinutes);
    public void LogEvent(string name) => Add("profile " + name);
}

/// <summary>Records share requests.</summary>
public sealed class FakeShare : IShareSheet
{
    public readonly List<(string file, string subject, string text)> Shares = new();
    public void Share(string filePath, string subject, string text) => Shares.Add((filePath, subject, text));
}

/// <summary>Records alerts, notifications and mails.</summary>
public sealed class FakeTools : INativeTools
{
    public readonly List<(string title, string message, string button)> Alerts = new();
    public readonly List<(long delay, string title, string subtitle, string ticker, int code)> Notifications = new();
    public readonly List<(string to, string subject, string body, bool html)> Mails = new();
    public int Cancels;
    public void ShowAlert(string title, string message, string button) => Alerts.Add((title, message, button));
    public int ScheduleNotification(long delaySeconds, string title, string subtitle, string ticker, string extraData,
        string smallIcon, string largeIcon, int requestCode)
    {
        Notifications.Add((delaySeconds, title, subtitle, ticker, requestCode));
        // The count after adding serves as the id: 1, then 2. Cancelling does not empty the list,
        // so ids do not repeat.
        return Notifications.Count;
    }
    public void CancelAllNotifications() => Cancels++;
    public void OpenMailComposer(string to, string subject, string body, bool isHtml) => Mails.Add((to, subject, body, isHtml));
}

/// <summary>One set of fakes behind the engine's outside services.</summary>
public sealed class Fakes
{
    public FakeMobileAds Ads { get; } = new();
    public FakeVideoNetwork Network { get; } = new();
    public FakeSocial Social { get; } = new();
    public FakeAnalytics Analytics { get; } = new();
    public FakeShare Share { get; } = new();
    public FakeTools Tools { get; } = new();

    /// <summary>
    /// Each read builds a new OutsideServices around the same fakes. One FakeAnalytics fills both
    /// analytics roles, so Calls holds both in one sequence, told apart by the "keyed" and
    /// "profile" prefixes.
    /// </summary>
    public OutsideServices Services => new()
    {
        MobileAds = Ads, VideoAdNetwork = Network, Social = Social, KeyedAnalytics = Analytics,
        ProfileAnalytics = Analytics, Share = Share, Tools = Tools,
    };
}
