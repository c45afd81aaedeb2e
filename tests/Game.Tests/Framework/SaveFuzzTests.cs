using QuarterTime.Fuzzing;

namespace QuarterTime.Game.Tests.Framework;

public class SaveFuzzTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(20260101UL)]
    public void Damaged_saves_never_throw_leave_range_or_get_lost(ulong seed)
    {
        var failures = SaveFuzz.Run(1500, seed);
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
    }
}
