using System.Collections;

namespace QuarterTime.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order of a component's life:
/// <see cref="Awake"/> once when it enters an active hierarchy, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it
/// becomes enabled and active or stops being so, <see cref="Start"/> once before its first frame,
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame while enabled and active, the trigger reports, and
/// <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool _awakened;
    internal bool _started;
    internal bool _enabledCalled;
    internal bool _destroyed;
    internal bool _registered;
    internal bool _wakeQueued;      // in the build scope's deferred-wake list
    /// <summary>Which physics reports this component's type handles (see <see cref="ReportMask"/>); the rest it ignores.</summary>
    internal readonly int _reportMask;

    /// <summary>Which of Update and LateUpdate this component's type overrides (see <see cref="FrameCalls"/>).</summary>
    internal readonly int _frameCalls;

    protected Component()
    {
        var type = GetType();
        _reportMask = ReportMask(type);
        _frameCalls = FrameCalls(type);
    }

    internal const int CallsUpdate = 1, CallsLateUpdate = 2;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> _frameCallMasks = new();

    /// <summary>The frame calls a type overrides: the engine calls only those (the others do nothing).</summary>
    static int FrameCalls(Type t) => _frameCallMasks.GetOrAdd(t, static type =>
        (OverridesFrameCall(type, nameof(Update)) ? CallsUpdate : 0) | (OverridesFrameCall(type, nameof(LateUpdate)) ? CallsLateUpdate : 0));

    static bool OverridesFrameCall(Type type, string method)
    {
        try
        {
            var mi = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                            System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            return mi == null || mi.DeclaringType != typeof(Component);
        }
        catch (System.Reflection.AmbiguousMatchException) { return true; }
    }

    internal const int ReportsEnter = 1, ReportsStay = 2, ReportsExit = 4, ReportsCollision = 8;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> _reportMasks = new();

    /// <summary>
    /// The physics reports a type overrides. The physics skips calling the others (they do nothing), so a pair
    /// of overlapping colliders whose objects listen to nothing costs no calls.
    /// </summary>
    static int ReportMask(Type t) => _reportMasks.GetOrAdd(t, static type =>
    {
        int m = 0;
        if (Overrides(type, nameof(OnTriggerEnter))) m |= ReportsEnter;
        if (Overrides(type, nameof(OnTriggerStay))) m |= ReportsStay;
        if (Overrides(type, nameof(OnTriggerExit))) m |= ReportsExit;
        if (Overrides(type, nameof(OnCollisionEnter))) m |= ReportsCollision;
        return m;
    });

    static bool Overrides(Type type, string method)
    {
        try
        {
            var mi = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                            System.Reflection.BindingFlags.NonPublic, [typeof(Collider)]);
            return mi == null || mi.DeclaringType != typeof(Component);
        }
        catch (System.Reflection.AmbiguousMatchException) { return true; }
    }

    public SceneObject sceneObject { get; internal set; } = null!;
    public Transform transform => sceneObject.transform;
    public string name => sceneObject.name;
    public string tag => sceneObject.tag;
    public bool destroyed => _destroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !_destroyed && sceneObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collider other) { }

    /// <summary>Called when the component is attached, before it wakes; engine components use it to find siblings.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component is marked destroyed, woken or not (the counterpart of <see cref="OnAttached"/>).</summary>
    internal virtual void OnDetached() { }

    /// <summary>True when the engine should call <see cref="Update"/> and <see cref="LateUpdate"/> on this type.</summary>
    internal virtual bool WantsFrameCalls => true;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string t) => sceneObject.tag == t;

    /// <summary>Starts a timed routine: it runs up to its first yield at once. It stops when this object is deactivated or destroyed.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) Routines.Stop(routine); }
    public void StopAllCoroutines() => Routines.StopAll(this);

    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);
    public static void Destroy(SceneObject? obj, float delay) => SceneObject.Destroy(obj, delay);

    /// <summary>Removes this component alone at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c._destroyed) return;
        Lifecycle.QueueDestroy(c);
    }
}
