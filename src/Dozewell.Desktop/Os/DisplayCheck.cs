using System.Runtime.InteropServices;

namespace Dozewell.Desktop.Os;

/// <summary>
/// Asks Xlib whether a display answers before raylib is touched: its window call segfaults without one.
/// </summary>
internal static partial class DisplayCheck
{
    public const string Message = "Dozewell needs a graphical display";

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
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed (Debian: apt-get install libx11-6); on a machine without a screen use xvfb-run";
        }
    }
}
