using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// An enemy's sight area: a trigger volume placed below the enemy. The player entering it makes the enemy
/// notice the player, and the stage planner groups enemies whose areas overlap. When it wakes it leaves its
/// enemy's hierarchy, keeping its place, so it stays put when the enemy moves or falls.
/// </summary>
public partial class EnemyAreaScript : Component
{
    /// <summary>The enemy that owns this area.</summary>
    public EnemyScript? myEnemy;
    public Collider? myCollider;
    /// <summary>Other areas whose bounds overlap this one (filled by the planner).</summary>
    public List<EnemyAreaScript> intersections = new();
    public EnemyAreaScript? myParent;
    /// <summary>The area already has a stage.</summary>
    public bool stageReady;

    protected override void Awake()
    {
        myEnemy = GetComponentInParent<EnemyScript>(true);
        if (myEnemy != null) myEnemy.myArea = this;
        transform.SetParent(null, true);
        myCollider = GetComponent<Collider>();
    }

    /// <summary>World bounds of the area's volume (a point at the area's position when it has no collider).</summary>
    public Bounds AreaBounds => myCollider != null ? myCollider.bounds : new Bounds(transform.position, System.Numerics.Vector3.Zero);
}
