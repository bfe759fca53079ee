/*
 * Exercises the sound manager through a running game whose audio back end records every operation,
 * so the tests assert on recorded plays, stops and volumes as well as on the manager's state. Time
 * moves only when a test advances the fixture, which makes the release of effect counts exact
 * enough to check. SoundManagerTests covers music states, the stored switches and the cap on
 * overlapping effects. VolumeTests covers the two volume levels, first through the settings
 * panel's sliders and then across a restart on the same data folder.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Ui;

/// <summary>The sound manager: music and its state, the mute and music preferences, and the per-slot cap on
/// overlapping effects with its falling volume.</summary>
[Collection(GameCollection.Name)]
public sealed class SoundManagerTests
{
    /// <summary>
    /// Volumes come back in the order of the plays, so the last element is the latest one. A
    /// dropped play records nothing and shows up as a missing entry.
    /// </summary>
    private static List<float> OneShotVolumes(GameFixture f, string clip) =>
        f.Audio.Calls.Where(c => c.Op == "oneshot" && c.Clip == clip).Select(c => c.Volume).ToList();

    /// <summary>
    /// Counts are compared first, so a dropped or extra play fails before any volume is looked at.
    /// Five decimal places absorb float rounding in values such as 1/3.
    /// </summary>
    private static void AssertVolumes(IEnumerable<float> expected, IEnumerable<float> actual)
    {
        var e = expected.ToList();
        var a = actual.ToList();
        Assert.Equal(e.Count, a.Count);
        for (int i = 0; i < e.Count; i++) Assert.Equal(e[i], a[i], 5);
    }

    [Fact]
    public void On_first_launch_the_menu_music_plays_looping_and_the_run_switches_to_traffic()
    {
        using var f = new GameFixture();
        var sm = f.Sound;
        Assert.False(sm.IsMuted());
        Assert.False(sm.IsMusicOff());
        Assert.False(sm.AudioSource.mute);
        Assert.Equal(PlayingState.Playing, sm.MusicState);
        Assert.Same(f.Clip("backgroundMusic"), sm.AudioSource.clip);
        Assert.True(sm.AudioSource.loop);
        Assert.Equal(1, f.Audio.Count("play", "backgroundMusic"));

        f.StartRun();
        Assert.Same(f.Clip("traffic"), sm.AudioSource.clip);
        Assert.True(sm.AudioSource.loop);
        // Effects and mute operations are filtered out, leaving the music's own sequence. Its
        // order shows that the menu track is stopped before traffic starts.
        var music = f.Audio.Calls.Where(c => c.Op is "play" or "stop").Select(c => c.Op + ":" + c.Clip).ToList();
        Assert.Equal(new[] { "play:backgroundMusic", "stop:backgroundMusic", "play:traffic" }, music);
    }

    [Fact]
    public void Seven_plays_of_one_slot_overlap_at_falling_volume_and_the_eighth_is_dropped()
    {
        using var f = new GameFixture();
        var sm = f.Sound;
        // No time passes between these plays, so no count is released and the nth play gets volume
        // 1/n until the cap of seven.
        for (int i = 0; i < 8; i++) sm.PlaySound(sm.coin);
        AssertVolumes(new[] { 1f, 1f / 2, 1f / 3, 1f / 4, 1f / 5, 1f / 6, 1f / 7 }, OneShotVolumes(f, "coin"));
        Assert.Equal(7, sm.coin.simultaneousPlayCount);

        // Released 0.7 of the clip's length (1 s) later, not before.
        f.Seconds(0.65f);
        // At 0.65 s all seven counts are still held, so this play is dropped.
        sm.PlaySound(sm.coin);
        Assert.Equal(7, OneShotVolumes(f, "coin").Count);
        f.Seconds(0.1f);
        // At 0.75 s everything is released. It also shows that the dropped plays were not counted:
        // one counted at 0.65 s would still be held here.
        Assert.Equal(0, sm.coin.simultaneousPlayCount);
        sm.PlaySound(sm.coin);
        Assert.Equal(1f, OneShotVolumes(f, "coin")[^1]);
    }

    [Fact]
    public void Once_the_first_count_is_released_a_new_play_sounds_at_a_seventh_with_six_still_counted()
    {
        using var f = new GameFixture();
        var sm = f.Sound;
        sm.PlaySound(sm.coin);
        // Sets the first play apart from the next six, so that its count is released 0.3 s before
        // theirs.
        f.Seconds(0.3f);
        for (int i = 0; i < 6; i++) sm.PlaySound(sm.coin);
        // The eighth play within the first 0.7 s is dropped, which keeps the total at seven.
        sm.PlaySound(sm.coin);
        Assert.Equal(7, OneShotVolumes(f, "coin").Count);
        // The clock reaches 0.75 s: the first count ended at 0.7 s, while the six started at 0.3 s
        // last until 1.0 s.
        f.Seconds(0.45f);
        Assert.Equal(6, sm.coin.simultaneousPlayCount);
        sm.PlaySound(sm.coin);
        // Volume follows the counts held now, not the plays so far: six held plus this one gives
        // 1/7.
        Assert.Equal(1f / 7, OneShotVolumes(f, "coin")[^1], 5);
        Assert.Equal(8, OneShotVolumes(f, "coin").Count);
    }

    [Fact]
    public void Slots_are_counted_apart()
    {
        using var f = new GameFixture();
        var sm = f.Sound;
        // Fills the coin slot to its cap, so a count shared between slots would silence the button
        // plays below.
        for (int i = 0; i < 7; i++) sm.PlaySound(sm.coin);
        sm.PlaySound(sm.button);
        sm.PlaySound(sm.button);
        AssertVolumes(new[] { 1f, 0.5f }, OneShotVolumes(f, "button"));
        Assert.Equal(7, sm.coin.simultaneousPlayCount);
        Assert.Equal(2, sm.button.simultaneousPlayCount);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.5f)]
    [InlineData(false, 1f)]
    public void The_volume_scale_and_the_auto_scaling_switch_set_each_plays_volume(bool autoScale, float scale)
    {
        using var f = new GameFixture();
        var sm = f.Sound;
        for (int i = 0; i < 3; i++) sm.PlaySound(sm.tick, autoScale, scale);
        // At scale 0.5, auto scaling gives 0.5, 0.25 and about 0.167; without it each play stays
        // at 0.5 however many overlap.
        var expected = autoScale ? new[] { scale, scale / 2, scale / 3 } : new[] { scale, scale, scale };
        AssertVolumes(expected, OneShotVolumes(f, "tick"));
    }

    [Fact]
    public void While_the_clock_stands_counts_are_held_so_an_eighth_play_is_dropped()
    {
        using var f = new GameFixture();
        var sm = f.Sound;
        // Counts are released on the game's scaled clock, so at time scale 0 the three seconds
        // below release none of them.
        Engine.Current.Time.timeScale = 0;
        for (int i = 0; i < 7; i++) sm.PlaySound(sm.gameOver);
        f.Seconds(3f);
        sm.PlaySound(sm.gameOver);
        Assert.Equal(7, OneShotVolumes(f, "gameOver").Count);
        Assert.Equal(7, sm.gameOver.simultaneousPlayCount);
        Engine.Current.Time.timeScale = 1;
        // Once the clock runs again, the remaining wait is counted from where it stood, and 0.75 s
        // is enough to release all seven.
        f.Seconds(0.75f);
        Assert.Equal(0, sm.gameOver.simultaneousPlayCount);
    }

    [Fact]
    public void A_different_cap_from_the_scene_is_honoured()
    {
        using var f = new GameFixture(new RunOptions { MaxSimultaneousSounds = 2 });
        var sm = f.Sound;
        // With a cap of two, the third and fourth plays are dropped.
        for (int i = 0; i < 4; i++) sm.PlaySound(sm.unlock);
        AssertVolumes(new[] { 1f, 0.5f }, OneShotVolumes(f, "unlock"));
    }

    [Fact]
    public void With_music_switched_off_during_play_the_track_pauses_and_PlayMusic_leaves_it_paused()
    {
        var events = new List<bool>();
        using var f = new GameFixture();
        // Subscribed after the game has started, so the list holds only what the toggles below
        // raise. The value passed is true when music is on.
        SoundManager.MusicStatusChanged += events.Add;
        var sm = f.Sound;
        f.StartRun();
        sm.ToggleMusic();
        Assert.True(sm.IsMusicOff());
        // The default of -1 tells a key that was never stored from a stored switch.
        Assert.Equal(SoundManager.MUSIC_OFF, f.Settings.GetInt(SoundManager.MUSIC_PREF_KEY, -1));
        Assert.Equal(PlayingState.Paused, sm.MusicState);
        Assert.Equal(1, f.Audio.Count("pause"));

        // Starting the game and the run has already recorded plays, so the check below compares
        // against this number and not against zero.
        int plays = f.Audio.Count("play");
        sm.PlayMusic(sm.backgroundMusic);
        Assert.Equal(PlayingState.Paused, sm.MusicState);
        Assert.Equal(plays, f.Audio.Count("play"));
        // The refused request does not even swap the clip, so switching music back on resumes the
        // track that was paused.
        Assert.Same(f.Clip("traffic"), sm.AudioSource.clip);

        sm.ToggleMusic();
        Assert.False(sm.IsMusicOff());
        Assert.Equal(SoundManager.MUSIC_ON, f.Settings.GetInt(SoundManager.MUSIC_PREF_KEY, -1));
        Assert.Equal(PlayingState.Playing, sm.MusicState);
        // The track continues by an unpause; a fresh play would start it over.
        Assert.Equal(1, f.Audio.Count("unpause"));
        Assert.True(f.Audio.IsPlaying(sm.AudioSource));
        Assert.Equal(new[] { false, true }, events);
    }

    [Fact]
    public void Switching_music_back_on_from_stopped_plays_nothing_until_the_next_PlayMusic()
    {
        using var f = new GameFixture();
        var sm = f.Sound;
        sm.StopMusic();
        // Nothing is playing, so switching off has nothing to pause. The state stays Stopped, and
        // the second toggle therefore has nothing to resume.
        sm.ToggleMusic();
        Assert.Equal(PlayingState.Stopped, sm.MusicState);
        sm.ToggleMusic();
        Assert.Equal(PlayingState.Stopped, sm.MusicState);
        int plays = f.Audio.Count("play");
        Assert.Equal(0, f.Audio.Count("unpause"));
        sm.PlayMusic(sm.traffic);
        Assert.Equal(plays + 1, f.Audio.Count("play"));
        Assert.Equal(PlayingState.Playing, sm.MusicState);
    }

    [Fact]
    public void Stored_music_off_keeps_every_track_silent()
    {
        // Stored before the scene loads, so the setting is already there when the menu music would
        // start.
        using var f = new GameFixture(new RunOptions { BeforeLoad = g => g.Settings.SetInt(SoundManager.MUSIC_PREF_KEY, 0) });
        var sm = f.Sound;
        Assert.Equal(PlayingState.Stopped, sm.MusicState);
        f.StartRun();
        f.Crash();
        f.Seconds(2f);
        Assert.Equal(0, f.Audio.Count("play"));
        Assert.Equal(PlayingState.Stopped, sm.MusicState);
        // Effects are not music: they still play.
        Assert.Equal(2, f.Audio.Count("oneshot", "gameOver"));
    }

    [Fact]
    public void Toggling_mute_twice_returns_to_the_first_state_storing_the_key_both_times()
    {
        var events = new List<bool>();
        using var f = new GameFixture();
        // Here true means muted, the opposite sense to the music event, where true means on.
        SoundManager.MuteStatusChanged += events.Add;
        var sm = f.Sound;
        sm.ToggleMute();
        Assert.True(sm.IsMuted());
        Assert.Equal(SoundManager.MUTED, f.Settings.GetInt(SoundManager.MUTE_PREF_KEY, -1));
        Assert.True(sm.AudioSource.mute);
        // Mute silences the source; the music keeps its state.
        Assert.Equal(PlayingState.Playing, sm.MusicState);

        sm.ToggleMute();
        Assert.False(sm.IsMuted());
        Assert.Equal(SoundManager.UN_MUTED, f.Settings.GetInt(SoundManager.MUTE_PREF_KEY, -1));
        Assert.False(sm.AudioSource.mute);
        Assert.Equal(new[] { true, false }, events);
        // Counted over the whole session, so start-up with sound on has recorded neither
        // operation.
        Assert.Equal(1, f.Audio.Count("mute"));
        Assert.Equal(1, f.Audio.Count("unmute"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void A_stored_mute_takes_effect_at_launch_and_is_read_on_every_question(int stored, bool muted)
    {
        // Only a stored 1 means muted; the case with 2 shows that other non-zero values do not.
        using var f = new GameFixture(new RunOptions { BeforeLoad = g => g.Settings.SetInt(SoundManager.MUTE_PREF_KEY, stored) });
        var sm = f.Sound;
        Assert.Equal(muted, sm.IsMuted());
        Assert.Equal(muted, sm.AudioSource.mute);
        // Changes the setting behind the manager's back: IsMuted must follow at once, which a
        // value cached at launch would not.
        f.Settings.SetInt(SoundManager.MUTE_PREF_KEY, muted ? 0 : 1);
        Assert.Equal(!muted, sm.IsMuted());
        // SetMute only touches the source.
        sm.SetMute(true);
        Assert.True(sm.AudioSource.mute);
        // The telling case is the one that began muted: the key is now 0 and must stay 0 although
        // the source has just been muted.
        Assert.Equal(muted ? 0 : 1, f.Settings.GetInt(SoundManager.MUTE_PREF_KEY));
    }

    [Fact]
    public void StopMusic_always_stops_and_pause_and_resume_act_only_from_their_states()
    {
        using var f = new GameFixture();
        var sm = f.Sound;
        // The menu music is playing, not paused, so resuming must not reach the audio back end.
        sm.ResumeMusic();
        Assert.Equal(0, f.Audio.Count("unpause"));
        sm.StopMusic();
        int stops = f.Audio.Count("stop");
        // Stopping has no state check: a second stop is passed on again, unlike pause and resume.
        sm.StopMusic();
        Assert.Equal(stops + 1, f.Audio.Count("stop"));
        Assert.Equal(PlayingState.Stopped, sm.MusicState);
        sm.PauseMusic();
        Assert.Equal(PlayingState.Stopped, sm.MusicState);
        Assert.Equal(0, f.Audio.Count("pause"));

        sm.PlayMusic(sm.backgroundMusic, loop: false);
        Assert.False(sm.AudioSource.loop);
        sm.PauseMusic();
        Assert.Equal(PlayingState.Paused, sm.MusicState);
        // Already paused, so this call is ignored and the recorded count stays at one.
        sm.PauseMusic();
        Assert.Equal(1, f.Audio.Count("pause"));
        // Playing a track while paused replaces it and plays.
        sm.PlayMusic(sm.traffic);
        Assert.Equal(PlayingState.Playing, sm.MusicState);
        Assert.True(f.Audio.IsPlaying(sm.AudioSource));
        sm.StopMusic();
        Assert.False(f.Audio.IsPlaying(sm.AudioSource));
    }
}

/// <summary>The music and effects volumes of the settings panel: each scales its share of the mix at once, in
/// steps, is kept across a restart, and leaves the sound switch as it is.</summary>
[Collection(GameCollection.Name)]
public sealed class VolumeTests
{
    [Fact]
    public void The_settings_panels_volumes_scale_the_mix_in_steps_and_leave_the_sound_switch_alone()
    {
        using var host = ShippedScene.Load();
        var all = new List<VolumeSlider>();
        // Inactive objects are included so that the sliders are found while the panel is closed.
        GameManager.Instance!.settingPanel!.gameObject.GetComponentsInChildren(all, includeInactive: true);
        // Single also checks that the panel has exactly one slider of each kind.
        var music = all.Single(s => !s.effects);
        var effects = all.Single(s => s.effects);
        Assert.True(SoundManager.Instance!.AudioSource.music); // the manager's source plays the music
        Assert.Equal((1f, 1f), (host.Audio.MusicVolume, host.Audio.EffectsVolume));

        for (int i = 0; i < 3; i++) music.ButtonLower();
        // Fifteen steps down from ten would pass zero. The one step up that follows must give 0.1,
        // which shows that the surplus presses were not remembered.
        for (int i = 0; i < 15; i++) effects.ButtonLower(); // stops at none
        effects.ButtonRaise();
        Assert.Equal(0.7f, host.Audio.MusicVolume, 5);
        Assert.Equal(0.1f, host.Audio.EffectsVolume, 5);
        Assert.Equal("70%", music.level!.text);
        Assert.Equal(SoundManager.VOLUME_STEPS, music.steps.Length);
        // One lit step per tenth: ten less three leaves seven.
        Assert.Equal(7, music.steps.Count(s => s.color == VolumeSlider.LitColor));
        // Seven plus five would be twelve, so the level is held at ten, a volume of 1.
        for (int i = 0; i < 5; i++) music.ButtonRaise(); // stops at all the way up
        effects.ButtonLower();
        Assert.Equal((1f, 0f), (host.Audio.MusicVolume, host.Audio.EffectsVolume));
        Assert.Equal("OFF", effects.level!.text);
        // An effects volume of zero reads "OFF" on its slider, yet it must not set the separate
        // sound switch or the mute setting.
        Assert.False(GameManager.SoundOff);
        Assert.False(SoundManager.Instance.IsMuted());
    }

    [Fact]
    public void The_stored_volumes_are_applied_at_the_next_start()
    {
        using var folder = new TempDataFolder();
        // Disposed before the second game starts, so the levels must travel through the shared
        // data folder and not through a game still running.
        using (var first = new GameFixture(new RunOptions { DataFolder = folder.Path }))
        {
            SoundManager.SetVolumeLevel(effects: false, 4);
            // Thirteen is above the top step and is stored as full volume, read back below as 1;
            // level 4 becomes 0.4.
            SoundManager.SetVolumeLevel(effects: true, 13); // kept within the steps
        }
        using var second = new GameFixture(new RunOptions { DataFolder = folder.Path });
        Assert.Equal(0.4f, second.Audio.MusicVolume, 5);
        Assert.Equal(1f, second.Audio.EffectsVolume, 5);
    }
}
