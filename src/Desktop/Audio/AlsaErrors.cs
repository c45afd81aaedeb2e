using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuarterTime.Desktop;

/// <summary>
/// Keeps the ALSA library's own error printing off standard error. Without a sound card it writes some thirty
/// lines there while the sound device is looked for; the game says it in one line of its own instead.
/// Machines without ALSA have nothing to silence.
/// </summary>
internal static unsafe class AlsaErrors
{
    static bool _done;

    /// <summary>Installs a handler that drops ALSA's messages; call before the sound device is opened.</summary>
    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        // the sound code loads the same library by this name later, so the handler holds for it too
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler;
        set(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments are all it needs to be given, and it ignores them
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
