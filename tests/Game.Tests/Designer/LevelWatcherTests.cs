using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Designer;

/// <summary>
/// The designer's loop, headless: a level opened with a watch on its file, in a copy of the content folder that
/// the test edits as a designer would.
/// </summary>
public sealed class LevelWatcherTests : IDisposable
{
    readonly GameRun _run;
    readonly string _content;
    readonly string _file;
    readonly string _original;

    public LevelWatcherTests()
    {
        _run = new GameRun(register: false);
        _content = Path.Combine(_run.dataDir, "content");
        Directory.CreateDirectory(Path.Combine(_content, "levels"));
        string shipped = GameRun.ContentRoot();
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "levels")))
            File.Copy(f, Path.Combine(_content, "levels", Path.GetFileName(f)));
        File.Copy(Path.Combine(shipped, SettingsFile.FileName), Path.Combine(_content, SettingsFile.FileName));
        Resources.contentRoot = _content;
        _file = Path.Combine(_content, "levels", LevelTemplate.FileName(1));
        _original = File.ReadAllText(_file);
        GameEntry.RegisterGame(new GameOptions { level = 1, watch = true, headless = true });
    }

    public void Dispose()
    {
        GameScenes.AddGameScenePart("Effects", static () => { });
        PlayerTemplate.RegisterGameScenePart();
        LevelSpawnManager.openThisLevelOverride = 0;
        LevelSpawnManager.quitWhenRefused = false;
        _run.Dispose();
    }

    static LevelWatcher Watcher => GameRun.Component<LevelWatcher>("Level Watcher");

    string Retitled(string title) => _original.Replace("\"First Jump\"", $"\"{title}\"", StringComparison.Ordinal);

    /// <summary>Steps until the watcher has reloaded the level <paramref name="times"/> times in all and the new scene has run a frame.</summary>
    void StepUntilReloaded(int times)
    {
        Assert.True(_run.host.StepUntil(() => Watcher.reloads >= times, 120), "the change of the level file was not picked up");
        _run.host.Step(3);
    }

    [Fact]
    public void An_edited_level_file_reloads_the_level_a_broken_one_shows_its_fault_and_the_fixed_one_plays_again()
    {
        _run.BootToMenu();
        var firstSpawner = LevelSpawnManager.scr!;
        Assert.Equal("First Jump", firstSpawner.obj!.data!.title);
        // nothing changed: no reload, however long the watch runs
        _run.StepSeconds(1f);
        Assert.Equal(0, Watcher.reloads);

        // start play and run a while: a change restarts the run from the level's start, playing at once
        _run.TapOn("Tap To Start");
        _run.StepSeconds(1.5f);
        var player = PlayerScript.Instance!;
        double before = player.follower!.percent;
        Assert.True(before > 0.0);
        File.WriteAllText(_file, Retitled("First Jump, Again"));
        StepUntilReloaded(1);
        Assert.NotSame(firstSpawner, LevelSpawnManager.scr);
        Assert.Equal("First Jump, Again", LevelSpawnManager.scr!.obj!.data!.title);
        Assert.Null(LevelSpawnManager.scr.levelError);
        Assert.True(_run.host.StepUntil(() => SA.IsGame, 120), "the run did not start again after the reload");
        Assert.True(PlayerScript.Instance!.follower!.percent < before);

        // a broken file: its fault on screen, no exception, the game still running
        File.WriteAllText(_file, _original.Replace("\"points\"", "\"pionts\"", StringComparison.Ordinal));
        StepUntilReloaded(2);
        string? error = LevelSpawnManager.scr!.levelError;
        Assert.NotNull(error);
        Assert.Contains("Level 1.json", error);
        Assert.Contains("pionts", error);
        Assert.Contains("Watching Level 1.json", error);
        Assert.True(GameRun.Object("Level Error").activeInHierarchy);
        Assert.Contains("pionts", GameRun.Component<Text>("Message").text);
        Assert.False(Application.quitRequested);
        Assert.False(SA.IsGame);

        // the fixed file is picked up by the next change
        File.WriteAllText(_file, Retitled("Fixed"));
        StepUntilReloaded(3);
        Assert.Null(LevelSpawnManager.scr!.levelError);
        Assert.Equal("Fixed", LevelSpawnManager.scr.obj!.data!.title);
        Assert.False(GameRun.Object("Level Error").activeInHierarchy);
        _run.host.StepUntil(() => PanelManager.manager != null && FadeScript.fadeScript is { animate: false }, 200);
        _run.TapOn("Tap To Start");
        Assert.True(SA.IsGame);
    }

    [Fact]
    public void A_file_removed_and_written_back_is_a_fault_and_then_the_level_again()
    {
        _run.BootToMenu();
        File.Delete(_file);
        StepUntilReloaded(1);
        Assert.Contains("no such level file", LevelSpawnManager.scr!.levelError);
        File.WriteAllText(_file, _original);
        StepUntilReloaded(2);
        Assert.Null(LevelSpawnManager.scr!.levelError);
        Assert.Equal(1, LevelSpawnManager.scr.obj!.number);
    }
}
