using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Replay;

/// <summary>
/// Records the play as it happens: each scene load starts a segment (seeding every random source from the run's
/// seed and the segment's number, and noting the clocks and the save record), each frame its real time and input,
/// and about once a second of real time a check of the state. Only the open segment stays in memory; with a file
/// every line goes to it as it is made. When a level play ends the segment is also written to "last.replay" in
/// the data directory (not when saving is off).
/// </summary>
public sealed class ReplayRecorder : IFrameDriver, IDisposable
{
    public readonly Replay replay;
    readonly ReplayFile.Writer? _file;
    int _ordinal;
    bool _inFrame, _wasGame, _levelEnded;
    float _sinceCheck;
    sbyte _pendingFocus = -1;
    bool _lastWriteWarned;
    /// <summary>The open segment no longer leads to what the game holds (a replay of it diverged); cleared by the next scene load.</summary>
    internal bool unreplayable;
    /// <summary>Set while the frame being run hands the loop over to a replay: that frame is not recorded.</summary>
    internal bool handingOver;

    /// <summary>The open segment (null before the first scene load).</summary>
    public ReplaySegment? segment { get; private set; }

    public ReplayRecorder(Replay header, Stream? file)
    {
        replay = header;
        if (file != null)
        {
            _file = new ReplayFile.Writer(file);
            _file.Header(header);
        }
    }

    public void Frame(float hostDeltaTime, Action<float> run)
    {
        _inFrame = true;
        try { run(hostDeltaTime); }
        finally { _inFrame = false; }
        if (handingOver) { handingOver = false; _pendingFocus = -1; return; }
        var s = segment;
        if (s == null) return;
        var input = Input.CaptureFrame();
        var f = new ReplayFrame
        {
            dt = Time.uiDeltaTime, pointer = input.pointer, down = input.pointerDown, held = input.pointerHeld, up = input.pointerUp,
            touches = input.touchCount, width = Screen.width, height = Screen.height, focus = _pendingFocus,
            keysDown = input.keysDown as KeyCode[], keysHeld = input.keysHeld as KeyCode[],
            chars = input.chars is char[] c ? new string(c) : null,
        };
        _pendingFocus = -1;
        s.frames.Add(f);
        WriteSegmentStart();
        _file?.Frame(f);
        int index = s.frames.Count - 1;
        _sinceCheck += f.dt;
        bool isGame = SA.IsGame;
        bool levelEnd = _wasGame && !isGame;
        // a level's play gets room for a minute of frames and checks as it starts, however long the menu before
        // it lasted, so that the frames of play add no block
        if (isGame && !_wasGame) ReserveForPlay(s);
        _wasGame = isGame;
        if (_sinceCheck >= 1f || levelEnd)
        {
            if (_sinceCheck >= 1f) _sinceCheck -= 1f;
            var check = GameChecksum.Take(index);
            s.checks.Add(check);
            _file?.Check(check);
        }
        if (levelEnd)
        {
            var player = PlayerScript.Instance;
            s.result = new ReplayResult(!(player != null && player.isDead), player?.shooter?.killCounter ?? 0);
            s.endSave = ReplaySave.Of(SA.SaveData);
            _levelEnded = true;
            WriteLast();
        }
    }

    /// <summary>The window's focus as the host sees it; recorded when it changes.</summary>
    internal void Focus(bool focused) => _pendingFocus = (sbyte)(focused ? 1 : 0);

    /// <summary>Frames of play, and checks, that a level's start makes room for.</summary>
    const int PlayRoom = 60 * 60;

    static void ReserveForPlay(ReplaySegment s)
    {
        s.frames.ReserveAhead(PlayRoom);
        s.checks.EnsureCapacity(s.checks.Count + PlayRoom / 60 + 2);
    }

    internal void OnLoading(int buildIndex, int runSeed)
    {
        EndSegment();
        int seed = SegmentSeed(runSeed, _ordinal++);
        Rand.InitState(seed);
        segment = new ReplaySegment
        {
            scene = buildIndex, atBoot = !_inFrame, seed = seed, clock = Time.Capture(), save = ReplaySave.Of(SA.SaveData),
            width = Screen.width, height = Screen.height,
        };
        segment.frames.Reserve();
        replay.segments.Clear();
        replay.segments.Add(segment);
        _sinceCheck = 0f;
        _levelEnded = false;
        unreplayable = false;
        _wasGame = SA.IsGame;
        _segmentWritten = false;
    }

    bool _segmentWritten;

    /// <summary>The segment's line goes to the file with its first frame, once the scene has read the save record.</summary>
    void WriteSegmentStart()
    {
        if (_segmentWritten || segment == null) return;
        _segmentWritten = true;
        _file?.SegmentStart(segment);
    }

    /// <summary>The save record as the scene found it (the boot scene reads it from the disk while it is built).</summary>
    internal void OnLoaded(int buildIndex)
    {
        if (segment == null || segment.scene != buildIndex || segment.frames.Count > 0) return;
        segment.save = ReplaySave.Of(SA.SaveData);
    }

    /// <summary>Forgets the frames from <paramref name="count"/> on (a replay of them has just put the game back where they began).</summary>
    internal void Truncate(int count)
    {
        var s = segment;
        if (s == null) return;
        s.frames.Truncate(count);
        s.checks.RemoveAll(c => c.frame >= count);
        _sinceCheck = 0f;
        int from = s.checks.Count > 0 ? s.checks[^1].frame + 1 : 0;
        for (int i = from; i < count; i++) _sinceCheck += s.frames[i].dt;
        _wasGame = SA.IsGame;
    }

    public static int SegmentSeed(int runSeed, int ordinal)
    {
        ulong h = GameChecksum.Mix(GameChecksum.Mix(0x51ED27UL, (ulong)(uint)runSeed), (ulong)ordinal);
        return (int)(h ^ (h >> 32)) & int.MaxValue;
    }

    void EndSegment(bool writeLast = true)
    {
        var s = segment;
        if (s == null) return;
        s.endSave = ReplaySave.Of(SA.SaveData);
        WriteSegmentStart();
        _file?.SegmentEnd(s);
        if (_levelEnded && writeLast) WriteLast();
        segment = null;
    }

    /// <summary>Writes the open segment, a level play, to "last.replay" (atomically; nothing when saving is off).</summary>
    void WriteLast()
    {
        var s = segment;
        if (s == null || !SA.Settings.loadSettings.loadSaveData) return;
        string path = Path.Combine(Application.persistentDataPath, ReplayFile.LastReplayName);
        try
        {
            var one = new Replay { level = replay.level, dev = replay.dev, width = replay.width, height = replay.height, seed = replay.seed };
            one.segments.Add(s);
            ReplayFile.WriteAtomically(path, one);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_lastWriteWarned) return;
            _lastWriteWarned = true;
            Log.Warning($"The last level's replay could not be written to {path} ({e.Message}); the game goes on without it.");
        }
    }

    /// <summary>Ends the recording: the open segment and the file's end line.</summary>
    public void Dispose() => End(writeLast: true);

    /// <summary>Ends the recording; with <paramref name="writeLast"/> false the last level's replay is left as it is.</summary>
    public void End(bool writeLast)
    {
        EndSegment(writeLast);
        if (_file == null) return;
        try { _file.Close(); }
        finally { _file.Dispose(); }
    }
}
