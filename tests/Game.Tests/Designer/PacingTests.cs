using QuarterTime.Engine;
using QuarterTime.Game.Tests.Scenarios;
using StandardAssets;

namespace QuarterTime.Game.Tests.Designer;

/// <summary>What a player sees from one level to the next: the level's number and title, the coins a win paid, and the loop after the last level.</summary>
public class PacingTests
{
    static string Title(int template) => ScenarioGame.ShippedTemplate(template).data!.title;

    /// <summary>Plays the level on screen with the scripted player until its win panel is up; returns the kills.</summary>
    static int WinLevel(ScenarioGame g)
    {
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f), "the level did not start");
        var player = ScenarioGame.Player;
        Assert.True(g.PlayUntil(() => g.run.Panels().Contains(PanelType.win), 180f), "no win panel");
        Assert.False(player.isDead);
        return player.shooter!.killCounter;
    }

    /// <summary>
    /// The last template won, the next level is the first non-tutorial template with the next number: the saved
    /// index, the loop count, the caption and the title follow, and the coins carry on.
    /// </summary>
    [Fact]
    public void Winning_the_last_level_goes_on_to_the_first_looped_one_with_its_number_and_title()
    {
        using var g = new ScenarioGame();
        var manifest = LevelManifest.Load(Path.Combine(GameRun.ContentRoot(), "levels", LevelManifest.FileName));
        int last = manifest.levelCount;
        int firstLooped = Enumerable.Range(1, last).First(n => !manifest.tutorialLevels.Contains(n));
        Assert.True(SaveFile.TryWrite(g.run.savePath, new SaveData { level = last - 1, coins = 100 }, out _));
        g.BootToMenu();
        Assert.Equal(last, LevelSpawnManager.scr!.obj!.number);
        Assert.Equal($"LEVEL {last}", GameRun.Component<Text>("Level Caption").text);
        Assert.Equal(Title(last), GameRun.Component<Text>("Level Title").text);

        int kills = WinLevel(g);
        Assert.Equal($"LEVEL {last} COMPLETED!", GameRun.Component<Text>("Win Caption").text);
        // the coins pop up after the stars
        Assert.True(g.host.StepUntil(() => GameRun.Object("Win Coins").activeInHierarchy, 300), "the coins earned were not shown");
        Assert.Equal($"+{10 * kills}", GameRun.Component<Text>("Earned").text);
        Assert.Equal(last, SA.SaveData.level);

        // the scripted player taps "next level"
        var before = LevelSpawnManager.scr;
        Assert.True(g.PlayUntil(() => LevelSpawnManager.scr != before && LevelSpawnManager.scr?.obj != null
            && PanelManager.manager?.allPanels.Count > 0, 20f), "the next level did not open");
        g.Step();
        var s = LevelSpawnManager.scr!;
        Assert.Equal((firstLooped, firstLooped, last + 1, 1, true), (s.obj!.number, s.levelName, s.levelNumber, s.loops, s.looped));
        Assert.Equal($"LEVEL {last + 1}", GameRun.Component<Text>("Level Caption").text);
        Assert.Equal(Title(firstLooped), GameRun.Component<Text>("Level Title").text);
        Assert.Equal(100 + 10 * kills, SA.SaveData.coins);
        Assert.Null(s.levelError);

        // and it plays and pays as it did on the first pass
        int again = WinLevel(g);
        Assert.Equal($"LEVEL {last + 1} COMPLETED!", GameRun.Component<Text>("Win Caption").text);
        Assert.True(g.host.StepUntil(() => GameRun.Object("Win Coins").activeInHierarchy, 300), "the coins earned were not shown");
        Assert.Equal($"+{10 * again}", GameRun.Component<Text>("Earned").text);
        Assert.Equal(last + 1, SA.SaveData.level);
    }
}

/// <summary>The level's title introduces it on the menu, then fades once the run is under way, at any frame rate.</summary>
public class LevelTitleFadeTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_title_stays_on_the_menu_and_fades_after_the_run_starts(int fps)
    {
        using var g = new ScenarioGame(template: 2);
        g.host.frameTime = 1f / fps;
        g.BootToMenu();
        var group = () => GameRun.Component<Text>("Level Title").GetComponent<CanvasGroup>();
        g.host.StepSeconds(3f);
        Assert.Equal(1f, group()!.alpha);

        Assert.True(g.PlayUntil(() => SA.IsGame, 10f), "the level did not start");
        g.host.StepSeconds(2.4f);
        Assert.Equal(1f, group()!.alpha);
        g.host.StepSeconds(0.35f);
        Assert.InRange(group()!.alpha, 0.2f, 0.8f);
        g.host.StepSeconds(0.3f);
        Assert.Equal(0f, group()!.alpha);
    }
}
