using QuarterTime.Engine;

namespace QuarterTime.Game;

public enum Abilities { None = 0, PinThemAll = 1, Fire = 2, Ice = 3, Explode = 4, Ricochet = 5, MultipleBullet = 6 }

/// <summary>The player's projectile ability.</summary>
public partial class AbilityScript : Component
{
    public Abilities ability = Abilities.None;
}
