using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// The physics phase of the frame. First simulated bodies move (gravity, ground at y = 0, solid colliders);
/// then trigger contacts are found: a contact begins when a pair with at least one trigger first overlaps, and
/// both colliders' objects hear of it with the other collider (first the collider added earlier, then the other).
/// The test is swept between the last frame's and this frame's positions, so a body moving up to several times
/// its own size in one frame still meets a thin gate.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new(128);
    private readonly List<Rigidbody> _bodies = new(64);
    // Pairs touching as of the last physics phase; the search fills the other set and the two swap.
    // (Small to start with: the one that is refilled is cleared every frame, at a cost that follows its size.)
    private HashSet<long> _touching = new(16);
    private HashSet<long> _touchingNow = new(16);
    private Shape[] _shapes = new Shape[128];
    private Vector3[] _boxMin = new Vector3[128];
    private Vector3[] _boxMax = new Vector3[128];
    private Vector3[] _prev = new Vector3[128];
    private int[] _ids = new int[128];
    // Per collider this frame: whether it may touch otherwise than in the last frame (its shape remade, new, or its
    // trigger switch or body changed, now or in the last frame).
    private bool[] _moved = new bool[128];
    // The colliders' indices by the low X edge of their swept boxes, kept from frame to frame (nearly sorted already,
    // so sorting again is cheap); made again when a collider comes or goes.
    private int[] _order = new int[128];
    private bool _orderKept;
    private int _nextId = 1;
    private int _removingId;
    private readonly Predicate<long> _involvesRemoving;
    // Pairs whose contact began this frame, as (lower index << 32 | higher index): sorted, the order of the pairs
    // (i, j), i < j, in which contacts are reported.
    private readonly List<long> _began = new(16);
    private float _lastDt;

    public Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>Height of the ground plane that simulated bodies rest on.</summary>
    public float groundHeight;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _involvesRemoving = key => (int)(key >> 32) == _removingId || (int)(key & 0xffffffff) == _removingId;
    }

    public int ColliderCount => _colliders.Count;

    /// <summary>The colliders taking part, in the order they were added.</summary>
    internal IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>While set, hears of every trigger contact that begins, before either side does (exactness tests and
    /// the bench's trace: the same contacts in the same order).</summary>
    internal Action<Collider, Collider>? ContactProbe { get; set; }

    /// <summary>Whether the trigger search finds the pairs whose boxes meet by sweeping along X (on by default);
    /// off, it tries every pair (the tests compare the two).</summary>
    internal bool SweepPairs { get; set; } = true;

    /// <summary>The rigid bodies taking part, in the order they were added.</summary>
    internal IReadOnlyList<Rigidbody> Bodies => _bodies;

    internal void Add(Collider c)
    {
        if (c.physicsIndex >= 0) return;
        c.physicsIndex = _colliders.Count;
        c.hasPrev = false;
        _colliders.Add(c);
        _orderKept = false;
        c.physicsId = _nextId++;
    }

    internal void Remove(Collider c)
    {
        if (c.physicsIndex < 0) return;
        int i = c.physicsIndex;
        // Keep the order of addition: contacts are reported first to the collider added earlier.
        _colliders.RemoveAt(i);
        for (int k = i; k < _colliders.Count; k++) _colliders[k].physicsIndex = k;
        c.physicsIndex = -1;
        _orderKept = false;
        _removingId = c.physicsId;
        _touching.RemoveWhere(_involvesRemoving);
    }

    internal void AddBody(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void RemoveBody(Rigidbody b) => _bodies.Remove(b);

    internal void Step(float dt)
    {
        TrackKinematic(dt);
        if (dt > 0) Simulate(dt);
        FindContacts();
        if (dt > 0) _lastDt = dt;
    }

    private void TrackKinematic(float dt)
    {
        float prevDt = _lastDt > 0 ? _lastDt : dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.transform;
            var p = t.position;
            var r = t.rotation;
            if (b.isKinematic)
            {
                if (b.hasLast && prevDt > 0) b.Moved(b.lastPosition, b.lastRotation, p, r, prevDt);
            }
            b.lastPosition = p;
            b.lastRotation = r;
            b.hasLast = true;
        }
    }

    // ---- Simulated bodies ----

    private void Simulate(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.isKinematic || b.sleeping) continue;
            var t = b.transform;
            if (b.useGravity) b.velocity += gravity * dt;
            b.velocity *= MathF.Max(0, 1f - b.drag * dt);
            b.angularVelocity *= MathF.Max(0, 1f - b.angularDrag * dt);
            t.position += b.velocity * dt;
            float w = b.angularVelocity.Length();
            if (w > 1e-6f)
                t.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(b.angularVelocity / w, w * dt) * t.rotation);

            var col = SolidColliderOf(b);
            if (col is null) { GroundPoint(b, t, dt); continue; }
            var shape = col.CachedWorldShape();
            ResolveGround(b, t, shape, dt);
            for (int k = 0; k < _colliders.Count; k++)
            {
                var other = _colliders[k];
                if (other.isTrigger || other == col || other.attachedRigidbody == b) continue;
                var os = other.CachedWorldShape();
                shape = col.CachedWorldShape();
                if (!Shape.Overlap(shape, os, out var push)) continue;
                var orb = other.attachedRigidbody;
                bool otherMoves = orb is not null && !orb.isKinematic;
                var n = push.LengthSquared() > 1e-12f ? Vector3.Normalize(push) : Vector3.UnitY;
                if (otherMoves)
                {
                    t.position += push * 0.5f;
                    orb!.transform.position -= push * 0.5f;
                    var rel = b.velocity - orb.velocity;
                    float vn = Vector3.Dot(rel, n);
                    if (vn < 0)
                    {
                        var imp = n * (-(1 + b.bounciness) * vn / 2f);
                        b.velocity += imp;
                        orb.velocity -= imp;
                        orb.sleeping = false;
                        b.angularVelocity += Vector3.Cross(n, Vector3.UnitY) * vn * 0.3f;
                    }
                }
                else
                {
                    t.position += push;
                    var rel = b.velocity - (orb?.kinematicVelocity ?? Vector3.Zero);
                    float vn = Vector3.Dot(rel, n);
                    if (vn < 0)
                    {
                        b.velocity -= n * ((1 + b.bounciness) * vn);
                        b.angularVelocity += Vector3.Cross(n, rel) * 0.2f;
                    }
                }
            }
            if (b.velocity.LengthSquared() < 0.0025f && b.angularVelocity.LengthSquared() < 0.0025f && t.position.Y < groundHeight + 2f)
                b.sleeping = IsResting(t, col);
        }
    }

    private bool IsResting(Transform t, Collider col)
    {
        var s = col.CachedWorldShape();
        float low = LowestCorner(s, out _).Y;
        return low <= groundHeight + 0.02f;
    }

    private static Collider? SolidColliderOf(Rigidbody b)
    {
        var comps = b.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !c.isTrigger && c.isActiveAndEnabled) return c;
        return null;
    }

    private void GroundPoint(Rigidbody b, Transform t, float dt)
    {
        var p = t.position;
        if (p.Y < groundHeight)
        {
            t.position = new Vector3(p.X, groundHeight, p.Z);
            if (b.velocity.Y < 0) b.velocity.Y = -b.velocity.Y * b.bounciness;
            b.velocity.X *= MathF.Max(0, 1 - b.friction * 4 * dt);
            b.velocity.Z *= MathF.Max(0, 1 - b.friction * 4 * dt);
        }
    }

    private static Vector3 LowestCorner(in Shape s, out int count)
    {
        count = 0;
        if (s.isSphere) { count = 1; return s.center - new Vector3(0, s.half.X, 0); }
        var best = new Vector3(0, float.MaxValue, 0);
        for (int i = 0; i < 8; i++)
        {
            var c = s.center + s.ax * ((i & 1) == 0 ? -s.half.X : s.half.X) + s.ay * ((i & 2) == 0 ? -s.half.Y : s.half.Y) +
                    s.az * ((i & 4) == 0 ? -s.half.Z : s.half.Z);
            if (c.Y < best.Y) best = c;
        }
        count = 1;
        return best;
    }

    private void ResolveGround(Rigidbody b, Transform t, in Shape s, float dt)
    {
        var low = LowestCorner(s, out _);
        float pen = groundHeight - low.Y;
        if (pen <= 0) return;
        t.position += new Vector3(0, pen, 0);
        var centre = s.center;
        var r = low - centre;
        var vp = b.velocity + Vector3.Cross(b.angularVelocity, r);
        if (vp.Y < 0)
        {
            // Scalar inertia of a box of these half sizes: enough for a plausible tumble.
            float k = (s.half.X * s.half.X + s.half.Y * s.half.Y + s.half.Z * s.half.Z) / 3f;
            float invI = 1f / (b.mass * MathF.Max(k, 1e-3f));
            var n = Vector3.UnitY;
            var rxn = Vector3.Cross(r, n);
            float denom = 1f / b.mass + invI * rxn.LengthSquared();
            float j = -(1 + b.bounciness) * vp.Y / denom;
            var imp = n * j;
            // Friction against the sliding velocity at the contact.
            var vt = vp - n * vp.Y;
            float vtl = vt.Length();
            if (vtl > 1e-4f)
            {
                var ft = -vt / vtl * MathF.Min(b.friction * j, vtl * b.mass);
                imp += ft;
            }
            b.velocity += imp / b.mass;
            b.angularVelocity += Vector3.Cross(r, imp) * invI;
        }
        b.velocity.X *= MathF.Max(0, 1 - b.friction * dt);
        b.velocity.Z *= MathF.Max(0, 1 - b.friction * dt);
    }

    // ---- Trigger contacts ----

    private void EnsureCapacity(int n)
    {
        if (_shapes.Length >= n) return;
        int cap = System.Math.Max(n, _shapes.Length * 2);
        Array.Resize(ref _shapes, cap);
        Array.Resize(ref _boxMin, cap);
        Array.Resize(ref _boxMax, cap);
        Array.Resize(ref _prev, cap);
        Array.Resize(ref _ids, cap);
        Array.Resize(ref _moved, cap);
        Array.Resize(ref _order, cap);
    }

    private void FindContacts()
    {
        int n = _colliders.Count;
        EnsureCapacity(n);
        // Whether every swept box has its low X edge at or below its high one (no NaN, nothing inverted): then the
        // pairs whose boxes meet are found by sweeping along X; otherwise every pair is tried.
        bool sweep = SweepPairs;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            ref readonly var shape = ref c.CachedWorldShape();
            bool remade = c.shapeStamp != c.seenShapeStamp;
            c.seenShapeStamp = c.shapeStamp;
            _shapes[i] = shape;
            bool hadPrev = c.hasPrev;
            var prev = hadPrev ? c.prevCenter : shape.center;
            _prev[i] = prev;
            // The box around the shape's sweep from its last centre, kept while the shape and that centre stay.
            if (remade || !c.sweptKept || c.sweptStamp != c.shapeStamp || !SameBits(c.sweptFrom, prev))
            {
                var box = shape.Aabb();
                box.Encapsulate(new Bounds(prev, box.size));
                c.sweptMin = box.min;
                c.sweptMax = box.max;
                c.sweptStamp = c.shapeStamp;
                c.sweptFrom = prev;
                c.sweptKept = true;
            }
            _boxMin[i] = c.sweptMin;
            _boxMax[i] = c.sweptMax;
            if (!(c.sweptMin.X <= c.sweptMax.X)) sweep = false;
            _ids[i] = c.physicsId;
            var body = c.attachedRigidbody;
            bool trigger = c.isTrigger;
            bool changed = remade || !hadPrev || trigger != c.wasTrigger || !ReferenceEquals(body, c.lastBody);
            // A pair is taken as it was only when neither side changed this frame or the last (the last frame's
            // test then saw the same shapes at rest, not a sweep between two places).
            _moved[i] = changed || c.changedLastFrame;
            c.changedLastFrame = changed;
            // What the next frame compares with (nothing below changes them before the contacts are sent: the
            // pair search reads the body as lastBody).
            if (remade || !hadPrev) c.prevCenter = shape.center;
            c.hasPrev = true;
            c.wasTrigger = trigger;
            if (!ReferenceEquals(body, c.lastBody)) c.lastBody = body;
        }

        _began.Clear();
        _touchingNow.Clear();
        if (sweep)
        {
            var order = _order;
            if (!_orderKept)
            {
                for (int k = 0; k < n; k++) order[k] = k;
                _orderKept = true;
            }
            // Insertion sort by the low X edge: a few steps when the order changed little since the last frame.
            for (int k = 1; k < n; k++)
            {
                int v = order[k];
                float x = _boxMin[v].X;
                int m = k - 1;
                while (m >= 0 && _boxMin[order[m]].X > x)
                {
                    order[m + 1] = order[m];
                    m--;
                }
                order[m + 1] = v;
            }
            // A pair's boxes overlap along X exactly when the later one's low edge is at or below the earlier one's
            // high edge; past the first that is not, none is.
            for (int p = 0; p < n; p++)
            {
                int i = order[p];
                var minI = _boxMin[i];
                var maxI = _boxMax[i];
                for (int q = p + 1; q < n; q++)
                {
                    int j = order[q];
                    var minJ = _boxMin[j];
                    if (minJ.X > maxI.X) break;
                    // Apart along Y or Z: the pair's own test would say so first.
                    var maxJ = _boxMax[j];
                    if (minI.Y > maxJ.Y || maxI.Y < minJ.Y || minI.Z > maxJ.Z || maxI.Z < minJ.Z) continue;
                    if (i < j) TestPair(i, j);
                    else TestPair(j, i);
                }
            }
            // Reported in the order of the pairs (i, j), i < j.
            if (_began.Count > 1) _began.Sort();
        }
        else
        {
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                    TestPair(i, j);
        }
        (_touching, _touchingNow) = (_touchingNow, _touching);

        if (_began.Count == 0) return;
        var world = _engine.World;
        // The pairs are named by index before any handler runs: a handler may add or remove colliders.
        for (int k = 0; k < _began.Count; k++)
        {
            long pair = _began[k];
            _beganPairs.Add((_colliders[(int)(pair >> 32)], _colliders[(int)(pair & 0xffffffff)]));
        }
        _began.Clear();
        for (int k = 0; k < _beganPairs.Count; k++)
        {
            var (a, b) = _beganPairs[k];
            // A contact handler may have switched either side off already.
            if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
            ContactProbe?.Invoke(a, b);
            world.SendTriggerEnter(a, b);
            if (!a.isActiveAndEnabled && !b.isActiveAndEnabled) continue;
            world.SendTriggerEnter(b, a);
        }
        _beganPairs.Clear();
    }

    private readonly List<(Collider a, Collider b)> _beganPairs = new(16);

    /// <summary>The pair of colliders <paramref name="i"/> &lt; <paramref name="j"/>: whether they touch now, and
    /// whether that began this frame.</summary>
    private void TestPair(int i, int j)
    {
        var minA = _boxMin[i];
        var maxA = _boxMax[i];
        var minB = _boxMin[j];
        var maxB = _boxMax[j];
        if (minA.X > maxB.X || maxA.X < minB.X || minA.Y > maxB.Y || maxA.Y < minB.Y || minA.Z > maxB.Z || maxA.Z < minB.Z)
            return;
        var a = _colliders[i];
        var b = _colliders[j];
        if (!a.isTrigger && !b.isTrigger) return;
        if (a.gameObject == b.gameObject || (a.lastBody is { } body && ReferenceEquals(body, b.lastBody))) return;
        long key = Key(_ids[i], _ids[j]);
        bool was = _touching.Contains(key);
        // Neither side changed since the last frame: the same shapes at rest touch exactly as they did.
        bool touching = _moved[i] || _moved[j] ? Touches(i, j, was) : was;
        if (!touching) return;
        _touchingNow.Add(key);
        if (!was) _began.Add(((long)i << 32) | (uint)j);
    }

    /// <summary>Whether shapes <paramref name="i"/> and <paramref name="j"/> meet now or on the way from their last
    /// centres. A pair that touched in the last frame (<paramref name="was"/>) is first tried with the cheap sure
    /// overlap, which answers true only where the full test would (see <see cref="Shape.SurelyOverlap"/>).</summary>
    private bool Touches(int i, int j, bool was)
    {
        var sa = _shapes[i];
        var sb = _shapes[j];
        if (was && !sa.isSphere && !sb.isSphere && Shape.SurelyOverlap(sa, sb)) return true;
        if (Shape.Intersects(sa, sb)) return true;
        var moveA = sa.center - _prev[i];
        var moveB = sb.center - _prev[j];
        var rel = moveA - moveB;
        float dist = rel.Length();
        float step = 0.5f * MathF.Max(MathF.Min(sa.MinExtent, sb.MinExtent), 0.01f);
        if (dist <= step * 0.5f) return false;
        int steps = System.Math.Min(64, (int)MathF.Ceiling(dist / step));
        var ca = sa.center;
        var cb = sb.center;
        for (int s = 1; s < steps; s++)
        {
            float f = s / (float)steps;
            sa.center = _prev[i] + moveA * f;
            sb.center = _prev[j] + moveB * f;
            if (Shape.Intersects(sa, sb)) return true;
        }
        sa.center = ca;
        sb.center = cb;
        return false;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static long Key(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return ((long)a << 32) | (uint)b;
    }
}
