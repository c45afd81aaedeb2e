using System.Numerics;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>Text style names.</summary>
public enum TextType { none = 0, t1 = 1, t2 = 2, t3 = 3, t4 = 4, b1 = 5 }

/// <summary>A font and the factor applied to a text's base size.</summary>
public sealed class FontSettings
{
    /// <summary>The font file, relative to the content folder (for example "fonts/Title.ttf").</summary>
    public string? font;
    public float fontScaleSize = 1f;
}

/// <summary>The five named text styles screen texts take their look from.</summary>
public sealed class TextSettingsData
{
    public TextSettings t1 = new(), t2 = new(), t3 = new(), t4 = new(), b1 = new();

    public sealed class TextSettings
    {
        public FontSettings? fontSettings;
        public bool outline;
        public Vector2 outlineEffectDistance = new(2, 2);
        public Color outlineEffectColor = new(0, 0, 0, 1);
        public bool shadow;
        public Vector2 shadowEffectDistance = new(0, -5);
        public Color shadowEffectColor = new(0, 0, 0, 1);
    }

    /// <summary>The style of this type, or null for <see cref="TextType.none"/>.</summary>
    public TextSettings? Get(TextType type) => type switch
    {
        TextType.t1 => t1, TextType.t2 => t2, TextType.t3 => t3, TextType.t4 => t4, TextType.b1 => b1, _ => null,
    };
}
