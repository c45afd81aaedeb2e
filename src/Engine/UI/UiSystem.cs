using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>One graphic as the frame draws it: where its units land on screen, its rectangle, and its group alpha.</summary>
public struct UiDrawItem
{
    public Graphic graphic;
    public Canvas canvas;
    /// <summary>The element's units (origin at its pivot) to screen pixels (origin bottom left, y up).</summary>
    public Matrix3x2 localToScreen;
    /// <summary>The element's rectangle in its own units.</summary>
    public RectF rect;
    /// <summary>The product of the canvas groups' alpha above it.</summary>
    public float alpha;
    internal bool catchesTaps;
}

/// <summary>
/// The UI event system: each frame, before the game sees input, it lays out the canvases, finds the element under
/// the pointer, delivers pointer down, up and click events, keeps the selection, types into the focused text field,
/// and claims for the UI any press that lands on an element catching taps (the game's
/// <see cref="Input.GetMouseButtonDown"/> is then false for that press). Hosts call <see cref="BuildDrawList"/> to
/// draw the same elements in the same order.
/// </summary>
public static class UiSystem
{
    static readonly List<Canvas> _canvases = new();
    static readonly List<Canvas> _roots = new();
    static readonly List<Selectable> _selectables = new();
    static UiDrawItem[] _items = new UiDrawItem[64];
    static int _itemCount;
    static int _serial;
    static readonly PointerEventData _pointer = new();
    static bool _pressActive;
    static long _builtFrame = -1;

    // canvases, graphics and controls attached and not destroyed, shown or not: the lists have room for all of them
    // from the moment they are made, so a panel or a health bar first shown in play grows none
    static int _canvasCount, _graphicCount, _selectableCount;

    internal static void Reset()
    {
        foreach (var c in _canvases) c._listed = false;
        _canvases.Clear(); _roots.Clear(); _selectables.Clear();
        Array.Clear(_items); _itemCount = 0; _serial = 0; _pressActive = false; _builtFrame = -1;
        _canvasCount = _graphicCount = _selectableCount = 0;
        EventSystem.Reset();
        InputField.ResetFocus();
    }

    internal static void Register(Canvas c)
    {
        // the flag stands for the list search
        if (c._listed) return;
        c._listed = true;
        c._enableSerial = ++_serial;
        _canvases.Add(c);
    }

    internal static void Unregister(Canvas c)
    {
        if (!c._listed) return;
        c._listed = false;
        _canvases.Remove(c);
    }

    internal static void CanvasAttached()
    {
        _canvasCount++;
        _canvases.EnsureCapacity(_canvasCount);
        _roots.EnsureCapacity(_canvasCount);
    }

    internal static void CanvasDetached() { if (_canvasCount > 0) _canvasCount--; }

    internal static void GraphicAttached()
    {
        // one draw item per graphic at most (a graphic is listed once, under its nearest root canvas)
        _graphicCount++;
        if (_items.Length < _graphicCount) Array.Resize(ref _items, Math.Max(_items.Length * 2, _graphicCount));
    }

    internal static void GraphicDetached() { if (_graphicCount > 0) _graphicCount--; }

    internal static void SelectableAttached()
    {
        _selectableCount++;
        _selectables.EnsureCapacity(_selectableCount);
    }

    internal static void SelectableDetached() { if (_selectableCount > 0) _selectableCount--; }
    internal static void Register(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal static void Unregister(Selectable s) => _selectables.Remove(s);

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> canvases => _canvases;

    // ---- the draw list

    /// <summary>
    /// Lays out every active canvas and lists its enabled graphics in drawing order: world-space canvases first
    /// (farther ones first), then screen-space canvases by ascending sorting order (then the order they were
    /// enabled); each tree depth first, a parent before its children.
    /// </summary>
    public static ReadOnlySpan<UiDrawItem> BuildDrawList()
    {
        int before = _itemCount;
        _itemCount = 0;
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c._depth = c.isWorldSpace ? c.ViewDepth() : 0f;
            _roots.Add(c);
        }
        // insertion sort: stable, allocation free, and the list is short
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _roots[j])) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = c;
        }
        for (int i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i];
            c.DriveTransform();
            if (!c.TryRootToScreen(out var m)) continue;
            Visit(c, c.transform, m, c.RootRect(), 1f, !c.isWorldSpace, true);
        }
        // a shorter list lets go of the graphics past its end, so that a closed panel or a finished level can be collected
        if (_itemCount < before) Array.Clear(_items, _itemCount, before - _itemCount);
        _builtFrame = Time.frameCount;
        return new ReadOnlySpan<UiDrawItem>(_items, 0, _itemCount);
    }

    /// <summary>The list made by the last <see cref="BuildDrawList"/>.</summary>
    public static ReadOnlySpan<UiDrawItem> drawList => new(_items, 0, _itemCount);

    /// <summary>
    /// World-space canvases first (they belong to the 3D view: farther ones first), then screen-space canvases by
    /// sorting order and the order they were enabled.
    /// </summary>
    static bool Before(Canvas a, Canvas b)
    {
        if (a.isWorldSpace != b.isWorldSpace) return a.isWorldSpace;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        if (a.isWorldSpace && a._depth != b._depth) return a._depth > b._depth;
        return a._enableSerial < b._enableSerial;
    }

    static void Visit(Canvas canvas, Transform t, Matrix3x2 m, RectF rect, float alpha, bool taps, bool isRoot)
    {
        var o = t.sceneObject;
        if (!o.activeSelf || o.destroyed) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.enabled)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                taps = taps && g.blocksRaycasts;
            }
            else if (!isRoot && comps[i] is Canvas nested && !nested.enabled) return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || gr.destroyed) continue;
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_itemCount++] = new UiDrawItem
            {
                graphic = gr, canvas = canvas, localToScreen = m, rect = rect, alpha = alpha,
                catchesTaps = taps && gr.raycastTarget,
            };
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.sceneObject.activeSelf) continue;
            UiLayout.ChildFrame(child, rect, out var local, out var childRect);
            Visit(canvas, child, local * m, childRect, alpha, taps, false);
        }
    }

    // ---- hit testing

    /// <summary>The top element under a screen point that catches taps (screen-space canvases only).</summary>
    public static RaycastResult Raycast(Vector2 screenPoint)
    {
        if (_builtFrame != Time.frameCount) BuildDrawList();
        for (int i = _itemCount - 1; i >= 0; i--)
        {
            ref var it = ref _items[i];
            if (!it.catchesTaps) continue;
            if (!Matrix3x2.Invert(it.localToScreen, out var inv)) continue;
            var p = Vector2.Transform(screenPoint, inv);
            if (it.rect.width <= 0f || it.rect.height <= 0f || !it.rect.Contains(p)) continue;
            return new RaycastResult(it.graphic.sceneObject, it.graphic, screenPoint);
        }
        return default;
    }

    // ---- the frame's input

    internal static void ProcessInput()
    {
        var es = EventSystem.current;
        es.DropInactiveSelection();
        BuildDrawList();

        Vector2 pos = Input.mousePosition;
        var hit = Raycast(pos);
        es._pointerOverUi = hit.isValid;
        UpdateHover(hit.gameObject);

        bool down = Input.rawPointerDown, held = Input.rawPointerHeld, up = Input.rawPointerUp;
        if (down)
        {
            if (_pressActive) Release(hit); // the last press ended: its release came with this frame, or never came
            Input.pointerTakenByUi = hit.isValid;
            Press(hit, pos);
        }
        // a press and release in one frame is a whole tap; with the button down again at the end of the frame the
        // release was the last press's, and the new press stays down
        if (up && _pressActive && !(down && held)) Release(hit);
        if (!down && !held && !up) Input.pointerTakenByUi = false;

        // the keys that end an edit (Enter, Escape) belong to the field as well
        var f = InputField.focused;
        if (f != null && f.isActiveAndEnabled) f.ProcessKeys();
        Input.keysTakenByUi = f != null || InputField.focused != null;

        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].UpdateTint(dt);
    }

    static void Press(RaycastResult hit, Vector2 pos)
    {
        var es = EventSystem.current;
        var p = _pointer;
        p.Reset();
        p.position = p.pressPosition = pos;
        p.delta = Vector2.Zero;
        p.pointerCurrentRaycast = p.pointerPressRaycast = hit;
        p.eligibleForClick = true;
        p.clickTime = Time.unscaledTime;
        p.clickCount = 1;
        p.rawPointerPress = hit.gameObject;

        // a press on anything that is not the selected control clears the selection
        var selectTarget = Handler<ISelectHandler>(hit.gameObject);
        if (selectTarget != es.currentSelectedGameObject) es.SetSelectedGameObject(null);

        SceneObject? pressed = null;
        var downTarget = Handler<IPointerDownHandler>(hit.gameObject);
        if (downTarget != null)
        {
            pressed = downTarget;
            var comps = downTarget._components;
            for (int i = 0; i < comps.Count && i < downTarget._components.Count; i++)
                if (comps[i] is IPointerDownHandler h && comps[i].isActiveAndEnabled)
                    try { h.OnPointerDown(p); } catch (Exception e) { Report("OnPointerDown", comps[i], e); }
        }
        p.pointerClick = Handler<IPointerClickHandler>(hit.gameObject);
        p.pointerPress = pressed ?? p.pointerClick;
        _pressActive = true;
    }

    static void Release(RaycastResult hit)
    {
        var p = _pointer;
        p.Reset();
        p.position = Input.mousePosition;
        p.pointerCurrentRaycast = hit;
        var target = p.pointerPress;
        if (target != null && !target.destroyed)
        {
            var comps = target._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerUpHandler h && comps[i].isActiveAndEnabled)
                    try { h.OnPointerUp(p); } catch (Exception e) { Report("OnPointerUp", comps[i], e); }
        }
        var clickHere = Handler<IPointerClickHandler>(hit.gameObject);
        var click = p.pointerClick;
        if (click != null && click == clickHere && p.eligibleForClick && !click.destroyed)
        {
            var comps = click._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerClickHandler h && comps[i].isActiveAndEnabled)
                    try { h.OnPointerClick(p); } catch (Exception e) { Report("OnPointerClick", comps[i], e); }
        }
        p.pointerPress = null;
        p.pointerClick = null;
        p.rawPointerPress = null;
        p.eligibleForClick = false;
        _pressActive = false;
    }

    /// <summary>A handler that throws is reported and the other handlers still run.</summary>
    internal static void Report(string what, Component c, Exception e) =>
        Runtime.ReportFailure($"{what} of {c.GetType().Name} on '{c.sceneObject.name}'", e);

    /// <summary>The object itself or the nearest one above it with an enabled component handling <typeparamref name="T"/>.</summary>
    internal static SceneObject? Handler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.sceneObject;
        }
        return null;
    }

    static void UpdateHover(SceneObject? over)
    {
        var target = Handler<Selectable>(over);
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            s._hovered = target == s.sceneObject;
        }
    }
}

/// <summary>Where UI elements sit: rectangles and the maps from element units to the parent's and the screen.</summary>
internal static class UiLayout
{
    /// <summary>The canvas on this object when it is a root (its placement is the canvas's, not a layout's).</summary>
    internal static bool IsLayoutRoot(Transform t)
    {
        var c = t.sceneObject.GetComponent<Canvas>();
        return c != null && c.enabled && c.isRootCanvas;
    }

    /// <summary>
    /// A child's map into its parent's units and its rectangle, given the parent's rectangle. Children without a
    /// rectangle transform cover their parent's rectangle and are placed by their transform alone.
    /// </summary>
    internal static void ChildFrame(Transform child, RectF parentRect, out Matrix3x2 toParent, out RectF rect)
    {
        var rt = child.sceneObject.GetComponent<RectTransform>();
        Vector2 pos;
        if (rt != null)
        {
            Vector2 size = rt.Size(parentRect);
            Vector2 pv = rt._pivot;
            rect = new RectF(-pv.X * size.X, -pv.Y * size.Y, size.X, size.Y);
            pos = rt.PivotInParent(parentRect);
        }
        else
        {
            var lp = child.localPosition;
            pos = new Vector2(lp.X, lp.Y);
            rect = new RectF(parentRect.x - pos.X, parentRect.y - pos.Y, parentRect.width, parentRect.height);
        }
        toParent = Linear(child, pos);
    }

    /// <summary>Scale and rotation of the transform as they act on the element's plane, then the move to its pivot.</summary>
    static Matrix3x2 Linear(Transform t, Vector2 pos)
    {
        var q = t.localRotation;
        var s = t.localScale;
        Vector3 ax, ay;
        if (q == Quaternion.Identity) { ax = Vector3.UnitX; ay = Vector3.UnitY; }
        else { ax = Vector3.Transform(Vector3.UnitX, q); ay = Vector3.Transform(Vector3.UnitY, q); }
        return new Matrix3x2(ax.X * s.X, ax.Y * s.X, ay.X * s.Y, ay.Y * s.Y, pos.X, pos.Y);
    }

    /// <summary>The rectangle of an element (or a root canvas) in its own units.</summary>
    internal static RectF LocalRect(Transform t)
    {
        var c = t.sceneObject.GetComponent<Canvas>();
        if (c != null && c.enabled && c.isRootCanvas) return c.RootRect();
        if (t.parent == null)
        {
            var own = t.sceneObject.GetComponent<RectTransform>();
            return own == null ? default : FromSize(own, own._sizeDelta);
        }
        RectF pr = LocalRect(t.parent);
        var rt = t.sceneObject.GetComponent<RectTransform>();
        if (rt == null)
        {
            var lp = t.localPosition;
            return new RectF(pr.x - lp.X, pr.y - lp.Y, pr.width, pr.height);
        }
        return FromSize(rt, rt.Size(pr));
    }

    static RectF FromSize(RectTransform rt, Vector2 size)
    {
        Vector2 pv = rt._pivot;
        return new RectF(-pv.X * size.X, -pv.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The map from an element's units to screen pixels; false when it is not under a visible canvas.</summary>
    internal static bool TryLocalToScreen(Transform t, out Matrix3x2 m)
    {
        var c = t.sceneObject.GetComponent<Canvas>();
        if (c != null && c.enabled && c.isRootCanvas)
        {
            c.DriveTransform();
            return c.TryRootToScreen(out m);
        }
        if (t.parent == null || !TryLocalToScreen(t.parent, out var pm)) { m = Matrix3x2.Identity; return false; }
        ChildFrame(t, LocalRect(t.parent), out var local, out _);
        m = local * pm;
        return true;
    }
}
