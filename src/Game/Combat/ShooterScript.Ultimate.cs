using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

// ---------------------------------------------------------------------------------------------------------
// The ultimate's state on the shooter, as the tap handling, the HUD and the form changes read it. The
// ultimate itself (checking the visible enemies, turning them to stone or bone, the Stickman's auto-shoot
// routine) completes this class in its own file; UseUlti below is its placeholder.
// ---------------------------------------------------------------------------------------------------------
public partial class ShooterScript
{
    /// <summary>Enemies the ultimate acts on.</summary>
    public List<EnemyScript> visibleEnemies = new();
    /// <summary>The ultimate has been used and the button has not recharged yet.</summary>
    public bool ultiUsed;
    /// <summary>Medusa's ultimate effect.</summary>
    public SceneObject? ultiVFX;
    /// <summary>Local rotation of Medusa's ultimate effect in walk-and-shoot sections (Euler degrees).</summary>
    public Vector3 ultiRot = new(0f, 90f, 0f);

    /// <summary>The ultimate button's action (placeholder until the ultimate is in).</summary>
    public void UseUlti() { }
}
