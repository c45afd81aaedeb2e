/*
 * Starts the built desktop program as a separate process and judges it by exit code, output and
 * screenshots. The window tests need Linux with a virtual X screen and skip themselves where a
 * tool is missing; two of them drive the window from a generated bash script. The others cover the
 * Windows icon file, headless runs, a missing display and the command line's exit codes. Two run
 * HeadlessRunner inside the test process instead, one of them only off Linux, so they share the
 * engine's static state with other tests there.
 */
using QuarterTime.Engine;
using QuarterTime.Game;
using Xunit.Abstractions;

namespace QuarterTime.Desktop.Tests;

public class DesktopProgramTests(ITestOutputHelper output)
{
    /// <summary>
    /// The -a option lets xvfb-run pick a free display number. The screen is larger than the 540 x
    /// 960 window, so the window fits whole.
    /// </summary>
    static readonly string[] VirtualScreen = ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"];

    /// <summary>
    /// A null value stands for an unset variable. Both are cleared, since a Wayland session could
    /// otherwise still offer a display.
    /// </summary>
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    // runs keep their files in a folder of their own, never in the user's data folder
    static readonly string DataDir = Path.Combine(Path.GetTempPath(), "quartertime-desktop-tests");

    [SkippableFact]
    public void WindowRendersTheDemoSceneToAScreenshot()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual X screen is only set up on Linux");
        Skip.IfNot(ProgramRun.OnPath("xvfb-run") && ProgramRun.OnPath("xauth"),
            "xvfb-run or xauth is not installed (apt-get install xvfb xauth), so no virtual X screen can be started");

        string png = Path.Combine(Path.GetTempPath(), $"quartertime-shot-{Guid.NewGuid():N}.png");
        try
        {
            // The frame limit makes the program end by itself; the timeout only bounds a run that
            // hangs.
            var r = ProgramRun.Run($"--demo --screenshot {png} --frames 30 --data-dir {DataDir}", wrapper: VirtualScreen, timeoutSeconds: 180);
            output.WriteLine(r.stdout + r.stderr);
            Assert.Equal(0, r.exitCode);
            var img = Png.Decode(File.ReadAllBytes(png));
            Assert.Equal(540, img.width);
            Assert.Equal(960, img.height);

            // varied pixels: many colours, none covering nearly everything
            var counts = new Dictionary<int, int>();
            for (int y = 0; y < img.height; y += 4)
                for (int x = 0; x < img.width; x += 4)
                {
                    var (cr, cg, cb, _) = img[x, y];
                    // Keeps the top five bits of each channel, so near shades count as one colour.
                    // For example (255, 128, 0) gives 31 << 10 | 16 << 5 | 0 = 32256.
                    int key = (cr >> 3) << 10 | (cg >> 3) << 5 | (cb >> 3);
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
            // 240 rows of 135 samples make 32400, so no single colour may reach 19440 of them. The
            // division matches the loops because both sides of the picture are multiples of 4.
            int samples = (img.height / 4) * (img.width / 4);
            Assert.True(counts.Count > 50, $"only {counts.Count} distinct colours");
            Assert.True(counts.Values.Max() < samples * 0.6, "one colour covers most of the picture");
            // sky above, something else (the ground) below
            var top = img[img.width / 2, 5];
            var bottom = img[img.width / 2, img.height - 5];
            Assert.True(top.b > top.r + 40, $"the top should be sky blue, is {top}");
            Assert.True(bottom.r >= bottom.b, $"the bottom should be the lit road, not sky, is {bottom}");
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }

    [SkippableFact]
    public void AClickInTheWindowPressesTheDemoButton()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual X screen is only set up on Linux");
        Skip.IfNot(ProgramRun.OnPath("xvfb-run") && ProgramRun.OnPath("xauth") && ProgramRun.OnPath("xdotool"),
            "xvfb-run, xauth or xdotool is not installed (apt-get install xvfb xauth xdotool), so the window cannot be clicked");

        string png = Path.Combine(Path.GetTempPath(), $"quartertime-click-{Guid.NewGuid():N}.png");
        string script = Path.Combine(Path.GetTempPath(), $"quartertime-click-{Guid.NewGuid():N}.sh");
        // Each part is quoted so that a path with spaces stays one word in the script. The script
        // starts the program in the background, because it must find and click the window while
        // the 400 frames are still running.
        string program = string.Join(' ', ProgramRun.Program().Select(a => $"'{a}'"));
        // the button's middle-left, in window pixels from the top left (540 x 960 window); the press is held a
        // little, as a person's would be, so the window sees it down for a frame or two
        File.WriteAllText(script, $"""
            set -e
            {program} --demo --screenshot '{png}' --frames 400 --data-dir '{DataDir}' &
            pid=$!
            wid=$(timeout 60 xdotool search --sync --name 'Quarter Time' | head -1)
            sleep 0.5
            xdotool mousemove --window "$wid" 130 800
            sleep 0.1
            xdotool mousedown 1
            sleep 0.1
            xdotool mouseup 1
            wait $pid
            """);
        try
        {
            // The whole script runs inside xvfb-run, so the program and xdotool share one display.
            // The script ends with wait, which hands on the program's exit code, so 0 also means
            // that the program ended well.
            var r = ProgramRun.RunCommand(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "bash", script], timeoutSeconds: 180);
            output.WriteLine(r.stdout + r.stderr);
            Assert.Equal(0, r.exitCode);
            var img = Png.Decode(File.ReadAllBytes(png));
            // the button starts orange; one press turns it blue
            var (cr, _, cb, _) = img[130, 800];
            // The pixel read is the point that was clicked. The margin of 60 demands a clear blue,
            // not a slight shift in shade.
            Assert.True(cb > cr + 60, $"the button should have turned blue, is ({cr}, {cb}) in red, blue");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
            if (File.Exists(script)) File.Delete(script);
        }
    }

    [SkippableFact]
    public void TheWindowCarriesTheGamesTitleAndIcon()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual X screen is only set up on Linux");
        Skip.IfNot(ProgramRun.OnPath("xvfb-run") && ProgramRun.OnPath("xauth") && ProgramRun.OnPath("xdotool") && ProgramRun.OnPath("xprop"),
            "xvfb-run, xauth, xdotool or xprop is not installed (apt-get install xvfb xauth xdotool x11-utils), so the window cannot be read");

        string script = Path.Combine(Path.GetTempPath(), $"quartertime-icon-{Guid.NewGuid():N}.sh");
        string program = string.Join(' ', ProgramRun.Program().Select(a => $"'{a}'"));
        // The window has to outlive both xprop calls, hence the 300 frames. Only the first line of
        // the icon property is kept, as it states the size and the rest draws the picture.
        File.WriteAllText(script, $"""
            set -e
            {program} --demo --frames 300 --data-dir '{DataDir}' &
            pid=$!
            wid=$(timeout 60 xdotool search --sync --name 'Quarter Time' | head -1)
            xprop -id "$wid" WM_NAME
            xprop -id "$wid" _NET_WM_ICON | head -1
            wait $pid
            """);
        try
        {
            var r = ProgramRun.RunCommand(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "bash", script], timeoutSeconds: 180);
            output.WriteLine(r.stdout + r.stderr);
            Assert.Equal(0, r.exitCode);
            // The script's output also holds whatever the program prints, so the lines are looked
            // for within it.
            Assert.Contains("WM_NAME(STRING) = \"Quarter Time\"", r.stdout);
            Assert.Contains("Icon (128 x 128)", r.stdout);
        }
        finally
        {
            if (File.Exists(script)) File.Delete(script);
        }
    }

    [Fact]
    public void TheWindowsProgramsIconIsTheWindowsIcon()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "QuarterTime.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("the source tree is not above the tests");
        byte[] ico = File.ReadAllBytes(Path.Combine(root, "src", "Desktop", "quartertime.ico"));
        byte[] png = File.ReadAllBytes(Path.Combine(root, "content", "icon.png"));
        // one picture, stored as PNG: a 6-byte header, a 16-byte entry, then the picture itself
        Assert.Equal(1, BitConverter.ToUInt16(ico, 4));
        // Within the 16-byte entry, the picture's length lies at offset 8 and its position in the
        // file at offset 12, so they are read at bytes 14 and 18.
        Assert.Equal(png.Length, BitConverter.ToInt32(ico, 6 + 8));
        // The slice runs to the end of the file, so nothing may follow the picture.
        Assert.Equal(png, ico[BitConverter.ToInt32(ico, 6 + 12)..]);
    }

    [Fact]
    public void HeadlessRunsItsFramesWithoutADisplay()
    {
        var r = ProgramRun.Run($"--headless --frames 120 --data-dir {DataDir}", NoDisplay);
        output.WriteLine(r.stdout + r.stderr);
        Assert.Equal(0, r.exitCode);
    }

    [Theory]
    [InlineData(null)]          // no DISPLAY at all
    [InlineData(":4711")]       // a display no X server answers on
    public void WithoutADisplayTheProgramSaysSoInOneLine(string? display)
    {
        // A copy, because NoDisplay is shared by the other tests. WAYLAND_DISPLAY stays unset in
        // it, so only DISPLAY varies between the cases.
        var env = new Dictionary<string, string?>(NoDisplay) { ["DISPLAY"] = display };
        var r = ProgramRun.Run($"--frames 5 --data-dir {DataDir}", env);
        Assert.Equal(3, r.exitCode);
        Assert.Equal("", r.stdout);
        // Blank lines and line-end characters are dropped, so the count below is of lines that say
        // something.
        string[] lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
        Assert.Contains("quartertime --headless", lines[0]);
    }

    [Theory]
    [InlineData("--help", 0)]
    [InlineData("--no-such-option", 2)]
    [InlineData("--frames", 2)]
    public void HelpAndBadOptionsExitWithTheirCodes(string args, int code)
    {
        var r = ProgramRun.Run(args, NoDisplay);
        Assert.Equal(code, r.exitCode);
        // Help that was asked for goes to stdout, while the usage shown after a bad option, or
        // after --frames without its number, goes to stderr.
        Assert.Contains("usage: quartertime", code == 0 ? r.stdout : r.stderr);
    }

    [Fact]
    public void HeadlessModeNeverLoadsTheWindowLibrary()
    {
        if (!OperatingSystem.IsLinux())
        {
            // Without the Linux loader's trace, the run happens in this process and the loaded
            // assemblies are searched for the window library's binding.
            int code = HeadlessRunner.Run(new GameOptions { headless = true, frames = 30, dataDir = DataDir });
            Assert.Equal(0, code);
            Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Raylib-cs");
            return;
        }
        // in a process of its own, with the system's loader naming every library it loads: a window test may have
        // brought the window library into this one already
        var r = ProgramRun.Run($"--headless --frames 30 --data-dir {DataDir}", new Dictionary<string, string?> { ["LD_DEBUG"] = "libs" });
        Assert.Equal(0, r.exitCode);
        // Proves that the loader did write its trace; without it, finding no "raylib" below would
        // show nothing.
        Assert.Contains("calling init:", r.stderr);
        Assert.DoesNotContain("raylib", r.stdout + r.stderr, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Counts down once per Update and quits when the count reaches zero: with frames = 10 that is
    /// the tenth Update, and with 0 or less the first.
    /// </summary>
    sealed class QuitAfter : Component
    {
        public int frames;
        public int code;
        protected override void Update() { if (--frames <= 0) Application.Quit(code); }
    }

    [Fact]
    public void HeadlessStopsWhenTheGameQuitsAndPassesItsCode()
    {
        // the runner resets the engine first; a reset hook then arranges for a quitter in the scene it opens
        void AddQuitter() => Scene.Loaded += _ =>
        {
            // The fields are set right after the component is added, before its first Update can
            // count down from the default of 0 and quit with code 0.
            var q = new SceneObject("Quitter").AddComponent<QuitAfter>();
            q.frames = 10;
            q.code = 7;
        };
        Runtime.ResetHooks += AddQuitter;
        try
        {
            // A code of 7 can only come from the quitter; a normal end would give 0.
            Assert.Equal(7, HeadlessRunner.Run(new GameOptions { headless = true, dataDir = DataDir }));
            // Ten Updates bring the quit; the range allows for the counter having moved on by one
            // more when the run stops.
            Assert.InRange(Time.frameCount, 10, 11);
        }
        finally { Runtime.ResetHooks -= AddQuitter; }
    }
}
