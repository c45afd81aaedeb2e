/*
 * Checks that a warmed-up frame allocates no managed memory, first by calling the core passes by
 * hand and then through whole host frames. Spinner loads the update and transform paths, while
 * Waiter keeps four endless coroutines going, one for each kind of wait. Both measurements read
 * the current thread's allocation counter, so the work must run on the test's own thread.
 */
using System.Collections;
using System.Numerics;

namespace QuarterTime.Engine.Tests.Core;

public class SteadyFrameTests
{
    sealed class Spinner : Component
    {
        public float angle;
        protected internal override void Update()
        {
            angle += 90f * Time.deltaTime;
            transform.localRotation = MathX.Euler(0, angle, 0);
        }
        /// <summary>
        /// Reads and writes the world position, so the spinners under a parent also exercise the
        /// conversion to local space.
        /// </summary>
        protected internal override void LateUpdate() => transform.position += new Vector3(Time.deltaTime, 0, 0);
    }

    sealed class Waiter : Component
    {
        /// <summary>
        /// One instance of each wait is shared by the three waiters, and reusing it keeps the loops
        /// from allocating a new wait on each pass.
        /// </summary>
        static readonly WaitForSeconds Short = new(0.2f);
        static readonly WaitForSecondsRealtime Real = new(0.35f);
        public int ticks;

        protected internal override void Start()
        {
            StartCoroutine(Loop(Short));
            StartCoroutine(Loop(Real));
            StartCoroutine(Loop(null));
            StartCoroutine(Loop(WaitForEndOfFrame.Instance));
        }

        IEnumerator Loop(object? wait)
        {
            while (true)
            {
                yield return wait;
                ticks++;
            }
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var host = new HeadlessHost();
        Time.timeScale = 0.25f;
        var parent = new SceneObject("parent");
        for (int i = 0; i < 50; i++) new SceneObject("spinner " + i, i % 2 == 0 ? parent.transform : null).AddComponent<Spinner>();
        var waiters = new Waiter[3];
        for (int i = 0; i < waiters.Length; i++) waiters[i] = new SceneObject("waiter " + i).AddComponent<Waiter>();
        var idle = new SceneObject("idle").AddComponent<Spinner>();
        // The disabled spinner and the one on an inactive object cover components that exist but
        // should take no frame calls.
        idle.enabled = false;
        var shelved = new SceneObject("shelved");
        shelved.SetActive(false);
        shelved.AddComponent<Spinner>();

        // Warm-up frames let starts, first coroutine steps and list growth happen before counting
        // begins.
        host.Step(30);

        // the core's own passes, as the frame loop runs them
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Time.BeginFrame(host.frameTime);
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Routines.RunDue();
            Lifecycle.RunLateUpdates();
            Routines.RunEndOfFrame();
            Lifecycle.FlushDestroyed();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // and whole frames through the host, with every subsystem in them
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass: zero bytes would prove little if the coroutines had
        // stopped running.
        Assert.True(waiters[0].ticks > 200, $"routines ran {waiters[0].ticks} times");
    }
}
