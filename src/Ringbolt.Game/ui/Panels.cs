using System.Collections;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>The panel shown before a run: settings, and the maker's other games.</summary>
public sealed class StartPanel : Behaviour
{
    public GameObject? anchorNewGame;

    /// <summary>Addresses of the maker's other games (store pages), settings of the deployment.</summary>
    public string quillfenUrl = GameConfig.QuillfenStoreUrl;
    public string marrowbyUrl = GameConfig.MarrowbyStoreUrl;
    public string tesselportUrl = GameConfig.TesselportStoreUrl;

    public void Show()
    {
        gameObject.SetActive(true);
        anchorNewGame?.SetActive(false);
        Debug.Log("Panel StartPanel shown");
    }

    public void Hide() => gameObject.SetActive(false);

    public void ButtonSetting()
    {
        var gm = GameManager.Instance;
        gm?.startPanel?.Hide();
        gm?.settingPanel?.Show();
    }

    /// <summary>Opens the car selection panel in place of this one (C or the gamepad's north button too).</summary>
    public void ButtonCharacter()
    {
        var gm = GameManager.Instance;
        if (gm is null || !gm.characterPanel.IsAlive()) return;   // never leave the player with no panel at all
        gm.startPanel?.Hide();
        gm.characterPanel!.Show();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C) || Input.GetKeyDown(Key.GamepadNorth)) ButtonCharacter();
    }

    public void ButtonQuillfenNewGame() => Application.OpenURL(quillfenUrl);
    public void ButtonMarrowbyNewGame() => Application.OpenURL(marrowbyUrl);
    public void ButtonTesselportNewGame() => Application.OpenURL(tesselportUrl);
}

/// <summary>The in-game panel: score, best score and the pause button (Escape or P on a keyboard).</summary>
public sealed class GamePanel : Behaviour
{
    public UILabel? scoreLabel;
    public UILabel? topScoreLabel;

    public void Show()
    {
        gameObject.SetActive(true);
        Debug.Log("Panel GamePanel shown");
    }

    public void Hide() => gameObject.SetActive(false);

    public void SetScoreLabel(string value)
    {
        if (scoreLabel is not null) scoreLabel.text = value;
    }

    public void SetTopScoreLabel(string value)
    {
        if (topScoreLabel is not null) topScoreLabel.text = value;
    }

    public void PauseButton() => GameManager.Instance?.pausePanel?.Show();

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm is null || gm.GameState != GameState.Playing) return;
        if ((Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.GamepadStart))
            && gm.pausePanel is not null && !gm.pausePanel.gameObject.activeSelf)
        {
            PauseButton();
        }
    }
}

/// <summary>
/// Stops the game clock; a tap anywhere (or the big button, Escape, P, Start) resumes it after a 3-2-1 countdown in
/// real time. Only a tap that begins while the panel is shown counts, so the release of the tap that paused does not
/// resume at once. Showing the panel again (the window lost focus mid-countdown) stops the countdown.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public UIButton? unPauseButton;
    public UILabel? unPauseLable;
    private bool _countingDown;
    private bool _pressedWhileShown;

    /// <summary>The 3-2-1 countdown is running.</summary>
    public bool CountingDown => _countingDown;

    public void Show()
    {
        // Already waiting for a tap: nothing to do (a tap on the pause button beneath must not reset it).
        if (gameObject.activeSelf && !_countingDown) return;
        StopCoroutine(nameof(unPause));
        _countingDown = false;
        _pressedWhileShown = false;
        Time.timeScale = 0;
        unPauseButton?.gameObject.SetActive(true);
        unPauseLable?.gameObject.SetActive(false);
        gameObject.SetActive(true);
        Debug.Log("Panel PausePanel shown");
    }

    public void BtnUnPause()
    {
        if (_countingDown) return;
        _countingDown = true;
        Debug.Log("unPause");
        StartCoroutine(nameof(unPause));
    }

    private IEnumerator unPause()
    {
        unPauseButton?.gameObject.SetActive(false);
        unPauseLable?.gameObject.SetActive(true);
        for (int n = 3; n >= 1; n--)
        {
            if (unPauseLable is not null) unPauseLable.text = Numbers.Text(n);
            float deadline = Time.realtimeSinceStartup + 1.0f;
            while (Time.realtimeSinceStartup < deadline) yield return null;
        }
        _countingDown = false;
        Time.timeScale = 1;
        gameObject.SetActive(false);
    }

    /// <summary>A tap anywhere, or Escape, P or Start, resumes, as the big button does.</summary>
    protected override void Update()
    {
        if (_countingDown) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.GamepadStart))
        {
            BtnUnPause();
            return;
        }
        if (Input.pointerPressed) _pressedWhileShown = true;
        if (Input.pointerReleased && _pressedWhileShown) BtnUnPause();
    }
}

/// <summary>
/// Sound switch and battery-save switch. Both look alike and read at a glance: green with "ON", grey with "OFF",
/// each with its icon (the speaker shows its waves or a cross as well).
/// </summary>
public sealed class SettingPanel : Behaviour
{
    public UISprite? SoundIcon;
    public UISprite? Batterybg;
    /// <summary>The sound switch's background (the battery switch's is <see cref="Batterybg"/>).</summary>
    public UISprite? soundBg;
    public UILabel? soundState;
    public UILabel? batteryState;

    public const string SoundOnSprite = "ButtonIcons_04";
    public const string SoundOffSprite = "ButtonIcons_05";
    public const string SwitchOnSprite = "ButtonBlink";
    public const string SwitchOffSprite = "ButtonBackgrounds_01";
    public const string BatteryOnSprite = SwitchOnSprite;
    public const string BatteryOffSprite = SwitchOffSprite;
    public const string OnText = "ON";
    public const string OffText = "OFF";

    public void Show()
    {
        gameObject.SetActive(true);
        Refresh();
        Debug.Log("Panel SettingPanel shown");
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        GameManager.Instance?.startPanel?.Show();
    }

    public void ButtonSound()
    {
        GameManager.SoundOff = !GameManager.SoundOff;
        Prefs.SetInt("SoundOff", GameManager.SoundOff ? 1 : 0);
        Prefs.Save();
        GameManager.Instance?.ApplySoundSwitch();
        Refresh();
    }

    /// <summary>Flips the battery-save switch; while it is on the game asks for 30 frames per second.</summary>
    public void ButtonBattery()
    {
        GameManager.BatterySave = !GameManager.BatterySave;
        Prefs.SetInt("BatterySave", GameManager.BatterySave ? 1 : 0);
        Prefs.Save();
        Refresh();
        GameManager.Instance?.ApplyFrameRate();
    }

    /// <summary>Shows both switches' states.</summary>
    public void Refresh()
    {
        bool soundOn = !GameManager.SoundOff;
        if (SoundIcon is not null) SoundIcon.spriteName = soundOn ? SoundOnSprite : SoundOffSprite;
        ShowSwitch(soundBg, soundState, soundOn);
        ShowSwitch(Batterybg, batteryState, GameManager.BatterySave);
    }

    private static void ShowSwitch(UISprite? background, UILabel? state, bool on)
    {
        if (background is not null) background.spriteName = on ? SwitchOnSprite : SwitchOffSprite;
        if (state is not null) state.text = on ? OnText : OffText;
    }

    public void ButtonLanguage() { }

    /// <summary>Opens a support-ticket mail to the game's support address.</summary>
    public void ButtonMail() => SDKManager.Instance.sendHelpToEmail();

    public void ButtonClose() => Hide();

    /// <summary>Keyboard: Escape closes the panel.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) ButtonClose();
    }
}

/// <summary>A button that sends a message by name to a target object, then plays the button sound.</summary>
public sealed class ButtonOnClick : UIButtonSound
{
    public GameObject? target;
    public string? message;

    public override void OnClick()
    {
        Send();
        var sm = SoundManager.Instance;
        if (sm is not null) sm.PlaySound(sm.button);
    }

    public void Send()
    {
        if (string.IsNullOrEmpty(message)) return;
        if (target is null || !target.IsAlive()) target = gameObject;
        target.SendMessage(message, gameObject);
    }
}

/// <summary>Has no effect: the game handles no back key.</summary>
public sealed class AndroidBackButtonHandler : Behaviour { }
