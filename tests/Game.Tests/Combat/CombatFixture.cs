using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Combat;

/// <summary>
/// A small play scene for the shooter: a camera looking along +z, the player fitted with its shooter, the HUD on
/// a canvas of its own and the floating texts, with level play on. Taps go through the real camera ray.
/// </summary>
sealed class CombatFixture : IDisposable
{
    public readonly GameRun run = new(register: false);
    public HeadlessHost host => run.host;
    public readonly PlayerScript player;
    public readonly ShooterScript shooter;
    public readonly SettingsScript hud;
    public readonly DamageIndicator texts;
    public readonly Camera camera;

    public CombatFixture()
    {
        using (Scene.Building())
        {
            var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(4f, 2f, -20f);
            camera = cam.AddComponent<Camera>();
            camera.fieldOfView = 50f;

            var p = PlayerTemplate.Create(Vector3.Zero);
            shooter = ShooterContent.Equip(p);
            player = p.GetComponent<PlayerScript>()!;
            hud = HudTemplate.Build(HudTemplate.StandaloneCanvas(), null);
            texts = EffectsTemplates.CreateDamageIndicator(null).GetComponent<DamageIndicator>()!;
        }
        SA.IsGame = true;
        host.Step();
    }

    /// <summary>Steps until the shooter's first wait (1.25 s of real time from the start) is over and the player aims.</summary>
    public void ReadyToShoot(float timeScale = 1f)
    {
        player.aiming = true;
        Assert.True(host.StepUntil(() => shooter.canShoot, 200), "the shooter never became ready");
        Time.timeScale = timeScale;
    }

    /// <summary>Taps the screen where the world point <paramref name="world"/> is seen, and runs that frame.</summary>
    public void TapAt(Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        host.Tap(s.X, s.Y);
        host.Step();
    }

    public static readonly Vector3 Ahead = new(12f, 2.5f, 0f);

    /// <summary>Projectiles of the bullet pool in flight.</summary>
    public int BulletsInFlight() => shooter.projectilesBullet.Count(b => b.shoot);

    /// <summary>Floating texts showing <paramref name="text"/> now.</summary>
    public DamageTextScript[] Showing(string text) =>
        texts.damageTexts.Where(t => t.active && t.txt != null && t.txt.text == text).ToArray();

    public void Dispose() => run.Dispose();
}
