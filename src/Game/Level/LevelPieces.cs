/*
 * Reads the platforms, props, finish lines and enemies of a level from JSON and builds them as
 * scene objects. The Read methods take values from a JsonNode, report bad ones as faults on it and
 * replace a size outside the limits with 1 × 1 × 1, so that reading can go on. The Build methods
 * first call Place, which sets the transform from the level data, and then add meshes, colliders
 * and scripts in the object's own unscaled space. LevelLook supplies fallback colours and a cache
 * of materials that shapes share.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Environment;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>A solid block the runner and the enemies stand on (tag "Ground").</summary>
public sealed class PlatformProps
{
    /// <summary>
    /// Full extent on each axis before the object's scale, centred on the object's origin, so the
    /// top lies at size.Y / 2.
    /// </summary>
    public Vector3 size;
    /// <summary>How it looks: a floating island (default), a plank ledge for enemies, or a plain block.</summary>
    public PlatformStyle style;
    /// <summary>Overrides of the theme's side and top colours.</summary>
    public Color? color;
    public Color? topColor;
    /// <summary>A rocky point hangs below an island (islands only; on by default).</summary>
    public bool underside;
    /// <summary>Length of the two posts that hold a ledge up from behind (0: it floats).</summary>
    public float supports;

    /// <summary>
    /// Needs c.current to hold the scale of the object being read, because the size limit applies
    /// after scaling as well.
    /// </summary>
    public static PlatformProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new PlatformProps
        {
            size = n.Vector3("size", Vector3.One, required: true),
            style = n.Enum("style", PlatformStyle.Ground),
        };
        // Stays null when the key is absent, so that BuildPlatform can tell "not set" from a
        // chosen colour and pick a fallback.
        if (n.Has("color")) p.color = n.Color("color", LevelLook.PlatformSide);
        if (n.Has("topColor")) p.topColor = n.Color("topColor", LevelLook.PlatformTop);
        // The default follows the style, so style has to be read first: without the key, Ground
        // gets true and a Ledge false.
        p.underside = n.Bool("underside", p.style == PlatformStyle.Ground);
        p.supports = n.Float("supports", 0f, min: 0f, max: 100f);
        // A width of 600 passes unscaled, but at scale 2 it becomes 1200, above the limit of 1000,
        // so it is faulted and the size falls back to 1 on each axis.
        if (!LevelLimits.CheckSize(n, "size", p.size, c.current.scale)) p.size = Vector3.One;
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
        // Only reports the fault: the shape keeps the value Custom, unlike a bad size, which is
        // replaced below.
        if (p.shape == MeshKind.Custom) n.Fault("shape", "cannot be Custom in a level file");
        if (!LevelLimits.CheckSize(n, "size", p.size, c.current.scale)) p.size = Vector3.One;
        return p;
    }
}

/// <summary>The finish line: a trigger volume tagged "Finishline" across the path, an arch, and its confetti.</summary>
public sealed class FinishLineProps
{
    /// <summary>
    /// Extent across the path, along the object's local z; height runs up local y from the origin.
    /// The trigger, the arch and the confetti are all sized from these two.
    /// </summary>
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
    /// <summary>
    /// Offset from the enemy in its own unscaled frame; the limits in Read are checked after the
    /// enemy's scale.
    /// </summary>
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
            // A missing size leaves Zero, which CheckSize would report as not above 0; asking Has
            // first keeps that second, misleading fault away.
            if (a.Has("size") && !LevelLimits.CheckSize(a, "size", p.sightSize, c.current.scale)) p.sightSize = Vector3.One;
            // Measured after scaling, with the sign dropped: a centre at x -600 on an enemy of
            // scale 2 lies 1200 away, beyond 1000, and is put back to Zero.
            var far = Vector3.Abs(p.sightCenter * c.current.scale);
            if (far.X > LevelLimits.MaxSize || far.Y > LevelLimits.MaxSize || far.Z > LevelLimits.MaxSize)
            {
                a.Fault("center", $"is {LevelLimits.V(p.sightCenter)}; a sight area lies within {LevelLimits.F(LevelLimits.MaxSize)} of its enemy on every axis");
                p.sightCenter = Vector3.Zero;
            }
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
    public static readonly Color FinishAccent = Color.FromHex("#FFB020");
    public static readonly Color FinishGold = Color.FromHex("#FFD84D");
    public static readonly Color FinishFlagA = Color.FromHex("#3DDC97");
    public static readonly Color FinishFlagB = Color.FromHex("#B28DFF");
    public static readonly Color[] Balloons = [Color.FromHex("#FF6FB1"), Color.FromHex("#FFD84D"), Color.FromHex("#5CD6FF"), Color.FromHex("#8CE07A"), Color.FromHex("#B28DFF")];
    public static readonly Color Enemy = Color.FromHex("#E5484D");

    /// <summary>
    /// Gains one entry per distinct colour, and nothing here removes them. Changing a material
    /// taken from it affects each shape of that colour.
    /// </summary>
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
    /// <summary>
    /// Positions in the level data are relative to the level root, hence TransformPoint; rotation
    /// and scale are set as local values. Since the scale sits on the object, callers pass unscaled
    /// sizes for whatever they add beneath it.
    /// </summary>
    static SceneObject Place(LevelObjectData o, LevelBuildContext c)
    {
        var obj = new SceneObject(o.name, c.root.transform);
        obj.transform.position = c.root.transform.TransformPoint(o.position);
        obj.transform.localRotation = MathX.Euler(o.rotation);
        obj.transform.localScale = o.scale;
        return obj;
    }

    /// <summary>
    /// Applies the size as the child's own scale, which multiplies with the parent's: size 2 under
    /// an object of scale 3 spans 6.
    /// </summary>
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

    /// <summary>
    /// Style decides only the look, gathered in one batch; the collider is the same box of p.size
    /// in each case. LevelReach takes the top of that box as the ground, so a mesh whose top sits
    /// elsewhere would not match where the runner stands.
    /// </summary>
    public static SceneObject BuildPlatform(LevelObjectData o, PlatformProps p, LevelBuildContext c)
    {
        var obj = Place(o, c);
        obj.tag = "Ground";
        var theme = Scenery.ThemeOf(c.level.data);
        var batch = new LowPolyBatch();
        switch (p.style)
        {
            case PlatformStyle.Ground:
            {
                // the road goes where the path runs along the top, in the platform's own (unscaled) space
                Vector3 scale = o.scale;
                // RoadSpans is given the centre and the scaled size, while the mesh is drawn
                // unscaled, so each span is shifted and divided: with centre x 20 and scale 2, a
                // span from 16 to 26 becomes -2 to 3. The scale must not be 0 here.
                Vector3 center = obj.transform.position;
                var road = new List<(float, float)>();
                foreach (var (x0, x1) in GroundMeshes.RoadSpans(c.path, center, p.size * scale))
                    road.Add(((x0 - center.X) / scale.X, (x1 - center.X) / scale.X));
                // The seed comes from the object's index alone (index 2 gives 279), so building
                // the level again repeats the seed, while a changed index changes it.
                GroundMeshes.Island(batch, p.size, theme, p.color, p.topColor, p.underside, road, new DecorRandom(o.index * 131 + 17));
                break;
            }
            case PlatformStyle.Ledge:
                GroundMeshes.Ledge(batch, p.size, theme, p.color, p.topColor, p.supports);
                break;
            default:
            {
                // An explicit top colour wins. Failing that, a custom side colour gets a top 45%
                // of the way to white (a channel of 0.2 becomes 0.56), so the two match; with
                // neither set, both LevelLook defaults apply.
                var side = p.color ?? LevelLook.PlatformSide;
                GroundMeshes.Block(batch, p.size, side, p.topColor ?? (p.color.HasValue ? Color.Lerp(side, Color.White, 0.45f) : LevelLook.PlatformTop));
                break;
            }
        }
        // A batch may give no object; the platform then still has its tag and collider.
        var body = batch.Emit("Body", obj.transform, receiveShadows: true);
        if (body != null) body.tag = "Ground";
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
        var b = new LowPolyBatch();
        FinishArch(b, w, h);
        b.Emit("Arch", obj.transform);
        // One unit thick along the path, with its base at the origin. LevelReach.InFinishGate
        // repeats these numbers to prove the level can be won, so change both together.
        LevelPhysics.AddBox(obj, new Vector3(0, h * 0.5f, 0), new Vector3(1f, h, w), trigger: true);
        var confetti = LevelEffects.Confetti(obj.transform, new Vector3(0, h, 0), w);
        var script = obj.AddComponent<FinishlineScript>();
        script.confetti = confetti;
        return obj;
    }

    /// <summary>
    /// The finish in one mesh: two striped posts with flags, a checkered banner between them, balloons, and a
    /// checkered strip across the road.
    /// </summary>
    static void FinishArch(LowPolyBatch b, float w, float h)
    {
        Color white = LevelLook.FinishPost, dark = LevelLook.FinishDark, accent = LevelLook.FinishAccent;
        float half = w * 0.5f;
        const float post = 0.42f;
        for (int side = -1; side <= 1; side += 2)
        {
            float z = side * half;
            b.Box(new Vector3(0, 0.18f, z), new Vector3(0.9f, 0.36f, 0.9f), white, Color.Lerp(white, dark, 0.15f), Color.Lerp(white, dark, 0.3f));
            // The height is divided by the whole number of stripes, so they fill the post exactly:
            // at height 5, 8.33 rounds to 8 stripes of 0.625 each.
            int stripes = LowPolyBatch.Count(MathF.Round(h / 0.6f), 3, 400);
            float sh = h / stripes;
            for (int i = 0; i < stripes; i++)
            {
                Color col = i % 2 == 0 ? accent : white;
                b.Box(new Vector3(0, i * sh + sh * 0.5f, z), new Vector3(post, sh, post), col, col, Color.Lerp(col, dark, 0.12f));
            }
            // A fixed seed, created anew for each post, gives both knobs the same shape.
            b.Blob(new Vector3(0, h + 0.9f, z), new Vector3(0.3f), LevelLook.FinishGold, Color.Lerp(LevelLook.FinishGold, dark, 0.3f), 0f, new DecorRandom(5));
            Decorations.Flag(b, new Vector3(0, h + 0.9f, z), 1.5f, side < 0 ? LevelLook.FinishFlagA : LevelLook.FinishFlagB);
            // balloons beside the post
            var rng = new DecorRandom(side + 11);
            // The generator is seeded with 10 on one side and 12 on the other, so the sides differ
            // but each finish looks the same. Its draws happen in order, so an added call shifts
            // the later balloons.
            for (int i = 0; i < 3; i++)
            {
                // Each further balloon sits higher and farther outside the post: the third is 1.06
                // out from it.
                var at = new Vector3(rng.Range(-0.6f, 0.6f), h * 0.55f + i * 0.55f + rng.Range(0f, 0.4f), z + side * (0.7f + i * 0.18f));
                // The negative side takes colours 0, 1 and 2, the positive side 2, 3 and 4.
                Color col = LevelLook.Balloons[(i + (side > 0 ? 2 : 0)) % LevelLook.Balloons.Length];
                b.Blob(at, new Vector3(0.32f, 0.4f, 0.32f), col, Color.Lerp(col, dark, 0.25f), 0.04f, rng);
                b.Box(new Vector3(at.X * 0.5f, (at.Y - 0.4f + h * 0.42f) * 0.5f, (at.Z + z) * 0.5f), new Vector3(0.025f, at.Y - 0.4f - h * 0.42f, 0.025f), white);
            }
        }
        // the banner: two rows of squares framed by bars
        int squares = LowPolyBatch.Count(MathF.Round(w / 0.7f), 4, 400);
        // Width 6 gives 9 squares of about 0.67, filling the span between the post centres with no
        // remainder.
        float sq = w / squares;
        // The seam between the two rows: row 0 hangs below it and row 1 reaches up to h, where the
        // top bar begins.
        float by = h - sq;
        b.Box(new Vector3(0, h + 0.08f, 0), new Vector3(0.3f, 0.16f, w + 0.3f), accent, accent, Color.Lerp(accent, dark, 0.2f));
        b.Box(new Vector3(0, by - sq - 0.08f, 0), new Vector3(0.3f, 0.16f, w + 0.3f), accent, accent, Color.Lerp(accent, dark, 0.2f));
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < squares; i++)
            {
                // Adding the row to the index swaps the colours from row to row, which makes the
                // checker pattern.
                Color col = (i + row) % 2 == 0 ? dark : white;
                b.Box(new Vector3(0, by - sq * 0.5f + row * sq, -half + (i + 0.5f) * sq), new Vector3(0.18f, sq, sq), col);
            }
        // the checkered strip on the ground
        int across = LowPolyBatch.Count(MathF.Round(w / 0.5f), 4, 400);
        float cell = w / across;
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < across; i++)
            {
                Color col = (i + row) % 2 == 0 ? dark : white;
                // The rows are centred on x 0 and the cell size serves both axes, so the cells
                // stay square; at width 6 the strip runs from x -0.75 to 0.75. Its underside rests
                // at the origin's height.
                b.Box(new Vector3((row - 1) * cell, 0.02f, -half + (i + 0.5f) * cell), new Vector3(cell, 0.04f, cell), col);
            }
    }

    public static SceneObject BuildEnemy(LevelObjectData o, EnemyProps p, LevelBuildContext c)
    {
        // Place must come first: the template then fills this object, with the sight box handed
        // over unscaled.
        var obj = Place(o, c);
        Content.Enemies.EnemyTemplate.Build(obj, new Content.Enemies.EnemyTemplate.Options
            { form = p.form, boss = p.boss, sightCenter = p.sightCenter, sightSize = p.sightSize });
        return obj;
    }
}
