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
    private readonly List<(int start, bool clockwise)> _fairStarts = new();
    // The player's car's predicted positions, shared by the candidates checked against it in one go.
    private readonly TrafficFairness.PlayerTrack _playerTrack = new();

    private IEnumerator WaitAndCreateCar(float firstDelay)
    {
        yield return Wait.Seconds(firstDelay);
        int pending = TryCreateCirclingCar() ? 0 : 1;
        int lastScore = 0;
        while (true)
        {
            if (GameState == GameState.GameOver) yield break;
            int s = ScoreManager.Instance?.Score ?? 0;
            if (s > lastScore && s % scoreToAddCar == 0)
            {
                pending++;
                lastScore = s;
            }
            if (pending > 0 && TryCreateCirclingCar()) pending--;
            yield return Wait.Seconds(TrafficTick);
        }
    }

    private IEnumerator WaitAndCreateMiddleLaneObstacle()
    {
        yield return Wait.Seconds(firstWaitTime);
        while (true)
        {
            if (GameState == GameState.GameOver) yield break;
            var dir = Rand.value <= 0.5f ? Right : LeftDir;
            CreateMiddleLaneObstacle(dir);
            yield return Wait.Seconds(Rand.Range(minObstacleWaitTime, maxObstacleWaitTime));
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
