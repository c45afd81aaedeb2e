using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Tests.Combat;
using QuarterTime.Game.Tests.Enemies;

namespace QuarterTime.Game.Tests.Powerups;

/// <summary>The projectile abilities as a tap fires them and as the enemies take them.</summary>
public class AbilityTests
{
    [Theory]
    [InlineData(false, 3)]  // a fan of three per tap
    [InlineData(true, 1)]   // in a puzzle area: one projectile
    public void Multiple_bullets_fire_a_fan_per_tap_for_one_shot_of_ammunition(bool puzzleArea, int perTap)
    {
        using var f = new CombatFixture();
        f.player.ability!.SetAbility(Abilities.MultipleBullet);
        f.ReadyToShoot();
        f.player.inPuzzleArea = puzzleArea;
        // the fifth shot in a puzzle area reloads at once, so four are counted there
        int taps = puzzleArea ? 4 : 5;
        for (int k = 0; k < taps; k++)
        {
            Assert.True(f.host.StepUntil(() => f.shooter.canShoot, 200));
            int before = f.BulletsInFlight();
            f.TapAt(CombatFixture.Ahead);
            Assert.Equal(before + perTap, f.BulletsInFlight());
            if (k > 0 || perTap == 1) continue;
            // the aimed shot and one turned 10 degrees either way
            var fired = f.shooter.projectilesBullet.Where(b => b.shoot).Select(b => b.direction).ToList();
            var aimed = -f.shooter.shootDir;
            var angles = fired.Select(d => MathF.Round(MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg - MathF.Atan2(aimed.Y, aimed.X) * MathX.Rad2Deg)).OrderBy(a => a);
            Assert.Equal(new[] { -10f, 0f, 10f }, angles);
        }
        Assert.Equal(taps, f.shooter.ammoCounter);
        Assert.Equal(taps * perTap, f.BulletsInFlight());
    }

    /// <summary>Three enemies of one stage: the player in it, aiming, with its shooter.</summary>
    static (EnemyFixture f, EnemyScript[] e) Stage(params Vector3[] at)
    {
        var f = new EnemyFixture(armed: true);
        var box = new Vector3(40f, 20f, 4f);
        var enemies = at.Select(p => f.Enemy(p, setup: o => { o.sightCenter = new Vector3(20f - p.X, 60f, 0f); o.sightSize = box; })).ToArray();
        f.Plan();
        Assert.All(enemies, e => Assert.Equal(0, e.myStageNumber));
        f.player.activeNumber = 0;
        f.player.aiming = true;
        return (f, enemies);
    }

    /// <summary>Hands out a projectile as a tap would and applies the ability in force.</summary>
    static ProjectileScript Fire(EnemyFixture f, Vector3 from, Vector3 direction)
    {
        var shooter = f.player.shooter!;
        shooter.shootDir = -direction;
        var p = shooter.ProjectileSetup(from, direction, f.player.type, true)!;
        f.player.ability!.SelectAbility();
        return p;
    }

    [Fact]
    public void Fire_then_ice_leaves_every_enemy_burning_and_pin_them_all_marks_every_enemy()
    {
        var (f, e) = Stage(new(8f, 0f, 0f), new(30f, 0f, 0f));
        var ab = f.player.ability!;
        ab.SetAbility(Abilities.Fire);
        var p = Fire(f, new(-5f, 1f, 0f), -Vector3.UnitX);
        Assert.True(p.fireMissile!.activeSelf);
        ab.SetAbility(Abilities.Ice);
        p = Fire(f, new(-5f, 1f, 0f), -Vector3.UnitX);
        Assert.True(p.frostMissile!.activeSelf);
        Assert.All(e, x => Assert.True(x.burn && x.freeze));

        ab.SetAbility(Abilities.PinThemAll);
        p = Fire(f, new(-5f, 1f, 0f), -Vector3.UnitX);
        Assert.Contains(p, f.player.shooter!.projectilesSpear);
        Assert.True(p.pinThemAll);
        Assert.All(e, x => Assert.True(x.pin && x.forceFactor == 2f));

        // no ability again: still "has" one, but a shot gets nothing
        ab.SetAbility(Abilities.None);
        Assert.True(ab.hasAbility);
        p = Fire(f, new(-5f, 1f, 0f), -Vector3.UnitX);
        Assert.False(p.fireMissile!.activeSelf || p.frostMissile!.activeSelf || p.explosive || p.ricochet);
    }

    [Fact]
    public void A_ricochet_whose_target_is_hit_first_bounces_to_the_nearest_other_living_enemy_for_at_most_two_hits()
    {
        // the first of the stage is the chosen target; the shot flies straight into it, then on to the nearer of the others
        var (f, e) = Stage(new(8f, 0f, 0f), new(10f, 3f, 0f), new(13f, 0f, 0f));
        f.player.ability!.SetAbility(Abilities.Ricochet);
        var p = Fire(f, new(4f, 1f, 0f), Vector3.UnitX);
        Assert.True(p.ricochet);
        Assert.Same(e[0], p.newEnemy);

        Assert.True(f.host.StepUntil(() => p.killCounter == 1, 60), "the shot never reached the first enemy");
        Assert.Same(e[1], p.newEnemy);
        var toSecond = Vector3.Normalize(e[1].transform.position - e[0].transform.position);
        Assert.Equal(toSecond.X, p.direction.X, 3);
        Assert.Equal(toSecond.Y, p.direction.Y, 3);

        Assert.True(f.host.StepUntil(() => p.killCounter != 1, 60), "the bounce never reached the second enemy");
        // the chain's second hit ends it: the shot flies on as a plain one and the third enemy is never touched
        Assert.False(p.ricochet);
        f.host.StepSeconds(1f);
        var untouched = e[2].health!;
        Assert.Equal(untouched.maxHealth, untouched.health);
        Assert.False(e[2].isDead);
    }

    [Fact]
    public void An_explosion_kills_the_enemies_of_its_stage_within_its_radius_and_throws_them_and_no_others()
    {
        var (f, e) = Stage(new(8f, 0f, 0f), new(10f, 0f, 0f), new(14f, 0f, 0f));
        f.player.ability!.SetAbility(Abilities.Explode);
        var p = Fire(f, new(4f, 1f, 0f), Vector3.UnitX);
        Assert.True(p.explosive);
        Assert.True(f.host.StepUntil(() => p.explosionModel!.activeInHierarchy, 60), "the shot never exploded");
        f.host.Step(4);
        Assert.True(e[0].isDead && e[1].isDead);
        Assert.False(e[2].isDead);
        // the one beside the blast is thrown away from it
        Assert.Contains(e[1].rbs, b => b.velocity.X > 0.5f);
    }

    [Fact]
    public void A_pinned_enemy_is_carried_by_the_spear_and_stays_where_the_spear_put_it()
    {
        var (f, all) = Stage(new Vector3(5f, 0f, 0f));
        var e = all[0];
        var ground = new SceneObject("Ground") { tag = "Ground" };
        ground.transform.position = new Vector3(14f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(12f, 1f, 6f);
        f.player.ability!.SetAbility(Abilities.PinThemAll);
        var spear = Fire(f, new(0f, 2.6f, 0f), Vector3.Normalize(new Vector3(1f, -0.25f, 0f)));
        Assert.Contains(spear, f.player.shooter!.projectilesSpear);

        Assert.True(f.host.StepUntil(() => e.isPinning, 60), "the spear never pinned the enemy");
        Assert.True(f.host.StepUntil(() => spear.hitTheGround, 120), "the spear never reached the ground");
        // the spear stays in view, stuck where it landed, with the enemy on it
        Assert.True(spear.model!.activeSelf);
        f.host.StepSeconds(0.5f);
        var head = e.myHead!.transform.position;
        Assert.True(head.X > 8f, $"the enemy was not carried: its head is at {head}");
        Assert.True(Vector3.Distance(head, spear.transform.position) < 1.5f, $"the head at {head} is not on the spear at {spear.transform.position}");
        var pose = e.rbs.Select(b => b.transform.position).ToArray();
        f.host.StepSeconds(1f);
        for (int k = 0; k < pose.Length; k++)
            Assert.True(Vector3.Distance(pose[k], e.rbs[k].transform.position) < 1e-3f, $"bone {k} moved from {pose[k]} to {e.rbs[k].transform.position}");
        Assert.True(e.isDead);
    }

    [Fact]
    public void A_ricochet_shot_with_no_living_enemy_to_bounce_to_is_a_plain_shot_from_the_hand()
    {
        var (f, e) = Stage(new Vector3(8f, 0f, 0f));
        f.player.ability!.SetAbility(Abilities.Ricochet);
        e[0].isDead = true;
        // the pooled projectile still carries a bounce from an earlier flight
        var p = f.player.shooter!.projectilesBullet[1];
        p.ricochet = true;
        p.hit = e[0].sceneObject;
        var from = new Vector3(2f, 1f, 0f);
        f.player.shooter.currentBullet = 0;
        var shot = Fire(f, from, Vector3.UnitX);
        Assert.Same(p, shot);
        Assert.False(shot.ricochet);
        Assert.Null(shot.hit);
        Assert.Equal(from, shot.transform.position);
    }
}
