using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// Plays levels in a row with no window: the <see cref="AutoplayDriver"/> taps, the headless host runs the frames,
/// and one line per level gives its number, its template, the result, the kills and its real-time length, e.g.
/// <c>level 1  template 1  win  kills 3  24.43 s</c>. The game saves and reports each play as it would any other.
/// </summary>
public static class AutoplaySession
{
    /// <summary>
    /// Runs the booted game on <paramref name="host"/> until <paramref name="levels"/> level plays have ended.
    /// Returns 0 when they all ended, 1 when a level did not start or end within <paramref name="maxSecondsPerLevel"/>
    /// seconds of real time.
    /// </summary>
    public static int Run(HeadlessHost host, int levels, TextWriter output, float maxSecondsPerLevel = LevelPlayWatch.DefaultMaxSeconds)
    {
        var driver = new AutoplayDriver();
        var watch = new LevelPlayWatch(maxSecondsPerLevel);
        while (watch.ended < levels)
        {
            if (driver.TryGetTap(out var p)) host.Tap(p);
            host.Step();
            if (Application.quitRequested) return Application.quitCode;
            switch (watch.Observe())
            {
                case LevelPlayWatch.Change.Ended: output.WriteLine(watch.EndedLine()); break;
                case LevelPlayWatch.Change.TimedOut: output.WriteLine(watch.TimeoutText()); return 1;
            }
        }
        return 0;
    }
}
