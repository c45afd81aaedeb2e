using QuarterTime.Engine;
using QuarterTime.Game.Replay;
using StandardAssets;

namespace QuarterTime.Game.Tests.Replay;

/// <summary>Recorded plays for the tests: a level played by the scripted player while recorded, and the playback of a file in a fresh run.</summary>
public static class ReplayFixture
{
    /// <summary>What a recorded play left: the file's bytes, the save file's bytes and the analytics lines.</summary>
    public sealed record Played(byte[] file, byte[]? save, string[] analytics, LevelPlay play, string lastReplay);

    /// <summary>
    /// Boots a fresh run recording to a file and lets the scripted player play level <paramref name="template"/> to its
    /// end panel; <paramref name="frameTimes"/> gives the frame times in turn (default 1/60 s).
    /// </summary>
    public static Played Record(int template, Func<int, float>? frameTimes = null, int afterEndFrames = 120, Action? afterBoot = null,
        Action<HeadlessHost, int>? eachFrame = null, SaveData? startSave = null)
    {
        using var run = new GameRun(register: false);
        if (startSave != null) Assert.True(SaveFile.TryWrite(run.savePath, startSave, out var problem), problem);
        var stream = new MemoryStream();
        GameEntry.Boot(new GameOptions { level = template, recordStream = stream, dataDir = run.dataDir });
        afterBoot?.Invoke();
        var driver = new AutoplayDriver();
        LevelPlay? play = null;
        int frame = 0;
        bool wasGame = false;
        double started = 0;
        int after = -1;
        while (after < afterEndFrames)
        {
            if (frame > 60 * 60 * 5) throw new Xunit.Sdk.XunitException($"level {template} did not end");
            if (frameTimes != null) run.host.frameTime = frameTimes(frame);
            if (driver.TryGetTap(out var p)) run.host.Tap(p);
            eachFrame?.Invoke(run.host, frame);
            run.host.Step();
            frame++;
            if (SA.IsGame && !wasGame) started = Time.unscaledTimeAsDouble;
            if (!SA.IsGame && wasGame)
            {
                var player = PlayerScript.Instance!;
                play = new LevelPlay(template, template, !player.isDead, player.shooter!.killCounter, driver.shotsFired, Time.unscaledTimeAsDouble - started);
                after = 0;
            }
            else if (after >= 0) after++;
            wasGame = SA.IsGame;
        }
        Replays.Close();
        string save = Path.Combine(run.dataDir, "save.data");
        string analytics = Path.Combine(run.dataDir, AnalyticsFile.FileName);
        string last = Path.Combine(run.dataDir, ReplayFile.LastReplayName);
        if (afterBoot == null) Assert.True(File.Exists(save) && File.Exists(analytics), "the recorded run wrote no save or no analytics");
        return new Played(stream.ToArray(), File.Exists(save) ? File.ReadAllBytes(save) : null,
            File.Exists(analytics) ? File.ReadAllLines(analytics) : [], play!.Value, File.Exists(last) ? File.ReadAllText(last) : "");
    }

    /// <summary>What a playback left.</summary>
    public sealed record Replayed(ReplayPlayer player, byte[]? save, string[] analytics);

    /// <summary>Plays a replay file in a fresh run, headless, as fast as it goes.</summary>
    public static Replayed Play(byte[] file, Action<HeadlessHost, int>? eachFrame = null)
    {
        var replay = ReplayFile.Parse(file);
        using var run = new GameRun(register: false);
        run.host.throwOnFailure = false;
        ReplaySetup.PrepareDataDirectory(replay, run.dataDir);
        GameEntry.Boot(new GameOptions { level = replay.level, dev = replay.dev, replayToPlay = replay, dataDir = run.dataDir });
        var player = Replays.player!;
        for (int i = 0; !player.finished && i < 60 * 60 * 10; i++)
        {
            eachFrame?.Invoke(run.host, i);
            run.host.Step();
        }
        Assert.True(player.finished, "the replay did not end");
        string save = Path.Combine(run.dataDir, "save.data");
        string analytics = Path.Combine(run.dataDir, AnalyticsFile.FileName);
        return new Replayed(player, File.Exists(save) ? File.ReadAllBytes(save) : null, File.Exists(analytics) ? File.ReadAllLines(analytics) : []);
    }
}
