using System.Diagnostics;
using System.Numerics;
using QuarterTime.Desktop.Rendering;
using QuarterTime.Engine;
using QuarterTime.Game;
using QuarterTime.Game.Replay;
using StandardAssets;
using Raylib_cs;

namespace QuarterTime.Desktop;

/// <summary>
/// The game in a window: each frame reads the input, runs the engine frame with the real time that passed,
/// draws the 3D view and the UI, and updates the sound; <see cref="FramePacer"/> keeps the frame rate and polls the
/// input between frames.
/// </summary>
internal static class WindowRunner
{
    const int ScreenshotDefaultFrames = 60;
    const float FixedStep = 1f / 60f;

    public static int Run(GameOptions options)
    {
        // a replay file is read and checked whole before any window opens; it sets the window's size
        Game.Replay.Replay? replay = null;
        string? replayDir = null;
        if (options.replay != null)
        {
            replay = ReplaySetup.Read(options.replay, Console.Error);
            if (replay == null) return Program.ExitFailed;
            replayDir = ReplaySetup.TemporaryDataDirectory();
            if (!ReplaySetup.Prepare(replay, replayDir, Console.Error)) return Program.ExitFailed;
            var play = ReplaySetup.BootOptions(replay, headless: false, replayDir);
            (play.uncapped, play.stats, play.frames, play.screenshot, play.printUi, play.sourceContent) =
                (options.uncapped, options.stats, options.frames, options.screenshot, options.printUi, options.sourceContent);
            options = play;
        }
        else if (!ReplaySetup.OpenRecording(options, Console.Error)) return Program.ExitFailed;
        try { return RunWindow(options); }
        finally
        {
            ReplaySetup.CloseRecording();
            AnalyticsFile.Close();
            if (replayDir != null)
            {
                try { Directory.Delete(replayDir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    static int RunWindow(GameOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        // no other window library call may follow a failed opening
        var window = new WindowPlace(options);
        var (openWidth, openHeight) = window.OpeningSize();
        if (!WindowOpener.Open(openWidth, openHeight, GameInfo.Title)) return Program.ExitNoWindow;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(StandardAssets.PlayerSettings.MinWindowWidth, StandardAssets.PlayerSettings.MinWindowHeight);
        window.Opened();

        SceneRenderer? renderer = null;
        bool ui = false, audio = false;
        int code = 0;
        try
        {
            renderer = new SceneRenderer();
            UiPainter.Init(); ui = true;
            AudioBackend.Init(); audio = true;

            Runtime.Reset();
            Application.isHeadless = false;
            Screen.width = Raylib.GetScreenWidth();
            Screen.height = Raylib.GetScreenHeight();
            GameEntry.Boot(options);

            code = Loop(options, renderer, window);
            window.Keep();
        }
        finally
        {
            if (audio) AudioBackend.Shutdown();
            if (ui) UiPainter.Shutdown();
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    static int Loop(GameOptions options, SceneRenderer renderer, WindowPlace window)
    {
        var input = new InputReader();
        var pacer = new FramePacer();
        var autoplay = options.autoplay && !options.demo && options.replayToPlay == null ? new AutoplayDriver() : null;
        var replaying = Replays.player;
        var levels = autoplay != null && options.levelsGiven ? new LevelReport(Console.Out) : null;
        bool releaseAutoTap = false;
        bool hadFocus = false;
        Vector2 autoTapAt = default;
        int frames = options.frames > 0 ? options.frames : options.screenshot != null ? ScreenshotDefaultFrames : 0;
        var stats = options.stats ? new FrameStats(Math.Max(1 << 14, frames + 16)) : null;
        int uploadsBefore = renderer.uploads;
        long last = Stopwatch.GetTimestamp();
        stats?.Start();
        int frame = 0;
        int code = 0;

        while (!Raylib.WindowShouldClose())
        {
            pacer.Follow(options);
            if (options.resizeAt is var (resizeFrame, rw, rh) && frame + 1 == resizeFrame) Raylib.SetWindowSize(rw, rh);

            long now = Stopwatch.GetTimestamp();
            float dt = options.fixedStep ? FixedStep : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Screen.width = w; Screen.height = h;
            var inputFrame = input.Read(h);
            if (WindowPlace.WantsFullScreenToggle(inputFrame)) window.ToggleFullScreen();
            if (autoplay != null)
            {
                // the scripted player presses for one frame and lets go in the next, like a quick finger
                if (releaseAutoTap) { inputFrame.pointer = autoTapAt; inputFrame.pointerUp = true; releaseAutoTap = false; }
                else if (autoplay.TryGetTap(out autoTapAt))
                {
                    inputFrame.pointer = autoTapAt; inputFrame.pointerDown = true; inputFrame.pointerHeld = true;
                    releaseAutoTap = true;
                }
            }
            Input.SetFrame(inputFrame);
            input.Consumed();
            // losing the focus pauses level play; a window that never had it (no window manager) is left alone,
            // and so is the scripted player
            bool focused = Raylib.IsWindowFocused();
            if (focused) hadFocus = true;
            if (hadFocus && autoplay == null) Replays.HostFocus(focused);
            Runtime.Frame(dt);
            // between the long stretches of a frame too: a click that starts and ends within one poll is lost
            PollInput(input);
            stats?.Lap(FrameStats.Part.Update);

            Raylib.BeginDrawing();
            renderer.Draw(w, h);
            PollInput(input);
            stats?.Lap(FrameStats.Part.Scene);
            UiPainter.Draw(w, h);
            frame++;
            bool lastFrame = frames > 0 && frame >= frames;
            if (lastFrame && options.screenshot != null && !Screenshot(options.screenshot)) code = Program.ExitFailed;
            if (lastFrame && options.printUi) UiDump.Write(Console.Out);
            stats?.Lap(FrameStats.Part.Ui);
            Raylib.EndDrawing(); // swaps the buffers, then polls the input once
            stats?.Lap(FrameStats.Part.Present);
            input.Sample();
            AudioBackend.Update();
            stats?.Mark(new FrameStats.Counts { draws = renderer.drawCalls, triangles = renderer.triangles, uploads = renderer.uploads - uploadsBefore });
            uploadsBefore = renderer.uploads;
            if (levels != null)
            {
                if (!levels.Update()) { code = Program.ExitFailed; break; }
                if (levels.ended >= options.levels) break;
            }
            if (replaying != null && replaying.finished)
            {
                // the recording has played out: say how it went; the window goes on with the game live
                code = ReplaySetup.Report(replaying, Console.Out, Console.Error);
                replaying = null;
            }
            if (lastFrame) break;
            if (Application.quitRequested) { code = Application.quitCode; break; }
            pacer.Wait(input);
        }
        if (replaying != null && !replaying.finished)
            Console.WriteLine($"replay: stopped by the window after {replaying.framesPlayed} of {replaying.replay.frameCount} frames, {replaying.checksMatched} checks matched so far");
        if (stats != null)
        {
            Console.WriteLine(stats.Format(options.uncapped ? "window-uncapped" : "window") + $", {Screen.width}x{Screen.height}, {renderer.drawCalls} draws in the last frame");
            if (!WriteFrameLog(stats, Environment.GetEnvironmentVariable(FrameLogVariable))) code = Program.ExitFailed;
        }
        return code;
    }

    /// <summary>With --stats, names a file for the per-frame log (times by part, draws, triangles, allocation).</summary>
    public const string FrameLogVariable = "QUARTERTIME_FRAME_LOG";

    static bool WriteFrameLog(FrameStats stats, string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return true;
        string full = Path.GetFullPath(path);
        try
        {
            using var w = new StreamWriter(full);
            stats.WriteLog(w);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: cannot write the frame log to '{full}': {e.Message}");
            return false;
        }
    }

    static void PollInput(InputReader input)
    {
        Raylib.PollInputEvents();
        input.Sample();
    }

    /// <summary>Writes the frame drawn so far to a PNG file; false (with a message) when it cannot.</summary>
    static bool Screenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: cannot write the screenshot to '{full}': {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!ok) Console.Error.WriteLine($"{CommandLine.ProgramName}: cannot write the screenshot to '{full}'");
        return ok;
    }
}
