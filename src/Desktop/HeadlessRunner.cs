using QuarterTime.Engine;
using QuarterTime.Game;

namespace QuarterTime.Desktop;

/// <summary>
/// The game with no window: the same frame loop at a fixed 1/60 s step, as fast as it goes.
/// Nothing here touches the window library, so it runs on machines without a display or GPU.
/// </summary>
internal static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static int Run(GameOptions options)
    {
        if (options.autoplay && !options.demo)
        {
            var host = new HeadlessHost(options.windowWidth, options.windowHeight, userDataDirectory: true) { frameTime = FrameTime, throwOnFailure = false };
            GameEntry.Boot(options);
            return Finished(AutoplaySession.Run(host, options.levels, Console.Out));
        }
        Runtime.Reset();
        Application.isHeadless = true;
        Screen.width = options.windowWidth;
        Screen.height = options.windowHeight;
        GameEntry.Boot(options);
        var idle = new InputFrame();
        var stats = options.stats ? new FrameStats(Math.Max(1024, options.frames + 16)) : null;
        stats?.Start();
        int frame = 0;
        int code = 0;
        while (options.frames <= 0 || frame < options.frames)
        {
            Input.SetFrame(idle);
            Runtime.Frame(FrameTime);
            frame++;
            stats?.Mark();
            if (Application.quitRequested) { code = Application.quitCode; break; }
        }
        if (stats != null) Console.WriteLine(stats.Format("headless"));
        return Finished(code);
    }

    /// <summary>The exit status: a refused level fails the run (the game has logged the fault itself).</summary>
    static int Finished(int code)
    {
        if (LevelSpawnManager.scr?.levelError == null) return code;
        Console.Error.WriteLine($"{CommandLine.ProgramName}: stopped: the level cannot be played (the fault is above)");
        return code != 0 ? code : 1;
    }
}
