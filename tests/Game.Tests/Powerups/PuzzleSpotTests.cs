using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Tests.Enemies;
using QuarterTime.Game.Tests.Level;

namespace QuarterTime.Game.Tests.Powerups;

/// <summary>What enters a puzzle spot and what its actions do.</summary>
public class PuzzleSpotTests
{
    /// <summary>A spot of <paramref name="size"/> centred at <paramref name="at"/> whose action is counted.</summary>
    static PuzzleSpotScript Spot(Vector3 at, Vector3 size, Action<PuzzleSpotScript>? action, out Func<int> fired)
    {
        var o = new SceneObject("Spot");
        o.transform.position = at;
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        var spot = o.AddComponent<PuzzleSpotScript>();
        int n = 0;
        spot.action.AddListener(() => { n++; action?.Invoke(spot); });
        fired = () => n;
        return spot;
    }

    public enum Enters { Projectile, Player }

    [Theory]
    [InlineData(Enters.Projectile, true, 2f, 1, true)]    // a projectile fires it even while the player aims, and spends nothing
    [InlineData(Enters.Player, true, 2f, 0, true)]        // the player's body while aiming does not
    [InlineData(Enters.Player, false, 2f, 1, false)]      // the player near it: it fires once and goes off
    [InlineData(Enters.Player, false, 22f, 1, true)]      // the player 10 units or more from it: it stays on
    public void A_spot_fires_for_a_projectile_or_for_the_player_who_is_not_aiming(Enters who, bool aiming, float width, int fires, bool stillOn)
    {
        // a camera far enough back to see the whole spot
        var f = new EnemyFixture(cameraPosition: new Vector3(8f, 2f, -30f));
        f.player.aiming = aiming;
        // the spot's centre half its width ahead of the player, so the player's body is inside its near end
        var spot = Spot(new Vector3(width * 0.5f - 0.5f, 1f, 0f), new Vector3(width, 4f, 4f), null, out var fired);
        if (who == Enters.Projectile) EnemyFixture.Shot(spot.transform.position);
        f.host.Step(5);
        Assert.Equal(fires, fired());
        Assert.Equal(stillOn, spot.myCollider!.enabled);
    }

    [Fact]
    public void Slowtime_slows_time_for_the_player_only_and_a_projectile_entering_ends_the_puzzle_area()
    {
        var f = new EnemyFixture();
        f.host.Step(); // the player's first frame has set the time scale to 1
        Spot(new Vector3(0f, 1f, 0f), new Vector3(2f, 4f, 4f), s => s.Slowtime(true), out var byPlayer);
        f.host.Step(3);
        Assert.Equal(1, byPlayer());
        Assert.Equal(PuzzleSpotScript.PuzzleTimeScale, Time.timeScale);
        Assert.True(f.player.inPuzzleArea);

        // the same action from a projectile's entry does not slow time: it ends the puzzle area
        var far = new Vector3(8f, 1f, 0f);
        Spot(far, new Vector3(2f, 4f, 4f), s => s.Slowtime(true), out var byShot);
        EnemyFixture.Shot(far);
        f.host.Step(3);
        Assert.Equal(1, byShot());
        Assert.False(f.player.inPuzzleArea);
        Assert.True(f.player.smoothTimeScale);
        f.host.StepSeconds(1.5f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_spot_operations_stop_the_runner_only_in_level_play()
    {
        var f = new EnemyFixture();
        var spot = Spot(new Vector3(40f, 1f, 0f), Vector3.One, null, out _);
        f.host.Step();
        StandardAssets.SA.IsGame = false;
        spot.ActivateMovement(false);
        Assert.False(f.player.inPuzzleArea);
        StandardAssets.SA.IsGame = true;
        spot.ActivateMovement(false);
        Assert.True(f.player.inPuzzleArea);
        Assert.False(spot.myCollider!.enabled);
        // not an upgrade area: no buttons, and the runner is not waiting for a choice
        Assert.False(f.player.inUpgradeArea);

        // an upgrade area with no panel to choose from lets the runner through rather than stop it for good
        f.player.ActivateMovement(true);
        var gate = Spot(new Vector3(60f, 1f, 0f), Vector3.One, null, out _);
        gate.upgradeArea = true;
        f.host.Step();
        gate.ActivateMovement(false);
        Assert.False(f.player.inPuzzleArea);
        Assert.False(f.player.inUpgradeArea);
    }
}
