using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Runner;

public class AutoplayTests
{
    [Fact]
    public void Plays_three_levels_in_a_row_through_taps_alone_and_saves_the_progress()
    {
        using var run = new GameRun();
        PlayerTemplate.RegisterGameScenePart();
        Scene.LoadNow(0);
        var output = new StringWriter();
        int code = AutoplaySession.Run(run.host, 3, output);
        string text = output.ToString();
        File.WriteAllText("/tmp/runner-autoplay.txt", text + "\n" + string.Join("\n", run.log.entries.Select(e => e.level + ": " + e.message)));
        Assert.Equal(0, code);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        for (int i = 0; i < 3; i++)
            Assert.StartsWith($"level {i + 1}  template {i + 1}  win  ", lines[i]);
        var saved = SaveFile.Decode(File.ReadAllBytes(run.savePath));
        Assert.Equal(3, saved.level);
        Assert.Equal(3, saved.levelStarts);
    }
}
