/*
 * Reads parsed JSON into typed settings values without stopping at the first mistake. A caller
 * parses the text, wraps the root element in a node and asks for values by key; a getter that
 * can't use what it finds adds a fault and returns the caller's fallback. Nested nodes write to
 * the same fault list as their parent, so one list covers the whole tree, while each node keeps
 * its own record of the keys asked for. The check for unknown keys compares against that record,
 * so it belongs after the last read of a node and has to be called on each node separately.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// A JSON object being read into a record: typed getters with defaults, each wrong or missing value reported
/// once as a fault naming its place ("otherSettings.fadeTime"), and a check for keys that nothing read.
/// </summary>
public sealed class JsonNode
{
    /// <summary>
    /// A view into the parsed JsonDocument, so the document must stay undisposed for as long as
    /// this node or its children are read.
    /// </summary>
    public readonly JsonElement element;
    /// <summary>Where this object sits in the file, for messages ("" for the root).</summary>
    public readonly string path;
    readonly List<string> _faults;
    /// <summary>
    /// Ordinal, so case counts, just as it does in the element's own property lookup.
    /// </summary>
    readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public JsonNode(JsonElement element, string path, List<string> faults)
    {
        this.element = element; this.path = path; _faults = faults;
    }

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32,
    };

    /// <summary>Parses a document; a syntax error becomes one fault and null.</summary>
    public static JsonDocument? Parse(string text, List<string> faults)
    {
        // The caller owns the returned document and disposes it. Nesting beyond MaxDepth also
        // throws JsonException and so ends up as the same fault.
        try { return JsonDocument.Parse(text, DocumentOptions); }
        catch (JsonException e)
        {
            string where = e.LineNumber is long l ? $" at line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            faults.Add($"the file is not valid JSON{where}");
            return null;
        }
    }

    public IReadOnlyList<string> faults => _faults;
    public string Where(string key) => path.Length == 0 ? key : $"{path}.{key}";
    public void Fault(string message) => _faults.Add(message);
    public void Fault(string key, string message) => _faults.Add($"{Where(key)} {message}");

    /// <summary>
    /// True even for a key whose value is null, which the getters treat as missing. It doesn't mark
    /// the key as read.
    /// </summary>
    public bool Has(string key) => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out _);

    bool TryGet(string key, out JsonElement value)
    {
        // Recorded before the lookup, so a key with a null or wrong value isn't reported a second
        // time as unknown.
        _read.Add(key);
        // TryGetProperty throws on anything but an object, so the kind is tested first. If a key
        // is repeated in the file, the last one counts.
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null)
            return true;
        value = default;
        return false;
    }

    bool Missing(string key, bool required)
    {
        if (required) Fault(key, "is missing");
        return true;
    }

    public bool Bool(string key, bool fallback, bool required = false)
    {
        if (!TryGet(key, out var v)) { Missing(key, required); return fallback; }
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Fault(key, "must be true or false");
        return fallback;
    }

    /// <summary>
    /// Both limits are inclusive. They apply to the value in the file only; the fallback is
    /// returned unchecked.
    /// </summary>
    public float Float(string key, float fallback, bool required = false, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (!TryGet(key, out var v)) { Missing(key, required); return fallback; }
        // The kind test comes first because TryGetDouble throws on a non-number. A number beyond
        // double's range, such as 1e999, can come back as infinity, which IsFinite stops.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            Fault(key, "must be a number");
            return fallback;
        }
        // With max left at infinity the range test below would let an infinite value through, so
        // it is caught here.
        if (!float.IsFinite((float)d)) { Fault(key, TooLarge); return fallback; }
        float f = (float)d;
        if (f < min || f > max) { Fault(key, $"must be {Range(min, max)} (it is {Format(f)})"); return fallback; }
        return f;
    }

    public double Double(string key, double fallback, bool required = false, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        if (!TryGet(key, out var v)) { Missing(key, required); return fallback; }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            Fault(key, "must be a number");
            return fallback;
        }
        // The comparison is made in double; the limits are narrowed to float only for the message.
        if (d < min || d > max) { Fault(key, $"must be {Range((float)min, (float)max)} (it is {d.ToString(CultureInfo.InvariantCulture)})"); return fallback; }
        return d;
    }

    public int Int(string key, int fallback, bool required = false, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(key, out var v)) { Missing(key, required); return fallback; }
        // TryGetInt32 refuses fractions, exponents and overflow: 3.0, 1e2 and 2147483648 all give
        // the fault.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            Fault(key, "must be a whole number");
            return fallback;
        }
        if (i < min || i > max) { Fault(key, $"must be {Range(min, max)} (it is {i})"); return fallback; }
        return i;
    }

    public string String(string key, string fallback, bool required = false)
    {
        if (!TryGet(key, out var v)) { Missing(key, required); return fallback; }
        if (v.ValueKind != JsonValueKind.String) { Fault(key, "must be a text in double quotes"); return fallback; }
        return v.GetString() ?? fallback;
    }

    public T Enum<T>(string key, T fallback, bool required = false) where T : struct, System.Enum
    {
        if (!TryGet(key, out var v)) { Missing(key, required); return fallback; }
        // TryParse also accepts numbers in text. "1" could parse to a defined member, so the int
        // test is what turns it away; IsDefined rejects values that match no member.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse(v.GetString(), ignoreCase: false, out T r)
            && System.Enum.IsDefined(r) && !int.TryParse(v.GetString(), out _))
            return r;
        Fault(key, $"must be one of {string.Join(", ", System.Enum.GetNames<T>().Select(n => $"\"{n}\""))}");
        return fallback;
    }

    public Vector2 Vector2(string key, Vector2 fallback, bool required = false)
    {
        var f = Floats(key, 2, 2, required);
        return f == null ? fallback : new Vector2(f[0], f[1]);
    }

    public Vector3 Vector3(string key, Vector3 fallback, bool required = false)
    {
        var f = Floats(key, 3, 3, required);
        return f == null ? fallback : new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a] (each 0 to 1) or as "#rrggbb" / "#rrggbbaa".</summary>
    public Color Color(string key, Color fallback, bool required = false)
    {
        // The text form is taken here because Floats would report it as not being a list. This
        // path bypasses TryGet, so it records the key itself; missing, null and list values go on
        // to Floats.
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var s) && s.ValueKind == JsonValueKind.String)
        {
            _read.Add(key);
            string hex = s.GetString() ?? "";
            if (IsHexColour(hex)) return QuarterTime.Engine.Color.FromHex(hex);
            Fault(key, "must be a colour: [r, g, b, a] with values 0 to 1, or \"#rrggbb\"");
            return fallback;
        }
        var f = Floats(key, 3, 4, required);
        if (f == null) return fallback;
        foreach (var c in f)
            if (c < 0 || c > 1) { Fault(key, "must have colour values from 0 to 1"); return fallback; }
        // Three numbers mean opaque: [1, 0.5, 0] gets alpha 1.
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// The length is tested before s[0], so an empty text is refused without indexing into it.
    /// </summary>
    static bool IsHexColour(string s) =>
        (s.Length == 7 || s.Length == 9) && s[0] == '#' && s.Skip(1).All(Uri.IsHexDigit);

    /// <summary>
    /// All or nothing: the first bad element adds one fault and discards the list, and null tells
    /// the caller to use its fallback.
    /// </summary>
    float[]? Floats(string key, int minCount, int maxCount, bool required)
    {
        if (!TryGet(key, out var v)) { Missing(key, required); return null; }
        string shape = minCount == maxCount ? $"a list of {minCount} numbers" : $"a list of {minCount} to {maxCount} numbers";
        if (v.ValueKind != JsonValueKind.Array) { Fault(key, $"must be {shape}"); return null; }
        int n = v.GetArrayLength();
        if (n < minCount || n > maxCount) { Fault(key, $"must be {shape}"); return null; }
        var r = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                Fault(key, $"must be {shape}");
                return null;
            }
            if (!float.IsFinite((float)d)) { Fault(key, TooLarge); return null; }
            r[i++] = (float)d;
        }
        return r;
    }

    /// <summary>A nested object, or null (with a fault when required or of the wrong kind).</summary>
    public JsonNode? Object(string key, bool required = false)
    {
        if (!TryGet(key, out var v)) { Missing(key, required); return null; }
        if (v.ValueKind != JsonValueKind.Object) { Fault(key, "must be an object { … }"); return null; }
        return new JsonNode(v, Where(key), _faults);
    }

    /// <summary>The elements of a list (empty, with a fault when required or of the wrong kind).</summary>
    public List<JsonElement> Array(string key, bool required = false)
    {
        // Never null, so callers can loop over the result directly.
        var r = new List<JsonElement>();
        if (!TryGet(key, out var v)) { Missing(key, required); return r; }
        if (v.ValueKind != JsonValueKind.Array) { Fault(key, "must be a list [ … ]"); return r; }
        foreach (var e in v.EnumerateArray()) r.Add(e);
        return r;
    }

    /// <summary>The objects of a list, each named by its place ("triggers[2]").</summary>
    public List<JsonNode> Objects(string key, bool required = false)
    {
        var r = new List<JsonNode>();
        int i = 0;
        foreach (var e in Array(key, required))
        {
            // The index advances for skipped elements too, so a name gives the place in the file,
            // not in the returned list. The place already holds the full path, hence the
            // one-argument Fault below.
            string where = $"{Where(key)}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) { Fault($"{where} must be an object {{ … }}"); continue; }
            r.Add(new JsonNode(e, where, _faults));
        }
        return r;
    }

    /// <summary>Marks a key as known without reading it (read elsewhere).</summary>
    public void Known(string key) => _read.Add(key);

    /// <summary>Reports every key of this object that nothing read (a misspelt name, most likely).</summary>
    public void RejectUnknownKeys()
    {
        if (element.ValueKind != JsonValueKind.Object) return;
        foreach (var p in element.EnumerateObject())
            if (!_read.Contains(p.Name)) Fault($"{Where(p.Name)} is not a known setting");
    }

    /// <summary>A finite double that a float cannot hold (1e39 becomes infinity).</summary>
    const string TooLarge = "holds a number too large for a float (beyond ±3.4e38)";

    /// <summary>
    /// An infinite limit counts as open: 0 with no max reads "at least 0", 0 and 1 read "from 0 to
    /// 1".
    /// </summary>
    static string Range(float min, float max) =>
        float.IsNegativeInfinity(min) ? $"at most {Format(max)}" :
        float.IsPositiveInfinity(max) ? $"at least {Format(min)}" : $"from {Format(min)} to {Format(max)}";

    /// <summary>
    /// Here int's own extremes stand for an open side.
    /// </summary>
    static string Range(int min, int max) =>
        min == int.MinValue ? $"at most {max}" : max == int.MaxValue ? $"at least {min}" : $"from {min} to {max}";

    /// <summary>
    /// At most three decimals, with a point in every system language: 0.25 stays "0.25", 2 stays
    /// "2".
    /// </summary>
    static string Format(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
