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
    public void PopupButtons(bool up)
    {
        // the steps of a finished run serve the next one; runs still going on keep theirs
        PopSteps? steps = null;
        foreach (var p in _pops) if (!p.running) { steps = p; break; }
        if (steps == null) _pops.Add(steps = new PopSteps(this));
        Routine.Run(this, steps.Begin(up));
    }

    // the first run's steps are made with the popup, so its first use in play makes nothing
    readonly List<PopSteps> _pops;

    public UpgradePopupScript() { _pops = new(2) { new PopSteps(this) }; }

    /// <summary>
    /// Up: each button with an ability to give pops up and becomes clickable, <see cref="waitFor"/> apart (a
    /// missing button takes no wait), then the caption grows. Down: every button stops taking clicks, after a
    /// wait the caption shrinks, then each button goes down, a wait after each.
    /// </summary>
    sealed class PopSteps(UpgradePopupScript popup) : IEnumerator
    {
        bool _up;
        int _state, _k;
        public bool running;
        public object? Current { get; private set; }

        public PopSteps Begin(bool up)
        {
            _up = up; _state = 0; _k = 0; running = true; Current = null;
            return this;
        }

        public bool MoveNext()
        {
            var buttons = popup.upgradeButtons;
            if (_up)
            {
                if (_state != 0) return Finish();
                while (_k < buttons.Length)
                {
                    var b = buttons[_k++];
                    if (b == null) continue;
                    if (b.type != Abilities.None)
                    {
                        b.SetPopup(true);
                        if (b.buttonClick != null) b.buttonClick.enabled = true;
                    }
                    Current = popup.waitFor;
                    return true;
                }
                _state = 1;
                popup.SetPopup(true);
                return Finish();
            }
            switch (_state)
            {
                case 0:
                    for (int k = 0; k < buttons.Length; k++)
                        if (buttons[k]?.buttonClick is StandardAssets.ButtonClick c) c.enabled = false;
                    _state = 1;
                    Current = popup.waitFor;
                    return true;
                case 1:
                    popup.SetPopup(false);
                    _state = 2;
                    goto case 2;
                case 2:
                    if (_k < buttons.Length)
                    {
                        buttons[_k++]?.SetPopup(false);
                        Current = popup.waitFor;
                        return true;
                    }
                    _state = 3;
                    return Finish();
                default: return Finish();
            }
        }

        bool Finish() { running = false; Current = null; return false; }

        public void Reset() => _state = _k = 0;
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
