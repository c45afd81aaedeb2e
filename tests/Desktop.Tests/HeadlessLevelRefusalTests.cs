/*
 * Runs the built program headless on a level number that has no file, and checks for exit code 1
 * and an explanation on stderr.
 */
namespace QuarterTime.Desktop.Tests;

public class HeadlessLevelRefusalTests
{
    /// <summary>
    /// A null value makes ProgramRun remove the variable from the child's environment, so a display
    /// on the test machine stays out of the run.
    /// </summary>
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("--headless --frames 200")]
    [InlineData("--headless --autoplay")]
    public void A_headless_run_of_a_level_that_cannot_be_played_fails_and_names_the_fault(string args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "quartertime-desktop-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var r = ProgramRun.Run($"{args} --level 99999 --data-dir {dataDir}", NoDisplay, timeoutSeconds: 60);
            Assert.Equal(1, r.exitCode);
            Assert.Contains("Level 99999.json: level: there is no such level file", r.stderr);
            Assert.Matches(@"There are \d+ levels", r.stderr);
            Assert.Contains("quartertime: stopped: the level cannot be played", r.stderr);
        }
        finally
        {
            // The program may stop before it creates this folder, so its absence is accepted.
            try { Directory.Delete(dataDir, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
