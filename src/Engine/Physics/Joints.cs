using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JJoint = Jitter2.Dynamics.Constraints.Joint;

namespace QuarterTime.Engine;

/// <summary>
/// Ties the <see cref="Rigidbody"/> on its own object to <see cref="connectedBody"/>, or to the world when that is
/// null. The joint is made at the next physics step from the bodies' poses at that moment, and made again whenever
/// either body comes back into the world. Its two bodies do not collide with each other unless
/// <see cref="enableCollision"/> is set. A joint whose load exceeds <see cref="breakForce"/> breaks: it leaves the
/// world and its component is destroyed.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? _connectedBody;
    Vector3 _anchor;
    bool _enableCollision;

    internal readonly List<Constraint> _constraints = new(3);   // room for a joint's constraints (a character joint makes three)
    internal BallSocket? _linear;      // the constraint whose impulse measures the load
    internal Rigidbody? _builtOwn, _builtOther;
    internal bool _built;
    internal bool _inJointList;
    internal bool _ignoring;           // its body pair is in the no-collision set
    internal bool _solving = true;     // its constraints are in the solver (only while one of its bodies is dynamic)
    internal int _loadIndex = -1;      // place in the list of built joints in the solver, whose load is read each step
    // constraints kept switched off while a body of the joint waits out of the world, and the two bodies they
    // join: when the joint is made again between the same bodies it takes them up again instead of making new ones
    internal bool _kept;
    internal JBody? _keptOwn, _keptOther;
    internal World? _keptWorld;
    internal bool _keptListed;
    bool _warnedNoBody;

    /// <summary>Largest force the joint takes before it breaks; infinite by default.</summary>
    public float breakForce = float.PositiveInfinity;

    internal override bool WantsFrameCalls => false;

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody == value) return; _connectedBody = value; Changed(); }
    }

    /// <summary>Joint point in the local space of this object's transform.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set { if (_anchor == value) return; _anchor = value; Changed(); }
    }

    public bool enableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; Changed(); }
    }

    bool _engaged = true;

    /// <summary>
    /// Whether the joint holds its bodies (true by default). A joint made disengaged is made with its bodies like
    /// any other, its constraints included, but holds nothing: its bodies move as if it were not there. Engaging
    /// it switches those constraints on at the next step, from the bodies' poses when it was made, and makes
    /// nothing new, so a character can carry its ragdoll joints from the start and engage them when it falls.
    /// </summary>
    public bool engaged
    {
        get => _engaged;
        set { if (_engaged == value) return; _engaged = value; Physics.JointEngagedChanged(this); }
    }

    bool _buildWhenMovable;

    /// <summary>
    /// When set, the joint is made only once one of its bodies is dynamic. Between two kinematic bodies (or one and
    /// the world) a joint moves nothing, and one switched on in play to a body it never met (a spear's pin, say)
    /// would make its constraints for nothing: the physics library binds a constraint to its two bodies for good.
    /// It is made from the bodies' poses at that moment. Off by default: a joint is made as soon as its bodies are
    /// in the world, from their poses then, so that a ragdoll's joints are ready before it falls.
    /// </summary>
    public bool buildWhenMovable
    {
        get => _buildWhenMovable;
        set { if (_buildWhenMovable == value) return; _buildWhenMovable = value; Changed(); }
    }

    /// <summary>True once the joint has broken.</summary>
    public bool broken { get; internal set; }

    /// <summary>True while the joint holds its bodies in the physics world.</summary>
    public bool isActive => _built;

    /// <summary>Load on the joint in the last step, in newtons.</summary>
    public float currentForce { get; internal set; }

    internal override void OnAttached() => Physics.JointAttached();
    internal override void OnDetached() => Physics.JointDetached();

    protected internal override void OnEnable() => Physics.AddJoint(this);
    protected internal override void OnDisable() => Physics.RemoveJoint(this);
    protected internal override void OnDestroy() => Physics.RemoveJoint(this);

    /// <summary>Subclasses call this when a setting changes: the joint is made again at the next step.</summary>
    protected void Changed() => Physics.JointChanged(this);

    internal void WarnNoBody()
    {
        if (_warnedNoBody) return;
        _warnedNoBody = true;
        Log.Warning($"Physics: joint on '{name}' has no rigid body on its own object and does nothing.");
    }

    /// <summary>Creates the constraints between two bodies already placed in the world.</summary>
    internal abstract void Build(World world, JBody own, JBody other, Vector3 worldAnchor);

    /// <summary>
    /// Sets the kept constraints up again between the same two bodies, from their poses now, as <see cref="Build"/>
    /// would make them; false when this kind of joint cannot (it is then made anew).
    /// </summary>
    internal virtual bool Rebuild(JBody own, JBody other, Vector3 worldAnchor) => false;

    internal static void CollectConstraints(JJoint joint, List<Constraint> into)
    {
        var cs = joint.Constraints;
        for (int i = 0; i < cs.Count; i++) into.Add(cs[i]);
    }
}

/// <summary>Holds two bodies in the relative pose they had when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(World world, JBody own, JBody other, Vector3 worldAnchor)
    {
        // the two constraints of a weld, made as the library's weld makes them (the angle first), without the
        // weld object and its own list around them
        var angle = world.CreateConstraint<FixedAngle>(own, other);
        angle.Initialize();
        _constraints.Add(angle);
        var socket = world.CreateConstraint<BallSocket>(own, other);
        socket.Initialize(worldAnchor);
        _constraints.Add(socket);
        _linear = socket;
    }
}

/// <summary>A hinge about <see cref="axis"/> (local to this object) through the anchor, optionally limited.</summary>
public sealed class HingeJoint : Joint
{
    Vector3 _axis = Vector3.UnitX;
    bool _useLimits;
    float _min = -90f, _max = 90f;

    /// <summary>Hinge axis in this object's local space.</summary>
    public Vector3 axis { get => _axis; set { if (_axis == value) return; _axis = value; Changed(); } }
    public bool useLimits { get => _useLimits; set { if (_useLimits == value) return; _useLimits = value; Changed(); } }
    /// <summary>Lowest hinge angle in degrees, relative to the pose when the joint was made.</summary>
    public float minAngle { get => _min; set { if (_min == value) return; _min = value; Changed(); } }
    /// <summary>Highest hinge angle in degrees.</summary>
    public float maxAngle { get => _max; set { if (_max == value) return; _max = value; Changed(); } }

    internal override void Build(World world, JBody own, JBody other, Vector3 worldAnchor)
    {
        var ax = WorldAxis(_axis);
        var limit = _useLimits
            ? AngularLimit.FromDegree(MathF.Min(_min, _max), MathF.Max(_min, _max))
            : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, own, other, worldAnchor, ax, limit);
        CollectConstraints(hinge, _constraints);
        _linear = hinge.BallSocket;
    }

    internal Vector3 WorldAxis(Vector3 local)
    {
        var w = transform.TransformDirection(local);
        return w.LengthSquared() > 1e-12f ? Vector3.Normalize(w) : Vector3.UnitX;
    }
}

/// <summary>
/// A ball-and-socket joint for ragdoll limbs: the limb may swing up to <see cref="swingLimit"/> degrees away from its
/// pose along the twist <see cref="axis"/> and twist about that axis between <see cref="lowTwistLimit"/> and
/// <see cref="highTwistLimit"/> degrees.
/// </summary>
public sealed class CharacterJoint : Joint
{
    Vector3 _axis = Vector3.UnitY;
    float _swing = 45f;
    float _lowTwist = -30f, _highTwist = 30f;

    /// <summary>Twist axis in this object's local space (usually along the bone).</summary>
    public Vector3 axis { get => _axis; set { if (_axis == value) return; _axis = value; Changed(); } }
    /// <summary>Largest swing away from the rest direction, in degrees (1 to 179).</summary>
    public float swingLimit { get => _swing; set { if (_swing == value) return; _swing = value; Changed(); } }
    public float lowTwistLimit { get => _lowTwist; set { if (_lowTwist == value) return; _lowTwist = value; Changed(); } }
    public float highTwistLimit { get => _highTwist; set { if (_highTwist == value) return; _highTwist = value; Changed(); } }

    internal override void Build(World world, JBody own, JBody other, Vector3 worldAnchor)
    {
        var socket = world.CreateConstraint<BallSocket>(own, other);
        _constraints.Add(socket);
        _linear = socket;

        var cone = world.CreateConstraint<ConeLimit>(own, other);
        _constraints.Add(cone);

        var twist = world.CreateConstraint<TwistAngle>(own, other);
        _constraints.Add(twist);
        Initialize(socket, cone, twist, worldAnchor);
    }

    internal override bool Rebuild(JBody own, JBody other, Vector3 worldAnchor)
    {
        if (_constraints.Count != 3 || _constraints[0] is not BallSocket socket || _constraints[1] is not ConeLimit cone
            || _constraints[2] is not TwistAngle twist) return false;
        Initialize(socket, cone, twist, worldAnchor);
        _linear = socket;
        return true;
    }

    void Initialize(BallSocket socket, ConeLimit cone, TwistAngle twist, Vector3 worldAnchor)
    {
        var w = transform.TransformDirection(_axis);
        Vector3 ax = w.LengthSquared() > 1e-12f ? Vector3.Normalize(w) : Vector3.UnitY;
        JVector jax = ax;
        socket.Initialize(worldAnchor);
        float swing = MathX.Clamp(_swing, 1f, 179f);
        cone.Initialize(jax, AngularLimit.FromDegree(0f, swing));
        twist.Initialize(jax, jax, AngularLimit.FromDegree(MathF.Min(_lowTwist, _highTwist), MathF.Max(_lowTwist, _highTwist)));
    }
}
