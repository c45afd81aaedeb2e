using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Tests.Enemies;

public class EnemyDeathAllocationTests
{
    [Fact]
    public void Enemies_shot_dead_one_after_another_allocate_nothing_over_their_death_frames()
    {
        var f = new EnemyFixture();
        var enemies = new List<EnemyScript>();
        for (int i = 0; i < 7; i++) enemies.Add(f.Enemy(new Vector3(2f + 1.4f * i, 0f, 0f)));
        f.Plan();
        foreach (var e in enemies) e.myStageNumber = 0;
        f.player.activeNumber = 0;
        Assert.All(enemies, e => Assert.True(e.ragdollJoints.Length > 0 && e.ragdollJoints.All(j => !j.engaged)));

        // one shot per enemy, made up front and parked far away; a kill moves it onto the head
        var parked = new Vector3(0f, -200f, 0f);
        var shots = enemies.Select(_ => EnemyFixture.Shot(parked)).ToList();
        f.host.Step(5);

        // the hit, the death and the ragdoll's flight up to the ground are measured; the landing is not: the
        // physics world's contact store grows with the number of bodies lying on the ground at once
        long allocated = 0;
        void Kill(int k)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            shots[k].transform.position = EnemyFixture.Head(enemies[k]);
            f.host.Step(3);
            shots[k].transform.position = parked;
            f.host.Step(6);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            f.host.Step(60);
        }

        // the first deaths warm the pools, the particle players, the code paths and the physics world's contact
        // bookkeeping (which grows while more bodies lie about at once)
        const int warmUp = 4;
        for (int k = 0; k < warmUp; k++) Kill(k);
        Assert.True(enemies[0].isDead);
        allocated = 0;
        for (int k = warmUp; k < enemies.Count; k++) Kill(k);

        Assert.All(enemies, e => Assert.True(e.isDead));
        Assert.All(enemies, e => Assert.All(e.ragdollJoints, j => Assert.True(j.engaged && j.isActive)));
        Assert.Equal(0, allocated);
    }
}
