using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarterTime.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its object or an
/// ancestor (found when it is enabled); without one it is static, and moving its transform moves it.
/// A trigger (<see cref="isTrigger"/>) never pushes anything: it reports overlaps through
/// <see cref="Component.OnTriggerEnter"/>, <see cref="Component.OnTriggerStay"/> and <see cref="Component.OnTriggerExit"/>.
/// Sizes follow the object's world scale. Disabling the collider, or deactivating or destroying its object,
/// takes it out of the world at once.
/// </summary>
public abstract class Collider : Component
{
    static int _nextId;

    /// <summary>Creation order, used to order query results and trigger pairs.</summary>
    internal readonly int _id = ++_nextId;
    bool _isTrigger;

    // ---- world state, owned by Physics ----
    internal ColliderShape? _shape;
    internal Rigidbody? _owner;          // set while attached to a rigid body's world body
    internal JBody? _staticBody;         // set while in the world without a rigid body
    internal bool _inWorld;
    internal bool _pendingResolve;
    internal int _staticIndex = -1;
    internal int _triggerIndex = -1;
    internal HashSet<int>? _ignored;   // ids of the colliders it passes through (Physics.IgnoreCollision)
    internal bool _inSweep;            // listed for the trigger pass's sweep along x
    internal bool _treeTrigger;        // the trigger flag its shape went into the world's tree with
    internal bool _treeDynamic;        // whether its body was dynamic when its shape went into the tree
    internal float _sweepMinX, _sweepMaxX;
    internal bool _geometryDirty = true;
    // geometry last given to the shape: centre and rotation relative to the body, and world scale
    internal Vector3 _gPos;
    internal Quaternion _gRot = Quaternion.Identity;
    internal Vector3 _gScale;
    // what the trigger pass's overlap cache compares: shape changes, and moves of a static collider
    internal int _geomVersion;
    internal int _restVersion;         // its transform's version when its body came to rest
    // whether it stood still between the last two trigger passes, and what it was at the last one
    internal bool _still;
    internal int _stillStamp = int.MinValue, _stillPose, _stillGeom;
    internal int _awakeStamp;          // the trigger pass that found it awake
    internal int _pairCount;           // trigger pairs it is in
    internal bool _strayPaired;        // out of the world while still in pairs
    internal int _scanIndex = -1;      // place in the list of colliders the trigger pass looks at, or -1
    internal bool _dormant;            // left out of that list while it (and its body) stands still
    internal int _rowIndex = -1;       // a trigger's place in the row of triggers ordered along x (or among the wide ones)
    internal bool _rowWide;            // too wide along x for the row: looked at by every walk
    internal int _poseVersion;
    // static colliders: the transform pose last copied to the body
    internal Vector3 _seenPos;
    internal Quaternion _seenRot = Quaternion.Identity;

    internal override bool WantsFrameCalls => false;

    /// <summary>A trigger reports overlaps and has no contact response.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Physics.TriggerFlagChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => _inWorld ? _owner : Physics.FindRigidbodyFor(this);

    /// <summary>World-space axis-aligned box around the collider, from its transform as it is now.</summary>
    public Bounds bounds
    {
        get
        {
            ComputeWorldBounds(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    protected internal override void OnEnable() => Physics.AddCollider(this);
    protected internal override void OnDisable() => Physics.RemoveCollider(this);
    protected internal override void OnDestroy() => Physics.RemoveCollider(this);

    /// <summary>Subclasses call this when a size or centre changes.</summary>
    protected void GeometryChanged() => Physics.GeometryChanged(this);

    // ---- geometry, implemented per shape ----

    /// <summary>The collider's centre in its own transform's local space.</summary>
    internal abstract Vector3 localCenter { get; }

    /// <summary>Rotation from the shape's own axes to the transform's local axes (a capsule's axis is its local y).</summary>
    internal virtual Quaternion axisRotation => Quaternion.Identity;

    internal abstract RigidBodyShape CreateInnerShape(Vector3 scale);

    internal abstract void ResizeInnerShape(RigidBodyShape inner, Vector3 scale);

    /// <summary>Volume at this world scale and the diagonal of the unit-density inertia about its centre, in shape axes.</summary>
    internal abstract float VolumeAndInertia(Vector3 scale, out Vector3 inertiaDiagonal);

    internal abstract void ComputeWorldBounds(out Vector3 min, out Vector3 max);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    internal const float MinSize = 1e-4f;
}

/// <summary>The engine's shape inside the physics world: the collider's primitive placed relative to its body.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider collider;

    public ColliderShape(Collider collider, RigidBodyShape inner) : base(inner, JVector.Zero, JMatrix.Identity)
    {
        this.collider = collider;
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; GeometryChanged(); } }
    /// <summary>Full edge lengths in local space.</summary>
    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; GeometryChanged(); } }

    internal override Vector3 localCenter => _center;

    Vector3 ScaledSize(Vector3 scale) => Vector3.Max(Abs(_size * scale), new Vector3(MinSize));

    internal override RigidBodyShape CreateInnerShape(Vector3 scale) => new BoxShape(ScaledSize(scale));

    internal override void ResizeInnerShape(RigidBodyShape inner, Vector3 scale) => ((BoxShape)inner).Size = ScaledSize(scale);

    internal override float VolumeAndInertia(Vector3 scale, out Vector3 d)
    {
        var s = ScaledSize(scale);
        float v = s.X * s.Y * s.Z;
        d = v / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
        return v;
    }

    internal override void ComputeWorldBounds(out Vector3 min, out Vector3 max)
    {
        var t = transform;
        var c = t.TransformPoint(_center);
        var half = ScaledSize(t.lossyScale) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(t.rotation);
        // extent of a rotated box along each world axis
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        min = c - e; max = c + e;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var t = transform;
        var rot = t.rotation;
        var c = t.TransformPoint(_center);
        var half = ScaledSize(t.lossyScale) * 0.5f;
        var local = Vector3.Transform(position - c, Quaternion.Conjugate(rot));
        var clamped = Vector3.Clamp(local, -half, half);
        return c + Vector3.Transform(clamped, rot);
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; GeometryChanged(); } }
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; GeometryChanged(); } }

    internal override Vector3 localCenter => _center;

    float ScaledRadius(Vector3 scale) => MathF.Max(MinSize, MathF.Abs(_radius) * MaxComponent(Abs(scale)));

    internal override RigidBodyShape CreateInnerShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override void ResizeInnerShape(RigidBodyShape inner, Vector3 scale) => ((SphereShape)inner).Radius = ScaledRadius(scale);

    internal override float VolumeAndInertia(Vector3 scale, out Vector3 d)
    {
        float r = ScaledRadius(scale);
        float v = 4f / 3f * MathF.PI * r * r * r;
        d = new Vector3(0.4f * v * r * r);
        return v;
    }

    internal override void ComputeWorldBounds(out Vector3 min, out Vector3 max)
    {
        var t = transform;
        var c = t.TransformPoint(_center);
        var r = new Vector3(ScaledRadius(t.lossyScale));
        min = c - r; max = c + r;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var t = transform;
        var c = t.TransformPoint(_center);
        float r = ScaledRadius(t.lossyScale);
        var d = position - c;
        float len = d.Length();
        return len <= r ? position : c + d * (r / len);
    }
}

/// <summary>
/// A capsule around <see cref="center"/>: <see cref="height"/> is the full length including both caps, along the local
/// axis <see cref="direction"/> (0 = x, 1 = y, 2 = z). When the height is below twice the radius it is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; _segmentKept = false; GeometryChanged(); } }
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; _segmentKept = false; GeometryChanged(); } }
    /// <summary>Full length from cap tip to cap tip, in local units along <see cref="direction"/>.</summary>
    public float height { get => _height; set { if (_height == value) return; _height = value; _segmentKept = false; GeometryChanged(); } }
    /// <summary>Local axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (value < 0 || value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule direction is 0 (x), 1 (y) or 2 (z).");
            if (_direction == value) return;
            _direction = value;
            _segmentKept = false;
            GeometryChanged();
        }
    }

    internal override Vector3 localCenter => _center;

    static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override Quaternion axisRotation => _direction switch { 0 => YToX, 2 => YToZ, _ => Quaternion.Identity };

    Vector3 LocalAxis => _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>World radius and the length of the straight part between the caps.</summary>
    void Scaled(Vector3 scale, out float r, out float cylinder)
    {
        var s = Abs(scale);
        float along = _direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        r = MathF.Max(MinSize, MathF.Abs(_radius) * across);
        cylinder = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
    }

    internal override RigidBodyShape CreateInnerShape(Vector3 scale)
    {
        Scaled(scale, out float r, out float len);
        return new CapsuleShape(r, len);
    }

    internal override void ResizeInnerShape(RigidBodyShape inner, Vector3 scale)
    {
        Scaled(scale, out float r, out float len);
        var c = (CapsuleShape)inner;
        c.Radius = r;
        c.Length = len;
    }

    internal override float VolumeAndInertia(Vector3 scale, out Vector3 d)
    {
        Scaled(scale, out float r, out float l);
        float vc = MathF.PI * r * r * l;
        float vs = 4f / 3f * MathF.PI * r * r * r;
        float axial = vc * r * r / 2f + vs * 0.4f * r * r;
        float perp = vc * (l * l / 12f + r * r / 4f) + vs * (0.4f * r * r + l * l / 4f + 3f * l * r / 8f);
        d = new Vector3(perp, axial, perp);
        return vc + vs;
    }

    /// <summary>World end points of the capsule's inner segment and its world radius.</summary>
    internal void WorldSegment(out Vector3 a, out Vector3 b, out float r)
    {
        var t = transform;
        // kept until the transform, a parent or the capsule's own shape changes (what follows depends on nothing else)
        if (_segmentKept && t == _segmentOf && t.worldVersion == _segmentVersion)
        {
            a = _segmentA;
            b = _segmentB;
            r = _segmentR;
            return;
        }
        Scaled(t.lossyScale, out r, out float len);
        var c = t.TransformPoint(_center);
        var axis = Vector3.Transform(LocalAxis, t.rotation);
        a = c - axis * (len * 0.5f);
        b = c + axis * (len * 0.5f);
        _segmentA = a;
        _segmentB = b;
        _segmentR = r;
        _segmentOf = t;
        _segmentVersion = t.worldVersion;    // read with the pose fresh: any later move counts in it
        _segmentKept = true;
    }

    bool _segmentKept;
    Transform? _segmentOf;
    int _segmentVersion;
    Vector3 _segmentA, _segmentB;
    float _segmentR;

    internal override void ComputeWorldBounds(out Vector3 min, out Vector3 max)
    {
        WorldSegment(out var a, out var b, out float r);
        var rv = new Vector3(r);
        min = Vector3.Min(a, b) - rv;
        max = Vector3.Max(a, b) + rv;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        WorldSegment(out var a, out var b, out float r);
        var ab = b - a;
        float den = ab.LengthSquared();
        float t = den > 1e-12f ? MathX.Clamp01(Vector3.Dot(position - a, ab) / den) : 0f;
        var onAxis = a + ab * t;
        var d = position - onAxis;
        float len = d.Length();
        return len <= r ? position : onAxis + d * (r / len);
    }
}
