using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>Direction of travel along a path: toward percent 1 or toward percent 0.</summary>
public enum PathDirection
{
    Forward = 1,
    Backward = -1,
}

/// <summary>A point of a path with its direction: what <see cref="SplinePath.Sample"/> returns.</summary>
public struct SplineSample
{
    /// <summary>Place on the path, 0 (start) to 1 (end), by arc length.</summary>
    public double percent;
    /// <summary>World position.</summary>
    public Vector3 position;
    /// <summary>Unit world tangent, pointing toward percent 1.</summary>
    public Vector3 forward;
    /// <summary>Rotation whose +z is <see cref="forward"/> and whose +y is as close to world up as it can be.</summary>
    public Quaternion rotation;
}

/// <summary>
/// A smooth path through control points. The points are local to the path's transform; every query answers in
/// world space. The curve is a Catmull-Rom spline that passes through every point (centripetal by default, so it
/// makes no loops or cusps between points), or a polyline. Percents measure arc length: percent 0.5 is halfway
/// along the path by distance, which makes speeds in units per second and lengths between percents exact.
/// The path carries trigger groups (<see cref="triggerGroups"/>) that <see cref="PathFollower"/>s fire.
/// <para>
/// Arc-length tables are built on the first query after the points, the curve settings or the transform change
/// (a rebuild takes under a millisecond for a level-sized path); queries allocate nothing.
/// </para>
/// </summary>
public sealed class SplinePath : Component
{
    /// <summary>How the curve runs between control points.</summary>
    public enum CurveType
    {
        /// <summary>A Catmull-Rom spline through every point, shaped by <see cref="alpha"/>.</summary>
        CatmullRom,
        /// <summary>Straight lines from point to point.</summary>
        Linear,
    }

    readonly List<Vector3> _points = new();
    CurveType _curveType = CurveType.CatmullRom;
    float _alpha = 0.5f;

    // tables, in world space, rebuilt when the points, the curve settings or the transform change
    bool _dirty = true;
    Matrix4x4 _builtMatrix;
    CurveSegment[] _segments = Array.Empty<CurveSegment>();
    int[] _segmentFirstSub = Array.Empty<int>();
    int[] _segmentSubCount = Array.Empty<int>();
    int[] _subSegment = Array.Empty<int>();   // per subdivision: its segment
    double[] _cumulative = Array.Empty<double>(); // per subdivision boundary: distance from the start
    D3[] _boundaryPos = Array.Empty<D3>();    // per subdivision boundary: position
    double _length;
    D3 _singlePoint;
    bool _hasSinglePoint;

    /// <summary>Target length of one table subdivision, in world units.</summary>
    const double SubdivisionLength = 0.5;
    const int MinSubdivisions = 8;
    const int MaxSubdivisions = 2048;

    /// <summary>Trigger groups of the path. Group 0 is the main one; followers check all enabled groups by default.</summary>
    public readonly List<SplineTriggerGroup> triggerGroups = new();

    internal override bool WantsFrameCalls => false;

    // ---------------------------------------------------------------- control points

    /// <summary>How the curve runs between points.</summary>
    public CurveType curveType
    {
        get => _curveType;
        set { if (_curveType != value) { _curveType = value; _dirty = true; } }
    }

    /// <summary>Knot spacing of the Catmull-Rom curve: 0 uniform, 0.5 centripetal (default), 1 chordal; clamped to 0..1.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            float v = float.IsNaN(value) ? 0.5f : MathX.Clamp01(value);
            if (_alpha != v) { _alpha = v; _dirty = true; }
        }
    }

    /// <summary>Number of control points.</summary>
    public int pointCount => _points.Count;

    /// <summary>Control point <paramref name="index"/>, local to the path's transform.</summary>
    public Vector3 GetPoint(int index) => _points[index];

    /// <summary>Control point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPoint(int index) => transform.TransformPoint(_points[index]);

    /// <summary>Moves control point <paramref name="index"/> (local to the path's transform).</summary>
    public void SetPoint(int index, Vector3 localPoint)
    {
        _points[index] = localPoint;
        _dirty = true;
    }

    /// <summary>Appends a control point (local to the path's transform).</summary>
    public void AddPoint(Vector3 localPoint)
    {
        _points.Add(localPoint);
        _dirty = true;
    }

    /// <summary>Replaces all control points (local to the path's transform).</summary>
    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        ArgumentNullException.ThrowIfNull(localPoints);
        _points.Clear();
        _points.AddRange(localPoints);
        _dirty = true;
    }

    public void ClearPoints()
    {
        _points.Clear();
        _dirty = true;
    }

    // ---------------------------------------------------------------- triggers

    /// <summary>Appends an empty trigger group and returns it.</summary>
    public SplineTriggerGroup AddTriggerGroup(string name = "")
    {
        var g = new SplineTriggerGroup(name);
        triggerGroups.Add(g);
        return g;
    }

    /// <summary>Adds a trigger to group <paramref name="group"/>, creating the missing groups up to it; returns the trigger.</summary>
    public SplineTrigger AddTrigger(string name, double position, SplineTrigger.Type type, int group = 0)
    {
        if (group < 0) throw new ArgumentOutOfRangeException(nameof(group), group, "A trigger group index is 0 or more.");
        while (triggerGroups.Count <= group) AddTriggerGroup();
        return triggerGroups[group].AddTrigger(name, position, type);
    }

    // ---------------------------------------------------------------- lengths and percents

    /// <summary>
    /// Length along the path between two percents (each clamped to 0..1), in world units; the order of the two
    /// does not matter. With the defaults, the length of the whole path.
    /// </summary>
    public float CalculateLength(double from = 0.0, double to = 1.0) =>
        (float)Math.Abs(PercentToDistance(to) - PercentToDistance(from));

    /// <summary>Distance along the path from its start to <paramref name="percent"/> (clamped to 0..1).</summary>
    public double PercentToDistance(double percent)
    {
        EnsureTables();
        return ClampPercent(percent) * _length;
    }

    /// <summary>Percent of the point at <paramref name="distance"/> from the start (clamped to the path).</summary>
    public double DistanceToPercent(double distance)
    {
        EnsureTables();
        if (_length <= 0 || double.IsNaN(distance)) return 0;
        if (distance <= 0) return 0;
        if (distance >= _length) return 1;
        return distance / _length;
    }

    /// <summary>
    /// The percent reached by travelling <paramref name="distance"/> world units from <paramref name="fromPercent"/>
    /// in <paramref name="direction"/>; stops at the ends. A negative distance travels the other way.
    /// </summary>
    public double Travel(double fromPercent, float distance, PathDirection direction = PathDirection.Forward)
    {
        EnsureTables();
        double from = ClampPercent(fromPercent);
        if (_length <= 0 || float.IsNaN(distance)) return from;
        double signed = direction == PathDirection.Backward ? -distance : distance;
        return DistanceToPercent(from * _length + signed);
    }

    static double ClampPercent(double p) => double.IsNaN(p) ? 0 : p < 0 ? 0 : p > 1 ? 1 : p;

    // ---------------------------------------------------------------- evaluation

    /// <summary>World position at <paramref name="percent"/> (clamped to 0..1).</summary>
    public Vector3 Evaluate(double percent)
    {
        EnsureTables();
        if (_segments.Length == 0) return EmptyPosition();
        Locate(ClampPercent(percent) * _length, out int seg, out double u);
        return _segments[seg].Position(u).ToVector3();
    }

    /// <summary>Unit world tangent at <paramref name="percent"/>, pointing toward percent 1 (+z for an empty path).</summary>
    public Vector3 EvaluateDirection(double percent)
    {
        EnsureTables();
        if (_segments.Length == 0) return Vector3.UnitZ;
        Locate(ClampPercent(percent) * _length, out int seg, out double u);
        return Tangent(seg, u);
    }

    /// <summary>Rotation at <paramref name="percent"/> that looks along the tangent with +y up.</summary>
    public Quaternion EvaluateRotation(double percent) => MathX.LookRotation(EvaluateDirection(percent), Vector3.UnitY);

    /// <summary>Position, tangent and rotation at <paramref name="percent"/> (clamped to 0..1).</summary>
    public SplineSample Sample(double percent)
    {
        EnsureTables();
        double p = ClampPercent(percent);
        var s = new SplineSample { percent = p };
        if (_segments.Length == 0)
        {
            s.position = EmptyPosition();
            s.forward = Vector3.UnitZ;
        }
        else
        {
            Locate(p * _length, out int seg, out double u);
            s.position = _segments[seg].Position(u).ToVector3();
            s.forward = Tangent(seg, u);
        }
        s.rotation = MathX.LookRotation(s.forward, Vector3.UnitY);
        return s;
    }

    Vector3 EmptyPosition() => _hasSinglePoint ? _singlePoint.ToVector3() : transform.position;

    Vector3 Tangent(int seg, double u)
    {
        D3 d = _segments[seg].Derivative(u);
        if (d.LengthSquared < 1e-24)
        {
            // a stationary point of the polynomial: use the chord of the piece instead
            d = _segments[seg].Position(1) - _segments[seg].Position(0);
            if (d.LengthSquared < 1e-24) return Vector3.UnitZ;
        }
        return (d / d.Length).ToVector3();
    }

    // ---------------------------------------------------------------- projection

    /// <summary>Percent of the point of the path nearest to <paramref name="worldPoint"/>.</summary>
    public double Project(Vector3 worldPoint) => Project(worldPoint, out _);

    /// <summary>Percent of the point of the path nearest to <paramref name="worldPoint"/>, and that point.</summary>
    public double Project(Vector3 worldPoint, out Vector3 nearest)
    {
        EnsureTables();
        if (_segments.Length == 0) { nearest = EmptyPosition(); return 0; }
        var q = new D3(worldPoint);

        // nearest chord of the table, then a golden-section search on the curve around it
        int subs = _subSegment.Length, best = 0;
        double bestD = double.MaxValue;
        for (int k = 0; k < subs; k++)
        {
            D3 a = _boundaryPos[k], ab = _boundaryPos[k + 1] - a;
            double len2 = ab.LengthSquared;
            double t = len2 > 0 ? Math.Clamp(D3.Dot(q - a, ab) / len2, 0, 1) : 0;
            double d2 = (a + ab * t - q).LengthSquared;
            if (d2 < bestD) { bestD = d2; best = k; }
        }
        double lo = Math.Max(0, best - 1), hi = Math.Min(subs, best + 2);
        const double InvPhi = 0.6180339887498949;
        double x1 = hi - InvPhi * (hi - lo), x2 = lo + InvPhi * (hi - lo);
        double f1 = DistanceSquaredAt(x1, q), f2 = DistanceSquaredAt(x2, q);
        for (int i = 0; i < 80 && hi - lo > 1e-12; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - InvPhi * (hi - lo); f1 = DistanceSquaredAt(x1, q); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + InvPhi * (hi - lo); f2 = DistanceSquaredAt(x2, q); }
        }
        double g = 0.5 * (lo + hi);
        // the ends of the table can beat the interior when the point lies beyond them
        double bestG = g, bestF = DistanceSquaredAt(g, q);
        if ((_boundaryPos[0] - q).LengthSquared < bestF) { bestG = 0; bestF = (_boundaryPos[0] - q).LengthSquared; }
        if ((_boundaryPos[subs] - q).LengthSquared < bestF) bestG = subs;

        SubParameter(bestG, out int sub, out int seg, out double u);
        nearest = _segments[seg].Position(u).ToVector3();
        if (_length <= 0) return 0;
        double dist = _cumulative[sub] + _segments[seg].ArcLength(SubStartU(sub), u);
        return Math.Clamp(dist / _length, 0, 1);
    }

    /// <summary>
    /// Percent of the first point, from the start, where the path reaches world x = <paramref name="worldX"/>.
    /// For x before the start or never reached, the percent of whichever end is nearer in x.
    /// </summary>
    public double PercentAtX(float worldX)
    {
        EnsureTables();
        if (_segments.Length == 0 || _length <= 0) return 0;
        double x = worldX;
        int subs = _subSegment.Length;
        for (int k = 0; k < subs; k++)
        {
            double xa = _boundaryPos[k].x, xb = _boundaryPos[k + 1].x;
            if ((x - xa) * (x - xb) > 0) continue;
            // x lies in this subdivision's x range: bisect on the curve
            double lo = k, hi = k + 1;
            bool rising = xb >= xa;
            for (int i = 0; i < 60; i++)
            {
                double mid = 0.5 * (lo + hi);
                SubParameter(mid, out _, out int s, out double um);
                double xm = _segments[s].Position(um).x;
                if ((xm < x) == rising) lo = mid; else hi = mid;
            }
            SubParameter(0.5 * (lo + hi), out int sub, out int seg, out double u);
            double dist = _cumulative[sub] + _segments[seg].ArcLength(SubStartU(sub), u);
            return Math.Clamp(dist / _length, 0, 1);
        }
        return Math.Abs(_boundaryPos[0].x - x) <= Math.Abs(_boundaryPos[subs].x - x) ? 0 : 1;
    }

    double DistanceSquaredAt(double g, D3 q)
    {
        SubParameter(g, out _, out int seg, out double u);
        return (_segments[seg].Position(u) - q).LengthSquared;
    }

    /// <summary>Maps a table coordinate (subdivision index plus fraction) to its subdivision, segment and parameter.</summary>
    void SubParameter(double g, out int sub, out int seg, out double u)
    {
        int subs = _subSegment.Length;
        if (g <= 0) { sub = 0; }
        else if (g >= subs) { sub = subs - 1; }
        else sub = (int)g;
        double f = Math.Clamp(g - sub, 0, 1);
        seg = _subSegment[sub];
        int local = sub - _segmentFirstSub[seg];
        u = (local + f) / _segmentSubCount[seg];
    }

    double SubStartU(int sub)
    {
        int seg = _subSegment[sub];
        return (double)(sub - _segmentFirstSub[seg]) / _segmentSubCount[seg];
    }

    // ---------------------------------------------------------------- tables

    /// <summary>Finds the segment and parameter of the point at arc length <paramref name="distance"/> (0..length).</summary>
    void Locate(double distance, out int seg, out double u)
    {
        int subs = _subSegment.Length;
        // last boundary at or before the distance
        int lo = 0, hi = subs - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_cumulative[mid] <= distance) lo = mid; else hi = mid - 1;
        }
        int sub = lo;
        seg = _subSegment[sub];
        int local = sub - _segmentFirstSub[seg];
        double n = _segmentSubCount[seg];
        double ua = local / n, ub = (local + 1) / n;
        double target = distance - _cumulative[sub];
        double subLen = _cumulative[sub + 1] - _cumulative[sub];
        if (subLen <= 0 || target <= 0) { u = ua; return; }
        if (target >= subLen) { u = ub; return; }

        // safeguarded Newton on s(u) = target, bracketed by [ua, ub]
        ref readonly CurveSegment c = ref _segments[seg];
        double a = ua, b = ub;
        double x = ua + (ub - ua) * (target / subLen);
        for (int i = 0; i < 12; i++)
        {
            double f = c.ArcLength(ua, x) - target;
            if (Math.Abs(f) < 1e-10) break;
            if (f > 0) b = x; else a = x;
            double speed = c.Speed(x);
            double next = speed > 1e-12 ? x - f / speed : 0.5 * (a + b);
            if (next <= a || next >= b) next = 0.5 * (a + b);
            x = next;
        }
        u = x;
    }

    void EnsureTables()
    {
        var m = transform.localToWorldMatrix;
        if (!_dirty && m == _builtMatrix) return;
        Rebuild(m);
    }

    void Rebuild(Matrix4x4 m)
    {
        _dirty = false;
        _builtMatrix = m;

        // world points, without consecutive duplicates (they would make zero-length pieces)
        var pts = new List<D3>(_points.Count);
        foreach (var p in _points)
        {
            var w = new D3(Vector3.Transform(p, m));
            if (pts.Count > 0 && (w - pts[^1]).LengthSquared < 1e-14) continue;
            pts.Add(w);
        }
        _hasSinglePoint = pts.Count == 1;
        _singlePoint = pts.Count > 0 ? pts[0] : default;

        int segCount = Math.Max(0, pts.Count - 1);
        _segments = new CurveSegment[segCount];
        for (int i = 0; i < segCount; i++)
        {
            D3 p1 = pts[i], p2 = pts[i + 1];
            if (_curveType == CurveType.Linear) { _segments[i] = CurveSegment.Line(p1, p2); continue; }
            // missing neighbours at the ends are mirrored, which keeps a two-point path straight
            D3 p0 = i > 0 ? pts[i - 1] : 2.0 * p1 - p2;
            D3 p3 = i + 2 < pts.Count ? pts[i + 2] : 2.0 * p2 - p1;
            _segments[i] = CurveSegment.CatmullRom(p0, p1, p2, p3, _alpha);
        }

        _segmentFirstSub = new int[segCount];
        _segmentSubCount = new int[segCount];
        int total = 0;
        for (int i = 0; i < segCount; i++)
        {
            double approx = _segments[i].ArcLength(0, 1);
            int n = (int)Math.Clamp(Math.Ceiling(approx / SubdivisionLength), MinSubdivisions, MaxSubdivisions);
            _segmentFirstSub[i] = total;
            _segmentSubCount[i] = n;
            total += n;
        }

        _subSegment = new int[total];
        _cumulative = new double[total + 1];
        _boundaryPos = new D3[total + 1];
        double acc = 0;
        for (int i = 0; i < segCount; i++)
        {
            int n = _segmentSubCount[i], first = _segmentFirstSub[i];
            for (int j = 0; j < n; j++)
            {
                double u0 = (double)j / n, u1 = (double)(j + 1) / n;
                _subSegment[first + j] = i;
                _cumulative[first + j] = acc;
                _boundaryPos[first + j] = _segments[i].Position(u0);
                acc += _segments[i].ArcLength(u0, u1);
            }
        }
        _cumulative[total] = acc;
        _boundaryPos[total] = segCount > 0 ? _segments[segCount - 1].Position(1) : default;
        _length = acc;
    }
}
