using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The arm's own work: raising the arm toward the aim through its two-bone IK constraint and turning the head
/// with its aim constraint by easing their weights, the arm's firing cooldown on real time, and the shrink and
/// regrowth of the snake (or bone) held in the hand after a throw. Each frame: <see cref="ControlWeight"/>,
/// <see cref="SnakeAnimation"/>, <see cref="ShootTimer"/>.
/// </summary>
public partial class HandWeightScript
{
    /// <summary>The held snake's (or bone's) shrink-and-regrow runs.</summary>
    public bool activateSnakeAnim;
    public float snakeTimeElapsed;
    /// <summary>The arm's upper bone (for reference; nothing reads it).</summary>
    public Transform? arm;
    /// <summary>The arm's IK; its target position weight is eased here.</summary>
    public TwoBoneIKConstraint? weightController;
    /// <summary>Turns the head toward the aim; its weight follows the arm's.</summary>
    public MultiAimConstraint? headWeightController;
    /// <summary>The gun held in this hand (Stickman form).</summary>
    public WeaponScript? weapon;
    /// <summary>The snake or bone held in this hand (Medusa and Skeleton forms); may be empty.</summary>
    public SceneObject? snake;
    /// <summary>Local scale of <see cref="snake"/> before the first frame.</summary>
    public Vector3 startScale = Vector3.One;
    public PlayerScript? player;
    public ShooterScript? shooter;
    /// <summary>The IK rig above this arm.</summary>
    public Rig? rig;
    /// <summary>Length of the current cooldown in seconds of real time; later cooldowns take the shooter's fire rate.</summary>
    public float shootTimer = 1.25f;
    /// <summary>Seconds the arm takes to rise.</summary>
    public float controlTime = 0.05f;
    /// <summary>Seconds the arm takes to come down.</summary>
    public float resetTime = 0.25f;
    public float puzzleAreaResetTime = 0.5f;

    bool _closedApplied;
    LinearEase _lowerEase, _raiseEase;
    Vector3 _snakeFrom;

    protected override void Start()
    {
        weightController = GetComponent<TwoBoneIKConstraint>();
        shooter = GetComponentInParent<ShooterScript>();
        player = GetComponentInParent<PlayerScript>();
        rig = GetComponentInParent<Rig>();
        headWeightController = GetComponent<MultiAimConstraint>();
        aimTarget?.SetParent(null, worldPositionStays: true);
        if (headWeightController != null) headWeightController.weight = 0f;
        if (snake != null) startScale = snake.transform.localScale;
    }

    protected override void Update()
    {
        ControlWeight();
        SnakeAnimation();
        ShootTimer();
    }

    /// <summary>Starts raising the arm.</summary>
    public void ActivateWeights()
    {
        resetWeight = false;
        activateWeight = true;
        resetTimeElapsed = 0f;
        activateTimeElased = 0f;
    }

    /// <summary>Ends the cooldown.</summary>
    public void ResetShootTimer()
    {
        canShoot = true;
        shootTimeElapsed = 0f;
    }

    /// <summary>Drops the arm and head weights to nothing at once.</summary>
    internal void DropWeights()
    {
        if (weightController != null) weightController.targetPositionWeight = 0f;
        if (headWeightController != null) headWeightController.weight = 0f;
    }

    /// <summary>Switches the rig off and drops both weights (the arm is closed for good).</summary>
    internal void CloseRig()
    {
        if (rig != null) rig.weight = 0f;
        DropWeights();
        _closedApplied = true;
    }

    /// <summary>
    /// Eases the arm down on request and up on request (lowering first when both run). Each easing is a straight
    /// line from the weight it started at, so the arm takes the same course at any frame rate: up in
    /// <see cref="controlTime"/>, down in <see cref="resetTime"/>.
    /// </summary>
    void ControlWeight()
    {
        if (weightsClosed)
        {
            if (!_closedApplied) CloseRig();
            return;
        }
        var ik = weightController;
        float dt = Time.deltaTime;
        if (resetWeight)
        {
            if (resetTimeElapsed < resetTime)
            {
                float before = resetTimeElapsed;
                resetTimeElapsed += dt;
                if (ik != null)
                {
                    ik.targetPositionWeight = _lowerEase.Step(ik.targetPositionWeight, 0f, before, resetTimeElapsed, resetTime);
                    // while walking and shooting the head keeps aiming between shots
                    bool headFollows = player == null || !player.walkAndShoot || player.stageCleared;
                    if (headFollows && headWeightController != null) headWeightController.weight = ik.targetPositionWeight;
                }
            }
            else
            {
                resetWeight = false;
                resetTimeElapsed = 0f;
                if (ik != null && shooter != null && shooter.aimTarget != null) ik.target = shooter.aimTarget;
            }
        }
        if (activateWeight && SA.IsGame)
        {
            if (activateTimeElased < controlTime)
            {
                float before = activateTimeElased;
                activateTimeElased += dt;
                if (ik != null)
                {
                    ik.targetPositionWeight = _raiseEase.Step(ik.targetPositionWeight, 1f, before, activateTimeElased, controlTime);
                    if (headWeightController != null) headWeightController.weight = ik.targetPositionWeight;
                }
            }
            else
            {
                activateWeight = false;
                activateTimeElased = 0f;
            }
        }
    }

    /// <summary>
    /// After a throw: the held snake shrinks evenly from its size at the throw to nothing over the first half of the
    /// shot spacing, then, while ammunition is left, grows evenly back to its start size over the second half
    /// (with none left it stays away until a reload plays the animation again).
    /// </summary>
    void SnakeAnimation()
    {
        if (!activateSnakeAnim) return;
        float before = snakeTimeElapsed;
        snakeTimeElapsed += Time.deltaTime;
        float s = shooter != null ? shooter.shootTimer : shootTimer;
        float half = s * 0.5f;
        if (snake != null)
        {
            var t = snake.transform;
            if (before <= 0f) _snakeFrom = t.localScale;
            if (snakeTimeElapsed < half) t.localScale = Vector3.Lerp(_snakeFrom, Vector3.Zero, snakeTimeElapsed / half);
            else if (shooter == null || shooter.ammoCounter < shooter.maxAmmo)
                t.localScale = half > 0f ? Vector3.Lerp(Vector3.Zero, startScale, MathX.Clamp01((snakeTimeElapsed - half) / half)) : startScale;
            else t.localScale = Vector3.Zero;
        }
        if (snakeTimeElapsed > s)
        {
            snakeTimeElapsed = 0f;
            activateSnakeAnim = false;
        }
    }

    /// <summary>The arm's cooldown, on real time so slow motion does not lengthen it.</summary>
    void ShootTimer()
    {
        if (canShoot) return;
        shootTimeElapsed += Time.unscaledDeltaTime;
        if (shootTimeElapsed > shootTimer)
        {
            canShoot = true;
            shootTimeElapsed = 0f;
            if (shooter != null) shootTimer = shooter.fireRate;
        }
    }
}
