using System.Collections;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The player character on the level's path: its set-up, its per-frame pipeline, starting the run, the
/// section lengths and enemy markers it reads from the path, and stopping and restarting the runner.
/// The slow-motion sections live in PlayerScript.Sections.cs, the endings in PlayerScript.Endings.cs.
/// </summary>
public partial class PlayerScript : Component
{
    /// <summary>Everything that belongs to one character form.</summary>
    [Serializable]
    public class Characters
    {
        public CharacterTypes type;
        public Animator? anim;
        public Transform? model;
        public Transform? rightHand, leftHand;
        public Transform? walkingRightHand, walkingLeftHand;
        public SceneObject? normalFace, deadFace;
        public CapsuleCollider? capsuleCollider;
        public HandWeightScript? rightShoulder_C, leftShoulder_C;
        public Rigidbody[] rbs = Array.Empty<Rigidbody>();
    }

    /// <summary>The player of the game scene.</summary>
    public static PlayerScript? Instance;

    /// <summary>Current character form.</summary>
    public CharacterTypes type = CharacterTypes.Stickman;
    public CharacterTypes oldType = CharacterTypes.Stickman;
    /// <summary>Layers searched by the per-frame overlap check.</summary>
    public int mask;
    /// <summary>One record per form, at the index of its <see cref="CharacterTypes"/> value.</summary>
    public List<Characters> characters = new();
    /// <summary>Run speed in units per second.</summary>
    public float speed = 10f;
    public float totalDistance;
    public float splineTotalLength;
    public bool tutorialUlti;
    public bool didLevelEnd;
    public bool gameStarted;
    public bool stageCleared;
    /// <summary>Run straight along world +x every frame (after the finish).</summary>
    public bool autoRun;
    public bool inPuzzleArea;
    public bool inUpgradeArea;
    public bool walkAndShoot;
    /// <summary>Index of the current stage: the one the player meets next or is in.</summary>
    public int activeNumber;
    public bool isDead;
    /// <summary>Moves the player along the level's path.</summary>
    public PathFollower? follower;
    public AbilityScript? ability;
    /// <summary>The level's path, handed over by the level's <see cref="GameManager"/>.</summary>
    public SplinePath? comp;

    public Transform? modelHolder;
    public Transform? model;
    public Transform? look;
    public Transform? lookTurning;
    public Transform[] shootPositions = Array.Empty<Transform>();
    public Animator? anim;
    public Rigidbody? rb;
    public SceneObject? walkVFX;
    public SceneObject? jumpVFX;
    public CapsuleCollider? capsuleCollider;
    public Quaternion startRot = Quaternion.Identity;

    /// <summary>Lengths of the stage sections along the path, in path order.</summary>
    public List<float> distances = new();
    /// <summary>Path percents of the enemy markers, in trigger order.</summary>
    public List<float> enemyDistances = new();
    public List<int> checkedDistances = new();

    public AudioManager? audioManager;
    public ShooterScript? shooter;
    public GameManager? gameManager;
    public SettingsScript? settingsScript;
    public ParticleManager? particleManager;
    /// <summary>The enemy whose sight area the player entered last.</summary>
    public EnemyScript? myEnemy;
    public Vector3 forceDirection;
    public Collider[]? colliders;
    public int i;

    public float rotateSpeed = 1f;
    public int oldStageNumber;
    public bool aiming;
    public bool jumping;
    public bool stageZeroSet;
    public bool walkWeight;
    public float walkTransElapsed;
    public float walkTransTime = 0.25f;
    public float walkWeightValue;
    public float walkStart = 1f;
    public float walkEnd;
    public bool smoothTimeScale;
    public float smoothTimeScaleElapsed;
    public float smoothTimeScaleWait = 0.5f;
    public bool smooth;
    public float smoothElapsed;
    public float secondSmoothElapsed;
    public bool startTurning;
    public float lookElapsed;
    public float lookTime = 0.15f;
    public float landingSmooth = 0.5f;
    public float smoothTime = 0.1f;
    public float animTime = 0.1f;
    public float landingElapsed;
    public bool animPlayed;
    public bool landingAnimPlayed;
    public bool stopRigid;
    public float rigidElapsed;
    public float rigidTime = 2f;
    public int currentShootPos;

    protected override void Awake()
    {
        Instance = this;
        while (_reloads.Count < 2) _reloads.Add(new ReloadSteps(this));
        follower = GetComponent<PathFollower>();
        shooter = GetComponent<ShooterScript>();
        ability = GetComponent<AbilityScript>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => StartCoroutine(SetUp());

    IEnumerator SetUp()
    {
        follower ??= GetComponent<PathFollower>();
        shooter ??= GetComponent<ShooterScript>();
        ability ??= GetComponent<AbilityScript>();
        rb = GetComponent<Rigidbody>();
        capsuleCollider = GetComponentInChildren<CapsuleCollider>(true);
        audioManager = AudioManager.Instance;
        settingsScript = SettingsScript.instance;
        particleManager = ParticleManager.scr;
        if (follower != null)
        {
            follower.follow = false;
            follower.followSpeed = speed;
        }
        if (model != null) startRot = model.rotation;
        if (lookTurning != null) lookTurning.rotation = startRot;
        ActivateKinematicRigidbodies(true);
        Time.timeScale = 1f;

        // the level is cloned and has handed over its path by the end of this frame
        yield return WaitForEndOfFrame.Instance;
        gameManager ??= GameManager.instance;
        CalculateDistances();
        if (settingsScript != null && settingsScript.confetti != null) settingsScript.confetti.SetActive(false);
        anim?.SetFloat("runspeed", speed * 0.1f);
    }

    protected override void Update()
    {
        StartGame();
        Rotate();
        SmoothRotation();
        SmoothTimescale();
        SetWalkAnimWeight();
        StopRigidbody();
        Autorun();
        CheckOverlapBox();
    }

    /// <summary>Reads the section lengths and enemy markers from trigger group 0 of the path.</summary>
    void CalculateDistances()
    {
        if (comp == null || comp.triggerGroups.Count == 0)
        {
            Log.Error("The level's path has no trigger group 0; the runner has no sections or enemy markers.");
            return;
        }
        splineTotalLength = comp.CalculateLength(0.0, 1.0);
        var t = comp.triggerGroups[0].triggers;
        for (int k = 0; k < t.Length - 1; k++)
        {
            if (t[k].type != SplineTrigger.Type.Forward || t[k + 1].type != SplineTrigger.Type.Forward) continue;
            if (checkedDistances.Contains(k) || checkedDistances.Contains(k + 1)) continue;
            distances.Add(splineTotalLength * (float)(t[k + 1].position - t[k].position));
            checkedDistances.Add(k);
            checkedDistances.Add(k + 1);
        }
        foreach (var trigger in t)
        {
            if (trigger.type != SplineTrigger.Type.Enemy) continue;
            enemyDistances.Add((float)trigger.position);
            trigger.type = SplineTrigger.Type.Double;
        }
        totalDistance = 0f;
        foreach (var d in distances) totalDistance += d;
    }

    /// <summary>Starts the run once level play is on (or on the developer key).</summary>
    void StartGame()
    {
        if (!(SA.IsGame && !gameStarted) && !Input.GetKeyDown(KeyCode.Space)) return;
        if (SettingsScript.instance != null) SettingsScript.instance.bulletFullPopup = true;
        gameStarted = true;
        if (follower != null) follower.follow = true;
        anim?.SetBool("running", true);
        walkVFX?.SetActive(true);
    }

    void Autorun()
    {
        if (autoRun) transform.position += Vector3.UnitX * (Time.deltaTime * speed);
    }

    /// <summary>Stops the runner (puzzle spots) or sends it on again.</summary>
    public void ActivateMovement(bool active)
    {
        if (follower != null) follower.follow = active;
        inPuzzleArea = !active;
        anim?.SetBool("running", active);
        // the running dust stops with the runner and comes back when it runs on along the ground
        walkVFX?.SetActive(active && gameStarted && !jumping && !isDead);
        if (!active) return;
        shooter?.ResetWeightsWithoutSmooth();
        if (Time.timeScale < 1f && !smoothTimeScale)
        {
            smoothTimeScale = true;
            smoothTimeScaleElapsed = 0f;
            smoothTimeScaleWait = 0.5f;
        }
    }

    /// <summary>Picks the nearest enemy and points both arms at it.</summary>
    void SetShooterTargets()
    {
        if (shooter == null) return;
        shooter.FindClosestTarget();
        var e = shooter.myEnemy;
        if (e == null) return;
        Vector3 aim = e.transform.position - Vector3.UnitZ;
        if (shooter.rightShoulder_C?.aimTarget is Transform r) r.position = aim;
        if (shooter.leftShoulder_C?.aimTarget is Transform l) l.position = aim;
    }
}
