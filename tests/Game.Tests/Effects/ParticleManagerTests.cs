/*
 * Plays effects through ParticleManager and inspects the live particles of the systems behind it.
 * Build makes the manager from its template; tests then request a kind, step the host so that
 * particles appear, and look the system up again with GetParticleClass. There is one system per
 * kind, so a repeated request moves that system instead of adding another. The last test runs
 * effects and sound together to measure memory allocation per frame.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using PT = QuarterTime.Game.ParticleManager.ParticleType;

namespace QuarterTime.Game.Tests.Effects;

public class ParticleManagerTests
{
    static ParticleManager Build()
    {
        var pm = EffectsTemplates.CreateParticleManager(null).GetComponent<ParticleManager>()!;
        // The static reference is already set here, before any frame has run.
        Assert.Same(pm, ParticleManager.scr);
        return pm;
    }

    /// <summary>Live particles of a system and its child systems, with their mean world position.</summary>
    static (int count, Vector3 mean) Live(ParticleSystem top)
    {
        int n = 0;
        Vector3 sum = Vector3.Zero;
        foreach (var ps in top.sceneObject.GetComponentsInChildren<ParticleSystem>())
        {
            foreach (ref readonly var p in ps.particles) { sum += ps.WorldPosition(p); n++; }
        }
        // An empty system gives zero instead of a division by zero. Check the count before
        // trusting the mean, since zero lies close to the place where the first kind is played.
        return (n, n == 0 ? Vector3.Zero : sum / n);
    }

    [Fact]
    public void EveryKindPlaysWhereAskedAndEndsByItself()
    {
        using var run = new GameRun(register: false);
        var pm = Build();
        run.host.Step();
        var kinds = Enum.GetValues<PT>();
        foreach (var kind in kinds)
        {
            var pc = pm.GetParticleClass(kind);
            Assert.NotNull(pc);
            Assert.Equal(kind.ToString(), pc!.name);
            Assert.False(pc.particleSystem!.isPlaying, $"{kind} plays before it is asked");
        }

        var positions = new Dictionary<PT, Vector3>();
        for (int i = 0; i < kinds.Length; i++)
        {
            // Kinds are placed 10 units apart while the check on the mean allows 2.5, so an effect
            // playing at its neighbour's place cannot pass.
            var at = new Vector3(10f * i, 1f, 0f);
            positions[kinds[i]] = at;
            pm.PlayParticle(kinds[i], at);
        }
        run.host.Step(3);
        foreach (var kind in kinds)
        {
            var ps = pm.GetParticleClass(kind)!.particleSystem!;
            Assert.Equal(positions[kind], ps.transform.position);
            Assert.True(ps.isPlaying, $"{kind} is not playing");
            var (count, mean) = Live(ps);
            Assert.True(count > 0, $"{kind} shows no particles");
            Assert.True(Vector3.Distance(mean, positions[kind]) < 2.5f, $"{kind}'s particles are centred at {mean}, not {positions[kind]}");
        }

        // An effect that loops, or a child system that goes on emitting, would still have
        // particles after this wait.
        run.host.StepSeconds(4f);
        foreach (var kind in kinds)
        {
            var ps = pm.GetParticleClass(kind)!.particleSystem!;
            Assert.True(Live(ps).count == 0 && !ps.isPlaying, $"{kind} is still going after 4 s");
        }
    }

    [Fact]
    public void RotationAimsTheEffectAndAReplayMovesTheOneSystem()
    {
        using var run = new GameRun(register: false);
        var pm = Build();
        run.host.Step();
        var muzzle = pm.GetParticleClass(PT.BulletMuzzle)!.particleSystem!;
        var flame = muzzle.transform.Find("Flame")!.GetComponent<ParticleSystem>()!;

        // aimed along +x: the flame tongues fly along +x
        var aim = MathX.LookRotation(Vector3.UnitX);
        pm.PlayParticle(PT.BulletMuzzle, new Vector3(0, 1, 0), aim);
        // For unit quaternions a dot product near 1 means the same rotation; 0.9999 allows under 2
        // degrees.
        Assert.True(Quaternion.Dot(aim, muzzle.transform.rotation) > 0.9999f);
        run.host.Step();
        // Without this check the loop below would pass on an empty system.
        Assert.True(flame.particleCount > 0);
        foreach (ref readonly var p in flame.particles)
            Assert.True(Vector3.Dot(Vector3.Normalize(flame.WorldVelocity(p)), Vector3.UnitX) > 0.9f);

        // a second request while the first still shows moves the same system; the first particles stay behind
        var splat = pm.GetParticleClass(PT.BloodSplat)!.particleSystem!;
        pm.PlayParticle(PT.BloodSplat, new Vector3(-20, 0, 0));
        run.host.Step(2);
        pm.PlayParticle(PT.BloodSplat, new Vector3(20, 0, 0));
        run.host.Step();
        Assert.Equal(new Vector3(20, 0, 0), splat.transform.position);
        int left = 0, right = 0;
        // The two bursts are 40 units apart on either side of zero, so the sign of X tells which
        // request a particle came from.
        foreach (ref readonly var p in splat.particles) { if (p.position.X < 0) left++; else right++; }
        Assert.True(left > 0 && right > 0, $"left {left}, right {right}");

        pm.StopParticle(PT.BloodSplat);
        // Only the end of emission is checked; particles already in flight are not looked at.
        Assert.False(splat.isEmitting);
    }

    [Fact]
    public void AKindWithoutAnEntryWarnsOnceAndShowsNothing()
    {
        using var run = new GameRun(register: false);
        // Adding the component directly, without the template, leaves the manager with no entries.
        // The lookup, both forms of PlayParticle and StopParticle must all cope with that and
        // together log a single warning.
        var pm = new SceneObject("Empty Manager").AddComponent<ParticleManager>();
        Assert.Null(pm.GetParticleClass(PT.Ice));
        pm.PlayParticle(PT.Ice, Vector3.Zero);
        pm.PlayParticle(PT.Ice, Vector3.One, Quaternion.Identity);
        pm.StopParticle(PT.Ice);
        run.host.Step();
        Assert.Equal(1, run.Warnings("no particle system for 'Ice'"));
    }

    [Fact]
    public void PlayingEffectsAndSoundsEveryFrameAllocatesNothing()
    {
        using var run = new GameRun(register: false);
        var pm = Build();
        EffectsTemplates.CreateAudioManager(playMusic: false);
        var am = AudioManager.Instance!;
        // Enum.GetValues creates a new array on each call, so it is called once, outside the
        // measured frames.
        var kinds = Enum.GetValues<PT>();
        void Frame(int i)
        {
            pm.PlayParticle(kinds[i % kinds.Length], new Vector3(i % 7, 0, 0));
            pm.PlayParticle(PT.BulletMuzzle, Vector3.Zero, Quaternion.Identity);
            am.Play("gunfire");
            run.host.Step();
        }
        for (int i = 0; i < 60; i++) Frame(i);   // warm up: every system has grown its particle store
        // The counter only grows and covers this thread alone, so the difference between two
        // readings is what the second 60 frames allocated. Keep asserts and string building out of
        // Frame, or their own allocations would be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
