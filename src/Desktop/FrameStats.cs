using System.Diagnostics;
using System.Globalization;

namespace QuarterTime.Desktop;

/// <summary>
/// Frame durations recorded into buffers made up front (doubled, rarely, when a run outgrows them); summarised at
/// the end of a run. A frame can also be split into parts with <see cref="Lap"/> and given the draw counts of its
/// 3D pass, for the per-frame log that <see cref="WriteLog"/> writes.
/// </summary>
internal sealed class FrameStats
{
    public const int Warmup = 10;

    /// <summary>The stretches of a window frame, in the order the loop runs them.</summary>
    public enum Part { Update, Scene, Ui, Present, Rest }
    public const int PartCount = 5;

    /// <summary>What one frame drew and cost beyond its time.</summary>
    public struct Counts
    {
        public int draws, triangles, uploads;
        public long allocated;
        public int gen0, gen1, gen2;
    }

    double[] _ms;
    double[] _parts;
    Counts[] _counts;
    int _count;
    long _last, _lap;
    long _bytesAtWarmup = -1, _bytesNow, _bytesAtMark;
    int _gen0, _gen1, _gen2;
    readonly double[] _current = new double[PartCount];

    public FrameStats(int capacity = 1 << 16)
    {
        capacity = Math.Max(16, capacity);
        _ms = new double[capacity];
        _parts = new double[capacity * PartCount];
        _counts = new Counts[capacity];
    }

    public int count => _count;

    /// <summary>Marks the start of the measured run.</summary>
    public void Start()
    {
        _last = _lap = Stopwatch.GetTimestamp();
        _bytesAtMark = GC.GetAllocatedBytesForCurrentThread();
        (_gen0, _gen1, _gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    /// <summary>Adds the time since the last lap (or the frame's start) to <paramref name="part"/> of this frame.</summary>
    public void Lap(Part part)
    {
        long now = Stopwatch.GetTimestamp();
        _current[(int)part] += (now - _lap) * 1000.0 / Stopwatch.Frequency;
        _lap = now;
    }

    /// <summary>Records the time since the last mark as one frame.</summary>
    public void Mark() => Mark(default);

    /// <summary>Records the time since the last mark as one frame that drew <paramref name="counts"/>.</summary>
    public void Mark(Counts counts)
    {
        long now = Stopwatch.GetTimestamp();
        _current[(int)Part.Rest] += (now - _lap) * 1000.0 / Stopwatch.Frequency;
        if (_count == _ms.Length) Grow();
        _ms[_count] = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _bytesNow = GC.GetAllocatedBytesForCurrentThread();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        counts.allocated = _bytesNow - _bytesAtMark;
        (counts.gen0, counts.gen1, counts.gen2) = (g0 - _gen0, g1 - _gen1, g2 - _gen2);
        (_gen0, _gen1, _gen2) = (g0, g1, g2);
        _counts[_count] = counts;
        for (int p = 0; p < PartCount; p++) { _parts[_count * PartCount + p] = _current[p]; _current[p] = 0; }
        _count++;
        // measuring ends here: the time the rest of this method takes belongs to the next frame
        _last = _lap = Stopwatch.GetTimestamp();
        _bytesAtMark = GC.GetAllocatedBytesForCurrentThread();
        // allocation on this thread after the first frames, when buffers have reached their size
        if (_count == Warmup) _bytesAtWarmup = _bytesNow;
    }

    void Grow()
    {
        Array.Resize(ref _ms, _ms.Length * 2);
        Array.Resize(ref _parts, _ms.Length * PartCount);
        Array.Resize(ref _counts, _ms.Length);
    }

    /// <summary>The duration of frame <paramref name="i"/> in milliseconds.</summary>
    public double FrameMs(int i) => _ms[i];

    /// <summary>The time frame <paramref name="i"/> spent in <paramref name="part"/>, in milliseconds.</summary>
    public double PartMs(int i, Part part) => _parts[i * PartCount + (int)part];

    public Counts CountsOf(int i) => _counts[i];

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

    public const string LogHeader = "frame,ms,update,scene,ui,present,rest,draws,triangles,uploads,allocated,gen0,gen1,gen2";

    /// <summary>Writes one line per frame (warm-up frames included): its time, its parts, what it drew and allocated.</summary>
    public void WriteLog(TextWriter w)
    {
        var ci = CultureInfo.InvariantCulture;
        w.WriteLine(LogHeader);
        for (int i = 0; i < _count; i++)
        {
            var c = _counts[i];
            w.Write(i.ToString(ci)); w.Write(',');
            w.Write(_ms[i].ToString("F4", ci));
            for (int p = 0; p < PartCount; p++) { w.Write(','); w.Write(_parts[i * PartCount + p].ToString("F4", ci)); }
            w.WriteLine(string.Create(ci, $",{c.draws},{c.triangles},{c.uploads},{c.allocated},{c.gen0},{c.gen1},{c.gen2}"));
        }
    }
}
