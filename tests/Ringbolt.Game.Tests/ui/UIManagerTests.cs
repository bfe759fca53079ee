/*
 * Drives real runs frame by frame and reads back which screen objects are on and what the labels
 * say. Apart from the picture-fitting test, each one opens a GameFixture, lets Build put a
 * UIManager in its scene, and steps a frame so that the manager settles its first screen. Changes
 * then come from the fixture (gates, crash, coins) or from the manager's own button methods. The
 * game's managers publish through static events, so the xUnit collection matters: it keeps its
 * tests from running in parallel.
 */
using System.Reflection;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.UI;

/// <summary>The general menu controller on a small screen set of its own, over the test run scene.</summary>
[Collection(GameCollection.Name)]
public sealed class UIManagerTests
{
    /// <summary>A UIManager with every screen object it knows, all shown at first, in the current run scene.</summary>
    private static UIManager Build()
    {
        // The parts hang under the manager's own object, so they go with it when the scene is
        // reloaded. The fields must be filled before the first frame runs the manager.
        var go = new GameObject("UIManager");
        var ui = go.AddComponent<UIManager>();
        GameObject Part(string name) => go.AddChild(name);
        UILabel Text(string name) => Part(name).AddComponent<UILabel>();
        ui.blackPanel = Part("BlackPanel");
        ui.header = Part("Header");
        ui.scoreArea = Part("ScoreArea");
        ui.title = Part("Title");
        ui.score = Text("Score");
        ui.score.gameObject.AddComponent<Animator>().AddState(UIManager.NewScoreState, (_, _) => { });
        ui.bigScore = Text("BigScore");
        ui.bestScore = Text("BestScore");
        ui.coinText = Text("CoinText");
        ui.newBestScore = Part("NewBest");
        ui.mainButtons = Part("MainButtons");
        ui.menuButtons = Part("MenuButtons");
        ui.dailyRewardBtn = Part("DailyReward");
        ui.rewardUI = Part("RewardUI");
        ui.settingsUI = Part("SettingsUI");
        ui.soundOnBtn = Part("SoundOn");
        ui.soundOffBtn = Part("SoundOff");
        ui.speedDownBtn = Part("SpeedDown");
        ui.speedUpBtn = Part("SpeedUp");
        ui.watchRewardedAdBtn = Part("WatchAd");
        ui.leaderboardBtn = Part("Leaderboard");
        ui.achievementBtn = Part("Achievement");
        ui.shareUI = Part("ShareUI");
        ui.sharedImage = Part("SharedImage").AddComponent<UITexture>();
        // Unlike the other parts this one starts hidden, so finding "leaderboard" in the first
        // list shows that the manager switched it on.
        ui.leaderboardBtn.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Names come out in the order of this array, whatever order the objects were switched in, so
    /// one string can be compared. It reads activeSelf, the object's own switch, so a hidden parent
    /// makes no difference.
    /// </summary>
    private static string Shown(UIManager ui) => string.Join(" ", new[]
    {
        ("blackPanel", ui.blackPanel), ("header", ui.header), ("scoreArea", ui.scoreArea), ("title", ui.title),
        ("bigScore", ui.bigScore!.gameObject), ("newBest", ui.newBestScore), ("main", ui.mainButtons), ("menu", ui.menuButtons),
        ("daily", ui.dailyRewardBtn), ("settings", ui.settingsUI), ("speed", ui.speedUpBtn), ("share", ui.shareUI),
        ("ad", ui.watchRewardedAdBtn), ("leaderboard", ui.leaderboardBtn),
    }.Where(p => p.Item2!.activeSelf).Select(p => p.Item1));

    [Fact]
    public void Screens_follow_the_run_and_game_over_shows_a_second_after_the_crash()
    {
        using var f = new GameFixture();
        var ui = Build();
        f.Step();
        Assert.Equal("scoreArea leaderboard", Shown(ui));
        ui.ShowStartUI();
        Assert.Equal("blackPanel header title main menu leaderboard", Shown(ui));

        f.StartRun();
        Assert.Equal("header scoreArea speed leaderboard", Shown(ui));
        // Two gates make the score 2, which beats the earlier best, so both labels agree and
        // newBest appears after the crash.
        f.PassGate();
        f.PassGate();
        Assert.Equal("2", ui.score!.text);
        Assert.Equal("2", ui.bestScore!.text);
        Assert.Equal(UIManager.NewScoreState, ui.score.GetComponent<Animator>()!.currentState);

        f.Crash();
        float crash = f.Now;
        Assert.True(f.StepUntil(() => ui.mainButtons!.activeSelf, 200));
        // The screen can change only on a frame, so the wait may overrun one second by up to a
        // frame, with a millisecond each way for float error. At 1/60 s a frame that is about
        // 0.999 to 1.018 s.
        Assert.InRange(f.Now - crash, 1.0f - 1e-3f, 1.0f + f.Host.FrameTime + 1e-3f);
        // The share popup comes up only when the crash picture was taken.
        bool picture = ScreenshotSharer.Instance?.GetScreenshotTexture() is not null;
        Assert.Equal("blackPanel header bigScore newBest main menu" + (picture ? " share" : "") + " leaderboard", Shown(ui));
        Assert.Equal("2", ui.bigScore!.text);
    }

    [Fact]
    public void The_labels_show_the_ledgers_each_frame()
    {
        using var f = new GameFixture(new RunOptions { InitialCoins = 7 });
        var ui = Build();
        f.Step();
        Assert.Equal("7", ui.coinText!.text);
        f.Coins.AddCoins(10);
        // A frame refreshes the label, so the step has to come between adding the coins (7 + 10)
        // and reading 17.
        f.Step();
        Assert.Equal("17", ui.coinText.text);
        Assert.Equal("0", ui.score!.text);
    }

    [Fact]
    public void With_the_settings_popup_open_the_sound_toggle_flips_its_faces_within_a_frame()
    {
        using var f = new GameFixture();
        var ui = Build();
        f.Step();
        ui.ShowSettingsUI();
        f.Step();
        Assert.True(ui.soundOnBtn!.activeSelf);
        Assert.False(ui.soundOffBtn!.activeSelf);
        ui.ToggleSound();
        f.Step();
        Assert.False(ui.soundOnBtn.activeSelf);
        Assert.True(ui.soundOffBtn.activeSelf);
        ui.ToggleSound();
        f.Step();
        Assert.True(ui.soundOnBtn.activeSelf);
    }

    [Fact]
    public void Play_starts_the_run_before_it_and_restarts_half_a_second_after_the_crash()
    {
        using var f = new GameFixture();
        var ui = Build();
        f.Step();
        ui.HandlePlayButton();
        Assert.Equal(GameState.Playing, f.Gm.GameState);
        ui.HandlePlayButton();
        Assert.Equal(GameState.Playing, f.Gm.GameState);

        f.Crash();
        // Counted before the press, so a load it causes shows as a rise. The time limit below
        // leaves two frames, about 0.033 s at 1/60 s, beyond the half second.
        int loads = f.Loads;
        ui.HandlePlayButton();
        float asked = f.Now;
        Assert.True(f.StepUntil(() => f.Loads > loads, 200));
        Assert.InRange(f.Now - asked, 0.5f - 1e-3f, 0.5f + 2 * f.Host.FrameTime);
    }

    [Fact]
    public void Handlers_leave_with_the_scene()
    {
        using var f = new GameFixture();
        var ui = Build();
        f.Step();
        // A field-like static event keeps its delegate in a private static field of the same name,
        // which reflection can read; no subscribers means null, counted as 0. Target matches
        // instance methods of any UIManager, so the expected 1 also relies on the run scene having
        // no subscribed manager of its own.
        static int Handlers(Type type, string name) =>
            ((Delegate?)type.GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null))?.GetInvocationList()
                .Count(d => d.Target is UIManager) ?? 0;
        Assert.Equal(1, Handlers(typeof(GameManager), nameof(GameManager.GameStateChanged)));
        Assert.Equal(1, Handlers(typeof(ScoreManager), nameof(ScoreManager.ScoreUpdated)));
        // The events are static and outlive the scene; a handler left behind would keep the
        // destroyed manager reachable and be called in the next run.
        f.Reload();
        Assert.True(ui.IsDestroyed);
        Assert.Equal(0, Handlers(typeof(GameManager), nameof(GameManager.GameStateChanged)));
        Assert.Equal(0, Handlers(typeof(ScoreManager), nameof(ScoreManager.ScoreUpdated)));
    }

    [Fact]
    public void Without_a_picture_the_share_popup_stays_hidden()
    {
        using var f = new GameFixture();
        var ui = Build();
        f.Step();
        ui.ShowShareUI();
        Assert.False(ui.shareUI!.activeSelf);
    }

    [Fact]
    public void A_picture_keeps_the_width_the_layout_gave_the_image()
    {
        using var f = new GameFixture();
        var image = new GameObject("Image").AddComponent<UITexture>();
        image.width = 300;
        image.height = 200;
        image.color = new Color(1, 1, 1, 0);
        image.transform.localScale = new System.Numerics.Vector3(2, 2, 1);
        var picture = new Texture2D(540, 960);
        // The picture is 540 wide and must still be drawn 600 wide, so the scale becomes 600 /
        // 540, about 1.111. The same scale on Y keeps the proportions, drawing 960 about 1067
        // high.
        UIManager.FitPicture(image, picture);
        Assert.Same(picture, image.mainTexture);
        Assert.Equal((540f, 960f), (image.width, image.height));
        // Drawn width = width × scale: 300 × 2 before, the same after.
        Assert.Equal(600f, image.width * image.transform.localScale.X, 2);
        Assert.Equal(image.transform.localScale.X, image.transform.localScale.Y, 4);
        // The image started with alpha 0, so the picture would stay invisible if its colour were
        // not reset.
        Assert.Equal(Color.white, image.color);
    }

    [Fact]
    public void Watch_ad_only_says_it_is_not_available()
    {
        using var f = new GameFixture();
        var ui = Build();
        f.Step();
        int coins = f.Coins.Coins;
        ui.WatchRewardedAd();
        Assert.Equal(1, f.Host.Log.Count("Watch ad is not available."));
        Assert.Equal(coins, f.Coins.Coins);
    }
}
