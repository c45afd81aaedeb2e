namespace QuarterTime.Engine;

/// <summary>
/// Packaged resources by path ("Levels/Level 1", "SettingsData"). Providers resolve a path to an object;
/// <see cref="contentRoot"/> is the folder of data files shipped with the game.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<object?>> _exact = new();
    static readonly List<Func<string, object?>> _resolvers = new();

    public static string contentRoot { get; set; } = FindContentRoot();

    public static void Register(string path, Func<object?> provider) => _exact[path] = provider;
    public static void AddResolver(Func<string, object?> resolver) => _resolvers.Add(resolver);

    internal static void Reset() { _exact.Clear(); _resolvers.Clear(); }

    /// <summary>The resource at this path, or null (with a warning) when none is there or it is another type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        object? o = null;
        if (_exact.TryGetValue(path, out var p)) o = p();
        else foreach (var r in _resolvers) { o = r(path); if (o != null) break; }
        if (o is T t) return t;
        return null;
    }

    public static string ContentPath(params string[] parts) => Path.Combine([contentRoot, .. parts]);

    /// <summary>The content folder beside the program, or the repository's while developing.</summary>
    static string FindContentRoot()
    {
        string? env = Environment.GetEnvironmentVariable("QUARTERTIME_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        string baseDir = AppContext.BaseDirectory;
        string beside = Path.Combine(baseDir, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(baseDir); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "QuarterTime.slnx"))) return c;
        }
        return beside;
    }
}
