using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarterTime.Engine;

// Bodies and colliders entering and leaving the world, their poses, shapes and masses.
public static partial class Physics
{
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
        rb._atRest = false;
        if (rb._idle) ResumeIdle(rb);
        _stepListDirty = true;
        var shape = ShapeOf(c, c.transform.lossyScale);
        ComputeGeometry(c, rb, out var pos, out var rot, out var scale);
        ApplyGeometry(c, rb, pos, rot, scale);
        c._treeTrigger = c.isTrigger;
        c._treeDynamic = rb._body!.MotionType == MotionType.Dynamic;
        long lib = LibraryCallStart();
        rb._body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        LibraryCallEnd(lib);
        rb._colliders.Add(c);
        c._owner = rb;
        EnterWorld(c);
        if (!c.isTrigger) rb._massDirty = true;
        SetAwake(rb._body, true);
        _dirty = true;
    }

    static void AttachStatic(Collider c)
    {
        var t = c.transform;
        var shape = ShapeOf(c, t.lossyScale);
        ComputeGeometry(c, null, out var pos, out var rot, out var scale);
        ApplyGeometry(c, null, pos, rot, scale);
        long lib = LibraryCallStart();
        var b = _world.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        LibraryCallEnd(lib);
        b.Friction = DefaultFriction;
        b.Restitution = 0f;
        c._seenPos = t.position;
        c._seenRot = t.rotation;
        c._restVersion = t.worldVersion;
        PlaceBody(b, c._seenPos);
        b.Orientation = c._seenRot;
        c._treeTrigger = c.isTrigger;
        c._treeDynamic = false;
        lib = LibraryCallStart();
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        LibraryCallEnd(lib);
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
                SetAwake(b, true);
        }
        _wakeScratch.Clear();
    }

    static void EnterWorld(Collider c)
    {
        ScanEntered(c);
        GiveRoom(_collidersInWorld);
        c._inWorld = true;
        c._geometryDirty = false;
        c._geomVersion++;
        _byShapeId[c._shape!.ShapeId] = c;
        if (c.isTrigger) AddTrigger(c);
    }

    static void AddTrigger(Collider c)
    {
        if (c._triggerIndex >= 0) return;
        c._triggerIndex = _triggers.Count;
        _triggers.Add(c);
        RowInsert(c);
    }

    static void RemoveTrigger(Collider c)
    {
        int i = c._triggerIndex;
        if (i < 0) return;
        SwapRemove(_triggers, i, SetTriggerIndex);
        c._triggerIndex = -1;
        RowRemove(c);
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
            rb._atRest = false;
            rb._colliders.Remove(c);
            _stepListDirty = true;
            var b = rb._body;
            if (b != null)
            {
                WakeTouching(b);
                long lib = LibraryCallStart();
                b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                b.ClearContactCache();
                b.SetActivationState(true);
                LibraryCallEnd(lib);
                if (!c.isTrigger) rb._massDirty = true;
                _dirty = true;
            }
        }
        else if (c._staticBody != null)
        {
            var b = c._staticBody;
            c._staticBody = null;
            WakeTouching(b);
            long lib = LibraryCallStart();
            b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _world.Remove(b);
            LibraryCallEnd(lib);
            SwapRemove(_statics, c._staticIndex, SetStaticIndex);
            c._staticIndex = -1;
        }
    }

    /// <summary>Takes a collider out of the world's registries and ends its trigger pairs.</summary>
    static void LeaveWorld(Collider c, bool endPairs = true)
    {
        _byShapeId.Remove(c._shape!.ShapeId);
        RemoveTrigger(c);
        if (endPairs) EndPairsOf(c);
        ScanLeft(c);
        c._inWorld = false;
    }

    internal static void AddBody(Rigidbody rb)
    {
        if (rb._body != null || rb._destroyed || !rb.enabled || !rb.sceneObject.activeInHierarchy) return;
        var t = rb.transform;
        var b = TakeSpare(rb);
        long lib = LibraryCallStart();
        if (b == null)
        {
            b = _world.CreateRigidBody();
            b.BeginCollide += _onBeginCollide;
        }
        b.Tag = rb;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        LibraryCallEnd(lib);
        b.AffectedByGravity = rb.useGravity;
        b.EnableCcd = rb.continuousCollision;
        b.Friction = DefaultFriction;
        b.Restitution = 0f;
        rb._body = b;
        rb._com = Vector3.Zero;
        rb._massDirty = true;
        rb._dampingStep = -1f;
        rb._idle = false;
        rb._atRest = rb._resting = false;
        rb._poseFrame = -1;
        rb._written = false;
        _stepListDirty = true;
        rb._seenPos = t.position;
        rb._seenRot = t.rotation;
        PlaceBody(b, rb._seenPos);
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
        _bodies.Add(rb);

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
        Unpark(rb);
        var b = rb._body;
        if (b == null) { if (rb._destroyed) DropSpare(rb); return; }
        bool keep = !rb._destroyed;
        UnbuildJointsOf(rb, keep);
        if (keep) WakeTouching(b);
        for (int i = rb._colliders.Count - 1; i >= 0; i--)
        {
            var c = rb._colliders[i];
            LeaveWorld(c);
            if (keep)
            {
                long lib = LibraryCallStart();
                b.RemoveShape(c._shape!, MassInertiaUpdateMode.Preserve);
                LibraryCallEnd(lib);
            }
            c._owner = null;
            // a collider that stays active finds its new owner (or becomes static) before the next query or step
            if (c.isActiveAndEnabled && !c._pendingResolve)
            {
                c._pendingResolve = true;
                _pendingResolve.Add(c);
            }
        }
        rb._colliders.Clear();
        if (keep) KeepAsSpare(rb, b);
        else
        {
            WakeTouching(b);
            long lib = LibraryCallStart();
            _world.Remove(b);
            LibraryCallEnd(lib);
        }
        rb._body = null;
        rb._idle = false;
        _bodies.Remove(rb);
        _stepListDirty = true;
        rb.StoreVelocities(Vector3.Zero, Vector3.Zero);
        rb._pendingLinear = rb._pendingAngular = Vector3.Zero;
        rb._hasPending = rb._hasMovePosition = rb._hasMoveRotation = false;
        _dirty = true;
    }

    // ---- bodies made ahead ----
    //
    // A rigid body out of the world keeps a physics body of its own: one made ahead for it when it was attached
    // (at the first world update after), or the one it had in the world. It waits in the world as a static body with
    // no shape, which nothing touches and the step passes by, so a body switched on in play (pieces that come
    // apart, a form shown, a pooled object taken) makes nothing new. The shapes of its colliders are made ahead
    // with it. A body destroyed takes its spare out of the world.

    static readonly List<Rigidbody> _toPrepare = new();
    static readonly List<Collider> _prepareScratch = new();
    // who holds a spare body or kept constraints of the current world: a new world lets go of them all, so that
    // nothing that outlives a scene (a template, say) keeps the old world and, through its bodies, the old scene
    static readonly List<Rigidbody> _withSpare = new();
    static readonly List<Joint> _withKept = new();
    static World? _sparesWorld;

    static void ForgetOldSpares()
    {
        if (ReferenceEquals(_sparesWorld, _world)) return;
        _sparesWorld = _world;
        for (int i = 0; i < _withSpare.Count; i++) { _withSpare[i]._spareBody = null; _withSpare[i]._spareListed = false; }
        for (int i = 0; i < _withKept.Count; i++)
        {
            var j = _withKept[i];
            j._keptListed = false;
            if (!j._kept || ReferenceEquals(j._keptWorld, _world)) continue;
            j._kept = false;
            j._keptOwn = j._keptOther = null;
            j._keptWorld = null;
            if (!j._built) { j._constraints.Clear(); j._linear = null; }
        }
        _withSpare.Clear();
        _withKept.Clear();
    }

    static void ListSpare(Rigidbody rb)
    {
        if (rb._spareListed) return;
        rb._spareListed = true;
        _withSpare.Add(rb);
    }

    internal static void ListKept(Joint j)
    {
        if (j._keptListed) return;
        j._keptListed = true;
        _withKept.Add(j);
    }

    /// <summary>A rigid body was attached: its physics body and its colliders' shapes are made at the next world update.</summary>
    internal static void PrepareAhead(Rigidbody rb)
    {
        ForgetOldSpares();
        _toPrepare.Add(rb);
        _dirty = true;
    }

    /// <summary>
    /// Takes the spares and kept constraints of destroyed bodies and joints out of the world (a component destroyed
    /// before it ever woke hears nothing of it), so that a level's leftovers go with it.
    /// </summary>
    static void PruneDestroyedSpares()
    {
        int keep = 0;
        for (int i = 0; i < _withSpare.Count; i++)
        {
            var rb = _withSpare[i];
            if (!rb._destroyed) { _withSpare[keep++] = rb; continue; }
            DropSpare(rb);
            rb._spareListed = false;
        }
        _withSpare.RemoveRange(keep, _withSpare.Count - keep);
        keep = 0;
        for (int i = 0; i < _withKept.Count; i++)
        {
            var j = _withKept[i];
            if (!j._destroyed && j._kept) { _withKept[keep++] = j; continue; }
            DropKept(j);
            j._keptListed = false;
        }
        _withKept.RemoveRange(keep, _withKept.Count - keep);
    }

    static void PrepareQueued()
    {
        ForgetOldSpares();
        if (_toPrepare.Count == 0) return;
        PruneDestroyedSpares();
        for (int i = 0; i < _toPrepare.Count; i++)
        {
            var rb = _toPrepare[i];
            if (rb._destroyed) continue;
            if (rb._body == null && !SpareUsable(rb))
            {
                long lib = LibraryCallStart();
                var b = _world.CreateRigidBody();
                b.BeginCollide += _onBeginCollide;
                LibraryCallEnd(lib);
                rb._spareBody = b;
                ListSpare(rb);
                Idle(b, rb);
            }
            var cols = _prepareScratch;
            cols.Clear();
            rb.sceneObject.GetComponentsInChildren(cols, includeInactive: true);
            int own = 0;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (c._destroyed) continue;
                if (c._shape == null) ShapeOf(c, c.transform.lossyScale);
                if (NearestBody(c) == rb) own++;
            }
            cols.Clear();
            // room for the colliders it will hold
            if (rb._colliders.Capacity < own) rb._colliders.Capacity = own;
            PrepareJointsOf(rb);
        }
        _toPrepare.Clear();
        // room for the world with every body made ahead in it
        int coming = 0;
        for (int i = 0; i < _withSpare.Count; i++)
        {
            var rb = _withSpare[i];
            if (!rb._destroyed && rb._body == null) coming += rb._colliders.Capacity;
        }
        GiveRoom(_collidersInWorld + coming);
        // room for every body in the world to be kept as a spare later
        _withSpare.EnsureCapacity(_withSpare.Count + _bodies.Count);
    }

    /// <summary>The rigid body on a collider's object or its nearest ancestor, whether enabled or not.</summary>
    static Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject._components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is Rigidbody rb && !rb._destroyed) return rb;
        }
        return null;
    }

    static bool SpareUsable(Rigidbody rb) => rb._spareBody is { } s && ReferenceEquals(s.World, _world) && s.IsValid;

    /// <summary>The body made ahead for <paramref name="rb"/>, if it has one in this world.</summary>
    static JBody? TakeSpare(Rigidbody rb)
    {
        var b = SpareUsable(rb) ? rb._spareBody : null;
        rb._spareBody = null;
        return b;
    }

    /// <summary>Keeps a body leaving the world (its shapes already off) for its rigid body's next time in it.</summary>
    static void KeepAsSpare(Rigidbody rb, JBody b)
    {
        long lib = LibraryCallStart();
        b.ClearContactCache();
        // it keeps its motion type (changing it sets the library's islands up again): without shapes, gravity or
        // motion, asleep, it waits where it is
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.AffectedByGravity = false;
        b.SetActivationState(false);
        LibraryCallEnd(lib);
        ForgetOldSpares();
        rb._spareBody = b;
        ListSpare(rb);
    }

    static void Idle(JBody b, Rigidbody rb)
    {
        b.Tag = rb;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        long lib = LibraryCallStart();
        b.MotionType = MotionType.Static;
        b.SetActivationState(false);
        LibraryCallEnd(lib);
    }

    static void DropSpare(Rigidbody rb)
    {
        if (SpareUsable(rb))
        {
            long lib = LibraryCallStart();
            _world.Remove(rb._spareBody!);
            LibraryCallEnd(lib);
        }
        rb._spareBody = null;
    }

    static int Depth(Transform t) => t.depth;

    static int[] _depthCounts = new int[64];
    static Rigidbody[] _depthScratch = new Rigidbody[64];

    /// <summary>
    /// Orders the stepped bodies by depth, parents before children, keeping the order in which they came into the
    /// world among bodies of one depth: a counting sort, so a list of any length costs one pass.
    /// </summary>
    static void SortStepBodiesByDepthStable()
    {
        var list = _stepBodies;
        int n = list.Count;
        if (n < 2) return;
        int maxDepth = 0;
        for (int i = 0; i < n; i++) if (list[i]._depth > maxDepth) maxDepth = list[i]._depth;
        if (_depthCounts.Length < maxDepth + 2) _depthCounts = new int[Math.Max(maxDepth + 2, _depthCounts.Length * 2)];
        if (_depthScratch.Length < n) _depthScratch = new Rigidbody[Math.Max(n, _depthScratch.Length * 2)];
        var start = _depthCounts;
        Array.Clear(start, 0, maxDepth + 2);
        for (int i = 0; i < n; i++) start[list[i]._depth + 1]++;
        for (int d = 0; d <= maxDepth; d++) start[d + 1] += start[d];
        var sorted = _depthScratch;
        for (int i = 0; i < n; i++) { var rb = list[i]; sorted[start[rb._depth]++] = rb; }
        for (int i = 0; i < n; i++) list[i] = sorted[i];
        Array.Clear(sorted, 0, n);
    }

    /// <summary>
    /// Keeps parents ahead of their children, so writing a parent's pose never undoes a child's (the depths are
    /// those read with the poses at the start of the step).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SortBodiesByDepth()
    {
        _depthChanged = false;
        _movingDirty = true;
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
    /// The world position, rotation and scale of a transform and its depth: the values of
    /// <see cref="Transform.position"/>, <see cref="Transform.rotation"/> and <see cref="Transform.lossyScale"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int WorldPose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        t.GetWorldPose(out position, out rotation, out scale);
        return t.depth;
    }

    /// <summary>Reads a body's transform pose for this step, once.</summary>
    static void ReadPose(Rigidbody rb)
    {
        if (rb._poseFrame == _poseFrame) return;
        rb._poseFrame = _poseFrame;
        int depth = WorldPose(rb.transform, out rb._tPos, out rb._tRot, out rb._tScale);
        if (depth != rb._depth) { rb._depth = depth; _depthChanged = true; }
    }

    internal static void TriggerFlagChanged(Collider c)
    {
        RulesChanged();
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
        if (c._owner != null) c._owner._atRest = false;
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
        long lib = LibraryCallStart();
        if (scale != c._gScale || c._geometryDirty) c.ResizeInnerShape(shape.OriginalShape, scale);
        LibraryCallEnd(lib);
        c._gPos = pos;
        c._gRot = rot;
        c._gScale = scale;
        c._geometryDirty = false;
        c._geomVersion++;
        WakeCollider(c);
        JVector tr = rb != null ? pos - rb._com : pos;
        lib = LibraryCallStart();
        shape.Translation = tr;
        shape.Transformation = JMatrix.CreateFromQuaternion(rot);
        LibraryCallEnd(lib);
    }

    /// <summary>Re-reads a collider's geometry; true when it changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool RefreshGeometry(Collider c, Rigidbody? rb)
    {
        ComputeGeometry(c, rb, out var pos, out var rot, out var scale);
        if (!c._geometryDirty && pos == c._gPos && rot == c._gRot && scale == c._gScale) return false;
        ApplyGeometry(c, rb, pos, rot, scale);
        if (c._inWorld)
        {
            long lib = LibraryCallStart();
            _world.DynamicTree.Update(c._shape!);
            LibraryCallEnd(lib);
        }
        if (rb != null) rb._atRest = false;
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
        rb._atRest = false;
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
        long lib = LibraryCallStart();
        b.SetMassInertia(inertia, rb.mass);
        LibraryCallEnd(lib);

        if (com != rb._com)
        {
            // move the body's origin to the new centre of mass, leaving the shapes where they are in the world
            Quaternion q = b.Orientation;
            lib = LibraryCallStart();
            b.Position = (Vector3)b.Position + Vector3.Transform(com - rb._com, q);
            LibraryCallEnd(lib);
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
        PrepareQueued();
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
        // the tree keeps pairs by motion type: the body's shapes go out and back in with the new one
        var b = rb._body;
        if (b != null)
        {
            bool dynamic = b.MotionType == MotionType.Dynamic;
            var tree = _world.DynamicTree;
            var cols = rb._colliders;
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                if (!c._inWorld || c._treeDynamic == dynamic) continue;
                var shape = c._shape!;
                bool active = tree.IsActive(shape);
                long lib = LibraryCallStart();
                tree.RemoveProxy(shape);
                c._treeDynamic = dynamic;
                tree.AddProxy(shape, active);
                LibraryCallEnd(lib);
            }
        }
        if (rb._jointRefs > 0) _jointSolvingDirty = true;
        // joints wait on it, or wait for a body that can move
        _dirty = true;
    }
}
