using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>
/// Moves its scene object along a <see cref="SplinePath"/> at <see cref="followSpeed"/> world units per second of
/// scaled time, and fires the path's triggers as it crosses them.
/// <para>
/// Each frame, while <see cref="follow"/> is on and the component is enabled, the follower travels
/// <c>followSpeed × Time.deltaTime</c> along the path in <see cref="direction"/>, stopping at the ends, places its
/// transform there, then fires, in path order along the direction of travel, every trigger it crossed: a trigger
/// is crossed when the previous percent was before it and the new percent is at it or past it. Which triggers
/// fire depends on their type: <see cref="SplineTrigger.Type.Forward"/> only when moving toward percent 1,
/// <see cref="SplineTrigger.Type.Backward"/> only toward 0, <see cref="SplineTrigger.Type.Double"/> both ways,
/// <see cref="SplineTrigger.Type.Enemy"/> never. A trigger lying exactly where the follower was placed (its
/// start, or a percent set directly) fires on the first move away from it in a direction it fires for; one the
/// follower stopped on by moving has already fired and does not fire again as it leaves.
/// </para>
/// <para>
/// Setting <see cref="percent"/> or <see cref="spline"/> places the follower at once and fires nothing.
/// With a time scale of 0 it does not move and fires nothing.
/// </para>
/// </summary>
public sealed class PathFollower : Component
{
    SplinePath? _spline;
    double _percent;
    bool _placed = true;
    SplineSample _result;
    readonly List<SplineTrigger> _crossed = new(16);

    /// <summary>Moves along the path every frame while true; when false the transform is left alone.</summary>
    public bool follow = true;

    /// <summary>Speed along the path in world units per second of scaled time. A negative speed travels against <see cref="direction"/>.</summary>
    public float followSpeed = 1f;

    /// <summary>The direction the follower travels in while <see cref="followSpeed"/> is positive.</summary>
    public PathDirection direction = PathDirection.Forward;

    /// <summary>Places the transform's world position on the path.</summary>
    public bool applyPosition = true;

    /// <summary>Turns the transform to look along the direction of travel with +y up (off by default).</summary>
    public bool applyRotation;

    /// <summary>The trigger group to fire, or -1 (default) for every enabled group.</summary>
    public int triggerGroup = -1;

    /// <summary>Raised when the follower arrives at percent 1 moving forward.</summary>
    public event Action<PathFollower>? onEndReached;

    /// <summary>Raised when the follower arrives at percent 0 moving backward.</summary>
    public event Action<PathFollower>? onBeginningReached;

    /// <summary>
    /// The path to follow. Assigning one keeps the current percent and places the follower on the new path at
    /// once (when the component is enabled); nothing fires.
    /// </summary>
    public SplinePath? spline
    {
        get => _spline;
        set
        {
            _spline = value;
            _placed = true;
            Place();
        }
    }

    /// <summary>
    /// Current place on the path, 0 (start) to 1 (end), by arc length. Setting it moves the follower there at once
    /// (when the component is enabled) and fires no trigger; values are clamped to 0..1.
    /// </summary>
    public double percent
    {
        get => _percent;
        set
        {
            _percent = double.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            _placed = true;
            Place();
        }
    }

    /// <summary>The follower's current point on the path: percent, position, tangent and rotation.</summary>
    public SplineSample result => _result;

    /// <summary>Places the follower at <paramref name="startPercent"/> and switches following on.</summary>
    public void Restart(double startPercent = 0)
    {
        percent = startPercent;
        follow = true;
    }

    protected internal override void Update()
    {
        if (!follow || _spline == null) return;
        float step = followSpeed * Time.deltaTime;
        if (step != 0f) Move(step);
    }

    /// <summary>
    /// Travels <paramref name="distance"/> world units along the path at once (in <see cref="direction"/>, or against
    /// it when negative), places the transform and fires the triggers crossed, as a frame of following would.
    /// Works whether or not <see cref="follow"/> is on.
    /// </summary>
    public void Move(float distance)
    {
        var path = _spline;
        if (path == null || distance == 0f || float.IsNaN(distance)) return;
        PathDirection travel = (distance > 0f) == (direction == PathDirection.Forward) ? PathDirection.Forward : PathDirection.Backward;
        double from = _percent;
        if (travel == PathDirection.Forward ? from >= 1 : from <= 0) return;

        double to = path.Travel(from, MathF.Abs(distance), travel);
        if (to == from) return;
        bool inclusive = _placed;
        _placed = false;
        _percent = to;
        Place();

        CollectCrossed(path, from, to, travel, inclusive);
        // listeners may change anything, including this follower; the triggers of this step were settled above
        for (int i = 0; i < _crossed.Count; i++) _crossed[i].Invoke(this);
        _crossed.Clear();

        if (travel == PathDirection.Forward && to >= 1) onEndReached?.Invoke(this);
        else if (travel == PathDirection.Backward && to <= 0) onBeginningReached?.Invoke(this);
    }

    void CollectCrossed(SplinePath path, double from, double to, PathDirection travel, bool inclusive)
    {
        _crossed.Clear();
        var groups = path.triggerGroups;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            if (triggerGroup >= 0 && gi != triggerGroup) continue;
            var g = groups[gi];
            if (!g.enabled) continue;
            var ts = g.triggers;
            for (int i = 0; i < ts.Length; i++)
            {
                var t = ts[i];
                if (!t.FiresWhenMoving(travel)) continue;
                double p = t.position;
                bool hit = travel == PathDirection.Forward
                    ? (inclusive ? p >= from : p > from) && p <= to
                    : (inclusive ? p <= from : p < from) && p >= to;
                if (hit) Insert(t, travel);
            }
        }
    }

    /// <summary>Insertion in path order along the direction of travel; equal positions keep their listing order.</summary>
    void Insert(SplineTrigger t, PathDirection travel)
    {
        int j = _crossed.Count;
        _crossed.Add(t);
        if (travel == PathDirection.Forward)
            while (j > 0 && _crossed[j - 1].position > t.position) { _crossed[j] = _crossed[j - 1]; j--; }
        else
            while (j > 0 && _crossed[j - 1].position < t.position) { _crossed[j] = _crossed[j - 1]; j--; }
        _crossed[j] = t;
    }

    void Place()
    {
        var path = _spline;
        if (path == null || !enabled || sceneObject == null) return;
        _result = path.Sample(_percent);
        if (applyPosition) transform.position = _result.position;
        if (applyRotation)
        {
            bool forward = (followSpeed >= 0f) == (direction == PathDirection.Forward);
            Vector3 look = forward ? _result.forward : -_result.forward;
            transform.rotation = MathX.LookRotation(look, Vector3.UnitY);
        }
    }
}
