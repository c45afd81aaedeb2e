namespace QuarterTime.Engine;

/// <summary>
/// Plays clips on its object: one clip at a time with <see cref="Play"/> (optionally looping) plus any number of
/// overlapping one-shots. Playback runs on real time: a clip that does not loop stops playing after its length
/// divided by the pitch. Volume goes through the output mixer group's levels. Disabling the source stops it.
/// Every play is written to <see cref="AudioLog"/>.
/// </summary>
public sealed class AudioSource : Component
{
    float _volume = 1f, _pitch = 1f;
    bool _playing, _paused;
    double _startedAt;      // real time when playback (re)started at _startPos
    double _startPos;       // seconds into the clip at _startedAt
    double _pausedPos;
    double _oneShotsEnd = double.NegativeInfinity;
    int _playSerial, _stopSerial;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    /// <summary>Plays the clip whenever the source is enabled.</summary>
    public bool playOnAwake = true;
    public AudioMixerGroup? outputAudioMixerGroup;

    internal override bool WantsFrameCalls => false;

    /// <summary>0 to 1.</summary>
    public float volume { get => _volume; set => _volume = MathX.Clamp01(float.IsNaN(value) ? 0f : value); }

    /// <summary>Playback speed (and pitch) factor, -3 to 3.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float v = MathX.Clamp(float.IsNaN(value) ? 1f : value, -3f, 3f);
            if (_playing && !_paused) { _startPos = Position(Now); _startedAt = Now; }
            _pitch = v;
        }
    }

    static double Now => Time.unscaledTimeAsDouble;

    /// <summary>Rises on every <see cref="Play"/>, so a player can tell a restart from a continuing sound.</summary>
    public int playSerial => _playSerial;
    /// <summary>Rises on every <see cref="Stop"/>, which also silences the one-shots.</summary>
    public int stopSerial => _stopSerial;
    /// <summary>True while the main clip is paused.</summary>
    public bool isPaused => _playing && _paused;

    /// <summary>True while the main clip or a one-shot is sounding (a paused clip is not).</summary>
    public bool isPlaying => MainPlaying || Now < _oneShotsEnd;

    /// <summary>True while the main clip (not the one-shots) is sounding.</summary>
    public bool isPlayingClip => MainPlaying;

    bool MainPlaying
    {
        get
        {
            if (!_playing || _paused || clip == null) return false;
            if (loop) return true;
            if (_pitch == 0f) return true;
            return Position(Now) < clip.length;
        }
    }

    /// <summary>Seconds into the main clip (wrapped for a looping clip).</summary>
    public float time
    {
        get
        {
            if (!_playing || clip == null) return 0f;
            double p = _paused ? _pausedPos : Position(Now);
            float len = clip.length;
            if (len <= 0f) return 0f;
            if (loop) p %= len;
            return (float)Math.Clamp(p, 0, len);
        }
        set
        {
            double v = Math.Max(0, value);
            if (_paused) _pausedPos = v;
            else { _startPos = v; _startedAt = Now; }
        }
    }

    double Position(double now) => _startPos + (now - _startedAt) * Math.Abs(_pitch);

    /// <summary>The level the source sounds at: its volume through its mixer group's levels (0 when muted).</summary>
    public float effectiveVolume
    {
        get
        {
            if (mute) return 0f;
            float g = outputAudioMixerGroup?.linearVolume ?? 1f;
            return _volume * g;
        }
    }

    /// <summary>Starts the clip from the beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        if (clip == null) return;
        if (!isActiveAndEnabled) { Log.Warning($"Can not play a disabled audio source ('{name}')."); return; }
        _playing = true; _paused = false;
        _startPos = 0; _startedAt = Now;
        _playSerial++;
        AudioLog.Record(this, clip, false, 1f);
    }

    /// <summary>Plays a clip once over whatever is playing, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        if (!isActiveAndEnabled) { Log.Warning($"Can not play a disabled audio source ('{name}')."); return; }
        double speed = Math.Abs(_pitch);
        double end = speed == 0 ? double.PositiveInfinity : Now + oneShot.length / speed;
        if (end > _oneShotsEnd) _oneShotsEnd = end;
        AudioLog.Record(this, oneShot, true, MathX.Clamp01(volumeScale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _playing = false; _paused = false;
        _oneShotsEnd = double.NegativeInfinity;
        _stopSerial++;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _pausedPos = Position(Now);
        _paused = true;
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        _startPos = _pausedPos; _startedAt = Now;
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected internal override void OnDestroy() => AudioSystem.Unregister(this);
}
