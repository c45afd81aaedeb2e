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

    internal static void JointEngagedChanged(Joint j)
    {
        if (!j._built) return;
        _jointSolvingDirty = true;
        _dirty = true;
    }

    static void UnbuildJointsOf(Rigidbody rb)
    {
        if (rb._jointRefs == 0) return;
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
}
