using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Replay;

/// <summary>What a host does around a recording and a playback, with its messages for the person at the console.</summary>
public static class ReplaySetup
{
    const string Program = "quartertime";
    static Stream? _recording;

    /// <summary>
    /// Opens the file the options ask to record to and hands it to the boot; false (with a message on
    /// <paramref name="errors"/>) when it cannot be created.
    /// </summary>
    public static bool OpenRecording(GameOptions options, TextWriter errors)
    {
        if (options.record == null) return true;
        try
        {
            string full = Path.GetFullPath(options.record);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _recording = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            options.recordStream = _recording;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            errors.WriteLine($"{Program}: cannot record to '{options.record}': {e.Message}");
            return false;
        }
    }

    /// <summary>Ends the recording of this run: its last lines are written and the file closed.</summary>
    public static void CloseRecording()
    {
        Replays.Close();
        _recording?.Dispose();
        _recording = null;
    }

    /// <summary>Reads and checks a replay file; null (with the reason on <paramref name="errors"/>) when it is refused.</summary>
    public static Replay? Read(string path, TextWriter errors)
    {
        try { return ReplayFile.Read(path); }
        catch (ReplayFileException e)
        {
            errors.WriteLine($"{Program}: cannot replay '{path}': {e.Message}; nothing was played");
            return null;
        }
    }

    /// <summary>
    /// Puts the save record the recording starts from into <paramref name="dataDir"/> (a directory of the replay's
    /// own, never the player's), so the boot reads what the recorded run read.
    /// </summary>
    public static void PrepareDataDirectory(Replay replay, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, "save.data");
        var first = replay.segments[0].save;
        if (first == default && replay.segments[0].atBoot)
        {
            File.Delete(path);
            return;
        }
        if (!SaveFile.TryWrite(path, first.ToData(), out var problem))
            throw new ReplayFileException($"cannot prepare the replay's data directory {dataDir}: {problem}");
    }

    /// <summary><see cref="PrepareDataDirectory"/> with its failure said on <paramref name="errors"/>.</summary>
    public static bool Prepare(Replay replay, string dataDir, TextWriter errors)
    {
        try
        {
            PrepareDataDirectory(replay, dataDir);
            return true;
        }
        catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"{Program}: {e.Message}");
            return false;
        }
    }

    /// <summary>The options a playback boots with: those the recording was made with, and the recording itself.</summary>
    public static GameOptions BootOptions(Replay replay, bool headless, string? dataDir) => new()
    {
        headless = headless, level = replay.level, dev = replay.dev, windowWidth = replay.width, windowHeight = replay.height,
        dataDir = dataDir, replayToPlay = replay,
    };

    /// <summary>Says how the playback went (on <paramref name="output"/>, or <paramref name="errors"/> when it failed); the exit status.</summary>
    public static int Report(ReplayPlayer player, TextWriter output, TextWriter errors)
    {
        if (player.failure != null)
        {
            errors.WriteLine($"{Program}: {player.Summary()}");
            return 1;
        }
        output.WriteLine(player.Summary());
        return 0;
    }

    /// <summary>A fresh directory for a playback's saves and logs (the player's own are never touched).</summary>
    public static string TemporaryDataDirectory() => Directory.CreateTempSubdirectory("quartertime-replay-").FullName;
}
