using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.UI;

public class PanelTests
{
    static HashSet<PanelType> Set(params PanelType[] p) => p.ToHashSet();

    [Fact]
    public void Winning_then_next_level_reloads_through_a_fade_into_the_next_level()
    {
        using var run = new GameRun();
        run.BootToMenu();
        run.TapOn("Tap To Start");
        SA.EndGame(true, 0f, false, true);
        run.host.Step();
        Assert.Equal(Set(PanelType.win, PanelType.coins), run.Panels());
        Assert.Equal("LEVEL 1 COMPLETED!", GameRun.Component<Text>("Win Caption").text);

        run.TapOn("Next Level");
        Assert.True(FadeScript.fadeScript!.animate);
        Assert.True(run.host.StepUntil(() => LevelSpawnManager.scr?.levelNumber == 2 && PanelManager.manager?.allPanels.Count > 0, 120));
        run.host.Step();
        Assert.False(SA.IsGame);
        Assert.Equal(Set(PanelType.menu, PanelType.level, PanelType.coins), run.Panels());
        Assert.Equal("LEVEL 2", GameRun.Component<Text>("Level Caption").text);
        Assert.Equal(2, LevelSpawnManager.scr!.levelName);
    }

    [Fact]
    public void Losing_then_retry_replays_the_same_level()
    {
        using var run = new GameRun();
        run.BootToMenu();
        run.TapOn("Tap To Start");
        SA.EndGame(false, 0f, false, true);
        run.host.Step();
        Assert.Equal(Set(PanelType.lose, PanelType.coins), run.Panels());
        Assert.Equal("LEVEL 1 FAILED!", GameRun.Component<Text>("Lose Caption").text);
        run.TapOn("Retry");
        Assert.True(run.host.StepUntil(() => PanelManager.manager?.allPanels.Count > 0 && !PanelManager.manager.destroyed
            && run.Panels().Contains(PanelType.menu), 120));
        Assert.Equal("LEVEL 1", GameRun.Component<Text>("Level Caption").text);
        Assert.Equal(1, LevelSpawnManager.scr!.levelName);
    }

    [Fact]
    public void Settings_and_developer_panels_show_alone_and_close_to_the_menu()
    {
        using var run = new GameRun();
        run.BootToMenu();
        run.TapOn("Settings Button");
        Assert.Equal(Set(PanelType.settings), run.Panels());
        Assert.False(SA.IsGame);
        run.TapOn("Toggle");
        Assert.False(SA.Settings.otherSettings.haptics);
        run.TapOn("Close");
        Assert.Equal(Set(PanelType.menu, PanelType.level, PanelType.coins), run.Panels());

        run.TapOn("Dev Button");
        Assert.Equal(Set(PanelType.dev), run.Panels());
        PanelManager.manager!.GamePanel();
        Assert.Equal(Set(PanelType.dev, PanelType.game), run.Panels());
    }

    [Theory]
    [InlineData("12", 12, "Level index 12 set")]
    [InlineData("-3", 0, "cannot be negative")]
    [InlineData("", 0, "is not a level index")]
    public void The_developer_field_overwrites_the_saved_level_in_memory_only(string entry, int level, string said)
    {
        using var run = new GameRun();
        run.BootToMenu();
        run.TapOn("Dev Button");
        var dev = SceneObject.FindObjectOfType<DevPanel>()!;
        dev.ipf!.text = entry;
        run.TapOn("Set Level");
        Assert.Equal(level, SA.SaveData.level);
        Assert.Contains(said, dev.feedback!.text);
        Assert.False(File.Exists(run.savePath));
        Assert.Equal("LEVEL 1", GameRun.Component<Text>("Level Caption").text);
    }

    [Fact]
    public void The_developer_button_is_hidden_in_a_release_build()
    {
        using var run = new GameRun();
        run.UseSettings(s => s.releaseSettings.buildType = SettingsData.ReleaseSettings.BuildType.release);
        run.BootToMenu();
        Assert.False(GameRun.Object("Dev Button").activeSelf);
        Assert.True(GameRun.Object("Settings Button").activeInHierarchy);
    }

    [Fact]
    public void Only_the_first_panel_of_a_kind_is_switched_and_a_missing_kind_warns()
    {
        using var run = new GameRun(register: false);
        Scene.Register(3, "Panels", () =>
        {
            var root = new SceneObject("Canvas");
            new SceneObject("Manager", root.transform).AddComponent<PanelManager>();
            foreach (var (name, type) in new[] { ("A", PanelType.menu), ("B", PanelType.menu), ("C", PanelType.level) })
                new SceneObject(name, root.transform).AddComponent<PanelTypeHolder>().panelType = type;
            new SceneObject("Elsewhere").AddComponent<PanelTypeHolder>().panelType = PanelType.game;
        });
        Scene.LoadNow(3);
        run.host.Step();
        var pm = PanelManager.manager!;
        Assert.Equal(new[] { "A", "B", "C" }, pm.allPanels.Select(p => p.name));
        Assert.True(GameRun.Object("A").activeSelf);
        Assert.False(GameRun.Object("B").activeSelf);
        Assert.Equal(1, run.Warnings("SA: Panel not found: coins"));
        pm.Activate(PanelType.dev, true);
        Assert.Equal(1, run.Warnings("SA: Panel not found: dev"));
        Assert.True(GameRun.Object("Elsewhere").activeSelf);
    }

    [Fact]
    public void Captions_follow_the_saved_level_and_the_settings_words()
    {
        using var run = new GameRun(register: false);
        SA.SaveData.level = 4;
        Assert.Equal("LEVEL 5", GetCurrentLevel.Caption(GetCurrentLevel.TextType.level));
        Assert.Equal("LEVEL 4 COMPLETED!", GetCurrentLevel.Caption(GetCurrentLevel.TextType.levelCompleted));
        Assert.Equal("LEVEL 5 FAILED!", GetCurrentLevel.Caption(GetCurrentLevel.TextType.levelFailed));
        SA.Settings.uiSettings.levelText = "STAGE";
        SA.Settings.uiSettings.levelCompletedText = "DONE";
        Assert.Equal("STAGE 4 DONE", GetCurrentLevel.Caption(GetCurrentLevel.TextType.levelCompleted));
    }

    [Fact]
    public void The_panel_root_fills_the_safe_area()
    {
        using var run = new GameRun();
        run.BootToMenu();
        var safe = GameRun.Component<RectTransform>("pan_safeArea");
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (safe.anchorMin, safe.anchorMax));
        Assert.False(GameRun.Component<PanelSafeArea>("pan_safeArea").enabled);
    }
}
