using QuarterTime.Engine;
using QuarterTime.Game;
using QuarterTime.Game.Replay;
using StandardAssets;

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
        if (options.levelSheet != null)
        {
            LevelWatcher.Apply(options);
            return LevelSheet.WriteAll(options.levelSheet, Console.Out, Console.Error);
        }
        if (options.writeFigures) return WriteFigures(options);
        if (options.replay != null) return Replay(options);
        if (!ReplaySetup.OpenRecording(options, Console.Error)) return Program.ExitFailed;
        try
        {
            if (options.autoplay && !options.demo && !options.watch) return Autoplay(options);
            return Play(options);
        }
        finally
        {
            ReplaySetup.CloseRecording();
            AnalyticsFile.Close();
        }
    }

    static int Play(GameOptions options)
    {
        Runtime.Reset();
        Application.isHeadless = true;
        Screen.width = options.windowWidth;
        Screen.height = options.windowHeight;
        GameEntry.Boot(options);
        var idle = new InputFrame();
        var driver = options.autoplay && !options.demo ? new AutoplayDriver() : null;
        var host = driver != null ? new HeadlessTaps() : null;
        var stats = options.stats ? new FrameStats(Math.Max(1024, options.frames + 16)) : null;
        stats?.Start();
        int frame = 0;
        int code = 0;
        while (options.frames <= 0 || frame < options.frames)
        {
            Input.SetFrame(host != null ? host.Next(driver!) : idle);
            Runtime.Frame(FrameTime);
            frame++;
            stats?.Mark();
            if (Application.quitRequested) { code = Application.quitCode; break; }
        }
        if (stats != null) Console.WriteLine(stats.Format("headless"));
        return Finished(code);
    }

    /// <summary>
    /// Plays K levels as the saved progress goes with the scripted player and prints one line per level; unless the
    /// scripted player is the weak one, each level played is then played once more by the weak player from a fresh
    /// save, and its figures follow on the level's line.
    /// </summary>
    static int Autoplay(GameOptions options)
    {
        var host = new HeadlessHost(options.windowWidth, options.windowHeight, userDataDirectory: true) { frameTime = FrameTime, throwOnFailure = false };
        GameEntry.Boot(options);
        var plays = new List<LevelPlay>();
        bool weakToo = !options.weak;
        int code = LevelFigures.Play(host, new AutoplayDriver(), options.levels, p =>
        {
            plays.Add(p);
            if (!weakToo) Console.WriteLine(LevelFigures.Line(p, null));
        }, Console.Out);
        code = Finished(code);
        // the weak player's plays are runs of their own and are not recorded
        ReplaySetup.CloseRecording();
        if (!weakToo) return code;

        var weak = new Dictionary<int, LevelPlay?>();
        foreach (var p in plays)
        {
            if (!weak.TryGetValue(p.template, out var w))
                weak[p.template] = w = p.template > 0 ? LevelFigures.PlayOnce(p.template, true, Console.Error, options.windowWidth, options.windowHeight) : null;
            Console.WriteLine(LevelFigures.Line(p, w));
        }
        return code;
    }

    /// <summary>Plays a replay file headless, one recorded frame after another, and says how it went.</summary>
    static int Replay(GameOptions options)
    {
        if (ReplaySetup.Read(options.replay!, Console.Error) is not Game.Replay.Replay replay) return Program.ExitFailed;
        var host = new HeadlessHost(replay.width, replay.height) { frameTime = FrameTime, throwOnFailure = false };
        if (!ReplaySetup.Prepare(replay, Application.persistentDataPath, Console.Error)) return Program.ExitFailed;
        GameEntry.Boot(ReplaySetup.BootOptions(replay, headless: true, null));
        var player = Game.Replay.Replays.player!;
        long limit = replay.frameCount + 60L * 60;
        for (long i = 0; i < limit && !player.finished && !Application.quitRequested; i++) host.Step();
        if (!player.finished) player.Abort(Application.quitRequested ? "the game quit before the recording's end" : "the recording's end was never reached");
        return ReplaySetup.Report(player, Console.Out, Console.Error);
    }

    /// <summary>Plays every level as both players and writes the table of figures beside the level files.</summary>
    static int WriteFigures(GameOptions options)
    {
        LevelWatcher.Apply(options);
        var rows = LevelFigures.Measure(Console.Out, Console.Error);
        if (rows == null)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: the figures were not written: a level could not be played (above)");
            return 1;
        }
        try
        {
            Console.WriteLine($"figures written to {LevelFigures.Write(rows)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: the figures could not be written: {e.Message}");
            return 1;
        }
    }

    /// <summary>The scripted player's taps as input frames: down in one frame, up in the next.</summary>
    sealed class HeadlessTaps
    {
        bool _release;
        System.Numerics.Vector2 _at;

        public InputFrame Next(AutoplayDriver driver)
        {
            if (_release)
            {
                _release = false;
                return new InputFrame { pointer = _at, pointerUp = true };
            }
            if (!driver.TryGetTap(out _at)) return new InputFrame { pointer = _at };
            _release = true;
            return new InputFrame { pointer = _at, pointerDown = true, pointerHeld = true };
        }
    }

    /// <summary>The exit status: a refused level fails the run (the game has logged the fault itself).</summary>
    static int Finished(int code)
    {
        if (LevelSpawnManager.scr?.levelError == null) return code;
        Console.Error.WriteLine($"{CommandLine.ProgramName}: stopped: the level cannot be played (the fault is above)");
        return code != 0 ? code : 1;
    }
}
