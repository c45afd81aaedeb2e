using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Environment;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests.Levels;

/// <summary>The level world's pieces: the road on the islands, the scenery, and the keys the level files give them.</summary>
public class EnvironmentTests
{
    const string Finish = """{ "type": "finishLine", "name": "finish", "x": 95 }""";
    const string Island = """{ "type": "platform", "name": "island", "position": [50, -1, 0], "size": [110, 2, 8] }""";

    static string LevelText(string objects, string points = "[0, 0, 0], [50, 0, 0], [100, 0, 0]", string triggers = "") =>
        $$"""{ "path": { "points": [{{points}}], "triggers": [{{triggers}}] }, "objects": [{{Finish}}{{(objects.Length > 0 ? ", " + objects : "")}}] }""";

    /// <summary>
    /// The road lies where the path runs along a platform's top: over the whole of a flat run, up to the edge
    /// where a jump leaves the island, nowhere on a floor the path passes high above, nowhere on a platform off
    /// the play plane.
    /// </summary>
    [Theory]
    [InlineData("[0, 0, 0], [100, 0, 0]", 50f, 0f, 0f, 40f, 1, 30f, 70f)]
    [InlineData("[0, 0, 0], [35, 0, 0], [40, 0, 0], [50, 4, 0], [60, 0, 0], [100, 0, 0]", 20f, 0f, 0f, 40f, 1, 0f, 40f)]
    [InlineData("[0, 0, 0], [100, 0, 0]", 50f, -6f, 0f, 10f, 0, 0f, 0f)]
    [InlineData("[0, 0, 0], [100, 0, 0]", 50f, 0f, 12f, 10f, 0, 0f, 0f)]
    public void The_road_covers_the_stretch_where_the_path_runs_on_a_top(string points, float cx, float top, float cz, float width,
        int spans, float from, float to)
    {
        new HeadlessHost();
        var path = new SceneObject("Path").AddComponent<SplinePath>();
        path.SetPoints(ParsePoints(points));
        var found = GroundMeshes.RoadSpans(path, new Vector3(cx, top - 1f, cz), new Vector3(width, 2f, 8f));
        Assert.Equal(spans, found.Count);
        if (spans == 1)
        {
            Assert.InRange(found[0].x0, from - 0.3f, from + 0.3f);
            Assert.InRange(found[0].x1, to - 0.3f, to + 0.3f);
        }
    }

    static List<Vector3> ParsePoints(string points)
    {
        var list = new List<Vector3>();
        foreach (var p in System.Text.Json.JsonDocument.Parse($"[{points}]").RootElement.EnumerateArray())
            list.Add(new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()));
        return list;
    }

    /// <summary>
    /// The scenery is built from its own seed: the same level looks the same every time it is built, and
    /// building it draws nothing from the game's random numbers (which the enemies' and the shots' chances use).
    /// It also sets the level's sky.
    /// </summary>
    [Fact]
    public void The_scenery_looks_the_same_each_build_and_leaves_the_games_random_numbers_alone()
    {
        new HeadlessHost();
        Player();
        var template = LevelTemplate.FromText(LevelText(
            Island + """, { "type": "scenery", "name": "scenery", "position": [-20, 0, 0], "length": 140, "theme": "canyon", "seed": 5 }"""),
            "test.json", 1);
        Assert.True(template.isValid, template.FaultText());

        Rand.InitState(42);
        var first = template.Clone();
        float next = Rand.value;
        var a = Vertices(first);
        SceneObject.DestroyImmediate(first);

        Rand.InitState(42);
        Assert.Equal(next, Rand.value);
        var second = template.Clone();
        var b = Vertices(second);
        Assert.True(a.Count > 1000, $"only {a.Count} scenery vertices");
        Assert.Equal(a, b);
        Assert.Equal(EnvironmentTheme.Find("canyon")!.skyTop, RenderSettings.skyTopColor);
    }

    static List<Vector3> Vertices(SceneObject level)
    {
        var list = new List<MeshRenderer>();
        level.GetComponentsInChildren(list, true);
        var v = new List<Vector3>();
        foreach (var r in list) if (r.customMesh != null) v.AddRange(r.customMesh.vertices);
        return v;
    }

    /// <summary>
    /// The trees, bushes, rocks and flowers stand on the islands the road crosses, never on the road: nothing of
    /// them below head height reaches over it.
    /// </summary>
    [Fact]
    public void Island_dressing_keeps_off_the_road()
    {
        new HeadlessHost();
        Player();
        var template = LevelTemplate.FromText(LevelText(
            Island + """, { "type": "scenery", "name": "scenery", "position": [-20, 0, 0], "length": 140, "seed": 9, "clouds": false, "islands": false, "skyline": false }"""),
            "test.json", 1);
        Assert.True(template.isValid, template.FaultText());
        var level = template.Clone();
        var near = new List<MeshRenderer>();
        level.GetComponentsInChildren(near, true);
        int vertices = 0;
        foreach (var r in near)
        {
            if (!r.sceneObject.name.StartsWith("Scenery Near", StringComparison.Ordinal)) continue;
            foreach (var v in r.customMesh!.vertices)
            {
                vertices++;
                if (v.Y > 0.05f && v.Y < 1.5f)
                    Assert.False(MathF.Abs(v.Z) < GroundMeshes.RoadHalfWidth + 0.1f, $"a decoration stands on the road at {v}");
            }
        }
        Assert.True(vertices > 0, "the island was not dressed");
    }

    public static TheoryData<string, string, string> BrokenEnvironment() => new()
    {
        { LevelText("""{ "type": "scenery", "name": "s", "position": [0, 0, 0], "length": 100, "theme": "lava" }"""),
            "objects[1] scenery \"s\"", "theme names the theme \"lava\", which is not known (known: autumn, canyon, dusk, meadow, night, snow, town, tropic, volcano)" },
        { LevelText("""{ "type": "scenery", "name": "s", "position": [0, 0, 0] }"""),
            "objects[1] scenery \"s\"", "length is missing" },
        { LevelText("""{ "type": "decor", "name": "d", "position": [0, 0, 0], "kind": "Dragon" }"""),
            "objects[1] decor \"d\"", "kind must be one of \"Tree\"" },
        { LevelText("""{ "type": "platform", "name": "p", "position": [0, 0, 0], "size": [4, 1, 3], "style": "Glass" }"""),
            "objects[1] platform \"p\"", "style must be one of \"Ground\", \"Ledge\", \"Block\"" },
        { LevelText("""{ "type": "platform", "name": "p", "position": [0, 0, 0], "size": [4, 1, 3], "supports": -2 }"""),
            "objects[1] platform \"p\"", "supports must be" },
        // a section's end as the very first trigger: reported, not a crash of the checks
        { LevelText("", triggers: """{ "name": "end", "type": "Forward", "x": 10, "bindings": [{ "op": "Trigger", "arg": false }] }"""),
            "path.triggers[0] \"end\"", "Trigger(false) closes no section" },
    };

    [Theory]
    [MemberData(nameof(BrokenEnvironment))]
    public void A_broken_environment_key_is_reported_with_its_object_and_rule(string text, string where, string rule)
    {
        new HeadlessHost();
        var t = LevelTemplate.FromText(text, "broken.json", 1);
        Assert.False(t.isValid);
        Assert.Contains(t.faults, f => f.file == "broken.json" && f.where == where && f.rule.Contains(rule, StringComparison.Ordinal));
    }
}
