/*
 * Covers the life of a routine: when its first step runs, where in the frame each kind of wait
 * resumes, how nesting works, and what ends it early. A test builds a host with Fresh, makes a
 * component, starts routines on it and then steps frames by hand, so results can be checked as
 * exact frame numbers. Those numbers rely on the frame count starting at 0 with each new host.
 * Probe's journal is static and shared, so tests that compare it call Drain first to drop setup
 * entries.
 */
using System.Collections;
using static QuarterTime.Engine.Tests.Core.Probe;

namespace QuarterTime.Engine.Tests.Core;

public class RoutineTests
{
    // 0.05 s frames; the routine starts after 3 frames and waits 0.5 s
    [Theory]
    [InlineData(1f, false, 13)]
    [InlineData(0.25f, false, 43)]
    [InlineData(0f, false, -1)]
    [InlineData(1f, true, 13)]
    [InlineData(0.25f, true, 13)]
    [InlineData(0f, true, 13)]
    public void Waits_count_scaled_seconds_or_real_seconds(float scale, bool realtime, int expectedFrame)
    {
        // Ten frames of 0.05 s make up the 0.5 s wait, giving 3 + 10 = 13. At a scale of 0.25 a
        // frame adds 0.0125 s, so it takes 40 frames and ends at 43; at 0 a scaled wait never ends
        // and the marker stays -1. Real-time waits ignore the scale.
        var host = Fresh(frameTime: 0.05f);
        Time.timeScale = scale;
        var p = Make("p");
        host.Step(3);
        long resumedAt = -1;
        object wait = realtime ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
        p.StartCoroutine(After(wait, () => resumedAt = Time.frameCount));
        host.Step(200);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void A_wait_then_call_made_ahead_calls_once_after_its_wait_and_starting_it_again_allocates_nothing()
    {
        var host = Fresh(frameTime: 0.05f);
        var p = Make("p");
        host.Step(3);
        var calls = new List<long>();
        // The object holds the callback and is begun again with the same wait, so a second start
        // needs no new closure or enumerator.
        var steps = new WaitThen(() => calls.Add(Time.frameCount));
        var wait = new WaitForSeconds(0.5f);
        Routine.Run(p, steps.Begin(wait));
        Assert.True(steps.running);
        host.Step(30);
        Assert.Equal(new long[] { 13 }, calls);
        Assert.False(steps.running);

        calls.EnsureCapacity(4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Routine.Run(p, steps.Begin(wait));
        // The reading is taken before any frame is stepped, because the probe builds journal
        // strings in each frame and those would be counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.Step(30);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_scaled_wait_stretches_when_the_time_scale_drops_part_way()
    {
        var host = Fresh(frameTime: 0.05f);
        var p = Make("p");
        long resumedAt = -1;
        p.StartCoroutine(After(new WaitForSeconds(1f), () => resumedAt = Time.frameCount));
        host.Step(10);          // 0.5 s at full speed
        Time.timeScale = 0.25f; // the other 0.5 s takes 2 s of real time
        // The remaining 0.5 s passes at 0.05 * 0.25 = 0.0125 s a frame, which is 40 frames. After
        // 39 the wait still holds and the next one, frame 50, ends it; a due time fixed at the
        // start would have resumed at frame 20.
        host.Step(39);
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(50, resumedAt);
    }

    [Fact]
    public void The_first_step_runs_at_once_null_waits_one_frame_and_end_of_frame_resumes_after_late_update()
    {
        var host = Fresh();
        var p = Make("p");
        // One frame gets Awake, OnEnable and Start out of the way, so the journal compared below
        // holds just the frame calls and the routine's steps.
        host.Step();
        Drain();

        p.StartCoroutine(Steps(p));
        Assert.Equal(new[] { "p.step0" }, Drain());
        host.Step();
        // A null wait resumes between Update and LateUpdate, and the end-of-frame wait later in
        // the same frame. The null yielded at that late point waits for the next frame's pass.
        Assert.Equal(new[] { "p.Update", "p.step1", "p.LateUpdate", "p.step2" }, Drain());
        host.Step();
        Assert.Equal(new[] { "p.Update", "p.step3", "p.LateUpdate" }, Drain());
        host.Step();
        Assert.Equal(new[] { "p.Update", "p.LateUpdate" }, Drain());
    }

    /// <summary>
    /// Notes its position before and after each kind of wait, so the journal shows where in the
    /// frame it resumed.
    /// </summary>
    static IEnumerator Steps(Probe p)
    {
        p.Note("step0");
        yield return null;
        p.Note("step1");
        yield return WaitForEndOfFrame.Instance;
        p.Note("step2");
        yield return null;
        p.Note("step3");
    }

    [Fact]
    public void A_routine_started_during_update_that_yields_null_resumes_in_the_next_frame()
    {
        var host = Fresh();
        var p = Make("p");
        var frames = new List<long>();
        // The frame test starts the routine a single time; without it each Update would add
        // another.
        p.onUpdate = q => { if (Time.frameCount == 2) q.StartCoroutine(CountFrames(frames, 3)); };
        host.Step(6);
        // The routine pass comes after Update, so a routine started in Update could be resumed in
        // that same pass. Frame 2 must therefore appear once, followed by one frame for each of
        // the three yields.
        Assert.Equal(new long[] { 2, 3, 4, 5 }, frames);
    }

    /// <summary>
    /// Records the frame at its start and after each yield, so the list gets one entry more than
    /// the number of yields.
    /// </summary>
    static IEnumerator CountFrames(List<long> frames, int yields)
    {
        frames.Add(Time.frameCount);
        for (int i = 0; i < yields; i++)
        {
            yield return null;
            frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_which_resumes_in_the_frame_the_inner_one_ends()
    {
        var host = Fresh(frameTime: 0.05f);
        var p = Make("p");
        var log = new List<string>();
        p.StartCoroutine(Outer(p, log));
        host.Step(40);
        // At 0.05 s a frame each inner wait takes ten frames, so the inner ones end at 10 and 20.
        // The parent goes on in those same frames, and waiting for a routine that has already
        // ended costs no frame.
        Assert.Equal(new[]
        {
            "outer 0", "inner done 10", "outer after enumerator 10", "inner done 20", "outer after routine 20", "outer after instant 20",
        }, log);
        Assert.Equal(0, Runtime.routineCount);
    }

    /// <summary>
    /// Waits in three ways: on a bare enumerator, on a started routine, and on a routine that was
    /// over before it was yielded.
    /// </summary>
    static IEnumerator Outer(Probe p, List<string> log)
    {
        log.Add($"outer {Time.frameCount}");
        yield return Inner(log);
        log.Add($"outer after enumerator {Time.frameCount}");
        yield return p.StartCoroutine(Inner(log));
        log.Add($"outer after routine {Time.frameCount}");
        yield return p.StartCoroutine(Instant());
        log.Add($"outer after instant {Time.frameCount}");
    }

    static IEnumerator Inner(List<string> log)
    {
        yield return new WaitForSeconds(0.5f);
        log.Add($"inner done {Time.frameCount}");
    }

    static IEnumerator Instant() { yield break; }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    public void A_routine_stops_for_good_when_its_object_is_deactivated_or_destroyed(string how)
    {
        var host = Fresh(frameTime: 0.05f);
        var parent = new SceneObject("parent");
        var p = Make("p", parent.transform);
        bool resumed = false;
        // Five frames use up 0.25 s, so the routine is stopped half way through its wait.
        var r = p.StartCoroutine(After(new WaitForSeconds(0.5f), () => resumed = true));
        host.Step(5);

        switch (how)
        {
            case "deactivate object": p.sceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": Component.Destroy(p.sceneObject); break;
            case "destroy component": Component.Destroy(p); break;
        }
        host.Step();
        // Switching the objects back on shows that the routine was ended and not just paused: 40
        // frames are 2 s, well past the 0.25 s that was left.
        parent.SetActive(true);
        p.sceneObject.SetActive(true);
        host.Step(40);

        Assert.False(resumed);
        // A stopped routine also counts as finished, though its body never reached the end.
        Assert.True(r.finished);
        Assert.Equal(0, Runtime.routineCount);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines_running()
    {
        var host = Fresh(frameTime: 0.05f);
        var p = Make("p");
        bool resumed = false;
        p.StartCoroutine(After(new WaitForSeconds(0.5f), () => resumed = true));
        p.enabled = false;
        // Ten frames are exactly the 0.5 s of the wait. Disabling the component ends its Update
        // calls but not its routines, unlike deactivating the object.
        host.Step(10);
        Assert.True(resumed);
    }

    [Fact]
    public void Stopping_a_routine_and_starting_one_on_an_inactive_object()
    {
        var host = Fresh();
        var p = Make("p");
        bool resumed = false;
        var r = p.StartCoroutine(After(null, () => resumed = true));
        // Stopped before any frame has run, so the step after the null wait is never reached.
        p.StopCoroutine(r);
        host.Step(3);
        Assert.False(resumed);

        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            p.sceneObject.SetActive(false);
            // Starting on an inactive object still returns a handle, already finished, and logs a
            // message. Activating the object afterwards does not bring the routine to life.
            var never = p.StartCoroutine(After(null, () => resumed = true));
            Assert.True(never.finished);
            Assert.True(sink.Contains("inactive"));
        }
        finally { Log.RemoveSink(sink); }
        p.sceneObject.SetActive(true);
        host.Step(3);
        Assert.False(resumed);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_without_stopping_the_frame()
    {
        var host = Fresh();
        // Switched off because the test causes two failures on purpose and needs Step to carry on
        // past them.
        host.throwOnFailure = false;
        var p = Make("p");
        Drain();
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var r = p.StartCoroutine(Throws());
            bool after = false;
            // Here the wait's condition throws and not the routine's body. The routine ends all
            // the same, and the callback is not called.
            var waiting = p.StartCoroutine(After(new WaitUntil(() => throw new InvalidOperationException("bad wait")), () => after = true));
            host.Step(2);
            Assert.True(r.finished && waiting.finished);
            Assert.False(after);
            Assert.True(sink.Contains("Routine on 'p' failed") && sink.Contains("boom") && sink.Contains("bad wait"));
            Assert.Equal(2, Runtime.failureCount);
            // Both frames run their full set of calls, so neither failure cut a frame short.
            Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate" }, Drain());
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Yields first, so that the exception is raised while the host steps a frame and not inside
    /// StartCoroutine.
    /// </summary>
    static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Loading_a_scene_from_inside_a_routine_step_leaves_the_frame_intact()
    {
        var host = Fresh();
        Scene.Register(0, "First", () => Make("first"));
        Scene.Register(1, "Second", () => Make("second"));
        Scene.LoadNow(0);
        var keeper = Make("keeper");
        // Loading the second scene removes what belongs to the first; the keeper survives, and its
        // routines can show that the pass went on.
        keeper.sceneObject.KeepAcrossLoads();
        var first = (Probe)SceneObject.Find("first")!.components[0];
        // several routines so that the one loading the scene is not the last in the pass
        int ticks = 0;
        first.StartCoroutine(After(null, () => { }));
        first.StartCoroutine(After(null, () => Scene.LoadNow(1)));
        keeper.StartCoroutine(After(null, () => ticks++));
        keeper.StartCoroutine(After(null, () => ticks++));
        host.Step(2);
        Assert.Equal(1, Scene.activeBuildIndex);
        Assert.NotNull(SceneObject.Find("second"));
        // The keeper's routines were started after the one that loads the scene, so two ticks mean
        // the pass continued past the load.
        Assert.Equal(2, ticks);
    }

    sealed class Quiet : Component { }

    /// <summary>
    /// Never ends by itself and yields the same wait object each time round, so repeated waiting
    /// brings in no new object.
    /// </summary>
    static IEnumerator Ticking(object wait, List<long> frames)
    {
        while (true)
        {
            yield return wait;
            frames.Add(Time.frameCount);
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_shared_wait_times_every_routine_that_uses_it_and_waiting_again_allocates_nothing(int fps)
    {
        var host = Fresh(frameTime: 1f / fps);
        // One object is kept for each duration, apart for scaled and real time, and different
        // durations give different objects.
        Assert.Same(WaitForSeconds.Cached(0.25f), WaitForSeconds.Cached(0.25f));
        Assert.Same(WaitForSecondsRealtime.Cached(0.25f), WaitForSecondsRealtime.Cached(0.25f));
        Assert.NotSame(WaitForSeconds.Cached(0.25f), WaitForSeconds.Cached(0.5f));

        // plain components: nothing else in the frame allocates
        var a = new SceneObject("a").AddComponent<Quiet>();
        var b = new SceneObject("b").AddComponent<Quiet>();
        host.Step();
        // Room for 64 entries keeps the lists from growing during the measured second.
        var ticksA = new List<long>(64);
        var ticksB = new List<long>(64);
        a.StartCoroutine(Ticking(WaitForSeconds.Cached(0.25f), ticksA));
        host.Step(fps / 8);                       // b starts an eighth of a second later
        b.StartCoroutine(Ticking(WaitForSeconds.Cached(0.25f), ticksB));
        // A second of warm-up lets both routines wait several times before allocations are
        // counted.
        host.Step(fps);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(fps);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // eight waits of a quarter second each in two seconds, each resuming within a frame of its due time
        Assert.InRange(ticksA.Count, 7, 8);
        Assert.InRange(ticksB.Count, 7, 8);
        for (int i = 1; i < ticksA.Count; i++) Assert.InRange(ticksA[i] - ticksA[i - 1], fps / 4 - 1, fps / 4 + 1);
        // The two routines keep their own start times, so the shared wait object does not pull
        // them into step.
        Assert.NotEqual(ticksA[0], ticksB[0]);
    }

    [Fact]
    public void Routines_that_ended_leave_nothing_behind_and_the_next_ones_still_stop_with_their_object()
    {
        var host = Fresh();
        var p = Make("p");
        host.Step();
        for (int i = 0; i < 3; i++) p.StartCoroutine(After(null, () => { }));
        host.Step(3);
        Assert.Equal(0, Runtime.routineCount);

        bool resumed = false;
        p.StartCoroutine(After(new WaitForSeconds(0.1f), () => resumed = true));
        // Off and on again with no frame between: deactivating must end the routine on the spot,
        // even though earlier ones on this object have come and gone. The 30 frames that follow
        // are 0.5 s, longer than the 0.1 s wait.
        p.sceneObject.SetActive(false);
        p.sceneObject.SetActive(true);
        host.Step(30);
        Assert.False(resumed);
        Assert.Equal(0, Runtime.routineCount);
    }
}
