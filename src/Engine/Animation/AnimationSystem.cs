namespace QuarterTime.Engine;

/// <summary>Evaluates animation controllers and then IK rigs, once per frame after the updates.</summary>
public static class AnimationSystem
{
    internal static void Reset() { }
    internal static void Evaluate(float deltaTime) { }
}
