using System.Numerics;
using Rotations = Ringbolt.Platform.Rotations;

namespace Ringbolt.Game.Rules;

/// <summary>
/// Whether a new obstacle could hit the player's car before the player had time to see it coming. The player's
/// car is followed round its loop at each of its three speeds (slow, cruise, fast) held from now on; the obstacle
/// along its path at the slowest, middle and fastest speed it may be given. If any pairing comes within
/// <see cref="ReachDistance"/> before the warning time has run out, the obstacle would be unfair there. Circling cars
/// are checked where they would join (in view); crossing obstacles, which start beyond the edge of the view, at the
/// edge, just before they come into it (<see cref="ObstacleController"/> holds them there until it is fair).
/// Nothing here allocates (a <see cref="PlayerTrack"/> is made once by its keeper); <see cref="TrafficSight"/> reads
/// the paths and the view from the scene.
/// </summary>
public static class TrafficFairness
{
    /// <summary>Seconds a new circling car must be unable to reach the player's car.</summary>
    public const float CirclingWarning = 1.5f;
    /// <summary>Seconds, from coming into view, a new crossing obstacle must be unable to reach the player's car.</summary>
    public const float CrossingWarning = 1.0f;
    /// <summary>Centres closer than this on the ground count as touching (a car's length and a little more).</summary>
    public const float ReachDistance = 3.0f;
    /// <summary>Prediction step in seconds.</summary>
    public const float Step = 1f / 60f;
    /// <summary>Longest look ahead along a lane for the edge of the view.</summary>
    public const float MaxLookAhead = 12f;

    /// <summary>The player's car as it moves now: where it is, what it turns about and its three speeds (degrees
    /// per second).</summary>
    public readonly record struct PlayerPath(Vector3 Position, Vector3 Centre, Vector3 Axis, float Slow, float Cruise, float Fast)
    {
        public Vector3 At(float speed, float t) =>
            Centre + Vector3.Transform(Position - Centre, Rotations.AngleAxis(speed * t, Axis));
    }

    /// <summary>A new obstacle's path: round <see cref="Centre"/> about <see cref="Axis"/> (circling, degrees per
    /// second) or straight along <see cref="Direction"/> (crossing, units per second).</summary>
    public readonly record struct ObstaclePath(bool Circling, Vector3 Start, Vector3 Centre, Vector3 Axis, Vector3 Direction,
        float MinSpeed, float MaxSpeed)
    {
        public static ObstaclePath Circle(Vector3 start, Vector3 centre, Vector3 axis, float minSpeed, float maxSpeed) =>
            new(true, start, centre, axis, Vector3.Zero, minSpeed, maxSpeed);

        public static ObstaclePath Straight(Vector3 start, Vector3 direction, float minSpeed, float maxSpeed) =>
            new(false, start, Vector3.Zero, Vector3.Zero, direction, minSpeed, maxSpeed);

        public Vector3 At(float speed, float t) => Circling
            ? Centre + Vector3.Transform(Start - Centre, Rotations.AngleAxis(speed * t, Axis))
            : Start + Direction * (speed * t);
    }

    /// <summary>Whether the obstacle could touch the player's car within <paramref name="warning"/> seconds.
    /// <paramref name="track"/>, when given, keeps the player's car's positions for the next obstacle checked against
    /// the same path (the answer is the same with it or without).</summary>
    public static bool CanReach(in PlayerPath player, in ObstaclePath obstacle, float warning, PlayerTrack? track = null)
    {
        track?.Follow(player, warning);
        for (int s = 0; s < 3; s++)
        {
            float speed = s switch
            {
                0 => obstacle.MinSpeed,
                1 => 0.5f * (obstacle.MinSpeed + obstacle.MaxSpeed),
                _ => obstacle.MaxSpeed,
            };
            int k = 0;
            for (float t = 0; t <= warning; t += Step, k++)
            {
                var o = obstacle.At(speed, t);
                if (track is null)
                {
                    if (Near(player.At(player.Slow, t), o) || Near(player.At(player.Cruise, t), o) || Near(player.At(player.Fast, t), o))
                        return true;
                    continue;
                }
                track.At(k, t, out var slow, out var cruise, out var fast);
                if (Near(slow, o) || Near(cruise, o) || Near(fast, o))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The player's car's positions at each prediction step of one path, at its three speeds, each worked out when
    /// first asked for and kept while the path and the warning time stay the same (exactly: compared bit for bit),
    /// so that the obstacles checked one after another against the car as it is now share them.
    /// </summary>
    public sealed class PlayerTrack
    {
        private Vector3[] _slow = new Vector3[128], _cruise = new Vector3[128], _fast = new Vector3[128];
        private int _count;
        private PlayerPath _path;
        private int _warningBits;
        private bool _any;

        internal void Follow(in PlayerPath path, float warning)
        {
            int bits = BitConverter.SingleToInt32Bits(warning);
            if (_any && bits == _warningBits && Same(path, _path)) return;
            _path = path;
            _warningBits = bits;
            _any = true;
            _count = 0;
        }

        /// <summary>Step <paramref name="k"/>, at <paramref name="t"/> seconds (the steps are asked for in order).</summary>
        internal void At(int k, float t, out Vector3 slow, out Vector3 cruise, out Vector3 fast)
        {
            if (k >= _count)
            {
                if (k >= _slow.Length)
                {
                    Array.Resize(ref _slow, k * 2);
                    Array.Resize(ref _cruise, k * 2);
                    Array.Resize(ref _fast, k * 2);
                }
                _slow[k] = _path.At(_path.Slow, t);
                _cruise[k] = _path.At(_path.Cruise, t);
                _fast[k] = _path.At(_path.Fast, t);
                _count = k + 1;
            }
            slow = _slow[k];
            cruise = _cruise[k];
            fast = _fast[k];
        }

        private static bool Same(in PlayerPath a, in PlayerPath b) =>
            Same(a.Position, b.Position) && Same(a.Centre, b.Centre) && Same(a.Axis, b.Axis) &&
            Bits(a.Slow) == Bits(b.Slow) && Bits(a.Cruise) == Bits(b.Cruise) && Bits(a.Fast) == Bits(b.Fast);

        private static bool Same(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }

    /// <summary>Whether a viewport point (X and Y from 0 to 1 across the view, Z the depth in front of the camera)
    /// is in the view.</summary>
    public static bool InViewport(Vector3 v) => v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;

    static bool Near(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < ReachDistance * ReachDistance;
    }
}
