using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Panels;

/// <summary>The end panel: the banners it shows (the choice itself: rules/EndBannersTests), the crash photo and share
/// group, the video reward, the rate button, the "NEW BEST" badge and the run's coins, and its keys.</summary>
[Collection(GameCollection.Name)]
public sealed class EndPanelTests
{
    /// <summary>Plays a run to its end panel: <paramref name="points"/> gates, then a crash, then 1.6 s.</summary>
    private static EndPanel EndRun(GameFixture f, int points = 0)
    {
        f.StartRun();
        for (int i = 0; i < points; i++) f.PassGate();
        return f.EndRun();
    }

    [Fact]
    public void A_run_ends_on_the_panel_with_its_banners_sliding_in_the_best_reported_and_the_photo_after_it_was_written()
    {
        using var data = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = data.Path, InitialCoins = 250, BeforeLoad = g => ServiceTemplates.Define(g.Engine) });
        var end = EndRun(f, points: 2);

        Assert.Contains(f.Host.Log.Lines, l => l.Message.Contains("Reporting score 2 on leaderboard " + GameConfig.LeaderboardId));
        var banners = new[] { (end.bannerRate!, end.shown.rate), (end.bannerAds!, end.shown.ads), (end.bannerGift!, end.shown.gift), (end.bannerPrize!, end.shown.prize) };
        Assert.True(end.shown.prize); // 250 coins
        int slid = 0;
        foreach (var (banner, shown) in banners)
        {
            Assert.Equal(shown, banner.activeSelf);
            if (shown) slid++;
        }
        Assert.False(end.shareUI!.activeSelf);

        ScreenshotFiles.WaitForPendingWrites();
        f.Seconds(1.3f);
        // Each shown banner has reached its place, with its sound; the photo came 1.2 s after the panel.
        foreach (var (banner, shown) in banners)
            if (shown) Assert.Equal(banner.GetComponent<TweenPosition>()!.to, banner.transform.localPosition);
        Assert.Equal(slid, f.Audio.Count("oneshot", "banner"));
        Assert.True(end.shareUI.activeSelf);
        Assert.Same(ScreenshotSharer.Instance!.GetScreenshotTexture(), end.sharePhoto!.mainTexture);
        Assert.True(File.Exists(Path.Combine(data.Path, "screenshot.png")));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_keeps_the_share_group_hidden()
    {
        using var data = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = data.Path });
        Directory.CreateDirectory(Path.Combine(data.Path, "screenshot.png"));
        var end = EndRun(f);
        ScreenshotFiles.WaitForPendingWrites();
        f.Seconds(2f);
        Assert.False(end.shareUI!.activeSelf);
        Assert.Null(end.sharePhoto!.mainTexture);
    }

    [Theory]
    [InlineData("success", "shown", 20)]
    [InlineData("success", "hidden", 20)]     // the player went on to the gift panel meanwhile
    [InlineData("success", "gone", 20)]       // no live end panel (the scene is being replaced)
    [InlineData("Success", "shown", 0)]
    [InlineData("fail", "shown", 0)]
    public void A_watched_video_grants_twenty_coins_once_wherever_the_panel_is(string result, string where, int gained)
    {
        using var f = new GameFixture(new RunOptions { InitialCoins = 5 });
        var end = EndRun(f);
        f.Step();
        end.adsButton!.SetActive(true);
        int before = f.Coins.Coins;
        var sdk = SDKManager.Instance;
        if (where == "hidden") end.Hide();
        if (where == "gone") EngineObject.DestroyImmediate(end.gameObject);

        sdk.PlayVideoAdFinished(result);

        Assert.Equal(before + gained, f.Coins.Coins);
        Assert.Equal(before + gained, f.Settings.GetInt(CoinManager.PPK_COINS, before));
        if (where != "gone")
        {
            Assert.Equal(gained > 0 ? "Earn 20" : "Earn Coin", end.adsLabel!.text);
            Assert.Equal(gained == 0, end.adsButton.activeSelf);
        }
    }

    [Fact]
    public void Rating_once_stores_it_and_the_rate_banner_never_comes_back()
    {
        using var f = new GameFixture();
        var end = EndRun(f);
        end.BtnRate();
        Assert.Equal(1, f.Settings.GetInt(EndPanel.APPRAISE));
        Assert.False(end.rateButton!.activeSelf);
        Assert.EndsWith("id=com.ringbolt.game", Assert.Single(((NullPlatformServices)f.Engine.Platform).OpenedUrls));
        for (int i = 0; i < 30; i++)
        {
            end.Show();
            Assert.False(end.shown.rate);
        }
    }

    [Fact]
    public void A_new_best_shows_the_badge_and_the_panel_counts_the_coins_this_run_brought()
    {
        using var f = new GameFixture(new RunOptions { InitialCoins = 7, BeforeLoad = g => g.Settings.SetInt(ScoreManager.HIGHSCORE, 1) });
        f.StartRun();
        f.PassGate();
        f.EnterCreator(); // coins pop up away from the car; collect them by hand
        foreach (var coin in f.CoinsOnTrack()) f.Touch(coin.gameObject);
        int earned = f.Coins.Coins - 7;
        Assert.True(earned > 0);
        var end = f.EndRun();
        Assert.False(end.newBestBadge!.activeSelf); // a tie is no record
        Assert.Equal("+" + earned, end.runCoinsLabel!.text);

        f.Reload();
        f.StartRun();
        f.PassGate();
        f.PassGate();
        end = f.EndRun();
        Assert.True(end.newBestBadge!.activeSelf);
        Assert.Equal("+0", end.runCoinsLabel!.text);
        f.Seconds(1f);
        Assert.Equal(System.Numerics.Vector3.One, end.newBestBadge.transform.localScale); // popped in and settled
    }

    private static void Press(GameFixture f, Key key)
    {
        f.Host.Key(key, true);
        f.Step();
        f.Host.Key(key, false);
        f.Step();
    }

    [Fact]
    public void Enter_replays_when_let_go_but_not_a_key_held_since_the_run()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Host.Key(Key.Space, true); // held through the crash and the panel's arrival
        f.EndRun();
        var first = f.Gm;
        f.Host.Key(Key.Space, false);
        f.Frames(3);
        Assert.Same(first, GameManager.Instance);
        Assert.True(first.endPanel!.gameObject.activeSelf);

        Press(f, Key.Enter);
        Assert.True(f.StepUntil(() => GameManager.Instance != first && GameManager.Instance!.GameState == GameState.Prepare, 10));
    }

    [Fact]
    public void The_arrows_reach_the_share_button_and_Enter_then_shares_instead_of_replaying()
    {
        using var f = new GameFixture();
        var end = EndRun(f);
        f.Seconds(1.5f);
        var keys = end.GetComponent<PanelKeys>()!;
        var share = end.shareUI!.GetComponentInChildren<UIButton>()!;
        Assert.True(share.gameObject.activeInHierarchy);
        // The first arrow shows the highlight on PLAY AGAIN; from there the share button lies up and to the right:
        // Up reaches it, or the lowest banner's button beside it, from which Right does.
        Press(f, Key.Up);
        Assert.Same(keys.main, keys.Focused);
        Press(f, Key.Up);
        if (keys.Focused != share)
        {
            Assert.True(keys.Focused!.transform.position.X < share.transform.position.X);
            Press(f, Key.Right);
        }
        Assert.Same(share, keys.Focused);

        var first = f.Gm;
        Press(f, Key.Enter);
        f.Frames(3);
        Assert.Same(first, GameManager.Instance);
        Assert.True(end.gameObject.activeSelf);
    }
}
