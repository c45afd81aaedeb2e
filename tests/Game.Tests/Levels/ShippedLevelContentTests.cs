using System.Globalization;
using QuarterTime.Engine;
using StandardAssets;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests.Levels;

/// <summary>The level files the game ships: each one checks, builds, plans into proper stages and can be won.</summary>
public class ShippedLevelContentTests
{
    static string LevelsDir => Path.Combine(GameRun.ContentRoot(), "levels");

    /// <summary>Every template that levels.json lists.</summary>
    public static IEnumerable<object[]> Shipped()
    {
        var manifest = LevelManifest.Load(Path.Combine(LevelsDir, LevelManifest.FileName));
        Assert.Empty(manifest.faults);
        for (int n = 1; n <= manifest.levelCount; n++) yield return new object[] { n };
    }

    static LevelTemplate Template(int n) => LevelTemplate.FromFile(Path.Combine(LevelsDir, LevelTemplate.FileName(n)), n);

    [Fact]
    public void At_least_five_levels_ship_and_the_first_stays_the_tutorial()
    {
        var manifest = LevelManifest.Load(Path.Combine(LevelsDir, LevelManifest.FileName));
        Assert.Empty(manifest.faults);
        Assert.True(manifest.levelCount >= 5, $"{manifest.levelCount} levels ship");
        Assert.Equal([1], manifest.tutorialLevels);
    }

    /// <summary>
    /// A shipped level passes the checks, builds with no error logged, and every mesh it draws can be uploaded
    /// (indices in range, at most 65535 vertices: the renderer drops any other mesh with only a warning).
    /// </summary>
    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_level_passes_the_checks_and_builds_only_drawable_meshes(int n)
    {
        using var run = new GameRun(register: false);
        Player();
        var template = Template(n);
        Assert.True(template.isValid, template.FaultText());
        var level = template.Clone();
        run.host.Step(2);
        Assert.Empty(run.log.Messages(LogLevel.Error));

        var renderers = new List<MeshRenderer>();
        level.GetComponentsInChildren(renderers, true);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            var mesh = r.mesh;
            Assert.NotNull(mesh);
            Assert.Null(mesh.Validate());
            Assert.InRange(mesh.vertexCount, 3, ushort.MaxValue);
        }
    }

    /// <summary>
    /// Each section of a shipped level meets its own stage: as many stages as sections, one to four enemies in
    /// each; the enemies notice the runner about when their section begins (not before the previous one ends);
    /// the sight areas of different stages never touch; the enemy markers wait after the section's end and
    /// before the next section; and no stage needs more shots than the magazine holds since the last reload point
    /// (one shot per enemy at the least).
    /// </summary>
    [Theory]
    [MemberData(nameof(Shipped))]
    public void Every_section_of_a_shipped_level_meets_its_own_stage_with_shots_enough(int n)
    {
        var host = new HeadlessHost();
        var player = Player();
        int magazine = player.shooter!.maxAmmo;
        var level = Template(n).Clone();
        host.StepSeconds(2.1f);

        var gm = level.GetComponentInChildren<GameManager>()!;
        var triggers = gm.splineComp!.triggerGroups[0].triggers;
        float length = gm.splineComp.CalculateLength();
        int sections = player.distances.Count;
        Assert.InRange(sections, 2, 5);
        Assert.Equal(sections, gm.stages.Count);

        var used = player.checkedDistances;
        double Start(int k) => triggers[used[2 * k]].position;
        double End(int k) => triggers[used[2 * k + 1]].position;
        float X(double percent) => gm.splineComp.Evaluate(percent).X;

        for (int k = 0; k < sections; k++)
        {
            var stage = gm.stages[k].enemies;
            Assert.InRange(stage.Count, 1, 4);
            double next = k + 1 < sections ? Start(k + 1) : 1.0;
            float startX = X(Start(k)), endX = X(End(k)), prevEndX = k > 0 ? X(End(k - 1)) : float.NegativeInfinity;
            foreach (var e in stage)
            {
                Assert.True(e.myTriggerDistance > End(k) && e.myTriggerDistance < next,
                    $"Level {n}: {e.name} of stage {k} has its marker at {e.myTriggerDistance:0.000}, outside {End(k):0.000}..{next:0.000}");
                var area = e.myArea!.AreaBounds;
                Assert.True(area.min.X > prevEndX && area.min.X >= startX - 3f && area.min.X < endX,
                    $"Level {n}: {e.name} of stage {k} notices the runner from x {F(area.min.X)}; its section runs from x {F(startX)} to {F(endX)}");
                foreach (var other in gm.enemies)
                    if (other.myStageNumber != e.myStageNumber)
                        Assert.False(area.Intersects(other.myArea!.AreaBounds),
                            $"Level {n}: the sight areas of {e.name} (stage {e.myStageNumber}) and {other.name} (stage {other.myStageNumber}) overlap");
            }
        }

        // shots: walk the path in order, counting the enemies met since the last reload point
        int sinceReload = 0, section = 0;
        for (int i = 0; i < triggers.Length; i++)
        {
            if (section < sections && i == used[2 * section])
            {
                sinceReload += gm.stages[section].enemies.Count;
                Assert.True(sinceReload <= magazine,
                    $"Level {n}: section {section} starts with {sinceReload} enemies met since the last reload point, for a magazine of {magazine}");
                section++;
            }
            if (ReloadsAt(gm, i)) sinceReload = 0;
        }
        Assert.True(length > 0);
    }

    static bool ReloadsAt(GameManager gm, int trigger)
    {
        var data = gm.GetComponentInParent<LevelRoot>()!.data!;
        return data.triggers[trigger].Binds("Reload", true);
    }

    /// <summary>The scripted player plays every shipped level in a row through taps alone, and wins each one.</summary>
    [Fact]
    public void The_scripted_player_wins_every_shipped_level_in_a_row()
    {
        int count = Shipped().Count();
        using var run = new GameRun(register: false);
        GameEntry.RegisterGame(new GameOptions());
        Scene.LoadNow(0);
        var output = new StringWriter();
        int code = AutoplaySession.Run(run.host, count, output);
        string text = output.ToString();
        Assert.True(code == 0, text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(count, lines.Length);
        for (int i = 0; i < count; i++)
            Assert.True(lines[i].StartsWith($"level {i + 1}  template {i + 1}  win", StringComparison.Ordinal), text);
    }

    static string F(float f) => f.ToString("0.#", CultureInfo.InvariantCulture);
}
