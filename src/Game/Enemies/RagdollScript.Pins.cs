using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// A ragdoll bone of an enemy. This part holds what a pinning projectile uses; the bone's hit report completes
/// the class in its own file.
/// </summary>
public partial class RagdollScript : Component
{
    /// <summary>This bone is the head.</summary>
    public bool imHead;
    /// <summary>The bone's own rigid body.</summary>
    public Rigidbody? rb;
    /// <summary>Offset between the head and a projectile that pins the enemy by it.</summary>
    public Vector3 offset;
}
