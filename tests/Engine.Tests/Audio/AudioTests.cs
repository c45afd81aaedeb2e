/*
 * Checks the audio model by what it reports, namely playing state, volume, play log and sample
 * data, without listening to any sound. Time moves only when the headless host is stepped, so
 * lengths can be tested just before and just after the expected end. Clip and Source build the
 * usual pair, with automatic play turned off. The log and the content root are static, which is
 * why one test relies on a new host emptying the log and another restores the root afterwards.
 */
namespace QuarterTime.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>A clip of this many seconds at 1 kHz (the rate does not matter to the model).</summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    static AudioSource Source(string name, AudioClip clip)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        // With automatic play off, a source sounds only when the test asks it to, and activating
        // its object starts nothing.
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    [Theory]
    // clip seconds, pitch, time scale, seconds of real time after which it is still playing / has stopped
    [InlineData(0.5f, 1f, 1f, 0.45f, 0.55f)]
    [InlineData(0.5f, 2f, 1f, 0.2f, 0.3f)]     // twice as fast: half the time
    [InlineData(0.5f, 0.5f, 1f, 0.95f, 1.05f)]
    [InlineData(0.5f, 1f, 0f, 0.45f, 0.55f)]   // sound runs on real time, even with the game paused
    [InlineData(0.5f, 1f, 0.25f, 0.45f, 0.55f)]
    public void A_clip_that_does_not_loop_plays_for_its_length_divided_by_the_pitch(float len, float pitch, float timeScale, float stillOn, float off)
    {
        var host = new HeadlessHost();
        Time.timeScale = timeScale;
        var src = Source("jump source", Clip("jump", len));
        src.pitch = pitch;
        host.Step();
        src.Play();
        Assert.True(src.isPlaying);
        // The two times bracket the expected end: 0.5 s at pitch 2 lasts 0.25 s, between 0.2 and
        // 0.3; at pitch 0.5 it lasts 1 s, between 0.95 and 1.05.
        host.StepSeconds(stillOn);
        Assert.True(src.isPlaying);
        host.StepSeconds(off - stillOn);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Looping_one_shots_stop_and_disable_behave_as_a_player_expects()
    {
        var host = new HeadlessHost();
        var music = Source("music", Clip("MainMusic", 0.2f));
        music.loop = true;
        music.Play();
        // Five times the clip's length, so the position must have wrapped several times.
        host.StepSeconds(1f);
        Assert.True(music.isPlaying);
        Assert.InRange(music.time, 0f, 0.2f);        // wrapped into the clip
        music.Stop();
        Assert.False(music.isPlaying);

        // one-shots overlap and keep the source playing until the longest is over
        var sfx = Source("sfx", Clip("gunfire", 0.1f));
        sfx.PlayOneShot(Clip("reload", 0.4f), 0.5f);
        sfx.PlayOneShot(sfx.clip, 1f);
        Assert.True(sfx.isPlaying);
        // One-shots count towards isPlaying but not isPlayingClip, which stays false because Play
        // was not called on this source.
        Assert.False(sfx.isPlayingClip);
        // At 0.3 s the 0.1 s shot is over and the 0.4 s one still sounds; at 0.5 s both are done.
        host.StepSeconds(0.3f);
        Assert.True(sfx.isPlaying);
        host.StepSeconds(0.2f);
        Assert.False(sfx.isPlaying);

        // a source that is switched off stops
        music.Play();
        music.sceneObject.SetActive(false);
        Assert.False(music.isPlaying);
        long plays = AudioLog.totalCount;
        music.Play();                                // nothing plays on a switched-off source
        Assert.False(music.isPlaying);
        Assert.Equal(plays, AudioLog.totalCount);

        // playing on enable, once there is a clip
        var auto = new SceneObject("auto");
        // Switched off before the component is added, so the source does not wake until it has its
        // clip; activation then both wakes it and starts it.
        auto.SetActive(false);
        var a = auto.AddComponent<AudioSource>();
        a.clip = Clip("buttonclick", 0.1f);
        Assert.False(a.isPlaying);
        auto.SetActive(true);
        Assert.True(a.isPlaying);
        a.Pause();
        // Ten times the clip's length: a pause that let the position run on would leave nothing to
        // resume.
        host.StepSeconds(1f);
        Assert.False(a.isPlaying);
        a.UnPause();
        Assert.True(a.isPlaying);                    // the pause did not use up the clip
    }

    [Fact]
    public void Every_play_is_recorded_with_clip_source_and_time()
    {
        var host = new HeadlessHost();
        var src = Source("Player", Clip("jump", 0.3f));
        host.StepSeconds(0.5f);
        Time.timeScale = 0.25f;
        src.Play();
        src.PlayOneShot(Clip("gunfire", 0.1f), 0.7f);
        src.PlayOneShot(null);                       // nothing to play: nothing recorded

        var log = AudioLog.Entries();
        Assert.Equal(2, log.Count);
        Assert.Equal(("jump", "Player", false), (log[0].clipName, log[0].sourceName, log[0].oneShot));
        Assert.Equal(("gunfire", "Player", true, 0.7f), (log[1].clipName, log[1].sourceName, log[1].oneShot, log[1].volumeScale));
        // No step lies between the plays and these checks, so the clocks still show the moment of
        // playing.
        Assert.Equal(Time.timeAsDouble, log[0].time);
        Assert.Equal(Time.unscaledTimeAsDouble, log[0].realTime, 6);
        Assert.Equal(1, AudioLog.CountOf("gunfire"));
        // The sequence number of an entry is the key to look it up again.
        Assert.True(AudioLog.TryGet(log[1].sequence, out var again) && again.clip.name == "gunfire");

        // a new run starts with an empty record
        new HeadlessHost();
        Assert.Equal(0, AudioLog.totalCount);
        Assert.False(AudioLog.Played("jump"));
    }

    [Fact]
    public void Mixer_levels_in_decibels_scale_the_sources_of_their_groups()
    {
        var host = new HeadlessHost();
        var mixer = AudioMixer.CreateDefault();
        var music = Source("music", Clip("MainMusic", 1f));
        music.outputAudioMixerGroup = mixer.FindGroup("Music");
        music.volume = 0.8f;
        var sfx = Source("sfx", Clip("jump", 1f));
        sfx.outputAudioMixerGroup = mixer.FindMatchingGroups("Effects")[0];

        Assert.Equal(0.8f, music.effectiveVolume, 4);
        Assert.True(mixer.SetFloat("sfxVol", -80f));                  // the effects toggle: off
        // By the formula 10^(dB/20), -80 dB would still leave 0.0001 of the amplitude, but the
        // expected value is exactly 0: the lowest level counts as silence.
        Assert.Equal(0f, sfx.effectiveVolume);
        Assert.Equal(0.8f, music.effectiveVolume, 4);
        Assert.True(mixer.GetFloat("sfxVol", out float db) && db == -80f);
        Assert.True(mixer.SetFloat("masterVol", -6.0206f));           // half the amplitude, for everything
        // 10^(-6.0206/20) is 0.5, and 0.5 times the source's own 0.8 gives 0.4. The master level
        // reaches the source through its Music group.
        Assert.Equal(0.4f, music.effectiveVolume, 3);
        Assert.True(mixer.SetFloat("masterVol", 500f));               // limited to +20 dB
        // A level out of range is accepted and clamped, so SetFloat returns true and the limited
        // value reads back.
        Assert.True(mixer.GetFloat("masterVol", out db) && db == 20f);
        // A parameter the mixer does not have is refused by the return value, not by an exception.
        Assert.False(mixer.SetFloat("voiceVol", 0f));
        Assert.False(mixer.GetFloat("voiceVol", out _));
        music.mute = true;
        Assert.Equal(0f, music.effectiveVolume);
    }

    [Fact]
    public void Wav_files_read_back_and_a_damaged_file_gives_a_warning_not_a_crash()
    {
        var host = new HeadlessHost();
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        string dir = Path.Combine(Path.GetTempPath(), "quartertime-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Two interleaved channels of 441 samples each; at 44100 Hz that is the 0.01 s checked
            // below.
            var data = new float[2 * 441];
            for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.05f) * 0.9f;
            var clip = AudioClip.Create("tone", 441, 2, 44100, data);
            string path = Path.Combine(dir, "tone.wav");
            File.WriteAllBytes(path, clip.ToWav16());

            var back = AudioClip.Load(path)!;
            Assert.Equal(("tone", 441, 2, 44100), (back.name, back.samples, back.channels, back.frequency));
            Assert.Equal(0.01f, back.length, 5);
            var read = new float[data.Length];
            Assert.True(back.GetData(read, 0));
            // Storing 16 bits rounds each sample. One step is about 1/32768, so the tolerance
            // allows roughly two steps.
            for (int i = 0; i < data.Length; i++) Assert.True(MathF.Abs(read[i] - data[i]) < 1f / 16000f);

            // the content folder's file replaces the built-in sound of the same name
            string saved = Resources.contentRoot;
            try
            {
                Resources.contentRoot = dir;
                Directory.CreateDirectory(Path.Combine(dir, "sounds"));
                File.Copy(path, Path.Combine(dir, "sounds", "jump.wav"));
                // 441 samples prove that the file was used, as the fallback clip would have 1000.
                Assert.Equal(441, AudioClip.LoadOrCreate("jump", () => Clip("x", 1f)).samples);
                // No such file exists, so the fallback is built, yet it carries the requested name
                // and not its own "x".
                Assert.Equal("reload", AudioClip.LoadOrCreate("reload", () => Clip("x", 1f)).name);
            }
            finally { Resources.contentRoot = saved; }

            // An empty file, a header followed by junk, and a real file cut off after 30 bytes.
            foreach (var bad in new[] { new byte[0], "RIFF0000WAVEjunk"u8.ToArray(), clip.ToWav16()[..30] })
            {
                string p = Path.Combine(dir, "bad.wav");
                File.WriteAllBytes(p, bad);
                Assert.Null(AudioClip.Load(p));
            }
            Assert.Null(AudioClip.Load(Path.Combine(dir, "missing.wav")));
            // Three damaged files and one missing file give one warning each.
            Assert.Equal(4, sink.Messages(LogLevel.Warning).Count(m => m.Contains("could not be read")));
        }
        finally
        {
            Log.RemoveSink(sink);
            Directory.Delete(dir, true);
        }
    }
}
