using QuarterTime.Engine;

namespace QuarterTime.Game;

// The parts of the player, the HUD, enemies and portals that the framework and the level flow read.
// Each grows into the full component in its own folder; until then these keep the level flow whole.

public enum CharacterTypes { Stickman = 0, Medusa = 1, Skeleton = 2 }

public enum EnemyTypes { Normal = 0, Stone = 1, Skeleton = 2 }

public enum Abilities { None = 0, PinThemAll = 1, Fire = 2, Ice = 3, Explode = 4, Ricochet = 5, MultipleBullet = 6 }

/// <summary>The player's projectile ability.</summary>
public partial class AbilityScript : Component
{
    public Abilities ability = Abilities.None;
}

/// <summary>The HUD and its tuning values.</summary>
public partial class SettingsScript : Component
{
    public static SettingsScript? instance;
    /// <summary>The finish line's confetti, handed over by the level.</summary>
    public SceneObject? confetti;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows and enables the ultimate button.</summary>
}

/// <summary>A portal that changes the player's form.</summary>
public partial class PortalScript : Component
{
    public CharacterTypes type = CharacterTypes.Medusa;
}
