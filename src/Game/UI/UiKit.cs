using System.Numerics;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>The look of the game's screens: colours, and builders of the common pieces (cards, captions, buttons, pills).</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#1E2235");
    public static readonly Color InkSoft = Color.FromHex("#5A6077");
    public static readonly Color Paper = Color.FromHex("#FFFFFF");
    public static readonly Color Green = Color.FromHex("#2ECC71");
    public static readonly Color Blue = Color.FromHex("#3D8BFF");
    public static readonly Color Red = Color.FromHex("#FF4F5E");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color Backdrop = new(0.05f, 0.06f, 0.12f, 0.62f);
    public static readonly Color Pill = new(0.07f, 0.08f, 0.16f, 0.55f);

    /// <summary>
    /// A screen-space canvas scaled from the 720 × 1280 reference, matching width on tall screens and height on wide
    /// ones; its <see cref="CanvasModifier"/> keeps it so for the main camera's shape.
    /// </summary>
    public static SceneObject Canvas(string name, int sortingOrder)
    {
        var o = new SceneObject(name);
        o.layer = Layers.UI;
        var c = o.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        c.sortingOrder = sortingOrder;
        var s = o.AddComponent<CanvasScaler>();
        s.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        s.referenceResolution = CanvasModifier.ReferenceResolution;
        // chosen again whenever the window changes shape; the modifier keeps it so for the main camera's shape
        s.matchForAspect = CanvasModifier.MatchFor;
        o.AddComponent<CanvasModifier>();
        return o;
    }

    /// <summary>An empty element.</summary>
    public static RectTransform Rect(string name, Transform parent)
    {
        var o = new SceneObject(name, parent) { layer = Layers.UI };
        return o.AddComponent<RectTransform>();
    }

    /// <summary>An element filling its parent.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f)
    {
        var r = Rect(name, parent);
        r.Stretch(inset, inset, inset, inset);
        return r;
    }

    public static Image Image(string name, Transform parent, Sprite? sprite, Color color, bool catchesTaps = false)
    {
        var o = new SceneObject(name, parent) { layer = Layers.UI };
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = catchesTaps;
        return img;
    }

    /// <summary>
    /// A text in one of the named text styles (<see cref="TextScript"/>). Unless <paramref name="style"/> names one,
    /// the style follows the look asked for: an outline of its own colour keeps its own effects (<see cref="TextType.b1"/>),
    /// outline and shadow <see cref="TextType.t1"/>, outline only <see cref="TextType.t2"/>, shadow only
    /// <see cref="TextType.t3"/>, neither <see cref="TextType.t4"/>. The outline and shadow made here are the look
    /// the text keeps when no styles are loaded.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter,
        bool outline = true, bool shadow = true, Color? outlineColor = null, TextType? style = null)
    {
        var o = new SceneObject(name, parent) { layer = Layers.UI };
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.bestFit = true;
        t.resizeTextMaxSize = size;
        t.resizeTextMinSize = Math.Max(10, size / 3);
        if (shadow)
        {
            var s = o.AddComponent<Shadow>();
            s.effectColor = new Color(0, 0, 0, 0.35f);
            s.effectDistance = new Vector2(0, -MathF.Max(2f, size / 14f));
        }
        if (outline)
        {
            var ol = o.AddComponent<Outline>();
            ol.effectColor = outlineColor ?? Ink;
            float d = MathF.Max(1.5f, size / 22f);
            ol.effectDistance = new Vector2(d, d);
        }
        var ts = o.AddComponent<TextScript>();
        ts.realFontSize = size;
        ts.textType = style ?? StyleFor(outline, shadow, outlineColor != null);
        return t;
    }

    /// <summary>The text style for a look: outline and shadow, with the outline in a colour of its own or not.</summary>
    public static TextType StyleFor(bool outline, bool shadow, bool ownOutlineColor) =>
        outline && ownOutlineColor ? TextType.b1
        : outline && shadow ? TextType.t1
        : outline ? TextType.t2
        : shadow ? TextType.t3
        : TextType.t4;

    /// <summary>A rounded, glossy card with a soft shadow.</summary>
    public static Image Card(string name, Transform parent, Color color, float radius = 36f)
    {
        var img = Image(name, parent, Sprite.RoundedRect(radius, shading: 0.12f), color, catchesTaps: true);
        var s = img.sceneObject.AddComponent<Shadow>();
        s.effectColor = new Color(0, 0, 0, 0.28f);
        s.effectDistance = new Vector2(0, -10);
        return img;
    }

    /// <summary>A big rounded button with a caption and optional icon; <paramref name="onClick"/> runs when it is tapped.</summary>
    public static Button Button(string name, Transform parent, string caption, Color color, Sprite? icon, Action onClick, int fontSize = 44)
    {
        var bg = Image(name, parent, Sprite.RoundedRect(34f, shading: 0.28f), color, catchesTaps: true);
        var sh = bg.sceneObject.AddComponent<Shadow>();
        sh.effectColor = new Color(Darker(color, 0.55f).r, Darker(color, 0.55f).g, Darker(color, 0.55f).b, 1f);
        sh.effectDistance = new Vector2(0, -9);
        var b = bg.sceneObject.AddComponent<Button>();
        b.targetGraphic = bg;
        b.onClick.AddListener(onClick);
        b.onClick.AddListener(() => SA.PlayHaptic(SA.HapticTypes.LightImpact));
        float inset = 28f;
        if (icon != null)
        {
            var ic = Image("Icon", bg.transform, icon, Paper);
            ic.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(64, 64));
            ic.preserveAspect = true;
            inset = 96f; // the caption keeps clear of the icon
        }
        var label = Label("Caption", bg.transform, caption, fontSize, Paper, TextAnchor.MiddleCenter, outline: true, shadow: false,
            outlineColor: Darker(color, 0.5f));
        label.rectTransform.Stretch(inset, 8, icon != null ? 36f : inset, 8);
        return b;
    }

    /// <summary>A round icon button (settings, pause); with no icon the caller draws its own sign on it.</summary>
    public static Button IconButton(string name, Transform parent, Sprite? icon, Color color, Action onClick)
    {
        var bg = Image(name, parent, Sprite.circle, color, catchesTaps: true);
        var sh = bg.sceneObject.AddComponent<Shadow>();
        sh.effectColor = new Color(0, 0, 0, 0.3f);
        sh.effectDistance = new Vector2(0, -6);
        var b = bg.sceneObject.AddComponent<Button>();
        b.targetGraphic = bg;
        b.onClick.AddListener(onClick);
        if (icon == null) return b;
        var ic = Image("Icon", bg.transform, icon, Paper);
        ic.rectTransform.Stretch(18, 18, 18, 18);
        ic.preserveAspect = true;
        return b;
    }

    public static Color Darker(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>A soft round glow: a few faint discs, largest first.</summary>
    public static void Glow(string name, Transform parent, float ax, float ay, float x, float y, float size, Color color)
    {
        var root = Rect(name, parent);
        root.SetAnchored(ax, ay, new Vector2(x, y), new Vector2(size, size));
        for (int i = 0; i < 4; i++)
        {
            float f = 1f - i * 0.2f;
            var d = Image("Disc", root.transform, Sprite.circle, color);
            d.rectTransform.SetAnchored(0.5f, 0.5f, Vector2.Zero, new Vector2(size * f, size * f));
        }
    }

    /// <summary>Places an element at an anchor point of its parent.</summary>
    public static T At<T>(this T g, float ax, float ay, float x, float y, float w, float h) where T : Component
    {
        var rt = g as RectTransform ?? g.sceneObject.GetComponent<RectTransform>()!;
        rt.SetAnchored(ax, ay, new Vector2(x, y), new Vector2(w, h));
        return g;
    }
}

/// <summary>A gentle pulse of the element's scale on the screens' real-time clock (prompts such as "TAP TO START").</summary>
public class UiPulse : Component
{
    public float amplitude = 0.06f;
    public float speed = 2.2f;
    Vector3 _base = Vector3.One;
    float _t;

    protected override void Awake() => _base = transform.localScale;
    protected override void OnEnable() => _t = 0f;

    protected override void LateUpdate()
    {
        _t += Time.uiDeltaTime;
        float s = 1f + amplitude * MathF.Sin(_t * speed * MathF.PI);
        transform.localScale = _base * s;
    }
}
