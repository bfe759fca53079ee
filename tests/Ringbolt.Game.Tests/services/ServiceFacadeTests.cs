/*
 * Runs the game's service facade from end to end: a call on SDKManager goes out through the
 * dispatcher to fake SDKs, and the answers come back as coins, log lines, toasts or reports. Tests
 * start from a loaded run scene, and many reload it, because the facade is replaced at every load
 * while the dispatcher and its providers live on. The fakes answer only when told to, which lets a
 * test place a reload or a second request between question and answer. Time passes through the
 * fixture, so delayed results need a wait before they are checked.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests;

[Collection(GameCollection.Name)]
public sealed class ServiceFacadeTests
{
    /// <summary>
    /// Hands over a fixture the caller must dispose. Without the template no dispatcher is made,
    /// though the fakes are still supplied.
    /// </summary>
    private static (GameFixture f, Fakes fakes) Run(bool template = true, Action<GameFixture>? beforeLoad = null)
    {
        var fakes = new Fakes();
        var f = new GameFixture(new RunOptions { Services = fakes.Services, ServiceTemplate = template, BeforeLoad = beforeLoad });
        return (f, fakes);
    }

    /// <summary>
    /// Looked up afresh at each read, so it stays right after a reload has replaced the manager.
    /// </summary>
    private static int Coins => CoinManager.Instance!.Coins;

    /// <summary>Plays one run to its end panel (the game-over routine has had its 1.5 s).</summary>
    private static void FinishRun(GameFixture f)
    {
        f.StartRun();
        f.EndRun();
    }

    /// <summary>The mobile ads SDK plays the shown video to the end and closes it.</summary>
    private static void WatchToTheEnd(GameFixture f, FakeMobileAds ads)
    {
        // The reward has to come before the close; a close without one gives "fail". The wait then
        // covers the tenth of a second before the result is delivered.
        ads.Started();
        ads.Rewarded(20);
        ads.Closed();
        f.Seconds(0.2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_over_routine_plays_a_video_on_every_third_run_when_one_is_ready(bool ready)
    {
        var (f, fakes) = Run();
        using var _ = f;
        // Set once and left alone, so a run without a video is due to the cadence and not to a
        // missing video.
        fakes.Ads.Loaded = ready;
        var shownAfterRun = new List<int>();
        for (int run = 1; run <= 7; run++)
        {
            // The count is cumulative, so each run is judged by its growth. The number of finished
            // runs must survive the reload below, or the third run would never be reached.
            int before = fakes.Ads.Shows;
            FinishRun(f);
            if (fakes.Ads.Shows > before) shownAfterRun.Add(run);
            f.Reload();
        }
        Assert.Equal(ready ? new[] { 3, 6 } : Array.Empty<int>(), shownAfterRun);
    }

    [Fact]
    public void Providers_set_up_at_every_load_give_one_result_per_video_and_a_watched_video_pays_20_once()
    {
        var (f, fakes) = Run();
        using var _ = f;
        f.Reload();
        f.Reload();                                   // three loads: three set-ups of every provider
        Assert.Equal(3, fakes.Ads.Initializes);
        fakes.Ads.Loaded = true;
        int before = Coins;
        SDKManager.Instance.PlayVideoAd();
        WatchToTheEnd(f, fakes.Ads);
        // With a handler left over from each of the three set-ups, the same video would pay 60.
        Assert.Equal(before + SDKManager.VideoRewardCoins, Coins);
    }

    [Fact]
    public void A_result_after_a_reload_or_with_no_live_end_panel_still_pays_and_never_crashes()
    {
        var (f, fakes) = Run();
        using var _ = f;
        fakes.Ads.Loaded = true;
        int before = Coins;
        SDKManager.Instance.PlayVideoAd();
        var oldFacade = SDKManager.Instance;
        // The callback was handed over by the facade that this reload replaces, so the result
        // arrives for an object of the old scene and must still reach the current coins.
        f.Reload();
        Assert.NotSame(oldFacade, SDKManager.Instance);
        Assert.Same(f.Gm.gameObject, SDKManager.Instance.gameObject);
        WatchToTheEnd(f, fakes.Ads);
        Assert.Equal(before + 20, Coins);

        // Takes away the panel that would show the reward; the coins must not depend on it.
        f.Gm.endPanel = null;
        SDKManager.Instance.PlayVideoAd();
        WatchToTheEnd(f, fakes.Ads);
        Assert.Equal(before + 40, Coins);
    }

    [Theory]
    [InlineData("success", 20)]
    [InlineData("Success", 0)]
    [InlineData("success ", 0)]
    [InlineData("SUCCESS", 0)]
    [InlineData("fail", 0)]
    [InlineData("", 0)]
    public void Only_the_exact_text_success_grants_the_reward(string result, int coins)
    {
        var (f, _) = Run();
        using var __ = f;
        int before = Coins;
        // Calls the end of the path directly, with no provider or delay between, so the comparison
        // of the text is tested alone: case and a trailing space both count.
        SDKManager.Instance.PlayVideoAdFinished(result);
        Assert.Equal(before + coins, Coins);
    }

    [Fact]
    public void A_missing_service_template_leaves_every_entry_answering_false_with_one_log_line()
    {
        var (f, fakes) = Run(template: false);
        using var _ = f;
        // A video is ready, so the "no" below can only come from the missing dispatcher.
        fakes.Ads.Loaded = true;
        f.Reload();
        var sdk = SDKManager.Instance;
        Assert.False(sdk.CanPlayVideoAd());
        Assert.False(sdk.GameServerIsConnected());
        sdk.PlayVideoAd();
        sdk.SendLeaderboard("board", 5);
        sdk.DF_ShareWithPic("m", "u", "p");
        Assert.Equal((0, 0, 0, 0), (fakes.Ads.Shows, fakes.Social.SignIns, fakes.Social.Scores.Count, fakes.Share.Shares.Count));
        // Two loads and five calls have gone by, and the missing template is still reported once.
        Assert.Equal(1, f.Host.Log.Lines.Count(l => l.Message.Contains("no \"SDKCombo\" template")));
    }

    [Fact]
    public void The_first_start_of_the_services_signs_in_and_the_leaderboard_button_signs_in_again_until_it_succeeds()
    {
        var (f, fakes) = Run();
        using var _ = f;
        f.Reload();
        Assert.Equal(1, fakes.Social.SignIns);        // later loads do not start another

        // The end panel's leaderboard button, before the first sign-in has answered.
        void PressLeaderboard()
        {
            // Signs in only when not connected, but asks for the leaderboard either way; that
            // request is refused with a log line until a sign-in has succeeded.
            var sdk = SDKManager.Instance;
            if (!sdk.GameServerIsConnected()) sdk.GameCenterConnect();
            sdk.ShowLeaderboards();
        }
        PressLeaderboard();
        // A sign-in still waiting for its answer does not count as connected, so the press starts
        // a second one.
        Assert.Equal(2, fakes.Social.SignIns);
        Assert.Equal(0, fakes.Social.LeaderboardScreens);
        Assert.True(f.Host.Log.Contains("------- InitAuthenticate first ---------"));

        fakes.Social.SignInSucceeds = false;
        fakes.Social.Answer();
        Assert.True(f.Host.Log.Contains("login result is fail"));
        PressLeaderboard();                           // a failed sign-in means another on the next press
        Assert.Equal(3, fakes.Social.SignIns);

        fakes.Social.SignInSucceeds = true;
        fakes.Social.Answer();
        Assert.True(f.Host.Log.Contains("login result is ok"));
        PressLeaderboard();
        // Once connected, the press adds no fourth sign-in and opens the screen for the first
        // time.
        Assert.Equal((3, 1), (fakes.Social.SignIns, fakes.Social.LeaderboardScreens));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    [InlineData(-7)]
    public void A_score_report_goes_out_as_a_64_bit_score_even_when_nobody_is_signed_in(int score)
    {
        var (f, fakes) = Run();
        using var _ = f;
        SDKManager.Instance.SendLeaderboard("board", score);
        // Widened without change: zero and negative scores are sent like any other.
        Assert.Equal(new[] { ((long)score, "board") }, fakes.Social.Scores);
        fakes.Social.SignInSucceeds = false;
        fakes.Social.Answer();
        Assert.True(f.Host.Log.Contains("Failed to report score"));
    }

    /// <summary>
    /// Only an empty picture path is replaced by the icon; a path to a file that does not exist
    /// goes out as it is. The line break stays even when the address is empty.
    /// </summary>
    [Theory]
    [InlineData("", "u", "m\nu", true)]
    [InlineData("/no/such/file.png", "", "m\n", false)]
    [InlineData("/data/screenshot.png", "https://x.example/a", "m\nhttps://x.example/a", false)]
    public void Sharing_sends_the_picture_and_the_message_and_address_to_the_share_sheet(string picture, string url, string text, bool icon)
    {
        var (f, fakes) = Run();
        using var _ = f;
        SDKManager.Instance.DF_ShareWithPic("m", url, picture);
        var (file, subject, sent) = Assert.Single(fakes.Share.Shares);
        Assert.Equal(icon ? "file://" + Application.streamingAssetsPath + "/Icon-144.png" : picture, file);
        Assert.Equal(("", text), (subject, sent));
    }

    [Fact]
    public void The_profile_analytics_is_configured_once_however_many_checks_finish_and_however_together()
    {
        var (f, fakes) = Run();
        using var _ = f;
        f.Reload();
        f.Reload();
        var checks = fakes.Analytics.Checks;
        Assert.Equal(3, checks.Count);
        Assert.Equal(3, fakes.Analytics.Calls.Count(c => c == $"start {SDKCombo.AnalyticsAppId} Google Play"));

        // The last check finishes first and with another status, then the other two finish
        // together on separate threads, to provoke a second configuration.
        checks[2].SetResult(2);
        Parallel.Invoke(() => checks[0].SetResult(0), () => checks[1].SetResult(0));
        // The checks may complete on other threads, so this waits for their effects, for five
        // seconds at most.
        Assert.True(SpinWait.SpinUntil(() => SDKCombo.profileAnalyticsInitialized
            && f.Host.Log.Lines.Any(l => l.Message.Contains("Status2")), 5000));
        SpinWait.SpinUntil(() => false, 50);          // give a second configuration the chance to show
        Assert.Equal(1, fakes.Analytics.Configurations);
        Assert.Contains("property sign_up_method=Google Play", fakes.Analytics.Calls);

        SDKManager.Instance.AnalyticsGameEvent("BtnAds");
        // One game event goes to both analytics services, the keyed one first.
        Assert.Equal(new[] { "keyed BtnAds", "profile BtnAds" }, fakes.Analytics.Calls.Where(c => c.EndsWith(" BtnAds")));
    }

    /// <summary>
    /// A goal is crossed when the old value is below it and the new one has reached it. In the
    /// second row the best goes from 3 to 12: the goal of 10 is crossed, while the first gate was
    /// passed before. The third row crosses 10, 25 and 50 in one run, as well as 500 coins (490 to
    /// 505) and 25 runs.
    /// </summary>
    [Theory]
    // best before/now, coins before/now, runs before/now → achievements unlocked by that run
    [InlineData(0, 3, 0, 10, 0, 1, "ringbolt.first_gate")]
    [InlineData(3, 12, 0, 0, 4, 5, "ringbolt.score_10")]
    [InlineData(9, 60, 490, 505, 24, 25, "ringbolt.score_10 ringbolt.score_25 ringbolt.score_50 ringbolt.coins_500 ringbolt.runs_25")]
    [InlineData(12, 12, 600, 640, 30, 31, "")]       // everything already reached: nothing new
    [InlineData(0, 0, 0, 0, 0, 1, "")]
    public void A_run_unlocks_exactly_the_achievements_whose_goal_it_crossed(int bestBefore, int bestNow, int coinsBefore,
        int coinsNow, int runsBefore, int runsNow, string ids)
    {
        var got = GameAchievements.JustUnlocked(bestBefore, bestNow, coinsBefore, coinsNow, runsBefore, runsNow).Select(a => a.id);
        Assert.Equal(ids, string.Join(" ", got));
    }

    [Fact]
    public void An_achievement_unlocked_by_a_run_says_so_in_a_toast_with_its_icon_once()
    {
        var (f, _) = Run();
        using var run = f;
        var toasts = f.Engine.Ui.Toasts;
        f.StartRun();
        f.PassGate();
        f.Crash();
        var first = GameAchievements.Find("ringbolt.first_gate")!;
        Assert.Equal(1, toasts.Count);
        Assert.Equal(GameAchievements.UnlockedText(first), toasts.TextAt(0));
        Assert.Equal(GameAchievements.IconOf(first.kind), toasts.IconAt(0));

        // Gives the first toast time to go, so the zero at the end shows that the second run added
        // none.
        f.Seconds(6f);
        f.Reload();
        f.StartRun();
        f.PassGate();
        f.Crash();
        Assert.Equal(0, toasts.Count);
    }

    [Fact]
    public void A_runtime_without_game_services_such_as_a_replay_announces_no_achievement()
    {
        // Built without services, unlike the other fixtures here; the same first gate that gives a
        // toast there must stay silent.
        using var f = new GameFixture(new RunOptions());
        f.StartRun();
        f.PassGate();
        f.Crash();
        Assert.Equal(0, f.Engine.Ui.Toasts.Count);
    }

    [Fact]
    public void The_games_achievements_are_reported_at_the_end_of_a_run_only_when_they_moved()
    {
        var (f, fakes) = Run();
        using var _ = f;
        f.StartRun();
        for (int i = 0; i < 3; i++) f.PassGate();
        f.Crash();
        var first = fakes.Social.Progress.ToDictionary(p => p.id, p => p.progress);
        // Progress is a percentage of the goal: three gates are past the first gate, 3 of 10 for
        // the score, and one run is 1 of 25, or 4.
        Assert.Equal(100.0, first["ringbolt.first_gate"]);
        Assert.Equal(30.0, first["ringbolt.score_10"], 3);
        Assert.Equal(4.0, first["ringbolt.runs_25"], 3);
        Assert.Equal(1, Prefs.GetInt(GameAchievements.RunsFinishedKey));

        // Just past the 1.5 s of the game-over routine, so the first run is over before the
        // reload.
        f.Seconds(1.6f);
        f.Reload();
        fakes.Social.Progress.Clear();
        f.StartRun();
        f.Crash();                                    // scored nothing new: only the run count moved
        Assert.Equal(new[] { "ringbolt.runs_25" }, fakes.Social.Progress.Select(p => p.id));
    }

    [Fact]
    public void The_settings_panels_mail_button_opens_a_support_ticket_to_the_games_address()
    {
        var (f, fakes) = Run();
        using var _ = f;
        f.Gm.settingPanel!.ButtonMail();
        var (to, subject, body, html) = Assert.Single(fakes.Tools.Mails);
        Assert.Equal(GameConfig.SupportEmail, to);
        Assert.Matches(@"^Ringbolt Support Ticket: [A-Z2-9]{5}-[A-Z2-9]{5}-[A-Z2-9]{5}$", subject);
        Assert.True(html);
        // The last 17 characters of the subject are the ticket id, and the body must name the same
        // one.
        Assert.Contains("TICKET ID: " + subject[^17..], body);
    }
}
