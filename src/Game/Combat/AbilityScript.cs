using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

public enum Abilities { None = 0, PinThemAll = 1, Fire = 2, Ice = 3, Explode = 4, Ricochet = 5, MultipleBullet = 6 }

/// <summary>
/// The one projectile ability the player has picked, applied to every shot. The shooter calls
/// <see cref="SelectAbility"/> after each projectile it hands out. Some abilities change the projectile itself
/// (fire and frost visuals, explosion, ricochet target, spear), fire and ice mark every enemy of the level once,
/// and multiple bullets fire a fan of extra projectiles.
/// </summary>
public partial class AbilityScript : Component
{
    /// <summary>Enemies one ricochet chain may hit.</summary>
    public int ricochetMaxKill = 2;
    /// <summary>The player's stage at the last ricochet shot.</summary>
    public int oldStageNumber;
    /// <summary>The projectile the ability worked on last.</summary>
    public ProjectileScript? projectile;
    public Abilities ability = Abilities.None;
    /// <summary>An ability other than <see cref="Abilities.None"/> has been set; never cleared.</summary>
    public bool hasAbility;
    public GameManager? gameManager;
    public PlayerScript? player;
    /// <summary>Extra projectiles per shot of the multiple-bullet ability.</summary>
    public int multipleBulletCount = 2;
    public Vector3 multipleBulletDir;
    public Vector3 shootDir;
    /// <summary>Fan angle of the extra projectiles, degrees.</summary>
    public float angle = 10f;
    public float distance, closestDistance;
    public bool fireSet;
    public bool iceSet;
    public bool pinThemAll;

    protected override void Awake() => player = GetComponentInParent<PlayerScript>();

    protected override void Start() => gameManager = GameManager.instance;

    /// <summary>Sets the ability in force.</summary>
    public void SetAbility(Abilities ab)
    {
        ability = ab;
        if (ab != Abilities.None) hasAbility = true;
    }

    /// <summary>Applies the ability in force to the shooter's current projectile.</summary>
    public void SelectAbility()
    {
        var ab = player?.ability;
        if (ab == null || !ab.hasAbility) return;
        switch (ab.ability)
        {
            case Abilities.PinThemAll: PinThemAll(); break;
            case Abilities.Fire: Fire(); break;
            case Abilities.Ice: Ice(); break;
            case Abilities.Explode: Explode(); break;
            case Abilities.Ricochet: Ricochet(); break;
            case Abilities.MultipleBullet: MultipleBullet(); break;
        }
    }

    ShooterScript? Shooter => player?.shooter;

    void NullCheck()
    {
        if (gameManager == null || gameManager.destroyed) gameManager = GameManager.instance;
    }

    void PinThemAll()
    {
        NullCheck();
        pinThemAll = true;
        projectile = Shooter?.currentProjectile;
        if (projectile != null) projectile.pinThemAll = true;
        if (gameManager == null) return;
        var enemies = gameManager.enemies;
        for (int k = 0; k < enemies.Count; k++)
        {
            enemies[k].pin = true;
            enemies[k].forceFactor = 2f;
        }
    }

    void Fire()
    {
        NullCheck();
        projectile = Shooter?.currentProjectile;
        projectile?.fireMissile?.SetActive(true);
        if (fireSet || gameManager == null) return;
        fireSet = true;
        var enemies = gameManager.enemies;
        for (int k = 0; k < enemies.Count; k++) enemies[k].burn = true;
    }

    void Ice()
    {
        NullCheck();
        projectile = Shooter?.currentProjectile;
        projectile?.frostMissile?.SetActive(true);
        if (iceSet || gameManager == null) return;
        iceSet = true;
        var enemies = gameManager.enemies;
        for (int k = 0; k < enemies.Count; k++) enemies[k].freeze = true;
    }

    void Explode() => Shooter?.currentProjectile?.EnableExplosion();

    /// <summary>The stage record the player is in, or null.</summary>
    GameManager.Stages? CurrentStage()
    {
        if (gameManager == null || player == null) return null;
        int k = player.activeNumber;
        return k >= 0 && k < gameManager.stages.Count ? gameManager.stages[k] : null;
    }

    bool CanBounce()
    {
        if (player == null) return false;
        var settings = SettingsScript.instance;
        bool withoutJumping = settings != null && settings.shootWithoutJumping;
        return !player.stageCleared && (player.aiming || withoutJumping);
    }

    /// <summary>Chooses the bounce target at the shot: the first living enemy of the current stage.</summary>
    void Ricochet()
    {
        NullCheck();
        projectile = Shooter?.currentProjectile;
        if (projectile == null || player == null) return;
        oldStageNumber = player.activeNumber;
        if (!CanBounce()) projectile.ricochet = false;
        else
        {
            bool chosen = false;
            var list = CurrentStage()?.enemies;
            for (int k = 0; list != null && k < list.Count; k++)
            {
                var e = list[k];
                if (e == null || e.isDead) continue;
                if (e.sceneObject != projectile.hit && e.myStageNumber == oldStageNumber && !CurrentStage()!.cleared)
                {
                    projectile.hit = null;
                    projectile.ricochet = true;
                    projectile.killCounter = 0;
                    projectile.newEnemy = e;
                    chosen = true;
                    break;
                }
                projectile.ricochet = false;
            }
            // no living enemy to bounce to: a plain shot, which does not keep a former flight's bounce (it would
            // otherwise be moved to the enemy that flight hit last)
            if (!chosen)
            {
                projectile.ricochet = false;
                projectile.hit = null;
            }
        }
        if (projectile.ricochet && projectile.hit != null) projectile.transform.position = projectile.hit.transform.position;
    }

    /// <summary>A new bounce target for <paramref name="proj"/> when the chosen one was hit first: the nearest other living enemy.</summary>
    public void FindNearestEnemy(ProjectileScript proj)
    {
        NullCheck();
        if (!CanBounce() || CurrentStage() is not GameManager.Stages stage || stage.enemies.Count < 2) return;
        closestDistance = float.MaxValue;
        var list = stage.enemies;
        for (int k = 0; k < list.Count; k++)
        {
            var e = list[k];
            if (e == null || e.isDead || e == proj.myEnemy || proj.killCounter >= ricochetMaxKill) continue;
            distance = Vector3.Distance(proj.transform.position, e.transform.position);
            if (distance >= closestDistance) continue;
            closestDistance = distance;
            proj.shoot = false;
            proj.ricochet = true;
            Vector3 from = proj.hit != null ? proj.hit.transform.position : proj.transform.position;
            Vector3 d = CombatMath.Normalized(e.transform.position - from);
            if (d.Y == 0f)
            {
                float len = from.Length();
                d.Y = len > 1e-5f ? from.Y / len : 0f;
            }
            d.Z = 0f;
            proj.direction = d;
            proj.newEnemy = e;
            proj.shoot = true;
        }
    }

    /// <summary>The fan: extra projectiles turned <see cref="angle"/> degrees either side of the shot.</summary>
    void MultipleBullet()
    {
        var shooter = Shooter;
        if (shooter == null || player == null || player.inPuzzleArea || multipleBulletCount <= 0) return;
        for (int k = 0; k < multipleBulletCount; k++)
        {
            shootDir = shooter.shootDir;
            float deg = k == 0 ? angle : -angle;
            multipleBulletDir = Vector3.Transform(-shootDir, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathX.Deg2Rad));
            angle = 10f;
            var hand = shooter.activeHand;
            Vector3 origin = player.type == CharacterTypes.Medusa
                ? hand?.snake != null ? hand.snake.transform.position : shooter.shootStartPos
                : hand?.weapon != null ? hand.weapon.transform.position : shooter.shootStartPos;
            shooter.ProjectileSetup(origin, multipleBulletDir, player.type, true);
        }
    }
}
