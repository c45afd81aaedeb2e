/*
 * Checks how the spawner turns a saved level index into a template, a loop count and a level
 * number, and what it leaves behind when no template can be had. The tests register templates in
 * Resources and set the saved index first, then load scene 5 and step the host once. Results are
 * read from the spawner and from its static currentLevel and scr, so a test looks at the state
 * left by its own scene load.
 */
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.Level;

public class LevelSelectionTests
{
    /// <summary>
    /// The platform spans x -1 to 11 with its top at y 0, so the path has ground from end to end,
    /// and the finish at x 9 lies before the path's end at 10.
    /// </summary>
    const string Minimal = """
        { "path": { "points": [[0, 0, 0], [10, 0, 0]] },
          "objects": [{ "type": "platform", "position": [5, -1, 0], "size": [12, 2, 8] }, { "type": "finishLine", "x": 9 }] }
        """;

    /// <summary>A scene holding only a spawner over <paramref name="count"/> minimal templates.</summary>
    static LevelSpawnManager Spawn(GameRun run, int savedLevel, int count, int[] tutorials, Action<LevelSpawnManager>? configure = null)
    {
        for (int n = 1; n <= count; n++)
        {
            // The factory runs later, when the resource is asked for; capturing n itself would
            // give every template the loop's final value.
            int k = n;
            Resources.Register(LevelTemplate.ResourcePath(k), () => LevelTemplate.FromText(Minimal, LevelTemplate.FileName(k), k));
        }
        SA.SaveData.level = savedLevel;
        Scene.Register(5, "Spawn", () =>
        {
            // The settings are assigned after AddComponent returns, so they take effect only
            // because the spawner reads them later than its creation.
            var s = new SceneObject("LevelSpawner").AddComponent<LevelSpawnManager>();
            s.levelCount = count;
            s.tutorialLevels = tutorials;
            configure?.Invoke(s);
        });
        Scene.LoadNow(5);
        run.host.Step();
        return LevelSpawnManager.scr!;
    }

    /// <summary>
    /// Below 5 the pick is saved + 1. From 5 on the tutorial drops out, leaving templates 2 to 5,
    /// and saved - 1 is divided by 4: saved 9 gives 8, so loop 2 with remainder 0, the first entry,
    /// template 2.
    /// </summary>
    [Theory]
    //          saved  picks  loops
    [InlineData(0, 1, 0)]
    [InlineData(1, 2, 0)]
    [InlineData(4, 5, 0)]
    [InlineData(5, 2, 1)]
    [InlineData(6, 3, 1)]
    [InlineData(8, 5, 1)]
    [InlineData(9, 2, 2)]
    [InlineData(10, 3, 2)]
    public void Five_templates_with_tutorial_level_1(int saved, int template, int loops)
    {
        using var run = new GameRun(register: false);
        var s = Spawn(run, saved, 5, [1]);
        Assert.Equal((template, loops, saved + 1), (s.levelName, s.loops, s.levelNumber));
        Assert.Equal($"Level {template}", LevelSpawnManager.currentLevel!.name);
        Assert.Equal(template, LevelPrefabName.level!.prefabName);
        Assert.Equal(saved >= 5, s.looped);
    }

    /// <summary>
    /// Two tutorials leave 3, 4 and 5, so saved - 2 is divided by 3: saved 7 gives 5, which is loop
    /// 1 with remainder 2, the third entry, template 5.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 0)]
    [InlineData(5, 3, 1)]
    [InlineData(6, 4, 1)]
    [InlineData(7, 5, 1)]
    [InlineData(8, 3, 2)]
    public void Five_templates_with_tutorial_levels_1_and_2(int saved, int template, int loops)
    {
        using var run = new GameRun(register: false);
        var s = Spawn(run, saved, 5, [1, 2]);
        Assert.Equal((template, loops), (s.levelName, s.loops));
    }

    [Fact]
    public void A_tutorial_number_outside_the_templates_removes_nothing_but_still_counts()
    {
        using var run = new GameRun(register: false);
        var s = Spawn(run, 5, 5, [9]);
        // list stays 1..5; k = (5 - 1) mod 5 = 4 → template 5
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, s.lvlList);
        // No loop is counted yet, as 4 / 5 rounds down to 0 with the list still five long.
        Assert.Equal((5, 0), (s.levelName, s.loops));
    }

    [Fact]
    public void A_chosen_template_opens_whatever_the_saved_index_and_the_counters_still_follow_it()
    {
        using var run = new GameRun(register: false);
        LevelSpawnManager.openThisLevelOverride = 3;
        var s = Spawn(run, 6, 5, [1]);
        Assert.Equal("Level 3", LevelSpawnManager.currentLevel!.name);
        // levelName stays 0 because the override bypasses the pick from the list, while loops is
        // (6 - 1) / 4 = 1 and the level number is 6 + 1.
        Assert.Equal((0, 1, 7), (s.levelName, s.loops, s.levelNumber));
    }

    [Fact]
    public void With_spawning_off_nothing_is_cloned_and_the_counters_are_computed()
    {
        using var run = new GameRun(register: false);
        var s = Spawn(run, 7, 5, [1], sp => sp.spawn = false);
        Assert.Null(LevelSpawnManager.currentLevel);
        Assert.Equal((1, 8), (s.loops, s.levelNumber));
    }

    /// <summary>
    /// The first row empties the list of templates to loop over; the second picks template 3 while
    /// only template 1 is registered.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 3 }, "every template is a tutorial level")]
    [InlineData(2, new int[0], "Level 3.json: level: there is no such level file")]
    public void A_level_that_cannot_be_found_is_refused_with_a_message(int saved, int[] tutorials, string message)
    {
        using var run = new GameRun(register: false);
        Resources.Register(LevelTemplate.ResourcePath(1), () => LevelTemplate.FromText(Minimal, "Level 1.json", 1));
        SA.SaveData.level = saved;
        Scene.Register(5, "Spawn", () =>
        {
            var s = new SceneObject("LevelSpawner").AddComponent<LevelSpawnManager>();
            s.levelCount = 3;
            s.tutorialLevels = tutorials;
        });
        Scene.LoadNow(5);
        run.host.Step();
        Assert.Null(LevelSpawnManager.currentLevel);
        Assert.Contains(message, LevelSpawnManager.scr!.levelError);
        Assert.Equal(1, run.Errors(message));
    }

    [Fact]
    public void The_spawner_forgets_its_clone_when_the_scene_goes()
    {
        using var run = new GameRun(register: false);
        Spawn(run, 0, 5, [1]);
        Assert.NotNull(LevelSpawnManager.currentLevel);
        // The new scene holds no spawner, so the nulls below can come only from the old one being
        // torn down.
        Scene.Register(6, "Empty", () => { });
        Scene.LoadNow(6);
        Assert.Null(LevelSpawnManager.currentLevel);
        Assert.Null(LevelSpawnManager.scr);
    }
}
