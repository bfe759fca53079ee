using System.Reflection;
using System.Runtime.CompilerServices;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The table of service entries the facade (<see cref="SDKManager"/>) invokes: one row per entry, each written once
/// with its name, the answer it gives while unbound, and its binding to the dispatcher <see cref="SDKCombo"/>. The
/// table is filled once per process, the first time any entry is read, row by row in the order written; after that
/// no entry is replaced. While no dispatcher could be made every entry gives its unbound answer (false, or
/// nothing), so a missing service never breaks the game.
/// </summary>
/// <remarks>A new service is one row here, bound to a dispatcher method or, for a service of its own, to
/// <see cref="SDKCombo.Provider{T}"/> (<c>c =&gt; c.Provider&lt;MyService&gt;().Operation</c>), plus that provider.</remarks>
public static class SdkBridge
{
    public static Action SDK_Init => Row<Action>(Nothing, c => c.SDKInit);
    public static Action AD_Init => Row<Action>(Nothing, c => c.InitAds);
    public static Func<bool> AD_CanPlayAd => Row<Func<bool>>(No, c => c.CanPlayAds);
    public static Action<Action<string>> AD_PlayAd => Row<Action<Action<string>>>(NothingWith, c => c.PlayAds);
    public static Action AD_ShowBanner => Row<Action>(Nothing, c => c.ShowBanner);
    public static Action AD_HideBanner => Row<Action>(Nothing, c => c.HideBanner);
    public static Func<bool> GC_IsSupport => Row<Func<bool>>(No, c => c.GC_IsSupport);
    public static Action GC_Init => Row<Action>(Nothing, c => c.GC_Init);
    public static Action GC_ShowLeaderboard => Row<Action>(Nothing, c => c.GC_ShowLeaderboard);
    public static Action GC_ShowAchievements => Row<Action>(Nothing, c => c.GC_ShowAchievements);
    public static Action<long, string> GC_ReportGameScore => Row<Action<long, string>>(NothingWith, c => c.GC_ReportGameScore);
    public static Action<string, double> GC_ReportAchievements => Row<Action<string, double>>(NothingWith, c => c.GC_ReportAchievements);
    public static Action<string, string, string> DF_ShareWithPic => Row<Action<string, string, string>>(NothingWith, c => c.DF_ShareWithPic);
    public static Action AN_Init => Row<Action>(Nothing, c => c.AN_Init);
    public static Action<string> AN_Event => Row<Action<string>>(NothingWith, c => c.AN_Event);
    public static Action<string, string, string> Tool_ShowDialog => Row<Action<string, string, string>>(NothingWith, c => c.Tool_ShowDialog);
    public static Action<string, string, TimeSpan> Tool_SetLocalNotifications => Row<Action<string, string, TimeSpan>>(NothingWith, c => c.Tool_SetLocalNotifications);
    public static Action Tool_ClearLocalNotifications => Row<Action>(Nothing, c => c.Tool_ClearLocalNotifications);
    public static Action<string, string, string> Tool_EmailNewSupportTicket => Row<Action<string, string, string>>(NothingWith, c => c.Tool_EmailNewSupportTicket);

    /// <summary>True once the table has been filled (bound or, when no dispatcher could be made, left unbound).</summary>
    public static bool IsFilled => _filled;

    private static bool _filled;
    private static SDKCombo? _combo;
    private static bool _makingDispatcher;
    private static readonly Dictionary<string, Delegate> Entries = new(StringComparer.Ordinal);

    /// <summary>The entries, in the order written (their properties, in declaration order).</summary>
    private static readonly PropertyInfo[] Rows = typeof(SdkBridge)
        .GetProperties(BindingFlags.Public | BindingFlags.Static)
        .Where(p => typeof(Delegate).IsAssignableFrom(p.PropertyType))
        .OrderBy(p => p.MetadataToken)
        .ToArray();

    /// <summary>Entry <paramref name="entry"/>: bound on the table's fill to the dispatcher by
    /// <paramref name="bind"/>, or <paramref name="unbound"/> when there is no dispatcher.</summary>
    private static T Row<T>(T unbound, Func<SDKCombo, T> bind, [CallerMemberName] string entry = "") where T : Delegate
    {
        if (!_filled) Fill();
        if (Entries.TryGetValue(entry, out var bound)) return (T)bound;
        if (_makingDispatcher) return unbound; // read while the dispatcher is being made: bound once it exists
        var value = _combo is null ? unbound : bind(_combo);
        Entries.Add(entry, value);
        return value;
    }

    /// <summary>Binds every entry, in the order written, to the dispatcher; runs once per process.</summary>
    private static void Fill()
    {
        _filled = true;
        _makingDispatcher = true;
        try { _combo = SDKCombo.Instance; }
        finally { _makingDispatcher = false; }
        if (_combo is null)
            Debug.LogError($"SdkBridge: no \"{SDKCombo.TemplateName}\" template, so no service dispatcher; every service answers false and does nothing");
        foreach (var row in Rows) row.GetValue(null);
    }

    private static void Nothing() { }
    private static bool No() => false;
    private static void NothingWith<T>(T a) { }
    private static void NothingWith<T1, T2>(T1 a, T2 b) { }
    private static void NothingWith<T1, T2, T3>(T1 a, T2 b, T3 c) { }

    internal static void ResetStatics()
    {
        _filled = false;
        _combo = null;
        _makingDispatcher = false;
        Entries.Clear();
    }
}
