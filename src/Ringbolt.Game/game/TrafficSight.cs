using System.Numerics;
using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>The scene's side of <see cref="TrafficFairness"/>: the player's car as a path, and whether a point is in a
/// camera's view.</summary>
public static class TrafficSight
{
    /// <summary>The player's car as it moves now, about <paramref name="centre"/>.</summary>
    public static TrafficFairness.PlayerPath PathOf(PlayerController car, Vector3 centre) =>
        new(car.transform.position, centre, car.moveDir, car.minSpeed, car.normalSpeed, car.maxSpeed);

    /// <summary>Whether <paramref name="p"/> is in the camera's view (in front of it, inside its edges).</summary>
    public static bool InView(Camera camera, Vector3 p) => TrafficFairness.InViewport(camera.WorldToViewportPoint(p));
}
