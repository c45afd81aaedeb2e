namespace QuarterTime.Engine;

/// <summary>
/// The open scene: its root objects, finding, and loading scenes by build index
/// (at once, or in the background with progress and held-back activation).
/// </summary>
public static class Scene
{
    static readonly List<SceneObject> _roots = new();
    static readonly Dictionary<int, (string name, Action build)> _registry = new();
    static readonly List<SceneLoadOperation> _pendingAsync = new();
    static int? _pendingLoad;

    /// <summary>Build index of the open scene, -1 before any scene is loaded.</summary>
    public static int activeBuildIndex { get; private set; } = -1;
    public static string activeName { get; private set; } = "";
    public static IReadOnlyList<SceneObject> roots => _roots;
    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<int>? Loaded;
    /// <summary>
    /// Raised when a scene is about to replace the open one: the old one is gone, nothing of the new one is built yet. Inside a frame this comes
    /// before the frame's clock and input are used, so a handler may still set them (<see cref="Runtime.SetFrameDelta"/>,
    /// <see cref="Input.SetFrame"/>).
    /// </summary>
    public static event Action<int>? Loading;

    internal static void Reset()
    {
        _roots.Clear(); _rootGeneration++; _registry.Clear(); _pendingAsync.Clear(); _pendingLoad = null;
        activeBuildIndex = -1; activeName = ""; Loaded = null; Loading = null;
    }

    /// <summary>Declares the scene with this build index; <paramref name="build"/> creates its objects.</summary>
    public static void Register(int buildIndex, string name, Action build) => _registry[buildIndex] = (name, build);

    public static bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);

    // an object knows whether it is in the root list (of this reset's generation), so adding, removing and asking
    // cost no list search however many roots there are
    static int _rootGeneration;

    internal static void AddRoot(SceneObject o)
    {
        if (IsRoot(o)) return;
        o._rootGeneration = _rootGeneration;
        o._isRoot = true;
        _roots.Add(o);
    }

    /// <summary>
    /// Room in the root list for <paramref name="objects"/> more roots, so that objects taken out of their parents
    /// in play (an effect left where it went off, a piece that fell off) grow nothing.
    /// </summary>
    internal static void ReserveRoots(int objects) => _roots.EnsureCapacity(_roots.Count + objects);

    internal static void RemoveRoot(SceneObject o)
    {
        if (!IsRoot(o)) return;
        o._isRoot = false;
        // roots go mostly from the end (a scene unloads them last first)
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_roots[i], o)) continue;
            _roots.RemoveAt(i);
            return;
        }
    }

    internal static bool IsRoot(SceneObject o) => o._isRoot && o._rootGeneration == _rootGeneration;

    /// <summary>Opens a build scope: components created inside wake together when the outermost scope closes.</summary>
    public static BuildScope Building() => new(Lifecycle.BeginBuild());

    public readonly struct BuildScope : IDisposable
    {
        readonly int _firstDeferred;
        internal BuildScope(int firstDeferred) { _firstDeferred = firstDeferred; }
        public void Dispose() => Lifecycle.EndBuild(_firstDeferred);
    }

    /// <summary>Loads the scene at the start of the next frame, replacing the open one (kept objects survive).</summary>
    public static void Load(int buildIndex)
    {
        if (!_registry.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} is not registered.");
            return;
        }
        _pendingLoad = buildIndex;
    }

    /// <summary>Loads the scene over the next frames; it opens once its progress is 0.9 and activation is allowed.</summary>
    public static SceneLoadOperation LoadAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        if (!_registry.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} is not registered.");
            op.isDone = true;
            return op;
        }
        _pendingAsync.Add(op);
        return op;
    }

    /// <summary>Replaces the open scene now. The frame loop calls it for pending loads; hosts call it to boot.</summary>
    public static void LoadNow(int buildIndex)
    {
        var (name, build) = _registry[buildIndex];
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            if (!r.keepAcrossLoads) Lifecycle.DestroyNow(r);
        }
        Loading?.Invoke(buildIndex);
        activeBuildIndex = buildIndex;
        activeName = name;
        using (Building()) build();
        Loaded?.Invoke(buildIndex);
    }

    internal static void ProcessPendingLoads()
    {
        for (int i = 0; i < _pendingAsync.Count; i++)
        {
            var op = _pendingAsync[i];
            if (op.progress < 0.9f) op.progress = MathF.Min(0.9f, op.progress + 0.3f);
            else if (op.allowSceneActivation)
            {
                _pendingAsync.RemoveAt(i);
                LoadNow(op.buildIndex);
                op.progress = 1f;
                op.isDone = true;
                op.Completed?.Invoke(op);
                return;
            }
        }
        if (_pendingLoad is int idx)
        {
            _pendingLoad = null;
            LoadNow(idx);
        }
    }

    internal static SceneObject? Find(string name, bool includeInactive)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name, bool includeInactive)
    {
        if (o._destroyed || (!includeInactive && !o.activeSelf)) return null;
        if (o.name == name) return o;
        foreach (var c in o.transform.children)
        {
            var f = FindIn(c.sceneObject, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var r in _roots)
        {
            if (r._destroyed) continue;
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var l = new List<T>();
        foreach (var r in _roots) if (!r._destroyed) r.GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    internal static SceneObject[] FindWithTag(string tag)
    {
        var l = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (o._destroyed || !o.activeSelf) return;
            if (o.tag == tag) l.Add(o);
            foreach (var c in o.transform.children) Walk(c.sceneObject);
        }
        foreach (var r in _roots) Walk(r);
        return l.ToArray();
    }
}

/// <summary>A background scene load: progress rises to 0.9 and the scene opens when activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) { this.buildIndex = buildIndex; }
    public int buildIndex { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public Action<SceneLoadOperation>? Completed;
}
