using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>A bone of a ragdoll and the rigid body that stands for it (usually on the bone's own object).</summary>
public struct RagdollBone
{
    public Transform bone;
    public Rigidbody body;
    public RagdollBone(Transform bone, Rigidbody body) { this.bone = bone; this.body = body; }
}

/// <summary>
/// Switches a character between animated and physical. Animated: the animator runs and every body is kinematic,
/// following its bone (the physics moves kinematic bodies to their transforms by velocity). Physical: the animator
/// is disabled and the bodies are dynamic; the physics writes each body's pose to its transform, so bones that carry
/// their own body follow at once. A body on a separate object is kept in step with its bone here, after the
/// animators and rigs: the body's object takes the bone's pose while animated, the bone takes the body's while physical.
/// </summary>
public sealed class Ragdoll : Component
{
    internal int _systemSlot = -1;      // its place in the animation system's list while registered
    public readonly List<RagdollBone> bones = new();

    internal override void OnAttached() => AnimationSystem.Attached(this);
    internal override void OnDetached() => AnimationSystem.Detached(this);
    /// <summary>The animator switched off while physical; when unset, the nearest one on this object or above it, else below it.</summary>
    public Animator? animator;
    bool _physical;
    bool _hasProxies;

    /// <summary>True while the bodies are dynamic and drive the bones.</summary>
    public bool isPhysical => _physical;

    internal override bool WantsFrameCalls => false;

    protected internal override void Awake()
    {
        animator ??= GetComponentInParent<Animator>(includeInactive: true) ?? GetComponentInChildren<Animator>(includeInactive: true);
        RefreshProxies();
    }

    protected internal override void OnEnable() => AnimationSystem.Register(this);
    protected internal override void OnDisable() => AnimationSystem.Unregister(this);

    public void AddBone(Transform bone, Rigidbody body)
    {
        bones.Add(new RagdollBone(bone, body));
        if (body.transform != bone) _hasProxies = true;
    }

    /// <summary>Adds every rigid body found below this object (inactive ones included), each standing for its own object.</summary>
    public void CollectBodies()
    {
        foreach (var rb in GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            bool known = false;
            foreach (var b in bones) if (b.body == rb) { known = true; break; }
            if (!known) AddBone(rb.transform, rb);
        }
    }

    /// <summary>
    /// Physical (<paramref name="physical"/> true): the animator stops and the bodies fall and tumble. Animated: the
    /// bodies become kinematic and the animator runs again. Velocities are cleared either way unless
    /// <paramref name="keepVelocity"/> is set.
    /// </summary>
    public void SetPhysical(bool physical, bool keepVelocity = false)
    {
        if (animator != null) animator.enabled = !physical;
        SetBodiesKinematic(!physical, keepVelocity);
        _physical = physical;
    }

    /// <summary>Makes every body kinematic or dynamic, leaving the animator as it is.</summary>
    public void SetBodiesKinematic(bool kinematic, bool keepVelocity = false)
    {
        RefreshProxies();
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            if (b.body == null) continue;
            if (!keepVelocity)
            {
                b.body.velocity = Vector3.Zero;
                b.body.angularVelocity = Vector3.Zero;
            }
            b.body.isKinematic = kinematic;
            if (!kinematic) b.body.WakeUp();
        }
        _physical = !kinematic;
    }

    void RefreshProxies()
    {
        _hasProxies = false;
        foreach (var b in bones) if (b.body != null && b.bone != null && b.body.transform != b.bone) { _hasProxies = true; break; }
    }

    /// <summary>Keeps bodies on separate objects in step with their bones (called after the animators and rigs).</summary>
    internal void Sync()
    {
        if (!_hasProxies) return;
        for (int i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            if (b.body == null || b.bone == null) continue;
            var bt = b.body.transform;
            if (bt == b.bone) continue;
            if (b.body.isKinematic) bt.SetPositionAndRotation(b.bone.position, b.bone.rotation);
            else b.bone.SetPositionAndRotation(bt.position, bt.rotation);
        }
    }
}
