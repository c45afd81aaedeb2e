using System.Globalization;
using QuarterTime.Game;

namespace QuarterTime.Desktop;

/// <summary>
/// Follows level plays in the window and prints a line when one starts, with the program's resident memory and
/// managed heap then (<c>level 2  template 2  start  rss 301.2 MB  heap 11.60 MB</c>), and one when it ends, as the headless level runs do
/// (<c>level 2  template 2  win  kills 5  24.10 s</c>).
/// </summary>
internal sealed partial class LevelReport(TextWriter output)
{
    public const float MaxSecondsPerLevel = LevelPlayWatch.DefaultMaxSeconds;

    readonly LevelPlayWatch _watch = new(MaxSecondsPerLevel);
    /// <summary>
    /// Resident memory once the garbage the last level left has been collected and the freed native memory handed
    /// back to the system: what is left is what the program holds, not slack it has not got round to returning.
    /// </summary>
    static long SettledResidentBytes()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try { malloc_trim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Environment.WorkingSet;
    }

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    /// <summary>Level plays that have ended.</summary>
    public int ended => _watch.ended;

    /// <summary>Call after each frame; false (with a line saying so) when no level started or ended in time.</summary>
    public bool Update()
    {
        switch (_watch.Observe())
        {
            case LevelPlayWatch.Change.Started:
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {_watch.number}  template {_watch.template}  start  rss {SettledResidentBytes() / (1024.0 * 1024.0):0.0} MB  heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.00} MB"));
                output.Flush();
                break;
            case LevelPlayWatch.Change.Ended:
                output.WriteLine(_watch.EndedLine());
                output.Flush();
                break;
            case LevelPlayWatch.Change.TimedOut:
                output.WriteLine(_watch.TimeoutText());
                return false;
        }
        return true;
    }
}
