namespace QuarterTime.Engine;

/// <summary>The UI event system: hit-tests the pointer against canvases before the game sees it.</summary>
public static class UiSystem
{
    internal static void Reset() { }
    internal static void ProcessInput() { }
}
