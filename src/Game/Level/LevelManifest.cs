using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The level spawner's settings, in content/levels/levels.json: how many templates there are and which are
/// tutorial levels (played on the first pass only).
/// </summary>
public sealed class LevelManifest
{
    public const string FileName = "levels.json";
    /// <summary>Most level templates a list may name.</summary>
    public const int MaxLevels = 1000;

    public int levelCount = 1;
    public int[] tutorialLevels = [];
    public readonly List<LevelFault> faults = new();

    public static string DefaultPath => Resources.ContentPath("levels", FileName);

    /// <summary>Reads and checks the manifest; faults name the rule broken.</summary>
    public static LevelManifest Load(string path)
    {
        var m = new LevelManifest();
        string file = Path.GetFileName(path);
        if (!File.Exists(path))
        {
            m.faults.Add(new LevelFault(file, "level list", "the file does not exist; it gives \"levelCount\" and \"tutorialLevels\""));
            return m;
        }
        var raw = new List<string>();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m.faults.Add(new LevelFault(file, "level list", $"the file cannot be read ({e.Message})"));
            return m;
        }
        using (var doc = JsonNode.Parse(text, raw))
        {
            if (doc != null && doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object)
            {
                var n = new JsonNode(doc.RootElement, "", raw);
                m.levelCount = n.Int("levelCount", 1, required: true, min: 1, max: MaxLevels);
                var list = new List<int>();
                int i = 0;
                foreach (var e in n.Array("tutorialLevels"))
                {
                    // the spawner takes each entry off the play list once, and subtracts one per entry from the
                    // looped index: a number outside the list or a repeat would shift the loop onto a wrong template
                    if (e.ValueKind != System.Text.Json.JsonValueKind.Number || !e.TryGetInt32(out int v))
                        raw.Add($"tutorialLevels[{i}] must be a whole number");
                    else if (v < 1 || v > m.levelCount)
                        raw.Add($"tutorialLevels[{i}] is {v}, which is no template: tutorial levels are numbers from 1 to levelCount ({m.levelCount})");
                    else if (list.Contains(v))
                        raw.Add($"tutorialLevels[{i}] repeats the tutorial level {v}; list each once");
                    else list.Add(v);
                    i++;
                }
                m.tutorialLevels = list.ToArray();
                n.RejectUnknownKeys();
            }
            else if (doc != null) raw.Add("the file must hold one object { \"levelCount\": …, \"tutorialLevels\": [ … ] }");
        }
        foreach (var f in raw) m.faults.Add(new LevelFault(file, "level list", f));
        if (m.faults.Count == 0 && m.levelCount <= m.tutorialLevels.Length)
            m.faults.Add(new LevelFault(file, "level list",
                $"levelCount {m.levelCount} must be greater than the number of tutorial levels ({m.tutorialLevels.Length}), so that a level is left to play after the first pass"));
        return m;
    }
}
