namespace QuarterTime.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink { void Write(LogLevel level, string message); }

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
    public void Write(LogLevel level, string message)
    {
        if (quiet && level != LogLevel.Error) return;
        if (level == LogLevel.Info && !verbose) return;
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
