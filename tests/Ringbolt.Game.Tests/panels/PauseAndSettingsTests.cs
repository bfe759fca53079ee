/*
 * Checks pausing and resuming, the settings switches and the first drawn frames of the in-run
 * panel. The pause tests start from Paused, which hands over a running game already stopped by a
 * tap, and then follow the countdown through CountingDown, the log and game time. The switch and
 * drawing tests load the shipped scene through ShippedMain instead and reach its panels through
 * the static GameManager.Instance. LayoutProbe takes the renderer's place there and records
 * positions at the moment of drawing.
 */
using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.Panels;

/// <summary>The pause panel does what it says ("TAP TO RESUME"), a focus loss stops its countdown, the settings
/// switches read alike, and a panel is never drawn before it is laid out.</summary>
[Collection(GameCollection.Name)]
public sealed class PauseAndSettingsTests
{
    private static readonly Vector2 PauseButtonPixel = new(495, 45);

    /// <summary>
    /// Starts a run, pauses it by a tap and returns the fixture, which the caller has to dispose.
    /// The checks inside make sure each test begins paused with no countdown running.
    /// </summary>
    private static GameFixture Paused()
    {
        var f = new GameFixture();
        f.StartRun();
        f.Tap(PauseButtonPixel);
        var pause = f.Gm.pausePanel!;
        Assert.True(pause.gameObject.activeSelf);
        // The tap that paused does not also resume.
        f.Frames(3);
        Assert.False(pause.CountingDown, "the release of the pausing tap started the countdown");
        return f;
    }

    /// <summary>
    /// The points lie on and off the button, and the last is where the pausing tap landed, so that
    /// place must work for resuming too.
    /// </summary>
    [Theory]
    [InlineData("the big button", 270, 480)]
    [InlineData("the empty view above it", 270, 300)]
    [InlineData("a corner", 20, 940)]
    [InlineData("over the pause button's place", 495, 45)]
    public void A_tap_anywhere_resumes_through_one_countdown(string where, float x, float y)
    {
        using var f = Paused();
        var pause = f.Gm.pausePanel!;
        f.Tap(new Vector2(x, y));
        Assert.True(pause.CountingDown, where);
        Assert.Equal(1, f.Host.Log.Count("unPause"));
        // Three counts of one second each, plus 0.2 s to spare for frame rounding.
        f.Seconds(3.2f);
        Assert.False(pause.gameObject.activeSelf, where);
        Assert.Equal(1f, Engine.Current.Time.timeScale);
        Assert.Equal(1, f.Host.Log.Count("unPause"));
    }

    /// <summary>
    /// The moments fall in the first, second and third count; 2.9 s is just before the run would
    /// restart.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(1.5f)]
    [InlineData(2.9f)]
    public void Losing_focus_during_the_countdown_stops_it_and_shows_the_pause_panel_again(float into)
    {
        using var f = Paused();
        var pause = f.Gm.pausePanel!;
        f.Tap(new Vector2(270, 300));
        f.Seconds(into);
        Assert.True(pause.CountingDown);

        f.Engine.SetFocus(false);
        // The loss of focus is checked after one frame, so the countdown has to stop by then.
        f.Step();
        Assert.False(pause.CountingDown);
        Assert.True(pause.unPauseButton!.gameObject.activeSelf);
        Assert.False(pause.unPauseLable!.gameObject.activeSelf);
        float gameTime = f.Now;
        // Five seconds is longer than a whole countdown, so one that was only hidden and still
        // running would restart the game and be caught.
        f.Seconds(5f);
        Assert.True(pause.gameObject.activeSelf, "the run resumed with nobody at the window");
        Assert.Equal(gameTime, f.Now);

        // Back at the window, a tap resumes as usual.
        f.Engine.SetFocus(true);
        f.Tap(new Vector2(270, 300));
        f.Seconds(3.2f);
        Assert.False(pause.gameObject.activeSelf);
        Assert.True(f.Now > gameTime);
    }

    /// <summary>
    /// The fixed seed makes each load repeatable. The optional action runs before the scene loads,
    /// which is when stored switches have to be written.
    /// </summary>
    private static TestHost ShippedMain(Action<Engine>? before = null) => ShippedScene.Load(seed: 11, beforeLoad: before);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Both_settings_switches_read_on_or_off_the_same_way(bool soundOff, bool battery)
    {
        using var host = ShippedMain(e =>
        {
            e.Settings.SetInt("SoundOff", soundOff ? 1 : 0);
            e.Settings.SetInt("BatterySave", battery ? 1 : 0);
        });
        var panel = GameManager.Instance!.settingPanel!;
        panel.Show();

        // Checks label, background and icon together. Its arguments mean "reads ON", not the
        // stored values.
        void Expect(bool soundOn, bool batteryOn)
        {
            Assert.Equal(soundOn ? "ON" : "OFF", panel.soundState!.text);
            Assert.Equal(batteryOn ? "ON" : "OFF", panel.batteryState!.text);
            Assert.Equal(soundOn ? SettingPanel.SwitchOnSprite : SettingPanel.SwitchOffSprite, panel.soundBg!.spriteName);
            Assert.Equal(batteryOn ? SettingPanel.SwitchOnSprite : SettingPanel.SwitchOffSprite, panel.Batterybg!.spriteName);
            Assert.Equal(soundOn ? SettingPanel.SoundOnSprite : SettingPanel.SoundOffSprite, panel.SoundIcon!.spriteName);
        }

        // Sound is stored as off and battery save as on, so only the sound value is inverted. For
        // (true, false) the panel reads OFF and OFF, then ON and OFF after the sound button, then
        // ON and ON after the battery button.
        Expect(!soundOff, battery);
        panel.ButtonSound();
        Expect(soundOff, battery);
        panel.ButtonBattery();
        Expect(soundOff, !battery);
    }

    /// <summary>Notes where the in-run panel's parts stand each time a frame is drawn.</summary>
    private sealed class LayoutProbe : IRenderBackend
    {
        /// <summary>
        /// One entry per frame in which the panel was active, in drawing order.
        /// </summary>
        public readonly List<(Vector3 pause, Vector3 score)> Drawn = new();
        public GamePanel? Panel;

        public void Render(Engine engine)
        {
            // Frames before the run starts are left out, so the first entry is the first time the
            // panel is really drawn.
            if (Panel is null || !Panel.gameObject.activeInHierarchy) return;
            var pause = Panel.transform.Find("PauseButton")!;
            Drawn.Add((pause.position, Panel.scoreLabel!.transform.position));
        }

        public void RenderCamera(Engine engine, Camera camera) { }
        public void ReadPixels(RenderTexture? source, Texture2D into) { }
    }

    [Fact]
    public void The_in_run_panel_is_drawn_in_place_from_its_first_frame()
    {
        using var host = ShippedMain();
        var probe = new LayoutProbe { Panel = GameManager.Instance!.gamePanel };
        // The probe is in place before the tap that starts the run; set later, it would miss the
        // first frame, which is the one under test.
        host.Engine.Renderer = probe;
        host.Tap(270, 480);
        Assert.Equal(GameState.Playing, GameManager.Instance!.GameState);
        host.Frames(5);
        Assert.True(probe.Drawn.Count >= 5);
        // The last recorded frame serves as the reference for all the earlier ones.
        var settled = probe.Drawn[^1];
        // Guards against a layout that never ran, where all frames would agree at the origin.
        Assert.NotEqual(Vector3.Zero, settled.pause);
        for (int i = 0; i < probe.Drawn.Count; i++)
            Assert.True(probe.Drawn[i] == settled, $"frame {i} of the run drew the panel at {probe.Drawn[i]}, settled at {settled}");
    }
}
