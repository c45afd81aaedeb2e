using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// A bone of an enemy's ragdoll that takes hits: when a player projectile touches it, it tells its enemy which
/// body part was hit (the first bone to report wins), and in the Medusa form the snake sticks in it.
/// </summary>
public partial class RagdollScript
{
    public EnemyScript? enemy;
    public PlayerScript? player;
    /// <summary>The projectile that last touched this bone.</summary>
    public ProjectileScript? proj;

    // room, made with the bone, for the snakes that may stick in it in play
    const int StuckSnakesRoom = 2;

    protected override void Awake() => transform.ReserveChildren(transform.childCount + StuckSnakesRoom);

    protected override void Start()
    {
        enemy = GetComponentInParent<EnemyScript>(true);
        rb = GetComponent<Rigidbody>();
        player = PlayerScript.Instance;
    }

    protected override void OnTriggerEnter(Collider other) => TriggerBehaviour(other);
    protected override void OnTriggerStay(Collider other) => TriggerBehaviour(other);

    void TriggerBehaviour(Collider other)
    {
        if (!SA.IsGame || !other.CompareTag("PlayerProjectile")) return;
        var e = enemy;
        if (e == null || e.isDead || !e.isVisible || e.pin || e.partSelected) return;
        proj = other.GetComponent<ProjectileScript>();
        e.hitPart = this;
        e.partSelected = true;
        SnakeControl();
    }

    /// <summary>Medusa's snake sticks in the body part it bit and stops flying.</summary>
    void SnakeControl()
    {
        if (player == null || player.type != CharacterTypes.Medusa || proj == null) return;
        if (proj.ricochet || proj.pinThemAll) return;
        var target = proj.myEnemy;
        if (target == null || target.freeze || target.burn || proj.myStageNumber != target.myStageNumber) return;
        proj.transform.SetParent(transform, true);
        proj.shoot = false;
    }
}
