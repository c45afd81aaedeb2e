/*
 * Checks frame statistics in process and through the built program. The in-process tests call
 * Start once, then end each frame with one Mark, with Lap calls before it where parts are timed,
 * and read back counts, times or the CSV log. The window test passes a log path in an environment
 * variable to a run on a virtual X screen, then holds the written file against the figures on
 * stdout. Each test makes its own FrameStats or temporary folder, so nothing carries over between
 * them.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace QuarterTime.Desktop.Tests;

/// <summary>Frame statistics: every frame of a long run counted, frames split into parts, the per-frame log.</summary>
public class FrameStatsTests(ITestOutputHelper output)
{
    [Fact]
    public void ARunLongerThanTheFirstBufferKeepsEveryFrame()
    {
        // a level played in the window runs thousands of frames: none past the buffer's first size may be dropped
        var stats = new FrameStats(capacity: 16);
        stats.Start();
        // Counts are derived from the frame's index, so a frame lost or moved as the buffer grows
        // past 16 shows up as a wrong value: frame 99 must hold 99 draws and 990 triangles.
        for (int i = 0; i < 100; i++) stats.Mark(new FrameStats.Counts { draws = i, triangles = 10 * i });
        Assert.Equal(100, stats.count);
        // The summary leaves out the warm-up frames, though count includes them.
        Assert.Equal(100 - FrameStats.Warmup, stats.Summary().frames);
        Assert.Equal(99, stats.CountsOf(99).draws);
        Assert.Equal(990, stats.CountsOf(99).triangles);
    }

    [Fact]
    public void PartsOfAFrameAddUpToItsTime()
    {
        var stats = new FrameStats(capacity: 16);
        stats.Start();
        for (int f = 0; f < 3; f++)
        {
            // The sleep comes before its Lap because a lap charges the time just passed to the
            // part it names.
            Thread.Sleep(2); stats.Lap(FrameStats.Part.Update);
            Thread.Sleep(4); stats.Lap(FrameStats.Part.Scene);
            // No sleep precedes this lap: a part that took next to no time still belongs in the
            // sum.
            stats.Lap(FrameStats.Part.Ui);
            Thread.Sleep(1); stats.Lap(FrameStats.Part.Present);
            stats.Mark();
        }
        for (int f = 0; f < 3; f++)
        {
            double sum = 0;
            foreach (var p in Enum.GetValues<FrameStats.Part>()) sum += stats.PartMs(f, p);
            // The 3 is a number of decimal places, so both values must agree when rounded to a
            // thousandth of a millisecond.
            Assert.Equal(stats.FrameMs(f), sum, 3);
            // Only lower bounds are checked, since a sleep may overrun by any amount on a busy
            // machine.
            Assert.True(stats.PartMs(f, FrameStats.Part.Update) >= 2 && stats.PartMs(f, FrameStats.Part.Scene) >= 4,
                $"frame {f}: update {stats.PartMs(f, FrameStats.Part.Update)} ms, scene {stats.PartMs(f, FrameStats.Part.Scene)} ms");
        }
    }

    [Fact]
    public void TheLogHasAHeaderAndOneLinePerFrame()
    {
        var stats = new FrameStats(capacity: 16);
        stats.Start();
        // Uploads are set on frame 0 alone, so the first two rows must differ in that column; this
        // shows that each row carries its own frame's counts.
        for (int i = 0; i < 20; i++) stats.Mark(new FrameStats.Counts { draws = 3, triangles = 36, uploads = i == 0 ? 2 : 0 });
        var w = new StringWriter(CultureInfo.InvariantCulture);
        stats.WriteLog(w);
        // The writer ends lines as the platform does, so a trailing carriage return is trimmed
        // before comparing.
        var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(FrameStats.LogHeader, lines[0]);
        // One header and 20 frames: the log keeps the warm-up frames that the summary drops.
        Assert.Equal(21, lines.Length);
        var head = lines[0].Split(',');
        var first = lines[1].Split(',');
        Assert.Equal(head.Length, first.Length);
        // Columns are found by header name, so their order may change; a missing name gives index
        // -1 and the test fails.
        Assert.Equal("3", first[Array.IndexOf(head, "draws")]);
        Assert.Equal("36", first[Array.IndexOf(head, "triangles")]);
        Assert.Equal("2", first[Array.IndexOf(head, "uploads")]);
        Assert.Equal("0", lines[2].Split(',')[Array.IndexOf(head, "uploads")]);
    }

    /// <summary>
    /// The -a lets xvfb-run pick a free display number, and -s hands the following string to the X
    /// server as its arguments.
    /// </summary>
    static readonly string[] VirtualScreen = ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"];

    static void SkipWithoutVirtualScreen() =>
        Skip.IfNot(OperatingSystem.IsLinux() && ProgramRun.OnPath("xvfb-run") && ProgramRun.OnPath("xauth"),
            "xvfb-run or xauth is not installed (apt-get install xvfb xauth), so no virtual X screen can be started");

    [SkippableFact]
    public void TheWindowWritesItsFrameLogWithWhatEachFrameDrew()
    {
        SkipWithoutVirtualScreen();
        string dir = Path.Combine(Path.GetTempPath(), $"quartertime-framelog-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string log = Path.Combine(dir, "frames.csv");
            // ProgramRun.Run splits this string at spaces, so the temporary path must not contain
            // one.
            var r = ProgramRun.Run($"--demo --frames 30 --stats --uncapped --data-dir {Path.Combine(dir, "data")}",
                new Dictionary<string, string?> { ["QUARTERTIME_FRAME_LOG"] = log }, VirtualScreen, timeoutSeconds: 180);
            output.WriteLine(r.stdout + r.stderr);
            Assert.Equal(0, r.exitCode);
            Assert.Contains("stats: mode window-uncapped, frames 20,", r.stdout);
            var lines = File.ReadAllLines(log);
            // The header plus all 30 frames, while the stats line above counts only 20 of them.
            Assert.Equal(31, lines.Length);
            var head = lines[0].Split(',');
            var last = lines[^1].Split(',');
            int draws = int.Parse(last[Array.IndexOf(head, "draws")], CultureInfo.InvariantCulture);
            int triangles = int.Parse(last[Array.IndexOf(head, "triangles")], CultureInfo.InvariantCulture);
            Assert.True(draws > 0 && triangles >= draws, $"the demo scene's last frame drew {draws} meshes with {triangles} triangles");
            // the draws of the last frame are the ones the stats line names
            Assert.Contains($", {draws} draws in the last frame", r.stdout);
            // the scene's meshes are uploaded in the first frames, not again in every frame
            int uploadsCol = Array.IndexOf(head, "uploads");
            Assert.True(int.Parse(lines[1].Split(',')[uploadsCol], CultureInfo.InvariantCulture) > 0);
            Assert.Equal(0, int.Parse(last[uploadsCol], CultureInfo.InvariantCulture));

            // a log that cannot be written: said so, and the run's figures are still printed
            string blocked = Path.Combine(dir, "no-such-folder", "frames.csv");
            // The parent folder was never created, so the log file cannot be opened.
            r = ProgramRun.Run($"--demo --frames 12 --stats --data-dir {Path.Combine(dir, "data")}",
                new Dictionary<string, string?> { ["QUARTERTIME_FRAME_LOG"] = blocked }, VirtualScreen, timeoutSeconds: 180);
            output.WriteLine(r.stdout + r.stderr);
            Assert.Equal(1, r.exitCode);
            Assert.Contains("stats: mode window", r.stdout);
            Assert.Contains("cannot write the frame log", r.stderr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
