using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Content.Environment;

/// <summary>
/// The level's scenery (object type "scenery"): its look (theme) and the decorations along a stretch of x —
/// trees, bushes, rocks and flowers on the ground islands the path runs over, clouds below and above, small
/// floating islands in the middle distance and a skyline far behind. Everything is merged into a few meshes
/// per 40 units of x, so a screen of scenery costs a handful of draw calls.
/// </summary>
public sealed class SceneryProps
{
    public string theme = "meadow";
    public float length;
    public int seed;
    /// <summary>Scales how many pieces are placed (0 leaves the islands bare).</summary>
    public float density = 1f;
    public bool clouds = true, islands = true, skyline = true;

    public EnvironmentTheme Theme => EnvironmentTheme.Find(theme) ?? EnvironmentTheme.Default;

    public static SceneryProps Read(JsonNode n, LevelReadContext c)
    {
        var p = new SceneryProps
        {
            theme = n.String("theme", "meadow"),
            length = n.Float("length", 0f, required: true, min: 1f, max: LevelLimits.MaxSceneryLength),
            seed = n.Int("seed", 1),
            density = n.Float("density", 1f, min: 0f, max: 3f),
            clouds = n.Bool("clouds", true),
            islands = n.Bool("islands", true),
            skyline = n.Bool("skyline", true),
        };
        if (EnvironmentTheme.Find(p.theme) == null)
            n.Fault("theme", $"names the theme \"{p.theme}\", which is not known (known: {string.Join(", ", EnvironmentTheme.names)})");
        return p;
    }
}

/// <summary>One decoration placed by hand (object type "decor"): its kind, size, colour seed.</summary>
public sealed class DecorProps
{
    public DecorKind kind;
    public float size = 1f;
    public int seed;

    public static DecorProps Read(JsonNode n, LevelReadContext c) => new()
    {
        kind = n.Enum("kind", DecorKind.Tree, required: true),
        size = n.Float("size", 1f, min: 0.05f, max: 50f),
        seed = n.Int("seed", 0),
    };
}

/// <summary>Builders of the "scenery" and "decor" objects.</summary>
public static class Scenery
{
    const float ChunkWidth = 40f;
    /// <summary>
    /// Most pieces one scenery object places, and most turns its placing loops take, over all its layers, so no
    /// length, position or density makes the build run on or fill memory.
    /// </summary>
    public const int MaxPieces = 20000, MaxSteps = 40000;
    /// <summary>How far beyond the path's ends scenery is laid (the camera sees the finish and a little past it).</summary>
    const float BeyondPath = 150f;

    /// <summary>The look of the level: the theme of its first scenery object, or the default look.</summary>
    public static EnvironmentTheme ThemeOf(LevelData? level)
    {
        if (level != null)
            foreach (var o in level.objects)
                if (o.type == "scenery" && o.properties is SceneryProps s) return s.Theme;
        return EnvironmentTheme.Default;
    }

    public static SceneObject BuildDecor(LevelObjectData o, DecorProps p, LevelBuildContext c)
    {
        var obj = new SceneObject(o.name, c.root.transform);
        obj.transform.position = c.root.transform.TransformPoint(o.position);
        obj.transform.localRotation = MathX.Euler(o.rotation);
        obj.transform.localScale = o.scale;
        var b = new LowPolyBatch();
        Decorations.Build(b, p.kind, Vector3.Zero, p.size, ThemeOf(c.level.data), new DecorRandom(p.seed * 7919 + o.index));
        b.Emit("Shape", obj.transform);
        return obj;
    }

    public static SceneObject Build(LevelObjectData o, SceneryProps p, LevelBuildContext c)
    {
        var th = p.Theme;
        th.ApplySky();
        var root = new SceneObject(o.name, c.root.transform);
        // pieces are placed in the level's own space, over the stretch of the path it dresses
        float x0 = o.position.X, x1 = x0 + p.length;
        if (c.level.data is { points.Count: >= 2 } d)
        {
            x0 = MathF.Max(x0, d.points[0].X - BeyondPath);
            x1 = MathF.Min(x1, d.points[^1].X + BeyondPath);
        }
        var rng = new DecorRandom(p.seed);
        if (!float.IsFinite(x0) || !float.IsFinite(x1) || x1 < x0) return root;

        int steps = MaxSteps, pieces = MaxPieces;
        var chunks = new Dictionary<(int layer, int chunk), List<LowPolyBatch>>();
        LowPolyBatch Batch(int layer, float x)
        {
            pieces--;
            int k = (int)MathF.Floor(x / ChunkWidth);
            if (!chunks.TryGetValue((layer, k), out var list)) chunks[(layer, k)] = list = new List<LowPolyBatch>();
            if (list.Count == 0 || list[^1].isFull) list.Add(new LowPolyBatch());
            return list[^1];
        }

        // every placing loop asks before each turn, so none runs on whatever the numbers it is given
        bool Room() => steps-- > 0 && pieces > 0;
        DressIslands(Batch, Room, c, th, p, x0, x1, new DecorRandom(p.seed + 101));

        if (p.clouds)
        {
            // below the islands: seen through the gaps
            for (float x = x0 - 20f; x < x1 + 20f && Room(); x += rng.Range(11f, 18f))
                Decorations.Cloud(Batch(0, x), new Vector3(x, rng.Range(-15f, -10f), rng.Range(6f, 15f)), rng.Range(2f, 3.4f), th, rng);
            // in the sky
            for (float x = x0 - 40f; x < x1 + 40f && Room(); x += rng.Range(15f, 26f) / MathF.Max(0.4f, p.density))
                Decorations.Cloud(Batch(1, x), new Vector3(x, rng.Range(7f, 26f), rng.Range(38f, 85f)), rng.Range(3f, 6.5f), th, rng);
        }
        if (p.islands)
            for (float x = x0 - 25f; x < x1 + 25f && Room(); x += rng.Range(11f, 20f) / MathF.Max(0.4f, p.density))
                Decorations.FloatingIsland(Batch(2, x), new Vector3(x, rng.Range(-6f, 3f), rng.Range(18f, 32f)), rng.Range(3f, 7f), th, rng, p.density > 0f);
        if (p.skyline) Skyline(Batch, Room, th, x0 - 60f, x1 + 60f, rng);

        foreach (var ((layer, chunk), list) in chunks)
            for (int i = 0; i < list.Count; i++)
                list[i].Emit(list.Count == 1 ? $"Scenery {LayerName(layer)} {chunk}" : $"Scenery {LayerName(layer)} {chunk}.{i}", root.transform);
        return root;
    }

    static string LayerName(int layer) => layer switch { 0 => "Low Clouds", 1 => "Clouds", 2 => "Islands", 3 => "Skyline", _ => "Near" };

    /// <summary>
    /// Two rows of far shapes in the haze (hills, mesas, towers or mountains); their feet sink below the clouds
    /// so only their tops rise toward the horizon.
    /// </summary>
    static void Skyline(Func<int, float, LowPolyBatch> batch, Func<bool> room, EnvironmentTheme th, float x0, float x1, DecorRandom rng)
    {
        for (int row = 0; row < 2; row++)
        {
            float z = row == 0 ? 120f : 160f;
            float scale = row == 0 ? 0.85f : 1.1f;
            for (float x = x0 + rng.Range(0f, 10f); x < x1 && room(); )
            {
                var b = batch(3, x);
                Color c = Color.Lerp(th.far[rng.Range(0, th.far.Length)], th.skyBottom, row == 0 ? 0.2f : 0.45f);
                var foot = new Vector3(x, -26f, z + rng.Range(-8f, 8f));
                float step;
                switch (th.skyline)
                {
                    case SkylineStyle.Mesas:
                    {
                        float w = rng.Range(14f, 26f) * scale;
                        Decorations.Mesa(b, foot with { Y = -22f }, w, rng.Range(14f, 21f) * scale, c, rng);
                        step = w * rng.Range(0.9f, 1.5f);
                        break;
                    }
                    case SkylineStyle.City:
                    {
                        if (row == 1)
                        {
                            float w = rng.Range(50f, 80f);
                            Decorations.Hill(b, foot, w, rng.Range(26f, 34f), c, rng);
                            step = w * 0.55f;
                        }
                        else
                        {
                            Decorations.Tower(b, foot with { Y = -20f }, rng.Range(1.5f, 2.3f), th, rng);
                            step = rng.Range(9f, 15f);
                        }
                        break;
                    }
                    case SkylineStyle.Mountains:
                    {
                        float w = rng.Range(36f, 56f) * scale;
                        Decorations.Mountain(b, foot, w, rng.Range(28f, 40f) * scale, c, true, rng);
                        step = w * rng.Range(0.45f, 0.7f);
                        break;
                    }
                    default:
                    {
                        float w = rng.Range(50f, 80f) * scale;
                        Decorations.Hill(b, foot, w, rng.Range(26f, 34f) * scale, c, rng);
                        step = w * rng.Range(0.4f, 0.6f);
                        break;
                    }
                }
                x += step;
            }
        }
    }

    /// <summary>
    /// Trees along the back of every island the road crosses, small flowers and rocks along its front, and a few
    /// tufts on pit floors. Nothing is placed on the road, near the finish line or on ledges.
    /// </summary>
    static void DressIslands(Func<int, float, LowPolyBatch> batchAt, Func<bool> room, LevelBuildContext c, EnvironmentTheme th, SceneryProps p, float x0, float x1, DecorRandom rng)
    {
        var data = c.level.data;
        if (data == null || p.density <= 0f) return;
        var keepClear = new List<float>();
        foreach (var o in data.objects) if (o.type == "finishLine") keepClear.Add(o.position.X);
        bool Clear(float x)
        {
            foreach (var k in keepClear) if (MathF.Abs(x - k) < 2.8f) return false;
            return true;
        }

        foreach (var o in data.objects)
        {
            if (!room()) return;
            if (o.type != "platform" || o.properties is not PlatformProps pp || pp.style != PlatformStyle.Ground) continue;
            Vector3 size = pp.size * o.scale;
            Vector3 center = o.position;
            if (center.X + size.X * 0.5f < x0 || center.X - size.X * 0.5f > x1) continue;
            float top = center.Y + size.Y * 0.5f;
            float left = center.X - size.X * 0.5f + 0.7f, right = center.X + size.X * 0.5f - 0.7f;
            float back = center.Z + size.Z * 0.5f, front = center.Z - size.Z * 0.5f;
            bool hasRoad = GroundMeshes.RoadSpans(c.path, c.root.transform.TransformPoint(center), size).Count > 0;
            float d = p.density;
            if (hasRoad)
            {
                // the back row: trees with bushes and rocks between them
                for (float x = left + rng.Range(0f, 1.5f); x < right && room(); x += rng.Range(2.2f, 4.2f) / d)
                {
                    if (!Clear(x)) continue;
                    var foot = new Vector3(x, top, back - rng.Range(0.6f, 1.1f));
                    float r = rng.Value();
                    if (r < 0.5f) Decorations.Tree(batchAt(4, x), foot, rng.Range(3.0f, 4.4f), th, rng);
                    else if (r < 0.75f) Decorations.Bush(batchAt(4, x), foot, rng.Range(0.6f, 0.95f), th, rng);
                    else if (r < 0.88f) Decorations.Rock(batchAt(4, x), foot, rng.Range(0.45f, 0.8f), th, rng);
                    else if (th.skyline == SkylineStyle.City) Decorations.Lamp(batchAt(4, x), foot with { Z = back - 1.9f }, 2.4f);
                    else Decorations.Flowers(batchAt(4, x), foot, 1.2f, th, rng);
                }
                // between the road and the back row
                for (float x = left + rng.Range(0f, 2f); x < right && room(); x += rng.Range(2f, 4f) / d)
                    if (Clear(x)) Decorations.Flowers(batchAt(4, x), new Vector3(x, top, rng.Range(GroundMeshes.RoadHalfWidth + 0.6f, MathF.Max(GroundMeshes.RoadHalfWidth + 0.7f, back - 2f))), 0.9f, th, rng);
                // the front: never taller than the runner's ankles, and only where there is room before the road
                bool frontRoom = front + 1.3f < -GroundMeshes.RoadHalfWidth - 0.3f;
                for (float x = left + rng.Range(0f, 1.5f); frontRoom && x < right && room(); x += rng.Range(1.4f, 3f) / d)
                {
                    var foot = new Vector3(x, top, front + rng.Range(0.45f, 1.3f));
                    if (rng.Chance(0.78f)) Decorations.Flowers(batchAt(4, x), foot, 0.85f, th, rng);
                    else Decorations.Rock(batchAt(4, x), foot, rng.Range(0.2f, 0.32f), th, rng);
                }
            }
            else
            {
                for (float x = left + rng.Range(0f, 1f); x < right && room(); x += rng.Range(1.6f, 3f) / d)
                    Decorations.Flowers(batchAt(4, x), new Vector3(x, top, front + rng.Range(0.4f, 1.2f)), 0.8f, th, rng);
                for (float x = left + rng.Range(0f, 2f); x < right && room(); x += rng.Range(3f, 5f) / d)
                    Decorations.Rock(batchAt(4, x), new Vector3(x, top, back - rng.Range(0.6f, 1.2f)), rng.Range(0.35f, 0.6f), th, rng);
            }
        }
    }
}
