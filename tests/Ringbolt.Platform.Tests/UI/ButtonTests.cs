/*
 * Drives buttons with simulated pointer input and checks the clicks, hover results and sounds that
 * follow. MakeButton wires onClick to write the button's name into a list, so tests can compare
 * both the number and the order of clicks. Pointer positions are window pixels with y down, while
 * buttons are placed in UI units with y up from the window centre. Raw pointer events are followed
 * by a step before anything is checked; Tap needs no further step here.
 */
using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.UI;

[Collection(EngineCollection.Name)]
public class ButtonTests
{
    // A 540 x 960 window shows the 720 x 1280 reference area at 0.75 pixels per UI unit, centred.
    private static (UIButton button, List<string> clicks) MakeButton(string name, Vector2 uiCentre, List<string>? clicks = null)
    {
        // Passing in an existing list lets several buttons log to it, which shows their order;
        // null starts a new list.
        clicks ??= new List<string>();
        var go = new GameObject(name);
        go.transform.position = new Vector3(uiCentre, 0);
        var sprite = go.AddComponent<UISprite>();
        sprite.width = 200;
        sprite.height = 100;
        var button = go.AddComponent<UIButton>();
        var log = clicks;
        button.onClick.Add(() => log.Add(name));
        return (button, clicks);
    }

    private static void MakeRoot() => new GameObject("ui").AddComponent<UIRoot>();

    [Fact]
    public void ClickIsAPressAndReleaseOnTheSameButton()
    {
        using var host = new TestHost();
        MakeRoot();
        var (a, clicks) = MakeButton("a", new Vector2(0, 0));
        MakeButton("b", new Vector2(0, 300), clicks);
        host.Step();

        host.PointerDown(270, 480); // UI (0, 0)
        host.Step();
        Assert.Equal(ButtonState.Pressed, a.state);
        Assert.Same(a, host.Engine.Ui.pressedButton);
        Assert.Empty(clicks);
        // The 200 x 100 unit button covers 150 x 75 pixels around (270, 480), so a release 10
        // pixels off in each direction still hits it.
        host.PointerUp(280, 470);   // still on a
        host.Step();
        Assert.Equal(["a"], clicks);
        Assert.Equal(ButtonState.Normal, a.state);

        // Pressed on a, released on b: no click on either.
        host.PointerDown(270, 480);
        host.Step();
        // (480 - 255) / 0.75 = 300 units above the centre, the middle of b.
        host.PointerUp(270, 255);   // UI (0, 300)
        host.Step();
        // Pressed beside the buttons, released on one: no click.
        host.PointerDown(20, 20);
        host.Step();
        host.PointerUp(270, 480);
        host.Step();
        Assert.Equal(["a"], clicks);

        host.Tap(270, 255);
        Assert.Equal(["a", "b"], clicks);
    }

    [Fact]
    public void TwoQuickTapsBetweenFramesAreTwoClicks()
    {
        using var host = new TestHost(1f / 20f);
        MakeRoot();
        var (_, clicks) = MakeButton("a", Vector2.Zero);
        host.Step();

        // Press and release both arrive before a single step. Looking only at whether the pointer
        // is down once per frame would miss the tap.
        host.PointerDown(270, 480);
        host.PointerUp(270, 480);
        host.Step();
        host.PointerDown(270, 480);
        host.PointerUp(270, 480);
        host.Frames(3);

        Assert.Equal(["a", "a"], clicks);
    }

    [Fact]
    public void DisabledButtonOrSwitchedOffBehaviourGetsNoClick()
    {
        using var host = new TestHost();
        MakeRoot();
        var (a, clicks) = MakeButton("a", Vector2.Zero);
        host.Step();
        a.isEnabled = false;
        host.Tap(270, 480);
        // isEnabled is restored before enabled is cleared, so each switch is shown to block the
        // click by itself.
        a.isEnabled = true;
        a.enabled = false;
        host.Tap(270, 480);
        Assert.Empty(clicks);
        a.enabled = true;
        host.Tap(270, 480);
        Assert.Equal(["a"], clicks);
    }

    private sealed class HoverReader : Behaviour
    {
        public readonly List<string> seen = new();
        /// <summary>
        /// Adds one entry per frame, "-" when nothing is hovered, so the list shows what Update
        /// could read in that very frame.
        /// </summary>
        protected internal override void Update() => seen.Add(UiInput.hoveredObject?.name ?? "-");
    }

    [Fact]
    public void HoveredObjectIsKnownDuringTheUpdatesOfTheFrame()
    {
        using var host = new TestHost();
        MakeRoot();
        MakeButton("button", Vector2.Zero);
        var label = new GameObject("label");
        label.transform.position = new Vector3(0, -400, 0);
        label.AddComponent<UILabel>().text = "not a target";
        var reader = new GameObject("reader").AddComponent<HoverReader>();

        host.PointerMove(270, 480);   // over the button
        host.Step();
        // (780 - 480) / 0.75 = 400 units below the centre, where the label stands.
        host.PointerMove(270, 780);   // over the label, which takes no hits
        host.Step();
        host.PointerMove(10, 10);     // over the game view
        host.Step();
        host.PointerMove(300, 490);
        host.Step();

        Assert.Equal(["button", "-", "-", "button"], reader.seen);
    }

    private sealed class CountingSound : UIButtonSound
    {
        public int clicks;

        public override void OnClick()
        {
            clicks++;
            // The base call plays the clip; without it the override would count clicks but no
            // sound would be recorded.
            base.OnClick();
        }
    }

    [Fact]
    public void ButtonSoundSubclassHearsEachClickAndTheBaseSoundPlays()
    {
        using var host = new TestHost();
        MakeRoot();
        var (button, clicks) = MakeButton("a", Vector2.Zero);
        var sound = button.gameObject.AddComponent<CountingSound>();
        sound.audioClip = new AudioClip("click", new float[100]);
        sound.volume = 0.5f;
        host.Engine.Ui.clickSource = new GameObject("sfx").AddComponent<AudioSource>();
        host.Step();

        // One click comes through the pointer and one straight through Ui.Click. Both must reach
        // the callback and the sound exactly once.
        host.Tap(270, 480);
        host.Engine.Ui.Click(button);

        Assert.Equal(2, sound.clicks);
        Assert.Equal(["a", "a"], clicks);
        Assert.Equal(2, host.Audio.Count("oneshot", "click"));
        Assert.All(host.Audio.Calls.Where(c => c.Op == "oneshot"), c => Assert.Equal(0.5f, c.Volume));
    }
}
