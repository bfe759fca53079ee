/*
 * Covers two halves of showing a video: which provider gets the request, and how a provider turns
 * its SDK's events into "success" or "fail" for the caller's callback. The selection tests put
 * three counting stubs behind the real selector, so nothing but the choice is at work. The
 * provider tests run the real provider behaviours over fake SDKs and advance game time through the
 * host, because results arrive a moment after the event that causes them. In each test the host
 * comes first, since the game objects are made without naming an engine.
 */
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests;

/// <summary>
/// Shares one collection with the other test classes that build a host, so xUnit does not run them
/// side by side; the game keeps its current objects in statics such as AdsManager.Instance.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AdSelectionTests
{
    /// <summary>A provider with a fixed answer that counts how often it was asked and played.</summary>
    private sealed class StubProvider : AdsMono
    {
        /// <summary>
        /// Set by the test and returned unchanged by CanPlayAd, however often it is asked.
        /// </summary>
        public bool ready;
        public int asked, played;
        public override bool CanPlayAd() { asked++; return ready; }
        /// <summary>
        /// Drops the callback, so a result seen by a test could only have come from the selector
        /// itself.
        /// </summary>
        public override void PlayAd(Action<string> callback) => played++;
    }

    private static (AdsManager selector, StubProvider maker, StubProvider network, StubProvider mobile) Selector(
        bool makerReady, bool networkReady, bool mobileReady)
    {
        var go = new GameObject("Ads");
        var selector = go.AddComponent<AdsManager>();
        var maker = go.AddComponent<StubProvider>();
        var network = go.AddComponent<StubProvider>();
        var mobile = go.AddComponent<StubProvider>();
        (maker.ready, network.ready, mobile.ready) = (makerReady, networkReady, mobileReady);
        // All three stubs have the same type, so these assignments alone decide which one plays
        // which part; swapping two would turn the expected preferences round.
        selector.zovuzaredAdsManager = maker;
        selector.videoNetworkAdsManager = network;
        selector.admobAdsManager = mobile;
        return (selector, maker, network, mobile);
    }

    public static TheoryData<bool, bool, bool, int> ReadySetsAndDraws()
    {
        var data = new TheoryData<bool, bool, bool, int>();
        // The three bits of the set are the ready flags, 4 for the maker, 2 for the network and 1
        // for the mobile ads: set 5 has the maker and the mobile ads ready. With ten draws for
        // each of the eight sets this gives 80 rows.
        for (int set = 0; set < 8; set++)
            for (int r = 0; r < 10; r++)
                data.Add((set & 4) != 0, (set & 2) != 0, (set & 1) != 0, r);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReadySetsAndDraws))]
    public void The_makers_library_wins_then_draws_0_to_4_prefer_the_network_and_5_to_9_the_mobile_ads(
        bool makerReady, bool networkReady, bool mobileReady, int r)
    {
        using var host = new TestHost();
        var (selector, maker, network, mobile) = Selector(makerReady, networkReady, mobileReady);

        var chosen = selector.ChooseProvider(r);

        // The draw sets only the order of preference, and the other provider is the fallback: draw
        // 4 with just the mobile ads ready still gives the mobile ads, and draw 5 with just the
        // network ready gives the network. With nothing ready the choice is null.
        AdsMono? expected = makerReady ? maker
            : r <= 4 ? (networkReady ? network : mobileReady ? mobile : null)
            : (mobileReady ? mobile : networkReady ? network : null);
        Assert.Same(expected, chosen);
        Assert.Equal(1, maker.asked);                       // asked first, on every request
        Assert.True(network.asked <= 1 && mobile.asked <= 1, "no provider is asked twice");
        // A ready maker ends the search, so the other two must not even be asked.
        if (makerReady) Assert.Equal((0, 0), (network.asked, mobile.asked));
        // Comes after the counts are checked, because this call may ask the stubs again. It takes
        // no draw: one ready provider is enough for a yes.
        Assert.Equal(makerReady || networkReady || mobileReady, selector.CanPlayAd());
    }

    [Fact]
    public void With_none_ready_a_play_request_calls_nothing_and_the_callback_never_fires()
    {
        using var host = new TestHost();
        var (selector, maker, network, mobile) = Selector(false, false, false);
        int results = 0;
        selector.PlayAd(_ => results++);
        // Gives a delayed callback time to show itself before the zeros are checked.
        host.Frames(60);
        Assert.Equal((0, 0, 0, 0), (maker.played, network.played, mobile.played, results));
    }
}

[Collection(GameCollection.Name)]
public sealed class AdProviderTests
{
    /// <summary>
    /// Amount matters to "rewarded" alone; the other events ignore it.
    /// </summary>
    private sealed record Step(string Event, double Amount = 0);

    /// <summary>Plays <paramref name="events"/> 0.5 s apart on an initialised mobile ads provider; returns each
    /// result with the game time it arrived, measured from the first event.</summary>
    private static List<(string result, float at)> PlayMobile(FakeMobileAds ads, GoogleMobileAdsManager provider, TestHost host,
        params Step[] events)
    {
        var results = new List<(string, float)>();
        float start = Time.time;
        provider.PlayAd(r => results.Add((r, Time.time - start)));
        foreach (var e in events)
        {
            // A misspelt event name matches no case and merely lets half a second pass, so it
            // shows up as a missing result and not as an error.
            switch (e.Event)
            {
                case "started": ads.Started(); break;
                case "rewarded": ads.Rewarded(e.Amount); break;
                case "closed": ads.Closed(); break;
            }
            // Longer than the tenth of a second a result takes, so each result lands before the
            // next event and its time tells which event caused it.
            host.Seconds(0.5f);
        }
        return results;
    }

    /// <summary>
    /// Hands back a provider that is already initialised, with its first video requested. The
    /// caller must dispose the host.
    /// </summary>
    private static (FakeMobileAds ads, GoogleMobileAdsManager provider, TestHost host) Mobile()
    {
        var ads = new FakeMobileAds();
        var host = new TestHost(frameTime: 0.02f, services: new OutsideServices { MobileAds = ads });
        var provider = new GameObject("Ads").AddComponent<GoogleMobileAdsManager>();
        provider.Initialise();
        return (ads, provider, host);
    }

    /// <summary>
    /// The number after @ is the time of the event that caused the result, not of its arrival. In
    /// the second row the close at 0.5 s finds no reward and fails, then the reward at 1.0 s finds
    /// the video closed and succeeds. A reward of zero or less fails by itself, and the close after
    /// it fails again.
    /// </summary>
    public static TheoryData<string, string[]> EventOrders() => new()
    {
        { "started rewarded:10 closed", new[] { "success@1.0" } },
        { "started closed rewarded:10", new[] { "fail@0.5", "success@1.0" } },
        { "started closed", new[] { "fail@0.5" } },
        { "started rewarded:0 closed", new[] { "fail@0.5", "fail@1.0" } },
        { "started rewarded:-1 closed", new[] { "fail@0.5", "fail@1.0" } },
    };

    [Theory]
    [MemberData(nameof(EventOrders))]
    public void Mobile_ads_event_orders_deliver_their_results_a_tenth_of_a_second_after_the_event(string order, string[] expected)
    {
        var (ads, provider, host) = Mobile();
        using var _ = host;
        // "rewarded:10" splits into a name and an amount; a word without a colon keeps the amount
        // 0.
        var steps = order.Split(' ').Select(s => s.Split(':') is var p && p.Length == 2 ? new Step(p[0], double.Parse(p[1])) : new Step(s)).ToArray();

        var results = PlayMobile(ads, provider, host, steps);

        // Event k happens at 0.5·k s (started at 0); its result 0.1 s later, to the frame.
        var got = results.Select(r => $"{r.result}@{MathF.Round((r.at - 0.1f) * 2) / 2:0.0}").ToArray();
        Assert.Equal(expected, got);
        // The remainder is the delay itself. The upper bound leaves room for one 0.02 s frame
        // beyond the tenth.
        foreach (var (_, at) in results) Assert.InRange(at % 0.5f, 0.099f, 0.125f);
    }

    [Fact]
    public void A_reward_while_closed_is_still_set_from_the_last_video_succeeds_at_once_and_again_on_close()
    {
        var (ads, provider, host) = Mobile();
        using var _ = host;
        PlayMobile(ads, provider, host, new Step("started"), new Step("closed"));
        // Leaves out "started", so the closed state of the first video still holds when the reward
        // comes: the reward succeeds at once, and the close then finds the reward and succeeds
        // too.
        var results = PlayMobile(ads, provider, host, new Step("rewarded", 5), new Step("closed"));
        Assert.Equal(new[] { "success", "success" }, results.Select(r => r.result));
    }

    [Fact]
    public void A_closed_event_always_asks_for_the_next_video_and_initialising_again_keeps_one_handler_per_event()
    {
        var (ads, provider, host) = Mobile();
        using var _ = host;
        Assert.Equal(1, ads.Loads);
        ads.Closed();                                // no callback stored yet: nothing delivered, but a new load
        Assert.Equal(2, ads.Loads);
        provider.Initialise();
        provider.Initialise();
        // After three set-ups each of the seven events must still have one handler; a second one
        // would deliver every result twice. The SDK itself is initialised again each time.
        Assert.Equal(Enumerable.Repeat(1, 7), ads.HandlerCounts());
        Assert.Equal(3, ads.Initializes);
    }

    [Theory]
    [InlineData(ShowResult.Finished, "success")]
    [InlineData(ShowResult.Failed, "fail")]
    [InlineData(ShowResult.Skipped, null)]
    public void The_video_network_maps_finished_failed_and_skipped_whatever_the_placement(ShowResult result, string? expected)
    {
        var network = new FakeVideoNetwork();
        using var host = new TestHost(services: new OutsideServices { VideoAdNetwork = network });
        var provider = new GameObject("Ads").AddComponent<VideoNetworkAdsManager>();
        provider.Initialise();
        provider.Initialise();
        // A listener added by the second Initialise would report each finished video twice.
        Assert.Single(network.Listeners);
        var results = new List<string>();
        provider.PlayAd(results.Add);
        network.Finish("some other placement", result);
        host.Seconds(0.05f);
        Assert.Empty(results);                       // never from inside the SDK's callback
        // Brings the wait to 0.15 s, by when a result must have come; a skipped video still leaves
        // the list empty.
        host.Seconds(0.1f);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, results);
    }

    [Fact]
    public void The_makers_library_switched_off_never_has_a_video()
    {
        using var host = new TestHost();
        var provider = new GameObject("Ads").AddComponent<ZovuzaredMobileAdsManager>();
        provider.Initialise();
        Assert.False(provider.CanPlayAd());
        // Throws if it is called at all, whether inside PlayAd or in the frames that follow.
        provider.PlayAd(_ => throw new InvalidOperationException("no result may come"));
        host.Frames(20);
    }
}
