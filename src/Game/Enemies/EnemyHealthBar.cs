using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The health bar over an enemy (placeholder).</summary>
public partial class EnemyHealthBar : Component
{
    /// <summary>Takes <paramref name="damage"/> off the bar (not yet shown).</summary>
    public void GetHit(float damage) { }
}
