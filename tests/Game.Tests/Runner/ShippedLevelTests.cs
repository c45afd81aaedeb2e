using System.Numerics;
using QuarterTime.Engine;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests.Runner;

public class ShippedLevelTests
{
    [Fact]
    public void The_shipped_levels_pass_the_level_check()
    {
        new HeadlessHost();
        var output = new StringWriter();
        Assert.True(LevelValidator.CheckLevels(output) == 0, output.ToString());
    }

    /// <summary>
    /// Each shipped level plans one stage per section (two to four), and the enemies of stage k wait past the end
    /// of section k and before section k + 1 begins, so the player meets each stage in its own section.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_section_of_a_shipped_level_meets_its_own_stage(int number)
    {
        var host = new HeadlessHost();
        var player = Player();
        var template = LevelTemplate.FromFile(Resources.ContentPath("levels", LevelTemplate.FileName(number)), number);
        Assert.True(template.isValid, template.FaultText());
        var level = template.Clone();
        host.StepSeconds(2.1f);

        var gm = level.GetComponentInChildren<GameManager>()!;
        int sections = player.distances.Count;
        Assert.InRange(sections, 2, 4);
        Assert.Equal(sections, gm.stages.Count);
        Assert.Equal(gm.enemies.Count, player.enemyDistances.Count);

        var triggers = gm.splineComp!.triggerGroups[0].triggers;
        var used = player.checkedDistances;
        for (int k = 0; k < sections; k++)
        {
            double end = triggers[used[2 * k + 1]].position;
            double next = k + 1 < sections ? triggers[used[2 * k + 2]].position : 1.0;
            Assert.NotEmpty(gm.stages[k].enemies);
            foreach (var e in gm.stages[k].enemies)
                Assert.True(e.myTriggerDistance > end && e.myTriggerDistance < next,
                    $"Level {number}: {e.name} of stage {k} has its marker at {e.myTriggerDistance:0.000}, outside {end:0.000}..{next:0.000}");
        }
    }
}
