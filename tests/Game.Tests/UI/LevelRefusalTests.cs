/*
 * Checks what the player meets when the level to open can't be loaded: a notice with the reason
 * and, where one exists, a button to the next playable level. Each test writes a save, replaces
 * chosen templates with a refused text, and then boots to the menu, so the spawner meets the
 * broken files during its normal start. The results are read from LevelSpawnManager, the notice's
 * texts and the save data.
 */
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.UI;

public class LevelRefusalTests
{
    const string Broken = """{ "path": { "points": [[0, 0, 0]] } }""";

    /// <summary>
    /// Registers the broken text under the templates' own resource paths, leaving the shipped files
    /// untouched. It has to run before BootToMenu, which loads the level.
    /// </summary>
    static void BreakTemplates(params int[] numbers)
    {
        foreach (int n in numbers)
        {
            int k = n;
            Resources.Register(LevelTemplate.ResourcePath(k), () => LevelTemplate.FromText(Broken, LevelTemplate.FileName(k), k));
        }
    }

    static int ShippedCount() => LevelManifest.Load(Path.Combine(GameRun.ContentRoot(), "levels", LevelManifest.FileName)).levelCount;

    /// <summary>
    /// The saved level is a zero-based index, while the chosen template is a file number, with 0
    /// for no choice. The choice is a static field, so it is set for each run.
    /// </summary>
    static GameRun RunAt(int savedLevel, int chosenTemplate = 0)
    {
        var run = new GameRun();
        Assert.True(SaveFile.TryWrite(run.savePath, new SaveData { level = savedLevel }, out _));
        LevelSpawnManager.openThisLevelOverride = chosenTemplate;
        return run;
    }

    /// <summary>
    /// Way on is an index and template a file number. In the last row index 13 needs template 14,
    /// which is broken; index 14 loops round to template 2, also broken; index 15 gives template 3,
    /// so the button reads GO TO LEVEL 16.
    /// </summary>
    [Theory]
    //          saved  chosen  broken      way on to   template
    [InlineData(1, 99999, new int[0], 1, 2)]     // no such file: back to the saved level
    [InlineData(1, 0, new[] { 2 }, 2, 3)]        // the saved level's file is broken: on to the next one
    [InlineData(1, 4, new[] { 2, 3, 4 }, 4, 5)]  // chosen and saved both broken: the first playable after them
    [InlineData(13, 0, new[] { 14, 2 }, 15, 3)]  // the search goes on past the end into the loop
    public void A_refused_level_says_why_and_offers_the_next_playable_level(int saved, int chosen, int[] broken, int wayOn, int template)
    {
        using var run = RunAt(saved, chosen);
        BreakTemplates(broken);
        run.BootToMenu();
        var error = GameRun.Object("Level Error");
        Assert.True(error.activeInHierarchy);
        Assert.Contains($"There are {ShippedCount()} levels", GameRun.Component<Text>("Message").text);
        Assert.Equal(wayOn, LevelSpawnManager.scr!.wayOnIndex);
        Assert.Equal($"GO TO LEVEL {wayOn + 1}", GameRun.Object("Way On").GetComponentInChildren<Text>()!.text);

        // the tap to start stays refused under the notice
        PanelManager.manager!.StartGame();
        Assert.False(SA.IsGame);

        run.TapOn("Way On");
        // Waits until the level is built, the panels are collected and the fade has ended, since
        // the later tap needs a menu that is ready for input.
        Assert.True(run.host.StepUntil(() => LevelSpawnManager.currentLevel != null && PanelManager.manager?.allPanels.Count > 0
            && FadeScript.fadeScript is { animate: false }, 200));
        Assert.Null(LevelSpawnManager.scr!.levelError);
        Assert.False(GameRun.Object("Level Error").activeSelf);
        Assert.Equal(template, LevelSpawnManager.scr.obj!.number);
        // Taking the way on moves the saved index and clears the chosen template, which would
        // otherwise be asked for again at the next load.
        Assert.Equal((wayOn, 0), (SA.SaveData.level, LevelSpawnManager.openThisLevelOverride));
        Assert.Equal($"LEVEL {wayOn + 1}", GameRun.Component<Text>("Level Caption").text);
        run.TapOn("Tap To Start");
        Assert.True(SA.IsGame);
    }

    [Fact]
    public void With_no_playable_level_the_notice_says_so_and_offers_no_way_on()
    {
        using var run = RunAt(0);
        // Template numbers start at 1, so this range breaks the whole shipped set and leaves the
        // search nothing to find.
        BreakTemplates(Enumerable.Range(1, ShippedCount()).ToArray());
        run.BootToMenu();
        Assert.True(GameRun.Object("Level Error").activeInHierarchy);
        string message = GameRun.Component<Text>("Message").text;
        Assert.Contains("Level 1.json", message);
        Assert.Contains("No level can be played", message);
        // -1 marks that no playable level was found; the button is then hidden and the saved index
        // stays as it was.
        Assert.Equal(-1, LevelSpawnManager.scr!.wayOnIndex);
        Assert.False(GameRun.Object("Way On").activeSelf);
        Assert.Equal(0, SA.SaveData.level);
    }
}
