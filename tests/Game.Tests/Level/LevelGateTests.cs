using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Fuzzing;
using QuarterTime.Game.Content.Environment;

namespace QuarterTime.Game.Tests.Level;

/// <summary>
/// The validator as the game's gate: the level files that used to pass it and then crashed, hung, filled memory
/// or never ended are refused, the mesh builders bound their own work whatever they are given, and mutants of
/// the shipped levels that pass build and play to their end.
/// </summary>
public class LevelGateTests
{
    static string Fixture(string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "TestData", "levels", name));

    /// <summary>Each fixture is a small level that the validator once accepted, with what it did then.</summary>
    public static TheoryData<string, string, string> Reproducers() => new()
    {
        // a finite double that a float cannot hold reached the physics as infinity ("Vector components must be finite")
        { "overflowing-number.json", "objects[2] platform \"pit floor\"", "position holds a number too large for a float" },
        // a platform far away hung a frame
        { "platform-far-away.json", "objects[2] platform \"pit floor\"", "outside the level's space" },
        // scenery at x = 1e9 placed clouds for ever (the float x stopped moving) until memory ran out
        { "scenery-far-away.json", "objects[2] scenery \"scenery\"", "outside the level's space" },
        // the ground mesh walked a 5e6 long island in quarter-unit steps within one frame
        { "long-platform.json", "objects[0] platform \"ground\"", "size is [5e+6, 2, 8]; a piece is at most 1000 on every axis" },
        // the physics engine refused a sight area of 1e30
        { "huge-sight-area.json", "objects[2] enemy \"guard\"", "sightArea.size is [1e+30, 1e+30, 1e+30]; a piece is at most 1000" },
        // an empty type failed the build with a null reference
        { "empty-type.json", "objects[2] \"nothing\"", "has the type \"\", which is not a known object type" },
        // no path: the runner never moved and the level never ended
        { "empty-points.json", "path", "points must hold at least 2 points" },
        // a path point 6000 up: a run of a thousand seconds
        { "path-high-point.json", "path", "points[1] is [20, 6000, 0], outside the level's space" },
        // the runner flew up and down over no ground, outside any jump section
        { "path-over-no-ground.json", "path", "the runner has no ground from x" },
        // the path never met the finish: the runner stopped at its end and the level never ended
        { "finish-off-the-path.json", "objects[1] finishLine \"finish\"", "the path never passes through the finish line's gate" },
    };

    [Theory]
    [MemberData(nameof(Reproducers))]
    public void A_level_that_would_break_the_game_is_refused_naming_the_object_and_the_rule(string file, string where, string rule)
    {
        using var run = new GameRun(register: false);
        var t = LevelTemplate.FromFile(Fixture(file), 1);
        Assert.False(t.isValid, $"{file} was accepted");
        Assert.Contains(t.faults, f => f.where == where && f.rule.Contains(rule, StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => t.Clone());
    }

    [Fact]
    public void The_fixtures_differ_from_a_valid_level_only_in_their_fault()
    {
        using var run = new GameRun(register: false);
        var t = LevelTemplate.FromFile(Fixture("valid.json"), 1);
        Assert.True(t.isValid, t.FaultText());
    }

    /// <summary>Jumps and climbs lift the runner off the ground; anywhere else the path needs a platform's top under it.</summary>
    [Theory]
    [InlineData("Trigger", "Forward", true)]
    [InlineData("Climb", "Double", true)]
    [InlineData("ClimbWithAnimation", "Double", true)]
    [InlineData("WalkAndShoot", "Forward", false)]
    [InlineData("", "", false)]
    public void A_gap_in_the_ground_is_crossed_only_in_a_jump_or_a_climb(string op, string type, bool valid)
    {
        using var run = new GameRun(register: false);
        string triggers = op == "" ? "" :
            $$"""{ "type": "{{type}}", "x": 12, "bindings": [{ "op": "{{op}}", "arg": true }] }, { "type": "{{type}}", "x": 28, "bindings": [{ "op": "{{op}}", "arg": false }] }""";
        string text = $$"""
            { "path": { "points": [[0, 0, 0], [10, 0, 0], [12, 0, 0], [20, 4, 0], [28, 0, 0], [30, 0, 0], [60, 0, 0]], "triggers": [{{triggers}}] },
              "objects": [{ "type": "platform", "name": "a", "position": [6, -1, 0], "size": [16, 2, 8] },
                          { "type": "platform", "name": "b", "position": [44, -1, 0], "size": [36, 2, 8] },
                          { "type": "finishLine", "name": "finish", "x": 50 }] }
            """;
        var t = LevelTemplate.FromText(text, "Level 1.json", 1);
        Assert.True(t.isValid == valid, t.FaultText());
        if (!valid) Assert.Contains(t.faults, f => f.where == "path" && f.rule.StartsWith("the runner has no ground from x 13", StringComparison.Ordinal));
    }

    /// <summary>Whatever size a builder is handed, its loops end and its mesh stays within the batch's vertex cap.</summary>
    [Fact]
    public void The_mesh_builders_bound_their_own_work()
    {
        var th = EnvironmentTheme.Default;
        var huge = new Vector3(5e6f, 2f, 1e8f);
        var batches = new List<LowPolyBatch>();
        LowPolyBatch B() { var b = new LowPolyBatch(); batches.Add(b); return b; }

        GroundMeshes.Island(B(), huge, th, null, null, true, [(-2.5e6f, 2.5e6f)], new DecorRandom(1));
        GroundMeshes.Ledge(B(), huge, th, null, null, float.PositiveInfinity);
        GroundMeshes.Road(B(), -1e9f, 1e9f, 0f, th);
        GroundMeshes.Island(B(), new Vector3(float.PositiveInfinity, float.NaN, 8f), th, null, null, true, [], new DecorRandom(2));
        foreach (var kind in Enum.GetValues<DecorKind>())
        {
            Decorations.Build(B(), kind, Vector3.Zero, 1e30f, th, new DecorRandom(3));
            Decorations.Build(B(), kind, new Vector3(1e9f, 0, 0), float.PositiveInfinity, th, new DecorRandom(4));
        }
        Assert.All(batches, b => Assert.InRange(b.vertexCount, 0, LowPolyBatch.MaxVertices));
    }

    [Fact]
    public void Scenery_far_from_the_path_or_endless_is_laid_only_near_the_path_and_within_its_piece_cap()
    {
        using var run = new GameRun(register: false);
        var data = new LevelData();
        data.points.AddRange([new Vector3(0, 0, 0), new Vector3(100, 0, 0)]);
        data.objects.Add(new LevelObjectData { type = "platform", name = "ground", position = new Vector3(50, -1, 0),
            properties = new PlatformProps { size = new Vector3(1000, 2, 8), style = PlatformStyle.Ground } });
        var root = new SceneObject("Level");
        var level = root.AddComponent<LevelRoot>();
        level.data = data;
        var path = new SceneObject("Path", root.transform).AddComponent<SplinePath>();
        path.SetPoints(data.points);
        var ctx = new LevelBuildContext { root = root, level = level, path = path };

        long Vertices(SceneObject o) =>
            o.GetComponentsInChildren<MeshRenderer>(true).Sum(r => (long)(r.customMesh?.vertices.Length ?? 0));

        var far = Scenery.Build(new LevelObjectData { name = "far", position = new Vector3(1e9f, 0, 0) },
            new SceneryProps { length = 1e4f, density = 3f }, ctx);
        Assert.Equal(0, Vertices(far));

        var endless = Scenery.Build(new LevelObjectData { name = "endless", position = new Vector3(-5000, 0, 0) },
            new SceneryProps { length = float.PositiveInfinity, density = 3f }, ctx);
        var near = Scenery.Build(new LevelObjectData { name = "near", position = new Vector3(-150, 0, 0) },
            new SceneryProps { length = 400, density = 3f }, ctx);
        Assert.True(Vertices(near) > 0);
        Assert.Equal(Vertices(near), Vertices(endless));
    }

    /// <summary>Should a run ever come to the path's end with the level in play, the level ends as lost, with an error.</summary>
    [Fact]
    public void A_runner_left_at_the_end_of_the_path_loses_the_level_with_an_error()
    {
        using var g = new Scenarios.ScenarioGame(template: 1);
        g.driver.fight = false;
        // a level that no file could give: the validator refuses a path that misses the finish line
        var data = new LevelData { file = "Level 1.json" };
        data.points.AddRange([new Vector3(0, 0, 0), new Vector3(30, 0, 0)]);
        data.objects.Add(new LevelObjectData { type = "platform", name = "ground", position = new Vector3(15, -1, 0),
            properties = new PlatformProps { size = new Vector3(40, 2, 8) } });
        Resources.Register(LevelTemplate.ResourcePath(1), () => new LevelTemplate { number = 1, file = data.file, data = data });
        g.BootToMenu();
        Assert.True(g.PlayUntil(() => StandardAssets.SA.IsGame, 10f));
        var player = Scenarios.ScenarioGame.Player;
        Assert.True(g.PlayUntil(() => player.didLevelEnd, 3f + LevelEndWatch.Grace + 2f), "the run never ended");
        Assert.True(player.isDead);
        Assert.Equal(1, g.run.Errors(LevelEndWatch.Message));
    }

    /// <summary>
    /// Mutants of the shipped level files (numbers nudged, replaced, made extreme or no numbers; keys dropped or
    /// repeated; arrays emptied or cut; strings emptied; elements and objects moved): each one the validator
    /// accepts builds and plays headless to a win or a loss, with no exception, no hung frame and bounded memory.
    /// </summary>
    [Theory]
    [InlineData(20250101UL)]
    [InlineData(7UL)]
    public void Mutants_of_the_shipped_levels_that_pass_the_validator_play_to_their_end(ulong seed)
    {
        using var run = new GameRun(register: false);
        var failures = LevelFuzz.Run(16, seed, new LevelFuzz.Limits(), out var figures);
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        Assert.True(figures.accepted > 0, $"no mutant was accepted, so nothing was played: {figures}");
        Assert.Equal(figures.accepted, figures.won + figures.lost);
    }
}
