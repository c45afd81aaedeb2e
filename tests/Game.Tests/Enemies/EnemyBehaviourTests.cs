using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.Enemies;

public class EnemyBehaviourTests
{
    [Fact]
    public void Enemies_register_with_the_planner_in_order_with_provisional_stages()
    {
        var f = new EnemyFixture();
        var a = f.Enemy(new Vector3(5f, 0f, 0f));
        var b = f.Enemy(new Vector3(7f, 0f, 0f));
        f.host.Step();
        Assert.Equal([a, b], f.gameManager.enemies);
        Assert.Equal(0, a.myStageNumber);
        Assert.Equal(1, b.myStageNumber);
        Assert.Equal(2, f.gameManager.stageNumber);
        // each enemy made its projectiles, hidden at the origin; the bones wait kinematic under the animation
        Assert.Equal(a.projectileCount, a.projectiles.Count);
        Assert.All(a.projectiles, p => Assert.False(p.sceneObject.activeSelf));
        Assert.All(a.rbs, r => Assert.True(r.isKinematic));
        Assert.True(a.anim!.enabled);
    }

    [Fact]
    public void The_player_walking_into_the_sight_area_makes_the_enemy_turn_aim_and_fire_once()
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(8f, 0f, 0f), seesPlayer: true);
        f.host.Step(2);
        Assert.Same(e, f.player.myEnemy);
        Assert.True(e.didOnce);
        Assert.True(e.turnHead);
        Assert.True(e.lookAtPlayer);
        // the player is on the enemy's left (world −x): the head target swings that way, up to 1.25
        Assert.Equal(-1.25f, e.headAimTarget!.localPosition.X, 3);

        var projectile = e.projectiles[0];
        Assert.True(f.host.StepUntil(() => e.shoot, 240), "the enemy fires once its gun is up");
        Assert.True(e.anim!.GetBool("aim"));
        Assert.True(e.amount > 0f, "the body is turning toward the player");
        Assert.True(projectile.sceneObject.activeSelf);

        // it flies in z = 0 toward the body point the player picked, and kills the player
        var target = f.player.shootPositions[f.player.currentShootPos];
        float lastDistance = float.MaxValue;
        for (int frame = 0; frame < 600 && !f.player.isDead; frame++)
        {
            f.host.Step();
            if (!projectile.sceneObject.activeSelf) break;
            Vector3 p = projectile.transform.position;
            Assert.Equal(0f, p.Z);
            float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(target.position.X, target.position.Y));
            Assert.True(d < lastDistance, "the projectile closes in on its target");
            lastDistance = d;
        }
        Assert.True(f.player.isDead);
        Assert.True(f.player.didLevelEnd);
        // one shot per level: the others stay hidden, and the gun goes down once the level has ended
        f.host.Step(30);
        for (int i = 1; i < e.projectiles.Count; i++) Assert.False(e.projectiles[i].sceneObject.activeSelf);
        Assert.False(e.anim.GetBool("aim"));
    }

    [Fact]
    public void The_projectile_keeps_to_the_game_plane_and_hangs_still_for_the_ultimate()
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(8f, 3f, 1.5f));
        f.host.Step();
        e.EnableShoot();
        var p = e.projectiles[0].transform;
        Vector3 start = p.position;
        Assert.Equal(e.shootPos!.position, start);
        Assert.NotEqual(0f, start.Z);
        // the flash at the muzzle points along the shot, toward the player's chosen point in the play plane
        var muzzle = ParticleManager.scr!.GetParticleClass(ParticleManager.ParticleType.BulletMuzzle)!.particleSystem!.transform;
        Vector3 aim = f.player.shootPositions[f.player.currentShootPos].position - start;
        aim.Z = 0f;
        Assert.Equal(start, muzzle.position);
        Assert.True(Vector3.Dot(muzzle.forward, Vector3.Normalize(aim)) > 0.999f, $"the flash points along {muzzle.forward}");

        f.host.Step();
        var target = f.player.shootPositions[f.player.currentShootPos].position;
        Vector3 from = e.shootPos.position;
        Vector3 n = Vector3.Normalize(target - from);
        // the direction is the unit vector from the gun (as it stood when the step ran) to the target, z dropped
        Assert.Equal(0f, p.position.Z);
        Assert.Equal(0f, e.dir.Z);
        Assert.True(Vector3.Distance(new Vector3(n.X, n.Y, 0f), e.dir) < 0.01f, $"direction {e.dir}, expected about {n}");
        Assert.Equal(start.X + e.dir.X * Time.deltaTime * e.projectileSpeed, p.position.X, 4);
        // its forward axis points back toward the gun
        Assert.True(Vector3.Dot(p.forward, e.dir) < -0.99f * e.dir.Length());

        // a second call never fires again
        e.EnableShoot();
        Assert.False(e.projectiles[1].sceneObject.activeSelf);

        e.ultiTarget = true;
        Vector3 held = p.position;
        f.host.Step(10);
        Assert.Equal(held, p.position);
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("held")]
    [InlineData("hidden")]
    [InlineData("level over")]
    public void An_enemy_that_is_dead_held_or_hidden_or_a_level_that_has_ended_sees_no_shot(string why)
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(8f, 0f, 0f));
        f.host.Step();
        switch (why)
        {
            case "dead": e.isDead = true; break;
            case "held": e.ultiTarget = true; break;
            case "hidden": e.sceneObject.SetActive(false); break;
            default: f.player.didLevelEnd = true; break;
        }
        e.EnableShoot();
        Assert.False(e.shoot);
        Assert.All(e.projectiles, p => Assert.False(p.sceneObject.activeSelf));
    }

    [Theory]
    [InlineData(3f, false, false, "aim", -150f)]
    [InlineData(3.01f, false, false, "aimdown", -60f)]
    [InlineData(3.01f, true, false, "aimdown", -60f)]   // set from the start
    [InlineData(3.01f, false, true, "aim", -150f)]      // the player passes on the left: no height test
    [InlineData(0f, true, false, "aimdown", -60f)]
    public void An_enemy_well_above_the_player_aims_down(float height, bool heightChecked, bool onLeft, string aim, float yaw)
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(8f, height, 0f), setup: o => { o.heightChecked = heightChecked; o.playerOnMyLeft = onLeft; });
        f.host.Step();
        Assert.Equal(heightChecked ? "aimdown" : "aim", e.aim);
        e.StartHeadProcess();
        Assert.Equal(aim, e.aim);
        Assert.Equal(yaw, e.rotY);
        Assert.Equal(aim == "aimdown" ? 0f : -0.65f, e.capsuleColliderCenter.X);
    }

    [Theory]
    [InlineData(30, 0.25f, 0.5f)]  // slow motion, a 3-second spin: half a second of game time at any frame rate
    [InlineData(60, 0.25f, 0.5f)]
    [InlineData(144, 0.25f, 0.5f)]
    [InlineData(144, 1f, 2f)]      // at normal speed the spin's 60th of a second is four times as long
    public void The_turn_lasts_the_head_time_then_a_fixed_aim_phase_and_a_left_passing_enemy_keeps_its_body(int fps, float timeScale, float aimPhase)
    {
        var f = new EnemyFixture();
        f.host.frameTime = 1f / fps;
        f.player.rotateSpeed = 3f;
        var e = f.Enemy(new Vector3(8f, 0f, 0f));
        var left = f.Enemy(new Vector3(9f, 0f, 0f), setup: o => o.playerOnMyLeft = true);
        f.host.Step();
        Time.timeScale = timeScale;
        e.StartHeadProcess();
        left.StartHeadProcess();
        float dt = f.host.frameTime * timeScale; // game time per frame
        const float eps = 1e-4f;

        // phase one: 0.35 s, the gun comes up at its end; phase two starts in that same frame
        int frames = 0;
        while (e.turnHead) { f.host.Step(); frames++; }
        Assert.InRange(frames * dt, 0.35f - eps, 0.35f + dt + eps);
        Assert.True(e.anim!.GetBool("aim"));
        Assert.Equal(aimPhase, e.headTime, 4);

        // phase two: the body turns to yaw −150 and the capsule slides over
        frames = 1;
        while (e.aiming) { f.host.Step(); frames++; }
        Assert.InRange(frames * dt, aimPhase - eps, aimPhase + dt + eps);
        Assert.Equal(-150f, MathX.DeltaAngle(0f, e.transform.eulerAngles.Y), 2);
        Assert.Equal(e.capsuleColliderCenter, e.capsuleCollider!.center);
        Assert.True(e.lookAtPlayer);

        while (left.aiming) f.host.Step();
        Assert.Equal(0f, left.amount);
        Assert.Equal(0f, MathX.DeltaAngle(0f, left.transform.eulerAngles.Y), 3);
        Assert.Equal(left.capsuleColliderCenter, left.capsuleCollider!.center);
    }

    [Fact]
    public void A_boss_turns_for_a_second_in_each_phase()
    {
        var f = new EnemyFixture();
        f.player.rotateSpeed = 0.25f;
        var boss = f.Enemy(new Vector3(8f, 0f, 0f), setup: o => o.boss = true);
        f.host.Step();
        Assert.Equal(1.5f, boss.overlapOffset);
        boss.StartHeadProcess();
        float t0 = Time.time;
        while (boss.turnHead) f.host.Step();
        Assert.Equal(1f, Time.time - t0, 1);
        t0 = Time.time;
        while (boss.aiming) f.host.Step();
        Assert.Equal(1f, Time.time - t0, 1);
    }

    [Fact]
    public void The_warning_mark_grows_over_the_given_time_on_scaled_time()
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(8f, 0f, 0f));
        var mark = e.exclamationMarkHolder!.transform;
        f.host.Step();
        Assert.Equal(Vector3.Zero, mark.localScale);

        Time.timeScale = 0.5f;
        e.SetExcMark(1f);
        f.host.StepSeconds(1f); // one second of real time is half a second of game time
        Assert.Equal(0.5f, mark.localScale.X, 1);
        f.host.StepSeconds(1.1f);
        Assert.Equal(Vector3.One, mark.localScale);
        Assert.False(e.excPopup);

        var now = f.Enemy(new Vector3(6f, 0f, 0f));
        f.host.Step();
        now.SetExcMark(0f);
        f.host.Step();
        Assert.Equal(Vector3.One, now.exclamationMarkHolder!.transform.localScale);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, -30f, false)]  // behind the camera
    [InlineData(60f, 0f, false)]   // far off to the side
    public void Visible_tells_whether_the_enemy_is_on_screen(float x, float z, bool visible)
    {
        var f = new EnemyFixture(cameraPosition: new Vector3(0f, 1f, -16f));
        var e = f.Enemy(new Vector3(x, 0f, z));
        f.host.Step();
        Assert.Equal(visible, e.Visible());
        Assert.Equal(visible, e.isVisible);
    }

    [Theory]
    [InlineData("Ground", false)] // a shot that met the ground is spent
    [InlineData("Button", true)]  // a door button stops only the player's shots
    public void An_enemy_shot_that_meets_the_ground_on_its_way_can_no_longer_kill_the_player(string wallTag, bool kills)
    {
        var f = new EnemyFixture();
        var e = f.Enemy(new Vector3(8f, 0f, 0f));
        var wall = new SceneObject("Wall") { tag = wallTag, layer = wallTag == "Button" ? GameLayers.Button : Layers.Default };
        wall.transform.position = new Vector3(4f, 1.5f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 4f, 4f);
        f.host.Step();
        e.EnableShoot();
        var shot = e.projectiles[0];
        var collider = shot.GetComponent<SphereCollider>()!;

        Assert.True(f.host.StepUntil(() => shot.transform.position.X < 2.5f, 120), "the shot never passed the wall");
        Assert.False(f.player.isDead);
        Assert.Equal(!kills, !collider.enabled);
        Assert.Equal(kills, shot.model!.activeSelf);

        f.host.StepUntil(() => f.player.isDead || shot.transform.position.X < -3f, 120);
        Assert.Equal(kills, f.player.isDead);
    }
}
