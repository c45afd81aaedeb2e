using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game;

namespace StandardAssets;

/// <summary>
/// Press handling of a button: fires <see cref="onClick"/> on a click (or when the pointer goes down, with
/// <see cref="callOnHold"/>), once only for a single-click button, with a light haptic and the click sound, and
/// squeezes the button to 87.5 % while it is held.
/// </summary>
public class ButtonClick : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const string ClickSound = "buttonclick";
    /// <summary>Scale of a held button, relative to its rest scale.</summary>
    const float PressedScale = 0.875f;
    /// <summary>Scale change per second of real time of the press animation.</summary>
    const float PressSpeed = 3f;

    public bool singleClick;
    public bool callOnHold;
    public UiEvent onClick = new();
    public bool _clickedOnce;
    public bool startAnimate;
    public bool animateUp;
    public Transform? tr;
    public Vector3 currentScale;
    public bool firstDown;

    protected override void OnEnable() => firstDown = false;

    protected override void Start() => tr = transform;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!firstDown)
        {
            currentScale = transform.localScale;
            firstDown = true;
        }
        startAnimate = true;
        animateUp = false;
        if (callOnHold) Fire();
    }

    public void OnPointerUp(PointerEventData eventData) => animateUp = true;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!callOnHold) Fire();
    }

    void Fire()
    {
        if (!(singleClick && _clickedOnce))
        {
            if (singleClick) _clickedOnce = true;
            onClick.Invoke();
            SA.PlayHaptic(SA.HapticTypes.LightImpact);
        }
        AudioManager.Instance?.Play(ClickSound);
    }

    protected override void LateUpdate()
    {
        if (!startAnimate) return;
        var t = tr ??= transform;
        Vector3 target = animateUp ? currentScale : currentScale * PressedScale;
        float step = PressSpeed * Time.unscaledDeltaTime;
        Vector3 d = target - t.localScale;
        float len = d.Length();
        t.localScale = len <= step ? target : t.localScale + d / len * step;
        if (animateUp && Vector3.Distance(t.localScale, currentScale) <= 1e-5f)
        {
            startAnimate = false;
            animateUp = false;
        }
    }
}
