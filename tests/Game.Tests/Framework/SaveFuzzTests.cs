using QuarterTime.Fuzzing;

namespace QuarterTime.Game.Tests.Framework;

/// <summary>The save reader against damaged inputs: a short fuzz campaign on fixed seeds, and the inputs it has found.</summary>
public class SaveFuzzTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(20260101UL)]
    public void Damaged_saves_never_throw_leave_range_or_get_lost(ulong seed)
    {
        var failures = SaveFuzz.Run(5000, seed);
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
    }

    static string SavesDir([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "TestData", "saves"));

    public static TheoryData<string> Reproducers()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(SavesDir(), "*.data").Order()) d.Add(Path.GetFileName(f));
        return d;
    }

    /// <summary>Inputs the campaign once caught the reader out on (read as sound, out of range, or thrown away).</summary>
    [Theory]
    [MemberData(nameof(Reproducers))]
    public void A_found_input_is_read_kept_and_saved_soundly(string file)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quartertime-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(SavesDir(), file));
            Assert.Null(SaveFuzz.Check(dir, new SaveFuzz.Case(bytes, file, earlierCopy: true)));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
