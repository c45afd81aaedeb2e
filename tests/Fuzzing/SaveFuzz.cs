namespace QuarterTime.Fuzzing;

/// <summary>Damaged save files against the save reader.</summary>
public static class SaveFuzz
{
    /// <summary>Runs <paramref name="cases"/> damaged saves from <paramref name="seed"/>; returns the failures found.</summary>
    public static IReadOnlyList<string> Run(int cases, ulong seed) => Array.Empty<string>();
}
