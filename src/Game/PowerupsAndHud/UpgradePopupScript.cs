using System.Collections;
using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// The on-screen panel of upgrade buttons: at an upgrade area the buttons pop up one after another, then the
/// caption; a choice sends them down again in the same way.
/// </summary>
public class UpgradePopupScript : Component
{
    public static UpgradePopupScript? Instance;

    /// <summary>The panel's caption, grown from nothing once the buttons are up.</summary>
    public SceneObject? textHolder;
    public PowerupScript[] upgradeButtons = Array.Empty<PowerupScript>();
    public bool popup;
    public float popupTimeElapsed;
    public float popupTime = 0.05f;
    public bool popdown;
    public float popdownTimeElapsed;
    public float popdownTime = 0.1f;
    /// <summary>The pause between two buttons, seconds of scaled time.</summary>
    public WaitForSeconds waitFor = new(0.05f);

    Vector3 _captionFrom;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (textHolder != null) textHolder.transform.localScale = Vector3.Zero;
    }

    protected override void Update()
    {
        if (textHolder == null) return;
        var t = textHolder.transform;
        float dt = Time.deltaTime;
        if (popup)
        {
            if (popupTimeElapsed == 0f) _captionFrom = t.localScale;
            popupTimeElapsed += dt;
            t.localScale = CombatMath.Toward(_captionFrom, Vector3.One, popupTimeElapsed / popupTime);
            if (popupTimeElapsed > popupTime)
            {
                popup = false;
                popupTimeElapsed = 0f;
            }
        }
        if (popdown)
        {
            if (popdownTimeElapsed == 0f) _captionFrom = t.localScale;
            popdownTimeElapsed += dt;
            t.localScale = CombatMath.Toward(_captionFrom, Vector3.Zero, popdownTimeElapsed / popdownTime);
            if (popdownTimeElapsed > popdownTime)
            {
                popdown = false;
                popdownTimeElapsed = 0f;
            }
        }
    }

    /// <summary>Sends the buttons up one after another, then the caption (<paramref name="up"/>), or down again.</summary>
    public void PopupButtons(bool up) => StartCoroutine(up ? Up() : Down());

    IEnumerator Up()
    {
        for (int k = 0; k < upgradeButtons.Length; k++)
        {
            var b = upgradeButtons[k];
            if (b == null) continue;
            // a button with no ability to give stays hidden
            if (b.type != Abilities.None)
            {
                b.SetPopup(true);
                if (b.buttonClick != null) b.buttonClick.enabled = true;
            }
            yield return waitFor;
        }
        SetPopup(true);
    }

    IEnumerator Down()
    {
        for (int k = 0; k < upgradeButtons.Length; k++)
            if (upgradeButtons[k]?.buttonClick is StandardAssets.ButtonClick c) c.enabled = false;
        yield return waitFor;
        SetPopup(false);
        for (int k = 0; k < upgradeButtons.Length; k++)
        {
            upgradeButtons[k]?.SetPopup(false);
            yield return waitFor;
        }
    }

    /// <summary>Starts the caption's grow (<paramref name="up"/>) or shrink.</summary>
    public void SetPopup(bool up)
    {
        popup = up;
        popdown = !up;
        popupTimeElapsed = 0f;
        popdownTimeElapsed = 0f;
    }
}
