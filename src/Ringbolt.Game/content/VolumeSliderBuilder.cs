using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>Builds a settings row's volume control (<see cref="VolumeSlider"/>): caption, lower button, steps,
/// raise button and the level.</summary>
public static class VolumeSliderBuilder
{
    public static VolumeSlider Build(Transform parent, string name, string caption, Vector2 at, bool effects)
    {
        var row = UiKit.Node(parent, name, at);
        var slider = row.AddComponent<VolumeSlider>();
        slider.effects = effects;
        UiKit.Label(row.transform, "Caption", caption, new Vector2(-165, 0), 32, UiKit.Cream, 62);
        UiKit.Button(row.transform, name + "Lower", "btn_round", new Vector2(-40, 0), new Vector2(64, 64), 62, row, nameof(VolumeSlider.ButtonLower), text: "-", textSize: 44);
        UiKit.Button(row.transform, name + "Raise", "btn_round", new Vector2(210, 0), new Vector2(64, 64), 62, row, nameof(VolumeSlider.ButtonRaise), text: "+", textSize: 44);
        var steps = new UISprite[SoundManager.VOLUME_STEPS];
        for (int i = 0; i < steps.Length; i++)
        {
            // Steps grow taller from left to right, as a volume does.
            float height = 18 + i * 3.2f;
            steps[i] = UiKit.Sprite(row.transform, "Step" + (i + 1), "white", new Vector2(10 + i * 16, height / 2 - 24), new Vector2(11, height), 62,
                VolumeSlider.UnlitColor);
        }
        slider.steps = steps;
        slider.level = UiKit.Label(row.transform, "Level", "100%", new Vector2(85, 36), 24, UiKit.Cream, 62);
        return slider;
    }

    /// <summary>The control's lower and raise buttons, in that order (for the panel's keyboard order).</summary>
    public static UIButton[] Buttons(VolumeSlider slider) =>
    [
        slider.transform.Find(slider.gameObject.name + "Lower")!.GetComponent<UIButton>()!,
        slider.transform.Find(slider.gameObject.name + "Raise")!.GetComponent<UIButton>()!,
    ];
}
