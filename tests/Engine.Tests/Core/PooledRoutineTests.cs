/*
 * Checks that a routine body can be reused through Routine.Run without allocating, and that it
 * keeps the timing and stopping rules of other routines. Tick is a hand-written enumerator: Begin
 * rewinds it, the engine calls MoveNext, and its fields record what happened. A body must have
 * ended or been stopped before Begin is called on it again, since its position lives in the object
 * itself.
 */
using System.Collections;

namespace QuarterTime.Engine.Tests.Core;

public class PooledRoutineTests
{
    /// <summary>A reusable body: waits a quarter second of scaled time, counts, and is free again.</summary>
    sealed class Tick : IEnumerator
    {
        public int step, done;
        public bool running;
        public long doneAt = -1;
        public object? Current { get; private set; }

        /// <summary>
        /// Rewinds the position but keeps done, which therefore counts completed runs over the
        /// whole test.
        /// </summary>
        public Tick Begin() { step = 0; running = true; return this; }

        public bool MoveNext()
        {
            switch (step++)
            {
                // The cached wait is a shared object, so yielding it creates nothing new.
                case 0: Current = WaitForSeconds.Cached(0.25f); return true;
                default: done++; running = false; doneAt = Time.frameCount; return false;
            }
        }

        public void Reset() => step = 0;
    }

    sealed class Plain : Component { }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_routine_run_at_every_event_times_like_a_started_one_and_allocates_nothing_once_warm(int fps)
    {
        var host = new HeadlessHost();
        host.frameTime = 1f / fps;
        // A component without overrides keeps the frame free of allocations that would spoil the
        // measurement; Probe would build journal strings.
        var owner = new SceneObject("owner").AddComponent<Plain>();
        host.Step();
        var bodies = new[] { new Tick(), new Tick() };
        long started = 0;
        void Round()
        {
            // two overlapping runs, as two events close together start them
            started = Time.frameCount;
            Routine.Run(owner, bodies[0].Begin());
            host.Step(2);
            Routine.Run(owner, bodies[1].Begin());
            // One second of frames outlasts the quarter-second waits, so both bodies are free
            // before the next round begins them again.
            host.Step(fps);
        }
        // Two rounds run before the measurement so that storage filled on first use is already
        // there. With the three measured ones, each body ends five times.
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.All(bodies, b => Assert.Equal(5, b.done));
        // a quarter second after its start, whatever the frame rate, within a frame
        Assert.InRange(bodies[0].doneAt - started, fps / 4 - 1, fps / 4 + 1);
        // The second body starts two frames after the first and waits equally long, so it also
        // ends two frames later.
        Assert.Equal(2, bodies[1].doneAt - bodies[0].doneAt);
        Assert.Equal(0, Runtime.routineCount);
    }

    [Fact]
    public void A_run_routine_still_stops_with_its_object_and_one_on_an_inactive_object_never_runs()
    {
        var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Plain>();
        host.Step();
        var body = new Tick();
        Routine.Run(owner, body.Begin());
        owner.sceneObject.SetActive(false);
        host.Step(60);
        Assert.Equal(0, body.done);
        Assert.Equal(0, Runtime.routineCount);

        // switched off: not started, and what it would have used serves the next run
        Routine.Run(owner, new Tick().Begin());
        Assert.Equal(0, Runtime.routineCount);
        owner.sceneObject.SetActive(true);
        // This body was cut off in the middle of its wait. Begin sets step back to 0; left at 1,
        // the next MoveNext would finish at once without waiting.
        Routine.Run(owner, body.Begin());
        host.Step(30);
        Assert.Equal(1, body.done);
    }
}
