using System.Runtime.CompilerServices;
using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>Which frame time drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time: slow motion slows the animation, a time scale of 0 stops it.</summary>
    Normal,
    /// <summary>Real frame time, whatever the time scale.</summary>
    UnscaledTime,
}

/// <summary>What a layer of an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    /// <summary>Cycles played since the state was entered: 0.5 is half way through the first cycle, 2.25 a quarter into the third.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one cycle at speed 1.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop;
    }

    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its scene object. Each frame, after the updates, the
/// engine advances every layer's state machine, fires the animation events passed, blends the layers (override
/// layers mix over the layers below on their masked bones, additive layers add their change from the rest pose)
/// and writes the bones' local rotations (and positions where clips key them). Bones the controller's clips key but
/// the playing states do not are held at their rest pose (their pose when the animator first ran).
/// A disabled animator writes nothing, so the pose stays as it is; its parameters and playback are kept.
/// Events fire on layer 0 and on other layers while their weight is above 0, from the state fading in and the one
/// fading out; they call methods on the components of <see cref="eventReceiver"/> (this object by default) after the
/// pose is written. A state's own transitions wait until its cross-fade has ended; transitions from any state may
/// cut in.
/// </summary>
public sealed class Animator : Component
{
    internal int _systemSlot = -1;      // its place in the animation system's list while registered
    const float MinDuration = 1f / 1000f;

    sealed class LayerPlayback
    {
        public AnimatorState? current;
        public double time;          // normalised
        public AnimatorState? previous;
        public double previousTime;  // normalised
        public float fadeElapsed;
        public float fadeDuration;
    }

    AnimatorController? _controller;
    AnimatorController.Compiled? _compiled;
    float[] _values = Array.Empty<float>();
    float[] _weights = Array.Empty<float>();
    LayerPlayback[] _layers = Array.Empty<LayerPlayback>();

    bool _bound;
    Transform?[] _bones = Array.Empty<Transform?>();
    Quaternion[] _restRot = Array.Empty<Quaternion>();
    Vector3[] _restPos = Array.Empty<Vector3>();
    bool[]?[] _masks = Array.Empty<bool[]?>();
    Quaternion[] _acc = Array.Empty<Quaternion>(), _ra = Array.Empty<Quaternion>(), _rb = Array.Empty<Quaternion>(), _rc = Array.Empty<Quaternion>();
    Vector3[] _accP = Array.Empty<Vector3>(), _pa = Array.Empty<Vector3>(), _pb = Array.Empty<Vector3>(), _pc = Array.Empty<Vector3>();
    readonly Dictionary<Transform, (Quaternion rot, Vector3 pos)> _restByBone = new(ReferenceEqualityComparer.Instance);

    Dictionary<string, AnimationEventReceivers.Receiver[]>? _receivers;
    int _receiverComponentCount = -1;

    SceneObject? _eventReceiver;

    /// <summary>
    /// The object whose components receive this animator's events; this animator's own object when unset
    /// (set it when the animated model is a child of the object holding the behaviour the events call).
    /// </summary>
    public SceneObject? eventReceiver
    {
        get => _eventReceiver;
        set { _eventReceiver = value; _receiverComponentCount = -1; }
    }

    /// <summary>Playback speed multiplier for every layer.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>
    /// While set, the animator plays on (time, transitions and events go on as ever) but writes no pose, and the rigs
    /// over it stand still: the bones hold the last pose written, so a character nobody can see costs almost nothing.
    /// Cleared, the next evaluation writes the pose of the time reached.
    /// </summary>
    public bool holdPose;

    internal override bool WantsFrameCalls => false;

    /// <summary>The controller played. Assigning one resets the parameters to their defaults and every layer to its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Initialise();
        }
    }

    /// <summary>The same as <see cref="runtimeAnimatorController"/>.</summary>
    public AnimatorController? controller { get => runtimeAnimatorController; set => runtimeAnimatorController = value; }

    public int layerCount => _layers.Length;
    public int parameterCount => _values.Length;
    public bool isInitialized => _controller != null;

    // it binds at the next evaluation (see BindAhead)
    internal override void OnAttached() => AnimationSystem.Attached(this);
    internal override void OnDetached() => AnimationSystem.Detached(this);
    protected internal override void OnEnable() => AnimationSystem.Register(this);
    protected internal override void OnDisable() => AnimationSystem.Unregister(this);

    // ---------------------------------------------------------------- parameters

    public void SetBool(string name, bool value) { int i = Param(name, AnimatorControllerParameterType.Bool); if (i >= 0) _values[i] = value ? 1f : 0f; }
    public bool GetBool(string name) { int i = Param(name, AnimatorControllerParameterType.Bool); return i >= 0 && _values[i] != 0f; }
    public void SetFloat(string name, float value) { int i = Param(name, AnimatorControllerParameterType.Float); if (i >= 0) _values[i] = float.IsNaN(value) ? 0f : value; }
    public float GetFloat(string name) { int i = Param(name, AnimatorControllerParameterType.Float); return i >= 0 ? _values[i] : 0f; }
    public void SetInteger(string name, int value) { int i = Param(name, AnimatorControllerParameterType.Int); if (i >= 0) _values[i] = value; }
    public int GetInteger(string name) { int i = Param(name, AnimatorControllerParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }
    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken (which clears it) or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _values[i] = 1f; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _values[i] = 0f; }
    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); return i >= 0 && _values[i] != 0f; }

    public bool HasParameter(string name) => _compiled != null && _compiled.paramIndex.ContainsKey(name);

    int Param(string name, AnimatorControllerParameterType type)
    {
        if (_compiled == null || _controller == null)
        {
            AnimationSystem.WarnOnce($"Animator on '{sceneObject.name}' has no controller; parameter '{name}' ignored.");
            return -1;
        }
        if (!_compiled.paramIndex.TryGetValue(name, out int i))
        {
            AnimationSystem.WarnOnce($"Animator controller '{_controller.name}' has no parameter '{name}'.");
            return -1;
        }
        var actual = _controller.parameters[i].type;
        if (actual != type)
        {
            AnimationSystem.WarnOnce($"Animator controller '{_controller.name}': parameter '{name}' is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    // ---------------------------------------------------------------- layers

    public string GetLayerName(int index) => index >= 0 && index < _layers.Length ? _controller!.layers[index].name : "";

    /// <summary>Index of the layer with this name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        if (_controller == null) return -1;
        for (int i = 0; i < _controller.layers.Count; i++) if (_controller.layers[i].name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    /// <summary>Sets a layer's weight, clamped to 0..1. The weight of layer 0 is honoured too (0 leaves the rest pose).</summary>
    public void SetLayerWeight(int index, float weight)
    {
        if (index < 0 || index >= _weights.Length)
        {
            AnimationSystem.WarnOnce($"Animator on '{sceneObject.name}': no layer {index} (it has {_weights.Length}).");
            return;
        }
        _weights[index] = float.IsNaN(weight) ? 0f : MathX.Clamp01(weight);
    }

    // ---------------------------------------------------------------- states

    /// <summary>Switches at once to a state (no cross-fade). <paramref name="layer"/> -1 means the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateName, ref layer, out var st)) return;
        var L = _layers[layer];
        L.current = st;
        L.time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        L.previous = null;
        L.fadeElapsed = L.fadeDuration = 0f;
    }

    /// <summary>Cross-fades to a state over <paramref name="normalizedDuration"/> cycles of the state being left.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        int l = layer;
        if (!FindState(stateName, ref l, out var st)) return;
        var L = _layers[l];
        float seconds = L.current == null ? 0f : normalizedDuration * (float)Duration(L.current);
        StartFade(L, st, seconds, normalizedTimeOffset);
    }

    /// <summary>Cross-fades to a state over <paramref name="fixedDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        int l = layer;
        if (!FindState(stateName, ref l, out var st)) return;
        StartFade(_layers[l], st, fixedDuration, normalizedTimeOffset);
    }

    bool FindState(string stateName, ref int layer, out AnimatorState state)
    {
        state = null!;
        if (_controller == null)
        {
            AnimationSystem.WarnOnce($"Animator on '{sceneObject.name}' has no controller; cannot play '{stateName}'.");
            return false;
        }
        if (layer < 0)
        {
            for (int i = 0; i < _controller.layers.Count; i++)
            {
                var s = _controller.layers[i].FindState(stateName);
                if (s != null) { layer = i; state = s; return true; }
            }
        }
        else if (layer < _controller.layers.Count)
        {
            var s = _controller.layers[layer].FindState(stateName);
            if (s != null) { state = s; return true; }
        }
        AnimationSystem.WarnOnce($"Animator controller '{_controller.name}' has no state '{stateName}'" + (layer >= 0 ? $" in layer {layer}." : "."));
        return false;
    }

    /// <summary>Name of the state a layer plays (during a cross-fade, the state being faded in); "" if none.</summary>
    public string GetCurrentStateName(int layer = 0) =>
        layer >= 0 && layer < _layers.Length ? _layers[layer].current?.name ?? "" : "";

    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    public bool IsInTransition(int layer = 0) => layer >= 0 && layer < _layers.Length && _layers[layer].previous != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (layer < 0 || layer >= _layers.Length || _layers[layer].current is not AnimatorState st) return default;
        var L = _layers[layer];
        return new AnimatorStateInfo(st.name, (float)L.time, (float)Duration(st), StateSpeed(st), st.motion?.isLooping ?? false);
    }

    /// <summary>Resets parameters, layer weights and states to the controller's defaults and looks the bones up again.</summary>
    public void Rebind()
    {
        Initialise();
        _receiverComponentCount = -1;
    }

    void Initialise()
    {
        _bound = false;
        if (_controller == null)
        {
            _compiled = null;
            _values = Array.Empty<float>(); _weights = Array.Empty<float>(); _layers = Array.Empty<LayerPlayback>();
            return;
        }
        _compiled = _controller.Compile();
        var ps = _controller.parameters;
        _values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) _values[i] = ps[i].DefaultValue;
        var ls = _controller.layers;
        _weights = new float[ls.Count];
        _layers = new LayerPlayback[ls.Count];
        for (int i = 0; i < ls.Count; i++)
        {
            _weights[i] = MathX.Clamp01(ls[i].defaultWeight);
            var st = ls[i].defaultState;
            _layers[i] = new LayerPlayback { current = st, time = st?.cycleOffset ?? 0f };
        }
    }

    // ---------------------------------------------------------------- binding

    /// <summary>
    /// Looks the bones and event receivers up now, from the pose they stand in, instead of at the first evaluation.
    /// An animator attached does it at the start of the next evaluation of animators, shown or not, so that one
    /// first played in the middle of a level (a form shown later) builds nothing then. Does nothing without a
    /// controller or when already bound.
    /// </summary>
    public void BindAhead()
    {
        if (_controller == null || _compiled == null || _bound) return;
        Bind();
    }

    void Bind()
    {
        _bound = true;
        var c = _compiled!;
        int n = c.bones.Count;
        _bones = new Transform?[n];
        _restRot = new Quaternion[n];
        _restPos = new Vector3[n];
        List<string>? missing = null;
        for (int i = 0; i < n; i++)
        {
            var b = AnimatorBinding.FindBone(transform, c.bones[i]);
            _bones[i] = b;
            if (b == null) { (missing ??= new()).Add(c.bones[i]); _restRot[i] = Quaternion.Identity; continue; }
            if (!_restByBone.TryGetValue(b, out var rest))
            {
                rest = (b.localRotation, b.localPosition);
                _restByBone[b] = rest;
            }
            _restRot[i] = rest.rot;
            _restPos[i] = rest.pos;
        }
        if (missing != null)
            Log.Warning($"Animator on '{sceneObject.name}': bones not found below it: {string.Join(", ", missing)}.");

        var ls = _controller!.layers;
        _masks = new bool[]?[ls.Count];
        for (int l = 0; l < ls.Count; l++)
        {
            var mask = ls[l].avatarMask;
            if (mask == null) continue;
            var m = new bool[n];
            for (int i = 0; i < n; i++) m[i] = _bones[i] is Transform bt && mask.Contains(bt, transform);
            _masks[l] = m;
        }
        _acc = new Quaternion[n]; _ra = new Quaternion[n]; _rb = new Quaternion[n]; _rc = new Quaternion[n];
        _accP = new Vector3[n]; _pa = new Vector3[n]; _pb = new Vector3[n]; _pc = new Vector3[n];
        ResolveAllReceivers();
    }

    /// <summary>The receiving object, and its receivers looked up again when its components changed.</summary>
    SceneObject CurrentReceiver()
    {
        var receiver = _eventReceiver is SceneObject r && !r.destroyed ? r : sceneObject;
        int count = receiver.components.Count;
        if (_receivers == null || count != _receiverComponentCount)
        {
            _receivers ??= new Dictionary<string, AnimationEventReceivers.Receiver[]>(StringComparer.Ordinal);
            _receivers.Clear();
            _receiverComponentCount = count;
        }
        return receiver;
    }

    /// <summary>
    /// Looks up the receivers of every event of the controller's clips once, when the animator binds, so that
    /// playing a state for the first time (an enemy's first shot, its death) builds nothing.
    /// </summary>
    void ResolveAllReceivers()
    {
        var receiver = CurrentReceiver();
        foreach (var clip in _compiled!.clipMap.Keys)
        {
            var events = clip.eventList;
            for (int i = 0; i < events.Count; i++)
            {
                string fn = events[i].functionName;
                if (!_receivers!.ContainsKey(fn)) _receivers[fn] = AnimationEventReceivers.Resolve(receiver, fn);
            }
        }
    }

    // ---------------------------------------------------------------- evaluation

    /// <summary>Advances playback, collects the events passed, writes the pose. Called by the animation system.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Evaluate(float scaledDelta, float unscaledDelta, List<AnimationEvent> events)
    {
        if (_controller == null || _compiled == null) return;
        if (!_bound) Bind();
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDelta : scaledDelta) * speed;
        if (!float.IsFinite(dt)) dt = 0f;
        var ls = _controller.layers;
        for (int l = 0; l < _layers.Length; l++) Step(l, ls[l], _layers[l], dt, events);
        if (!holdPose) WritePose();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Step(int index, AnimatorControllerLayer layer, LayerPlayback L, float dt, List<AnimationEvent> events)
    {
        if (L.current == null) return;
        bool fire = index == 0 || _weights[index] > 0f;
        double t0 = L.time;
        L.time += dt * StateSpeed(L.current) / Duration(L.current);
        if (fire) CollectEvents(L.current, t0, L.time, events);
        if (L.previous != null)
        {
            double p0 = L.previousTime;
            L.previousTime += dt * StateSpeed(L.previous) / Duration(L.previous);
            if (fire) CollectEvents(L.previous, p0, L.previousTime, events);
            L.fadeElapsed += MathF.Abs(dt);
            if (L.fadeElapsed >= L.fadeDuration) { L.previous = null; L.fadeElapsed = L.fadeDuration = 0f; }
        }

        // transitions from any state may cut into a cross-fade; a state's own wait until its fade has ended
        foreach (var t in layer._anyState)
        {
            if (!t.canTransitionToSelf && ReferenceEquals(t.destinationState, L.current)) continue;
            if (Passes(t, t0, L.time)) { Take(L, t); return; }
        }
        if (L.previous != null) return;
        foreach (var t in L.current._transitions)
        {
            if (Passes(t, t0, L.time)) { Take(L, t); return; }
        }
    }

    bool Passes(AnimatorStateTransition t, double t0, double t1)
    {
        var conds = t._conditions;
        if (conds.Count == 0 && !t.hasExitTime) return false; // would fire every frame
        if (t.hasExitTime)
        {
            double e = t.exitTime;
            // at or past an exit time of 1 or more; below 1, once per cycle as the time passes it
            if (e >= 1.0) { if (t1 < e) return false; }
            else if (!(t1 > t0 && t1 > e && Math.Ceiling(t1 - e) > Math.Ceiling(t0 - e))) return false;
        }
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            if (c.paramIndex < 0) return false;
            float v = _values[c.paramIndex];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(LayerPlayback L, AnimatorStateTransition t)
    {
        var ps = _controller!.parameters;
        foreach (var c in t._conditions)
            if (c.paramIndex >= 0 && ps[c.paramIndex].type == AnimatorControllerParameterType.Trigger) _values[c.paramIndex] = 0f;
        float seconds = t.hasFixedDuration ? t.duration : t.duration * (float)Duration(L.current!);
        StartFade(L, t.destinationState, seconds, t.offset);
    }

    void StartFade(LayerPlayback L, AnimatorState dest, float seconds, float offset)
    {
        if (L.current == null || !(seconds > 0f))
        {
            L.current = dest; L.time = offset; L.previous = null; L.fadeElapsed = L.fadeDuration = 0f;
            return;
        }
        // cutting into a fade: keep whichever of the two states shows more
        if (L.previous != null && L.fadeDuration > 0f && L.fadeElapsed / L.fadeDuration < 0.5f)
        {
            // previous stays the state faded out
        }
        else
        {
            L.previous = L.current;
            L.previousTime = L.time;
        }
        L.current = dest;
        L.time = offset;
        L.fadeElapsed = 0f;
        L.fadeDuration = seconds;
    }

    float StateSpeed(AnimatorState st)
    {
        float s = st.speed;
        if (st._speedParamIndex >= 0) s *= _values[st._speedParamIndex];
        return float.IsFinite(s) ? s : 0f;
    }

    double Duration(AnimatorState st)
    {
        switch (st.motion)
        {
            case AnimationClip clip: return Math.Max(clip.length, MinDuration);
            case BlendTree bt when bt._children.Count > 0:
            {
                bt.Weights(BlendValue(bt), out int a, out int b, out float wb);
                float d = MathX.LerpUnclamped(bt._children[a].clip.length, bt._children[b].clip.length, wb);
                return Math.Max(d, MinDuration);
            }
            default: return 1.0;
        }
    }

    float BlendValue(BlendTree bt) =>
        _compiled!.blendParam.TryGetValue(bt, out int i) && i >= 0 ? _values[i] : 0f;

    /// <summary>Events whose normalised time lies in [t0, t1): every cycle of a loop, in order; a one-shot's end is included once.</summary>
    void CollectEvents(AnimatorState st, double t0, double t1, List<AnimationEvent> events)
    {
        if (!(t1 > t0)) return;
        AnimationClip? clip = st.motion as AnimationClip;
        if (st.motion is BlendTree bt && bt._children.Count > 0)
        {
            bt.Weights(BlendValue(bt), out int a, out int b, out float wb);
            clip = bt._children[wb >= 0.5f ? b : a].clip;
        }
        if (clip == null) return;
        var list = clip.eventList;
        if (list.Count == 0) return;
        float len = clip.length;
        if (clip.isLooping)
        {
            double k0 = Math.Floor(t0), k1 = Math.Floor(t1);
            if (k1 - k0 > 16) k0 = k1 - 16; // a huge step does not replay hundreds of cycles
            for (double k = k0; k <= k1; k++)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    double e = k + (len > 0f ? Math.Clamp(list[i].time / len, 0.0, 1.0) : 0.0);
                    if (e >= t0 && e < t1) events.Add(list[i]);
                }
            }
        }
        else
        {
            for (int i = 0; i < list.Count; i++)
            {
                double e = len > 0f ? Math.Clamp(list[i].time / len, 0.0, 1.0) : 0.0;
                if ((e >= t0 && e < t1) || (e >= 1.0 && t0 < 1.0 && t1 >= 1.0)) events.Add(list[i]);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WritePose()
    {
        int n = _bones.Length;
        if (n == 0) return;
        _restRot.AsSpan(0, n).CopyTo(_acc);
        _restPos.AsSpan(0, n).CopyTo(_accP);
        var ls = _controller!.layers;
        for (int l = 0; l < _layers.Length; l++)
        {
            float w = _weights[l];
            var L = _layers[l];
            if (w <= 0f || L.current == null) continue;
            bool additive = ls[l].blendingMode == AnimatorLayerBlendingMode.Additive;
            var srcR = additive ? _restRot : _acc;
            var srcP = additive ? _restPos : _accP;
            bool got = SampleState(L.current, L.time, srcR, srcP, _ra, _pa);
            if (L.previous != null && L.fadeDuration > 0f)
            {
                bool gotPrev = SampleState(L.previous, L.previousTime, srcR, srcP, _rb, _pb);
                if (!got && !gotPrev) continue;
                float f = MathX.Clamp01(L.fadeElapsed / L.fadeDuration);
                for (int i = 0; i < n; i++)
                {
                    _ra[i] = Quaternion.Slerp(_rb[i], _ra[i], f);
                    _pa[i] = Vector3.Lerp(_pb[i], _pa[i], f);
                }
            }
            else if (!got) continue;

            var mask = _masks[l];
            for (int i = 0; i < n; i++)
            {
                if (mask != null && !mask[i]) continue;
                if (additive)
                {
                    var delta = Quaternion.Inverse(_restRot[i]) * _ra[i];
                    _acc[i] = Quaternion.Normalize(_acc[i] * (w >= 1f ? delta : Quaternion.Slerp(Quaternion.Identity, delta, w)));
                    _accP[i] += (_pa[i] - _restPos[i]) * w;
                }
                else if (w >= 1f)
                {
                    _acc[i] = _ra[i];
                    _accP[i] = _pa[i];
                }
                else
                {
                    _acc[i] = Quaternion.Slerp(_acc[i], _ra[i], w);
                    _accP[i] = Vector3.Lerp(_accP[i], _pa[i], w);
                }
            }
        }
        var c = _compiled!;
        for (int i = 0; i < n; i++)
        {
            var b = _bones[i];
            if (b == null) continue;
            if (c.boneRot[i]) b.localRotation = _acc[i];
            if (c.bonePos[i]) b.localPosition = _accP[i];
        }
    }

    /// <summary>Copies the source pose into the output, then writes the state's bones over it; false for a state with no motion.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool SampleState(AnimatorState st, double time, Quaternion[] srcR, Vector3[] srcP, Quaternion[] outR, Vector3[] outP)
    {
        int n = _bones.Length;
        srcR.AsSpan(0, n).CopyTo(outR);
        srcP.AsSpan(0, n).CopyTo(outP);
        switch (st.motion)
        {
            case AnimationClip clip:
                SampleClip(clip, time, outR, outP);
                return true;
            case BlendTree bt when bt._children.Count > 0:
            {
                bt.Weights(BlendValue(bt), out int a, out int b, out float wb);
                SampleClip(bt._children[a].clip, time, outR, outP);
                if (a == b || wb <= 0f) return true;
                srcR.AsSpan(0, n).CopyTo(_rc);
                srcP.AsSpan(0, n).CopyTo(_pc);
                SampleClip(bt._children[b].clip, time, _rc, _pc);
                for (int i = 0; i < n; i++)
                {
                    outR[i] = Quaternion.Slerp(outR[i], _rc[i], wb);
                    outP[i] = Vector3.Lerp(outP[i], _pc[i], wb);
                }
                return true;
            }
            default:
                return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SampleClip(AnimationClip clip, double normalizedTime, Quaternion[] r, Vector3[] p)
    {
        if (!_compiled!.clipMap.TryGetValue(clip, out var map)) return;
        clip.Prepare();
        float len = clip.length;
        float t = clip.LocalTime(normalizedTime * len);
        bool loop = clip.isLooping;
        var mode = clip.interpolation;
        var curves = clip._curves;
        int count = Math.Min(map.Length, curves.Count);
        for (int i = 0; i < count; i++)
        {
            int b = map[i];
            if (_bones[b] == null) continue;
            var cur = curves[i];
            if (cur.hasRotation) r[b] = cur.SampleRotation(t, loop, len, mode);
            if (cur.hasPosition) p[b] = cur.SamplePosition(t, loop, len, mode);
        }
    }

    // ---------------------------------------------------------------- events

    /// <summary>Calls the event's method on every component of the receiving object that has one.</summary>
    internal void Dispatch(AnimationEvent e)
    {
        var receiver = CurrentReceiver();
        if (!_receivers!.TryGetValue(e.functionName, out var list))
        {
            list = AnimationEventReceivers.Resolve(receiver, e.functionName);
            _receivers[e.functionName] = list;
        }
        if (list.Length == 0)
            AnimationSystem.WarnOnce($"Animator on '{sceneObject.name}': no component of '{receiver.name}' has a method '{e.functionName}' for an animation event.");
        for (int i = 0; i < list.Length; i++)
        {
            var target = list[i].target;
            if (target.destroyed) continue;
            try { list[i].Invoke(e); }
            catch (Exception ex)
            {
                Runtime.ReportFailure($"Animation event '{e.functionName}' of {target.GetType().Name} on '{sceneObject.name}'", ex);
            }
        }
    }
}

/// <summary>Finding bones by name below an animated object.</summary>
internal static class AnimatorBinding
{
    /// <summary>A path with "/" is followed from <paramref name="root"/>; a plain name is searched in the whole subtree (the root itself included).</summary>
    public static Transform? FindBone(Transform root, string bone)
    {
        if (string.IsNullOrEmpty(bone)) return root;
        if (bone.Contains('/')) return root.Find(bone);
        if (root.name == bone) return root;
        return root.FindDeep(bone);
    }
}
