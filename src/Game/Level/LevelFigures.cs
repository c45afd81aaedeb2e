using System.Globalization;
using System.Text;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>How one level play ended: the level's number and template, the result, kills, shots fired and its real-time length.</summary>
public readonly record struct LevelPlay(int number, int template, bool won, int kills, int shots, double seconds)
{
    public string result => won ? "win" : "lose";

    /// <summary>The figures after the level's number and template: "win  kills 3  14.02 s  shots 4".</summary>
    public string Figures() => string.Create(CultureInfo.InvariantCulture, $"{result}  kills {kills}  {seconds:0.00} s  shots {shots}");
}

/// <summary>
/// Level plays run headless by a scripted player, one after another, and the table of figures kept beside
/// the level files: for each level its content hash, and how the scripted player and the weak player did on it
/// (a deterministic run: a fixed frame time, a fresh save and the weak player's fixed seed).
/// </summary>
public static class LevelFigures
{
    public const string FileName = "figures.md";
    public const float FrameTime = 1f / 60f;
    public const ulong WeakSeed = 1;
    public const string Regenerate = "quartertime --headless --autoplay --write-figures";

    /// <summary>
    /// Plays the booted game on <paramref name="host"/> with <paramref name="driver"/> until <paramref name="levels"/>
    /// level plays have ended, calling <paramref name="ended"/> for each. Returns 0 when they all ended, 1 when a level
    /// did not start or end within <paramref name="maxSecondsPerLevel"/> seconds of real time (said on <paramref name="errors"/>),
    /// or the game's own exit status when it quit.
    /// </summary>
    public static int Play(HeadlessHost host, AutoplayDriver driver, int levels, Action<LevelPlay> ended, TextWriter errors,
        float maxSecondsPerLevel = LevelPlayWatch.DefaultMaxSeconds)
    {
        var watch = new LevelPlayWatch(maxSecondsPerLevel);
        int shotsBefore = 0;
        while (watch.ended < levels)
        {
            if (driver.TryGetTap(out var p)) host.Tap(p);
            host.Step();
            if (Application.quitRequested) return Application.quitCode;
            switch (watch.Observe())
            {
                case LevelPlayWatch.Change.Started: shotsBefore = driver.shotsFired; break;
                case LevelPlayWatch.Change.Ended:
                    ended(new LevelPlay(watch.number, watch.template, watch.won, watch.kills, driver.shotsFired - shotsBefore, watch.seconds));
                    break;
                case LevelPlayWatch.Change.TimedOut: errors.WriteLine(watch.TimeoutText()); return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Plays template <paramref name="template"/> once from a fresh save in a run of its own (a new engine and a
    /// temporary data directory), by the scripted player or the weak one. Null (with the reason on
    /// <paramref name="errors"/>) when the level did not start or end.
    /// </summary>
    public static LevelPlay? PlayOnce(int template, bool weak, TextWriter errors, int width = 540, int height = 960, ulong seed = WeakSeed)
    {
        var host = new HeadlessHost(width, height) { frameTime = FrameTime, throwOnFailure = false };
        GameEntry.Boot(new GameOptions { headless = true, autoplay = true, level = template, windowWidth = width, windowHeight = height });
        var driver = new AutoplayDriver { weak = weak, weakSeed = seed };
        LevelPlay? play = null;
        int code = Play(host, driver, 1, p => play = p, errors);
        if (code != 0 && LevelSpawnManager.scr?.levelError is string fault) errors.WriteLine(fault);
        return code == 0 ? play : null;
    }

    /// <summary>One row of the table.</summary>
    public sealed record Row(int template, string file, string title, string hash, LevelPlay scripted, LevelPlay weak);

    /// <summary>The template numbers the level list names, with their files in <paramref name="levelsDir"/>.</summary>
    public static List<(int template, string path)> Levels(string levelsDir)
    {
        var manifest = LevelManifest.Load(Path.Combine(levelsDir, LevelManifest.FileName));
        var list = new List<(int, string)>();
        for (int n = 1; n <= manifest.levelCount; n++) list.Add((n, Path.Combine(levelsDir, LevelTemplate.FileName(n))));
        return list;
    }

    /// <summary>
    /// Plays every level of the content folder as both players and returns the rows, writing each level's line on
    /// <paramref name="output"/>; null when a level cannot be played (the reason on <paramref name="errors"/>).
    /// </summary>
    public static List<Row>? Measure(TextWriter output, TextWriter errors)
    {
        string dir = Resources.ContentPath("levels");
        var rows = new List<Row>();
        foreach (var (n, path) in Levels(dir))
        {
            var template = LevelTemplate.FromFile(path, n);
            if (!template.isValid)
            {
                errors.WriteLine(template.FaultText());
                return null;
            }
            var scripted = PlayOnce(n, false, errors);
            var weak = scripted == null ? null : PlayOnce(n, true, errors);
            if (scripted is not LevelPlay s || weak is not LevelPlay w) return null;
            output.WriteLine(Line(s with { number = n }, w));
            rows.Add(new Row(n, Path.GetFileName(path), template.data!.title, LevelSources.Hash(path), s, w));
        }
        return rows;
    }

    /// <summary>The per-level line: "level 1  template 1  win  kills 3  14.02 s  shots 4  weak lose  kills 1  8.20 s  shots 6".</summary>
    public static string Line(LevelPlay play, LevelPlay? weak) =>
        string.Create(CultureInfo.InvariantCulture, $"level {play.number}  template {play.template}  {play.Figures()}")
        + (weak is LevelPlay w ? "  weak " + w.Figures() : "");

    /// <summary>The table as a Markdown page: a few lines on what it holds, then one row per level.</summary>
    public static string ToMarkdown(IReadOnlyList<Row> rows)
    {
        var sb = new StringBuilder();
        sb.Append("# Level figures\n\n");
        sb.Append("How each level plays: the scripted player (it aims at the enemies as a good player would) and the weak player ");
        sb.Append(string.Create(CultureInfo.InvariantCulture, $"(a tap at a random enemy every 0.6 to 1 s with a few pixels of aim error, seed {WeakSeed}), "));
        sb.Append("each playing the level once from a fresh save, headless at 1/60 s. Time is the play's length in seconds of real time. ");
        sb.Append("The hash is SHA-256 of the level file's text with \\n line ends: a level whose file no longer has its hash needs new figures.\n\n");
        sb.Append("Regenerate with `").Append(Regenerate).Append("`.\n\n");
        sb.Append("| Level | File | Title | Hash | Scripted | Kills | Shots | Time | Weak | Kills | Shots | Time |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in rows)
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"| {r.template} | {Cell(r.file)} | {Cell(r.title)} | {r.hash} | {Cells(r.scripted)} | {Cells(r.weak)} |\n"));
        return sb.ToString();
    }

    static string Cells(LevelPlay p) => string.Create(CultureInfo.InvariantCulture, $"{p.result} | {p.kills} | {p.shots} | {p.seconds:0.00}");

    static string Cell(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("|", "\\|", StringComparison.Ordinal)
        .Replace("\n", " ", StringComparison.Ordinal).Replace("\r", " ", StringComparison.Ordinal);

    /// <summary>Reads the rows of a table written by <see cref="ToMarkdown"/>; throws <see cref="FormatException"/> on a row it cannot read.</summary>
    public static List<Row> FromMarkdown(string text)
    {
        var rows = new List<Row>();
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith('|') || line.StartsWith("| Level ", StringComparison.Ordinal) || line.StartsWith("|---", StringComparison.Ordinal)) continue;
            var c = SplitRow(line);
            if (c.Count != 12) throw new FormatException($"a row of the figures table has {c.Count} cells, not 12: {line}");
            int n = int.Parse(c[0], NumberStyles.None, CultureInfo.InvariantCulture);
            rows.Add(new Row(n, c[1], c[2], c[3], ReadPlay(c, 4, n), ReadPlay(c, 8, n)));
        }
        return rows;
    }

    static LevelPlay ReadPlay(List<string> c, int at, int template)
    {
        bool won = c[at] switch { "win" => true, "lose" => false, _ => throw new FormatException($"a result is win or lose, not '{c[at]}'") };
        return new LevelPlay(template, template, won, int.Parse(c[at + 1], CultureInfo.InvariantCulture),
            int.Parse(c[at + 2], CultureInfo.InvariantCulture), double.Parse(c[at + 3], CultureInfo.InvariantCulture));
    }

    /// <summary>The cells of a table row, with "\|" and "\\" read back.</summary>
    static List<string> SplitRow(string line)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        for (int i = 1; i < line.Length; i++)
        {
            char ch = line[i];
            if (ch == '\\' && i + 1 < line.Length) { cell.Append(line[++i]); continue; }
            if (ch == '|') { cells.Add(cell.ToString().Trim()); cell.Clear(); continue; }
            cell.Append(ch);
        }
        return cells;
    }

    /// <summary>Writes the table beside the level files, atomically; returns its path.</summary>
    public static string Write(IReadOnlyList<Row> rows)
    {
        string path = Resources.ContentPath("levels", FileName);
        string temp = path + ".tmp";
        File.WriteAllText(temp, ToMarkdown(rows), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
        return path;
    }
}
