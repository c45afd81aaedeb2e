using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

// ---------------------------------------------------------------------------------------------------------
// What the player's shooter and projectiles read and call on an enemy: its forms, its ragdoll bones and head,
// the pin and ricochet state, and the three bone switches a pin uses. The enemy's own hit, damage and death
// handling completes this class in its own file and takes these members over.
// ---------------------------------------------------------------------------------------------------------
public partial class EnemyScript
{
    /// <summary>One form of the enemy (normal, stone, skeleton), indexed by <see cref="EnemyTypes"/>.</summary>
    public partial class EnemyCharacter
    {
        public EnemyTypes type;
        public Animator? anim;
        /// <summary>Root of the form's model.</summary>
        public Transform? model;
        /// <summary>Hips bone of the form (pins and ricochets aim at the normal form's hips).</summary>
        public Transform? hips;
    }

    /// <summary>Boss enemy: pinned only once <see cref="bossCanPin"/> is set.</summary>
    public bool boss;
    /// <summary>The three forms, indexed by <see cref="EnemyTypes"/>.</summary>
    public List<EnemyCharacter> enemyCharacters = new();
    /// <summary>Ragdoll bone bodies of the normal form.</summary>
    public Rigidbody[] rbs = Array.Empty<Rigidbody>();
    /// <summary>The joints between the ragdoll's bones, made disengaged with the enemy (see <see cref="EngageRagdollJoints"/>).</summary>
    public Joint[] ragdollJoints = Array.Empty<Joint>();
    /// <summary>The enemy's projectile has been fired and is in flight.</summary>
    public bool shoot;
    /// <summary>A boss may now be pinned.</summary>
    public bool bossCanPin;
    /// <summary>A projectile has pinned this enemy.</summary>
    public bool isPinning;
    /// <summary>The head bone (pins hang the enemy by it).</summary>
    public RagdollScript? myHead;
    /// <summary>The body part that claimed the current hit.</summary>
    public RagdollScript? hitPart;
    /// <summary>The enemy's IK rig (head aim).</summary>
    public Rig? rig;
    /// <summary>The active animation controller.</summary>
    public Animator? anim;
    /// <summary>Launch velocity direction of the ragdoll.</summary>
    public Vector3 forceDir;
    /// <summary>Multiplier of the ragdoll launch velocity (2 under pin-them-all, 0.1 while pinned).</summary>
    public float forceFactor = 1f;
    /// <summary>Progress of the body turn toward the player, 0 to 0.5 (a ricochet homes in once it passes 0.5).</summary>
    public float amount;

    /// <summary>
    /// Gives every bone its launch velocity, <see cref="forceFactor"/> × <see cref="forceDir"/>. A freezing hit
    /// scatters the limbs: after each bone a new random direction is drawn, so every following bone flies its own way.
    /// </summary>
    public void ChangeVelocity()
    {
        for (int k = 0; k < rbs.Length; k++)
        {
            if (rbs[k] == null) continue;
            rbs[k].velocity = Vector3.Zero;
            rbs[k].velocity = forceFactor * forceDir;
            if (freeze) RandomVectorGenerator();
        }
    }

    /// <summary>Makes every bone kinematic (true) or free (false), with the animation off.</summary>
    public void ActivateRigidbodiesNoAnim(bool active)
    {
        for (int k = 0; k < rbs.Length; k++)
        {
            if (rbs[k] == null) continue;
            rbs[k].velocity = Vector3.Zero;
            rbs[k].isKinematic = active;
        }
        EngageRagdollJoints(!active);
        if (anim != null) anim.enabled = false;
    }

    /// <summary>Damps the bones heavily (a pinned enemy hangs instead of flying).</summary>
    public void IncreaseDrag()
    {
        for (int k = 0; k < rbs.Length; k++)
        {
            var b = rbs[k];
            if (b == null) continue;
            b.drag = boss ? 450f : 250f;
            b.angularDrag = 150f;
            b.mass = boss ? 1f : 10f;
        }
    }
}
