namespace QuarterTime.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A named value of a controller that transitions test and states read.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    internal float DefaultValue => type switch
    {
        AnimatorControllerParameterType.Float => defaultFloat,
        AnimatorControllerParameterType.Int => defaultInt,
        AnimatorControllerParameterType.Bool => defaultBool ? 1f : 0f,
        _ => 0f,
    };
}

public enum AnimatorLayerBlendingMode
{
    /// <summary>The layer's pose replaces the pose of the layers below, mixed by the layer weight.</summary>
    Override,
    /// <summary>The layer's change from the rest pose is added on top of the layers below, scaled by the layer weight.</summary>
    Additive,
}

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>The set of bones a layer may move: bones named here, and with <c>includeChildren</c> everything below them.</summary>
public sealed class AvatarMask
{
    internal readonly List<(string bone, bool includeChildren)> _entries = new();

    public AvatarMask() { }
    public AvatarMask(params string[] bonesWithChildren) { foreach (var b in bonesWithChildren) AddTransform(b); }

    public AvatarMask AddTransform(string bone, bool includeChildren = true)
    {
        _entries.Add((bone, includeChildren));
        return this;
    }

    public int transformCount => _entries.Count;

    /// <summary>True when <paramref name="bone"/> (below <paramref name="root"/>) is in the mask.</summary>
    internal bool Contains(Transform bone, Transform root)
    {
        for (var t = bone; t != null; t = t.parent)
        {
            foreach (var (name, children) in _entries)
                if (t.name == name && (t == bone || children)) return true;
            if (t == root) break;
        }
        return false;
    }
}

/// <summary>A condition of a transition on one parameter.</summary>
public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;
    internal int paramIndex;

    public AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        this.mode = mode; this.threshold = threshold; this.parameter = parameter; paramIndex = -1;
    }
}

/// <summary>
/// A move from one state (or from any state) to <see cref="destinationState"/>: taken when all conditions hold and,
/// with <see cref="hasExitTime"/>, once the source state's normalised time passes <see cref="exitTime"/>. The two
/// poses cross-fade over <see cref="duration"/> (seconds, or a fraction of the source state when
/// <see cref="hasFixedDuration"/> is false). Triggers named by the conditions are consumed when it is taken.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal readonly List<AnimatorCondition> _conditions = new();

    public AnimatorStateTransition(AnimatorState destination) { destinationState = destination; }

    public AnimatorState destinationState { get; }
    public float duration = 0.1f;
    public bool hasFixedDuration = true;
    /// <summary>Normalised time at which the destination state starts.</summary>
    public float offset;
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>For transitions from any state: whether it may restart the state it leads to. Off by default, so a
    /// condition that stays true does not restart the state every frame.</summary>
    public bool canTransitionToSelf;

    public IReadOnlyList<AnimatorCondition> conditions => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }

    /// <summary>Condition: the bool parameter is true, or the trigger is set.</summary>
    public AnimatorStateTransition If(string parameter) => AddCondition(AnimatorConditionMode.If, 0f, parameter);
    public AnimatorStateTransition IfNot(string parameter) => AddCondition(AnimatorConditionMode.IfNot, 0f, parameter);
    public AnimatorStateTransition Greater(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Greater, threshold, parameter);
    public AnimatorStateTransition Less(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Less, threshold, parameter);

    /// <summary>Taken once the source state's normalised time reaches <paramref name="normalizedTime"/> (and the conditions hold).</summary>
    public AnimatorStateTransition ExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state of a layer: the motion it plays (none: the layer passes the pose below through), its speed and its transitions.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorStateTransition> _transitions = new();
    internal int _index;
    internal int _speedParamIndex = -1;

    internal AnimatorState(string name, Motion? motion) { this.name = name; this.motion = motion; }

    public string name { get; }
    public Motion? motion;
    public float speed = 1f;
    /// <summary>A float parameter that multiplies <see cref="speed"/>, or null.</summary>
    public string? speedParameter;
    /// <summary>Normalised time at which the state starts when entered.</summary>
    public float cycleOffset;

    public IReadOnlyList<AnimatorStateTransition> transitions => _transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration = 0.1f)
    {
        var t = new AnimatorStateTransition(destination) { duration = duration };
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => name;
}

/// <summary>One layer of a controller: a weight, a blending mode, an optional mask and a state machine.</summary>
public sealed class AnimatorControllerLayer
{
    internal readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorStateTransition> _anyState = new();
    AnimatorState? _default;

    internal AnimatorControllerLayer(string name) { this.name = name; }

    public string name { get; }
    public float defaultWeight = 1f;
    public AnimatorLayerBlendingMode blendingMode = AnimatorLayerBlendingMode.Override;
    public AvatarMask? avatarMask;

    public IReadOnlyList<AnimatorState> states => _states;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => _anyState;

    /// <summary>The state the layer starts in: the first one added unless set.</summary>
    public AnimatorState? defaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0] : null);
        set => _default = value;
    }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        foreach (var s in _states)
            if (s.name == name) throw new ArgumentException($"Layer '{this.name}' already has a state '{name}'.");
        var st = new AnimatorState(name, motion) { _index = _states.Count };
        _states.Add(st);
        return st;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.1f)
    {
        var t = new AnimatorStateTransition(destination) { duration = duration };
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }
}

/// <summary>
/// The description of an animator built in code: parameters with defaults, and layers of states with transitions.
/// One controller may be shared by many animators; each keeps its own parameter values and playback.
/// Build it completely before an animator uses it.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorControllerParameter> _parameters = new();
    readonly List<AnimatorControllerLayer> _layers = new();
    internal int _version;
    Compiled? _compiled;

    public AnimatorController(string name = "Controller") { this.name = name; }

    public string name { get; set; }
    public IReadOnlyList<AnimatorControllerParameter> parameters => _parameters;
    public IReadOnlyList<AnimatorControllerLayer> layers => _layers;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        foreach (var p in _parameters)
            if (p.name == name) throw new ArgumentException($"Controller '{this.name}' already has a parameter '{name}'.");
        var np = new AnimatorControllerParameter { name = name, type = type };
        _parameters.Add(np);
        _version++;
        return np;
    }

    public AnimatorControllerParameter AddBool(string name, bool defaultValue = false)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Bool); p.defaultBool = defaultValue; return p;
    }

    public AnimatorControllerParameter AddFloat(string name, float defaultValue = 0f)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Float); p.defaultFloat = defaultValue; return p;
    }

    public AnimatorControllerParameter AddInt(string name, int defaultValue = 0)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Int); p.defaultInt = defaultValue; return p;
    }

    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger);

    /// <summary>Adds a layer; layers blend in the order they are added, each over the result of those before it.</summary>
    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 1f,
        AnimatorLayerBlendingMode blendingMode = AnimatorLayerBlendingMode.Override, AvatarMask? avatarMask = null)
    {
        var l = new AnimatorControllerLayer(name) { defaultWeight = defaultWeight, blendingMode = blendingMode, avatarMask = avatarMask };
        _layers.Add(l);
        _version++;
        return l;
    }

    /// <summary>The resolved form animators run on: parameter indices, the bones the clips move, per-clip bone maps.</summary>
    internal sealed class Compiled
    {
        public int stamp;
        public readonly Dictionary<string, int> paramIndex = new(StringComparer.Ordinal);
        public readonly List<string> bones = new();
        public readonly List<bool> boneRot = new();
        public readonly List<bool> bonePos = new();
        public readonly Dictionary<AnimationClip, int[]> clipMap = new(ReferenceEqualityComparer.Instance);
        /// <summary>Parameter index of each blend tree (a tree may be shared by controllers).</summary>
        public readonly Dictionary<BlendTree, int> blendParam = new(ReferenceEqualityComparer.Instance);
    }

    int Stamp()
    {
        int s = _version * 7919;
        foreach (var l in _layers)
        {
            s = s * 31 + l._states.Count;
            foreach (var st in l._states) s = s * 31 + MotionStamp(st.motion);
        }
        return s;
    }

    static int MotionStamp(Motion? m) => m switch
    {
        AnimationClip c => c._structureVersion + 1,
        BlendTree b => Sum(b),
        _ => 0,
    };

    static int Sum(BlendTree b)
    {
        int s = 17 + b._children.Count;
        foreach (var c in b._children) s = s * 31 + c.clip._structureVersion;
        return s;
    }

    internal Compiled Compile()
    {
        int stamp = Stamp();
        if (_compiled != null && _compiled.stamp == stamp) return _compiled;
        var c = new Compiled { stamp = stamp };
        for (int i = 0; i < _parameters.Count; i++) c.paramIndex[_parameters[i].name] = i;
        var boneIdx = new Dictionary<string, int>(StringComparer.Ordinal);

        void AddClip(AnimationClip clip)
        {
            if (c.clipMap.ContainsKey(clip)) return;
            clip.Prepare();
            var map = new int[clip._curves.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var cur = clip._curves[i];
                if (!boneIdx.TryGetValue(cur.bone, out int b))
                {
                    b = c.bones.Count;
                    boneIdx[cur.bone] = b;
                    c.bones.Add(cur.bone);
                    c.boneRot.Add(false);
                    c.bonePos.Add(false);
                }
                if (cur.hasRotation) c.boneRot[b] = true;
                if (cur.hasPosition) c.bonePos[b] = true;
                map[i] = b;
            }
            c.clipMap[clip] = map;
        }

        int Param(string? name, string where)
        {
            if (name == null) return -1;
            if (c.paramIndex.TryGetValue(name, out int i)) return i;
            Log.Warning($"Animator controller '{this.name}': {where} uses unknown parameter '{name}'.");
            return -1;
        }

        foreach (var l in _layers)
        {
            foreach (var st in l._states)
            {
                st._speedParamIndex = Param(st.speedParameter, $"state '{st.name}'");
                switch (st.motion)
                {
                    case AnimationClip clip: AddClip(clip); break;
                    case BlendTree bt:
                        c.blendParam[bt] = Param(bt.blendParameter, $"blend tree of state '{st.name}'");
                        foreach (var ch in bt._children) AddClip(ch.clip);
                        break;
                }
                ResolveConditions(st._transitions, c, l, st.name);
            }
            ResolveConditions(l._anyState, c, l, "any state");
        }
        _compiled = c;
        return c;
    }

    void ResolveConditions(List<AnimatorStateTransition> list, Compiled c, AnimatorControllerLayer l, string from)
    {
        foreach (var t in list)
        {
            if (!l._states.Contains(t.destinationState))
                throw new InvalidOperationException($"Animator controller '{name}': a transition from '{from}' leads to state '{t.destinationState.name}' of another layer.");
            for (int i = 0; i < t._conditions.Count; i++)
            {
                var cond = t._conditions[i];
                if (c.paramIndex.TryGetValue(cond.parameter ?? "", out int p)) cond.paramIndex = p;
                else
                {
                    cond.paramIndex = -1;
                    Log.Warning($"Animator controller '{name}': transition '{from}' -> '{t.destinationState.name}' uses unknown parameter '{cond.parameter}'; it never passes.");
                }
                t._conditions[i] = cond;
            }
        }
    }
}
