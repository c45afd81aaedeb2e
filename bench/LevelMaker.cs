using System.Globalization;
using System.Text;

namespace QuarterTime.Bench;

/// <summary>
/// Writes levels of any size in the shipped level format, for scale runs: a long flat road with one
/// walk-and-shoot stage every <see cref="StageLength"/> units, each with up to <see cref="PerStage"/> enemies
/// that share one sight area, their markers after the section and a reload point before the next. The result
/// is a content folder of its own (the shipped one's files linked in, its levels replaced by the one generated),
/// so the game reads it through its normal level path.
/// </summary>
public static class LevelMaker
{
    public const int PerStage = 5;
    const float StageLength = 30f;
    const float FirstStage = 40f;

    /// <summary>The JSON text of a level with <paramref name="enemies"/> enemies.</summary>
    public static string Make(int enemies)
    {
        int stages = Math.Max(1, (enemies + PerStage - 1) / PerStage);
        float end = FirstStage + stages * StageLength + 40f;
        var inv = CultureInfo.InvariantCulture;
        string F(float v) => v.ToString("0.###", inv);

        var triggers = new List<string>();
        var objects = new List<string>();
        objects.Add($"{{\"type\": \"platform\", \"name\": \"road\", \"position\": [{F(end / 2f)}, -1, 0], \"size\": [{F(end + 40f)}, 2, 8]}}");
        int placed = 0;
        for (int s = 0; s < stages; s++)
        {
            float start = FirstStage + s * StageLength;
            triggers.Add($"{{\"name\": \"walk {s} start\", \"type\": \"Forward\", \"x\": {F(start)}, \"bindings\": [{{\"op\": \"WalkAndShoot\", \"arg\": true}}]}}");
            triggers.Add($"{{\"name\": \"walk {s} end\", \"type\": \"Forward\", \"x\": {F(start + 16f)}, \"bindings\": [{{\"op\": \"WalkAndShoot\", \"arg\": false}}]}}");
            int here = Math.Min(PerStage, enemies - placed);
            // one sight area for the whole stage, from a unit after the section opens
            float areaMin = start + 1f, areaSize = 13f, areaCentre = areaMin + areaSize / 2f;
            for (int k = 0; k < here; k++)
            {
                int n = placed + k + 1;
                float x = start + 7f + k * 1.2f;
                triggers.Add($"{{\"name\": \"guard {n}\", \"type\": \"Enemy\", \"x\": {F(start + 16.5f + k * 0.5f)}}}");
                objects.Add($"{{\"type\": \"enemy\", \"name\": \"guard {n}\", \"position\": [{F(x)}, 0, 0], " +
                            $"\"sightArea\": {{\"center\": [{F(areaCentre - x)}, 2, 0], \"size\": [{F(areaSize)}, 6, 4]}}}}");
            }
            placed += here;
            triggers.Add($"{{\"name\": \"reload {s}\", \"type\": \"Double\", \"x\": {F(start + 22f)}, \"bindings\": [{{\"op\": \"Reload\", \"arg\": true}}]}}");
        }
        objects.Add($"{{\"type\": \"finishLine\", \"name\": \"finish\", \"x\": {F(end - 10f)}}}");
        objects.Add($"{{\"type\": \"scenery\", \"name\": \"scenery\", \"position\": [-20, 0, 0], \"length\": {F(end + 40f)}, \"theme\": \"meadow\", \"seed\": 7}}");

        var sb = new StringBuilder();
        sb.Append("{\n  \"title\": \"Generated ").Append(enemies).Append("\",\n  \"path\": {\n");
        sb.Append("    \"points\": [[0, 0, 0], [").Append(F(end)).Append(", 0, 0]],\n    \"curve\": \"Linear\",\n");
        sb.Append("    \"triggers\": [\n      ").Append(string.Join(",\n      ", triggers)).Append("\n    ]\n  },\n");
        sb.Append("  \"objects\": [\n    ").Append(string.Join(",\n    ", objects)).Append("\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// A content folder under <paramref name="dir"/> holding the shipped content with one level, the generated
    /// one, as Level 1. Returns its path.
    /// </summary>
    public static string MakeContent(string shippedContent, string dir, int enemies)
    {
        string root = Path.Combine(dir, "content");
        Directory.CreateDirectory(root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(shippedContent))
        {
            string name = Path.GetFileName(entry);
            if (name == "levels") continue;
            string target = Path.Combine(root, name);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.CreateSymbolicLink(target, entry);
        }
        string levels = Path.Combine(root, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "levels.json"), "{ \"levelCount\": 1, \"tutorialLevels\": [] }\n");
        File.WriteAllText(Path.Combine(levels, "Level 1.json"), Make(enemies));
        return root;
    }
}
