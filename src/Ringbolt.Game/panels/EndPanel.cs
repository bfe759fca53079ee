using System.Collections;
using System.Numerics;
using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The panel after a run: the score and "TOP " best (the best is reported to the leaderboard each time the panel is
/// shown), a "NEW BEST" badge when this run set the record, the coins this run brought, up to four banners sliding in
/// from the left (rate the game, a rewarded video for 20 coins, the free gift, the prize draw) decided afresh at every
/// <see cref="Show"/>, the crash picture with its share button, the leaderboard button and replay.
/// <para>Keys (see <see cref="PanelKeys"/> on the same object): Enter, Space or the gamepad's south button replay when
/// let go, until the arrows, Tab or the pad move the highlight to another shown button. A modal over the panel
/// (video, leaderboard) takes the keys.</para>
/// </summary>
public sealed class EndPanel : Panel
{
    public const string APPRAISE = "appraise";

    public GameObject? bannerAds;
    public GameObject? bannerGift;
    public GameObject? bannerPrize;
    public GameObject? bannerRate;
    public UILabel? scoreLabel;
    public UILabel? highscoreLabel;
    public GameObject? giftButton;
    public GameObject? adsButton;
    public GameObject? rateButton;
    public UILabel? giftLable;
    public UILabel? prizeLable;
    public UILabel? adsLabel;
    public UILabel? rateLabel;
    public UITexture? sharePhoto;
    public GameObject? shareUI;

    /// <summary>Shown when the run set a new best score.</summary>
    public GameObject? newBestBadge;
    /// <summary>The coins the run brought ("+12").</summary>
    public UILabel? runCoinsLabel;
    public RunTally? runTally;

    /// <summary>Settings of the deployment.</summary>
    public string leaderboardId = GameConfig.LeaderboardId;
    public string storePageUrl = GameConfig.StorePageUrl;
    public string screenshotFileName = GameConfig.CrashPictureFileName;
    /// <summary>Size of the banners' texts; a longer text (the gift's countdown) shrinks to fit its label's width.</summary>
    public float bannerTextSize = 28f;

    private bool showAds, showPrize, showGift, showRate;

    /// <summary>UI heights of the banner column's rows, top first. The shown banners take them in the order rate or
    /// video, gift, prize, so one left out leaves no hole in the column.</summary>
    public float[] bannerRows = { 120f, 10f, -100f };

    /// <summary>This showing's decisions: rate, ads, gift and prize banners.</summary>
    public (bool rate, bool ads, bool gift, bool prize) shown => (showRate, showAds, showGift, showPrize);

    private int _shownScore, _shownBest;

    /// <summary>Every banner hidden and moved back to the start of its slide.</summary>
    protected override void OnShowing()
    {
        bannerAds?.SetActive(false);
        bannerGift?.SetActive(false);
        bannerPrize?.SetActive(false);
        bannerRate?.SetActive(false);
        Park(bannerAds);
        Park(bannerGift);
        Park(bannerPrize);
        Park(bannerRate);
    }

    // The questions the banner rules ask, made with the panel (with the scene) rather than at a showing.
    private GameManager? _decidingFor;
    [KeptWhenReused] private readonly Func<int> _unlockedCount;   // bound to this panel: a reloaded scene keeps them
    [KeptWhenReused] private readonly Func<bool> _canPlayAds;

    public EndPanel()
    {
        _unlockedCount = () => _decidingFor?.GetUnlockCharacterNum() ?? 0;
        _canPlayAds = CanPlayAds;
    }
    private static readonly Func<int, int, int> RandomRange = Rand.Range;

    private static void Park(GameObject? banner)
    {
        if (banner is null) return;
        var p = banner.transform.position;
        banner.transform.position = new Vector3(-1500, p.Y, 0);
    }

    /// <summary>The score card, the best sent to the leaderboard, and this showing's banners.</summary>
    protected override void OnShown()
    {
        var ledger = ScoreManager.Instance;
        int score = ledger?.Score ?? 0;
        if (scoreLabel is not null) scoreLabel.text = Numbers.Text(score);
        ledger?.UpdateHighScore(score);
        int best = ledger?.HighScore ?? 0;
        SDKManager.Instance.SendLeaderboard(leaderboardId, best);
        if (highscoreLabel is not null) highscoreLabel.text = Numbers.Top(best);
        newBestBadge?.SetActive(ledger is not null && ledger.HasNewHighScore);
        if (runCoinsLabel is not null) runCoinsLabel.text = Numbers.Plus(runTally?.coinsThisRun ?? 0);

        var gm = GameManager.Instance;
        _decidingFor = gm;
        var d = DecideBanners(
            appraise: Prefs.GetInt(APPRAISE, 0),
            unlockedCount: _unlockedCount,
            canPlayAds: _canPlayAds,
            giftTimeLeft: gm?.GetTimeToNextSpin() ?? TimeSpan.Zero,
            coins: CoinManager.Instance?.Coins ?? 0,
            price: GameManager.GachaGoldCount,
            range: RandomRange);
        _decidingFor = null;

        PlaceBanners(d.rate ? bannerRate : d.ads ? bannerAds : null, d.gift ? bannerGift : null, d.prize ? bannerPrize : null);

        showRate = d.rate;
        SetBannerText(rateLabel, GameConfig.RateBannerText);
        if (showRate) StartBanner(bannerRate);

        showAds = d.ads;
        if (showAds) adsButton?.SetActive(true);
        SetBannerText(adsLabel, GameConfig.VideoBannerText);
        if (showAds) StartBanner(bannerAds);

        showGift = d.gift;
        giftButton?.SetActive(d.giftButton);
        SetBannerText(giftLable, d.giftText);
        if (showGift) StartBanner(bannerGift);

        showPrize = d.prize;
        SetBannerText(prizeLable, GameConfig.PrizeBannerText);
        if (showPrize) StartBanner(bannerPrize);
        _shownScore = score;
        _shownBest = best;
    }

    protected override string ShownDetails =>
        $" score {_shownScore} top {_shownBest} banners rate {showRate} ads {showAds} gift {showGift} prize {showPrize}";

    /// <summary>The crash picture is written out after the line (its own line follows).</summary>
    protected override void AfterShownLine() => RunCoroutine(ShowShareUI());

    /// <summary>The banner decisions of one showing (see <see cref="EndBanners.Decide"/>).</summary>
    public static BannerDecision DecideBanners(int appraise, Func<int> unlockedCount, Func<bool> canPlayAds,
        TimeSpan giftTimeLeft, int coins, int price, Func<int, int, int> range) =>
        EndBanners.Decide(appraise, unlockedCount, canPlayAds, giftTimeLeft, coins, price, range);

    private void SetBannerText(UILabel? label, string text)
    {
        if (label is null) return;
        label.text = text;
        // Glyphs of the UI font are about 0.62 of the size wide.
        label.fontSize = MathF.Min(bannerTextSize, label.width / (0.62f * System.Math.Max(1, text.Length)));
    }

    /// <summary>Gives each banner that will show the next row of the column, from the top.</summary>
    internal void PlaceBanners(GameObject? first, GameObject? second, GameObject? third)
    {
        int row = 0;
        PlaceBanner(first, ref row);
        PlaceBanner(second, ref row);
        PlaceBanner(third, ref row);
    }

    private void PlaceBanner(GameObject? banner, ref int row)
    {
        if (banner is null || row >= bannerRows.Length) return;
        float y = bannerRows[row++];
        var p = banner.transform.localPosition;
        banner.transform.localPosition = new Vector3(p.X, y, p.Z);
        if (banner.GetComponent<TweenPosition>() is { } slide)
        {
            slide.from = new Vector3(slide.from.X, y, slide.from.Z);
            slide.to = new Vector3(slide.to.X, y, slide.to.Z);
        }
    }

    /// <summary>Restarts the banner's slide from its start and shows it.</summary>
    private static void StartBanner(GameObject? banner)
    {
        if (banner is null) return;
        var tween = banner.GetComponent<TweenPosition>();
        if (tween is not null)
        {
            tween.ResetToBeginning();
            tween.enabled = true;
        }
        banner.SetActive(true);
    }

    public bool CanPlayAds() => SDKManager.Instance.CanPlayVideoAd();

    private static readonly string EarnedText = "Earn " + Numbers.Text(GameConfig.VideoRewardCoins);

    /// <summary>A rewarded video ended with success: 20 coins, "Earn 20", and the video button goes.</summary>
    public void PlayAdsSuccess()
    {
        CoinManager.Instance?.AddCoins(GameConfig.VideoRewardCoins);
        SetBannerText(adsLabel, EarnedText);
        adsButton?.SetActive(false);
    }

    /// <summary>Called when a banner's slide-in finishes.</summary>
    public void BannerAnimFinish()
    {
        var sm = SoundManager.Instance;
        if (sm is not null) sm.PlaySound(sm.banner);
    }

    /// <summary>Writes the picture as <paramref name="fileName"/> in the data folder (see
    /// <see cref="ScreenshotFiles.WriteCapture"/>).</summary>
    public PictureWrite WriteCapture(string fileName, Texture2D screenshot) => ScreenshotFiles.WriteCapture(fileName, screenshot);

    /// <summary>Writes the share card (the crash picture with the score, the best, the game's name and the day on it)
    /// out and, 1.2 s of game time later (and once the file is there), puts the crash picture on the photo and shows
    /// the photo and share button. No sharer, no picture or a picture that could not be written: the
    /// group stays as it is, so a share never points at a missing file.</summary>
    public IEnumerator ShowShareUI()
    {
        var routine = _shareRoutines.Get();
        routine.panel = this;
        routine.step = 0;
        return routine;
    }

    // The share routine is an object kept by the panel (shown after every run), not an iterator made anew.
    private readonly RoutinePool<ShareUiRoutine> _shareRoutines = new(1);

    private sealed class ShareUiRoutine : Routine
    {
        public EndPanel panel = null!;
        public int step;
        private Texture2D? _texture;
        private PictureWrite _write;

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    var sharer = ScreenshotSharer.Instance;
                    if (sharer is null) return false;
                    _texture = sharer.GetScreenshotTexture();
                    if (_texture is null) return false;
                    var scores = ScoreManager.Instance;
                    _write = ScreenshotFiles.WriteShareCard(panel.screenshotFileName, _texture, scores?.Score ?? 0, scores?.HighScore ?? 0);
                    step = 1;
                    Current = Wait.Seconds(1.2f);
                    return true;
                case 1:
                    Current = null;
                    if (!_write.IsDone) return true;
                    step = 2;
                    if (!_write.Succeeded) return false;
                    if (panel.sharePhoto is not null) panel.sharePhoto.mainTexture = _texture;
                    panel.shareUI?.SetActive(true);
                    return false;
                default:
                    return false;
            }
        }

        protected override void Ended()
        {
            _texture = null;
            base.Ended();
        }
    }

    // ---- Buttons ----

    public void BtnRate()
    {
        var sdk = SDKManager.Instance;
        sdk.AnalyticsGameEvent("BtnRate");
        sdk.RateGame();
        rateButton?.SetActive(false);
        Prefs.SetInt(APPRAISE, 1);
        Prefs.Save();
    }

    public void ButtonAds()
    {
        var sdk = SDKManager.Instance;
        sdk.AnalyticsGameEvent("BtnAds");
        sdk.PlayVideoAd();
    }

    public void ButtonGift()
    {
        Hide();
        GameManager.Instance?.giftPanel?.Show();
    }

    public void ButtonGacha()
    {
        Hide();
        GameManager.Instance?.prizePanel?.Show();
    }

    public void ButtonRank()
    {
        var sdk = SDKManager.Instance;
        if (!sdk.GameServerIsConnected()) sdk.GameCenterConnect();
        sdk.ShowLeaderboards();
    }

    public void ButtonShare()
    {
        int best = ScoreManager.Instance?.HighScore ?? 0;
        SDKManager.Instance.DF_ShareWithPic(GameConfig.ShareMessagePrefix + Numbers.Text(best), storePageUrl,
            ScreenshotFiles.PathOf(screenshotFileName));
    }

    /// <summary>Watch the run just lost again (the host shows it over this panel).</summary>
    public void ButtonWatch() => Replays.ReplayTheatre.RequestWatch();

    public void ButtonReplay()
    {
        Hide();
        GameManager.Instance?.RestartGame(0);
    }
}
