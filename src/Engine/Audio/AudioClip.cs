using System.Buffers.Binary;

namespace QuarterTime.Engine;

/// <summary>
/// Sound data: a name, a sample rate, a channel count and interleaved float samples in -1..1, made by code or read
/// from a WAV file. An OGG file is read for its length only and played by the host from the file.
/// </summary>
public sealed class AudioClip
{
    float[]? _data;

    public string name { get; set; }
    /// <summary>Samples per second of each channel.</summary>
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Length in sample frames (one sample of every channel).</summary>
    public int samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => frequency <= 0 ? 0f : (float)samples / frequency;
    /// <summary>The file the clip came from, when it did; the host plays a clip without samples from its file.</summary>
    public string? filePath { get; private set; }
    /// <summary>True when the clip holds its samples (false for a file the host decodes itself).</summary>
    public bool hasSamples => _data != null;
    /// <summary>Rises whenever the samples change, so players can refresh their copy.</summary>
    public int version { get; private set; }

    AudioClip(string name, int samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = Math.Max(0, samples);
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
    }

    /// <summary>A clip of <paramref name="lengthSamples"/> frames, silent or filled from <paramref name="data"/> (interleaved).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, float[]? data = null)
    {
        var c = new AudioClip(name, lengthSamples, channels, frequency);
        c._data = new float[c.samples * c.channels];
        if (data != null) c.SetData(data, 0);
        return c;
    }

    /// <summary>Copies interleaved samples in from frame <paramref name="offsetSamples"/>; false when out of range.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (_data == null || offsetSamples < 0) return false;
        int start = offsetSamples * channels;
        if (start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        for (int i = 0; i < n; i++) _data[start + i] = Math.Clamp(float.IsNaN(data[i]) ? 0f : data[i], -1f, 1f);
        version++;
        return true;
    }

    /// <summary>Copies interleaved samples out from frame <paramref name="offsetSamples"/>; false when the clip has none there.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (_data == null || offsetSamples < 0) return false;
        int start = offsetSamples * channels;
        if (start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    /// <summary>The samples themselves (interleaved), for players; empty for a file-only clip.</summary>
    public ReadOnlySpan<float> data => _data;

    // ---- files

    /// <summary>
    /// Reads a WAV (PCM 8/16/24/32-bit or float) or OGG file. A missing or damaged file gives null and one warning
    /// naming it and the fault; nothing else happens.
    /// </summary>
    public static AudioClip? Load(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            var clip = Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".ogg" => ReadOgg(bytes, name),
                _ => ReadWav(bytes, name),
            };
            clip.filePath = Path.GetFullPath(path);
            return clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or OverflowException)
        {
            Log.Warning($"Sound file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The sound of this name from the content folder's sounds (a .wav or .ogg file named after it) when there is
    /// one that reads, else the built-in one.
    /// </summary>
    public static AudioClip LoadOrCreate(string name, Func<AudioClip> builtIn)
    {
        foreach (string ext in SoundExtensions)
        {
            string p = Resources.ContentPath("sounds", name + ext);
            if (!File.Exists(p)) continue;
            var c = Load(p, name);
            if (c != null) return c;
        }
        var b = builtIn();
        b.name = name;
        return b;
    }

    static readonly string[] SoundExtensions = [".wav", ".ogg"];

    /// <summary>Parses a RIFF WAVE file into samples.</summary>
    public static AudioClip ReadWav(byte[] b, string name)
    {
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) throw new FormatException("not a WAV file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0, dataAt = -1, dataLen = 0;
        while (pos + 8 <= b.Length)
        {
            int len = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4, 4)));
            int body = pos + 8;
            if (Tag(b, pos, "fmt "))
            {
                if (len < 16 || body + 16 > b.Length) throw new FormatException("short format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2, 2));
                rate = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4, 4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14, 2));
                if (format == 0xFFFE && len >= 26 && body + 26 <= b.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24, 2));
            }
            else if (Tag(b, pos, "data"))
            {
                dataAt = body;
                dataLen = Math.Min(len, b.Length - body);
                break;
            }
            pos = body + len + (len & 1);
        }
        if (channels <= 0 || rate <= 0 || bits == 0) throw new FormatException("no format chunk");
        if (dataAt < 0) throw new FormatException("no data chunk");
        if (format != 1 && format != 3) throw new FormatException($"unsupported sample format {format}");
        if (format == 3 && bits != 32) throw new FormatException($"unsupported float size {bits}");
        if (format == 1 && bits is not (8 or 16 or 24 or 32)) throw new FormatException($"unsupported sample size {bits}");
        int bytesPer = bits / 8;
        int frames = dataLen / (bytesPer * channels);
        var clip = new AudioClip(name, frames, channels, rate);
        var d = new float[frames * channels];
        for (int i = 0; i < d.Length; i++)
        {
            int at = dataAt + i * bytesPer;
            d[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at, 4)),
                (_, 8) => (b[at] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at, 2)) / 32768f,
                (_, 24) => ((b[at] | (b[at + 1] << 8) | ((sbyte)b[at + 2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at, 4)) / 2147483648f,
            };
            if (float.IsNaN(d[i])) d[i] = 0f;
            d[i] = Math.Clamp(d[i], -1f, 1f);
        }
        clip._data = d;
        return clip;
    }

    /// <summary>Reads an Ogg Vorbis file's rate, channels and length (the host decodes the sound itself).</summary>
    static AudioClip ReadOgg(byte[] b, string name)
    {
        if (b.Length < 58 || !Tag(b, 0, "OggS")) throw new FormatException("not an Ogg file");
        int segments = b[26];
        int packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || !Tag(b, packet + 1, "vorbis")) throw new FormatException("not Ogg Vorbis");
        int channels = b[packet + 11];
        int rate = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(packet + 12, 4)));
        long granule = -1;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] != 'O' || !Tag(b, i, "OggS")) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6, 8));
            if (granule >= 0) break;
        }
        if (channels <= 0 || rate <= 0 || granule < 0) throw new FormatException("damaged Ogg Vorbis header");
        return new AudioClip(name, (int)Math.Min(granule, int.MaxValue), channels, rate);
    }

    static bool Tag(byte[] b, int at, string tag)
    {
        if (at + tag.Length > b.Length) return false;
        for (int i = 0; i < tag.Length; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav16()
    {
        var d = _data ?? [];
        int dataBytes = d.Length * 2;
        var b = new byte[44 + dataBytes];
        void Put(int at, string s) { for (int i = 0; i < s.Length; i++) b[at + i] = (byte)s[i]; }
        Put(0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes); Put(8, "WAVE");
        Put(12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Put(36, "data"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < d.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), (short)Math.Round(Math.Clamp(d[i], -1f, 1f) * 32767f));
        return b;
    }

    public override string ToString() => name;
}
