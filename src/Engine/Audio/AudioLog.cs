namespace QuarterTime.Engine;

/// <summary>One play: which clip, on which source, when (scaled and real time), and whether it was a one-shot.</summary>
public readonly record struct AudioLogEntry(
    long sequence, string clipName, string sourceName, double time, double realTime, long frame, bool oneShot,
    float volumeScale, AudioSource source, AudioClip clip);

/// <summary>
/// Every <see cref="AudioSource.Play"/> and <see cref="AudioSource.PlayOneShot"/>, newest last. It keeps the last
/// <see cref="Capacity"/> plays; <see cref="totalCount"/> counts them all. Tests read it to see what sounded;
/// the desktop player reads the plays it has not handled yet by their sequence number.
/// </summary>
public static class AudioLog
{
    public const int Capacity = 4096;
    static readonly AudioLogEntry[] _ring = new AudioLogEntry[Capacity];
    static long _total;

    /// <summary>Plays since the last reset or <see cref="Clear"/>.</summary>
    public static long totalCount => _total;
    /// <summary>Plays still kept (at most <see cref="Capacity"/>).</summary>
    public static int count => (int)Math.Min(_total, Capacity);
    /// <summary>Sequence number of the oldest kept play.</summary>
    public static long firstSequence => _total - count;

    internal static void Record(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        _ring[_total % Capacity] = new AudioLogEntry(_total, clip.name, source.sceneObject.name, Time.timeAsDouble,
            Time.unscaledTimeAsDouble, Time.frameCount, oneShot, volumeScale, source, clip);
        _total++;
    }

    /// <summary>The play with this sequence number, if it is still kept.</summary>
    public static bool TryGet(long sequence, out AudioLogEntry entry)
    {
        if (sequence < firstSequence || sequence >= _total) { entry = default; return false; }
        entry = _ring[sequence % Capacity];
        return true;
    }

    /// <summary>The kept plays, oldest first (a copy).</summary>
    public static List<AudioLogEntry> Entries()
    {
        var l = new List<AudioLogEntry>(count);
        for (long s = firstSequence; s < _total; s++) l.Add(_ring[s % Capacity]);
        return l;
    }

    /// <summary>How many kept plays were of a clip with this name.</summary>
    public static int CountOf(string clipName)
    {
        int n = 0;
        for (long s = firstSequence; s < _total; s++) if (_ring[s % Capacity].clipName == clipName) n++;
        return n;
    }

    public static bool Played(string clipName) => CountOf(clipName) > 0;

    public static void Clear()
    {
        Array.Clear(_ring);
        _total = 0;
    }
}

/// <summary>The audio model's shared state: the enabled sources (for players) and the reset between runs.</summary>
public static class AudioSystem
{
    static readonly List<AudioSource> _sources = new();

    /// <summary>Every enabled audio source, in the order they were enabled.</summary>
    public static IReadOnlyList<AudioSource> sources => _sources;

    internal static void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal static void Unregister(AudioSource s) => _sources.Remove(s);

    internal static void Reset()
    {
        _sources.Clear();
        AudioLog.Clear();
    }
}
