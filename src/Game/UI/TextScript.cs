using System.Numerics;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// Gives the text on its object the look of one of the named text styles (<see cref="TextSettingsData"/>): the
/// style's font, the base size times the style's font scale, and a shadow and an outline whose offsets grow with
/// the size the text is drawn at (the style's offsets are for a text of size 36). Applied when created and each
/// time it is switched on. A <see cref="TextType.b1"/> text takes the font and size only and keeps its own shadow
/// and outline; <see cref="TextType.none"/> keeps the text's own font at its base size.
/// </summary>
public class TextScript : Component
{
    /// <summary>Text size the style's offsets are given for.</summary>
    public const float ReferenceSize = 36f;

    /// <summary>The text's base size, before the style's scale.</summary>
    public int realFontSize = 18;
    public TextType textType;
    public Text? text;

    TextSettingsData.TextSettings? _style;
    Shadow? _shadow;
    Outline? _outline;
    int _scaledFor = -1;

    static readonly HashSet<string> _reported = new();

    internal static void ResetStatics() => _reported.Clear();

    protected override void Awake() => Init();
    protected override void OnEnable() => Init();

    /// <summary>Keeps the effect offsets in step with the drawn size, which best fit changes with the content and the box.</summary>
    protected override void LateUpdate()
    {
        if (_style == null || text == null || textType == TextType.b1) return;
        int s = DrawnSize(text);
        if (s != _scaledFor) ScaleEffects(s);
    }

    void Init()
    {
        _style = null;
        text = GetComponent<Text>();
        if (text == null) return;
        text.fontSize = realFontSize;
        if (text.bestFit) text.resizeTextMaxSize = realFontSize;

        var style = SA.TextSettingsData?.Get(textType);
        if (style == null)
        {
            // before any boot (tools such as the character viewer) there are no styles to miss
            if (textType != TextType.none && SA.Init != null) Report("TextSettings null");
            return;
        }
        if (style.fontSettings == null)
        {
            Report("textSettings " + textType + " FontSettings null");
            return;
        }
        if (string.IsNullOrEmpty(style.fontSettings.font))
        {
            Report("textSettings " + textType + " FontSettings Font null");
            return;
        }

        text.font = Font.FromContent(style.fontSettings.font);
        text.fontSize = (int)(style.fontSettings.fontScaleSize * realFontSize);
        // best fit draws at most at its largest size: that is the styled size
        if (text.bestFit) text.resizeTextMaxSize = text.fontSize;
        if (textType == TextType.b1) return;

        _style = style;
        _shadow = GetComponent<Shadow>() ?? sceneObject.AddComponent<Shadow>();
        _shadow.enabled = style.shadow;
        _shadow.effectColor = style.shadowEffectColor;
        _outline = GetComponent<Outline>() ?? sceneObject.AddComponent<Outline>();
        _outline.enabled = style.outline;
        _outline.effectColor = style.outlineEffectColor;
        ScaleEffects(DrawnSize(text));
    }

    void ScaleEffects(int drawnSize)
    {
        _scaledFor = drawnSize;
        float k = drawnSize / ReferenceSize;
        if (_shadow != null) _shadow.effectDistance = _style!.shadowEffectDistance * k;
        if (_outline != null) _outline.effectDistance = _style!.outlineEffectDistance * k;
    }

    /// <summary>The size the text is drawn at: its last best-fit size when it fits itself to its box, else its font size.</summary>
    public static int DrawnSize(Text t) => t.bestFit ? t.fontSizeUsedForBestFit : t.fontSize;

    /// <summary>The offset of a style's effect for a text drawn at <paramref name="size"/>.</summary>
    public static Vector2 Offset(Vector2 styleDistance, float size) => styleDistance * (size / ReferenceSize);

    // one line per fault and run: every text of a broken style set would otherwise repeat it
    static void Report(string message)
    {
        if (_reported.Add(message)) Log.Error(message);
    }
}
