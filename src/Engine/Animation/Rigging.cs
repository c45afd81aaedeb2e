using System.Runtime.CompilerServices;
using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>
/// Marks an animated character whose rigs run: rigs below a disabled builder are skipped. Optional: a rig with no
/// builder above it runs on its own.
/// </summary>
public sealed class RigBuilder : Component
{
    internal override bool WantsFrameCalls => false;
}

/// <summary>
/// A group of constraints (on this object and below it) applied each frame after the animators, over the animated
/// pose. Each constraint's result is mixed with the animated pose by <see cref="weight"/> × the constraint's weight,
/// so a weight of 0 leaves the animated pose. A rig whose animator (the nearest one above it) is disabled does not run.
/// </summary>
public sealed class Rig : Component
{
    internal int _systemSlot = -1;      // its place in the animation system's list while registered
    float _weight = 1f;
    // room for the usual few, so that a form first shown in play adds its arms' constraints without growing it
    internal readonly List<RigConstraint> _constraints = new(8);
    internal bool _runs;
    Animator? _animator;
    RigBuilder? _builder;
    bool _lookedUp;

    /// <summary>0 (no effect) to 1 (the constraints' full effect).</summary>
    public float weight { get => _weight; set => _weight = float.IsNaN(value) ? 0f : MathX.Clamp01(value); }

    public IReadOnlyList<RigConstraint> constraints => _constraints;

    internal override bool WantsFrameCalls => false;

    internal override void OnAttached() => AnimationSystem.Attached(this);
    internal override void OnDetached() => AnimationSystem.Detached(this);

    protected internal override void OnEnable()
    {
        _lookedUp = false;
        AnimationSystem.Register(this);
    }

    protected internal override void OnDisable()
    {
        for (int i = _constraints.Count - 1; i >= 0; i--) _constraints[i].Restore();
        AnimationSystem.Unregister(this);
    }

    internal void PrepareFrame()
    {
        if (!_lookedUp)
        {
            _animator = GetComponentInParent<Animator>(includeInactive: true);
            _builder = GetComponentInParent<RigBuilder>(includeInactive: true);
            _lookedUp = true;
        }
        _runs = isActiveAndEnabled
                && (_builder == null || _builder.destroyed || _builder.isActiveAndEnabled)
                && (_animator == null || _animator.destroyed || (_animator.isActiveAndEnabled && !_animator.holdPose));
    }

    internal void Restore()
    {
        for (int i = _constraints.Count - 1; i >= 0; i--)
        {
            var c = _constraints[i];
            if (c.isActiveAndEnabled) c.Restore();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Solve()
    {
        for (int i = 0; i < _constraints.Count; i++)
        {
            var c = _constraints[i];
            if (!c.isActiveAndEnabled) continue;
            float w = _weight * c.weight;
            if (w > 0f) c.SolveAndRecord(w);
        }
    }
}

/// <summary>
/// A constraint of a <see cref="Rig"/> (found above it). It remembers the local rotations it wrote; if nothing has
/// written those bones again by the next frame (bones no clip animates), it puts back what was there before, so a
/// constraint's effect never accumulates over frames.
/// </summary>
public abstract class RigConstraint : Component
{
    float _weight = 1f;
    internal Rig? _rig;
    readonly Transform?[] _driven = new Transform?[4];
    readonly Quaternion[] _pre = new Quaternion[4];
    readonly Quaternion[] _post = new Quaternion[4];
    int _recorded;

    /// <summary>0 (no effect) to 1 (full effect).</summary>
    public float weight { get => _weight; set => _weight = float.IsNaN(value) ? 0f : MathX.Clamp01(value); }

    internal override bool WantsFrameCalls => false;

    protected internal override void OnEnable()
    {
        _rig = GetComponentInParent<Rig>(includeInactive: true);
        if (_rig == null)
        {
            AnimationSystem.WarnOnce($"{GetType().Name} on '{sceneObject.name}' has no Rig above it and does nothing.");
            return;
        }
        if (!_rig._constraints.Contains(this)) _rig._constraints.Add(this);
    }

    protected internal override void OnDisable()
    {
        Restore();
        _rig?._constraints.Remove(this);
        _rig = null;
    }

    internal void Restore()
    {
        for (int i = _recorded - 1; i >= 0; i--)
        {
            var t = _driven[i];
            if (t != null && t.localRotation == _post[i]) t.localRotation = _pre[i];
            _driven[i] = null;
        }
        _recorded = 0;
    }

    internal void SolveAndRecord(float weight)
    {
        _recorded = 0;
        Apply(weight);
        for (int i = 0; i < _recorded; i++) _post[i] = _driven[i]!.localRotation;
    }

    /// <summary>Notes a bone's local rotation before the constraint changes it.</summary>
    protected void Remember(Transform bone)
    {
        if (_recorded >= _driven.Length) return;
        for (int i = 0; i < _recorded; i++) if (_driven[i] == bone) return;
        _driven[_recorded] = bone;
        _pre[_recorded] = bone.localRotation;
        _recorded++;
    }

    /// <summary>Moves the bones toward the constraint's goal, mixed with their current (animated) pose by <paramref name="weight"/> (0..1].</summary>
    protected abstract void Apply(float weight);
}

/// <summary>The bones and goal of a <see cref="TwoBoneIKConstraint"/>.</summary>
public sealed class TwoBoneIKConstraintData
{
    /// <summary>The chain: upper bone (e.g. upper arm), middle bone (forearm), tip (hand).</summary>
    public Transform? root, mid, tip;
    /// <summary>Where the tip should go (and how it should turn).</summary>
    public Transform? target;
    /// <summary>Which way the middle joint bends (e.g. behind the elbow); optional.</summary>
    public Transform? hint;
    public float targetPositionWeight = 1f;
    public float targetRotationWeight = 1f;
    public float hintWeight = 1f;
}

/// <summary>
/// Analytical two-bone IK in world space: bends the middle joint so the chain's reach equals the distance to the
/// target, then swings the root so the tip lies on the target; bone lengths never change. A target out of reach
/// gets the chain pointing straight at it. The tip goes toward the target by
/// <see cref="TwoBoneIKConstraintData.targetPositionWeight"/> and turns toward its rotation by
/// <see cref="TwoBoneIKConstraintData.targetRotationWeight"/>; the hint picks the bend plane.
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public readonly TwoBoneIKConstraintData data = new();

    public Transform? root { get => data.root; set => data.root = value; }
    public Transform? mid { get => data.mid; set => data.mid = value; }
    public Transform? tip { get => data.tip; set => data.tip = value; }
    public Transform? target { get => data.target; set => data.target = value; }
    public Transform? hint { get => data.hint; set => data.hint = value; }
    public float targetPositionWeight { get => data.targetPositionWeight; set => data.targetPositionWeight = MathX.Clamp01(value); }
    public float targetRotationWeight { get => data.targetRotationWeight; set => data.targetRotationWeight = MathX.Clamp01(value); }
    public float hintWeight { get => data.hintWeight; set => data.hintWeight = MathX.Clamp01(value); }

    protected override void Apply(float weight)
    {
        var d = data;
        if (d.root == null || d.mid == null || d.tip == null || d.target == null) return;
        float posW = MathX.Clamp01(d.targetPositionWeight), rotW = MathX.Clamp01(d.targetRotationWeight);
        if (posW <= 0f && rotW <= 0f) return;
        Transform root = d.root, mid = d.mid, tip = d.tip;
        Remember(root); Remember(mid); Remember(tip);
        Quaternion r0 = root.localRotation, m0 = mid.localRotation, t0 = tip.localRotation;

        Quaternion tipGoal = Quaternion.Slerp(tip.rotation, d.target.rotation, rotW);
        Vector3 goal = Vector3.Lerp(tip.position, d.target.position, posW);
        float hintW = d.hint != null ? MathX.Clamp01(d.hintWeight) : 0f;
        Solve(root, mid, tip, goal, d.hint?.position ?? default, hintW);
        if (rotW > 0f) tip.rotation = tipGoal;

        if (weight < 1f)
        {
            root.localRotation = Quaternion.Slerp(r0, root.localRotation, weight);
            mid.localRotation = Quaternion.Slerp(m0, mid.localRotation, weight);
            tip.localRotation = Quaternion.Slerp(t0, tip.localRotation, weight);
        }
    }

    /// <summary>Places the chain so its tip reaches <paramref name="goal"/> (or points at it when out of reach).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Solve(Transform root, Transform mid, Transform tip, Vector3 goal, Vector3 hintPos, float hintWeight)
    {
        const float eps = 1e-8f;
        Vector3 a = root.position, b = mid.position, c = tip.position;
        Vector3 ab = b - a, bc = c - b, ac = c - a, at = goal - a;
        float lab = ab.Length(), lcb = bc.Length(), lac = ac.Length(), lat = at.Length();
        if (lab < 1e-6f || lcb < 1e-6f) return;

        // reach: the bend at the middle joint that makes |root→tip| = |root→goal| (clamped to what the chain can do)
        float reachMin = MathF.Abs(lab - lcb), reachMax = lab + lcb;
        float want = MathX.Clamp(lat, reachMin, reachMax);
        float oldInner = Inner(lab, lcb, lac);
        float newInner = Inner(lab, lcb, want);
        Vector3 axis = Vector3.Cross(ab, bc);
        if (axis.LengthSquared() < eps * lab * lcb)
        {
            // straight chain: bend toward the hint, or in the plane of the goal, or about any side axis
            if (hintWeight > 0f) axis = Vector3.Cross(hintPos - a, bc);
            if (axis.LengthSquared() < eps) axis = Vector3.Cross(at, bc);
            if (axis.LengthSquared() < eps) axis = Vector3.Cross(bc, MathF.Abs(bc.Y) < 0.9f * lcb ? Vector3.UnitY : Vector3.UnitX);
        }
        axis = Vector3.Normalize(axis);
        float delta = oldInner - newInner;
        if (MathF.Abs(delta) > 1e-7f)
            mid.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, delta) * mid.rotation);

        // swing: turn the whole chain about the root so the tip lies on the line to the goal
        Vector3 ac2 = tip.position - a;
        if (ac2.LengthSquared() > eps && lat > 1e-6f)
            root.rotation = Quaternion.Normalize(MathX.FromToRotation(ac2, at) * root.rotation);

        // hint: turn about the root→goal line so the middle joint lies toward the hint
        if (hintWeight > 0f && lat > 1e-6f)
        {
            Vector3 n = at / lat;
            Vector3 abNow = mid.position - a, ah = hintPos - a;
            Vector3 abP = abNow - Vector3.Dot(abNow, n) * n;
            Vector3 ahP = ah - Vector3.Dot(ah, n) * n;
            if (abP.LengthSquared() > eps && ahP.LengthSquared() > eps)
            {
                var q = MathX.FromToRotation(abP, ahP);
                if (hintWeight < 1f) q = Quaternion.Slerp(Quaternion.Identity, q, hintWeight);
                root.rotation = Quaternion.Normalize(q * root.rotation);
            }
        }
    }

    /// <summary>The angle at the middle joint of a triangle with sides <paramref name="l1"/>, <paramref name="l2"/> and opposite side <paramref name="opposite"/>.</summary>
    static float Inner(float l1, float l2, float opposite)
    {
        float cos = (l1 * l1 + l2 * l2 - opposite * opposite) / (2f * l1 * l2);
        return MathF.Acos(MathX.Clamp(cos, -1f, 1f));
    }
}

/// <summary>A transform with a weight, as a source of a <see cref="MultiAimConstraint"/>.</summary>
public struct WeightedTransform
{
    public Transform? transform;
    public float weight;
    public WeightedTransform(Transform? transform, float weight) { this.transform = transform; this.weight = weight; }
}

/// <summary>How a <see cref="MultiAimConstraint"/> settles the roll about its aim axis.</summary>
public enum AimWorldUpType
{
    /// <summary>Keeps the roll the aiming swing gives (the shortest turn).</summary>
    None,
    /// <summary>Rolls the up axis toward world +y.</summary>
    SceneUp,
    /// <summary>Rolls the up axis toward <see cref="MultiAimConstraintData.worldUpVector"/>.</summary>
    Vector,
}

/// <summary>The bone, sources and axes of a <see cref="MultiAimConstraint"/>.</summary>
public sealed class MultiAimConstraintData
{
    public Transform? constrainedObject;
    public readonly List<WeightedTransform> sourceObjects = new();
    /// <summary>The bone's local axis that should point at the sources.</summary>
    public Vector3 aimAxis = Vector3.UnitZ;
    /// <summary>The bone's local axis kept toward the world up (with <see cref="worldUpType"/> other than None).</summary>
    public Vector3 upAxis = Vector3.UnitY;
    public AimWorldUpType worldUpType = AimWorldUpType.None;
    public Vector3 worldUpVector = Vector3.UnitY;
    /// <summary>Local Euler angles in degrees added after aiming.</summary>
    public Vector3 offset;
    /// <summary>Bounds, in degrees, on how far the aim may turn the bone from its animated direction.</summary>
    public float minLimit = -180f, maxLimit = 180f;
    /// <summary>Which local Euler axes of the change are kept.</summary>
    public bool constrainedXAxis = true, constrainedYAxis = true, constrainedZAxis = true;
}

/// <summary>
/// Turns a bone so its aim axis points at the weighted mean direction of its sources (the head toward an aim
/// target), within optional limits, mixed with the animated pose by the rig and constraint weights.
/// </summary>
public sealed class MultiAimConstraint : RigConstraint
{
    public readonly MultiAimConstraintData data = new();

    public Transform? constrainedObject { get => data.constrainedObject; set => data.constrainedObject = value; }
    public List<WeightedTransform> sourceObjects => data.sourceObjects;
    public Vector3 aimAxis { get => data.aimAxis; set => data.aimAxis = value; }
    public Vector3 upAxis { get => data.upAxis; set => data.upAxis = value; }

    /// <summary>Adds a source with a weight; returns this constraint.</summary>
    public MultiAimConstraint AddSource(Transform source, float sourceWeight = 1f)
    {
        data.sourceObjects.Add(new WeightedTransform(source, sourceWeight));
        return this;
    }

    /// <summary>Sets the weight of source <paramref name="index"/>.</summary>
    public void SetSourceWeight(int index, float sourceWeight)
    {
        var s = data.sourceObjects[index];
        s.weight = sourceWeight;
        data.sourceObjects[index] = s;
    }

    protected override void Apply(float weight)
    {
        var d = data;
        var bone = d.constrainedObject;
        if (bone == null || d.sourceObjects.Count == 0 || d.aimAxis.LengthSquared() < 1e-12f) return;
        Vector3 pos = bone.position;
        Quaternion world = bone.rotation;
        Vector3 aim = Vector3.Normalize(Vector3.Transform(d.aimAxis, world));

        var sum = new Vector4();
        float total = 0f;
        for (int i = 0; i < d.sourceObjects.Count; i++)
        {
            var s = d.sourceObjects[i];
            if (s.transform == null || !(s.weight > 0f)) continue;
            Vector3 to = s.transform.position - pos;
            if (to.LengthSquared() < 1e-12f) continue;
            var q = MathX.FromToRotation(aim, to);
            var v = new Vector4(q.X, q.Y, q.Z, q.W);
            if (Vector4.Dot(v, sum) < 0f) v = -v;
            sum += v * s.weight;
            total += s.weight;
        }
        if (total <= 0f || sum.LengthSquared() < 1e-12f) return;
        sum = Vector4.Normalize(sum);
        var swing = new Quaternion(sum.X, sum.Y, sum.Z, sum.W);
        if (total < 1f) swing = Quaternion.Slerp(Quaternion.Identity, swing, total);

        // limits on the size of the turn
        float angle = MathX.Angle(Quaternion.Identity, swing);
        float clamped = MathX.Clamp(angle, MathF.Max(0f, d.minLimit), MathF.Max(0f, d.maxLimit));
        if (MathF.Abs(clamped - angle) > 1e-4f && angle > 1e-4f)
            swing = Quaternion.Slerp(Quaternion.Identity, swing, clamped / angle);

        Quaternion goal = Quaternion.Normalize(swing * world);
        if (d.worldUpType != AimWorldUpType.None && d.upAxis.LengthSquared() > 1e-12f)
        {
            Vector3 wantUp = d.worldUpType == AimWorldUpType.SceneUp ? Vector3.UnitY : d.worldUpVector;
            Vector3 a = Vector3.Normalize(Vector3.Transform(d.aimAxis, goal));
            Vector3 up = Vector3.Transform(d.upAxis, goal);
            Vector3 upP = up - Vector3.Dot(up, a) * a, wantP = wantUp - Vector3.Dot(wantUp, a) * a;
            if (upP.LengthSquared() > 1e-10f && wantP.LengthSquared() > 1e-10f)
                goal = Quaternion.Normalize(MathX.FromToRotation(upP, wantP) * goal);
        }

        Remember(bone);
        Quaternion animated = bone.localRotation;
        bone.rotation = goal;
        Quaternion local = bone.localRotation;
        if (!(d.constrainedXAxis && d.constrainedYAxis && d.constrainedZAxis))
        {
            Vector3 e = MathX.ToEuler(Quaternion.Inverse(animated) * local);
            e = new Vector3(d.constrainedXAxis ? Signed(e.X) : 0f, d.constrainedYAxis ? Signed(e.Y) : 0f, d.constrainedZAxis ? Signed(e.Z) : 0f);
            local = animated * MathX.Euler(e);
        }
        if (d.offset != Vector3.Zero) local *= MathX.Euler(d.offset);
        bone.localRotation = weight >= 1f ? local : Quaternion.Slerp(animated, local, weight);
    }

    static float Signed(float deg) => deg > 180f ? deg - 360f : deg;
}
