using System.Text.Json;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Tutorial;

/// <summary>
/// The whole game booted headless from a save at a chosen level index, with one level of the test's own in
/// place of template 1 (or the shipped levels), and the scripted player's taps.
/// </summary>
public sealed class TutorialGame : IDisposable
{
    public readonly GameRun run;
    public readonly AutoplayDriver driver = new();
    public HeadlessHost host => run.host;

    /// <param name="levelText">The level to play as template 1; null plays the shipped levels as the save picks them.</param>
    /// <param name="savedLevel">The saved level index the game boots with (no save file when null).</param>
    public TutorialGame(string? levelText, int? savedLevel = null, float frameTime = 1f / 60f)
    {
        run = new GameRun(register: false);
        if (savedLevel is int level) File.WriteAllBytes(run.savePath, SaveFile.Encode(new SaveData { level = level }));
        GameEntry.RegisterGame(new GameOptions { level = levelText != null ? 1 : 0 });
        if (levelText != null)
        {
            var template = LevelTemplate.FromText(levelText, LevelTemplate.FileName(1), 1);
            Assert.True(template.isValid, template.FaultText());
            Resources.Register(LevelTemplate.ResourcePath(1), () => template);
        }
        host.frameTime = frameTime;
        run.BootToMenu();
    }

    public static TutorialScript Script => TutorialScript.Instance ?? throw new Xunit.Sdk.XunitException("no tutorial");
    public static PlayerScript Player => PlayerScript.Instance ?? throw new Xunit.Sdk.XunitException("no player");

    /// <summary>Taps start and steps until the run is on.</summary>
    public void Start()
    {
        run.TapOn("Tap To Start");
        Assert.True(Player.gameStarted);
    }

    /// <summary>One frame with the scripted player's tap, if it wants one.</summary>
    public void Step()
    {
        if (driver.TryGetTap(out var p)) host.Tap(p);
        host.Step();
    }

    /// <summary>Steps (with the scripted player's taps) until <paramref name="condition"/> holds; false after <paramref name="seconds"/> of real time.</summary>
    public bool PlayUntil(Func<bool> condition, float seconds = 60f, Action? each = null)
    {
        int frames = (int)(seconds / host.frameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
            each?.Invoke();
        }
        return condition();
    }

    /// <summary>Steps without taps until <paramref name="condition"/> holds.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 60f) => host.StepUntil(condition, (int)(seconds / host.frameTime));

    /// <summary>The panel's scale (its x).</summary>
    public static float Panel => Script.tutorialTextHolder!.transform.localScale.X;

    /// <summary>Every "event_tutorial" of the tutorial sent to the analytics service so far, as its one lesson value.</summary>
    public List<string> Lessons()
    {
        string path = Path.Combine(run.dataDir, AnalyticsFile.FileName);
        var r = new List<string>();
        if (!File.Exists(path)) return r;
        foreach (var line in File.ReadAllLines(path))
        {
            using var d = JsonDocument.Parse(line);
            var e = d.RootElement;
            if (e.GetProperty("receiver").GetString() != "analytics" || e.GetProperty("name").GetString() != "event_tutorial") continue;
            var f = e.GetProperty("fields");
            if (f.GetProperty("level_type").GetString() != "tutorial") continue;
            var keys = f.EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(3, keys.Count);
            Assert.Equal(["level_number", "level_type"], keys.Take(2));
            r.Add($"{keys[2]}={f.GetProperty(keys[2]).GetString()}");
        }
        return r;
    }

    public const string EnemiesKilled = "shoot_enemies=enemies_killed";
    public const string UltiUsed = "use_ulti=ulti_used";

    /// <summary>
    /// A jump over a pit of three enemies, all of them the tutorial's (first, second, third in x), then a straight
    /// run to the finish. <paramref name="jumpStart"/> are the extra bindings of the jump's start, and
    /// <paramref name="triggers"/> and <paramref name="objects"/> more triggers and objects after the jump.
    /// </summary>
    public static string JumpLevel(string jumpStart = "", string triggers = "", string objects = "", string before = "") => $$"""
        {
          "title": "Tutorial test",
          "path": {
            "points": [[0, 0, 0], [30, 0, 0], [35, 0, 0], [36, 0, 0], [46, 3.5, 0], [56, 0, 0], [57, 0, 0], [150, 0, 0]],
            "triggers": [
              {{before}}
              { "name": "jump start", "type": "Forward", "x": 36, "bindings": [{ "op": "Trigger", "arg": true }{{jumpStart}}] },
              { "name": "jump end", "type": "Forward", "x": 56, "bindings": [{ "op": "Trigger", "arg": false }] },
              { "name": "guard 1", "type": "Enemy", "x": 56.5 },
              { "name": "guard 2", "type": "Enemy", "x": 57 },
              { "name": "guard 3", "type": "Enemy", "x": 57.5 }
              {{triggers}}
            ]
          },
          "objects": [
            { "type": "platform", "name": "island 1", "position": [14, -1, 0], "size": [44, 2, 8] },
            { "type": "platform", "name": "pit floor", "position": [46, -6.75, 0], "size": [14, 1.5, 6] },
            { "type": "enemy", "name": "guard 1", "position": [42, -6, 0], "sightArea": { "center": [-1, 9, 0], "size": [14, 10, 4] } },
            { "type": "enemy", "name": "guard 2", "position": [46, -6, 0], "sightArea": { "center": [-5, 9, 0], "size": [14, 10, 4] } },
            { "type": "enemy", "name": "guard 3", "position": [50, -6, 0], "sightArea": { "center": [-9, 9, 0], "size": [14, 10, 4] } },
            { "type": "platform", "name": "landing", "position": [104, -1, 0], "size": [96, 2, 8] },
            { "type": "finishLine", "name": "finish", "x": 125 },
            { "type": "tutorial", "name": "tutorial", "position": [0, 0, 0], "enemies": ["guard 1", "guard 2", "guard 3"] }
            {{objects}}
          ]
        }
        """;

    public void Dispose()
    {
        GameScenes.AddGameScenePart("Effects", static () => { });
        PlayerTemplate.RegisterGameScenePart();
        LevelSpawnManager.openThisLevelOverride = 0;
        run.Dispose();
    }
}
