namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step: Δv = F / mass × step.</summary>
    Force,
    /// <summary>An acceleration applied over the next step, whatever the mass: Δv = a × step.</summary>
    Acceleration,
    /// <summary>An instant impulse: Δv = J / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which the simulation does not move a body. Set as a whole value.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body moved by the physics step. Its pose is its transform's world pose: moving or re-parenting a
/// parent carries it along, and the step writes the transform. Each step, in this order: pending impulses
/// and forces, gravity, linear drag, frozen axes, then the move; contacts then push it out of solid colliders.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;

    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private Vector3 _angularVelocity;
    [NonSerialized] private Vector3 _pendingDv;      // impulses and velocity changes, applied at the next step
    [NonSerialized] private Vector3 _pendingAccel;   // forces and accelerations, applied over the next step
    [NonSerialized] private Vector3 _pendingAngularDv;
    [NonSerialized] private bool _hasMoveTarget;
    [NonSerialized] private Vector3 _moveTarget;
    [NonSerialized] private bool _hasRotateTarget;
    [NonSerialized] private Quaternion _rotateTarget;

    // Position kept in double between steps so that tiny steps still add up; resynced whenever the
    // transform was moved by anything else.
    [NonSerialized] private double _px, _py, _pz;
    [NonSerialized] private int _syncedVersion = int.MinValue;

    [NonSerialized] internal int Index = -1;
    [NonSerialized] internal long TurnTick, ContactTick; // the solver's clock at this body's last turn and last contact response
    [NonSerialized] internal readonly List<Collider> Colliders = new();

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "A body's mass is a positive number.");
            _mass = MathF.Max(value, 1e-7f);
        }
    }

    /// <summary>
    /// Linear drag: each step the velocity is multiplied by 1 / (1 + Drag × step), which slows the body
    /// at about Drag × speed per second for small steps and stays stable for any step length.
    /// </summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Angular drag, with the same formula as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>A kinematic body is moved only by code; it pushes dynamic bodies and isn't pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set => _constraints = value;
    }

    /// <summary>World units per (scaled) second.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = Finite(value);
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = Finite(value);
    }

    /// <summary>The world position; writing it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            _hasMoveTarget = false;
            Transform.Position = Finite(value);
        }
    }

    /// <summary>The world rotation; writing it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            _hasRotateTarget = false;
            Transform.Rotation = value;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        force = Finite(force);
        switch (mode)
        {
            case ForceMode.Force: _pendingAccel += force / _mass; break;
            case ForceMode.Acceleration: _pendingAccel += force; break;
            case ForceMode.Impulse: _pendingDv += force / _mass; break;
            case ForceMode.VelocityChange: _pendingDv += force; break;
        }
    }

    /// <summary>Shorthand for <c>AddForce(impulse, ForceMode.Impulse)</c>.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Torque with a unit inertia per unit of mass (bodies have no shape-based inertia here).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        torque = Finite(torque);
        float dt = (float)Time.FixedStep;
        _pendingAngularDv += mode switch
        {
            ForceMode.Force => torque / _mass * dt,
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => torque / _mass,
            _ => torque,
        };
    }

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        _moveTarget = Finite(position);
        _hasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _rotateTarget = Quaternion.Normalize(rotation);
        _hasRotateTarget = true;
    }

    internal bool IsDynamic => !_isKinematic;
    internal float InverseMass => _isKinematic ? 0f : 1f / _mass;

    private static Vector3 Finite(Vector3 v)
        => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw new ArgumentException("A physics vector must be finite.");

    // ---- simulation ----

    internal void Integrate(double dt, Vector3 gravity)
    {
        var tr = Transform;
        if (_hasMoveTarget)
        {
            _hasMoveTarget = false;
            tr.Position = _moveTarget;
        }
        if (_hasRotateTarget)
        {
            _hasRotateTarget = false;
            tr.Rotation = _rotateTarget;
        }
        if (_isKinematic)
        {
            _pendingDv = _pendingAccel = _pendingAngularDv = Vector3.Zero;
            return;
        }

        float fdt = (float)dt;
        var v = _velocity + _pendingDv + _pendingAccel * fdt;
        if (_useGravity) v += gravity * fdt;
        if (_drag > 0f) v *= 1f / (1f + _drag * fdt);
        v = Mask(v, _constraints, 1);
        _velocity = v;
        _pendingDv = _pendingAccel = Vector3.Zero;

        var w = _angularVelocity + _pendingAngularDv;
        _pendingAngularDv = Vector3.Zero;
        if (_angularDrag > 0f) w *= 1f / (1f + _angularDrag * fdt);
        w = Mask(w, _constraints, 4);
        _angularVelocity = w;

        if (v != Vector3.Zero) Shift(v.X * dt, v.Y * dt, v.Z * dt);
        float angle = w.Length() * fdt;
        if (angle > 0f)
        {
            bool synced = tr.Version == _syncedVersion;
            tr.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * tr.Rotation);
            if (synced) _syncedVersion = tr.Version;
        }
    }

    /// <summary>Moves the body by a world offset, carrying sub-precision remainders between steps.</summary>
    internal void Shift(double dx, double dy, double dz)
    {
        var tr = Transform;
        if (tr.Version != _syncedVersion)
        {
            var p = tr.Position;
            _px = p.X; _py = p.Y; _pz = p.Z;
        }
        _px += dx; _py += dy; _pz += dz;
        var target = new Vector3((float)_px, (float)_py, (float)_pz);
        if (target != tr.Position) tr.Position = target;
        _syncedVersion = tr.Version;
    }

    internal void Push(Vector3 delta)
    {
        delta = Mask(delta, _constraints, 1);
        if (delta != Vector3.Zero) Shift(delta.X, delta.Y, delta.Z);
    }

    /// <summary>Takes away the part of the velocity that goes into a surface with this outward normal.</summary>
    internal void StopInto(Vector3 normal)
    {
        float vn = Vector3.Dot(_velocity, normal);
        if (vn < 0f) _velocity = Mask(_velocity - normal * vn, _constraints, 1);
    }

    internal void ChangeVelocity(Vector3 dv) => _velocity = Mask(_velocity + dv, _constraints, 1);

    // Freeze flags: position x/y/z at bits 1..3, rotation at 4..6.
    private static Vector3 Mask(Vector3 v, RigidbodyConstraints c, int firstBit)
    {
        int f = (int)c >> firstBit;
        if ((f & 1) != 0) v.X = 0f;
        if ((f & 2) != 0) v.Y = 0f;
        if ((f & 4) != 0) v.Z = 0f;
        return v;
    }

    // ---- lifetime ----

    internal override void HandleActivated() => PhysicsWorld.AddBody(this);

    internal override void HandleDeactivated() => PhysicsWorld.RemoveBody(this);

    internal override void HandleDestroy()
    {
        PhysicsWorld.RemoveBody(this);
        base.HandleDestroy();
    }
}
