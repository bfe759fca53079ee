using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;
using static Ringbolt.Game.TrafficFairness;

namespace Ringbolt.Game.Tests.Game;

/// <summary>A newcomer never hits the player's car before the player can see it coming.</summary>
[Collection(GameCollection.Name)]
public sealed class FairnessTests
{
    // A player's car standing still at the origin (all three speeds 0) unless a case says otherwise.
    private static PlayerPath Still(Vector3 at) => new(at, at, Vector3.UnitY, 0, 0, 0);

    public static TheoryData<string, Vector3, Vector3, float, float, bool> StraightCases => new()
    {
        // name, obstacle start, direction, speed, warning, can reach
        { "head-on, 2 units per second from 5 away: touches at 1 s", new(5, 0, 0), new(-1, 0, 0), 2f, 1.5f, true },
        { "same, but the warning ends first", new(5, 0, 0), new(-1, 0, 0), 2f, 0.9f, false },
        { "moving away", new(4, 0, 0), new(1, 0, 0), 5f, 1.5f, false },
        { "passing beside, 3.5 away", new(-10, 0, 3.5f), new(1, 0, 0), 5f, 5f, false },
        { "passing closer than a car's length", new(-10, 0, 2.5f), new(1, 0, 0), 5f, 5f, true },
        { "already touching", new(1, 0, 0), new(1, 0, 0), 5f, 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(StraightCases))]
    public void Straight_paths_reach_only_within_the_warning(string name, Vector3 start, Vector3 dir, float speed, float warning, bool expected)
    {
        var path = ObstaclePath.Straight(start, dir, speed, speed);
        Assert.True(CanReach(Still(Vector3.Zero), path, warning) == expected, name);
    }

    [Fact]
    public void A_moving_player_is_followed_at_each_of_its_speeds()
    {
        // The player's car circles the origin at radius 8 from +Z; a still obstacle (speed 0) sits a quarter turn on.
        var obstacle = ObstaclePath.Straight(new Vector3(8, 0, 0), Vector3.UnitX, 0, 0);
        var slowOnly = new PlayerPath(new Vector3(0, 0, 8), Vector3.Zero, Vector3.UnitY, 10, 10, 10);
        var fastToo = slowOnly with { Fast = 90 };
        Assert.False(CanReach(slowOnly, obstacle, 1.5f));
        Assert.True(CanReach(fastToo, obstacle, 1.5f));
        // Turning the other way the same speed drives away from it.
        Assert.False(CanReach(fastToo with { Axis = -Vector3.UnitY }, obstacle, 0.9f));
    }

    [Fact]
    public void With_no_fair_start_the_circling_car_waits_and_joins_once_one_is_fair()
    {
        using var f = new GameFixture();
        f.StartRun();
        // Put the player's car on the circling cars' own loop (radius 3 about the same point): every start is
        // reachable within the warning, so no car may join.
        var car = f.Car;
        car.transform.position = GameFixture.RotatePoint + new Vector3(0, 0, 3);
        f.Seconds(3f);
        Assert.Empty(f.Circling);

        // Back on its own loop, far from theirs: the car joins at the next check.
        car.transform.position = GameFixture.RotatePoint + new Vector3(0, 0, 8.5f);
        f.Seconds(0.2f);
        var joined = Assert.Single(f.Circling);
        var player = PlayerPath.Of(car, GameFixture.RotatePoint);
        var path = ObstaclePath.Circle(joined.Position, GameFixture.RotatePoint, joined.MoveDir, joined.Speed, joined.Speed);
        Assert.False(CanReach(player, path, CirclingWarning));
    }

    [Fact]
    public void Shipped_scene_cruising_runs_never_crash_before_the_warning_time()
    {
        // Seeds picked by nothing: the first twenty. Before the fairness rule, several ended within half a second
        // of a newcomer.
        for (ulong seed = 1; seed <= 20; seed++)
        {
            using var host = ShippedScene.Load(frameTime: 1f / 60f, seed: seed);
            bool crashed = false;
            PlayerController.PlayerDied += () => crashed = true;
            host.Tap(270, 480);
            Assert.Equal(GameState.Playing, GameManager.Instance!.GameState);

            var entered = new Dictionary<ObstacleController, float>();
            var inView = new Dictionary<ObstacleController, float>();
            var all = new List<ObstacleController>();
            while (!crashed && host.Engine.Time.time < 120f)
            {
                host.Step();
                all.Clear();
                host.Engine.World.FindAll(all);
                foreach (var o in all)
                {
                    entered.TryAdd(o, host.Engine.Time.time);
                    if (!inView.ContainsKey(o) && InView(Camera.main!, o.transform.position)) inView[o] = host.Engine.Time.time;
                }
            }
            Assert.True(crashed, $"seed {seed}: a cruising run should end in a crash within two minutes");
            var hit = entered.Keys.Where(o => o.IsAlive() && o.stop)
                .OrderBy(o => (o.transform.position - GameManager.Instance!.playerController!.transform.position).Length())
                .First();
            float now = host.Engine.Time.time;
            if (hit.moveType == ObstacleController.MovingType.Circle)
                Assert.True(now - entered[hit] >= CirclingWarning, $"seed {seed}: circling car hit {now - entered[hit]:F2} s after it joined");
            else
                Assert.True(now - inView[hit] >= CrossingWarning, $"seed {seed}: crossing obstacle hit {now - inView[hit]:F2} s after it showed");
        }
    }
}
