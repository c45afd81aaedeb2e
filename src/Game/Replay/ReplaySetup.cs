using StandardAssets;

namespace QuarterTime.Game.Replay;

/// <summary>What a host does around a playback.</summary>
public static class ReplaySetup
{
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
}
