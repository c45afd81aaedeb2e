using System.Security.Cryptography;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The designer's loop: watches one level file and, whenever its contents change, reloads the game scene with
/// that level, so the run starts again from the level's start (at once when play was running, else on the
/// menu). A file that breaks a content rule is refused as always, with the fault on screen, and the next save
/// of the file is picked up the same way. The file is read a few times a second of real time; a change is taken
/// once the file has stayed the same for one more read, so a save in progress is not loaded half written.
/// </summary>
public sealed class LevelWatcher : Component
{
    /// <summary>Seconds of real time between two reads of the file.</summary>
    public const float PollInterval = 0.25f;

    /// <summary>The template number watched.</summary>
    public int level;
    /// <summary>The file watched.</summary>
    public string path = "";
    /// <summary>Reloads made since the watch began.</summary>
    public int reloads;

    byte[]? _loaded;
    byte[]? _seen;
    bool _missingLoaded, _missingSeen;
    double _nextPoll;
    bool _startPlay;
    int _framesInScene;
    LevelSpawnManager? _noted;

    /// <summary>
    /// Applies the designer's options to a run: the weak scripted player, the source tree's content folder and
    /// the watch of the level chosen on the command line.
    /// </summary>
    public static void Apply(GameOptions options)
    {
        AutoplayDriver.weakByDefault = options.weak;
        if (options.sourceContent && LevelSources.SourceContentRoot() is string root) Resources.contentRoot = root;
        if (options.watch && options.level > 0) Watch(options.level);
    }

    /// <summary>Starts watching template <paramref name="template"/>'s file; the watch lasts across scene loads.</summary>
    public static LevelWatcher Watch(int template)
    {
        var o = new SceneObject("Level Watcher");
        o.KeepAcrossLoads();
        var w = o.AddComponent<LevelWatcher>();
        w.level = template;
        w.path = Resources.ContentPath("levels", LevelTemplate.FileName(template));
        w._missingLoaded = !TryRead(w.path, out w._loaded);
        w._seen = w._loaded;
        w._missingSeen = w._missingLoaded;
        // the watcher is there to show faults, not to end the run on them
        LevelSpawnManager.quitWhenRefused = false;
        return w;
    }

    protected override void Update()
    {
        if (Scene.activeBuildIndex == 1) _framesInScene++;
        NoteWatchOnRefusal();
        StartPlayWhenReady();

        double now = Time.unscaledTimeAsDouble;
        if (now < _nextPoll) return;
        _nextPoll = now + PollInterval;
        bool missing = !TryRead(path, out var bytes);
        bool changed = missing != _missingLoaded || !missing && !Same(bytes, _loaded);
        bool steady = missing == _missingSeen && (missing || Same(bytes, _seen));
        _seen = bytes;
        _missingSeen = missing;
        if (!changed || !steady || Scene.activeBuildIndex != 1) return;

        _loaded = bytes;
        _missingLoaded = missing;
        Reload();
    }

    void Reload()
    {
        reloads++;
        Log.Info($"Level watch: {LevelTemplate.FileName(level)} changed; reloading the level.");
        _startPlay = SA.IsGame;
        if (SA.IsGame) SA.EndGame(false, 0f, false, false);
        Time.paused = false;
        LevelSpawnManager.openThisLevelOverride = level;
        _framesInScene = 0;
        _noted = null;
        SA.LoadScene(1);
    }

    /// <summary>A run that was playing plays again once the new scene's menu is up (its fade-in over).</summary>
    void StartPlayWhenReady()
    {
        if (!_startPlay || Scene.activeBuildIndex != 1 || _framesInScene < 2) return;
        var pm = PanelManager.manager;
        if (pm == null || FadeScript.fadeScript is { animate: true }) return;
        _startPlay = false;
        if (LevelSpawnManager.scr?.levelError == null && !SA.IsGame) pm.StartGame();
    }

    /// <summary>Adds to a refusal's notice that the level comes back by itself once its file is fixed.</summary>
    void NoteWatchOnRefusal()
    {
        var spawner = LevelSpawnManager.scr;
        if (spawner?.levelError == null || ReferenceEquals(spawner, _noted)) return;
        _noted = spawner;
        spawner.levelError += $"\nWatching {LevelTemplate.FileName(level)}: the level reloads when the file is saved.";
    }

    static bool TryRead(string path, out byte[]? bytes)
    {
        try
        {
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            return false;
        }
    }

    static bool Same(byte[]? a, byte[]? b) => a != null && b != null && a.AsSpan().SequenceEqual(b);
}

/// <summary>Where the level files a designer edits are.</summary>
public static class LevelSources
{
    /// <summary>
    /// The content folder of the source tree the program was built from (found upward from the program's folder),
    /// or null when the program does not run from inside one (there the copy beside the program is the only one)
    /// or when a content folder was named in QUARTERTIME_CONTENT, which is then the one used.
    /// </summary>
    public static string? SourceContentRoot()
    {
        string? chosen = Environment.GetEnvironmentVariable("QUARTERTIME_CONTENT");
        if (!string.IsNullOrEmpty(chosen) && Directory.Exists(chosen)) return null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "levels")) && File.Exists(Path.Combine(d.FullName, "QuarterTime.slnx"))) return c;
        }
        return null;
    }

    /// <summary>
    /// The content hash of a level file: SHA-256 of its text with line ends made "\n", so that a checkout that
    /// turns them into "\r\n" does not count as a change.
    /// </summary>
    public static string Hash(string path)
    {
        string text = File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal);
        return Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
    }
}
