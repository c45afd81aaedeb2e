namespace QuarterTime.Engine;

/// <summary>Facts about the running program: frame-rate target, data directory, and how it is hosted.</summary>
public static class Application
{
    public const string ProductName = "QuarterTime";
    static string? _dataDirOverride;
    static string? _hostDataDir;
    static string? _defaultDataDir;   // the per-user one, worked out once

    /// <summary>Frames per second the host aims for; -1 for as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = -1;
    /// <summary>True when no window is open (tests and the headless host).</summary>
    public static bool isHeadless { get; set; } = true;
    /// <summary>Set when something asked the program to end; the host closes at the end of the frame.</summary>
    public static bool quitRequested { get; private set; }
    public static int quitCode { get; private set; }
    public static void Quit(int code = 0) { quitRequested = true; quitCode = code; }

    internal static void Reset() { targetFrameRate = -1; quitRequested = false; quitCode = 0; }

    /// <summary>
    /// Where the game keeps its files: the directory chosen with <see cref="SetDataDirectory"/>, else the one the
    /// host supplies (a headless host gives each run a temporary directory of its own), else the platform's
    /// per-user data directory.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            string dir = _dataDirOverride ?? _hostDataDir ?? (_defaultDataDir ??= DefaultDataDirectory());
            // asking first: making it (or finding it made) builds a directory description every time
            try { if (!Directory.Exists(dir)) Directory.CreateDirectory(dir); }
            catch (Exception e) { Log.Warning($"Cannot create data directory '{dir}': {e.Message}"); }
            return dir;
        }
    }

    /// <summary>Chooses the data directory (null or blank: the host's, else the per-user one).</summary>
    public static void SetDataDirectory(string? dir) => _dataDirOverride = string.IsNullOrWhiteSpace(dir) ? null : Path.GetFullPath(dir);

    internal static string? chosenDataDirectory => _dataDirOverride;

    /// <summary>The data directory the host supplies in place of the per-user one (null: the per-user one).</summary>
    internal static string? hostDataDirectory
    {
        get => _hostDataDir;
        set => _hostDataDir = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), ProductName);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", ProductName);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "quartertime");
    }
}

/// <summary>Random numbers for gameplay; seedable so tests and replays repeat.</summary>
public static class Rand
{
    static System.Random _rng = new(0);

    /// <summary>The seed the numbers were last started from (the engine's reset starts them from 0).</summary>
    public static int seed { get; private set; }

    /// <summary>Starts the numbers again from <paramref name="seed"/>; the same seed gives the same numbers.</summary>
    public static void InitState(int seed)
    {
        Rand.seed = seed;
        _rng = new System.Random(seed);
        ParticleSystem.ResetSeeds((uint)seed);
    }
    /// <summary>An integer in [min, max), or min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);
    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
    public static float value => (float)_rng.NextDouble();
    public static System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
