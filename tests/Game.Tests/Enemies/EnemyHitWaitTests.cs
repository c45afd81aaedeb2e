/*
 * Checks the delay between a projectile touching an enemy where no bone lies and the health loss.
 * Each test steps until hitProjectiles lists the hit, then switches the shot off; one times the
 * damage, the other deactivates the enemy mid-wait.
 */
using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Tests.Enemies;

public class EnemyHitWaitTests
{
    // a hit no bone reports waits 0.03 s of scaled time for a report, then counts as a body hit
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_hit_no_bone_reports_lands_after_the_same_wait_at_any_frame_rate(int fps)
    {
        var f = new EnemyFixture();
        f.host.frameTime = 1f / fps;
        var e = f.Enemy(new Vector3(5f, 0f, 0f));
        f.Plan();
        var health = e.health!;

        var shot = EnemyFixture.Shot(EnemyFixture.NoBone(e));
        Assert.True(f.host.StepUntil(() => e.hitProjectiles.Count == 1, fps), "the hit never came in");
        double hitAt = Time.timeAsDouble;
        Assert.Equal(100f, health.health);
        shot.SetActive(false);

        Assert.True(f.host.StepUntil(() => health.health < 100f, fps), "the hit never landed");
        double waited = Time.timeAsDouble - hitAt;
        // Damage can only land on a frame, so the wait may overrun by up to one: at 30 fps the
        // range is about 0.03 to 0.063 s.
        Assert.InRange(waited, 0.03 - 1e-4, 0.03 + 1.0 / fps);
        Assert.Equal(50f, health.health);
        Assert.False(e.partSelected);
    }

    [Fact]
    public void A_wait_cut_short_by_the_enemy_going_away_lands_nothing_when_it_is_back()
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(5f, 0f, 0f));
        f.Plan();
        var shot = EnemyFixture.Shot(EnemyFixture.NoBone(e));
        Assert.True(f.host.StepUntil(() => e.hitProjectiles.Count == 1, 60));
        shot.SetActive(false);
        // No frame runs between seeing the hit and this call, so the hit is still pending when the
        // enemy goes.
        e.sceneObject.SetActive(false);
        f.host.Step(10);
        e.sceneObject.SetActive(true);
        f.host.Step(10);
        Assert.Equal(100f, e.health!.health);
    }
}
