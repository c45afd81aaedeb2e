using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Runner;

public class RunnerFlowTests
{
    /// <summary>
    /// The first level's course with a jump and a walk-and-shoot section but nobody to fight: the runner's own
    /// flow from the tap to the finish, whatever the shipped levels ask of the player's shooting.
    /// </summary>
    const string Course = """
        {
          "title": "Flow",
          "path": {
            "points": [[0, 0, 0], [30, 0, 0], [35, 0, 0], [36, 0, 0], [46, 3.5, 0], [56, 0, 0], [57, 0, 0], [76, 0, 0], [94, 0, 0], [124, 0, 0], [150, 0, 0]],
            "triggers": [
              {"name": "jump 1 start", "type": "Forward", "x": 36, "bindings": [{"op": "Trigger", "arg": true}]},
              {"name": "jump 1 end", "type": "Forward", "x": 56, "bindings": [{"op": "Trigger", "arg": false}]},
              {"name": "reload 1", "type": "Double", "x": 59, "bindings": [{"op": "Reload", "arg": true}]},
              {"name": "walk 2 start", "type": "Forward", "x": 76, "bindings": [{"op": "WalkAndShoot", "arg": true}]},
              {"name": "walk 2 end", "type": "Forward", "x": 94, "bindings": [{"op": "WalkAndShoot", "arg": false}]}
            ]
          },
          "objects": [
            {"type": "platform", "name": "island 1", "position": [14, -1, 0], "size": [44, 2, 8]},
            {"type": "platform", "name": "end island", "position": [106, -1, 0], "size": [100, 2, 8]},
            {"type": "finishLine", "name": "finish", "x": 124, "width": 7}
          ]
        }
        """;

    [Fact]
    public void A_tap_sends_the_runner_along_the_path_and_the_finish_line_wins_the_level()
    {
        using var run = new GameRun();
        PlayerTemplate.RegisterGameScenePart();
        var course = LevelTemplate.FromText(Course, LevelTemplate.FileName(1), 1);
        Assert.True(course.isValid, course.FaultText());
        Resources.Register(LevelTemplate.ResourcePath(1), () => course);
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

        // both sections slow the run down and pass the runner on to the next stage
        Assert.True(run.host.StepUntil(() => player.jumping, 60 * 10));
        Assert.Equal(PlayerScript.SlowMotionScale, Time.timeScale);
        Assert.True(run.host.StepUntil(() => player.walkAndShoot, 60 * 30));
        Assert.Equal(1, player.activeNumber);
        Assert.True(run.host.StepUntil(() => player.didLevelEnd, 60 * 60));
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
