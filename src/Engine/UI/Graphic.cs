using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>
/// Something a canvas draws in its element's rectangle: a colour, whether it catches taps, and the tint that
/// controls lay over it (press and disabled colours).
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? _rect;
    internal Color _tint = Color.White;

    public Color color = Color.White;
    /// <summary>Catches taps: the element (and the control it belongs to) takes them, and the game does not see them.</summary>
    public bool raycastTarget = true;

    internal override void OnAttached()
    {
        if (sceneObject.GetComponent<RectTransform>() == null) sceneObject.AddComponent<RectTransform>();
        UiSystem.GraphicAttached();
    }

    internal override void OnDetached() => UiSystem.GraphicDetached();

    public RectTransform rectTransform => _rect ??= sceneObject.GetComponent<RectTransform>()!;

    /// <summary>The nearest canvas above (or on) the element.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>The tint a control lays over the colour (white when none).</summary>
    public Color tintColor => _tint;

    /// <summary>The colour drawn: the colour times the tint, with the canvas groups' alpha applied by the caller.</summary>
    public Color drawColor => new(color.r * _tint.r, color.g * _tint.g, color.b * _tint.b, color.a * _tint.a);

    /// <summary>Sets the tint at once (controls fade it themselves).</summary>
    public void SetTint(Color tint) => _tint = tint;

    /// <summary>
    /// The copies this graphic is drawn as, bottom first: each an offset in the element's units and a colour
    /// (<see cref="EffectPass.ownColor"/> for the graphic's own colour). Effects on the object apply in their order.
    /// Returns the number written (at least 1: the graphic itself, last).
    /// </summary>
    public int GetEffectPasses(Span<EffectPass> passes)
    {
        if (passes.Length == 0) return 0;
        passes[0] = new EffectPass(Vector2.Zero, default, true);
        int n = 1;
        var comps = sceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiEffect e && e.enabled && !e.destroyed) n = e.Apply(passes, n);
        return n;
    }
}

/// <summary>
/// One drawn copy of a graphic: the offset (element units) and the colour, or the graphic's own colour; an effect's
/// copy can take the graphic's alpha on top of its own.
/// </summary>
public readonly record struct EffectPass(Vector2 offset, Color color, bool ownColor, bool useGraphicAlpha = false)
{
    /// <summary>The colour of this copy for a graphic drawn in <paramref name="graphicColor"/>.</summary>
    public Color Resolve(Color graphicColor) =>
        ownColor ? graphicColor : useGraphicAlpha ? color with { a = color.a * graphicColor.a } : color;
}

/// <summary>A built-in picture: a shape or an icon drawn by the host, tinted by the image colour.</summary>
public enum SpriteShape
{
    Rectangle, RoundedRectangle, Circle, Ring,
    Coin, Bullet, Magazine, Gear, Hand, Arrow, Skull, Star, Crosshair, Bone, Snake, Play, Retry, Check, Cross,
    Speaker, SpeakerOff, Music, Lightning, Heart,
}

/// <summary>
/// The picture an <see cref="Image"/> shows. Pictures are drawn by code: plain shapes (with a corner radius or ring
/// thickness in canvas units) and icons designed in a square box. <see cref="shading"/> lightens the top and darkens
/// the bottom for a glossy look.
/// </summary>
public sealed class Sprite
{
    public string name { get; }
    public SpriteShape shape { get; }
    /// <summary>Corner radius of a rounded rectangle, in canvas units (limited to half the shorter side).</summary>
    public float cornerRadius { get; }
    /// <summary>Ring thickness as a fraction of the radius.</summary>
    public float thickness { get; }
    /// <summary>0: flat; 0.2: the top 20 % lighter and the bottom 20 % darker.</summary>
    public float shading { get; }
    /// <summary>Width ÷ height of the picture's own shape (1 for icons), used to keep the aspect.</summary>
    public float aspect { get; }

    public Sprite(string name, SpriteShape shape, float cornerRadius = 0f, float thickness = 0.25f, float shading = 0f, float aspect = 1f)
    {
        this.name = name; this.shape = shape; this.cornerRadius = MathF.Max(0f, cornerRadius);
        this.thickness = MathX.Clamp(thickness, 0.01f, 1f); this.shading = MathX.Clamp(shading, -1f, 1f);
        this.aspect = aspect > 0f ? aspect : 1f;
    }

    public static Sprite RoundedRect(float radius, float shading = 0f) => new($"RoundedRect{radius}", SpriteShape.RoundedRectangle, radius, shading: shading);
    public static Sprite Ring(float thickness) => new("Ring", SpriteShape.Ring, thickness: thickness);
    public static Sprite Icon(SpriteShape icon) => new(icon.ToString(), icon);

    public static readonly Sprite rectangle = new("Rectangle", SpriteShape.Rectangle);
    public static readonly Sprite circle = new("Circle", SpriteShape.Circle);
    public static readonly Sprite coin = Icon(SpriteShape.Coin);
    public static readonly Sprite bullet = Icon(SpriteShape.Bullet);
    public static readonly Sprite magazine = Icon(SpriteShape.Magazine);
    public static readonly Sprite gear = Icon(SpriteShape.Gear);
    public static readonly Sprite hand = Icon(SpriteShape.Hand);
    public static readonly Sprite arrow = Icon(SpriteShape.Arrow);
    public static readonly Sprite skull = Icon(SpriteShape.Skull);
    public static readonly Sprite star = Icon(SpriteShape.Star);

    public bool isIcon => shape >= SpriteShape.Coin;
    public override string ToString() => name;
}

/// <summary>
/// A picture in the element's rectangle, tinted by <see cref="Graphic.color"/>: a plain rectangle when it has no
/// sprite. A <see cref="Type.Filled"/> image shows only <see cref="fillAmount"/> of itself, cut horizontally,
/// vertically or radially from <see cref="fillOrigin"/>.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    float _fill = 1f;

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value as int.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keeps the sprite's aspect inside the rectangle (centred).</summary>
    public bool preserveAspect;

    internal override bool WantsFrameCalls => false;

    /// <summary>The part shown when filled, 0 to 1.</summary>
    public float fillAmount { get => _fill; set => _fill = MathX.Clamp01(float.IsNaN(value) ? 0f : value); }

    /// <summary>True when only part of the image shows.</summary>
    public bool isPartiallyFilled => type == Type.Filled && _fill < 1f;

    /// <summary>The rectangle the picture covers inside <paramref name="rect"/>, honouring <see cref="preserveAspect"/>.</summary>
    public RectF PictureRect(RectF rect)
    {
        if (!preserveAspect || sprite == null || rect.width <= 0f || rect.height <= 0f) return rect;
        float a = sprite.aspect;
        if (rect.width / rect.height > a)
        {
            float w = rect.height * a;
            return new RectF(rect.x + (rect.width - w) / 2f, rect.y, w, rect.height);
        }
        float h = rect.width / a;
        return new RectF(rect.x, rect.y + (rect.height - h) / 2f, rect.width, h);
    }

    /// <summary>Resizes the element to the sprite's aspect at the current height.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        var s = rt.sizeDelta;
        rt.sizeDelta = new Vector2(s.Y * sprite.aspect, s.Y);
    }
}

/// <summary>An effect that draws extra copies of the graphic on its object, in the order the effects were added.</summary>
public abstract class UiEffect : Component
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 effectDistance = new(1f, -1f);
    /// <summary>The copies take the graphic's alpha too.</summary>
    public bool useGraphicAlpha = true;

    internal override bool WantsFrameCalls => false;

    internal abstract int Apply(Span<EffectPass> passes, int count);

    /// <summary>Adds a copy of every pass so far, offset and coloured, beneath them.</summary>
    protected int Duplicate(Span<EffectPass> passes, int count, int total, Vector2 offset)
    {
        if (total + count > passes.Length) return total;
        // shift the existing passes up, then write the copies below them
        for (int i = total - 1; i >= 0; i--) passes[i + count] = passes[i];
        for (int i = 0; i < count; i++)
        {
            var src = passes[total - count + i + count];
            passes[i] = new EffectPass(src.offset + offset, effectColor, false, useGraphicAlpha);
        }
        return total + count;
    }
}

/// <summary>A copy of the graphic offset by <see cref="UiEffect.effectDistance"/> beneath it (a drop shadow).</summary>
public sealed class Shadow : UiEffect
{
    internal override int Apply(Span<EffectPass> passes, int count) => Duplicate(passes, count, count, effectDistance);
}

/// <summary>Four copies of the graphic offset diagonally by <see cref="UiEffect.effectDistance"/> beneath it (an outline).</summary>
public sealed class Outline : UiEffect
{
    internal override int Apply(Span<EffectPass> passes, int count)
    {
        int original = count;
        int total = count;
        Vector2 d = effectDistance;
        // copies of the original passes only: each Duplicate call copies the top 'original' entries
        total = Duplicate(passes, original, total, new Vector2(d.X, d.Y));
        total = Duplicate(passes, original, total, new Vector2(-d.X, d.Y));
        total = Duplicate(passes, original, total, new Vector2(d.X, -d.Y));
        total = Duplicate(passes, original, total, new Vector2(-d.X, -d.Y));
        return total;
    }
}
