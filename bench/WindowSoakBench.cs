using System.Diagnostics;
using System.Globalization;

namespace QuarterTime.Bench;

/// <summary>
/// Memory over a long window session: the real program plays levels with the scripted player (fixed steps,
/// drawing as fast as it can, a small window), under a virtual X screen when no display is set, and reports its
/// resident memory at each level start, at the second and the last and the growth between them, and its managed
/// heap at the second level start and at the last start of the same level.
/// Options: --levels N (default 30), --size WxH (default 270x480), --exe PATH (or set QUARTERTIME_EXE).
/// </summary>
public static class WindowSoakBench
{
    /// <summary>The template number of a "level N  template T  start ..." line, 0 when it has none.</summary>
    static int TemplateOf(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int at = Array.IndexOf(parts, "template");
        return at >= 0 && at + 1 < parts.Length && int.TryParse(parts[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int t) ? t : 0;
    }

    public static void Run(string[] args)
    {
        int levels = 30;
        string size = "270x480";
        string? exe = Environment.GetEnvironmentVariable("QUARTERTIME_EXE");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--levels" && i + 1 < args.Length) levels = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--size" && i + 1 < args.Length) size = args[++i];
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
        }
        exe ??= RenderBench.FindProgram();
        if (exe == null)
        {
            Console.WriteLine("window-soak: skipped (quartertime program not found; build src/Desktop and pass --exe PATH or set QUARTERTIME_EXE)");
            return;
        }
        var argv = new List<string>();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (!RenderBench.OnPath("xvfb-run")) { Console.WriteLine("window-soak: skipped (no DISPLAY and no xvfb-run)"); return; }
            argv.AddRange(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);
        }
        string data = Path.Combine(Path.GetTempPath(), $"quartertime-soak-{Guid.NewGuid():N}");
        argv.Add(exe);
        // one more than asked: the last level's start is measured, then the run is stopped
        argv.AddRange(["--autoplay", "--levels", (levels + 1).ToString(CultureInfo.InvariantCulture), "--uncapped", "--fixed-step",
            "--size", size, "--data-dir", data]);
        var psi = new ProcessStartInfo(argv[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in argv.Skip(1)) psi.ArgumentList.Add(a);

        var starts = new List<double>();
        var heaps = new List<(int template, double mb)>();
        var sw = Stopwatch.StartNew();
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            for (string? line; starts.Count < levels && (line = p.StandardOutput.ReadLine()) != null;)
            {
                int at = line.IndexOf(" start  rss ", StringComparison.Ordinal);
                if (at < 0) continue;
                starts.Add(double.Parse(line[(at + " start  rss ".Length)..].Split(' ')[0], CultureInfo.InvariantCulture));
                Console.WriteLine("window-soak: " + line.Trim());
                int h = line.IndexOf("  heap ", StringComparison.Ordinal);
                if (h >= 0) heaps.Add((template: TemplateOf(line), mb: double.Parse(line[(h + "  heap ".Length)..].Split(' ')[0], CultureInfo.InvariantCulture)));
            }
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            if (starts.Count < Math.Min(2, levels))
            {
                Console.WriteLine($"window-soak: failed after {starts.Count} level starts: {err.Result.Trim()}");
                return;
            }
        }
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        double second = starts[1], last = starts[^1];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "window-soak: {0} level starts in {1:F0} s at {2}: rss {3:F1} MB at the 2nd, {4:F1} MB at the last, growth {5:+0.0;-0.0} % (peak {6:F1} MB)",
            starts.Count, sw.Elapsed.TotalSeconds, size, second, last, (last / second - 1) * 100, starts.Max()));
        // the managed heap when the 2nd level's template opens again: the same level, so the same heap if nothing leaks
        if (heaps.Count < 2) return;
        int again = heaps.FindLastIndex(h => h.template == heaps[1].template);
        if (again > 1)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "window-soak: managed heap at template {0}: {1:F2} MB at the 2nd level start, {2:F2} MB at level start {3} ({4:+0.0;-0.0} %)",
                heaps[1].template, heaps[1].mb, heaps[again].mb, again + 1, (heaps[again].mb / heaps[1].mb - 1) * 100));
    }
}
