using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Runner;

public class RunnerFlowTests
{
    [Fact]
    public void A_tap_sends_the_runner_along_the_path_and_the_finish_line_wins_the_level()
    {
        using var run = new GameRun();
        PlayerTemplate.RegisterGameScenePart();
        run.BootToMenu();
        var player = PlayerScript.Instance!;
        var cam = CameraController.Instance!;
        Assert.Equal(1, LevelSpawnManager.scr!.levelName);
        var confetti = SettingsScript.instance!.confetti!;
        Assert.False(confetti.activeSelf);

        run.StepSeconds(1f);
        Assert.False(player.gameStarted); // waiting for the tap
        run.TapOn("Tap To Start");
        Assert.True(player.gameStarted);
        float x0 = player.transform.position.X;
        run.StepSeconds(1f);
        Assert.Equal(10f, player.transform.position.X - x0, 0);

        Assert.True(run.host.StepUntil(() => player.didLevelEnd, 60 * 60));
        // on the way the runner walked into every sight area and met the stages in their sections
        var gm = GameManager.instance!;
        Assert.Equal(3, gm.enemies.Count);
        Assert.All(gm.enemies, e => Assert.True(e.didOnce, $"{e.name} never noticed the player"));
        Assert.Equal(2, player.activeNumber);
        Assert.False(player.isDead);
        Assert.False(SA.IsGame);
        Assert.Equal(1, SA.SaveData.level);
        Assert.True(confetti.activeSelf);
        Assert.True(player.autoRun);
        Assert.False(player.follower!.enabled);

        // the runner goes on straight along +x while the camera stays where it was
        var camAt = cam.transform.position;
        float xEnd = player.transform.position.X;
        run.StepSeconds(1.4f);
        Assert.Equal(14f, player.transform.position.X - xEnd, 0);
        Assert.Equal(camAt, cam.transform.position);
        Assert.DoesNotContain(PanelType.win, run.Panels());
        run.StepSeconds(0.2f);
        Assert.Contains(PanelType.win, run.Panels());

        // the next level is the next template, waiting for its tap
        run.StepSeconds(0.6f);
        run.TapOn("Next Level");
        Assert.True(run.host.StepUntil(() => LevelSpawnManager.scr != null && LevelSpawnManager.scr.levelName == 2
            && PanelManager.manager != null && run.Panels().Contains(PanelType.menu), 600));
        Assert.False(SA.IsGame);
        Assert.False(PlayerScript.Instance!.gameStarted);
    }
}
