using System.Globalization;
using System.Text;

namespace QuarterTime.Bench;

/// <summary>
/// Writes levels of any size in the shipped level format, for scale runs: a long road with one stage every
/// <see cref="StageLength"/> units, each with up to <see cref="PerStage"/> enemies that share one sight area,
/// their markers after the section and a reload point before the next. Stages alternate as in the shipped
/// levels: a walk-and-shoot section with the enemies on the road inside their sight area, then a jump over
/// enemies standing below the area the runner jumps through. The result is a content folder of its own (the
/// shipped one's files linked in, its levels replaced by the one generated), so the game reads it through its
/// normal level path.
/// </summary>
public static class LevelMaker
{
    public const int PerStage = 3;
    const float StageLength = 30f;
    const float FirstStage = 40f;
    /// <summary>Longest piece of road (a level's pieces are at most 1000 long).</summary>
    const float RoadPiece = 900f;

    /// <summary>The JSON text of a level with <paramref name="enemies"/> enemies.</summary>
    public static string Make(int enemies)
    {
        int stages = Math.Max(1, (enemies + PerStage - 1) / PerStage);
        float end = FirstStage + stages * StageLength + 40f;
        var inv = CultureInfo.InvariantCulture;
        string F(float v) => v.ToString("0.###", inv);

        var points = new List<string> { "[0, 0, 0]" };
        var triggers = new List<string>();
        var objects = new List<string>();
        // the road from -20 to end + 20, in pieces no longer than a level's largest piece
        float roadFrom = -20f, roadTo = end + 20f;
        int pieces = Math.Max(1, (int)MathF.Ceiling((roadTo - roadFrom) / RoadPiece));
        float pieceLength = (roadTo - roadFrom) / pieces;
        for (int r = 0; r < pieces; r++)
        {
            float centre = roadFrom + (r + 0.5f) * pieceLength;
            objects.Add($"{{\"type\": \"platform\", \"name\": \"road {r}\", \"position\": [{F(centre)}, -1, 0], \"size\": [{F(pieceLength)}, 2, 8]}}");
        }
        int placed = 0;
        for (int s = 0; s < stages; s++)
        {
            float start = FirstStage + s * StageLength;
            bool jump = (s & 1) == 1;
            string op = jump ? "Trigger" : "WalkAndShoot";
            triggers.Add($"{{\"name\": \"stage {s} start\", \"type\": \"Forward\", \"x\": {F(start)}, \"bindings\": [{{\"op\": \"{op}\", \"arg\": true}}]}}");
            triggers.Add($"{{\"name\": \"stage {s} end\", \"type\": \"Forward\", \"x\": {F(start + 16f)}, \"bindings\": [{{\"op\": \"{op}\", \"arg\": false}}]}}");
            if (jump) points.Add($"[{F(start)}, 0, 0], [{F(start + 8f)}, 3.5, 0], [{F(start + 16f)}, 0, 0]");
            int here = Math.Min(PerStage, enemies - placed);
            // one sight area for the whole stage: on the road from a unit after a walk section opens (its enemies
            // inside it), or above the road where the runner jumps (its enemies below it)
            float areaMinX = jump ? start - 2f : start + 1f, areaSize = jump ? 14f : 13f;
            float areaY = jump ? 7.25f : 2f, areaHeight = jump ? 9.5f : 6f;
            float areaCentre = areaMinX + areaSize / 2f;
            for (int k = 0; k < here; k++)
            {
                int n = placed + k + 1;
                float x = jump ? start + 8f + k * 3f : start + 7f + k * 2f;
                triggers.Add($"{{\"name\": \"guard {n}\", \"type\": \"Enemy\", \"x\": {F(start + 16.5f + k * 0.5f)}}}");
                objects.Add($"{{\"type\": \"enemy\", \"name\": \"guard {n}\", \"position\": [{F(x)}, 0, 0], " +
                            $"\"sightArea\": {{\"center\": [{F(areaCentre - x)}, {F(areaY)}, 0], \"size\": [{F(areaSize)}, {F(areaHeight)}, 4]}}}}");
            }
            placed += here;
            triggers.Add($"{{\"name\": \"reload {s}\", \"type\": \"Double\", \"x\": {F(start + 22f)}, \"bindings\": [{{\"op\": \"Reload\", \"arg\": true}}]}}");
        }
        points.Add($"[{F(end)}, 0, 0]");
        objects.Add($"{{\"type\": \"finishLine\", \"name\": \"finish\", \"x\": {F(end - 10f)}}}");
        objects.Add($"{{\"type\": \"scenery\", \"name\": \"scenery\", \"position\": [-20, 0, 0], \"length\": {F(end + 40f)}, \"theme\": \"meadow\", \"seed\": 7}}");

        var sb = new StringBuilder();
        sb.Append("{\n  \"title\": \"Generated ").Append(enemies).Append("\",\n  \"path\": {\n");
        sb.Append("    \"points\": [").Append(string.Join(", ", points)).Append("],\n    \"curve\": \"Linear\",\n");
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
