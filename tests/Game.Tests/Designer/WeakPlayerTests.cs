using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Tests.Scenarios;
using StandardAssets;

namespace QuarterTime.Game.Tests.Designer;

/// <summary>The weak scripted player on the first level: its pace, its aim and its seed.</summary>
public class WeakPlayerTests
{
    sealed record Play(List<(long frame, Vector2 at)> taps, bool won, int kills);

    /// <summary>
    /// Plays level 1 with the weak player at <paramref name="fps"/>; every tap during level play is checked to be
    /// at most the aim error from the middle of a living enemy of the stage on screen, and at least the least pause
    /// of real time after the one before (the taps at a puzzle aside).
    /// </summary>
    static Play PlayLevel1(float fps, ulong seed)
    {
        using var g = new ScenarioGame(1);
        g.host.frameTime = 1f / fps;
        g.driver.weak = true;
        g.driver.weakSeed = seed;
        g.BootToMenu();
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f), "the weak player did not start the level");
        var player = ScenarioGame.Player;
        var taps = new List<(long, Vector2)>();
        double last = double.NegativeInfinity;
        Assert.True(g.PlayUntil(() => !SA.IsGame, 120f, tap =>
        {
            // at a puzzle (the door) the taps are the puzzle's, not shots at enemies
            if (player.inPuzzleArea) return;
            double now = Time.unscaledTimeAsDouble;
            Assert.True(now - last >= g.driver.weakTapMin - 1e-6, $"taps {now - last:0.000} s apart at {fps} fps");
            last = now;
            float nearest = float.MaxValue;
            var cam = Camera.main!;
            foreach (var e in ScenarioGame.Planner.stages[player.activeNumber].enemies)
            {
                if (e.isDead || e.isDying || e.capsuleCollider == null) continue;
                var s = cam.WorldToScreenPoint(e.capsuleCollider.bounds.center);
                nearest = MathF.Min(nearest, Vector2.Distance(new Vector2(s.X, s.Y), tap));
            }
            Assert.True(nearest <= g.driver.weakAimError + 1e-3f, $"a tap {nearest:0.0} px from the nearest living enemy");
            taps.Add((Time.frameCount, tap));
        }), "the level did not end");
        Assert.NotEmpty(taps);
        Assert.Equal(taps.Count, g.driver.shotsTapped);
        return new Play(taps, !player.isDead, player.shooter!.killCounter);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void The_weak_player_taps_near_an_enemy_at_a_human_pace_whatever_the_frame_rate(float fps)
    {
        var play = PlayLevel1(fps, 1);
        Assert.True(play.kills < 3 || play.taps.Count > 3, "the weak player shot as well as the scripted one");
    }

    [Fact]
    public void The_same_seed_plays_the_same_taps_and_another_seed_other_taps()
    {
        var a = PlayLevel1(60f, 7);
        var b = PlayLevel1(60f, 7);
        var c = PlayLevel1(60f, 8);
        Assert.Equal(a.taps, b.taps);
        Assert.Equal((a.won, a.kills), (b.won, b.kills));
        Assert.NotEqual(a.taps, c.taps);
    }
}
