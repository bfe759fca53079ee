using System.Numerics;

namespace Ringbolt.Game.Content;

/// <summary>
/// Where things lie in the run scene. The player's car is placed at (-6, 0, 8.5) facing -X, so its loop is
/// centred on (-6, 0, 0) with radius 8.5; the opponents' inner track shares the centre; the crossing lane runs
/// along X through the centre and reaches well beyond both screen edges of a portrait window.
/// Angles round the loop (theta) are in degrees, 0 at the far side (+Z) and growing clockwise seen from above.
/// </summary>
public static class TrackLayout
{
    public static readonly Vector3 Centre = new(-6f, 0f, 0f);
    public const float PlayerRadius = 8.5f;
    public const float RoadWidth = 2.3f;
    public const float InnerRadius = 5.3f;
    public const float InnerWidth = 1.9f;
    public const float CrossingLength = 44f;
    public const float CrossingWidth = 2.1f;
    public const float GroundSize = 160f;

    /// <summary>The main camera: pitched 45 degrees down, looking at the loop's centre from this far.</summary>
    public const float CameraDistance = 37f;
    public const float CameraFieldOfView = 50f;

    /// <summary>A point on a circle round the centre.</summary>
    public static Vector3 OnCircle(float radius, float thetaDegrees, float y = 0f)
    {
        float t = thetaDegrees * MathF.PI / 180f;
        return Centre + new Vector3(MathF.Sin(t) * radius, y, MathF.Cos(t) * radius);
    }

    /// <summary>Yaw of something driving clockwise round the loop at <paramref name="thetaDegrees"/>.</summary>
    public static float ClockwiseYaw(float thetaDegrees) => thetaDegrees + 90f;

    public static readonly float[] GateAngles = { 45f, 135f, 225f, 315f };
    public static readonly float[] BigCoinAngles = { 180f, 330f };
    public static readonly float[] CarStartAngles = { 0f, 90f, 180f, 270f };

    /// <summary>Coin creators: the zone's angle and its markers' angles, in child order. The pairs on each side
    /// cover the same stretch from both ends, so coins always pop up ahead of the car whichever way it turns.</summary>
    public static readonly (float zone, float[] markers)[] CoinCreators =
    {
        (76f, new[] { 82f, 87f, 92f, 97f, 102f }),
        (108f, new[] { 102f, 97f, 92f, 87f, 82f }),
        (252f, new[] { 258f, 263f, 268f, 273f, 278f }),
        (284f, new[] { 278f, 273f, 268f, 263f, 258f }),
    };
}
