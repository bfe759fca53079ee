using System.Numerics;

namespace Ringbolt.Platform;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// A physical body. Kinematic: moved by its behaviours, pushes simulated bodies, not moved by physics.
/// Simulated: falls under gravity, rests on the ground (y = 0), bounces off solid colliders and tumbles.
/// When a kinematic body becomes simulated it starts with the velocity its motion had in the last frame, so a
/// car that is hit keeps going and slides.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private bool _isKinematic;

    public float mass = 1f;
    public bool useGravity = true;
    public float drag = 0.1f;
    public float angularDrag = 0.6f;
    public float bounciness = 0.25f;
    public float friction = 0.6f;

    public Vector3 velocity;
    public Vector3 angularVelocity; // radians per second about a world axis

    internal Vector3 lastPosition;
    internal Quaternion lastRotation = Quaternion.Identity;
    internal bool hasLast;
    // A kinematic body's velocities are those of its last move the physics phase saw (from one pose to the next
    // over a frame time), worked out when first asked for: most bodies are never asked.
    private Vector3 _kinematicVelocity, _kinematicAngularVelocity;
    private bool _movePending;
    private Vector3 _moveFrom, _moveTo;
    private Quaternion _turnFrom, _turnTo;
    private float _moveSeconds;

    internal Vector3 kinematicVelocity
    {
        get
        {
            ResolveMove();
            return _kinematicVelocity;
        }
    }

    internal Vector3 kinematicAngularVelocity
    {
        get
        {
            ResolveMove();
            return _kinematicAngularVelocity;
        }
    }

    /// <summary>The body went from one pose to the other in <paramref name="seconds"/> (the physics phase).</summary>
    internal void Moved(Vector3 from, Quaternion turnFrom, Vector3 to, Quaternion turnTo, float seconds)
    {
        _moveFrom = from;
        _turnFrom = turnFrom;
        _moveTo = to;
        _turnTo = turnTo;
        _moveSeconds = seconds;
        _movePending = true;
    }

    private void ResolveMove()
    {
        if (!_movePending) return;
        _movePending = false;
        float prevDt = _moveSeconds;
        _kinematicVelocity = (_moveTo - _moveFrom) / prevDt;
        var dq = _turnTo * Quaternion.Inverse(_turnFrom);
        if (dq.W < 0) dq = -dq;
        float angle = 2f * MathF.Acos(System.Math.Clamp(dq.W, -1f, 1f));
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        _kinematicAngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / prevDt) : Vector3.Zero;
    }
    internal bool sleeping;

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (!value)
            {
                velocity = kinematicVelocity;
                angularVelocity = kinematicAngularVelocity;
                sleeping = false;
            }
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float dt = Engine.Current.Time.deltaTime;
        switch (mode)
        {
            case ForceMode.Force: velocity += force / mass * dt; break;
            case ForceMode.Acceleration: velocity += force * dt; break;
            case ForceMode.Impulse: velocity += force / mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        sleeping = false;
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Impulse)
    {
        angularVelocity += mode is ForceMode.VelocityChange ? torque : torque / mass;
        sleeping = false;
    }

    internal override void EngineEnable()
    {
        hasLast = false;
        Engine.Current.Physics.AddBody(this);
    }

    internal override void EngineDisable() => Engine.Current.Physics.RemoveBody(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Rigidbody)source;
        _isKinematic = s._isKinematic;
        mass = s.mass;
        useGravity = s.useGravity;
        drag = s.drag;
        angularDrag = s.angularDrag;
        bounciness = s.bounciness;
        friction = s.friction;
    }
}
