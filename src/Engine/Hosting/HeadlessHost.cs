using System.Numerics;

namespace QuarterTime.Engine;

/// <summary>
/// Runs the frame loop with no window at a fixed frame time; tests and the headless program drive the game through it.
/// Taps and keys are delivered exactly as a window host would report them. Unless told to use the per-user data
/// directory, each host gives the game a fresh temporary data directory, so a run never reads or writes the
/// player's own save; the directory goes away when the next host starts or the process ends.
/// </summary>
public sealed class HeadlessHost
{
    public float frameTime = 1f / 60f;
    /// <summary>
    /// When a component step or routine throws, the engine logs it and finishes the frame; with this set (the
    /// default, for tests) <see cref="Step()"/> then rethrows the latest failure since the previous step, so that
    /// none passes unseen (one in an Awake between frames surfaces at the next step).
    /// </summary>
    public bool throwOnFailure = true;
    int _failuresSeen;
    readonly List<KeyCode> _keys = new();
    readonly List<char> _chars = new();
    readonly Queue<(Vector2 at, bool quick)> _presses = new();
    Vector2 _pointer;
    bool _held;

    /// <summary>The data directory this host made for its run; null when it uses the per-user one.</summary>
    public string? temporaryDataDirectory { get; }

    /// <param name="userDataDirectory">
    /// Keep the platform's per-user data directory (the headless program, which plays as the player would);
    /// otherwise the run gets a temporary directory of its own. A directory chosen with
    /// <see cref="Application.SetDataDirectory"/> wins over both.
    /// </param>
    public HeadlessHost(int width = 540, int height = 960, bool userDataDirectory = false)
    {
        Runtime.Reset();
        Application.isHeadless = true;
        Screen.width = width; Screen.height = height;
        temporaryDataDirectory = userDataDirectory ? null : TemporaryDataDirectories.Next();
        Application.hostDataDirectory = temporaryDataDirectory;
    }

    /// <summary>Runs one frame, delivering any tap or key queued since the last.</summary>
    public void Step()
    {
        var f = new InputFrame { pointer = _pointer };
        if (_presses.TryDequeue(out var press))
        {
            f.pointer = _pointer = press.at;
            f.pointerDown = true;
            // a press still down from the last frame lets go first; a quick one lets go within this frame
            f.pointerUp = _held || press.quick;
            f.pointerHeld = _held = !press.quick;
        }
        else if (_held) { f.pointerUp = true; _held = false; }
        if (_keys.Count > 0) { f.keysDown = _keys.ToArray(); _keys.Clear(); }
        if (_chars.Count > 0) { f.chars = _chars.ToArray(); _chars.Clear(); }
        Input.SetFrame(f);
        Runtime.Frame(frameTime);
        if (Runtime.failureCount == _failuresSeen) return;
        _failuresSeen = Runtime.failureCount;
        if (throwOnFailure && Runtime.lastFailure is Exception e)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    public void Step(int frames) { for (int i = 0; i < frames; i++) Step(); }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps for this many seconds of real (unscaled) time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / frameTime - 1e-4f));

    /// <summary>
    /// Presses the primary pointer at a screen point (pixels, origin bottom left) in the next frame and releases it
    /// in the frame after. Presses queued between two steps are delivered one a frame, in order; none is lost.
    /// </summary>
    public void Tap(float x, float y) => _presses.Enqueue((new Vector2(x, y), false));
    public void Tap(Vector2 p) => _presses.Enqueue((p, false));
    /// <summary>Presses and releases the primary pointer at a screen point within the next frame, as a click shorter than a frame.</summary>
    public void QuickTap(float x, float y) => _presses.Enqueue((new Vector2(x, y), true));
    public void QuickTap(Vector2 p) => _presses.Enqueue((p, true));
    public void PressKey(KeyCode k) => _keys.Add(k);
    /// <summary>Delivers these characters as typed text in the next frame.</summary>
    public void TypeText(string text) => _chars.AddRange(text);
}

/// <summary>
/// The temporary data directories of headless runs: one private folder per process (made with owner-only access),
/// one subfolder per run inside it, created when the game first asks for it. Starting a run removes the folder of the
/// run before; the whole folder goes when the process exits.
/// </summary>
internal static class TemporaryDataDirectories
{
    static readonly Lock _lock = new();
    static string? _root;
    static string? _last;
    static int _serial;

    public static string Next()
    {
        lock (_lock)
        {
            // a run that chose the last folder as its data directory keeps it
            if (_last != null && _last != Application.chosenDataDirectory) Delete(_last);
            _root ??= CreateRoot();
            _last = Path.Combine(_root, "run-" + (++_serial).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return _last;
        }
    }

    static string CreateRoot()
    {
        string root;
        try { root = Directory.CreateTempSubdirectory("quartertime-headless-").FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // writes will fail with their own message; the per-user folder is still never used
            root = Path.Combine(Path.GetTempPath(), "quartertime-headless-" + Guid.NewGuid().ToString("N"));
            Log.Warning($"Cannot create a temporary data directory: {e.Message}");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { lock (_lock) Delete(root); };
        return root;
    }

    static void Delete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
