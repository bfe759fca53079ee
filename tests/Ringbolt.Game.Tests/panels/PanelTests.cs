/*
 * Drives the real panels of a game run through a GameFixture and checks what the player would see,
 * hear and have stored. Each test builds its own fixture, acts by tapping screen pixels or by
 * calling a panel's button method directly, steps frames, and then reads the panels, the recorded
 * audio calls, the log and the settings. The clock tests compare game time with real time, because
 * a pause stops the first while the countdown runs on the second. GameManager, Engine.Current and
 * AudioListener hold static state, so a fixture must be in place before they are read and is
 * disposed when its test ends.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Panels;

/// <summary>The start, in-game, pause, settings and end panels and the message-sending button.</summary>
[Collection(GameCollection.Name)]
public sealed class PanelTests
{
    /// <summary>Takes whatever a button sends it.</summary>
    public sealed class Receiver : Behaviour
    {
        /// <summary>
        /// One entry per delivery, holding the sender it was given, so a test can check both how
        /// often the message arrived and which object it named.
        /// </summary>
        public readonly List<GameObject?> Got = new();
        public void Ping(GameObject sender) => Got.Add(sender);
    }

    /// <summary>
    /// Fixed screen positions for the taps. They depend on the panel layout: if a button moves, the
    /// tap misses it and the tests that use the position fail.
    /// </summary>
    private static readonly Vector2 PauseButtonPixel = new(495, 45);
    private static readonly Vector2 UnPauseButtonPixel = new(270, 480);

    /// <summary>
    /// The opening goes through a real tap, so hit testing and the click sound are covered too; the
    /// closing calls the panel's method directly.
    /// </summary>
    [Fact]
    public void The_settings_button_opens_the_settings_with_both_switches_off_and_closing_returns_to_the_start()
    {
        using var f = new GameFixture();
        var gm = f.Gm;
        f.Tap(GameFixture.StartButtonPixel);
        Assert.Equal(GameState.Prepare, gm.GameState);
        Assert.False(gm.startPanel!.gameObject.activeSelf);
        Assert.True(gm.settingPanel!.gameObject.activeSelf);
        Assert.Equal("ButtonIcons_04", gm.settingPanel.SoundIcon!.spriteName);
        Assert.Equal("ButtonBackgrounds_01", gm.settingPanel.Batterybg!.spriteName);
        Assert.Equal(1, f.Audio.Count("oneshot", "button"));

        // Opening the settings hides the start panel but leaves this group showing. The same
        // object is checked again after closing, where the expected value is the opposite.
        Assert.True(f.AnchorNewGame.activeSelf);
        gm.settingPanel.ButtonClose();
        Assert.False(gm.settingPanel.gameObject.activeSelf);
        Assert.True(gm.startPanel.gameObject.activeSelf);
        // Shown again by its own operation, the start panel hides the other-games group.
        Assert.False(f.AnchorNewGame.activeSelf);
    }

    /// <summary>
    /// Each row turns on just one switch, so a panel that mixed up the two settings would show the
    /// wrong pair of sprites.
    /// </summary>
    [Theory]
    [InlineData(true, false, "ButtonIcons_05", "ButtonBackgrounds_01")]
    [InlineData(false, true, "ButtonIcons_04", "ButtonBlink")]
    public void The_settings_panel_shows_the_sprites_of_the_current_switches(bool soundOff, bool battery, string soundSprite, string batterySprite)
    {
        // The values are written before the scene loads, so this covers reading stored switches at
        // startup and not the effect of pressing them.
        using var f = new GameFixture(new RunOptions
        {
            BeforeLoad = g =>
            {
                g.Settings.SetInt("SoundOff", soundOff ? 1 : 0);
                g.Settings.SetInt("BatterySave", battery ? 1 : 0);
            },
        });
        f.Gm.settingPanel!.Show();
        Assert.Equal(soundSprite, f.Gm.settingPanel.SoundIcon!.spriteName);
        Assert.Equal(batterySprite, f.Gm.settingPanel.Batterybg!.spriteName);
    }

    [Fact]
    public void The_sound_switch_silences_the_listener_and_pressed_twice_restores_it_and_stores_zero()
    {
        // A folder on disk lets the test read the settings back from what was really stored,
        // instead of from the running game's memory.
        using var folder = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = folder.Path });
        var panel = f.Gm.settingPanel!;
        var listener = f.Camera.GetComponent<AudioListener>()!;
        panel.Show();

        panel.ButtonSound();
        Assert.True(GameManager.SoundOff);
        // The stored value is read right after the press, without closing the game, so the switch
        // has to save at once.
        Assert.Equal(1, folder.ReadBack().GetInt("SoundOff"));
        Assert.False(listener.enabled);
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(f.Audio.ListenerOn);
        Assert.Equal("ButtonIcons_05", panel.SoundIcon!.spriteName);

        panel.ButtonSound();
        Assert.False(GameManager.SoundOff);
        // The default of -1 tells a stored zero from a missing key: if the switch deleted the key,
        // this would read -1 and fail.
        Assert.Equal(0, folder.ReadBack().GetInt("SoundOff", -1));
        Assert.True(listener.enabled);
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(f.Audio.ListenerOn);
        Assert.Equal("ButtonIcons_04", panel.SoundIcon.spriteName);
        // The sound manager's own preferences are left alone.
        Assert.False(f.Settings.HasKey(SoundManager.MUTE_PREF_KEY));
        Assert.False(f.Settings.HasKey(SoundManager.MUSIC_PREF_KEY));
        // Silencing works through the listener alone, so the music is still in its playing state
        // after both presses.
        Assert.Equal(PlayingState.Playing, f.Sound.MusicState);
    }

    [Fact]
    public void The_battery_switch_stores_shows_and_lowers_the_requested_frame_rate_while_on()
    {
        using var folder = new TempDataFolder();
        // The target of 60 lies above the battery cap, so turning the switch on has a visible
        // effect and turning it off has a value to return to.
        using var f = new GameFixture(new RunOptions { DataFolder = folder.Path, TargetFrameRate = 60 });
        var panel = f.Gm.settingPanel!;
        panel.Show();
        Assert.Equal(60, f.Engine.TargetFrameRate);

        panel.ButtonBattery();
        Assert.True(GameManager.BatterySave);
        Assert.Equal(1, folder.ReadBack().GetInt("BatterySave"));
        Assert.Equal("ButtonBlink", panel.Batterybg!.spriteName);
        Assert.Equal(GameManager.BatterySaveFrameRate, f.Engine.TargetFrameRate);

        // Kept by the next run.
        f.Reload();
        // No button is pressed after the reload, so the lower rate can only come from the stored
        // switch being applied at startup.
        Assert.Equal(GameManager.BatterySaveFrameRate, f.Engine.TargetFrameRate);

        // The panel is fetched again because the earlier reference belongs to the run before the
        // reload.
        panel = f.Gm.settingPanel!;
        panel.Show();
        Assert.Equal("ButtonBlink", panel.Batterybg!.spriteName);
        panel.ButtonBattery();
        Assert.False(GameManager.BatterySave);
        Assert.Equal(0, folder.ReadBack().GetInt("BatterySave", -1));
        Assert.Equal("ButtonBackgrounds_01", panel.Batterybg.spriteName);
        // The rate returns to 60 although this run began with the switch on, so the cap must not
        // overwrite the manager's own target.
        Assert.Equal(60, f.Engine.TargetFrameRate);
    }

    /// <summary>
    /// With the switch on, 60 drops to 30, while 24 stays because it is already under the cap. The
    /// target -1 needs its own case: a plain minimum of -1 and 30 would give -1, yet 30 is
    /// expected. With the switch off, -1 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(60, false, 60)]
    [InlineData(60, true, 30)]
    [InlineData(30, true, 30)]
    [InlineData(24, true, 24)]
    [InlineData(-1, true, 30)]
    [InlineData(-1, false, -1)]
    public void The_requested_frame_rate_is_the_managers_capped_at_thirty_while_battery_save_is_on(int target, bool battery, int expected)
    {
        using var f = new GameFixture();
        f.Gm.targetFrameRate = target;
        // Setting the static switch directly skips the settings panel, so the rate has to be
        // applied by hand on the next line.
        GameManager.BatterySave = battery;
        f.Gm.ApplyFrameRate();
        Assert.Equal(expected, f.Engine.TargetFrameRate);
    }

    [Fact]
    public void The_pause_button_stops_the_clock_without_changing_the_state()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Tap(PauseButtonPixel);
        var pause = f.Gm.pausePanel!;
        Assert.True(pause.gameObject.activeSelf);
        Assert.Equal(0f, Engine.Current.Time.timeScale);
        Assert.True(pause.unPauseButton!.gameObject.activeSelf);
        Assert.False(pause.unPauseLable!.gameObject.activeSelf);
        Assert.Equal(GameState.Playing, f.Gm.GameState);
        var at = f.Car.transform.position;
        // Position and game time are both noted, since a car that merely stood still would not
        // prove that the clock had stopped.
        float now = f.Now;
        f.Seconds(2f);
        Assert.Equal(at, f.Car.transform.position);
        Assert.Equal(now, f.Now);
    }

    /// <summary>
    /// The second row makes each frame take 0.2 s more real time than its frame time says. A
    /// countdown that added up frame times would then finish far too late.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void The_countdown_shows_three_two_one_for_a_real_second_each_and_restarts_the_clock_after_the_third(float extraRealPerFrame)
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Gm.gamePanel!.PauseButton();
        var pause = f.Gm.pausePanel!;
        var label = pause.unPauseLable!;
        // Some time passes in the pause first, so a countdown wrongly measured from the pause
        // instead of the tap would end early and fail the lower bounds.
        f.Seconds(0.5f);

        f.Tap(UnPauseButtonPixel);
        // Taken once the tap is complete; all the times collected below are real seconds since
        // this moment.
        double clickedAt = f.Engine.Time.realtimeSinceStartupAsDouble;
        float gameTime = f.Now;
        Assert.Equal(1, f.Host.Log.Count("unPause"));
        Assert.False(pause.unPauseButton!.gameObject.activeSelf);
        Assert.True(label.gameObject.activeSelf);
        Assert.Equal("3", label.text);

        // Maps each label text to the real time at which it was first seen.
        var firstSeen = new Dictionary<string, double>();
        double resumedAt = double.NaN;
        // NaN means not resumed yet. The limit of 1000 steps keeps a stuck countdown from hanging
        // the test; the NaN left over then fails the range check on resumedAt.
        for (int i = 0; i < 1000 && double.IsNaN(resumedAt); i++)
        {
            // The button is hidden: tapping where it was does not start a second countdown.
            if (i == 2) f.Host.PointerDown(UnPauseButtonPixel.X, UnPauseButtonPixel.Y);
            if (i == 3) f.Host.PointerUp(UnPauseButtonPixel.X, UnPauseButtonPixel.Y);
            // Only the real clock is moved here, on top of what the step itself adds, which is
            // what pulls real time and frame time apart.
            f.Host.RealClock.Advance(extraRealPerFrame);
            f.Step();
            double real = f.Engine.Time.realtimeSinceStartupAsDouble - clickedAt;
            if (Engine.Current.Time.timeScale == 1f) resumedAt = real;
            else
            {
                // TryAdd keeps the first time and ignores later frames with the same text.
                firstSeen.TryAdd(label.text, real);
                // Game time must hold still on each frame of the countdown, not just at its end.
                Assert.Equal(gameTime, f.Now);
            }
        }
        float frame = f.Host.FrameTime + extraRealPerFrame;
        // This checks the order as well as the texts, relying on the dictionary giving its keys in
        // the order they were added.
        Assert.Equal(new[] { "3", "2", "1" }, firstSeen.Keys);
        // A change can only show on a frame, so each second may end up to one frame late, and the
        // delays add up: one frame for "2", two for "1", three for the restart. With 0.2 s extra
        // per frame, "1" may come 0.4 s plus two normal frames late. The 1e-4 absorbs rounding.
        Assert.InRange(firstSeen["2"], 1.0 - 1e-4, 1.0 + frame + 1e-4);
        Assert.InRange(firstSeen["1"], 2.0 - 1e-4, 2.0 + 2 * frame + 1e-4);
        Assert.InRange(resumedAt, 3.0 - 1e-4, 3.0 + 3 * frame + 1e-4);
        Assert.False(pause.gameObject.activeSelf);
        // Still one log entry, so the tap made during the countdown on the hidden button's place
        // was ignored.
        Assert.Equal(1, f.Host.Log.Count("unPause"));
        Assert.Equal(GameState.Playing, f.Gm.GameState);
        // One more frame is run before comparing, because the loop ends on the frame where the
        // time scale was first seen back at 1.
        f.Step();
        Assert.True(f.Now > gameTime);
    }

    [Fact]
    public void A_button_with_no_target_sends_to_its_own_object_and_remembers_it()
    {
        using var f = new GameFixture();
        var go = new GameObject("Button");
        go.AddComponent<UISprite>();
        var button = go.AddComponent<UIButton>();
        var click = go.AddComponent<ButtonOnClick>();
        click.message = nameof(Receiver.Ping);
        var receiver = go.AddComponent<Receiver>();

        // The click goes through the UI system to the UIButton, which shows that ButtonOnClick
        // reacts to it without further wiring.
        f.Engine.Ui.Click(button);
        // The click itself fills in the missing target with the button's own object.
        Assert.Same(go, click.target);
        Assert.Equal(new GameObject?[] { go }, receiver.Got);
        Assert.Equal(1, f.Audio.Count("oneshot", "button"));
    }

    [Fact]
    public void A_button_sends_to_every_behaviour_of_its_target_that_has_the_operation()
    {
        using var f = new GameFixture();
        var target = new GameObject("Target");
        var a = target.AddComponent<Receiver>();
        // Two components of the same type on one object: delivery must not stop at the first one
        // that has the method.
        var b = target.AddComponent<Receiver>();
        var go = new GameObject("Button");
        var click = go.AddComponent<ButtonOnClick>();
        click.target = target;
        click.message = nameof(Receiver.Ping);
        click.OnClick();
        // The argument is the button's object and not the target, so a receiver can tell who sent
        // the message.
        Assert.Equal(new GameObject?[] { go }, a.Got);
        Assert.Equal(new GameObject?[] { go }, b.Got);
        Assert.Same(target, click.target);
    }

    /// <summary>
    /// Null, empty and a name that no behaviour has must all pass without an exception and still
    /// play the click sound.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("NoSuchOperation")]
    public void A_button_with_nothing_to_send_still_clicks(string? message)
    {
        using var f = new GameFixture();
        var go = new GameObject("Button");
        var click = go.AddComponent<ButtonOnClick>();
        click.message = message;
        var receiver = go.AddComponent<Receiver>();
        click.OnClick();
        Assert.Empty(receiver.Got);
        Assert.Equal(1, f.Audio.Count("oneshot", "button"));
        // Without a message the click leaves the target unset. For the unknown name the target is
        // not checked.
        if (string.IsNullOrEmpty(message)) Assert.Null(click.target);
    }

    /// <summary>
    /// The rows cover a best that stands, a best that is beaten and a first run with nothing
    /// scored. With 2 stored and 3 gates passed, the panel must already show the new best of 3.
    /// </summary>
    [Theory]
    [InlineData(5, 3, "3", "TOP 5")]
    [InlineData(2, 3, "3", "TOP 3")]
    [InlineData(0, 0, "0", "TOP 0")]
    public void The_end_panel_shows_the_score_and_the_best(int storedBest, int points, string score, string top)
    {
        using var f = new GameFixture(new RunOptions { BeforeLoad = g => g.Settings.SetInt(ScoreManager.HIGHSCORE, storedBest) });
        f.StartRun();
        // One passed gate is worth one point here, so the count of gates is the expected score.
        for (int i = 0; i < points; i++) f.PassGate();
        var end = f.EndRun();
        Assert.Equal(score, end.scoreLabel!.text);
        Assert.Equal(top, end.highscoreLabel!.text);
        Assert.Equal(Math.Max(storedBest, points), f.Settings.GetInt(ScoreManager.HIGHSCORE));
    }

    [Theory]
    [InlineData(nameof(StartPanel.ButtonQuillfenNewGame), "com.ringbolt.quillfen")]
    [InlineData(nameof(StartPanel.ButtonMarrowbyNewGame), "com.ringbolt.marrowby")]
    [InlineData(nameof(StartPanel.ButtonTesselportNewGame), "com.ringbolt.tesselport")]
    public void The_other_games_buttons_open_their_store_pages(string operation, string package)
    {
        using var f = new GameFixture();
        // Sent by name, the way a button's message reaches its target, so renaming one of these
        // methods shows up here.
        f.Gm.startPanel!.gameObject.SendMessage(operation);
        var opened = ((NullPlatformServices)f.Engine.Platform).OpenedUrls;
        // Single fails both when nothing was opened and when a page was opened twice. Only the end
        // of the address is compared, so the test does not depend on the rest of it.
        var url = Assert.Single(opened);
        Assert.EndsWith("id=" + package, url);
    }
}
