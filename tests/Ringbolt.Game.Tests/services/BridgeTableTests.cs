/*
 * Pins the static table of delegates through which the game reaches its services: the order of its
 * entries, and the object and method behind each. Loading the run scene through the fixture fills
 * the table, so the fixture must exist before an entry is read. Reflection reads the table, so an
 * entry added, moved or renamed shows up here without being called.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests;

[Collection(GameCollection.Name)]
public sealed class BridgeTableTests
{
    /// <summary>Every entry, in the order the table is filled, with the dispatcher method it is bound to.</summary>
    public static TheoryData<string, string> Table => new()
    {
        { "SDK_Init", "SDKInit" }, { "AD_Init", "InitAds" }, { "AD_CanPlayAd", "CanPlayAds" }, { "AD_PlayAd", "PlayAds" },
        { "AD_ShowBanner", "ShowBanner" }, { "AD_HideBanner", "HideBanner" }, { "GC_IsSupport", "GC_IsSupport" },
        { "GC_Init", "GC_Init" }, { "GC_ShowLeaderboard", "GC_ShowLeaderboard" }, { "GC_ShowAchievements", "GC_ShowAchievements" },
        { "GC_ReportGameScore", "GC_ReportGameScore" }, { "GC_ReportAchievements", "GC_ReportAchievements" },
        { "DF_ShareWithPic", "DF_ShareWithPic" }, { "AN_Init", "AN_Init" }, { "AN_Event", "AN_Event" },
        { "Tool_ShowDialog", "Tool_ShowDialog" }, { "Tool_SetLocalNotifications", "Tool_SetLocalNotifications" },
        { "Tool_ClearLocalNotifications", "Tool_ClearLocalNotifications" }, { "Tool_EmailNewSupportTicket", "Tool_EmailNewSupportTicket" },
    };

    /// <summary>
    /// Fails with a null reference when the table has no public property of that name or the entry
    /// is unfilled and later used.
    /// </summary>
    private static Delegate Entry(string name) => (Delegate)typeof(SdkBridge).GetProperty(name)!.GetValue(null)!;

    [Fact]
    public void The_table_lists_its_entries_in_fill_order_and_binds_each_once_to_its_dispatcher_method()
    {
        using var f = new GameFixture();
        var rows = Table.Select(r => ((string)r[0], (string)r[1])).ToList();
        // Keeps the delegates and so leaves out IsFilled. Reflection promises no order, hence the
        // sort by metadata token, which follows declaration.
        var entries = typeof(SdkBridge).GetProperties().Where(p => typeof(Delegate).IsAssignableFrom(p.PropertyType))
            .OrderBy(p => p.MetadataToken).Select(p => p.Name).ToList();
        // New entries may follow the listed ones, but one placed among them shifts the rest and
        // fails.
        Assert.Equal(rows.Select(r => r.Item1), entries.Take(rows.Count));

        var combo = SDKCombo.Instance!;
        foreach (var (entry, method) in rows)
        {
            var bound = Entry(entry);
            Assert.Same(combo, bound.Target);
            // The method must be bound directly; a lambda around it would carry another name.
            Assert.Equal(method, bound.Method.Name);
            Assert.Same(bound, Entry(entry)); // filled once: a later read gives the same callable
        }
        // A row added for a service of its own is bound to a behaviour that lives on the dispatcher's object.
        foreach (var entry in entries.Skip(rows.Count))
            Assert.Same(combo.gameObject, Assert.IsAssignableFrom<Behaviour>(Entry(entry).Target).gameObject);
        Assert.True(SdkBridge.IsFilled);
    }

    [Fact]
    public void A_service_of_its_own_lives_on_the_dispatcher_object_made_once()
    {
        using var f = new GameFixture();
        var combo = SDKCombo.Instance!;
        var provider = combo.Provider<ExtraService>();
        Assert.Same(combo.gameObject, provider.gameObject);
        // The first call made the component, and this one must find it, not add a second.
        Assert.Same(provider, combo.Provider<ExtraService>());
        f.Reload();
        Assert.Same(provider, SDKCombo.Instance!.Provider<ExtraService>()); // outlives the run scene
    }

    /// <summary>
    /// Empty on purpose: only its type matters, as the key to Provider.
    /// </summary>
    public sealed class ExtraService : Behaviour { }
}
