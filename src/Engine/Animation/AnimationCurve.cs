namespace QuarterTime.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per second) on each side.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"Key({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>How a curve continues before its first key and after its last one.</summary>
public enum WrapMode
{
    /// <summary>Holds the end values (the same as <see cref="Clamp"/> for a curve).</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    Clamp = 8,
    ClampForever = 16,
}

/// <summary>
/// A function of time given by keys: cubic Hermite segments between neighbouring keys, shaped by the keys'
/// out and in tangents. Before the first and after the last key the curve holds the end value, repeats, or ping-pongs,
/// as its wrap modes say. An infinite tangent on either side of a segment makes it a step.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] _keys;

    public WrapMode preWrapMode = WrapMode.Clamp;
    public WrapMode postWrapMode = WrapMode.Clamp;

    public AnimationCurve() { _keys = Array.Empty<Keyframe>(); }

    public AnimationCurve(params Keyframe[] keys) { _keys = Sorted(keys); }

    /// <summary>A copy of the keys, in time order. Assigning replaces them (they are sorted by time).</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    /// <summary>Number of keys.</summary>
    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the first key (0 for an empty curve).</summary>
    public float firstKeyTime => _keys.Length == 0 ? 0f : _keys[0].time;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float lastKeyTime => _keys.Length == 0 ? 0f : _keys[^1].time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A constant value between two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key (replacing a key at the same time); returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i].time == key.time) { _keys[i] = key; return i; }
        }
        var list = new List<Keyframe>(_keys) { key };
        _keys = Sorted(list.ToArray());
        return Array.IndexOf(_keys, key);
    }

    /// <summary>Adds a key with flat tangents; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        var list = new List<Keyframe>(_keys);
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    /// <summary>Replaces the key at <paramref name="index"/>; returns its index after re-sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        _keys[index] = key;
        _keys = Sorted(_keys);
        return Array.IndexOf(_keys, key);
    }

    /// <summary>The value of the curve at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || float.IsNaN(time)) return k[0].value;
        float t0 = k[0].time, t1 = k[n - 1].time;
        float span = t1 - t0;
        if (time < t0) time = Wrap(time, t0, span, preWrapMode);
        else if (time > t1) time = Wrap(time, t0, span, postWrapMode);
        if (time <= t0) return k[0].value;
        if (time >= t1) return k[n - 1].value;

        // last key at or before time
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return Segment(k[lo], k[hi], time);
    }

    static float Wrap(float time, float t0, float span, WrapMode mode)
    {
        if (span <= 0f) return t0;
        switch (mode)
        {
            case WrapMode.Loop:
                return t0 + MathX.Repeat(time - t0, span);
            case WrapMode.PingPong:
            {
                float r = MathX.Repeat(time - t0, span * 2f);
                return t0 + (r <= span ? r : span * 2f - r);
            }
            default:
                return time; // clamped by the caller
        }
    }

    static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    static Keyframe[] Sorted(Keyframe[] keys)
    {
        var result = (Keyframe[])keys.Clone();
        // an insertion sort, stable by time (equal times keep their given order) and in place on the copy: curves
        // have a handful of keys, mostly given in order already
        for (int i = 1; i < result.Length; i++)
        {
            var k = result[i];
            int j = i - 1;
            while (j >= 0 && result[j].time.CompareTo(k.time) > 0) { result[j + 1] = result[j]; j--; }
            result[j + 1] = k;
        }
        return result;
    }
}
