using System.Numerics;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// View and projection matrices for OpenGL from a camera pose in the runtime's left-handed world.
/// All matrices here are System.Numerics row-vector matrices (a point p maps to p * M); transpose them
/// (<see cref="ToRaylib"/>) before handing them to Raylib, which stores column-vector matrices.
/// The view maps world space into OpenGL's right-handed eye space: the camera's local +Z (forward) becomes
/// eye -Z, local +X stays eye +X (right of the screen), local +Y stays eye +Y (up).
/// </summary>
public static class CameraMath
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>The view matrix: inverse of the camera's world matrix, then a Z flip.</summary>
    public static Matrix4x4 View(in Matrix4x4 cameraLocalToWorld)
    {
        // Scale on a camera would distort the view; only position and rotation count.
        Matrix4x4.Decompose(cameraLocalToWorld, out _, out var rotation, out var position);
        return View(position, rotation);
    }

    /// <summary>The view matrix of a camera at <paramref name="position"/> with <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inverse);
        return inverse * FlipZ;
    }

    /// <summary>
    /// OpenGL perspective projection (eye looks down -Z, depth mapped to NDC -1 at <paramref name="near"/> and +1 at
    /// <paramref name="far"/>) with a vertical field of view in degrees.
    /// </summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float fov = System.Math.Clamp(verticalFovDegrees, 0.01f, 179f) * (MathF.PI / 180f);
        float f = 1f / MathF.Tan(fov * 0.5f);
        if (aspect <= 0f || !float.IsFinite(aspect)) aspect = 1f;
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>OpenGL orthographic projection showing <paramref name="halfHeight"/> world units above and below the centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        if (aspect <= 0f || !float.IsFinite(aspect)) aspect = 1f;
        if (far <= near) far = near + 1f;
        float hw = halfHeight * aspect;
        return new Matrix4x4
        {
            M11 = 1f / hw,
            M22 = 1f / halfHeight,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    /// <summary>A row-vector matrix in the layout Raylib's matrix functions expect.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// Normalised device coordinates of a world point through <paramref name="viewProjection"/> (view * projection).
    /// Returns false when the point is behind the camera (clip w not positive).
    /// </summary>
    public static bool WorldToNdc(in Matrix4x4 viewProjection, Vector3 world, out Vector3 ndc)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-6f) { ndc = default; return false; }
        ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return true;
    }

    /// <summary>
    /// The pixel a world point lands on inside <paramref name="pixelViewport"/> (top-left origin, y down, as windows
    /// and Raylib's 2D drawing count), with the NDC depth in Z. False when behind the camera.
    /// </summary>
    public static bool WorldToPixel(in Matrix4x4 viewProjection, in PixelRect pixelViewport, Vector3 world, out Vector3 pixel)
    {
        if (!WorldToNdc(viewProjection, world, out var ndc)) { pixel = default; return false; }
        pixel = new Vector3(
            pixelViewport.X + (ndc.X * 0.5f + 0.5f) * pixelViewport.Width,
            pixelViewport.Y + (0.5f - ndc.Y * 0.5f) * pixelViewport.Height,
            ndc.Z);
        return true;
    }

    /// <summary>
    /// The pixels (top-left origin) a world-space box can cover on a <paramref name="width"/>×<paramref name="height"/>
    /// target, rounded outwards and clamped to it; the whole target when a corner lies behind the camera, empty
    /// (zero size) when the box is off screen.
    /// </summary>
    public static PixelRect BoxToPixels(in Matrix4x4 viewProjection, Vector3 min, Vector3 max, int width, int height)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        return PointsToPixels(viewProjection, corners, width, height);
    }

    /// <summary>
    /// The pixels (top-left origin) world-space points can cover, rounded outwards and clamped as
    /// <see cref="BoxToPixels"/> rounds; the whole target when a point lies behind the camera.
    /// </summary>
    public static PixelRect PointsToPixels(in Matrix4x4 viewProjection, ReadOnlySpan<Vector3> points, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < points.Length; i++)
        {
            var clip = Vector4.Transform(new Vector4(points[i], 1f), viewProjection);
            if (clip.W <= 1e-4f) return new PixelRect(0, 0, width, height);
            float px = (clip.X / clip.W * 0.5f + 0.5f) * width;
            float py = (0.5f - clip.Y / clip.W * 0.5f) * height;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
            y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        int left = System.Math.Clamp((int)MathF.Floor(x0) - 1, 0, width), right = System.Math.Clamp((int)MathF.Ceiling(x1) + 1, 0, width);
        int top = System.Math.Clamp((int)MathF.Floor(y0) - 1, 0, height), bottom = System.Math.Clamp((int)MathF.Ceiling(y1) + 1, 0, height);
        return new PixelRect(left, top, System.Math.Max(0, right - left), System.Math.Max(0, bottom - top));
    }

    /// <summary>
    /// The six frustum planes of <paramref name="viewProjection"/> (OpenGL clip conventions), each as (normal, d)
    /// with the inside where dot(normal, p) + d &gt;= 0. Fills the first six entries of <paramref name="planes"/>.
    /// </summary>
    public static void FrustumPlanes(in Matrix4x4 viewProjection, Span<Plane> planes)
    {
        var m = viewProjection;
        // Columns of the row-vector matrix are the rows of the usual column-vector form.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalise(c4 + c1);
        planes[1] = Normalise(c4 - c1);
        planes[2] = Normalise(c4 + c2);
        planes[3] = Normalise(c4 - c2);
        planes[4] = Normalise(c4 + c3);
        planes[5] = Normalise(c4 - c3);
    }

    /// <summary>Whether a world-space box is at least partly inside the six planes (conservative: may say yes for boxes just outside a corner).</summary>
    public static bool BoxInFrustum(ReadOnlySpan<Plane> planes, Vector3 center, Vector3 extents)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float r = extents.X * MathF.Abs(p.Normal.X) + extents.Y * MathF.Abs(p.Normal.Y) + extents.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, center) + p.D < -r) return false;
        }
        return true;
    }

    private static Plane Normalise(Vector4 v)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        if (len < 1e-12f) return new Plane(Vector3.UnitY, float.MaxValue);
        return new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len);
    }
}

/// <summary>A rectangle in whole pixels, top-left origin, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The smallest rectangle holding both (an empty one adds nothing).</summary>
    public PixelRect Union(in PixelRect o)
    {
        if (o.IsEmpty) return this;
        if (IsEmpty) return o;
        int x = System.Math.Min(X, o.X), y = System.Math.Min(Y, o.Y);
        return new PixelRect(x, y, System.Math.Max(X + Width, o.X + o.Width) - x, System.Math.Max(Y + Height, o.Y + o.Height) - y);
    }

    /// <summary>The overlap of both (zero size when they do not meet).</summary>
    public PixelRect Intersect(in PixelRect o)
    {
        int x = System.Math.Max(X, o.X), y = System.Math.Max(Y, o.Y);
        int r = System.Math.Min(X + Width, o.X + o.Width), b = System.Math.Min(Y + Height, o.Y + o.Height);
        return new PixelRect(x, y, System.Math.Max(0, r - x), System.Math.Max(0, b - y));
    }
}

/// <summary>
/// Viewport rectangles. A camera's normalised viewport (x, y, width, height in 0..1) counts from the BOTTOM-left
/// corner of the target, as the runtime's cameras do; pixel rectangles count from the top-left.
/// </summary>
public static class ViewportMath
{
    /// <summary>The pixel rectangle of a normalised viewport on a target of the given size, clamped to the target.</summary>
    public static PixelRect ToPixels(float x, float y, float width, float height, int targetWidth, int targetHeight)
    {
        float x0 = System.Math.Clamp(x, 0f, 1f), y0 = System.Math.Clamp(y, 0f, 1f);
        float x1 = System.Math.Clamp(x + width, 0f, 1f), y1 = System.Math.Clamp(y + height, 0f, 1f);
        int left = (int)MathF.Round(x0 * targetWidth);
        int right = (int)MathF.Round(x1 * targetWidth);
        int bottomUp0 = (int)MathF.Round(y0 * targetHeight);
        int bottomUp1 = (int)MathF.Round(y1 * targetHeight);
        return new PixelRect(left, targetHeight - bottomUp1, System.Math.Max(0, right - left), System.Math.Max(0, bottomUp1 - bottomUp0));
    }

    /// <summary>The same rectangle with a bottom-left origin, as glViewport and glScissor take it.</summary>
    public static PixelRect ToGl(in PixelRect r, int targetHeight) => new(r.X, targetHeight - r.Y - r.Height, r.Width, r.Height);

    /// <summary>A pixel position (top-left origin) as a normalised viewport point (bottom-left origin, 0..1 inside).</summary>
    public static Vector2 PixelToViewport(in PixelRect viewport, Vector2 pixel) => new(
        viewport.Width > 0 ? (pixel.X - viewport.X) / viewport.Width : 0f,
        viewport.Height > 0 ? 1f - (pixel.Y - viewport.Y) / viewport.Height : 0f);

    /// <summary>A normalised viewport point (bottom-left origin) as a pixel position (top-left origin).</summary>
    public static Vector2 ViewportToPixel(in PixelRect viewport, Vector2 point) => new(
        viewport.X + point.X * viewport.Width,
        viewport.Y + (1f - point.Y) * viewport.Height);
}
