using System.Diagnostics;
using System.Globalization;
using QuarterTime.Engine;
using QuarterTime.Game;
using StandardAssets;

namespace QuarterTime.Bench;

/// <summary>
/// The game headless while the scripted player plays one level with each ability in force (none first, for the
/// plain shot): per ability, the mean and 99th-percentile cost of a frame of the stages (slow motion), and bytes
/// allocated per stage frame (kills, bounces, fans, fire and ice included) after the first stage, and the share of
/// those frames that allocate nothing.
/// Options: --level N (template, default 4), --repeat K (plays per ability, default 3).
/// </summary>
public static class AbilityBench
{
    public static void Run(string[] args)
    {
        int level = 4, repeat = 3;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length) level = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--repeat" && i + 1 < args.Length) repeat = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        // no ability first and last: the first run also warms the JIT
        foreach (var ab in Enum.GetValues<Abilities>().Append(Abilities.None))
        {
            string dir = Path.Combine(Path.GetTempPath(), "quartertime-bench-" + Environment.ProcessId + "-" + ab + "-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try { Measure(dir, level, repeat, ab); }
            finally { Directory.Delete(dir, true); }
        }
    }

    static void Measure(string dataDir, int level, int repeat, Abilities ability)
    {
        var host = new HeadlessHost(540, 960) { throwOnFailure = false };
        var quiet = ConsoleLogSink.quiet;
        ConsoleLogSink.quiet = true;
        GameEntry.Boot(new GameOptions { headless = true, autoplay = true, dataDir = dataDir, level = level });
        var driver = new AutoplayDriver { preferredAbility = ability };
        var costs = new List<double>(1 << 16);
        long stageFrames = 0, measured = 0, allocated = 0, quiet0 = 0;
        bool wasGame = false;
        int ended = 0, wins = 0;
        long guard = 0;
        while (ended < repeat && guard++ < 60 * 60 * 10)
        {
            var player = PlayerScript.Instance;
            if (SA.IsGame && player?.ability is AbilityScript a && !player.inUpgradeArea && a.ability != ability) a.SetAbility(ability);
            if (driver.TryGetTap(out var p)) host.Tap(p);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool isGame = SA.IsGame;
            player = PlayerScript.Instance;
            if (isGame && Time.timeScale < 1f && player != null)
            {
                stageFrames++;
                costs.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
                // the first stage of the first play warms pools, caches and the JIT
                if (ended > 0 || player.activeNumber > 0) { allocated += bytes; measured++; if (bytes == 0) quiet0++; }
            }
            if (wasGame && !isGame)
            {
                ended++;
                if (player != null && !player.isDead) wins++;
            }
            wasGame = isGame;
        }
        ConsoleLogSink.quiet = quiet;
        costs.Sort();
        double mean = costs.Count == 0 ? 0 : costs.Average();
        double p99 = costs.Count == 0 ? 0 : costs[Math.Min(costs.Count - 1, (int)(costs.Count * 0.99))];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "abilities: {0,-14} template {1}, {2} plays ({3} won), {4} stage frames: mean {5:F1} µs, p99 {6:F1} µs per frame, {7:F1} bytes allocated/stage frame, {8:F1} % of stage frames allocate nothing",
            ability, level, repeat, wins, stageFrames, mean, p99, (double)allocated / Math.Max(1, measured), 100.0 * quiet0 / Math.Max(1, measured)));
    }
}
