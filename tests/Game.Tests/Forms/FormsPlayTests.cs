using QuarterTime.Engine;
using QuarterTime.Game.Tests.Scenarios;
using StandardAssets;
using Xunit.Abstractions;

namespace QuarterTime.Game.Tests.Forms;

/// <summary>The shipped levels played headless by the scripted player, which passes the portals and uses the ultimate.</summary>
public class FormsPlayTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Templates() => ScenarioGame.ShippedTemplates();

    /// <summary>
    /// The scripted player wins each shipped level, pressing the ultimate button whenever it is ready with two or
    /// more enemies on screen; a level with portals is fought in every form it gives. The forms and ultimates go to the output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Templates))]
    public void The_scripted_player_wins_every_shipped_level_in_every_form_it_is_given(int template)
    {
        using var g = new ScenarioGame(template);
        g.BootToMenu();
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f));
        var player = ScenarioGame.Player;
        var changes = new List<CharacterTypes>();
        var last = player.type;
        var pressedAt = new List<string>();
        int pressed = 0;
        bool ended = g.PlayUntil(() =>
        {
            if (player.type != last) { changes.Add(player.type); last = player.type; }
            if (g.driver.ultimatesUsed != pressed) { pressed = g.driver.ultimatesUsed; pressedAt.Add($"{player.type} at x {player.transform.position.X:0}, frame {Time.frameCount}"); }
            return player.didLevelEnd;
        }, 200f);
        Assert.True(ended, $"Level {template}: the run did not end");
        Assert.False(player.isDead, $"Level {template}: the scripted player lost in the {player.type} form");

        int portals = ScenarioGame.Planner.portals.Count;
        output.WriteLine($"level {template}: win, portals {portals}, form changes [{string.Join(", ", changes)}], "
            + $"forms fought [{string.Join(", ", g.driver.formsFought.OrderBy(f => f))}], "
            + $"ultimates {g.driver.ultimatesUsed} [{string.Join("; ", pressedAt)}], kills {player.shooter!.killCounter}");

        Assert.Equal(portals, changes.Count);
        // fought in the Stickman and in every form the level's portals give
        var given = ScenarioGame.ShippedTemplate(template).data!.OfType("portal")
            .Select(o => o.Props<Content.Portals.PortalProps>().form).Append(CharacterTypes.Stickman).ToHashSet();
        if (portals > 0)
            Assert.True(given.SetEquals(g.driver.formsFought),
                $"Level {template}: fought in [{string.Join(", ", g.driver.formsFought)}], the portals give [{string.Join(", ", given)}]");
        bool crowd = ScenarioGame.Planner.stages.Exists(s => s.enemies.Count >= 2) || player.shooter.killCounter >= 2;
        if (crowd) Assert.True(g.driver.ultimatesUsed > 0, $"Level {template}: the ultimate was never used");
    }
}
