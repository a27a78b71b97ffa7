using System.Runtime.InteropServices;

namespace Dozewell.Desktop.Rendering;

/// <summary>
/// Shows one changed rectangle of the back buffer without swapping the whole window (GLX_MESA_copy_sub_buffer).
/// Under software rendering a swap sends every pixel of the window to the X server, about 8 ms for a 540 x 960
/// window: far more than drawing a countdown's digits. Where the extension is missing, the host swaps as usual.
/// </summary>
internal static unsafe partial class PartialPresent
{
    private const string GL = "libGL.so.1";
    private const string X11 = "libX11.so.6";

    private static IntPtr s_display, s_drawable;
    private static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> s_copy;

    public static bool Available => s_copy != null;

    /// <summary>Looks for the extension on the window's current GLX context (main thread, after the window opened).</summary>
    public static bool TryInit(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "not on Linux"; return false; }
        try
        {
            var dpy = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (dpy == IntPtr.Zero || drawable == IntPtr.Zero) { why = "no current GLX context"; return false; }
            var ext = glXQueryExtensionsString(dpy, XDefaultScreen(dpy));
            var list = ext == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(ext) ?? "";
            if (!list.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) { why = "the GLX driver has no GLX_MESA_copy_sub_buffer"; return false; }
            var name = "glXCopySubBufferMESA\0"u8;
            IntPtr proc;
            fixed (byte* p = name) proc = glXGetProcAddressARB(p);
            if (proc == IntPtr.Zero) { why = "glXCopySubBufferMESA is missing"; return false; }
            s_display = dpy;
            s_drawable = drawable;
            s_copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)proc;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Copies the rectangle (window pixels, top-left origin) of the back buffer to the window; flushes first.</summary>
    public static void Copy(PixelRect r, int windowHeight)
    {
        if (s_copy == null || r.IsEmpty) return;
        s_copy(s_display, s_drawable, r.X, windowHeight - (r.Y + r.H), r.W, r.H);
    }

    [LibraryImport(GL)] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport(GL)] private static partial IntPtr glXGetCurrentDrawable();
    [LibraryImport(GL)] private static partial IntPtr glXQueryExtensionsString(IntPtr dpy, int screen);
    [LibraryImport(GL)] private static partial IntPtr glXGetProcAddressARB(byte* name);
    [LibraryImport(X11)] private static partial int XDefaultScreen(IntPtr dpy);
}
