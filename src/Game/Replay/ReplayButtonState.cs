using QuarterTime.Engine;

namespace QuarterTime.Game.Replay;

/// <summary>Lets the REPLAY button be pressed only while there is a play to show again.</summary>
public class ReplayButtonState : Component
{
    public Button? button;

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    void Refresh()
    {
        if (button != null) button.interactable = Replays.canReplayLevel;
    }
}
