using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// Turns the player's taps into projectiles: a camera ray through the tap, the nearer hand, an aim point and the
/// next projectile of the pool for the current form. It keeps the magazine count ("NO AMMO" when it is spent),
/// spaces the shots in real time, keeps the arms pointed at the nearest standing enemy and shows the spent
/// magazines at a reload. The four pools (bullets, snakes, bones, spears) share one ring index and are made once,
/// before the first frame; firing only moves and re-activates pooled objects.
/// </summary>
public partial class ShooterScript : Component
{
    /// <summary>A new tap may fire; the shot timer sets it again after each shot.</summary>
    public bool canShoot;
    /// <summary>Projectiles in each of the four pools.</summary>
    public int projectileCount = 20;
    /// <summary>Shots in a full magazine; also the number of spent magazines made for the reload display.</summary>
    public int maxAmmo = 5;
    /// <summary>Parent of every pooled projectile and magazine, made before the first frame.</summary>
    public SceneObject? projectileHolder;
    public Func<ProjectileScript>? projectileBulletPrefab;
    public Func<ProjectileScript>? projectileSnakePrefab;
    public Func<ProjectileScript>? projectileBonePrefab;
    /// <summary>The Stickman's projectile under the pin-them-all ability.</summary>
    public Func<ProjectileScript>? projectileSpearPrefab;
    /// <summary>A spent magazine, shown at a reload.</summary>
    public Func<SceneObject>? projectileMagazinePrefab;
    public List<ProjectileScript> projectilesBullet = new();
    public List<ProjectileScript> projectilesSnake = new();
    public List<ProjectileScript> projectilesBone = new();
    public List<ProjectileScript> projectilesSpear = new();
    public List<SceneObject> projectileMagazine = new();
    /// <summary>The arm and head IK rig among the player's children.</summary>
    public Rig? rig;
    /// <summary>Layers the aim ray can hit.</summary>
    public int mask = Physics.DefaultRaycastLayers;
    public Camera? mainCamera;
    public PlayerScript? player;
    /// <summary>Shot origins of the current form while standing or jumping.</summary>
    public Transform? rightHand, leftHand;
    /// <summary>The current form's hands in walk-and-shoot sections.</summary>
    public Transform? walkingRightHand, walkingLeftHand;
    /// <summary>One aim marker per side; the chosen side's marker rides under that side's hand.</summary>
    public Transform? rightAimTarget, leftAimTarget;
    public Transform? activeAimTarget;
    /// <summary>The shared aim target, detached to the world before the first frame.</summary>
    public Transform? aimTarget;
    /// <summary>Origin of the last shot: the chosen hand with z = 0.</summary>
    public Vector3 shootStartPos;
    /// <summary>The arm that fires next.</summary>
    public HandWeightScript? activeHand;
    public ParticleManager? particleManager;
    public RaycastHit hit;
    public Ray ray;
    /// <summary>Unit vector from the aim point back to the shot origin, z = 0; projectiles fly along its negation.</summary>
    public Vector3 shootDir;
    /// <summary>Aim point inside a puzzle area, z = 0.</summary>
    public Vector3 aimTargetPos;
    /// <summary>Ring index into the pools, shared by all four.</summary>
    public int currentBullet;
    /// <summary>Real time since <see cref="canShoot"/> went false.</summary>
    public float shootTimeElapsed;
    /// <summary>Wait before <see cref="canShoot"/> is set again.</summary>
    public float shootTimer = 1.25f;
    /// <summary>Wait that <see cref="shootTimer"/> takes when the current wait ends.</summary>
    public float fireRate = 0.25f;

    public const string NoAmmoText = "NO AMMO";
    /// <summary>Shot spacing after an empty-magazine tap, seconds of real time.</summary>
    public const float NoAmmoBlock = 1f;

    protected override void Start()
    {
        mainCamera = Camera.main;
        player = GetComponent<PlayerScript>();
        particleManager = ParticleManager.scr;
        gameManager = GameManager.instance;
        aimTarget?.SetParent(null, worldPositionStays: true);
        rig = GetComponentInChildren<Rig>(includeInactive: true);
        CreatePools();
        ReserveHandRoom();
    }

    /// <summary>
    /// Every form's hands get room for the aim marker that rides under them, so that the first shot from a hand
    /// (or from a form taken at a portal) grows no child list in play.
    /// </summary>
    void ReserveHandRoom()
    {
        static void Room(Transform? hand) { if (hand != null) hand.ReserveChildren(hand.childCount + 1); }
        Room(rightHand); Room(leftHand); Room(walkingRightHand); Room(walkingLeftHand);
        var forms = player?.characters;
        if (forms == null) return;
        foreach (var c in forms)
        {
            if (c == null) continue;
            Room(c.rightHand); Room(c.leftHand); Room(c.walkingRightHand); Room(c.walkingLeftHand);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.A)) maxAmmo += 50;
        Fire();
        ShootTimer();
        Aim();
    }

    // ------------------------------------------------------------------ pools

    void CreatePools()
    {
        projectileHolder = new SceneObject("Projectile Holder");
        FillPool(projectileBulletPrefab, projectilesBullet, spear: false);
        FillPool(projectileSnakePrefab, projectilesSnake, spear: false);
        FillPool(projectileBonePrefab, projectilesBone, spear: false);
        FillPool(projectileSpearPrefab, projectilesSpear, spear: true);
        if (projectileMagazinePrefab != null)
        {
            for (int k = 0; k < maxAmmo; k++)
            {
                var m = projectileMagazinePrefab();
                m.transform.SetParent(projectileHolder.transform, worldPositionStays: true);
                m.transform.position = Vector3.Zero;
                projectileMagazine.Add(m);
                m.SetActive(false);
            }
        }
    }

    void FillPool(Func<ProjectileScript>? prefab, List<ProjectileScript> pool, bool spear)
    {
        if (prefab == null) return;
        for (int k = 0; k < projectileCount; k++)
        {
            var p = prefab();
            p.transform.SetParent(projectileHolder!.transform, worldPositionStays: true);
            p.transform.position = Vector3.Zero;
            pool.Add(p);
            p.model?.SetActive(false);
            p.trail?.SetActive(false);
            // idle until handed out: the pooled projectiles wait together at the origin without touching anything
            var c = p.Capsule;
            if (c != null) c.enabled = false;
            if (spear) p.pinThemAll = true;
            // the poison cloud is switched on at a shot in play: its particles get their room now
            if (p.poisonParticle != null)
            {
                p.poisonParticle.GetComponentsInChildren(_reserve, includeInactive: true);
                foreach (var ps in _reserve) ps.Reserve();
                _reserve.Clear();
            }
        }
    }

    static readonly List<ParticleSystem> _reserve = new();

    // ------------------------------------------------------------------ tap handling

    void Fire()
    {
        if (!Input.GetMouseButtonDown(0) || !SA.IsGame || player == null || !player.gameStarted || !canShoot) return;
        var settings = SettingsScript.instance;

        // a tap counts when exactly one holds: a UI element is selected, the ultimate button exists
        bool selected = EventSystem.current.currentSelectedGameObject != null;
        bool ultiButton = settings != null && settings.ultiButton != null;
        if (selected == ultiButton) return;

        if (ammoCounter >= maxAmmo)
        {
            if (player.inPuzzleArea)
            {
                player.Reload(true);
                return;
            }
            shootTimer = NoAmmoBlock;
            fireRate = NoAmmoBlock;
            canShoot = false;
            DamageIndicator.scr?.Show(transform.position + new Vector3(0f, 3f, 0f), NoAmmoText, DamageIndicator.ColorType.White);
            return;
        }

        bool shootWithoutJumping = settings != null && settings.shootWithoutJumping;
        if (!player.aiming && !shootWithoutJumping && !player.inPuzzleArea) return;
        if (player.inUpgradeArea) return;

        canShoot = false;
        if (settings != null) fireRate = shootTimer = settings.fireRate;

        if (mainCamera == null || mainCamera.destroyed) mainCamera = Camera.main;
        if (mainCamera == null) return;
        ray = mainCamera.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out hit, float.PositiveInfinity, mask)) return;

        Vector3 p = hit.point;
        var hand = player.walkAndShoot ? SelectWalkHand(p) : SelectHand(p);
        if (hand == null || activeHand == null) return;
        shootStartPos = hand.position with { Z = 0f };
        shootDir = CombatMath.Normalized(shootStartPos - p);
        if (!player.walkAndShoot) SetAimTarget(shootStartPos);

        if (player.inPuzzleArea)
        {
            if (shootDir.X > 0f) return; // the aim point lies behind the hand
            aimTargetPos = p with { Z = 0f };
            if (rightShoulder_C?.aimTarget != null) rightShoulder_C.aimTarget.position = aimTargetPos;
            if (leftShoulder_C?.aimTarget != null) leftShoulder_C.aimTarget.position = aimTargetPos;
        }

        activeHand.canShoot = false;
        activeHand.resetWeight = false;
        activeHand.activateWeight = true;
        activeHand.resetTimeElapsed = 0f;
        activeHand.activateTimeElased = 0f;

        shootDir.Z = 0f;
        var audio = AudioManager.Instance;
        if (player.type == CharacterTypes.Stickman)
        {
            ProjectileSetup(activeHand.weapon != null ? activeHand.weapon.transform.position : hand.position, -shootDir, player.type, true);
            activeHand.weapon?.ActivateRecoil();
            particleManager ??= ParticleManager.scr;
            // the flash points along the shot
            particleManager?.PlayParticle(ParticleManager.ParticleType.BulletMuzzle, shootStartPos, MathX.LookRotation(-shootDir));
            audio?.Play("gunfire");
        }
        else
        {
            ProjectileSetup(activeHand.snake != null ? activeHand.snake.transform.position : hand.position, -shootDir, player.type, true);
            audio?.Play("throw");
            if (ammoCounter < maxAmmo - 1) activeHand.activateSnakeAnim = true;
            else
            {
                // the last throw of the magazine: both hands stay empty until the reload
                if (rightShoulder_C != null) rightShoulder_C.activateSnakeAnim = true;
                if (leftShoulder_C != null) leftShoulder_C.activateSnakeAnim = true;
            }
        }

        player.ability?.SelectAbility();
        if (settings != null) settings.bulletsPopdown = true;
        ammoCounter++;
        if (ammoCounter >= maxAmmo && player.inPuzzleArea) player.Reload(true);
    }

    // ------------------------------------------------------------------ shot spacing

    void ShootTimer()
    {
        if (canShoot) return;
        shootTimeElapsed += Time.unscaledDeltaTime;
        if (player != null && player.type == CharacterTypes.Medusa && shootTimeElapsed < shootTimer * 0.5f
            && ammoCounter < maxAmmo && activeHand != null)
            activeHand.activateSnakeAnim = true;
        if (shootTimeElapsed > shootTimer)
        {
            canShoot = true;
            shootTimeElapsed = 0f;
            shootTimer = fireRate;
        }
    }

    // ------------------------------------------------------------------ target tracking

    void Aim()
    {
        if (player == null || !player.gameStarted) return;
        if (myEnemy == null || myEnemy.isDead || (myEnemy.isDying && !autoShoot))
        {
            FindClosestTarget();
            CheckHand();
        }

        bool aimingNow = player.aiming || player.walkAndShoot;
        // aiming with nothing in the level to aim at: the arms stay as they are this frame
        if (myEnemy == null && aimingNow) return;
        if (aimingNow && myEnemy != null && !myEnemy.isDead && SA.IsGame && !player.isDead
            && !player.stageCleared && !myEnemy.shoot)
        {
            if (!autoShoot && activeHand != null && activeHand.canShoot) SetAimTarget(myEnemy.transform.position);
            CheckHand();
            FindClosestTarget();
            if (myEnemy.isDead && myEnemy.isDying) return;

            gameManager ??= GameManager.instance;
            Vector3 q = myEnemy.transform.position;
            var stages = gameManager?.stages;
            int k = player.activeNumber;
            if (stages != null && k >= 0 && k < stages.Count && stages[k].enemies.Count >= 2) q = stages[k].cameraPos;
            cameraPos = (transform.position + q) * 0.5f;
            return;
        }
        ResetWeights();
    }

    /// <summary>Chooses the firing arm by which hand is nearer the target; ties go to the right.</summary>
    void CheckHand()
    {
        if (myEnemy == null || player == null) return;
        var r = player.walkAndShoot ? walkingRightHand : rightHand;
        var l = player.walkAndShoot ? walkingLeftHand : leftHand;
        if (r == null || l == null) return;
        Vector3 t = myEnemy.transform.position;
        if (Vector3.DistanceSquared(t, r.position) > Vector3.DistanceSquared(t, l.position))
        {
            if (rightShoulder_C != null) rightShoulder_C.resetWeight = true;
            activeHand = leftShoulder_C;
            activeAimTarget = leftAimTarget;
            activeAimTarget?.SetParent(l, worldPositionStays: true);
        }
        else
        {
            if (leftShoulder_C != null) leftShoulder_C.resetWeight = true;
            activeHand = rightShoulder_C;
            activeAimTarget = rightAimTarget;
            activeAimTarget?.SetParent(r, worldPositionStays: true);
        }
    }

    /// <summary>Chooses the firing arm by which standing hand is nearer <paramref name="pos"/> and returns that hand.</summary>
    Transform? SelectHand(Vector3 pos)
    {
        if (rightHand == null || leftHand == null) return rightHand ?? leftHand;
        if (Vector3.DistanceSquared(pos, rightHand.position) > Vector3.DistanceSquared(pos, leftHand.position))
        {
            activeHand = leftShoulder_C;
            activeAimTarget = leftAimTarget;
            activeAimTarget?.SetParent(leftHand, worldPositionStays: true);
            if (rightShoulder_C != null && (autoShoot || rightShoulder_C.canShoot)) rightShoulder_C.resetWeight = true;
            return leftHand;
        }
        activeHand = rightShoulder_C;
        activeAimTarget = rightAimTarget;
        activeAimTarget?.SetParent(rightHand, worldPositionStays: true);
        if (leftShoulder_C != null && (autoShoot || leftShoulder_C.canShoot)) leftShoulder_C.resetWeight = true;
        return rightHand;
    }

    /// <summary>
    /// Walk-and-shoot: chooses the arm by the walking hands, lowers no arm, and returns the standing hand of the
    /// chosen side (the shot leaves from there).
    /// </summary>
    Transform? SelectWalkHand(Vector3 pos)
    {
        if (walkingRightHand == null || walkingLeftHand == null) return SelectHand(pos);
        if (Vector3.DistanceSquared(pos, walkingRightHand.position) > Vector3.DistanceSquared(pos, walkingLeftHand.position))
        {
            activeHand = leftShoulder_C;
            activeAimTarget = leftAimTarget;
            activeAimTarget?.SetParent(walkingLeftHand, worldPositionStays: true);
            return leftHand;
        }
        activeHand = rightShoulder_C;
        activeAimTarget = rightAimTarget;
        activeAimTarget?.SetParent(walkingRightHand, worldPositionStays: true);
        return rightHand;
    }

    /// <summary>Points the arms at <paramref name="targetPos"/> (one unit toward the camera) and raises the firing arm if it is not up.</summary>
    void SetAimTarget(Vector3 targetPos)
    {
        if (activeHand == null) return;
        Vector3 back = new(0f, 0f, 1f);
        if (autoShoot)
        {
            if (aimTarget != null) aimTarget.position = targetPos - back;
            activeHand.resetWeight = true;
        }
        else
        {
            // the arms never aim behind the runner
            if (player != null && player.walkAndShoot && targetPos.X < transform.position.X) targetPos.X = transform.position.X;
            if (activeHand.aimTarget != null) activeHand.aimTarget.position = targetPos - back;
            if (rightShoulder_C?.aimTarget != null) rightShoulder_C.aimTarget.position = targetPos - back;
            if (leftShoulder_C?.aimTarget != null) leftShoulder_C.aimTarget.position = targetPos - back;
        }
        if (activeHand.weightController != null && activeHand.weightController.targetPositionWeight < 1f) activeHand.activateWeight = true;
    }

    /// <summary>Asks the idle arms to lower smoothly.</summary>
    public void ResetWeights()
    {
        if (player == null || player.isDead || autoShoot) return;
        if (rightShoulder_C != null && (rightShoulder_C.canShoot || !player.aiming)) rightShoulder_C.resetWeight = true;
        if (leftShoulder_C != null && leftShoulder_C.canShoot) leftShoulder_C.resetWeight = true;
    }

    // ------------------------------------------------------------------ projectiles

    /// <summary>The pool the given form fires from: snakes, bones, or bullets (spears under pin-them-all).</summary>
    List<ProjectileScript> ChooseProjectile(CharacterTypes type) => type switch
    {
        CharacterTypes.Medusa => projectilesSnake,
        CharacterTypes.Skeleton => projectilesBone,
        _ => player?.ability != null && player.ability.ability == Abilities.PinThemAll ? projectilesSpear : projectilesBullet,
    };

    /// <summary>
    /// Hands out the next pooled projectile of the form's pool and launches it from <paramref name="startPos"/>
    /// along <paramref name="direction"/>. The ring index is shared by the four pools and skips the pool's last
    /// entry: with 20 per pool it runs 1, 2, ..., 18, 0, 1, ...
    /// </summary>
    public ProjectileScript? ProjectileSetup(Vector3 startPos, Vector3 direction, CharacterTypes type, bool fire)
    {
        currentBullet++;
        if (currentBullet >= projectilesBullet.Count - 1) currentBullet = 0;
        var pool = ChooseProjectile(type);
        if (currentBullet >= pool.Count) return null;
        var p = pool[currentBullet];
        currentProjectile = p;

        var settings = SettingsScript.instance;
        if (settings != null) p.projectileSpeed = settings.projectileSpeed;

        // the trail goes off before the move, so it does not streak from where the projectile was
        p.trail?.SetActive(false);
        // a snake that bit an enemy was left in the body part; it comes back to the holder to fly again
        if (projectileHolder != null && p.transform.parent != projectileHolder.transform)
            p.transform.SetParent(projectileHolder.transform, worldPositionStays: true);
        p.transform.position = startPos;
        p.model?.SetActive(true);
        p.trail?.SetActive(true);

        p.direction = direction;
        p.transform.rotation = MathX.LookRotation(new Vector3(direction.X, direction.Y, 0f));

        p.shoot = fire;
        p.hitTheGround = false;
        p.puzzleAreaCheck = false;
        p.myStageNumber = player != null ? player.activeNumber : 0;
        var c = p.Capsule;
        if (c != null) c.enabled = true;
        if (p.shootButton) p.shootButton = false;
        p.BeginFlight();
        if (p.type == ProjectileTypes.Snake) p.ActivatePoisonParticle();
        return p;
    }

    /// <summary>Re-aims the projectile at the ring index at the target's model (for animation or UI events).</summary>
    public void UpdateShootDirection()
    {
        if (myEnemy == null || myEnemy.enemyCharacters.Count == 0 || myEnemy.enemyCharacters[0].model is not Transform m) return;
        shootDir = CombatMath.Normalized(shootStartPos - m.position);
        var pool = ChooseProjectile(player != null ? player.type : CharacterTypes.Stickman);
        if (currentBullet < pool.Count) pool[currentBullet].direction = shootDir;
    }

    // ------------------------------------------------------------------ reload display

    /// <summary>
    /// The reload's look, <paramref name="amount"/> shots after the last reload: the Stickman drops that many spent
    /// magazines at one aim marker (the right one for an odd count, the left for an even one); the Medusa and the
    /// Skeleton grow the snakes or bones back in both hands. More shots than magazines made show every magazine.
    /// </summary>
    public void Reload(int amount)
    {
        if (player == null) return;
        if (player.type == CharacterTypes.Skeleton || (player.type == CharacterTypes.Medusa && !player.isDead))
        {
            if (rightShoulder_C != null) rightShoulder_C.activateSnakeAnim = true;
            if (leftShoulder_C != null) leftShoulder_C.activateSnakeAnim = true;
            return;
        }
        if (player.type != CharacterTypes.Stickman || player.isDead) return;
        var marker = amount % 2 != 0 ? rightAimTarget : leftAimTarget;
        int n = Math.Min(amount, projectileMagazine.Count);
        for (int k = 0; k < n; k++)
        {
            var m = projectileMagazine[k];
            if (marker != null) m.transform.position = marker.position;
            m.SetActive(true);
        }
    }
}
