using System.Runtime.InteropServices;

namespace Dozewell.Desktop.Os;

/// <summary>
/// Asks Xlib whether a display answers before raylib is touched: its window call segfaults without one.
/// </summary>
/// <remarks>
/// The connection stays open until the window has its own (<see cref="Release"/>): an X server whose only client
/// leaves resets itself, and a client connecting meanwhile waits for the reset, some 45 ms (a virtual display, or a
/// session's first program).
/// </remarks>
internal static partial class DisplayCheck
{
    public const string Message = "Dozewell needs a graphical display";

    private static IntPtr s_held;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display can be opened, else the reason it cannot.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return string.IsNullOrEmpty(name)
                    ? "DISPLAY is not set. Start it from a desktop session, or without a screen run it under a virtual one: xvfb-run dotnet run --project src/Dozewell.Desktop"
                    : $"the display '{name}' does not answer. Check that the X server (or XWayland) is running, or run under a virtual one: xvfb-run dotnet run --project src/Dozewell.Desktop";
            }
            Release();
            s_held = d;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed (Debian: apt-get install libx11-6); on a machine without a screen use xvfb-run";
        }
    }

    /// <summary>Closes the checked connection (once the window holds its own, or when no window will open).</summary>
    public static void Release()
    {
        var d = Interlocked.Exchange(ref s_held, IntPtr.Zero);
        if (d != IntPtr.Zero) XCloseDisplay(d);
    }
}
