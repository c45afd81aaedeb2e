using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>The runner's three forms.</summary>
public enum CharacterTypes { Stickman = 0, Medusa = 1, Skeleton = 2 }

/// <summary>
/// A portal on the path that gives the player its form. The model of that form floats in the portal, turning
/// slowly. When the player runs through, the model shrinks away, turns into the model of the form the player had
/// before and grows back: from then on the portal offers that form.
/// </summary>
public partial class PortalScript : Component
{
    /// <summary>The form this portal gives; also the floating model shown.</summary>
    public CharacterTypes type = CharacterTypes.Medusa;
    /// <summary>The form the player had when it last passed; the portal switches to it.</summary>
    public CharacterTypes oldPlayer = CharacterTypes.Stickman;
    /// <summary>Parent of the floating models; scaled by the pop animations.</summary>
    public SceneObject? playerModels;
    /// <summary>The floating models, the model of form t at index t.</summary>
    public SceneObject[] models = Array.Empty<SceneObject>();
    public GameManager? gameManager;
    public Vector3 startScale = Vector3.One;
    public bool popup;
    public float popupTimeElapsed;
    public float popupTime = 0.1f;
    public bool popdown;
    public float popdownTimeElapsed;
    public float popdownTime = 0.1f;

    ScaleEase _popEase;

    protected override void OnEnable() => ActivateCharacter();

    protected override void Start()
    {
        gameManager = GameManager.instance;
        if (gameManager == null) gameManager = SceneObject.Find("GameManager")?.GetComponent<GameManager>();
        if (gameManager == null) Log.Error($"Portal '{name}' found no GameManager to register with.");
        else if (!gameManager.portals.Contains(this)) gameManager.portals.Add(this);
        if (playerModels != null) startScale = playerModels.transform.localScale;
        ActivateCharacter();
    }

    protected override void Update()
    {
        Popup();
        Popdown();
    }

    /// <summary>Starts the swap of the floating model (shrink, change, grow).</summary>
    public void ChangeModel() => popdown = true;

    /// <summary>Shows the floating model of <see cref="type"/> and hides the others.</summary>
    public void ActivateCharacter()
    {
        int t = (int)type;
        var current = t >= 0 && t < models.Length ? models[t] : null;
        for (int i = 0; i < models.Length; i++)
            models[i]?.SetActive(models[i] == current);
    }

    void Popdown()
    {
        if (!popdown) return;
        float before = popdownTimeElapsed;
        popdownTimeElapsed += Time.deltaTime;
        if (playerModels != null)
        {
            var t = playerModels.transform;
            t.localScale = _popEase.Step(t.localScale, Vector3.Zero, before, popdownTimeElapsed, popdownTime);
        }
        if (popdownTimeElapsed <= popdownTime) return;
        popdown = false;
        popdownTimeElapsed = 0f;
        popup = true;
        popupTimeElapsed = 0f;
        type = oldPlayer;
        ActivateCharacter();
    }

    void Popup()
    {
        if (!popup) return;
        float before = popupTimeElapsed;
        popupTimeElapsed += Time.deltaTime;
        if (playerModels != null)
        {
            var t = playerModels.transform;
            t.localScale = _popEase.Step(t.localScale, startScale, before, popupTimeElapsed, popupTime);
        }
        if (popupTimeElapsed <= popupTime) return;
        popup = false;
        popupTimeElapsed = 0f;
    }
}
