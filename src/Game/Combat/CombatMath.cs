using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>Small vector helpers shared by the shooter, its projectiles and the HUD.</summary>
static class CombatMath
{
    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is too short to have a direction.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Moves <paramref name="current"/> toward <paramref name="goal"/> by the fraction <paramref name="t"/> (clamped) of what is left.</summary>
    public static Vector3 Toward(Vector3 current, Vector3 goal, float t) => Vector3.Lerp(current, goal, MathX.Clamp01(t));
}
