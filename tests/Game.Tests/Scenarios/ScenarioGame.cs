using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests.Scenarios;

/// <summary>
/// The whole game as the program runs it (effects, player, HUD with its ultimate button, the shipped levels),
/// booted headless through its own boot scene, with a scripted player whose taps the host delivers. Disposing
/// leaves the game scene's parts as the other tests build them.
/// </summary>
public sealed class ScenarioGame : IDisposable
{
    public readonly GameRun run;
    public readonly AutoplayDriver driver = new();
    public HeadlessHost host => run.host;

    /// <param name="template">Template to open whatever the saved level (0: the saved level decides).</param>
    public ScenarioGame(int template = 0, Action<SettingsData>? settings = null)
    {
        run = new GameRun(register: false);
        GameEntry.RegisterGame(new GameOptions { level = template });
        if (settings != null) run.UseSettings(settings);
    }

    /// <summary>The level files the game ships, by template number, as levels.json lists them.</summary>
    public static IEnumerable<object[]> ShippedTemplates()
    {
        var manifest = LevelManifest.Load(Path.Combine(GameRun.ContentRoot(), "levels", LevelManifest.FileName));
        Assert.Empty(manifest.faults);
        for (int n = 1; n <= manifest.levelCount; n++) yield return new object[] { n };
    }

    /// <summary>The shipped level file of template <paramref name="n"/>.</summary>
    public static LevelTemplate ShippedTemplate(int n) =>
        LevelTemplate.FromFile(Path.Combine(GameRun.ContentRoot(), "levels", LevelTemplate.FileName(n)), n);

    /// <summary>Opens the boot scene and steps until the game scene's menu is up.</summary>
    public void BootToMenu() => run.BootToMenu();

    /// <summary>One frame with the scripted player's tap, if it wants one (shown first to <paramref name="onTap"/>).</summary>
    public void Step(Action<System.Numerics.Vector2>? onTap = null)
    {
        if (driver.TryGetTap(out var p))
        {
            onTap?.Invoke(p);
            host.Tap(p);
        }
        host.Step();
    }

    /// <summary>
    /// Steps with the scripted player until <paramref name="condition"/> holds; false after
    /// <paramref name="maxSeconds"/> of real time.
    /// </summary>
    public bool PlayUntil(Func<bool> condition, float maxSeconds = 120f, Action<System.Numerics.Vector2>? onTap = null)
    {
        int frames = (int)(maxSeconds / host.frameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(onTap);
        }
        return condition();
    }

    public static PlayerScript Player => PlayerScript.Instance ?? throw new Xunit.Sdk.XunitException("no player");
    public static GameManager Planner => GameManager.instance ?? throw new Xunit.Sdk.XunitException("no level");

    public void Dispose()
    {
        GameScenes.AddGameScenePart("Effects", static () => { });
        PlayerTemplate.RegisterGameScenePart();
        LevelSpawnManager.openThisLevelOverride = 0;
        run.Dispose();
    }
}
