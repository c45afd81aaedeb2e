/*
 * Plays levels through GameRun or ScenarioGame, then reads the events file back from the run's
 * data directory and checks which receiver got which event, in what order and with which fields.
 * Lines turns the file into Line records, one per line of JSON, and reads it afresh on each call,
 * so a test raises its events before calling it. The game is driven through statics such as SA,
 * Time.timeScale and GameManager.instance, so the run is created and booted first. Some checks
 * also compare the log's own event entries, picked out by FacadeTests.EventLines.
 */
using System.Text.Json;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.Framework;

public class AnalyticsTests
{
    /// <summary>
    /// Fields are kept as a list of pairs rather than a dictionary, so their order in the file
    /// survives and Keys can assert it.
    /// </summary>
    record Line(string receiver, string kind, string? status, string name, List<(string key, JsonElement value)> fields)
    {
        /// <summary>
        /// A key that is not there makes First throw, so a missing field fails the test rather than
        /// reading as a default value.
        /// </summary>
        public JsonElement this[string key] => fields.First(f => f.key == key).value;
        public string Keys => string.Join(",", fields.Select(f => f.key));
    }

    /// <summary>
    /// Yields the events in file order, or an empty list when no file has been written yet.
    /// </summary>
    static List<Line> Lines(GameRun run)
    {
        string path = Path.Combine(run.dataDir, AnalyticsFile.FileName);
        if (!File.Exists(path)) return new();
        var r = new List<Line>();
        foreach (var l in File.ReadAllLines(path))
        {
            using var d = JsonDocument.Parse(l);
            var e = d.RootElement;
            // Pins the outer shape of each line, including property order: a renamed, added or
            // reordered property fails every test that reads events.
            Assert.Equal(new[] { "receiver", "kind", "status", "name", "fields" }, e.EnumerateObject().Select(p => p.Name));
            // Values are cloned because a JsonElement cannot be read once its JsonDocument is
            // disposed, and that happens at the end of each pass of this loop.
            var fields = e.GetProperty("fields").EnumerateObject().Select(p => (p.Name, p.Value.Clone())).ToList();
            r.Add(new Line(e.GetProperty("receiver").GetString()!, e.GetProperty("kind").GetString()!,
                e.GetProperty("status").ValueKind == JsonValueKind.Null ? null : e.GetProperty("status").GetString(),
                e.GetProperty("name").GetString()!, fields));
        }
        return r;
    }

    /// <summary>
    /// Joined just as Line.Keys joins them, so comparing the two checks both the set of fields and
    /// their order.
    /// </summary>
    const string LevelKeys = "level_number,level_name,level_count,level_loop,level_random,level_type";

    [Fact]
    public void The_first_level_play_reports_its_start_tap_and_end_to_both_receivers_in_order()
    {
        using var run = new GameRun();
        run.BootToMenu();
        run.TapOn("Tap To Start");
        // A win with no delay; the end event is written within the call, so the file can be read
        // on the next line without a step.
        run.StepSeconds(2f);
        SA.EndGame(true, 0f, false, true);

        var lines = Lines(run);
        // The design and custom events have a null status, which interpolates to nothing and
        // leaves the two spaces before "taptostart".
        Assert.Equal(new[]
        {
            "analytics progression start levelStart", "publisher progression start level 1",
            "analytics design  taptostart", "publisher custom  taptostart",
            "analytics progression complete levelCompleted", "publisher progression complete level 1",
        }, lines.Select(l => $"{l.receiver} {l.kind} {l.status} {l.name}"));

        var start = lines[0];
        Assert.Equal(LevelKeys, start.Keys);
        // level_count is 0 because it holds the starts before this play; the save's own counter
        // reads 1 by the end of the test.
        Assert.Equal((1, 1, 0, 1), (start["level_number"].GetInt32(), start["level_name"].GetInt32(), start["level_count"].GetInt32(), start["level_loop"].GetInt32()));
        Assert.False(start["level_random"].GetBoolean());
        Assert.Equal("normal", start["level_type"].GetString());
        // The publisher gets its values as text, "0" and "False", where the analytics receiver got
        // a JSON number and a boolean.
        Assert.Equal("0", lines[1]["level_count"].GetString());
        Assert.Equal("False", lines[1]["level_random"].GetString());

        Assert.Equal("level_number,taptostart", lines[2].Keys);
        Assert.Equal("clicked", lines[2]["taptostart"].GetString());

        var end = lines[4];
        // The end event repeats the start's fields first and then adds the results, so the shared
        // constant is extended here.
        Assert.Equal(LevelKeys + ",result,progress,continue,character_type,powerup_type,enemy_count,portal_count,stage_count,stages_cleared,level_time", end.Keys);
        Assert.Equal(0, end["level_count"].GetInt32());
        Assert.Equal("win", end["result"].GetString());
        Assert.Equal((100, 0), (end["progress"].GetInt32(), end["continue"].GetInt32()));
        var gm = GameManager.instance!;
        Assert.Equal(("Stickman", "None", $"{gm.enemies.Count}", $"{gm.portals.Count}", $"{gm.stages.Count}", "0"),
            (end["character_type"].GetString(), end["powerup_type"].GetString(), end["enemy_count"].GetString(),
             end["portal_count"].GetString(), end["stage_count"].GetString(), end["stages_cleared"].GetString()));
        // Two seconds were stepped between the tap and the end.
        Assert.Equal(2, end["level_time"].GetInt32());
        Assert.Equal(1, SA.SaveData.levelStarts);
        Assert.Equal("win", EventScript.result);

        // the log carries one entry per event, its label first
        Assert.Equal(new[] { "level_start", "taptostart", "level_finish" },
            FacadeTests.EventLines(run).Select(m => m.Split('\n')[0]));
        Assert.StartsWith("level_start\nlevel_number = 1\nlevel_name = 1\nlevel_count = 0\nlevel_loop = 1\nlevel_random = False\nlevel_type = normal\n",
            FacadeTests.EventLines(run)[0]);
    }

    /// <summary>
    /// A real play of the first level with enemies, won by the scripted player or lost by one who never shoots:
    /// the end reports the stages actually cleared, how far along the way to the finish the runner got, and
    /// the same level count as the start of the same play.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_level_end_reports_the_play_as_it_went(bool win)
    {
        using var g = new Scenarios.ScenarioGame(1);
        g.driver.fight = win;
        // Seeding four earlier starts before the boot tells the two counters apart: both events
        // must report 4, while the save moves on to 5. An end event that read the counter after
        // its increase would report 5.
        File.WriteAllBytes(g.run.savePath, SaveFile.Encode(new SaveData { levelStarts = 4 }));
        g.BootToMenu();
        Assert.True(g.PlayUntil(() => SA.IsGame, 10f));
        var player = Scenarios.ScenarioGame.Player;
        // Either outcome ends the wait, so an unexpected win or loss shows up in the next
        // assertion instead of as a timeout.
        Assert.True(g.PlayUntil(() => player.didLevelEnd || player.isDead, 180f), "the run did not end");
        Assert.Equal(win, !player.isDead);

        // Dropping the publisher's copies and the design events leaves the start at index 0 and
        // the end at index 1.
        var lines = Lines(g.run).Where(l => l.receiver == "analytics" && l.kind == "progression").ToList();
        var (start, end) = (lines[0], lines[1]);
        Assert.Equal(LevelKeys + ",result,progress,continue,character_type,powerup_type,enemy_count,portal_count,stage_count,stages_cleared,level_time", end.Keys);
        Assert.Equal(4, start["level_count"].GetInt32());
        Assert.Equal(4, end["level_count"].GetInt32());
        Assert.Equal(5, SA.SaveData.levelStarts);

        var gm = GameManager.instance!;
        int stages = gm.stages.Count, cleared = gm.stages.Count(s => s.cleared);
        Assert.Equal($"{stages}", end["stage_count"].GetString());
        Assert.Equal($"{cleared}", end["stages_cleared"].GetString());
        int progress = end["progress"].GetInt32();
        if (win)
        {
            Assert.Equal("win", end["result"].GetString());
            Assert.Equal(stages, cleared);
            Assert.Equal(100, progress);
        }
        else
        {
            Assert.Equal("lose", end["result"].GetString());
            Assert.True(cleared < stages, $"{cleared} of {stages} stages cleared in a lost play");
            // the path runs along x from 0: the share of the way to the finish line is close to the share in x
            float finishX = SceneObject.FindObjectOfType<FinishlineScript>()!.transform.position.X;
            // With the finish at x = 120 and a death at x = 60 the share is 50, so a reported
            // progress from 45 to 55 passes. The margin is there because progress follows the
            // path, which is only roughly the distance in x.
            float share = 100f * player.transform.position.X / finishX;
            Assert.InRange(progress, 1, 99);
            Assert.InRange(progress, share - 5f, share + 5f);
        }
    }

    [Fact]
    public void The_events_file_deleted_between_levels_is_made_afresh_by_the_next_level()
    {
        using var run = new GameRun();
        run.BootToMenu();
        run.TapOn("Tap To Start");
        run.StepSeconds(1f);
        SA.EndGame(true, 0f, false, true);
        string path = Path.Combine(run.dataDir, AnalyticsFile.FileName);
        // Start, tap and end, each written once for both receivers.
        Assert.Equal(6, File.ReadAllLines(path).Length);

        // The file goes while the game is still running, so the next event has to create it again
        // rather than rely on one made at boot.
        File.Delete(path);
        run.StepSeconds(2f);
        run.TapOn("Next Level");
        // Waiting for the level name alone is not enough: the menu panel must also be open before
        // "Tap To Start" can be tapped.
        Assert.True(run.host.StepUntil(() => LevelSpawnManager.scr != null && LevelSpawnManager.scr.levelName == 2
            && run.Panels().Contains(PanelType.menu), 600));
        run.StepSeconds(1f);
        run.TapOn("Tap To Start");
        Assert.True(run.host.StepUntil(() => SA.IsGame, 600));
        run.StepSeconds(0.5f);
        // the second level's start and tap go to a new file
        Assert.Equal(new[] { "levelStart", "level 2", "taptostart", "taptostart" },
            Lines(run).Select(l => l.name));
    }

    [Fact]
    public void Level_time_counts_real_seconds_whatever_the_time_scale()
    {
        // At a quarter of normal speed 12.7 real seconds are about 3.2 game seconds, so the
        // expected 12 can only come from real time, with the fraction dropped. The scale is then
        // set to 0 to show that the end is still reported while game time stands still.
        using var run = new GameRun();
        run.BootToMenu();
        run.TapOn("Tap To Start");
        Time.timeScale = 0.25f;
        run.StepSeconds(12.7f);
        Time.timeScale = 0f;
        SA.EndGame(false, 0f, false, true);
        var end = Lines(run).First(l => l.receiver == "analytics" && l.status == "fail");
        Assert.Equal("levelFail", end.name);
        Assert.Equal(12, end["level_time"].GetInt32());
        Assert.Equal("lose", end["result"].GetString());
        Assert.Contains(Lines(run), l => l.receiver == "publisher" && l.status == "fail");
    }

    [Fact]
    public void Design_events_of_the_builders()
    {
        // The builders are called from the menu without starting a level, so the file holds no
        // start or tap lines and the five events can be compared as a whole.
        using var run = new GameRun();
        run.BootToMenu();
        var gm = GameManager.instance!;
        gm.EventDoor(false);
        gm.EventTutorial(true);
        gm.EventTutorial(false);
        gm.EventPowerup(Abilities.Fire);
        gm.EventCustomExample();
        var a = Lines(run).Where(l => l.receiver == "analytics").ToList();
        // The flag given to EventTutorial changes the field as well as its value: true writes
        // shoot_enemies, false writes use_ulti.
        Assert.Equal(new[]
        {
            "event_door level_number,door_result",
            "event_tutorial level_number,level_type,shoot_enemies",
            "event_tutorial level_number,level_type,use_ulti",
            "event_tutorial level_number,level_type,powerup_selected",
            "Example level_number",
        }, a.Select(l => $"{l.name} {l.Keys}"));
        Assert.Equal("wrong", a[0]["door_result"].GetString());
        Assert.Equal(("tutorial", "enemies_killed"), (a[1]["level_type"].GetString(), a[1]["shoot_enemies"].GetString()));
        Assert.Equal("ulti_used", a[2]["use_ulti"].GetString());
        Assert.Equal(("normal", "Fire"), (a[3]["level_type"].GetString(), a[3]["powerup_selected"].GetString()));
    }

    [Fact]
    public void A_second_forwarder_disables_itself()
    {
        using var run = new GameRun();
        run.BootToMenu();
        var first = EventScript.eventScript;
        // No step is run before the checks, so the newcomer must have disabled itself while being
        // added, leaving the static reference on the first.
        var second = new SceneObject("Another").AddComponent<EventScript>();
        Assert.Same(first, EventScript.eventScript);
        Assert.False(second.enabled);
    }
}
