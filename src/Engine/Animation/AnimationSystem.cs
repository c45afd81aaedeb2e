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

    /// <summary>Animators currently evaluated each frame (enabled, on active objects).</summary>
    public static int animatorCount { get { int n = 0; foreach (var a in _animators) if (a != null) n++; return n; } }

    internal static void Reset()
    {
        _animators.Clear();
        _rigs.Clear();
        _ragdolls.Clear();
        _events.Clear();
        _warned.Clear();
        _animatorsHoles = _rigsHoles = _ragdollsHoles = false;
    }

    internal static void Register(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }

    internal static void Unregister(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i >= 0) { _animators[i] = null; _animatorsHoles = true; }
    }

    internal static void Register(Rig r) { if (!_rigs.Contains(r)) _rigs.Add(r); }

    internal static void Unregister(Rig r)
    {
        int i = _rigs.IndexOf(r);
        if (i >= 0) { _rigs[i] = null; _rigsHoles = true; }
    }

    internal static void Register(Ragdoll r) { if (!_ragdolls.Contains(r)) _ragdolls.Add(r); }

    internal static void Unregister(Ragdoll r)
    {
        int i = _ragdolls.IndexOf(r);
        if (i >= 0) { _ragdolls[i] = null; _ragdollsHoles = true; }
    }

    /// <summary>Logs a warning the first time this exact message comes up (until the engine is reset).</summary>
    internal static void WarnOnce(string message)
    {
        if (_warned.Add(message)) Log.Warning(message);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Evaluate(float deltaTime)
    {
        if (_animatorsHoles) { _animators.RemoveAll(IsNull); _animatorsHoles = false; }
        if (_rigsHoles) { _rigs.RemoveAll(IsNullRig); _rigsHoles = false; }
        if (_ragdollsHoles) { _ragdolls.RemoveAll(IsNullRagdoll); _ragdollsHoles = false; }
        float unscaled = Time.unscaledSimulationDeltaTime;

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

    static readonly Predicate<Animator?> IsNull = x => x == null;
    static readonly Predicate<Rig?> IsNullRig = x => x == null;
    static readonly Predicate<Ragdoll?> IsNullRagdoll = x => x == null;
}
