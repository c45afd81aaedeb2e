using System.Text.Json;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Puzzles;

/// <summary>
/// The whole game booted headless with one level of the test's own in place of template 1, and the scripted
/// player's taps, for the puzzle objects.
/// </summary>
public sealed class PuzzleGame : IDisposable
{
    public readonly GameRun run;
    public readonly AutoplayDriver driver = new();
    public HeadlessHost host => run.host;

    public PuzzleGame(string levelText, float frameTime = 1f / 60f)
    {
        run = new GameRun(register: false);
        GameEntry.RegisterGame(new GameOptions { level = 1 });
        var template = LevelTemplate.FromText(levelText, LevelTemplate.FileName(1), 1);
        Assert.True(template.isValid, template.FaultText());
        Resources.Register(LevelTemplate.ResourcePath(1), () => template);
        host.frameTime = frameTime;
        run.BootToMenu();
    }

    /// <summary>Taps start and steps until the run is on.</summary>
    public void Start()
    {
        run.TapOn("Tap To Start");
        Assert.True(PlayerScript.Instance!.gameStarted);
    }

    /// <summary>One frame with the scripted player's tap, if it wants one.</summary>
    public void Step()
    {
        if (driver.TryGetTap(out var p)) host.Tap(p);
        host.Step();
    }

    /// <summary>Steps with the scripted player until <paramref name="condition"/> holds; false after <paramref name="seconds"/> of real time.</summary>
    public bool PlayUntil(Func<bool> condition, float seconds = 60f)
    {
        int frames = (int)(seconds / host.frameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps without taps until <paramref name="condition"/> holds.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 60f) => host.StepUntil(condition, (int)(seconds / host.frameTime));

    public static PlayerScript Player => PlayerScript.Instance ?? throw new Xunit.Sdk.XunitException("no player");

    public static T Named<T>(string name) where T : class => GameRun.Component<T>(name);

    /// <summary>The "door_result" of every "event_door" sent to the analytics service so far.</summary>
    public List<string> DoorResults()
    {
        string path = Path.Combine(run.dataDir, AnalyticsFile.FileName);
        var r = new List<string>();
        if (!File.Exists(path)) return r;
        foreach (var line in File.ReadAllLines(path))
        {
            using var d = JsonDocument.Parse(line);
            var e = d.RootElement;
            if (e.GetProperty("receiver").GetString() != "analytics" || e.GetProperty("name").GetString() != "event_door") continue;
            var f = e.GetProperty("fields");
            Assert.Equal(["level_number", "door_result"], f.EnumerateObject().Select(p => p.Name));
            r.Add(f.GetProperty("door_result").GetString()!);
        }
        return r;
    }

    /// <summary>A straight level from x 0 to 120 on one island, with the objects given (JSON objects, comma-separated).</summary>
    public static string LevelText(string objects, string triggers = "") => $$"""
        {
          "title": "Puzzle test",
          "path": { "points": [[0, 0, 0], [120, 0, 0]], "curve": "Linear", "triggers": [{{triggers}}] },
          "objects": [
            { "type": "platform", "name": "island", "position": [60, -1, 0], "size": [130, 2, 8] },
            { "type": "finishLine", "name": "finish", "x": 90 },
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
