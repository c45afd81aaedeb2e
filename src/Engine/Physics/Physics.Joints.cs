using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarterTime.Engine;

// Joints between bodies, and which of them the solver sees.
public static partial class Physics
{
    // ---- joints ----

    internal static void AddJoint(Joint j)
    {
        if (j._inJointList) return;
        j._inJointList = true;
        _joints.Add(j);
        GiveJointRoom(_joints.Count);
        _dirty = true;
    }

    internal static void RemoveJoint(Joint j)
    {
        if (j._destroyed && !j._built) DropKept(j);
        if (!j._inJointList) return;
        // a joint switched off after its body left the world as a spare keeps the constraints kept with that body,
        // switched off, to take them up again when it comes back (a form shown again, say)
        if (j._built || j._destroyed) Unbuild(j);
        j._inJointList = false;
        _joints.Remove(j);
    }

    internal static void JointChanged(Joint j)
    {
        if (!j._inJointList) return;
        Unbuild(j);
        _dirty = true;
    }

    internal static void JointEngagedChanged(Joint j)
    {
        if (!j._built) return;
        _jointSolvingDirty = true;
        _dirty = true;
    }

    /// <summary>
    /// Takes the joints of a body leaving the world apart. With <paramref name="keep"/> (the body waits out of the
    /// world as a spare) their constraints stay, switched off, for the joint to take up again.
    /// </summary>
    static void UnbuildJointsOf(Rigidbody rb, bool keep = false)
    {
        if (rb._jointRefs == 0) return;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._built && (j._builtOwn == rb || j._builtOther == rb)) Unbuild(j, keep);
        }
    }

    static void DropKept(Joint j)
    {
        if (!j._kept) return;
        j._kept = false;
        j._keptOwn = j._keptOther = null;
        bool here = ReferenceEquals(j._keptWorld, _world);
        j._keptWorld = null;
        if (here) RemoveConstraints(j._constraints);
        j._constraints.Clear();
        j._linear = null;
    }

    /// <summary>Takes a joint's constraints still in the world out of it.</summary>
    static void RemoveConstraints(List<Constraint> cs)
    {
        long lib = LibraryCallStart();
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.IsValid) _world.Remove(c);
        }
        LibraryCallEnd(lib);
    }

    static void Unbuild(Joint j, bool keep = false)
    {
        if (!j._built) { DropKept(j); return; }
        var cs = j._constraints;
        if (keep)
        {
            for (int i = 0; i < cs.Count; i++)
            {
                if (!cs[i].IsValid) { keep = false; break; }
            }
        }
        if (keep)
        {
            for (int i = 0; i < cs.Count; i++) cs[i].IsEnabled = false;
            ForgetOldSpares();
            j._kept = true;
            j._keptWorld = _world;
            ListKept(j);
            j._keptOwn = j._builtOwn?._body;
            j._keptOther = j._builtOther?._body ?? _world.NullBody;
        }
        else
        {
            RemoveConstraints(cs);
            cs.Clear();
            j._linear = null;
        }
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
        TrackLoad(j);
    }

    // the built joints in the solver: the only ones whose load the step reads
    static readonly List<Joint> _loaded = new();

    /// <summary>Keeps the list of joints whose load is read each step up to date with one joint's state.</summary>
    static void TrackLoad(Joint j)
    {
        bool want = j._built && j._solving && j._linear != null;
        int i = j._loadIndex;
        if (want == i >= 0) return;
        if (want)
        {
            j._loadIndex = _loaded.Count;
            _loaded.Add(j);
            return;
        }
        SwapRemove(_loaded, i, SetLoadIndex);
        j._loadIndex = -1;
    }

    static void ClearLoaded()
    {
        for (int i = 0; i < _loaded.Count; i++) _loaded[i]._loadIndex = -1;
        _loaded.Clear();
    }

    /// <summary>A joint's kept constraints set up again between the same bodies, switched on; false when it has none to take up.</summary>
    static bool TakeUpKept(Joint j, JBody own, JBody other, Vector3 worldAnchor)
    {
        if (!j._kept || !ReferenceEquals(j._keptWorld, _world) || !ReferenceEquals(j._keptOwn, own) || !ReferenceEquals(j._keptOther, other)) return false;
        var cs = j._constraints;
        for (int i = 0; i < cs.Count; i++) if (!cs[i].IsValid) return false;
        if (!j.Rebuild(own, other, worldAnchor)) return false;
        j._kept = false;
        j._keptOwn = j._keptOther = null;
        for (int i = 0; i < cs.Count; i++)
        {
            cs[i].IsEnabled = true;
            cs[i].ResetWarmStart();
        }
        return true;
    }

    /// <summary>
    /// Makes the constraints of the joints on a spare body's object ahead, switched off, when the body they join
    /// has a physics body too: the joint takes them up when it is first made.
    /// </summary>
    static void PrepareJointsOf(Rigidbody rb)
    {
        var own = rb._spareBody;
        if (own == null) return;
        var comps = rb.sceneObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Joint j || j._destroyed || j._built || j._kept || j.broken) continue;
            if (j.GetType() != typeof(CharacterJoint)) continue;     // the kind that can take its constraints up again
            var other = j.connectedBody;
            if (other == rb) continue;
            JBody? ob = other == null ? _world.NullBody : other._body ?? (SpareUsable(other) ? other._spareBody : null);
            if (ob == null) continue;
            j._constraints.Clear();
            j.Build(_world, own, ob, j.transform.TransformPoint(j.anchor));
            for (int k = 0; k < j._constraints.Count; k++) j._constraints[k].IsEnabled = false;
            j._kept = true;
            j._keptWorld = _world;
            ListKept(j);
            j._keptOwn = own;
            j._keptOther = ob;
        }
    }

    static bool IsDynamic(Rigidbody? rb) => rb != null && rb._body != null && !rb.isKinematic;

    /// <summary>
    /// A joint acts only while it is engaged and one of its bodies is dynamic: between two kinematic bodies (or a kinematic body and
    /// the world) it can move nothing, so its constraints leave the solver until then. They come back with no
    /// remembered load, as if just made, but keep the poses the joint was made with.
    /// </summary>
    static void UpdateSolving(Joint j)
    {
        bool solve = j.engaged && (IsDynamic(j._builtOwn) || IsDynamic(j._builtOther));
        if (solve == j._solving) return;
        var cs = j._constraints;
        if (solve)
        {
            // constraints the world dropped while both bodies stood still are made again, from the poses now
            for (int i = 0; i < cs.Count; i++) if (!cs[i].IsValid) { Unbuild(j); _dirty = true; return; }
        }
        j._solving = solve;
        TrackLoad(j);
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
            // one that waits for a body that can move waits (a body turning dynamic brings the world up to date)
            if (j.buildWhenMovable && !IsDynamic(own) && !IsDynamic(other)) continue;
            // an idle body takes its transform's pose first: the joint is made from where the bodies are
            if (own._idle) ResumeIdle(own);
            if (other != null && other._idle) ResumeIdle(other);
            var ob = other?._body ?? _world.NullBody;
            var worldAnchor = j.transform.TransformPoint(j.anchor);
            if (!TakeUpKept(j, own._body, ob, worldAnchor))
            {
                DropKept(j);
                j.Build(_world, own._body, ob, worldAnchor);
            }
            j._builtOwn = own;
            j._builtOther = other;
            j._built = true;
            j._solving = true;
            TrackLoad(j);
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
            SetAwake(own._body, true);
            if (other?._body != null) SetAwake(other._body, true);
        }
    }

    /// <summary>
    /// Reads the load of every joint in the solver; joints loaded past their break force break, in the order the
    /// joints came into the world.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void CheckJointBreaks(float h)
    {
        if (_loaded.Count == 0) return;
        float solverDt = h / _solverSubsteps;
        bool breaking = false;
        for (int i = 0; i < _loaded.Count; i++)
        {
            var j = _loaded[i];
            Vector3 impulse = j._linear!.Impulse;
            float force = impulse.Length() / solverDt;
            j.currentForce = force;
            if (force > j.breakForce) breaking = true;
        }
        if (!breaking) return;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._loadIndex < 0 || !(j.currentForce > j.breakForce)) continue;
            Unbuild(j);
            j.broken = true;
            Component.Destroy(j);
        }
    }
}
