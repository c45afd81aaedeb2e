/*
 * Runs AutoplaySession for three levels and checks the outcome from three sides: the exit code
 * with the printed lines, the decoded save file, and the analytics file. The kills read from the
 * printed lines are added up and then used to predict the saved coins, so the output and the save
 * have to agree.
 */
using System.Text.RegularExpressions;
using QuarterTime.Engine;
using QuarterTime.Game.Tests.Scenarios;
using StandardAssets;

namespace QuarterTime.Game.Tests.Runner;

public class AutoplayTests
{
    /// <summary>
    /// The headless autoplay of the program: the scripted player plays the first three levels through taps alone,
    /// one line per level, and the game saves and reports the plays as it would a person's.
    /// </summary>
    [Fact]
    public void Plays_three_levels_in_a_row_through_taps_alone_and_saves_the_progress()
    {
        using var g = new ScenarioGame();
        Scene.LoadNow(0);
        var output = new StringWriter();
        int code = AutoplaySession.Run(g.host, 3, output);
        string text = output.ToString();
        Assert.True(code == 0, text);

        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(3, lines.Length);
        int kills = 0;
        for (int i = 0; i < 3; i++)
        {
            // The anchors and the fixed spacing make the line format part of the test: a change to
            // the printed text must be made here too.
            var m = Regex.Match(lines[i], @"^level (\d+)  template (\d+)  (win|lose)  kills (\d+)  (\d+\.\d\d) s$");
            Assert.True(m.Success, $"unexpected line '{lines[i]}'");
            Assert.Equal($"{i + 1} {i + 1} win", $"{m.Groups[1]} {m.Groups[2]} {m.Groups[3]}");
            int k = int.Parse(m.Groups[4].Value);
            Assert.True(k > 0, lines[i]);
            kills += k;
        }

        var saved = SaveFile.Decode(File.ReadAllBytes(g.run.savePath));
        Assert.Equal(3, saved.level);
        Assert.Equal(3, saved.levelStarts);
        // Each kill is worth 10 coins and nothing else may add any: 4, 5 and 6 kills would have to
        // leave 150.
        Assert.Equal(10 * kills, saved.coins);

        var events = File.ReadAllLines(Path.Combine(g.run.dataDir, AnalyticsFile.FileName));
        // Counting only lines of the analytics receiver keeps the same event, logged for another
        // receiver, from being counted twice.
        Assert.Equal(3, events.Count(e => e.Contains("\"receiver\":\"analytics\"") && e.Contains("\"status\":\"start\"")));
        Assert.Equal(3, events.Count(e => e.Contains("\"receiver\":\"analytics\"") && e.Contains("\"status\":\"complete\"")));
        Assert.Equal(3, events.Count(e => e.Contains("\"name\":\"taptostart\"") && e.Contains("\"receiver\":\"analytics\"")));
    }
}
