/*
 * Tests the audio manager through what reaches AudioLog and through the state of its sources and
 * mixer. Each test opens a GameRun, builds the manager from its template and steps the host where
 * frames matter. Between them they cover lookup by name, the mute toggles, survival of the manager
 * across scene loads, and sound files that replace the built-in clips. The log counts are
 * absolute, so a test relies on the log being empty when its run begins.
 */
using QuarterTime.Engine;
using QuarterTime.Game.Content;

namespace QuarterTime.Game.Tests.Effects;

public class AudioManagerTests
{
    /// <summary>
    /// The length is also the expected number of audio sources after a scene load, so a sound added
    /// to the manager needs its name here too.
    /// </summary>
    static readonly string[] GameNames =
    [
        "MainMusic", "buttonclick", "buttonhit", "enemyhit", "glassbreak", "jump", "reload", "gunfire", "throw",
        "medusa", "bone", "footstepright", "footstepleft",
    ];

    /// <summary>
    /// Music is off unless asked for, so the log stays empty until a test plays something. The
    /// instance must be set by the time the template call returns, with no frame stepped.
    /// </summary>
    static AudioManager Build(bool music = false)
    {
        EffectsTemplates.CreateAudioManager(playMusic: music);
        return AudioManager.Instance ?? throw new Xunit.Sdk.XunitException("no audio manager");
    }

    [Fact]
    public void EverySoundHasItsSourceAndGroupAndPlaysByName()
    {
        using var run = new GameRun(register: false);
        var am = Build();
        run.host.Step();
        Assert.Equal(0, AudioLog.totalCount);   // nothing plays on load
        foreach (string name in GameNames)
        {
            var s = am.GetSFX(name);
            Assert.NotNull(s);
            var src = s!.source!;
            Assert.Same(am.sceneObject, src.sceneObject);
            Assert.Same(s.clip, src.clip);
            Assert.False(src.playOnAwake);
            Assert.Equal(s.volume, src.volume);
            Assert.Equal(name == "MainMusic", src.loop);
            Assert.Equal(name == "MainMusic" ? "Music" : "Effects", src.outputAudioMixerGroup!.name);
            Assert.Same(am.mainMixer, src.outputAudioMixerGroup.audioMixer);

            am.Play(name);
            var last = AudioLog.Entries()[^1];
            Assert.Equal(name, last.clipName);
            Assert.Same(src, last.source);
            Assert.True(src.isPlaying);
        }
        // Each Play adds exactly one entry, so the total equals the number of names.
        Assert.Equal(GameNames.Length, AudioLog.totalCount);
    }

    /// <summary>
    /// The lookup is exact: "Jump" and "jump " differ from the known "jump" only by case and a
    /// trailing space, and still find nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Jump")]
    [InlineData("jump ")]
    [InlineData("explosion")]
    public void UnknownNamesPlayNothing(string name)
    {
        using var run = new GameRun(register: false);
        var am = Build();
        run.host.Step();
        am.Play(name);
        Assert.Null(am.GetSFX(name));
        Assert.Equal(0, AudioLog.totalCount);
    }

    [Fact]
    public void LevelTogglesMuteAndRestoreTheirGroupOnly()
    {
        using var run = new GameRun(register: false);
        var am = Build();
        var mixer = am.mainMixer!;
        var gun = am.GetSFX("gunfire")!.source!;
        var music = am.GetSFX("MainMusic")!.source!;
        // Taken before any toggle, so that the later checks can ask for exactly the same volumes
        // once a group is restored.
        float gunOn = gun.effectiveVolume, musicOn = music.effectiveVolume;
        Assert.True(gunOn > 0f && musicOn > 0f);

        // The first call takes the group from 0 to -80 dB and the second takes it back. By the
        // decibel formula -80 dB would leave a factor of 0.0001, but the volume must be exactly 0,
        // so the bottom level counts as silence.
        am.SetSfxLevel();
        Assert.Equal(-80f, am.sfxLevel);
        Assert.True(mixer.GetFloat("sfxVol", out float sfx) && sfx == -80f);
        Assert.Equal(0f, gun.effectiveVolume);
        Assert.Equal(musicOn, music.effectiveVolume);
        am.SetSfxLevel();
        Assert.Equal(0f, am.sfxLevel);
        Assert.True(mixer.GetFloat("sfxVol", out sfx) && sfx == 0f);
        Assert.Equal(gunOn, gun.effectiveVolume);

        am.SetMusicLevel();
        Assert.Equal(-80f, am.musicLevel);
        Assert.Equal(0f, music.effectiveVolume);
        Assert.Equal(gunOn, gun.effectiveVolume);
        am.SetMusicLevel();
        Assert.Equal(0f, am.musicLevel);
        Assert.Equal(musicOn, music.effectiveVolume);

        am.SetMasterLevel(-20f);
        Assert.True(mixer.GetFloat("masterVol", out float master) && master == -20f);
        // -20 dB is a factor of 10^(-20 / 20) = 0.1, compared to four decimals because the
        // conversion is not exact in floats.
        Assert.Equal(gunOn * 0.1f, gun.effectiveVolume, 4);
        Assert.Equal(0f, am.sfxLevel);   // the master level is not a toggle
    }

    const int EffectsScene = 41, OtherScene = 42;

    [Fact]
    public void ReloadingTheSceneKeepsOneManagerOneMusicAndNoDoubledSounds()
    {
        using var run = new GameRun(register: false);
        Scene.Register(EffectsScene, "Effects", () => EffectsTemplates.CreateAudioManager(playMusic: true));
        Scene.Register(OtherScene, "Other", () => new SceneObject("Nothing"));
        Scene.LoadNow(EffectsScene);
        var first = AudioManager.Instance!;
        run.host.Step();
        Assert.Equal(1, AudioLog.CountOf("MainMusic"));   // the music routine ran at the end of the first frame
        int sources = AudioSystem.sources.Count;
        Assert.Equal(GameNames.Length, sources);

        for (int load = 0; load < 3; load++)
        {
            // The three passes reload the same scene, leave for one without a manager, and come
            // back. The manager has to outlive the second pass and must not be joined by a new one
            // on the others.
            Scene.Load(load == 1 ? OtherScene : EffectsScene);
            // The steps let the load happen and give a music routine time to run, so a second
            // start of the music would show in the count below.
            run.host.Step(3);
            Assert.Same(first, AudioManager.Instance);
            Assert.Single(SceneObject.FindObjectsOfType<AudioManager>());
            Assert.False(first.sceneObject.destroyed);
            Assert.Equal(sources, AudioSystem.sources.Count);
        }
        Assert.Equal(1, AudioLog.CountOf("MainMusic"));
        Assert.True(first.GetSFX("MainMusic")!.source!.isPlaying);

        first.Play("jump");
        Assert.Equal(1, AudioLog.CountOf("jump"));
    }

    [Fact]
    public void AFileInTheContentFolderReplacesTheBuiltInSound()
    {
        using var run = new GameRun(register: false);
        string root = Path.Combine(run.dataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        // 2205 samples at 22050 Hz make a tenth of a second; length and rate are checked again on
        // the loaded clip to show that it came from this file.
        var tone = new float[2205];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(i * 0.06f);
        File.WriteAllBytes(Path.Combine(root, "sounds", "jump.wav"), AudioClip.Create("x", tone.Length, 1, 22050, tone).ToWav16());
        // Five bytes are too few even for the 12-byte RIFF header, so this cannot be read as a WAV
        // file.
        File.WriteAllBytes(Path.Combine(root, "sounds", "gunfire.wav"), [1, 2, 3, 4, 5]);
        // Has to come before Build, because the clips are already chosen when it returns.
        Resources.contentRoot = root;

        var am = Build();
        var jump = am.GetSFX("jump")!.clip!;
        Assert.EndsWith("jump.wav", jump.filePath);
        Assert.Equal(2205, jump.samples);
        Assert.Equal(22050, jump.frequency);
        Assert.Equal("jump", jump.name);

        // a damaged file is reported and the built-in sound plays instead
        var gun = am.GetSFX("gunfire")!.clip!;
        Assert.Null(gun.filePath);
        Assert.Same(GameSounds.BuiltIn("gunfire"), gun);
        Assert.Equal(1, run.Warnings("gunfire.wav"));

        am.Play("jump");
        Assert.Same(jump, AudioLog.Entries()[^1].clip);
    }
}
