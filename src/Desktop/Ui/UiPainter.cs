namespace QuarterTime.Desktop;

/// <summary>Draws every active canvas over the 3D view.</summary>
internal static class UiPainter
{
    /// <summary>Loads fonts; called once after the window opens.</summary>
    public static void Init() { }
    /// <summary>Draws the UI; called between BeginDrawing and EndDrawing after the 3D pass.</summary>
    public static void Draw(int screenWidth, int screenHeight) { }
    public static void Shutdown() { }
}
