using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// Quadratic Bézier curves from a through the control point b to c, evaluated by repeated linear interpolation:
/// lerp(lerp(a, b, t), lerp(b, c, t), t). The gun recoil and the overshooting pop animations use them.
/// </summary>
public static class CurveManager
{
    /// <summary>The curve at <paramref name="t"/> clamped to 0..1.</summary>
    public static Vector3 Curve(Vector3 a, Vector3 b, Vector3 c, float t)
    {
        t = MathX.Clamp01(t);
        return Vector3.Lerp(Vector3.Lerp(a, b, t), Vector3.Lerp(b, c, t), t);
    }

    /// <summary>The same curve through rotations, with normalised linear interpolation (the short way round); t clamped to 0..1.</summary>
    public static Quaternion Curve(Quaternion a, Quaternion b, Quaternion c, float t)
    {
        t = MathX.Clamp01(t);
        return Quaternion.Lerp(Quaternion.Lerp(a, b, t), Quaternion.Lerp(b, c, t), t);
    }

    /// <summary>The curve with <paramref name="t"/> as given: outside 0..1 it carries on past its ends.</summary>
    public static Vector3 CurveUnclamped(Vector3 a, Vector3 b, Vector3 c, float t) =>
        Vector3.Lerp(Vector3.Lerp(a, b, t), Vector3.Lerp(b, c, t), t);

    /// <summary>The curve of numbers with <paramref name="t"/> as given.</summary>
    public static float CurveUnclamped(float a, float b, float c, float t)
    {
        float ab = a + (b - a) * t;
        return ab + ((c - b) * t + b - ab) * t;
    }
}
