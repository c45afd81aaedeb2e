using System.Globalization;
using System.Text;
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// The event forwarder on the boot object: sends each level start, level end and design event to the analytics
/// service and the publisher SDK, counts level starts in the save record, times each level play on real time,
/// and prints every event to the log.
/// </summary>
public class EventScript : Component
{
    /// <summary>Print every event to the log.</summary>
    public static bool debug = true;
    /// <summary>The "result" value of the last level end, as text.</summary>
    public static string result = "";
    public static EventScript? eventScript;

    bool _startCountLevelTime;
    float _levelTime;

    public float levelTime => _levelTime;
    public bool countingLevelTime => _startCountLevelTime;

    internal static void ResetStatics() { debug = true; result = ""; eventScript = null; }

    protected override void Awake()
    {
        if (eventScript != null && eventScript != this && !eventScript.destroyed)
        {
            enabled = false;
            return;
        }
        eventScript = this;
    }

    protected override void LateUpdate()
    {
        if (_startCountLevelTime) _levelTime += Time.unscaledDeltaTime;
    }

    protected override void OnDestroy()
    {
        if (eventScript == this) eventScript = null;
    }

    float StartCountLevelTime(bool start)
    {
        if (start) _levelTime = 0f;
        _startCountLevelTime = start;
        return _levelTime;
    }

    public static void LevelStart(OrderedDictionary<string, object> infos)
    {
        SA.SaveData.CountLevelStart();
        SA.Save();
        // each level's events open the file afresh: one moved or deleted since the last level is made again
        AnalyticsFile.Close();
        SendLevelStart(infos);
        eventScript?.StartCountLevelTime(true);
        DebugValues("level_start", infos);
    }

    public static void LevelEnd(OrderedDictionary<string, object> infos)
    {
        float t = eventScript?.StartCountLevelTime(false) ?? 0f;
        infos["level_time"] = (int)t;
        result = infos.TryGetValue("result", out var r) ? TextOf(r) : "";
        if (result == "True" || result == "win") SendLevelCompleted(infos);
        else SendLevelFailed(infos);
        DebugValues("level_finish", infos);
    }

    public static void CustomEvent(string eventName, OrderedDictionary<string, object> infos)
    {
        SendCustomEvent(eventName, infos);
        DebugValues(eventName, infos);
    }

    public static void NextScene() { }
    public static void LoadSceneFinished() { }
    public static void ShowBanner() { }
    public static void HideBanner() { }

    static void SendLevelStart(OrderedDictionary<string, object> infos)
    {
        GameServices.analytics.ProgressionEvent(ProgressionStatus.Start, "levelStart", Fields(infos));
        PublisherLevel(infos).ProgressionStart(new ProgressionEvent(ConvertDictionary(infos)));
    }

    static void SendLevelCompleted(OrderedDictionary<string, object> infos)
    {
        GameServices.analytics.ProgressionEvent(ProgressionStatus.Complete, "levelCompleted", Fields(infos));
        PublisherLevel(infos).ProgressionComplete(new ProgressionEndEvent(ConvertDictionary(infos)));
    }

    static void SendLevelFailed(OrderedDictionary<string, object> infos)
    {
        GameServices.analytics.ProgressionEvent(ProgressionStatus.Fail, "levelFail", Fields(infos));
        PublisherLevel(infos).ProgressionFailed(new ProgressionEndEvent(ConvertDictionary(infos)));
    }

    static void SendCustomEvent(string eventName, OrderedDictionary<string, object> infos)
    {
        GameServices.analytics.DesignEvent(eventName, Fields(infos));
        PublisherLevel(infos).CustomEvent(eventName, ConvertDictionary(infos));
    }

    static IPublisherLevel PublisherLevel(OrderedDictionary<string, object> infos) =>
        GameServices.publisher.GetLevel(infos.TryGetValue("level_number", out var n) ? TextOf(n) : "");

    // The fields of the event being sent, as each receiver takes them: filled again for every event, which the
    // receivers write out before they return (events are sent from the frame loop's thread, one at a time).
    static readonly List<KeyValuePair<string, object>> _fields = new(16);
    static readonly Data _data = new();

    static List<KeyValuePair<string, object>> Fields(OrderedDictionary<string, object> infos)
    {
        _fields.Clear();
        for (int i = 0; i < infos.Count; i++) _fields.Add(infos.GetAt(i));
        return _fields;
    }

    static Data ConvertDictionary(OrderedDictionary<string, object> infos)
    {
        var values = _data.values;
        values.Clear();
        for (int i = 0; i < infos.Count; i++)
        {
            var (k, v) = infos.GetAt(i);
            values.Add(new(k, TextOf(v)));
        }
        return _data;
    }

    /// <summary>The text of an event value: decimal digits, "True"/"False", or the string itself.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    static void DebugValues(string message, OrderedDictionary<string, object> infos)
    {
        if (!debug || !Log.Takes(LogLevel.Info)) return;
        // one builder serves every event (events are sent from the frame loop's thread)
        var sb = _debugText.Clear().Append(message).Append('\n');
        for (int i = 0; i < infos.Count; i++)
        {
            var (k, v) = infos.GetAt(i);
            sb.Append(k).Append(" = ").Append(TextOf(v)).Append('\n');
        }
        Log.Info(sb.ToString());
        // a very long event does not keep its room for good
        if (sb.Capacity > 4096) { sb.Clear(); sb.Capacity = 256; }
    }

    static readonly StringBuilder _debugText = new(256);
}
