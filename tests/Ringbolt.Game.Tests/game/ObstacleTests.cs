/*
 * Puts opponent cars and animals into a GameFixture, steps the game and checks their position,
 * yaw, physics flags and removal. An obstacle is created with stop set; Run draws a speed for its
 * moveType and clears stop, and from then on each step moves it. Circle turns it about
 * GameFixture.RotatePoint, while Straight carries it along moveDir until it is past the screen
 * edge it heads for. Contact with the player's car sets stop again, hands the body to the physics
 * simulation and ends the game.
 */
using System.Numerics;
using Ringbolt.Platform;
using static Ringbolt.Game.Tests.Game.GameFlowTests;

namespace Ringbolt.Game.Tests.Game;

/// <summary>Opponent cars and animals: how they face, move, leave the screen and freeze when the player's car
/// touches them.</summary>
[Collection(GameCollection.Name)]
public sealed class ObstacleTests
{
    /// <summary>
    /// The fields are set before Run because the speed range depends on moveType. Run draws a new
    /// speed each time, so a test that needs a certain speed must assign it after this call.
    /// </summary>
    private static ObstacleController Configure(ObstacleController o, ObstacleController.MovingType type, Vector3 dir, bool isOnLeft = false)
    {
        o.moveType = type;
        o.moveDir = dir;
        o.isOnLeft = isOnLeft;
        o.Run();
        return o;
    }

    [Theory]
    [InlineData("car", 3f, 270f)]
    [InlineData("car", 0f, 90f)]
    [InlineData("car", -3f, 90f)]
    [InlineData("animal", 3f, 180f)]
    [InlineData("animal", 0f, 0f)]
    [InlineData("animal", -3f, 0f)]
    public void A_crossing_obstacle_faces_the_middle_from_its_side(string kind, float x, float yaw)
    {
        using var f = new GameFixture();
        var o = f.NewObstacle(kind == "car" ? f.OpponentTemplate : f.AnimalTemplate, new Vector3(x, 0, 30));
        // 45 degrees matches none of the expected yaws, so the step must have replaced it. Run is
        // not called: an obstacle is turned even while it stands still.
        o.transform.eulerAngles = new Vector3(0, 45, 0);
        o.moveType = ObstacleController.MovingType.Straight;
        f.Step();
        // The side is judged by the sign of x, and x = 0 counts with the negative side. For the
        // same side a car's yaw is 90 degrees more than an animal's, such as 270 against 180 at x
        // = 3.
        AssertNear(new Vector3(0, yaw, 0), o.transform.eulerAngles);
        Assert.Equal(kind == "animal", o.isAnimal);
        Assert.NotNull(o.rigid);
        if (kind == "car") Assert.NotNull(o.meshCollider);
        else Assert.NotNull(o.boxCollider);
    }

    [Theory]
    [InlineData("car")]
    [InlineData("animal")]
    public void A_circling_obstacle_keeps_the_orientation_it_was_given(string kind)
    {
        using var f = new GameFixture();
        var o = f.NewObstacle(kind == "car" ? f.OpponentTemplate : f.AnimalTemplate, new Vector3(3, 0, 0));
        o.transform.eulerAngles = new Vector3(0, 30, 0);
        // At x = 3 a crossing car would be turned to 270 and an animal to 180; here the given 30
        // must survive the step.
        f.Step();
        AssertNear(new Vector3(0, 30, 0), o.transform.eulerAngles);
    }

    [Theory]
    [InlineData(ObstacleController.MovingType.Straight, 3f, 5f)]
    [InlineData(ObstacleController.MovingType.Circle, 30f, 90f)]
    public void Run_draws_a_speed_for_the_kind_of_motion_and_lets_it_move(ObstacleController.MovingType type, float min, float max)
    {
        using var f = new GameFixture();
        var o = f.NewObstacle(f.OpponentTemplate, new Vector3(-3, 0, 0));
        Assert.True(o.stop);
        o.moveType = type;
        var speeds = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            // Run may be called again on a moving obstacle, and each call draws afresh.
            o.Run();
            speeds.Add(o.speed);
        }
        Assert.False(o.stop);
        Assert.All(speeds, s => Assert.InRange(s, min, max));
        // The spread must exceed 1.6 of the 2 units for Straight and 48 of the 60 for Circle. With
        // 200 draws, an even distribution practically never falls short of that.
        Assert.True(speeds.Max() - speeds.Min() > (max - min) * 0.8f, "the speed is drawn across the whole range");
    }

    [Fact]
    public void A_created_obstacle_stands_still_until_it_is_run()
    {
        using var f = new GameFixture();
        f.StartRun();
        var o = f.NewObstacle(f.OpponentTemplate, new Vector3(-3, 0, 0));
        f.Seconds(1f);
        // The exact comparison is deliberate: while stop is set, a second of frames must not shift
        // the obstacle at all.
        Assert.Equal(new Vector3(-3, 0, 0), o.transform.position);
        o.moveDir = new Vector3(0, 1, 0);
        o.Run();
        f.Seconds(0.5f);
        Assert.NotEqual(new Vector3(-3, 0, 0), o.transform.position);
        // Turning about the cars' rotate point keeps the distance to it.
        Assert.Equal(3f, Vector3.Distance(GameFixture.RotatePoint, o.transform.position), 3);
    }

    [Fact]
    public void A_circling_obstacle_turns_at_its_speed_about_the_cars_rotate_point()
    {
        using var f = new GameFixture();
        var o = Configure(f.NewObstacle(f.OpponentTemplate, new Vector3(-3, 0, 0)), ObstacleController.MovingType.Circle, new Vector3(0, 1, 0));
        // Replaces the speed that Run drew inside Configure. At 45 degrees a second, the 60 frames
        // below, one second, make an eighth of a circle.
        o.speed = 45f;
        f.Step();
        var before = o.transform.position - GameFixture.RotatePoint;
        var yawBefore = o.transform.eulerAngles.Y;
        f.Frames(60);
        var after = o.transform.position - GameFixture.RotatePoint;
        // For offsets lying flat, the cross product's Y holds the sine and the dot product the
        // cosine, both scaled by the same lengths, so Atan2 gives the signed angle without
        // normalising.
        float turned = MathF.Atan2(Vector3.Cross(before, after).Y, Vector3.Dot(before, after)) * Rotations.Rad2Deg;
        Assert.Equal(45f, MathF.Abs(turned), 1);
        // The body turns by the same angle as its path, so it keeps its heading relative to the
        // circle. DeltaAngle copes with a yaw that passes from 360 to 0.
        Assert.Equal(45f, MathF.Abs(Rotations.DeltaAngle(yawBefore, o.transform.eulerAngles.Y)), 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crossing_obstacle_is_removed_a_tenth_of_the_screen_beyond_the_edge_it_heads_for(bool isOnLeft)
    {
        using var f = new GameFixture();
        f.StartRun();
        var start = isOnLeft ? f.Gm.obstacleLeftPoint : f.Gm.obstacleRightPoint;
        var o = Configure(f.NewObstacle(f.OpponentTemplate, start),
            ObstacleController.MovingType.Straight, isOnLeft ? Vector3.UnitX : -Vector3.UnitX, isOnLeft);
        // In viewport units the screen runs from 0 to 1, so a tenth beyond its edges is -0.1 or
        // 1.1.
        float Vx() => f.Camera.WorldToViewportPoint(o.transform.position).X;
        // It starts beyond the opposite edge, which is never tested.
        Assert.True(isOnLeft ? Vx() < -0.1f : Vx() > 1.1f);
        var seen = new List<float> { Vx() };
        // The limit of 1800 steps, half a minute of play, lets an obstacle that is not removed
        // fail the assertion below instead of looping forever.
        for (int i = 0; i < 60 * 30 && !o.IsDestroyed; i++)
        {
            f.Step();
            if (!o.IsDestroyed) seen.Add(Vx());
        }
        Assert.True(o.IsDestroyed);
        if (isOnLeft)
        {
            // The last sample taken alive is already past the limit, so removal shows one step
            // after the crossing: for example 1.09, then 1.11, then gone.
            Assert.True(seen[^1] >= 1.1f && seen[^2] < 1.1f, $"removed after {seen[^2]} -> {seen[^1]}");
        }
        else
        {
            Assert.True(seen[^1] <= -0.1f && seen[^2] > -0.1f, $"removed after {seen[^2]} -> {seen[^1]}");
        }
    }

    [Theory]
    [InlineData("car")]
    [InlineData("animal")]
    public void Touching_the_players_car_freezes_the_obstacle_into_a_solid_simulated_body(string kind)
    {
        using var f = new GameFixture();
        f.StartRun();
        var o = Configure(f.NewObstacle(kind == "car" ? f.OpponentTemplate : f.AnimalTemplate, new Vector3(-20, 0, 30)),
            ObstacleController.MovingType.Straight, Vector3.UnitX, isOnLeft: true);
        f.Step();
        f.Touch(o.gameObject);
        Assert.True(o.stop);
        // Three changes make the wreck physical: a body that is no longer kinematic is moved by
        // the simulation, a collider that is no longer a trigger is solid, and an animal's
        // Animator is switched off as well.
        Assert.False(o.rigid!.isKinematic);
        if (kind == "car") Assert.False(o.meshCollider!.isTrigger);
        else
        {
            Assert.False(o.boxCollider!.isTrigger);
            Assert.False(o.GetComponent<Animator>()!.enabled);
        }
        Assert.Equal(GameState.GameOver, f.Gm.GameState);
    }

    [Fact]
    public void A_hit_obstacle_is_never_removed_at_the_screen_edge()
    {
        using var f = new GameFixture();
        f.StartRun();
        var o = Configure(f.NewObstacle(f.OpponentTemplate, f.Gm.obstacleLeftPoint),
            ObstacleController.MovingType.Straight, Vector3.UnitX, isOnLeft: true);
        f.Step();
        f.Touch(o.gameObject);
        Assert.True(o.stop);
        // This spot lies beyond the edge the obstacle was heading for, where a moving one would be
        // removed. With stop set, the edge no longer matters.
        o.transform.position = f.Gm.obstacleRightPoint + new Vector3(20, 0, 0);
        Assert.True(f.Camera.WorldToViewportPoint(o.transform.position).X > 1.1f);
        f.Seconds(2f);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Contacts_with_anything_but_the_player_are_ignored()
    {
        using var f = new GameFixture();
        f.StartRun();
        var a = Configure(f.NewObstacle(f.OpponentTemplate, new Vector3(-20, 0, 30)), ObstacleController.MovingType.Straight, Vector3.UnitX, true);
        var b = Configure(f.NewObstacle(f.AnimalTemplate, new Vector3(-20, 0, 30)), ObstacleController.MovingType.Straight, Vector3.UnitX, true);
        f.Frames(3);
        // Both obstacles start at the same point and a gate is now put onto one of them, so there
        // is contact between obstacles as well as with a gate.
        f.Gates[0].transform.position = a.transform.position;
        f.Frames(3);
        Assert.False(a.stop);
        Assert.False(b.stop);
        Assert.True(a.rigid!.isKinematic);
        Assert.True(b.rigid!.isKinematic);
    }

    [Fact]
    public void After_the_crash_circling_obstacles_stand_still_and_crossing_ones_drive_on()
    {
        using var f = new GameFixture();
        f.StartRun();
        var circling = Configure(f.NewObstacle(f.OpponentTemplate, new Vector3(-3, 0, 0)), ObstacleController.MovingType.Circle, new Vector3(0, -1, 0));
        var crossing = Configure(f.NewObstacle(f.AnimalTemplate, f.Gm.obstacleLeftPoint), ObstacleController.MovingType.Straight, Vector3.UnitX, true);
        f.Seconds(0.5f);
        Assert.NotEqual(new Vector3(-3, 0, 0), circling.transform.position);
        f.Crash("Obstacle");
        Assert.Equal(GameState.GameOver, f.Gm.GameState);
        // Positions are noted after the crash, so the way covered before it does not count.
        var circlingAt = circling.transform.position;
        var crossingAt = crossing.transform.position;
        f.Seconds(1f);
        Assert.Equal(circlingAt, circling.transform.position);
        // In one second the obstacle covers its own speed along X: a drawn speed of 4 means 4
        // units. It was not hit itself, so the end of the game alone does not halt it.
        Assert.Equal(crossing.speed, (crossing.transform.position - crossingAt).X, 1);
        Assert.Equal(crossingAt.Z, crossing.transform.position.Z);
    }

    [Theory]
    [InlineData(DayNight.Day, false)]
    [InlineData(DayNight.Night, true)]
    public void Car_obstacles_show_their_headlight_only_at_night(DayNight light, bool shown)
    {
        using var f = new GameFixture(new RunOptions { DayNight = light });
        var car = f.NewObstacle(f.OpponentTemplate, new Vector3(-3, 0, 0));
        var animal = f.NewObstacle(f.AnimalTemplate, new Vector3(-9, 0, 0));
        f.Step();
        // Find must return the lamp even when it is switched off, since the day case reads
        // activeSelf from it. Animals have no such child at all.
        Assert.Equal(shown, car.transform.Find("SpotLight")!.gameObject.activeSelf);
        Assert.Null(animal.transform.Find("SpotLight"));
    }
}
