using QuarterTime.Engine;

namespace QuarterTime.Game;

// ---------------------------------------------------------------------------------------------------------
// What the shooter and its projectiles use of the player's ability component. The ability steps themselves
// (pin-them-all, fire, ice, explode, ricochet, multiple bullets) complete this class in their own file; the
// two operations below are placeholders for them and do nothing yet.
// ---------------------------------------------------------------------------------------------------------
public partial class AbilityScript
{
    /// <summary>Enemies one ricochet chain may hit.</summary>
    public int ricochetMaxKill = 2;

    /// <summary>Applies the ability in force to the shooter's current projectile (placeholder: no ability steps yet).</summary>
    public void SelectAbility() { }

    /// <summary>Picks a new bounce target and direction for <paramref name="proj"/> (placeholder: the projectile keeps its course).</summary>
    public void FindNearestEnemy(ProjectileScript proj) { }
}
