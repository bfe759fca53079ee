/*
 * Checks when, where and how the two spawners bring traffic into a run, using the spawn records
 * that `GameFixture` keeps in `Traffic`, `Circling` and `Crossing`. A record holds the time,
 * position, direction, speed and tag at the spawn beside the live obstacle, so a test can compare
 * the start with the present. Wait times on the game manager are set before `StartRun` wherever a
 * test needs dense or regular traffic. Time bounds allow one extra frame, since a wait can end
 * only on a frame, and counts of random choices are given wide ranges.
 */
using System.Numerics;
using Ringbolt.Platform;
using static Ringbolt.Game.Tests.Game.GameFlowTests;

namespace Ringbolt.Game.Tests.Game;

/// <summary>The two spawners: circling cars (first at 2 s, one more per new multiple of scoreToAddCar) and
/// crossing obstacles (first at 8 s, then every 5 to 10 s), both ending with the run.</summary>
[Collection(GameCollection.Name)]
public sealed class TrafficTests
{
    /// <summary>
    /// `Up` and `Down` are axes to turn about, not headings: a circling car's `MoveDir` is one of
    /// the two and gives its sense of rotation.
    /// </summary>
    private static readonly Vector3 Up = new(0, 1, 0);
    private static readonly Vector3 Down = new(0, -1, 0);

    [Fact]
    public void Timeline_first_circling_car_at_two_seconds_first_crossing_at_eight_then_every_five_to_ten()
    {
        // A frame of 1/30 s halves the number of frames needed for the 80 seconds simulated here.
        using var f = new GameFixture(new RunOptions { FrameTime = 1f / 30f });
        float dt = f.Host.FrameTime;
        // Three seconds pass before the run, longer than the first wait of 2 s, to show that the
        // waits count from the run's start and not from the scene's load.
        f.Seconds(3f);
        Assert.Empty(f.Traffic);

        f.StartRun();
        float t0 = f.RunStartTime;
        // Stops just short of the due time to prove that nothing came early, then gives the car
        // ten frames to appear; its recorded time is held to a single frame.
        f.StepUntil(() => f.Now >= t0 + 1.95f);
        Assert.Empty(f.Circling);
        Assert.True(f.StepUntil(() => f.Circling.Any(), 10));
        Assert.InRange(f.Circling.Single().Time - t0, 2f - 1e-3f, 2f + dt + 1e-3f);

        f.StepUntil(() => f.Now >= t0 + 7.95f);
        Assert.Empty(f.Crossing);
        Assert.True(f.StepUntil(() => f.Crossing.Any(), 10));
        Assert.InRange(f.Crossing.Single().Time - t0, 8f - 1e-3f, 8f + dt + 1e-3f);

        f.StepUntil(() => f.Now >= t0 + 80f);
        var times = f.Crossing.Select(s => s.Time).ToList();
        // After the first crossing at 8 s, 72 s remain: gaps of 10 s fit 7 more and gaps of 5 s
        // fit 14 more, hence 8 to 15.
        Assert.InRange(times.Count, 8, 15);
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 5f - 1e-3f, 10f + dt + 1e-3f);
        // The score stayed 0: no further circling car.
        Assert.Single(f.Circling);
    }

    [Fact]
    public void A_circling_car_joins_at_each_new_multiple_of_the_step_once()
    {
        using var f = new GameFixture(new RunOptions { ScoreToAddCar = 5 });
        f.StartRun();
        f.Seconds(2.1f);
        Assert.Single(f.Circling);

        void Point(int n = 1)
        {
            f.Score.AddScore(n);
            // The spawner samples the score at intervals, so 0.2 s must pass for it to see each
            // value before the next point changes it.
            f.Seconds(0.2f);
        }

        for (int i = 0; i < 4; i++) Point();
        Assert.Single(f.Circling);
        Point();
        Assert.Equal(5, f.Score.Score);
        Assert.Equal(2, f.Circling.Count());
        // Staying on a multiple for many samples adds nothing more.
        f.Seconds(2f);
        Assert.Equal(2, f.Circling.Count());
        for (int i = 0; i < 5; i++) Point();
        Assert.Equal(3, f.Circling.Count());
        // A multiple passed between two samples (10 -> 16 at once) adds none.
        Point(6);
        f.Seconds(1f);
        Assert.Equal(3, f.Circling.Count());
        // Four single points lead from 16 to 20, so the multiple is seen this time and the skipped
        // 15 is not made up for.
        for (int i = 0; i < 4; i++) Point();
        Assert.Equal(20, f.Score.Score);
        Assert.Equal(4, f.Circling.Count());
    }

    [Fact]
    public void Gates_passed_apart_give_one_plus_a_fifth_of_the_score_in_circling_cars()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Seconds(2.1f);
        for (int i = 1; i <= 12; i++)
        {
            f.PassGate(i % 2);
            f.Seconds(0.15f);
            Assert.Equal(i, f.Score.Score);
            // Integer division: 4 points give 1 car, 5 give 2 and 12 give 3. The 0.15 s above
            // keeps each score in place long enough to be sampled.
            Assert.Equal(1 + i / 5, f.Circling.Count());
        }
    }

    [Fact]
    public void A_crash_at_one_second_still_brings_one_circling_car_that_never_moves_and_no_crossing()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Seconds(1f);
        // The crash falls inside the first 2 s wait and does not cancel it, so the car still
        // arrives, after the game is over.
        f.Crash();
        Assert.Equal(GameState.GameOver, f.Gm.GameState);
        f.Seconds(1.5f);
        var car = f.Circling.Single();
        var at = car.Obstacle.transform.position;
        // This brings the time to 17.5 s after the start, well past the 8 s at which a crossing
        // would have come.
        f.Seconds(15f);
        Assert.Single(f.Circling);
        Assert.Empty(f.Crossing);
        Assert.Equal(at, car.Obstacle.transform.position);
        // Comparing with the recorded spawn position shows that it has not moved since it
        // appeared, not only since the first look.
        Assert.Equal(at, car.Position);
        // The car stands still because the run is over, not because its own `stop` flag was set.
        Assert.False(car.Obstacle.stop);
    }

    [Fact]
    public void Pausing_holds_both_spawners_and_the_rest_of_each_wait_follows_the_pause()
    {
        using var f = new GameFixture();
        f.StartRun();
        float t0 = f.RunStartTime;
        f.Seconds(1f);
        f.Gm.pausePanel!.Show();
        f.Seconds(10f);
        Assert.Empty(f.Traffic);
        // The clock is set going directly. One second had been played before the pause, so 0.9 s
        // more falls short of the 2 s wait and another 0.2 s passes it.
        Engine.Current.Time.timeScale = 1;
        f.Seconds(0.9f);
        Assert.Empty(f.Circling);
        f.Seconds(0.2f);
        Assert.Single(f.Circling);
        Assert.True(f.StepUntil(() => f.Crossing.Any(), 60 * 8));
        // Both waits counted game time only: the crossing came 8 s of game time after the start.
        Assert.InRange(f.Crossing.Single().Time - t0, 8f - 1e-3f, 8f + f.Host.FrameTime + 1e-3f);
    }

    [Fact]
    public void Circling_cars_start_on_a_marker_facing_its_way_or_turned_round_and_turning_the_other_way()
    {
        // With a step of 1 each point brings a car, so 30 points and the first car make 31.
        using var f = new GameFixture(new RunOptions { ScoreToAddCar = 1 });
        f.StartRun();
        f.Seconds(2.1f);
        for (int i = 0; i < 30; i++)
        {
            f.Score.AddScore(1);
            f.Seconds(0.15f);
        }
        var cars = f.Circling.ToList();
        Assert.Equal(31, cars.Count);
        var markers = Enumerable.Range(0, f.CarRandomPos.transform.childCount).Select(i => f.CarRandomPos.transform.GetChild(i)).ToList();
        foreach (var c in cars)
        {
            // `SingleOrDefault` gives null when no marker lies within the tolerance and throws
            // when two do, so a match is unique.
            var marker = markers.SingleOrDefault(m => Vector3.Distance(m.position, c.Position) < 1e-3f);
            Assert.NotNull(marker);
            var e = marker!.eulerAngles;
            if (c.MoveDir == Up) AssertYaw(e.Y, c.Euler.Y);
            else
            {
                Assert.Equal(Down, c.MoveDir);
                // The sum may pass 360; `AssertYaw` compares around the circle, so 270 + 180
                // agrees with 90.
                AssertYaw(e.Y + 180, c.Euler.Y);
            }
            Assert.InRange(c.Speed, 30f, 90f);
            Assert.Contains(c.Tag, new[] { "Car" });
        }
        Assert.Contains(cars, c => c.MoveDir == Up);
        Assert.Contains(cars, c => c.MoveDir == Down);
        // The checks on variety rest on the number of cars: if three markers are drawn evenly, the
        // chance that 31 cars miss one is about 1 in 100,000.
        Assert.True(cars.Select(c => c.Obstacle.gameObject.name).Distinct().Count() == 2, "both opponent templates are used");
        Assert.True(cars.Select(c => c.Position).Distinct().Count() == 3, "every marker is used");
    }

    [Fact]
    public void Crossing_obstacles_enter_from_the_side_they_come_from_moving_across()
    {
        using var f = new GameFixture();
        // Equal minimum and maximum take the chance out of the wait: one crossing every half
        // second gives about 40 in 20 s, fewer when waits run over to the next frame.
        f.Gm.firstWaitTime = 0.5f;
        f.Gm.minObstacleWaitTime = 0.5f;
        f.Gm.maxObstacleWaitTime = 0.5f;
        f.StartRun();
        f.Seconds(20f);
        var seen = f.Crossing.ToList();
        Assert.InRange(seen.Count, 30, 45);
        foreach (var s in seen)
        {
            // A crossing that moves towards +X must have come in on the left, so the flag, the
            // direction and the entry point have to agree.
            Assert.Equal(s.MoveDir == Vector3.UnitX, s.IsOnLeft);
            if (s.IsOnLeft) AssertNear(f.Gm.obstacleLeftPoint, s.Position);
            else
            {
                Assert.Equal(-Vector3.UnitX, s.MoveDir);
                AssertNear(f.Gm.obstacleRightPoint, s.Position);
            }
            Assert.InRange(s.Speed, 3f, 5f);
        }
        Assert.Contains(seen, s => s.IsOnLeft);
        Assert.Contains(seen, s => !s.IsOnLeft);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Crossing_obstacles_are_cars_unless_the_scene_has_animals_then_about_half_are_animals(bool animals)
    {
        using var f = new GameFixture(new RunOptions { Animals = animals, FrameTime = 1f / 30f });
        f.Gm.firstWaitTime = 0.2f;
        f.Gm.minObstacleWaitTime = 0.2f;
        f.Gm.maxObstacleWaitTime = 0.2f;
        f.StartRun();
        f.Seconds(24f);
        var tags = f.Crossing.Select(s => s.Tag).ToList();
        // A wait of 0.2 s is 6 frames of 1/30 s, so 24 s hold about 120 spawns, or about 103 if
        // each wait takes a seventh frame.
        Assert.InRange(tags.Count, 90, 130);
        // Animals carry the tag "Obstacle" here, and crossing cars carry "Car".
        int animalCount = tags.Count(t => t == "Obstacle");
        if (!animals) Assert.Equal(0, animalCount);
        else Assert.InRange(animalCount / (float)tags.Count, 0.35f, 0.65f);
        Assert.All(tags, t => Assert.Contains(t, new[] { "Car", "Obstacle" }));
    }

    [Fact]
    public void Both_spawners_end_with_the_run()
    {
        using var f = new GameFixture();
        f.Gm.minObstacleWaitTime = 1f;
        f.Gm.maxObstacleWaitTime = 1f;
        f.StartRun();
        f.Seconds(10f);
        int crossing = f.Crossing.Count();
        // Crossings fall due at 8, 9 and 10 s; the third may or may not make it into the last
        // frame.
        Assert.InRange(crossing, 2, 3);
        f.Crash();
        // Five points would bring a second circling car during a run, so the single one at the end
        // shows that this spawner has stopped too.
        f.Score.AddScore(5);
        f.Seconds(20f);
        Assert.Equal(crossing, f.Crossing.Count());
        Assert.Single(f.Circling);
    }

    /// <summary>
    /// Compares yaws by their shortest difference, so 359.99 and 0.01 count as 0.02 apart and
    /// angles beyond 360 need no folding first.
    /// </summary>
    private static void AssertYaw(float expected, float actual)
    {
        Assert.True(MathF.Abs(Rotations.DeltaAngle(expected, actual)) < 0.05f, $"yaw {actual}, expected {expected}");
    }
}
