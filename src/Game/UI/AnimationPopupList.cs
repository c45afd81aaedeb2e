using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// Reveals groups of scene objects one group after another, 0.125 s of real time apart, whenever it is switched
/// on. With <see cref="onlyAnimationList"/> every switch-on replays the reveal from the first group and every
/// switch-off hides all groups; without it the reveal goes forward once over the component's life, keeps what it
/// has shown, and can pause after a break-point group until <see cref="RemoveLastBreakPoint"/> resumes it. The wait
/// between groups runs on the screens' clock, so lists reveal at full speed while the game is slowed or paused.
/// </summary>
public class AnimationPopupList : Component
{
    public const float GroupInterval = 0.125f;

    public sealed class ChildList
    {
        public List<SceneObject?>? child = new();
        public bool isBreakPoint;
        /// <summary>Shown by the forward reveal; never cleared.</summary>
        public bool activated;
    }

    public sealed class Parent
    {
        public List<ChildList?>? childList = new();
    }

    public bool onlyAnimationList = true;
    public Parent parentList = new();
    /// <summary>Reveals paused at a break point, the most recent last.</summary>
    public static readonly List<AnimationPopupList> breakPoints = new();
    /// <summary>The next group to reveal.</summary>
    public int currentIndex;

    bool _pending;
    double _dueAt;

    int Count => parentList?.childList?.Count ?? 0;

    internal static void ResetStatics() => breakPoints.Clear();

    protected override void OnEnable()
    {
        if (onlyAnimationList) PlainReveal();
        else ForwardReveal(Time.uiTimeAsDouble);
    }

    protected override void OnDisable()
    {
        _pending = false;
        var groups = parentList?.childList;
        if (groups == null) return;
        foreach (var g in groups)
        {
            if (g?.child == null || (!onlyAnimationList && g.activated)) continue;
            foreach (var o in g.child)
                if (o != null && !o.destroyed) o.SetActive(false);
        }
        if (onlyAnimationList) currentIndex = 0;
    }

    protected override void OnDestroy() => breakPoints.RemoveAll(l => l == this);

    protected override void LateUpdate()
    {
        if (!_pending || Time.uiTimeAsDouble + 1e-6 < _dueAt) return;
        _pending = false;
        // the next group is timed from when this one was due, so frame rate does not stretch the reveal
        ForwardReveal(_dueAt);
    }

    /// <summary>Pushes this list onto the paused reveals.</summary>
    public void AddBreakPoint() => breakPoints.Add(this);

    /// <summary>Continues the reveal at <see cref="currentIndex"/> if this list is shown.</summary>
    public void RemoveBreakPoint()
    {
        if (sceneObject.activeInHierarchy && !destroyed) ForwardReveal(Time.uiTimeAsDouble);
    }

    /// <summary>Resumes the most recently paused reveal (lists of a scene that is gone are dropped).</summary>
    public static void RemoveLastBreakPoint()
    {
        breakPoints.RemoveAll(l => l.destroyed);
        if (breakPoints.Count == 0) return;
        int last = breakPoints.Count - 1;
        var list = breakPoints[last];
        list.currentIndex++;
        list.RemoveBreakPoint();
        breakPoints.RemoveAt(last);
    }

    void PlainReveal()
    {
        if (currentIndex >= Count) return;
        var g = parentList.childList![currentIndex];
        if (g?.child != null) Show(g);
        currentIndex++;
        Schedule(Time.uiTimeAsDouble);
    }

    void ForwardReveal(double now)
    {
        if (currentIndex >= Count) return;
        var g = parentList.childList![currentIndex];
        if (g?.child != null)
        {
            g.activated = true;
            Show(g);
            if (g.isBreakPoint)
            {
                AddBreakPoint();
                return;
            }
        }
        currentIndex++;
        Schedule(now);
    }

    void Schedule(double from)
    {
        _pending = true;
        _dueAt = from + GroupInterval;
    }

    static void Show(ChildList g)
    {
        foreach (var o in g.child!)
        {
            if (o == null || o.destroyed)
            {
                Log.Warning("SA: AnimationPopupList - Null GameObject");
                continue;
            }
            o.SetActive(true);
        }
    }

    /// <summary>Adds a group of objects to reveal together.</summary>
    public ChildList AddGroup(params SceneObject?[] objects)
    {
        var g = new ChildList { child = new List<SceneObject?>(objects) };
        (parentList.childList ??= new()).Add(g);
        return g;
    }
}
