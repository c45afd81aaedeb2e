using QuarterTime.Engine;
using QuarterTime.Game.Content;
using QuarterTime.Game.Content.Viewer;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>Where every host starts the game: registers scenes and resources and opens the first scene.</summary>
public static class GameEntry
{
    public static void Boot(GameOptions options)
    {
        Application.SetDataDirectory(options.dataDir);
        DemoScene.Register();
        if (options.demo)
        {
            Scene.LoadNow(DemoScene.BuildIndex);
            return;
        }
        if (options.viewer)
        {
            ViewerScene.Register(ViewerScene.DefaultBuildIndex);
            Scene.LoadNow(ViewerScene.DefaultBuildIndex);
            return;
        }
        StartReplays(options);
        RegisterGame(options);
        Scene.LoadNow(0);
    }

    /// <summary>The seed a run takes when none is given: a fresh one in a window, 1 with none (headless runs repeat).</summary>
    public const int HeadlessSeed = 1;

    /// <summary>Plays the recording the options carry, or else records the run (in memory, and to the options' stream).</summary>
    static void StartReplays(GameOptions options)
    {
        if (options.replayToPlay is Replay.Replay r)
        {
            Replay.Replays.Play(r, options.headless || Application.isHeadless ? Replay.ReplayPlayer.Pace.Fast : Replay.ReplayPlayer.Pace.Recorded);
            return;
        }
        int seed = options.seed ?? (Application.isHeadless ? HeadlessSeed : System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
        Replay.Replays.Record(options, seed, options.recordStream);
    }

    /// <summary>Registers the boot and game scenes with every part that the game scene is made of.</summary>
    public static void RegisterGame(GameOptions options)
    {
        GameScenes.Register(options);
        RegisterSettings(options);
        GameScenes.AddGameScenePart("Effects", EffectsTemplates.BuildForGameScene);
        PlayerTemplate.RegisterGameScenePart();
        HudTemplate.RegisterGameScenePart();
        Content.Powerups.UpgradePopupTemplate.RegisterGameScenePart();
        GameScenes.AddGameScenePart(SlowMotionLookTemplate.Name, SlowMotionLookTemplate.BuildForGameScene);
        LevelSpawnManager.openThisLevelOverride = options.level;
        LevelSpawnManager.quitWhenRefused = options.headless;
        LevelWatcher.Apply(options);
    }

    /// <summary>
    /// Declares the settings asset read from the content folder, as a development build (the developer panel and
    /// its button) only when the options ask for one, whatever the file says: a player never meets the tools,
    /// not even with a damaged settings file, whose defaults are a development build.
    /// </summary>
    public static void RegisterSettings(GameOptions options)
    {
        var buildType = options.dev ? SettingsData.ReleaseSettings.BuildType.development : SettingsData.ReleaseSettings.BuildType.release;
        Resources.Register("SettingsData", () =>
        {
            var settings = SettingsFile.Load(Resources.ContentPath(SettingsFile.FileName)) ?? new SettingsData();
            settings.releaseSettings.buildType = buildType;
            return settings;
        });
    }
}
