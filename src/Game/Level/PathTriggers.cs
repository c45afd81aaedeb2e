using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// The bridge from the path's trigger events to the game: each operation forwards to the player or the HUD.
/// The level's trigger bindings reach these through the operation table (<see cref="LevelOperations"/>).
/// </summary>
public class SplineCompScript : Component
{
    public PlayerScript? player;

    protected override void Start() => player = PlayerScript.Instance;

    PlayerScript? Player => player != null && !player.destroyed ? player : player = PlayerScript.Instance;

    public void Trigger(bool slow) => Player?.SlowTime(slow);
    public void WalkAndShoot(bool slow) => Player?.WalkAndShoot(slow);

    public void Reload(bool reload)
    {
        var p = Player;
        if (p != null && !p.isDead) p.Reload(reload);
    }

    public void Climb(bool climb) => Player?.Climb(climb);
    public void ClimbWithAnimation(bool climb) => Player?.ClimbWithAnimation(climb);
    public void ActivateUlti() => SettingsScript.instance?.ActivateUltiGO();
}

/// <summary>The finish line: hands its confetti to the HUD, which shows it when the player finishes.</summary>
public class FinishlineScript : Component
{
    public SceneObject? confetti;
    public SettingsScript? settings;
    public PlayerScript? player;

    protected override void Start()
    {
        confetti?.SetActive(false);
        settings = SettingsScript.instance;
        player = PlayerScript.Instance;
        if (settings != null) settings.confetti = confetti;
    }
}
