using QuarterTime.Engine;

namespace QuarterTime.Game;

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
}
