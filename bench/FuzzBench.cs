/*
 * Both campaigns go through one routine that takes the case count and seed from the arguments,
 * times the run, prints the failures and reports them in the exit code.
 */
using QuarterTime.Fuzzing;

namespace QuarterTime.Bench;

/// <summary>The long fuzz campaigns: <c>fuzz-saves N</c> and <c>fuzz-levels N</c> [seed].</summary>
static class FuzzBench
{
    public static void Saves(string[] args) => Report("saves", args, SaveFuzz.Run);
    public static void Levels(string[] args) => Report("levels", args, (n, seed) =>
    {
        var failures = LevelFuzz.Run(n, seed, new LevelFuzz.Limits(), out var figures);
        Console.WriteLine(figures);
        return failures;
    });

    static void Report(string what, string[] args, Func<int, ulong, IReadOnlyList<string>> run)
    {
        // A missing, unreadable, zero or negative count falls back to 10,000, so "0" runs 10,000
        // cases.
        int cases = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 10_000;
        // Without a readable seed the tick count varies the run; the summary prints it so it can
        // be passed again.
        ulong seed = args.Length > 1 && ulong.TryParse(args[1], out ulong s) ? s : (ulong)Environment.TickCount64;
        var start = System.Diagnostics.Stopwatch.StartNew();
        var failures = run(cases, seed);
        Console.WriteLine($"fuzz {what}: {cases} cases, seed {seed}, {failures.Count} failures, {start.Elapsed.TotalSeconds:F1} s");
        foreach (var f in failures) Console.WriteLine("  " + f);
        if (failures.Count > 0) Environment.ExitCode = 1;
    }
}
