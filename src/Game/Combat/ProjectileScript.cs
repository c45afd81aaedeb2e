using System.Collections;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>Kind of projectile: snakes start small, grow into their flight and carry a poison effect.</summary>
public enum ProjectileTypes { Player = 0, Enemy = 1, Snake = 2 }

/// <summary>
/// A projectile. The player's fly in a straight line in the play plane z = 0 at their speed while <see cref="shoot"/>
/// is set, face their direction, and end their flight at the ground, at a door button or after
/// <see cref="time"/> seconds, then wait where they are until the pool hands them out again. On an enemy of their
/// own stage they carry out the ability they were given: bounce on (ricochet), explode, or pin the enemy and carry
/// it along. The damage itself is dealt by the enemy that the projectile enters. Enemy projectiles carry this
/// component too; their enemy moves them.
/// </summary>
public partial class ProjectileScript : Component
{
    public ProjectileTypes type;
    /// <summary>Layers the per-frame overlap check sees.</summary>
    public int mask = Physics.DefaultRaycastLayers;
    /// <summary>Flight speed, units per second of scaled time.</summary>
    public float projectileSpeed = 25f;
    /// <summary>The stage the projectile was fired in.</summary>
    public float myStageNumber;
    /// <summary>Ricochet hits of the current bounce chain.</summary>
    public int killCounter;
    public bool pinThemAll;
    public bool ricochet;
    public bool explosive;
    /// <summary>In flight.</summary>
    public bool shoot;
    /// <summary>The pinned enemies follow the projectile.</summary>
    public bool startFollow;
    /// <summary>The flight has ended (ground, door button or time-out).</summary>
    public bool hitTheGround;
    /// <summary>This flight's speed has been chosen.</summary>
    public bool puzzleAreaCheck;
    public SceneObject? fireMissile;
    public SceneObject? frostMissile;
    public SceneObject? poisonParticle;
    /// <summary>The visible body.</summary>
    public SceneObject? model;
    public SceneObject? trail;
    /// <summary>The explode ability's blast body (enemies and barrels take it for an explosion).</summary>
    public SceneObject? explosionModel;
    /// <summary>Flight direction; only x and y move the projectile.</summary>
    public Vector3 direction;
    /// <summary>The enemy a ricochet bounces to.</summary>
    public EnemyScript? newEnemy;
    /// <summary>Enemies pinned by this projectile.</summary>
    // room made with the projectile, not in its first flights: a pooled projectile then never grows its lists in play
    public List<EnemyScript> myEnemies = new(16);
    /// <summary>The enemy last hit in a ricochet chain.</summary>
    public SceneObject? hit;
    /// <summary>Time in flight, seconds of scaled time.</summary>
    public float timeElapsed;
    /// <summary>Lifetime of a flight.</summary>
    public float time = 10f;
    public float poisonElapsed;
    public float poisonTime = 2f;
    public PlayerScript? player;
    public ParticleManager? particleManager;
    public CapsuleCollider? capsuleCollider;
    public Rigidbody? rb;
    public Vector3 startScale = Vector3.One;
    /// <summary>Position in the current overlap results; every query starts again from the first.</summary>
    public int i;
    /// <summary>
    /// Number of the current flight, renewed at every hand-out (<see cref="BeginFlight"/>). A pooled projectile
    /// flies many times in a level; what it hit on one flight says nothing about the next.
    /// </summary>
    public int flight;
    /// <summary>The enemy last touched.</summary>
    public EnemyScript? myEnemy;
    /// <summary>This flight has hit a door button.</summary>
    public bool shootButton;
    public WaitForSeconds waitFor = WaitForSeconds.Cached(0.25f);
    /// <summary>The speed eases to 25 after a first pin.</summary>
    public bool decreaseSpeed;
    public float speedElapsed;
    public float speedTime = 0.025f;
    public bool shrink;
    public float shrinkElapsed;

    /// <summary>Flight speed inside a puzzle area, whatever the settings say.</summary>
    public const float PuzzleAreaSpeed = 60f;
    /// <summary>Speed a spear slows to once it carries an enemy.</summary>
    public const float PinnedSpeed = 25f;
    /// <summary>Length of a spear's collider once it carries an enemy.</summary>
    public const float PinnedSpearHeight = 3.25f;
    /// <summary>A snake grows into its flight over this many seconds.</summary>
    public const float SnakeGrowTime = 0.1f;

    static readonly List<Collider> _overlaps = new(64);
    // an explicit static constructor runs before the first projectile is made (at the level's build), not at the
    // first flight's overlap check
    static ProjectileScript() { }
    /// <summary>Colliders this flight has already acted on, by its trigger volume or its overlap check.</summary>
    // room for a flight through a crowd (every bone of every enemy it passes): growing it would allocate in play
    readonly List<Collider> _contacts = new(256);

    /// <summary>The projectile's own trigger collider (found on first use if the set-up has not run yet).</summary>
    public CapsuleCollider? Capsule => capsuleCollider ??= GetComponent<CapsuleCollider>();

    Collider? _ownCollider;
    /// <summary>
    /// The projectile's own collider whatever its shape: the player's capsule, or the sphere of an enemy's shot.
    /// Ending a flight switches this one off.
    /// </summary>
    public Collider? OwnCollider => Capsule ?? (_ownCollider is { destroyed: false } ? _ownCollider : _ownCollider = GetComponent<Collider>());

    /// <summary>
    /// Starts a new flight: a new <see cref="flight"/> number and no contacts yet. The shooter's hand-out calls it
    /// each time it launches the projectile.
    /// </summary>
    public void BeginFlight()
    {
        flight++;
        _contacts.Clear();
        ReleasePinJoints();
    }

    PlayerScript? Player => player != null && !player.destroyed ? player : player = PlayerScript.Instance;

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        capsuleCollider = GetComponent<CapsuleCollider>();
        player = PlayerScript.Instance;
        particleManager = ParticleManager.scr;
        startScale = transform.localScale;
        if (type == ProjectileTypes.Snake) transform.localScale = startScale / 10f;
        PreparePinJoints();
    }

    protected override void Update()
    {
        UpdatePinRelease();
        var pl = Player;
        if (!puzzleAreaCheck)
        {
            puzzleAreaCheck = true;
            if (pl != null && pl.inPuzzleArea) projectileSpeed = PuzzleAreaSpeed;
            else if (SettingsScript.instance != null) projectileSpeed = SettingsScript.instance.projectileSpeed;
        }

        if (decreaseSpeed)
        {
            speedElapsed += Time.deltaTime;
            projectileSpeed += (PinnedSpeed - projectileSpeed) * MathX.Clamp01(speedElapsed / speedTime);
            if (speedElapsed > speedTime)
            {
                speedElapsed = 0f;
                decreaseSpeed = false;
                startFollow = true;
                projectileSpeed = PinnedSpeed;
            }
        }

        if (shoot) Fly(pl);
        PoisonEffect(pl);
        FollowPins();
    }

    void Fly(PlayerScript? pl)
    {
        CheckOverlapBox();
        float dt = Time.deltaTime;
        timeElapsed += dt;
        Vector3 p = transform.position;
        transform.position = new Vector3(p.X + direction.X * dt * projectileSpeed, p.Y + direction.Y * dt * projectileSpeed, 0f);

        if (ricochet && hit != null && newEnemy != null && newEnemy.amount > 0.5f)
        {
            var hips = newEnemy.enemyCharacters.Count > 0 ? newEnemy.enemyCharacters[0].hips : null;
            if (hips != null) direction = CombatMath.Normalized(hips.position - hit.transform.position);
        }

        var form = pl != null ? pl.type : CharacterTypes.Stickman;
        if (form == CharacterTypes.Skeleton)
        {
            if (model != null)
            {
                model.transform.Rotate(new Vector3(0f, 0f, 3f));
                model.transform.Rotate(new Vector3(0f, 15f, 0f));
            }
        }
        else
        {
            var flat = new Vector3(direction.X, direction.Y, 0f);
            transform.rotation = MathX.LookRotation(form == CharacterTypes.Stickman ? -flat : flat);
            if (type == ProjectileTypes.Snake && timeElapsed < SnakeGrowTime)
                transform.localScale = CurveManager.Curve(transform.localScale, startScale * 1.1f, startScale, timeElapsed / SnakeGrowTime);
        }

        if (timeElapsed > time) DeactivateShoot();
    }

    /// <summary>
    /// Looks for what the projectile overlaps now (enemies and door buttons), for contacts the trigger volume did
    /// not report; each collider is acted on once per flight, whichever of the two found it first.
    /// </summary>
    void CheckOverlapBox()
    {
        Vector3 centre = rb != null ? rb.position : transform.position;
        Physics.OverlapBox(centre, transform.localScale, Quaternion.Identity, _overlaps, mask);
        for (i = 0; i < _overlaps.Count; i++)
        {
            var c = _overlaps[i];
            if (FirstContact(c)) TriggerBehaviour(c);
        }
        // the list is shared by every projectile: it must not keep what it found alive after its level is gone
        _overlaps.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (FirstContact(other)) TriggerBehaviour(other);
    }

    /// <summary>Records a contact of this flight; false when the flight has already acted on that collider.</summary>
    bool FirstContact(Collider c)
    {
        if (c == null || _contacts.Contains(c)) return false;
        _contacts.Add(c);
        return true;
    }

    void TriggerBehaviour(Collider other)
    {
        if (other == null || other.destroyed) return;
        var pl = Player;

        if (other.CompareTag("Ground") && SA.IsGame)
        {
            if (pl != null && pl.type == CharacterTypes.Stickman)
                Particles?.PlayParticle(ParticleManager.ParticleType.BulletDecay, transform.position);
            bool wasPin = pinThemAll;
            DeactivateShoot();
            GroundStep(wasPin);
        }

        var ability = pl?.ability;
        if (other.CompareTag("Enemy") && ability != null && killCounter < ability.ricochetMaxKill)
        {
            myEnemy = other.GetComponent<EnemyScript>();
            if (myEnemy != null)
            {
                bool sameStage = myStageNumber == myEnemy.myStageNumber;
                if (ricochet && sameStage)
                {
                    killCounter++;
                    hit = other.sceneObject;
                    Ricochet(ability);
                }
                if (explosive && sameStage)
                {
                    ActivateExplosionModel(true);
                    Particles?.PlayParticle(ParticleManager.ParticleType.Explosion, transform.position);
                    explosive = false;
                }
                if (pinThemAll && !hitTheGround && sameStage && !myEnemy.isPinning && pl != null && (pl.aiming || pl.walkAndShoot)
                    && (!myEnemy.boss || myEnemy.bossCanPin))
                {
                    if (!myEnemies.Contains(myEnemy)) myEnemies.Add(myEnemy);
                    PinThemAllBehaviour(other);
                    if (myEnemies.Count > 1) startFollow = true;
                    else decreaseSpeed = true;
                }
            }
        }

        // door buttons stop the player's shots only; an enemy's shot flies on (it would otherwise be put away
        // at the player, with its collider on)
        if (other.CompareTag("Button") && type != ProjectileTypes.Enemy) Button();
    }

    ParticleManager? Particles => particleManager != null && !particleManager.destroyed ? particleManager : particleManager = ParticleManager.scr;

    /// <summary>Sends a ricochet projectile on to its bounce target, or ends the chain.</summary>
    void Ricochet(AbilityScript ability)
    {
        if (killCounter >= ability.ricochetMaxKill || stageCleared)
        {
            hit = null;
            killCounter = 0;
            ricochet = false;
            return;
        }
        if (newEnemy == null || newEnemy.isDead) return;
        if (newEnemy.sceneObject != hit && shoot)
        {
            shoot = false;
            Vector3 from = hit!.transform.position;
            direction = CombatMath.Normalized(newEnemy.transform.position - from);
            if (direction.Y == 0f)
            {
                float len = from.Length();
                direction.Y = len > 1e-5f ? from.Y / len : 0f;
            }
            direction.Z = 0f;
        }
        else
        {
            shoot = false;
            ability.FindNearestEnemy(this);
        }
        shoot = true;
    }

    /// <summary>Pins the enemy of <paramref name="other"/>: it hangs by its head from the projectile.</summary>
    void PinThemAllBehaviour(Collider other)
    {
        var e = myEnemy!;
        if (Player?.type == CharacterTypes.Stickman && Capsule != null) Capsule.height = PinnedSpearHeight;
        Pin(other.attachedRigidbody);

        if (e.rig != null) e.rig.weight = 0f;
        e.IncreaseDrag();
        e.hitPart = e.myHead;
        if (e.hitPart?.rb != null) e.hitPart.rb.isKinematic = true;
        e.isPinning = true;
        e.forceFactor = 0.1f;
        e.ChangeVelocity();
        var first = e.enemyCharacters.Count > 0 ? e.enemyCharacters[0] : null;
        if (e.hitPart != null && first?.model != null) e.hitPart.transform.SetParent(first.model, worldPositionStays: true);
        if (e.hitPart != null && first?.hips != null) first.hips.SetParent(e.hitPart.transform, worldPositionStays: true);

        if (rb != null) rb.constraints = RigidbodyConstraints.FreezePositionZ;
        if (e.rbs.Length > 0 && e.rbs[0] != null) e.rbs[0].constraints = RigidbodyConstraints.None;
    }

    /// <summary>
    /// The projectile's pin joints, made ahead with it and switched off (out of the physics world until a pin):
    /// a pin takes the first one not holding an enemy, and a new flight lets them all go. Only a pin of more
    /// enemies at once than the joints made ahead adds one.
    /// </summary>
    readonly List<FixedJoint> _pinJoints = new(PinJointsAhead);

    /// <summary>Enemies a spear's pin joints made ahead can carry at once; a pin of more adds a joint.</summary>
    const int PinJointsAhead = 4;

    /// <summary>Makes the pin joints ahead of any pin, so a pin itself adds no component.</summary>
    void PreparePinJoints()
    {
        if (type == ProjectileTypes.Enemy) return;
        while (_pinJoints.Count < PinJointsAhead) _pinJoints.Add(NewPinJoint());
    }

    FixedJoint NewPinJoint()
    {
        var j = sceneObject.AddComponent<FixedJoint>();
        j.engaged = false;
        // a spear and an enemy's body are kinematic: the pin is carried by the head's moves, and the joint is
        // made only if one of them turns dynamic
        j.buildWhenMovable = true;
        j.enabled = false;
        return j;
    }

    /// <summary>A pin joint to <paramref name="body"/>, engaged from the next physics step.</summary>
    FixedJoint Pin(Rigidbody? body)
    {
        FixedJoint? joint = null;
        for (int k = 0; k < _pinJoints.Count && joint == null; k++)
            if (!_pinJoints[k].destroyed && !_pinJoints[k].enabled) joint = _pinJoints[k];
        if (joint == null) _pinJoints.Add(joint = NewPinJoint());
        joint.connectedBody = body;
        joint.engaged = true;
        joint.enabled = true;
        return joint;
    }

    void ReleasePinJoints()
    {
        for (int k = 0; k < _pinJoints.Count; k++)
        {
            var j = _pinJoints[k];
            if (j.destroyed || !j.enabled) continue;
            j.engaged = false;
            j.enabled = false;
        }
    }

    /// <summary>Carries the pinned enemies: one at the tip less its head offset, several one unit apart along x.</summary>
    void FollowPins()
    {
        if (myEnemy == null || !startFollow) return;
        Vector3 p = transform.position;
        if (myEnemies.Count < 2)
        {
            var head = myEnemy.myHead;
            head?.rb?.MovePosition(p - head.offset);
            return;
        }
        for (int k = 0; k < myEnemies.Count; k++)
            myEnemies[k].myHead?.rb?.MovePosition(p + new Vector3(k, 0f, 0f));
    }

    /// <summary>
    /// When, in scaled time, the enemies pinned at the last ground contact fall loose (NaN: no release waiting),
    /// and the frame of that contact. The wait is looked at once a frame in <see cref="Update"/>: a ground
    /// contact makes no routine and allocates nothing.
    /// </summary>
    double _pinReleaseAt = double.NaN;
    long _pinReleaseFrame;

    /// <summary>After a ground contact: the pinned enemies stop following, and <see cref="waitFor"/> later fall loose by their heads.</summary>
    void GroundStep(bool wasPin)
    {
        startFollow = false;
        // a contact that pinned nothing lets nothing go; a release already waiting keeps its earlier time
        if (!wasPin || !double.IsNaN(_pinReleaseAt)) return;
        _pinReleaseAt = Time.timeAsDouble + waitFor.seconds;
        _pinReleaseFrame = Time.frameCount;
    }

    /// <summary>Once a frame: lets the pinned enemies go once the ground contact's wait is over.</summary>
    void UpdatePinRelease()
    {
        if (double.IsNaN(_pinReleaseAt) || Time.frameCount <= _pinReleaseFrame || Time.timeAsDouble + 1e-6 < _pinReleaseAt) return;
        _pinReleaseAt = double.NaN;
        if (myEnemy == null || myStageNumber != myEnemy.myStageNumber) return;
        if (myEnemies.Count < 2) Release(myEnemy);
        else for (int k = 0; k < myEnemies.Count; k++) Release(myEnemies[k]);
        myEnemies.Clear();
        myEnemy = null;
    }

    // a release still waiting ends with the object, as a routine would
    protected override void OnDisable() => _pinReleaseAt = double.NaN;

    static void Release(EnemyScript e)
    {
        e.ActivateRigidbodiesNoAnim(true);
        if (e.myHead?.rb != null) e.myHead.rb.isKinematic = true;
    }

    /// <summary>
    /// Ends the flight: the collider goes off, whatever its shape (so an enemy's shot that reached the ground can
    /// no longer hurt the player), and, unless it is a spear, the body hides.
    /// </summary>
    public void DeactivateShoot()
    {
        timeElapsed = 0f;
        poisonElapsed = 0f;
        hitTheGround = true;
        var own = OwnCollider;
        if (own != null) own.enabled = false;
        if (!pinThemAll && shoot) model?.SetActive(false);
        if (type == ProjectileTypes.Enemy)
        {
            // an enemy's shot that met the ground ends there: its enemy moves it on, unseen and harmless
            model?.SetActive(false);
            trail?.SetActive(false);
        }
        pinThemAll = false;
        shoot = false;
        if (CompareTag("PlayerProjectile"))
        {
            fireMissile?.SetActive(false);
            frostMissile?.SetActive(false);
        }
    }

    /// <summary>Ends the flight at a door button (once per flight) and puts the projectile away at the player.</summary>
    public void Button()
    {
        if (shootButton) return;
        var pl = Player;
        if (pl != null && pl.type == CharacterTypes.Stickman)
            Particles?.PlayParticle(ParticleManager.ParticleType.BulletDecay, transform.position);
        DeactivateShoot();
        trail?.SetActive(false);
        var c = Capsule;
        if (c != null) c.enabled = false;
        if (pl != null) transform.position = pl.transform.position;
        if (c != null) c.enabled = true;
        shootButton = true;
    }

    void ActivateExplosionModel(bool activate)
    {
        if (explosionModel == null) return;
        if (activate)
        {
            // the blast keeps its size in the world, whatever the projectile's own scale
            explosionModel.transform.SetParent(transform, worldPositionStays: true);
            explosionModel.transform.localPosition = Vector3.Zero;
        }
        explosionModel.SetActive(activate);
        fireMissile?.SetActive(!activate);
    }

    /// <summary>Arms the projectile to explode at the next enemy of its stage (the fire visual shows until then).</summary>
    public void EnableExplosion()
    {
        explosive = true;
        explosionModel?.transform.SetParent(null, worldPositionStays: true);
        ActivateExplosionModel(false);
    }

    /// <summary>Shows the poison effect at full size.</summary>
    public void ActivatePoisonParticle()
    {
        if (poisonParticle == null) return;
        poisonParticle.SetActive(true);
        poisonParticle.transform.localScale = Vector3.One;
    }

    void PoisonEffect(PlayerScript? pl)
    {
        if (!hitTheGround) return;
        float dt = Time.unscaledDeltaTime;
        poisonElapsed += dt;
        if (poisonElapsed > poisonTime && !shrink && pl != null && pl.type == CharacterTypes.Medusa && poisonParticle != null)
        {
            shrink = true;
            poisonElapsed = 0f;
        }
        if (!shrink) return;
        shrinkElapsed += dt;
        if (poisonParticle != null)
            poisonParticle.transform.localScale = CombatMath.Toward(poisonParticle.transform.localScale, Vector3.Zero, shrinkElapsed);
        if (poisonElapsed > 1f)
        {
            shrink = false;
            poisonElapsed = 0f;
            shrinkElapsed = 0f;
            poisonParticle?.SetActive(false);
        }
    }
}
