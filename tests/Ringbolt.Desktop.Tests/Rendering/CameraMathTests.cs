/*
 * Checks the camera and viewport arithmetic that carries world points to pixels, without opening a
 * window. Most camera tests build a view matrix, multiply it by a perspective matrix and project
 * known points, comparing them with positions worked out by hand. The rest cover culling against
 * the frustum, converting viewport fractions to pixels, and the rectangle operations. World and
 * viewport y grow upwards while pixel y grows downwards, so many expected values hinge on that
 * flip.
 */
using System.Numerics;
using Ringbolt.Desktop.Rendering;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.Rendering;

public class CameraMathTests
{
    /// <summary>
    /// A portrait screen whose centre is pixel (270, 480), the point the projection tests measure
    /// from.
    /// </summary>
    private static readonly PixelRect Screen = new(0, 0, 540, 960);

    /// <summary>The game's camera: behind and above the origin, pitched down 45 degrees.</summary>
    private static Matrix4x4 GameCamera(float near = 1f, float far = 220f)
    {
        var rotation = Rotations.Euler(45, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Stepping back 20 along its own forward direction keeps the origin on the camera's axis,
        // 20 units ahead. System.Numerics multiplies row vectors, so the view comes before the
        // projection in the product.
        var view = CameraMath.View(-forward * 20f, rotation);
        return view * CameraMath.Perspective(40f, Screen.Aspect, near, far);
    }

    /// <summary>
    /// Fails the test when the point is behind the camera, where a pixel position would mean
    /// nothing.
    /// </summary>
    private static Vector3 Pixel(in Matrix4x4 vp, Vector3 world)
    {
        Assert.True(CameraMath.WorldToPixel(vp, Screen, world, out var p), $"{world} is behind the camera");
        return p;
    }

    [Fact]
    public void LookAtPoint_LandsOnTheScreenCentre()
    {
        var p = Pixel(GameCamera(), Vector3.Zero);
        Assert.Equal(270f, p.X, 0.01f);
        Assert.Equal(480f, p.Y, 0.01f);
    }

    [Theory]
    [InlineData(3f, 0f, 0f, 1, 0)]      // world +X: right of centre, same height
    [InlineData(-3f, 0f, 0f, -1, 0)]    // world -X: left
    [InlineData(0f, -3f, 0f, 0, 1)]     // world down: lower on screen (pixel y grows downwards)
    [InlineData(0f, 0f, 5f, 0, -1)]     // further ahead on the ground: higher on screen
    public void WorldDirections_LandOnTheExpectedSide(float x, float y, float z, int sideX, int sideY)
    {
        var p = Pixel(GameCamera(), new Vector3(x, y, z));
        // Rounding to two decimals first turns float noise around the centre into 0, so that Sign
        // can return the 0 expected for an axis that should not move.
        Assert.Equal(sideX, System.Math.Sign(MathF.Round(p.X - 270f, 2)));
        Assert.Equal(sideY, System.Math.Sign(MathF.Round(p.Y - 480f, 2)));
    }

    [Fact]
    public void YawedCamera_KeepsItsOwnRightOnTheRight()
    {
        // Facing +X (yaw 90): the world's -Z is then to the camera's right.
        var rotation = Rotations.Euler(0, 90, 0);
        var vp = CameraMath.View(Vector3.Zero, rotation) * CameraMath.Perspective(60, 1, 0.1f, 100);
        // The point is 10 ahead and 2 to the right. Half the view's width there is 10 · tan(30°) =
        // 5.77, so x comes out near 0.35.
        Assert.True(CameraMath.WorldToNdc(vp, new Vector3(10, 0, -2), out var ndc));
        Assert.True(ndc.X > 0.1f);
        Assert.False(CameraMath.WorldToNdc(vp, new Vector3(-10, 0, 0), out _), "a point behind is reported");
    }

    [Theory]
    [InlineData(1f, -1f)]
    [InlineData(220f, 1f)]
    public void ClipPlanes_MapToTheEndsOfTheDepthRange(float distance, float expectedNdcZ)
    {
        // Depth runs from -1 at the near plane to 1 at the far plane, as OpenGL expects, not from
        // 0 to 1.
        var vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(60, 1, 1f, 220f);
        Assert.True(CameraMath.WorldToNdc(vp, new Vector3(0, 0, distance), out var ndc));
        Assert.Equal(expectedNdcZ, ndc.Z, 1e-4f);
    }

    [Fact]
    public void VerticalFieldOfView_SpansTheFullHeight()
    {
        // At distance d, a 60-degree view shows d·tan(30°) above the centre at the top edge.
        var vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(60, 2f, 0.1f, 100f);
        // With d = 10 the top edge is at 5.77. The aspect of 2 doubles the width, so x = 11.55
        // lies on the right edge and both coordinates reach 1.
        float d = 10f, top = d * MathF.Tan(30f * MathF.PI / 180f);
        Assert.True(CameraMath.WorldToNdc(vp, new Vector3(top * 2f, top, d), out var ndc));
        Assert.Equal(1f, ndc.Y, 1e-4f);
        Assert.Equal(1f, ndc.X, 1e-4f);
    }

    [Fact]
    public void ViewFromMatrix_IgnoresScale()
    {
        var rotation = Rotations.Euler(20, 30, 0);
        var position = new Vector3(1, 2, 3);
        // Scale is applied first, then rotation, then translation. If the factor of 3 leaked into
        // the view, its entries would differ from those of the view built from position and
        // rotation.
        var world = Matrix4x4.CreateScale(3f) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var a = CameraMath.View(world);
        var b = CameraMath.View(position, rotation);
        for (int i = 0; i < 4; i++)
        for (int j = 0; j < 4; j++)
            Assert.Equal(b[i, j], a[i, j], 1e-4f);
    }

    [Fact]
    public void ToRaylib_PutsTheTranslationWhereRaylibReadsIt()
    {
        // System.Numerics keeps the translation in M41 to M43, while the Raylib matrix is read
        // with it in M14, M24 and M34.
        var m = CameraMath.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(m.M14, m.M24, m.M34));
    }

    [Theory]
    [InlineData(0f, 0f, 20f, true)]     // at the view centre
    [InlineData(30f, 0f, 20f, false)]   // far off to the side
    [InlineData(0f, 0f, -5f, false)]    // behind
    [InlineData(0f, 0f, 300f, false)]   // past the far plane
    [InlineData(7.8f, 0f, 20f, true)]   // box centre outside the side plane, its corner inside
    public void BoxInFrustum(float x, float y, float z, bool visible)
    {
        // Half the view's width at distance 20 is 20 · tan(20°) = 7.28. A box centred at 7.8 is
        // thus outside by its centre but still reaches in, and culling it would make objects
        // vanish at the screen's edge.
        var vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(40, 1, 0.5f, 200f);
        Span<Plane> planes = stackalloc Plane[6];
        CameraMath.FrustumPlanes(vp, planes);
        Assert.Equal(visible, CameraMath.BoxInFrustum(planes, new Vector3(x, y, z), new Vector3(1f)));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 540, 960)]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0, 480, 270, 480)]      // bottom-left quarter: lower half of the pixels
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 270, 0, 270, 480)]  // top-right quarter
    [InlineData(-0.5f, 0f, 1f, 2f, 0, 0, 270, 960)]         // clamped to the target
    public void ViewportToPixels(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        // Viewport y counts from the bottom: y 0 with height 0.5 starts at pixel row (1 - 0 - 0.5)
        // · 960 = 480. In the clamped case x runs from -0.5 to 0.5, which leaves 0 to 270.
        Assert.Equal(new PixelRect(px, py, pw, ph), ViewportMath.ToPixels(x, y, w, h, 540, 960));
    }

    [Fact]
    public void ViewportPoints_RoundTripThroughPixels()
    {
        var vp = new PixelRect(10, 20, 200, 100);
        // x is 10 + 0.25 · 200 = 60 and y is 20 + (1 - 0.75) · 100 = 45.
        var pixel = ViewportMath.ViewportToPixel(vp, new Vector2(0.25f, 0.75f));
        Assert.Equal(new Vector2(60, 45), pixel);
        Assert.Equal(new Vector2(0.25f, 0.75f), ViewportMath.PixelToViewport(vp, pixel));
        // OpenGL counts rows from the bottom, so the top offset of 20 becomes 960 - 20 - 100 =
        // 840.
        Assert.Equal(new PixelRect(10, 840, 200, 100), ViewportMath.ToGl(vp, 960));
    }

    [Fact]
    public void BoxToPixels_HoldsEveryCornersPixel_AndGrowsWhenBehindOrShrinksWhenOff()
    {
        var vp = GameCamera();
        var min = new Vector3(-2, 0, -1);
        var max = new Vector3(3, 1, 2);
        var rect = CameraMath.BoxToPixels(vp, min, max, 540, 960);
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose min or max per axis: i = 5 takes max.X, min.Y and max.Z.
            var p = Pixel(vp, new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            Assert.InRange(p.X, rect.X, rect.X + rect.Width);
            Assert.InRange(p.Y, rect.Y, rect.Y + rect.Height);
        }
        // An answer of the whole screen would also hold the corners, so the size is bounded too.
        Assert.True(rect.Width < 400 && rect.Height < 300, $"a 5 m box 20 m away takes {rect}");

        // A corner behind the camera: the box may cover anything.
        Assert.Equal(new PixelRect(0, 0, 540, 960), CameraMath.BoxToPixels(vp, new Vector3(-1, -1, -40), Vector3.One, 540, 960));
        // Far off to the side: nothing.
        Assert.True(CameraMath.BoxToPixels(vp, new Vector3(200, 0, 0), new Vector3(201, 1, 1), 540, 960).IsEmpty);
    }

    [Fact]
    public void PixelRects_UnionAndIntersect()
    {
        var a = new PixelRect(10, 10, 20, 20);
        var b = new PixelRect(25, 0, 10, 15);
        // a spans 10 to 30 on both axes, b spans x 25 to 35 and y 0 to 15. Together that is x 10
        // to 35 and y 0 to 30; the shared part is x 25 to 30 and y 10 to 15.
        Assert.Equal(new PixelRect(10, 0, 25, 30), a.Union(b));
        Assert.Equal(new PixelRect(25, 10, 5, 5), a.Intersect(b));
        // An empty rectangle adds nothing, rather than stretching the union to (0, 0).
        Assert.Equal(a, a.Union(default));
        Assert.Equal(a, default(PixelRect).Union(a));
        Assert.True(a.Intersect(new PixelRect(40, 40, 5, 5)).IsEmpty);
    }
}
