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
    static readonly List<Rigidbody> _moving = new();          // those of them not parked, in the same order
    static bool _movingDirty = true;
    static readonly List<Rigidbody> _idleMoves = new();       // idle bodies with a MovePosition/MoveRotation waiting
    static readonly List<Collider> _belowScratch = new();
    static long _poseFrame;                                   // stamp of the transform poses read this step
    static bool _stepListDirty;
    static bool _depthChanged = true;                         // a stepped body changed depth since the last sort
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

    // Bytes this thread allocated inside the library's own calls made outside its step: its island, connection and
    // active sets and its tree's lists growing as bodies, shapes and constraints come and go. The game cannot size
    // those; the allocation checks leave these bytes to the library and report them apart.
    static long _libraryCallBytes;
    internal static long libraryCallBytes => _libraryCallBytes;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long LibraryCallStart() => GC.GetAllocatedBytesForCurrentThread();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void LibraryCallEnd(long start) => _libraryCallBytes += GC.GetAllocatedBytesForCurrentThread() - start;

    /// <summary>Wakes a body, or lets it sleep, at the next step (the library's active lists may grow).</summary>
    internal static void SetAwake(JBody b, bool awake)
    {
        long lib = LibraryCallStart();
        b.SetActivationState(awake);
        LibraryCallEnd(lib);
    }

    /// <summary>Places a body (the library updates its place in the tree and wakes it).</summary>
    static void PlaceBody(JBody b, JVector position)
    {
        long lib = LibraryCallStart();
        b.Position = position;
        LibraryCallEnd(lib);
    }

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
        ClearLoaded();
        _stepBodies.Clear(); _moving.Clear(); _idleMoves.Clear(); _belowScratch.Clear();
        _movingDirty = true;
        _stepListDirty = _jointSolvingDirty = false;
        _depthChanged = true;
        _pendingResolve.Clear(); _byShapeId.Clear(); _ignoredBodyPairs.Clear();
        _attachedJoints = _jointRoom = 0;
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
        RulesChanged();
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
            RulesChanged();
            ClearContacts(a);
            ClearContacts(b);
        }
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => a._ignored?.Contains(b._id) ?? false;

    static void CheckLayer(int l)
    {
        if ((uint)l >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(l), l, "A layer is a number from 0 to 31.");
    }

    // the setters of the indexes kept by SwapRemove, made with the class rather than at their first use
    static readonly Action<Collider, int> SetTriggerIndex = static (t, k) => t._triggerIndex = k;
    static readonly Action<Collider, int> SetStaticIndex = static (s, k) => s._staticIndex = k;
    static readonly Action<Collider, int> SetScanIndex = static (s, k) => s._scanIndex = k;
    static readonly Action<Collider, int> SetRowIndex = static (w, k) => w._rowIndex = k;
    static readonly Action<Joint, int> SetLoadIndex = static (l, k) => l._loadIndex = k;

    /// <summary>
    /// Takes item <paramref name="i"/> out of an unordered list by moving the last item into its place;
    /// <paramref name="setIndex"/> records where that item now is.
    /// </summary>
    static void SwapRemove<T>(List<T> list, int i, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        setIndex(moved, i);
        list.RemoveAt(last);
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
    /// out every pair with a trigger in it (the trigger pass finds those on its own) and every pair with no dynamic
    /// body in it (kinematic and static bodies never make contacts with each other), so the step never walks them:
    /// the bones of animated characters overlap each other and the ground all the time. The answer for a pair must
    /// not change while both shapes are in the tree: a collider's trigger flag and its body's motion type as the
    /// tree knows them change only by taking its shapes out and putting them back.
    /// </summary>
    static bool TreeFilter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return World.DefaultDynamicTreeFilter(proxyA, proxyB);
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == bb) return false;
        if (a.collider._treeTrigger || b.collider._treeTrigger) return false;
        return a.collider._treeDynamic || b.collider._treeDynamic;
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
            SetAwake(b, true);
        }
    }

    static void ClearContacts(Collider c)
    {
        var b = c._owner?._body ?? c._staticBody;
        if (b == null) return;
        WakeTouching(b);
        b.ClearContactCache();
        if (b.MotionType != MotionType.Static) SetAwake(b, true);
    }

    /// <summary>Wakes the bodies resting on <paramref name="b"/>, so nothing floats where it was.</summary>
    static void WakeTouching(JBody b)
    {
        foreach (var arbiter in b.Contacts)
        {
            var other = arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static) SetAwake(other, true);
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
        rb._atRest = false;
        rb._seenPos = p;
        rb._seenRot = q;
        // the orientation first, so that the position's setter updates the body's place in the tree once for both
        b.Data.Orientation = q;
        PlaceBody(b, p + Vector3.Transform(rb._com, q));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SyncStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.transform;
            int version = t.worldVersion;
            if (version == c._restVersion) continue;     // its transform has not changed since it was last read
            c._restVersion = version;
            WorldPose(t, out var p, out var q, out var s);
            if (p != c._seenPos || q != c._seenRot)
            {
                var b = c._staticBody!;
                long lib = LibraryCallStart();
                // each of the body's pose setters updates its place in the world's tree: one update for both
                if (q == c._seenRot) b.Position = p;
                else if (p == c._seenPos) b.Orientation = q;
                else
                {
                    b.Data.Orientation = q;
                    b.Position = p;
                }
                LibraryCallEnd(lib);
                c._seenPos = p;
                c._seenRot = q;
                c._poseVersion++;
                WakeCollider(c);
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
        SortStepBodiesByDepthStable();
        _stepListDirty = false;
        _movingDirty = true;
        return true;
    }

    static void GoIdle(Rigidbody rb)
    {
        rb._idle = true;
        if (rb._hasMovePosition || rb._hasMoveRotation) QueueIdleMove(rb);
        var b = rb._body!;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        SetAwake(b, false);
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
        SetAwake(b, true);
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
        var list = Moving();
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            rb._resting = rb._atRest && rb.isKinematic && Unmoved(rb);
            if (!rb._resting) ReadPose(rb);
            else if (rb._restOwnTransform && !rb._parked) Park(rb);
        }
        if (_depthChanged) SortBodiesByDepth();
        list = Moving();
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            if (rb._resting) continue;
            var cols = rb._colliders;
            for (int k = 0; k < cols.Count; k++) RefreshGeometry(cols[k], rb);
        }
        EnsureWorld();
        // colliders and joints resolved just now may have added bodies or brought idle ones back
        if (RefreshStepList())
        {
            list = Moving();
            for (int i = 0; i < list.Count; i++) { list[i]._resting = false; ReadPose(list[i]); }
            SortBodiesByDepth();
            list = Moving();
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
            if (rb._resting) continue;      // where its transform is, as it was last step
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
        rb._atRest = false;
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
            if (!rb._hasMovePosition && !rb._hasMoveRotation) MarkAtRest(rb);
            return;
        }
        if (delta.Length() > kinematicTeleportDistance)
        {
            b.Data.Orientation = tq;
            PlaceBody(b, targetCom);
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
        // too close to its target to be moved: the next steps would find the same while the target holds
        if (v == Vector3.Zero && w == Vector3.Zero && !rb._hasMovePosition && !rb._hasMoveRotation) MarkAtRest(rb);
    }

    /// <summary>The stepped bodies that are not parked, parents before children.</summary>
    static List<Rigidbody> Moving()
    {
        if (!_movingDirty) return _moving;
        _movingDirty = false;
        _moving.Clear();
        for (int i = 0; i < _stepBodies.Count; i++) if (!_stepBodies[i]._parked) _moving.Add(_stepBodies[i]);
        return _moving;
    }

    /// <summary>
    /// Takes a resting body whose colliders all sit on its own transform out of the step's loops: the transform tells
    /// it when it (or a parent) changes, and whatever else takes the body out of rest brings it back.
    /// </summary>
    static void Park(Rigidbody rb)
    {
        rb._parked = true;
        rb.transform._parkedBody = rb;
        _movingDirty = true;
    }

    internal static void Unpark(Rigidbody rb)
    {
        if (!rb._parked) return;
        rb._parked = false;
        rb._resting = false;
        var t = rb.transform;
        if (t._parkedBody == rb) t._parkedBody = null;
        _movingDirty = true;
        WakeColliders(rb);
    }

    /// <summary>
    /// A kinematic body found where its transform is: until the transform, a collider's transform or its shape
    /// changes (or something sets its velocity or pose), each step would find the same and is skipped for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MarkAtRest(Rigidbody rb)
    {
        rb._atRest = true;
        var t = rb.transform;
        rb._restVersion = t.worldVersion;
        bool own = true;
        var cols = rb._colliders;
        for (int k = 0; k < cols.Count; k++)
        {
            var ct = cols[k].transform;
            cols[k]._restVersion = ct.worldVersion;
            if (ct != t) own = false;
        }
        rb._restOwnTransform = own;
    }

    /// <summary>Whether nothing that places a body at rest or its colliders has changed since it came to rest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Unmoved(Rigidbody rb)
    {
        if (rb._hasMovePosition || rb._hasMoveRotation || rb.transform.worldVersion != rb._restVersion) return false;
        // a change of a collider's shape takes the body out of rest (see GeometryChanged); colliders on the body's
        // own transform move only with it
        if (rb._restOwnTransform) return true;
        var cols = rb._colliders;
        for (int k = 0; k < cols.Count; k++)
        {
            var c = cols[k];
            if (c._geometryDirty || c.transform.worldVersion != c._restVersion) return false;
        }
        return true;
    }

    /// <summary>Between sub-steps: a dynamic body whose transform was moved by a callback jumps there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FollowMovedTransforms()
    {
        var list = Moving();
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
        var list = Moving();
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
        var list = Moving();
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
