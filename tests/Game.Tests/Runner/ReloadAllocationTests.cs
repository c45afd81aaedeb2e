using QuarterTime.Engine;
using QuarterTime.Game.Content;

namespace QuarterTime.Game.Tests.Runner;

public class ReloadAllocationTests
{
    /// <summary>A long straight run with nobody on it: only the reloads happen.</summary>
    const string Course = """
        {
          "title": "Reloads",
          "path": { "points": [[0, 0, 0], [200, 0, 0], [400, 0, 0], [600, 0, 0]], "triggers": [] },
          "objects": [
            {"type": "platform", "name": "island", "position": [300, -1, 0], "size": [620, 2, 8]},
            {"type": "finishLine", "name": "finish", "x": 590, "width": 7}
          ]
        }
        """;

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Reloads_one_after_another_refill_and_fade_on_time_and_allocate_nothing_once_warm(int fps)
    {
        using var run = new GameRun();
        PlayerTemplate.RegisterGameScenePart();
        var course = LevelTemplate.FromText(Course, LevelTemplate.FileName(1), 1);
        Assert.True(course.isValid, course.FaultText());
        Resources.Register(LevelTemplate.ResourcePath(1), () => course);
        run.BootToMenu();
        var player = PlayerScript.Instance!;
        run.TapOn("Tap To Start");
        Assert.True(player.gameStarted);
        run.host.frameTime = 1f / fps;
        run.StepSeconds(1f);
        var shooter = player.shooter!;
        var anim = player.anim!;

        long allocated = 0;
        var seen = new List<(int ammo, float weightAtOnce, float weightBefore, float weightAfter)>();
        for (int round = 0; round < 6; round++)
        {
            // two reloads a few frames apart, as two reload points close together give
            shooter.ammoCounter = 3;
            long before = GC.GetAllocatedBytesForCurrentThread();
            player.Reload(true);
            int ammo = shooter.ammoCounter;
            float atOnce = anim.GetLayerWeight(2);
            run.host.Step(3);
            player.Reload(true);
            // the reload layer fades a second after the last reload began, within a frame
            run.StepSeconds(1f - 3f / fps - 1.5f / fps);
            float beforeFade = anim.GetLayerWeight(2);
            run.host.Step(2);
            float afterFade = anim.GetLayerWeight(2);
            run.StepSeconds(0.25f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // the first rounds warm the reload steps, the sound and the bullet row
            if (round >= 2) allocated += bytes;
            seen.Add((ammo, atOnce, beforeFade, afterFade));
        }
        Assert.All(seen, s => Assert.Equal((0, 1f, 1f, 0f), s));
        Assert.Equal(0, allocated);
        Assert.False(player.isDead);
    }
}
