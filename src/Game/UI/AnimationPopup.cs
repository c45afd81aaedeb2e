using System.Numerics;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// Pops its object in by scale whenever it is switched on: from nothing up to 110 % of its authored scale, then
/// back to exactly the authored scale. It runs on the screens' real-time clock, so it plays at full speed in slow
/// motion, with the time scale at 0 and while the game is paused.
/// </summary>
/// <remarks>
/// Each phase moves straight toward its target with a pull that is proportional to the distance left plus a
/// constant part (rate <see cref="Rate"/> per second of each), so the distance left after t seconds is
/// (d0 + 1) · e^(−Rate·t) − 1 until it reaches 0. The scale is worked out from the time since the switch-on, which
/// makes the motion the same at any frame rate.
/// </remarks>
public class AnimationPopup : Component
{
    public const float Rate = 7.5f;
    const float Overshoot = 1.1f;

    public Transform? tr;
    /// <summary>The authored local scale, where the animation settles.</summary>
    public Vector3 currentScale;
    public bool startAnimation;
    /// <summary>In the first phase (growing toward 110 %).</summary>
    public bool animationUp;

    double _startedAt;

    protected override void Awake()
    {
        tr = transform;
        currentScale = tr.localScale;
    }

    protected override void OnEnable()
    {
        startAnimation = true;
        animationUp = true;
        _startedAt = Time.uiTimeAsDouble;
        if (tr != null) tr.localScale = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (!startAnimation || tr == null) return;
        var (scale, up, done) = ScaleAt(currentScale, (float)(Time.uiTimeAsDouble - _startedAt));
        tr.localScale = scale;
        animationUp = up;
        if (done)
        {
            startAnimation = false;
            animationUp = true;
        }
    }

    /// <summary>Seconds a phase takes to close a distance of <paramref name="distance"/>.</summary>
    public static float PhaseDuration(float distance) => distance <= 0f ? 0f : MathF.Log(distance + 1f) / Rate;

    /// <summary>The scale <paramref name="elapsed"/> seconds after the switch-on, the phase it is in, and whether it has settled.</summary>
    public static (Vector3 scale, bool growing, bool done) ScaleAt(Vector3 authored, float elapsed)
    {
        Vector3 peak = authored * Overshoot;
        float up = PhaseDuration(peak.Length());
        if (elapsed < up) return (Approach(Vector3.Zero, peak, elapsed), true, false);
        float down = PhaseDuration((peak - authored).Length());
        float t = elapsed - up;
        if (t < down) return (Approach(peak, authored, t), false, false);
        return (authored, false, true);
    }

    static Vector3 Approach(Vector3 from, Vector3 to, float t)
    {
        float d0 = (to - from).Length();
        if (d0 <= 0f) return to;
        float left = MathF.Max(0f, (d0 + 1f) * MathF.Exp(-Rate * t) - 1f);
        return to + (from - to) * (left / d0);
    }
}
