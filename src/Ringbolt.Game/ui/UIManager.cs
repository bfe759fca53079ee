using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// A general menu controller for scenes laid out around one set of screens (start, in-run, game over, share,
/// settings, reward). Ringbolt's own run scene does not use it — its panels do this work — but a scene that holds a
/// <see cref="UIManager"/> and an <see cref="AppInfo"/> gets working screens from it.
/// <para>
/// While enabled it follows the game states (Playing shows the in-run screen at once; GameOver shows the game-over
/// screen one second of game time later) and plays "NewScore" on the score's animator at every new score. Each
/// frame it shows the score, the best score and the coin balance (label texts change only when the numbers do) and,
/// while the settings popup is open, keeps the two faces of the sound toggle in step with the sound manager.
/// </para>
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>The score animator's state played for every new score.</summary>
    public const string NewScoreState = "NewScore";

    public GameObject? blackPanel;
    public GameObject? header;
    public GameObject? scoreArea;
    public GameObject? title;
    public UILabel? score;
    public UILabel? bigScore;
    public UILabel? bestScore;
    public UILabel? coinText;
    public GameObject? coinImg;
    public GameObject? newBestScore;
    public GameObject? mainButtons;
    public GameObject? menuButtons;
    public GameObject? dailyRewardBtn;
    public UILabel? dailyRewardBtnText;
    public GameObject? rewardUI;
    public GameObject? settingsUI;
    public GameObject? hardModeToggle;
    public GameObject? easyModeToggle;
    public GameObject? soundOnBtn;
    public GameObject? soundOffBtn;
    public GameObject? speedDownBtn;
    public GameObject? speedUpBtn;
    public GameObject? watchRewardedAdBtn;
    public GameObject? leaderboardBtn;
    public GameObject? achievementBtn;
    public GameObject? shareUI;
    public UITexture? sharedImage;

    private GameManager? gameManager;
    private Animator? scoreAnimator;
    private Animator? dailyRewardAnimator;

    private int _shownScore = int.MinValue, _shownBest = int.MinValue, _shownCoins = int.MinValue;

    /// <summary>The daily reward button's animator (taken before the first frame); no operation plays it yet.</summary>
    public Animator? DailyRewardAnimator => dailyRewardAnimator;

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated += OnScoreUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated -= OnScoreUpdated;
    }

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        scoreAnimator = score?.GetComponent<Animator>();
        dailyRewardAnimator = dailyRewardBtn?.GetComponent<Animator>();
        Reset();
    }

    protected override void Update()
    {
        var sm = ScoreManager.Instance;
        if (sm is not null)
        {
            Show(score, sm.Score, ref _shownScore);
            Show(bestScore, sm.HighScore, ref _shownBest);
        }
        var cm = CoinManager.Instance;
        if (cm is not null) Show(coinText, cm.Coins, ref _shownCoins);
        if (settingsUI is not null && settingsUI.activeSelf) UpdateMuteButtons();
    }

    private static void Show(UILabel? label, int value, ref int shown)
    {
        if (label is null || value == shown) return;
        shown = value;
        label.text = value.ToString();
    }

    public void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.GameOver) Invoke(nameof(ShowGameOverUI), 1.0f);
        else if (newState == GameState.Playing) ShowGameUI();
    }

    public void OnScoreUpdated(int newScore) => scoreAnimator?.Play(NewScoreState);

    public void Reset()
    {
        SetActive(false, blackPanel, header, title, bigScore?.gameObject, newBestScore, mainButtons, menuButtons,
            dailyRewardBtn, speedDownBtn, speedUpBtn, settingsUI, shareUI, watchRewardedAdBtn);
        SetActive(true, leaderboardBtn, achievementBtn);
    }

    public void ShowStartUI()
    {
        SetActive(false, settingsUI, scoreArea);
        SetActive(true, blackPanel, header, title, mainButtons, menuButtons);
    }

    public void ShowGameUI()
    {
        SetActive(false, title, dailyRewardBtn, watchRewardedAdBtn, mainButtons, menuButtons, blackPanel);
        SetActive(true, header, scoreArea, speedDownBtn, speedUpBtn);
    }

    public void ShowGameOverUI()
    {
        SetActive(true, blackPanel);
        SetActive(false, speedDownBtn, speedUpBtn, scoreArea);
        SetActive(true, mainButtons, menuButtons);
        var sm = ScoreManager.Instance;
        if (bigScore is not null)
        {
            bigScore.text = (sm?.Score ?? 0).ToString();
            bigScore.gameObject.SetActive(true);
        }
        if (sm is not null && sm.HasNewHighScore) newBestScore?.SetActive(true);
        ShowShareUI();
    }

    /// <summary>Shows the last screenshot in the share popup at the width the layout gave the image; without a
    /// picture the popup stays hidden.</summary>
    public void ShowShareUI()
    {
        var sharer = ScreenshotSharer.Instance;
        var picture = sharer.IsAlive() ? sharer!.GetScreenshotTexture() : null;
        if (picture is null) return;
        if (sharedImage is not null) FitPicture(sharedImage, picture);
        shareUI?.SetActive(true);
    }

    /// <summary>Puts <paramref name="picture"/> on <paramref name="image"/> at its own size, scaled so that it keeps
    /// the width the layout gave the image, opaque white.</summary>
    public static void FitPicture(UITexture image, Texture2D picture)
    {
        float oldWidth = image.width;
        image.mainTexture = picture;
        image.width = picture.width;
        image.height = picture.height;
        if (picture.width > 0) image.transform.localScale *= oldWidth / picture.width;
        image.color = Color.white;
        image.alpha = 1f;
    }

    public void HideShareUI() => shareUI?.SetActive(false);

    /// <summary>Before the run: start it. After the crash: restart in half a second. Otherwise nothing.</summary>
    public void HandlePlayButton()
    {
        var gm = gameManager ?? GameManager.Instance;
        if (gm is null) return;
        if (gm.GameState == GameState.Prepare) gm.StartGame();
        else if (gm.GameState == GameState.GameOver) gm.RestartGame(0.5f);
    }

    public void RestartGame() => (gameManager ?? GameManager.Instance)?.RestartGame(0.2f);

    public void ShowSettingsUI() => settingsUI?.SetActive(true);
    public void HideSettingsUI() => settingsUI?.SetActive(false);

    /// <summary>Shows the reward popup (the amount is not shown).</summary>
    public void ShowRewardUI(int reward) => rewardUI?.SetActive(true);

    public void OnRewardUIClosed() => dailyRewardBtn?.SetActive(true);

    public void ShowCharacterSelectionScene() => (gameManager ?? GameManager.Instance)?.LoadSelectCarScene();

    public void ToggleSound() => SoundManager.Instance?.ToggleMute();
    public void ToggleMusic() => SoundManager.Instance?.ToggleMusic();

    public void RateApp() => Utilities.RateApp();
    public void OpenTwitterPage() => Utilities.OpenTwitterPage();
    public void OpenFacebookPage() => Utilities.OpenFacebookPage();
    public void ButtonClickSound() => Utilities.ButtonClickSound();

    public void WatchRewardedAd() => Debug.Log("Watch ad is not available.");

    // Screens this controller offers to a layout but has nothing behind in this game.
    public void GrabDailyReward() { }
    public void HideRewardUI() { }
    public void ShowLeaderboardUI() { }
    public void ShowAchievementsUI() { }
    public void ShareScreenshot() { }
    public void ShowDailyRewardBtn() { }
    public void ShowWatchAdButton() { }
    public void OnCompleteRewardedAdToEarnCoins() { }

    private void UpdateMuteButtons()
    {
        var sm = SoundManager.Instance;
        if (sm is null) return;
        bool muted = sm.IsMuted();
        soundOnBtn?.SetActive(!muted);
        soundOffBtn?.SetActive(muted);
    }

    private static void SetActive(bool active, params GameObject?[] objects)
    {
        foreach (var go in objects) go?.SetActive(active);
    }
}
