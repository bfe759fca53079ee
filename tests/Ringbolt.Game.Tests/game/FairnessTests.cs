using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;
using static Ringbolt.Game.Rules.TrafficFairness;

namespace Ringbolt.Game.Tests.Game;

/// <summary>A newcomer never hits the player's car before the player can see it coming, in the scene (the rule
/// itself: rules/TrafficFairnessTests).</summary>
[Collection(GameCollection.Name)]
public sealed class FairnessTests
{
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
        var player = TrafficSight.PathOf(car, GameFixture.RotatePoint);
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
                    if (!inView.ContainsKey(o) && TrafficSight.InView(Camera.main!, o.transform.position)) inView[o] = host.Engine.Time.time;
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
