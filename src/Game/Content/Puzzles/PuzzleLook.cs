using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Content.Puzzles;

/// <summary>Colours, materials and the colour symbols of the puzzle objects.</summary>
public static class PuzzleLook
{
    /// <summary>The door colours, indexed by <see cref="Colors"/>.</summary>
    public static readonly Color[] ButtonColors =
    [
        Color.FromHex("#E8394A"), // Red
        Color.FromHex("#2EBD59"), // Green
        Color.FromHex("#F7D038"), // Yellow
        Color.FromHex("#2F7FE8"), // Blue
        Color.FromHex("#F58A1F"), // Orange
    ];

    /// <summary>
    /// The symbol each colour carries on its buttons, so that the code reads by shape alone: Red a triangle,
    /// Green a circle, Yellow a diamond, Blue a square, Orange a cross.
    /// </summary>
    public static readonly string[] SymbolNames = ["Triangle", "Circle", "Diamond", "Square", "Cross"];

    public static readonly Color Ink = Color.FromHex("#1E2235");
    public static readonly Color Steel = Color.FromHex("#59647D");
    public static readonly Color SteelDark = Color.FromHex("#2E3546");
    public static readonly Color SteelLight = Color.FromHex("#97A3BC");
    public static readonly Color Hazard = Color.FromHex("#FFC21A");
    public static readonly Color Board = Color.FromHex("#262C3D");
    public static readonly Color GlassTint = new(0.72f, 0.9f, 1f, 0.32f);
    public static readonly Color GlassEdge = new(0.86f, 0.97f, 1f, 0.85f);
    public static readonly Color GlassShine = new(1f, 1f, 1f, 0.7f);
    public static readonly Color BarrelRed = Color.FromHex("#D8262E");
    public static readonly Color BarrelDark = Color.FromHex("#7E1117");

    static readonly Dictionary<(Color, bool, bool), Material> _cache = new();

    /// <summary>One shared material per look.</summary>
    public static Material Mat(Color c, bool transparent = false, bool glow = false)
    {
        var key = (c, transparent, glow);
        if (_cache.TryGetValue(key, out var m)) return m;
        m = new Material(c, "Puzzle") { transparent = transparent, doubleSided = transparent };
        if (glow) m.emission = new Color(c.r * 0.35f, c.g * 0.35f, c.b * 0.35f, 1f);
        _cache[key] = m;
        return m;
    }

    /// <summary>The button body material of each colour.</summary>
    public static Material[] NormalMats() => ButtonColors.Select(c => Mat(c, glow: true)).ToArray();

    /// <summary>The translucent cover of each colour, lighter than its body.</summary>
    public static Material[] GlassMats() =>
        ButtonColors.Select(c => Mat(Color.Lerp(c, Color.White, 0.45f) with { a = 0.55f }, transparent: true)).ToArray();

    /// <summary>Adds a shape child: a primitive at a local place, size and turn.</summary>
    public static SceneObject Shape(string name, Transform parent, MeshKind kind, Vector3 localPos, Vector3 size, Material mat,
        Vector3 euler = default, bool shadows = true)
    {
        var s = new SceneObject(name, parent) { layer = parent.sceneObject.layer };
        s.transform.localPosition = localPos;
        s.transform.localRotation = MathX.Euler(euler);
        s.transform.localScale = size;
        var r = MeshRenderer.Add(s, kind, mat);
        r.castShadows = shadows;
        r.receiveShadows = true;
        return s;
    }

    /// <summary>
    /// The five symbols on a button's face (facing −z), in ink, all hidden; the button shows the one of its colour.
    /// </summary>
    public static SceneObject?[] Symbols(Transform face, float size)
    {
        var ink = Mat(Ink);
        var list = new SceneObject?[5];
        for (int k = 0; k < 5; k++)
        {
            var holder = new SceneObject($"Symbol {SymbolNames[k]}", face) { layer = face.sceneObject.layer };
            var t = holder.transform;
            float s = size;
            switch ((Colors)k)
            {
                case Colors.Red:
                    Shape("Shape", t, MeshKind.Cone, new Vector3(0, -0.05f * s, 0), new Vector3(0.95f * s, 0.8f * s, 0.08f * s), ink, shadows: false);
                    break;
                case Colors.Green:
                    Shape("Shape", t, MeshKind.Cylinder, Vector3.Zero, new Vector3(0.75f * s, 0.04f * s, 0.75f * s), ink, new Vector3(90, 0, 0), false);
                    break;
                case Colors.Yellow:
                    Shape("Shape", t, MeshKind.Box, Vector3.Zero, new Vector3(0.6f * s, 0.6f * s, 0.08f * s), ink, new Vector3(0, 0, 45), false);
                    break;
                case Colors.Blue:
                    Shape("Shape", t, MeshKind.Box, Vector3.Zero, new Vector3(0.68f * s, 0.68f * s, 0.08f * s), ink, shadows: false);
                    break;
                default:
                    Shape("Bar A", t, MeshKind.Box, Vector3.Zero, new Vector3(0.85f * s, 0.26f * s, 0.08f * s), ink, new Vector3(0, 0, 45), false);
                    Shape("Bar B", t, MeshKind.Box, Vector3.Zero, new Vector3(0.85f * s, 0.26f * s, 0.08f * s), ink, new Vector3(0, 0, -45), false);
                    break;
            }
            holder.SetActive(false);
            list[k] = holder;
        }
        return list;
    }

    /// <summary>The door colour nearest to a drawn colour (what a player sees a button as).</summary>
    public static Colors Nearest(Color c)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int k = 0; k < ButtonColors.Length; k++)
        {
            var b = ButtonColors[k];
            float d = (b.r - c.r) * (b.r - c.r) + (b.g - c.g) * (b.g - c.g) + (b.b - c.b) * (b.b - c.b);
            if (d < bestD) { bestD = d; best = k; }
        }
        return (Colors)best;
    }
}
