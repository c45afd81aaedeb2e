using System.Runtime.CompilerServices;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.Scenarios;

/// <summary>
/// A long session keeps flat memory: once the next level has started, nothing still reaches the level before
/// it, its game scene or anything built in it, so the garbage collector takes them all.
/// </summary>
public class LevelMemoryTests
{
    [Fact]
    public void A_finished_level_and_its_scene_are_collected_once_the_next_level_has_started()
    {
        using var g = new ScenarioGame();
        g.BootToMenu();
        // the second level: the first is the shortest and has no fight
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f), "the scripted player did not start the first level");
        Assert.True(g.PlayUntil(() => !SA.IsGame, 180f), "the first level did not end");
        Assert.True(g.PlayUntil(() => SA.IsGame, 20f), "the second level did not start");
        var first = Watch();
        // the scripted player fights through the level and taps "next" on the win panel
        Assert.True(g.PlayUntil(() => !SA.IsGame, 180f), "the second level did not end");
        Assert.True(g.PlayUntil(() => SA.IsGame, 20f), "the third level did not start");

        Collect();
        var alive = first.Where(w => w.reference.IsAlive).Select(w => w.name).ToList();
        Assert.True(alive.Count == 0, "still referenced after the next level started: " + string.Join(", ", alive));
    }

    /// <summary>
    /// Playing on keeps the managed heap flat: after a full collection, the heap at a later start of the level
    /// the 2nd start opened is within 10 % of the heap then (before the fix it had grown by the size of whole
    /// levels a few starts on).
    /// </summary>
    [Fact]
    public void The_managed_heap_at_a_level_start_does_not_grow_as_levels_are_played()
    {
        // one template at every start (as with --level), so each start builds the same level
        using var g = new ScenarioGame(template: 3);
        g.BootToMenu();
        var heaps = new List<(int template, long heap)>();
        while (heaps.Count < 5)
        {
            Assert.True(g.PlayUntil(() => SA.IsGame, 20f), $"level start {heaps.Count + 1} did not come");
            Collect();
            heaps.Add((Template(), GC.GetTotalMemory(false)));
            if (heaps.Count == 5) break;
            Assert.True(g.PlayUntil(() => !SA.IsGame, 180f), $"level start {heaps.Count} did not end");
        }
        var (template, second) = heaps[1];
        var again = heaps.Skip(2).Where(h => h.template == template).ToList();
        Assert.True(again.Count > 0, $"template {template} did not come round again in {heaps.Count} level starts");
        long later = again[^1].heap;
        Assert.True(later <= second * 1.10,
            $"heap at the start of template {template}: {second / 1024} KB at the 2nd level start, {later / 1024} KB later");
    }

    static int Template()
    {
        var s = LevelSpawnManager.scr;
        return s == null ? 0 : s.obj != null ? s.obj.number : s.levelName;
    }

    /// <summary>Weak references to the open level, its player, panels, camera and enemies (taken here, so no local keeps them).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<(string name, WeakReference reference)> Watch()
    {
        var list = new List<(string, WeakReference)>();
        void Add(string name, object? o) { if (o != null) list.Add((name, new WeakReference(o))); }
        Add("the level root", LevelSpawnManager.currentLevel);
        Add("the player", PlayerScript.Instance);
        Add("the panel manager", PanelManager.manager);
        Add("the main camera", Camera.main);
        Add("the stage planner", GameManager.instance);
        foreach (var e in GameManager.instance?.enemies ?? []) Add($"enemy '{e.sceneObject.name}'", e);
        Assert.True(list.Count >= 5, "the level's parts were not found");
        return list;
    }

    static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
