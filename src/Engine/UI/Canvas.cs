using System.Numerics;

namespace QuarterTime.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view, covering the screen.</summary>
    ScreenSpaceOverlay,
    /// <summary>Covers the screen like an overlay (the camera is kept for code that asks for it).</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle placed in the world by the object's transform, seen through its camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen: its rectangle is the screen size divided by the
/// scale factor (from a <see cref="CanvasScaler"/> on the same object, or <see cref="scaleFactor"/>), and it drives
/// its own transform so that its elements' transform positions are screen pixels. A world-space canvas is placed by
/// its transform (one canvas unit is one unit of its world scale) and drawn facing the screen at its projected
/// place; it never takes taps, so floating health bars and texts do not get in the way of aiming.
/// Screen-space canvases draw in ascending <see cref="sortingOrder"/>, later-enabled ones on top among equals, all
/// over the world-space ones (which draw farthest first).
/// </summary>
public sealed class Canvas : Component
{
    float _scaleFactor = 1f;
    internal int _enableSerial;
    internal bool _listed;      // in the interface's list of enabled canvases
    internal float _depth;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>The camera a world-space canvas is seen through; the main camera when not set.</summary>
    public Camera? worldCamera;
    public float planeDistance = 100f;

    internal override bool WantsFrameCalls => false;

    internal override void OnAttached()
    {
        if (sceneObject.GetComponent<RectTransform>() == null) sceneObject.AddComponent<RectTransform>();
        UiSystem.CanvasAttached();
    }

    internal override void OnDetached() => UiSystem.CanvasDetached();

    protected internal override void OnEnable() => UiSystem.Register(this);
    protected internal override void OnDisable() => UiSystem.Unregister(this);
    protected internal override void OnDestroy() => UiSystem.Unregister(this);

    public RectTransform rectTransform => sceneObject.GetComponent<RectTransform>()!;

    /// <summary>Canvas units to pixels for a screen-space canvas: its scaler's factor if it has one.</summary>
    public float scaleFactor
    {
        get
        {
            var s = sceneObject.GetComponent<CanvasScaler>();
            return s != null && s.enabled ? s.ComputeScaleFactor(Screen.width, Screen.height) : _scaleFactor;
        }
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return false;
            }
            return true;
        }
    }

    /// <summary>The outermost canvas this one belongs to.</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c != null && c.enabled) root = c;
            }
            return root;
        }
    }

    internal bool isWorldSpace => renderMode == RenderMode.WorldSpace;

    /// <summary>The canvas's own rectangle, relative to its pivot, in canvas units.</summary>
    internal RectF RootRect()
    {
        if (isWorldSpace)
        {
            var rt = rectTransform;
            Vector2 size = rt.sizeDelta, pivot = rt.pivot;
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
        float s = scaleFactor;
        float w = Screen.width / s, h = Screen.height / s;
        return new RectF(-w / 2f, -h / 2f, w, h);
    }

    /// <summary>
    /// Canvas units (origin at the canvas pivot) to screen pixels. For a world-space canvas this is the projection
    /// of its plane at its pivot; false when it is behind the camera or there is no camera.
    /// </summary>
    internal bool TryRootToScreen(out Matrix3x2 m)
    {
        if (!isWorldSpace)
        {
            float s = scaleFactor;
            m = new Matrix3x2(s, 0, 0, s, Screen.width / 2f, Screen.height / 2f);
            return true;
        }
        m = Matrix3x2.Identity;
        var cam = worldCamera != null && worldCamera.isActiveAndEnabled ? worldCamera : Camera.main;
        if (cam == null) return false;
        Vector3 p = transform.position;
        Vector3 scale = transform.lossyScale;
        Vector3 s0 = cam.WorldToScreenPoint(p);
        if (s0.Z <= cam.nearClipPlane) return false;
        Vector3 sx = cam.WorldToScreenPoint(p + transform.right * scale.X);
        Vector3 sy = cam.WorldToScreenPoint(p + transform.up * scale.Y);
        m = new Matrix3x2(sx.X - s0.X, sx.Y - s0.Y, sy.X - s0.X, sy.Y - s0.Y, s0.X, s0.Y);
        return true;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Distance in front of its camera (world-space canvases), for drawing far ones first.</summary>
    internal float ViewDepth()
    {
        var cam = worldCamera != null && worldCamera.isActiveAndEnabled ? worldCamera : Camera.main;
        return cam == null ? 0f : cam.WorldToCameraPoint(transform.position).Z;
    }

    /// <summary>Keeps a screen-space canvas's transform on the screen so that element positions read as pixels.</summary>
    internal void DriveTransform()
    {
        if (isWorldSpace) return;
        float s = scaleFactor;
        var t = transform;
        var pos = new Vector3(Screen.width / 2f, Screen.height / 2f, 0f);
        if (t.parent == null)
        {
            var scale = new Vector3(s, s, 1f);
            if (t.localPosition != pos) t.localPosition = pos;
            if (t.localScale != scale) t.localScale = scale;
            if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
        }
        else
        {
            // a canvas kept under some other object still covers the screen
            if (t.position != pos) t.position = pos;
            if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
            var ps = t.parent.lossyScale;
            var scale = new Vector3(Div(s, ps.X), Div(s, ps.Y), Div(1f, ps.Z));
            if (t.localScale != scale) t.localScale = scale;
        }
        var rt = rectTransform;
        var size = new Vector2(Screen.width / s, Screen.height / s);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
    }
}

/// <summary>How a <see cref="CanvasScaler"/> derives the scale factor.</summary>
public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Scales a screen-space canvas so that a layout made for <see cref="referenceResolution"/> fits other screens:
/// matching the width (0), the height (1) or between, on a logarithmic scale. The factor always follows the
/// current screen size; with <see cref="matchForAspect"/> set, so does the match, chosen again each time the
/// screen changes size (a window turned from portrait to landscape, say).
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(720f, 1280f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    float _match;
    /// <summary>0: match the width; 1: match the height.</summary>
    public float matchWidthOrHeight { get => _match; set => _match = MathX.Clamp01(float.IsNaN(value) ? 0f : value); }
    /// <summary>The factor for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    Func<float, float>? _matchForAspect;
    int _fittedWidth, _fittedHeight;

    /// <summary>
    /// Picks <see cref="matchWidthOrHeight"/> from the screen's aspect (width ÷ height): applied at once for the
    /// current screen, then again whenever the screen's size changes. Null leaves the match as it is set.
    /// </summary>
    public Func<float, float>? matchForAspect
    {
        get => _matchForAspect;
        set { _matchForAspect = value; _fittedWidth = _fittedHeight = 0; Fit(Screen.width, Screen.height); }
    }

    internal override bool WantsFrameCalls => false;

    /// <summary>Chooses the match for a screen of this size, if it follows the aspect and the size is new.</summary>
    void Fit(int screenWidth, int screenHeight)
    {
        if (_matchForAspect == null || screenWidth <= 0 || screenHeight <= 0) return;
        if (screenWidth == _fittedWidth && screenHeight == _fittedHeight) return;
        _fittedWidth = screenWidth; _fittedHeight = screenHeight;
        matchWidthOrHeight = _matchForAspect((float)screenWidth / screenHeight);
    }

    /// <summary>The canvas scale for a screen of this size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0f || referenceResolution.Y <= 0f) return 1f;
        Fit(screenWidth, screenHeight);
        float wr = screenWidth / referenceResolution.X, hr = screenHeight / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wr, hr),
            ScreenMatchMode.Shrink => MathF.Max(wr, hr),
            _ => MathF.Pow(2f, MathX.LerpUnclamped(MathF.Log2(wr), MathF.Log2(hr), _match)),
        };
    }
}

/// <summary>Fades, disables or lets taps through a whole UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = MathX.Clamp01(float.IsNaN(value) ? 0f : value); }
    /// <summary>Controls in the group take presses only while this is true.</summary>
    public bool interactable = true;
    /// <summary>Graphics in the group catch taps only while this is true.</summary>
    public bool blocksRaycasts = true;
    /// <summary>The group ignores the groups above it.</summary>
    public bool ignoreParentGroups;

    internal override bool WantsFrameCalls => false;

    /// <summary>False when a group on the object or above it turns interaction off.</summary>
    internal static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}
