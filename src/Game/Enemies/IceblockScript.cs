using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The ice blocks around a frozen enemy (placeholder).</summary>
public partial class IceblockScript : Component
{
    public SceneObject[] blocks = [];
    public float timeElapsed;
    public float time = 0.005f;

    /// <summary>Grows the blocks one after another (not yet).</summary>
    public void PopupBlocks() { }
}
