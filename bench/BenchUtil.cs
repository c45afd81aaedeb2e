namespace QuarterTime.Bench; internal static class BenchUtil { }
