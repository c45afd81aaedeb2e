using System.Diagnostics;
using System.Globalization;
using QuarterTime.Engine;
using QuarterTime.Game;
using QuarterTime.Fuzzing;
using StandardAssets;

namespace QuarterTime.Bench;

/// <summary>
/// The game headless while the scripted player plays. For each level measured: the frame that builds the level,
/// the level at rest (frames on the menu with the level built and nobody tapping), and play (mean, 99th
/// percentile and longest frame; bytes allocated per frame after the first second of play, mean and worst).
/// <para>
/// Options: <c>--levels K</c> level plays in a row from the saved level (default 1); <c>--level N</c> the shipped
/// template N; <c>--enemies N</c> a generated level with N enemies; <c>--all</c> every shipped level, then
/// generated levels of 30, 100 and 300 enemies, in one process after a warm-up play; <c>--rest F</c> frames
/// at rest (default 600); <c>--max-frames F</c> the longest play measured (default 36000); <c>--alloc-frames</c> lists each frame of
/// play that allocated, with its level and how many enemies are dead by then.
/// </para>
/// </summary>
public static class GameBench
{
    static int _restFrames = 600;
    static int _maxFrames = 60 * 60 * 10;
    static bool _allocFrames;

    sealed class Case
    {
        public string label = "";
        public int template;        // 0: the saved level
        public int enemies = -1;    // a generated level with this many enemies
        public int plays = 1;
    }

    public static void Run(string[] args)
    {
        var cases = new List<Case>();
        int levels = 1;
        bool all = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (a)
            {
                case "--levels": levels = NextInt(); break;
                case "--level": { int n = NextInt(); cases.Add(new Case { label = $"Level {n}", template = n }); break; }
                case "--enemies": { int n = NextInt(); cases.Add(new Case { label = $"generated {n} enemies", enemies = n }); break; }
                case "--all": all = true; break;
                case "--rest": _restFrames = NextInt(); break;
                case "--max-frames": _maxFrames = NextInt(); break;
                case "--alloc-frames": _allocFrames = true; break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        if (all)
        {
            for (int n = 1; n <= 5; n++) cases.Add(new Case { label = $"Level {n}", template = n });
            foreach (int n in new[] { 30, 100, 300 }) cases.Add(new Case { label = $"generated {n} enemies", enemies = n });
        }
        if (cases.Count == 0) cases.Add(new Case { label = levels == 1 ? "saved level" : $"{levels} levels", plays = levels });

        string dir = Path.Combine(Path.GetTempPath(), "quartertime-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string shipped = Resources.contentRoot;
        var quiet = ConsoleLogSink.quiet;
        ConsoleLogSink.quiet = true;
        try
        {
            if (all) Measure(dir, shipped, new Case { template = 5 }, report: false);
            foreach (var c in cases) Measure(dir, shipped, c, report: true);
        }
        finally
        {
            ConsoleLogSink.quiet = quiet;
            Resources.contentRoot = shipped;
            Directory.Delete(dir, true);
        }
    }

    static void Measure(string dir, string shippedContent, Case c, bool report)
    {
        string runDir = Path.Combine(dir, "run-" + Guid.NewGuid().ToString("N"));
        string dataDir = Path.Combine(runDir, "data");
        Directory.CreateDirectory(dataDir);
        Resources.contentRoot = c.enemies >= 0 ? LevelMaker.MakeContent(shippedContent, runDir, c.enemies) : shippedContent;
        int template = c.enemies >= 0 ? 1 : c.template;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var host = new HeadlessHost(540, 960) { throwOnFailure = false };
        GameEntry.Boot(new GameOptions { headless = true, autoplay = true, dataDir = dataDir, level = template });
        var driver = new AutoplayDriver();

        // the frame that builds the level
        double buildMs = 0;
        long guard = 0;
        while (LevelSpawnManager.currentLevel == null && guard++ < 600)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            buildMs = (Stopwatch.GetTimestamp() - t0) * 1e3 / Stopwatch.Frequency;
        }
        if (LevelSpawnManager.currentLevel == null) throw new InvalidOperationException($"{c.label}: the level was not built");
        int bodies = Physics.bodyCount, triggers = Physics.triggerCount, statics = Physics.staticColliderCount;
        int restPairs = 0;

        // the level at rest: the menu over the built level, nobody tapping
        var rest = new List<double>(_restFrames);
        for (int i = 0; i < _restFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            if (i >= 60) rest.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
        }
        restPairs = Physics.triggerPairCount;

        var costs = new List<double>(1 << 16);
        long playFrames = 0, allocated = 0, worstBytes = 0, ours = 0, worstOurs = 0;
        var library = new ContactWatch();
        bool wasGame = false;
        int ended = 0;
        guard = 0;
        while (ended < c.plays && guard++ < _maxFrames)
        {
            if (driver.TryGetTap(out var p)) host.Tap(p);
            library.Watch();
            library.TakeLibraryCallBytes();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // the physics library's own: inside its steps and inside its calls made by the wrapper
            long own = bytes - library.TakeLibraryBytes() - library.TakeLibraryCallBytes();
            library.TakeTouched();
            bool isGame = SA.IsGame;
            if (isGame)
            {
                playFrames++;
                costs.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
                // the first second of play warms pools, caches and the JIT
                if (playFrames > 60)
                {
                    allocated += bytes;
                    worstBytes = Math.Max(worstBytes, bytes);
                    ours += own;
                    worstOurs = Math.Max(worstOurs, own);
                }
                if (playFrames > 60 && bytes > 0 && _allocFrames && report)
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  allocating frame: play {0}, level {1}, frame {2} of play, {3} bytes ({5} outside the physics library), {4} enemies dead",
                        ended + 1, LevelSpawnManager.scr?.levelNumber ?? 0, playFrames, bytes, DeadEnemies(), own));
            }
            if (wasGame && !isGame) ended++;
            wasGame = isGame;
        }
        if (!report) return;
        var (mean, p99, max) = Stats(costs);
        var (rMean, rP99, _) = Stats(rest);
        double rMedian = Median(rest), median = Median(costs);
        long measured = Math.Max(1, playFrames - 60);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "game: {0}: {1} bodies, {2} triggers, {3} static colliders; build {4:F1} ms; at rest mean {5:F1} µs, median {15:F1} µs, p99 {6:F1} µs, {14} trigger pairs; " +
            "{7} frames of play: mean {8:F1} µs, median {16:F1} µs, p99 {9:F1} µs, max {10:F1} µs per frame; {11:F1} bytes/frame after the first second, worst frame {12} bytes; outside the physics library {17:F1} bytes/frame, worst frame {18} bytes{13}",
            c.label, bodies, triggers, statics, buildMs, rMean, rP99, playFrames, mean, p99, max,
            (double)allocated / measured, worstBytes, ended < c.plays ? " (play cut short)" : "", restPairs, rMedian, median,
            (double)ours / measured, worstOurs));
    }

    static int DeadEnemies()
    {
        int n = 0;
        foreach (var e in SceneObject.FindObjectsOfType<EnemyScript>()) if (e.isDead) n++;
        return n;
    }

    /// <summary>The middle value: on a busy machine it moves less than the mean.</summary>
    static double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var s = new List<double>(xs);
        s.Sort();
        return s[s.Count / 2];
    }

    static (double mean, double p99, double max) Stats(List<double> xs)
    {
        if (xs.Count == 0) return (0, 0, 0);
        var s = new List<double>(xs);
        s.Sort();
        return (s.Average(), s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))], s[^1]);
    }
}
