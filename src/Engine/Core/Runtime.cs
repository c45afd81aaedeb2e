namespace QuarterTime.Engine;

/// <summary>
/// The frame loop shared by every host. One frame: pending scene loads, input (the UI takes its taps first),
/// physics sub-steps with trigger reports, <c>Start</c> of new components, <c>Update</c>, due routines,
/// animation and IK, <c>LateUpdate</c>, end-of-frame routines and destruction; the host renders after it.
/// </summary>
public static class Runtime
{
    /// <summary>Systems outside the core hook the frame here (each is optional).</summary>
    public static event Action? ResetHooks;

    public static bool booted { get; private set; }

    /// <summary>Component steps and routines that threw since the last reset; each was logged and the frame went on.</summary>
    public static int failureCount { get; private set; }
    /// <summary>The most recent of those failures.</summary>
    public static Exception? lastFailure { get; private set; }

    /// <summary>Logs a failed component step or routine (<paramref name="what"/> names it) and counts it.</summary>
    internal static void ReportFailure(string what, Exception e)
    {
        failureCount++;
        lastFailure = e;
        Log.Error($"{what} failed: {e}");
    }

    /// <summary>Clears all engine state: scenes, objects, time, input, routines and every subsystem.</summary>
    public static void Reset()
    {
        Lifecycle.Reset();
        Routines.Reset();
        Scene.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        Resources.Reset();
        Physics.Reset();
        AnimationSystem.Reset();
        UiSystem.Reset();
        AudioSystem.Reset();
        driver = null;
        Rand.InitState(0);
        ResetHooks?.Invoke();
        failureCount = 0;
        lastFailure = null;
        booted = true;
    }

    /// <summary>
    /// Takes over the frames the host asks for (a recorder that watches each one, a player that replaces the host's
    /// input and times with its own); null: every host frame is run as it comes. Cleared by <see cref="Reset"/>.
    /// </summary>
    public static IFrameDriver? driver { get; set; }

    static float _frameDelta;
    static readonly Action<float> _runFrame = RunFrame;

    /// <summary>
    /// Replaces the real time of the frame being run. Only a handler of <see cref="Scene.Loading"/> may call it:
    /// the frame's clock starts after its scene loads.
    /// </summary>
    public static void SetFrameDelta(float realDeltaTime) => _frameDelta = realDeltaTime;

    /// <summary>Runs one frame that took <paramref name="realDeltaTime"/> seconds of real time (through <see cref="driver"/> when one is set).</summary>
    public static void Frame(float realDeltaTime)
    {
        if (driver is IFrameDriver d) d.Frame(realDeltaTime, _runFrame);
        else RunFrame(realDeltaTime);
    }

    static void RunFrame(float realDeltaTime)
    {
        _frameDelta = realDeltaTime;
        Scene.ProcessPendingLoads();
        Time.BeginFrame(_frameDelta);
        UiSystem.ProcessInput();
        Physics.Simulate(Time.deltaTime);
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Routines.RunDue();
        AnimationSystem.Evaluate(Time.deltaTime);
        Lifecycle.RunLateUpdates();
        Routines.RunEndOfFrame();
        Lifecycle.FlushDestroyed();
    }

    /// <summary>Number of components the frame loop visits.</summary>
    public static int liveComponentCount => Lifecycle.LiveCount;
    public static int routineCount => Routines.Count;
}
