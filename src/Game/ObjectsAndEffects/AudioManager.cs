using System.Collections;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>One row of the sound table: the name it is played by, its clip and how its source plays it.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    /// <summary>Source volume, 0 to 1.</summary>
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>The source made for this sound when the manager is created.</summary>
    public AudioSource? source;
    /// <summary>Output group (music or effects).</summary>
    public AudioMixerGroup? mixer;
    public bool loop;

    public override string ToString() => name;
}

/// <summary>
/// Plays the game's sounds by name. Each sound of the table gets its own audio source on the manager's object,
/// routed through the mixer's music or effects group. The first manager lives for the whole run; one that a later
/// scene load brings along removes itself at once.
/// </summary>
public class AudioManager : Component
{
    public const string MasterParameter = "masterVol";
    public const string MusicParameter = "musicVol";
    public const string SfxParameter = "sfxVol";
    public const string MusicName = "MainMusic";
    public const float On = 0f, Muted = -80f;

    public Sound[] sounds = [];
    public static AudioManager? Instance;
    public AudioMixer? mainMixer;
    /// <summary>The music group's level in decibels: 0 on, -80 muted.</summary>
    public float musicLevel;
    /// <summary>The effects group's level in decibels: 0 on, -80 muted.</summary>
    public float sfxLevel;
    /// <summary>Starts the music routine before the first frame.</summary>
    public bool playMusicOnStart;

    internal static void ResetStatics() => Instance = null;

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
        if (SceneObject.FindObjectsOfType<AudioManager>().Length > 1)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        sceneObject.KeepAcrossLoads();
        foreach (var s in sounds)
        {
            if (s == null) continue;
            var src = sceneObject.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.clip = s.clip;
            src.volume = s.volume;
            src.pitch = s.pitch;
            src.loop = s.loop;
            src.outputAudioMixerGroup = s.mixer;
            s.source = src;
        }
    }

    protected override void Start()
    {
        // a copy brought by a later scene load is on its way out and plays nothing
        if (Instance != this) return;
        if (playMusicOnStart) StartCoroutine(PlayMusic());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Waits for the end of the current frame, then plays "MainMusic".</summary>
    public IEnumerator PlayMusic()
    {
        yield return WaitForEndOfFrame.Instance;
        Play(MusicName);
    }

    /// <summary>Plays the first sound with exactly this name; nothing when there is none.</summary>
    public void Play(string name)
    {
        var s = GetSFX(name);
        s?.source?.Play();
    }

    /// <summary>The first sound with exactly this name, or null.</summary>
    public Sound? GetSFX(string name)
    {
        var list = sounds;
        for (int i = 0; i < list.Length; i++)
        {
            var s = list[i];
            if (s != null && string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        }
        return null;
    }

    /// <summary>Mutes the effects (0 → -80 dB) or turns them back on.</summary>
    public void SetSfxLevel()
    {
        float level = sfxLevel == On ? Muted : On;
        mainMixer?.SetFloat(SfxParameter, level);
        sfxLevel = level;
    }

    /// <summary>Mutes the music (0 → -80 dB) or turns it back on.</summary>
    public void SetMusicLevel()
    {
        float level = musicLevel == On ? Muted : On;
        mainMixer?.SetFloat(MusicParameter, level);
        musicLevel = level;
    }

    /// <summary>Sets the master level in decibels.</summary>
    public void SetMasterLevel(float masterLvl) => mainMixer?.SetFloat(MasterParameter, masterLvl);
}
