namespace QuarterTime.Game; public static class GameInfo { public const string Title = "Quarter Time"; }
