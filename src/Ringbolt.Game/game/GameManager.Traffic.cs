using System.Collections;
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

// Traffic: circling opponents added as the score grows, and obstacles crossing the middle of the loop.
public sealed partial class GameManager
{
    private static readonly Vector3 Right = new(1, 0, 0);
    private static readonly Vector3 LeftDir = new(-1, 0, 0);

    private IEnumerator WaitAndCreateCar(float firstDelay)
    {
        yield return Wait.Seconds(firstDelay);
        CreateCirclingCar();
        int lastScore = 0;
        while (true)
        {
            if (GameState == GameState.GameOver) yield break;
            int s = ScoreManager.Instance?.Score ?? 0;
            if (s > lastScore && s % scoreToAddCar == 0)
            {
                CreateCirclingCar();
                lastScore = s;
            }
            yield return Wait.Seconds(0.1f);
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

    private void CreateCirclingCar()
    {
        var start = carRandomPos!.transform.GetChild(Rand.Range(0, carRandomPos.transform.childCount));
        var template = opponentCars[Rand.Range(0, opponentCars.Count)];
        var go = Instantiate(template, start.position, Quaternion.Identity);
        var obstacle = go.GetComponent<ObstacleController>()!;
        obstacle.moveType = ObstacleController.MovingType.Circle;
        var e = start.eulerAngles;
        if (Rand.value >= 0.5f)
        {
            go.transform.eulerAngles = e;
            obstacle.moveDir = new Vector3(0, 1, 0);
        }
        else
        {
            go.transform.eulerAngles = new Vector3(e.X, e.Y + 180, e.Z);
            obstacle.moveDir = new Vector3(0, -1, 0);
        }
        obstacle.Run();
        Debug.Log("Circling car added");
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
}
