/*
 * Turns the settings JSON into a SettingsData in two steps: Load reads the text and logs failures,
 * Parse checks it and fills the object. Parse starts from a freshly constructed SettingsData and
 * overwrites it section by section, handing text styles to ParseTextStyles. One fault list is
 * shared by the whole pass, so reading goes on after a fault and the list decides the outcome only
 * at the end. GameEntry.RegisterSettings calls Load and puts a default SettingsData in place of
 * null.
 */
using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// Reads the settings asset from its JSON file. Every key is optional (the constructor default stands in);
/// a file that is not valid JSON, has a value of the wrong kind or a key nobody knows is refused as a whole,
/// with one error naming every fault, and the game runs on the defaults.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>The settings in the file, or null when there is none or it is refused (an error is logged then).</summary>
    public static SettingsData? Load(string path)
    {
        // A missing file returns null with no log entry. If it vanishes between this check and the
        // read, the exception is an IOException and is caught below.
        if (!File.Exists(path)) return null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SA: Cannot read the settings file {path} ({e.Message}); using the default settings.");
            return null;
        }
        var s = Parse(text, out var faults);
        if (s == null)
            Log.Error($"SA: The settings file {path} is not valid, using the default settings: {string.Join("; ", faults)}.");
        return s;
    }

    /// <summary>Parses settings text; null with the faults when it is not valid.</summary>
    public static SettingsData? Parse(string text, out List<string> faults)
    {
        faults = new List<string>();
        // The document is disposed on return, so whatever is kept has to be copied into the
        // settings before then.
        using var doc = JsonNode.Parse(text, faults);
        if (doc == null) return null;
        // Text such as [] is valid JSON but has no keys to read, so it is refused here.
        if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            faults.Add("the file must hold one object { … }");
            return null;
        }
        var root = new JsonNode(doc.RootElement, "", faults);
        var s = new SettingsData();

        if (root.Object("releaseSettings") is JsonNode r)
        {
            var d = s.releaseSettings;
            // Each read passes the current value as its fallback, which keeps the defaults in
            // SettingsData alone. RegisterSettings replaces the build type after loading, so the
            // one read here does not reach the game.
            d.buildType = r.Enum("buildType", d.buildType);
            d.privacyPolicyTitle = r.String("privacyPolicyTitle", d.privacyPolicyTitle);
            d.privacyPolicyURL = r.String("privacyPolicyURL", d.privacyPolicyURL);
            d.privacyPolicyDescription = r.String("privacyPolicyDescription", d.privacyPolicyDescription);
            // The call takes no key list, so a new setting must be read above it or its key counts
            // as unknown.
            r.RejectUnknownKeys();
        }
        if (root.Object("loadSettings") is JsonNode l)
        {
            var d = s.loadSettings;
            d.loadSaveData = l.Bool("loadSaveData", d.loadSaveData);
            d.loadingType = l.Enum("loadingType", d.loadingType);
            d.loadingStyle = l.Enum("loadingStyle", d.loadingStyle);
            d.loadingColor = l.Color("loadingColor", d.loadingColor);
            l.RejectUnknownKeys();
        }
        if (root.Object("otherSettings") is JsonNode o)
        {
            var d = s.otherSettings;
            d.haptics = o.Bool("haptics", d.haptics);
            d.fadeTime = o.Float("fadeTime", d.fadeTime, min: 0f, max: 60f);
            d.imageFadeInTime = o.Float("imageFadeInTime", d.imageFadeInTime, min: 0f, max: 60f);
            o.RejectUnknownKeys();
        }
        if (root.Object("uiSettings") is JsonNode u)
        {
            var d = s.uiSettings;
            d.levelText = u.String("levelText", d.levelText);
            d.levelCompletedText = u.String("levelCompletedText", d.levelCompletedText);
            d.levelFailedText = u.String("levelFailedText", d.levelFailedText);
            // Without this section textStyles stays null, not a set of default styles.
            if (u.Object("textStyles") is JsonNode t) d.textStyles = ParseTextStyles(t);
            u.RejectUnknownKeys();
        }
        root.RejectUnknownKeys();
        // By now s may be partly filled: with fadeTime 1 and one unknown key elsewhere, s holds 1,
        // yet null is returned and the game fades in 0.375 seconds.
        return faults.Count == 0 ? s : null;
    }

    static TextSettingsData ParseTextStyles(JsonNode n)
    {
        var data = new TextSettingsData();
        // TextType.none is left out because Get returns null for it, which the null-forgiving
        // operator below relies on. A new style has to be added both here and in Get.
        foreach (var type in new[] { TextType.t1, TextType.t2, TextType.t3, TextType.t4, TextType.b1 })
        {
            if (n.Object(type.ToString()) is not JsonNode s) continue;
            var style = data.Get(type)!;
            if (s.Object("fontSettings") is JsonNode f)
            {
                // An absent font stays null, distinct from one given as text; without fontSettings
                // the whole object stays null.
                style.fontSettings = new FontSettings
                {
                    font = f.Has("font") ? f.String("font", "") : null,
                    fontScaleSize = f.Float("fontScaleSize", 1f, min: 0.01f, max: 100f),
                };
                f.RejectUnknownKeys();
            }
            style.outline = s.Bool("outline", style.outline);
            style.outlineEffectDistance = s.Vector2("outlineEffectDistance", style.outlineEffectDistance);
            style.outlineEffectColor = s.Color("outlineEffectColor", style.outlineEffectColor);
            style.shadow = s.Bool("shadow", style.shadow);
            style.shadowEffectDistance = s.Vector2("shadowEffectDistance", style.shadowEffectDistance);
            style.shadowEffectColor = s.Color("shadowEffectColor", style.shadowEffectColor);
            s.RejectUnknownKeys();
        }
        n.RejectUnknownKeys();
        return data;
    }
}
