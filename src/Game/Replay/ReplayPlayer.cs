using System.Globalization;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Replay;

/// <summary>
/// Plays a recording back through the frame loop: each recorded frame is run with its own real time and input
/// (the host's are set aside), each segment starts from its recorded clocks, seed and save record when its scene
/// loads, and each check is compared with the state reached. The first difference stops the play and says at
/// which frame and what differs.
/// </summary>
public sealed class ReplayPlayer : IFrameDriver
{
    public enum Pace
    {
        /// <summary>One recorded frame per host frame, as fast as the host goes.</summary>
        Fast,
        /// <summary>The recorded frames at the pace they were recorded in, whatever the host's frame rate.</summary>
        Recorded,
    }

    /// <summary>Recorded frames run at most in one host frame at the recorded pace (the rest of a long stall is let go).</summary>
    const int MaxFramesPerHostFrame = 8;
    /// <summary>Recorded frames run per host frame when skipping to the end.</summary>
    const int SkipFramesPerHostFrame = 240;
    /// <summary>Frames the boot may take to reach the first recorded scene.</summary>
    const int MaxLeadIn = 3600;

    readonly Replay _replay;
    readonly Pace _pace;
    int _segment, _frame, _check, _framesPlayed, _leadIn;
    bool _leadingIn, _expectLoad, _loaded, _skipping;
    double _owed;

    /// <summary>A live tap or key press skips to the end of the recording (the press itself is not played).</summary>
    public bool endOnTap;
    /// <summary>
    /// After a divergence, play the rest of the recording anyway (quickly, unchecked), so that the game ends up near
    /// where the recording ends rather than halfway through it; <see cref="failure"/> still says what differed.
    /// </summary>
    public bool finishAfterDivergence;
    bool _unchecked;
    /// <summary>Called once when the play has ended: played to its end, stopped at a divergence, or refused.</summary>
    public Action<ReplayPlayer>? ended;

    public bool finished { get; private set; }
    /// <summary>What went wrong, when the play stopped before its end; null while it goes well.</summary>
    public string? failure { get; private set; }
    /// <summary>The recorded frame at which it diverged (counted over the whole recording), or -1.</summary>
    public int divergedAt { get; private set; } = -1;
    /// <summary>Checks compared so far, all equal.</summary>
    public int checksMatched { get; private set; }
    public int framesPlayed => _framesPlayed;
    public Replay replay => _replay;

    /// <param name="leadIn">
    /// The game has not reached the first recorded scene yet (a fresh boot playing a recording that starts at a later
    /// scene): frames with no input run until it loads.
    /// </param>
    public ReplayPlayer(Replay replay, Pace pace, bool leadIn)
    {
        _replay = replay;
        _pace = pace;
        _leadingIn = leadIn && !replay.segments[0].atBoot;
        _expectLoad = !_leadingIn;
    }

    ReplaySegment segment => _replay.segments[_segment];

    public void Frame(float hostDeltaTime, Action<float> run)
    {
        if (finished) { run(hostDeltaTime); return; }
        if (endOnTap && !_leadingIn && !_skipping && (Input.pointerPressedRaw || Input.anyKeyOrText)) StartSkipping();
        int budget;
        if (_skipping || _leadingIn || _pace == Pace.Fast) budget = _skipping ? SkipFramesPerHostFrame : 1;
        else
        {
            _owed += hostDeltaTime;
            budget = 0;
            double owed = _owed;
            for (int i = _frame, s = _segment; budget < MaxFramesPerHostFrame && s < _replay.segments.Count; budget++)
            {
                float dt = _replay.segments[s].frames[i].dt;
                if (owed < dt) break;
                owed -= dt;
                if (++i >= _replay.segments[s].frames.Count) { i = 0; s++; }
            }
            _owed = budget == MaxFramesPerHostFrame ? 0 : owed;
        }
        for (int i = 0; i < budget && !finished; i++) Step(run);
    }

    void Step(Action<float> run)
    {
        if (_leadingIn)
        {
            Input.SetFrame(default);
            _loaded = false;
            run(1f / 60f);
            if (!_loaded)
            {
                if (++_leadIn > MaxLeadIn) Stop($"the game did not reach the recorded scene {_replay.segments[0].scene} within {MaxLeadIn} frames");
                return;
            }
            AfterFrame();
            return;
        }
        ref var f = ref segment.frames[_frame];
        Input.SetFrame(f.ToInput());
        Screen.width = f.width;
        Screen.height = f.height;
        if (f.focus >= 0) PauseController.SetFocus(f.focus == 1);
        _loaded = false;
        run(f.dt);
        if (finished) return;
        if (_expectLoad && !_unchecked) Diverge($"scene {segment.scene} was to load and did not");
        if (finished) return;
        _expectLoad = false;
        AfterFrame();
    }

    void AfterFrame()
    {
        var s = segment;
        _framesPlayed++;
        if (_unchecked)
        {
            if (++_frame < s.frames.Count) return;
            _frame = 0;
            _check = 0;
            if (++_segment >= _replay.segments.Count) Stop(failure);
            else _expectLoad = true;
            return;
        }
        while (_check < s.checks.Count && s.checks[_check].frame < _frame) _check++;
        for (; _check < s.checks.Count && s.checks[_check].frame == _frame; _check++)
        {
            var c = s.checks[_check];
            var now = GameChecksum.Take(_frame);
            if (now.sum != c.sum || now.player != c.player || now.enemies != c.enemies || now.projectiles != c.projectiles || now.time != c.time)
            {
                Diverge("the state differs: " + c.Differences(now));
                if (finished) return;
                break;
            }
            checksMatched++;
        }
        if (++_frame < s.frames.Count) return;
        if (s.result is ReplayResult r)
        {
            var player = PlayerScript.Instance;
            var now = new ReplayResult(!(player != null && player.isDead), player?.shooter?.killCounter ?? 0);
            if (now != r)
            {
                Diverge($"the level ended otherwise: recorded {Show(r)}, now {Show(now)}");
                if (finished) return;
            }
        }
        if (s.endSave is ReplaySave e && ReplaySave.Of(SA.SaveData) != e)
        {
            Diverge($"the save record differs: recorded {e}, now {ReplaySave.Of(SA.SaveData)}");
            if (finished) return;
        }
        _frame = 0;
        _check = 0;
        if (++_segment >= _replay.segments.Count) { Stop(null); return; }
        _expectLoad = true;
    }

    static string Show(ReplayResult r) => string.Create(CultureInfo.InvariantCulture, $"{(r.won ? "win" : "lose")} with {r.kills} kills");

    /// <summary>A scene is loading (the frame's clock and input are not taken yet).</summary>
    internal void OnLoading(int buildIndex)
    {
        if (finished) return;
        if (_leadingIn)
        {
            if (buildIndex != _replay.segments[0].scene) return;
            _leadingIn = false;
            _expectLoad = true;
        }
        if ((!_expectLoad || buildIndex != segment.scene) && !_unchecked)
        {
            Diverge(_expectLoad ? $"scene {buildIndex} loaded where the recording loads scene {segment.scene}" : $"scene {buildIndex} loaded where the recording loads none");
            return;
        }
        _expectLoad = false;
        _loaded = true;
        var s = segment;
        Time.Restore(s.clock);
        Rand.InitState(s.seed);
        SA.SaveData = s.save.ToData();
        if (s.atBoot) return;
        // this frame is the segment's first: its recorded time and input replace whatever the frame was started with
        ref var f = ref s.frames[0];
        Input.SetFrame(f.ToInput());
        Screen.width = f.width;
        Screen.height = f.height;
        Runtime.SetFrameDelta(f.dt);
    }

    int frameOverall
    {
        get
        {
            int n = _frame;
            for (int i = 0; i < _segment && i < _replay.segments.Count; i++) n += _replay.segments[i].frames.Count;
            return n;
        }
    }

    void Diverge(string what)
    {
        if (_unchecked) return;
        divergedAt = frameOverall;
        string where = _replay.segments.Count > 1
            ? string.Create(CultureInfo.InvariantCulture, $"frame {divergedAt} (segment {_segment}, its frame {_frame})")
            : string.Create(CultureInfo.InvariantCulture, $"frame {divergedAt}");
        string why = $"the replay diverged at {where}: {what}";
        if (!finishAfterDivergence) { Stop(why); return; }
        failure = why;
        _unchecked = true;
        if (!_skipping) StartSkipping();
    }

    /// <summary>Runs the rest at once, a few hundred frames per host frame, with the sound down (it would all come together).</summary>
    void StartSkipping()
    {
        _skipping = true;
        if (AudioManager.Instance?.mainMixer is AudioMixer mixer && mixer.GetFloat(AudioManager.MasterParameter, out _masterDb))
        {
            _mutedMixer = mixer;
            mixer.SetFloat(AudioManager.MasterParameter, AudioMixer.MinDb);
        }
    }

    AudioMixer? _mutedMixer;
    float _masterDb;

    void Stop(string? why)
    {
        if (finished) return;
        why ??= failure;
        if (_mutedMixer != null) { _mutedMixer.SetFloat(AudioManager.MasterParameter, _masterDb); _mutedMixer = null; }
        finished = true;
        failure = why;
        ended?.Invoke(this);
    }

    /// <summary>Stops the play where it is, as having failed with <paramref name="why"/>.</summary>
    public void Abort(string why) => Stop(why);

    /// <summary>One line on how the play went.</summary>
    public string Summary()
    {
        if (failure != null) return "replay: " + failure;
        var last = _replay.segments[^1];
        string result = "";
        foreach (var s in _replay.segments)
            if (s.result is ReplayResult r) result += string.Create(CultureInfo.InvariantCulture, $", level {(r.won ? "won" : "lost")} with {r.kills} kills");
        return string.Create(CultureInfo.InvariantCulture,
            $"replay: {_framesPlayed} frames in {_replay.segments.Count} segment(s) played as recorded, {checksMatched} checks matched{result}") +
            (last.endSave is ReplaySave e ? string.Create(CultureInfo.InvariantCulture, $"; save: level {e.level}, coins {e.coins}, level starts {e.levelStarts}") : "");
    }
}
