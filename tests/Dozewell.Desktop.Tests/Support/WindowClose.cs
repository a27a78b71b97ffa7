using System.Globalization;
using System.Runtime.InteropServices;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>
/// Asks a window to close as a window manager's close button does: a WM_DELETE_WINDOW client message
/// (xdotool can only destroy a window, which no desktop does to an application's).
/// </summary>
public static class WindowClose
{
    private const int ClientMessage = 33;

    public static void Ask(string windowId)
    {
        var window = (nuint)ulong.Parse(windowId, CultureInfo.InvariantCulture);
        var display = XOpenDisplay(Display.Name);
        Assert.True(display != IntPtr.Zero, "cannot open the test display " + Display.Name);
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent on a 64-bit system, inside the 192 bytes of an XEvent.
            var ev = new byte[192];
            BitConverter.TryWriteBytes(ev.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(ev.AsSpan(16), 1);                 // send_event
            BitConverter.TryWriteBytes(ev.AsSpan(24), (ulong)display);    // display
            BitConverter.TryWriteBytes(ev.AsSpan(32), (ulong)window);     // window
            BitConverter.TryWriteBytes(ev.AsSpan(40), (ulong)protocols);  // message_type
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32);                // format
            BitConverter.TryWriteBytes(ev.AsSpan(56), (ulong)delete);     // data.l[0]
            Assert.NotEqual(0, XSendEvent(display, window, 0, 0, ev));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, nuint window, int propagate, long mask, byte[] ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
