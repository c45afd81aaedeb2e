/*
 * Runs particle systems and trails frame by frame on a HeadlessHost and checks counts, positions
 * and play state. A host step is 1/60 s, so most expectations come from counting frames against a
 * lifetime. Particle tests usually get their system from Make, which sets a burst of 30 with a 0.5
 * s lifetime and leaves starting it to the test. Trail tests move an object once per step and read
 * the points left behind. The host must exist before any object is made, and Time.timeScale is
 * static state that one test changes.
 */
using System.Numerics;

namespace QuarterTime.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Configures the system inside a build scope, so its activation waits until the scope closes.
    /// Without that, playOnAwake could start it before it is switched off here. The setup callback
    /// runs last and can override each default.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem>? setup = null, SceneObject? obj = null)
    {
        obj ??= new SceneObject("Effect");
        ParticleSystem ps;
        using (Scene.Building())
        {
            ps = obj.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.burstCount = 30;
            ps.startLifetime = new MinMax(0.5f);
            ps.startSpeed = new MinMax(2f);
            setup?.Invoke(ps);
        }
        return ps;
    }

    [Fact]
    public void BurstLivesItsLifetimeThenStops()
    {
        var host = new HeadlessHost();
        var ps = Make();
        host.Step();
        Assert.False(ps.isPlaying);
        ps.Play();
        host.Step();
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);
        host.Step(25);                     // 26 frames = 0.43 s
        Assert.Equal(30, ps.particleCount);
        // 32 frames since Play make 0.53 s, just over the lifetime.
        host.Step(6);                      // past 0.5 s
        Assert.Equal(0, ps.particleCount);
        host.Step(40);                     // the 1 s cycle ends without a second burst
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);

        // playing again bursts again, also while the last burst is alive
        ps.Play(); host.Step(10);
        ps.Play(); host.Step();
        Assert.Equal(60, ps.particleCount);
    }

    [Fact]
    public void ParticlesMoveFromTheSystemAndGravityPullsThemDown()
    {
        var host = new HeadlessHost();
        // Zero radius and zero angle remove the random spread, so particles leave from one point
        // along one line and exact checks are possible.
        var ps = Make(p => { p.gravityModifier = 1f; p.shapeRadius = 0f; p.shape = ParticleShape.Cone; p.shapeAngle = 0f; });
        ps.transform.position = new Vector3(5, 2, 0);
        ps.transform.eulerAngles = new Vector3(-90, 0, 0);   // cone points up
        ps.Play();
        host.Step();
        var p0 = ps.particles[0];
        Assert.Equal(5f, p0.position.X, 3);
        Assert.True(p0.velocity.Y > 1.5f, $"flies up: {p0.velocity}");
        host.Step(20);
        var p1 = ps.particles[0];
        // 20 frames are a third of a second, so a drop of 2.5 needs a downward pull above 7.5
        // units/s². The particle is then 0.35 s old, still within its lifetime.
        Assert.True(p1.velocity.Y < p0.velocity.Y - 2.5f, "gravity slows the climb");
        Assert.True(p1.position.Y > 2f);
        // world-space particles stay behind when the system moves
        ps.transform.position = new Vector3(-50, 0, 0);
        host.Step();
        Assert.True(ps.particles[0].position.X > 4f);
    }

    [Fact]
    public void LocalSpaceParticlesMoveWithTheObject()
    {
        var host = new HeadlessHost();
        // Without speed or radius the particle stays at the system's local origin, so its world
        // height of 10 can only come from moving the object.
        var ps = Make(p => { p.simulationSpace = ParticleSimulationSpace.Local; p.startSpeed = new MinMax(0f); p.shapeRadius = 0f; });
        ps.Play();
        host.Step();
        ps.transform.position = new Vector3(0, 10, 0);
        host.Step();
        Assert.Equal(10f, ps.WorldPosition(ps.particles[0]).Y, 3);
    }

    [Fact]
    public void SimulationRunsOnScaledTimeUnlessToldOtherwise()
    {
        var host = new HeadlessHost();
        var scaled = Make();
        var real = Make(p => p.useUnscaledTime = true);
        scaled.Play(); real.Play();
        host.Step();
        Time.timeScale = 0f;
        // One real second passes with game time stopped: the unscaled burst outlives its 0.5 s and
        // vanishes, while the scaled one does not age.
        host.Step(60);
        Assert.Equal(30, scaled.particleCount);
        Assert.Equal(0, real.particleCount);
        Time.timeScale = 0.25f;
        host.Step(60);                     // a quarter of a second of game time
        Assert.Equal(30, scaled.particleCount);
        // 70 frames at quarter speed add 0.29 s to the 0.27 s already lived, which passes 0.5 s.
        host.Step(70);
        Assert.Equal(0, scaled.particleCount);
    }

    [Fact]
    public void LoopingRateAndStopAndClear()
    {
        var host = new HeadlessHost();
        // The 10 s lifetime outlasts the test, so nothing dies and the count equals what was
        // emitted: 60 * 2 = 120, with up to two missing allowed for rounding.
        var ps = Make(p => { p.loop = true; p.burstCount = 0; p.rateOverTime = 60f; p.startLifetime = new MinMax(10f); p.duration = 0.5f; });
        ps.Play();
        host.Step(120);                    // two seconds at 60 per second, across four cycles
        Assert.InRange(ps.particleCount, 118, 120);
        ps.Stop();
        host.Step(30);
        Assert.False(ps.isEmitting);
        Assert.InRange(ps.particleCount, 118, 120);
        // A stopped system counts as playing while particles remain; Clear removes the last of
        // them and so ends it.
        Assert.True(ps.isPlaying);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void EmitIsCappedByMaxParticlesAndPlayReachesChildren()
    {
        var host = new HeadlessHost();
        var parent = Make(p => { p.maxParticles = 10; p.burstCount = 0; });
        var childObj = new SceneObject("Child", parent.transform);
        var child = Make(p => p.burstCount = 5, childObj);
        // Emit works at once, without Play or a step. 25 are asked for and the limit of 10 holds.
        parent.Emit(25);
        Assert.Equal(10, parent.particleCount);
        parent.Play();
        host.Step();
        Assert.Equal(5, child.particleCount);
        parent.Stop(clear: true);
        Assert.Equal(0, parent.particleCount);
        Assert.Equal(0, child.particleCount);
    }

    /// <summary>
    /// Uses the component's own defaults instead of Make, because Make switches playOnAwake off.
    /// Deactivating drops the particles immediately, and reactivating starts the effect afresh.
    /// </summary>
    [Fact]
    public void PlayOnAwakePlaysWheneverTheObjectIsActivated()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Fire");
        var ps = o.AddComponent<ParticleSystem>();
        host.Step();
        Assert.True(ps.particleCount > 0);
        o.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        host.Step(90);
        o.SetActive(true);
        host.Step();
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void SteadySimulationAllocatesNothing()
    {
        var host = new HeadlessHost();
        var ps = Make(p => { p.loop = true; p.rateOverTime = 200f; p.startLifetime = new MinMax(0.3f, 0.8f); p.maxParticles = 500; });
        ps.Play();
        // Warms up for a second so that one-time allocations fall outside the measurement. The
        // loop then calls Simulate directly, which keeps the host's own frame work out of the
        // count.
        host.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) ps.Simulate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void LifetimeCurveEvaluatesThroughItsMiddleKey()
    {
        // Runs from 0 to a middle value of 1 at time 0.25, then to 0.5 at time 1. Time 0.625 is
        // halfway through the second part, giving 0.75; time 2 is clamped to the end value.
        var c = new LifetimeCurve(0f, 1f, 0.5f, 0.25f);
        Assert.Equal(0f, c.Evaluate(0f), 4);
        Assert.Equal(0.5f, c.Evaluate(0.125f), 4);
        Assert.Equal(1f, c.Evaluate(0.25f), 4);
        Assert.Equal(0.75f, c.Evaluate(0.625f), 4);
        Assert.Equal(0.5f, c.Evaluate(2f), 4);
    }
}

public class TrailRendererTests
{
    [Fact]
    public void TrailDropsPointsAsItMovesAndForgetsOldOnes()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Bullet");
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 10; i++) { o.transform.position = new Vector3(i * 0.5f, 0, 0); host.Step(); }
        // After 10 frames the oldest point is at most 0.17 s old, so none has expired, and steps
        // of 0.5 exceed the minimum distance, so every step left a point.
        Assert.Equal(10, trail.positionCount);
        Assert.Equal(new Vector3(4.5f, 0, 0), trail.GetPosition(trail.positionCount - 1));
        // standing still adds nothing; the old points age out after 0.25 s
        host.Step(8);
        Assert.InRange(trail.positionCount, 1, 9);
        // 28 frames of standing still are 0.47 s, so even the newest point has expired.
        host.Step(20);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void ReusedTrailDoesNotStreakFromItsOldPlace()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Bullet");
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 5f;
        for (int i = 0; i < 5; i++) { o.transform.position = new Vector3(i, 0, 0); host.Step(); }
        Assert.Equal(5, trail.positionCount);
        // Switching the object off must discard its points; otherwise the trail would draw a line
        // from the old place to (0, 50, 0) when a pooled object is reused.
        o.SetActive(false);
        o.transform.position = new Vector3(0, 50, 0);
        o.SetActive(true);
        host.Step();
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(new Vector3(0, 50, 0), trail.GetPosition(0));
    }

    [Fact]
    public void TrailKeepsAtMostMaxPoints()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Comet");
        var trail = o.AddComponent<TrailRenderer>();
        trail.maxPoints = 8;
        trail.time = 100f;
        for (int i = 0; i < 20; i++) { o.transform.position = new Vector3(i, 0, 0); host.Step(); }
        Assert.Equal(8, trail.positionCount);
        // At the limit the oldest points go first: of x = 0 to 19 the last eight remain, with
        // index 0 the oldest.
        Assert.Equal(new Vector3(12, 0, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(19, 0, 0), trail.GetPosition(7));
    }
}
