using System.Numerics;

namespace Ringbolt.Platform;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent, plus the ordered list of children.
/// World values are derived from the parents on demand and cached until something above changes.
/// Conventions (handedness, Euler order) are those of <see cref="Rotations"/>.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new(0);
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform's world pose may have changed.</summary>
    [field: CountsChanges]
    public int version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The first direct child with this name, or a descendant when the name is a path "a/b/c".</summary>
    public Transform? Find(string childName)
    {
        if (childName.Contains('/'))
        {
            Transform? cur = this;
            foreach (var part in childName.Split('/'))
            {
                cur = cur?.Find(part);
                if (cur is null) return null;
            }
            return cur;
        }
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.name == childName) return children[i];
        return null;
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(System.Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Makes this a child of <paramref name="newParent"/> (null: a root), appended after the existing children.
    /// With <paramref name="worldPositionStays"/> the world pose is kept (the local values change); otherwise the
    /// local values are kept (the object moves with its new parent).
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        Structure.Changed();

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
                var ps = newParent.lossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        var go = gameObject;
        go.scene = newParent?.gameObject.scene ?? go.scene;
        if (!go.IsTemplate && go.registered)
        {
            bool isActive = go.activeInHierarchy;
            if (wasActive != isActive) Engine.Current.World.OnHierarchyActiveChanged(go, isActive);
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // ---- Local values ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => localRotation = Rotations.Euler(value);
    }

    // ---- World values ----

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            ExactMath.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get => _parent is null ? _localPosition : localToWorldMatrix.Translation;
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_dirty) Recompute();
            return _worldRotation;
        }
        set
        {
            _localRotation = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public Vector3 TransformPoint(Vector3 local) => ExactMath.Transform(local, localToWorldMatrix);

    /// <summary>
    /// <see cref="TransformPoint"/> of <paramref name="zero"/>, a point at the origin (either sign of zero in each
    /// coordinate), bit for bit, without making the matrix where the answer is certain: for a root whose position is
    /// finite with no zero coordinate, and whose turn and scale are small enough that every entry of the matrix is
    /// finite. Each coordinate of the point is then the sum of three products of zero with finite entries (each
    /// plus or minus zero) and the position's coordinate, which is that coordinate exactly. Anywhere else the matrix
    /// is made as usual.
    /// </summary>
    internal Vector3 TransformZeroPoint(Vector3 zero)
    {
        var p = _localPosition;
        if (_parent is null && p.X != 0 && p.Y != 0 && p.Z != 0 && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
        {
            var q = _localRotation;
            var sc = _localScale;
            // Entries are at most a few times a product of two turn components, times a scale: far from overflowing.
            const float turnLimit = 1e6f, scaleLimit = 1e15f;
            if (MathF.Abs(q.X) < turnLimit && MathF.Abs(q.Y) < turnLimit && MathF.Abs(q.Z) < turnLimit && MathF.Abs(q.W) < turnLimit &&
                MathF.Abs(sc.X) < scaleLimit && MathF.Abs(sc.Y) < scaleLimit && MathF.Abs(sc.Z) < scaleLimit)
                return p;
        }
        return ExactMath.Transform(zero, localToWorldMatrix);
    }
    public Vector3 InverseTransformPoint(Vector3 world) => ExactMath.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    // ---- Motion ----

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.World ? delta : TransformDirection(delta);
    }

    /// <summary>Turns by Euler angles: about the object's own axes (Self) or the world axes (World).</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Rotations.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Turns about the object's own up axis by <paramref name="degrees"/>.</summary>
    public void RotateAboutUp(float degrees) => localRotation = _localRotation * UpTurn(degrees);

    // The last turn about up that was asked for on this thread (a spinning coin asks for the same one every frame).
    [ThreadStatic] private static UpTurnKept _upTurn;

    private struct UpTurnKept
    {
        public bool Kept;
        public int DegreeBits;
        public Quaternion Turn;
    }

    /// <summary><see cref="Rotations.AngleAxis"/> about +Y, made again only for another angle (bit for bit).</summary>
    private static Quaternion UpTurn(float degrees)
    {
        ref var kept = ref _upTurn;
        int bits = BitConverter.SingleToInt32Bits(degrees);
        if (!kept.Kept || kept.DegreeBits != bits)
        {
            kept.Turn = Rotations.AngleAxis(degrees, Vector3.UnitY);
            kept.DegreeBits = bits;
            kept.Kept = true;
        }
        return kept.Turn;
    }

    /// <summary>
    /// Turns the object about the world axis <paramref name="axis"/> through <paramref name="point"/> by
    /// <paramref name="degrees"/>: its position moves along the circle and its orientation turns by the same angle.
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        var p = position;
        position = point + Vector3.Transform(p - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var f = target - position;
        if (f.LengthSquared() < 1e-12f) return;
        rotation = LookRotation(Vector3.Normalize(f), worldUp);
    }

    /// <summary>The rotation that looks along <paramref name="forward"/> with <paramref name="up"/> as near up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the unit axes (row-vector convention): X -> r, Y -> u, Z -> f.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // ---- Cache ----

    // A dirty transform always has dirty descendants (a child recomputes its parent first), so marking can stop
    // at an already dirty node.
    private void MarkDirty()
    {
        version++;
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Recompute()
    {
        // Scale, then rotation, then translation (row vectors): the rotation's rows scaled, the position as last row.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var sc = _localScale;
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = ExactMath.Multiply(local, _parent.localToWorldMatrix);
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Transform)source;
        _localPosition = s._localPosition;
        _localRotation = s._localRotation;
        _localScale = s._localScale;
        MarkDirty();
    }

    internal void DetachChildForDestroy(Transform child)
    {
        children.Remove(child);
        Structure.Changed();
    }

    internal void SetParentRaw(Transform? p)
    {
        _parent = p;
        p?.children.Add(this);
        Structure.Changed();
        MarkDirty();
    }
}
