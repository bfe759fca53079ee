using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// A volume control of the settings panel, for the music or the effects: a row of steps lit up to the stored
/// volume, with a lower and a raise button on either side and the level in words. Each press changes the volume at
/// once and stores it.
/// </summary>
public sealed class VolumeSlider : Behaviour
{
    /// <summary>True for the effects' volume, false for the music's.</summary>
    public bool effects;
    /// <summary>One sprite per step, lowest first.</summary>
    public UISprite[] steps = [];
    public UILabel? level;

    public static readonly Color LitColor = Color.Hex("#ffd23f");
    public static readonly Color UnlitColor = Color.Hex("#5a5f80");

    public int Level => SoundManager.GetVolumeLevel(effects);

    protected override void OnEnable() => Refresh();

    public void ButtonLower() => Set(Level - 1);

    public void ButtonRaise() => Set(Level + 1);

    void Set(int value)
    {
        SoundManager.SetVolumeLevel(effects, value);
        Refresh();
    }

    /// <summary>Lights the steps up to the stored level and writes it ("OFF" at none, else a percentage).</summary>
    public void Refresh()
    {
        int lit = Level;
        for (int i = 0; i < steps.Length; i++)
            if (steps[i] is { } step) step.color = i < lit ? LitColor : UnlitColor;
        if (level is not null) level.text = lit == 0 ? SettingPanel.OffText : (lit * 100 / SoundManager.VOLUME_STEPS) + "%";
    }
}
