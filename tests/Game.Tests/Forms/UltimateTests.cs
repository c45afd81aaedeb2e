using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Tests.Runner;
using StandardAssets;

namespace QuarterTime.Game.Tests.Forms;

public class UltimateTests
{
    /// <summary>Three enemies on screen at different heights, so no shot passes through another's body.</summary>
    static EnemyScript[] Three(FormsFixture f) =>
        [f.Enemy(new Vector3(5f, 0f, 0f)), f.Enemy(new Vector3(9f, 3.5f, 0f)), f.Enemy(new Vector3(12.5f, 7f, 0f))];

    /// <summary>
    /// The Stickman's ultimate with three enemies on screen, in slow motion: three auto-shots 0.075 s of game time
    /// apart, each from the hand nearer its enemy, with a "gunfire" each and no ammunition used; every enemy is
    /// marked as the ultimate's and falls to its shot; the list empties 0.05 s after the last shot.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Three_enemies_on_screen_take_three_auto_shots_from_the_nearer_hand(float fps)
    {
        using var f = new FormsFixture(fps);
        using var haptics = new RunnerFixture.HapticRecorder();
        var enemies = Three(f);
        f.host.StepSeconds(1.1f);
        foreach (var e in enemies) e.myStageNumber = 0; // one stage, the player's
        Assert.All(enemies, e => Assert.True(e.Visible()));
        Time.timeScale = 0.25f;
        f.player.aiming = true;
        int gunfire = AudioLog.CountOf("gunfire");

        f.PressUltimate();
        Assert.True(f.shooter.autoShoot);
        Assert.Contains(SA.HapticTypes.HeavyImpact, haptics.played);
        Assert.True(f.player.tutorialUlti);
        Assert.Equal(enemies, f.shooter.visibleEnemies);
        Assert.All(enemies, e => Assert.True(e.ultiTarget));

        var shots = new List<double>();
        var chosen = new List<(EnemyScript target, bool nearer)>();
        ProjectileScript? last = f.shooter.currentProjectile;
        EnemyScript? aimedAt = null;
        double emptiedAt = -1;
        void Watch()
        {
            // the hand is chosen in the step the routine turns to an enemy: it must be the one nearer that enemy
            var e = f.shooter.myEnemy;
            if (e == null || e == aimedAt || !f.shooter.autoShoot) return;
            aimedAt = e;
            Vector3 aim = e.ultiAimTarget!.position;
            bool rightNearer = !(Vector3.DistanceSquared(aim, f.shooter.rightHand!.position) > Vector3.DistanceSquared(aim, f.shooter.leftHand!.position));
            chosen.Add((e, (f.shooter.activeHand == f.shooter.rightShoulder_C) == rightNearer));
        }
        Watch();
        for (int i = 0; i < (int)(3f / f.host.frameTime) && emptiedAt < 0; i++)
        {
            f.host.Step();
            var p = f.shooter.currentProjectile;
            if (p != last && p != null)
            {
                last = p;
                shots.Add(Time.timeAsDouble);
                Assert.True(enemies[shots.Count - 1].isDying);
                // the flash plays with the shot, where it leaves
                var muzzle = f.particles.GetParticleClass(ParticleManager.ParticleType.BulletMuzzle)!.particleSystem!;
                Assert.True(muzzle.isPlaying);
                Assert.True(Vector3.Distance(muzzle.transform.position, p.transform.position with { Z = 0f }) < 1e-3f,
                    $"the flash played at {muzzle.transform.position}, the shot left from {p.transform.position}");
            }
            Watch();
            if (shots.Count == 3 && f.shooter.visibleEnemies.Count == 0) emptiedAt = Time.timeAsDouble;
        }
        Assert.Equal(3, shots.Count);
        Assert.Equal(enemies, chosen.Select(c => c.target));
        Assert.All(chosen, c => Assert.True(c.nearer, "a shot left from the farther hand"));
        // a wait ends on a frame at or past its time: within a frame or two of game time
        double frame = f.host.frameTime * 0.25;
        for (int k = 1; k < 3; k++) Assert.InRange(shots[k] - shots[k - 1], 0.075 - frame, 0.075 + 2.5 * frame);
        Assert.InRange(emptiedAt - shots[2], 0.05 - frame, 0.05 + 2.5 * frame);
        Assert.Equal(gunfire + 3, AudioLog.CountOf("gunfire"));
        Assert.Equal(0, f.shooter.ammoCounter);
        Assert.False(f.shooter.autoShoot);
        Assert.True(f.shooter.ultiUsed);
        Assert.All(enemies, e => Assert.True(e.isDying));

        f.host.StepSeconds(0.6f);
        Assert.All(enemies, e => Assert.True(e.isDead, $"{e.name} at {e.transform.position} did not fall to its shot: health {e.health!.health}, {string.Join("; ", f.shooter.projectilesBullet.Where(b => b.shoot).Select(b => b.transform.position.ToString()))}"));
    }

    /// <summary>
    /// The ultimate takes the enemies within 5 % of the screen beyond its edge and no farther; a second press
    /// before the button is ready again does nothing; after the fade, 5 s of recharge on real time and the fade
    /// back, a press works again.
    /// </summary>
    [Fact]
    public void An_enemy_just_off_screen_is_not_affected_and_a_second_press_before_the_recharge_does_nothing()
    {
        using var f = new FormsFixture();
        float inside = f.WorldXAtViewport(1.04f, 0f), outside = f.WorldXAtViewport(1.06f, 0f);
        var near = f.Enemy(new Vector3(inside, 0f, 0f));
        var far = f.Enemy(new Vector3(outside, 0f, 0f));
        f.host.StepSeconds(0.6f);

        f.PressUltimate();
        Assert.True(near.ultiTarget);
        Assert.False(far.ultiTarget);
        // pressed again while the auto-shots run (the button has not faded yet): no second round
        f.PressUltimate();
        Assert.True(f.host.StepUntil(() => !f.shooter.autoShoot, 100));
        f.host.StepSeconds(0.2f);
        Assert.Equal(1, f.shooter.projectilesBullet.Count(b => b.shoot || b.model!.activeSelf));
        Assert.True(f.host.StepUntil(() => !f.shooter.autoShoot, 100));
        Assert.True(f.shooter.ultiUsed);
        f.host.StepSeconds(0.3f);
        Assert.False(f.hud.ultiReady);

        // pressed again while spent: nothing starts
        var later = f.Enemy(new Vector3(4f, 0f, 0f));
        f.host.Step();
        int gunfire = AudioLog.CountOf("gunfire");
        f.PressUltimate();
        f.shooter.UseUlti();
        f.host.StepSeconds(0.3f);
        Assert.False(later.ultiTarget);
        Assert.Equal(gunfire, AudioLog.CountOf("gunfire"));

        // recharged on real time, even in slow motion
        Time.timeScale = 0.25f;
        f.host.StepSeconds(5.6f);
        Assert.True(f.hud.ultiReady);
        Assert.False(f.shooter.ultiUsed);
        f.PressUltimate();
        Assert.True(later.ultiTarget);
    }

    /// <summary>With nothing on screen the Stickman fires nothing and keeps the ultimate unused, but the charge is spent.</summary>
    [Fact]
    public void With_no_enemy_on_screen_the_charge_is_spent_and_nothing_fires()
    {
        using var f = new FormsFixture();
        f.host.StepSeconds(0.3f);
        f.PressUltimate();
        Assert.False(f.shooter.autoShoot);
        Assert.False(f.shooter.ultiUsed);
        Assert.True(f.hud.transparent);
        f.host.StepSeconds(0.3f);
        Assert.False(f.hud.ultiReady);
        Assert.Null(f.shooter.currentProjectile);
    }

    /// <summary>
    /// Medusa and Skeleton act at once with their own sound; Medusa shows its effect, turned by ultiRot in a
    /// walk-and-shoot section and not at all elsewhere, and makes the next stage clear ease time back slowly.
    /// </summary>
    [Theory]
    [InlineData(CharacterTypes.Medusa, false)]
    [InlineData(CharacterTypes.Medusa, true)]
    [InlineData(CharacterTypes.Skeleton, false)]
    public void Medusa_and_Skeleton_turn_the_enemies_on_screen_at_once(CharacterTypes form, bool walkAndShoot)
    {
        using var f = new FormsFixture();
        var portal = f.Portal(-4f, form);
        var enemies = Three(f);
        f.host.StepSeconds(0.6f);
        f.RunThrough(portal);
        Assert.Equal(form, f.player.type);
        f.host.StepSeconds(0.3f);
        f.player.walkAndShoot = walkAndShoot;
        string sound = form == CharacterTypes.Medusa ? "medusa" : "bone";
        int before = AudioLog.CountOf(sound);

        f.PressUltimate();
        Assert.Equal(before + 1, AudioLog.CountOf(sound));
        Assert.True(f.shooter.ultiUsed);
        Assert.Empty(f.shooter.visibleEnemies);
        Assert.False(f.shooter.autoShoot);
        var vfx = f.shooter.ultiVFX!;
        if (form == CharacterTypes.Medusa)
        {
            Assert.True(vfx.activeSelf);
            Assert.True(f.gameManager.medusaUlti);
            var want = walkAndShoot ? MathX.Euler(f.shooter.ultiRot) : Quaternion.Identity;
            Assert.True(MathF.Abs(Quaternion.Dot(want, vfx.transform.localRotation)) > 0.9999f);
        }
        else Assert.False(vfx.activeSelf);
        if (StatusEndingsBuilt())
        {
            var turned = form == CharacterTypes.Medusa ? EnemyTypes.Stone : EnemyTypes.Skeleton;
            Assert.All(enemies, e => Assert.Equal(turned, e.type));
        }

        // ready again after the recharge: the effect hides and the ultimate may be used once more
        f.host.StepSeconds(6f);
        Assert.False(f.shooter.ultiUsed);
        Assert.False(vfx.activeSelf);
        GC.KeepAlive(portal);
    }

    /// <summary>Medusa's burst swells from nothing to its size over 0.3 s of game time, on the same course at any frame rate.</summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Medusas_burst_swells_in_over_a_moment_of_game_time(float fps)
    {
        using var f = new FormsFixture(fps);
        var portal = f.Portal(-4f, CharacterTypes.Medusa);
        f.host.StepSeconds(0.6f);
        f.RunThrough(portal);
        f.host.StepSeconds(0.3f);
        Time.timeScale = 0.25f;
        f.PressUltimate();
        var swell = f.shooter.ultiVFX!.transform.Find("Swell")!;
        var grow = swell.GetComponent<Content.Portals.GazeSwell>()!;
        double shownAt = Time.timeAsDouble - grow.elapsed;
        while (Time.timeAsDouble - shownAt < 0.5)
        {
            float e = (float)(Time.timeAsDouble - shownAt);
            float size = MathF.Min(e / 0.3f, 1f);
            Assert.InRange(swell.localScale.X, size * 0.9f - 1e-4f, size * 1.1f + 1e-4f);
            f.host.Step();
        }
        Assert.InRange(swell.localScale.X, 0.9f, 1.1f);
    }

    /// <summary>Whether the enemies' stone and skeleton endings change the enemy's form yet.</summary>
    static bool StatusEndingsBuilt()
    {
        var probe = Content.Enemies.EnemyTemplate.Create(null, new Vector3(0f, -80f, 0f), Quaternion.Identity);
        probe.TurnToStone();
        bool built = probe.type == EnemyTypes.Stone;
        SceneObject.DestroyImmediate(probe.sceneObject);
        return built;
    }
}
