using System.Runtime.InteropServices;
using System.Text;
using QuarterTime.Engine;
using Raylib_cs;

namespace QuarterTime.Desktop;

/// <summary>
/// Opens the window, trying a few times before giving up with a clear message and exit status 4.
/// <para>
/// A display that answered a moment ago can refuse the window library's own connection (a busy X server does
/// this now and then). The library then logs the failure and carries on inside the same call into code that
/// needs a window, which kills the process. The failure is seen in its log callback, before that happens, and
/// the callback never hands control back: it starts the program afresh in the same process (same id, same
/// arguments and output) for another attempt, or reports and exits once the attempts are used up. Nothing has
/// been loaded or written by then, so a fresh start loses nothing. When the library does return without a
/// window, the next attempt is made in place.
/// </para>
/// </summary>
internal static unsafe partial class WindowOpener
{
    public const int Attempts = 4;
    /// <summary>Carries the attempt number into a fresh start of the program.</summary>
    internal const string AttemptVariable = "QUARTERTIME_WINDOW_ATTEMPT";

    static readonly List<string> _held = new();
    static int _attempt = 1;

    /// <summary>The attempt this process makes (1 for a first start).</summary>
    public static int attempt => _attempt;

    /// <summary>Opens the window; false (after printing why) when no attempt managed to.</summary>
    public static bool Open(int width, int height, string title)
    {
        _attempt = AttemptFromEnvironment();
        RaylibLog.watcher = Watch;
        try
        {
            while (true)
            {
                _held.Clear();
                Raylib.InitWindow(width, height, title);
                if (Raylib.IsWindowReady())
                {
                    // what the library complained about on the way is still worth seeing
                    foreach (var line in _held) Log.Warning("raylib: " + line);
                    _held.Clear();
                    SetIcon();
                    return true;
                }
                if (_attempt >= Attempts)
                {
                    Report(LastError() ?? "the window library gave no reason");
                    return false;
                }
                Pause(_attempt);
                _attempt++;
            }
        }
        finally { RaylibLog.watcher = null; }
    }

    /// <summary>The window's icon, from <c>icon.png</c> in the content folder; a missing or unreadable file leaves the default.</summary>
    static void SetIcon()
    {
        string path = Resources.ContentPath("icon.png");
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Watches the library's messages while the window opens.</summary>
    static bool Watch(TraceLogLevel level, string message)
    {
        if (message.StartsWith("GLFW: Error:", StringComparison.Ordinal))
        {
            _held.Add(message);
            return true;
        }
        if (message == "GLFW: Failed to initialize GLFW") Doomed(LastError() ?? "the display could not be opened");
        else if (message == "GLFW: Failed to initialize Window")
            Doomed((LastError() ?? "the window could not be created") + "; does the display offer OpenGL 3.3?");
        return false;
    }

    /// <summary>The library is about to crash the process: try again from the start, or report and exit.</summary>
    static void Doomed(string reason)
    {
        if (_attempt < Attempts && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            Pause(_attempt);
            StartAgain(_attempt + 1);
            // still here: the fresh start itself failed
        }
        Report(reason);
        FlushConsole();
        Environment.Exit(Program.ExitNoWindow);
    }

    static void Report(string reason)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        Console.Error.WriteLine(
            $"{CommandLine.ProgramName}: no window could be opened on display '{display}' after {_attempt} attempt{(_attempt == 1 ? "" : "s")} " +
            $"({reason}); to run without a window use `{CommandLine.ProgramName} --headless`");
    }

    static string? LastError()
    {
        if (_held.Count == 0) return null;
        string m = _held[^1];
        int d = m.IndexOf("Description: ", StringComparison.Ordinal);
        return d >= 0 ? m[(d + "Description: ".Length)..] : m;
    }

    static void Pause(int attemptsMade) => Thread.Sleep(100 * attemptsMade);

    static int AttemptFromEnvironment()
    {
        string? v = Environment.GetEnvironmentVariable(AttemptVariable);
        return int.TryParse(v, out int n) && n >= 1 && n <= Attempts ? n : 1;
    }

    static void FlushConsole()
    {
        try { Console.Out.Flush(); Console.Error.Flush(); }
        catch (IOException) { }
    }

    /// <summary>Replaces this process with a fresh start of the program, marked as attempt <paramref name="next"/>.</summary>
    static void StartAgain(int next)
    {
        byte[] cmdline;
        try { cmdline = File.ReadAllBytes("/proc/self/cmdline"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var args = Split(cmdline);
        if (args.Count == 0) return;

        var env = new List<byte[]>();
        foreach (System.Collections.DictionaryEntry kv in Environment.GetEnvironmentVariables())
        {
            string key = (string)kv.Key;
            if (key == AttemptVariable) continue;
            env.Add(Encoding.UTF8.GetBytes($"{key}={kv.Value}\0"));
        }
        env.Add(Encoding.UTF8.GetBytes($"{AttemptVariable}={next}\0"));

        FlushConsole();
        var pinned = new List<GCHandle>();
        try
        {
            byte** argv = Table(args, pinned);
            byte** envp = Table(env, pinned);
            fixed (byte* path = "/proc/self/exe\0"u8) execve(path, argv, envp);
            NativeMemory.Free(argv);
            NativeMemory.Free(envp);
        }
        finally { foreach (var h in pinned) h.Free(); }
    }

    static List<byte[]> Split(byte[] nulSeparated)
    {
        var list = new List<byte[]>();
        int start = 0;
        for (int i = 0; i < nulSeparated.Length; i++)
        {
            if (nulSeparated[i] != 0) continue;
            list.Add(nulSeparated[start..(i + 1)]);
            start = i + 1;
        }
        return list;
    }

    /// <summary>A null-terminated table of pointers to the given NUL-terminated strings (pinned until the caller frees them).</summary>
    static byte** Table(List<byte[]> strings, List<GCHandle> pinned)
    {
        var table = (byte**)NativeMemory.Alloc((nuint)(strings.Count + 1), (nuint)sizeof(byte*));
        for (int i = 0; i < strings.Count; i++)
        {
            var h = GCHandle.Alloc(strings[i], GCHandleType.Pinned);
            pinned.Add(h);
            table[i] = (byte*)h.AddrOfPinnedObject();
        }
        table[strings.Count] = null;
        return table;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int execve(byte* path, byte** argv, byte** envp);
}
