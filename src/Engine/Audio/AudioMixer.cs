namespace QuarterTime.Engine;

/// <summary>A level in a mixer that sources play through; its level multiplies with its parent groups' levels.</summary>
public sealed class AudioMixerGroup
{
    float _db;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer; this.name = name; this.parent = parent;
    }

    public string name { get; }
    public AudioMixerGroup? parent { get; }
    public AudioMixer audioMixer { get; }

    /// <summary>The group's own level in decibels, -80 (silent) to 20.</summary>
    public float volumeDb
    {
        get => _db;
        internal set => _db = AudioMixer.ClampDb(value);
    }

    /// <summary>The gain through this group and every group above it (0 to 10).</summary>
    public float linearVolume
    {
        get
        {
            float g = 1f;
            for (var p = this; p != null; p = p.parent) g *= AudioMixer.DbToLinear(p._db);
            return g;
        }
    }

    public override string ToString() => name;
}

/// <summary>
/// Groups of levels sources play through, with named float parameters (in decibels) bound to group levels.
/// <see cref="CreateDefault"/> gives the game's mixer: "Master" with "Music" and "Effects" under it, exposed as
/// "masterVol", "musicVol" and "sfxVol".
/// </summary>
public sealed class AudioMixer
{
    public const float MinDb = -80f, MaxDb = 20f;

    readonly List<AudioMixerGroup> _groups = new();
    readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public string name { get; }
    public AudioMixerGroup master { get; }

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(master);
    }

    /// <summary>The game's mixer: Master, Music and Effects, with "masterVol", "musicVol" and "sfxVol".</summary>
    public static AudioMixer CreateDefault(string name = "MainMixer")
    {
        var m = new AudioMixer(name);
        var music = m.AddGroup("Music");
        var effects = m.AddGroup("Effects");
        m.ExposeVolume("masterVol", m.master);
        m.ExposeVolume("musicVol", music);
        m.ExposeVolume("sfxVol", effects);
        return m;
    }

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (parent != null && parent.audioMixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent ?? master);
        _groups.Add(g);
        return g;
    }

    /// <summary>Names a float parameter that sets a group's level.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.audioMixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[parameter] = group;
    }

    /// <summary>The first group with this name, or null.</summary>
    public AudioMixerGroup? FindGroup(string groupName)
    {
        foreach (var g in _groups) if (g.name == groupName) return g;
        return null;
    }

    /// <summary>Groups whose name or path ("Master/Music") contains <paramref name="subPath"/>.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var l = new List<AudioMixerGroup>();
        foreach (var g in _groups) if (PathOf(g).Contains(subPath, StringComparison.Ordinal)) l.Add(g);
        return l.ToArray();
    }

    static string PathOf(AudioMixerGroup g) => g.parent == null ? g.name : PathOf(g.parent) + "/" + g.name;

    /// <summary>Sets an exposed parameter in decibels (limited to -80..20); false when no such parameter exists.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        g.volumeDb = valueDb;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false when no such parameter exists.</summary>
    public bool GetFloat(string parameter, out float valueDb)
    {
        if (_exposed.TryGetValue(parameter, out var g)) { valueDb = g.volumeDb; return true; }
        valueDb = 0f;
        return false;
    }

    /// <summary>Puts an exposed parameter back to 0 dB.</summary>
    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);

    internal static float ClampDb(float db) => float.IsNaN(db) ? 0f : MathX.Clamp(db, MinDb, MaxDb);

    /// <summary>Decibels to a gain factor; -80 dB and below is silence.</summary>
    public static float DbToLinear(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);

    public override string ToString() => name;
}
