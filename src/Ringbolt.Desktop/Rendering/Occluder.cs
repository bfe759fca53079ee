using System.Numerics;
using Ringbolt.Platform;
using PMesh = Ringbolt.Platform.Mesh;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// Finds a flat, filled, opaque mesh that covers a camera's whole view (a panel's backdrop standing in front of the
/// world): everything wholly behind its plane cannot be seen and is not drawn. A mesh counts as filled when it lies
/// in one plane, faces one way and its triangles' area is the area of its outline (the convex hull of its corners),
/// so it has no holes; it covers the view when the rays through the view's four corners meet it inside that
/// outline, on its front. Each mesh is looked at once per version. Allocates only for a mesh it has not seen.
/// </summary>
public sealed class Occluder
{
    private sealed class Shape
    {
        public int Version;
        /// <summary>The last <see cref="Find"/> that looked at the mesh.</summary>
        public int Seen;
        public bool Filled;
        /// <summary>Local axes of the mesh's plane (u, v), its front normal and a point on it.</summary>
        public Vector3 U, V, Normal, Origin;
        /// <summary>The outline in (u, v), counter-clockwise.</summary>
        public Vector2[] Hull = Array.Empty<Vector2>();
    }

    private readonly Dictionary<PMesh, Shape> _shapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _stale = new(32);
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The plane of the cover found by <see cref="Find"/>: normal towards the camera, and the far side's test.</summary>
    public Plane Plane { get; private set; }

    public bool Found { get; private set; }

    /// <summary>
    /// Looks for the nearest mesh among <paramref name="renderers"/> that covers the view of a camera at
    /// <paramref name="cameraPosition"/> whose view-projection is <paramref name="viewProj"/>.
    /// </summary>
    public bool Find(List<MeshRenderer> renderers, in Matrix4x4 viewProj, Vector3 cameraPosition, Vector3 forward)
    {
        Found = false;
        _finds++;
        if (!Matrix4x4.Invert(viewProj, out var inverse)) return false;
        // World points through the view's corners at its far end (rays from the camera).
        for (int i = 0; i < 4; i++)
        {
            var ndc = new Vector4((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, 1f, 1f);
            var p = Vector4.Transform(ndc, inverse);
            _corners[i] = new Vector3(p.X, p.Y, p.Z) / p.W;
        }
        float nearest = float.MaxValue;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.enabled || renderer.IsDestroyed) continue;
            var mesh = renderer.filter?.sharedMesh;
            if (mesh is null || !IsThin(mesh.bounds.size)) continue;
            var shape = ShapeOf(mesh);
            if (!shape.Filled) continue;
            var model = renderer.transform.localToWorldMatrix;
            var origin = Vector3.Transform(shape.Origin, model);
            var normal = Vector3.TransformNormal(shape.Normal, model);
            var u = Vector3.TransformNormal(shape.U, model);
            var v = Vector3.TransformNormal(shape.V, model);
            // A mirroring model turns the mesh's front away.
            if (model.GetDeterminant() < 0f) normal = -normal;
            if (Vector3.Dot(normal, cameraPosition - origin) <= 0f) continue;
            float distance = Vector3.Dot(origin - cameraPosition, forward);
            if (distance <= 0f || distance >= nearest || !Covers(shape, origin, normal, u, v, cameraPosition)) continue;
            nearest = distance;
            var n = Vector3.Normalize(normal);
            Plane = new Plane(n, -Vector3.Dot(n, origin));
            Found = true;
        }
        return Found;
    }

    /// <summary>Whether a world box lies wholly behind the cover found (nothing of it can show).</summary>
    public bool Hides(Vector3 center, Vector3 extents)
    {
        if (!Found) return false;
        var p = Plane;
        float reach = extents.X * MathF.Abs(p.Normal.X) + extents.Y * MathF.Abs(p.Normal.Y) + extents.Z * MathF.Abs(p.Normal.Z);
        // The normal points to the camera: behind is negative distance, all of the box beyond the reach.
        return Vector3.Dot(p.Normal, center) + p.D < -reach - 1e-3f;
    }

    /// <summary>Looks (about five minutes at 60 frames a second, a look or two a frame) a shape is kept unseen: a flat
    /// mesh shown now and then (the warning rings before crossing traffic) is not measured again, with new outlines,
    /// at each showing.</summary>
    private const int KeepUnseenFinds = 36000;
    private int _finds;

    /// <summary>Forgets the shapes of meshes not drawn for a long while.</summary>
    public void Sweep()
    {
        if (_shapes.Count == 0) return;
        _stale.Clear();
        foreach (var kv in _shapes)
            if (_finds - kv.Value.Seen > KeepUnseenFinds) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++) _shapes.Remove(_stale[i]);
        _stale.Clear();
    }

    private bool Covers(Shape shape, Vector3 origin, Vector3 normal, Vector3 u, Vector3 v, Vector3 eye)
    {
        float uu = u.LengthSquared(), vv = v.LengthSquared();
        if (uu < 1e-12f || vv < 1e-12f) return false;
        for (int i = 0; i < 4; i++)
        {
            var dir = _corners[i] - eye;
            float denom = Vector3.Dot(normal, dir);
            if (MathF.Abs(denom) < 1e-9f) return false;
            float t = Vector3.Dot(normal, origin - eye) / denom;
            // The plane must cross the corner's ray before the view's far end.
            if (t <= 0f || t >= 1f) return false;
            var d = eye + dir * t - origin;
            if (!Inside(shape.Hull, new Vector2(Vector3.Dot(d, u) / uu, Vector3.Dot(d, v) / vv))) return false;
        }
        return true;
    }

    private static bool IsThin(Vector3 size)
    {
        float big = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        float small = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        return big > 0f && small <= big * 1e-4f;
    }

    private Shape ShapeOf(PMesh mesh)
    {
        if (_shapes.TryGetValue(mesh, out var shape) && shape.Version == mesh.version) { shape.Seen = _finds; return shape; }
        shape = Measure(mesh);
        shape.Seen = _finds;
        _shapes[mesh] = shape;
        return shape;
    }

    /// <summary>The mesh's plane, front and outline, and whether its triangles fill that outline.</summary>
    private static Shape Measure(PMesh mesh)
    {
        var shape = new Shape { Version = mesh.version };
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        if (verts.Length < 3 || tris.Length < 3) return shape;
        var size = mesh.bounds.size;
        var centre = mesh.bounds.center;
        // The thin axis is the normal's; u and v span the plane.
        Vector3 n, u, v;
        if (size.X <= size.Y && size.X <= size.Z) { n = Vector3.UnitX; u = Vector3.UnitY; v = Vector3.UnitZ; }
        else if (size.Y <= size.Z) { n = Vector3.UnitY; u = Vector3.UnitZ; v = Vector3.UnitX; }
        else { n = Vector3.UnitZ; u = Vector3.UnitX; v = Vector3.UnitY; }

        // Every triangle must face the same way; the winding's normal (front faces are wound so that the cross
        // product of their edges points out of the front) tells which.
        double area = 0;
        int side = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) return shape;
            var cross = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            float along = Vector3.Dot(cross, n);
            if (MathF.Abs(along) < 1e-12f) continue;
            int s = along > 0f ? 1 : -1;
            if (side == 0) side = s;
            else if (s != side) return shape;
            area += MathF.Abs(along) * 0.5;
        }
        if (side == 0) return shape;

        var points = new Vector2[verts.Length];
        for (int i = 0; i < verts.Length; i++) points[i] = new Vector2(Vector3.Dot(verts[i] - centre, u), Vector3.Dot(verts[i] - centre, v));
        var hull = ConvexHull(points);
        double hullArea = 0;
        for (int i = 0; i < hull.Length; i++)
        {
            var p = hull[i];
            var q = hull[(i + 1) % hull.Length];
            hullArea += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        hullArea *= 0.5;
        shape.Filled = hull.Length >= 3 && hullArea > 0 && Math.Abs(area - hullArea) <= hullArea * 1e-3;
        shape.U = u;
        shape.V = v;
        shape.Normal = n * side;
        shape.Origin = centre;
        shape.Hull = hull;
        return shape;
    }

    /// <summary>The convex hull (monotone chain), counter-clockwise, without repeated points.</summary>
    internal static Vector2[] ConvexHull(Vector2[] points)
    {
        var sorted = (Vector2[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[sorted.Length * 2];
        int k = 0;
        static float Turn(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int i = 0; i < sorted.Length; i++)
        {
            while (k >= 2 && Turn(hull[k - 2], hull[k - 1], sorted[i]) <= 0f) k--;
            hull[k++] = sorted[i];
        }
        for (int i = sorted.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Turn(hull[k - 2], hull[k - 1], sorted[i]) <= 0f) k--;
            hull[k++] = sorted[i];
        }
        return hull.AsSpan(0, Math.Max(0, k - 1)).ToArray();
    }

    private static bool Inside(Vector2[] hull, Vector2 p)
    {
        for (int i = 0; i < hull.Length; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0f) return false;
        }
        return true;
    }
}
