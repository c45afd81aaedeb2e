/*
 * Runs the program in a real window on a virtual display and judges it by its console output. The
 * click, sound and menu tests run it to its end and then inspect the captured text, with ReadUi
 * turning printed interface lines into UiRect boxes that can be compared. The memory test starts
 * the process itself, because it has to read output while the program is still running and stop it
 * after the last sample. Tests are skipped when Xvfb, or xdotool where clicks are needed, is
 * absent, and they delete their data folder at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace QuarterTime.Desktop.Tests;

/// <summary>The real window on an X server of the test's own: quick clicks, resizing, memory over levels, output.</summary>
public class WindowSessionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only makes up a unique path and does not create the folder, which is why the cleanup code
    /// checks that it exists before deleting it.
    /// </summary>
    static string NewDataDir() => Path.Combine(Path.GetTempPath(), $"quartertime-window-{Guid.NewGuid():N}");

    static Dictionary<string, string?> On(VirtualDisplay x) => new() { ["DISPLAY"] = x.name, ["XAUTHORITY"] = null };

    /// <summary>
    /// Call this before creating a VirtualDisplay: it ends the test as skipped, not failed, when a
    /// tool is absent.
    /// </summary>
    static void SkipWithoutX(bool needsXdotool = false)
    {
        Skip.IfNot(VirtualDisplay.CanStart, "Xvfb is not installed (apt-get install xvfb), so no X server can be started");
        Skip.If(needsXdotool && !ProgramRun.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool), so the window cannot be clicked");
    }

    [SkippableFact]
    public void ClicksShorterThanAFrameAllPressTheDemoButton()
    {
        SkipWithoutX(needsXdotool: true);
        using var x = new VirtualDisplay();
        string dir = NewDataDir();
        string script = Path.Combine(Path.GetTempPath(), $"quartertime-quick-click-{Guid.NewGuid():N}.sh");
        string program = string.Join(' ', ProgramRun.Program().Select(a => $"'{a}'"));
        const int clicks = 6;
        // once the first frames (the slow ones) are past, clicks each held 20 ms, about a frame of the window's 60 per
        // second: a single input poll per frame sees one of them about every other time; polling through the frame
        // sees them all
        File.WriteAllText(script, $"""
            set -e
            {program} --demo --frames 420 --print-ui --data-dir '{dir}' &
            pid=$!
            wid=$(timeout 60 xdotool search --sync --name 'Quarter Time' | head -1)
            sleep 2
            xdotool mousemove --window "$wid" 130 800
            sleep 0.1
            for i in $(seq {clicks}); do xdotool mousedown 1 sleep 0.02 mouseup 1; sleep 0.25; done
            wait $pid
            """);
        try
        {
            var r = ProgramRun.RunCommand(["bash", script], On(x), timeoutSeconds: 180);
            output.WriteLine(r.stdout + r.stderr);
            Assert.Equal(0, r.exitCode);
            // Single also demands that exactly one element called Label was printed.
            var label = ReadUi(r.stdout, out _).Single(e => e.name == "Label");
            // The label is the only evidence of how many clicks arrived. "TAPPED!" means 1; for
            // "TAPPED ×6" the prefix is 8 characters long, so the slice from 8 on leaves "6";
            // other text counts as 0.
            int taps = label.text == "TAPPED!" ? 1 : label.text.StartsWith("TAPPED \u00D7", StringComparison.Ordinal) ? int.Parse(label.text[8..], CultureInfo.InvariantCulture) : 0;
            // one may still fall inside a stretch of a frame with no poll on a busy machine
            Assert.True(taps >= clicks - 1 && taps <= clicks, $"{taps} of {clicks} quick clicks reached the button ({label.text})");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            File.Delete(script);
        }
    }

    [SkippableFact]
    public void AWindowWithoutASoundDeviceSaysSoInOneLine()
    {
        SkipWithoutX();
        using var x = new VirtualDisplay();
        string dir = NewDataDir();
        try
        {
            var r = ProgramRun.Run($"--demo --screenshot {Path.Combine(dir, "shot.png")} --frames 10 --data-dir {dir}", On(x), timeoutSeconds: 120);
            output.WriteLine(r.stdout + r.stderr);
            Assert.Equal(0, r.exitCode);
            var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA", StringComparison.Ordinal));
            Assert.DoesNotContain("AUDIO:", r.stdout + r.stderr);
            // a machine with a sound card says nothing at all
            if (lines.Length > 0) Assert.Equal("warning: no sound device: the game runs silent", Assert.Single(lines));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// One printed interface element, with x and y as its top left corner. The comparisons forgive
    /// half a unit, so rounding in the printed numbers does not fail a layout.
    /// </summary>
    sealed record UiRect(string kind, string name, float x, float y, float w, float h, string text)
    {
        /// <summary>
        /// Boxes that merely touch do not overlap. With x 0 and w 100, a neighbour starting at 99.6
        /// is still clear because the limit is 99.5, while one starting at 99 overlaps if the
        /// heights meet too.
        /// </summary>
        public bool Overlaps(UiRect o) => x < o.x + o.w - 0.5f && o.x < x + w - 0.5f && y < o.y + o.h - 0.5f && o.y < y + h - 0.5f;
        /// <summary>
        /// The height of the shared strip: boxes at y 0 and y 15, both 20 high, share 20 - 15 = 5.
        /// Without the Overlaps check, boxes lying apart would give a negative number.
        /// </summary>
        public float OverlapHeight(UiRect o) =>
            Overlaps(o) ? MathF.Min(y + h, o.y + o.h) - MathF.Max(y, o.y) : 0f;
        public bool Inside(UiRect o) => x >= o.x - 0.5f && y >= o.y - 0.5f && x + w <= o.x + o.w + 0.5f && y + h <= o.y + o.h + 0.5f;
    }

    /// <summary>
    /// Groups 1 and 2 are kind and name, 3 to 6 the position and size, 7 the optional quoted text.
    /// When the text is absent, group 7 yields an empty string, so a button line without a caption
    /// still parses.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex UiLine =
        new(@"^ui (button|text) '([^']*)' (\S+) (\S+) (\S+) (\S+)(?: ""(.*)"")?$");

    /// <summary>
    /// Collects the button and text lines in printed order and passes over other output, so log
    /// lines may be mixed in. The screen stays (0, 0) if no "ui screen" line occurs, and the last
    /// such line wins if there are several.
    /// </summary>
    static List<UiRect> ReadUi(string stdout, out (int w, int h) screen)
    {
        screen = default;
        var list = new List<UiRect>();
        foreach (var raw in stdout.Split('\n'))
        {
            string line = raw.Trim();
            var p = line.Split(' ');
            if (p.Length == 4 && p[0] == "ui" && p[1] == "screen") screen = (int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], CultureInfo.InvariantCulture));
            var m = UiLine.Match(line);
            if (!m.Success) continue;
            float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
            list.Add(new UiRect(m.Groups[1].Value, m.Groups[2].Value, F(3), F(4), F(5), F(6), m.Groups[7].Value));
        }
        return list;
    }

    [SkippableFact]
    public void TheMenuRefitsWhenThePortraitWindowIsTurnedLandscape()
    {
        SkipWithoutX();
        using var x = new VirtualDisplay();
        string dir = NewDataDir();
        try
        {
            // the menu is up well before frame 150 (fixed steps of 1/60 s); the window turns landscape then
            var r = ProgramRun.Run($"--frames 200 --fixed-step --resize-at 150:1200x675 --print-ui --data-dir {dir}", On(x), timeoutSeconds: 120);
            output.WriteLine(r.stdout + r.stderr);
            Assert.Equal(0, r.exitCode);
            var ui = ReadUi(r.stdout, out var screen);
            // Matching the size given to --resize-at shows that the layout judged below is the one
            // after the turn, not the portrait one.
            Assert.Equal((1200, 675), screen);
            Assert.Contains(ui, e => e.name == "Title");
            var window = new UiRect("screen", "", 0, 0, screen.w, screen.h, "");
            // the texts with something to say, and the buttons smaller than the screen (the whole screen is the start button)
            var texts = ui.Where(e => e.kind == "text" && e.w > 0 && e.h > 0).ToList();
            var buttons = ui.Where(e => e.kind == "button" && !(e.w >= screen.w && e.h >= screen.h)).ToList();
            foreach (var e in texts.Concat(buttons)) Assert.True(e.Inside(window), $"{e.name} leaves the window: {e}");
            // text boxes are taller than their letters and touch a little by design; lines on top of each other do not
            for (int i = 0; i < texts.Count; i++)
                for (int j = i + 1; j < texts.Count; j++)
                    Assert.False(texts[i].OverlapHeight(texts[j]) > 0.5f * MathF.Min(texts[i].h, texts[j].h),
                        $"{texts[i].name} overlaps {texts[j].name}: {texts[i]} {texts[j]}");
            // Buttons get no allowance like the one for text boxes: sharing more than the half
            // unit of tolerance in both directions fails.
            for (int i = 0; i < buttons.Count; i++)
                for (int j = i + 1; j < buttons.Count; j++)
                    Assert.False(buttons[i].Overlaps(buttons[j]), $"{buttons[i].name} overlaps {buttons[j].name}: {buttons[i]} {buttons[j]}");
            // a button's own caption lies inside it; no other text reaches into a button
            foreach (var b in buttons)
                foreach (var t in texts)
                    Assert.False(t.Overlaps(b) && !t.Inside(b), $"{t.name} runs into {b.name}: {t} {b}");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void ResidentMemoryStaysFlatOverLevels()
    {
        SkipWithoutX();
        using var x = new VirtualDisplay();
        string dir = NewDataDir();
        // Serves both as the program's --levels value and as the number of samples to wait for.
        const int lastStart = 4;
        var starts = new List<double>();
        try
        {
            var psi = new ProcessStartInfo(ProgramRun.Program()[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in ProgramRun.Program().Skip(1)) psi.ArgumentList.Add(a);
            foreach (var a in $"--autoplay --levels {lastStart} --uncapped --fixed-step --size 180x320 --data-dir {dir}".Split(' ')) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = x.name;
            psi.Environment.Remove("XAUTHORITY");
            using var p = Process.Start(psi)!;
            // Drained in the background while the loop reads standard output; otherwise a full
            // error pipe could block the program, and the loop would wait for lines that never
            // come.
            var err = p.StandardError.ReadToEndAsync();
            var sw = Stopwatch.StartNew();
            // read level lines until the last start we need, then stop the run
            while (starts.Count < lastStart && sw.Elapsed < TimeSpan.FromSeconds(400))
            {
                string? line = p.StandardOutput.ReadLine();
                // A null line means the program closed its output. Leaving early keeps too few
                // samples, which the count assertion then reports.
                if (line == null) break;
                output.WriteLine(line);
                int rss = line.IndexOf(" start  rss ", StringComparison.Ordinal);
                // Takes the number between the marker and the next space, so " start  rss 84.2 MB"
                // gives 84.2. The marker's two spaces before "rss" must match the program's output
                // exactly.
                if (rss >= 0) starts.Add(double.Parse(line[(rss + " start  rss ".Length)..].Split(' ')[0], CultureInfo.InvariantCulture));
            }
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            output.WriteLine(err.Result);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

        // Must come before the growth calculation, which indexes into the list and would otherwise
        // throw on a short run.
        Assert.Equal(lastStart, starts.Count);
        // Measured from the second start, so what the first level loads is not counted as growth.
        // For example, 100 MB rising to 109 MB gives 0.09 and passes; 112 MB gives 0.12 and fails.
        double growth = starts[^1] / starts[1] - 1;
        Assert.True(growth < 0.10, $"resident memory grew {growth:P1} from the 2nd level start ({starts[1]:0.0} MB) to the {lastStart}th ({starts[^1]:0.0} MB)");
    }
}
