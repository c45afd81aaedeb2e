using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

// The living enemy: its parts, its set-up before the first frame, the per-frame pipeline, the head turn toward
// the player, the on-screen test and its one shot at the player.
public partial class EnemyScript
{
    // The form record (type, anim, model, hips) is declared with the members the projectiles read; these are
    // the stone form's break-apart pieces.
    public partial class EnemyCharacter
    {
        /// <summary>First break-apart variant (stone form).</summary>
        public SceneObject? firstPart;
        /// <summary>Second break-apart variant.</summary>
        public SceneObject? secondPart;
        public Rigidbody[] rbsFirst = Array.Empty<Rigidbody>();
        public Rigidbody[] rbsSecond = Array.Empty<Rigidbody>();
    }

    /// <summary>The normal form's body renderer (the grey-out changes its own material).</summary>
    public Renderer? meshRenderer;
    /// <summary>The enemy stands above the player and aims downward from the start.</summary>
    public bool heightChecked;
    /// <summary>The player passes on the enemy's left: the body does not turn and the height test is skipped.</summary>
    public bool playerOnMyLeft;
    public bool burn;
    public bool freeze;
    public bool pin;
    /// <summary>A body part has claimed the current hit.</summary>
    public bool partSelected;
    /// <summary>Number of projectiles created for this enemy.</summary>
    public int projectileCount = 5;
    /// <summary>Flight speed of the enemy projectile, units per second.</summary>
    public float projectileSpeed = 25f;
    /// <summary>Kept for the level content; nothing reads it.</summary>
    public float force = 50f;
    /// <summary>Vertical offset and extra half-height of the hit box.</summary>
    public float overlapOffset = 1f;
    /// <summary>Damage of an ordinary body hit.</summary>
    public int damageAmount = 50;
    /// <summary>Name of the animation bool that raises the gun ("aim", or "aimdown" for an enemy above the player).</summary>
    public string aim = "aim";
    /// <summary>Muzzle of the gun: where the projectile starts.</summary>
    public Transform? shootPos;
    /// <summary>Target of the head aim constraint, moved in its parent's local space.</summary>
    public Transform? headAimTarget;
    /// <summary>Reference point of a boss's head target.</summary>
    public Transform? headStartPos;
    public Transform? headEndPos;
    public Transform? ultiAimTarget;
    public SceneObject? burnGO;
    public SceneObject? iceBlockParent;
    public SceneObject? normalFace;
    public SceneObject? deadFace;
    public EnemyHealthScript? health;
    public EnemyHealthBar? healthBar;
    /// <summary>Builds one enemy projectile (a trigger tagged "EnemyProjectile" that does not move by itself).</summary>
    public Func<ProjectileScript>? projectilePrefab;
    /// <summary>The projectiles made before the first frame; only the first is ever fired.</summary>
    public List<ProjectileScript> projectiles = new();
    /// <summary>Player projectiles already counted against this enemy, one entry per projectile with the flight counted last.</summary>
    public List<CountedShot> hitProjectiles = new(8);
    /// <summary>The gun (recoil).</summary>
    public WeaponScript? weapon;
    public IceblockScript? iceBlock;
    public Rigidbody? rb;
    /// <summary>The enemy's own capsule (tagged "Enemy").</summary>
    public CapsuleCollider? capsuleCollider;
    /// <summary>Where the capsule's centre moves while the enemy turns.</summary>
    public Vector3 capsuleColliderCenter;
    /// <summary>Layers of the hit box.</summary>
    public int mask;
    public SettingsScript? settings;
    public ParticleManager? particleManager;
    public AudioManager? audioManager;
    public Camera? mainCamera;
    /// <summary>Buffer of the hit-box query; <see cref="colliderCount"/> entries are valid.</summary>
    public Collider[] colliders = new Collider[16];
    public int colliderCount;
    /// <summary>Test switch: the enemy drops into its ragdoll once.</summary>
    public bool ragdollTest;
    /// <summary>Where hit particles play.</summary>
    public Vector3 bloodPos;
    /// <summary>Position of the last collider processed.</summary>
    public Vector3 otherTr;
    /// <summary>Forward direction of the last collider processed.</summary>
    public Vector3 otherForward;
    public int randomVectorNumber;
    public bool freezing;
    public float freezingTimeElapsed;
    public float freezingTime = 0.1f;
    /// <summary>Flight direction of the projectile (z always 0).</summary>
    public Vector3 dir;
    public Vector3 rotDir;
    public bool lookAtPlayer;
    public float headTimeElapsed;
    public float headTime = 0.35f;
    /// <summary>The player's clamped sideways offset in the enemy's local space.</summary>
    public float lookPlayerX;
    /// <summary>Yaw in degrees the body turns to.</summary>
    public float rotY = -150f;
    public float headPosOffset = 1f;
    public int randomNumber;
    public bool startTimer;
    public float elapsedTime;
    public float waitTime = 3f;
    /// <summary>Scale of the stone pieces over normalised time.</summary>
    public AnimationCurve? curve;
    public float stoneTimeElapsed;
    public float stoneTime = 1f;
    /// <summary>Form-switch lock: the head steps are suspended.</summary>
    public bool stonedOrSkeleton;
    /// <summary>The enemy's last viewport position.</summary>
    public Vector3 viewPos;
    public bool isVisible;
    public bool changeMat;
    public float matElapsed;
    public float matTime = 0.5f;

    /// <summary>Half-width of the viewport margin inside which the enemy still counts as on screen.</summary>
    const float ViewportMargin = 0.05f;
    /// <summary>Height above the player beyond which an enemy aims down.</summary>
    const float AimDownHeight = 3f;

    // the type's shared values (the default stone curve, the grey) are made with the first enemy, at the level's
    // build, not at the first kill: a type with a static constructor is initialised before its first instance
    static EnemyScript() { }

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        // the enemy's body and its bones say nothing to the areas they stand in while all of them stand still
        if (rb != null) rb.quietAtRest = true;
        foreach (var bone in rbs) if (bone != null) bone.quietAtRest = true;
        health = GetComponent<EnemyHealthScript>();
        capsuleCollider = GetComponent<CapsuleCollider>();
        iceBlock = GetComponent<IceblockScript>();
        anim ??= GetComponentInChildren<Animator>(true);
        meshRenderer ??= GetComponentInChildren<Renderer>(true);
        // the body's own material, made now: the death's fade to grey then makes nothing
        if (meshRenderer != null) _greyTarget ??= meshRenderer.material;
        weapon ??= GetComponentInChildren<WeaponScript>(true);
        rig ??= GetComponentInChildren<Rig>(true);
        healthBar ??= GetComponentInChildren<EnemyHealthBar>(true);
        // the aiming clip lives on the model below; its events call this component
        if (anim != null) anim.eventReceiver = sceneObject;
        for (int i = 0; i < enemyCharacters.Count; i++)
            if (enemyCharacters[i].anim is Animator a) a.eventReceiver = sceneObject;
        // a pin hangs the body from the head, and the head from the model: both get room for it now
        if (myHead != null) myHead.transform.ReserveChildren(myHead.transform.childCount + 1);
        if (enemyCharacters.Count > 0 && enemyCharacters[0].model is Transform model) model.ReserveChildren(model.childCount + 1);
    }

    protected override void Start()
    {
        player = PlayerScript.Instance;
        gameManager = GameManager.instance;
        settings = SettingsScript.instance;
        audioManager = AudioManager.Instance;
        particleManager = ParticleManager.scr;
        mainCamera = Camera.main;
        if (gameManager == null) gameManager = SceneObject.Find("GameManager")?.GetComponent<GameManager>();
        if (gameManager == null)
            Log.Error($"Enemy '{name}' found no GameManager to register with.");
        else
        {
            gameManager.enemies.Add(this);
            myStageNumber = gameManager.stageNumber;
            gameManager.stageNumber++;
        }

        if (headStartPos != null && headAimTarget != null) headStartPos.localPosition = headAimTarget.localPosition;
        if (capsuleCollider != null)
        {
            var c = capsuleCollider.center;
            capsuleColliderCenter = new Vector3(-0.65f, c.Y, c.Z);
        }
        if (boss)
        {
            capsuleColliderCenter.Z = -0.5f;
            overlapOffset = 1.5f;
        }
        SetMaterialTime();
        CreateProjectiles();
        ActivateRigidbodies(true);
        if (heightChecked) CheckHeight();

        void SetMaterialTime()
        {
            if (settings != null) matTime = settings.enemyMaterialTime;
        }
    }

    protected override void Update()
    {
        // a resting enemy that nothing has touched since: every step below would find nothing to do
        if (resting && _bodyPartWaits.Count == 0 && !lookAtPlayer && Untouched())
        {
            UpdateRest();
            return;
        }
        UpdateBodyPartChecks();
        Shoot();
        HeadAim();
        LookAtPlayer();
        Stoned();
        ChangeMaterial();
        PopupExclamationMark();
        StartTimer();
        Frozen();
        CheckOverlapBox();
        if (ragdollTest)
        {
            ActivateRigidbodies(false);
            ragdollTest = false;
        }
        UpdateRest();
    }

    /// <summary>Makes the enemy's projectiles: clones at the world origin, inactive until fired.</summary>
    void CreateProjectiles()
    {
        if (projectilePrefab == null) return;
        for (int i = 0; i < projectileCount; i++)
        {
            var p = projectilePrefab();
            p.transform.SetParent(null, true);
            p.transform.position = Vector3.Zero;
            projectiles.Add(p);
            p.sceneObject.SetActive(false);
        }
    }

    // ------------------------------------------------------------------ noticing the player

    /// <summary>The player walked into the sight area: the enemy starts turning toward it (once).</summary>
    public void StartHeadProcess()
    {
        if (didOnce) return;
        aiming = true;
        turnHead = true;
        didOnce = true;
        if (player != null && transform.position.Y - player.transform.position.Y > AimDownHeight && !heightChecked && !playerOnMyLeft)
            CheckHeight();
    }

    /// <summary>The player passes below: aim down, turn less, keep the capsule over the feet.</summary>
    void CheckHeight()
    {
        aim = "aimdown";
        rotY = -60f;
        capsuleColliderCenter.X = 0f;
        if (boss) capsuleColliderCenter.Z = 0f;
    }

    /// <summary>
    /// The head-turn process: a first phase of <see cref="headTime"/> seconds while the head turns, then the gun
    /// comes up and a second phase turns the body (unless the player passes on the left) and moves the capsule.
    /// </summary>
    void HeadAim()
    {
        if (!aiming || stonedOrSkeleton || isDead) return;
        float dt = Time.deltaTime;
        if (boss) headTime = 1f;
        if (turnHead)
        {
            headTimeElapsed += dt;
            if (!playerOnMyLeft) lookAtPlayer = true;
            if (headTimeElapsed > headTime)
            {
                turnHead = false;
                headTimeElapsed = 0f;
                headTime = AimPhaseTime();
                anim?.SetBool(aim, true);
            }
            if (turnHead) return;
        }

        headTimeElapsed += dt;
        float t = headTimeElapsed / headTime;
        if (playerOnMyLeft)
        {
            MoveCapsuleCenter(t);
            lookAtPlayer = true;
        }
        else
        {
            lookAtPlayer = true;
            transform.rotation = Quaternion.Slerp(transform.rotation, MathX.Euler(0f, rotY, 0f), MathX.Clamp01(t));
            MoveCapsuleCenter(t);
            amount = t * 0.5f;
        }
        if (headTimeElapsed > headTime)
        {
            headTimeElapsed = 0f;
            aiming = false;
        }
    }

    /// <summary>
    /// Length of the second head-turn phase, in seconds of scaled time: the degrees the player's jump turn advances
    /// in one frame of <see cref="AimPhaseFrame"/> at the current time scale, read as seconds. It is fixed when the
    /// phase begins and does not depend on the frame rate (about 0.5 s in slow motion for a 3-second spin).
    /// </summary>
    float AimPhaseTime()
    {
        float spin = player != null && player.rotateSpeed > 0f ? player.rotateSpeed : 1f;
        return AimPhaseFrame * Time.timeScale * 360f / spin;
    }

    /// <summary>The frame length, seconds of real time, that the second head-turn phase is measured in.</summary>
    const float AimPhaseFrame = 1f / 60f;

    void MoveCapsuleCenter(float t)
    {
        if (capsuleCollider == null) return;
        var c = capsuleCollider.center;
        capsuleCollider.center = c + (capsuleColliderCenter - c) * MathX.Clamp01(t);
    }

    /// <summary>Moves the head's aim target toward the player, within a small box in front of the face.</summary>
    void LookAtPlayer()
    {
        if (!lookAtPlayer || stonedOrSkeleton || isDead || player == null || headAimTarget == null) return;
        Vector3 p = transform.InverseTransformPoint(player.transform.position);
        lookPlayerX = MathX.Clamp(p.X, -1.25f, 1.25f);
        float y = MathX.Clamp(p.Y, -0.5f, 0.5f);
        if (!boss)
        {
            headAimTarget.localPosition = new Vector3(lookPlayerX, y, lookPlayerX < 0f ? 0f : -lookPlayerX);
            return;
        }
        Vector3 start = headStartPos != null ? headStartPos.localPosition : Vector3.Zero;
        float z = lookPlayerX < 0f ? headAimTarget.localPosition.Z : start.Z - lookPlayerX;
        headAimTarget.localPosition = new Vector3(start.X + lookPlayerX, y, z);
    }

    /// <summary>Whether the enemy is on screen (its position within the main camera's view, with a small margin).</summary>
    public bool Visible()
    {
        mainCamera ??= Camera.main;
        if (mainCamera == null)
        {
            isVisible = false;
            return false;
        }
        viewPos = mainCamera.WorldToViewportPoint(transform.position);
        const float lo = -ViewportMargin, hi = 1f + ViewportMargin;
        isVisible = viewPos.X >= lo && viewPos.X <= hi && viewPos.Y >= lo && viewPos.Y <= hi && viewPos.Z > 0f;
        return isVisible;
    }

    // ------------------------------------------------------------------ the shot

    /// <summary>Called by the aiming animation when the gun is up: fires the enemy's one projectile.</summary>
    public void EnableShoot()
    {
        if (player == null || player.didLevelEnd || !sceneObject.activeInHierarchy || isDead || shoot || ultiTarget) return;
        if (projectiles.Count == 0 || shootPos == null) return;
        if (player.shooter?.rig is Rig playerRig) playerRig.weight = 0f;
        shoot = true;
        var p = projectiles[0];
        p.sceneObject.SetActive(true);
        p.transform.position = shootPos.position;
        if (p.trail != null && p.trail.GetComponent<TrailRenderer>() is TrailRenderer streak) streak.Clear();
        player.GetShootPosition();
        weapon?.ActivateRecoil();
        // the flash points along the shot: from the muzzle toward the point of the player it flies at, in the play plane
        Vector3 muzzle = shootPos.position;
        Vector3 toward = ShotTarget() is Vector3 target ? target - muzzle : Vector3.Zero;
        toward.Z = 0f;
        if (toward.LengthSquared() < 1e-10f) toward = transform.forward;
        (particleManager ??= ParticleManager.scr)?.PlayParticle(ParticleManager.ParticleType.BulletMuzzle, muzzle, MathX.LookRotation(toward));
    }

    /// <summary>Moves the fired projectile toward the player's chosen body point, in the plane z = 0.</summary>
    void Shoot()
    {
        if (!shoot || ultiTarget || player == null || projectiles.Count == 0 || shootPos == null) return;
        if (ShotTarget() is Vector3 target)
        {
            Vector3 d = target - shootPos.position;
            float len = d.Length();
            Vector3 n = len > 0.00001f ? d / len : Vector3.Zero;
            dir = new Vector3(n.X, n.Y, 0f);
        }
        else dir = Vector3.Zero;

        var t = projectiles[0].transform;
        Vector3 pos = t.position + dir * (Time.deltaTime * projectileSpeed);
        pos.Z = 0f;
        t.position = pos;
        RotateProjectile();
        if (player.didLevelEnd && !isDead) anim?.SetBool(aim, false);
    }

    /// <summary>The point of the player's body the shot flies at, when the player has picked one.</summary>
    Vector3? ShotTarget()
    {
        if (player == null) return null;
        var targets = player.shootPositions;
        int k = player.currentShootPos;
        return (uint)k < (uint)targets.Length && targets[k] != null ? targets[k].position : null;
    }

    /// <summary>The projectile's forward axis points back along its flight, toward the gun.</summary>
    void RotateProjectile()
    {
        rotDir = new Vector3(dir.X, dir.Y, 0f);
        projectiles[0].transform.rotation = MathX.LookRotation(-rotDir);
    }
}
