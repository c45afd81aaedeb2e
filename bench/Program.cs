using QuarterTime.Bench;

// Each benchmark is a static Run(string[] args) reached by its name.
var benches = new Dictionary<string, Action<string[]>>(StringComparer.OrdinalIgnoreCase)
{
    ["render"] = RenderBench.Run,
    ["window-soak"] = WindowSoakBench.Run,
    ["window-frames"] = WindowFrameBench.Run,
    ["bare-window"] = BareRaylibBench.Run,
    ["soak"] = SoakBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["game"] = GameBench.Run,
    ["alloc"] = AllocBench.Run,
    ["ultimate"] = UltimateBench.Run,
    ["abilities"] = AbilityBench.Run,
    ["replay"] = ReplayBench.Run,
    ["fuzz-saves"] = FuzzBench.Saves,
    ["fuzz-levels"] = FuzzBench.Levels,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
{
    Console.WriteLine("usage: quartertime-bench <" + string.Join("|", benches.Keys) + "> [options]");
    return 2;
}
run(args[1..]);
// a bench that failed says so in its exit code
return Environment.ExitCode;
