using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>A projectile of the player's pools; this part holds the flag the stage planner sets.</summary>
public partial class ProjectileScript : Component
{
    /// <summary>The stage this projectile was fired in has been cleared.</summary>
    public bool stageCleared;
}
