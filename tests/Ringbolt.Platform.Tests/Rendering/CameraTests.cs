/*
 * Checks how a camera maps world points and window pixels to viewport units, and which camera
 * counts as the main one. Every test opens a TestHost first, builds its cameras while that host
 * lives, and compares the answers with hand-worked values or with a second camera. Inside the
 * view, viewport X runs from 0 to 1 rightward and Y from 0 to 1 upward, with Z as the depth along
 * the view axis; window pixels count downward instead.
 */
using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because Camera.main
/// is static.
/// </summary>
[Collection(EngineCollection.Name)]
public class CameraTests
{
    /// <summary>
    /// The default tag lets Camera.main find the result. Angles are in degrees, with X as pitch
    /// (positive looks down) and Y as yaw.
    /// </summary>
    private static Camera MakeCamera(Vector3 at, Vector3 euler, string tag = "MainCamera")
    {
        var go = new GameObject("camera") { tag = tag };
        go.transform.position = at;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void CameraPitchedDownSeesWorldRightOnTheRightAndLowerPointsLow()
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        // At 45 degrees of pitch, forward is (0, -0.7071, 0.7071). The distance 14.142 is 10 times
        // the square root of 2, so the step is (0, -10, 10) and lands on the view axis at the
        // origin.
        var centre = cam.transform.position + cam.transform.forward * 14.142f; // (0, 0, 0)

        var mid = cam.WorldToViewportPoint(centre);
        var right = cam.WorldToViewportPoint(centre + new Vector3(3, 0, 0));
        // Going 3 down in the world moves the point 2.12 down in the view and 2.12 deeper, while
        // the next point, 6 ahead, rises 4.24 in the view. Neither moves sideways, so X stays at
        // 0.5.
        var lower = cam.WorldToViewportPoint(centre + new Vector3(0, -3, 0));
        var ahead = cam.WorldToViewportPoint(centre + new Vector3(0, 0, 6));

        Assert.Equal(0.5f, mid.X, 4);
        Assert.Equal(0.5f, mid.Y, 4);
        Assert.Equal(14.142f, mid.Z, 2);
        Assert.True(right.X > 0.6f, $"right {right}");
        Assert.Equal(0.5f, right.Y, 4);
        Assert.True(lower.Y < 0.4f, $"lower {lower}");
        Assert.Equal(0.5f, lower.X, 4);
        Assert.True(ahead.Y > 0.5f, $"ahead {ahead}"); // farther along the ground is higher in the picture

        // Window pixels have y down: the lower point is below the centre of the window.
        Assert.True(cam.WorldToScreenPoint(centre + new Vector3(0, -3, 0)).Y > host.Engine.ScreenHeight / 2f);
    }

    public static TheoryData<float, float, int, int> Views() => new()
    {
        { 0f, 60f, 540, 960 },
        { 90f, 60f, 540, 960 },
        { 200f, 40f, 1920, 1080 },
        { 315f, 75f, 800, 800 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ViewportRunsFromTheLeftEdgeToTheRightEdgeOfTheFrustum(float yaw, float fov, int width, int height)
    {
        using var host = new TestHost(width: width, height: height);
        var cam = MakeCamera(new Vector3(3, 2, 1), new Vector3(0, yaw, 0));
        cam.fieldOfView = fov;
        float v = fov * 0.5f * Rotations.Deg2Rad;
        // The field of view is the vertical angle, so the horizontal half angle comes from the
        // aspect ratio: 60 degrees at 540 by 960 gives 0.5774 * 0.5625 = 0.3248, about 18 degrees.
        float h = MathF.Atan(MathF.Tan(v) * width / height);
        var rot = cam.transform.rotation;
        // The direction is given in camera space and rotated into the world. The length of 10 does
        // not affect X or Y, since the perspective divide cancels it.
        Vector3 Edge(Vector3 localDir) => cam.transform.position + Vector3.Transform(localDir, rot) * 10f;

        var left = cam.WorldToViewportPoint(Edge(new Vector3(-MathF.Sin(h), 0, MathF.Cos(h))));
        var rightEdge = cam.WorldToViewportPoint(Edge(new Vector3(MathF.Sin(h), 0, MathF.Cos(h))));
        var top = cam.WorldToViewportPoint(Edge(new Vector3(0, MathF.Sin(v), MathF.Cos(v))));
        var bottom = cam.WorldToViewportPoint(Edge(new Vector3(0, -MathF.Sin(v), MathF.Cos(v))));

        Assert.Equal(0f, left.X, 3);
        Assert.Equal(0.5f, left.Y, 3);
        Assert.Equal(1f, rightEdge.X, 3);
        Assert.Equal(1f, top.Y, 3);
        Assert.Equal(0f, bottom.Y, 3);
        Assert.True(left.Z > 0 && rightEdge.Z > 0);
    }

    [Fact]
    public void CameraFacingPlusXHasMinusZOnItsRight()
    {
        using var host = new TestHost();
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        // A yaw of 90 turns forward from +Z to +X and right from +X to -Z, so negative Z must land
        // in the right half.
        Assert.True(cam.WorldToViewportPoint(new Vector3(10, 0, -2)).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(10, 0, 2)).X < 0.5f);
    }

    /// <summary>
    /// X is px / 540 and Y is 1 - py / 960, because pixel rows count from the top: row 240 gives
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(540f, 960f, 1f, 0f)]
    [InlineData(270f, 240f, 0.5f, 0.75f)]
    [InlineData(135f, 960f, 0.25f, 0f)]
    public void ScreenPixelsMapToViewportUnits(float px, float py, float vx, float vy)
    {
        using var host = new TestHost(width: 540, height: 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var vp = cam.ScreenToViewportPoint(new Vector2(px, py));
        Assert.Equal(vx, vp.X, 5);
        Assert.Equal(vy, vp.Y, 5);
    }

    [Fact]
    public void MainCameraIsTheEnabledOneTaggedMainCamera()
    {
        using var host = new TestHost();
        // Made first, so a lookup that ignored the tag could return this one and fail the test.
        MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var main = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(main, Camera.main);

        main.enabled = false;
        Assert.Null(Camera.main);
        // Enabled again so that the next null can come only from the inactive game object.
        main.enabled = true;
        Assert.Same(main, Camera.main);
        main.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
    /// <summary>A camera keeps its pose and lens between viewport questions; after each change (it moves, turns,
    /// its parent moves, its field of view or the window changes) it answers exactly as a camera that never asked
    /// before, standing where it stands.</summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("field of view")]
    [InlineData("window")]
    public void ViewportAnswersFollowEveryChangeOfTheCamera(string change)
    {
        using var host = new TestHost();
        var rig = new GameObject("rig");
        rig.transform.position = new Vector3(1, 2, 3);
        var go = rig.AddChild("camera");
        go.transform.localPosition = new Vector3(0, 10, -10);
        go.transform.localEulerAngles = new Vector3(45, 10, 0);
        var cam = go.AddComponent<Camera>();
        var points = new[] { Vector3.Zero, new Vector3(3, 0, 2), new Vector3(-5, 1, 8) };
        // These first questions fill whatever the camera keeps; without them a stale answer after
        // the change could not show up.
        foreach (var p in points) cam.WorldToViewportPoint(p);

        switch (change)
        {
            case "moved": go.transform.localPosition += new Vector3(0.5f, 0, 0); break;
            case "turned": go.transform.localEulerAngles = new Vector3(40, 10, 0); break;
            case "parent moved": rig.transform.position += new Vector3(0, 0, 1); break;
            case "parent turned": rig.transform.eulerAngles = new Vector3(0, 15, 0); break;
            case "field of view": cam.fieldOfView = 35; break;
            case "window": host.Engine.SetScreenSize(800, 600); break;
        }
        // A sibling under the same rig takes on parent changes by itself, so only the local pose
        // and field of view need copying. The rotation is copied as it is, not through Euler
        // angles, because the answers are compared without tolerance.
        var twin = rig.AddChild("twin");
        twin.transform.localPosition = go.transform.localPosition;
        twin.transform.localRotation = go.transform.localRotation;
        var fresh = twin.AddComponent<Camera>();
        fresh.fieldOfView = cam.fieldOfView;
        foreach (var p in points) Assert.Equal(fresh.WorldToViewportPoint(p), cam.WorldToViewportPoint(p));
    }
}
