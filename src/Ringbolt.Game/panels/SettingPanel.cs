using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Sound switch and battery-save switch. Both look alike and read at a glance: green with "ON", grey with "OFF",
/// each with its icon (the speaker shows its waves or a cross as well).
/// </summary>
public sealed class SettingPanel : Panel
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

    protected override void OnShown() => Refresh();

    /// <summary>Hiding the panel goes back to the start panel.</summary>
    protected override void OnHidden() => GameManager.Instance?.startPanel?.Show();

    public void ButtonSound()
    {
        GameManager.SoundOff = !GameManager.SoundOff;
        Prefs.SetInt(GameConfig.SoundOffKey, GameManager.SoundOff ? 1 : 0);
        Prefs.Save();
        GameManager.Instance?.ApplySoundSwitch();
        Refresh();
    }

    /// <summary>Flips the battery-save switch; while it is on the game asks for 30 frames per second.</summary>
    public void ButtonBattery()
    {
        GameManager.BatterySave = !GameManager.BatterySave;
        Prefs.SetInt(GameConfig.BatterySaveKey, GameManager.BatterySave ? 1 : 0);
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
