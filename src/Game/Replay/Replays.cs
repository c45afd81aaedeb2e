using System.Runtime.CompilerServices;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Replay;

/// <summary>
/// Recorded plays in the running game: the recorder that is always on (in memory; also to a file when asked), the
/// playback of a file, and the replay of the level just finished that the win and lose panels offer.
/// </summary>
public static class Replays
{
    static ReplayRecorder? _recorder;
    static ReplayPlayer? _player;
    static int _runSeed;
    static InProcess? _inProcess;

#pragma warning disable CA2255 // the game library hooks the engine's reset as soon as it is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => Runtime.ResetHooks += Reset;

    static void Reset()
    {
        // a run left behind by a reset (the next test, say) closes its file but writes nothing more
        try { _recorder?.End(writeLast: false); }
        catch (IOException) { }
        _recorder = null;
        _player = null;
        _inProcess = null;
        lastLevelReplay = null;
        _runSeed = 0;
    }

    /// <summary>The recorder of this run (null for the viewer and the demo).</summary>
    public static ReplayRecorder? recorder => _recorder;
    /// <summary>The playback running now, if any.</summary>
    public static ReplayPlayer? player => _player;
    public static bool isPlaying => _player != null && !_player.finished;
    /// <summary>The last replay of a level that the panels started, once it has ended (how it went).</summary>
    public static ReplayPlayer? lastLevelReplay { get; private set; }
    /// <summary>The seed of this run: each segment's seed comes from it.</summary>
    public static int runSeed => _runSeed;

    /// <summary>
    /// Starts recording the run from its first scene load: seeds the random sources from <paramref name="seed"/> and
    /// takes over the frame loop; with <paramref name="file"/>, every line also goes to that stream.
    /// </summary>
    public static ReplayRecorder Record(GameOptions options, int seed, Stream? file)
    {
        _runSeed = seed;
        Rand.InitState(seed);
        var header = new Replay { level = options.level, dev = options.dev, width = Screen.width, height = Screen.height, seed = seed };
        _recorder = new ReplayRecorder(header, file);
        _player = null;
        Runtime.driver = _recorder;
        Watch();
        return _recorder;
    }

    /// <summary>
    /// Plays <paramref name="replay"/> in a freshly reset engine, before the game boots: the boot then runs as the
    /// recording says (a recording that starts at a later scene is reached by booting with no input).
    /// </summary>
    public static ReplayPlayer Play(Replay replay, ReplayPlayer.Pace pace)
    {
        _runSeed = replay.seed;
        Rand.InitState(replay.seed);
        _recorder = null;
        _player = new ReplayPlayer(replay, pace, leadIn: true);
        Runtime.driver = _player;
        Watch();
        return _player;
    }

    static void Watch()
    {
        Scene.Loading -= OnLoading;
        Scene.Loading += OnLoading;
        Scene.Loaded -= OnLoaded;
        Scene.Loaded += OnLoaded;
    }

    static void OnLoading(int buildIndex)
    {
        if (_player != null && !_player.finished) _player.OnLoading(buildIndex);
        else _recorder?.OnLoading(buildIndex, _runSeed);
    }

    static void OnLoaded(int buildIndex)
    {
        if (_player == null || _player.finished) _recorder?.OnLoaded(buildIndex);
    }

    /// <summary>The window's focus, each frame: recorded, and passed on to the game (not while a replay plays).</summary>
    public static void HostFocus(bool focused)
    {
        if (isPlaying) return;
        _recorder?.Focus(focused);
        PauseController.SetFocus(focused);
    }

    /// <summary>Ends the recording (the file's last lines, the last level's replay); the host calls it when it stops.</summary>
    public static void Close()
    {
        var r = _recorder;
        _recorder = null;
        if (Runtime.driver == r) Runtime.driver = null;
        r?.Dispose();
    }

    // ---- the level just finished, again ----

    /// <summary>True when the open scene's play so far can be shown again (a level scene with frames recorded, no replay running).</summary>
    public static bool canReplayLevel =>
        _recorder?.segment is ReplaySegment s && !s.atBoot && s.frames.Count > 0 && s.scene == Scene.activeBuildIndex && !isPlaying
        && !_recorder.unreplayable;

    /// <summary>
    /// Plays the open level scene again from its load to now, as it went, at its recorded pace; a tap or key ends it
    /// early. Then the game stands where it stood (the panel it was on), and the save record, the save file and the
    /// analytics are as they were: the replay changes none of them. False when there is nothing to replay.
    /// </summary>
    public static bool ReplayLevel()
    {
        if (!canReplayLevel || _recorder?.segment is not ReplaySegment live) return false;
        int frames = live.frames.Count;
        var prefix = live.Prefix(frames);
        // pressed while the frame reads its input, before anything of it moves: the state is the last recorded frame's
        var endCheck = GameChecksum.Take(frames - 1);
        if (prefix.checks.Count == 0 || prefix.checks[^1].frame != endCheck.frame) prefix.checks.Add(endCheck);
        var one = new Replay { level = _recorder.replay.level, dev = _recorder.replay.dev, width = _recorder.replay.width, height = _recorder.replay.height, seed = _runSeed };
        one.segments.Add(prefix);

        var p = new ReplayPlayer(one, ReplayPlayer.Pace.Recorded, leadIn: false) { endOnTap = true, finishAfterDivergence = true };
        _inProcess = new InProcess(frames);
        p.ended = _ => EndInProcess();
        _player = p;
        // the frame that pressed the button is not recorded; from the next one the replay drives the loop
        _recorder.handingOver = true;
        Runtime.driver = p;
        Scene.Load(prefix.scene);
        return true;
    }

    /// <summary>What the replay of the level sets aside and gives back.</summary>
    sealed class InProcess
    {
        public readonly int frames;
        public readonly SaveData save = SA.SaveData;
        public readonly bool saving = SA.Settings.loadSettings.loadSaveData;
        public readonly IAnalyticsService analytics = GameServices.analytics;
        public readonly IPublisherAnalytics publisher = GameServices.publisher;
        public readonly IHapticsService haptics = GameServices.haptics;

        public InProcess(int frames)
        {
            this.frames = frames;
            SA.Settings.loadSettings.loadSaveData = false;
            GameServices.analytics = Silent.Instance;
            GameServices.publisher = Silent.Instance;
            GameServices.haptics = Silent.Instance;
        }

        public void GiveBack()
        {
            SA.SaveData = save;
            SA.Settings.loadSettings.loadSaveData = saving;
            GameServices.analytics = analytics;
            GameServices.publisher = publisher;
            GameServices.haptics = haptics;
        }
    }

    static void EndInProcess()
    {
        var ip = _inProcess;
        _inProcess = null;
        if (ip == null) return;
        ip.GiveBack();
        bool diverged = _player?.failure != null;
        if (_player?.failure is string why) Log.Error("The level's replay did not play as the level went: " + why);
        if (_recorder != null)
        {
            _recorder.Truncate(ip.frames);
            // what the game holds now is not what the recording led to: it cannot be shown again
            if (diverged) _recorder.unreplayable = true;
            Runtime.driver = _recorder;
        }
        else Runtime.driver = null;
        lastLevelReplay = _player;
        _player = null;
    }

    /// <summary>Receivers that take everything and keep nothing, for the time a replay plays.</summary>
    sealed class Silent : IAnalyticsService, IPublisherAnalytics, IPublisherLevel, IHapticsService
    {
        public static readonly Silent Instance = new();
        public void ProgressionEvent(ProgressionStatus status, string progression, IReadOnlyList<KeyValuePair<string, object>> fields) { }
        public void DesignEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> fields) { }
        public IPublisherLevel GetLevel(string levelNumber) => this;
        public string levelNumber => "";
        public void ProgressionStart(ProgressionEvent e) { }
        public void ProgressionComplete(ProgressionEndEvent e) { }
        public void ProgressionFailed(ProgressionEndEvent e) { }
        public void CustomEvent(string eventName, Data data) { }
        public bool supported => false;
        public void Play(SA.HapticTypes pattern) { }
    }
}
