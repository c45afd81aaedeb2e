using System.Globalization;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests.Runner;

public class StagePlannerTests
{
    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>Enemies given as "name x areaMinX areaMaxX", registered in the order listed.</summary>
    static Dictionary<string, EnemyScript> Enemies(string list)
    {
        var byName = new Dictionary<string, EnemyScript>();
        foreach (var e in list.Split('|'))
        {
            var f = e.Split(' ');
            byName[f[0]] = Enemy(f[0], F(f[1]), F(f[2]), F(f[3]));
        }
        return byName;
    }

    [Theory]
    // A, B and C overlap pairwise: one stage
    [InlineData("A 10 0 20|B 12 5 25|C 14 8 30", "A0 B0 C0", 1)]
    // only neighbours overlap: B is grouped with A first, then moved to C's later group
    [InlineData("A 10 0 10|B 20 9 21|C 30 20 30", "A0 B1 C1", 2)]
    // no overlap: two stages numbered by x, whatever the registration order
    [InlineData("far 50 40 60|near 10 0 20", "near0 far1", 2)]
    // a group is the first ungrouped area (by x) and the areas it overlaps itself
    [InlineData("D 40 35 45|A 10 0 20|C 30 25 36|B 15 10 22", "A0 B0 C1 D1", 2)]
    public void Enemies_are_grouped_into_stages_by_overlapping_sight_areas(string enemies, string expected, int stageCount)
    {
        var host = new HeadlessHost();
        var gm = Planner();
        var byName = Enemies(enemies);
        host.StepSeconds(0.9f);
        Assert.Empty(gm.stages); // planning waits one second for every enemy to register
        host.StepSeconds(0.2f);

        Assert.Equal(stageCount, gm.stageNumber);
        Assert.Equal(stageCount, gm.stages.Count);
        foreach (var want in expected.Split(' '))
        {
            var e = byName[want[..^1]];
            int stage = want[^1] - '0';
            Assert.Equal(stage, e.myStageNumber);
            Assert.Contains(e, gm.stages[stage].enemies);
        }
        for (int i = 1; i < gm.enemies.Count; i++)
            Assert.True(gm.enemies[i - 1].transform.position.X <= gm.enemies[i].transform.position.X, "enemies are ordered by x");
        for (int s = 0; s < gm.stages.Count; s++) Assert.Equal(s, gm.stages[s].stageNumber);
    }

    [Fact]
    public void A_stage_frames_the_mean_of_its_enemies_as_they_stood_when_planned()
    {
        var host = new HeadlessHost();
        var gm = Planner();
        var a = Enemy("a", 10, 0, 20, y: 0);
        var b = Enemy("b", 14, 5, 25, y: 4);
        Enemy("c", 60, 50, 70);
        host.StepSeconds(1.1f);

        Assert.Equal(new Vector3(12, 2, 0), gm.stages[0].cameraPos);
        Assert.Equal(new Vector3(60, 0, 0), gm.stages[1].cameraPos);
        a.transform.position = new Vector3(30, 0, 0);
        gm.RemoveFromStage(b);
        Assert.Equal(new Vector3(12, 2, 0), gm.stages[0].cameraPos);
    }

    [Fact]
    public void Removing_the_last_enemy_of_a_stage_clears_it_eases_time_back_and_lowers_both_arms()
    {
        var host = new HeadlessHost();
        var player = Player();
        var gm = Planner();
        var a = Enemy("a", 10, 0, 20);
        var b = Enemy("b", 12, 5, 25);
        var c = Enemy("c", 60, 50, 70);
        host.StepSeconds(1.1f);
        var shooter = player.shooter!;
        Time.timeScale = 0.25f;

        gm.RemoveFromStage(a);
        Assert.False(gm.stages[0].cleared);
        Assert.False(player.smoothTimeScale);
        Assert.False(shooter.rightShoulder_C!.resetWeight);

        for (int repeat = 0; repeat < 2; repeat++)
        {
            gm.RemoveFromStage(b); // the second time the enemy is gone already: the same effects, nothing breaks
            Assert.True(gm.stages[0].cleared);
            Assert.Empty(gm.stages[0].enemies);
            Assert.True(player.smoothTimeScale);
            Assert.Equal(0.5f, player.smoothTimeScaleWait);
            Assert.True(player.stageCleared);
            Assert.True(shooter.rightShoulder_C!.resetWeight);
            Assert.True(shooter.leftShoulder_C!.resetWeight);
        }
        Assert.False(gm.stages[1].cleared);
        Assert.Equal([c], gm.stages[1].enemies);

        host.StepSeconds(0.55f); // the easing runs on real time
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_stage_cleared_by_the_Medusa_ultimate_eases_time_back_over_ten_seconds_once()
    {
        var host = new HeadlessHost();
        var player = Player();
        var gm = Planner();
        var a = Enemy("a", 10, 0, 20);
        var b = Enemy("b", 60, 50, 70);
        host.StepSeconds(1.1f);

        gm.medusaUlti = true;
        gm.RemoveFromStage(a);
        Assert.Equal(10f, player.smoothTimeScaleWait);
        Assert.False(gm.medusaUlti);
        gm.RemoveFromStage(b);
        Assert.Equal(0.5f, player.smoothTimeScaleWait);
    }

    [Fact]
    public void Enemies_take_their_marker_percents_two_seconds_after_the_level_starts()
    {
        var host = new HeadlessHost();
        var player = Player();
        var path = StraightPath(100);
        var markers = path.triggerGroups[0];
        markers.AddTrigger("m0", 0.2, SplineTrigger.Type.Enemy);
        markers.AddTrigger("m1", 0.5, SplineTrigger.Type.Enemy);
        var gm = Planner(path);
        // registered against x order: the markers go to the enemies ordered by x
        var far = Enemy("far", 50, 45, 55);
        var near = Enemy("near", 20, 15, 25);

        host.StepSeconds(1.5f);
        Assert.Equal(0f, near.myTriggerDistance);
        host.StepSeconds(0.6f);
        Assert.Equal(0.2f, near.myTriggerDistance);
        Assert.Equal(0.5f, far.myTriggerDistance);
    }

    [Fact]
    public void Haptics_are_spaced_half_a_second_of_scaled_time_apart()
    {
        var host = new HeadlessHost();
        using var haptics = new HapticRecorder();
        var gm = Planner();
        host.Step();

        gm.PlayHaptic(SA.HapticTypes.SoftImpact); // the spacing already runs as the level starts
        Assert.Empty(haptics.played);
        host.StepSeconds(0.5f);
        gm.PlayHaptic(SA.HapticTypes.SoftImpact);
        host.StepSeconds(0.25f);
        gm.PlayHaptic(SA.HapticTypes.Success);
        Assert.Equal([SA.HapticTypes.SoftImpact], haptics.played);

        // in slow motion the same spacing lasts four times as long in real time
        host.StepSeconds(0.3f);
        Time.timeScale = 0.25f;
        gm.PlayHaptic(SA.HapticTypes.Failure);
        host.StepSeconds(1.9f);
        gm.PlayHaptic(SA.HapticTypes.Warning);
        host.StepSeconds(0.15f);
        gm.PlayHaptic(SA.HapticTypes.Success);
        Assert.Equal([SA.HapticTypes.SoftImpact, SA.HapticTypes.Failure, SA.HapticTypes.Success], haptics.played);
    }
}
