using System.Runtime.CompilerServices;
using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>What an animator state plays: an <see cref="AnimationClip"/> or a <see cref="BlendTree"/>.</summary>
public abstract class Motion
{
    public string name { get; set; } = "";
    /// <summary>Seconds of one cycle at speed 1.</summary>
    public abstract float averageDuration { get; }
    public abstract bool isLooping { get; set; }
    public override string ToString() => name;
}

/// <summary>How a clip moves between its keys.</summary>
public enum AnimationInterpolation
{
    /// <summary>Smooth cubic curves through the keys (loops join smoothly).</summary>
    Smooth,
    Linear,
    /// <summary>Holds each key until the next.</summary>
    Step,
}

/// <summary>
/// A call an animation makes at a moment of its clip: <see cref="functionName"/> is called on the components of the
/// animator's scene object that have a method of that name taking nothing, or one int, float, string or
/// <see cref="AnimationEvent"/> argument (which then receives <see cref="intParameter"/>, <see cref="floatParameter"/>,
/// <see cref="stringParameter"/> or the event itself).
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName) { this.time = time; this.functionName = functionName; }

    public override string ToString() => $"{functionName}@{time}";
}

/// <summary>
/// Keyframed local rotations (and optionally local positions) of bones named by their scene object's name
/// (or a path of names separated by "/"), with a length, a loop flag, an interpolation and events at given times.
/// Clips are built in code and shared by every animator that plays them; build them completely before first use.
/// </summary>
public sealed class AnimationClip : Motion
{
    internal readonly List<BoneCurve> _curves = new();
    readonly List<AnimationEvent> _events = new();
    float? _length;
    bool _loop;
    internal int _structureVersion;

    public AnimationClip() { }
    public AnimationClip(string name, bool loop = false) { this.name = name; _loop = loop; }

    /// <summary>Length in seconds: as set, or else the time of the last key.</summary>
    public float length
    {
        get
        {
            if (_length is float l) return l;
            float m = 0f;
            foreach (var c in _curves) m = MathF.Max(m, c.lastTime);
            return m;
        }
        set { _length = MathF.Max(0f, value); MarkDirty(); }
    }

    public override float averageDuration => length;
    public override bool isLooping { get => _loop; set { _loop = value; MarkDirty(); } }
    public AnimationInterpolation interpolation { get; set; } = AnimationInterpolation.Smooth;

    /// <summary>A copy of the events, in time order.</summary>
    public AnimationEvent[] events => _events.ToArray();
    internal List<AnimationEvent> eventList => _events;

    /// <summary>Names of the bones this clip moves.</summary>
    public IEnumerable<string> boneNames { get { foreach (var c in _curves) yield return c.bone; } }

    public AnimationClip AddRotationKey(string bone, float time, Quaternion localRotation)
    {
        Curve(bone).AddRotation(time, Quaternion.Normalize(localRotation));
        MarkDirty();
        return this;
    }

    /// <summary>Adds a key of local Euler angles in degrees.</summary>
    public AnimationClip AddRotationKey(string bone, float time, Vector3 localEulerAngles) =>
        AddRotationKey(bone, time, MathX.Euler(localEulerAngles));

    public AnimationClip AddRotationKey(string bone, float time, float x, float y, float z) =>
        AddRotationKey(bone, time, MathX.Euler(x, y, z));

    public AnimationClip AddPositionKey(string bone, float time, Vector3 localPosition)
    {
        Curve(bone).AddPosition(time, localPosition);
        MarkDirty();
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    /// <summary>Writes the pose at <paramref name="time"/> to the bones under <paramref name="root"/> (looked up by name on each call).</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        Prepare();
        float t = LocalTime(time);
        foreach (var c in _curves)
        {
            var bone = AnimatorBinding.FindBone(root.transform, c.bone);
            if (bone == null) continue;
            if (c.hasRotation) bone.localRotation = c.SampleRotation(t, _loop, length, interpolation);
            if (c.hasPosition) bone.localPosition = c.SamplePosition(t, _loop, length, interpolation);
        }
    }

    /// <summary>Clip time for a playing time: wrapped into [0, length) for loops, clamped otherwise.</summary>
    internal float LocalTime(double time)
    {
        float len = length;
        if (len <= 0f) return 0f;
        if (_loop)
        {
            double r = time - Math.Floor(time / len) * len;
            return (float)Math.Clamp(r, 0.0, len);
        }
        return (float)Math.Clamp(time, 0.0, len);
    }

    BoneCurve Curve(string bone)
    {
        foreach (var c in _curves) if (c.bone == bone) return c;
        var n = new BoneCurve(bone);
        _curves.Add(n);
        _structureVersion++;
        return n;
    }

    void MarkDirty() { foreach (var c in _curves) c.dirty = true; }

    /// <summary>Computes tangents where keys changed; called before sampling.</summary>
    internal void Prepare()
    {
        float len = length;
        foreach (var c in _curves) if (c.dirty) c.Prepare(_loop, len);
    }
}

/// <summary>The keys of one bone in one clip.</summary>
internal sealed class BoneCurve
{
    public readonly string bone;
    readonly List<float> _rt = new();
    readonly List<Quaternion> _rv = new();
    readonly List<float> _pt = new();
    readonly List<Vector3> _pv = new();
    // prepared arrays: keys (with a wrapped copy of the first key appended for loops) and tangents per key
    float[] _rTimes = Array.Empty<float>();
    Quaternion[] _rVals = Array.Empty<Quaternion>();
    Vector4[] _rTan = Array.Empty<Vector4>();
    float[] _pTimes = Array.Empty<float>();
    Vector3[] _pVals = Array.Empty<Vector3>();
    Vector3[] _pTan = Array.Empty<Vector3>();
    public bool dirty = true;

    public BoneCurve(string bone) { this.bone = bone; }

    public bool hasRotation => _rt.Count > 0;
    public bool hasPosition => _pt.Count > 0;
    public float lastTime => MathF.Max(_rt.Count > 0 ? _rt[^1] : 0f, _pt.Count > 0 ? _pt[^1] : 0f);

    public void AddRotation(float time, Quaternion q) { Insert(_rt, _rv, time, q); dirty = true; }
    public void AddPosition(float time, Vector3 p) { Insert(_pt, _pv, time, p); dirty = true; }

    static void Insert<T>(List<float> times, List<T> values, float time, T v)
    {
        int i = times.Count;
        while (i > 0 && times[i - 1] > time) i--;
        if (i > 0 && times[i - 1] == time) { values[i - 1] = v; return; }
        times.Insert(i, time);
        values.Insert(i, v);
    }

    public void Prepare(bool loop, float length)
    {
        dirty = false;
        // rotations as 4-vectors, each in the hemisphere of the previous key so interpolation takes the short way
        int n = _rt.Count;
        var rv = new List<Vector4>(n + 1);
        var rt = new List<float>(_rt);
        for (int i = 0; i < n; i++)
        {
            var q = _rv[i];
            var v = new Vector4(q.X, q.Y, q.Z, q.W);
            if (i > 0 && Vector4.Dot(v, rv[i - 1]) < 0f) v = -v;
            rv.Add(v);
        }
        bool wrapR = loop && n > 1 && length > 0f && rt[^1] < rt[0] + length - 1e-5f;
        if (wrapR)
        {
            var first = rv[0];
            if (Vector4.Dot(first, rv[^1]) < 0f) first = -first;
            rt.Add(rt[0] + length);
            rv.Add(first);
        }
        _rTimes = rt.ToArray();
        _rVals = new Quaternion[rv.Count];
        for (int i = 0; i < rv.Count; i++) _rVals[i] = new Quaternion(rv[i].X, rv[i].Y, rv[i].Z, rv[i].W);
        _rTan = Tangents(rt, rv, loop && n > 1, length, (a, b) => Vector4.Dot(a, b) < 0f ? -a : a);

        var pt = new List<float>(_pt);
        var pv = new List<Vector3>(_pv);
        int m = pt.Count;
        if (loop && m > 1 && length > 0f && pt[^1] < pt[0] + length - 1e-5f)
        {
            pt.Add(pt[0] + length);
            pv.Add(pv[0]);
        }
        _pTimes = pt.ToArray();
        _pVals = pv.ToArray();
        _pTan = Tangents(pt, pv, loop && m > 1, length, (a, _) => a);
    }

    /// <summary>
    /// Finite-difference (Catmull-Rom) slopes per key. Loops take the neighbours across the seam (the last key is the
    /// first one a length later); one-shot clips are flat at their ends, so they ease in and out.
    /// </summary>
    static TV[] Tangents<TV>(List<float> t, List<TV> v, bool loop, float length, Func<TV, TV, TV> align) where TV : struct
    {
        int n = t.Count;
        var tan = new TV[n];
        if (n < 2) return tan;
        for (int i = 0; i < n; i++)
        {
            float tp, tn; TV vp, vn;
            if (i > 0) { tp = t[i - 1]; vp = v[i - 1]; }
            else if (loop) { tp = t[n - 2] - length; vp = align(v[n - 2], v[0]); }
            else continue;
            if (i < n - 1) { tn = t[i + 1]; vn = v[i + 1]; }
            else if (loop) { tn = t[1] + length; vn = align(v[1], v[n - 1]); }
            else continue;
            float dt = tn - tp;
            if (dt <= 1e-6f) continue;
            tan[i] = Slope(vp, vn, dt);
        }
        return tan;
    }

    static TV Slope<TV>(TV a, TV b, float dt) where TV : struct
    {
        if (a is Vector4 a4 && b is Vector4 b4) return (TV)(object)((b4 - a4) / dt);
        if (a is Vector3 a3 && b is Vector3 b3) return (TV)(object)((b3 - a3) / dt);
        return default;
    }

    static int Segment(float[] times, float t)
    {
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        return lo;
    }

    static void Hermite(float s, float dt, out float h00, out float h10, out float h01, out float h11)
    {
        float s2 = s * s, s3 = s2 * s;
        h00 = 2f * s3 - 3f * s2 + 1f;
        h10 = (s3 - 2f * s2 + s) * dt;
        h01 = -2f * s3 + 3f * s2;
        h11 = (s3 - s2) * dt;
    }

    /// <summary>The rotation at clip time <paramref name="t"/> (already wrapped or clamped into the clip).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Quaternion SampleRotation(float t, bool loop, float length, AnimationInterpolation mode)
    {
        var times = _rTimes;
        int n = times.Length;
        if (n == 1) return _rVals[0];
        if (loop && t < times[0]) t += length;
        if (t <= times[0]) return _rVals[0];
        if (t >= times[n - 1]) return _rVals[n - 1];
        int i = Segment(times, t);
        float dt = times[i + 1] - times[i];
        float s = dt <= 0f ? 1f : (t - times[i]) / dt;
        var a = _rVals[i];
        var b = _rVals[i + 1];
        switch (mode)
        {
            case AnimationInterpolation.Step: return a;
            case AnimationInterpolation.Linear: return Quaternion.Slerp(a, b, s);
        }
        Hermite(s, dt, out float h00, out float h10, out float h01, out float h11);
        var va = new Vector4(a.X, a.Y, a.Z, a.W);
        var vb = new Vector4(b.X, b.Y, b.Z, b.W);
        var r = va * h00 + _rTan[i] * h10 + vb * h01 + _rTan[i + 1] * h11;
        float len = r.Length();
        if (len < 1e-6f) return Quaternion.Slerp(a, b, s);
        r /= len;
        return new Quaternion(r.X, r.Y, r.Z, r.W);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 SamplePosition(float t, bool loop, float length, AnimationInterpolation mode)
    {
        var times = _pTimes;
        int n = times.Length;
        if (n == 1) return _pVals[0];
        if (loop && t < times[0]) t += length;
        if (t <= times[0]) return _pVals[0];
        if (t >= times[n - 1]) return _pVals[n - 1];
        int i = Segment(times, t);
        float dt = times[i + 1] - times[i];
        float s = dt <= 0f ? 1f : (t - times[i]) / dt;
        var a = _pVals[i];
        var b = _pVals[i + 1];
        switch (mode)
        {
            case AnimationInterpolation.Step: return a;
            case AnimationInterpolation.Linear: return Vector3.Lerp(a, b, s);
        }
        Hermite(s, dt, out float h00, out float h10, out float h01, out float h11);
        return a * h00 + _pTan[i] * h10 + b * h01 + _pTan[i + 1] * h11;
    }
}

/// <summary>
/// A one-dimensional blend of clips on a float parameter: the two children whose thresholds bracket the parameter
/// are mixed by where it lies between them (the ends hold the first or last child). Children play in step: the
/// tree's cycle length is the weighted mix of their lengths. Events come from the child with the larger weight.
/// </summary>
public sealed class BlendTree : Motion
{
    internal readonly List<(AnimationClip clip, float threshold)> _children = new();

    public BlendTree(string blendParameter) { this.blendParameter = blendParameter; }

    public string blendParameter { get; }
    public int childCount => _children.Count;

    public BlendTree AddChild(AnimationClip clip, float threshold)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int i = _children.Count;
        while (i > 0 && _children[i - 1].threshold > threshold) i--;
        _children.Insert(i, (clip, threshold));
        return this;
    }

    public override float averageDuration
    {
        get
        {
            if (_children.Count == 0) return 0f;
            float s = 0f;
            foreach (var c in _children) s += c.clip.length;
            return s / _children.Count;
        }
    }

    /// <summary>A tree loops when its first child does.</summary>
    public override bool isLooping
    {
        get => _children.Count > 0 && _children[0].clip.isLooping;
        set { foreach (var c in _children) c.clip.isLooping = value; }
    }

    /// <summary>The pair of children to mix for parameter value <paramref name="v"/>, and the weight of the second.</summary>
    internal void Weights(float v, out int a, out int b, out float wb)
    {
        int n = _children.Count;
        if (n == 1 || float.IsNaN(v) || v <= _children[0].threshold) { a = b = 0; wb = 0f; return; }
        if (v >= _children[n - 1].threshold) { a = b = n - 1; wb = 0f; return; }
        int i = 0;
        while (i < n - 2 && _children[i + 1].threshold <= v) i++;
        a = i; b = i + 1;
        float span = _children[b].threshold - _children[a].threshold;
        wb = span <= 0f ? 1f : (v - _children[a].threshold) / span;
    }
}
