/*
 * Records runs of the built program, plays them back headless or in a window on a virtual X
 * screen, and judges them by exit code and printed text. The tests start the program through Run,
 * which also copies the command and its output to the test log. xunit makes a new instance for
 * each test case, so every case has its own _dir, and Dispose removes it afterwards.
 */
using Xunit.Abstractions;

namespace QuarterTime.Desktop.Tests;

public class ReplayProgramTests(ITestOutputHelper output) : IDisposable
{
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
    static readonly string[] VirtualScreen = ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"];

    /// <summary>
    /// Only a path: a test that writes files must create the folder first.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quartertime-desktop-tests", "replay-" + Guid.NewGuid().ToString("N"));

    string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Without a wrapper the display variables are removed; with one the environment is left alone,
    /// because xvfb-run sets DISPLAY itself. Arguments are split at spaces, so paths in them must
    /// have none.
    /// </summary>
    ProgramRun.Result Run(string args, string[]? wrapper = null)
    {
        var r = ProgramRun.Run(args, wrapper == null ? NoDisplay : null, wrapper, timeoutSeconds: 240);
        output.WriteLine($"$ quartertime {args}\nexit {r.exitCode}\n{r.stdout}{r.stderr}");
        return r;
    }

    [Fact]
    public void A_headless_recording_and_the_last_level_replay_play_back_as_recorded_and_a_damaged_copy_is_refused()
    {
        Directory.CreateDirectory(_dir);
        string data = In("data");
        // This one run leaves two recordings: the file named by --record and last.replay in the
        // data folder.
        var rec = Run($"--headless --autoplay --weak --levels 1 --level 2 --record {In("play.replay")} --data-dir {data}");
        Assert.Equal(0, rec.exitCode);
        Assert.True(File.Exists(Path.Combine(data, "last.replay")), "no last.replay in the data folder");
        // Read before the playbacks, so that the comparison after them reveals any change.
        var saved = File.ReadAllBytes(Path.Combine(data, "save.data"));

        foreach (string file in new[] { In("play.replay"), Path.Combine(data, "last.replay") })
        {
            var r = Run($"--headless --replay {file}");
            Assert.Equal(0, r.exitCode);
            Assert.Contains("played as recorded", r.stdout);
            // Winning and losing are both accepted; what matters is that the level came to an end.
            Assert.Matches(@"level (won|lost) with \d+ kills", r.stdout);
        }
        // the playbacks kept their saves to themselves
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(data, "save.data")));

        var bytes = File.ReadAllBytes(In("play.replay"));
        // Keeps the first two thirds, so 900 bytes would become 600.
        File.WriteAllBytes(In("cut.replay"), bytes[..(bytes.Length * 2 / 3)]);
        var cut = Run($"--headless --replay {In("cut.replay")}");
        Assert.Equal(1, cut.exitCode);
        Assert.Contains("cannot replay", cut.stderr);
        Assert.Contains("nothing was played", cut.stderr);
        Assert.DoesNotContain("played as recorded", cut.stdout);
    }

    [Theory]
    [InlineData("--headless --replay x.replay --level 2", "cannot be combined with --level")]
    [InlineData("--headless --replay x.replay --autoplay", "cannot be combined with --autoplay")]
    [InlineData("--headless --replay", "needs a value (FILE)")]
    public void Replay_options_that_contradict_the_file_are_refused(string args, string message)
    {
        // No x.replay is ever created: contradicting options give exit code 2, while an unreadable
        // recording gives 1.
        var r = Run(args);
        Assert.Equal(2, r.exitCode);
        Assert.Contains(message, r.stderr);
    }

    [SkippableFact]
    public void A_recording_plays_back_in_the_window_at_its_pace()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual X screen is only set up on Linux");
        Skip.IfNot(ProgramRun.OnPath("xvfb-run") && ProgramRun.OnPath("xauth"),
            "xvfb-run or xauth is not installed (apt-get install xvfb xauth), so no virtual X screen can be started");
        Directory.CreateDirectory(_dir);
        Assert.Equal(0, Run($"--headless --frames 150 --record {In("menu.replay")} --data-dir {In("data")}").exitCode);
        // The limit of 360 frames is well above the 150 recorded, which leaves the playback room
        // to reach its end.
        var r = Run($"--replay {In("menu.replay")} --frames 360", VirtualScreen);
        Assert.Equal(0, r.exitCode);
        Assert.Contains("played as recorded", r.stdout);
    }

    public void Dispose()
    {
        // The cases with refused options never create the folder, so a missing one is normal here.
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
