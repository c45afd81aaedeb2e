using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>A solid block the runner and the enemies stand on (tag "Ground").</summary>
public sealed class PlatformProps
{
    public Vector3 size;
    public Color color;
    public Color topColor;

    public static PlatformProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new PlatformProps
        {
            size = n.Vector3("size", Vector3.One, required: true),
            color = n.Color("color", LevelLook.PlatformSide),
        };
        p.topColor = n.Color("topColor", n.Has("color") ? Color.Lerp(p.color, Color.White, 0.45f) : LevelLook.PlatformTop);
        if (p.size.X <= 0 || p.size.Y <= 0 || p.size.Z <= 0) n.Fault("size", "must be above 0 on every axis");
        return p;
    }
}

/// <summary>A shape that dresses the level (no gameplay); solid unless "solid" is false.</summary>
public sealed class PropProps
{
    public MeshKind shape;
    public Vector3 size;
    public Color color;
    public bool solid;

    public static PropProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new PropProps
        {
            shape = n.Enum("shape", MeshKind.Box),
            size = n.Vector3("size", Vector3.One),
            color = n.Color("color", LevelLook.Prop),
            solid = n.Bool("solid", false),
        };
        if (p.shape == MeshKind.Custom) n.Fault("shape", "cannot be Custom in a level file");
        if (p.size.X <= 0 || p.size.Y <= 0 || p.size.Z <= 0) n.Fault("size", "must be above 0 on every axis");
        return p;
    }
}

/// <summary>The finish line: a trigger volume tagged "Finishline" across the path, an arch, and its confetti.</summary>
public sealed class FinishLineProps
{
    public float width;
    public float height;

    public static FinishLineProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new FinishLineProps
        {
            width = n.Float("width", 6f, min: 1f, max: 100f),
            height = n.Float("height", 5f, min: 1f, max: 100f),
        };
        return p;
    }
}

/// <summary>An enemy: its form and its one sight area (a box relative to the enemy).</summary>
public sealed class EnemyProps
{
    public EnemyTypes form;
    public Vector3 sightCenter;
    public Vector3 sightSize;
    public bool boss;

    public static EnemyProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new EnemyProps { form = n.Enum("form", EnemyTypes.Normal), boss = n.Bool("boss", false) };
        if (n.Object("sightArea") is JsonNode a)
        {
            p.sightCenter = a.Vector3("center", Vector3.Zero);
            p.sightSize = a.Vector3("size", Vector3.Zero, required: true);
            if (p.sightSize.X <= 0 || p.sightSize.Y <= 0 || p.sightSize.Z <= 0) a.Fault("size", "must be above 0 on every axis");
            a.RejectUnknownKeys();
        }
        else if (!n.Has("sightArea"))
            n.Fault("needs its sight area: \"sightArea\": { \"center\": [x, y, z], \"size\": [x, y, z] } (every enemy has exactly one)");
        return p;
    }
}

/// <summary>Colours of the level's pieces.</summary>
public static class LevelLook
{
    public static readonly Color PlatformSide = Color.FromHex("#5A67C2");
    public static readonly Color PlatformTop = Color.FromHex("#A597E6");
    public static readonly Color Prop = Color.FromHex("#8FA3C7");
    public static readonly Color FinishPost = Color.FromHex("#F4F6FB");
    public static readonly Color FinishDark = Color.FromHex("#23283A");
    public static readonly Color Enemy = Color.FromHex("#E5484D");

    static readonly Dictionary<Color, Material> _materials = new();

    /// <summary>One shared material per colour.</summary>
    public static Material Material(Color c)
    {
        if (!_materials.TryGetValue(c, out var m)) _materials[c] = m = new Material(c, "Level");
        return m;
    }
}

/// <summary>Builders of the built-in object types.</summary>
public static class LevelPieces
{
    static SceneObject Place(LevelObjectData o, LevelBuildContext c)
    {
        var obj = new SceneObject(o.name, c.root.transform);
        obj.transform.position = c.root.transform.TransformPoint(o.position);
        obj.transform.localRotation = MathX.Euler(o.rotation);
        obj.transform.localScale = o.scale;
        return obj;
    }

    static SceneObject Shape(string name, Transform parent, MeshKind kind, Vector3 localPos, Vector3 size, Color color, bool shadows = true)
    {
        var s = new SceneObject(name, parent);
        s.transform.localPosition = localPos;
        s.transform.localScale = size;
        var r = MeshRenderer.Add(s, kind, LevelLook.Material(color));
        r.castShadows = shadows;
        r.receiveShadows = true;
        return s;
    }

    public static SceneObject BuildPlatform(LevelObjectData o, PlatformProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        obj.tag = "Ground";
        var body = Shape("Body", obj.transform, MeshKind.Box, Vector3.Zero, p.size, p.color);
        body.tag = "Ground";
        // a lighter slab on top reads as the walking surface
        float slab = MathF.Min(0.25f, p.size.Y * 0.25f);
        var top = Shape("Top", obj.transform, MeshKind.Box, new Vector3(0, p.size.Y * 0.5f - slab * 0.5f + 0.01f, 0),
            new Vector3(p.size.X + 0.02f, slab, p.size.Z + 0.02f), p.topColor, shadows: false);
        top.tag = "Ground";
        LevelPhysics.AddBox(obj, Vector3.Zero, p.size, trigger: false);
        return obj;
    }

    public static SceneObject BuildProp(LevelObjectData o, PropProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        Shape("Shape", obj.transform, p.shape, Vector3.Zero, p.size, p.color);
        if (p.solid) LevelPhysics.AddBox(obj, Vector3.Zero, p.size, trigger: false);
        return obj;
    }

    public static SceneObject BuildFinishLine(LevelObjectData o, FinishLineProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        obj.tag = "Finishline";
        float w = p.width, h = p.height;
        // two posts and a checkered banner across the run
        Shape("Post Back", obj.transform, MeshKind.Cylinder, new Vector3(0, h * 0.5f, w * 0.5f), new Vector3(0.35f, h * 0.5f, 0.35f), LevelLook.FinishPost);
        Shape("Post Front", obj.transform, MeshKind.Cylinder, new Vector3(0, h * 0.5f, -w * 0.5f), new Vector3(0.35f, h * 0.5f, 0.35f), LevelLook.FinishPost);
        var banner = new SceneObject("Banner", obj.transform);
        banner.transform.localPosition = new Vector3(0, h, 0);
        int squares = Math.Max(4, (int)MathF.Round(w / 0.75f));
        float sq = w / squares;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < squares; i++)
            {
                bool dark = (i + row) % 2 == 0;
                Shape("Square", banner.transform, MeshKind.Box,
                    new Vector3(0, (row - 0.5f) * sq, -w * 0.5f + (i + 0.5f) * sq), new Vector3(0.2f, sq, sq),
                    dark ? LevelLook.FinishDark : LevelLook.FinishPost, shadows: false);
            }
        // the stripe on the ground
        Shape("Stripe", obj.transform, MeshKind.Box, new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.04f, w), LevelLook.FinishPost, shadows: false);
        LevelPhysics.AddBox(obj, new Vector3(0, h * 0.5f, 0), new Vector3(1f, h, w), trigger: true);
        var confetti = LevelEffects.Confetti(obj.transform, new Vector3(0, h, 0), w);
        var script = obj.AddComponent<FinishlineScript>();
        script.confetti = confetti;
        return obj;
    }

    public static SceneObject BuildEnemy(LevelObjectData o, EnemyProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        obj.tag = "Enemy";
        Shape("Body", obj.transform, MeshKind.Capsule, new Vector3(0, 1f, 0), new Vector3(0.5f, 0.5f, 0.5f), LevelLook.Enemy);
        Shape("Head", obj.transform, MeshKind.Sphere, new Vector3(0, 1.75f, 0), new Vector3(0.5f), LevelLook.Enemy);
        LevelPhysics.AddCapsule(obj, new Vector3(0, 1f, 0), 0.3f, 2f, trigger: false);
        var enemy = obj.AddComponent<EnemyScript>();
        var area = new SceneObject("Sight Area", obj.transform);
        area.tag = "EnemyArea";
        area.transform.localPosition = p.sightCenter;
        LevelPhysics.AddBox(area, Vector3.Zero, p.sightSize, trigger: true);
        LevelPhysics.AddEnemyArea(area, enemy);
        return obj;
    }
}
