/*
 * Turns the engine's audio state into sound device calls, with static state shared by the whole
 * program. Init opens the device once, Update runs after each frame, and Shutdown gives everything
 * back. Update first starts the one-shots newly found in AudioLog, then brings a MainVoice in line
 * with each source's main clip, then drops the one-shots that ended. Prepare keeps one loaded
 * sound per clip, and both kinds of playing use aliases of it; looping clips open a music stream
 * of their own instead. Nothing here takes a lock, so the calls belong on one thread.
 */
using System.Runtime.InteropServices;
using QuarterTime.Engine;
using Raylib_cs;

namespace QuarterTime.Desktop;

/// <summary>
/// Plays the engine's audio sources through the sound device; silent when there is none. Each frame it starts the
/// plays the engine recorded since the last frame, follows each source's main clip (restart, stop, pause), and sets
/// volumes (source × mixer groups) and pitch. Looping clips stream without a gap; other clips play from memory,
/// one-shots on a small pool of voices per clip.
/// </summary>
internal static unsafe class AudioBackend
{
    /// <summary>
    /// The cap on overlapping one-shots of one clip: with six voices busy, a seventh play takes
    /// over one of them.
    /// </summary>
    const int MaxVoicesPerClip = 6;

    /// <summary>A clip made ready for the device: its sound and the voices (aliases) sharing its data.</summary>
    sealed class ClipSound
    {
        /// <summary>
        /// Owns the sample data that the aliases play from, so it must be unloaded after them.
        /// </summary>
        public Sound sound;
        public bool valid;
        /// <summary>
        /// The clip's version when it was loaded; Prepare compares it to notice changed samples.
        /// </summary>
        public int version;
        public readonly List<Sound> voices = new();
        /// <summary>
        /// Index of the voice TakeVoice takes over next when all are busy.
        /// </summary>
        public int next;
    }

    /// <summary>The device side of one source's main clip.</summary>
    sealed class MainVoice
    {
        public AudioClip? clip;
        /// <summary>
        /// The source's play serial last acted on; a different value on the source makes Follow
        /// start the clip again.
        /// </summary>
        public int playSerial = -1;
        /// <summary>
        /// While active is true this object holds a device voice, and isMusic tells which of the
        /// two fields below it is. Release does nothing when active is false.
        /// </summary>
        public bool isMusic, paused, active;
        public Sound sound;       // an alias, for clips that do not loop
        public Music music;       // a stream, for looping clips
        /// <summary>
        /// Unmanaged memory, since the device library keeps the bare pointer and the garbage
        /// collector must not move or free the bytes. It is null for a stream opened from a file.
        /// </summary>
        public byte* musicData;   // the stream reads from this while it plays
    }

    /// <summary>
    /// A one-shot still being followed. stopSerial is the source's value when the play began, so a
    /// later difference means the source was stopped since.
    /// </summary>
    struct OneShot
    {
        public AudioSource source;
        public Sound voice;
        public float volumeScale;
        public int stopSerial;
    }

    /// <summary>
    /// _initialised says Init has run, _on that a device was opened; without a device the first is
    /// true and the second false, and Update does nothing.
    /// </summary>
    static bool _on, _initialised;
    /// <summary>
    /// Sequence number of the first AudioLog entry not yet looked at.
    /// </summary>
    static long _nextSequence;
    static readonly Dictionary<AudioClip, ClipSound> _clips = new();
    static readonly Dictionary<AudioSource, MainVoice> _main = new();
    static readonly List<OneShot> _oneShots = new();
    /// <summary>
    /// Scratch list, kept between frames so that finding the sources to drop needs no new list each
    /// time.
    /// </summary>
    static readonly List<AudioSource> _gone = new();
    /// <summary>
    /// Clips that could not be loaded; Prepare gives up on them at once, and Fail warns about each
    /// only once.
    /// </summary>
    static readonly HashSet<AudioClip> _failed = new();

    public static void Init()
    {
        if (_initialised) return;
        _initialised = true;
        AlsaErrors.Silence();
        // the device library's own lines about a missing device are replaced by the one below
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no sound device: the game runs silent");
            _on = false;
            return;
        }
        _on = true;
        // Plays recorded before the device was open are skipped, not sounded all at once in the
        // first frame.
        _nextSequence = AudioLog.totalCount;
    }

    /// <summary>Called once per frame after the frame loop.</summary>
    public static void Update()
    {
        if (!_on) return;
        StartNewOneShots();
        FollowSources();
        UpdateOneShots();
    }

    public static void Shutdown()
    {
        // The order matters: aliases go before the sounds whose data they share, and the device
        // closes last. One-shot voices need no step of their own, since UnloadClip unloads each
        // clip's pool.
        if (!_initialised) return;
        _initialised = false;
        if (!_on) return;
        foreach (var v in _main.Values) Release(v);
        _main.Clear();
        _oneShots.Clear();
        foreach (var c in _clips.Values) UnloadClip(c);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _on = false;
    }

    // ---- one-shots, from the engine's record of plays

    static void StartNewOneShots()
    {
        long first = AudioLog.firstSequence, total = AudioLog.totalCount;
        // For example, with entries 40 to 99 kept and _nextSequence at 10, reading resumes at 40;
        // after a clear that leaves the total at 0, a _nextSequence of 50 is beyond it and also
        // goes back to the first entry.
        if (_nextSequence > total || _nextSequence < first) _nextSequence = first; // the record was cleared or overran
        for (long s = _nextSequence; s < total; s++)
        {
            // Plays that are not one-shots are left to FollowSources, which reads them from the
            // source itself.
            if (!AudioLog.TryGet(s, out var e) || !e.oneShot) continue;
            var cs = Prepare(e.clip);
            if (cs == null) continue;
            var voice = TakeVoice(cs);
            ApplyLevels(voice, e.source, e.volumeScale);
            Raylib.PlaySound(voice);
            _oneShots.Add(new OneShot { source = e.source, voice = voice, volumeScale = e.volumeScale, stopSerial = e.source.stopSerial });
        }
        _nextSequence = total;
    }

    static void UpdateOneShots()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            bool playing = Raylib.IsSoundPlaying(o.voice);
            bool stopped = o.source.stopSerial != o.stopSerial || o.source.destroyed;
            if (stopped && playing) Raylib.StopSound(o.voice);
            if (!playing || stopped) { _oneShots.RemoveAt(i); continue; }
            ApplyLevels(o.voice, o.source, o.volumeScale);
        }
    }

    /// <summary>
    /// Prefers an idle voice, then a new alias while the pool is below its cap, then takes over
    /// voices in turn. The voice comes back silent, and the caller sets its levels and plays it.
    /// </summary>
    static Sound TakeVoice(ClipSound cs)
    {
        for (int i = 0; i < cs.voices.Count; i++)
            if (!Raylib.IsSoundPlaying(cs.voices[i])) return cs.voices[i];
        if (cs.voices.Count < MaxVoicesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(cs.sound);
            cs.voices.Add(alias);
            return alias;
        }
        var oldest = cs.voices[cs.next];
        cs.next = (cs.next + 1) % cs.voices.Count;
        Raylib.StopSound(oldest);
        return oldest;
    }

    // ---- main clips, from the sources' state

    static void FollowSources()
    {
        var sources = AudioSystem.sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (!_main.TryGetValue(src, out var v))
            {
                // A source gets an entry only once it plays, so idle sources cost one lookup per
                // frame.
                if (!src.isPlayingClip) continue;
                v = new MainVoice();
                _main[src] = v;
            }
            Follow(src, v);
        }
        // sources that were disabled or destroyed
        _gone.Clear();
        // Dropping the entry frees the device voice; a source that is enabled again and playing
        // gets a new entry and starts its clip from the beginning.
        foreach (var kv in _main)
            if (kv.Key.destroyed || !kv.Key.isActiveAndEnabled) _gone.Add(kv.Key);
        for (int i = 0; i < _gone.Count; i++)
        {
            Release(_main[_gone[i]]);
            _main.Remove(_gone[i]);
        }
    }

    /// <summary>
    /// Compares what the source wants with what the voice does and makes only the calls that close
    /// the gap. A paused source still counts as wanted, so its voice is kept and can resume where
    /// it was.
    /// </summary>
    static void Follow(AudioSource src, MainVoice v)
    {
        bool want = src.isPlayingClip || src.isPaused;
        if (!want)
        {
            if (v.active) Stop(v);
            v.playSerial = src.playSerial;
            return;
        }
        if (v.playSerial != src.playSerial || v.clip != src.clip || (v.isMusic != src.loop))
        {
            // Must come before Start, which overwrites isMusic, the flag Release needs to pick the
            // right unload call.
            Release(v);
            v.playSerial = src.playSerial;
            v.clip = src.clip;
            // When Start fails, active stays false but the serial and clip are already noted, so
            // the same play is not tried again every frame.
            if (src.clip != null && Start(src, v)) v.active = true;
        }
        if (!v.active) return;
        // Start leaves paused false, so a source that is already paused when its voice starts is
        // paused here in the same call.
        if (src.isPaused != v.paused)
        {
            v.paused = src.isPaused;
            if (v.isMusic) { if (v.paused) Raylib.PauseMusicStream(v.music); else Raylib.ResumeMusicStream(v.music); }
            else { if (v.paused) Raylib.PauseSound(v.sound); else Raylib.ResumeSound(v.sound); }
        }
        float vol = src.effectiveVolume, pitch = Pitch(src.pitch);
        if (v.isMusic)
        {
            Raylib.SetMusicVolume(v.music, vol);
            Raylib.SetMusicPitch(v.music, pitch);
            // A stream holds only a short stretch of decoded sound and must be refilled each
            // frame, or it runs dry.
            Raylib.UpdateMusicStream(v.music);
        }
        else
        {
            Raylib.SetSoundVolume(v.sound, vol);
            Raylib.SetSoundPitch(v.sound, pitch);
        }
    }

    static bool Start(AudioSource src, MainVoice v)
    {
        var clip = src.clip!;
        v.paused = false;
        if (src.loop)
        {
            v.isMusic = true;
            if (!OpenMusic(clip, v)) return false;
            v.music.Looping = true;
            Raylib.SetMusicVolume(v.music, src.effectiveVolume);
            Raylib.SetMusicPitch(v.music, Pitch(src.pitch));
            Raylib.PlayMusicStream(v.music);
            return true;
        }
        v.isMusic = false;
        var cs = Prepare(clip);
        if (cs == null) return false;
        // The main clip gets an alias outside the clip's pool, so one-shots can never take its
        // voice over.
        v.sound = Raylib.LoadSoundAlias(cs.sound);
        Raylib.SetSoundVolume(v.sound, src.effectiveVolume);
        Raylib.SetSoundPitch(v.sound, Pitch(src.pitch));
        Raylib.PlaySound(v.sound);
        return true;
    }

    static bool OpenMusic(AudioClip clip, MainVoice v)
    {
        if (clip.filePath != null && clip.version == 0) v.music = Raylib.LoadMusicStream(clip.filePath);
        if (!Raylib.IsMusicValid(v.music) && clip.hasSamples)
        {
            byte[] wav = clip.ToWav16();
            v.musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.AsSpan().CopyTo(new Span<byte>(v.musicData, wav.Length));
            fixed (byte* ext = ".wav\0"u8)
                v.music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, v.musicData, wav.Length);
        }
        if (Raylib.IsMusicValid(v.music)) return true;
        // Needed here because active is not set yet, so a later Release would not free the memory.
        FreeMusicData(v);
        Fail(clip);
        return false;
    }

    static void Stop(MainVoice v)
    {
        if (v.isMusic) Raylib.StopMusicStream(v.music);
        else Raylib.StopSound(v.sound);
        Release(v);
    }

    static void Release(MainVoice v)
    {
        if (!v.active) return;
        if (v.isMusic)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
            // Only after the unload, as the stream reads from this memory until then.
            FreeMusicData(v);
        }
        else
        {
            Raylib.StopSound(v.sound);
            Raylib.UnloadSoundAlias(v.sound);
        }
        v.active = false;
        v.paused = false;
    }

    static void FreeMusicData(MainVoice v)
    {
        if (v.musicData == null) return;
        NativeMemory.Free(v.musicData);
        v.musicData = null;
    }

    // ---- clips

    /// <summary>The device copy of a clip, loading it (again, if its samples changed); null when it cannot be played.</summary>
    static ClipSound? Prepare(AudioClip clip)
    {
        if (_failed.Contains(clip)) return null;
        if (_clips.TryGetValue(clip, out var cs))
        {
            // A clip whose samples are gone cannot be loaded again, so its existing copy stays in
            // use even when the version differs.
            if (cs.version == clip.version || !clip.hasSamples) return cs.valid ? cs : null;
            UnloadClip(cs);
            _clips.Remove(clip);
        }
        cs = new ClipSound { version = clip.version };
        // a file is decoded by the device library itself; samples made by code go through a WAV in memory
        if (clip.filePath != null && clip.version == 0) cs.sound = Raylib.LoadSound(clip.filePath);
        if (!Raylib.IsSoundValid(cs.sound) && clip.hasSamples)
        {
            byte[] wav = clip.ToWav16();
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            if (Raylib.IsWaveValid(wave))
            {
                cs.sound = Raylib.LoadSoundFromWave(wave);
                // The sound has its own copy of the samples by now, so the wave can go at once.
                Raylib.UnloadWave(wave);
            }
        }
        cs.valid = Raylib.IsSoundValid(cs.sound);
        _clips[clip] = cs;
        if (!cs.valid) { Fail(clip); return null; }
        return cs;
    }

    static void UnloadClip(ClipSound cs)
    {
        foreach (var a in cs.voices) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
        cs.voices.Clear();
        if (cs.valid) Raylib.UnloadSound(cs.sound);
        cs.valid = false;
    }

    static void Fail(AudioClip clip)
    {
        if (_failed.Add(clip)) Log.Warning($"Sound '{clip.name}' could not be prepared for playing; it stays silent.");
    }

    /// <summary>
    /// The one-shot's own scale multiplies the source's volume: 0.5 on the source and 0.8 on the
    /// play give 0.4.
    /// </summary>
    static void ApplyLevels(Sound voice, AudioSource src, float scale)
    {
        Raylib.SetSoundVolume(voice, src.effectiveVolume * scale);
        Raylib.SetSoundPitch(voice, Pitch(src.pitch));
    }

    /// <summary>
    /// Drops the sign and keeps the result at 0.01 or more, so the device never gets a zero or
    /// negative pitch: -1.5 becomes 1.5 and 0 becomes 0.01.
    /// </summary>
    static float Pitch(float p)
    {
        float a = MathF.Abs(p);
        return a < 0.01f ? 0.01f : a;
    }
}
