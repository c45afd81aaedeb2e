using Xunit.Abstractions;

namespace QuarterTime.Desktop.Tests;

/// <summary>
/// The window library's own connection to the display can be turned away although the display answered the
/// program a moment before. A display that refuses chosen connections stands in for a busy X server: the
/// program's check of the display is the first connection of each attempt, the window library's the second.
/// </summary>
public class WindowOpeningTests(ITestOutputHelper output)
{
    static readonly string DataDir = Path.Combine(Path.GetTempPath(), "quartertime-desktop-tests");

    [SkippableTheory]
    [InlineData("second", 0)]        // the first attempt's window connection is refused, the second attempt opens
    [InlineData("every window", 4)]  // every attempt's window connection is refused
    public void ARefusedWindowConnectionIsTriedAgainAndNeverCrashes(string refused, int expectedExit)
    {
        Skip.IfNot(VirtualDisplay.CanStart, "Xvfb is not installed (apt-get install xvfb), so no X server can be started");
        using var x = new VirtualDisplay();
        Func<int, bool> refuse = refused == "second" ? n => n == 2 : n => n % 2 == 0;
        using var display = new RefusingDisplay(x, refuse);

        var r = ProgramRun.Run($"--demo --frames 3 --data-dir {DataDir}", new Dictionary<string, string?> { ["DISPLAY"] = display.name, ["XAUTHORITY"] = null },
            timeoutSeconds: 120);
        output.WriteLine($"exit {r.exitCode}, {display.connections} connections\n{r.stdout}{r.stderr}");

        Assert.Equal(expectedExit, r.exitCode);
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (expectedExit == 0)
        {
            Assert.DoesNotContain(lines, l => l.Contains("no window", StringComparison.Ordinal));
            return;
        }
        Assert.Equal(2 * WindowOpener.Attempts, display.connections);
        var message = Assert.Single(lines);
        Assert.Contains($"no window could be opened on display '{display.name}' after {WindowOpener.Attempts} attempts", message);
        Assert.Contains("Failed to open display", message);
        Assert.Contains("quartertime --headless", message);
    }
}
