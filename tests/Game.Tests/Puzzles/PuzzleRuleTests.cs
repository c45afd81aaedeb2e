/*
 * Feeds small level texts to the template parser and checks the faults it reports, without booting
 * or stepping a level. The constants and helper methods write JSON fragments that Level wraps in a
 * path, a finish line and a ground platform. Each row of Broken pairs one such text with the place
 * and the rule its fault must name. A last test puts a door, a pane, an enemy and two barrels at
 * allowed distances and expects the level to be valid.
 */
namespace QuarterTime.Game.Tests.Puzzles;

/// <summary>The content rules of puzzle spots, doors, glass panes and barrels, as the level check reports them.</summary>
public class PuzzleRuleTests
{
    /// <summary>
    /// One stop at x 20 serves both puzzles: the default door at 27.5 is 7.5 units on, within its 6
    /// to 9, and the pane at 26 is 6 units on, within its 4 to 8.
    /// </summary>
    const string Stop = """{ "type": "puzzleSpot", "name": "stop", "x": 20, "action": [{ "op": "ActivateMovement", "arg": false }] }""";

    /// <summary>
    /// The finish line is always objects[0], so the given objects count from 1 and the expected
    /// places in Broken depend on that. The platform comes last to keep those numbers steady. The
    /// objects text must not be empty, or two commas would meet and the JSON would not parse.
    /// </summary>
    static string Level(string objects, string triggers = "") => $$"""
        { "path": { "points": [[0, 0, 0], [100, 0, 0]], "triggers": [{{triggers}}] },
          "objects": [{ "type": "finishLine", "name": "finish", "x": 95 }, {{objects}},
            { "type": "platform", "name": "ground", "position": [50, -1, 0], "size": [110, 2, 8] }] }
        """;

    /// <summary>
    /// The keys are raw JSON members without braces. The invariant culture keeps the decimal point:
    /// under a culture with decimal commas, 27.5 would become 27,5 and break the JSON.
    /// </summary>
    static string Door(string keys, float x = 27.5f) =>
        $$"""{ "type": "door", "name": "door", "x": {{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, {{keys}} }""";

    const string Pane = """{ "type": "glass", "name": "pane", "x": 26 }""";
    /// <summary>
    /// Sits at the pane's own x and is 5 units high. The row with the spot named "low" differs in
    /// height, 0.5, and is refused as if no spot broke the pane.
    /// </summary>
    const string PaneSpot = """{ "type": "puzzleSpot", "name": "pane spot", "x": 26, "size": [1.6, 5, 5], "action": [{ "op": "BreakGlass", "arg": "pane" }] }""";

    /// <summary>
    /// The x also goes into the name, so Enemy(30) is "e30", the name the barrel row expects in its
    /// message.
    /// </summary>
    static string Enemy(float x) =>
        $$"""{ "type": "enemy", "name": "e{{x}}", "position": [{{x}}, 0, 0], "sightArea": { "size": [4, 4, 4] } }""";

    /// <summary>
    /// Each row holds the level text, the exact place of the fault and a fragment of its rule.
    /// Distances are chosen to fall just short: a barrel at 31 is 1 from the enemy at 30, under
    /// 1.6, and barrels at 30 and 32 are 2 apart, under 2.6. In the WalkAndShoot row the section
    /// runs from 10 to 30, so the stop at 20 lies inside it.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { Level(Stop + "," + Door("\"code\": [\"Red\", \"Green\"], \"buttons\": [\"Red\", \"Blue\"]")),
            "objects[2] door \"door\"", "the code uses Green, but no button of the door is Green" },
        { Level(Stop + "," + Door("\"code\": [\"Red\", \"Red\"], \"buttons\": [\"Red\", \"Blue\"]")),
            "objects[2] door \"door\"", "the code holds Red twice" },
        { Level(Stop + "," + Door("\"mode\": \"Manual\", \"answer\": \"Orange\", \"buttons\": [\"Red\", \"Blue\"]")),
            "objects[2] door \"door\"", "the answer is Orange, but no button of the door is Orange" },
        { Level(Stop + "," + Door("\"mode\": \"Manual\", \"answer\": \"Red\", \"code\": [\"Red\"], \"buttons\": [\"Red\", \"Blue\"]")),
            "objects[2] door \"door\"", "code belongs to a door of \"mode\": \"Code\"" },
        { Level(Stop + "," + Door("\"code\": [\"Red\"], \"buttons\": [\"Red\"]")),
            "objects[2] door \"door\"", "a door has 2 to 5 shootable buttons; this one has 1" },
        { Level(Stop + "," + Door("\"code\": [\"Pink\"], \"buttons\": [\"Red\", \"Blue\"]")),
            "objects[2] door \"door\"", "code[0] must be one of \"Red\", \"Green\", \"Yellow\", \"Blue\", \"Orange\"" },
        { Level(Stop + "," + Door("\"code\": [\"Red\"], \"buttons\": [\"Red\", \"Blue\"]", x: 40)),
            "objects[2] door \"door\"", "a door needs a \"puzzleSpot\" binding ActivateMovement(false) 6 to 9 units before it" },
        { Level(Stop + "," + Pane),
            "objects[2] glass \"pane\"", "a glass pane sits at a puzzle spot that breaks it" },
        { Level(Stop + "," + Pane + ", { \"type\": \"puzzleSpot\", \"name\": \"low\", \"x\": 26, \"size\": [1.6, 0.5, 5], \"action\": [{ \"op\": \"BreakGlass\", \"arg\": \"pane\" }] }"),
            "objects[2] glass \"pane\"", "a glass pane sits at a puzzle spot that breaks it" },
        { Level(Pane + "," + PaneSpot),
            "objects[1] glass \"pane\"", "a glass pane needs a \"puzzleSpot\" binding ActivateMovement(false) 4 to 8 units before it" },
        { Level(Stop + ", { \"type\": \"puzzleSpot\", \"name\": \"s\", \"x\": 30, \"action\": [{ \"op\": \"BreakGlass\", \"arg\": \"stop\" }] }"),
            "objects[2] puzzleSpot \"s\"", "BreakGlass names \"stop\", which is not a \"glass\" object of this level" },
        { Level(Stop, """{ "type": "Double", "x": 10, "bindings": [{ "op": "ActivateMovement", "arg": false }] }"""),
            "path.triggers[0]", "ActivateMovement is an operation of a puzzle spot" },
        { Level(Stop + "," + Pane + "," + PaneSpot, """{ "type": "Double", "x": 10, "bindings": [{ "op": "BreakGlass", "arg": "pane" }] }"""),
            "path.triggers[0]", "BreakGlass is an operation of a puzzle spot" },
        { Level(Stop + ", { \"type\": \"puzzleSpot\", \"name\": \"empty\", \"x\": 30, \"action\": [] }"),
            "objects[2] puzzleSpot \"empty\"", "a puzzle spot needs at least one operation" },
        { Level(Stop, """{ "type": "Forward", "x": 10, "bindings": [{ "op": "WalkAndShoot", "arg": true }] }, { "type": "Forward", "x": 30, "bindings": [{ "op": "WalkAndShoot", "arg": false }] }"""),
            "objects[1] puzzleSpot \"stop\"", "a spot that stops the runner cannot lie inside the section" },
        { Level("""{ "type": "puzzleSpot", "name": "idle", "x": 20 }"""),
            "objects[1] puzzleSpot \"idle\"", "needs its \"action\"" },
        { Level(Enemy(30) + ", { \"type\": \"barrel\", \"name\": \"b\", \"position\": [31, 0, 0] }", """{ "type": "Enemy", "x": 50 }"""),
            "objects[2] barrel \"b\"", "stands 1 from objects[1] enemy \"e30\"; keep barrels 1.6 or more from enemies" },
        { Level("{ \"type\": \"barrel\", \"name\": \"a\", \"position\": [30, 0, 0] }, { \"type\": \"barrel\", \"name\": \"b\", \"position\": [32, 0, 0] }"),
            "objects[1] barrel \"a\"", "keep barrels 2.6 or more apart" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_puzzle_is_refused_naming_the_object_and_the_rule(string text, string where, string rule)
    {
        using var run = new GameRun(register: false);
        var t = LevelTemplate.FromText(text, "Level 9.json", 9);
        Assert.False(t.isValid);
        // One matching fault is enough, so a row may raise others as well. File and place must
        // match exactly, while the rule need only contain the fragment, which leaves the rest of
        // the message free to change.
        Assert.Contains(t.faults, f => f.file == "Level 9.json" && f.where == where && f.rule.Contains(rule));
    }

    [Fact]
    public void A_well_placed_door_pane_and_barrels_pass()
    {
        using var run = new GameRun(register: false);
        // Each gap satisfies its rule: stop to door 7.5, stop to pane 6, enemy to barrel 2 and
        // barrel to barrel 3. The door also has the minimum of two buttons, with both code colours
        // among them.
        string text = Level(string.Join(",", Stop, Door("\"code\": [\"Red\", \"Blue\"], \"buttons\": [\"Blue\", \"Red\"]"),
            """{ "type": "puzzleSpot", "name": "glass stop", "x": 50, "action": [{ "op": "ActivateMovement", "arg": false }] }""",
            """{ "type": "glass", "name": "pane", "x": 56 }""",
            """{ "type": "puzzleSpot", "name": "pane spot", "x": 56, "size": [1.6, 5, 5], "action": [{ "op": "BreakGlass", "arg": "pane" }] }""",
            Enemy(70), """{ "type": "barrel", "name": "a", "position": [72, 0, 0] }""", """{ "type": "barrel", "name": "b", "position": [75, 0, 0] }"""),
            """{ "type": "Enemy", "x": 80 }""");
        var t = LevelTemplate.FromText(text, "Level 9.json", 9);
        Assert.True(t.isValid, t.FaultText());
    }
}
