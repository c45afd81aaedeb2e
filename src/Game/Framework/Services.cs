using System.Text.Json;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>Plays haptic patterns on devices that have them.</summary>
public interface IHapticsService
{
    bool supported { get; }
    void Play(SA.HapticTypes pattern);
}

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The analytics service: progression events and design events, each with its fields in order.</summary>
public interface IAnalyticsService
{
    void ProgressionEvent(ProgressionStatus status, string progression, IReadOnlyList<KeyValuePair<string, object>> fields);
    void DesignEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> fields);
}

/// <summary>The publisher's analytics: a level handle per level number, receiving progressions and custom events.</summary>
public interface IPublisherAnalytics
{
    IPublisherLevel GetLevel(string levelNumber);
}

public interface IPublisherLevel
{
    string levelNumber { get; }
    void ProgressionStart(ProgressionEvent e);
    void ProgressionComplete(ProgressionEndEvent e);
    void ProgressionFailed(ProgressionEndEvent e);
    void CustomEvent(string eventName, Data data);
}

/// <summary>Event data for the publisher: every value as text, in the order added.</summary>
public sealed class Data
{
    public readonly List<KeyValuePair<string, string>> values = new();
    public void AddValue(string key, string value) => values.Add(new(key, value));
}

public sealed class ProgressionEvent(Data data) { public readonly Data data = data; }
public sealed class ProgressionEndEvent(Data data) { public readonly Data data = data; }

/// <summary>The social SDK: initialisation and app activation.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init(Action<bool> onInitComplete);
    void ActivateApp();
}

/// <summary>The outside services the framework talks to; desktop stand-ins unless replaced (tests record).</summary>
public static class GameServices
{
    public static IHapticsService haptics = new DesktopHaptics();
    public static IAnalyticsService analytics = new JsonLinesAnalytics();
    public static IPublisherAnalytics publisher = new JsonLinesPublisher();
    public static ISocialSdk social = new LocalSocialSdk();

    internal static void Reset()
    {
        haptics = new DesktopHaptics();
        analytics = new JsonLinesAnalytics();
        publisher = new JsonLinesPublisher();
        social = new LocalSocialSdk();
        AnalyticsFile.Reset();
    }
}

/// <summary>A desktop has no haptics.</summary>
public sealed class DesktopHaptics : IHapticsService
{
    public bool supported => false;
    public void Play(SA.HapticTypes pattern) { }
}

/// <summary>Initialises at once, locally.</summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public int activations { get; private set; }
    public void Init(Action<bool> onInitComplete) { IsInitialized = true; onInitComplete(true); }
    public void ActivateApp() => activations++;
}

/// <summary>
/// Appends one JSON object per event to "analytics.jsonl" in the data directory:
/// receiver, kind, status, name and the fields in their order. With saving off in the settings nothing is
/// written to the data directory: the events are only printed to the log (when printing is on).
/// </summary>
public static class AnalyticsFile
{
    public const string FileName = "analytics.jsonl";
    static bool _warned;
    static readonly MemoryStream _buffer = new(256);
    static Utf8JsonWriter? _writer;

    // the file stays open while its data directory does: a line is one write, with no buffer of the stream's own
    static FileStream? _file;
    static string? _filePath;

    internal static void Reset()
    {
        _warned = false;
        Close();
    }

    /// <summary>Closes the events file; the next event opens it again.</summary>
    public static void Close()
    {
        var f = _file;
        _file = null;
        _filePath = null;
        try { f?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static string path
    {
        get
        {
            // the path of the last data directory asked for, kept while the directory stays the same
            string dir = Application.persistentDataPath;
            if (!ReferenceEquals(dir, _pathDir)) { _path = Path.Combine(dir, FileName); _pathDir = dir; }
            return _path!;
        }
    }

    static string? _pathDir, _path;

    public static void Append(string receiver, string kind, string? status, string name, IReadOnlyList<KeyValuePair<string, object>> fields)
    {
        if (!SA.Settings.loadSettings.loadSaveData) return;
        var w = BeginLine(receiver, kind, status, name);
        for (int k = 0; k < fields.Count; k++)
        {
            var (key, value) = fields[k];
            switch (value)
            {
                case int i: w.WriteNumber(key, i); break;
                case bool b: w.WriteBoolean(key, b); break;
                case null: w.WriteNull(key); break;
                default: w.WriteString(key, EventScript.TextOf(value)); break;
            }
        }
        EndLine(w);
    }

    /// <summary>A line of the publisher's: every value is text.</summary>
    public static void Append(string receiver, string kind, string? status, string name, Data data)
    {
        if (!SA.Settings.loadSettings.loadSaveData) return;
        var w = BeginLine(receiver, kind, status, name);
        var values = data.values;
        for (int k = 0; k < values.Count; k++) w.WriteString(values[k].Key, values[k].Value);
        EndLine(w);
    }

    static Utf8JsonWriter BeginLine(string receiver, string kind, string? status, string name)
    {
        // one buffer and writer serve every event (events are sent from the frame loop's thread)
        var buffer = _buffer;
        buffer.SetLength(0);
        var w = _writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteString("receiver", receiver);
        w.WriteString("kind", kind);
        if (status == null) w.WriteNull("status"); else w.WriteString("status", status);
        w.WriteString("name", name);
        w.WriteStartObject("fields");
        return w;
    }

    static void EndLine(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        var buffer = _buffer;
        buffer.WriteByte((byte)'\n');
        string p = path;
        try
        {
            if (_file == null || !ReferenceEquals(_filePath, p))
            {
                Close();
                _file = new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                _filePath = p;
            }
            _file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // opened again for the next event: a directory that comes back takes the events again
            Close();
            if (!_warned) Log.Warning($"SA: Cannot write analytics events to {p} ({e.Message}); they go to the log only.");
            _warned = true;
        }
    }
}

/// <summary>The desktop analytics service: events go to analytics.jsonl.</summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public void ProgressionEvent(ProgressionStatus status, string progression, IReadOnlyList<KeyValuePair<string, object>> fields) =>
        AnalyticsFile.Append("analytics", "progression", StatusText(status), progression, fields);

    public void DesignEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> fields) =>
        AnalyticsFile.Append("analytics", "design", null, eventName, fields);

    internal static string StatusText(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "start", ProgressionStatus.Complete => "complete", _ => "fail",
    };
}

/// <summary>The desktop stand-in of the publisher SDK: events go to analytics.jsonl, named by their level.</summary>
public sealed class JsonLinesPublisher : IPublisherAnalytics
{
    Level? _last;

    /// <summary>The handle of a level; a handle holds only its number, so the last one serves while the number stays.</summary>
    public IPublisherLevel GetLevel(string levelNumber) =>
        _last != null && _last.levelNumber == levelNumber ? _last : _last = new Level(levelNumber);

    sealed class Level(string number) : IPublisherLevel
    {
        public string levelNumber => number;
        public void ProgressionStart(ProgressionEvent e) => Write("progression", "start", e.data);
        public void ProgressionComplete(ProgressionEndEvent e) => Write("progression", "complete", e.data);
        public void ProgressionFailed(ProgressionEndEvent e) => Write("progression", "fail", e.data);
        public void CustomEvent(string eventName, Data data) =>
            AnalyticsFile.Append("publisher", "custom", null, eventName, data);

        void Write(string kind, string status, Data data) =>
            AnalyticsFile.Append("publisher", kind, status, "level " + number, data);
    }
}
