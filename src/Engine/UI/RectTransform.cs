using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of its own rectangle), the pivot's offset from the anchors' reference point, and the size beyond the
/// anchors' span. Scale and rotation (about z) are the scene object's own transform. Units are canvas units; the
/// canvas maps them to screen pixels.
///
/// The scene object's <c>transform.localPosition</c> is kept equal to the pivot's position in the parent (as
/// <c>anchoredPosition</c> plus the anchors' reference point), so code may move an element either way; writing the
/// transform moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Component
{
    internal Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    internal Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);
    Vector3 _mirrored;
    bool _mirrorValid;

    internal override bool WantsFrameCalls => false;

    public Vector2 anchorMin { get { Adopt(); return _anchorMin; } set { Adopt(); _anchorMin = value; Mirror(); } }
    public Vector2 anchorMax { get { Adopt(); return _anchorMax; } set { Adopt(); _anchorMax = value; Mirror(); } }
    public Vector2 pivot { get { Adopt(); return _pivot; } set { Adopt(); _pivot = value; Mirror(); } }
    public Vector2 anchoredPosition { get { Adopt(); return _anchoredPosition; } set { _anchoredPosition = value; Mirror(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { Adopt(); _sizeDelta = value; Mirror(); } }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Mirror();
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Mirror();
        }
    }

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        Mirror();
        return this;
    }

    /// <summary>Anchors at one point of the parent (x, y fractions), pivot there too, at an offset, with a fixed size.</summary>
    public RectTransform SetAnchored(float ax, float ay, Vector2 position, Vector2 size) =>
        Set(new(ax, ay), new(ax, ay), new(ax, ay), position, size);

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top) in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new((left - right) / 2f, (bottom - top) / 2f), new(-(left + right), -(bottom + top)));

    /// <summary>The rectangle in its own units, relative to the pivot.</summary>
    public RectF rect
    {
        get
        {
            Vector2 size = Size(ParentRect(transform));
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (sizeDelta adjusts for their span).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        RectF p = ParentRect(transform);
        if (axis == 0) _sizeDelta.X = size - (_anchorMax.X - _anchorMin.X) * p.width;
        else _sizeDelta.Y = size - (_anchorMax.Y - _anchorMin.Y) * p.height;
        Mirror();
    }

    /// <summary>Maps this element's units (origin at its pivot) to screen pixels (origin bottom left, y up).</summary>
    public bool TryGetLocalToScreen(out Matrix3x2 m) => UiLayout.TryLocalToScreen(transform, out m);

    public Matrix3x2 localToScreenMatrix => UiLayout.TryLocalToScreen(transform, out var m) ? m : Matrix3x2.Identity;

    /// <summary>The four corners on screen: lower left, upper left, upper right, lower right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = localToScreenMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.x, r.y), m);
        corners[1] = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.y), m);
    }

    /// <summary>The smallest screen rectangle around the element (its own rectangle when it is not rotated).</summary>
    public RectF GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>True when the screen point falls inside the (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!UiLayout.TryLocalToScreen(transform, out var m)) return false;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        return rect.Contains(Vector2.Transform(screenPoint, inv));
    }

    // ---- layout in the parent

    internal Vector2 Size(RectF parentRect) =>
        new((_anchorMax.X - _anchorMin.X) * parentRect.width + _sizeDelta.X,
            (_anchorMax.Y - _anchorMin.Y) * parentRect.height + _sizeDelta.Y);

    internal Vector2 AnchorReference(RectF parentRect)
    {
        float ax0 = parentRect.x + _anchorMin.X * parentRect.width, ax1 = parentRect.x + _anchorMax.X * parentRect.width;
        float ay0 = parentRect.y + _anchorMin.Y * parentRect.height, ay1 = parentRect.y + _anchorMax.Y * parentRect.height;
        return new(ax0 + (ax1 - ax0) * _pivot.X, ay0 + (ay1 - ay0) * _pivot.Y);
    }

    /// <summary>Pivot position in the parent's units; brings the transform's local position in line first.</summary>
    internal Vector2 PivotInParent(RectF parentRect)
    {
        Vector2 reference = AnchorReference(parentRect);
        Vector3 lp = transform.localPosition;
        if (_mirrorValid && (lp.X != _mirrored.X || lp.Y != _mirrored.Y))
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference; // the transform was moved directly
        var want = new Vector3(reference + _anchoredPosition, lp.Z);
        if (want != lp) transform.localPosition = want;
        _mirrored = want; _mirrorValid = true;
        return reference + _anchoredPosition;
    }

    /// <summary>Takes over a direct move of the transform before a property changes.</summary>
    void Adopt()
    {
        if (!_mirrorValid || UiLayout.IsLayoutRoot(transform)) return;
        Vector3 lp = transform.localPosition;
        if (lp.X == _mirrored.X && lp.Y == _mirrored.Y) return;
        PivotInParent(ParentRect(transform));
    }

    void Mirror()
    {
        if (sceneObject == null || UiLayout.IsLayoutRoot(transform)) return;
        RectF p = ParentRect(transform);
        Vector2 reference = AnchorReference(p);
        Vector3 lp = transform.localPosition;
        var want = new Vector3(reference + _anchoredPosition, lp.Z);
        transform.localPosition = want;
        _mirrored = want; _mirrorValid = true;
    }

    internal override void OnAttached()
    {
        // an element placed before it got its rectangle keeps that place
        var lp = transform.localPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y);
        _mirrorValid = false;
    }

    internal static RectF ParentRect(Transform t) => t.parent == null ? default : UiLayout.LocalRect(t.parent);
}
