using System.Diagnostics;
using System.Globalization;
using QuarterTime.Engine;
using QuarterTime.Game;
using StandardAssets;

namespace QuarterTime.Bench;

/// <summary>
/// The game headless while the scripted player plays level 1: frames per second, the mean and 99th-percentile
/// cost of one frame, and bytes allocated per frame after the first second of play.
/// Options: --levels K (level plays to measure, default 1).
/// </summary>
public static class GameBench
{
    public static void Run(string[] args)
    {
        int levels = 1;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--levels" && i + 1 < args.Length) levels = int.Parse(args[++i], CultureInfo.InvariantCulture);

        string dir = Path.Combine(Path.GetTempPath(), "quartertime-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try { Measure(dir, levels); }
        finally { Directory.Delete(dir, true); }
    }

    static void Measure(string dataDir, int levels)
    {
        var host = new HeadlessHost(540, 960) { throwOnFailure = false };
        var quiet = ConsoleLogSink.quiet;
        ConsoleLogSink.quiet = true;
        GameEntry.Boot(new GameOptions { headless = true, autoplay = true, dataDir = dataDir });
        var driver = new AutoplayDriver();
        var costs = new List<double>(1 << 16);
        long playFrames = 0, allocated = 0;
        bool wasGame = false;
        int ended = 0;
        long guard = 0;
        while (ended < levels && guard++ < 60 * 60 * 10)
        {
            if (driver.TryGetTap(out var p)) host.Tap(p);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool isGame = SA.IsGame;
            if (isGame)
            {
                playFrames++;
                costs.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
                // the first second of play warms pools, caches and the JIT
                if (playFrames > 60) allocated += bytes;
            }
            if (wasGame && !isGame) ended++;
            wasGame = isGame;
        }
        ConsoleLogSink.quiet = quiet;
        costs.Sort();
        double mean = costs.Count == 0 ? 0 : costs.Average();
        double p99 = costs.Count == 0 ? 0 : costs[Math.Min(costs.Count - 1, (int)(costs.Count * 0.99))];
        double fps = mean > 0 ? 1e6 / mean : 0;
        long measured = Math.Max(1, playFrames - 60);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "game: headless autoplay, {0} level(s), {1} frames of play: {2:F0} frames/s, mean {3:F1} µs, p99 {4:F1} µs per frame, {5:F1} bytes allocated/frame after the first second",
            levels, playFrames, fps, mean, p99, (double)allocated / measured));
    }
}
