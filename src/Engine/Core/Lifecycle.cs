using System.Runtime.CompilerServices;

namespace QuarterTime.Engine;

/// <summary>Drives the component lifecycle: waking, enabling, starting, the per-frame calls and destruction.</summary>
internal static class Lifecycle
{
    static readonly List<Component> _live = new();
    // the live components whose type has an Update, and those whose type has a LateUpdate (each in waking order):
    // a frame calls only what does something
    static readonly List<Component> _updateLive = new();
    static readonly List<Component> _lateLive = new();
    // Start waits for a component's first frame enabled and active. New components are checked once, at the next
    // RunStarts; those found off wait in _waiting (in waking order), which is looked at again only after one of
    // them has been switched on, so a scene full of hidden components costs nothing frame after frame.
    static readonly List<Component> _pendingStart = new();
    static readonly List<Component> _waiting = new();
    static bool _waitingSwitchedOn;
    static readonly List<Component> _startBatch = new();
    static readonly List<Component> _deferredWake = new();
    static readonly List<object> _destroyQueue = new();
    static readonly List<(SceneObject obj, double at)> _delayedDestroy = new();
    internal static int _buildDepth;
    /// <summary>
    /// Goes up whenever some object's activeInHierarchy may have changed (activation, re-parenting, destruction),
    /// so a caller that walks an object's components can skip asking the hierarchy again while it stays put.
    /// </summary>
    internal static int activationChanges;
    static bool _liveDirty;
    // components attached and not destroyed, woken or not, and how many of them take Update and LateUpdate: the
    // room the lists are given when a build closes, so an object first shown in play joins them without growing one
    static int _attached, _attachedUpdate, _attachedLate;

    public static int LiveCount => _live.Count;

    enum Step { Awake, OnEnable, OnDisable, Start, Update, LateUpdate, OnDestroy }

    /// <summary>
    /// Calls one lifecycle step. A step that throws is reported and the engine carries on, so one faulty
    /// component neither stops the others' calls this frame nor leaves a destruction half done.
    /// </summary>
    static void Call(Component c, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake: c.Awake(); break;
                case Step.OnEnable: c.OnEnable(); break;
                case Step.OnDisable: c.OnDisable(); break;
                case Step.Start: c.Start(); break;
                case Step.Update: c.Update(); break;
                case Step.LateUpdate: c.LateUpdate(); break;
                case Step.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Runtime.ReportFailure($"{step} of {c.GetType().Name} on '{c.sceneObject.name}'", e);
        }
    }

    public static void Reset()
    {
        _live.Clear(); _updateLive.Clear(); _lateLive.Clear(); _pendingStart.Clear(); _waiting.Clear(); _waitingSwitchedOn = false;
        _startBatch.Clear(); _deferredWake.Clear();
        _destroyQueue.Clear(); _delayedDestroy.Clear(); _buildDepth = 0; _liveDirty = false;
        _attached = _attachedUpdate = _attachedLate = 0;
    }

    /// <summary>Counts a component just attached to an object (see <see cref="ReserveRoom"/>).</summary>
    public static void Attached(Component c)
    {
        _attached++;
        if (c.WantsFrameCalls)
        {
            if ((c._frameCalls & Component.CallsUpdate) != 0) _attachedUpdate++;
            if ((c._frameCalls & Component.CallsLateUpdate) != 0) _attachedLate++;
        }
        // one attached outside a build (in a Start, say) gets its room at once: the lists grow now, not when it
        // first wakes in play
        if (_buildDepth == 0) ReserveRoom();
    }

    /// <summary>Stops counting a component that has just been marked destroyed.</summary>
    static void Detached(Component c)
    {
        c.OnDetached();
        _attached--;
        if (!c.WantsFrameCalls) return;
        if ((c._frameCalls & Component.CallsUpdate) != 0) _attachedUpdate--;
        if ((c._frameCalls & Component.CallsLateUpdate) != 0) _attachedLate--;
    }

    /// <summary>
    /// Gives the lists room for every component there is, so that waking, starting and calling the hidden ones
    /// later (an enemy group first shown in play) grows none of them. A list already large enough is left as it is.
    /// </summary>
    static void ReserveRoom()
    {
        // (components made before an engine reset and destroyed after it take the counts below what is there)
        int all = Math.Max(0, _attached);
        _live.EnsureCapacity(all);
        _updateLive.EnsureCapacity(Math.Max(0, _attachedUpdate));
        _lateLive.EnsureCapacity(Math.Max(0, _attachedLate));
        _pendingStart.EnsureCapacity(all);
        _waiting.EnsureCapacity(all);
        _startBatch.EnsureCapacity(all);
        Routines.ReserveRoom();
        // every object with a component could come to stand at the root
        Scene.ReserveRoots(all);
    }

    /// <summary>Called when a component is in an active hierarchy: wakes it now, or when the build scope closes.</summary>
    public static void Wake(Component c)
    {
        if (c._awakened || c._destroyed) return;
        if (_buildDepth > 0)
        {
            // the flag stands for the list search: a build of any size queues in constant time per component
            if (!c._wakeQueued) { c._wakeQueued = true; _deferredWake.Add(c); }
            return;
        }
        c._awakened = true;
        if (!c._registered)
        {
            c._registered = true;
            _live.Add(c);
            if (c.WantsFrameCalls)
            {
                int calls = c._frameCalls;
                if ((calls & Component.CallsUpdate) != 0) _updateLive.Add(c);
                if ((calls & Component.CallsLateUpdate) != 0) _lateLive.Add(c);
            }
        }
        _pendingStart.Add(c);
        Call(c, Step.Awake);
        if (!c._destroyed && c.isActiveAndEnabled && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Call(c, Step.OnEnable);
        }
    }

    /// <summary>Opens a build scope; returns where its deferred components begin in the wake list.</summary>
    public static int BeginBuild() => _buildDepth++ == 0 ? _deferredWake.Count : -1;

    /// <summary>
    /// Closes a build scope. The outermost one wakes its own components in creation order. An Awake that builds
    /// in a scope of its own wakes just that scope's components before it returns, and the rest of the outer
    /// scope waits until it has.
    /// </summary>
    public static void EndBuild(int firstDeferred)
    {
        if (_buildDepth > 0) _buildDepth--;
        if (_buildDepth > 0 || firstDeferred < 0) return;
        for (int i = firstDeferred; i < _deferredWake.Count; i++)
        {
            var c = _deferredWake[i];
            c._wakeQueued = false;
            if (c.sceneObject.activeInHierarchy) Wake(c);
        }
        if (_deferredWake.Count > firstDeferred) _deferredWake.RemoveRange(firstDeferred, _deferredWake.Count - firstDeferred);
        ReserveRoom();
    }

    public static void EnabledChanged(Component c)
    {
        if (!c._awakened || c._destroyed) return;
        bool shouldBeOn = c.isActiveAndEnabled;
        if (shouldBeOn && !c._enabledCalled)
        {
            c._enabledCalled = true;
            if (!c._started) _waitingSwitchedOn = true;
            Call(c, Step.OnEnable);
        }
        else if (!shouldBeOn && c._enabledCalled) { c._enabledCalled = false; Call(c, Step.OnDisable); }
    }

    public static void HierarchyActivationChanged(SceneObject root, bool nowActive)
    {
        activationChanges++;
        if (nowActive) ActivateTree(root);
        else DeactivateTree(root);
    }

    /// <summary>Brings a subtree's components in line with its activation (after a re-parent).</summary>
    public static void Resync(SceneObject root)
    {
        activationChanges++;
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
            if (c._awakened && c._enabledCalled && !c._destroyed) { c._enabledCalled = false; Call(c, Step.OnDisable); }
        }
        Routines.StopAllOn(o);
        for (int i = 0; i < o.transform.childCount; i++) DeactivateTree(o.transform.GetChild(i).sceneObject);
    }

    public static void RunStarts()
    {
        if (_pendingStart.Count == 0 && !_waitingSwitchedOn) return;
        // Start runs for components that are enabled and active; others wait until they are. The candidates come
        // in waking order: those already waiting, then those woken since the last call.
        _startBatch.Clear();
        if (_waitingSwitchedOn)
        {
            _waitingSwitchedOn = false;
            int keep = 0;
            for (int i = 0; i < _waiting.Count; i++)
            {
                var c = _waiting[i];
                if (c._destroyed || c._started) continue;
                if (c.isActiveAndEnabled) _startBatch.Add(c);
                else _waiting[keep++] = c;
            }
            _waiting.RemoveRange(keep, _waiting.Count - keep);
        }
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c._destroyed || c._started) continue;
            if (c.isActiveAndEnabled) _startBatch.Add(c);
            else _waiting.Add(c);
        }
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            if (c._destroyed || c._started) continue;
            // an earlier Start in this batch may have switched it off: it then waits like any other
            if (!c.isActiveAndEnabled) { _pendingStart.Add(c); continue; }
            c._started = true;
            Call(c, Step.Start);
        }
        _startBatch.Clear();
    }

    public static void RunUpdates() => RunFrameCalls(_updateLive, late: false);

    public static void RunLateUpdates() => RunFrameCalls(_lateLive, late: true);

    /// <summary>
    /// Calls Update (or LateUpdate) on the started, enabled and active components of a list, those that joined it
    /// during the calls waiting for the next frame. One that throws is reported and the rest are still called.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RunFrameCalls(List<Component> list, bool late)
    {
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                // the count is read again: a call that clears the scene ends the frame's calls
                for (; i < n && i < list.Count; i++)
                {
                    var c = list[i];
                    if (!c._started || !c.isActiveAndEnabled) continue;
                    if (late) c.LateUpdate(); else c.Update();
                }
                return;
            }
            catch (Exception e)
            {
                if (i >= list.Count) return;
                var c = list[i];
                Runtime.ReportFailure($"{(late ? Step.LateUpdate : Step.Update)} of {c.GetType().Name} on '{c.sceneObject.name}'", e);
                i++;
            }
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
            _updateLive.RemoveAll(c => c._destroyed);
            _lateLive.RemoveAll(c => c._destroyed);
            _waiting.RemoveAll(c => c._destroyed);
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
        activationChanges++;
        for (int i = 0; i < o.transform.childCount; i++) MarkDestroyed(o.transform.GetChild(i).sceneObject);
        Routines.StopAllOn(o);
        for (int i = 0; i < o._components.Count; i++)
        {
            var c = o._components[i];
            if (c._destroyed) continue;
            c._destroyed = true;
            _liveDirty = true;
            Detached(c);
            if (c._awakened) Call(c, Step.OnDestroy);
        }
        o._destroyed = true;
    }

    static void DestroyComponentNow(Component c)
    {
        if (c._awakened && c._enabledCalled) { c._enabledCalled = false; Call(c, Step.OnDisable); }
        Routines.StopAll(c);
        c._destroyed = true;
        _liveDirty = true;
        Detached(c);
        if (c._awakened) Call(c, Step.OnDestroy);
        c.sceneObject._components.Remove(c);
    }
}
