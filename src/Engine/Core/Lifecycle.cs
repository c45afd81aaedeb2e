namespace QuarterTime.Engine;

/// <summary>Drives the component lifecycle: waking, enabling, starting, the per-frame calls and destruction.</summary>
internal static class Lifecycle
{
    static readonly List<Component> _live = new();
    static readonly List<Component> _pendingStart = new();
    static readonly List<Component> _startBatch = new();
    static readonly List<Component> _deferredWake = new();
    static readonly List<object> _destroyQueue = new();
    static readonly List<(SceneObject obj, double at)> _delayedDestroy = new();
    internal static int _buildDepth;
    static bool _liveDirty;

    public static int LiveCount => _live.Count;

    public static void Reset()
    {
        _live.Clear(); _pendingStart.Clear(); _startBatch.Clear(); _deferredWake.Clear();
        _destroyQueue.Clear(); _delayedDestroy.Clear(); _buildDepth = 0; _liveDirty = false;
    }

    /// <summary>Called when a component is in an active hierarchy: wakes it now, or when the build scope closes.</summary>
    public static void Wake(Component c)
    {
        if (c._awakened || c._destroyed) return;
        if (_buildDepth > 0) { if (!_deferredWake.Contains(c)) _deferredWake.Add(c); return; }
        c._awakened = true;
        if (!c._registered) { c._registered = true; _live.Add(c); }
        _pendingStart.Add(c);
        c.Awake();
        if (!c._destroyed && c.isActiveAndEnabled && !c._enabledCalled)
        {
            c._enabledCalled = true;
            c.OnEnable();
        }
    }

    public static void EndBuild()
    {
        if (_buildDepth > 0) return;
        // wake in creation order; waking can add components, which then wake at once
        for (int i = 0; i < _deferredWake.Count; i++)
        {
            var c = _deferredWake[i];
            if (c.sceneObject.activeInHierarchy) Wake(c);
        }
        _deferredWake.Clear();
    }

    public static void EnabledChanged(Component c)
    {
        if (!c._awakened || c._destroyed) return;
        bool shouldBeOn = c.isActiveAndEnabled;
        if (shouldBeOn && !c._enabledCalled) { c._enabledCalled = true; c.OnEnable(); }
        else if (!shouldBeOn && c._enabledCalled) { c._enabledCalled = false; c.OnDisable(); }
    }

    public static void HierarchyActivationChanged(SceneObject root, bool nowActive)
    {
        if (nowActive) ActivateTree(root);
        else DeactivateTree(root);
    }

    /// <summary>Brings a subtree's components in line with its activation (after a re-parent).</summary>
    public static void Resync(SceneObject root)
    {
        if (!root.InScene) return;
        if (root.activeInHierarchy) ActivateTree(root); else DeactivateTree(root);
    }

    static void ActivateTree(SceneObject o)
    {
        if (!o.activeSelf || o._destroyed) return;
        for (int i = 0; i < o._components.Count; i++)
        {
            var c = o._components[i];
            if (!c._awakened) Wake(c);
            else EnabledChanged(c);
        }
        for (int i = 0; i < o.transform.childCount; i++) ActivateTree(o.transform.GetChild(i).sceneObject);
    }

    static void DeactivateTree(SceneObject o)
    {
        for (int i = 0; i < o._components.Count; i++)
        {
            var c = o._components[i];
            if (c._awakened && c._enabledCalled && !c._destroyed) { c._enabledCalled = false; c.OnDisable(); }
        }
        Routines.StopAllOn(o);
        for (int i = 0; i < o.transform.childCount; i++) DeactivateTree(o.transform.GetChild(i).sceneObject);
    }

    public static void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Start runs for components that are enabled and active; others wait until they are
        _startBatch.Clear();
        for (int i = _pendingStart.Count - 1; i >= 0; i--)
        {
            var c = _pendingStart[i];
            if (c._destroyed) { _pendingStart.RemoveAt(i); continue; }
            if (c.isActiveAndEnabled) { _pendingStart.RemoveAt(i); _startBatch.Add(c); }
        }
        for (int i = _startBatch.Count - 1; i >= 0; i--)
        {
            var c = _startBatch[i];
            if (c._destroyed || c._started) continue;
            c._started = true;
            c.Start();
        }
        _startBatch.Clear();
    }

    public static void RunUpdates()
    {
        int n = _live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _live[i];
            if (c._started && c.WantsFrameCalls && c.isActiveAndEnabled) c.Update();
        }
    }

    public static void RunLateUpdates()
    {
        int n = _live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _live[i];
            if (c._started && c.WantsFrameCalls && c.isActiveAndEnabled) c.LateUpdate();
        }
    }

    public static void QueueDestroy(object target) => _destroyQueue.Add(target);

    public static void QueueDelayedDestroy(SceneObject obj, float delay) =>
        _delayedDestroy.Add((obj, Time.timeAsDouble + delay));

    /// <summary>End of frame: destroys what was queued, then compacts the live list.</summary>
    public static void FlushDestroyed()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (Time.timeAsDouble + 1e-9 >= _delayedDestroy[i].at)
            {
                var o = _delayedDestroy[i].obj;
                _delayedDestroy.RemoveAt(i);
                SceneObject.Destroy(o);
            }
        }
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: if (!o._destroyed) DestroyNow(o); break;
                case Component c: if (!c._destroyed) DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
        if (_liveDirty)
        {
            _live.RemoveAll(c => c._destroyed);
            _liveDirty = false;
        }
    }

    public static void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        if (o.activeInHierarchy) DeactivateTree(o);
        MarkDestroyed(o);
        if (o.transform.parent != null) o.transform.SetParent(null, false);
        Scene.RemoveRoot(o);
    }

    static void MarkDestroyed(SceneObject o)
    {
        for (int i = 0; i < o.transform.childCount; i++) MarkDestroyed(o.transform.GetChild(i).sceneObject);
        Routines.StopAllOn(o);
        for (int i = 0; i < o._components.Count; i++)
        {
            var c = o._components[i];
            if (c._destroyed) continue;
            c._destroyed = true;
            _liveDirty = true;
            if (c._awakened) c.OnDestroy();
        }
        o._destroyed = true;
    }

    static void DestroyComponentNow(Component c)
    {
        if (c._awakened && c._enabledCalled) { c._enabledCalled = false; c.OnDisable(); }
        Routines.StopAll(c);
        c._destroyed = true;
        _liveDirty = true;
        if (c._awakened) c.OnDestroy();
        c.sceneObject._components.Remove(c);
    }
}
