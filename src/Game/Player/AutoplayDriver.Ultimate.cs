using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

// The scripted player's use of the ultimate: it presses the HUD's button as a person would, once the button is
// ready and a stage with two or more standing enemies is on screen while the runner fights it.
public sealed partial class AutoplayDriver
{
    /// <summary>Use the ultimate when it is ready (off: a player who only shoots).</summary>
    public bool useUltimate = true;
    /// <summary>Presses of the ultimate button, and the form the player had at each, in order.</summary>
    public int ultimatesUsed;
    public readonly List<CharacterTypes> ultimateForms = new();
    /// <summary>The forms the player fought stages in (one entry per stage it took a shot or the ultimate at).</summary>
    public readonly HashSet<CharacterTypes> formsFought = new();

    /// <summary>Least standing enemies of the current stage on screen for the ultimate to be worth it.</summary>
    const int UltimateCrowd = 2;

    bool TryUltimate(out Vector2 screenPoint)
    {
        screenPoint = default;
        if (!useUltimate) return false;
        var player = PlayerScript.Instance;
        var gm = GameManager.instance;
        var cam = Camera.main;
        var hud = SettingsScript.instance;
        if (!SA.IsGame || player == null || player.destroyed || gm == null || cam == null || hud == null) return false;
        var shooter = player.shooter;
        if (shooter == null || !player.gameStarted || player.isDead || player.didLevelEnd) return false;
        if (_tapPending || Time.frameCount - _lastTapFrame < 2) return false;
        if (!(player.aiming || player.walkAndShoot) || player.stageCleared) return false;
        // ready: full colour, not spent, and no auto-shoot running
        if (!hud.ultiReady || hud.transparent || hud.activateUltiGO || shooter.ultiUsed || shooter.autoShoot) return false;
        var button = hud.ultiButton;
        if (button == null || !button.isActiveAndEnabled || !button.IsInteractable()) return false;

        int k = player.activeNumber;
        if (k < 0 || k >= gm.stages.Count || gm.stages[k].cleared) return false;
        int onScreen = 0;
        var enemies = gm.stages[k].enemies;
        for (int i = 0; i < enemies.Count; i++)
            if (Standing(enemies[i], k) && OnScreen(cam, enemies[i].transform.position)) onScreen++;
        if (onScreen < UltimateCrowd) return false;

        var rt = button.GetComponent<RectTransform>();
        if (rt == null) return false;
        var rect = rt.GetScreenRect();
        if (!Reaches(button, rect.center)) return false;
        screenPoint = rect.center;
        ultimatesUsed++;
        ultimateForms.Add(player.type);
        formsFought.Add(player.type);
        return true;
    }
}
