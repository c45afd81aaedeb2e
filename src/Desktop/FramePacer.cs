using System.Diagnostics;
using QuarterTime.Engine;
using QuarterTime.Game;
using Raylib_cs;

namespace QuarterTime.Desktop;

/// <summary>
/// Keeps the window to the game's frame-rate target by waiting itself (the window library is told not to wait),
/// polling the input about every millisecond meanwhile, so that a press and release between two frames are both
/// seen. Follows <see cref="Application.targetFrameRate"/> (60 when the game asks for none) and
/// <see cref="QualitySettings.vSyncCount"/>; with vertical sync the buffer swap sets the pace instead.
/// </summary>
internal sealed class FramePacer
{
    public const int DefaultFrameRate = 60;
    /// <summary>Below this much time left the wait spins instead of sleeping, so the frame starts on time.</summary>
    static readonly long SpinTicks = Stopwatch.Frequency * 12 / 10000;

    int _appliedVsync = int.MinValue;
    bool _libraryUnpaced;
    long _frameStart;

    /// <summary>Frames per second the wait aims at (0: none: uncapped, or paced by vertical sync).</summary>
    public int rate { get; private set; }

    /// <summary>Input polls made while waiting, in all.</summary>
    public long polls { get; private set; }

    /// <summary>Reads what the game asks for; call once per frame.</summary>
    public void Follow(GameOptions options)
    {
        if (!_libraryUnpaced) { Raylib.SetTargetFPS(0); _libraryUnpaced = true; }
        int vsync = options.uncapped ? 0 : QualitySettings.vSyncCount;
        if (vsync != _appliedVsync)
        {
            if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else if (_appliedVsync > 0) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVsync = vsync;
        }
        rate = options.uncapped || vsync > 0 ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate;
    }

    /// <summary>Waits until the next frame is due, polling the input into <paramref name="input"/> meanwhile.</summary>
    public void Wait(InputReader input)
    {
        long now = Stopwatch.GetTimestamp();
        if (rate <= 0) { _frameStart = now; return; }
        long period = Stopwatch.Frequency / rate;
        long due = _frameStart + period;
        // the first frame, or one that ran late: the next starts now rather than hurrying to catch up
        if (_frameStart == 0 || now >= due) { _frameStart = now; return; }
        while (due - now > SpinTicks)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            input.Sample();
            polls++;
            now = Stopwatch.GetTimestamp();
        }
        while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(20);
        _frameStart = due;
    }
}
