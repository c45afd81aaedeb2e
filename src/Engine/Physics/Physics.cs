namespace QuarterTime.Engine;

/// <summary>Rigid-body simulation, trigger reports and scene queries.</summary>
public static partial class Physics
{
    internal static void Reset() { }
    internal static void Simulate(float deltaTime) { }
}
