using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Puzzles;
using StandardAssets;
using static QuarterTime.Game.Tests.Puzzles.PuzzleGame;

namespace QuarterTime.Game.Tests.Puzzles;

public class DoorTests
{
    const string StopSpot = """{ "type": "puzzleSpot", "name": "door stop", "x": 20, "bindings": [{ "op": "ActivateMovement", "arg": false }] }""";

    static string CodeDoor(string code = "\"Red\", \"Blue\", \"Green\"", string buttons = "\"Green\", \"Red\", \"Yellow\", \"Blue\"") =>
        LevelText(StopSpot + $$""", { "type": "door", "name": "door", "x": 27.5, "code": [{{code}}], "buttons": [{{buttons}}] }""");

    [Fact]
    public void The_scripted_player_reads_the_code_and_opens_the_door_on_its_first_try()
    {
        using var g = new PuzzleGame(CodeDoor());
        g.Start();
        var door = Named<DoorScript>("door");
        Assert.True(g.PlayUntil(() => Player.inPuzzleArea, 10f), "the runner did not stop at the door");
        Assert.True(g.PlayUntil(() => door.isOpen, 20f), "the door did not open");
        Assert.Equal(["correct"], g.DoorResults());
        Assert.Equal(3, g.driver.puzzleShots);
        Assert.True(g.PlayUntil(() => Player.didLevelEnd, 30f));
        Assert.False(Player.isDead);
    }
}
