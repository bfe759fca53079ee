/*
 * Plays the game headlessly through a `GameFixture` and checks how the player's car answers to the
 * pointer, to contacts and to the game state. A test builds its own fixture, usually calls
 * `StartRun`, feeds a press, slide or contact, steps frames and then reads the car's public
 * fields, the audio tally and the camera. Order matters: input is seen only once a frame has been
 * stepped, and before `StartRun` the car cruises and ignores both pointer and contacts. The game
 * keeps static state such as `GameManager.GameCount`, and classes of one xUnit collection do not
 * run in parallel with one another.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Game;

/// <summary>The player's car: speed and effects per held half of the window, the brake sound, the crash and the
/// camera shake.</summary>
[Collection(GameCollection.Name)]
public sealed class PlayerCarTests
{
    /// <summary>Signed angle in degrees the car has turned about the rotate point between two positions.</summary>
    private static float Turned(Vector3 from, Vector3 to)
    {
        // Both positions become arms from the rotate point, and the arctangent of the cross
        // product's Y over the dot product gives the angle. Arms (1,0,0) and (0,0,-1) give a cross
        // Y of 1 and a dot of 0, so +90. The result folds at 180 degrees, so the car must turn
        // less than half a circle between the two samples. Callers take the absolute value because
        // the direction of travel is random.
        var a = from - GameFixture.RotatePoint;
        var b = to - GameFixture.RotatePoint;
        return MathF.Atan2(Vector3.Cross(a, b).Y, Vector3.Dot(a, b)) * Rotations.Rad2Deg;
    }

    [Theory]
    [InlineData(DayNight.Day, false)]
    [InlineData(DayNight.Night, true)]
    public void The_car_starts_cruising_with_its_effects_off_and_the_headlight_only_at_night(DayNight light, bool headlight)
    {
        using var f = new GameFixture(new RunOptions { DayNight = light });
        var car = f.Car;
        Assert.Equal(car.normalSpeed, car.speed);
        // The smoke system plays from the start and only its emission is off; speed switches the
        // emission, while a crash stops the playing.
        Assert.True(car.smoke!.isPlaying);
        Assert.False(car.smoke.emissionEnabled);
        Assert.False(car.tailLight!.activeSelf);
        Assert.Equal(headlight, car.spotLight!.activeSelf);
        Assert.Same(car.GetComponent<Rigidbody>(), car.rigid);
        Assert.Same(car.GetComponent<MeshCollider>(), car.meshCollider);
        Assert.True(car.meshCollider!.isTrigger);
    }

    [Fact]
    public void Each_new_car_takes_one_of_two_directions_about_half_the_time_each()
    {
        using var f = new GameFixture();
        int up = 0;
        const int runs = 40;
        for (int i = 0; i < runs; i++)
        {
            // The car is fetched anew in each pass, because `Reload` below replaces it.
            var car = f.Car;
            // One frame of cruising has passed since the start: the yaw is within a degree or two of its start.
            float yaw = car.transform.eulerAngles.Y;
            if (car.moveDir == new Vector3(0, 1, 0))
            {
                up++;
                Assert.True(MathF.Abs(Rotations.DeltaAngle(90, yaw)) < 2f, $"mirrored yaw {yaw}");
            }
            else
            {
                Assert.Equal(new Vector3(0, -1, 0), car.moveDir);
                Assert.True(MathF.Abs(Rotations.DeltaAngle(270, yaw)) < 2f, $"placed yaw {yaw}");
            }
            f.Reload();
        }
        // With even odds, 40 runs give a mean of 20 and a standard deviation of about 3.2, so the
        // bounds lie some three deviations out on either side.
        Assert.InRange(up, 10, 30);
    }

    [Fact]
    public void Before_the_run_the_car_cruises_and_ignores_the_pointer()
    {
        using var f = new GameFixture();
        var car = f.Car;
        // In a run this press on the right half would mean full speed. The step after it lets the
        // game see the press before the measuring starts.
        f.Hold(0.9f);
        f.Step();
        var from = car.transform.position;
        f.Frames(60);
        Assert.Equal(GameState.Prepare, f.Gm.GameState);
        Assert.Equal(car.normalSpeed, car.speed);
        Assert.False(car.smoke!.emissionEnabled);
        // Speed is in degrees per second and 60 frames make one second, so the angle turned can be
        // compared with the speed itself, to one decimal.
        Assert.Equal(car.normalSpeed, MathF.Abs(Turned(from, car.transform.position)), 1);
        // The distance to the rotate point has to stay 8.5, which shows that the car keeps to its
        // circle and does not drift while turning.
        Assert.Equal(8.5f, Vector3.Distance(GameFixture.RotatePoint, car.transform.position), 3);
    }

    /// <summary>
    /// The pair 0.499 and 0.5 pins the border: the exact middle of the window belongs to the fast
    /// right half.
    /// </summary>
    [Theory]
    [InlineData(0.0f, "min")]
    [InlineData(0.25f, "min")]
    [InlineData(0.499f, "min")]
    [InlineData(0.5f, "max")]
    [InlineData(0.75f, "max")]
    [InlineData(1.0f, "max")]
    public void Holding_a_half_of_the_window_sets_speed_and_effects_and_releasing_restores_them(float viewportX, string expected)
    {
        using var f = new GameFixture();
        f.StartRun();
        var car = f.Car;
        f.Hold(viewportX);
        f.Step();
        bool fast = expected == "max";
        Assert.Equal(fast ? car.maxSpeed : car.minSpeed, car.speed);
        Assert.Equal(fast, car.smoke!.emissionEnabled);
        Assert.Equal(!fast, car.tailLight!.activeSelf);
        Assert.Equal(fast ? 0 : 1, f.Audio.Count("oneshot", "carBreak"));

        // Sampled after the frame that took the press, so the 60 frames measured below run wholly
        // at the new speed.
        var from = car.transform.position;
        f.Frames(60);
        Assert.Equal(car.speed, MathF.Abs(Turned(from, car.transform.position)), 1);
        Assert.Equal(8.5f, Vector3.Distance(GameFixture.RotatePoint, car.transform.position), 3);

        f.Release();
        f.Step();
        Assert.Equal(car.normalSpeed, car.speed);
        Assert.False(car.smoke.emissionEnabled);
        Assert.False(car.tailLight.activeSelf);
        // The tally runs from the start of the fixture, so an unchanged count means that the
        // release made no brake sound.
        Assert.Equal(fast ? 0 : 1, f.Audio.Count("oneshot", "carBreak"));
    }

    [Fact]
    public void Sliding_across_the_middle_switches_speed_and_the_brake_sound_plays_once_at_a_left_press()
    {
        using var f = new GameFixture();
        f.StartRun();
        var car = f.Car;
        // `PointerMove` takes window pixels while `Hold` takes a fraction of the width, hence the
        // products with the screen size below.
        float y = f.Engine.ScreenHeight * 0.5f;

        f.Hold(0.2f);
        // Ten held frames must still give one sound: it belongs to the press and not to the frames
        // spent braking.
        f.Frames(10);
        Assert.Equal(car.minSpeed, car.speed);
        Assert.True(car.tailLight!.activeSelf);
        Assert.Equal(1, f.Audio.Count("oneshot", "carBreak"));

        f.Host.PointerMove(0.8f * f.Engine.ScreenWidth, y);
        f.Step();
        Assert.Equal(car.maxSpeed, car.speed);
        Assert.True(car.smoke!.emissionEnabled);
        Assert.False(car.tailLight.activeSelf);

        // The finger is still down from the first press, so coming back to the left half brakes
        // and lights the tail light without a second sound.
        f.Host.PointerMove(0.3f * f.Engine.ScreenWidth, y);
        f.Frames(5);
        Assert.Equal(car.minSpeed, car.speed);
        Assert.False(car.smoke.emissionEnabled);
        Assert.True(car.tailLight.activeSelf);
        Assert.Equal(1, f.Audio.Count("oneshot", "carBreak"));

        f.Release();
        f.Step();
        Assert.Equal(car.normalSpeed, car.speed);

        // A new press on the left brakes with a sound again; one that begins on the right and slides left does not.
        f.Hold(0.1f);
        f.Step();
        Assert.Equal(2, f.Audio.Count("oneshot", "carBreak"));
        f.Release();
        f.Step();
        f.Hold(0.9f);
        f.Step();
        f.Host.PointerMove(0.1f * f.Engine.ScreenWidth, y);
        f.Frames(3);
        Assert.Equal(car.minSpeed, car.speed);
        Assert.Equal(2, f.Audio.Count("oneshot", "carBreak"));
    }

    [Fact]
    public void With_the_clock_stopped_touches_still_switch_speed_and_sound_but_the_car_stands_still()
    {
        using var f = new GameFixture();
        f.StartRun();
        var car = f.Car;
        // Showing the pause panel stops the game clock, yet frames go on and the pointer is still
        // read in them.
        f.Gm.pausePanel!.Show();
        var at = car.transform.position;
        f.Hold(0.1f);
        f.Frames(10);
        Assert.Equal(car.minSpeed, car.speed);
        Assert.True(car.tailLight!.activeSelf);
        Assert.Equal(1, f.Audio.Count("oneshot", "carBreak"));
        // Exact equality: not even a rounding-sized step is allowed while the clock stands.
        Assert.Equal(at, car.transform.position);
    }

    [Fact]
    public void A_contact_before_the_run_does_not_crash_the_car()
    {
        using var f = new GameFixture();
        var car = f.Car;
        var obstacle = f.Crash("Car");
        f.Frames(5);
        Assert.Equal(GameState.Prepare, f.Gm.GameState);
        Assert.Empty(f.StateEvents);
        Assert.Equal(0, GameManager.GameCount);
        // A crash would clear the trigger flag, so finding it still set shows that the contact was
        // ignored and not merely left unreported.
        Assert.True(car.meshCollider!.isTrigger);
        Assert.True(car.rigid!.isKinematic);
        Assert.Equal(0, f.Audio.Count("oneshot", "gameOver"));
        // The obstacle's own side of the contact is handled in every state.
        Assert.True(obstacle.stop);
        // The run still starts and can end.
        f.StartRun();
        f.Crash("Obstacle");
        Assert.Equal(GameState.GameOver, f.Gm.GameState);
    }

    /// <summary>
    /// The obstacle's tag decides what follows the crash: "Car" makes the player's body dynamic, so
    /// physics moves it, while "Obstacle" leaves it kinematic and standing.
    /// </summary>
    [Theory]
    [InlineData("Car", false)]
    [InlineData("Obstacle", true)]
    public void A_crash_ends_the_run_and_only_a_car_hands_the_player_to_the_physics(string tag, bool staysKinematic)
    {
        using var f = new GameFixture();
        f.StartRun();
        var car = f.Car;
        // Braking first lights the tail light, so finding it dark later proves that the crash put
        // it out.
        f.Hold(0.1f);
        f.Step();
        Assert.True(car.tailLight!.activeSelf);

        f.Crash(tag);
        Assert.Equal(GameState.GameOver, f.Gm.GameState);
        Assert.Equal(1, GameManager.GameCount);
        Assert.False(car.meshCollider!.isTrigger);
        Assert.Equal(staysKinematic, car.rigid!.isKinematic);
        Assert.False(car.tailLight.activeSelf);
        Assert.False(car.smoke!.isPlaying);
        // One crash plays the game-over sound as two one-shots, and the count is exact.
        Assert.Equal(2, f.Audio.Count("oneshot", "gameOver"));

        // After the crash the car no longer moves by itself, whatever the pointer does.
        if (staysKinematic)
        {
            // Only the kinematic case can be held to a fixed position; after hitting a car the
            // body belongs to the physics and may well move.
            var at = car.transform.position;
            f.Release();
            f.Hold(0.9f);
            f.Seconds(1f);
            Assert.Equal(at, car.transform.position);
        }
    }

    [Fact]
    public void Gates_and_coins_do_not_crash_the_car()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.PassGate();
        f.Touch(f.BigCoin!.gameObject);
        f.Frames(3);
        Assert.Equal(GameState.Playing, f.Gm.GameState);
        Assert.True(f.Car.meshCollider!.isTrigger);
    }

    [Fact]
    public void The_crash_shakes_the_camera_for_a_third_of_a_second_and_puts_it_back()
    {
        using var f = new GameFixture();
        f.StartRun();
        var cam = f.Camera.transform;
        f.Crash("Obstacle");
        var shaker = f.Camera.GetComponent<CameraController>()!;
        Assert.Equal(GameFixture.CameraPosition, shaker.originalPos);
        var offsets = new List<float>();
        // Eighteen frames are 0.3 s, just inside the shake. The offset is read before each step,
        // so the first sample shows the camera straight after the crash.
        for (int i = 0; i < 18; i++)
        {
            offsets.Add(Vector3.Distance(cam.position, GameFixture.CameraPosition));
            f.Step();
        }
        Assert.All(offsets, d => Assert.True(d <= 0.2f + 1e-4f, $"offset {d}"));
        Assert.Contains(offsets, d => d > 0);
        // Six more frames make 0.4 s in all, past the third of a second. The camera must then be
        // exactly at its old position, not just near it.
        f.Frames(6);
        Assert.Equal(GameFixture.CameraPosition, cam.position);
    }
}
