/*
 * Checks which faults the level reader reports for puzzle spots and upgrade gates. Small builders
 * assemble a whole level as JSON text around the objects under test, and a helper reads that text
 * and hands back only the fault list. One test expects an empty list from a valid layout; the
 * other runs a table of broken levels and looks for a fault at a given place with a given rule
 * text. The expected places are indices into the built JSON, so they depend on the order in which
 * the builders put things.
 */
namespace QuarterTime.Game.Tests.Powerups;

/// <summary>The level validator's rules for puzzle spots and upgrade gates.</summary>
public class PuzzleSpotRuleTests
{
    const string Ground = """{ "type": "platform", "name": "ground", "position": [50, -1, 0], "size": [110, 2, 8] }""";
    const string Finish = """{ "type": "finishLine", "name": "finish", "x": 95 }""";
    /// <summary>
    /// Runs from the true trigger at x 40 to the false one at x 60, so a gate at 50 stands inside
    /// it while those at 10 and 20 stand clear.
    /// </summary>
    const string Section = """{ "name": "jump", "type": "Forward", "x": 40, "bindings": [{ "op": "Trigger", "arg": true }] }, { "name": "land", "type": "Forward", "x": 60, "bindings": [{ "op": "Trigger", "arg": false }] }""";

    /// <summary>
    /// The finish line takes index 0, so the caller's first object is objects[1] and a second is
    /// objects[2]. The objects text must not be empty, or two commas would meet. Passing triggers
    /// replaces the default pair; a test that adds one starts from Section, which makes the added
    /// one path.triggers[2].
    /// </summary>
    static string Level(string objects, string triggers = Section) =>
        $$"""{ "path": { "points": [[0, 0, 0], [50, 0, 0], [100, 0, 0]], "triggers": [{{triggers}}] }, "objects": [{{Finish}}, {{objects}}, {{Ground}}] }""";

    /// <summary>
    /// The powerUps text is pasted in as is, so names carry their own quotes, and extra must begin
    /// with a comma.
    /// </summary>
    static string Gate(string name, float x, string powerUps, string extra = "") =>
        $$"""{ "type": "upgradeGate", "name": "{{name}}", "x": {{x}}, "powerUps": [{{powerUps}}]{{extra}} }""";

    static List<LevelFault> Faults(string text)
    {
        using var run = new GameRun(register: false);
        LevelReader.Read(text, "Level 1.json", out var faults);
        return faults;
    }

    [Fact]
    public void A_gate_and_a_spot_laid_out_well_pass()
    {
        // The spot at 70 that turns slow time on needs the one at 80 to end it, and the
        // OpenPowerupDoor argument must name a gate with "door": true.
        var faults = Faults(Level(Gate("gate", 20, "\"Fire\", \"Ice\"", ", \"door\": true") + ","
            + """{ "type": "puzzleSpot", "name": "slow", "x": 70, "action": [{ "op": "Slowtime", "arg": true }] },"""
            + """{ "type": "puzzleSpot", "name": "end", "x": 80, "action": [{ "op": "Slowtime", "arg": false }] }""",
            Section + """, { "name": "open", "type": "Double", "x": 85, "bindings": [{ "op": "OpenPowerupDoor", "arg": "gate" }] }"""));
        Assert.Empty(faults);
    }

    public static TheoryData<string, string, string> Broken() => new()
    {
        { Level(Gate("g", 20, "\"Fire\", \"Laser\"")), "objects[1] upgradeGate \"g\"", "powerUps[1] must be one of \"PinThemAll\"" },
        { Level(Gate("g", 20, "\"None\"")), "objects[1] upgradeGate \"g\"", "powerUps[0] must be one of" },
        { Level(Gate("g", 20, "\"Fire\", \"Fire\"")), "objects[1] upgradeGate \"g\"", "offers Fire a second time" },
        { Level(Gate("g", 20, "\"Fire\", \"Ice\", \"Explode\", \"Ricochet\"")), "objects[1] upgradeGate \"g\"", "the upgrade panel has 3 buttons" },
        { Level("""{ "type": "upgradeGate", "name": "g", "position": [20, 0, 0], "powerUps": ["Fire"] }"""), "objects[1] upgradeGate \"g\"", "is placed with \"x\" on the path" },
        { Level(Gate("g", 50, "\"Fire\"")), "objects[1] upgradeGate \"g\"", "stands inside the section" },
        { Level(Gate("g", 20, "\"Fire\"", ", \"action\": [{ \"op\": \"Slowtime\", \"arg\": true }]")), "objects[1] upgradeGate \"g\"", "must call ActivateMovement(false)" },
        { Level(Gate("a", 10, "\"Fire\"") + "," + Gate("b", 20, "\"Ice\"")), "objects[2] upgradeGate \"b\"", "share one upgrade panel" },
        { Level("""{ "type": "puzzleSpot", "name": "s", "x": 20, "action": [{ "op": "ActivateMovement", "arg": false }] }"""), "objects[1] puzzleSpot \"s\"", "nothing would send it on again" },
        { Level("""{ "type": "puzzleSpot", "name": "s", "x": 20, "action": [{ "op": "Slowtime", "arg": true }] }"""), "objects[1] puzzleSpot \"s\"", "no puzzle spot further along ends the puzzle area" },
        { Level("""{ "type": "puzzleSpot", "name": "s", "x": 20 }"""), "objects[1] puzzleSpot \"s\"", "needs its \"action\"" },
        { Level(Gate("g", 20, "\"Fire\""), Section + """, { "name": "t", "type": "Double", "x": 70, "bindings": [{ "op": "Slowtime", "arg": true }] }"""),
            "path.triggers[2] \"t\"", "only the \"action\" of a puzzleSpot or upgradeGate can call it" },
        { Level(Gate("g", 20, "\"Fire\""), Section + """, { "name": "t", "type": "Double", "x": 70, "bindings": [{ "op": "OpenPowerupDoor", "arg": "g" }] }"""),
            "path.triggers[2] \"t\"", "names no upgrade gate with \"door\": true" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_spot_or_gate_is_reported_with_its_object_and_rule(string text, string where, string rule)
    {
        var faults = Faults(text);
        // One fault must match both, the place exactly and the rule by a fragment; further faults
        // in the same level do not fail the test.
        Assert.Contains(faults, f => f.where == where && f.rule.Contains(rule, StringComparison.Ordinal));
    }
}
