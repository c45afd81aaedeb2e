using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game;
using QuarterTime.Game.Content;
using StandardAssets;

namespace QuarterTime.Game.Tests;

/// <summary>
/// One headless run of the game for a test: a fresh engine, a private data directory, a log that keeps every
/// message, and the game's scenes and resources registered.
/// </summary>
public sealed class GameRun : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string dataDir;
    public readonly CapturingLogSink log = new();
    readonly string _contentRootBefore = Resources.contentRoot;

    public GameRun(bool register = true)
    {
        host = new HeadlessHost();
        dataDir = Path.Combine(Path.GetTempPath(), "quartertime-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.SetDataDirectory(dataDir);
        Log.AddSink(log);
        Resources.contentRoot = ContentRoot();
        if (register) GameScenes.Register(new GameOptions());
    }

    /// <summary>The repository's content folder (the tests may run from a build folder anywhere).</summary>
    public static string ContentRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    public string savePath => Path.Combine(dataDir, "save.data");

    /// <summary>Replaces the settings asset for this run.</summary>
    public void UseSettings(Action<SettingsData> change)
    {
        var s = new SettingsData();
        change(s);
        Resources.Register("SettingsData", () => s);
    }

    /// <summary>Opens the boot scene and steps until the game scene is open and its fade-in has ended.</summary>
    public void BootToMenu(int maxFrames = 600)
    {
        Scene.LoadNow(0);
        bool ok = host.StepUntil(() => Scene.activeBuildIndex == 1 && FadeScript.fadeScript is { animate: false }
            && PanelManager.manager != null && PanelManager.manager.allPanels.Count > 0, maxFrames);
        Assert.True(ok, "the game scene did not open with its menu");
    }

    public void StepSeconds(float s) => host.StepSeconds(s);

    public static SceneObject Object(string name) =>
        SceneObject.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no scene object named '{name}'");

    public static T Component<T>(string objectName) where T : class =>
        Object(objectName).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{objectName}' has no {typeof(T).Name}");

    /// <summary>Taps the centre of a UI element and steps through press and release.</summary>
    public void TapOn(string objectName)
    {
        var rt = Component<RectTransform>(objectName);
        Assert.True(rt.sceneObject.activeInHierarchy, $"'{objectName}' is not shown");
        var c = rt.GetScreenRect().center;
        host.Tap(c.X, c.Y);
        host.Step(2);
    }

    public HashSet<PanelType> Panels() => PanelManager.manager!.visiblePanels.ToHashSet();

    public int Warnings(string fragment) => log.entries.Count(e => e.level == LogLevel.Warning && e.message.Contains(fragment));
    public int Errors(string fragment) => log.entries.Count(e => e.level == LogLevel.Error && e.message.Contains(fragment));

    public void Dispose()
    {
        Log.RemoveSink(log);
        Application.SetDataDirectory(null);
        Resources.contentRoot = _contentRootBefore;
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
