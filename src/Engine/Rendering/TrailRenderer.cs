using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>
/// A ribbon behind a moving object: it drops a point every <see cref="minVertexDistance"/> of travel and each
/// point lives <see cref="time"/> seconds of scaled time, narrowing from <see cref="startWidth"/> at the object to
/// <see cref="endWidth"/> at the tail and fading from <see cref="startColor"/> to <see cref="endColor"/>
/// (both multiplied by the material colour). Enabling or disabling the object clears it, so a reused object
/// never streaks from where it was before. Points live in a ring made once.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 0.3f;
    public float startWidth = 0.15f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float minVertexDistance = 0.05f;
    /// <summary>While false no new points are added; the old ones still fade away.</summary>
    public bool emitting = true;
    /// <summary>Points kept at most (the oldest go first).</summary>
    public int maxPoints = 64;

    Vector3[] _points = Array.Empty<Vector3>();
    double[] _born = Array.Empty<double>();
    int _start, _count;
    Vector3 _lastDrop;
    bool _dropped;

    internal override bool WantsFrameCalls => true;

    internal override void OnAttached()
    {
        base.OnAttached();
        RenderScene.trails.Attached();
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        RenderScene.trails.Detached();
    }

    protected internal override void Awake() => EnsureCapacity();

    protected internal override void OnEnable() { Clear(); base.OnEnable(); }
    protected internal override void OnDisable() { base.OnDisable(); Clear(); }

    /// <summary>Removes every point.</summary>
    public void Clear() { _start = 0; _count = 0; _dropped = false; }

    /// <summary>Points kept, oldest first; the object's current position is the head beyond the last one.</summary>
    public int positionCount => _count;
    public Vector3 GetPosition(int i) => _points[(_start + i) % _points.Length];
    /// <summary>Age of point i (oldest first) as a fraction of <see cref="time"/>: 0 new, 1 about to vanish.</summary>
    public float GetNormalizedAge(int i) =>
        time <= 0f ? 1f : MathX.Clamp01((float)((Time.timeAsDouble - _born[(_start + i) % _born.Length]) / time));

    void EnsureCapacity()
    {
        int cap = Math.Max(2, maxPoints);
        if (_points.Length == cap) return;
        _points = new Vector3[cap];
        _born = new double[cap];
        Clear();
    }

    protected internal override void LateUpdate()
    {
        EnsureCapacity();
        double now = Time.timeAsDouble;
        while (_count > 0 && now - _born[_start] >= time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!emitting) return;
        Vector3 p = transform.position;
        if (_dropped && Vector3.DistanceSquared(_lastDrop, p) < minVertexDistance * minVertexDistance) return;
        _lastDrop = p;
        _dropped = true;
        if (_count == _points.Length) { _start = (_start + 1) % _points.Length; _count--; }
        int at = (_start + _count) % _points.Length;
        _points[at] = p;
        _born[at] = now;
        _count++;
    }

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.Zero);
            for (int i = 0; i < _count; i++) b.Encapsulate(GetPosition(i));
            float w = MathF.Max(startWidth, endWidth) * 0.5f;
            b.extents += new Vector3(w);
            return b;
        }
    }
}
