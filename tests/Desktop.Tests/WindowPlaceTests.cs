/*
 * Starts the program on a private X server with a prepared settings file, drives it with xdotool
 * from a bash script, and compares the window geometry with what was stored. The script prints
 * tagged lines before F11, after one press and after a second. The test then reads those lines
 * from the captured output, so the tags in script and assertions must match. Settings folder and
 * script are deleted even when an assertion fails.
 */
using Xunit.Abstractions;

namespace QuarterTime.Desktop.Tests;

/// <summary>The window opens where the last run left it, and F11 takes it to full screen and back.</summary>
public class WindowPlaceTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void TheKeptWindowOpensAtItsSizeAndPlaceAndF11TogglesFullScreen()
    {
        Skip.IfNot(VirtualDisplay.CanStart, "Xvfb is not installed (apt-get install xvfb), so no X server can be started");
        Skip.IfNot(ProgramRun.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool), so the window cannot be driven");
        using var x = new VirtualDisplay("1600x1200x24");
        string dir = Path.Combine(Path.GetTempPath(), $"quartertime-window-place-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        // The assertions below show the order of the four window numbers: width 700, height 800, x
        // 100, y 50.
        File.WriteAllText(Path.Combine(dir, "player-settings.json"),
            """{ "vibration": true, "music": true, "soundEffects": true, "window": [700, 800, 100, 50], "fullScreen": false }""");
        string script = Path.Combine(Path.GetTempPath(), $"quartertime-window-place-{Guid.NewGuid():N}.sh");
        string program = string.Join(' ', ProgramRun.Program().Select(a => $"'{a}'"));
        // Closing with exit 0 hides the status of the killed program, so the verdict rests on the
        // echoed lines alone. Turning newlines into spaces puts WIDTH and HEIGHT side by side, as
        // the assertions expect.
        File.WriteAllText(script, $"""
            {program} --data-dir '{dir}' &
            pid=$!
            wid=$(timeout 60 xdotool search --sync --name 'Quarter Time' | head -1)
            sleep 3
            echo "kept: $(xdotool getwindowgeometry --shell "$wid" | tr '\n' ' ')"
            xdotool key --window "$wid" F11; sleep 1.5
            echo "full: $(xdotool getwindowgeometry --shell "$wid" | tr '\n' ' ')"
            xdotool key --window "$wid" F11; sleep 1.5
            echo "back: $(xdotool getwindowgeometry --shell "$wid" | tr '\n' ' ')"
            kill $pid; wait $pid
            exit 0
            """);
        try
        {
            var r = ProgramRun.RunCommand(["bash", script], new Dictionary<string, string?> { ["DISPLAY"] = x.name, ["XAUTHORITY"] = null }, timeoutSeconds: 120);
            output.WriteLine(r.stdout + r.stderr);
            // Single throws when a tag is missing or printed twice.
            string Line(string tag) => r.stdout.Split('\n').Single(l => l.StartsWith(tag + ":", StringComparison.Ordinal));
            Assert.Contains("WIDTH=700 HEIGHT=800", Line("kept"));
            Assert.Contains("X=100 Y=50", Line("kept"));
            Assert.Contains("WIDTH=1600 HEIGHT=1200", Line("full"));
            Assert.Contains("WIDTH=700 HEIGHT=800", Line("back"));
            Assert.Contains("X=100 Y=50", Line("back"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            File.Delete(script);
        }
    }
}
