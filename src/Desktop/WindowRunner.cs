using System.Diagnostics;
using System.Numerics;
using QuarterTime.Desktop.Rendering;
using QuarterTime.Engine;
using QuarterTime.Game;
using Raylib_cs;

namespace QuarterTime.Desktop;

/// <summary>
/// The game in a window: each frame reads the input, runs the engine frame with the real time that passed,
/// draws the 3D view and the UI, and updates the sound. Honours the frame-rate target and vertical sync the game
/// asks for (60 frames per second when it asks for none).
/// </summary>
internal static class WindowRunner
{
    const int DefaultFrameRate = 60;
    const int ScreenshotDefaultFrames = 60;

    public static int Run(GameOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        // no other window library call may follow a failed opening
        if (!WindowOpener.Open(options.windowWidth, options.windowHeight, GameInfo.Title)) return Program.ExitNoWindow;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);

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

            code = Loop(options, renderer);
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

    static int Loop(GameOptions options, SceneRenderer renderer)
    {
        var input = new InputReader();
        var autoplay = options.autoplay && !options.demo ? new AutoplayDriver() : null;
        bool releaseAutoTap = false;
        Vector2 autoTapAt = default;
        int frames = options.frames > 0 ? options.frames : options.screenshot != null ? ScreenshotDefaultFrames : 0;
        var stats = options.stats ? new FrameStats(Math.Max(1024, frames + 16)) : null;
        int appliedRate = int.MinValue, appliedVsync = int.MinValue;
        long last = Stopwatch.GetTimestamp();
        stats?.Start();
        int frame = 0;
        int code = 0;

        while (!Raylib.WindowShouldClose())
        {
            ApplyPacing(options, ref appliedRate, ref appliedVsync);

            long now = Stopwatch.GetTimestamp();
            float dt = (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Screen.width = w; Screen.height = h;
            var inputFrame = input.Read(h);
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
            Runtime.Frame(dt);

            Raylib.BeginDrawing();
            renderer.Draw(w, h);
            UiPainter.Draw(w, h);
            frame++;
            bool last_ = frames > 0 && frame >= frames;
            if (last_ && options.screenshot != null && !Screenshot(options.screenshot)) code = Program.ExitFailed;
            Raylib.EndDrawing();
            AudioBackend.Update();
            stats?.Mark();

            if (last_) break;
            if (Application.quitRequested) { code = Application.quitCode; break; }
        }
        if (stats != null) Console.WriteLine(stats.Format(options.uncapped ? "window-uncapped" : "window") + $", {Screen.width}x{Screen.height}, {renderer.drawCalls} draws in the last frame");
        return code;
    }

    /// <summary>Follows <see cref="Application.targetFrameRate"/> and <see cref="QualitySettings.vSyncCount"/> when they change.</summary>
    static void ApplyPacing(GameOptions options, ref int appliedRate, ref int appliedVsync)
    {
        int vsync = options.uncapped ? 0 : QualitySettings.vSyncCount;
        int rate = options.uncapped ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate;
        if (vsync > 0) rate = 0;
        if (vsync != appliedVsync)
        {
            if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else if (appliedVsync > 0) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVsync = vsync;
        }
        if (rate != appliedRate)
        {
            Raylib.SetTargetFPS(rate);
            appliedRate = rate;
        }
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
