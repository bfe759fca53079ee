/*
 * Follows the game manager through its states, from Prepare to Playing on a tap, to GameOver on a
 * crash, and back to Prepare through a scene reload. Each test builds a GameFixture, which loads
 * the scene, records state changes and offers shortcuts such as StartRun, Crash and Reload.
 * Handlers for static events are attached in BeforeLoad so that they also catch what happens
 * during the load. Waits given in seconds run on even when the game clock is stopped, and several
 * tests use that to show which routines follow game time. Other tests cover the setup made at
 * load: lighting, scenery, lane ends and the player's car.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Game;

/// <summary>One run from the load of "Main" to the restart: states and their events, the tap that starts the
/// run, the game-over routine, the run count, lighting, scenery and the restart.</summary>
[Collection(GameCollection.Name)]
public sealed class GameFlowTests
{
    [Fact]
    public void Load_raises_no_state_event_and_the_first_event_of_a_run_is_playing_from_prepare()
    {
        using var f = new GameFixture();
        // Gives a late event ten frames to turn up before the list is declared empty.
        f.Frames(10);
        Assert.Equal(GameState.Prepare, f.Gm.GameState);
        Assert.Empty(f.StateEvents);

        f.StartRun();
        // The pairs are ordered as new state, then previous state.
        Assert.Equal(new[] { (GameState.Playing, GameState.Prepare) }, f.StateEvents);
        Assert.False(f.Gm.startPanel!.gameObject.activeSelf);
        Assert.True(f.Gm.gamePanel!.gameObject.activeSelf);

        f.Crash();
        Assert.Equal(new[] { (GameState.Playing, GameState.Prepare), (GameState.GameOver, GameState.Playing) }, f.StateEvents);
    }

    [Fact]
    public void A_handler_reads_the_new_state_inside_the_event()
    {
        var seen = new List<GameState>();
        using var f = new GameFixture(new RunOptions
        {
            BeforeLoad = _ => GameManager.GameStateChanged += (_, _) => seen.Add(GameManager.Instance!.GameState),
        });
        f.StartRun();
        f.Crash();
        Assert.Equal(new[] { GameState.Playing, GameState.GameOver }, seen);
    }

    [Fact]
    public void The_run_starts_when_the_tap_ends_not_when_it_begins()
    {
        using var f = new GameFixture();
        f.Host.PointerDown(GameFixture.EmptyViewPixel.X, GameFixture.EmptyViewPixel.Y);
        // Holding for several frames shows that neither the press nor the length of the hold
        // starts the run.
        f.Frames(5);
        Assert.Equal(GameState.Prepare, f.Gm.GameState);
        f.Host.PointerUp();
        f.Step();
        Assert.Equal(GameState.Playing, f.Gm.GameState);
    }

    /// <summary>
    /// The last two cases differ only in whether the panel's parent is hidden. Together they show
    /// that being visible in the hierarchy counts, not the panel's own active flag.
    /// </summary>
    public static TheoryData<string, bool> TapCases => new()
    {
        { "empty view", true },
        { "over a button", false },
        { "character panel shown", false },
        { "character panel active under a hidden holder", true },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void A_tap_starts_the_run_only_over_the_empty_view_with_the_character_panel_hidden(string situation, bool starts)
    {
        using var f = new GameFixture();
        var pixel = GameFixture.EmptyViewPixel;
        switch (situation)
        {
            case "over a button":
                pixel = GameFixture.StartButtonPixel;
                break;
            case "character panel shown":
                f.CharacterPanel.gameObject.SetActive(true);
                break;
            case "character panel active under a hidden holder":
                f.CharacterPanel.gameObject.SetActive(true);
                // The panel's own flag stays on while its parent is off, so a check of activeSelf
                // alone would wrongly block the tap.
                f.CharacterRoot.SetActive(false);
                break;
        }
        f.Tap(pixel);
        Assert.Equal(starts ? GameState.Playing : GameState.Prepare, f.Gm.GameState);
        // Also counts events, so a blocked tap must leave no trace and a good one must change the
        // state just once.
        Assert.Equal(starts ? 1 : 0, f.StateEvents.Count);
    }

    [Fact]
    public void A_second_tap_during_the_run_does_not_start_it_again()
    {
        using var f = new GameFixture();
        f.StartRun();
        // Lets traffic join first, so that the count compared after the second tap has something
        // in it.
        f.Seconds(2.5f);
        int cars = f.Circling.Count();
        f.Tap(GameFixture.EmptyViewPixel);
        f.Seconds(0.5f);
        Assert.Single(f.StateEvents);
        Assert.Equal(cars, f.Circling.Count());
    }

    [Fact]
    public void Game_over_waits_one_and_a_half_seconds_of_game_time_then_shows_the_end_panel_and_menu_music()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Seconds(0.5f);
        f.Crash();
        float crashedAt = f.Now;
        Assert.Equal(GameState.GameOver, f.Gm.GameState);
        Assert.Equal(PlayingState.Stopped, f.Sound.MusicState);
        // The menu music may have played before the run, so the count is taken here and the test
        // looks for exactly one more.
        int menuPlays = f.Audio.Count("play", "backgroundMusic");

        // Uses up 1.0 s of the 1.5 s wait, so about half a second is left when the clock stops.
        f.Seconds(1.0f);
        // The pause panel's clock stop holds the routine.
        f.Gm.pausePanel!.Show();
        f.Seconds(5f);
        Assert.False(f.Gm.endPanel!.gameObject.activeSelf);
        Assert.True(f.Gm.gamePanel!.gameObject.activeSelf);
        Engine.Current.Time.timeScale = 1;

        Assert.True(f.StepUntil(() => f.Gm.endPanel.gameObject.activeSelf, 60));
        // The 5 s spent paused do not appear in this difference because Now is game time. The
        // routine may end up to one frame late but not early.
        Assert.InRange(f.Now - crashedAt, 1.5f - 1e-4f, 1.5f + f.Host.FrameTime + 1e-4f);
        Assert.False(f.Gm.gamePanel.gameObject.activeSelf);
        Assert.Equal(PlayingState.Playing, f.Sound.MusicState);
        Assert.Equal(menuPlays + 1, f.Audio.Count("play", "backgroundMusic"));
        Assert.Equal(GameState.GameOver, f.Gm.GameState);
    }

    [Fact]
    public void The_crash_plays_the_crash_sound_from_the_car_and_from_the_game_over_routine()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Crash();
        // One crash gives two plays of the same clip, so a count of 2 is the normal figure for a
        // single crash.
        Assert.Equal(2, f.Audio.Count("oneshot", "gameOver"));
        Assert.Equal(PlayingState.Stopped, f.Sound.MusicState);
    }

    [Fact]
    public void Two_obstacles_in_the_same_physics_step_end_the_run_once()
    {
        int died = 0;
        using var f = new GameFixture(new RunOptions { BeforeLoad = _ => PlayerController.PlayerDied += () => died++ });
        f.StartRun();
        var at = f.Car.transform.position;
        // Both obstacles are put on the car before the one step, so their contacts fall in the
        // same physics step.
        f.NewObstacle(f.OpponentTemplate, at);
        f.NewObstacle(f.AnimalTemplate, at);
        f.Step();
        Assert.Equal(1, died);
        Assert.Equal(1, GameManager.GameCount);
        // Still the two plays of one crash; handling both contacts in full would give more.
        Assert.Equal(2, f.Audio.Count("oneshot", "gameOver"));

        // Later contacts after the crash count for nothing either.
        f.Crash();
        // Waits past the 1.5 s routine, so a second ending started by the late contact would have
        // shown itself.
        f.Seconds(2f);
        Assert.Equal(1, died);
        Assert.Equal(1, GameManager.GameCount);
    }

    [Fact]
    public void The_run_count_grows_by_one_per_run_and_survives_restarts()
    {
        using var f = new GameFixture();
        Assert.Equal(0, GameManager.GameCount);
        for (int run = 1; run <= 3; run++)
        {
            f.StartRun();
            f.Seconds(0.3f);
            f.Crash();
            Assert.Equal(run, GameManager.GameCount);
            // Slightly more than the 1.5 s game-over wait, so the end panel is up and its replay
            // button can be used.
            f.Seconds(1.6f);
            Assert.True(f.Gm.endPanel!.gameObject.activeSelf);
            f.Gm.endPanel.ButtonReplay();
            // The fixture's first load counts as 1, so after the replay of run 1 the count must be
            // 2. Checking the state alone could pass before the reload was complete.
            Assert.True(f.StepUntil(() => f.Gm.GameState == GameState.Prepare && f.Loads == run + 1, 10));
        }
        Assert.Equal(3, GameManager.GameCount);
    }

    [Fact]
    public void Restart_reloads_the_scene_with_a_new_manager_and_keeps_ledgers_sound_and_music()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.PassGate();
        f.Coins.AddCoins(7);
        f.EndRun();
        // Keeps references to the objects of the old scene, so they can be told apart afterwards:
        // the manager and car must be destroyed, while the ledgers and sound must be the very same
        // objects.
        var oldGm = f.Gm;
        var score = f.Score;
        var coins = f.Coins;
        var sound = f.Sound;
        var oldCar = f.Car;
        int menuPlays = f.Audio.Count("play", "backgroundMusic");
        Assert.Equal(PlayingState.Playing, sound.MusicState);

        f.Gm.endPanel!.ButtonReplay();
        Assert.False(f.Gm.endPanel.gameObject.activeSelf);
        // Waits for a different manager as well as the Prepare state, because the old one stays
        // the instance until the reload happens.
        Assert.True(f.StepUntil(() => GameManager.Instance != oldGm && f.Gm.GameState == GameState.Prepare, 10));

        Assert.True(oldGm.IsDestroyed);
        Assert.True(oldCar.IsDestroyed);
        Assert.Same(score, ScoreManager.Instance);
        Assert.Same(coins, CoinManager.Instance);
        Assert.Same(sound, SoundManager.Instance);
        Assert.Equal(1, GameManager.GameCount);
        // The score starts again at 0, while the high score of 1 from the gate and the 7 coins are
        // kept.
        Assert.Equal(0, f.Score.Score);
        Assert.Equal(1, f.Score.HighScore);
        Assert.Equal(7, f.Coins.Coins);
        // The end-of-run music carries over: it is not started again by the new run.
        Assert.Equal(PlayingState.Playing, sound.MusicState);
        Assert.Equal(menuPlays, f.Audio.Count("play", "backgroundMusic"));
        Assert.True(f.Audio.IsPlaying(sound.AudioSource));
        // The copies of the long-lived objects that came with the new load removed themselves.
        Assert.Single(AllOf<ScoreManager>(f));
        Assert.Single(AllOf<CoinManager>(f));
        Assert.Single(AllOf<SoundManager>(f));
        Assert.Single(AllOf<GameManager>(f));
        Assert.Single(AllOf<PlayerController>(f));
        Assert.Equal(GameState.Prepare, f.Gm.GameState);
        f.StartRun();
        // The event list spans both runs, so only its last entry belongs to the new one.
        Assert.Equal((GameState.Playing, GameState.Prepare), f.StateEvents[^1]);
    }

    [Fact]
    public void Restart_waits_its_delay_in_game_time()
    {
        using var f = new GameFixture();
        var old = f.Gm;
        old.RestartGame(0.5f);
        // With the clock stopped, 2 s of frames pass without using up any of the 0.5 s delay.
        Engine.Current.Time.timeScale = 0;
        f.Seconds(2f);
        Assert.Same(old, GameManager.Instance);
        Engine.Current.Time.timeScale = 1;
        // 0.45 s of running clock is just short of the delay, and the 0.1 s that follows takes it
        // to 0.55 s.
        f.Seconds(0.45f);
        Assert.Same(old, GameManager.Instance);
        f.Seconds(0.1f);
        Assert.NotSame(old, GameManager.Instance);
    }

    /// <summary>
    /// Inactive objects are included, so a duplicate that was merely switched off would still be
    /// counted.
    /// </summary>
    private static List<T> AllOf<T>(GameFixture f) where T : Component
    {
        var list = new List<T>();
        f.Engine.World.FindAll(list, includeInactive: true);
        return list;
    }

    // Seeds whose first draw is just below, exactly at and just above 0.7.
    [Theory]
    [InlineData(17950ul, DayNight.Day)]
    [InlineData(8083321ul, DayNight.Day)]
    [InlineData(7220ul, DayNight.Night)]
    public void Random_lighting_is_day_up_to_a_draw_of_exactly_seven_tenths(ulong seed, DayNight expected)
    {
        // Repeats the first draw from the same seed. If the generator ever changes, this check
        // fails with the drawn value, which points to the seeds and not to the lighting rule.
        float draw = new Rng(seed).Value();
        Assert.True(expected == DayNight.Day ? draw <= 0.7f : draw > 0.7f, $"seed {seed} draws {draw:R}");
        // Keeps the seeds close to the limit; a draw far from 0.7 would pass the test without
        // exercising the boundary.
        Assert.InRange(draw, 0.6999f, 0.7001f);

        using var f = new GameFixture(new RunOptions { Seed = seed, DayNight = DayNight.Random });
        Assert.Equal(expected, f.Gm.dayNight);
        Assert.Equal(expected == DayNight.Day ? 1.0f : 0.05f, f.Sun.intensity);
        f.StartRun();
        // Random is settled once at load, so the choice must be the same after three seconds of
        // play.
        f.Seconds(3f);
        Assert.Equal(expected, f.Gm.dayNight);
    }

    [Theory]
    [InlineData(DayNight.Day, 1.0f)]
    [InlineData(DayNight.Night, 0.05f)]
    public void A_fixed_lighting_choice_sets_the_light(DayNight choice, float intensity)
    {
        using var f = new GameFixture(new RunOptions { DayNight = choice });
        Assert.Equal(choice, f.Gm.dayNight);
        Assert.Equal(intensity, f.Sun.intensity);
    }

    [Theory]
    [InlineData(1ul)]
    [InlineData(2ul)]
    [InlineData(3ul)]
    [InlineData(4ul)]
    public void One_scenery_is_placed_at_the_origin_and_the_ground_takes_its_colour(ulong seed)
    {
        using var f = new GameFixture(new RunOptions { Seed = seed, Environments = 3 });
        var env = f.Gm.currentEnvironment!;
        Assert.Equal(Vector3.Zero, env.transform.position);
        // Finds which template was placed by its name. FindIndex gives -1 when none matches, which
        // the range check below rejects.
        int index = f.EnvironmentTemplates.FindIndex(t => t.name == env.name);
        Assert.InRange(index, 0, 2);
        // Counts by name prefix across the world, so templates left standing or a second placed
        // scenery would be noticed.
        var sceneries = f.Engine.World.Objects.Count(o => o.name.StartsWith("Scenery", StringComparison.Ordinal));
        Assert.Equal(1, sceneries);
        Assert.Equal(GameFixture.GroundColors[index], f.Plane.GetComponent<MeshRenderer>()!.material.GetColor("_Color"));
    }

    /// <summary>
    /// The track is 40 units wide at scale 1. With x = -6 the ends are -6 - 20 = -26 and -6 + 20 =
    /// 14; at scale 1.5 the width is 60, so x = 2 gives -28 and 32.
    /// </summary>
    [Theory]
    [InlineData(-6f, 30f, 1f, -26f, 14f)]
    [InlineData(2f, 25f, 1.5f, -28f, 32f)]
    public void The_crossing_lane_ends_lie_half_the_rendered_track_width_either_side(float x, float z, float scaleX, float left, float right)
    {
        using var f = new GameFixture(new RunOptions { HardTrackPosition = new Vector3(x, 0, z), HardTrackScaleX = scaleX });
        AssertNear(new Vector3(left, 0, z), f.Gm.obstacleLeftPoint);
        AssertNear(new Vector3(right, 0, z), f.Gm.obstacleRightPoint);
    }

    [Fact]
    public void The_players_car_of_the_current_character_is_placed_on_the_loop()
    {
        using var f = new GameFixture(new RunOptions
        {
            Roster = new[] { ("001", true), ("002", true) },
            BeforeLoad = g => g.Settings.SetString("TARN_CURRENT_CHARACTER", "002"),
        });
        Assert.Equal("Car002", f.Car.gameObject.name);
        // Placed at (-6, 0, 8.5) at yaw 270 (or mirrored to 90 by its own start) and then cruising.
        var offset = f.Car.transform.position - GameFixture.RotatePoint;
        // The car has already begun to move, so its exact position is not fixed, but its distance
        // from the loop's centre stays 8.5 wherever it is on the circle.
        Assert.Equal(8.5f, offset.Length(), 3);
        Assert.Single(f.Engine.World.Objects, o => o.tag == "Player");
    }

    [Fact]
    public void With_no_stored_car_001_is_stored_and_driven()
    {
        using var f = new GameFixture();
        Assert.Equal("001", f.Settings.GetString("TARN_CURRENT_CHARACTER"));
        Assert.Equal("Car001", f.Car.gameObject.name);
        // Loads again with the value now stored, to show that the default is kept and not
        // overwritten.
        f.Reload();
        Assert.Equal("001", f.Settings.GetString("TARN_CURRENT_CHARACTER"));
    }

    [Fact]
    public void A_stored_car_without_a_template_falls_back_to_001_with_a_warning()
    {
        using var f = new GameFixture(new RunOptions { BeforeLoad = g => g.Settings.SetString("TARN_CURRENT_CHARACTER", "009") });
        Assert.Equal("Car001", f.Car.gameObject.name);
        // The warning must name the missing id, so a log shows which stored value was at fault.
        Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("009"));
        f.StartRun();
        Assert.Equal(GameState.Playing, f.Gm.GameState);
    }

    [Fact]
    public void InitPlayer_replaces_the_car()
    {
        using var f = new GameFixture();
        var first = f.Car;
        f.Gm.InitPlayer();
        // Steps a frame before looking, so the test does not demand that the old car is gone the
        // moment InitPlayer returns.
        f.Step();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, f.Car);
        Assert.Single(f.Engine.World.Objects, o => o.tag == "Player");
    }

    [Fact]
    public void The_full_screen_view_hides_the_run_and_brings_back_only_the_car_and_the_camera_angle()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Seconds(2.2f);
        // Single needs exactly one circling car at this point, 2.2 s into the run; any change to
        // the joining times would make it throw here.
        var obstacle = f.Circling.Single().Obstacle;

        f.Gm.HandleForShowForLuckySpin();
        Assert.False(f.Car.gameObject.activeSelf);
        Assert.False(f.HardTrack.activeSelf);
        Assert.False(obstacle.gameObject.activeSelf);
        AssertNear(Vector3.Zero, f.Camera.transform.eulerAngles);

        f.Gm.HandleForHideLuckySpin();
        Assert.True(f.Car.gameObject.activeSelf);
        AssertNear(new Vector3(45, 0, 0), f.Camera.transform.eulerAngles);
        // The track and the obstacle stay hidden after the view closes. Code that calls this
        // during a run cannot expect the run to be visible again.
        Assert.False(f.HardTrack.activeSelf);
        Assert.False(obstacle.gameObject.activeSelf);
    }

    [Fact]
    public void The_selection_scene_goes_on_top_and_comes_off_again()
    {
        using var f = new GameFixture();
        f.Gm.LoadSelectCarScene();
        f.Frames(3);
        Assert.NotNull(f.Engine.Scenes.GetSceneByName(GameScenes.CharacterSelection));
        Assert.NotNull(f.Engine.Scenes.GetSceneByName(GameScenes.Main));
        // The light is switched off as a component, while the camera's whole object is
        // deactivated, so the two are checked by different flags.
        Assert.False(f.Sun.enabled);
        Assert.False(f.Camera.gameObject.activeSelf);

        f.Gm.UnloadSelectCarScene();
        f.Frames(3);
        // Null is how the lookup reports a scene that is not loaded.
        Assert.Null(f.Engine.Scenes.GetSceneByName(GameScenes.CharacterSelection));
        Assert.True(f.Sun.enabled);
        Assert.True(f.Camera.gameObject.activeSelf);
        Assert.Equal(GameState.Prepare, f.Gm.GameState);
    }

    [Fact]
    public void Losing_focus_during_a_run_opens_the_pause_panel_but_not_before_the_run()
    {
        using var f = new GameFixture();
        // Focus is lost and regained before the run, so both changes must leave the panel closed
        // and the clock at 1.
        f.Engine.SetFocus(false);
        f.Engine.SetFocus(true);
        Assert.False(f.Gm.pausePanel!.gameObject.activeSelf);
        Assert.Equal(1f, Engine.Current.Time.timeScale);

        f.StartRun();
        f.Engine.SetFocus(false);
        Assert.True(f.Gm.pausePanel.gameObject.activeSelf);
        Assert.Equal(0f, Engine.Current.Time.timeScale);
        // Pausing stops the clock but is not a state of its own: the manager still reports
        // Playing.
        Assert.Equal(GameState.Playing, f.Gm.GameState);
    }

    /// <summary>
    /// Compares by distance, not component by component. Euler angles are treated as plain numbers
    /// too, so 359.9999 and 0 count as far apart although they are nearly the same turn.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
