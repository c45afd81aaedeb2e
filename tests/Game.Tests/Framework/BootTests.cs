/*
 * Boots the game to its menu, checks the panels, captions and loaded level, then taps once and
 * checks that play begins with the game panel in place of the menu.
 */
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.Framework;

public class BootTests
{
    [Fact]
    public void Boots_fades_in_and_shows_the_menu_then_a_tap_starts_the_level()
    {
        using var run = new GameRun();
        run.BootToMenu();
        Assert.Equal(new HashSet<PanelType> { PanelType.menu, PanelType.level, PanelType.coins }, run.Panels());
        Assert.Equal("LEVEL 1", GameRun.Component<Text>("Level Caption").text);
        Assert.Equal("0", GameRun.Component<Text>("Amount").text);
        // The whole log becomes the failure message, so a level that did not load shows its
        // reason.
        Assert.True(LevelSpawnManager.currentLevel != null, string.Join("\n", run.log.entries.Select(e => e.level + ": " + e.message)));
        Assert.Null(LevelSpawnManager.scr!.levelError);

        run.TapOn("Tap To Start");
        Assert.True(SA.IsGame);
        Assert.Equal(new HashSet<PanelType> { PanelType.game, PanelType.level, PanelType.coins }, run.Panels());
    }
}
