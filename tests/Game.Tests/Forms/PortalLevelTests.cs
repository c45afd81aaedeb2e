/*
 * Checks how portals in a level's JSON text are validated and built. Small string helpers assemble
 * a level with a straight path and one stage section; the broken variants must yield a fault
 * naming the object and the rule, while a valid one is cloned, stepped and looked up by name.
 */
using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Tests.Forms;

public class PortalLevelTests
{
    /// <summary>
    /// These two entries take objects[0] and objects[1], so the first portal added is objects[2] in
    /// the expected fault locations.
    /// </summary>
    const string Finish = """{ "type": "platform", "name": "ground", "position": [50, -1, 0], "size": [110, 2, 8] }, { "type": "finishLine", "name": "finish", "x": 95 }""";
    /// <summary>
    /// The true and false Trigger pair bounds a stage section from x 40 to x 60, which portals must
    /// keep out of.
    /// </summary>
    const string Jump = """
        { "name": "jump in", "type": "Forward", "x": 40, "bindings": [{ "op": "Trigger", "arg": true }] },
        { "name": "jump out", "type": "Forward", "x": 60, "bindings": [{ "op": "Trigger", "arg": false }] }
        """;

    static string Level(string portals) =>
        $$"""{ "path": { "points": [[0, 0, 0], [50, 0, 0], [100, 0, 0]], "triggers": [{{Jump}}] }, "objects": [{{Finish}}{{portals}}] }""";

    /// <summary>
    /// Starts with a comma because it is appended straight after the finish line entry. The form
    /// carries its own JSON quotes; an empty one leaves the property out altogether.
    /// </summary>
    static string Portal(string name, string place, string form = "\"Medusa\"") =>
        $$""", { "type": "portal", "name": "{{name}}", {{place}}{{(form.Length > 0 ? ", \"form\": " + form : "")}} }""";

    /// <summary>
    /// Each row holds the level text, the exact fault location and a fragment of the rule. The
    /// portal at x 39 lies before the trigger at 40 yet still counts as inside, so the section's
    /// reach extends past its triggers.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { Level(Portal("p", "\"x\": 20", "")), "objects[2] portal \"p\"", "form is missing" },
        { Level(Portal("p", "\"x\": 20", "\"Dragon\"")), "objects[2] portal \"p\"", "form must be one of \"Stickman\", \"Medusa\", \"Skeleton\"" },
        { Level(Portal("p", "\"position\": [20, 3, 0]")), "objects[2] portal \"p\"", "stands 3 units from the path; a portal stands on the path" },
        { Level(Portal("p", "\"x\": 50")), "objects[2] portal \"p\"", "stands inside the stage section from path.triggers[0] \"jump in\" to path.triggers[1] \"jump out\"" },
        { Level(Portal("p", "\"x\": 39")), "objects[2] portal \"p\"", "stands inside the stage section" },
        { Level(Portal("p", "\"x\": 20") + Portal("q", "\"x\": 22", "\"Stickman\"")), "objects[3] portal \"q\"", "stands 2 units from objects[2] portal \"p\"; portals stand at least 4 units apart" },
    };

    /// <summary>The level check knows portals: the form they give, on the path, outside the sections, apart.</summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_misplaced_portal_is_reported_with_its_object_and_rule(string text, string where, string rule)
    {
        using var run = new GameRun(register: false);
        var t = LevelTemplate.FromText(text, "Level 1.json", 1);
        Assert.False(t.isValid);
        // The location must match whole but the rule only in part, and further faults in the same
        // level do not fail the test.
        Assert.Contains(t.faults, f => f.where == where && f.rule.Contains(rule, StringComparison.Ordinal));
    }

    /// <summary>A valid portal builds into the level as a "Portal" volume on the path with the form it gives, and registers with the planner.</summary>
    [Fact]
    public void A_portal_in_a_level_file_builds_and_registers()
    {
        using var run = new GameRun(register: false);
        // Both places satisfy the rules: 20 and 70 lie well clear of the 40 to 60 section and 50
        // units apart.
        var t = LevelTemplate.FromText(Level(Portal("p", "\"x\": 20") + Portal("back", "\"x\": 70", "\"Stickman\"")), "Level 1.json", 1);
        Assert.True(t.isValid, t.FaultText());
        var root = t.Clone();
        run.host.Step();
        var level = root.GetComponent<LevelRoot>()!;
        var p = level.Named("p")!.GetComponent<PortalScript>()!;
        Assert.Equal(CharacterTypes.Medusa, p.type);
        Assert.True(p.sceneObject.CompareTag("Portal"));
        Assert.True(p.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(new Vector3(20f, 0f, 0f), p.transform.position);
        Assert.Equal(2, level.gameManager!.portals.Count);
        Assert.Equal(CharacterTypes.Stickman, level.Named("back")!.GetComponent<PortalScript>()!.type);
    }
}
