/*
 * Turns the argument list into a GameOptions by looking each argument up in one table of options.
 * Parse finds the row, works out the value and calls the row's apply, which converts the text
 * through Int, Size and the other helpers and stores it. A bad argument ends the parse with an
 * Error whose message is meant for the user. Rules between options are checked only after all
 * arguments are read, so their order on the command line does not matter. Usage prints its help
 * from the same table, so a new row is both parsed and listed.
 */
using System.Globalization;
using System.Text;
using QuarterTime.Game;

namespace QuarterTime.Desktop;

/// <summary>
/// The program's options. Each option is one row of <see cref="Options"/>: its name, the name of its value
/// (null for a switch), a line of help, and what it sets in <see cref="GameOptions"/>.
/// Values come as "--name value" or "--name=value".
/// </summary>
internal static class CommandLine
{
    public const string ProgramName = "quartertime";

    /// <summary>
    /// The name includes its dashes and is matched exactly, case included. apply gets an empty
    /// string for a switch, and may throw Error for a value it cannot use.
    /// </summary>
    internal sealed record Option(string name, string? valueName, string help, Action<GameOptions, string> apply);

    /// <summary>
    /// Help lists the rows in this order. Each apply simply overwrites its settings, so when an
    /// option is given twice the later value wins. Some rows set several settings at once:
    /// --write-figures and --level-sheet also turn on headless, and so meet the checks on headless
    /// at the end of Parse.
    /// </summary>
    internal static readonly Option[] Options =
    [
        new("--headless", null, "run with no window and no GPU, at a fixed step of 1/60 s, as fast as possible", (o, _) => o.headless = true),
        new("--frames", "N", "stop after N frames (with --screenshot: the frame to capture)", (o, v) => o.frames = Int(v, "--frames", 1)),
        new("--screenshot", "FILE", "write the window to FILE (.png) after the last frame, then exit", (o, v) => o.screenshot = PngPath(v)),
        new("--data-dir", "DIR", "keep saves and logs in DIR instead of the per-user data folder", (o, v) => o.dataDir = NonEmpty(v, "--data-dir")),
        new("--size", "WxH", "window size in pixels (default 540x960)", (o, v) => { (o.windowWidth, o.windowHeight) = Size(v); o.sizeGiven = true; }),
        new("--level", "N", "open level template N instead of the saved level", (o, v) => o.level = Int(v, "--level", 1)),
        new("--check-levels", null, "check every level file, name each fault (file, object, rule) and exit (1 when any is broken)", (o, _) => o.checkLevels = true),
        new("--autoplay", null, "let the scripted player tap (start, shoot, next level) by itself", (o, _) => o.autoplay = true),
        new("--levels", "K", "with --autoplay: play K levels in a row, print one line per level (headless, with the weak player's play of it after), then exit", (o, v) => { o.levels = Int(v, "--levels", 1); o.levelsGiven = true; }),
        new("--weak", null, "with --autoplay: the scripted player plays as a weak player (a slow, inaccurate tap at a random enemy)", (o, _) => o.weak = true),
        new("--write-figures", null, "play every level headless, as the scripted and the weak player, and write content/levels/figures.md", (o, _) => (o.writeFigures, o.headless, o.autoplay, o.sourceContent) = (true, true, true, true)),
        new("--watch", null, "with --level N: reload level N whenever its file changes (a fault in it is shown on screen)", (o, _) => (o.watch, o.sourceContent) = (true, true)),
        new("--level-sheet", "DIR", "write one overview picture (PNG) of every level into DIR and exit", (o, v) => (o.levelSheet, o.headless, o.sourceContent) = (NonEmpty(v, "--level-sheet"), true, true)),
        new("--viewer", null, "show every player and enemy form side by side, cycling their animations (drag to move the aim targets)", (o, _) => o.viewer = true),
        new("--demo", null, "open the engine demo scene", (o, _) => o.demo = true),
        new("--dev", null, "run as a development build: the menu shows the DEV button to the developer panel (it sets the saved level)", (o, _) => o.dev = true),
        new("--uncapped", null, "draw as fast as possible, ignoring the frame-rate target and vertical sync", (o, _) => o.uncapped = true),
        new("--stats", null, "print frame-time figures when the program ends", (o, _) => o.stats = true),
        new("--fixed-step", null, "advance the game 1/60 s per window frame whatever the real time (with --uncapped: faster than real time)", (o, _) => o.fixedStep = true),
        new("--print-ui", null, "with --frames: after the last frame, print the screen rectangle of every visible button and text", (o, _) => o.printUi = true),
        new("--resize-at", "N:WxH", "resize the window to WxH pixels at frame N", (o, v) => o.resizeAt = ResizeAt(v)),
        new("--record", "FILE", "write the play to FILE as it happens, as a replay file (with the window or --headless)", (o, v) => o.record = NonEmpty(v, "--record")),
        new("--replay", "FILE", "play the replay FILE back (--headless: as fast as it goes; else in the window at its pace) and say whether it played as recorded; its saves go to a folder of its own", (o, v) => o.replay = NonEmpty(v, "--replay")),
        new("--seed", "N", "start every random source from seed N (default: a fresh seed in the window, 1 with --headless)", (o, v) => o.seed = Int(v, "--seed", 0)),
        new("--help", null, "show this help", (o, _) => o.help = true),
    ];

    public sealed class Error(string message) : Exception(message);

    /// <summary>Reads the arguments; throws <see cref="Error"/> with a message for the user when they are wrong.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a;
            string? value = null;
            // Only the first equals sign splits, so "--data-dir=a=b" gives the value "a=b". The
            // position must be above 2 to leave a name after the dashes; "--=x" stays whole and is
            // reported as unknown.
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = a[..eq]; value = a[(eq + 1)..]; }
            // The short form has no row of its own, so it does not show in the help list.
            if (name == "-h") name = "--help";
            Option? opt = null;
            foreach (var candidate in Options) if (candidate.name == name) { opt = candidate; break; }
            // Anything that starts with a dash is reported as a mistyped option, anything else as
            // a stray word, since the program takes no positional arguments.
            if (opt == null)
                throw new Error(a.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{a}'");
            if (opt.valueName == null)
            {
                // Tests for null, not for empty, so "--dev=" is refused just like "--dev=1".
                if (value != null) throw new Error($"option '{name}' takes no value");
                opt.apply(o, "");
                continue;
            }
            if (value == null)
            {
                if (i + 1 >= args.Count) throw new Error($"option '{name}' needs a value ({opt.valueName})");
                // The next argument is taken whatever it looks like, so "--seed -1" reaches Int
                // and gets the message about the range. Advancing i keeps the value from being
                // read as an option itself.
                value = args[++i];
            }
            opt.apply(o, value);
        }
        // Int accepts no level below 1, so zero or less here means that --level was not given.
        if (o.watch && o.level <= 0) throw new Error("--watch needs the level to watch: --level N");
        if (o.screenshot != null && o.headless) throw new Error("--screenshot needs a window; it cannot be combined with --headless");
        if (o.replay != null)
        {
            // The first clash in this order is the one reported. The seed is tested against null
            // because 0 is a valid seed, while a level given is at least 1.
            foreach (var (given, name) in new[] { (o.record != null, "--record"), (o.autoplay, "--autoplay"), (o.level > 0, "--level"), (o.seed != null, "--seed"), (o.dataDir != null, "--data-dir"), (o.watch, "--watch") })
                if (given) throw new Error($"--replay plays what the file holds; it cannot be combined with {name}");
        }
        return o;
    }

    /// <summary>
    /// Builds the help in two passes: the first finds the widest label, the second pads every label
    /// to that width plus two. The widest now have 17 characters, such as "--screenshot FILE", so
    /// with the indent of two each help text starts after 21 characters. The last line has no line
    /// break, which is left to the caller.
    /// </summary>
    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"usage: {ProgramName} [options]");
        sb.AppendLine();
        sb.AppendLine("options:");
        int width = 0;
        foreach (var opt in Options) width = Math.Max(width, Label(opt).Length);
        foreach (var opt in Options) sb.Append("  ").Append(Label(opt).PadRight(width + 2)).AppendLine(opt.help);
        sb.AppendLine();
        sb.Append("exit status: 0 done, 1 failed, 2 bad options, 3 no display, 4 no window could be opened");
        return sb.ToString();
    }

    /// <summary>
    /// Used for both measuring and printing, so the column width always fits what is shown.
    /// </summary>
    static string Label(Option o) => o.valueName == null ? o.name : $"{o.name} {o.valueName}";

    /// <summary>
    /// Empty text, fractions and numbers too large for an int fail to parse and give the same
    /// message as a number below min. Spaces around the number and a leading sign are accepted,
    /// whatever the machine's language settings.
    /// </summary>
    static int Int(string v, string option, int min)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new Error($"option '{option}' needs a whole number of at least {min}, not '{v}'");
        return n;
    }

    /// <summary>
    /// Refuses empty or blank text, which "--record=" or a quoted space would give; other text is
    /// returned as it came, untrimmed.
    /// </summary>
    static string NonEmpty(string v, string option)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new Error($"option '{option}' needs a value");
        return v;
    }

    /// <summary>
    /// Checks for blank text first, so that case gets the message about a missing value, not the
    /// one about the ending. The ending may be in any letter case.
    /// </summary>
    static string PngPath(string v)
    {
        NonEmpty(v, "--screenshot");
        if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new Error($"--screenshot writes PNG files: '{v}' must end in .png");
        return v;
    }

    /// <summary>
    /// "120:960x540" gives (120, 960, 540). A missing colon or a frame below 1 falls through to the
    /// error at the end, while a bad size after a good frame is reported by Size under this
    /// option's name.
    /// </summary>
    static (int, int, int) ResizeAt(string v)
    {
        int colon = v.IndexOf(':');
        if (colon > 0 && int.TryParse(v[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) && frame >= 1)
        {
            var (w, h) = Size(v[(colon + 1)..], "--resize-at");
            return (frame, w, h);
        }
        throw new Error($"option '--resize-at' needs FRAME:WIDTHxHEIGHT (for example 120:960x540), not '{v}'");
    }

    /// <summary>
    /// Lowercasing first lets "270X480" pass as 270 by 480. There must be exactly two parts, so
    /// "270x480x2" is refused, and both limits are inclusive: 64x64 and 8192x8192 pass, 63x480 does
    /// not.
    /// </summary>
    static (int, int) Size(string v, string option = "--size")
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) &&
            w >= 64 && h >= 64 && w <= 8192 && h <= 8192)
            return (w, h);
        throw new Error($"option '{option}' needs WIDTHxHEIGHT in pixels (64 to 8192), not '{v}'");
    }
}
