using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests.Runner;

public class RunnerEffectsTests
{
    /// <summary>A 120-unit straight path with a jump section from x 20 to 40.</summary>
    static PlayerScript Level(HeadlessHost host, List<string> fired)
    {
        var player = Player();
        Hud();
        var path = StraightPath(120);
        var comp = path.sceneObject.AddComponent<SplineCompScript>();
        void Add(string name, float x, Action<SplineCompScript> op)
        {
            var t = path.triggerGroups[0].AddTrigger(name, x / 120.0, SplineTrigger.Type.Forward);
            t.AddListener(() => { fired.Add(name); op(comp); });
        }
        Add("jump in", 20, c => c.Trigger(true));
        Add("jump out", 40, c => c.Trigger(false));
        Planner(path);
        host.Step();
        return player;
    }

    static ParticleSystem Dust(PlayerScript p) => p.walkVFX!.GetComponent<ParticleSystem>()!;
    static ParticleSystem Burst(PlayerScript p) => p.jumpVFX!.GetComponent<ParticleSystem>()!;

    [Fact]
    public void Dust_trails_the_feet_while_running_on_the_ground_and_each_take_off_bursts_once()
    {
        var host = new HeadlessHost();
        var fired = new List<string>();
        var player = Level(host, fired);

        // standing at the start: nothing
        host.StepSeconds(0.5f);
        Assert.False(player.walkVFX!.activeInHierarchy);
        Assert.False(player.jumpVFX!.activeInHierarchy);

        // running: dust at the feet, left behind the runner
        SA.StartGame(true);
        host.StepSeconds(0.5f);
        var dust = Dust(player);
        Assert.True(dust.isEmitting);
        Assert.True(dust.particleCount > 3, $"{dust.particleCount} dust puffs after half a second of running");
        float x = player.transform.position.X;
        foreach (var p in dust.particles)
        {
            Assert.InRange(p.position.Y, -0.1f, 0.8f);
            Assert.InRange(p.position.X, x - 6f, x + 0.5f);
        }

        // take-off: the dust stops and one burst goes off at the feet, where it stays
        Assert.True(host.StepUntil(() => fired.Count == 1, 600));
        Vector3 takeOff = player.transform.position;
        Assert.False(player.walkVFX.activeInHierarchy);
        Assert.True(player.jumpVFX.activeInHierarchy);
        host.Step();
        var burst = Burst(player);
        Assert.Equal(burst.burstCount, burst.particleCount);
        foreach (var p in burst.particles) Assert.True(Vector3.Distance(p.position, takeOff) < 1.5f, $"puff at {p.position}, take-off at {takeOff}");
        host.StepSeconds(3f); // in slow motion: three quarters of a second of game time
        Assert.True(player.jumping);
        Assert.False(burst.isEmitting);
        Assert.Equal(0, burst.particleCount); // a single burst: nothing more while in the air

        // landing: dust again
        Assert.True(host.StepUntil(() => fired.Count == 2, 60 * 20));
        Assert.True(player.walkVFX.activeInHierarchy);
        Assert.False(player.jumpVFX.activeInHierarchy);
        host.StepSeconds(0.3f);
        Assert.True(Dust(player).particleCount > 0);

        // stopped at a puzzle spot: no dust until the runner runs on
        player.ActivateMovement(false);
        Assert.False(player.walkVFX.activeInHierarchy);
        player.ActivateMovement(true);
        Assert.True(player.walkVFX.activeInHierarchy);

        // a second jump bursts again
        player.SlowTime(true);
        host.Step();
        Assert.Equal(burst.burstCount, Burst(player).particleCount);
        player.SlowTime(false);

        // dead: neither
        player.Die();
        Assert.False(player.walkVFX.activeInHierarchy);
        Assert.False(player.jumpVFX.activeInHierarchy);
        player.ActivateMovement(true);
        Assert.False(player.walkVFX.activeInHierarchy);
    }

    [Fact]
    public void The_dust_and_the_burst_allocate_nothing_while_they_play()
    {
        var host = new HeadlessHost();
        var player = Player();
        host.Step();
        long allocated = 0;
        int dustSeen = 0, burstSeen = 0;
        // a warm round, then the same round measured
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            player.walkVFX!.SetActive(true);
            host.Step(40);
            dustSeen = Dust(player).particleCount;
            player.walkVFX.SetActive(false);
            player.jumpVFX!.SetActive(true);
            host.Step();
            burstSeen = Burst(player).particleCount;
            host.Step(40);
            player.jumpVFX.SetActive(false);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(dustSeen > 0);
        Assert.True(burstSeen > 0);
        Assert.Equal(0, allocated);
    }
}
