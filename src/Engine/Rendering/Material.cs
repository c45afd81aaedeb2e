namespace QuarterTime.Engine;

/// <summary>
/// How a surface looks: its colour, the shade colour "_SColor" used on the side turned from the light, an emission
/// colour added on top, and whether it is see-through. Transparent materials (the flag, or a colour alpha below 1)
/// are drawn after the opaque ones, farthest first. Named colours other than the built-in ones are kept for
/// whoever reads them.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string ShadeColorProperty = "_SColor";
    public const string EmissionProperty = "_EmissionColor";
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    Dictionary<string, Color>? _colors;
    Dictionary<string, float>? _floats;
    int _renderQueue = -1;

    public string name = "Material";
    /// <summary>The main colour ("_Color"); its alpha below 1 makes the surface transparent.</summary>
    public Color color = Color.White;
    /// <summary>Colour of the side turned away from the light ("_SColor"); while unset the shader darkens <see cref="color"/> by the ambient light.</summary>
    public Color? shadeColor;
    /// <summary>Light the surface gives off regardless of lighting ("_EmissionColor"), added to the lit colour.</summary>
    public Color emission = Color.Black;
    /// <summary>Draw blended with what is behind, even at full alpha.</summary>
    public bool transparent;
    /// <summary>Ignore the lights: the surface shows its colour as it is.</summary>
    public bool unlit;
    /// <summary>Draw both faces of each triangle (for thin panes and planes seen from below).</summary>
    public bool doubleSided;

    public Material() { }
    public Material(Color color, string name = "Material") { this.color = color; this.name = name; }

    /// <summary>A copy of <paramref name="source"/>, properties included.</summary>
    public Material(Material source)
    {
        name = source.name;
        CopyPropertiesFrom(source);
    }

    public void CopyPropertiesFrom(Material source)
    {
        color = source.color; shadeColor = source.shadeColor; emission = source.emission;
        transparent = source.transparent; unlit = source.unlit; doubleSided = source.doubleSided;
        _renderQueue = source._renderQueue;
        _colors = source._colors == null ? null : new Dictionary<string, Color>(source._colors);
        _floats = source._floats == null ? null : new Dictionary<string, float>(source._floats);
    }

    public bool isTransparent => transparent || color.a < 0.999f;

    /// <summary>Draw order: lower first. Defaults to 2000 for opaque and 3000 for transparent materials; -1 restores the default.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : isTransparent ? TransparentQueue : OpaqueQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: color = value; break;
            case ShadeColorProperty: shadeColor = value; break;
            case EmissionProperty: emission = value; break;
            default: (_colors ??= new())[property] = value; break;
        }
    }

    /// <summary>The named colour; an unset shade colour reads as the main colour, other unset names as black.</summary>
    public Color GetColor(string property) => property switch
    {
        ColorProperty => color,
        ShadeColorProperty => shadeColor ?? color,
        EmissionProperty => emission,
        _ => _colors != null && _colors.TryGetValue(property, out var c) ? c : Color.Black,
    };

    public bool HasProperty(string property) => property is ColorProperty or ShadeColorProperty or EmissionProperty ||
        (_colors?.ContainsKey(property) ?? false) || (_floats?.ContainsKey(property) ?? false);

    public void SetFloat(string property, float value) => (_floats ??= new())[property] = value;
    public float GetFloat(string property) => _floats != null && _floats.TryGetValue(property, out var f) ? f : 0f;

    /// <summary>The material renderers use when none is given: plain white, opaque.</summary>
    public static Material defaultMaterial { get; } = new(Color.White, "Default");

    public override string ToString() => $"Material({name}, {color})";
}
