using System.Diagnostics;
using System.Globalization;

namespace QuarterTime.Bench;

/// <summary>
/// The game's window frame against the bare window program's: the play build plays a whole level with the
/// scripted player (--autoplay --uncapped --size 540x960, a fresh data folder each run) and writes its frame
/// log; the bare program then draws the same number of meshes and triangles, frame by frame, as that run did.
/// The two alternate, a few runs each, under a virtual X screen when no display is set. Prints each run, then
/// the median and 95th percentile over all runs' frames (past the warm-up frames) for both and their ratios,
/// and what the game's slow frames (those at or above its p95) spent their time on, beside its median frames.
/// Options: --runs N (default 3), --level N (a level template; default: the first level of a new player),
/// --exe PATH (the quartertime program; or set QUARTERTIME_EXE), --keep DIR (keep the logs in DIR).
/// </summary>
public static class WindowFrameBench
{
    const string Size = "540x960";

    public static void Run(string[] args)
    {
        int runs = 3, level = 0;
        string? exe = Environment.GetEnvironmentVariable("QUARTERTIME_EXE"), keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--level" && i + 1 < args.Length) level = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
            else if (args[i] == "--keep" && i + 1 < args.Length) keep = args[++i];
        }
        exe ??= RenderBench.FindProgram();
        if (exe == null)
        {
            Console.WriteLine("window-frames: skipped (quartertime program not found; run tools/play.sh once, pass --exe PATH or set QUARTERTIME_EXE)");
            return;
        }
        var screen = new List<string>();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (!RenderBench.OnPath("xvfb-run")) { Console.WriteLine("window-frames: skipped (no DISPLAY and no xvfb-run)"); return; }
            screen.AddRange(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);
        }

        string work = keep ?? Path.Combine(Path.GetTempPath(), $"quartertime-frames-{Guid.NewGuid():N}");
        Directory.CreateDirectory(work);
        var game = new List<FrameLog.Frame>();
        var bare = new List<double>();
        try
        {
            for (int r = 1; r <= runs; r++)
            {
                string log = Path.Combine(work, $"game-{r}.csv"), times = Path.Combine(work, $"bare-{r}.txt");
                string data = Path.Combine(work, $"data-{r}");
                var gameArgs = new List<string> { exe, "--autoplay", "--levels", "1", "--uncapped", "--stats", "--size", Size, "--data-dir", data };
                if (level > 0) gameArgs.AddRange(["--level", level.ToString(CultureInfo.InvariantCulture)]);
                var (code, output) = Start([.. screen, .. gameArgs], (FrameLog.Variable, log));
                if (code != 0 || !File.Exists(log))
                {
                    Console.WriteLine($"window-frames: game run {r} failed (exit {code}): {output.Trim()}");
                    return;
                }
                var frames = FrameLog.Read(log);
                var mine = frames.Skip(BareRaylibBench.Warmup).ToList();
                game.AddRange(mine);
                Line($"game run {r}", mine.Select(f => f.ms));

                (code, output) = Start([.. screen, .. BareRaylibBench.SelfCommand(), "bare-window", "--log", log, "--times", times, "--size", Size]);
                if (code != 0 || !File.Exists(times))
                {
                    Console.WriteLine($"window-frames: bare run {r} failed (exit {code}): {output.Trim()}");
                    return;
                }
                var bareMs = File.ReadAllLines(times).Where(l => l.Length > 0)
                    .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).Skip(BareRaylibBench.Warmup).ToList();
                bare.AddRange(bareMs);
                Line($"bare run {r}", bareMs);
            }

            var (gm, gp) = BareRaylibBench.Percentiles(game.Select(f => f.ms));
            var (bm, bp) = BareRaylibBench.Percentiles(bare);
            var ci = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(ci,
                "window-frames: {0} runs at {1}, {2:F1} draws and {3:F0} triangles a frame: game median {4:F3} ms, p95 {5:F3} ms; bare median {6:F3} ms, p95 {7:F3} ms; ratio median {8:F2}, p95 {9:F2}",
                runs, Size, game.Average(f => f.draws), game.Average(f => (double)f.triangles), gm, gp, bm, bp, gm / bm, gp / bp));
            SlowFrames(game, gm, gp);
        }
        finally
        {
            if (keep == null)
            {
                try { Directory.Delete(work, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    static void Line(string what, IEnumerable<double> ms)
    {
        var list = ms.ToList();
        var (m, p) = BareRaylibBench.Percentiles(list);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "window-frames: {0}: frames {1}, median {2:F3} ms, p95 {3:F3} ms", what, list.Count, m, p));
    }

    /// <summary>What the frames at or above the p95 spent, part by part, beside the frames about the median.</summary>
    static void SlowFrames(List<FrameLog.Frame> game, double median, double p95)
    {
        var slow = game.Where(f => f.ms >= p95).ToList();
        var usual = game.Where(f => f.ms >= median * 0.9 && f.ms <= median * 1.1).ToList();
        if (slow.Count == 0 || usual.Count == 0) return;
        var ci = CultureInfo.InvariantCulture;
        string Describe(List<FrameLog.Frame> fs)
        {
            var parts = FrameLog.Parts.Select((name, p) => string.Format(ci, "{0} {1:F2}", name, fs.Average(f => f.parts[p])));
            return string.Format(ci, "{0} frames, {1:F2} ms: {2} ms; {3:F1} draws, {4:F0} triangles; {5:F0} bytes allocated; with a collection {6:F0} %, with an upload {7:F0} %",
                fs.Count, fs.Average(f => f.ms), string.Join(", ", parts), fs.Average(f => f.draws), fs.Average(f => (double)f.triangles),
                fs.Average(f => (double)f.allocated), 100.0 * fs.Count(f => f.gcs > 0) / fs.Count, 100.0 * fs.Count(f => f.uploads > 0) / fs.Count);
        }
        Console.WriteLine("window-frames: game, slow frames: " + Describe(slow));
        Console.WriteLine("window-frames: game, median frames: " + Describe(usual));
        Console.WriteLine(string.Format(ci, "window-frames: game: {0} collections ({1} full) in {2} frames, {3:F0} bytes allocated a frame",
            game.Sum(f => f.gcs), game.Sum(f => f.fullGcs), game.Count, game.Average(f => (double)f.allocated)));
    }

    static (int code, string output) Start(IReadOnlyList<string> argv, (string name, string value)? env = null)
    {
        var psi = new ProcessStartInfo(argv[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in argv.Skip(1)) psi.ArgumentList.Add(a);
        if (env is var (name, value)) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, outText + err.Result);
    }
}
