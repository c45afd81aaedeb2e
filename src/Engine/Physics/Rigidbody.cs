using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarterTime.Engine;

/// <summary>
/// Puts its scene object under physics. A dynamic body is moved by gravity, forces and contacts, and the engine
/// writes its pose to the transform after every step. A kinematic body (<see cref="isKinematic"/>) follows its
/// transform (or <see cref="MovePosition"/>/<see cref="MoveRotation"/>) by velocity, so it pushes dynamic bodies
/// smoothly; a jump longer than <see cref="Physics.kinematicTeleportDistance"/> is taken as a teleport.
/// The colliders on this object and on children without a rigid body of their own form its shape; the body turns
/// about their centre of mass. Switching <see cref="isKinematic"/> at run time is how a ragdoll goes from animated
/// (bodies follow the bones) to physical (bodies drive the bones).
/// </summary>
public sealed class Rigidbody : Component
{
    static int _nextId;
    internal readonly int _id = ++_nextId;
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _isKinematic;
    bool _useGravity = true;
    bool _ccd;
    RigidbodyConstraints _constraints;
    Vector3 _velocity;          // kept while the body is out of the world
    Vector3 _angularVelocity;

    // ---- world state, owned by Physics ----
    internal JBody? _body;
    internal int _depth;
    internal readonly List<Collider> _colliders = new();
    internal int _jointRefs;                     // built joints that hold this body
    // a kinematic body with no collider and no joint acts on nothing: the step leaves it alone and its
    // transform alone tells where it is (pooled objects that wait hidden cost nothing)
    internal bool _idle;
    internal bool _idleMoveQueued;
    // the transform's world pose, read once per step (see Physics.PrepareStep)
    internal long _poseFrame = -1;
    internal Vector3 _tPos, _tScale;
    internal Quaternion _tRot = Quaternion.Identity;
    // the body pose last written to the transform of a dynamic body
    internal Vector3 _writtenPos;
    internal Quaternion _writtenRot;
    internal bool _written;
    internal Vector3 _com;                       // centre of mass relative to the transform, in its rotated frame (world units)
    internal bool _massDirty = true;
    internal Vector3 _pendingLinear;             // velocity change waiting for the next step
    internal Vector3 _pendingAngular;
    internal bool _hasPending;
    internal bool _hasMovePosition, _hasMoveRotation;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation = Quaternion.Identity;
    internal Vector3 _seenPos;                   // transform pose last synchronised with the body
    internal Quaternion _seenRot = Quaternion.Identity;
    internal int _poseVersion;                   // bumped when the trigger pass finds the body moved
    internal int _poseStamp = -1;
    internal Vector3 _lastPassPos;
    internal Quaternion _lastPassRot;
    internal float _dampingStep = -1f;           // step length the damping factors were computed for
    internal float _dampingLinear, _dampingAngular;
    // a kinematic body found where its transform is, and the transform versions it was found at (see Physics.MarkAtRest)
    internal bool _atRest
    {
        get => _rest;
        set { _rest = value; if (!value && _parked) Physics.Unpark(this); }
    }
    bool _rest;
    internal bool _resting;                      // this step leaves it be
    // out of the step's loops until its transform (or a parent) changes or something takes it out of rest
    internal bool _parked;
    internal int _restVersion;
    internal bool _restOwnTransform;             // every collider sits on the body's own transform
    // the physics body kept for it while it is out of the world (made ahead, or kept from its last time in it)
    internal JBody? _spareBody;
    internal bool _spareListed;                  // in the physics world's list of bodies holding spares

    internal override bool WantsFrameCalls => false;

    internal override void OnAttached() => Physics.PrepareAhead(this);
    protected internal override void OnEnable() => Physics.AddBody(this);
    protected internal override void OnDisable() => Physics.RemoveBody(this);
    protected internal override void OnDestroy() => Physics.RemoveBody(this);

    // ---- settings ----

    public float mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(1e-7f, value) : 1f;
            if (m == _mass) return;
            _mass = m;
            _massDirty = true;
            Physics.MarkDirty();
        }
    }

    /// <summary>Linear drag: each step of length h scales the velocity by 1 / (1 + drag × h).</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0f, value); _dampingStep = -1f; } }

    /// <summary>Angular drag: each step of length h scales the angular velocity by 1 / (1 + angularDrag × h).</summary>
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); _dampingStep = -1f; } }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) _body.AffectedByGravity = value; }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _atRest = false;
            _hasMovePosition = _hasMoveRotation = false;
            if (_body == null) return;
            var v = _body.Velocity;
            var w = _body.AngularVelocity;
            if (!value && _idle) Physics.ResumeIdle(this);
            long lib = Physics.LibraryCallStart();
            _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Physics.LibraryCallEnd(lib);
            ApplyAllowedMotion();
            Physics.MotionChanged(this);
            if (!value)
            {
                // a body that turns dynamic keeps the motion it had while it followed its transform
                _body.Velocity = v;
                _body.AngularVelocity = w;
            }
            Physics.SetAwake(_body, true);
        }
    }

    /// <summary>Sweeps the body between steps so that it cannot pass through thin obstacles when fast (costs more).</summary>
    public bool continuousCollision
    {
        get => _ccd;
        set { _ccd = value; if (_body != null) _body.EnableCcd = value; }
    }

    /// <summary>Axes frozen for a dynamic body (kinematic bodies follow their target on every axis).</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; ApplyAllowedMotion(); }
    }

    /// <summary>
    /// When set, a trigger pair of which every rigid body is quiet at rest says nothing while both of its sides stand
    /// still: no stay each step (the enter came before, and an exit comes when one of them moves out). A crowd of
    /// resting characters and the areas around them then cost the trigger pass next to nothing. Off by default:
    /// a resting body keeps hearing its stays.
    /// </summary>
    public bool quietAtRest
    {
        get => _quietAtRest;
        set
        {
            if (_quietAtRest == value) return;
            _quietAtRest = value;
            Physics.WakeColliders(this);
        }
    }

    bool _quietAtRest;

    // ---- state ----

    /// <summary>Linear velocity of the centre of mass in world units per second.</summary>
    public Vector3 velocity
    {
        get => _body != null ? (Vector3)_body.Velocity : _velocity;
        set
        {
            _velocity = value;
            _atRest = false;
            if (_body != null) _body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => _body != null ? (Vector3)_body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            _atRest = false;
            if (_body != null) _body.AngularVelocity = value;
        }
    }

    /// <summary>The body's pose as the physics world has it; setting it teleports body and transform at once.</summary>
    public Vector3 position
    {
        get
        {
            if (_body == null || _idle) return transform.position;
            Quaternion q = _body.Orientation;
            return (Vector3)_body.Position - Vector3.Transform(_com, q);
        }
        set
        {
            transform.position = value;
            if (_body != null) Physics.TeleportToTransform(this);
        }
    }

    public Quaternion rotation
    {
        get => _body != null && !_idle ? (Quaternion)_body.Orientation : transform.rotation;
        set
        {
            transform.rotation = value;
            if (_body != null) Physics.TeleportToTransform(this);
        }
    }

    /// <summary>Centre of mass relative to the transform, in the transform's rotated frame and world units.</summary>
    public Vector3 centerOfMass { get { Physics.EnsureWorld(); return _com; } }

    public Vector3 worldCenterOfMass
    {
        get
        {
            Physics.EnsureWorld();
            return _body != null && !_idle ? _body.Position : transform.position + Vector3.Transform(_com, transform.rotation);
        }
    }

    /// <summary>True while the body is in the physics world (its object active and the component enabled).</summary>
    public bool inWorld => _body != null;

    public bool IsSleeping() => _body == null || !_body.IsActive;
    public void Sleep() { if (_body != null) Physics.SetAwake(_body, false); }
    public void WakeUp() { if (_body != null) Physics.SetAwake(_body, true); }

    // ---- motion ----

    /// <summary>
    /// Adds a force. Force and Acceleration act as if applied for <see cref="Physics.forceTimeStep"/> seconds and take
    /// effect at the next step; Impulse and VelocityChange change the velocity at once. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: QueueLinear(force * (Physics.forceTimeStep / _mass)); break;
            case ForceMode.Acceleration: QueueLinear(force * Physics.forceTimeStep); break;
            case ForceMode.Impulse: ChangeVelocityNow(force / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocityNow(force); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a torque about world axes, with the same timing rules as <see cref="AddForce(Vector3, ForceMode)"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        Physics.EnsureWorld();
        bool perMass = mode == ForceMode.Force || mode == ForceMode.Impulse;
        float time = mode == ForceMode.Force || mode == ForceMode.Acceleration ? Physics.forceTimeStep : 1f;
        Vector3 dw = perMass ? ApplyInverseInertia(torque * time) : torque * time;
        if (mode == ForceMode.Force || mode == ForceMode.Acceleration)
        {
            _pendingAngular += dw;
            _hasPending = true;
            if (_body != null) Physics.SetAwake(_body, true);
        }
        else angularVelocity += dw;
    }

    /// <summary>Adds a force at a world point: the force on the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        AddForce(force, mode);
        var arm = position - worldCenterOfMass;
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>. The push points from the explosion centre,
    /// lowered by <paramref name="upwardsModifier"/>, toward the body's centre of mass. Its strength falls linearly
    /// from <paramref name="explosionForce"/> at the centre to zero at <paramref name="explosionRadius"/>, measured to
    /// the nearest point of the body's enabled colliders (to the centre of mass when it has none); a body farther
    /// than the radius is not pushed. A radius of zero pushes with full strength at any distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        Physics.EnsureWorld();
        var com = worldCenterOfMass;
        float distance = Physics.DistanceToBody(this, explosionPosition, com);
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius) return;
            scale = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    /// <summary>Moves a kinematic body to this position during the next step, pushing what is in the way; a dynamic body is teleported.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!_isKinematic || _body == null) { position = target; return; }
        _movePosition = target;
        _hasMovePosition = true;
        _atRest = false;
        if (_idle) Physics.QueueIdleMove(this);
    }

    /// <summary>Turns a kinematic body to this rotation during the next step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (!_isKinematic || _body == null) { rotation = target; return; }
        _moveRotation = Quaternion.Normalize(target);
        _hasMoveRotation = true;
        _atRest = false;
        if (_idle) Physics.QueueIdleMove(this);
    }

    // ---- helpers ----

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void QueueLinear(Vector3 dv)
    {
        _pendingLinear += dv;
        _hasPending = true;
        if (_body != null) Physics.SetAwake(_body, true);
    }

    void ChangeVelocityNow(Vector3 dv)
    {
        if (_body != null) _body.Velocity = _body.Velocity + dv;
        else _velocity += dv;
    }

    Vector3 ApplyInverseInertia(Vector3 angularImpulse)
    {
        if (_body == null) return angularImpulse / _mass;
        var inv = _body.Data.InverseInertiaWorld;
        return Jitter2.LinearMath.JVector.Transform(angularImpulse, inv);
    }

    internal void ApplyAllowedMotion()
    {
        if (_body == null) return;
        var axes = MotionAxes.All;
        if (!_isKinematic)
        {
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
            if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
            if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
            if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        }
        if (_body.AllowedMotion != axes) _body.AllowedMotion = axes;
    }

    internal void StoreVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }
}
