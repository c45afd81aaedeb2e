using System.Globalization;
using QuarterTime.Engine;
using QuarterTime.Game;
using StandardAssets;

namespace QuarterTime.Desktop;

/// <summary>
/// Follows level plays in the window and prints a line when one starts, with the program's resident memory and
/// managed heap then (<c>level 2  template 2  start  rss 301.2 MB  heap 11.60 MB</c>), and one when it ends, as the headless level runs do
/// (<c>level 2  template 2  win  kills 5  24.10 s</c>).
/// </summary>
internal sealed partial class LevelReport(TextWriter output)
{
    public const float MaxSecondsPerLevel = 300f;

    bool _wasGame;
    double _startedAt, _waitingSince = double.NaN;
    int _number, _template;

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
    public int ended { get; private set; }

    /// <summary>Call after each frame; false (with a line saying so) when no level started or ended in time.</summary>
    public bool Update()
    {
        bool isGame = SA.IsGame;
        double now = Time.timeAsDouble;
        if (double.IsNaN(_waitingSince)) _waitingSince = now;
        if (isGame && !_wasGame)
        {
            _startedAt = now;
            var spawner = LevelSpawnManager.scr;
            _number = spawner?.levelNumber ?? SA.GetLevel() + 1;
            _template = spawner == null ? 0 : spawner.obj != null ? spawner.obj.number : spawner.levelName;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {_number}  template {_template}  start  rss {SettledResidentBytes() / (1024.0 * 1024.0):0.0} MB  heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.00} MB"));
            output.Flush();
        }
        else if (!isGame && _wasGame)
        {
            var player = PlayerScript.Instance;
            string result = player != null && player.isDead ? "lose" : "win";
            int kills = player?.shooter?.killCounter ?? 0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {_number}  template {_template}  {result}  kills {kills}  {now - _startedAt:0.00} s"));
            output.Flush();
            ended++;
            _waitingSince = now;
        }
        _wasGame = isGame;
        if (now - (isGame ? _startedAt : _waitingSince) <= MaxSecondsPerLevel) return true;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: {(isGame ? $"level {_number} did not end" : "no level started")} within {MaxSecondsPerLevel:0} s"));
        return false;
    }
}
