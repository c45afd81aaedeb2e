using QuarterTime.Engine;

namespace QuarterTime.Game;

// Placeholders for the enemy's status effects (fire, ice, stone, skeleton, grey-out), its ice blocks and its
// health bar. Hits and death call these; each does nothing yet. The status effects replace this whole file.
public partial class EnemyScript
{
    /// <summary>Shows the fire effect on a burning kill (not yet shown).</summary>
    void Burn() { }

    /// <summary>Freezes the enemy (not yet: the hit's damage alone applies).</summary>
    void Freeze() { }

    /// <summary>Per-frame growth of the ice.</summary>
    void Frozen() { }

    /// <summary>Per-frame end of the form-switch lock.</summary>
    void Stoned() { }

    /// <summary>Per-frame grey-out of the dead enemy's colours.</summary>
    void ChangeMaterial() { }

    /// <summary>Per-frame shrinking of the stone pieces.</summary>
    void StartTimer() { }

    /// <summary>Turns the enemy to stone (not yet).</summary>
    public void TurnToStone() { }

    /// <summary>Turns the enemy into a skeleton (not yet).</summary>
    public void TurnToSkeleton() { }
}
