/*
 * Runs the content rules over a folder of levels and gathers every breach it meets as a
 * LevelFault, so one run can report many. CheckLevels prints what Check returns and turns it into
 * 0 or 1. Check takes the level list first, then the file names, then the contents of each well
 * named file through LevelTemplate.FromFile.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>Checks every level file and the level list against the content rules.</summary>
public static partial class LevelValidator
{
    /// <summary>
    /// "Level 12.json" gives 12 in group 1. "Level 0.json" and "Level 01.json" do not match, so two
    /// names cannot claim one template number.
    /// </summary>
    [GeneratedRegex(@"^Level ([1-9][0-9]*)\.json$")]
    private static partial Regex LevelFileName();

    /// <summary>
    /// Checks content/levels (or <paramref name="levelsDir"/>): prints one line per fault naming the file, the
    /// object and the rule, and returns 0 when everything is valid, else 1.
    /// </summary>
    public static int CheckLevels(TextWriter output, string? levelsDir = null)
    {
        var faults = Check(levelsDir ?? Resources.ContentPath("levels"), out int files);
        foreach (var f in faults) output.WriteLine(f.ToString());
        if (faults.Count == 0)
        {
            output.WriteLine($"{files} level file{(files == 1 ? "" : "s")} checked: all valid.");
            return 0;
        }
        output.WriteLine($"{faults.Count} fault{(faults.Count == 1 ? "" : "s")} in the level files.");
        return 1;
    }

    /// <summary>Every fault of the level list and the level files in <paramref name="dir"/>.</summary>
    public static List<LevelFault> Check(string dir, out int fileCount)
    {
        var faults = new List<LevelFault>();
        fileCount = 0;
        if (!Directory.Exists(dir))
        {
            faults.Add(new LevelFault(dir, "level list", "the level folder does not exist"));
            return faults;
        }
        var manifest = LevelManifest.Load(Path.Combine(dir, LevelManifest.FileName));
        faults.AddRange(manifest.faults);

        var numbered = new SortedDictionary<int, string>();
        var files = Directory.GetFiles(dir, "*.json");
        // GetFiles promises no order; sorting keeps the faults about names in a stable order.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            string name = Path.GetFileName(path);
            if (name == LevelManifest.FileName) continue;
            var m = LevelFileName().Match(name);
            if (!m.Success)
            {
                faults.Add(new LevelFault(name, "level", "a level file is named \"Level N.json\" with N its template number from 1"));
                continue;
            }
            numbered[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)] = path;
        }
        // Gaps are looked for only when the level list itself has no fault, since its count is
        // used here. With levelCount 3 and files 1 and 3, template 2 is reported.
        if (manifest.faults.Count == 0)
            for (int n = 1; n <= manifest.levelCount; n++)
                if (!numbered.ContainsKey(n))
                    faults.Add(new LevelFault(LevelManifest.FileName, "level list",
                        $"levelCount is {manifest.levelCount} but template {n} has no file ({LevelTemplateName(n)})"));
        // Goes by number, so Level 2 comes before Level 10, and includes files numbered above
        // levelCount. A misnamed file is neither read nor counted.
        foreach (var (n, path) in numbered)
        {
            fileCount++;
            faults.AddRange(LevelTemplate.FromFile(path, n).faults);
        }
        return faults;
    }

    static string LevelTemplateName(int n) => LevelTemplate.FileName(n);
}
