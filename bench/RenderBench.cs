/*
 * Measures the demo scene in two ways: Headless steps the engine in this process, and Window
 * starts the built program as a child process and relays the stats line it prints. Run does the
 * headless part first, so that figure appears even when no program or display is found.
 * FindProgram and OnPath look up the program and the virtual display wrapper; when either lookup
 * comes back empty, a skip is printed and nothing is thrown.
 */
using System.Diagnostics;
using System.Globalization;
using QuarterTime.Engine;
using QuarterTime.Game;

namespace QuarterTime.Bench;

/// <summary>
/// Frame cost of the demo scene: headless frames per second (engine and game only, in this process), and the
/// median frame time of the real window at 540×960 drawing as fast as it can, under a virtual X screen when no
/// display is set. The window figures come from the program's own --stats line.
/// Options: --frames N (default 600), --exe PATH (the quartertime program; or set QUARTERTIME_EXE).
/// </summary>
public static class RenderBench
{
    public static void Run(string[] args)
    {
        int frames = 600;
        string? exe = Environment.GetEnvironmentVariable("QUARTERTIME_EXE");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
        }

        Headless(frames * 10);
        // The option wins over the environment variable, and the search runs only when neither is
        // given.
        exe ??= FindProgram();
        if (exe == null)
        {
            Console.WriteLine("render: window: skipped (quartertime program not found; build src/Desktop and pass --exe PATH or set QUARTERTIME_EXE)");
            return;
        }
        Window(exe, frames, uncapped: true);
        // A paced run takes real time for each frame, so it is held to 300 frames.
        Window(exe, Math.Min(frames, 300), uncapped: false);
    }

    static void Headless(int frames)
    {
        Runtime.Reset();
        Application.isHeadless = true;
        Screen.width = 540; Screen.height = 960;
        GameEntry.Boot(new GameOptions { headless = true, demo = true });
        var idle = new InputFrame();
        // Two game seconds run before the counters are read, keeping boot and first-use costs out
        // of the averages.
        for (int i = 0; i < 120; i++) { Input.SetFrame(idle); Runtime.Frame(1f / 60f); }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { Input.SetFrame(idle); Runtime.Frame(1f / 60f); }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double fps = frames / sw.Elapsed.TotalSeconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "render: headless demo scene: {0} frames, {1:F0} frames/s, {2:F2} µs/frame, {3:F1} bytes allocated/frame",
            frames, fps, sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)bytes / frames));
    }

    static void Window(string exe, int frames, bool uncapped)
    {
        var argv = new List<string>();
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display)
        {
            if (!OnPath("xvfb-run"))
            {
                Console.WriteLine("render: window: skipped (no DISPLAY and no xvfb-run)");
                return;
            }
            // The -a option picks a free server number, and the virtual screen is larger than the
            // 540x960 window. The server options form one list entry, since no shell splits them
            // later.
            argv.AddRange(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);
        }
        argv.Add(exe);
        argv.AddRange(["--frames", frames.ToString(CultureInfo.InvariantCulture), "--stats", "--size", "540x960"]);
        if (uncapped) argv.Add("--uncapped");
        var psi = new ProcessStartInfo(argv[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in argv.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drained in the background while stdout is read: a child blocked on a full stderr pipe
        // would never close stdout, and both processes would wait forever.
        var err = p.StandardError.ReadToEndAsync();
        string outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = outText.Split('\n').FirstOrDefault(l => l.StartsWith("stats:", StringComparison.Ordinal));
        string where = display ? "display" : "Xvfb (software GL)";
        if (p.ExitCode != 0 || line == null)
        {
            Console.WriteLine($"render: window: failed (exit {p.ExitCode}): {err.Result.Trim()}");
            return;
        }
        Console.WriteLine($"render: window on {where}, {(uncapped ? "uncapped" : "paced at the game's target")}: {line["stats: ".Length..]}");
    }

    internal static string? FindProgram()
    {
        string name = OperatingSystem.IsWindows() ? "quartertime.exe" : "quartertime";
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // artifacts layout: <root>/bin/Bench/<config>/ beside <root>/bin/Desktop/<config>/
        if (here.Parent?.Parent is DirectoryInfo bin)
        {
            // From bin/Bench/release this gives bin/Desktop/release, reusing the name of the
            // bench's own folder.
            string candidate = Path.Combine(bin.FullName, "Desktop", here.Name, name);
            if (File.Exists(candidate)) return candidate;
        }
        // project layout: <repo>/bench/bin/<Config>/<tfm>/ beside <repo>/src/Desktop/bin/<Config>/<tfm>/
        for (var d = here; d != null; d = d.Parent)
        {
            // Only the nearest ancestor holding the solution file is tried; if the program is not
            // built there, the result is null and the search goes no further up.
            if (!File.Exists(Path.Combine(d.FullName, "QuarterTime.slnx"))) continue;
            string tfm = here.Name, config = here.Parent?.Name ?? "Debug";
            string candidate = Path.Combine(d.FullName, "src", "Desktop", "bin", config, tfm, name);
            return File.Exists(candidate) ? candidate : null;
        }
        return null;
    }

    /// <summary>
    /// Tests for a file of exactly this name in each PATH folder. It adds no extension and does not
    /// check that the file can be run.
    /// </summary>
    internal static bool OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, command)));
}
