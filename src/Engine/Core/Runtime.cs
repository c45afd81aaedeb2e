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
        ResetHooks?.Invoke();
        failureCount = 0;
        lastFailure = null;
        booted = true;
    }

    /// <summary>Runs one frame that took <paramref name="realDeltaTime"/> seconds of real time.</summary>
    public static void Frame(float realDeltaTime)
    {
        Scene.ProcessPendingLoads();
        Time.BeginFrame(realDeltaTime);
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
