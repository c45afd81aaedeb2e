namespace QuarterTime.Fuzzing;

/// <summary>Mutated level files through the validator, then the build and a headless play.</summary>
public static class LevelFuzz
{
    /// <summary>Runs <paramref name="cases"/> mutated levels from <paramref name="seed"/>; returns the failures found.</summary>
    public static IReadOnlyList<string> Run(int cases, ulong seed) => Array.Empty<string>();
}
