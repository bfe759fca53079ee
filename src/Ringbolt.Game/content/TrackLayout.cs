using System.Numerics;

namespace Ringbolt.Game.Content;

/// <summary>
/// Where things lie in the run scene. The player's car is placed at (-6, 0, 8.5) facing -X, so its loop is
/// centred on (-6, 0, 0) with radius 8.5. The opponents' inner track is a smaller loop set towards the camera, so
/// that it crosses the player's loop twice near the bottom of the screen: the two places where circling cars
/// can be met. The crossing lane runs along X a little beyond the centre, crosses the player's loop twice more,
/// misses the inner track, and reaches well beyond both screen edges of a portrait window.
/// Angles round a loop (theta) are in degrees, 0 at the far side (+Z) and growing clockwise seen from above.
/// </summary>
public static class TrackLayout
{
    public static readonly Vector3 Centre = new(-6f, 0f, 0f);
    public const float PlayerRadius = 8.5f;
    public const float RoadWidth = 2.3f;
    public static readonly Vector3 InnerCentre = new(-6f, 0f, -5f);
    public const float InnerRadius = 5.5f;
    public const float InnerWidth = 1.9f;
    public const float CrossingLength = 44f;
    /// <summary>Length of the crossing road as drawn: on past the lane's ends to the ground's edge, so that a wide
    /// window never shows it ending in the grass.</summary>
    public const float CrossingRoadDrawnLength = 150f;
    /// <summary>Z of the crossing lane's centre line.</summary>
    public const float LaneZ = 2f;
    public const float CrossingWidth = 2.1f;
    public const float GroundSize = 160f;

    /// <summary>The main camera: pitched 45 degrees down, looking at the loop's centre from this far.</summary>
    public const float CameraDistance = 37f;
    public const float CameraFieldOfView = 50f;

    /// <summary>The point the camera looks at: the middle of both loops.</summary>
    public static readonly Vector3 CameraTarget = new(-6f, 0f, -1.5f);

    /// <summary>A point on the player's loop (or a circle of another radius round its centre).</summary>
    public static Vector3 OnCircle(float radius, float thetaDegrees, float y = 0f) => OnCircle(Centre, radius, thetaDegrees, y);

    public static Vector3 OnCircle(Vector3 centre, float radius, float thetaDegrees, float y = 0f)
    {
        float t = thetaDegrees * MathF.PI / 180f;
        return centre + new Vector3(MathF.Sin(t) * radius, y, MathF.Cos(t) * radius);
    }

    /// <summary>Whether <paramref name="p"/> lies on a road or within <paramref name="margin"/> of one.</summary>
    public static bool NearRoad(Vector3 p, float margin)
    {
        float d1 = new Vector2(p.X - Centre.X, p.Z - Centre.Z).Length();
        if (MathF.Abs(d1 - PlayerRadius) < RoadWidth * 0.5f + margin) return true;
        float d2 = new Vector2(p.X - InnerCentre.X, p.Z - InnerCentre.Z).Length();
        if (MathF.Abs(d2 - InnerRadius) < InnerWidth * 0.5f + margin) return true;
        return MathF.Abs(p.Z - LaneZ) < CrossingWidth * 0.5f + margin && MathF.Abs(p.X - Centre.X) < CrossingRoadDrawnLength * 0.5f + margin;
    }

    /// <summary>Yaw of something driving clockwise round the loop at <paramref name="thetaDegrees"/>.</summary>
    public static float ClockwiseYaw(float thetaDegrees) => thetaDegrees + 90f;

    /// <summary>Score gates round the player's loop, clear of the inner track.</summary>
    public static readonly float[] GateAngles = { 20f, 110f, 250f, 340f };

    /// <summary>Big coins: one between the two crossings with the inner track (a prize for a risky stretch).</summary>
    public static readonly float[] BigCoinAngles = { 180f, 35f };
    /// <summary>Where circling cars join the inner track (angles round its centre), away from both crossings.</summary>
    public static readonly float[] CarStartAngles = { 0f, 45f, 180f, 315f };

    /// <summary>Coin creators: the zone's angle and its markers' angles, in child order. The pairs on each side
    /// cover the same stretch from both ends, so coins always pop up ahead of the car whichever way it turns.</summary>
    public static readonly (float zone, float[] markers)[] CoinCreators =
    {
        (52f, new[] { 58f, 63f, 68f, 73f, 78f }),
        (84f, new[] { 78f, 73f, 68f, 63f, 58f }),
        (276f, new[] { 282f, 287f, 292f, 297f, 302f }),
        (308f, new[] { 302f, 297f, 292f, 287f, 282f }),
    };
}
