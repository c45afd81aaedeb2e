using System.Buffers.Binary;

namespace QuarterTime.Engine;

/// <summary>
/// A TrueType font as the UI lays text out with it: the advance of each character and the vertical metrics,
/// all in ems (multiply by the font size). The host draws the same file, so measured and drawn text agree.
/// A missing or unreadable file gives approximate metrics and one warning; text still lays out and draws.
/// </summary>
public sealed class Font
{
    const int TableSize = 0x3000;
    const float FallbackAdvance = 0.62f;

    readonly float[] _advance = new float[TableSize];
    readonly bool[] _has = new bool[TableSize];
    float _fallback = FallbackAdvance;

    public string name { get; }
    /// <summary>The TTF file this font was read from (null for a font with built-in approximate metrics).</summary>
    public string? path { get; }
    /// <summary>Height above the baseline, in ems.</summary>
    public float ascent { get; private set; } = 0.93f;
    /// <summary>Depth below the baseline, in ems (negative).</summary>
    public float descent { get; private set; } = -0.24f;
    public float lineGap { get; private set; }
    /// <summary>Distance between two baselines at line spacing 1, in ems.</summary>
    public float lineHeight => ascent - descent + lineGap;
    /// <summary>True when the metrics come from the file rather than the approximation.</summary>
    public bool metricsFromFile { get; private set; }

    Font(string name, string? path) { this.name = name; this.path = path; }

    static Font? _regular, _bold;
    static string? _regularRoot, _boldRoot;

    /// <summary>The regular UI font, fonts/DejaVuSans.ttf in the content folder.</summary>
    public static Font regular
    {
        get
        {
            if (_regular == null || !ReferenceEquals(_regularRoot, Resources.contentRoot))
            {
                _regularRoot = Resources.contentRoot;
                _regular = Load(Resources.ContentPath("fonts", "DejaVuSans.ttf"));
            }
            return _regular;
        }
    }

    /// <summary>The bold UI font, fonts/DejaVuSans-Bold.ttf in the content folder.</summary>
    public static Font bold
    {
        get
        {
            if (_bold == null || !ReferenceEquals(_boldRoot, Resources.contentRoot))
            {
                _boldRoot = Resources.contentRoot;
                _bold = Load(Resources.ContentPath("fonts", "DejaVuSans-Bold.ttf"));
            }
            return _bold;
        }
    }

    static readonly Dictionary<string, Font> _loaded = new();

    /// <summary>
    /// The font of a TTF file (loaded once per path and shared); on failure warns once for that file and gives
    /// approximate metrics, and the host draws its default font.
    /// </summary>
    public static Font Load(string ttfPath)
    {
        string key = Path.GetFullPath(ttfPath);
        lock (_loaded)
        {
            if (_loaded.TryGetValue(key, out var known)) return known;
            var f = Read(key);
            _loaded[key] = f;
            return f;
        }
    }

    /// <summary>A font from the content folder, by its path there (for example "fonts/DejaVuSans.ttf").</summary>
    public static Font FromContent(string relativePath)
    {
        // texts ask for their font each time they are switched on: the path is worked out once per content folder
        lock (_loaded)
        {
            if (!string.Equals(_byContentPathRoot, Resources.contentRoot, StringComparison.Ordinal))
            {
                _byContentPath.Clear();
                _byContentPathRoot = Resources.contentRoot;
            }
            if (_byContentPath.TryGetValue(relativePath, out var known)) return known;
        }
        var f = Load(Resources.ContentPath(relativePath));
        lock (_loaded) _byContentPath[relativePath] = f;
        return f;
    }

    static readonly Dictionary<string, Font> _byContentPath = new();
    static string? _byContentPathRoot;

    static Font Read(string ttfPath)
    {
        var f = new Font(Path.GetFileNameWithoutExtension(ttfPath), ttfPath);
        try
        {
            byte[] data = File.ReadAllBytes(ttfPath);
            f.ReadMetrics(data);
            f.metricsFromFile = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning($"Font '{ttfPath}' could not be read ({e.Message}); text uses approximate metrics.");
        }
        return f;
    }

    /// <summary>Advance of one character in ems.</summary>
    public float GetAdvance(char c)
    {
        int i = c;
        if (i < TableSize && _has[i]) return _advance[i];
        if (c == '\t') return GetAdvance(' ') * 4f;
        return _fallback;
    }

    /// <summary>True when the font has a glyph of its own for the character.</summary>
    public bool HasCharacter(char c) => c < TableSize && _has[c];

    /// <summary>Width of a run of text in ems (no line breaks considered).</summary>
    public float MeasureEm(string s, int start, int length)
    {
        float w = 0f;
        for (int i = start; i < start + length; i++) w += GetAdvance(s[i]);
        return w;
    }

    // ---- TrueType tables: head (units per em), hhea (vertical metrics), cmap (characters to glyphs), hmtx (advances)

    void ReadMetrics(byte[] d)
    {
        if (d.Length < 12) throw new FormatException("file too short");
        int numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec, 4));
            int off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8, 4)));
            switch (tag)
            {
                case 0x68656164: head = off; break; // 'head'
                case 0x68686561: hhea = off; break; // 'hhea'
                case 0x686D7478: hmtx = off; break; // 'hmtx'
                case 0x636D6170: cmap = off; break; // 'cmap'
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new FormatException("not a TrueType font (tables missing)");
        float upem = U16(d, head + 18);
        if (upem <= 0) throw new FormatException("bad units per em");
        ascent = S16(d, hhea + 4) / upem;
        descent = S16(d, hhea + 6) / upem;
        lineGap = S16(d, hhea + 8) / upem;
        int numHMetrics = U16(d, hhea + 34);
        if (numHMetrics == 0) throw new FormatException("no horizontal metrics");

        float AdvanceOf(int glyph)
        {
            int g = glyph < numHMetrics ? glyph : numHMetrics - 1;
            return U16(d, hmtx + 4 * g) / upem;
        }

        int sub = FindUnicodeSubtable(d, cmap);
        if (sub < 0) throw new FormatException("no Unicode character map");
        int format = U16(d, sub);
        if (format == 4)
        {
            int segX2 = U16(d, sub + 6);
            int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
                int delta = S16(d, deltas + 2 * s), rangeOff = U16(d, ranges + 2 * s);
                for (int c = start; c <= end && c < TableSize; c++)
                {
                    int glyph;
                    if (rangeOff == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = ranges + 2 * s + rangeOff + 2 * (c - start);
                        glyph = U16(d, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph == 0) continue;
                    _advance[c] = AdvanceOf(glyph); _has[c] = true;
                }
            }
        }
        else if (format == 12)
        {
            int groups = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(sub + 12, 4)));
            for (int g = 0; g < groups; g++)
            {
                int at = sub + 16 + 12 * g;
                long start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
                long end = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 4, 4));
                long glyph0 = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 8, 4));
                for (long c = start; c <= end && c < TableSize; c++)
                {
                    _advance[c] = AdvanceOf((int)(glyph0 + c - start)); _has[c] = true;
                }
            }
        }
        else throw new FormatException($"unsupported character map format {format}");
        _fallback = _has['0'] ? _advance['0'] : FallbackAdvance;
        if (!_has[' ']) { _advance[' '] = 0.3f; _has[' '] = true; }
    }

    static int FindUnicodeSubtable(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int off = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4, 4)));
            int format = U16(d, off);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 12) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        return best;
    }

    static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    public override string ToString() => name;
}
