namespace QuarterTime.Engine;

/// <summary>
/// A list of the components of one kind that are enabled and active, kept up to date by the components
/// themselves, so a host can walk what to draw each frame without searching the scene or allocating.
/// Walk it with the indexer, or <c>foreach</c> on the list itself (its enumerator is a struct).
/// </summary>
public sealed class RenderList<T> where T : Component
{
    readonly List<T> _items = new();
    readonly bool _ordered;

    internal RenderList(bool ordered) { _ordered = ordered; }

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    // members attached and not destroyed, enabled or not: the list has room for all of them from the moment they
    // are made, so one first shown in play grows nothing
    int _attached;

    /// <summary>Counts a member just attached to its object and gives the list room for every one counted.</summary>
    internal void Attached() => _items.EnsureCapacity(++_attached);

    /// <summary>Stops counting a member that has been destroyed.</summary>
    internal void Detached() { if (_attached > 0) _attached--; }

    internal void Add(T item)
    {
        if (!_ordered && item is IRenderListItem r)
        {
            if (r.renderListIndex >= 0) return;
            r.renderListIndex = _items.Count;
            _items.Add(item);
            return;
        }
        if (!_items.Contains(item)) _items.Add(item);
    }

    internal void Remove(T item)
    {
        if (!_ordered && item is IRenderListItem r)
        {
            int i = r.renderListIndex;
            if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
            int last = _items.Count - 1;
            var moved = _items[last];
            _items[i] = moved;
            ((IRenderListItem)moved).renderListIndex = i;
            _items.RemoveAt(last);
            r.renderListIndex = -1;
            return;
        }
        _items.Remove(item);
    }

    internal void Clear()
    {
        foreach (var item in _items) if (item is IRenderListItem r) r.renderListIndex = -1;
        _items.Clear();
        _attached = 0;
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}

/// <summary>Where a component sits in its unordered render list (-1 when it is in none), for removal in constant time.</summary>
internal interface IRenderListItem { int renderListIndex { get; set; } }

/// <summary>
/// What a host draws: every enabled camera, light, renderer, particle system and blob shadow in active objects.
/// Read-only for everyone but the components; cleared when the engine is reset.
/// </summary>
public static class RenderScene
{
    /// <summary>In the order they were enabled.</summary>
    public static RenderList<Camera> cameras { get; } = new(ordered: true);
    /// <summary>In the order they were enabled.</summary>
    public static RenderList<Light> lights { get; } = new(ordered: true);
    public static RenderList<MeshRenderer> meshRenderers { get; } = new(ordered: false);
    public static RenderList<TrailRenderer> trails { get; } = new(ordered: false);
    public static RenderList<ParticleSystem> particleSystems { get; } = new(ordered: false);
    public static RenderList<BlobShadow> blobShadows { get; } = new(ordered: false);

    static RenderScene()
    {
        Runtime.ResetHooks += Reset;
    }

    internal static void Reset()
    {
        cameras.Clear(); lights.Clear(); meshRenderers.Clear(); trails.Clear(); particleSystems.Clear(); blobShadows.Clear();
        Material.defaultMaterial.CopyPropertiesFrom(new Material());
    }

    internal static void Add(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: meshRenderers.Add(m); break;
            case TrailRenderer t: trails.Add(t); break;
            case ParticleSystem p: particleSystems.Add(p); break;
            case Camera cam: cameras.Add(cam); break;
            case Light l: lights.Add(l); break;
            case BlobShadow b: blobShadows.Add(b); break;
        }
    }

    internal static void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: meshRenderers.Remove(m); break;
            case TrailRenderer t: trails.Remove(t); break;
            case ParticleSystem p: particleSystems.Remove(p); break;
            case Camera cam: cameras.Remove(cam); break;
            case Light l: lights.Remove(l); break;
            case BlobShadow b: blobShadows.Remove(b); break;
        }
    }
}

/// <summary>Scene-wide lighting and sky: the ambient light, the sky gradient behind everything, and distance fog.</summary>
public static class RenderSettings
{
    public static Color ambientLight = DefaultAmbient;
    /// <summary>Sky colour at the top of the screen.</summary>
    public static Color skyTopColor = DefaultSkyTop;
    /// <summary>Sky colour at the bottom of the screen (and the fog colour unless <see cref="fogColor"/> is set).</summary>
    public static Color skyBottomColor = DefaultSkyBottom;
    public static bool fog = true;
    public static Color? fogColor;
    public static float fogStartDistance = 40f;
    public static float fogEndDistance = 140f;

    static RenderSettings() { Runtime.ResetHooks += Reset; }

    static Color DefaultAmbient => new(0.62f, 0.64f, 0.72f);
    static Color DefaultSkyTop => new(0.36f, 0.66f, 0.98f);
    static Color DefaultSkyBottom => new(0.86f, 0.94f, 1f);

    /// <summary>The first enabled directional light, which lights the scene; null for none.</summary>
    public static Light? sun
    {
        get
        {
            var l = RenderScene.lights;
            for (int i = 0; i < l.Count; i++) if (l[i].type == LightType.Directional) return l[i];
            return null;
        }
    }

    internal static void Reset()
    {
        ambientLight = DefaultAmbient; skyTopColor = DefaultSkyTop; skyBottomColor = DefaultSkyBottom;
        fog = true; fogColor = null; fogStartDistance = 40f; fogEndDistance = 140f;
    }
}
