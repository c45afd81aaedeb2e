using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// One powerup button: the ability it gives, its picture and caption, its pop animations, and the choice itself
/// (reached through its <see cref="ButtonClick"/>).
/// </summary>
public class PowerupScript : Component
{
    /// <summary>Refresh the picture and caption when this button is edited alone.</summary>
    public bool singleButton;
    public Abilities type = Abilities.None;
    public Text? powerupText;
    /// <summary>One caption per ability, indexed by ability value − 1.</summary>
    public string[] powerupTexts = Array.Empty<string>();
    /// <summary>One picture per ability, indexed by ability value − 1.</summary>
    public SceneObject?[] powerupImages = Array.Empty<SceneObject?>();
    /// <summary>The group whose door opens on a choice; may be absent.</summary>
    public PowerupController? powerupController;
    public ButtonClick? buttonClick;
    public Vector3 startScale = Vector3.One;
    public PlayerScript? player;
    public bool popup;
    public float popupTimeElapsed;
    public float popupTime = 0.25f;
    public bool popdown;
    public float popdownTimeElapsed;
    public float popdownTime = 0.1f;

    bool _started;
    /// <summary>The scale each animation started from (the easings run on elapsed time from it).</summary>
    Vector3 _popupFrom, _popdownFrom;

    protected override void Start()
    {
        player = PlayerScript.Instance;
        startScale = transform.localScale;
        // a pop-up asked for before the first frame keeps its course from nothing
        transform.localScale = Vector3.Zero;
        _started = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (popup)
        {
            if (popupTimeElapsed == 0f) _popupFrom = transform.localScale;
            popupTimeElapsed += dt;
            transform.localScale = CurveManager.Curve(_popupFrom, startScale * 1.25f, startScale, popupTimeElapsed / popupTime);
            if (popupTimeElapsed > popupTime)
            {
                popup = false;
                popupTimeElapsed = 0f;
            }
        }
        if (popdown)
        {
            if (popdownTimeElapsed == 0f) _popdownFrom = transform.localScale;
            popdownTimeElapsed += dt;
            transform.localScale = CombatMath.Toward(_popdownFrom, Vector3.Zero, popdownTimeElapsed / popdownTime);
            if (popdownTimeElapsed > popdownTime)
            {
                popdown = false;
                popdownTimeElapsed = 0f;
            }
        }
    }

    /// <summary>The choice: the ability is set, the runner starts again, the panel closes and the choice is reported.</summary>
    public void SetAbility()
    {
        var pl = player != null && !player.destroyed ? player : player = PlayerScript.Instance;
        pl?.ability?.SetAbility(type);
        pl?.ActivateMovement(true);
        GameManager.instance?.PlayHaptic(SA.HapticTypes.SoftImpact);
        popup = true;
        popupTimeElapsed = 0f;
        powerupController?.Open();
        UpgradePopupScript.Instance?.PopupButtons(false);
        if (pl != null) pl.inUpgradeArea = false;
        GameManager.instance?.EventPowerup(type);
    }

    /// <summary>Shows the picture and caption of <see cref="type"/> (no picture for no ability).</summary>
    public void SetUI()
    {
        for (int j = 0; j < powerupImages.Length; j++)
        {
            bool mine = type != Abilities.None && j == (int)type - 1;
            powerupImages[j]?.SetActive(mine);
            if (mine && powerupText != null && j < powerupTexts.Length) powerupText.text = powerupTexts[j];
        }
        if (type == Abilities.None && powerupText != null) powerupText.text = "";
    }

    /// <summary>Starts the pop-up (<paramref name="up"/>) or the pop-down.</summary>
    public void SetPopup(bool up)
    {
        if (!_started && up) startScale = transform.localScale;
        popup = up;
        popdown = !up;
        popupTimeElapsed = 0f;
        popdownTimeElapsed = 0f;
    }

    /// <summary>A spot or button action: in a puzzle area the runner starts again.</summary>
    public void Explode() => RestartInPuzzleArea();

    /// <summary>In a puzzle area: the runner starts again, with a soft haptic.</summary>
    public static void RestartInPuzzleArea()
    {
        var pl = PlayerScript.Instance;
        if (pl == null || !pl.inPuzzleArea) return;
        pl.ActivateMovement(true);
        GameManager.instance?.PlayHaptic(SA.HapticTypes.SoftImpact);
    }
}
