using System.Text.Json;
using QuarterTime.Game.Tests.Scenarios;
using StandardAssets;
using static QuarterTime.Game.Tests.Scenarios.ScenarioGame;

namespace QuarterTime.Game.Tests.Puzzles;

/// <summary>The puzzles of the shipped levels, played by the scripted player.</summary>
public class ShippedPuzzleTests
{
    /// <summary>The shipped templates that hold a door, a glass pane or a barrel.</summary>
    public static IEnumerable<object[]> WithPuzzles() => ShippedTemplates().Where(t =>
    {
        var data = ShippedTemplate((int)t[0]).data!;
        return data.Count("door") + data.Count("glass") + data.Count("barrel") > 0;
    });

    [Fact]
    public void The_shipped_levels_hold_every_kind_of_puzzle()
    {
        var levels = WithPuzzles().Select(t => ShippedTemplate((int)t[0]).data!).ToList();
        var doors = levels.SelectMany(l => l.OfType("door")).Select(o => o.Props<Content.Puzzles.DoorProps>().mode).ToList();
        Assert.Contains(Content.Puzzles.DoorMode.Code, doors);
        Assert.Contains(Content.Puzzles.DoorMode.Manual, doors);
        Assert.Contains(levels, l => l.Count("glass") > 0);
        // barrels among the enemies, and two near enough to set each other off
        Assert.Contains(levels, l => l.OfType("barrel").Any(b => l.OfType("barrel").Any(c => c != b
            && System.Numerics.Vector3.Distance(b.position, c.position) < c.Props<Content.Puzzles.BarrelProps>().blastRadius + 1f)));
    }

    /// <summary>
    /// The scripted player opens every shipped door on its first try (one "correct" per door, no "wrong"), breaks
    /// every pane before it reaches it, and wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(WithPuzzles))]
    public void The_scripted_player_solves_every_shipped_puzzle_on_its_first_try(int template)
    {
        var data = ShippedTemplate(template).data!;
        using var g = new ScenarioGame(template);
        g.BootToMenu();
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f));
        var player = Player;
        Assert.True(g.PlayUntil(() => player.didLevelEnd, 180f), $"Level {template}: the run did not end");
        Assert.False(player.isDead, $"Level {template}: the scripted player lost at x {player.transform.position.X:0.0}");
        Assert.Equal(Enumerable.Repeat("correct", data.Count("door")), DoorResults(g));
        Assert.All(DoorScript.all, d => Assert.True(d.isOpen));
        Assert.All(GlassScript.all, p => Assert.True(p.broken));
    }

    static List<string> DoorResults(ScenarioGame g)
    {
        string path = Path.Combine(g.run.dataDir, AnalyticsFile.FileName);
        var r = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            using var d = JsonDocument.Parse(line);
            var e = d.RootElement;
            if (e.GetProperty("receiver").GetString() == "analytics" && e.GetProperty("name").GetString() == "event_door")
                r.Add(e.GetProperty("fields").GetProperty("door_result").GetString()!);
        }
        return r;
    }
}
