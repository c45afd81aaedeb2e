using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Tests.Forms;

public class HealthBarTests
{
    /// <summary>
    /// Health 100 and a body hit of 50: the red bar drops to half at once and the yellow follows it along a
    /// straight line over a quarter second of game time, in slow motion and at any frame rate; a second hit
    /// 0.1 s later starts a new catch-up from where the yellow bar is; the killing hit's catch-up ends with the bar
    /// shrinking to nothing within 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void The_yellow_part_trails_the_red_by_a_quarter_second_and_the_bar_pops_down_on_death(float fps)
    {
        using var f = new FormsFixture(fps);
        var enemy = f.Enemy(new Vector3(6f, 0f, 0f));
        f.host.StepSeconds(1.1f);
        enemy.myStageNumber = f.player.activeNumber;
        var bar = enemy.healthBar!;
        Assert.Null(bar.transform.parent);
        Vector3 scale = bar.transform.localScale;
        Time.timeScale = 0.25f;

        enemy.health!.DecreaseHealth(50);
        Assert.Equal(0.5f, bar.healthBar!.fillAmount, 4);
        Assert.Equal(1f, bar.healthBarYellow!.fillAmount, 4);
        double hitAt = Time.timeAsDouble;
        while (bar.lerpYellow && Time.timeAsDouble - hitAt < 0.1 - 1e-6)
        {
            f.host.Step();
            float e = bar.yellowElapsed;
            Assert.Equal(1f - 0.5f * MathF.Min(e / 0.25f, 1f), bar.healthBarYellow.fillAmount, 4);
        }
        float yellowAtSecondHit = bar.healthBarYellow.fillAmount;
        Assert.InRange(yellowAtSecondHit, 0.7f, 0.85f);

        enemy.health.DecreaseHealth(50);
        Assert.Equal(0f, bar.healthBar.fillAmount, 4);
        Assert.True(enemy.isDead);
        double secondAt = Time.timeAsDouble;
        while (bar.lerpYellow)
        {
            f.host.Step();
            if (bar.lerpYellow)
                Assert.Equal(yellowAtSecondHit * (1f - MathF.Min(bar.yellowElapsed / 0.25f, 1f)), bar.healthBarYellow.fillAmount, 4);
        }
        double frame = f.host.frameTime * 0.25;
        Assert.InRange(Time.timeAsDouble - secondAt, 0.25 - frame, 0.25 + 2.5 * frame);
        Assert.Equal(0f, bar.healthBarYellow.fillAmount);
        Assert.True(bar.popdown);
        // the cleared stage eases time back to normal meanwhile: the shrink is over within 0.1 s of game time
        f.host.StepSeconds(0.1f / 0.25f + 2 * f.host.frameTime);
        Assert.False(bar.popdown);
        Assert.Equal(Vector3.Zero, bar.transform.localScale);
    }

    /// <summary>
    /// The bar stays where it was built while the enemy moves, until the enemy first aims; from then it follows
    /// the enemy's hips sideways only, also after the aim ends.
    /// </summary>
    [Fact]
    public void The_bar_follows_the_enemy_sideways_once_it_has_aimed()
    {
        using var f = new FormsFixture();
        var enemy = f.Enemy(new Vector3(6f, 0f, 0f));
        f.host.Step(2);
        var bar = enemy.healthBar!;
        Vector3 built = bar.transform.position;
        enemy.transform.position = new Vector3(9f, 1f, 0f);
        f.host.Step(3);
        Assert.Equal(built, bar.transform.position);

        enemy.aiming = true;
        f.host.Step();
        enemy.aiming = false;
        enemy.transform.position = new Vector3(11f, 2f, 0f);
        f.host.Step(2);
        var hips = enemy.enemyCharacters[0].hips!;
        Assert.Equal(hips.position.X, bar.transform.position.X, 3);
        Assert.Equal(built.Y, bar.transform.position.Y);
        Assert.Equal(built.Z, bar.transform.position.Z);
    }

    /// <summary>An enemy turned to stone or bone is out of the fight with no hit: its bar shrinks away as a killed one's does.</summary>
    [Theory]
    [InlineData(EnemyTypes.Stone)]
    [InlineData(EnemyTypes.Skeleton)]
    public void A_turned_enemys_bar_pops_down(EnemyTypes form)
    {
        using var f = new FormsFixture();
        var enemy = f.Enemy(new Vector3(6f, 0f, 0f));
        f.host.Step(2);
        var bar = enemy.healthBar!;
        Assert.NotEqual(Vector3.Zero, bar.transform.localScale);
        enemy.type = form;
        enemy.isDead = true;
        f.host.StepSeconds(0.15f);
        Assert.Equal(Vector3.Zero, bar.transform.localScale);
        Assert.Equal(1f, bar.healthBar!.fillAmount);
    }
}
