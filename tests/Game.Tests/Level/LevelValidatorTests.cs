/*
 * Runs the level validator over folders of level files and checks its exit code and the text of
 * its report. Most tests compose a level from small JSON helpers, write it with a levels.json into
 * a temporary Folder, and look for one expected line in what CheckLevels prints. A line reads
 * file, place, rule, separated by a colon and a space, and the code is 0 for a valid folder and 1
 * for a faulty one. The last test carries a fault through to the running game, which must show and
 * log the validator's own words.
 */
using QuarterTime.Engine;

namespace QuarterTime.Game.Tests.Level;

public class LevelValidatorTests
{
    const string Finish = """{ "type": "finishLine", "name": "finish", "x": 95 }""";

    /// <summary>
    /// In a $$ raw string only doubled braces interpolate, so single ones stay JSON. The points
    /// come without their outer brackets. The default level has a path and a finish line but no
    /// platform, so callers look for their own fault among the lines and do not expect it to be the
    /// only one.
    /// </summary>
    static string LevelText(string triggers = "", string objects = Finish, string points = "[0, 0, 0], [50, 0, 0], [100, 0, 0]") =>
        $$"""{ "path": { "points": [{{points}}], "triggers": [{{triggers}}] }, "objects": [{{objects}}] }""";

    /// <summary>
    /// The bindings are JSON objects already joined by commas, normally made by Op; left empty, the
    /// trigger has an empty list and calls nothing.
    /// </summary>
    static string Trig(string name, string type, float x, string bindings = "") =>
        $$"""{ "name": "{{name}}", "type": "{{type}}", "x": {{x}}, "bindings": [{{bindings}}] }""";

    /// <summary>
    /// The argument is pasted in as raw JSON, so "1" becomes a number, not a string, and an empty
    /// text leaves the "arg" key out altogether. The rows on missing and unwanted arguments rely on
    /// this.
    /// </summary>
    static string Op(string op, string arg = "true") => arg == "" ? $$"""{ "op": "{{op}}" }""" : $$"""{ "op": "{{op}}", "arg": {{arg}} }""";

    /// <summary>
    /// Owns a level folder on disk for the length of one test. The Guid in its name keeps tests
    /// that run at the same time out of each other's files.
    /// </summary>
    sealed class Folder : IDisposable
    {
        public readonly string path = Path.Combine(Path.GetTempPath(), "quartertime-tests", "levels-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// The manifest is written at once because the validator checks the level list along with
        /// the files; the default announces one template, so a test adds "Level 1.json" to match.
        /// </summary>
        public Folder(string manifest = """{ "levelCount": 1 }""")
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "levels.json"), manifest);
        }
        /// <summary>
        /// Returning the same instance lets a test chain files inside its using declaration and
        /// still have the folder deleted at the end.
        /// </summary>
        public Folder With(string file, string text) { File.WriteAllText(Path.Combine(path, file), text); return this; }
        /// <summary>
        /// The report is gathered in memory and cut into lines, without empty ones, so that a test
        /// can match the place and the rule within a single line.
        /// </summary>
        public (int code, string[] lines) Check()
        {
            var w = new StringWriter();
            int code = LevelValidator.CheckLevels(w, path);
            return (code, w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        /// <summary>
        /// A file still held open makes the delete throw IOException; swallowing it keeps a failed
        /// clean-up from failing the test or hiding its real result.
        /// </summary>
        public void Dispose() { try { Directory.Delete(path, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_shipped_levels_are_valid()
    {
        using var run = new GameRun(register: false);
        var w = new StringWriter();
        int code = LevelValidator.CheckLevels(w, Path.Combine(GameRun.ContentRoot(), "levels"));
        // The report is passed as the failure message, so a shipped level that breaks a rule is
        // named in the test output.
        Assert.True(code == 0, w.ToString());
        Assert.EndsWith("checked: all valid.", w.ToString().Trim());
    }

    /// <summary>
    /// Each row holds a level, the place the fault must name and a part of its rule. Some rows pass
    /// one limit to reach another: size 100 is allowed until scale 20 makes it 2000, above 1000.
    /// The zigzag path keeps x rising, but its straight lines alone add up to about 7200, above
    /// 5000. The value 1e39 is a valid double beyond the float range, which ends near 3.4e38, so
    /// its point is refused as not being 3 numbers.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels() => new()
    {
        { LevelText(Trig("open", "Forward", 10, Op("Trigger")) + "," + Trig("close", "Double", 20, Op("Trigger", "false"))),
            "path.triggers[1] \"close\"", "a section closed by Trigger(false) needs a trigger of type Forward (this one is Double)" },
        { LevelText(Trig("open", "Forward", 10, Op("WalkAndShoot")) + "," + Trig("close", "Forward", 20, Op("Trigger", "false"))),
            "path.triggers[0] \"open\"", "must be closed by the very next trigger, of type Forward, calling WalkAndShoot(false)" },
        { LevelText(Trig("a", "Forward", 10, Op("Reload")) + "," + Trig("b", "Forward", 20, Op("Reload"))),
            "path.triggers[0] \"a\"", "are adjacent Forward triggers, which the runner takes for a stage section" },
        { LevelText(Trig("fly", "Double", 10, Op("Fly"))),
            "path.triggers[0] \"fly\"", "names the operation \"Fly\", which is not in the operation table" },
        { LevelText(Trig("t", "Double", 10, Op("Trigger", ""))),
            "path.triggers[0] \"t\"", "Trigger takes an argument true or false" },
        { LevelText(Trig("u", "Double", 10, Op("ActivateUlti", "1"))),
            "path.triggers[0] \"u\"", "ActivateUlti takes no argument" },
        { LevelText(Trig("far", "Double", 120)),
            "path.triggers[0] \"far\"", "x 120 is off the path, which runs from x 0 to x 100" },
        { LevelText(Trig("late", "Double", 30) + "," + Trig("early", "Double", 20)),
            "path.triggers[1] \"early\"", "before path.triggers[0] \"late\"" },
        { LevelText("""{ "type": "Sideways", "percent": 0.5 }"""),
            "path.triggers[0]", "type must be one of \"Double\", \"Forward\", \"Backward\", \"Enemy\"" },
        { LevelText("""{ "type": "Double", "percent": 0.5, "x": 3 }"""),
            "path.triggers[0]", "needs exactly one of \"percent\"" },
        { LevelText(Trig("c", "Double", 10, Op("Climb"))),
            "path.triggers[0] \"c\"", "this climb never ends" },
        { LevelText(points: "[0, 0, 0], [-5, 0, 0], [100, 0, 0]"),
            "path", "points[1] goes back in x (from 0 to -5)" },
        { LevelText(points: "[0, 0, 0], [50, 0, 2], [100, 0, 0]"),
            "path", "points[1] has z 2; the path lies in the play plane z = 0" },
        { LevelText(objects: """{ "type": "platform", "position": [0, 0, 0], "size": [1, 1, 1] }"""),
            "level", "a level needs exactly one finish line (an object of type \"finishLine\"); this one has 0" },
        { LevelText(objects: Finish + """, { "type": "enemy", "name": "guard", "position": [40, 0, 0] }"""),
            "objects[1] enemy \"guard\"", "needs its sight area" },
        { LevelText(objects: Finish + """, { "type": "enemy", "name": "guard", "position": [40, 0, 0], "sightArea": { "size": [10, 4, 4] } }"""),
            "path", "the path has 0 Enemy marker triggers for 1 enemy; every enemy needs its own marker" },
        { LevelText(objects: Finish + """, { "type": "dragon", "name": "smaug", "position": [40, 0, 0] }"""),
            "objects[1] dragon \"smaug\"", "has the type \"dragon\", which is not a known object type" },
        { LevelText(objects: Finish + """, { "type": "platform", "name": "p", "position": [0, 0, 0], "size": [1, 1, 1], "colour": "#ffffff" }"""),
            "objects[1] platform \"p\"", "colour is not a known setting" },
        { LevelText(objects: Finish + """, { "type": "platform", "name": "p", "position": [0, 0, 0], "size": [1, -1, 1] }"""),
            "objects[1] platform \"p\"", "size must be above 0 on every axis" },
        { LevelText(objects: Finish + """, { "type": "prop", "name": "finish", "position": [0, 0, 0] }"""),
            "objects[1] prop \"finish\"", "the name is taken by objects[0] finishLine \"finish\"" },
        { "{ \"path\": { \"points\": [[0, 0, 0], [10, 0, 0]] ", "level", "the file is not valid JSON at line 1" },
        { LevelText(objects: Finish + """, { "type": "prop", "name": "p", "position": [0, 0, 0], "scale": [0, 1, 1] }"""),
            "objects[1] prop \"p\"", "scale is [0, 1, 1]; each axis of a scale is from 0.01 to 100" },
        { LevelText(objects: Finish + """, { "type": "prop", "name": "p", "position": [0, 0, 0], "rotation": [1e5, 0, 0] }"""),
            "objects[1] prop \"p\"", "rotation is [100000, 0, 0]; each angle is from -3600 to 3600 degrees" },
        { LevelText(objects: Finish + """, { "type": "platform", "name": "p", "position": [0, 0, 0], "size": [100, 2, 8], "scale": [20, 1, 1] }"""),
            "objects[1] platform \"p\"", "size is [2000, 2, 8] after its scale; a piece is at most 1000 on every axis" },
        { LevelText(points: "[0, 0, 0], [10, 900, 0], [20, -900, 0], [30, 900, 0], [40, -900, 0], [100, 0, 0]"),
            "path", "a path is at most 5000 long" },
        { LevelText(points: "[0, 0, 0], [50, 1e39, 0], [100, 0, 0]"), "path", "points[1] must be a list of 3 numbers" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_is_reported_with_its_file_object_and_rule(string text, string where, string rule)
    {
        using var run = new GameRun(register: false);
        using var f = new Folder().With("Level 1.json", text);
        var (code, lines) = f.Check();
        Assert.Equal(1, code);
        // The colon after the place makes the match exact: a fault on "path.triggers[0]" cannot
        // pass for one on "path". Both conditions apply to the same line, so a right rule on the
        // wrong object fails.
        Assert.Contains(lines, l => l.StartsWith($"Level 1.json: {where}: ", StringComparison.Ordinal) && l.Contains(rule, StringComparison.Ordinal));
    }

    /// <summary>
    /// Only "Level 1.json" exists in the folder, so rows with a higher count may draw other faults
    /// too, and just the expected one is looked for. The lower-case "levelcount" shows that keys
    /// are matched by case. In the repeated tutorial row the count of 3 exceeds the two entries,
    /// which keeps the rule on the number of tutorials out of the way.
    /// </summary>
    [Theory]
    [InlineData("""{ "levelCount": 1, "tutorialLevels": [1] }""", "levelCount 1 must be greater than the number of tutorial levels (1)")]
    [InlineData("""{ "levelCount": 2 }""", "levelCount is 2 but template 2 has no file (Level 2.json)")]
    [InlineData("""{ "levelCount": 0 }""", "levelCount must be from 1 to 1000 (it is 0)")]
    [InlineData("""{ "levelcount": 1 }""", "levelCount is missing")]
    [InlineData("""{ "levelCount": 2, "tutorialLevels": [3] }""", "tutorialLevels[0] is 3, which is no template: tutorial levels are numbers from 1 to levelCount (2)")]
    [InlineData("""{ "levelCount": 2, "tutorialLevels": [0] }""", "tutorialLevels[0] is 0, which is no template")]
    [InlineData("""{ "levelCount": 3, "tutorialLevels": [1, 1] }""", "tutorialLevels[1] repeats the tutorial level 1; list each once")]
    [InlineData("""{ "levelCount": 2000000000 }""", "levelCount must be from 1 to 1000")]
    public void The_level_list_is_checked(string manifest, string rule)
    {
        using var run = new GameRun(register: false);
        using var f = new Folder(manifest).With("Level 1.json", LevelText());
        var (code, lines) = f.Check();
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.StartsWith("levels.json: level list: ", StringComparison.Ordinal) && l.Contains(rule, StringComparison.Ordinal));
    }

    /// <summary>
    /// The manifest counts one template, so "level2.json" comes to light only if the validator goes
    /// through the folder's files as well as the numbers in the list. The expected text is compared
    /// with the whole line, not a part of it.
    /// </summary>
    [Fact]
    public void A_level_file_must_be_named_by_its_number()
    {
        using var run = new GameRun(register: false);
        using var f = new Folder().With("Level 1.json", LevelText()).With("level2.json", LevelText());
        var (code, lines) = f.Check();
        Assert.Equal(1, code);
        Assert.Contains("level2.json: level: a level file is named \"Level N.json\" with N its template number from 1", lines);
    }

    [Fact]
    public void A_broken_copy_of_a_shipped_level_fails_and_the_game_refuses_it_on_screen_and_in_the_log()
    {
        using var run = new GameRun();
        string content = Path.Combine(run.dataDir, "content");
        // The whole content folder is copied, not just the levels, because the game later boots
        // from the copy; the shipped files stay untouched.
        CopyDirectory(GameRun.ContentRoot(), content);
        string level1 = Path.Combine(content, "levels", "Level 1.json");
        string text = File.ReadAllText(level1);
        // the first section's end becomes a two-way trigger: the section no longer closes
        int at = text.IndexOf("\"type\": \"Forward\"", text.IndexOf("jump 1 end", StringComparison.Ordinal), StringComparison.Ordinal);
        // Only this one occurrence is replaced. The search needs "jump 1 end" in the shipped
        // level, with the trigger's type after its name; if either text is absent the index is -1
        // and the test throws instead of going on with an unbroken file.
        File.WriteAllText(level1, text[..at] + "\"type\": \"Double\"" + text[(at + "\"type\": \"Forward\"".Length)..]);

        var w = new StringWriter();
        Assert.Equal(1, LevelValidator.CheckLevels(w, Path.Combine(content, "levels")));
        // The expected message is taken from the validator's report, so the screen and the log are
        // held to the same wording without repeating it here. First throws if the fault was not
        // reported on that trigger.
        string fault = w.ToString().Split('\n').First(l => l.StartsWith("Level 1.json: path.triggers[1] \"jump 1 end\": ", StringComparison.Ordinal));

        // The root has to change before the boot, or the menu would load the shipped level and
        // find no fault.
        Resources.contentRoot = content;
        run.BootToMenu();
        Assert.Null(LevelSpawnManager.currentLevel);
        Assert.True(GameRun.Object("Level Error").activeInHierarchy);
        Assert.Contains(fault.Trim(), GameRun.Component<Text>("Message").text);
        // Exactly one error is expected, so a refusal logged again on a later frame would fail
        // here.
        Assert.Equal(1, run.Errors(fault.Trim()));
        // A tap normally could start play; on the error screen it must leave the game out of play,
        // as there is no level to run.
        run.TapOn("Level Error");
        Assert.False(StandardAssets.SA.IsGame);
    }

    /// <summary>
    /// Copies the files, then recurses into each subfolder. The target must not hold the same files
    /// yet, since File.Copy without overwrite throws, and it must lie outside the source, or the
    /// recursion would go on copying its own output.
    /// </summary>
    static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
