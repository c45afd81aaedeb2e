/*
 * Holds the Markdown table of level figures to three things: the level files, by number, order,
 * file name, title and content hash; fresh plays by the scripted and the weak player, by won or
 * lost; and its own text form, by a round trip. The first two read the shipped content folder, so
 * a level edited without regenerating the table fails here. The static game state is put back by
 * Dispose after each test.
 */
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using QuarterTime.Game.Tests.Scenarios;

namespace QuarterTime.Game.Tests.Designer;

/// <summary>The table of level figures kept beside the level files, against the files and against fresh plays of them.</summary>
public sealed class LevelFiguresTests : IDisposable
{
    static string LevelsDir => Path.Combine(GameRun.ContentRoot(), "levels");

    static List<LevelFigures.Row> Table() =>
        LevelFigures.FromMarkdown(File.ReadAllText(Path.Combine(LevelsDir, LevelFigures.FileName)));

    public static IEnumerable<object[]> Templates() => ScenarioGame.ShippedTemplates();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs after each level of the theory
    /// too. The scene parts, the level override and the content root are static and would otherwise
    /// carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        GameScenes.AddGameScenePart("Effects", static () => { });
        PlayerTemplate.RegisterGameScenePart();
        LevelSpawnManager.openThisLevelOverride = 0;
        LevelSpawnManager.quitWhenRefused = false;
        Resources.contentRoot = GameRun.ContentRoot();
    }

    [Fact]
    public void The_table_has_one_row_per_level_file_with_the_files_current_hash()
    {
        var rows = Table();
        var levels = LevelFigures.Levels(LevelsDir);
        // Comparing the sequences fixes the order as well and rules out missing, surplus or
        // doubled rows, so Single below finds its row.
        Assert.Equal(levels.Select(l => l.template), rows.Select(r => r.template));
        foreach (var (n, path) in levels)
        {
            var row = rows.Single(r => r.template == n);
            Assert.Equal(Path.GetFileName(path), row.file);
            Assert.True(LevelSources.Hash(path) == row.hash,
                $"{row.file} has changed since its figures were taken: run `{LevelFigures.Regenerate}` and commit content/levels/{LevelFigures.FileName}");
            Assert.Equal(ScenarioGame.ShippedTemplate(n).data!.title, row.title);
        }
    }

    /// <summary>The results of the table are those the two players get today (the other figures may move by a frame).</summary>
    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_levels_results_in_the_table_are_those_of_a_fresh_play(int template)
    {
        var row = Table().Single(r => r.template == template);
        var errors = new StringWriter();
        Resources.contentRoot = GameRun.ContentRoot();
        var scripted = LevelFigures.PlayOnce(template, weak: false, errors);
        var weak = LevelFigures.PlayOnce(template, weak: true, errors);
        // A play that gives no result comes back as null, and the reason is then in errors.
        Assert.True(scripted != null && weak != null, errors.ToString());
        string again = $"run `{LevelFigures.Regenerate}` to bring the table up to date";
        Assert.True(row.scripted.won == scripted!.Value.won, $"Level {template}: the scripted player now gets {scripted.Value.result}; {again}");
        Assert.True(row.weak.won == weak!.Value.won, $"Level {template}: the weak player now gets {weak.Value.result}; {again}");
        // Needed besides the comparison above: if a level became unwinnable and the table were
        // regenerated, table and play would agree on the loss.
        Assert.True(scripted.Value.won, $"Level {template}: the scripted player no longer wins it");
    }

    [Fact]
    public void A_title_with_the_tables_own_marks_reads_back_as_written()
    {
        var play = new LevelPlay(3, 3, true, 10, 11, 24.68);
        var rows = new List<LevelFigures.Row> { new(3, "Level 3.json", @"Walk | Shoot \ Again", new string('a', 64), play, play with { won = false }) };
        var back = LevelFigures.FromMarkdown(LevelFigures.ToMarkdown(rows));
        Assert.Equal(rows, back);
    }
}
