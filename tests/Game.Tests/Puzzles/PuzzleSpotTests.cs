using System.Numerics;
using QuarterTime.Engine;
using static QuarterTime.Game.Tests.Puzzles.PuzzleGame;

namespace QuarterTime.Game.Tests.Puzzles;

/// <summary>Puzzle spots: what the runner's entry does, and what a shot flying into one does not.</summary>
public class PuzzleSpotTests
{
    /// <summary>A player's shot fired along +x from just before the spot.</summary>
    static void ShootInto(PuzzleSpotScript spot) =>
        Player.shooter!.ProjectileSetup(spot.transform.position + new Vector3(-3f, 1.5f, 0f), Vector3.UnitX, Player.type, true);

    [Fact]
    public void A_shot_flying_into_a_stop_spot_ahead_of_the_runner_stops_nothing_and_spends_nothing()
    {
        using var g = new PuzzleGame(LevelText("""
            { "type": "puzzleSpot", "name": "stop", "x": 30, "size": [1, 4, 4], "action": [{ "op": "ActivateMovement", "arg": false }] },
            { "type": "door", "name": "door", "x": 37.5, "code": ["Red"], "buttons": ["Red", "Blue"] }
            """));
        g.Start();
        var spot = Named<PuzzleSpotScript>("stop");
        ShootInto(spot);
        Assert.True(g.StepUntil(() => spot.otherCollider != null, 1f), "the shot did not reach the spot");
        Assert.False(Player.inPuzzleArea);
        Assert.True(Player.follower!.follow);
        Assert.True(spot.myCollider!.enabled);

        // the runner's own entry stops it there, and spends the spot
        Assert.True(g.StepUntil(() => Player.inPuzzleArea, 5f));
        Assert.InRange(Player.transform.position.X, 28.5f, 29.6f);
        Assert.False(Player.follower.follow);
        Assert.False(spot.myCollider.enabled);
    }

    [Fact]
    public void A_slow_time_spot_slows_time_for_the_runner_and_a_shot_into_one_ends_the_puzzle_area()
    {
        using var g = new PuzzleGame(LevelText("""
            { "type": "puzzleSpot", "name": "slow", "x": 20, "action": [{ "op": "Slowtime", "arg": true }] },
            { "type": "puzzleSpot", "name": "ahead", "x": 40, "action": [{ "op": "Slowtime", "arg": true }] },
            { "type": "puzzleSpot", "name": "end", "x": 60, "action": [{ "op": "Slowtime", "arg": false }] }
            """));
        g.Start();
        Assert.True(g.StepUntil(() => Player.inPuzzleArea, 5f));
        Assert.Equal(0.25f, Time.timeScale);
        Assert.True(Player.follower!.follow); // slowed, not stopped

        // a shot is not the runner: it slows nothing, and ends the puzzle area
        ShootInto(Named<PuzzleSpotScript>("ahead"));
        Assert.True(g.StepUntil(() => !Player.inPuzzleArea, 1f));
        Assert.True(Player.smoothTimeScale);
        g.run.StepSeconds(0.6f);
        Assert.Equal(1f, Time.timeScale);
    }
}
