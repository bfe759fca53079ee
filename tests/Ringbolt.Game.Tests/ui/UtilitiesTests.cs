/*
 * Calls static helpers and compares what they return, store, log or open. The shuffle, time and
 * wait tests run on a TestHost, while the link tests use WithAppInfo, which puts an AppInfo on a
 * FakePlatform that records addresses. Link helpers take no arguments: they work from the live
 * AppInfo and the platform, so both must be in place before the call. AppInfo.Instance is static,
 * so the xUnit collection has to keep these tests from overlapping.
 */
using System.Collections;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.UI;

/// <summary>The menu helpers: address escaping, the shuffle, stored date-times, the real-time wait, and the outside
/// links with the app identity they are made from.</summary>
[Collection(GameCollection.Name)]
public sealed class UtilitiesTests
{
    /// <summary>A platform that says which system it is and records what it was asked to open.</summary>
    private sealed class FakePlatform : IPlatformServices
    {
        public FakePlatform(string os) { OperatingSystem = os; }
        public List<string> Opened { get; } = new();
        public bool OpenUrl(string url)
        {
            // A refused address returns false and is not recorded, so an entry in Opened also
            // shows that UrlPolicy accepts it, mailto included.
            if (!UrlPolicy.IsAllowed(url)) return false;
            Opened.Add(url);
            return true;
        }
        public string OperatingSystem { get; }
        public string DeviceModel => "fake";
        public string DeviceUniqueIdentifier => "0";
    }

    /// <summary>An engine on <paramref name="platform"/> with a live AppInfo whose links are complete.</summary>
    private static Engine WithAppInfo(FakePlatform platform, Action<AppInfo>? configure = null)
    {
        // A second AppInfo gives way to the static Instance, so statics are reset before the new
        // engine gets its own.
        GameStatics.Reset();
        var engine = new Engine(new EngineOptions { Platform = platform, RealClock = new FakeRealClock(), AppVersion = "2.1.0" });
        var info = new GameObject("AppInfo").AddComponent<AppInfo>();
        // The fields must be set before the first frame, because the links read after it contain
        // them. Without configure the AppInfo keeps its built-in values, which the placeholder
        // test depends on.
        configure?.Invoke(info);
        engine.Step(1f / 60f);
        return engine;
    }

    private static readonly Action<AppInfo> Configured = i =>
    {
        i.APP_NAME = "Ringbolt";
        i.BUNDLE_ID = "com.ringbolt.game";
        i.APPSTORE_ID = "123456";
        i.PLAYSTORE_HOMEPAGE = "https://store.example.com/dev/ringbolt";
        i.APPSTORE_HOMEPAGE = "https://store.example.com/ios/dev/ringbolt";
        i.FACEBOOK_ID = "ringboltgame";
        i.TWITTER_NAME = "ringbolt";
        i.SUPPORT_EMAIL = "help@ringbolt.example";
    };

    /// <summary>
    /// Form encoding would write a space as a plus, which a mail subject may show literally, so a
    /// space becomes %20 and a real plus %2B. Other letters go through UTF-8: é is the bytes C3 A9,
    /// giving %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a b", "a%20b")]
    [InlineData("  two  spaces ", "%20%20two%20%20spaces%20")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("Ringbolt [1.0] Support", "Ringbolt%20%5B1.0%5D%20Support")]
    [InlineData("q&a=1?", "q%26a%3D1%3F")]
    [InlineData("é ü", "%C3%A9%20%C3%BC")]
    public void EscapeURL_writes_spaces_as_percent_20_and_escapes_the_rest(string text, string escaped) =>
        Assert.Equal(escaped, Utilities.EscapeURL(text));

    /// <summary>
    /// Sorted, the result must be exactly 0 to length - 1, so a missing or repeated index fails.
    /// Lengths 0 and 1 cover the empty and single results.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Shuffle_gives_a_permutation_of_every_index(int length)
    {
        using var host = new TestHost();
        for (int round = 0; round < 20; round++)
            Assert.Equal(Enumerable.Range(0, length), Utilities.GenerateShuffleIndices(length).OrderBy(i => i));
    }

    [Fact]
    public void Shuffle_of_three_gives_every_order_equally_often()
    {
        using var host = new TestHost(seed: 99);
        var counts = new Dictionary<string, int>();
        const int rounds = 6000;
        for (int i = 0; i < rounds; i++)
        {
            var key = string.Join("", Utilities.GenerateShuffleIndices(3));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // All six orders, each near 1000 (a shuffle that never swaps with the last index misses some entirely).
        Assert.Equal(6, counts.Count);
        // 6000 rounds over 3! = 6 orders have a standard deviation of about 29 per order, so 150
        // either way is some five deviations: wide enough for chance, narrow enough to catch a
        // clear bias. The fixed seed makes the counts repeatable.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    /// <summary>
    /// Covers each DateTimeKind and both ends of the range. The extra 1234567 ticks (0.1234567 s)
    /// would be cut by a format that stops at milliseconds, and MinValue, stored as 0, must not be
    /// taken for a missing value.
    /// </summary>
    public static TheoryData<DateTime> Times => new()
    {
        new DateTime(2026, 12, 23, 21, 16, 16, DateTimeKind.Utc).AddTicks(1234567),
        new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Unspecified),
        DateTime.MinValue,
        new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Utc),
        new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local),
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void A_stored_time_reads_back_as_it_was_stored_and_is_written_out_at_once(DateTime time)
    {
        using var folder = new TempDataFolder();
        using var host = new TestHost(dataFolder: folder.Path);
        Utilities.StoreTime("When", time);
        // Reading the folder back before any frame or shutdown shows that StoreTime itself wrote
        // the value out.
        Assert.Equal(time.ToBinary().ToString(), folder.ReadBack().GetString("When"));
        var back = Utilities.GetTime("When", DateTime.UnixEpoch);
        Assert.Equal(time.Kind, back.Kind);
        // DateTime equality compares ticks and ignores Kind, hence the separate Kind check.
        // ToBinary keeps a local time as its UTC instant, so local values are compared in UTC.
        Assert.Equal(time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time,
            back.Kind == DateTimeKind.Local ? back.ToUniversalTime() : back);
    }

    /// <summary>
    /// Null leaves the key unset. Without its space " 42" would be a valid 42 ticks, so parsing
    /// must be stricter than the default of long.TryParse, which skips leading spaces. Twenty nines
    /// overflow a long.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("12.5")]
    [InlineData("0x10")]
    [InlineData(" 42")]
    [InlineData("99999999999999999999")]
    [InlineData("4611686018427387903")]    // kind 0 with more ticks than a date-time holds
    [InlineData("9223372036854775807")]    // a packed UTC time whose ticks are past the end
    public void GetTime_returns_the_default_for_a_missing_or_unreadable_value(string? stored)
    {
        using var host = new TestHost();
        if (stored is not null) host.Engine.Settings.SetString("When", stored);
        var fallback = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Assert.Equal(fallback, Utilities.GetTime("When", fallback));
    }

    [Fact]
    public void The_real_time_wait_runs_while_the_game_clock_is_stopped()
    {
        // At 0.5 s a frame, 3 s take six frames: after five, 2.5 s have passed and the wait still
        // runs; the sixth ends it. With timeScale 0, a wait on game time would never finish.
        using var host = new TestHost(frameTime: 0.5f);
        host.Engine.Time.timeScale = 0;
        var holder = new GameObject("holder").AddComponent<UIWidget>();
        var wait = holder.StartCoroutine(Utilities.CRWaitForRealSeconds(3));
        // A wait of 0 finishes inside StartCoroutine, before any frame.
        var none = holder.StartCoroutine(Utilities.CRWaitForRealSeconds(0));
        Assert.False(none.IsRunning);
        host.Frames(5);
        Assert.True(wait.IsRunning);
        host.Step();
        Assert.False(wait.IsRunning);
    }

    [Fact]
    public void AppInfo_completes_its_links_once_and_a_copy_in_a_reloaded_scene_removes_itself()
    {
        var platform = new FakePlatform("Android OS 14");
        using var engine = WithAppInfo(platform, Configured);
        engine.Scenes.Register("Again", () => new GameObject("AppInfo").AddComponent<AppInfo>());
        var first = AppInfo.Instance!;
        Assert.Equal("https://store.example.com/apps/details?id=com.ringbolt.game", first.PLAYSTORE_LINK);
        Assert.Equal("https://store.example.com/store/apps/details?id=com.ringbolt.game", first.PLAYSTORE_SHARE_LINK);
        Assert.Equal("https://store.example.com/ios/app/id123456", first.APPSTORE_LINK);
        Assert.Equal("https://www.facebook.com/ringboltgame", first.FACEBOOK_LINK);

        // The second AppInfo gets two frames to remove itself. The link is checked again because
        // completing it twice by appending would repeat the bundle id.
        engine.Scenes.LoadNow("Again");
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);
        Assert.Same(first, AppInfo.Instance);
        Assert.Equal("https://store.example.com/apps/details?id=com.ringbolt.game", first.PLAYSTORE_LINK);
        var all = new List<AppInfo>();
        engine.World.FindAll(all);
        Assert.Single(all);
    }

    /// <summary>
    /// The store operations choose by system name and open nothing on a desktop, while the page and
    /// mail ones are expected to work there too. The mail subject is "Ringbolt [2.1.0] Support"
    /// escaped, with the version taken from the engine's AppVersion.
    /// </summary>
    public static TheoryData<string, string, string?> Links => new()
    {
        // operating system, operation, address opened (null: nothing)
        { "Android OS 14", nameof(Utilities.RateApp), "https://store.example.com/apps/details?id=com.ringbolt.game" },
        { "iOS 18.1", nameof(Utilities.RateApp), "https://store.example.com/ios/app/id123456" },
        { "Linux 6.8", nameof(Utilities.RateApp), null },
        { "Windows 11", nameof(Utilities.RateApp), null },
        { "Android OS 14", nameof(Utilities.ShowMoreGames), "https://store.example.com/dev/ringbolt" },
        { "iOS 18.1", nameof(Utilities.ShowMoreGames), "https://store.example.com/ios/dev/ringbolt" },
        { "macOS 15", nameof(Utilities.ShowMoreGames), null },
        { "Linux 6.8", nameof(Utilities.OpenFacebookPage), "https://www.facebook.com/ringboltgame" },
        { "Linux 6.8", nameof(Utilities.OpenTwitterPage), "https://twitter.com/ringbolt" },
        { "Linux 6.8", nameof(Utilities.ContactUs), "mailto:help@ringbolt.example?subject=Ringbolt%20%5B2.1.0%5D%20Support&body=" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Links_open_the_address_for_the_platform_and_nothing_off_the_phone_stores(string os, string operation, string? opened)
    {
        var platform = new FakePlatform(os);
        using var engine = WithAppInfo(platform, Configured);
        typeof(Utilities).GetMethod(operation)!.Invoke(null, null);
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, platform.Opened);
    }

    [Theory]
    [InlineData(nameof(Utilities.OpenFacebookPage))]
    [InlineData(nameof(Utilities.OpenTwitterPage))]
    [InlineData(nameof(Utilities.ContactUs))]
    [InlineData(nameof(Utilities.RateApp))]
    [InlineData(nameof(Utilities.ShowMoreGames))]
    public void Placeholder_identities_are_never_opened_and_leave_one_log_line(string operation)
    {
        // Android is used so that RateApp and ShowMoreGames have a store link to check; on a
        // desktop they would open nothing anyway.
        var platform = new FakePlatform("Android OS 14");
        using var engine = WithAppInfo(platform);
        int NotSetUp() => engine.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Link not set up"));
        int before = NotSetUp();
        int lines = engine.Log.Lines.Count;
        typeof(Utilities).GetMethod(operation)!.Invoke(null, null);
        Assert.Empty(platform.Opened);
        Assert.Equal(before + 1, NotSetUp());
        Assert.Equal(lines + 1, engine.Log.Lines.Count);
    }
}
