using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// A trigger volume on the path that stops the runner or slows time, so that the player can solve a small puzzle
/// (a door, a glass pane) or, at an upgrade area, pick a projectile ability. The runner's entry (on screen, neither
/// aiming nor walking and shooting) or a player projectile's fires its <see cref="action"/>; the operations that
/// actions reach act on the spot whose action runs (<see cref="acting"/>). Only the runner's own entry stops the
/// runner or switches the spot off: a shot flying ahead says nothing about where the runner is.
/// </summary>
public class PuzzleSpotScript : Component
{
    /// <summary>The player within this distance of the spot when it fires switches the spot off.</summary>
    public const float DisableDistance = 10f;
    /// <summary>Time scale of a puzzle area.</summary>
    public const float PuzzleTimeScale = 0.25f;

    public bool upgradeArea;
    /// <summary>The abilities offered at this upgrade area, one per upgrade button, in button order.</summary>
    public Abilities[] powerUps = Array.Empty<Abilities>();
    /// <summary>What entering the spot does.</summary>
    public UiEvent action = new();
    public PlayerScript? player;
    public BoxCollider? myCollider;
    public Collider? otherCollider;
    public GameManager? gameManager;
    public UpgradePopupScript? upgradePopup;
    public Camera? mainCamera;

    /// <summary>The spot whose action is running (the level operations of spots act on it).</summary>
    public static PuzzleSpotScript? acting { get; private set; }

    protected override void Start()
    {
        player = PlayerScript.Instance;
        gameManager = GameManager.instance;
        upgradePopup = UpgradePopupScript.Instance;
        mainCamera = Camera.main;
        myCollider = GetComponent<BoxCollider>();
        SetPowerupTypes();
    }

    /// <summary>An upgrade area writes its abilities into the panel's buttons.</summary>
    void SetPowerupTypes()
    {
        if (!upgradeArea || upgradePopup == null) return;
        var buttons = upgradePopup.upgradeButtons;
        for (int k = 0; k < powerUps.Length && k < buttons.Length; k++)
        {
            if (buttons[k] == null) continue;
            buttons[k].type = powerUps[k];
            buttons[k].SetUI();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var pl = Player;
        bool projectile = other.CompareTag("PlayerProjectile");
        bool runner = other.CompareTag("Player") && Visible() && pl != null && !pl.aiming && !pl.walkAndShoot;
        if (!projectile && !runner) return;
        otherCollider = other;
        Fire();
        // a spot may be entered before its first frame: it finds its own volume here then
        myCollider ??= GetComponent<BoxCollider>();
        // a shot passing through cannot spend a spot the runner still has to reach
        if (runner && myCollider != null
            && System.Numerics.Vector3.Distance(pl!.transform.position, transform.position) < DisableDistance)
            myCollider.enabled = false;
    }

    /// <summary>Whether the entry that fired the action was a player projectile's.</summary>
    bool ShotEntered => otherCollider != null && otherCollider.CompareTag("PlayerProjectile");

    /// <summary>Runs the spot's action.</summary>
    public void Fire()
    {
        var before = acting;
        acting = this;
        try { action.Invoke(); }
        finally { acting = before; }
    }

    PlayerScript? Player => player != null && !player.destroyed ? player : player = PlayerScript.Instance;

    /// <summary>Whether the spot is on screen.</summary>
    public bool Visible()
    {
        if (mainCamera == null || mainCamera.destroyed) mainCamera = Camera.main;
        if (mainCamera == null) return false;
        var v = mainCamera.WorldToViewportPoint(transform.position);
        return v.X >= -0.05f && v.X <= 1.05f && v.Y >= -0.05f && v.Y <= 1.05f && v.Z > 0f;
    }

    /// <summary>
    /// Stops (false) or restarts (true) the runner; at an upgrade area a stop brings up the buttons. A shot that flew
    /// into the spot ahead of the runner stops nothing: the runner would halt far from the puzzle.
    /// </summary>
    public void ActivateMovement(bool activate)
    {
        if (!SA.IsGame) return;
        if (!activate && ShotEntered) return;
        var pl = Player;
        if (upgradePopup == null || upgradePopup.destroyed) upgradePopup = UpgradePopupScript.Instance;
        if (!activate && upgradeArea && (upgradePopup == null || upgradePopup.destroyed))
        {
            // with no panel to choose from nothing would send the runner on again: it runs through
            Log.Warning($"Upgrade area '{name}' found no upgrade panel; the runner does not stop.");
            if (myCollider != null) myCollider.enabled = false;
            return;
        }
        pl?.ActivateMovement(activate);
        if (myCollider != null) myCollider.enabled = false;
        if (activate || !upgradeArea) return;
        upgradePopup!.PopupButtons(true);
        if (pl != null) pl.inUpgradeArea = true;
    }

    /// <summary>Slows time when the player entered (<paramref name="slow"/>), or ends an active puzzle area.</summary>
    public void Slowtime(bool slow)
    {
        var pl = Player;
        if (pl == null) return;
        if (slow && otherCollider != null && otherCollider.CompareTag("Player"))
        {
            Time.timeScale = PuzzleTimeScale;
            pl.inPuzzleArea = true;
            if (gameManager == null || gameManager.destroyed) gameManager = GameManager.instance;
            gameManager?.PlayHaptic(SA.HapticTypes.LightImpact);
        }
        else if (pl.inPuzzleArea)
        {
            pl.smoothTimeScale = true;
            pl.smoothTimeScaleElapsed = 0f;
            pl.smoothTimeScaleWait = 0.5f;
            pl.inPuzzleArea = false;
        }
    }
}
