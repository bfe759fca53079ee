/*
 * Tests the tool service (local notifications and support tickets) against a fake that records
 * what it is sent, then loads the shipped scene to see that the services are wired up there. The
 * tool tests build a bare host with one behaviour and read the outcome from the fake, the
 * preferences or the log. The scene test goes on to load the main scene again, since the
 * dispatcher must outlive a scene while the objects that call it are replaced.
 */
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests;

[Collection(GameCollection.Name)]
public sealed class AppToolTests
{
    /// <summary>
    /// Returns a host the caller must dispose. The statics are reset before the host is built, so
    /// nothing an earlier test left in them reaches this one.
    /// </summary>
    private static (TestHost host, AppToolManager tools, FakeTools fake) Tools(DateTime? utc = null)
    {
        GameStatics.Reset();
        var fake = new FakeTools();
        var host = new TestHost(services: new OutsideServices { Tools = fake }, utcStart: utc);
        var tools = new GameObject("Tools").AddComponent<AppToolManager>();
        return (host, tools, fake);
    }

    /// <summary>
    /// The limit is tested on the exact time and the fraction is cut off afterwards: 60.0 is
    /// dropped, 60.5 passes and goes out as 60, and 61.99 goes out as 61, not 62.
    /// </summary>
    [Theory]
    [InlineData(59.9, null)]
    [InlineData(60.0, null)]
    [InlineData(60.5, 60L)]
    [InlineData(61.99, 61L)]
    [InlineData(86400.0, 86400L)]
    public void A_notification_a_minute_or_less_away_is_dropped_and_later_ones_go_in_whole_seconds(double seconds, long? scheduled)
    {
        var (host, tools, fake) = Tools();
        using var _ = host;
        tools.SetLocalNotifications("Ringbolt", "Your gift is ready", TimeSpan.FromSeconds(seconds));
        if (scheduled is null) Assert.Empty(fake.Notifications);
        else Assert.Equal((scheduled.Value, "Ringbolt", "Your gift is ready", "Your gift is ready", 100), Assert.Single(fake.Notifications));
    }

    /// <summary>
    /// Midnight on a new year, a time with milliseconds, and years well before and after the
    /// present: the shape of the id must not depend on how large the time value is.
    /// </summary>
    public static TheoryData<DateTime> Moments() => new()
    {
        new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        new DateTime(2026, 12, 23, 21, 45, 17, 123, DateTimeKind.Utc),
        new DateTime(1999, 6, 30, 23, 59, 59, DateTimeKind.Utc),
        new DateTime(2090, 3, 3, 3, 3, 3, DateTimeKind.Utc),
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_ticket_id_is_three_groups_of_five_from_the_alphabet(DateTime utc)
    {
        string id = AppToolManager.NewTicketId(utc);
        // Three groups of five and two dashes, which therefore stand at 5 and 11.
        Assert.Equal(17, id.Length);
        Assert.Equal('-', id[5]);
        Assert.Equal('-', id[11]);
        // The dashes are taken out first, as they are not part of the alphabet.
        foreach (char c in id.Replace("-", "")) Assert.Contains(c, AppToolManager.TicketAlphabet);
        Assert.DoesNotMatch("[AEIOU01]", id);
    }

    [Fact]
    public void Tickets_are_recorded_in_order_and_making_one_leaves_the_games_random_stream_alone()
    {
        var (host, tools, fake) = Tools();
        using var _ = host;
        // Drawing moves the stream on, so each engine is drawn from just once.
        static float[] Draw(Engine e) => Enumerable.Range(0, 4).Select(_ => e.Random.Value()).ToArray();

        tools.EmailNewSupportTicket("", "help@example.com", "note");
        string first = tools.ticketId;
        // The id is made for a UTC moment, so the clock is moved on before the second ticket.
        host.UtcClock.Advance(TimeSpan.FromSeconds(3));
        tools.EmailNewSupportTicket("Ringbolt", "help@example.com", "note");
        string second = tools.ticketId;

        Assert.NotEqual(first, second);
        Assert.Equal(first + "," + second, Prefs.GetString(AppToolManager.SupportTicketIdsKey));
        // An empty name still leaves its separating space, so the subject starts with a blank.
        Assert.Equal(" Support Ticket: " + first, fake.Mails[0].subject);
        Assert.Equal("Ringbolt Support Ticket: " + second, fake.Mails[1].subject);
        var drawn = Draw(host.Engine);
        using var twin = new TestHost();                      // the same seed, and no tickets made
        // Had a ticket taken even one value from the game's stream, these four draws would be
        // shifted against the twin's.
        Assert.Equal(Draw(twin.Engine), drawn);
    }

    [Fact]
    public void The_ticket_body_holds_the_id_the_device_and_the_note()
    {
        // This id holds vowels, which NewTicketId does not produce: the body takes the text as
        // given and does not check it.
        string body = AppToolManager.TicketBody("ABCDE-FGHJK-LMNPQ", "Linux 6", "X64 desktop", "Ringbolt 1.0");
        Assert.StartsWith(new string('-', 58) + "<br>This is your Ticket ID. Do not remove this.<br>TICKET ID: ABCDE-FGHJK-LMNPQ", body);
        Assert.Contains("<br>Operating System:Linux 6 Device:X64 desktop<br>[Ringbolt 1.0]<br><br>Please describe your issue below:<br>", body);
        Assert.EndsWith(new string('-', 58) + "<br>", body);
    }

    [Fact]
    public void Recording_before_any_ticket_warns_and_changes_nothing()
    {
        var (host, tools, _) = Tools();
        using var __ = host;
        tools.AddSupportTicketToStoredSettings();
        Assert.True(host.Log.Contains("AddSupportTicketToStoredSettings called before a ticketId was created"));
        // The key must be absent, not merely empty, or the next ticket could be joined to an empty
        // first entry.
        Assert.False(Prefs.HasKey(AppToolManager.SupportTicketIdsKey));
    }
}

/// <summary>The shipped run scene brings the services the game relies on.</summary>
[Collection(GameCollection.Name)]
public sealed class ShippedServicesTests
{
    [Fact]
    public void The_shipped_scene_binds_the_bridge_to_a_dispatcher_that_carries_every_service_and_survives_reloads()
    {
        var fakes = new Fakes();
        using var host = ShippedScene.Load(frameTime: 1f / 30f, services: fakes.Services);

        var combo = SDKCombo.Instance;
        Assert.NotNull(combo);
        var go = combo!.gameObject;
        var ads = go.GetComponent<AdsManager>();
        Assert.NotNull(ads);
        Assert.Same(AdsManager.Instance, ads);
        Assert.IsType<ZovuzaredMobileAdsManager>(ads!.zovuzaredAdsManager);
        Assert.IsType<VideoNetworkAdsManager>(ads.videoNetworkAdsManager);
        Assert.IsType<GoogleMobileAdsManager>(ads.admobAdsManager);
        Assert.Same(SocialGameCenter.Instance, go.GetComponent<SocialGameCenter>());
        Assert.Same(AppToolManager.instance, go.GetComponent<AppToolManager>());
        Assert.NotNull(go.GetComponent<GameAchievements>());
        // The first load has already started one sign-in, without any button being pressed.
        Assert.Equal(1, fakes.Social.SignIns);

        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Step();
        Assert.Same(combo, SDKCombo.Instance);
        // The dispatcher is the same object, yet the ads are initialised once per load, so
        // provider set-up has to bear being repeated.
        Assert.Equal(2, fakes.Ads.Initializes);
        // The facade, unlike the dispatcher, belongs to the scene: after the load it sits on the
        // new game manager's object.
        Assert.Same(GameManager.Instance!.gameObject, SDKManager.Instance.gameObject);
    }
}
