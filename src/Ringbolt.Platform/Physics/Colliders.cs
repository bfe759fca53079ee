using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// A collision shape on a game object: a trigger (reports contacts, pushes nothing) or solid (simulated bodies
/// bounce off it). While enabled and active it takes part in the physics phase of every frame.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Reports contacts instead of blocking.</summary>
    public bool isTrigger;

    internal int physicsIndex = -1;
    internal int physicsId;
    internal Vector3 prevCenter;
    internal bool hasPrev;
    // As the last trigger search saw them (see PhysicsWorld.FindContacts).
    internal bool wasTrigger;
    internal Rigidbody? lastBody;
    internal bool changedLastFrame;
    internal int seenShapeStamp;
    // The box around the last sweep the trigger search made: for the shape of stamp sweptStamp from sweptFrom.
    internal bool sweptKept;
    internal int sweptStamp;
    internal Vector3 sweptFrom, sweptMin, sweptMax;

    /// <summary>The rigid body this collider moves with (on its object or a parent), or null.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            long v = Structure.Version;
            if (_bodyVersion != v)
            {
                _body = GetComponentInParent<Rigidbody>();
                _bodyVersion = v;
            }
            return _body;
        }
    }

    // The last answer of the body lookup and the structure version it was found at (see Structure).
    private Rigidbody? _body;
    private long _bodyVersion = -1;

    internal override void EngineEnable() => Engine.Current.Physics.Add(this);
    internal override void EngineDisable() => Engine.Current.Physics.Remove(this);

    /// <summary>The shape in world space this frame.</summary>
    internal abstract Shape WorldShape();

    // The last world shape and what it was made from: the transform's version (which changes whenever this object
    // or one above it moves, turns or scales) and the collider's own shape values.
    private Shape _cachedShape;
    private int _cachedVersion;
    private bool _cached;

    /// <summary>Counts the times the cached shape was made (see <see cref="CachedWorldShape"/>).</summary>
    internal int shapeStamp;

    /// <summary>The world shape, made again only when the transform or the shape values changed since the last call.</summary>
    internal ref readonly Shape CachedWorldShape()
    {
        var t = transform;
        if (_cached && t.version == _cachedVersion && !ShapeValuesChanged()) return ref _cachedShape;
        shapeStamp++;
        _cachedShape = WorldShape();
        _cachedVersion = t.version;
        _cached = true;
        KeepShapeValues();
        return ref _cachedShape;
    }

    /// <summary>Whether the values the shape is made from differ from those kept by <see cref="KeepShapeValues"/>.</summary>
    private protected abstract bool ShapeValuesChanged();

    private protected abstract void KeepShapeValues();

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds => WorldShape().Aabb();

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        isTrigger = ((Collider)source).isTrigger;
        CopyShape((Collider)source);
    }

    private protected abstract void CopyShape(Collider source);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override Shape WorldShape() => Shape.Box(transform, center, size * 0.5f);

    private Vector3 _keptCenter, _keptSize;
    private protected override bool ShapeValuesChanged() => center != _keptCenter || size != _keptSize;
    private protected override void KeepShapeValues() { _keptCenter = center; _keptSize = size; }

    private protected override void CopyShape(Collider source)
    {
        var s = (BoxCollider)source;
        center = s.center;
        size = s.size;
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override Shape WorldShape()
    {
        var t = transform;
        var s = t.lossyScale;
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return Shape.Sphere(t.TransformPoint(center), radius * k);
    }

    private Vector3 _keptCenter;
    private float _keptRadius;
    private protected override bool ShapeValuesChanged() => center != _keptCenter || radius != _keptRadius;
    private protected override void KeepShapeValues() { _keptCenter = center; _keptRadius = radius; }

    private protected override void CopyShape(Collider source)
    {
        var s = (SphereCollider)source;
        center = s.center;
        radius = s.radius;
    }
}

/// <summary>A collider in the shape of a mesh, approximated by the oriented box of the mesh's bounds
/// (the mesh of <see cref="sharedMesh"/>, or of the object's mesh filter when that is empty).</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    internal override Shape WorldShape()
    {
        var mesh = Mesh;
        var b = mesh?.bounds ?? new Bounds(Vector3.Zero, Vector3.One);
        return Shape.Box(transform, b.center, b.extents);
    }

    /// <summary>The mesh the shape is made from: <see cref="sharedMesh"/>, or else the object's mesh filter's.</summary>
    private Mesh? Mesh => sharedMesh ?? Filter?.sharedMesh;

    // The object's mesh filter, looked up again only when the structure version moved (see Structure).
    private MeshFilter? Filter
    {
        get
        {
            long v = Structure.Version;
            if (_filterVersion != v)
            {
                _filter = GetComponent<MeshFilter>();
                _filterVersion = v;
            }
            return _filter;
        }
    }

    private MeshFilter? _filter;
    private long _filterVersion = -1;
    private bool _keptHasMesh;
    private Bounds _keptBounds;

    private protected override bool ShapeValuesChanged()
    {
        var mesh = Mesh;
        if (mesh is null) return _keptHasMesh;
        var b = mesh.bounds;
        return !_keptHasMesh || b.center != _keptBounds.center || b.size != _keptBounds.size;
    }

    private protected override void KeepShapeValues()
    {
        var mesh = Mesh;
        _keptHasMesh = mesh is not null;
        _keptBounds = mesh?.bounds ?? default;
    }

    private protected override void CopyShape(Collider source) => sharedMesh = ((MeshCollider)source).sharedMesh;
}

/// <summary>An oriented box or a sphere in world space.</summary>
internal struct Shape
{
    public bool isSphere;
    public Vector3 center;
    public Vector3 ax, ay, az; // unit axes of the box
    public Vector3 half;       // half extents along those axes (sphere: radius in X)

    public static Shape Sphere(Vector3 c, float r) => new() { isSphere = true, center = c, half = new Vector3(r) };

    public static Shape Box(Transform t, Vector3 localCenter, Vector3 localHalf)
    {
        var rot = t.rotation;
        var s = t.lossyScale;
        // The axes of the last turn seen on this thread, kept with its bits: the coins of a row turn in step, and
        // each but the first finds its axes here.
        ref var kept = ref _axes;
        if (!kept.Kept || !SameBits(kept.Turn, rot))
        {
            kept.X = Vector3.Transform(Vector3.UnitX, rot);
            kept.Y = Vector3.Transform(Vector3.UnitY, rot);
            kept.Z = Vector3.Transform(Vector3.UnitZ, rot);
            kept.Turn = rot;
            kept.Kept = true;
        }
        return new Shape
        {
            center = localCenter == Vector3.Zero ? t.TransformZeroPoint(localCenter) : t.TransformPoint(localCenter),
            ax = kept.X,
            ay = kept.Y,
            az = kept.Z,
            half = new Vector3(MathF.Abs(localHalf.X * s.X), MathF.Abs(localHalf.Y * s.Y), MathF.Abs(localHalf.Z * s.Z)),
        };
    }

    [ThreadStatic] private static AxesKept _axes;

    private struct AxesKept
    {
        public bool Kept;
        public Quaternion Turn;
        public Vector3 X, Y, Z;
    }

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public readonly float MinExtent => isSphere ? half.X : MathF.Min(half.X, MathF.Min(half.Y, half.Z));

    public readonly Bounds Aabb()
    {
        if (isSphere) return new Bounds(center, new Vector3(half.X * 2));
        var e = new Vector3(
            MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y + MathF.Abs(az.X) * half.Z,
            MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y + MathF.Abs(az.Y) * half.Z,
            MathF.Abs(ax.Z) * half.X + MathF.Abs(ay.Z) * half.Y + MathF.Abs(az.Z) * half.Z);
        return new Bounds(center, e * 2);
    }

    public readonly Vector3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;
    public readonly float Half(int i) => i == 0 ? half.X : i == 1 ? half.Y : half.Z;

    /// <summary>The point of the shape nearest to <paramref name="p"/>.</summary>
    public readonly Vector3 Closest(Vector3 p)
    {
        if (isSphere)
        {
            var d = p - center;
            float len = d.Length();
            return len <= half.X || len < 1e-9f ? p : center + d * (half.X / len);
        }
        var v = p - center;
        var q = center;
        for (int i = 0; i < 3; i++)
        {
            var a = Axis(i);
            float dist = System.Math.Clamp(Vector3.Dot(v, a), -Half(i), Half(i));
            q += a * dist;
        }
        return q;
    }

    /// <summary>Whether two shapes overlap; when they do, <paramref name="push"/> is the smallest translation that
    /// moves <paramref name="a"/> out of <paramref name="b"/>.</summary>
    public static bool Overlap(in Shape a, in Shape b, out Vector3 push)
    {
        push = Vector3.Zero;
        if (a.isSphere && b.isSphere)
        {
            var d = a.center - b.center;
            float r = a.half.X + b.half.X;
            float l2 = d.LengthSquared();
            if (l2 > r * r) return false;
            float l = MathF.Sqrt(l2);
            push = l > 1e-6f ? d / l * (r - l) : new Vector3(0, r, 0);
            return true;
        }
        if (a.isSphere || b.isSphere)
        {
            var s = a.isSphere ? a : b;
            var box = a.isSphere ? b : a;
            var c = box.Closest(s.center);
            var d = s.center - c;
            float l2 = d.LengthSquared();
            if (l2 > s.half.X * s.half.X) return false;
            float l = MathF.Sqrt(l2);
            var n = l > 1e-6f ? d / l : Vector3.UnitY;
            var sep = n * (s.half.X - l);
            push = a.isSphere ? sep : -sep;
            return true;
        }
        return BoxBox(a, b, out push);
    }

    /// <summary>Whether two shapes overlap: the answer of <see cref="Overlap"/> without the push. For two boxes the
    /// same separating-axis tests are made with the same arithmetic, stopping at the first axis that separates
    /// them; when the first box's own axes do not, two boxes that surely overlap (<see cref="SurelyOverlap"/>) are
    /// not tested further.</summary>
    public static bool Intersects(in Shape a, in Shape b)
    {
        if (a.isSphere || b.isSphere) return Overlap(a, b, out _);
        var t = b.center - a.center;
        if (Separates(a, b, t, a.ax) || Separates(a, b, t, a.ay) || Separates(a, b, t, a.az)) return false;
        if (SurelyOverlap(a, b)) return true;
        if (Separates(a, b, t, b.ax) || Separates(a, b, t, b.ay) || Separates(a, b, t, b.az))
            return false;
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(ai, b.Axis(j));
                if (c.LengthSquared() > 1e-8f && Separates(a, b, t, Vector3.Normalize(c))) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether a point lies inside both boxes with room to spare (a thousandth of the pair's size and distance; the
    /// points tried: halfway between the centres, the second box's centre, and the second box's point nearest the
    /// first's centre moved a little inwards). Then a ball of that radius lies in both, so on every axis the
    /// separating-axis test tries the two overlap by at least its diameter, far more than the test's rounding can
    /// take away: it would answer true too. (A NaN or infinite value fails every comparison here and goes to the
    /// full test.)
    /// </summary>
    internal static bool SurelyOverlap(in Shape a, in Shape b)
    {
        var t = b.center - a.center;
        float room = 1e-3f * (1 + t.Length() + a.half.X + a.half.Y + a.half.Z + b.half.X + b.half.Y + b.half.Z);
        var mid = a.center + t * 0.5f;
        if (Holds(a, mid, room) && Holds(b, mid, room)) return true;
        if (Holds(a, b.center, room) && Holds(b, b.center, room)) return true;
        var q = b.Closest(a.center);
        var inwards = b.center - q;
        float l = inwards.Length();
        if (l > 2 * room) q += inwards * (2 * room / l);
        return Holds(a, q, room) && Holds(b, q, room);
    }

    /// <summary>Whether <paramref name="p"/> lies inside box <paramref name="s"/> at least <paramref name="room"/>
    /// from each face.</summary>
    private static bool Holds(in Shape s, Vector3 p, float room)
    {
        var d = p - s.center;
        return MathF.Abs(Vector3.Dot(d, s.ax)) <= s.half.X - room &&
               MathF.Abs(Vector3.Dot(d, s.ay)) <= s.half.Y - room &&
               MathF.Abs(Vector3.Dot(d, s.az)) <= s.half.Z - room;
    }

    /// <summary>One axis of <see cref="BoxBox"/>: whether the boxes' projections on it leave a gap.</summary>
    private static bool Separates(in Shape a, in Shape b, Vector3 t, Vector3 axis)
    {
        float ra = a.half.X * MathF.Abs(Vector3.Dot(a.ax, axis)) + a.half.Y * MathF.Abs(Vector3.Dot(a.ay, axis)) + a.half.Z * MathF.Abs(Vector3.Dot(a.az, axis));
        float rb = b.half.X * MathF.Abs(Vector3.Dot(b.ax, axis)) + b.half.Y * MathF.Abs(Vector3.Dot(b.ay, axis)) + b.half.Z * MathF.Abs(Vector3.Dot(b.az, axis));
        float dist = Vector3.Dot(t, axis);
        float overlap = ra + rb - MathF.Abs(dist);
        return overlap < 0;
    }

    private static bool BoxBox(in Shape a, in Shape b, out Vector3 push)
    {
        push = Vector3.Zero;
        float best = float.MaxValue;
        var bestAxis = Vector3.UnitY;
        var t = b.center - a.center;
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = a.Axis(i);
        for (int i = 0; i < 3; i++) axes[n++] = b.Axis(i);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(a.Axis(i), b.Axis(j));
                if (c.LengthSquared() > 1e-8f) axes[n++] = Vector3.Normalize(c);
            }
        for (int k = 0; k < n; k++)
        {
            var axis = axes[k];
            float ra = a.half.X * MathF.Abs(Vector3.Dot(a.ax, axis)) + a.half.Y * MathF.Abs(Vector3.Dot(a.ay, axis)) + a.half.Z * MathF.Abs(Vector3.Dot(a.az, axis));
            float rb = b.half.X * MathF.Abs(Vector3.Dot(b.ax, axis)) + b.half.Y * MathF.Abs(Vector3.Dot(b.ay, axis)) + b.half.Z * MathF.Abs(Vector3.Dot(b.az, axis));
            float dist = Vector3.Dot(t, axis);
            float overlap = ra + rb - MathF.Abs(dist);
            if (overlap < 0) return false;
            if (overlap < best)
            {
                best = overlap;
                bestAxis = dist > 0 ? -axis : axis;
            }
        }
        push = bestAxis * best;
        return true;
    }
}
