using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dozewell.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error lines off standard error. When no sound server answers, raylib's device tries the ALSA
/// configuration's devices one by one, and the library prints a line for every step that fails (some thirty-five
/// "ALSA lib ..." lines on a machine without a card), though the app says once, in its own words, that it runs
/// silently. ALSA lets a program replace its error printer: ours prints nothing. The library is loaded here and kept
/// loaded, so raylib's own load of it later finds the same copy with the quiet printer in place.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool s_done;

    /// <summary>Installs the quiet printer once; false where there is no ALSA library (then nothing prints either).</summary>
    public static bool Install()
    {
        if (s_done) return true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        // snd_lib_error_set_handler(handler): the handler is variadic in C; ours reads none of the arguments past
        // the fixed ones, which every supported calling convention passes the same way as a plain call.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Silent);
        s_done = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Silent(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
