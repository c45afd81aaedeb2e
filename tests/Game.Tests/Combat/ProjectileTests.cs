/*
 * Drives pooled projectiles through whole flights and checks speed, contacts, endings and reuse. A
 * test builds a fixture, sets speed, form or ability, takes a projectile from ProjectileSetup,
 * then steps the host and reads the projectile's state. Those settings are made before the
 * hand-out, while explosion and ricochet are switched on after it. The pool is a ring shared by
 * the hand-outs of one shooter: the first gives index 1, so tests that need the same projectile
 * back count hand-outs exactly. The first class works with hand-built enemies and direct calls,
 * the second with EnemyFixture and repeated contacts.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Combat;

/// <summary>
/// Flights here run in a CombatFixture, where targets exist only if the test adds them. Enemies
/// come from the Enemy helper below, which gives them just the parts a spear or an explosive shot
/// touches.
/// </summary>
public class ProjectileTests
{
    /// <summary>Hands out one bullet at (2, 3, 0.7) along (0.6, 0.8).</summary>
    static ProjectileScript Launch(CombatFixture f)
    {
        // The direction has length 1 (0.36 + 0.64), so distances along x and y are the speed times
        // 0.6 and 0.8. The start lies off the play plane at z = 0.7 so that a test can see the
        // flight bring it to z = 0.
        var p = f.shooter.ProjectileSetup(new Vector3(2f, 3f, 0.7f), new Vector3(0.6f, 0.8f, 0f), CharacterTypes.Stickman, true)!;
        Assert.True(p.shoot);
        return p;
    }

    /// <summary>
    /// The expected speed is per second of real time, because StepSeconds keeps counting real time
    /// while timeScale slows the game. At 10 units and scale 0.25 the bullet covers 2.5 units in
    /// the measured second: 1.5 along x and 2 along y.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 10f)]   // the settings' speed
    [InlineData(false, 0.25f, 2.5f)] // scaled time: slow motion slows the flight
    [InlineData(true, 1f, 60f)]    // in a puzzle area: 60 whatever the settings say
    public void A_projectile_flies_straight_in_the_play_plane_at_its_speed(bool puzzleArea, float timeScale, float unitsPerRealSecond)
    {
        using var f = new CombatFixture();
        // Stays at 10 in the puzzle case too, so a measured 60 can only come from the puzzle area.
        f.hud.projectileSpeed = 10f;
        f.player.inPuzzleArea = puzzleArea;
        Time.timeScale = timeScale;
        var p = Launch(f);

        f.host.Step();
        Assert.Equal(0f, p.transform.position.Z); // the first flight step drops it into z = 0
        // Measured from after the first step, so the drop from z = 0.7 is not part of the
        // distance.
        Vector3 from = p.transform.position;
        f.host.StepSeconds(1f);
        Vector3 d = p.transform.position - from;
        Assert.Equal(0f, p.transform.position.Z);
        Assert.Equal(unitsPerRealSecond * 0.6f, d.X, 2);
        Assert.Equal(unitsPerRealSecond * 0.8f, d.Y, 2);
        // the Stickman's shots face back along their flight
        Assert.Equal(-0.6f, p.transform.forward.X, 3);
        Assert.Equal(-0.8f, p.transform.forward.Y, 3);
    }

    /// <summary>
    /// The two waits bracket the limit: still flying at 9.9 s, ended by 10.1 s. The ended
    /// projectile must then be fully at rest, hidden and without a collider, until a hand-out
    /// reverses each of those states.
    /// </summary>
    [Fact]
    public void A_projectile_that_meets_nothing_ends_its_flight_after_ten_seconds_and_waits_for_the_pool()
    {
        using var f = new CombatFixture();
        f.hud.projectileSpeed = 1f;
        var p = Launch(f);
        f.host.StepSeconds(9.9f);
        Assert.True(p.shoot);
        Assert.True(p.Capsule!.enabled);

        f.host.StepSeconds(0.2f);
        Assert.False(p.shoot);
        Assert.True(p.hitTheGround);
        Assert.False(p.model!.activeSelf);
        Assert.False(p.Capsule.enabled);
        // One more second of stepping must not move it, which shows that the flight itself has
        // stopped and not just the model's display.
        Vector3 rest = p.transform.position;
        f.host.StepSeconds(1f);
        Assert.Equal(rest, p.transform.position);

        // nineteen hand-outs later the ring comes back to it and it flies again from the new origin
        ProjectileScript? again = null;
        // Launch took index 1. The next hand-outs take 2 to 18 (seventeen of them), then 0, then 1
        // again, which makes nineteen. Only the last result is kept, and a change in the ring's
        // length would break this count.
        for (int k = 0; k < 19; k++) again = f.shooter.ProjectileSetup(Vector3.Zero, Vector3.UnitX, CharacterTypes.Stickman, true);
        Assert.Same(p, again);
        Assert.True(p.shoot && !p.hitTheGround && p.model.activeSelf && p.Capsule.enabled);
        Assert.Equal(Vector3.Zero, p.transform.position);
    }

    /// <summary>
    /// The form is given both to the player and to the hand-out. Both cases must stop at the ground
    /// in the same way, so the decay mark is the only expected difference.
    /// </summary>
    [Theory]
    [InlineData(CharacterTypes.Stickman, true)]
    [InlineData(CharacterTypes.Medusa, false)]
    public void A_shot_that_reaches_the_ground_stops_there_and_only_a_bullet_leaves_a_decay_mark(CharacterTypes form, bool decay)
    {
        using var f = new CombatFixture();
        var particles = EffectsTemplates.CreateParticleManager(null).GetComponent<ParticleManager>()!;
        var ground = new SceneObject("Ground") { tag = "Ground" };
        ground.transform.position = new Vector3(10f, -1f, 0f);
        // The box's top is at y = -0.5 and its bottom at -1.5. From (4, 3) the diagonal shot meets
        // the top near x = 7.5, well inside the box's span of -10 to 30.
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 6f);
        f.player.type = form;
        f.hud.projectileSpeed = 20f;
        var p = f.shooter.ProjectileSetup(new Vector3(4f, 3f, 0f), Vector3.Normalize(new Vector3(1f, -1f, 0f)), form, true)!;

        Assert.True(f.host.StepUntil(() => !p.shoot, 120));
        Assert.True(p.hitTheGround);
        Assert.False(p.Capsule!.enabled);
        // From the box's bottom to one unit above its top. At 20 units per second a 60 Hz frame
        // moves the shot about 0.24 down, so a stop on contact falls inside this range.
        Assert.InRange(p.transform.position.Y, -1.5f, 0.5f);
        var mark = particles.GetParticleClass(ParticleManager.ParticleType.BulletDecay)!.particleSystem!;
        Assert.Equal(decay, mark.isPlaying);
    }

    [Fact]
    public void A_snake_grows_from_a_tenth_past_full_size_and_eases_back_in_its_first_tenth_of_a_second()
    {
        using var f = new CombatFixture();
        f.player.type = CharacterTypes.Medusa;
        f.host.Step(); // the pooled projectiles have their first frame
        // Index 1 is the entry the first hand-out will give, so the waiting snake can be examined
        // before it is launched.
        var snake = f.shooter.projectilesSnake[1];
        Vector3 full = snake.startScale;
        Assert.Equal(full / 10f, snake.transform.localScale);

        f.shooter.ProjectileSetup(new Vector3(0, 2, 0), Vector3.UnitX, CharacterTypes.Medusa, true);
        float biggest = 0f;
        for (int k = 0; k < 6; k++) // 0.1 s at 60 frames per second
        {
            f.host.Step();
            // Keeps the peak over the six frames, since the scale passes full size and comes back;
            // looking only at the last frame could miss the overshoot.
            biggest = MathF.Max(biggest, snake.transform.localScale.X / full.X);
        }
        Assert.InRange(biggest, 1.0f, 1.1f);
        // the ease stops with the last frame inside the tenth of a second, a few percent short of its end
        f.host.StepSeconds(0.1f);
        Assert.InRange(snake.transform.localScale.X / full.X, 1f, 1.05f);
    }

    [Fact]
    public void A_snake_left_in_a_bitten_body_part_flies_free_of_it_when_handed_out_again()
    {
        using var f = new CombatFixture();
        f.player.type = CharacterTypes.Medusa;
        var snake = f.shooter.ProjectileSetup(new Vector3(0, 2, 0), Vector3.UnitX, CharacterTypes.Medusa, true)!;
        var bone = new SceneObject("Bitten Bone");
        bone.transform.position = new Vector3(6f, 1f, 0f);
        snake.transform.SetParent(bone.transform, worldPositionStays: true); // what a bite does
        snake.shoot = false;

        // Eighteen fillers use indices 2 to 18 and 0, so the hand-out on the next line is the
        // nineteenth and returns index 1, the bitten snake.
        for (int k = 0; k < 18; k++) f.shooter.ProjectileSetup(Vector3.Zero, Vector3.UnitY, CharacterTypes.Medusa, false);
        Assert.Same(snake, f.shooter.ProjectileSetup(new Vector3(0, 2, 0), Vector3.UnitX, CharacterTypes.Medusa, true));
        Assert.Same(f.shooter.projectileHolder!.transform, snake.transform.parent);
        f.host.Step();
        // Taken after a step and compared with no step in between, so flight cannot explain a
        // difference. A snake still parented to the bone would shift by (0, -5, 3) with it.
        Vector3 at = snake.transform.position;
        bone.transform.position += new Vector3(0f, -5f, 3f); // the ragdoll falls away
        Assert.Equal(at, snake.transform.position);
    }

    [Fact]
    public void A_door_button_ends_the_flight_once_and_puts_the_projectile_away_at_the_player()
    {
        using var f = new CombatFixture();
        var p = Launch(f);
        p.Button();
        Assert.False(p.shoot);
        Assert.True(p.shootButton);
        Assert.False(p.trail!.activeSelf);
        Assert.Equal(f.player.transform.position, p.transform.position);
        // Moved away by hand so that a second put-away would show as a jump back to the player.
        p.transform.position = new Vector3(5, 5, 0);
        p.Button(); // the same flight again: nothing
        Assert.Equal(new Vector3(5, 5, 0), p.transform.position);
    }

    /// <summary>An enemy standing at x with its capsule tagged "Enemy", a normal form with hips and a head bone, in stage <paramref name="stage"/>.</summary>
    static EnemyScript Enemy(float x, int stage)
    {
        using (Scene.Building())
        {
            var root = new SceneObject("Enemy " + x) { tag = "Enemy" };
            root.transform.position = new Vector3(x, 0f, 0f);
            var body = root.AddComponent<Rigidbody>();
            // Kinematic, so gravity and contacts leave the enemy where the test put it. The spear
            // test also depends on this: its joint cannot become active between two kinematic
            // bodies.
            body.isKinematic = true;
            var capsule = root.AddComponent<CapsuleCollider>();
            // Centre 1 and height 2 cover y = 0 to 2, and the radius reaches 0.3 to each side of
            // x. Shots fired level at y = 1.2 therefore cross it.
            capsule.center = new Vector3(0f, 1f, 0f);
            capsule.radius = 0.3f;
            capsule.height = 2f;
            var e = root.AddComponent<EnemyScript>();
            var model = new SceneObject("Model", root.transform);
            var hips = new SceneObject("Hips", model.transform);
            hips.transform.localPosition = new Vector3(0f, 1f, 0f);
            var hipsRb = hips.AddComponent<Rigidbody>();
            hipsRb.isKinematic = true;
            var head = new SceneObject("Head", hips.transform);
            head.transform.localPosition = new Vector3(0f, 0.8f, 0f);
            var headRb = head.AddComponent<Rigidbody>();
            headRb.isKinematic = true;
            var bone = head.AddComponent<RagdollScript>();
            bone.imHead = true;
            bone.rb = headRb;
            // The tests subtract this from the spear's position, so a pinned head is expected half
            // a unit above the spear.
            bone.offset = new Vector3(0f, -0.5f, 0f);
            e.myHead = bone;
            e.rbs = [hipsRb, headRb];
            e.enemyCharacters.Add(new EnemyScript.EnemyCharacter { type = EnemyTypes.Normal, model = model.transform, hips = hips.transform });
            e.myStageNumber = stage;
            return e;
        }
    }

    /// <summary>
    /// The enemy of the other stage stands at x = 6, between the spear's start at 2 and its own
    /// target at 10. The spear has to go through it first, so a missing stage check would pin the
    /// wrong enemy.
    /// </summary>
    [Fact]
    public void A_spear_pins_the_enemy_of_its_stage_and_carries_it_but_passes_an_enemy_of_another_stage()
    {
        using var f = new CombatFixture();
        var other = Enemy(6f, stage: 1);
        var mine = Enemy(10f, stage: 0);
        f.host.Step();
        // Set again after the first step, so the stages the spear compares are these values
        // whatever that step did to them.
        other.myStageNumber = 1;
        mine.myStageNumber = 0;
        f.player.aiming = true;
        f.player.ability!.ability = Abilities.PinThemAll;
        f.hud.projectileSpeed = 20f;
        var spear = f.shooter.ProjectileSetup(new Vector3(2f, 1.2f, 0f), Vector3.UnitX, CharacterTypes.Stickman, true)!;
        Assert.Contains(spear, f.shooter.projectilesSpear);
        Assert.True(spear.pinThemAll);

        Assert.True(f.host.StepUntil(() => mine.isPinning, 60), "the spear never pinned the enemy of its stage");
        Assert.False(other.isPinning);
        // Compares the whole list, so a second entry for the same enemy fails as well as a wrong
        // one.
        Assert.Equal(new[] { mine }, spear.myEnemies);
        Assert.Equal(0.1f, mine.forceFactor);
        Assert.Equal(ProjectileScript.PinnedSpearHeight, spear.Capsule!.height);
        // the pin engages one of the joints the spear was made with; a new flight lets it go
        var pin = Assert.Single(spear.sceneObject.GetComponents<FixedJoint>(), j => j.enabled);
        Assert.True(pin.engaged);
        Assert.NotNull(pin.connectedBody);
        // both bodies are kinematic: the joint waits to be made until one of them can move
        Assert.True(pin.buildWhenMovable);
        Assert.False(pin.isActive);

        // the speed eases to 25 and the enemy's head then rides at the tip, less the head's offset
        f.host.StepSeconds(0.1f);
        Assert.True(spear.startFollow);
        Assert.Equal(ProjectileScript.PinnedSpeed, spear.projectileSpeed);
        f.host.Step(2);
        var head = mine.myHead!.rb!.position;
        // At 25 units per second a 60 Hz frame covers about 0.42, so 0.6 leaves room for one frame
        // of lag but not for two (0.83).
        Assert.True(Vector3.Distance(head, spear.transform.position - mine.myHead.offset) < 0.6f,
            $"head at {head}, spear at {spear.transform.position}");

        spear.BeginFlight();
        Assert.False(pin.enabled || pin.engaged);
    }

    /// <summary>
    /// Step limits are written as multiples of fps so that each rate gets the same time: 2 * fps is
    /// two seconds. A release counted in frames instead of seconds would fail at one of these
    /// rates.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_spear_that_reaches_the_ground_lets_its_enemy_go_a_quarter_second_later_at_any_frame_rate(int fps)
    {
        using var f = new CombatFixture();
        f.host.frameTime = 1f / fps;
        var mine = Enemy(10f, stage: 0);
        var wall = new SceneObject("Ground") { tag = "Ground" };
        // The wall's near face is at x = 13.5, behind the enemy at 10, so the spear is already
        // carrying the enemy when it arrives. It counts as ground through its tag, although it
        // stands upright.
        wall.transform.position = new Vector3(14f, 1f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 6f, 6f);
        f.host.Step();
        mine.myStageNumber = 0;
        f.player.aiming = true;
        f.player.ability!.ability = Abilities.PinThemAll;
        f.hud.projectileSpeed = 20f;
        var spear = f.shooter.ProjectileSetup(new Vector3(2f, 1.2f, 0f), Vector3.UnitX, CharacterTypes.Stickman, true)!;

        Assert.True(f.host.StepUntil(() => mine.isPinning, 2 * fps), "the spear never pinned the enemy");
        Assert.True(f.host.StepUntil(() => spear.hitTheGround, 2 * fps), "the spear never reached the ground");
        double groundAt = Time.timeAsDouble;
        Assert.Same(mine, spear.myEnemy);

        Assert.True(f.host.StepUntil(() => spear.myEnemy == null, fps), "the enemy was never let go");
        // The release is only noticed at a frame's end, so it may come up to one frame late: 0.283
        // s at 30 frames per second, 0.257 s at 144. The small lower margin absorbs rounding.
        Assert.InRange(Time.timeAsDouble - groundAt, 0.25 - 1e-4, 0.25 + 1.0 / fps);
        Assert.Empty(spear.myEnemies);
        Assert.All(mine.rbs, rb => Assert.True(rb.isKinematic));
        Assert.False(spear.startFollow);
    }

    /// <summary>
    /// Three enemies stand in line at x = 5, 8 and 11, the nearest in another stage. The shot must
    /// pass the first, explode at the second, and still register the third without a new explosion.
    /// </summary>
    [Fact]
    public void An_explosive_shot_explodes_at_the_first_enemy_of_its_own_stage_only()
    {
        using var f = new CombatFixture();
        var other = Enemy(5f, stage: 1);
        var first = Enemy(8f, stage: 0);
        var second = Enemy(11f, stage: 0);
        f.host.Step();
        other.myStageNumber = 1;
        first.myStageNumber = second.myStageNumber = 0;
        f.hud.projectileSpeed = 20f;
        var p = f.shooter.ProjectileSetup(new Vector3(2f, 1.2f, 0f), Vector3.UnitX, CharacterTypes.Stickman, true)!;
        p.EnableExplosion();
        Assert.True(p.fireMissile!.activeSelf);
        Assert.False(p.explosionModel!.activeSelf);

        // x = 6.5 lies past the first capsule, which ends at 5.3, and before the next, which
        // begins at 7.7. The explosive state is thus read between the two contacts.
        Assert.True(f.host.StepUntil(() => p.transform.position.X > 6.5f, 60));
        Assert.True(p.explosive); // the enemy of another stage set nothing off
        Assert.True(f.host.StepUntil(() => !p.explosive, 60));
        Assert.Same(first, p.myEnemy);
        Assert.True(p.explosionModel.activeSelf);
        Assert.True(p.explosionModel.transform.IsChildOf(p.transform));
        Assert.False(p.fireMissile.activeSelf);
        // myEnemy still changes after the explosion, so this proves that the later contact took
        // place and did not arm the shot again.
        Assert.True(f.host.StepUntil(() => p.myEnemy == second, 60));
        Assert.False(p.explosive);
    }
}

/// <summary>
/// Covers how often a contact counts: once per enemy within a flight, even if it is seen twice or
/// the bullet returns, and anew after the pool hands the bullet out again.
/// </summary>
public class ProjectileContactTests
{
    /// <summary>Every collider of <paramref name="o"/> and below it.</summary>
    static Collider[] CollidersOf(SceneObject o) => o.GetComponentsInChildren<Collider>(includeInactive: true);

    /// <summary>Hands out the pooled bullet at index 1 again: eighteen idle hand-outs bring the ring back to it.</summary>
    static ProjectileScript Recycle(ShooterScript s, ProjectileScript bullet, Vector3 start, Vector3 direction)
    {
        // The fillers start at y = 40 and head upward, away from the enemies under test. This only
        // works if the bullet at index 1 was the latest hand-out; the Assert.Same below catches a
        // wrong count.
        for (int k = 0; k < 18; k++) s.ProjectileSetup(new Vector3(0f, 40f, 0f), Vector3.UnitY, CharacterTypes.Stickman, false);
        var again = s.ProjectileSetup(start, direction, CharacterTypes.Stickman, true);
        Assert.Same(bullet, again);
        return again!;
    }

    [Fact]
    public void The_overlap_check_alone_meets_every_enemy_and_door_button_on_the_way_flight_after_flight()
    {
        var f = new Enemies.EnemyFixture(armed: true);
        // tough enough to stand through both flights (a dead enemy's capsule goes off)
        var enemies = new[] { 4f, 7f, 10f }.Select(x => f.Enemy(new Vector3(x, 0f, 0f), setup: o => o.maxHealth = 1000f)).ToArray();
        var button = new SceneObject("Door Button") { tag = "Button", layer = GameLayers.Button };
        // At the shot's height and behind the last enemy at x = 10, so meeting the button marks
        // the end of the run.
        button.transform.position = new Vector3(13f, 1.2f, 0f);
        button.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.6f, 0.4f);
        f.Plan();
        Assert.All(enemies, e => Assert.Equal(GameLayers.Enemy, e.sceneObject.layer));
        Assert.All(enemies[0].rbs, b => Assert.Equal(GameLayers.Enemy, b.sceneObject.layer));

        var shooter = f.player.shooter!;
        var bullet = shooter.projectilesBullet[1];
        // Tests the layer's bit in the mask. Without both bits the overlap check could not find
        // these objects, and the flights below would fail for a reason unrelated to reuse.
        Assert.NotEqual(0, bullet.mask & (1 << GameLayers.Enemy));
        Assert.NotEqual(0, bullet.mask & (1 << GameLayers.Button));
        // the bullet's trigger volume reports none of them: whatever it meets, the overlap check found
        foreach (var o in enemies.Select(e => e.sceneObject).Append(button))
            foreach (var c in CollidersOf(o)) Physics.IgnoreCollision(bullet.Capsule!, c);

        Vector3 start = new(1f, 1.2f, 0f);
        for (int flight = 0; flight < 2; flight++)
        {
            var p = flight == 0 ? shooter.ProjectileSetup(start, Vector3.UnitX, CharacterTypes.Stickman, true)! : Recycle(shooter, bullet, start, Vector3.UnitX);
            Assert.Same(bullet, p);
            var met = new List<EnemyScript>();
            var last = p.myEnemy; // the enemy last touched stays from the flight before
            Assert.True(f.host.StepUntil(() =>
            {
                // Records changes only, in the order met. Had last begun as null, the second
                // flight would list the enemy left over from the first flight before meeting any.
                if (p.myEnemy != last) met.Add(last = p.myEnemy!);
                return p.shootButton;
            }, 120), $"flight {flight}: the door button was never met");
            Assert.True(enemies.SequenceEqual(met), $"flight {flight} met the enemies [{string.Join(", ", met.Select(m => Array.IndexOf(enemies, m)))}]");
        }
    }

    [Fact]
    public void A_recycled_bullet_is_a_new_shot_for_an_enemy_it_hit_on_an_earlier_flight()
    {
        var f = new Enemies.EnemyFixture(armed: true);
        var e = f.Enemy(new Vector3(6f, 0f, 0f));
        f.Plan();
        var shooter = f.player.shooter!;
        var bullet = shooter.projectilesBullet[1];
        // Aimed at the height of the enemy's body, because the test counts on body hits: the first
        // leaves 50 health and the second kills.
        Vector3 start = new(2f, Enemies.EnemyFixture.Body(e).Y, 0f);

        // a body hit; the bullet flies on through the enemy
        Assert.Same(bullet, shooter.ProjectileSetup(start, Vector3.UnitX, CharacterTypes.Stickman, true));
        Assert.True(f.host.StepUntil(() => bullet.transform.position.X > 9f, 120));
        f.host.Step(3);
        Assert.Equal(50f, e.health!.health);
        // while that flight lasts, the bullet coming back through the enemy is the same shot
        bullet.transform.position = start with { X = 5f };
        f.host.Step(6);
        Assert.Equal(50f, e.health.health);

        // the pool hands it out again: a second shot, and the second body hit kills
        Recycle(shooter, bullet, start, Vector3.UnitX);
        Assert.True(f.host.StepUntil(() => e.isDead, 60), "the recycled bullet's hit was ignored");
        Assert.True(e.health.health <= 0f);
    }

    /// <summary>
    /// Both ways of detecting contact stay active here, so one enemy can be reported twice. A
    /// second count at the first enemy would raise killCounter past 1 or end the chain early.
    /// </summary>
    [Fact]
    public void A_ricochet_bullet_bounces_once_though_its_trigger_and_its_overlap_check_both_see_each_enemy()
    {
        var f = new Enemies.EnemyFixture(armed: true);
        var first = f.Enemy(new Vector3(5f, 0f, 0f));
        var next = f.Enemy(new Vector3(9f, 2f, 0f));
        f.Plan();
        first.myStageNumber = next.myStageNumber = 0;
        var p = f.player.shooter!.ProjectileSetup(new Vector3(2f, 1.2f, 0f), Vector3.UnitX, CharacterTypes.Stickman, true)!;
        p.ricochet = true;
        p.newEnemy = next;

        // the first enemy sends it on toward the next, once
        Assert.True(f.host.StepUntil(() => p.hit != null, 60));
        Assert.True(f.host.StepUntil(() => p.transform.position.X > 6f, 60));
        Assert.True(p.ricochet, "the chain ended at the first enemy");
        Assert.Equal(1, p.killCounter);
        // From (5, 0) to (9, 2) the offset is (4, 2), about (0.894, 0.447) at unit length. The
        // bullet itself flies at y = 1.2, so the expected direction is that between the enemies'
        // positions, not from the bullet's own.
        var toward = Vector3.Normalize(new Vector3(4f, 2f, 0f));
        Assert.Equal(toward.X, p.direction.X, 3);
        Assert.Equal(toward.Y, p.direction.Y, 3);

        // the next enemy ends the chain; the bullet flies on straight
        Assert.True(f.host.StepUntil(() => !p.ricochet, 60), "the bullet never reached the next enemy");
        Assert.Equal(0, p.killCounter);
        Assert.Null(p.hit);
        Assert.Same(next, p.myEnemy);
    }
}
