/*
 * Checks which panels are on screen as the player moves between menu, play, win, lose, settings
 * and developer screens, and that the captions name the right level. Most tests prepare a GameRun,
 * boot it to the menu, tap controls by object name and compare the open panels as a set. Save data
 * and options must be in place before the boot, because the first scene reads them. Two tests
 * register a small scene of their own to try PanelManager and PanelSafeArea apart from the full
 * game.
 */
using QuarterTime.Engine;
using QuarterTime.Game;
using StandardAssets;

namespace QuarterTime.Game.Tests.UI;

public class PanelTests
{
    /// <summary>
    /// Panels are compared as sets, so the order in which they were opened doesn't matter but an
    /// extra or missing one fails.
    /// </summary>
    static HashSet<PanelType> Set(params PanelType[] p) => p.ToHashSet();

    /// <summary>Lets a panel that has just opened pop in and reveal its controls, as a player would see them.</summary>
    static void Settle(GameRun run) => run.StepSeconds(0.6f);

    /// <summary>A fresh data directory whose save file holds this level index, read at boot.</summary>
    static GameRun RunFromLevelIndex(int level)
    {
        var run = new GameRun();
        Assert.True(SaveFile.TryWrite(run.savePath, new SaveData { level = level }, out _));
        return run;
    }

    [Fact]
    public void Winning_then_next_level_reloads_through_a_fade_into_the_next_level()
    {
        // Saved indexes count from zero, so index 2 is the level captioned LEVEL 3.
        using var run = RunFromLevelIndex(2);
        run.BootToMenu();
        Assert.Equal("LEVEL 3", GameRun.Component<Text>("Level Caption").text);
        run.TapOn("Tap To Start");
        // the win panel opens in the middle of a frame, 1.5 s after the end: its caption is right in that frame
        SA.EndGame(true, 1.5f, false, true);
        // StepUntil returns on the frame in which the win panel appears, so the caption is checked
        // before a later frame could correct it.
        Assert.True(run.host.StepUntil(() => run.Panels().Contains(PanelType.win), 120));
        Assert.Equal(Set(PanelType.win, PanelType.coins), run.Panels());
        Assert.Equal("LEVEL 3 COMPLETED!", GameRun.Component<Text>("Win Caption").text);

        // Keeps the spawner of the old scene: a different non-null one is the sign that the reload
        // has happened.
        var before = LevelSpawnManager.scr;
        Settle(run);
        run.TapOn("Next Level");
        Assert.True(FadeScript.fadeScript!.animate);
        // the first frame of the reloaded scene already shows the new caption
        Assert.True(run.host.StepUntil(() => LevelSpawnManager.scr != null && LevelSpawnManager.scr != before, 120));
        Assert.Equal("LEVEL 4", GameRun.Component<Text>("Level Caption").text);
        // The new spawner exists before PanelManager has collected its panels, so the panel set
        // can't be read until this wait is over.
        Assert.True(run.host.StepUntil(() => PanelManager.manager?.allPanels.Count > 0, 10));
        run.host.Step();
        Assert.False(SA.IsGame);
        Assert.Equal(Set(PanelType.menu, PanelType.level, PanelType.coins), run.Panels());
        Assert.Equal((4, 4), (LevelSpawnManager.scr!.levelName, LevelSpawnManager.scr.levelNumber));
    }

    [Fact]
    public void Losing_then_retry_replays_the_same_level()
    {
        using var run = RunFromLevelIndex(2);
        run.BootToMenu();
        run.TapOn("Tap To Start");
        // With a delay of 0 the lose panel opens inside this call, unlike the 1.5 s wait in the
        // winning test.
        SA.EndGame(false, 0f, false, true);
        // shown in this call, before any frame: the caption is already the level's
        Assert.Equal(Set(PanelType.lose, PanelType.coins), run.Panels());
        Assert.Equal("LEVEL 3 FAILED!", GameRun.Component<Text>("Lose Caption").text);
        Settle(run);
        run.TapOn("Retry");
        // The lose panel's manager is still there while the screen fades, so the wait also asks
        // for a manager that isn't destroyed and for the menu panel, which the old scene no longer
        // shows.
        Assert.True(run.host.StepUntil(() => PanelManager.manager?.allPanels.Count > 0 && !PanelManager.manager.destroyed
            && run.Panels().Contains(PanelType.menu), 120));
        Assert.Equal("LEVEL 3", GameRun.Component<Text>("Level Caption").text);
        Assert.Equal(3, LevelSpawnManager.scr!.levelName);
    }

    [Theory]
    [InlineData(true, "LEVEL 3 COMPLETED!")]
    [InlineData(false, "LEVEL 3 FAILED!")]
    public void A_level_chosen_on_the_command_line_is_the_one_the_captions_name(bool win, string end)
    {
        // Registration is left out here so that RegisterGame can be called below with the chosen
        // level. The save holds index 6, which would be captioned LEVEL 7; LEVEL 3 therefore
        // proves that the option wins, in the end captions too.
        using var run = new GameRun(register: false);
        Assert.True(SaveFile.TryWrite(run.savePath, new SaveData { level = 6 }, out _));
        GameEntry.RegisterGame(new GameOptions { level = 3 });
        run.BootToMenu();
        Assert.Equal(3, LevelSpawnManager.scr!.obj!.number);
        Assert.Equal("LEVEL 3", GameRun.Component<Text>("Level Caption").text);
        run.TapOn("Tap To Start");
        SA.EndGame(win, 0f, false, true);
        Assert.Equal(end, GameRun.Component<Text>(win ? "Win Caption" : "Lose Caption").text);
    }

    [Fact]
    public void Settings_and_developer_panels_show_alone_and_close_to_the_menu()
    {
        using var run = DevelopmentRun();
        run.BootToMenu();
        run.TapOn("Settings Button");
        Assert.Equal(Set(PanelType.settings), run.Panels());
        Assert.False(SA.IsGame);
        Settle(run);
        run.TapOn("Vibration Toggle");
        Assert.False(SA.Settings.otherSettings.haptics);
        run.TapOn("Close");
        Assert.Equal(Set(PanelType.menu, PanelType.level, PanelType.coins), run.Panels());

        Settle(run);
        run.TapOn("Dev Button");
        Assert.Equal(Set(PanelType.dev), run.Panels());
        // The developer panel is not closed by the game panel: both stay open together, whereas
        // opening settings or dev from the menu hides the menu's panels.
        PanelManager.manager!.GamePanel();
        Assert.Equal(Set(PanelType.dev, PanelType.game), run.Panels());
    }

    /// <summary>
    /// A refused entry leaves the saved index at its starting 0 and puts the reason in the feedback
    /// text; only the valid 12 changes it.
    /// </summary>
    [Theory]
    [InlineData("12", 12, "Level index 12 set")]
    [InlineData("-3", 0, "cannot be negative")]
    [InlineData("", 0, "is not a level index")]
    public void The_developer_field_overwrites_the_saved_level_in_memory_only(string entry, int level, string said)
    {
        using var run = DevelopmentRun();
        run.BootToMenu();
        run.TapOn("Dev Button");
        Settle(run);
        var dev = SceneObject.FindObjectOfType<DevPanel>()!;
        dev.ipf!.text = entry;
        run.TapOn("Set Level");
        Assert.Equal(level, SA.SaveData.level);
        Assert.Contains(said, dev.feedback!.text);
        // No save file existed before the tap, so its absence shows that the new level was set in
        // memory alone. The caption still says LEVEL 1 because the scene has not been loaded
        // again.
        Assert.False(File.Exists(run.savePath));
        Assert.Equal("LEVEL 1", GameRun.Component<Text>("Level Caption").text);
    }

    /// <summary>
    /// Settings are registered again after the GameRun has been built, replacing those it
    /// registered itself, and before the boot that decides whether the developer button is shown.
    /// </summary>
    static GameRun DevelopmentRun()
    {
        var run = new GameRun();
        GameEntry.RegisterSettings(new GameOptions { dev = true });
        return run;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_developer_button_shows_only_in_a_development_run(bool dev, bool shown)
    {
        using var run = new GameRun();
        GameEntry.RegisterSettings(new GameOptions { dev = dev });
        run.BootToMenu();
        Assert.Equal(shown, GameRun.Object("Dev Button").activeInHierarchy);
        Assert.True(GameRun.Object("Settings Button").activeInHierarchy);
    }

    [Fact]
    public void The_shipped_settings_are_a_release_build()
    {
        using var run = new GameRun();
        run.BootToMenu();
        Assert.Equal(SettingsData.ReleaseSettings.BuildType.release, SA.Settings.releaseSettings.buildType);
        Assert.False(GameRun.Object("Dev Button").activeSelf);
    }

    [Fact]
    public void Only_the_first_panel_of_a_kind_is_switched_and_a_missing_kind_warns()
    {
        // The game's own scenes are not registered, so the panels below are the only ones
        // PanelManager can find.
        using var run = new GameRun(register: false);
        Scene.Register(3, "Panels", () =>
        {
            var root = new SceneObject("Canvas");
            new SceneObject("Manager", root.transform).AddComponent<PanelManager>();
            foreach (var (name, type) in new[] { ("A", PanelType.menu), ("B", PanelType.menu), ("C", PanelType.level) })
                new SceneObject(name, root.transform).AddComponent<PanelTypeHolder>().panelType = type;
            // Sits outside the manager's canvas. It must not be collected, and so it stays active
            // when the manager switches its panels at the start.
            new SceneObject("Elsewhere").AddComponent<PanelTypeHolder>().panelType = PanelType.game;
        });
        Scene.LoadNow(3);
        run.host.Step();
        var pm = PanelManager.manager!;
        // Collection follows the order of the children under the canvas, which is what makes A,
        // not B, the menu panel that gets switched on.
        Assert.Equal(new[] { "A", "B", "C" }, pm.allPanels.Select(p => p.name));
        Assert.True(GameRun.Object("A").activeSelf);
        Assert.False(GameRun.Object("B").activeSelf);
        // Start-up asks for menu, level and coins; this scene has no coins panel, so one warning
        // is logged and the run goes on.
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
        // A win has already moved the saved index on by the time its caption is shown, so this
        // caption prints the index itself while the others add one. Winning at index 2 stores 3
        // and reads LEVEL 3 COMPLETED!; losing leaves 2 and reads LEVEL 3 FAILED!.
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
        var fitter = GameRun.Component<PanelSafeArea>("pan_safeArea");
        Assert.Equal(Screen.safeArea, fitter.LastSafeArea);
        // The fitter has switched itself off by now, so it costs nothing per frame once the area
        // is applied.
        Assert.False(fitter.enabled);

        // a root laid out anywhere is pulled onto the safe area when the fitter wakes, and kept there
        Scene.Register(3, "Safe", () =>
        {
            var root = UiKit.Canvas("Canvas", 0);
            var rt = UiKit.Rect("Panels", root.transform);
            // Anchors, offsets and size are deliberately away from full stretch, so the zero
            // offsets and 0 to 1 anchors below can only come from the fitter.
            rt.Set(new(0.2f, 0.3f), new(0.7f, 0.8f), new(0.5f, 0.5f), new(12, -7), new(40, 60));
            rt.sceneObject.AddComponent<PanelSafeArea>();
        });
        Scene.LoadNow(3);
        // The rect was created as Panels but is looked up as pan_safeArea: the fitter renames its
        // object when it wakes, and lookups by name depend on that.
        var safe = GameRun.Component<RectTransform>("pan_safeArea");
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (safe.anchorMin, safe.anchorMax));
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero), (safe.offsetMin, safe.offsetMax));
        run.host.Step(2);
        Assert.False(safe.sceneObject.GetComponent<PanelSafeArea>()!.enabled);
        // In this host the safe area covers the whole screen, so the fitted rect must equal the
        // full screen size.
        Assert.Equal(new RectF(0, 0, Screen.width, Screen.height), safe.GetScreenRect());
    }
}
