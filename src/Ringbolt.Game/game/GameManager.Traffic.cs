using System.Collections;
using System.Numerics;
using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game;

// Traffic: circling opponents added as the score grows, and obstacles crossing the middle of the loop.
// No newcomer may hit the player's car before the player can see it coming (TrafficFairness): a circling car joins
// only at a fair start (the plain draw when every start is fair, a draw among the fair ones otherwise, and it waits
// while none is); a crossing obstacle is sent as drawn and holds at the edge of the view until it may come in.
public sealed partial class GameManager
{
    private static readonly Vector3 Right = new(1, 0, 0);
    private static readonly Vector3 LeftDir = new(-1, 0, 0);
    private static readonly Vector3 Up = new(0, 1, 0);
    private static readonly Vector3 Down = new(0, -1, 0);
    private const float TrafficTick = 0.1f;

    /// <summary>Shows a newcomer for a moment as it enters: where, which way, circling or not, its speed (set by
    /// the scene; may be left empty).</summary>
    public Action<Vector3, Vector3, bool, float>? announceObstacle;

    // Candidates of the last fairness check: start marker index and direction (circling), or direction (crossing).
    private readonly List<(int start, bool clockwise)> _fairStarts = new(32);
    // The player's car's predicted positions, shared by the candidates checked against it in one go.
    private readonly TrafficFairness.PlayerTrack _playerTrack = new();

    // Made with the manager (with the scene): starting the run's traffic allocates nothing.
    private readonly CirclingTraffic _circling = new();
    private readonly CrossingTraffic _crossing = new();

    private IEnumerator WaitAndCreateCar(float firstDelay)
    {
        var r = _circling.IsRunning ? new CirclingTraffic() : _circling;
        r.gm = this;
        r.firstDelay = firstDelay;
        r.step = 0;
        return r;
    }

    /// <summary>After <see cref="firstDelay"/>, a circling car (one owed when no start is fair), then every
    /// <see cref="TrafficTick"/> one more owed for each <see cref="scoreToAddCar"/> points, added when a start is fair;
    /// ends with the run.</summary>
    private sealed class CirclingTraffic : Routine
    {
        public GameManager gm = null!;
        public float firstDelay;
        public int step;
        private int _pending, _lastScore;

        public override bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                Current = Wait.Seconds(firstDelay);
                return true;
            }
            if (step == 1)
            {
                step = 2;
                _pending = gm.TryCreateCirclingCar() ? 0 : 1;
                _lastScore = 0;
            }
            if (gm.GameState == GameState.GameOver) return false;
            int s = ScoreManager.Instance?.Score ?? 0;
            if (s > _lastScore && s % gm.scoreToAddCar == 0)
            {
                _pending++;
                _lastScore = s;
            }
            if (_pending > 0 && gm.TryCreateCirclingCar()) _pending--;
            Current = Wait.Seconds(TrafficTick);
            return true;
        }
    }

    private IEnumerator WaitAndCreateMiddleLaneObstacle()
    {
        var r = _crossing.IsRunning ? new CrossingTraffic() : _crossing;
        r.gm = this;
        r.step = 0;
        return r;
    }

    /// <summary>After <see cref="firstWaitTime"/>, a crossing obstacle from a random side, then another after each
    /// random wait between <see cref="minObstacleWaitTime"/> and <see cref="maxObstacleWaitTime"/>; ends with the run.</summary>
    private sealed class CrossingTraffic : Routine
    {
        public GameManager gm = null!;
        public int step;

        public override bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                Current = Wait.Seconds(gm.firstWaitTime);
                return true;
            }
            if (gm.GameState == GameState.GameOver) return false;
            var dir = Rand.value <= 0.5f ? Right : LeftDir;
            gm.CreateMiddleLaneObstacle(dir);
            Current = Wait.Seconds(Rand.Range(gm.minObstacleWaitTime, gm.maxObstacleWaitTime));
            return true;
        }
    }

    /// <summary>Adds a circling car at a fair start (marker and direction); false when none is fair now.</summary>
    private bool TryCreateCirclingCar()
    {
        if (carRandomPos is null || opponentCars.Count == 0) return false;
        int count = carRandomPos.transform.childCount;
        _fairStarts.Clear();
        var (min, max) = SpeedRange(opponentCars, circling: true);
        for (int i = 0; i < count; i++)
            for (int d = 0; d < 2; d++)
            {
                var axis = d == 0 ? Up : Down;
                var path = TrafficFairness.ObstaclePath.Circle(carRandomPos.transform.GetChild(i).position, CarsCentre, axis, min, max);
                if (!Threatens(path, TrafficFairness.CirclingWarning)) _fairStarts.Add((i, d == 0));
            }
        if (_fairStarts.Count == 0) return false;

        int index;
        bool forward;
        GameObject template;
        if (_fairStarts.Count == 2 * count)
        {
            index = Rand.Range(0, count);
            template = opponentCars[Rand.Range(0, opponentCars.Count)];
            forward = Rand.value >= 0.5f;
        }
        else
        {
            (index, forward) = _fairStarts[Rand.Range(0, _fairStarts.Count)];
            template = opponentCars[Rand.Range(0, opponentCars.Count)];
        }

        var start = carRandomPos.transform.GetChild(index);
        var go = Instantiate(template, start.position, Quaternion.Identity);
        var obstacle = go.GetComponent<ObstacleController>()!;
        obstacle.moveType = ObstacleController.MovingType.Circle;
        var e = start.eulerAngles;
        if (forward)
        {
            go.transform.eulerAngles = e;
            obstacle.moveDir = Up;
        }
        else
        {
            go.transform.eulerAngles = new Vector3(e.X, e.Y + 180, e.Z);
            obstacle.moveDir = Down;
        }
        obstacle.Run();
        announceObstacle?.Invoke(start.position, obstacle.moveDir, true, obstacle.speed);
        Debug.Log("Circling car added");
        return true;
    }

    private void CreateMiddleLaneObstacle(Vector3 dir)
    {
        var list = Rand.value < 0.5f && animals.Count > 0 ? animals : opponentCars;
        var template = list[Rand.Range(0, list.Count)];
        var start = dir == Right ? obstacleLeftPoint : obstacleRightPoint;
        var go = Instantiate(template, start, Quaternion.Identity);
        var obstacle = go.GetComponent<ObstacleController>()!;
        obstacle.moveType = ObstacleController.MovingType.Straight;
        obstacle.moveDir = dir;
        obstacle.isOnLeft = dir == Right;
        obstacle.Run();
        Debug.Log("Crossing obstacle added");
    }

    private Vector3 CarsCentre => carsRotatePoint?.position ?? Vector3.Zero;

    /// <summary>Whether <paramref name="path"/> could reach the player's car within <paramref name="warning"/> seconds.</summary>
    internal bool Threatens(in TrafficFairness.ObstaclePath path, float warning)
    {
        if (!playerController.IsAlive() || playerRotatePoint is null) return false;
        var player = TrafficSight.PathOf(playerController!, playerRotatePoint.position);
        return TrafficFairness.CanReach(player, path, warning, _playerTrack);
    }

    /// <summary>The slowest and fastest speed the templates' obstacles may be given.</summary>
    private static (float min, float max) SpeedRange(List<GameObject> templates, bool circling)
    {
        float min = float.MaxValue, max = 0f;
        foreach (var t in templates)
        {
            var o = t.GetComponent<ObstacleController>();
            if (o is null) continue;
            min = MathF.Min(min, circling ? o.minCircularSpeed : o.minStraightSpeed);
            max = MathF.Max(max, circling ? o.maxCircularSpeed : o.maxStraightSpeed);
        }
        return min > max ? (0f, 0f) : (min, max);
    }
}
