/*
 * Drives InWindowVideoAds and the RewardedVideoModal it shows on a headless TestHost, through both
 * the IRewardedVideo events and the network listener calls. Most tests build the pair with Make
 * and then move time only in frames, through Run. A load finishes only as frames pass, so the
 * order is to load, run past LoadSeconds, show, then run through the film and its end card. Sound
 * handling and allocation are checked too, the latter also with the modal and toasts opened
 * directly over the shipped scene.
 */
using Ringbolt.Desktop.Services;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Desktop.Tests.Services;

/// <summary>
/// The running engine is process-wide, and xUnit does not run tests of one collection in parallel
/// with each other, so each test class here that makes a host has to join this collection.
/// </summary>
[Collection(DesktopEngineCollection.Name)]
public sealed class VideoStandInTests
{
    /// <summary>
    /// Film length in seconds, handed to every modal that Make's factory builds; at 0.05 s a frame
    /// a full watch is 40 frames plus the end card.
    /// </summary>
    private const float Film = 2f;

    private sealed class Listener : IVideoAdNetworkListener
    {
        /// <summary>
        /// Kept in call order. A finish is stored as the name of its ShowResult, which is why the
        /// expected strings end in "Finished" or "Skipped".
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnVideoReady(string placementId) => Calls.Add("ready");
        public void OnVideoError(string message) => Calls.Add("error");
        public void OnVideoStart(string placementId) => Calls.Add("start");
        public void OnVideoFinish(string placementId, ShowResult result) => Calls.Add(result.ToString());
    }

    private static (TestHost host, InWindowVideoAds ads) Make()
    {
        var host = new TestHost(frameTime: 0.05f);
        // The clock is the host engine's own, so the loading delay is measured in stepped frames
        // and not in how long the test really takes.
        var ads = new InWindowVideoAds(() => host.Engine.Time.realtimeSinceStartupAsDouble, () => new RewardedVideoModal(Film));
        return (host, ads);
    }

    /// <summary>Frames with the stand-in ticked first, as the host does.</summary>
    private static void Run(TestHost host, InWindowVideoAds ads, float seconds)
    {
        // The small slack absorbs float rounding in the summed t: 0.1 s at 0.05 s a frame gives
        // two frames, where a sum landing just under 0.1 would otherwise add a third.
        for (float t = 0; t < seconds - 1e-4f; t += host.FrameTime)
        {
            ads.Tick();
            host.Step();
        }
    }

    /// <summary>
    /// Subscribe before LoadAd, or "loaded" is missed. The list is live: it goes on filling after
    /// it is returned, and its order is what the tests compare.
    /// </summary>
    private static List<string> Record(IRewardedVideo v)
    {
        var events = new List<string>();
        v.OnAdLoaded += () => events.Add("loaded");
        v.OnAdOpening += () => events.Add("opening");
        v.OnAdStarted += () => events.Add("started");
        v.OnAdRewarded += (type, amount) => events.Add($"rewarded {amount} {type}");
        v.OnAdClosed += () => events.Add("closed");
        return events;
    }

    [Theory]
    [InlineData(true, "loaded opening started rewarded 20 coins closed")]
    [InlineData(false, "loaded opening started closed")]
    public void The_mobile_ads_flavour_loads_after_a_while_and_a_full_watch_alone_is_rewarded(bool watch, string expected)
    {
        var (host, ads) = Make();
        using var _ = host;
        IRewardedVideo video = ((IMobileAdsSdk)ads).RewardedVideo;
        var events = Record(video);
        video.LoadAd("unit");
        // Stops 0.2 s short of the loading time; the next run of 0.3 s ends 0.1 s past it, so the
        // two checks bracket the moment of loading.
        Run(host, ads, InWindowVideoAds.LoadSeconds - 0.2f);
        Assert.False(video.IsLoaded());
        Run(host, ads, 0.3f);
        Assert.True(video.IsLoaded());

        video.Show();
        Assert.True(ads.IsShowing);
        Assert.False(video.IsLoaded());                       // showing uses the video up
        if (watch) Run(host, ads, Film + RewardedVideoModal.EndCardSeconds + 0.2f);
        else
        {
            // Escape comes 1 s into the 2 s film, before the reward is earned, and the two frames
            // after it let the key be seen and the modal close.
            Run(host, ads, Film / 2);
            host.Key(Key.Escape, true);
            Run(host, ads, 0.1f);
        }
        Assert.False(ads.IsShowing);
        Assert.Equal(expected, string.Join(' ', events));
    }

    [Fact]
    public void Each_video_after_the_first_is_the_same_film_from_its_start_and_showing_it_makes_nothing()
    {
        var (host, ads) = Make();
        using var _ = host;
        host.Log.MinimumLevel = LogLevel.Warning;             // the shipped level: a debug line is text made for the log
        IRewardedVideo video = ((IMobileAdsSdk)ads).RewardedVideo;
        int rewarded = 0, closed = 0;
        video.OnAdRewarded += (_, _) => rewarded++;
        video.OnAdClosed += () => closed++;
        RewardedVideoModal? first = null;
        var shownBytes = new List<long>(4);
        for (int showing = 0; showing < 4; showing++)
        {
            video.LoadAd("unit");
            Run(host, ads, InWindowVideoAds.LoadSeconds + 0.1f);
            // Counting starts after the load and ends half-way through the film, so it covers Show
            // and 20 frames but neither the loading nor the assertions, which may allocate
            // themselves.
            long before = GC.GetAllocatedBytesForCurrentThread();
            video.Show();
            Run(host, ads, Film / 2);
            // The first showing is left out because that is when the one modal, reused by the
            // later showings, gets made.
            if (showing > 0) shownBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            var modal = ads.Showing!;
            first ??= modal;
            Assert.Same(first, modal);
            Assert.False(modal.Watched);                       // from its start: half played, not yet earned
            // Played may trail the 1 s that was run by up to two frames: the accepted range is
            // 0.89 to 1.01. A film carried on from the showing before would be well above it.
            Assert.InRange(modal.Played, Film / 2 - 0.11f, Film / 2 + 0.01f);
            Run(host, ads, Film / 2 + RewardedVideoModal.EndCardSeconds + 0.2f);
            Assert.False(ads.IsShowing);
            Assert.Equal((showing + 1, showing + 1), (rewarded, closed));   // each answer once per showing
        }
        // The least of the later showings: the test host's recording sound backend grows its list of calls now and
        // then, while what a showing itself makes would show in every one.
        Assert.Equal(0, shownBytes.Min());
    }

    [Theory]
    [InlineData(true, "ready start Finished")]
    [InlineData(false, "ready start Skipped")]
    public void The_network_flavour_finishes_a_watched_video_and_skips_one_closed_early(bool watch, string expected)
    {
        var (host, ads) = Make();
        using var _ = host;
        var listener = new Listener();
        ads.AddListener(listener);
        // Added twice on purpose: the expected calls hold each one once, so a repeated
        // registration must not double them.
        ads.AddListener(listener);
        ads.Show("rewardedVideo");                            // nothing loaded yet
        Assert.Equal(new[] { "error", "Failed" }, listener.Calls);
        // Drops the two calls of the failed showing, so that the final comparison sees just the
        // loaded one.
        listener.Calls.Clear();

        ads.Load("rewardedVideo");
        Run(host, ads, InWindowVideoAds.LoadSeconds + 0.1f);
        Assert.True(ads.IsReady("rewardedVideo"));
        ads.Show("rewardedVideo");
        if (watch) Run(host, ads, Film + RewardedVideoModal.EndCardSeconds + 0.2f);
        else
        {
            // The close button is already there when Show returns. Its centre is converted from UI
            // units to window pixels, because Tap takes pixels.
            var close = ads.Showing!.CloseButtonObject!;
            var (min, max) = close.GetComponent<UIWidget>()!.UiRect;
            var px = host.Engine.Ui.UiToScreen((min + max) * 0.5f);
            host.Tap(px.X, px.Y);
            Run(host, ads, 0.2f);
        }
        Assert.Equal(expected, string.Join(' ', listener.Calls));
        Assert.False(ads.IsReady("rewardedVideo"));           // the next load comes with the next set-up
    }

    [Fact]
    public void The_video_pauses_the_games_sound_and_afterwards_restores_exactly_the_earlier_state()
    {
        var (host, ads) = Make();
        using var _ = host;
        var audio = host.Audio;
        var music = new GameObject("Music").AddComponent<AudioSource>();
        // One second of silence, looped so that it cannot run out during the 2 s film; an unlooped
        // clip could end by itself and make the pause check prove nothing.
        music.clip = new AudioClip("tune", new float[1000], 1, 1000);
        music.loop = true;
        music.Play();
        // Never played, so it shows that ending the video does not start sources that were quiet
        // before.
        var idle = new GameObject("Idle").AddComponent<AudioSource>();
        new GameObject("Ears").AddComponent<AudioListener>();
        // An uneven value, so that putting back full volume instead of the earlier one would fail
        // the check below.
        AudioListener.volume = 0.7f;
        host.Step();

        IRewardedVideo video = ((IMobileAdsSdk)ads).RewardedVideo;
        video.LoadAd("unit");
        Run(host, ads, InWindowVideoAds.LoadSeconds + 0.1f);
        video.Show();
        host.Step();
        Assert.False(music.isPlaying);
        Assert.False(audio.ListenerOn);                       // all output silent while the video shows
        Assert.Equal(1, audio.Count("pause"));                // only what was playing is paused

        Run(host, ads, Film + RewardedVideoModal.EndCardSeconds + 0.2f);
        Assert.False(ads.IsShowing);
        Assert.True(music.isPlaying);
        Assert.False(idle.isPlaying);
        Assert.True(audio.ListenerOn);
        Assert.Equal(0.7f, audio.Volume);
        Assert.Equal(1, audio.Count("unpause"));
    }
}

[Collection(DesktopEngineCollection.Name)]
public sealed class OverlayAllocationTests
{
    [Fact]
    public void The_video_and_toasts_over_the_shipped_scene_allocate_nothing_per_frame()
    {
        // The game's singletons outlive a host, so they are cleared before the new one is made and
        // the scene loaded.
        Ringbolt.Game.GameStatics.Reset();
        using var host = new TestHost(frameTime: 1f / 30f, seed: 7);
        Ringbolt.Game.Content.GameContent.Register(host.Engine);
        host.Engine.Scenes.LoadNow(Ringbolt.Game.GameScenes.Main);
        host.Step();
        // Sixty seconds for the film and for both toasts outlasts the roughly 13 s of frames
        // below, so nothing closes while it is being measured.
        var video = Modals.Open(new RewardedVideoModal(60f));
        Toasts.Show("Picture saved in ~/Pictures as Ringbolt.png\nText copied: paste it to share", 60f);
        Toasts.Show("A second toast", 60f);
        host.Frames(90);                                      // past the fade-in, a car switch and the first countdown texts

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(300);                                     // ten seconds: cars switch, the countdown ticks down
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These two checks give the zero its meaning: the overlays were still up at the end of the
        // measured frames.
        Assert.True(video.IsOpen);
        Assert.Equal(2, host.Engine.Ui.Toasts.Count);
        Assert.Equal(0, allocated);
    }
}
