using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;
using StandardAssets;

namespace QuarterTime.Game.Tests.Enemies;

public class EnemyDamageTests
{
    public enum Spot { Head, Body, NoBone }

    static Vector3 At(EnemyScript e, Spot s) => s switch
    {
        Spot.Head => EnemyFixture.Head(e),
        Spot.Body => EnemyFixture.Body(e),
        _ => EnemyFixture.NoBone(e),
    };

    [Theory]
    [InlineData(Spot.Head, "", 100, true)]
    [InlineData(Spot.Body, "", 50, false)]
    [InlineData(Spot.NoBone, "", 50, false)]     // no bone reports within the short wait: an ordinary body hit
    [InlineData(Spot.Body, "ulti", 100, false)]  // the ultimate's target takes double
    [InlineData(Spot.Head, "ulti", 200, true)]
    [InlineData(Spot.Body, "dying", 100, true)]  // an auto-shot on its way: any bone makes it a headshot
    [InlineData(Spot.NoBone, "dying", 50, false)]
    [InlineData(Spot.Head, "pin", 100, false)]   // pin-them-all: bones stay silent, every hit is 100
    [InlineData(Spot.Body, "pin", 100, false)]
    public void A_hit_costs_what_the_body_part_and_the_flags_say(Spot spot, string flag, int damage, bool headshot)
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(5f, 0f, 0f));
        f.Plan();
        e.ultiTarget = flag == "ulti";
        e.isDying = flag == "dying";
        e.pin = flag == "pin";
        var health = e.health!;

        var shot = EnemyFixture.Shot(At(e, spot));
        f.host.Step(6);
        shot.SetActive(false);
        f.host.Step(2);

        Assert.Equal(100f - damage, health.health);
        Assert.Equal(health.health <= 0f, e.isDead);
        Assert.Equal(headshot ? 1 : 0, EnemyFixture.Headshots); // no other floating text either
        var texts = EnemyFixture.HeadshotTexts();
        Assert.Equal(headshot ? 1 : 0, texts.Length);
        if (!headshot) return;

        // in white, a unit above the enemy's feet, rising from there over its head
        var text = texts[0];
        Assert.Equal(e.transform.position + Vector3.UnitY, text.transform.position);
        Assert.Equal(DamageIndicator.scr!.GetColor(DamageIndicator.ColorType.White)!.color, text.txt!.color);
        float headTop = EnemyFixture.Head(e).Y + CharacterRig.HeadRadius, highest = 0f;
        while (text.active)
        {
            highest = MathF.Max(highest, text.trMove!.position.Y);
            f.host.Step();
        }
        Assert.True(highest > headTop, $"the text rose to {highest}, the head's top is at {headTop}");
    }

    [Fact]
    public void A_projectile_counts_once_and_two_body_hits_kill()
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(5f, 0f, 0f));
        f.Plan();

        var first = EnemyFixture.Shot(EnemyFixture.Body(e));
        f.host.Step(20);
        Assert.Equal(50f, e.health!.health);
        // the same projectile leaving and coming back is still the same projectile
        first.SetActive(false);
        f.host.Step();
        first.SetActive(true);
        f.host.Step(5);
        Assert.Equal(50f, e.health.health);
        Assert.False(e.isDead);

        first.SetActive(false);
        EnemyFixture.Shot(EnemyFixture.Body(e));
        f.host.Step(5);
        Assert.Equal(0f, e.health.health);
        Assert.True(e.isDead);
    }

    [Fact]
    public void Death_leaves_the_stage_counts_a_kill_and_throws_the_ragdoll_along_the_shot()
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(5f, 0f, 0f));
        var other = f.Enemy(new Vector3(2f, 0f, 0f));
        f.Plan();
        var stage = f.gameManager.stages[e.myStageNumber];
        Assert.Contains(e, stage.enemies);
        long hitsBefore = AudioLog.CountOf("enemyhit");
        Vector3 hipsBefore = e.rbs[0].transform.position;

        // the shot flies along +x (its forward axis points back, toward the player at the origin)
        var shot = EnemyFixture.Shot(EnemyFixture.Head(e));
        f.host.Step(2);
        shot.SetActive(false);

        Assert.True(e.isDead);
        Assert.DoesNotContain(e, stage.enemies);
        Assert.Contains(other, stage.enemies);
        Assert.Equal(1, f.player.shooter!.killCounter);
        // blood and the hit sound once from the damage and once from the death
        Assert.Equal(2, AudioLog.CountOf("enemyhit") - hitsBefore);
        var blood = ParticleManager.scr!.GetParticleClass(ParticleManager.ParticleType.BloodSplat)!.particleSystem!;
        Assert.True(blood.isPlaying);
        Assert.Equal(e.transform.position.X, blood.transform.position.X, 3);
        Assert.True(e.deadFace!.activeSelf);
        Assert.False(e.normalFace!.activeSelf);
        Assert.False(e.exclamationMarkHolder!.activeSelf);
        Assert.False(e.capsuleCollider!.enabled);
        Assert.False(e.anim!.enabled);
        Assert.Equal(0f, e.rig!.weight);
        foreach (var body in e.rbs)
        {
            Assert.False(body.isKinematic);
            Assert.Equal(5f, body.velocity.X, 3);
            Assert.Equal(0f, body.velocity.Z, 3);
        }

        f.host.Step(20);
        Assert.True(e.rbs[0].transform.position.X > hipsBefore.X + 0.5f, "the body flies away from the shooter");
        // a dead enemy takes no more hits
        EnemyFixture.Shot(EnemyFixture.Head(e));
        f.host.Step(5);
        Assert.Equal(1, f.player.shooter.killCounter);
    }

    [Fact]
    public void Hits_count_only_in_level_play_on_screen_and_death_only_in_the_active_stage()
    {
        var f = new EnemyFixture();
        var offScreen = f.Enemy(new Vector3(40f, 0f, 0f));
        var later = f.Enemy(new Vector3(5f, 0f, 0f), setup: o => o.sightCenter = new Vector3(0f, 60f, 0f));
        f.Plan();
        // the planner gave the two enemies stages of their own; the player is at the first
        later.myStageNumber = 1;
        offScreen.myStageNumber = 0;

        SA.IsGame = false;
        var a = EnemyFixture.Shot(EnemyFixture.Body(later));
        f.host.Step(5);
        a.SetActive(false);
        Assert.Equal(100f, later.health!.health);
        SA.IsGame = true;

        var b = EnemyFixture.Shot(EnemyFixture.Head(offScreen));
        f.host.Step(5);
        b.SetActive(false);
        Assert.Equal(100f, offScreen.health!.health);

        // a killing hit on an enemy of a later stage leaves it standing with its dead face
        var c = EnemyFixture.Shot(EnemyFixture.Head(later));
        f.host.Step(5);
        c.SetActive(false);
        Assert.Equal(0f, later.health.health);
        Assert.False(later.isDead);
        Assert.True(later.deadFace!.activeSelf);
        Assert.True(later.rbs[0].isKinematic);

        // it dies on the first hit that reaches it once its stage is the player's
        f.player.activeNumber = 1;
        EnemyFixture.Shot(EnemyFixture.Body(later));
        f.host.Step(5);
        Assert.True(later.isDead);
        Assert.Equal(1, f.player.shooter!.killCounter);
    }

    [Fact]
    public void A_blast_kills_in_any_stage_throws_the_enemy_away_from_the_barrel_and_counts_once()
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(5f, 0f, 0f));
        f.Plan();
        e.myStageNumber = 3;
        e.forceFactor = 2f;

        var blast = new SceneObject("Blast") { tag = "Explosive" };
        blast.transform.position = new Vector3(1f, 0f, 0f);
        var sphere = blast.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 4.5f;
        f.host.Step();

        Assert.True(e.isDead);
        Assert.Equal(1, f.player.shooter!.killCounter);
        Assert.True(e.health!.health <= 0f);
        foreach (var body in e.rbs) Assert.Equal(new Vector3(8f, 0f, 0f), body.velocity);

        // the blast touching the enemy again counts nothing more
        blast.SetActive(false);
        f.host.Step();
        blast.SetActive(true);
        f.host.Step(2);
        Assert.Equal(1, f.player.shooter.killCounter);
    }

    [Fact]
    public void A_boss_at_half_health_becomes_pinnable_a_tenth_of_a_second_later()
    {
        var f = new EnemyFixture();
        var boss = f.Enemy(new Vector3(5f, 0f, 0f), setup: o => { o.boss = true; o.maxHealth = 200f; });
        f.Plan();

        EnemyFixture.Shot(EnemyFixture.Head(boss)).SetActive(true);
        f.host.Step(3);
        Assert.Equal(100f, boss.health!.health);
        Assert.False(boss.isDead);
        Assert.False(boss.bossCanPin);
        f.host.StepSeconds(0.12f);
        Assert.True(boss.bossCanPin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_launch_throws_every_bone_along_the_shot_and_a_freeze_sends_each_following_bone_its_own_way(bool freeze)
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(5f, 0f, 0f));
        f.host.Step();
        e.ActivateRigidbodiesNoAnim(false);
        e.freeze = freeze;
        e.forceFactor = 2f;
        e.forceDir = new Vector3(3f, 1f, 0f);
        e.ChangeVelocity();

        var v = e.rbs.Select(b => b.velocity).ToArray();
        Assert.Equal(new Vector3(6f, 2f, 0f), v[0]); // the first bone takes the direction as it was
        if (!freeze)
        {
            Assert.All(v, x => Assert.Equal(v[0], x));
            return;
        }
        // the others: 2 × 5 × one of right, left, up-right, up-left
        Vector3[] picks = [new(10f, 0f, 0f), new(-10f, 0f, 0f), new(10f, 5f, 0f), new(-10f, 5f, 0f)];
        Assert.All(v.Skip(1), x => Assert.Contains(x, picks));
        Assert.True(v.Skip(1).Distinct().Count() > 1, "every bone flew the same way");
        // a draw follows the last bone too, ready for the next launch
        Assert.Equal(picks[e.randomVectorNumber] / 2f, e.forceDir);
    }

    [Fact]
    public void On_their_own_layer_enemies_still_fall_onto_the_ground_and_let_the_aim_ray_through()
    {
        var f = new EnemyFixture(armed: true);
        var ground = new SceneObject("Ground") { tag = "Ground" };
        ground.transform.position = new Vector3(5f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 6f);
        var e = f.Enemy(new Vector3(5f, 0f, 0f));
        f.Plan();

        // a tap on the enemy's chest still meets the aim plane in z = 0, not the enemy
        var chest = f.camera.WorldToScreenPoint(EnemyFixture.Body(e));
        Assert.True(Physics.Raycast(f.camera.ScreenPointToRay(new Vector2(chest.X, chest.Y)), out var hit, float.PositiveInfinity, f.player.shooter!.mask));
        Assert.Equal(Content.ShooterContent.AimPlaneName, hit.collider!.name);
        Assert.Equal(0f, hit.point.Z, 3);

        // killed, the ragdoll drops onto the ground and stays on it
        float hipsBefore = e.rbs[0].transform.position.Y;
        e.health!.DecreaseHealth(100);
        Assert.True(e.isDead);
        f.host.StepSeconds(3f);
        Assert.True(e.rbs[0].transform.position.Y < hipsBefore - 0.4f, "the body did not fall");
        Assert.All(e.rbs, b => Assert.True(b.transform.position.Y > -0.3f, $"{b.name} sank to {b.transform.position.Y}"));
    }
}
