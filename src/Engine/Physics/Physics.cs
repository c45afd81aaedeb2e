using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarterTime.Engine;

/// <summary>
/// Rigid-body simulation, trigger reports and scene queries, over a single-threaded Jitter2 world.
/// <para>
/// Each frame <see cref="Simulate"/> copies transforms to bodies (static colliders and kinematic bodies follow their
/// transforms; a dynamic body whose transform was moved by code is teleported there), then runs sub-steps of at most
/// <see cref="maxSubstepTime"/>; after each sub-step it writes dynamic bodies back to their transforms and reports
/// trigger and collision events. Nothing runs when the frame time is zero.
/// </para>
/// <para>
/// Trigger rule: a pair of colliders of which at least one is a trigger is reported when at least one of them
/// belongs to a <see cref="Rigidbody"/> (kinematic counts), their layers collide in the matrix, they are not on the
/// same rigid body and their shapes overlap. Enter, stay and exit go to every component of both colliders' objects
/// (and of their rigid bodies' objects), disabled components included. A collider that leaves the world (disabled,
/// deactivated, destroyed) ends its pairs: the other side hears an exit at the next physics step (or, when it left
/// inside a report, right after that batch of reports); the side that left hears nothing.
/// </para>
/// </summary>
public static partial class Physics
{
    /// <summary>Every layer except "Ignore Raycast": the layers a query sees when it is given no mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = ~0;

    static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    /// <summary>Friction of every body: the usual game-engine default, so things slide and settle as designers expect.</summary>
    const float DefaultFriction = 0.6f;

    static World _world = null!;
    static Vector3 _gravity = DefaultGravity;
    static int _solverSubsteps = 1;
    static readonly int[] _collides = new int[Layers.Count];

    static readonly List<Rigidbody> _bodies = new();          // every body in the world
    static readonly List<Rigidbody> _stepBodies = new();      // the bodies the step moves, parents before children
    static readonly List<Rigidbody> _idleMoves = new();       // idle bodies with a MovePosition/MoveRotation waiting
    static readonly List<Collider> _belowScratch = new();
    static Transform[] _chain = new Transform[32];
    static long _poseFrame;                                   // stamp of the transform poses read this step
    static bool _stepListDirty;
    static bool _jointSolvingDirty;
    static readonly List<Collider> _statics = new();
    static readonly List<Collider> _triggers = new();
    static readonly List<Joint> _joints = new();
    static readonly List<Collider> _pendingResolve = new();
    static readonly List<Collider> _scratchColliders = new();
    static readonly Dictionary<ulong, Collider> _byShapeId = new();
    static readonly Dictionary<ulong, int> _ignoredBodyPairs = new(PairKeyComparer.Instance);
    static readonly LayerFilter _filter = new();
    static bool _dirty;
    static bool _stepping;

    static Physics() => Reset();

    // ---- settings ----

    /// <summary>Gravity for bodies with <see cref="Rigidbody.useGravity"/>; (0, -9.81, 0) by default.</summary>
    public static Vector3 gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = value; }
    }

    /// <summary>Whether queries report triggers when they are not told (<see cref="QueryTriggerInteraction.UseGlobal"/>).</summary>
    public static bool queriesHitTriggers = true;

    /// <summary>Longest sub-step; a frame is split into equal sub-steps no longer than this.</summary>
    public static float maxSubstepTime = 1f / 60f;

    /// <summary>Fewest sub-steps per frame (raise it for stiffer joints).</summary>
    public static int minSubsteps = 1;

    /// <summary>Solver passes inside each sub-step; more passes keep joint chains from stretching.</summary>
    public static int solverSubsteps
    {
        get => _solverSubsteps;
        set { _solverSubsteps = Math.Clamp(value, 1, 16); _world.SubstepCount = _solverSubsteps; }
    }

    /// <summary>
    /// How long a <see cref="ForceMode.Force"/> or <see cref="ForceMode.Acceleration"/> push acts: a force added once
    /// changes the velocity by force / mass × this time, whatever the frame rate or time scale (the fixed step of
    /// classic game engines).
    /// </summary>
    public static float forceTimeStep = 0.02f;

    /// <summary>A kinematic body whose target is farther than this from where it is jumps there instead of sweeping.</summary>
    public static float kinematicTeleportDistance = 2f;

    /// <summary>Sub-steps simulated since the last reset.</summary>
    public static long stepCount { get; private set; }

    /// <summary>Number of rigid bodies and colliders in the world.</summary>
    public static int bodyCount { get { EnsureWorld(); return _bodies.Count; } }
    public static int staticColliderCount { get { EnsureWorld(); return _statics.Count; } }
    public static int triggerCount { get { EnsureWorld(); return _triggers.Count; } }

    internal static World world => _world;

    internal static void Reset()
    {
        _world?.Dispose();
        _world = new World();
        _world.BroadPhaseFilter = _filter;
        _world.DynamicTree.Filter = _treeFilter;
        _world.NarrowPhaseFilter = null;
        _gravity = DefaultGravity;
        _world.Gravity = _gravity;
        _solverSubsteps = 1;
        _world.SubstepCount = 1;
        Array.Fill(_collides, ~0);
        queriesHitTriggers = true;
        maxSubstepTime = 1f / 60f;
        minSubsteps = 1;
        forceTimeStep = 0.02f;
        kinematicTeleportDistance = 2f;
        stepCount = 0;
        _bodies.Clear(); _statics.Clear(); _triggers.Clear(); _joints.Clear();
        _stepBodies.Clear(); _idleMoves.Clear(); _belowScratch.Clear();
        Array.Clear(_chain);
        _stepListDirty = _jointSolvingDirty = false;
        _pendingResolve.Clear(); _byShapeId.Clear(); _ignoredBodyPairs.Clear();
        _dirty = false;
        _stepping = false;
        ResetEvents();
    }

    // ---- collision matrix ----

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (and stop reporting triggers).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { _collides[a] &= ~(1 << b); _collides[b] &= ~(1 << a); }
        else { _collides[a] |= 1 << b; _collides[b] |= 1 << a; }
        ClearAllContacts();
    }

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_collides[a] & (1 << b)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer) { CheckLayer(layer); return _collides[layer]; }

    /// <summary>Makes two colliders pass through each other (and stop reporting triggers), or undoes it.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // each side keeps the rule, so it goes away with the colliders
        bool changed = ignore
            ? (a._ignored ??= new()).Add(b._id) | (b._ignored ??= new()).Add(a._id)
            : (a._ignored?.Remove(b._id) ?? false) | (b._ignored?.Remove(a._id) ?? false);
        if (changed)
        {
            ClearContacts(a);
            ClearContacts(b);
        }
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => a._ignored?.Contains(b._id) ?? false;

    static void CheckLayer(int l)
    {
        if ((uint)l >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(l), l, "A layer is a number from 0 to 31.");
    }

    internal static bool LayersCollide(int a, int b) => (_collides[a & 31] & (1 << (b & 31))) != 0;

    internal static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>
    /// Hashes pair keys for the pair sets. The default hash of a ulong folds its halves together (a ^ b), which
    /// for ids handed out in sequence puts the pairs of one character's colliders into a handful of buckets.
    /// </summary>
    internal sealed class PairKeyComparer : IEqualityComparer<ulong>
    {
        public static readonly PairKeyComparer Instance = new();
        public bool Equals(ulong x, ulong y) => x == y;
        public int GetHashCode(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    /// <summary>Whether two colliders may touch: not one rigid body, layers that collide, no ignore rule.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool PairAllowed(Collider a, Collider b, bool forContact)
    {
        var ra = a._owner;
        var rb = b._owner;
        if (ra != null && ra == rb) return false;
        if (!LayersCollide(a.sceneObject.layer, b.sceneObject.layer)) return false;
        var ia = a._ignored;
        if (ia != null && ia.Contains(b._id)) return false;
        if (forContact && _ignoredBodyPairs.Count > 0 && ra != null && rb != null &&
            _ignoredBodyPairs.ContainsKey(PairKey(ra._id, rb._id))) return false;
        return true;
    }

    static readonly Func<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy, bool> _treeFilter = TreeFilter;

    /// <summary>
    /// Which pairs of shapes the world's tree keeps as possible contacts. Besides two shapes of one body, it leaves
    /// out every pair with a trigger in it (the trigger pass finds those on its own) and two static colliders, so
    /// the step never walks them. The answer for a pair must not change while both shapes are in the tree: a
    /// collider's trigger flag as the tree knows it changes only by taking its shape out and putting it back.
    /// </summary>
    static bool TreeFilter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return World.DefaultDynamicTreeFilter(proxyA, proxyB);
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == bb) return false;
        if (a.collider._treeTrigger || b.collider._treeTrigger) return false;
        return ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
    }

    sealed class LayerFilter : Jitter2.Collision.IBroadPhaseFilter
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
            // the world makes contacts only where a dynamic body takes part and one of the two is awake:
            // say no to the rest before looking anything up
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            if (!ba.IsActive && !bb.IsActive) return false;
            var ca = a.collider;
            var cb = b.collider;
            // triggers never make contacts: their overlaps are found by the trigger pass
            if (ca.isTrigger || cb.isTrigger) return false;
            return PairAllowed(ca, cb, forContact: true);
        }
    }

    static void ClearAllContacts()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i]._body;
            if (b == null) continue;
            b.ClearContactCache();
            b.SetActivationState(true);
        }
    }

    static void ClearContacts(Collider c)
    {
        var b = c._owner?._body ?? c._staticBody;
        if (b == null) return;
        WakeTouching(b);
        b.ClearContactCache();
        if (b.MotionType != MotionType.Static) b.SetActivationState(true);
    }

    /// <summary>Wakes the bodies resting on <paramref name="b"/>, so nothing floats where it was.</summary>
    static void WakeTouching(JBody b)
    {
        foreach (var arbiter in b.Contacts)
        {
            var other = arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    // ---- membership ----

    internal static void MarkDirty() => _dirty = true;

    /// <summary>The rigid body a collider belongs to: the nearest enabled one on its object or an ancestor.</summary>
    internal static Rigidbody? FindRigidbodyFor(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && !rb._destroyed && rb.enabled && rb.sceneObject.activeInHierarchy)
                    return rb;
            }
        }
        return null;
    }

    /// <summary>
    /// After a subtree moved to another parent: colliders in it that now belong to another rigid body (or to none)
    /// move over to it, so a part detached from a body stops acting as that body.
    /// </summary>
    internal static void HierarchyChanged(SceneObject root)
    {
        var comps = root._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c._inWorld && FindRigidbodyFor(c) != c._owner)
            {
                RemoveCollider(c, endPairs: false);
                AddCollider(c);
            }
        }
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++) HierarchyChanged(t.GetChild(i).sceneObject);
    }

    internal static void AddCollider(Collider c)
    {
        if (c._inWorld || c._destroyed || !c.isActiveAndEnabled) return;
        var rb = FindRigidbodyFor(c);
        if (rb != null)
        {
            AddBody(rb);
            if (c._inWorld) return;      // the new body took it
            if (rb._body != null) { Attach(rb, c); return; }
        }
        AttachStatic(c);
    }

    static ColliderShape ShapeOf(Collider c, Vector3 scale)
    {
        if (c._shape == null) c._shape = new ColliderShape(c, c.CreateInnerShape(scale));
        return c._shape;
    }

    static void Attach(Rigidbody rb, Collider c)
    {
        if (rb._idle) ResumeIdle(rb);
        _stepListDirty = true;
        var shape = ShapeOf(c, c.transform.lossyScale);
        ComputeGeometry(c, rb, out var pos, out var rot, out var scale);
        ApplyGeometry(c, rb, pos, rot, scale);
        c._treeTrigger = c.isTrigger;
        rb._body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb._colliders.Add(c);
        c._owner = rb;
        EnterWorld(c);
        if (!c.isTrigger) rb._massDirty = true;
        rb._body.SetActivationState(true);
        _dirty = true;
    }

    static void AttachStatic(Collider c)
    {
        var t = c.transform;
        var shape = ShapeOf(c, t.lossyScale);
        ComputeGeometry(c, null, out var pos, out var rot, out var scale);
        ApplyGeometry(c, null, pos, rot, scale);
        var b = _world.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        b.Friction = DefaultFriction;
        b.Restitution = 0f;
        c._seenPos = t.position;
        c._seenRot = t.rotation;
        b.Position = c._seenPos;
        b.Orientation = c._seenRot;
        c._treeTrigger = c.isTrigger;
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c._staticBody = b;
        c._staticIndex = _statics.Count;
        _statics.Add(c);
        EnterWorld(c);
        WakeOverlapping(shape);
    }

    static readonly List<Jitter2.Collision.IDynamicTreeProxy> _wakeScratch = new();

    /// <summary>Wakes the bodies whose shapes a new static collider overlaps, so that they notice it.</summary>
    static void WakeOverlapping(ColliderShape shape)
    {
        _wakeScratch.Clear();
        _world.DynamicTree.Query(_wakeScratch, shape.WorldBoundingBox);
        for (int i = 0; i < _wakeScratch.Count; i++)
        {
            if (_wakeScratch[i] is ColliderShape s && s != shape && s.RigidBody is { } b && b.MotionType != MotionType.Static)
                b.SetActivationState(true);
        }
        _wakeScratch.Clear();
    }

    static void EnterWorld(Collider c)
    {
        c._inWorld = true;
        c._geometryDirty = false;
        c._geomVersion++;
        _byShapeId[c._shape!.ShapeId] = c;
        if (c.isTrigger) AddTrigger(c);
        if (!c._inSweep) { c._inSweep = true; _sweep.Add(c); }
    }

    static void AddTrigger(Collider c)
    {
        if (c._triggerIndex >= 0) return;
        c._triggerIndex = _triggers.Count;
        _triggers.Add(c);
    }

    static void RemoveTrigger(Collider c)
    {
        int i = c._triggerIndex;
        if (i < 0) return;
        int last = _triggers.Count - 1;
        var moved = _triggers[last];
        _triggers[i] = moved;
        moved._triggerIndex = i;
        _triggers.RemoveAt(last);
        c._triggerIndex = -1;
    }

    internal static void RemoveCollider(Collider c) => RemoveCollider(c, endPairs: true);

    static void RemoveCollider(Collider c, bool endPairs)
    {
        if (c._pendingResolve) { c._pendingResolve = false; _pendingResolve.Remove(c); }
        if (!c._inWorld) return;
        LeaveWorld(c, endPairs);
        var shape = c._shape!;
        if (c._owner != null)
        {
            var rb = c._owner;
            c._owner = null;
            rb._colliders.Remove(c);
            _stepListDirty = true;
            var b = rb._body;
            if (b != null)
            {
                WakeTouching(b);
                b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                b.ClearContactCache();
                b.SetActivationState(true);
                if (!c.isTrigger) rb._massDirty = true;
                _dirty = true;
            }
        }
        else if (c._staticBody != null)
        {
            var b = c._staticBody;
            c._staticBody = null;
            WakeTouching(b);
            b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _world.Remove(b);
            int i = c._staticIndex;
            int last = _statics.Count - 1;
            var moved = _statics[last];
            _statics[i] = moved;
            moved._staticIndex = i;
            _statics.RemoveAt(last);
            c._staticIndex = -1;
        }
    }

    /// <summary>Takes a collider out of the world's registries and ends its trigger pairs.</summary>
    static void LeaveWorld(Collider c, bool endPairs = true)
    {
        c._inWorld = false;
        _byShapeId.Remove(c._shape!.ShapeId);
        RemoveTrigger(c);
        if (endPairs) EndPairsOf(c);
    }

    internal static void AddBody(Rigidbody rb)
    {
        if (rb._body != null || rb._destroyed || !rb.enabled || !rb.sceneObject.activeInHierarchy) return;
        var t = rb.transform;
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.useGravity;
        b.EnableCcd = rb.continuousCollision;
        b.Friction = DefaultFriction;
        b.Restitution = 0f;
        b.BeginCollide += _onBeginCollide;
        rb._body = b;
        rb._com = Vector3.Zero;
        rb._massDirty = true;
        rb._dampingStep = -1f;
        rb._idle = false;
        rb._poseFrame = -1;
        rb._written = false;
        _stepListDirty = true;
        rb._seenPos = t.position;
        rb._seenRot = t.rotation;
        b.Position = rb._seenPos;
        b.Orientation = rb._seenRot;
        rb.ApplyAllowedMotion();
        if (!rb.isKinematic)
        {
            var v = rb.velocity;
            var w = rb.angularVelocity;
            if (v != Vector3.Zero) b.Velocity = v;
            if (w != Vector3.Zero) b.AngularVelocity = w;
        }
        rb._depth = Depth(t);
        InsertByDepth(rb);

        // colliders on this object and below that now belong to it
        var below = _belowScratch;
        below.Clear();
        rb.sceneObject.GetComponentsInChildren(below);
        for (int i = 0; i < below.Count; i++)
        {
            var c = below[i];
            if (c._owner == rb || !c.isActiveAndEnabled) continue;
            if (FindRigidbodyFor(c) != rb) continue;
            if (c._inWorld) RemoveCollider(c, endPairs: false);
            Attach(rb, c);
        }
        below.Clear();
        _dirty = true;                    // joints waiting for this body are made at the next step
    }

    internal static void RemoveBody(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null) return;
        UnbuildJointsOf(rb);
        for (int i = rb._colliders.Count - 1; i >= 0; i--)
        {
            var c = rb._colliders[i];
            LeaveWorld(c);
            c._owner = null;
            // a collider that stays active finds its new owner (or becomes static) before the next query or step
            if (c.isActiveAndEnabled && !c._pendingResolve)
            {
                c._pendingResolve = true;
                _pendingResolve.Add(c);
            }
        }
        rb._colliders.Clear();
        WakeTouching(b);
        _world.Remove(b);
        rb._body = null;
        rb._idle = false;
        _bodies.Remove(rb);
        _stepListDirty = true;
        rb.StoreVelocities(Vector3.Zero, Vector3.Zero);
        rb._pendingLinear = rb._pendingAngular = Vector3.Zero;
        rb._hasPending = rb._hasMovePosition = rb._hasMoveRotation = false;
        _dirty = true;
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    static void InsertByDepth(Rigidbody rb)
    {
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1]._depth > rb._depth) i--;
        _bodies.Insert(i, rb);
    }

    /// <summary>
    /// Keeps parents ahead of their children, so writing a parent's pose never undoes a child's (the depths are
    /// those read with the poses at the start of the step).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SortBodiesByDepth()
    {
        var list = _stepBodies;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j]._depth > x._depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>
    /// The world position, rotation and scale of a transform and its depth, from one walk up its parents. The
    /// results are those of <see cref="Transform.position"/>, <see cref="Transform.rotation"/> and
    /// <see cref="Transform.lossyScale"/> to the bit: the same operations in the same order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int WorldPose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var chain = _chain;
        int n = 0;
        for (var x = t; x != null; x = x.parent)
        {
            if (n == chain.Length) { Array.Resize(ref _chain, n * 2); chain = _chain; }
            chain[n++] = x;
        }
        var root = chain[n - 1];
        Quaternion q = root.localRotation;
        Vector3 s = root.localScale;
        for (int i = n - 2; i >= 0; i--)
        {
            var x = chain[i];
            q = Quaternion.Normalize(q * x.localRotation);
            s *= x.localScale;
        }
        Vector3 p = t.localPosition;
        for (int i = 1; i < n; i++)
        {
            var a = chain[i];
            p = Vector3.Transform(p * a.localScale, a.localRotation) + a.localPosition;
        }
        Array.Clear(chain, 0, n);
        position = p;
        rotation = q;
        scale = s;
        return n - 1;
    }

    /// <summary>Reads a body's transform pose for this step, once.</summary>
    static void ReadPose(Rigidbody rb)
    {
        if (rb._poseFrame == _poseFrame) return;
        rb._poseFrame = _poseFrame;
        rb._depth = WorldPose(rb.transform, out rb._tPos, out rb._tRot, out rb._tScale);
    }

    internal static void TriggerFlagChanged(Collider c)
    {
        if (!c._inWorld) return;
        var shape = c._shape!;
        if (shape.RigidBody != null)
        {
            // out of the tree with the flag it went in with, back in with the new one
            var tree = _world.DynamicTree;
            bool active = tree.IsActive(shape);
            tree.RemoveProxy(shape);
            c._treeTrigger = c.isTrigger;
            tree.AddProxy(shape, active);
        }
        EndPairsOf(c);
        if (c.isTrigger) AddTrigger(c); else RemoveTrigger(c);
        if (c._owner != null) c._owner._massDirty = true;
        ClearContacts(c);
        _dirty = true;
    }

    internal static void GeometryChanged(Collider c)
    {
        c._geometryDirty = true;
        _dirty = true;
    }

    // ---- geometry ----

    /// <summary>The collider's centre and rotation relative to its body, and its world scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ComputeGeometry(Collider c, Rigidbody? rb, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        var t = c.transform;
        if (rb != null && rb._poseFrame == _poseFrame && rb.transform == t)
        {
            scale = rb._tScale;
            pos = c.localCenter * scale;
            rot = c.axisRotation;
            return;
        }
        scale = t.lossyScale;
        if (rb == null || rb.transform == t)
        {
            pos = c.localCenter * scale;
            rot = c.axisRotation;
            return;
        }
        var bt = rb.transform;
        var inv = Quaternion.Conjugate(bt.rotation);
        pos = Vector3.Transform(t.TransformPoint(c.localCenter) - bt.position, inv);
        rot = Quaternion.Normalize(inv * t.rotation * c.axisRotation);
    }

    static void ApplyGeometry(Collider c, Rigidbody? rb, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var shape = ShapeOf(c, scale);
        if (scale != c._gScale || c._geometryDirty) c.ResizeInnerShape(shape.OriginalShape, scale);
        c._gPos = pos;
        c._gRot = rot;
        c._gScale = scale;
        c._geometryDirty = false;
        c._geomVersion++;
        JVector tr = rb != null ? pos - rb._com : pos;
        shape.Translation = tr;
        shape.Transformation = JMatrix.CreateFromQuaternion(rot);
    }

    /// <summary>Re-reads a collider's geometry; true when it changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool RefreshGeometry(Collider c, Rigidbody? rb)
    {
        ComputeGeometry(c, rb, out var pos, out var rot, out var scale);
        if (!c._geometryDirty && pos == c._gPos && rot == c._gRot && scale == c._gScale) return false;
        ApplyGeometry(c, rb, pos, rot, scale);
        if (c._inWorld) _world.DynamicTree.Update(c._shape!);
        if (rb != null && !c.isTrigger) rb._massDirty = true;
        return true;
    }

    /// <summary>
    /// Centre of mass and inertia from the solid colliders (the triggers when there are none), scaled to the mass.
    /// The body's origin is the centre of mass; the shapes are placed around it.
    /// </summary>
    static void UpdateMass(Rigidbody rb)
    {
        var b = rb._body!;
        rb._massDirty = false;
        var cols = rb._colliders;
        bool anySolid = false;
        for (int i = 0; i < cols.Count; i++) if (!cols[i].isTrigger) { anySolid = true; break; }

        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (anySolid && c.isTrigger) continue;
            float v = c.VolumeAndInertia(c._gScale, out _);
            volume += v;
            weighted += c._gPos * v;
        }
        Vector3 com = volume > 0f ? weighted / volume : Vector3.Zero;

        // inertia about the centre of mass, in the body frame
        float m11 = 0, m12 = 0, m13 = 0, m22 = 0, m23 = 0, m33 = 0;
        if (volume > 0f)
        {
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                if (anySolid && c.isTrigger) continue;
                float v = c.VolumeAndInertia(c._gScale, out var diag);
                var r = Matrix4x4.CreateFromQuaternion(c._gRot);
                // R diag Rᵀ with R's columns the shape axes: rows of System.Numerics matrices are the axes
                for (int k = 0; k < 3; k++)
                {
                    Vector3 axis = k == 0 ? new(r.M11, r.M12, r.M13) : k == 1 ? new(r.M21, r.M22, r.M23) : new(r.M31, r.M32, r.M33);
                    float dk = k == 0 ? diag.X : k == 1 ? diag.Y : diag.Z;
                    m11 += dk * axis.X * axis.X; m12 += dk * axis.X * axis.Y; m13 += dk * axis.X * axis.Z;
                    m22 += dk * axis.Y * axis.Y; m23 += dk * axis.Y * axis.Z; m33 += dk * axis.Z * axis.Z;
                }
                var d = c._gPos - com;
                float dd = d.LengthSquared();
                m11 += v * (dd - d.X * d.X); m22 += v * (dd - d.Y * d.Y); m33 += v * (dd - d.Z * d.Z);
                m12 -= v * d.X * d.Y; m13 -= v * d.X * d.Z; m23 -= v * d.Y * d.Z;
            }
            float s = rb.mass / volume;
            m11 *= s; m12 *= s; m13 *= s; m22 *= s; m23 *= s; m33 *= s;
        }
        var inertia = new JSymmetricMatrix(m11, m12, m13, m22, m23, m33);
        if (!(volume > 0f) || !(inertia.Determinant() > 1e-30f))
        {
            // no usable shape: a solid ball of radius 0.5
            float i0 = 0.1f * rb.mass;
            inertia = new JSymmetricMatrix(i0, 0, 0, i0, 0, i0);
        }
        b.SetMassInertia(inertia, rb.mass);

        if (com != rb._com)
        {
            // move the body's origin to the new centre of mass, leaving the shapes where they are in the world
            Quaternion q = b.Orientation;
            b.Position = (Vector3)b.Position + Vector3.Transform(com - rb._com, q);
            rb._com = com;
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                c._shape!.Translation = c._gPos - com;
            }
        }
    }

    /// <summary>
    /// Brings the world up to date with what changed since the last step: colliders that need a new owner,
    /// changed sizes and centres, masses and joints. Queries call it, so they see colliders enabled this frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void EnsureWorld()
    {
        if (!_dirty) return;
        _dirty = false;
        for (int guard = 0; _pendingResolve.Count > 0 && guard < 4; guard++)
        {
            _scratchColliders.Clear();
            _scratchColliders.AddRange(_pendingResolve);
            _pendingResolve.Clear();
            for (int i = 0; i < _scratchColliders.Count; i++)
            {
                var c = _scratchColliders[i];
                c._pendingResolve = false;
                AddCollider(c);
            }
            _scratchColliders.Clear();
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (c._geometryDirty) RefreshGeometry(c, null);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var cols = rb._colliders;
            for (int k = 0; k < cols.Count; k++) if (cols[k]._geometryDirty) RefreshGeometry(cols[k], rb);
            if (rb._massDirty) UpdateMass(rb);
        }
        if (_jointSolvingDirty)
        {
            _jointSolvingDirty = false;
            for (int i = 0; i < _joints.Count; i++) if (_joints[i]._built) UpdateSolving(_joints[i]);
        }
        BuildPendingJoints();
    }

    /// <summary>A body switched between kinematic and dynamic: its joints and its place in the step follow.</summary>
    internal static void MotionChanged(Rigidbody rb)
    {
        _stepListDirty = true;
        if (rb._jointRefs > 0) { _jointSolvingDirty = true; _dirty = true; }
    }

    // ---- joints ----

    internal static void AddJoint(Joint j)
    {
        if (j._inJointList) return;
        j._inJointList = true;
        _joints.Add(j);
        _dirty = true;
    }

    internal static void RemoveJoint(Joint j)
    {
        if (!j._inJointList) return;
        Unbuild(j);
        j._inJointList = false;
        _joints.Remove(j);
    }

    internal static void JointChanged(Joint j)
    {
        if (!j._inJointList) return;
        Unbuild(j);
        _dirty = true;
    }

    static void UnbuildJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._built && (j._builtOwn == rb || j._builtOther == rb)) Unbuild(j);
        }
    }

    static void Unbuild(Joint j)
    {
        if (!j._built) return;
        for (int i = 0; i < j._constraints.Count; i++)
        {
            var c = j._constraints[i];
            if (c.IsValid) _world.Remove(c);
        }
        j._constraints.Clear();
        j._linear = null;
        if (j._ignoring && j._builtOwn != null && j._builtOther != null)
        {
            var key = PairKey(j._builtOwn._id, j._builtOther._id);
            if (_ignoredBodyPairs.TryGetValue(key, out int n))
            {
                if (n <= 1) _ignoredBodyPairs.Remove(key); else _ignoredBodyPairs[key] = n - 1;
            }
        }
        j._ignoring = false;
        if (j._builtOwn != null) { j._builtOwn._jointRefs--; _stepListDirty = true; }
        if (j._builtOther != null) { j._builtOther._jointRefs--; _stepListDirty = true; }
        j._builtOwn = j._builtOther = null;
        j._built = false;
        j._solving = true;
        j.currentForce = 0f;
    }

    static bool IsDynamic(Rigidbody? rb) => rb != null && rb._body != null && !rb.isKinematic;

    /// <summary>
    /// A joint acts only while one of its bodies is dynamic: between two kinematic bodies (or a kinematic body and
    /// the world) it can move nothing, so its constraints leave the solver until then. They come back with no
    /// remembered load, as if just made, but keep the poses the joint was made with.
    /// </summary>
    static void UpdateSolving(Joint j)
    {
        bool solve = IsDynamic(j._builtOwn) || IsDynamic(j._builtOther);
        if (solve == j._solving) return;
        var cs = j._constraints;
        if (solve)
        {
            // constraints the world dropped while both bodies stood still are made again, from the poses now
            for (int i = 0; i < cs.Count; i++) if (!cs[i].IsValid) { Unbuild(j); _dirty = true; return; }
        }
        j._solving = solve;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.IsValid) continue;
            c.IsEnabled = solve;
            if (solve) c.ResetWarmStart();
        }
        j.currentForce = 0f;
    }

    static void BuildPendingJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._built || j.broken) continue;
            var own = j.GetComponent<Rigidbody>();
            if (own == null) { j.WarnNoBody(); continue; }
            if (own._body == null) continue;
            var other = j.connectedBody;
            if (other != null && (other._body == null || other == own)) continue;
            // an idle body takes its transform's pose first: the joint is made from where the bodies are
            if (own._idle) ResumeIdle(own);
            if (other != null && other._idle) ResumeIdle(other);
            var ob = other?._body ?? _world.NullBody;
            var worldAnchor = j.transform.TransformPoint(j.anchor);
            j.Build(_world, own._body, ob, worldAnchor);
            j._builtOwn = own;
            j._builtOther = other;
            j._built = true;
            j._solving = true;
            own._jointRefs++;
            if (other != null) other._jointRefs++;
            _stepListDirty = true;
            UpdateSolving(j);
            if (!j.enableCollision && other != null)
            {
                var key = PairKey(own._id, other._id);
                _ignoredBodyPairs[key] = _ignoredBodyPairs.TryGetValue(key, out int n) ? n + 1 : 1;
                j._ignoring = true;
                own._body.ClearContactCache();
            }
            own._body.SetActivationState(true);
            if (other?._body != null) other._body.SetActivationState(true);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void CheckJointBreaks(float h)
    {
        float solverDt = h / _solverSubsteps;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j._built || j._linear == null || !j._solving) continue;
            Vector3 impulse = j._linear.Impulse;
            float force = impulse.Length() / solverDt;
            j.currentForce = force;
            if (force > j.breakForce)
            {
                Unbuild(j);
                j.broken = true;
                Component.Destroy(j);
            }
        }
    }

    // ---- stepping ----

    /// <summary>Copies transforms to bodies now, without stepping (static and kinematic bodies jump to their transforms).</summary>
    public static void SyncTransforms()
    {
        EnsureWorld();
        SyncStatics();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb._idle) continue;      // it takes its transform's pose when it comes back
            var t = rb.transform;
            var p = t.position;
            var q = t.rotation;
            if (p != rb._seenPos || q != rb._seenRot || rb.isKinematic) Teleport(rb, p, q);
        }
    }

    internal static void TeleportToTransform(Rigidbody rb)
    {
        EnsureWorld();
        var t = rb.transform;
        Teleport(rb, t.position, t.rotation);
    }

    static void Teleport(Rigidbody rb, Vector3 p, Quaternion q)
    {
        var b = rb._body;
        if (b == null) return;
        rb._seenPos = p;
        rb._seenRot = q;
        b.Position = p + Vector3.Transform(rb._com, q);
        b.Orientation = q;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SyncStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            WorldPose(c.transform, out var p, out var q, out var s);
            if (p != c._seenPos || q != c._seenRot)
            {
                var b = c._staticBody!;
                if (p != c._seenPos) b.Position = p;
                if (q != c._seenRot) b.Orientation = q;
                c._seenPos = p;
                c._seenRot = q;
                c._poseVersion++;
                // what rests on a solid collider that moved must notice; a trigger pushes nothing, and the
                // trigger pass finds sleeping bodies as well as awake ones
                if (!c.isTrigger) WakeOverlapping(c._shape!);
            }
            if (s != c._gScale) { c._geometryDirty = true; _dirty = true; }
        }
    }

    internal static void Simulate(float deltaTime)
    {
        FlushLeftovers();
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime) || _stepping) return;
        _stepping = true;
        try
        {
            float maxH = maxSubstepTime > 1e-4f ? maxSubstepTime : 1f / 60f;
            int n = (int)MathF.Ceiling(deltaTime / maxH - 1e-4f);
            n = Math.Clamp(Math.Max(n, minSubsteps), 1, 256);
            float h = deltaTime / n;

            EnsureWorld();
            PrepareStep(deltaTime, h);
            for (int i = 0; i < n; i++)
            {
                if (i > 0)
                {
                    FollowMovedTransforms();
                    EnsureWorld();
                }
                _world.Step(h, false);
                stepCount++;
                WriteBodiesToTransforms();
                CheckJointBreaks(h);
                DetectAndDispatch();
            }
            FinishKinematicMoves();
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>
    /// Brings the list of stepped bodies up to date: a kinematic body with no collider and no joint goes idle (it
    /// stops and the step passes it by), and one that gains either comes back.
    /// </summary>
    static bool RefreshStepList()
    {
        if (!_stepListDirty) return false;
        _stepBodies.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool idle = rb.isKinematic && rb._colliders.Count == 0 && rb._jointRefs == 0;
            if (idle != rb._idle)
            {
                if (idle) GoIdle(rb); else ResumeIdle(rb);
            }
            if (!idle) _stepBodies.Add(rb);
        }
        _stepListDirty = false;
        return true;
    }

    static void GoIdle(Rigidbody rb)
    {
        rb._idle = true;
        if (rb._hasMovePosition || rb._hasMoveRotation) QueueIdleMove(rb);
        var b = rb._body!;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.SetActivationState(false);
    }

    /// <summary>An idle body takes its transform's pose at once (it has not followed it while idle).</summary>
    internal static void ResumeIdle(Rigidbody rb)
    {
        if (!rb._idle) return;
        rb._idle = false;
        _stepListDirty = true;
        var b = rb._body;
        if (b == null) return;
        var t = rb.transform;
        Teleport(rb, t.position, t.rotation);
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.SetActivationState(true);
    }

    internal static void QueueIdleMove(Rigidbody rb)
    {
        if (rb._idleMoveQueued) return;
        rb._idleMoveQueued = true;
        _idleMoves.Add(rb);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PrepareStep(float dt, float h)
    {
        SyncStatics();
        RefreshStepList();
        // every stepped body's transform pose, read once for the sort, the colliders and the drive below
        _poseFrame++;
        var list = _stepBodies;
        for (int i = 0; i < list.Count; i++) ReadPose(list[i]);
        SortBodiesByDepth();
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            var cols = rb._colliders;
            for (int k = 0; k < cols.Count; k++) RefreshGeometry(cols[k], rb);
        }
        EnsureWorld();
        // colliders and joints resolved just now may have added bodies or brought idle ones back
        if (RefreshStepList())
        {
            for (int i = 0; i < list.Count; i++) ReadPose(list[i]);
            SortBodiesByDepth();
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (c._geometryDirty) RefreshGeometry(c, null);
        }

        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            var b = rb._body;
            if (b == null) continue;
            ReadPose(rb);
            if (rb.isKinematic) { DriveKinematic(rb, b, dt); continue; }

            var p = rb._tPos;
            var q = rb._tRot;
            if (p != rb._seenPos || q != rb._seenRot) Teleport(rb, p, q);

            if (rb._dampingStep != h)
            {
                rb._dampingStep = h;
                float lin = rb.drag * h;
                float ang = rb.angularDrag * h;
                rb._dampingLinear = lin / (1f + lin);
                rb._dampingAngular = ang / (1f + ang);
                b.Damping = (rb._dampingLinear, rb._dampingAngular);
            }
            if (rb._hasPending)
            {
                rb._hasPending = false;
                if (rb._pendingLinear != Vector3.Zero) b.Velocity = (Vector3)b.Velocity + rb._pendingLinear;
                if (rb._pendingAngular != Vector3.Zero) b.AngularVelocity = (Vector3)b.AngularVelocity + rb._pendingAngular;
                rb._pendingLinear = rb._pendingAngular = Vector3.Zero;
            }
        }
        _poseFrame++;          // the poses read above are this step's only
    }

    /// <summary>Sets a kinematic body's velocities so that it reaches its target pose at the end of the frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DriveKinematic(Rigidbody rb, JBody b, float dt)
    {
        var tp = rb._hasMovePosition ? rb._movePosition : rb._tPos;
        var tq = rb._hasMoveRotation ? rb._moveRotation : rb._tRot;
        if (!rb._hasMovePosition) rb._seenPos = tp;
        if (!rb._hasMoveRotation) rb._seenRot = tq;
        rb._hasPending = false;
        rb._pendingLinear = rb._pendingAngular = Vector3.Zero;

        Vector3 targetCom = tp + Vector3.Transform(rb._com, tq);
        Vector3 cur = b.Position;
        Quaternion curQ = b.Orientation;
        Vector3 delta = targetCom - cur;
        Vector3 bv = b.Velocity, bw = b.AngularVelocity;
        if (delta == Vector3.Zero && tq == curQ)
        {
            // where it should be: it stays (and may fall asleep)
            if (bv != Vector3.Zero) b.Velocity = JVector.Zero;
            if (bw != Vector3.Zero) b.AngularVelocity = JVector.Zero;
            return;
        }
        if (delta.Length() > kinematicTeleportDistance)
        {
            b.Position = targetCom;
            b.Orientation = tq;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        var dq = tq * Quaternion.Conjugate(curQ);
        if (dq.W < 0f) dq = -dq;
        Vector3 xyz = new(dq.X, dq.Y, dq.Z);
        float sinHalf = xyz.Length();
        Vector3 w = Vector3.Zero;
        if (sinHalf > 5e-6f)   // below about a thousandth of a degree the body is where it should be
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = xyz / sinHalf * (angle / dt);
        }
        Vector3 v = delta.LengthSquared() > 1e-14f ? delta / dt : Vector3.Zero;
        if (v != bv) b.Velocity = v;
        if (w != bw) b.AngularVelocity = w;
    }

    /// <summary>Between sub-steps: a dynamic body whose transform was moved by a callback jumps there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FollowMovedTransforms()
    {
        var list = _stepBodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            if (rb.isKinematic || rb._body == null) continue;
            WorldPose(rb.transform, out var p, out var q, out _);
            if (p != rb._seenPos || q != rb._seenRot) Teleport(rb, p, q);
        }
    }

    /// <summary>Dynamic bodies drive their transforms, parents first; a body asleep where it was written is left be.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteBodiesToTransforms()
    {
        var list = _stepBodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            var b = rb._body;
            if (b == null || rb.isKinematic) continue;
            Quaternion q = b.Orientation;
            Vector3 bp = b.Position;
            if (rb._written && !b.IsActive && bp == rb._writtenPos && q == rb._writtenRot) continue;
            Vector3 p = bp - Vector3.Transform(rb._com, q);
            var t = rb.transform;
            t.SetPositionAndRotation(p, q);
            WorldPose(t, out rb._seenPos, out rb._seenRot, out _);
            rb._writtenPos = bp;
            rb._writtenRot = q;
            rb._written = true;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FinishKinematicMoves()
    {
        var list = _stepBodies;
        for (int i = 0; i < list.Count; i++) FinishKinematicMove(list[i]);
        for (int i = 0; i < _idleMoves.Count; i++)
        {
            var rb = _idleMoves[i];
            rb._idleMoveQueued = false;
            if (rb._idle) FinishKinematicMove(rb);
        }
        _idleMoves.Clear();
    }

    static void FinishKinematicMove(Rigidbody rb)
    {
        if (!rb.isKinematic || rb._body == null) return;
        if (!rb._hasMovePosition && !rb._hasMoveRotation) return;
        var t = rb.transform;
        if (rb._hasMovePosition) t.position = rb._movePosition;
        if (rb._hasMoveRotation) t.rotation = rb._moveRotation;
        rb._hasMovePosition = rb._hasMoveRotation = false;
        rb._seenPos = t.position;
        rb._seenRot = t.rotation;
    }

    /// <summary>Distance from a point to the nearest point of a body's enabled colliders (to its centre of mass without any).</summary>
    internal static float DistanceToBody(Rigidbody rb, Vector3 point, Vector3 com)
    {
        var cols = rb._colliders;
        float best = float.PositiveInfinity;
        // solid colliders first; a body made only of triggers is measured by those
        for (int pass = 0; pass < 2 && float.IsPositiveInfinity(best); pass++)
        {
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                if (pass == 0 && c.isTrigger) continue;
                float d = Vector3.Distance(point, c.ClosestPoint(point));
                if (d < best) best = d;
            }
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(point, com) : best;
    }
}
