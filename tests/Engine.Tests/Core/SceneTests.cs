/*
 * Drives scene loading, object lookup and reparenting through a headless host and checks the
 * visible results: the journal of lifecycle messages, the active scene, the roots and the bytes
 * allocated. The loading tests start from TwoScenes, which registers two scenes by build index and
 * opens scene 0, then ask for another scene and advance frames with Step. The journal is shared
 * static state, so a test that compares exact message lists drains it between phases. The lookup
 * and reparenting tests build their objects directly after Fresh.
 */
using static QuarterTime.Engine.Tests.Core.Probe;

namespace QuarterTime.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>Scene 0 holds a kept "boot" object and a plain "bootOnly" one; scene 1 holds "game".</summary>
    static HeadlessHost TwoScenes()
    {
        var host = Fresh();
        Scene.Register(0, "Boot", () =>
        {
            Make("boot").sceneObject.KeepAcrossLoads();
            Make("bootOnly");
        });
        Scene.Register(1, "Game", () => Make("game"));
        // LoadNow builds the scene inside the call, so the Awake and OnEnable entries are in the
        // journal before the first Step.
        Scene.LoadNow(0);
        return host;
    }

    static Probe Get(string name) => SceneObject.Find(name)!.GetComponent<Probe>()!;

    [Fact]
    public void Load_replaces_the_scene_at_the_start_of_the_next_frame_and_kept_objects_survive()
    {
        var host = TwoScenes();
        Assert.Equal(new[] { "boot.Awake", "boot.OnEnable", "bootOnly.Awake", "bootOnly.OnEnable" }, Drain());
        var boot = Get("boot");
        var loaded = new List<int>();
        // Subscribing after LoadNow(0) is why the list is later expected to hold build index 1
        // alone.
        Scene.Loaded += loaded.Add;
        host.Step();
        Drain();

        // The callback clears itself after one call. Left in place, it would ask for scene 1 again
        // on each later frame and reload it.
        boot.onUpdate = b => { Scene.Load(1); b.onUpdate = null; };
        host.Step();
        Assert.Equal(0, Scene.activeBuildIndex);
        Assert.Equal(new[] { "boot.Update", "bootOnly.Update", "boot.LateUpdate", "bootOnly.LateUpdate" }, Drain());

        host.Step();
        // The swap comes ahead of the frame's own passes: unkept objects are torn down, then the
        // new scene wakes, starts and updates within the same Step.
        Assert.Equal(new[]
        {
            "bootOnly.OnDisable", "bootOnly.OnDestroy", "game.Awake", "game.OnEnable",
            "game.Start", "boot.Update", "game.Update", "boot.LateUpdate", "game.LateUpdate",
        }, Drain());
        Assert.Equal(1, Scene.activeBuildIndex);
        Assert.Equal("Game", Scene.activeName);
        Assert.Equal(new[] { 1 }, loaded);
        Assert.Null(SceneObject.Find("bootOnly"));
        Assert.Same(boot, Get("boot"));
        Assert.Equal(new[] { "boot", "game" }, Scene.roots.Select(r => r.name).ToArray());

        // reloading the open scene makes a fresh copy of it
        var game = Get("game");
        Scene.Load(1);
        host.Step();
        Assert.True(game.destroyed);
        Assert.NotSame(game, Get("game"));
    }

    [Fact]
    public void A_background_load_holds_at_progress_0_9_until_activation_is_allowed()
    {
        var host = TwoScenes();
        var op = Scene.LoadAsync(1);
        // Cleared before the first Step, so the load cannot activate while the loop below samples
        // it.
        op.allowSceneActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;

        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            progress.Add(op.progress);
        }
        // Progress gains 0.3 a frame, reaches 0.9 on the third and holds for the other three.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f }, progress.Select(p => MathF.Round(p, 4)).ToArray());
        // Compared without a tolerance: a loading bar that divides by 0.9 has to read exactly full
        // while the load is held.
        Assert.Equal(1f, op.progress / 0.9f);
        Assert.False(op.isDone);
        Assert.Equal(0, Scene.activeBuildIndex);
        Assert.NotNull(SceneObject.Find("bootOnly"));

        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completed);
        Assert.Equal(1, Scene.activeBuildIndex);
        Assert.Null(SceneObject.Find("bootOnly"));
        Assert.NotNull(SceneObject.Find("boot"));
        Assert.Contains("game.Start", journal);
        host.Step(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_reported_and_changes_nothing()
    {
        var host = TwoScenes();
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            Scene.Load(7);
            var op = Scene.LoadAsync(8);
            host.Step(5);
            // A failed load still finishes its operation, so code that waits on isDone is not left
            // hanging.
            Assert.True(op.isDone);
            Assert.Equal(0, Scene.activeBuildIndex);
            Assert.NotNull(SceneObject.Find("bootOnly"));
            // One error for each of the two calls; the five frames add no repeats.
            Assert.Equal(2, sink.Messages(LogLevel.Error).Count(m => m.Contains("not registered")));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Finding_objects_and_components_by_name_tag_and_type()
    {
        Fresh();
        var root = new SceneObject("root") { tag = "Player" };
        var hidden = new SceneObject("hidden", root.transform);
        var leaf = Make("leaf", hidden.transform);
        // The leaf's own flag stays on. It drops out of the default searches only because its
        // parent is inactive.
        hidden.SetActive(false);

        Assert.Null(SceneObject.Find("leaf"));
        Assert.Same(leaf.sceneObject, SceneObject.FindIncludingInactive("leaf"));
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(leaf, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(SceneObject.FindObjectOfType<Probe>());
        Assert.Single(SceneObject.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Equal(new[] { root }, SceneObject.FindWithTag("Player"));
        hidden.SetActive(true);
        Assert.Same(leaf, SceneObject.FindObjectOfType<Probe>());
        Assert.Same(leaf, leaf.sceneObject.GetComponentInParent<Probe>());
    }

    [Fact]
    public void Objects_taken_out_of_their_parents_after_a_build_grow_no_list()
    {
        var host = Fresh();
        var pieces = new List<SceneObject>();
        using (Scene.Building())
        {
            var holder = new SceneObject("Holder");
            for (int i = 0; i < 300; i++)
            {
                var piece = new SceneObject("Piece " + i, holder.transform);
                piece.AddComponent<Marker>();
                pieces.Add(piece);
            }
        }
        host.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each call turns a child into a root, so the root list takes 300 more entries here and
        // must already have room for them.
        foreach (var p in pieces) p.transform.SetParent(null);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The 300 pieces plus the emptied holder.
        Assert.Equal(301, Scene.roots.Count);
    }

    sealed class Marker : Component { }
}
