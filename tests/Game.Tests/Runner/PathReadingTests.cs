/*
 * Checks what the player reads from a path's triggers: section lengths, the trigger indices used,
 * and enemy positions. The tests create the player first and add the triggers before calling
 * Planner, because the player is handed the path when the planner wakes. One frame later the
 * results are read from the player's lists. Trigger positions are fractions of the path, while
 * section lengths are in units.
 */
using System.Numerics;
using QuarterTime.Engine;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests.Runner;

public class PathReadingTests
{
    /// <summary>
    /// Any letter other than F, B or E gives Double, so the D in the cases needs no arm of its own.
    /// </summary>
    static SplineTrigger.Type T(char c) => c switch
    {
        'F' => SplineTrigger.Type.Forward,
        'B' => SplineTrigger.Type.Backward,
        'E' => SplineTrigger.Type.Enemy,
        _ => SplineTrigger.Type.Double,
    };

    /// <summary>Triggers at 0.1, 0.2, 0.3, … of a 100-unit path, of the types spelled by <paramref name="types"/>.</summary>
    [Theory]
    [InlineData("FFFF", new float[] { 10, 10 }, new[] { 0, 1, 2, 3 })]
    [InlineData("FFF", new float[] { 10 }, new[] { 0, 1 })]
    [InlineData("FDF", new float[0], new int[0])]
    [InlineData("DFFF", new float[] { 10 }, new[] { 1, 2 })]
    [InlineData("FFEFF", new float[] { 10, 10 }, new[] { 0, 1, 3, 4 })]
    public void Sections_are_pairs_of_adjacent_Forward_triggers_from_the_front(string types, float[] lengths, int[] used)
    {
        var host = new HeadlessHost();
        var player = Player();
        var path = StraightPath(100);
        // Neighbours lie 0.1 apart on 100 units, so each pair found is 10 units long.
        for (int i = 0; i < types.Length; i++) path.triggerGroups[0].AddTrigger($"t{i}", 0.1 * (i + 1), T(types[i]));
        Planner(path);
        host.Step();

        Assert.Equal(100f, player.splineTotalLength, 3);
        Assert.Equal(lengths.Length, player.distances.Count);
        for (int i = 0; i < lengths.Length; i++) Assert.Equal(lengths[i], player.distances[i], 3);
        // A trigger belongs to one pair at most: FFFF gives 0-1 and 2-3 but not 1-2, and the third
        // F of FFF stays unused. A trigger of another type between two Forward ones keeps them
        // from pairing, as in FDF.
        Assert.Equal(used, player.checkedDistances);
        float total = 0; foreach (var l in lengths) total += l;
        Assert.Equal(total, player.totalDistance, 3);
    }

    [Fact]
    public void A_section_from_10_to_15_percent_of_a_200_unit_path_is_10_units_long()
    {
        var host = new HeadlessHost();
        var player = Player();
        var path = StraightPath(200);
        path.triggerGroups[0].AddTrigger("in", 0.1, SplineTrigger.Type.Forward);
        path.triggerGroups[0].AddTrigger("out", 0.15, SplineTrigger.Type.Forward);
        Planner(path);
        host.Step();
        // The length is the difference of the fractions times the path length: (0.15 - 0.1) * 200
        // = 10.
        Assert.Equal(10f, player.distances[0], 3);
    }

    [Fact]
    public void Enemy_markers_are_read_in_order_and_then_fire_both_ways()
    {
        var host = new HeadlessHost();
        var player = Player();
        var path = StraightPath(100);
        var fired = new List<string>();
        foreach (var (name, at) in new[] { ("m0", 0.2), ("m1", 0.6) })
        {
            var t = path.triggerGroups[0].AddTrigger(name, at, SplineTrigger.Type.Enemy);
            t.AddListener(() => fired.Add(name));
        }
        Planner(path);
        host.Step();

        Assert.Equal([0.2f, 0.6f], player.enemyDistances);
        // Reading the markers changes their type from Enemy to Double, which is why the move back
        // below fires them again.
        Assert.All(path.triggerGroups[0].triggers, t => Assert.Equal(SplineTrigger.Type.Double, t.type));
        var follower = player.follower!;
        // Moving to 70 passes the markers at 20 and 60; the way back meets them in reverse order.
        follower.Move(70);
        follower.Move(-70);
        Assert.Equal(["m0", "m1", "m1", "m0"], fired);
    }

    [Fact]
    public void A_path_without_trigger_group_0_is_reported_and_leaves_the_runner_without_sections()
    {
        var host = new HeadlessHost();
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            var player = Player();
            var o = new SceneObject("Bare Path");
            var path = o.AddComponent<SplinePath>();
            // No AddTriggerGroup call here, unlike StraightPath, so index 0 does not exist.
            path.SetPoints([Vector3.Zero, new Vector3(50, 0, 0)]);
            Planner(path);
            host.Step();
            Assert.Empty(player.distances);
            Assert.True(log.Contains("no trigger group 0"));
        }
        finally { Log.RemoveSink(log); }
    }
}
