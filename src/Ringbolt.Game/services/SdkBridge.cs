using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The table of service entries the facade (<see cref="SDKManager"/>) invokes. It is filled once per process, the
/// first time any entry is read, by binding each entry to the matching method of the dispatcher
/// <see cref="SDKCombo"/>; after that no entry is replaced. While an entry is unbound (no dispatcher could be made)
/// it answers false and does nothing, so a missing service never breaks the game.
/// </summary>
public static class SdkBridge
{
    private static bool _filled;

    private static Action _sdkInit = Nothing;
    private static Action _adInit = Nothing;
    private static Func<bool> _adCanPlayAd = No;
    private static Action<Action<string>> _adPlayAd = NothingWith;
    private static Action _adShowBanner = Nothing;
    private static Action _adHideBanner = Nothing;
    private static Func<bool> _gcIsSupport = No;
    private static Action _gcInit = Nothing;
    private static Action _gcShowLeaderboard = Nothing;
    private static Action _gcShowAchievements = Nothing;
    private static Action<long, string> _gcReportGameScore = NothingWith;
    private static Action<string, double> _gcReportAchievements = NothingWith;
    private static Action<string, string, string> _dfShareWithPic = NothingWith;
    private static Action _anInit = Nothing;
    private static Action<string> _anEvent = NothingWith;
    private static Action<string, string, string> _toolShowDialog = NothingWith;
    private static Action<string, string, TimeSpan> _toolSetLocalNotifications = NothingWith;
    private static Action _toolClearLocalNotifications = Nothing;
    private static Action<string, string, string> _toolEmailNewSupportTicket = NothingWith;

    public static Action SDK_Init { get { Fill(); return _sdkInit; } }
    public static Action AD_Init { get { Fill(); return _adInit; } }
    public static Func<bool> AD_CanPlayAd { get { Fill(); return _adCanPlayAd; } }
    public static Action<Action<string>> AD_PlayAd { get { Fill(); return _adPlayAd; } }
    public static Action AD_ShowBanner { get { Fill(); return _adShowBanner; } }
    public static Action AD_HideBanner { get { Fill(); return _adHideBanner; } }
    public static Func<bool> GC_IsSupport { get { Fill(); return _gcIsSupport; } }
    public static Action GC_Init { get { Fill(); return _gcInit; } }
    public static Action GC_ShowLeaderboard { get { Fill(); return _gcShowLeaderboard; } }
    public static Action GC_ShowAchievements { get { Fill(); return _gcShowAchievements; } }
    public static Action<long, string> GC_ReportGameScore { get { Fill(); return _gcReportGameScore; } }
    public static Action<string, double> GC_ReportAchievements { get { Fill(); return _gcReportAchievements; } }
    public static Action<string, string, string> DF_ShareWithPic { get { Fill(); return _dfShareWithPic; } }
    public static Action AN_Init { get { Fill(); return _anInit; } }
    public static Action<string> AN_Event { get { Fill(); return _anEvent; } }
    public static Action<string, string, string> Tool_ShowDialog { get { Fill(); return _toolShowDialog; } }
    public static Action<string, string, TimeSpan> Tool_SetLocalNotifications { get { Fill(); return _toolSetLocalNotifications; } }
    public static Action Tool_ClearLocalNotifications { get { Fill(); return _toolClearLocalNotifications; } }
    public static Action<string, string, string> Tool_EmailNewSupportTicket { get { Fill(); return _toolEmailNewSupportTicket; } }

    /// <summary>True once the table has been filled (bound or, when no dispatcher could be made, left unbound).</summary>
    public static bool IsFilled => _filled;

    /// <summary>Binds every entry, in declaration order, to the dispatcher; runs once per process.</summary>
    private static void Fill()
    {
        if (_filled) return;
        _filled = true;
        var combo = SDKCombo.Instance;
        if (combo is null)
        {
            Debug.LogError($"SdkBridge: no \"{SDKCombo.TemplateName}\" template, so no service dispatcher; every service answers false and does nothing");
            return;
        }
        _sdkInit = combo.SDKInit;
        _adInit = combo.InitAds;
        _adCanPlayAd = combo.CanPlayAds;
        _adPlayAd = combo.PlayAds;
        _adShowBanner = combo.ShowBanner;
        _adHideBanner = combo.HideBanner;
        _gcIsSupport = combo.GC_IsSupport;
        _gcInit = combo.GC_Init;
        _gcShowLeaderboard = combo.GC_ShowLeaderboard;
        _gcShowAchievements = combo.GC_ShowAchievements;
        _gcReportGameScore = combo.GC_ReportGameScore;
        _gcReportAchievements = combo.GC_ReportAchievements;
        _dfShareWithPic = combo.DF_ShareWithPic;
        _anInit = combo.AN_Init;
        _anEvent = combo.AN_Event;
        _toolShowDialog = combo.Tool_ShowDialog;
        _toolSetLocalNotifications = combo.Tool_SetLocalNotifications;
        _toolClearLocalNotifications = combo.Tool_ClearLocalNotifications;
        _toolEmailNewSupportTicket = combo.Tool_EmailNewSupportTicket;
    }

    private static void Nothing() { }
    private static bool No() => false;
    private static void NothingWith<T>(T a) { }
    private static void NothingWith<T1, T2>(T1 a, T2 b) { }
    private static void NothingWith<T1, T2, T3>(T1 a, T2 b, T3 c) { }

    internal static void ResetStatics()
    {
        _filled = false;
        _sdkInit = Nothing;
        _adInit = Nothing;
        _adCanPlayAd = No;
        _adPlayAd = NothingWith;
        _adShowBanner = Nothing;
        _adHideBanner = Nothing;
        _gcIsSupport = No;
        _gcInit = Nothing;
        _gcShowLeaderboard = Nothing;
        _gcShowAchievements = Nothing;
        _gcReportGameScore = NothingWith;
        _gcReportAchievements = NothingWith;
        _dfShareWithPic = NothingWith;
        _anInit = Nothing;
        _anEvent = NothingWith;
        _toolShowDialog = NothingWith;
        _toolSetLocalNotifications = NothingWith;
        _toolClearLocalNotifications = Nothing;
        _toolEmailNewSupportTicket = NothingWith;
    }
}
