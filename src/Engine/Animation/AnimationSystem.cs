using System.Runtime.CompilerServices;
namespace QuarterTime.Engine;

/// <summary>
/// Evaluates animation controllers and then IK rigs, once per frame after the updates and due routines and before
/// the late updates. Each animator writes its pose and then its animation events are called, in the order they were
/// passed; afterwards every rig applies its constraints over the animated pose, and ragdolls whose bodies sit on
/// separate objects bring bodies and bones into step.
/// </summary>
public static class AnimationSystem
{
    static readonly List<Animator?> _animators = new();
    static readonly List<Rig?> _rigs = new();
    static readonly List<Ragdoll?> _ragdolls = new();
    static readonly List<AnimationEvent> _events = new();
    static readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    static bool _animatorsHoles, _rigsHoles, _ragdollsHoles;
    // animators attached since the last evaluation: they bind at its start, shown or not (see Animator.BindAhead)
    static readonly List<Animator> _toBind = new();

    /// <summary>Animators currently evaluated each frame (enabled, on active objects).</summary>
    public static int animatorCount { get { int n = 0; foreach (var a in _animators) if (a != null) n++; return n; } }

    internal static void Reset()
    {
        _animators.Clear();
        _rigs.Clear();
        _ragdolls.Clear();
        _events.Clear();
        _warned.Clear();
        _toBind.Clear();
        _animatorsHoles = _rigsHoles = _ragdollsHoles = false;
        _animatorsMade = _rigsMade = _ragdollsMade = 0;
    }

    // Animators, rigs and ragdolls attached and not destroyed. Their lists get room for twice as many (those
    // switched off leave holes until the next evaluation closes them), so a form first shown in play joins them
    // without growing one.
    static int _animatorsMade, _rigsMade, _ragdollsMade;

    internal static void Attached(Animator a) { _toBind.Add(a); _animators.EnsureCapacity(2 * ++_animatorsMade); }
    internal static void Attached(Rig r) => _rigs.EnsureCapacity(2 * ++_rigsMade);
    internal static void Attached(Ragdoll r) => _ragdolls.EnsureCapacity(2 * ++_ragdollsMade);
    internal static void Detached(Animator a) { if (_animatorsMade > 0) _animatorsMade--; }
    internal static void Detached(Rig r) { if (_rigsMade > 0) _rigsMade--; }
    internal static void Detached(Ragdoll r) { if (_ragdollsMade > 0) _ragdollsMade--; }

    // each registered component knows its slot, so registering and unregistering search no list
    internal static void Register(Animator a) => Add(_animators, a, ref a._systemSlot);
    internal static void Unregister(Animator a) { if (Remove(_animators, a, ref a._systemSlot)) _animatorsHoles = true; }
    internal static void Register(Rig r) => Add(_rigs, r, ref r._systemSlot);
    internal static void Unregister(Rig r) { if (Remove(_rigs, r, ref r._systemSlot)) _rigsHoles = true; }
    internal static void Register(Ragdoll r) => Add(_ragdolls, r, ref r._systemSlot);
    internal static void Unregister(Ragdoll r) { if (Remove(_ragdolls, r, ref r._systemSlot)) _ragdollsHoles = true; }

    static void Add<T>(List<T?> list, T item, ref int slot) where T : class
    {
        if (slot >= 0 && slot < list.Count && ReferenceEquals(list[slot], item)) return;
        slot = list.Count;
        list.Add(item);
    }

    static bool Remove<T>(List<T?> list, T item, ref int slot) where T : class
    {
        int i = slot;
        slot = -1;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return false;
        list[i] = null;
        return true;
    }

    /// <summary>Closes the holes left by unregistered components, keeping the order and each one's slot.</summary>
    static void Compact<T>(List<T?> list, Func<T, int> getSlot, Action<T, int> setSlot) where T : class
    {
        int keep = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var x = list[i];
            if (x == null) continue;
            if (getSlot(x) == i) setSlot(x, keep);
            list[keep++] = x;
        }
        list.RemoveRange(keep, list.Count - keep);
    }

    /// <summary>Logs a warning the first time this exact message comes up (until the engine is reset).</summary>
    internal static void WarnOnce(string message)
    {
        if (_warned.Add(message)) Log.Warning(message);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Evaluate(float deltaTime)
    {
        if (_animatorsHoles) { Compact(_animators, AnimatorSlot, SetAnimatorSlot); _animatorsHoles = false; }
        if (_rigsHoles) { Compact(_rigs, RigSlot, SetRigSlot); _rigsHoles = false; }
        if (_ragdollsHoles) { Compact(_ragdolls, RagdollSlot, SetRagdollSlot); _ragdollsHoles = false; }
        float unscaled = Time.unscaledSimulationDeltaTime;
        if (_toBind.Count > 0)
        {
            for (int i = 0; i < _toBind.Count; i++) if (!_toBind[i].destroyed) _toBind[i].BindAhead();
            _toBind.Clear();
        }

        // animators registered by an event handler this frame start next frame
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null || !a.isActiveAndEnabled) continue;
            _events.Clear();
            a.Evaluate(deltaTime, unscaled, _events);
            if (_events.Count == 0) continue;
            try
            {
                for (int e = 0; e < _events.Count; e++) a.Dispatch(_events[e]);
            }
            finally { _events.Clear(); }
        }

        // rigs: take back what constraints wrote last frame where nothing has written since, then solve again
        int m = _rigs.Count;
        for (int i = 0; i < m; i++) { var r = _rigs[i]; if (r != null) r.PrepareFrame(); }
        for (int i = m - 1; i >= 0; i--) { var r = _rigs[i]; if (r != null && r._runs) r.Restore(); }
        for (int i = 0; i < m; i++) { var r = _rigs[i]; if (r != null && r._runs) r.Solve(); }

        // ragdoll bodies on separate objects follow their bones, or the bones their bodies
        int k = _ragdolls.Count;
        for (int i = 0; i < k; i++) { var r = _ragdolls[i]; if (r != null && r.isActiveAndEnabled) r.Sync(); }
    }

    static readonly Func<Animator, int> AnimatorSlot = x => x._systemSlot;
    static readonly Action<Animator, int> SetAnimatorSlot = (x, i) => x._systemSlot = i;
    static readonly Func<Rig, int> RigSlot = x => x._systemSlot;
    static readonly Action<Rig, int> SetRigSlot = (x, i) => x._systemSlot = i;
    static readonly Func<Ragdoll, int> RagdollSlot = x => x._systemSlot;
    static readonly Action<Ragdoll, int> SetRagdollSlot = (x, i) => x._systemSlot = i;
}
