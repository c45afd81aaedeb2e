using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using QuarterTime.Engine;
using Raylib_cs;

namespace QuarterTime.Desktop;

/// <summary>
/// Takes over the window library's own log: its warnings and errors go to the engine log (standard error) with a
/// "raylib: " prefix instead of to standard output, and every line is offered to <see cref="watcher"/> first, so
/// the window opening can react to a failure while the library is still inside the call that failed.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>Sees each message (level, text) before it is logged; returns true to keep it out of the log.</summary>
    public static Func<TraceLogLevel, string, bool>? watcher;

    static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // nothing may escape into the native caller
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            var kind = (TraceLogLevel)level;
            if (watcher != null && watcher(kind, message)) return;
            if (kind >= TraceLogLevel.Error) Log.Error("raylib: " + message);
            else if (kind >= TraceLogLevel.Warning) Log.Warning("raylib: " + message);
            else Log.Info("raylib: " + message);
        }
        catch (Exception e)
        {
            try { Console.Error.WriteLine($"{CommandLine.ProgramName}: a window library message could not be read: {e.Message}"); }
            catch (IOException) { }
        }
    }
}
