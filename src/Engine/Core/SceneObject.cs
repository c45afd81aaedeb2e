using System.Runtime.CompilerServices;

namespace QuarterTime.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// A new object is a root of the open scene at once (or a child of the parent it is given).
/// Inside a <see cref="Scene.Building"/> scope its components wake only when the scope closes,
/// so a builder can wire fields before any component's <c>Awake</c> runs.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _dead;
    internal bool _destroyed { get => _dead; set { _dead = value; _activationEpoch++; } }
    // activeInHierarchy as last worked out, good while no object anywhere has changed its activation, parent or life
    internal static int _activationEpoch;
    int _activeEpoch = -1;
    bool _activeKept;
    internal bool _destroyQueued;
    internal bool _isRoot;
    internal int _rootGeneration;
    internal int _routineCount;      // routines running on its components

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        if (parent != null) transform.SetParent(parent, false);
        else Scene.AddRoot(this);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set { if (value == _layer) return; _layer = value; Physics.RulesChanged(); }
    }
    int _layer;
    public Transform transform { get; }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (_activeEpoch == _activationEpoch) return _activeKept;
            bool active = !_dead;
            if (active) for (var t = transform; t != null; t = t.parent) if (!t.sceneObject._activeSelf) { active = false; break; }
            _activeKept = active;
            _activeEpoch = _activationEpoch;
            return active;
        }
    }
    /// <summary>Kept when another scene loads (roots only).</summary>
    public bool keepAcrossLoads { get; private set; }
    public bool destroyed => _destroyed;
    public IReadOnlyList<Component> components => _components;
    public bool CompareTag(string t) => tag == t;

    internal bool InScene => !_destroyed && (transform.parent == null ? Scene.IsRoot(this) : transform.root.sceneObject.InScene);

    public void KeepAcrossLoads()
    {
        if (transform.parent != null) transform.SetParent(null);
        keepAcrossLoads = true;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        _activationEpoch++;
        bool now = activeInHierarchy;
        if (was != now) Lifecycle.HierarchyActivationChanged(this, now);
    }

    internal void OnParentChanged(bool wasInScene)
    {
        _activationEpoch++;
        if (transform.parent != null) Scene.RemoveRoot(this);
        else if (!_destroyed) Scene.AddRoot(this);
        // a subtree moved under an inactive parent (or out of one) changes activation
        Lifecycle.Resync(this);
        Physics.HierarchyChanged(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type t)
    {
        var c = (Component)Activator.CreateInstance(t)!;
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        c.sceneObject = this;
        _components.Add(c);
        Lifecycle.Attached(c);
        c.OnAttached();
        if (activeInHierarchy) Lifecycle.Wake(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in _components) if (c is T t && !c._destroyed) result.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>(); GetComponents(l); return l.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform.children)
        {
            var r = ch.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>(); CollectInChildren(l, includeInactive); return l.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class =>
        CollectInChildren(result, includeInactive);

    void CollectInChildren<T>(List<T> l, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(l);
        // indexed: a foreach over the read-only children list would allocate an enumerator on every call
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).sceneObject.CollectInChildren(l, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.sceneObject.activeInHierarchy) continue;
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- finding and lifetime ----

    /// <summary>The first active object with this name, searching every root and its children.</summary>
    public static SceneObject? Find(string name) => Scene.Find(name, includeInactive: false);

    public static SceneObject? FindIncludingInactive(string name) => Scene.Find(name, includeInactive: true);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectsOfType<T>(includeInactive);

    public static SceneObject[] FindWithTag(string tag) => Scene.FindWithTag(tag);

    /// <summary>Destroys the object (and its children) at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj._destroyed || obj._destroyQueued) return;
        obj._destroyQueued = true;
        Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null) return;
        if (delay <= 0f) { Destroy(obj); return; }
        Lifecycle.QueueDelayedDestroy(obj, delay);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        Lifecycle.DestroyNow(obj);
    }

    public override string ToString() => name;
}
