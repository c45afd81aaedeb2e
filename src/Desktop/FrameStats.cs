using System.Diagnostics;
using System.Globalization;

namespace QuarterTime.Desktop;

/// <summary>Frame durations recorded into a buffer made once; summarised at the end of a run.</summary>
internal sealed class FrameStats
{
    public const int Warmup = 10;
    readonly double[] _ms;
    int _count;
    long _last;
    long _bytesAtWarmup = -1, _bytesNow;

    public FrameStats(int capacity = 1 << 16) { _ms = new double[capacity]; }

    public int count => _count;

    /// <summary>Marks the start of the measured run.</summary>
    public void Start() => _last = Stopwatch.GetTimestamp();

    /// <summary>Records the time since the last mark as one frame.</summary>
    public void Mark()
    {
        long now = Stopwatch.GetTimestamp();
        if (_count < _ms.Length) _ms[_count++] = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
        // allocation on this thread after the first frames, when buffers have reached their size
        _bytesNow = GC.GetAllocatedBytesForCurrentThread();
        if (_count == Warmup) _bytesAtWarmup = _bytesNow;
    }

    /// <summary>Median, 95th percentile and mean frame time in milliseconds, skipping the first <paramref name="warmup"/> frames.</summary>
    public (double median, double p95, double mean, int frames) Summary(int warmup = Warmup)
    {
        int skip = Math.Min(warmup, Math.Max(0, _count - 1));
        int n = _count - skip;
        if (n <= 0) return (0, 0, 0, 0);
        var copy = new double[n];
        Array.Copy(_ms, skip, copy, 0, n);
        Array.Sort(copy);
        double sum = 0; foreach (var v in copy) sum += v;
        return (copy[n / 2], copy[Math.Min(n - 1, (int)(n * 0.95))], sum / n, n);
    }

    /// <summary>Bytes allocated per frame after the warm-up frames (0 when too few frames ran).</summary>
    public double bytesPerFrame => _bytesAtWarmup < 0 || _count <= Warmup ? 0 : (double)(_bytesNow - _bytesAtWarmup) / (_count - Warmup);

    public string Format(string mode)
    {
        var (median, p95, mean, frames) = Summary();
        var ci = CultureInfo.InvariantCulture;
        return string.Format(ci, "stats: mode {0}, frames {1}, median {2:F3} ms, p95 {3:F3} ms, mean {4:F3} ms, {5:F1} fps, {6:F1} bytes allocated/frame",
            mode, frames, median, p95, mean, mean > 0 ? 1000.0 / mean : 0, bytesPerFrame);
    }
}
