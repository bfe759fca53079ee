using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>The axis along which <see cref="MeshBuilder.Extrude"/> pushes a flat outline.</summary>
public enum ExtrudeAxis
{
    /// <summary>Outline in (x, y), extruded along Z.</summary>
    Z,
    /// <summary>Outline in (z, y), extruded along X (side profiles of houses and cars).</summary>
    X,
    /// <summary>Outline in (x, z), extruded along Y (floor plans).</summary>
    Y,
}

/// <summary>
/// Colours of the six faces of a box-like solid; a null face is left out. The alpha of each colour is the
/// face's litness (1 = lit normally, 0 = self-lit).
/// </summary>
public readonly record struct BoxFaces(Color? left, Color? right, Color? bottom, Color? top, Color? back, Color? front)
{
    /// <summary>All six faces in one colour with the given litness.</summary>
    public static BoxFaces All(Color color, float lit = 1f)
    {
        var c = color.WithAlpha(lit);
        return new BoxFaces(c, c, c, c, c, c);
    }

    /// <summary>Same as <see cref="All"/> with one face changed.</summary>
    public BoxFaces WithTop(Color? top) => this with { top = top };
    public BoxFaces WithFront(Color? front) => this with { front = front };
    public BoxFaces WithBack(Color? back) => this with { back = back };
    public BoxFaces WithBottom(Color? bottom) => this with { bottom = bottom };
}

/// <summary>
/// Collects faceted geometry for a <see cref="Mesh"/>: every face gets its own vertices and an exact flat
/// normal, and triangles are wound clockwise seen from the face's front (the engine's rule). Every shape is
/// added in the builder's current transform (<see cref="Push(in Matrix4x4)"/>), so a part can be modelled
/// around its own origin and placed, rotated, scaled or mirrored; a mirroring transform flips the winding so
/// faces stay outward. Each shape takes a colour and a litness (stored in the vertex colour's alpha).
/// Builders are for load time: they allocate freely.
/// </summary>
public sealed class MeshBuilder
{
    private const float Epsilon = 1e-9f;

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _matrix = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _flip;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>The transform applied to every shape added now (local to builder space).</summary>
    public Matrix4x4 CurrentTransform => _matrix;

    /// <summary>Positions added so far, in builder space.</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    // ---------------------------------------------------------------- transforms

    /// <summary>
    /// Makes <paramref name="local"/> apply before the current transform for the shapes added until the
    /// matching <see cref="Pop"/> (or the returned scope is disposed).
    /// </summary>
    public Scope Push(in Matrix4x4 local)
    {
        _stack.Push(_matrix);
        SetMatrix(local * _matrix);
        return new Scope(this);
    }

    public Scope PushTranslate(Vector3 offset) => Push(Matrix4x4.CreateTranslation(offset));

    /// <summary>Pushes a rotation in degrees about X, then Y, then Z, followed by a move to <paramref name="offset"/>.</summary>
    public Scope PushPlace(Vector3 offset, float yawDegrees, float pitchDegrees = 0f, float rollDegrees = 0f, float scale = 1f) =>
        Push(Matrix4x4.CreateScale(scale)
             * Matrix4x4.CreateRotationX(Deg(pitchDegrees))
             * Matrix4x4.CreateRotationZ(Deg(rollDegrees))
             * Matrix4x4.CreateRotationY(Deg(yawDegrees))
             * Matrix4x4.CreateTranslation(offset));

    /// <summary>Pushes a mirror across the plane x = 0 (for the other side of a symmetric model).</summary>
    public Scope PushMirrorX() => Push(Matrix4x4.CreateScale(-1f, 1f, 1f));

    /// <summary>Restores the transform that was current before the last <see cref="Push(in Matrix4x4)"/>.</summary>
    public void Pop()
    {
        if (_stack.Count == 0) throw new InvalidOperationException("Pop without a matching Push.");
        SetMatrix(_stack.Pop());
    }

    /// <summary>Pops the transform pushed by the call that made it.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly MeshBuilder _builder;
        internal Scope(MeshBuilder builder) { _builder = builder; }
        public void Dispose() => _builder.Pop();
    }

    private void SetMatrix(in Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inverse))
            throw new ArgumentException("The transform is not invertible (a scale of zero?).");
        _matrix = m;
        _normalMatrix = Matrix4x4.Transpose(inverse);
        _flip = m.GetDeterminant() < 0f;
    }

    /// <summary>Transforms everything added so far (a part built around its own origin, then placed).</summary>
    public MeshBuilder Transform(in Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inverse))
            throw new ArgumentException("The transform is not invertible (a scale of zero?).");
        var nm = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < _positions.Count; i++)
        {
            _positions[i] = Vector3.Transform(_positions[i], m);
            _normals[i] = SafeNormalize(Vector3.TransformNormal(_normals[i], nm));
        }
        if (m.GetDeterminant() < 0f)
        {
            for (int t = 0; t + 2 < _indices.Count; t += 3)
                (_indices[t + 1], _indices[t + 2]) = (_indices[t + 2], _indices[t + 1]);
        }
        return this;
    }

    public MeshBuilder Translate(Vector3 offset) => Transform(Matrix4x4.CreateTranslation(offset));
    public MeshBuilder RotateX(float degrees) => Transform(Matrix4x4.CreateRotationX(Deg(degrees)));
    public MeshBuilder RotateY(float degrees) => Transform(Matrix4x4.CreateRotationY(Deg(degrees)));
    public MeshBuilder RotateZ(float degrees) => Transform(Matrix4x4.CreateRotationZ(Deg(degrees)));
    public MeshBuilder Scale(Vector3 scale) => Transform(Matrix4x4.CreateScale(scale));
    public MeshBuilder Scale(float scale) => Transform(Matrix4x4.CreateScale(scale));

    /// <summary>Adds a copy of another builder's geometry, placed by the current transform.</summary>
    public MeshBuilder Append(MeshBuilder part)
    {
        int baseIndex = _positions.Count;
        for (int i = 0; i < part._positions.Count; i++)
        {
            _positions.Add(Vector3.Transform(part._positions[i], _matrix));
            _normals.Add(SafeNormalize(Vector3.TransformNormal(part._normals[i], _normalMatrix)));
            _colors.Add(part._colors[i]);
        }
        for (int t = 0; t + 2 < part._indices.Count; t += 3)
            AddTriangleIndices(baseIndex + part._indices[t], baseIndex + part._indices[t + 1], baseIndex + part._indices[t + 2]);
        return this;
    }

    /// <summary>Adds a copy of another builder's geometry placed by <paramref name="placement"/> (then the current transform).</summary>
    public MeshBuilder Append(MeshBuilder part, in Matrix4x4 placement)
    {
        using (Push(placement)) Append(part);
        return this;
    }

    /// <summary>One builder holding all the parts' geometry, in order.</summary>
    public static MeshBuilder Merge(params MeshBuilder[] parts)
    {
        var merged = new MeshBuilder();
        foreach (var p in parts) merged.Append(p);
        return merged;
    }

    /// <summary>Copies the geometry into a new mesh (bounds computed, version bumped).</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            name = name,
            vertices = _positions.ToArray(),
            normals = _normals.ToArray(),
            colors = _colors.ToArray(),
            triangles = _indices.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Axis-aligned bounds of what has been added (builder space).</summary>
    public Bounds Bounds()
    {
        if (_positions.Count == 0) return default;
        var lo = _positions[0];
        var hi = lo;
        foreach (var p in _positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return Platform.Bounds.FromMinMax(lo, hi);
    }

    // ---------------------------------------------------------------- flat faces

    /// <summary>A triangle wound clockwise seen from its front. Zero-area triangles are dropped.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, float lit = 1f)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < Epsilon * Epsilon) return this;
        n = Vector3.Normalize(n);
        var col = color.WithAlpha(lit);
        int i = AddVertex(a, n, col);
        AddVertex(b, n, col);
        AddVertex(c, n, col);
        AddTriangleIndices(i, i + 1, i + 2);
        return this;
    }

    /// <summary>A triangle whose front is turned towards <paramref name="outward"/>, whatever the point order.</summary>
    public MeshBuilder TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color, float lit = 1f) =>
        Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f ? Triangle(a, b, c, color, lit) : Triangle(a, c, b, color, lit);

    /// <summary>
    /// A quad a-b-c-d wound clockwise seen from its front. A flat quad shares one normal; a bent one is
    /// split along a-c into two flat triangles. Collapsed corners are fine (the quad becomes a triangle).
    /// </summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, float lit = 1f)
    {
        var n1 = Vector3.Cross(b - a, c - a);
        var n2 = Vector3.Cross(c - a, d - a);
        bool ok1 = n1.LengthSquared() > Epsilon * Epsilon;
        bool ok2 = n2.LengthSquared() > Epsilon * Epsilon;
        if (ok1 && ok2 && Vector3.Dot(Vector3.Normalize(n1), Vector3.Normalize(n2)) > 0.9995f)
        {
            Span<Vector3> pts = stackalloc Vector3[] { a, b, c, d };
            return Polygon(pts, color, lit);
        }
        if (ok1) Triangle(a, b, c, color, lit);
        if (ok2) Triangle(a, c, d, color, lit);
        return this;
    }

    /// <summary>A quad whose front is turned towards <paramref name="outward"/>; the points go round in either direction.</summary>
    public MeshBuilder QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color, float lit = 1f)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        return Vector3.Dot(n, outward) >= 0f ? Quad(a, b, c, d, color, lit) : Quad(d, c, b, a, color, lit);
    }

    /// <summary>
    /// A flat convex polygon whose points go clockwise seen from its front (fan triangulated). Repeated
    /// neighbouring points are merged; a polygon with no area adds nothing.
    /// </summary>
    public MeshBuilder Polygon(ReadOnlySpan<Vector3> points, Color color, float lit = 1f)
    {
        Span<Vector3> pts = points.Length <= 64 ? stackalloc Vector3[points.Length] : new Vector3[points.Length];
        int count = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (count > 0 && Vector3.DistanceSquared(pts[count - 1], points[i]) < 1e-12f) continue;
            pts[count++] = points[i];
        }
        while (count > 1 && Vector3.DistanceSquared(pts[count - 1], pts[0]) < 1e-12f) count--;
        if (count < 3) return this;
        pts = pts[..count];
        var n = FrontNormal(pts);
        if (n.LengthSquared() < Epsilon * Epsilon) return this;
        n = Vector3.Normalize(n);
        var col = color.WithAlpha(lit);
        int first = _positions.Count;
        for (int i = 0; i < count; i++) AddVertex(pts[i], n, col);
        for (int i = 1; i + 1 < count; i++)
        {
            // Skip slivers along a straight run of points; their normal would be meaningless.
            if (Vector3.Cross(pts[i] - pts[0], pts[i + 1] - pts[0]).LengthSquared() < Epsilon * Epsilon) continue;
            AddTriangleIndices(first, first + i, first + i + 1);
        }
        return this;
    }

    /// <summary>A flat convex polygon whose front is turned towards <paramref name="outward"/>.</summary>
    public MeshBuilder PolygonFacing(ReadOnlySpan<Vector3> points, Vector3 outward, Color color, float lit = 1f)
    {
        if (Vector3.Dot(FrontNormal(points), outward) >= 0f) return Polygon(points, color, lit);
        Span<Vector3> rev = points.Length <= 64 ? stackalloc Vector3[points.Length] : new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) rev[i] = points[points.Length - 1 - i];
        return Polygon(rev, color, lit);
    }

    /// <summary>A flat rectangle centred on <paramref name="center"/>, facing <paramref name="normal"/>, <paramref name="size"/> along (right, up) of that face.</summary>
    public MeshBuilder Rect(Vector3 center, Vector3 normal, Vector2 size, Color color, float lit = 1f, Vector3? upHint = null)
    {
        var n = Vector3.Normalize(normal);
        var up = upHint ?? (MathF.Abs(n.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var right = Vector3.Normalize(Vector3.Cross(up, n));
        up = Vector3.Cross(n, right);
        var rx = right * (size.X * 0.5f);
        var uy = up * (size.Y * 0.5f);
        return QuadFacing(center - rx - uy, center - rx + uy, center + rx + uy, center + rx - uy, n, color, lit);
    }

    // ---------------------------------------------------------------- boxes

    /// <summary>An axis-aligned box.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, float lit = 1f) =>
        Box(center, size, BoxFaces.All(color, lit));

    /// <summary>An axis-aligned box with a colour per face (null faces left out).</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, BoxFaces faces)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        return Hexahedron(c, faces);
    }

    /// <summary>A box turned by <paramref name="rotation"/> about its centre.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion rotation, Color color, float lit = 1f)
    {
        using (Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center)))
            Box(Vector3.Zero, size, color, lit);
        return this;
    }

    /// <summary>
    /// A box whose top is smaller than its bottom (a frustum): bottom centre at <paramref name="bottomCenter"/>,
    /// bottom and top sizes in (x, z), top shifted by <paramref name="topOffset"/> in (x, z). A top size of zero
    /// on one axis makes a roof ridge, on both a pyramid.
    /// </summary>
    public MeshBuilder TaperedBox(Vector3 bottomCenter, Vector2 bottomSize, Vector2 topSize, float height, BoxFaces faces, Vector2 topOffset = default)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            bool top = (i & 2) != 0;
            var s = (top ? topSize : bottomSize) * 0.5f;
            var o = top ? topOffset : Vector2.Zero;
            c[i] = bottomCenter + new Vector3(((i & 1) != 0 ? s.X : -s.X) + o.X, top ? height : 0f, ((i & 4) != 0 ? s.Y : -s.Y) + o.Y);
        }
        return Hexahedron(c, faces);
    }

    public MeshBuilder TaperedBox(Vector3 bottomCenter, Vector2 bottomSize, Vector2 topSize, float height, Color color, float lit = 1f, Vector2 topOffset = default) =>
        TaperedBox(bottomCenter, bottomSize, topSize, height, BoxFaces.All(color, lit), topOffset);

    /// <summary>
    /// A ramp on the box <paramref name="center"/>/<paramref name="size"/>: full height at the back (-Z),
    /// sloping down to the bottom edge at the front (+Z).
    /// </summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, Color color, float lit = 1f)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            bool top = (i & 2) != 0, front = (i & 4) != 0;
            float y = top && !front ? h.Y : -h.Y;
            c[i] = center + new Vector3((i & 1) != 0 ? h.X : -h.X, y, front ? h.Z : -h.Z);
        }
        return Hexahedron(c, BoxFaces.All(color, lit));
    }

    /// <summary>
    /// A convex six-faced solid from eight corners indexed by bits (1 = +x, 2 = +y, 4 = +z side). Faces that
    /// collapse to a line are left out, so wedges and pyramids come out clean.
    /// </summary>
    public MeshBuilder Hexahedron(ReadOnlySpan<Vector3> corners, BoxFaces faces)
    {
        if (corners.Length != 8) throw new ArgumentException("A hexahedron needs eight corners.", nameof(corners));
        var centre = Vector3.Zero;
        for (int i = 0; i < 8; i++) centre += corners[i];
        centre /= 8f;
        Face(corners, 0, 2, 6, 4, faces.left, centre);
        Face(corners, 1, 3, 7, 5, faces.right, centre);
        Face(corners, 0, 1, 5, 4, faces.bottom, centre);
        Face(corners, 2, 3, 7, 6, faces.top, centre);
        Face(corners, 0, 1, 3, 2, faces.back, centre);
        Face(corners, 4, 5, 7, 6, faces.front, centre);
        return this;
    }

    private void Face(ReadOnlySpan<Vector3> c, int a, int b, int d, int e, Color? color, Vector3 centre)
    {
        if (color is not { } col) return;
        var mid = (c[a] + c[b] + c[d] + c[e]) * 0.25f;
        QuadFacing(c[a], c[b], c[d], c[e], mid - centre, col, col.a);
    }

    /// <summary>An axis-aligned box with all twelve edges bevelled by <paramref name="chamfer"/> (clamped to fit).</summary>
    public MeshBuilder ChamferBox(Vector3 center, Vector3 size, float chamfer, Color color, float lit = 1f, bool bevelBottom = true)
    {
        var h = size * 0.5f;
        float c = MathF.Max(0f, MathF.Min(chamfer, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f));
        if (c <= 0f) return Box(center, size, color, lit);
        if (!bevelBottom)
        {
            // Only the top edges bevelled: a box up to the bevel line, then a frustum cap.
            var bodyH = size.Y - c;
            Box(center + new Vector3(0, -h.Y + bodyH * 0.5f, 0), new Vector3(size.X, bodyH, size.Z),
                new BoxFaces(color.WithAlpha(lit), color.WithAlpha(lit), color.WithAlpha(lit), null, color.WithAlpha(lit), color.WithAlpha(lit)));
            return TaperedBox(center + new Vector3(0, h.Y - c, 0), new Vector2(size.X, size.Z), new Vector2(size.X - 2 * c, size.Z - 2 * c), c,
                BoxFaces.All(color, lit).WithBottom(null));
        }
        var col = color.WithAlpha(lit);
        Span<Vector3> q = stackalloc Vector3[4];
        // The six main faces.
        for (int axis = 0; axis < 3; axis++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                var e = h - new Vector3(c);
                for (int k = 0; k < 4; k++)
                {
                    var p = Vector3.Zero;
                    p = Set(p, axis, s * Get(h, axis));
                    p = Set(p, u, (k == 0 || k == 3 ? -1 : 1) * Get(e, u));
                    p = Set(p, v, (k < 2 ? -1 : 1) * Get(e, v));
                    q[k] = center + p;
                }
                var outward = Set(Vector3.Zero, axis, s);
                PolygonFacing(q, outward, col, lit);
            }
        }
        // The twelve edge bevels.
        for (int t = 0; t < 3; t++)
        {
            int a = (t + 1) % 3, b = (t + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
            for (int sb = -1; sb <= 1; sb += 2)
            {
                Vector3 P(float ca, float cb, float ct)
                {
                    var p = Vector3.Zero;
                    p = Set(p, a, ca); p = Set(p, b, cb); p = Set(p, t, ct);
                    return center + p;
                }
                float ht = Get(h, t) - c;
                q[0] = P(sa * Get(h, a), sb * (Get(h, b) - c), -ht);
                q[1] = P(sa * (Get(h, a) - c), sb * Get(h, b), -ht);
                q[2] = P(sa * (Get(h, a) - c), sb * Get(h, b), ht);
                q[3] = P(sa * Get(h, a), sb * (Get(h, b) - c), ht);
                var outward = Set(Set(Vector3.Zero, a, sa), b, sb);
                PolygonFacing(q, outward, col, lit);
            }
        }
        // The eight corner triangles.
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        for (int sz = -1; sz <= 1; sz += 2)
        {
            var p0 = center + new Vector3(sx * h.X, sy * (h.Y - c), sz * (h.Z - c));
            var p1 = center + new Vector3(sx * (h.X - c), sy * h.Y, sz * (h.Z - c));
            var p2 = center + new Vector3(sx * (h.X - c), sy * (h.Y - c), sz * h.Z);
            TriangleFacing(p0, p1, p2, new Vector3(sx, sy, sz), col, lit);
        }
        return this;
    }

    // ---------------------------------------------------------------- round shapes

    /// <summary>
    /// A prism or frustum with <paramref name="sides"/> sides from <paramref name="from"/> (radius
    /// <paramref name="radiusFrom"/>) to <paramref name="to"/> (radius <paramref name="radiusTo"/>). A radius of
    /// zero ends in a point. The first corner sits at <paramref name="angleDegrees"/> round the axis.
    /// </summary>
    public MeshBuilder Cylinder(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides, Color color, float lit = 1f,
        bool capFrom = true, bool capTo = true, float angleDegrees = 0f, Color? capColor = null)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "A cylinder needs at least three sides.");
        var axis = to - from;
        if (axis.LengthSquared() < Epsilon) return this;
        Basis(axis, out var u, out var v);
        var dir = Vector3.Normalize(axis);
        Span<Vector3> ringA = sides <= 64 ? stackalloc Vector3[sides] : new Vector3[sides];
        Span<Vector3> ringB = sides <= 64 ? stackalloc Vector3[sides] : new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float ang = Deg(angleDegrees) + i * MathF.Tau / sides;
            var r = u * MathF.Cos(ang) + v * MathF.Sin(ang);
            ringA[i] = from + r * radiusFrom;
            ringB[i] = to + r * radiusTo;
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            float mid = Deg(angleDegrees) + (i + 0.5f) * MathF.Tau / sides;
            var outward = u * MathF.Cos(mid) + v * MathF.Sin(mid);
            QuadFacing(ringA[i], ringA[j], ringB[j], ringB[i], outward, color, lit);
        }
        var cap = capColor ?? color;
        if (capFrom && radiusFrom > 0f) PolygonFacing(ringA, -dir, cap, lit);
        if (capTo && radiusTo > 0f) PolygonFacing(ringB, dir, cap, lit);
        return this;
    }

    public MeshBuilder Cylinder(Vector3 from, Vector3 to, float radius, int sides, Color color, float lit = 1f, float angleDegrees = 0f) =>
        Cylinder(from, to, radius, radius, sides, color, lit, true, true, angleDegrees);

    /// <summary>A cone from a round base to a point.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, Vector3 apex, float radius, int sides, Color color, float lit = 1f, float angleDegrees = 0f) =>
        Cylinder(baseCenter, apex, radius, 0f, sides, color, lit, true, false, angleDegrees);

    /// <summary>A flat disc facing <paramref name="normal"/>.</summary>
    public MeshBuilder Disc(Vector3 center, Vector3 normal, float radius, int sides, Color color, float lit = 1f, float angleDegrees = 0f)
    {
        Basis(normal, out var u, out var v);
        Span<Vector3> ring = sides <= 64 ? stackalloc Vector3[sides] : new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float ang = Deg(angleDegrees) + i * MathF.Tau / sides;
            ring[i] = center + (u * MathF.Cos(ang) + v * MathF.Sin(ang)) * radius;
        }
        return PolygonFacing(ring, normal, color, lit);
    }

    /// <summary>A flat ring (annulus) facing <paramref name="normal"/>.</summary>
    public MeshBuilder Ring(Vector3 center, Vector3 normal, float innerRadius, float outerRadius, int sides, Color color, float lit = 1f, float angleDegrees = 0f)
    {
        Basis(normal, out var u, out var v);
        for (int i = 0; i < sides; i++)
        {
            float a0 = Deg(angleDegrees) + i * MathF.Tau / sides, a1 = Deg(angleDegrees) + (i + 1) * MathF.Tau / sides;
            var r0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var r1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            QuadFacing(center + r0 * innerRadius, center + r0 * outerRadius, center + r1 * outerRadius, center + r1 * innerRadius, normal, color, lit);
        }
        return this;
    }

    /// <summary>A torus round <paramref name="axis"/> through <paramref name="center"/>.</summary>
    public MeshBuilder Torus(Vector3 center, Vector3 axis, float majorRadius, float minorRadius, int majorSegments, int minorSegments, Color color, float lit = 1f)
    {
        Basis(axis, out var u, out var v);
        var w = Vector3.Normalize(axis);
        Vector3 P(int i, int j)
        {
            float a = i * MathF.Tau / majorSegments, b = j * MathF.Tau / minorSegments;
            var radial = u * MathF.Cos(a) + v * MathF.Sin(a);
            return center + radial * (majorRadius + minorRadius * MathF.Cos(b)) + w * (minorRadius * MathF.Sin(b));
        }
        for (int i = 0; i < majorSegments; i++)
        for (int j = 0; j < minorSegments; j++)
        {
            var p00 = P(i, j); var p10 = P(i + 1, j); var p11 = P(i + 1, j + 1); var p01 = P(i, j + 1);
            float a = (i + 0.5f) * MathF.Tau / majorSegments;
            var tube = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * majorRadius;
            var mid = (p00 + p10 + p11 + p01) * 0.25f;
            QuadFacing(p00, p10, p11, p01, mid - tube, color, lit);
        }
        return this;
    }

    /// <summary>A latitude/longitude sphere (or ellipsoid with <paramref name="radii"/>).</summary>
    public MeshBuilder Sphere(Vector3 center, Vector3 radii, int rings, int segments, Color color, float lit = 1f)
    {
        Vector3 P(int r, int s)
        {
            float lat = MathF.PI * r / rings - MathF.PI * 0.5f;
            float lon = MathF.Tau * s / segments;
            return center + new Vector3(MathF.Cos(lat) * MathF.Cos(lon) * radii.X, MathF.Sin(lat) * radii.Y, MathF.Cos(lat) * MathF.Sin(lon) * radii.Z);
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
            QuadFacing(a, b, c, d, (a + b + c + d) * 0.25f - center, color, lit);
        }
        return this;
    }

    public MeshBuilder Sphere(Vector3 center, float radius, int rings, int segments, Color color, float lit = 1f) =>
        Sphere(center, new Vector3(radius), rings, segments, color, lit);

    /// <summary>
    /// A faceted icosphere: 20 faces at <paramref name="subdivisions"/> 0, 80 at 1, 320 at 2. With
    /// <paramref name="jitter"/> each corner is pushed in or out by up to that fraction (repeatable by
    /// <paramref name="seed"/>), for rocks and bushes.
    /// </summary>
    public MeshBuilder Icosphere(Vector3 center, Vector3 radii, int subdivisions, Color color, float lit = 1f, float jitter = 0f, int seed = 0)
    {
        var (verts, faces) = IcosphereData(Math.Clamp(subdivisions, 0, 3));
        var pts = new Vector3[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            float k = 1f;
            if (jitter > 0f) k += jitter * (Hash01(seed, i) * 2f - 1f);
            pts[i] = center + verts[i] * k * radii;
        }
        foreach (var (a, b, c) in faces)
        {
            var mid = (pts[a] + pts[b] + pts[c]) / 3f;
            TriangleFacing(pts[a], pts[b], pts[c], mid - center, color, lit);
        }
        return this;
    }

    public MeshBuilder Icosphere(Vector3 center, float radius, int subdivisions, Color color, float lit = 1f, float jitter = 0f, int seed = 0) =>
        Icosphere(center, new Vector3(radius), subdivisions, color, lit, jitter, seed);

    // ---------------------------------------------------------------- extrusions and lofts

    /// <summary>
    /// Extrudes a simple polygon (convex or not, either direction round) from <paramref name="from"/> to
    /// <paramref name="to"/> along <paramref name="axis"/>; the two caps are ear-clipped.
    /// </summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> outline, float from, float to, ExtrudeAxis axis, Color color, float lit = 1f,
        Color? capColor = null, bool caps = true)
    {
        int n = outline.Count;
        if (n < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        Vector3 Map(Vector2 p, float w) => axis switch
        {
            ExtrudeAxis.X => new Vector3(w, p.Y, p.X),
            ExtrudeAxis.Y => new Vector3(p.X, w, p.Y),
            _ => new Vector3(p.X, p.Y, w),
        };
        float area = SignedArea(outline);
        var lo = MathF.Min(from, to);
        var hi = MathF.Max(from, to);
        var up = Map(Vector2.Zero, 1f) - Map(Vector2.Zero, 0f);
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var e = b - a;
            // Outward in 2D: right of the edge for a counter-clockwise outline, left for a clockwise one.
            var out2 = area > 0 ? new Vector2(e.Y, -e.X) : new Vector2(-e.Y, e.X);
            var outward = Map(out2, 0f) - Map(Vector2.Zero, 0f);
            QuadFacing(Map(a, lo), Map(b, lo), Map(b, hi), Map(a, hi), outward, color, lit);
        }
        if (caps)
        {
            var cap = capColor ?? color;
            foreach (var (i, j, k) in Triangulate(outline))
            {
                TriangleFacing(Map(outline[i], hi), Map(outline[j], hi), Map(outline[k], hi), up, cap, lit);
                TriangleFacing(Map(outline[i], lo), Map(outline[j], lo), Map(outline[k], lo), -up, cap, lit);
            }
        }
        return this;
    }

    /// <summary>
    /// Skins a run of cross-sections (each a closed ring with the same number of points, convex, in order
    /// round the ring) into a solid. <paramref name="paint"/>(segment, edge) gives the colour of the strip
    /// between section <c>segment</c> and the next, along the ring edge from point <c>edge</c> to the next;
    /// caps are asked with edge -1 and segment -1 (first section) or the last section's index. The colour's
    /// alpha is the litness; null leaves the face out.
    /// </summary>
    public MeshBuilder Loft(IReadOnlyList<Vector3[]> sections, Func<int, int, Color?> paint, bool capStart = true, bool capEnd = true)
    {
        if (sections.Count < 2) throw new ArgumentException("A loft needs two sections or more.", nameof(sections));
        int m = sections[0].Length;
        foreach (var s in sections)
            if (s.Length != m) throw new ArgumentException("All sections need the same number of points.", nameof(sections));
        var centroids = new Vector3[sections.Count];
        for (int s = 0; s < sections.Count; s++)
        {
            var c = Vector3.Zero;
            foreach (var p in sections[s]) c += p;
            centroids[s] = c / m;
        }
        for (int s = 0; s + 1 < sections.Count; s++)
        {
            var axisMid = (centroids[s] + centroids[s + 1]) * 0.5f;
            for (int e = 0; e < m; e++)
            {
                if (paint(s, e) is not { } col) continue;
                int f = (e + 1) % m;
                var a = sections[s][e]; var b = sections[s][f]; var c = sections[s + 1][f]; var d = sections[s + 1][e];
                var mid = (a + b + c + d) * 0.25f;
                QuadFacing(a, b, c, d, mid - axisMid, col, col.a);
            }
        }
        if (capStart && paint(-1, -1) is { } c0)
            PolygonFacing(sections[0], centroids[0] - centroids[1], c0, c0.a);
        int last = sections.Count - 1;
        if (capEnd && paint(last, -1) is { } c1)
            PolygonFacing(sections[last], centroids[last] - centroids[last - 1], c1, c1.a);
        return this;
    }

    // ---------------------------------------------------------------- helpers

    private int AddVertex(Vector3 p, Vector3 n, Color c)
    {
        _positions.Add(Vector3.Transform(p, _matrix));
        _normals.Add(SafeNormalize(Vector3.TransformNormal(n, _normalMatrix)));
        _colors.Add(c);
        return _positions.Count - 1;
    }

    private void AddTriangleIndices(int a, int b, int c)
    {
        _indices.Add(a);
        if (_flip) { _indices.Add(c); _indices.Add(b); }
        else { _indices.Add(b); _indices.Add(c); }
    }

    /// <summary>The front normal (unnormalised) of a polygon listed clockwise from its front.</summary>
    private static Vector3 FrontNormal(ReadOnlySpan<Vector3> pts)
    {
        var n = Vector3.Zero;
        for (int i = 1; i + 1 < pts.Length; i++) n += Vector3.Cross(pts[i] - pts[0], pts[i + 1] - pts[0]);
        return n;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    internal static float Deg(float degrees) => degrees * (MathF.PI / 180f);

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Set(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    /// <summary>Two unit vectors at right angles to <paramref name="axis"/> and to each other.</summary>
    internal static void Basis(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var w = Vector3.Normalize(axis);
        var reference = MathF.Abs(w.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(reference, w));
        v = Vector3.Cross(w, u);
    }

    /// <summary>A repeatable value in [0, 1) from two integers.</summary>
    internal static float Hash01(int seed, int index)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    private static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        float a = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear-clips a simple polygon into triangles (indices into the outline).</summary>
    internal static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<(int, int, int)>();
        var idx = new List<int>(pts.Count);
        for (int i = 0; i < pts.Count; i++) idx.Add(i);
        if (SignedArea(pts) < 0) idx.Reverse();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int k in idx)
                {
                    if (k == ia || k == ib || k == ic) continue;
                    if (PointInTriangle(pts[k], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: give up on the rest rather than loop
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static (List<Vector3> verts, List<(int a, int b, int c)> faces) IcosphereData(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var faces = new List<(int a, int b, int c)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var midCache = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (midCache.TryGetValue(key, out var m)) return m;
                verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
                midCache[key] = verts.Count - 1;
                return verts.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        return (verts, faces);
    }
}
