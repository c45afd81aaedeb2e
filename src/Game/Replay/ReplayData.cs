using System.Numerics;
using QuarterTime.Engine;

namespace QuarterTime.Game.Replay;

/// <summary>One frame of a recorded play: its real frame time and everything the player did in it.</summary>
public struct ReplayFrame
{
    /// <summary>Seconds of real time the frame took.</summary>
    public float dt;
    /// <summary>The pointer's screen position (pixels, origin bottom left) in a screen of <see cref="width"/> × <see cref="height"/>.</summary>
    public Vector2 pointer;
    public bool down, held, up;
    public int touches;
    public int width, height;
    /// <summary>The window's focus as the host reported it this frame, when it changed: 1 gained, 0 lost, -1 no change.</summary>
    public sbyte focus;
    public KeyCode[]? keysDown, keysHeld;
    public string? chars;

    /// <summary>The frame's input as the engine takes it.</summary>
    public readonly InputFrame ToInput() => new()
    {
        pointer = pointer, pointerDown = down, pointerHeld = held, pointerUp = up, touchCount = touches,
        keysDown = keysDown, keysHeld = keysHeld, chars = chars?.ToCharArray(),
    };
}

/// <summary>The state of play summed up at one frame: a checksum of each part and a few plain values to show when they differ.</summary>
public struct ReplayCheck
{
    /// <summary>The frame (counted from the start of its segment) after which the state was taken.</summary>
    public int frame;
    public ulong player, enemies, projectiles, time;
    public Vector3 playerPosition;
    public int enemiesStanding, projectilesFlying;
    public float timeScale;

    public readonly ulong sum => GameChecksum.Mix(GameChecksum.Mix(GameChecksum.Mix(player, enemies), projectiles), time);

    /// <summary>What differs from <paramref name="other"/>, part by part; empty when nothing does.</summary>
    public readonly string Differences(in ReplayCheck other)
    {
        var parts = new List<string>();
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        if (player != other.player)
            parts.Add(string.Create(ci, $"player (recorded at {Show(playerPosition)}, now at {Show(other.playerPosition)})"));
        if (enemies != other.enemies)
            parts.Add(string.Create(ci, $"enemies (recorded {enemiesStanding} standing, now {other.enemiesStanding})"));
        if (projectiles != other.projectiles)
            parts.Add(string.Create(ci, $"projectiles (recorded {projectilesFlying} flying, now {other.projectilesFlying})"));
        if (time != other.time)
            parts.Add(string.Create(ci, $"time scale (recorded {timeScale:0.####}, now {other.timeScale:0.####})"));
        return string.Join(", ", parts);
    }

    static string Show(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})");
}

/// <summary>The save record's values, as a recording keeps them.</summary>
public readonly record struct ReplaySave(bool privacyPolicyAccepted, int levelStarts, int level, int coins)
{
    public static ReplaySave Of(StandardAssets.SaveData d) => new(d.privacyPolicyAccepted, d.levelStarts, d.level, d.coins);
    public StandardAssets.SaveData ToData() => new() { privacyPolicyAccepted = privacyPolicyAccepted, levelStarts = levelStarts, level = level, coins = coins };
}

/// <summary>
/// The stretch of a recording from one scene load to the next: the scene, the seed every random source started from,
/// the clocks and the save record as they stood, then the frames and the checks of the state.
/// </summary>
public sealed class ReplaySegment
{
    public int scene;
    /// <summary>The scene was loaded by the boot itself, before the first frame (else: inside the segment's first frame).</summary>
    public bool atBoot;
    public int seed;
    public Time.Clock clock;
    public ReplaySave save;
    public int width, height;
    public readonly FrameList frames = new();
    public readonly List<ReplayCheck> checks = new(256);
    /// <summary>How the level played in it ended (null while no level play ended in it).</summary>
    public ReplayResult? result;
    /// <summary>The save record at the end.</summary>
    public ReplaySave? endSave;

    /// <summary>A copy holding the first <paramref name="frameCount"/> frames and the checks among them.</summary>
    public ReplaySegment Prefix(int frameCount)
    {
        var s = new ReplaySegment { scene = scene, atBoot = atBoot, seed = seed, clock = clock, save = save, width = width, height = height };
        for (int i = 0; i < frameCount && i < frames.Count; i++) s.frames.Add(frames[i]);
        foreach (var c in checks) if (c.frame < frameCount) s.checks.Add(c);
        return s;
    }
}

/// <summary>How a level play ended.</summary>
public readonly record struct ReplayResult(bool won, int kills);

/// <summary>A whole recording: what it was made with, and its segments in order.</summary>
public sealed class Replay
{
    public int format = ReplayFile.FormatVersion;
    public string game = ReplayFile.GameVersion;
    /// <summary>The level template the run was asked to open (0: the saved level decided).</summary>
    public int level;
    public bool dev;
    public int width, height;
    public int seed;
    public readonly List<ReplaySegment> segments = new();

    public int frameCount { get { int n = 0; foreach (var s in segments) n += s.frames.Count; return n; } }
}

/// <summary>
/// Frames kept in blocks of a fixed size: appending never copies, and costs nothing between two blocks, so a
/// recording adds nothing to a frame's allocations.
/// </summary>
public sealed class FrameList
{
    const int BlockSize = 4096;
    readonly List<ReplayFrame[]> _blocks = new();

    public int Count { get; private set; }

    public ref ReplayFrame this[int i] => ref _blocks[i / BlockSize][i % BlockSize];

    public void Add(in ReplayFrame f)
    {
        if (Count == _blocks.Count * BlockSize) _blocks.Add(new ReplayFrame[BlockSize]);
        this[Count++] = f;
    }

    /// <summary>Keeps the first <paramref name="count"/> frames.</summary>
    public void Truncate(int count) { if (count < Count) Count = Math.Max(0, count); }

    /// <summary>Makes room for the first block now, so that the frames of a level allocate nothing.</summary>
    public void Reserve() { if (_blocks.Count == 0) _blocks.Add(new ReplayFrame[BlockSize]); }

    /// <summary>Makes room now for <paramref name="frames"/> more frames than there are.</summary>
    public void ReserveAhead(int frames)
    {
        while (_blocks.Count * BlockSize < Count + frames) _blocks.Add(new ReplayFrame[BlockSize]);
    }
}
