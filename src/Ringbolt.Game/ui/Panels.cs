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

/// <summary>Stops the game clock; resumes it after a 3-2-1 countdown in real time.</summary>
public sealed class PausePanel : Behaviour
{
    public UIButton? unPauseButton;
    public UILabel? unPauseLable;

    public void Show()
    {
        Time.timeScale = 0;
        unPauseButton?.gameObject.SetActive(true);
        unPauseLable?.gameObject.SetActive(false);
        gameObject.SetActive(true);
        Debug.Log("Panel PausePanel shown");
    }

    public void BtnUnPause()
    {
        Debug.Log("unPause");
        StartCoroutine("unPause");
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
        Time.timeScale = 1;
        gameObject.SetActive(false);
    }

    /// <summary>Keyboard and gamepad: Escape, P or Start resume, as the big button does.</summary>
    protected override void Update()
    {
        if (unPauseButton is null || !unPauseButton.gameObject.activeSelf) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.GamepadStart))
            BtnUnPause();
    }
}

/// <summary>Sound switch and battery-save switch.</summary>
public sealed class SettingPanel : Behaviour
{
    public UISprite? SoundIcon;
    public UISprite? Batterybg;

    public const string SoundOnSprite = "ButtonIcons_04";
    public const string SoundOffSprite = "ButtonIcons_05";
    public const string BatteryOnSprite = "ButtonBlink";
    public const string BatteryOffSprite = "ButtonBackgrounds_01";

    public void Show()
    {
        gameObject.SetActive(true);
        if (SoundIcon is not null) SoundIcon.spriteName = GameManager.SoundOff ? SoundOffSprite : SoundOnSprite;
        if (Batterybg is not null) Batterybg.spriteName = GameManager.BatterySave ? BatteryOnSprite : BatteryOffSprite;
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
        if (SoundIcon is not null) SoundIcon.spriteName = GameManager.SoundOff ? SoundOffSprite : SoundOnSprite;
    }

    /// <summary>Flips the battery-save switch; while it is on the game asks for 30 frames per second.</summary>
    public void ButtonBattery()
    {
        GameManager.BatterySave = !GameManager.BatterySave;
        Prefs.SetInt("BatterySave", GameManager.BatterySave ? 1 : 0);
        Prefs.Save();
        if (Batterybg is not null) Batterybg.spriteName = GameManager.BatterySave ? BatteryOnSprite : BatteryOffSprite;
        GameManager.Instance?.ApplyFrameRate();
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
