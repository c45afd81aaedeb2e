using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.Combat;

public class ShooterTests
{
    [Fact]
    public void Five_taps_fire_five_shots_then_NO_AMMO_blocks_taps_for_one_second_of_real_time()
    {
        using var f = new CombatFixture();
        f.ReadyToShoot(timeScale: 0.25f); // slow motion must not stretch the spacing

        for (int k = 1; k <= 5; k++)
        {
            f.TapAt(CombatFixture.Ahead);
            Assert.Equal(k, f.shooter.ammoCounter);
            Assert.Equal(k, f.BulletsInFlight());
            Assert.False(f.shooter.canShoot);
            f.host.StepSeconds(0.3f); // past the 0.25 s spacing
            Assert.True(f.shooter.canShoot);
        }
        Assert.Empty(f.Showing(ShooterScript.NoAmmoText));

        f.TapAt(CombatFixture.Ahead);
        var shown = Assert.Single(f.Showing(ShooterScript.NoAmmoText));
        Assert.Equal(f.player.transform.position + new Vector3(0, 3, 0), shown.transform.position);
        Assert.Equal(5, f.shooter.ammoCounter);
        Assert.Equal(5, f.BulletsInFlight());
        Assert.False(f.shooter.canShoot);

        f.host.StepSeconds(0.9f);
        Assert.False(f.shooter.canShoot);
        f.host.StepSeconds(0.15f);
        Assert.True(f.shooter.canShoot);
        // the magazine stays empty until a reload
        f.TapAt(CombatFixture.Ahead);
        Assert.Equal(5, f.BulletsInFlight());
        Assert.Equal(2, f.Showing(ShooterScript.NoAmmoText).Length);
    }

    [Fact]
    public void A_shot_flies_from_the_hand_toward_the_tap_in_the_play_plane_and_uses_the_HUD_icons()
    {
        using var f = new CombatFixture();
        f.host.StepSeconds(0.7f); // the HUD's frame and icons pop in once play starts
        f.ReadyToShoot(timeScale: 0.25f);
        f.host.StepSeconds(0.5f);
        Assert.All(f.hud.bullets, b => Assert.Equal(Vector3.One, b.transform.localScale));

        f.TapAt(CombatFixture.Ahead);
        var p = f.shooter.currentProjectile!;
        Assert.Same(f.shooter.projectilesBullet[1], p);
        Assert.True(p.model!.activeSelf);
        Assert.True(p.trail!.activeSelf);
        Vector3 start = f.shooter.shootStartPos;
        Assert.Equal(0f, start.Z);
        Assert.Equal(0f, f.shooter.hit.point.Z, 3); // the tap ray meets the aim plane in z = 0
        var expected = Vector3.Normalize(CombatFixture.Ahead - start);
        Assert.Equal(expected.X, p.direction.X, 3);
        Assert.Equal(expected.Y, p.direction.Y, 3);
        Assert.Equal(0f, p.direction.Z);

        // the bullet leaves from the gun in the hand and keeps the direction aimed from the hand
        Vector3 launched = p.transform.position;
        f.host.StepSeconds(0.1f);
        Assert.Equal(0f, p.transform.position.Z);
        var moved = Vector3.Normalize(p.transform.position - launched);
        Assert.Equal(expected.X, moved.X, 2);
        Assert.Equal(expected.Y, moved.Y, 2);
        // the shrink of the icon counts real time: it is done although only 0.025 s of game time went by
        Assert.Equal(Vector3.Zero, f.hud.bullets[4].transform.localScale);
        Assert.Equal(3, f.hud.bulletCounter);
    }

    [Fact]
    public void The_ring_index_runs_1_to_18_then_0_never_19_and_is_shared_by_the_pools()
    {
        using var f = new CombatFixture();
        var s = f.shooter;
        Assert.All(new[] { s.projectilesBullet, s.projectilesSnake, s.projectilesBone, s.projectilesSpear },
            pool => Assert.Equal(20, pool.Count));

        var seen = new List<int>();
        for (int k = 0; k < 40; k++)
        {
            var p = s.ProjectileSetup(Vector3.Zero, Vector3.UnitX, CharacterTypes.Stickman, true)!;
            seen.Add(s.projectilesBullet.IndexOf(p));
        }
        var lap = Enumerable.Range(1, 18).Append(0).ToList();
        Assert.Equal(lap.Concat(lap).Concat(lap.Take(2)), seen);
        Assert.DoesNotContain(19, seen);

        // a form change between shots keeps the index: the next snake is the next entry
        int next = s.currentBullet + 1;
        var snake = s.ProjectileSetup(Vector3.Zero, Vector3.UnitX, CharacterTypes.Medusa, true)!;
        Assert.Same(s.projectilesSnake[next], snake);
        Assert.True(snake.poisonParticle!.activeSelf);
        var bone = s.ProjectileSetup(Vector3.Zero, Vector3.UnitX, CharacterTypes.Skeleton, true)!;
        Assert.Same(s.projectilesBone[next + 1], bone);

        // pin-them-all takes the Stickman's shots from the spear pool
        f.player.ability!.ability = Abilities.PinThemAll;
        var spear = s.ProjectileSetup(Vector3.Zero, Vector3.UnitX, CharacterTypes.Stickman, true)!;
        Assert.Same(s.projectilesSpear[next + 2], spear);
    }

    [Theory]
    [InlineData(3, "Right Aim Marker")]
    [InlineData(4, "Left Aim Marker")]
    [InlineData(60, "Left Aim Marker")] // more shots than magazines (the A key): every magazine shows, no more
    public void A_reload_drops_one_spent_magazine_per_shot_at_one_aim_marker(int shots, string marker)
    {
        using var f = new CombatFixture();
        var at = SceneObject.Find(marker)!.transform.position;
        f.shooter.Reload(shots);
        var shown = f.shooter.projectileMagazine.Where(m => m.activeSelf).ToList();
        Assert.Equal(Math.Min(shots, f.shooter.maxAmmo), shown.Count);
        Assert.All(shown, m => Assert.Equal(at, m.transform.position));
        // the magazines fall away and put themselves back
        f.host.StepSeconds(1.5f);
        Assert.All(f.shooter.projectileMagazine, m => Assert.False(m.activeSelf));
    }

    [Fact]
    public void In_a_puzzle_area_the_fifth_shot_reloads_and_a_tap_behind_the_hand_fires_nothing()
    {
        using var f = new CombatFixture();
        f.ReadyToShoot();
        f.player.aiming = false;
        f.player.inPuzzleArea = true;

        // behind the hand (lower x): the spacing starts, nothing flies, no ammunition is used
        f.TapAt(new Vector3(-8f, 2f, 0f));
        Assert.False(f.shooter.canShoot);
        Assert.Equal(0, f.BulletsInFlight());
        Assert.Equal(0, f.shooter.ammoCounter);

        for (int k = 1; k <= 5; k++)
        {
            f.host.StepSeconds(0.3f);
            f.TapAt(CombatFixture.Ahead);
        }
        Assert.Equal(5, f.BulletsInFlight());
        Assert.Equal(0, f.shooter.ammoCounter); // the fifth shot itself started the reload
        Assert.True(f.hud.bulletsPopup);
        Assert.Empty(f.Showing(ShooterScript.NoAmmoText));
    }

    [Fact]
    public void Taps_fire_only_while_aiming_or_with_shootWithoutJumping_never_in_an_upgrade_area_nor_on_the_ultimate_button()
    {
        using var f = new CombatFixture();
        f.ReadyToShoot();
        f.player.aiming = false;
        f.TapAt(CombatFixture.Ahead);
        Assert.Equal(0, f.BulletsInFlight());
        Assert.True(f.shooter.canShoot); // an ignored tap starts no spacing

        f.hud.shootWithoutJumping = true;
        f.player.inUpgradeArea = true;
        f.TapAt(CombatFixture.Ahead);
        Assert.Equal(0, f.BulletsInFlight());

        // a tap on the ultimate button is the button's, not a shot
        f.player.inUpgradeArea = false;
        f.host.StepSeconds(0.3f);
        var button = f.hud.ultiButton!.GetComponent<RectTransform>()!.GetScreenRect().center;
        f.host.Tap(button);
        f.host.Step();
        Assert.Equal(0, f.BulletsInFlight());
        Assert.Same(f.hud.ultiButton.sceneObject, EventSystem.current.currentSelectedGameObject);

        f.TapAt(CombatFixture.Ahead);
        Assert.Equal(1, f.BulletsInFlight());
    }

    [Theory]
    [InlineData(false, false, true)]  // neither aiming nor walking and shooting: the idle arms are lowered
    [InlineData(true, false, false)]  // aiming with nothing in the level to aim at: the arms stay as they are
    [InlineData(false, true, false)]
    public void With_no_target_in_the_level_idle_arms_come_down_unless_the_player_aims(bool aiming, bool walkAndShoot, bool lowered)
    {
        using var f = new CombatFixture();
        f.host.Step();
        Assert.True(f.player.gameStarted);
        Assert.Null(f.shooter.myEnemy);
        var arms = new[] { f.shooter.rightShoulder_C!, f.shooter.leftShoulder_C! };
        foreach (var a in arms)
        {
            a.resetWeight = false;
            a.canShoot = true;
        }
        f.player.aiming = aiming;
        f.player.walkAndShoot = walkAndShoot;
        f.host.Step();
        Assert.All(arms, a => Assert.Equal(lowered, a.resetWeight));
    }

    [Fact]
    public void The_muzzle_flash_points_along_the_shot()
    {
        using var f = new CombatFixture();
        var pm = QuarterTime.Game.Content.EffectsTemplates.CreateParticleManager(null).GetComponent<ParticleManager>()!;
        f.ReadyToShoot();
        f.TapAt(new Vector3(10f, 7f, 0f)); // ahead and well up
        var shot = f.shooter.currentProjectile!.direction;
        var muzzle = pm.GetParticleClass(ParticleManager.ParticleType.BulletMuzzle)!.particleSystem!.transform;
        Assert.Equal(f.shooter.shootStartPos, muzzle.position);
        Assert.True(shot.Y > 0.3f);
        Assert.True(Vector3.Dot(muzzle.forward, shot) > 0.999f, $"the flash points along {muzzle.forward}, the shot along {shot}");
    }
}
