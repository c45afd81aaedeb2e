using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The runner's three forms.</summary>
public enum CharacterTypes { Stickman = 0, Medusa = 1, Skeleton = 2 }

/// <summary>A portal that changes the player's form.</summary>
public partial class PortalScript : Component
{
    public CharacterTypes type = CharacterTypes.Medusa;
}
