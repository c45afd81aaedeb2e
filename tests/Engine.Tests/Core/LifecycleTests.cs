/*
 * Pins down the order in which components wake, start, update, switch off and are destroyed. Probe
 * components write each callback to a shared static journal, and a test compares what Drain
 * returns with the exact expected sequence; draining also empties the journal, so each comparison
 * covers only what happened since the last one. Fresh begins every test with a new host, and
 * callbacks that belong to a frame run only when that host is stepped. Hooks such as onAwake and
 * onUpdate let a test create, disable, destroy or throw from inside a callback.
 */
using System.Collections;
using static QuarterTime.Engine.Tests.Core.Probe;

namespace QuarterTime.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Creation_wakes_at_once_but_a_build_scope_defers_waking_until_the_outermost_scope_closes()
    {
        Fresh();
        new SceneObject("loose").AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Drain());

        Probe a, b;
        using (Scene.Building())
        {
            a = new SceneObject("a").AddComponent<Probe>();
            using (Scene.Building())
            {
                b = new SceneObject("b", a.transform).AddComponent<Probe>();
                b.id = "b";
            }
            // The inner scope has closed, but b still sleeps because the outer scope is open.
            Assert.Empty(journal);
            // fields wired after creation are in place when Awake runs
            a.id = "a";
            // A disabled component still gets its Awake when the scope closes, only no OnEnable,
            // as the last journal entry shows.
            var off = new SceneObject("off", a.transform).AddComponent<Probe>();
            off.id = "off";
            off.enabled = false;
        }
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "off.Awake" }, Drain());
    }

    [Fact]
    public void An_awake_that_builds_wakes_what_it_built_before_it_returns_and_before_the_rest_of_its_scope()
    {
        Fresh();
        using (Scene.Building())
        {
            Make("a");
            var cloner = Make("cloner");
            // Runs while the outer scope is already closing. The object it makes wakes inside this
            // call, so its Awake and OnEnable come before the "built" note, and code in an Awake
            // can use what it has just created.
            cloner.onAwake = c => { Make("inner", c.transform); c.Note("built"); };
            Make("b");
        }
        // b was made before inner but wakes after it: the nested waking is finished before the
        // outer list goes on.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "cloner.Awake", "inner.Awake", "inner.OnEnable", "cloner.built", "cloner.OnEnable", "b.Awake", "b.OnEnable",
        }, Drain());
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_only_for_enabled_components()
    {
        var host = Fresh();
        var on = Make("on");
        var off = Make("off");
        // Make has already woken and enabled it; switching it off before the first frame holds
        // back its Start.
        off.enabled = false;
        Drain();

        host.Step();
        Assert.Equal(new[] { "on.Start", "on.Update", "on.LateUpdate" }, Drain());

        off.enabled = true;
        Assert.Equal(new[] { "off.OnEnable" }, Drain());
        host.Step();
        // Both starts and updates keep waking order: off has its Start before any Update of this
        // frame, then updates after on.
        Assert.Equal(new[] { "off.Start", "on.Update", "off.Update", "on.LateUpdate", "off.LateUpdate" }, Drain());

        off.enabled = false;
        off.enabled = true;
        host.Step();
        // Switching off and on repeats OnDisable and OnEnable but not Start, which a component
        // gets once.
        Assert.Equal(new[] { "off.OnDisable", "off.OnEnable", "on.Update", "off.Update", "on.LateUpdate", "off.LateUpdate" }, Drain());
    }

    [Fact]
    public void A_component_switched_off_by_an_earlier_start_waits_for_its_own_start()
    {
        var host = Fresh();
        var first = Make("first");
        var second = Make("second");
        // When the frame begins, second is enabled and due to start. Its state must therefore be
        // checked again just before its own Start, since an earlier one can change it.
        first.onStart = _ => second.enabled = false;
        Drain();

        host.Step();
        // Having missed its Start, second gets no Update or LateUpdate either; no component
        // updates before it has started.
        Assert.Equal(new[] { "first.Start", "second.OnDisable", "first.Update", "first.LateUpdate" }, Drain());
        second.enabled = true;
        host.Step();
        Assert.Contains("second.Start", journal);
    }

    [Fact]
    public void A_frame_runs_updates_then_due_routines_then_late_updates_then_end_of_frame_routines()
    {
        var host = Fresh();
        var p = Make("p");
        var q = Make("q");
        p.StartCoroutine(EveryFrame(p, null, "routine"));
        p.StartCoroutine(EveryFrame(p, WaitForEndOfFrame.Instance, "endOfFrame"));
        Drain();

        host.Step();
        Assert.Equal(new[] { "p.Start", "q.Start", "p.Update", "q.Update", "p.routine", "p.LateUpdate", "q.LateUpdate", "p.endOfFrame" }, Drain());
        host.Step();
        Assert.Equal(new[] { "p.Update", "q.Update", "p.routine", "p.LateUpdate", "q.LateUpdate", "p.endOfFrame" }, Drain());
    }

    static IEnumerator EveryFrame(Probe p, object? wait, string note)
    {
        while (true)
        {
            // Yields before it notes, so starting the routine writes nothing and each note marks
            // one resumption.
            yield return wait;
            p.Note(note);
        }
    }

    [Fact]
    public void Deactivating_an_object_or_a_parent_disables_its_components_and_reactivating_enables_them()
    {
        var host = Fresh();
        var parent = Make("parent");
        var child = Make("child", parent.transform);
        host.Step();
        Drain();

        parent.sceneObject.SetActive(false);
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, Drain());
        Assert.False(child.isActiveAndEnabled);
        // The child is already inactive through its parent, so clearing its own flag gives no
        // second OnDisable. The flag still counts: activating the parent below enables the parent
        // alone, until the child is switched on itself.
        child.sceneObject.SetActive(false);
        host.Step();
        Assert.Empty(Drain());

        parent.sceneObject.SetActive(true);
        Assert.Equal(new[] { "parent.OnEnable" }, Drain());
        child.sceneObject.SetActive(true);
        Assert.Equal(new[] { "child.OnEnable" }, Drain());
        host.Step();
        Assert.Equal(new[] { "parent.Update", "child.Update", "parent.LateUpdate", "child.LateUpdate" }, Drain());

        // moving under an inactive parent and back out counts as deactivation and activation
        var shelf = new SceneObject("shelf");
        // An empty holder that is inactive itself, so reparenting alone changes whether the child
        // is active in the hierarchy.
        shelf.SetActive(false);
        child.transform.SetParent(shelf.transform);
        Assert.Equal(new[] { "child.OnDisable" }, Drain());
        child.transform.SetParent(null);
        Assert.Equal(new[] { "child.OnEnable" }, Drain());
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_only_when_the_object_is_activated()
    {
        var host = Fresh();
        var holder = new SceneObject("holder");
        // Must come before AddComponent, which would otherwise wake the component at once.
        holder.SetActive(false);
        var own = holder.AddComponent<Probe>();
        own.id = "own";
        var nested = new SceneObject("nested", holder.transform).AddComponent<Probe>();
        nested.id = "nested";
        // Passing frames alone must not wake anything under the inactive holder.
        host.Step(3);
        Assert.Empty(Drain());

        holder.SetActive(true);
        Assert.Equal(new[] { "own.Awake", "own.OnEnable", "nested.Awake", "nested.OnEnable" }, Drain());
        host.Step();
        Assert.Equal(new[] { "own.Start", "nested.Start", "own.Update", "nested.Update", "own.LateUpdate", "nested.LateUpdate" }, Drain());
    }

    [Fact]
    public void Components_that_wait_for_their_start_start_in_waking_order_whenever_they_are_switched_on()
    {
        // woken but off (disabled, or under a hidden holder) they wait however many frames pass; switched on,
        // they start at the next frame, ahead of components woken after them
        var host = Fresh();
        var early = Make("early");
        early.enabled = false;
        var holder = new SceneObject("holder");
        var hidden = Make("hidden", holder.transform);
        // hidden has already woken at this point, so only its Start is left waiting.
        holder.SetActive(false);
        var late = Make("late");
        late.enabled = false;
        host.Step(20);
        Assert.DoesNotContain(journal, e => e.EndsWith(".Start"));
        Drain();

        // Switched on in a different order from the waking order, so the sequence expected below
        // can come only from the order of waking.
        late.enabled = true;
        holder.SetActive(true);
        early.enabled = true;
        var fresh = Make("fresh");
        Drain();
        host.Step();
        Assert.Equal(new[] { "early.Start", "hidden.Start", "late.Start", "fresh.Start" }, journal.Where(e => e.EndsWith(".Start")));

        // switched off and on again before the frame, a component that has started does not start again
        early.enabled = false;
        early.enabled = true;
        Drain();
        host.Step();
        Assert.DoesNotContain(journal, e => e.EndsWith(".Start"));
    }

    [Fact]
    public void Components_created_during_update_wake_at_once_and_start_on_the_next_frame()
    {
        var host = Fresh();
        var spawner = Make("spawner");
        spawner.onUpdate = s =>
        {
            // Only in the first frame, or every step would add another probe.
            if (Time.frameCount == 1) Make("spawned");
        };
        Drain();

        host.Step();
        // The new probe wakes inside the spawner's Update, but gets neither Start, Update nor
        // LateUpdate in that same frame.
        Assert.Equal(new[] { "spawner.Start", "spawner.Update", "spawned.Awake", "spawned.OnEnable", "spawner.LateUpdate" }, Drain());
        host.Step();
        Assert.Equal(new[] { "spawned.Start", "spawner.Update", "spawned.Update", "spawner.LateUpdate", "spawned.LateUpdate" }, Drain());
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_on_destroy_for_the_whole_tree()
    {
        var host = Fresh();
        var victim = Make("victim");
        var child = Make("child", victim.transform);
        var killer = Make("killer");
        killer.onUpdate = k =>
        {
            // Frame 1 serves for the starts, so that the journal of frame 2 holds just the updates
            // and the destruction.
            if (Time.frameCount != 2) return;
            Component.Destroy(victim.sceneObject);
            // Destroy only records the request: the object stays usable for the rest of the frame,
            // and victim and child still get their LateUpdate.
            Assert.False(victim.sceneObject.destroyed);
        };
        host.Step();
        Drain();

        host.Step();
        // OnDisable runs from parent to child, OnDestroy from child to parent, so a parent's
        // OnDestroy comes after those of its children.
        Assert.Equal(new[]
        {
            "victim.Update", "child.Update", "killer.Update",
            "victim.LateUpdate", "child.LateUpdate", "killer.LateUpdate",
            "victim.OnDisable", "child.OnDisable", "child.OnDestroy", "victim.OnDestroy",
        }, Drain());
        Assert.True(victim.sceneObject.destroyed && child.sceneObject.destroyed && victim.destroyed);
        Assert.Null(SceneObject.Find("victim"));
        Assert.Null(SceneObject.Find("child"));
        Assert.DoesNotContain(victim.sceneObject, Scene.roots);
        // Only the killer is left; the destroyed tree is no longer counted.
        Assert.Equal(1, Runtime.liveComponentCount);

        host.Step();
        Assert.Equal(new[] { "killer.Update", "killer.LateUpdate" }, Drain());
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object_and_siblings()
    {
        var host = Fresh();
        var p = Make("p");
        var sibling = p.sceneObject.AddComponent<Probe>();
        sibling.id = "sibling";
        host.Step();
        Drain();

        Component.Destroy(p);
        // Still found directly after Destroy, because removal waits for the end of the frame.
        Assert.Same(p, p.GetComponent<Probe>());
        host.Step();
        Assert.Equal(new[] { "p.Update", "sibling.Update", "p.LateUpdate", "sibling.LateUpdate", "p.OnDisable", "p.OnDestroy" }, Drain());
        Assert.Same(sibling, sibling.GetComponent<Probe>());
        Assert.False(sibling.sceneObject.destroyed);
    }

    [Theory]
    [InlineData(1f, 20)]
    [InlineData(0.25f, 80)]
    public void Destroy_with_a_delay_counts_scaled_seconds(float scale, int frames)
    {
        var host = Fresh(frameTime: 0.05f);
        Time.timeScale = scale;
        var p = Make("p");
        Component.Destroy(p.sceneObject, 1f);
        // A frame adds 0.05 s times the scale. At scale 1 the delay of 1 s takes 20 frames; at
        // 0.25 a frame adds 0.0125 s and it takes 80. One frame earlier the object must still
        // exist.
        host.Step(frames - 1);
        Assert.False(p.sceneObject.destroyed);
        host.Step();
        Assert.True(p.sceneObject.destroyed);
    }

    [Fact]
    public void Destroy_with_a_delay_never_happens_while_time_is_stopped()
    {
        var host = Fresh(frameTime: 0.05f);
        Time.timeScale = 0f;
        var p = Make("p");
        Component.Destroy(p.sceneObject, 0.1f);
        // 100 frames are 5 s of unscaled time, far beyond the 0.1 s delay, but at scale 0 none of
        // it counts.
        host.Step(100);
        Assert.False(p.sceneObject.destroyed);
        Time.timeScale = 1f;
        // Two frames of 0.05 s make up the full delay of 0.1 s.
        host.Step(2);
        Assert.True(p.sceneObject.destroyed);
    }

    [Fact]
    public void A_step_that_throws_is_logged_and_the_rest_of_the_frame_still_runs()
    {
        var host = Fresh();
        // Otherwise Step would rethrow the failure and the checks after it would not be reached.
        host.throwOnFailure = false;
        var bad = Make("bad");
        var good = Make("good");
        var doomed = Make("doomed");
        var doomedChild = Make("doomedChild", doomed.transform);
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        doomed.onDestroy = _ => throw new InvalidOperationException("no destroy");
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            host.Step();
            Assert.Contains("good.Update", journal);
            Assert.Contains("good.LateUpdate", journal);
            Assert.True(sink.Contains("Update of Probe on 'bad' failed") && sink.Contains("boom"));

            Component.Destroy(doomed.sceneObject);
            host.Step();
            // An exception in OnDestroy must not leave the tree half removed: parent and child are
            // both gone.
            Assert.True(doomed.sceneObject.destroyed && doomedChild.sceneObject.destroyed);
            Assert.Null(SceneObject.Find("doomed"));
            Assert.True(sink.Contains("no destroy"));
            // Two failed updates, one in each frame, and one failed OnDestroy.
            Assert.Equal(3, Runtime.failureCount);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void The_headless_host_rethrows_a_failure_once_the_frame_is_complete()
    {
        var host = Fresh();
        var bad = Make("bad");
        Make("good");
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("boom", e.Message);
        // The exception leaves Step only after the whole frame has run, so the later component has
        // had its LateUpdate.
        Assert.Contains("good.LateUpdate", journal);
        bad.onUpdate = null;
        // Passes without an exception, which shows that a failure is rethrown once and then
        // forgotten.
        host.Step();

        // a failure between frames, here in an Awake, surfaces at the next step
        using (Scene.Building()) Make("late").onAwake = _ => throw new InvalidOperationException("late boom");
        Assert.Equal("late boom", Assert.Throws<InvalidOperationException>(() => host.Step()).Message);
        host.Step();
    }

    [Fact]
    public void A_component_left_asleep_by_one_build_scope_wakes_with_a_later_one()
    {
        Fresh();
        Probe p;
        using (Scene.Building())
        {
            p = new SceneObject("late").AddComponent<Probe>();
            p.id = "late";
            p.sceneObject.SetActive(false);       // inactive when the scope closes: it does not wake
        }
        // Closing a scope skips what is inactive but does not forget it; the component can still
        // wake later.
        Assert.Empty(Drain());
        using (Scene.Building())
        {
            p.sceneObject.SetActive(true);
            Assert.Empty(Drain());                // waits for this scope to close
        }
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Drain());
    }
}
