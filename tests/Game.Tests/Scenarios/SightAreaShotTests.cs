using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Tests.Enemies;

namespace QuarterTime.Game.Tests.Scenarios;

/// <summary>
/// The runner shoots from inside the sight areas of the enemies it fights. The area hangs on the enemy's body,
/// so its contacts reach the enemy too; they must not count as hits.
/// </summary>
public class SightAreaShotTests
{
    [Fact]
    public void A_shot_inside_an_enemys_sight_area_counts_only_when_it_reaches_the_enemy()
    {
        var f = new EnemyFixture(cameraPosition: new Vector3(4f, 2f, -18f));
        var e = f.Enemy(new Vector3(8f, 0f, 0f), seesPlayer: true);
        f.Plan();
        var area = e.myArea!.AreaBounds;
        var inArea = new Vector3(area.min.X + 0.5f, 1f, 0f);
        Assert.True(area.Contains(inArea));
        Assert.True(e.transform.position.X - inArea.X > 5f, "the test point should lie far from the enemy's body");

        var shot = EnemyFixture.Shot(inArea);
        f.host.Step(10);
        Assert.Equal(100f, e.health!.health);
        Assert.Empty(e.hitProjectiles);

        // the same projectile then reaches the head: one headshot, one kill
        int headshots = EnemyFixture.Headshots;
        shot.transform.position = EnemyFixture.Head(e);
        f.host.Step(10);
        Assert.True(e.isDead);
        Assert.Equal(headshots + 1, EnemyFixture.Headshots);
        Assert.Equal(1, f.player.shooter!.killCounter);
    }
}
