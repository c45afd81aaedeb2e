using QuarterTime.Engine;

namespace QuarterTime.Desktop;

/// <summary>
/// Where the program finds its content when it is not beside it: inside a macOS app bundle the program lies in
/// <c>Contents/MacOS</c>, which holds only code, and the content in <c>Contents/Resources/content</c>. A content folder
/// named by QUARTERTIME_CONTENT or lying beside the program keeps coming first.
/// </summary>
internal static class ContentLocation
{
    public const string Variable = "QUARTERTIME_CONTENT";

    /// <summary>Points the game at the bundle's content when the program runs from an app bundle.</summary>
    public static void Apply()
    {
        string? named = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(named) && Directory.Exists(named)) return;
        string programDir = AppContext.BaseDirectory;
        if (Directory.Exists(Path.Combine(programDir, "content"))) return;
        if (BundleContent(programDir) is string bundled) Resources.contentRoot = bundled;
    }

    /// <summary>The bundle's content folder for a program in <paramref name="programDir"/>, or null when it is not in one.</summary>
    public static string? BundleContent(string programDir)
    {
        var dir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(programDir)));
        if (dir.Name != "MacOS" || dir.Parent is not { Name: "Contents" } contents) return null;
        string content = Path.Combine(contents.FullName, "Resources", "content");
        return Directory.Exists(content) ? content : null;
    }
}
