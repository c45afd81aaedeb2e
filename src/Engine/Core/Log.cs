namespace QuarterTime.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
    /// <summary>False when the sink drops messages of this level (the log then need not make their text).</summary>
    bool Takes(LogLevel level) => true;
}

/// <summary>The engine log: information, warnings and errors, written to every sink.</summary>
public static class Log
{
    static readonly List<ILogSink> _sinks = new() { new ConsoleLogSink() };

    public static void AddSink(ILogSink s) { lock (_sinks) _sinks.Add(s); }
    public static void RemoveSink(ILogSink s) { lock (_sinks) _sinks.Remove(s); }
    public static void ClearSinks() { lock (_sinks) _sinks.Clear(); }

    public static void Info(object? message) => Write(LogLevel.Info, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);

    /// <summary>True when some sink keeps messages of this level: a caller that builds a long text may ask first.</summary>
    public static bool Takes(LogLevel level)
    {
        lock (_sinks)
        {
            for (int i = 0; i < _sinks.Count; i++) if (_sinks[i].Takes(level)) return true;
            return false;
        }
    }

    static void Write(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "null";
        lock (_sinks) foreach (var s in _sinks) s.Write(level, text);
    }
}

/// <summary>Writes warnings and errors to standard error, and information too when verbose.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static bool verbose;
    public static bool quiet;
    public bool Takes(LogLevel level) => !(quiet && level != LogLevel.Error) && !(level == LogLevel.Info && !verbose);

    public void Write(LogLevel level, string message)
    {
        if (!Takes(level)) return;
        Console.Error.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + message);
    }
}

/// <summary>Keeps every message, for tests to read.</summary>
public sealed class CapturingLogSink : ILogSink
{
    public readonly List<(LogLevel level, string message)> entries = new();
    public void Write(LogLevel level, string message) { lock (entries) entries.Add((level, message)); }
    public IEnumerable<string> Messages(LogLevel level) => entries.Where(e => e.level == level).Select(e => e.message);
    public bool Contains(string fragment) => entries.Any(e => e.message.Contains(fragment, StringComparison.Ordinal));
}
