using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Tests.Enemies;

public class EnemySteadyFrameTests
{
    [Fact]
    public void Enemies_watching_the_player_with_their_shots_in_flight_allocate_nothing_per_frame()
    {
        var f = new EnemyFixture();
        var enemies = new List<EnemyScript>();
        for (int i = 0; i < 4; i++) enemies.Add(f.Enemy(new Vector3(6f + i, 0f, 0f)));
        f.Plan();
        // the player stands out of the shots' way, so they fly on; every enemy is in the player's stage (hit box on)
        f.player.transform.position = new Vector3(0f, 0f, -40f);
        foreach (var e in enemies)
        {
            e.myStageNumber = 0;
            e.StartHeadProcess();
            e.EnableShoot();
        }
        f.host.Step(120);
        Assert.All(enemies, e => Assert.True(e.shoot && e.lookAtPlayer && !e.isDead));

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
