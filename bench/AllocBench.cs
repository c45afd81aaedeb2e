using System.Diagnostics.Tracing;
using System.Globalization;
using QuarterTime.Engine;
using QuarterTime.Fuzzing;
using QuarterTime.Game;
using StandardAssets;

namespace QuarterTime.Bench;

/// <summary>
/// Bytes allocated per frame while the scripted player plays, split by phase: level start (the frame play begins
/// and the first second after it, where pools and caches warm up), play (the rest of the level), level end (from
/// the frame play ends while the level is still there: analytics events, the save, the end panel), and between
/// levels (the next level's load and build, its menu). For each phase: frames, total bytes, mean and worst frame, frames that allocated.
/// The frames of play that allocated are put down to what happened on them (a tap delivered, an enemy killed,
/// bodies of the physics world touching for the first time, none of these), which is where an allocation in play
/// comes from.
/// <para>
/// Options: <c>--level N</c> the shipped template N once; <c>--levels K</c> K plays in a row from the saved level
/// (default 5); <c>--all</c> every shipped level once, then five in a row; <c>--frames</c> lists every frame of
/// play that allocated; <c>--pace MS</c> sleeps that long between frames (under a tracer that samples each type's
/// allocations at most every few milliseconds, a pace longer than that gives every frame's allocations a stack).
/// </para>
/// <para>
/// For the allocating code itself, run under a tracer that records the runtime's sampled object allocations with
/// stacks (keywords GC, GC sampled object allocation high, type and heap names, loader and JIT: 0x1280019) and the
/// event source <c>QuarterTime-AllocBench</c>, whose <c>Frame</c> event ends each frame with its phase and what
/// happened on it: what was allocated since the one before belongs to that frame.
/// </para>
/// </summary>
public static class AllocBench
{
    const int WarmUpFrames = 60;
    static bool _listFrames;
    static int _paceMs;

    enum Phase { Between, Start, Play, End }

    [EventSource(Name = "QuarterTime-AllocBench")]
    sealed class Marks : EventSource
    {
        public static readonly Marks Log = new();
        /// <summary>Marks the end of a frame and the phase it belonged to: what was allocated since the last mark was this frame's.</summary>
        /// <param name="happened">1: a tap, 2: a kill, 4: bodies first touching.</param>
        [Event(1)] public void Frame(int phase, int level, int happened) { if (IsEnabled()) WriteEvent(1, phase, level, happened); }
    }

    sealed class Tally
    {
        public long frames, bytes, worst, allocating;
        public void Add(long b)
        {
            frames++; bytes += b;
            if (b > worst) worst = b;
            if (b > 0) allocating++;
        }
    }

    public static void Run(string[] args)
    {
        var cases = new List<(string label, int template, int plays)>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            int NextInt() => i + 1 < args.Length ? int.Parse(args[++i], CultureInfo.InvariantCulture) : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--level": { int n = NextInt(); cases.Add(($"Level {n}", n, 1)); break; }
                case "--levels": { int k = NextInt(); cases.Add(($"{k} levels", 0, k)); break; }
                case "--all":
                    for (int n = 1; n <= ShippedLevelCount(); n++) cases.Add(($"Level {n}", n, 1));
                    cases.Add(("5 levels", 0, 5));
                    break;
                case "--frames": _listFrames = true; break;
                case "--pace": _paceMs = NextInt(); break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        if (cases.Count == 0) cases.Add(("5 levels", 0, 5));

        string dir = Path.Combine(Path.GetTempPath(), "quartertime-alloc-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var quiet = ConsoleLogSink.quiet;
        ConsoleLogSink.quiet = true;
        try
        {
            foreach (var c in cases) Measure(dir, c.label, c.template, c.plays);
        }
        finally
        {
            ConsoleLogSink.quiet = quiet;
            Directory.Delete(dir, true);
        }
    }

    static int ShippedLevelCount()
    {
        int n = 0;
        while (File.Exists(Path.Combine(Resources.contentRoot, "levels", $"Level {n + 1}.json"))) n++;
        return n;
    }

    static void Measure(string dir, string label, int template, int plays)
    {
        string dataDir = Path.Combine(dir, "run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var host = new HeadlessHost(540, 960) { throwOnFailure = false };
        GameEntry.Boot(new GameOptions { headless = true, autoplay = true, dataDir = dataDir, level = template });
        var driver = new AutoplayDriver();

        var tallies = new Dictionary<Phase, Tally> { [Phase.Between] = new(), [Phase.Start] = new(), [Phase.Play] = new(), [Phase.End] = new() };
        // frames of play that allocated, by what happened on them
        long libraryBytes = 0, libraryCallBytes = 0, tapFrames = 0, tapBytes = 0, killFrames = 0, killBytes = 0, touchFrames = 0, touchBytes = 0, otherFrames = 0, otherBytes = 0;
        var touches = new ContactWatch();
        var enemies = new List<EnemyScript>();
        int dead = 0;
        bool wasGame = false, started = false;
        int ended = 0;
        long playFrame = 0, tapAt = long.MinValue;
        object? played = null;
        for (long frame = 0; ended < plays && frame < 60L * 60 * 10 * plays; frame++)
        {
            bool tapped = driver.TryGetTap(out var p);
            if (tapped) { host.Tap(p); tapAt = frame; }
            touches.Watch();
            touches.TakeLibraryCallBytes();
            if (_paceMs > 0) Thread.Sleep(_paceMs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool isGame = SA.IsGame;
            if (isGame && !wasGame)
            {
                started = true;
                playFrame = 0;
                played = LevelSpawnManager.currentLevel;
                enemies.Clear();
                enemies.AddRange(SceneObject.FindObjectsOfType<EnemyScript>());
                dead = Dead(enemies);
            }
            if (!isGame && wasGame) ended++;
            wasGame = isGame;
            Phase phase;
            if (isGame) phase = ++playFrame <= WarmUpFrames ? Phase.Start : Phase.Play;
            else phase = played != null && ReferenceEquals(played, LevelSpawnManager.currentLevel) ? Phase.End : Phase.Between;
            // what happened on the frame (a tap is delivered the frame after the driver gives it, and let go in the next)
            bool tapFrame = frame - tapAt <= 2;
            int nowDead = Dead(enemies);
            bool killFrame = nowDead != dead;
            dead = nowDead;
            bool touchFrame = touches.TakeTouched();
            long inLibrary = touches.TakeLibraryBytes();
            long inLibraryCalls = touches.TakeLibraryCallBytes();
            Marks.Log.Frame((int)phase, LevelSpawnManager.scr?.levelNumber ?? 0, (tapFrame ? 1 : 0) | (killFrame ? 2 : 0) | (touchFrame ? 4 : 0));
            if (!started) continue;
            tallies[phase].Add(bytes);
            if (phase == Phase.Play) { libraryBytes += inLibrary; libraryCallBytes += inLibraryCalls; }
            if (phase != Phase.Play || bytes == 0) continue;
            if (tapFrame) { tapFrames++; tapBytes += bytes; }
            else if (killFrame) { killFrames++; killBytes += bytes; }
            else if (touchFrame) { touchFrames++; touchBytes += bytes; }
            else { otherFrames++; otherBytes += bytes; }
            if (_listFrames)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  allocating frame: level {0}, frame {1} of play, {2} bytes{3}{4}{5}",
                    LevelSpawnManager.scr?.levelNumber ?? 0, playFrame, bytes, tapFrame ? ", tap" : "", killFrame ? ", kill" : "", touchFrame ? ", bodies touched" : ""));
        }

        Console.WriteLine($"alloc: {label}: {ended} of {plays} plays{(ended < plays ? " (cut short)" : "")}");
        foreach (var (phase, name) in new[] { (Phase.Start, "level start"), (Phase.Play, "play"), (Phase.End, "level end"), (Phase.Between, "between levels") })
        {
            var t = tallies[phase];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  {0,-15} {1,6} frames, {2,9} bytes: mean {3,8:F1} bytes/frame, worst frame {4,7} bytes, {5} frames allocated",
                name, t.frames, t.bytes, t.frames == 0 ? 0 : (double)t.bytes / t.frames, t.worst, t.allocating));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  play, by what happened on the allocating frame: tap {0} frames {1} bytes; kill {2} frames {3} bytes; bodies first touching {4} frames {5} bytes; none of these {6} frames {7} bytes",
            tapFrames, tapBytes, killFrames, killBytes, touchFrames, touchBytes, otherFrames, otherBytes));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  play, inside the physics library's own steps: {0} bytes; inside its calls made by the physics wrapper: {1} bytes; outside both: {2} bytes",
            libraryBytes, libraryCallBytes, tallies[Phase.Play].bytes - libraryBytes - libraryCallBytes));
    }

    static int Dead(List<EnemyScript> enemies)
    {
        int n = 0;
        foreach (var e in enemies) if (e.isDead) n++;
        return n;
    }
}
