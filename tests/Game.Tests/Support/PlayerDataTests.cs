using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;
using static QuarterTime.Game.Tests.Runner.RunnerFixture;

namespace QuarterTime.Game.Tests;

/// <summary>
/// A headless run that was given no data directory keeps to a temporary one: the player's own save and event log
/// in the per-user folder are neither read nor written, even by a game that wins a level and saves.
/// </summary>
public class PlayerDataTests
{
    public enum Scenario { BareCourse, ProgramBoot }

    [Theory]
    [InlineData(Scenario.BareCourse)]
    [InlineData(Scenario.ProgramBoot)]
    public void A_won_level_in_a_headless_run_leaves_the_players_own_files_untouched(Scenario scenario)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string contentBefore = Resources.contentRoot;
        string home = Path.Combine(Path.GetTempPath(), "qt-home-" + Guid.NewGuid().ToString("N"));
        string own = Path.Combine(home, "quartertime");
        Directory.CreateDirectory(own);
        byte[] planted = SaveFile.Encode(new SaveData { level = 4, levelStarts = 9, coins = 1234, privacyPolicyAccepted = true });
        File.WriteAllBytes(Path.Combine(own, "save.data"), planted);
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
            var host = new HeadlessHost();
            Resources.contentRoot = GameRun.ContentRoot();
            if (scenario == Scenario.BareCourse) WinBareCourse(host);
            else WinFirstLevelThroughTheProgramsBoot(host);

            Assert.Equal(planted, File.ReadAllBytes(Path.Combine(own, "save.data")));
            Assert.Equal(new[] { "save.data" }, Directory.GetFiles(own).Select(Path.GetFileName));
            // the run saved its win in its own folder, starting from a fresh record
            var saved = SaveFile.Decode(File.ReadAllBytes(Path.Combine(host.temporaryDataDirectory!, "save.data")));
            Assert.Equal(1, saved.level);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            Resources.contentRoot = contentBefore;
            GameScenes.AddGameScenePart("Effects", static () => { });
            PlayerTemplate.RegisterGameScenePart();
            LevelSpawnManager.openThisLevelOverride = 0;
            new HeadlessHost();
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>The player on a short straight path with a finish line and nothing else.</summary>
    static void WinBareCourse(HeadlessHost host)
    {
        var player = Player();
        Hud();
        var path = StraightPath(100);
        path.sceneObject.AddComponent<SplineCompScript>();
        Planner(path);
        var finish = new SceneObject("Finish") { tag = "Finishline" };
        finish.transform.position = new Vector3(12f, 1f, 0f);
        var box = finish.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.5f, 4f, 4f);
        host.Step();
        SA.StartGame(true);
        Assert.True(host.StepUntil(() => player.didLevelEnd, 600), "the runner never reached the finish");
        Assert.False(player.isDead);
    }

    /// <summary>The program's own start with no data directory given, then the scripted player wins the first level.</summary>
    static void WinFirstLevelThroughTheProgramsBoot(HeadlessHost host)
    {
        GameEntry.Boot(new GameOptions { headless = true, autoplay = true, level = 1 });
        var output = new StringWriter();
        Assert.True(AutoplaySession.Run(host, 1, output) == 0, output.ToString());
        Assert.Contains(" win ", output.ToString());
    }
}
