using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using QuarterTime.Game.Content.Characters;
using QuarterTime.Game.Content.Enemies;
using StandardAssets;

namespace QuarterTime.Game.Tests.Enemies;

/// <summary>
/// A small fight without the game's scenes: the player at the origin, a camera that sees the enemies, the effect
/// players, the stage planner, and enemies built from the real template. Level play is on.
/// </summary>
sealed class EnemyFixture
{
    public readonly HeadlessHost host = new();
    public readonly PlayerScript player;
    public readonly GameManager gameManager;
    public readonly Camera camera;

    /// <summary>A sight area far above everything: the player never walks into it.</summary>
    public static readonly Vector3 NoSightCenter = new(0f, 60f, 0f);

    /// <param name="armed">Fits the player's shooter with its projectile pools and aim plane.</param>
    public EnemyFixture(Vector3? cameraPosition = null, bool armed = false)
    {
        Rand.InitState(7);
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = cameraPosition ?? new Vector3(5f, 2f, -16f);
        camera = cam.AddComponent<Camera>();
        EffectsTemplates.CreateParticleManager(null);
        EffectsTemplates.CreateAudioManager(playMusic: false);
        EffectsTemplates.CreateDamageIndicator(null);
        using (Scene.Building())
        {
            var p = PlayerTemplate.Create(Vector3.Zero);
            if (armed) ShooterContent.Equip(p);
            player = p.GetComponent<PlayerScript>()!;
        }
        using (Scene.Building()) gameManager = new SceneObject("GameManager").AddComponent<GameManager>();
        SA.IsGame = true;
    }

    /// <summary>An enemy at <paramref name="position"/> facing +z (its right side toward +x).</summary>
    public EnemyScript Enemy(Vector3 position, bool seesPlayer = false, Action<EnemyTemplate.Options>? setup = null)
    {
        var o = new EnemyTemplate.Options();
        if (!seesPlayer) o.sightCenter = NoSightCenter;
        setup?.Invoke(o);
        return EnemyTemplate.Create(null, position, Quaternion.Identity, o);
    }

    /// <summary>Steps past the planner's first second, so the enemies have their stages.</summary>
    public void Plan() => host.StepSeconds(1.1f);

    /// <summary>
    /// A player projectile: a small trigger sphere tagged "PlayerProjectile" on a kinematic body, at
    /// <paramref name="at"/>, facing back along a flight toward +x (as the player's bullets do).
    /// </summary>
    public static SceneObject Shot(Vector3 at, float radius = 0.03f)
    {
        var o = new SceneObject("Shot") { tag = "PlayerProjectile", layer = Layers.Add(EnemyTemplate.PlayerProjectileLayerName) };
        o.transform.position = at;
        o.transform.rotation = MathX.LookRotation(-Vector3.UnitX);
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var s = o.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = radius;
        return o;
    }

    /// <summary>The centre of the enemy's head sphere.</summary>
    public static Vector3 Head(EnemyScript e) => e.myHead!.transform.TransformPoint(new Vector3(0f, CharacterRig.HeadCentre, 0f));

    /// <summary>A point inside the spine's collider, clear of the arms.</summary>
    public static Vector3 Body(EnemyScript e) => e.rbs[1].transform.TransformPoint(new Vector3(0f, 0.15f, 0f));

    /// <summary>A point inside the enemy's capsule that no bone covers (beside the shins).</summary>
    public static Vector3 NoBone(EnemyScript e) => e.transform.TransformPoint(new Vector3(0.3f, 0.3f, 0f));

    public static int Headshots => DamageIndicator.scr?.index ?? 0;

    /// <summary>The floating texts showing "HEADSHOT!" now.</summary>
    public static DamageTextScript[] HeadshotTexts() =>
        DamageIndicator.scr!.damageTexts.Where(t => t.active && t.txt != null && t.txt.text == "HEADSHOT!").ToArray();
}
