using System.Runtime.InteropServices;

namespace Dozewell.Desktop.Os;

/// <summary>
/// Sees mouse buttons through XInput2 raw events on a connection of our own. raylib keeps only button
/// states, so a click whose press and release arrive between two polls (a touchpad tap, a synthetic
/// click) leaves no trace there; this sees it, and the host turns it into a tap where the pointer is.
/// Raw events carry no window: the host uses them only while the pointer is over its window.
/// </summary>
internal sealed unsafe partial class RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIRawKeyPress = 13;
    private const int XIRawMotion = 17;
    private const int XIAllDevices = 0;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];
    private bool _down;
    private int _clicks, _backs, _plays;
    private bool _any;

    private RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Clicks of the left button (press and release) completed since the last <see cref="Poll"/>.</summary>
    public int CompletedClicks { get; private set; }

    /// <summary>Presses of the back button (button 8) since the last poll.</summary>
    public int BackPresses { get; private set; }

    /// <summary>Presses of the media play/pause key since the last poll (from anywhere: the host checks its focus).</summary>
    public int PlayPausePresses { get; private set; }

    private byte[] _playKeys = [];
    private nuint _lastKeyTime;
    private nuint _lastBackTime;

    public static RawButtons? TryOpen(Action<string> log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int opcode, ev, err;
            if (XQueryExtension(d, "XInputExtension", &opcode, &ev, &err) == 0)
            {
                XCloseDisplay(d);
                log("Input: the X server has no XInput extension; very short clicks may be missed");
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(d, &major, &minor) != 0)
            {
                XCloseDisplay(d);
                log("Input: the X server has no XInput 2; very short clicks may be missed");
                return null;
            }
            // All devices, not only the master pointer: while raylib holds the implicit grab of a press, the
            // master's raw release goes to the grabbing client only; the physical device's reaches everyone.
            var mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            // Motion and keys only wake the idle frame loop early.
            mask[XIRawKeyPress >> 3] |= (byte)(1 << (XIRawKeyPress & 7));
            mask[XIRawMotion >> 3] |= (byte)(1 << (XIRawMotion & 7));
            var em = new XIEventMask { DeviceId = XIAllDevices, MaskLen = 4, Mask = mask };
            XISelectEvents(d, XDefaultRootWindow(d), &em, 1);
            XFlush(d);
            // XF86AudioPlay and XF86AudioPause; a keyboard may have either or both.
            var keys = new[] { XKeysymToKeycode(d, 0x1008FF14), XKeysymToKeycode(d, 0x1008FF31) }.Where(k => k != 0).ToArray();
            return new RawButtons(d, opcode) { _playKeys = keys };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log("Input: libXi is not installed; very short clicks may be missed");
            return null;
        }
    }

    /// <summary>Reads every raw button event that arrived since the last call (and since the last <see cref="Collect"/>).</summary>
    public void Poll()
    {
        Collect();
        (CompletedClicks, BackPresses, PlayPausePresses, AnyInput) = (_clicks, _backs, _plays, _any);
        (_clicks, _backs, _plays, _any) = (0, 0, 0, false);
    }

    /// <summary>Whether a click completed since the last <see cref="Poll"/> (as far as <see cref="Collect"/> has read).</summary>
    public bool ClickWaiting => _clicks > 0;

    /// <summary>Reads the events that have arrived and keeps what they say for the next <see cref="Poll"/>.</summary>
    public void Collect()
    {
        fixed (byte* e = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, e);
                var cookie = (XGenericEventCookie*)e;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
                if (XGetEventData(_display, cookie) == 0) continue;
                _any = true;
                try
                {
                    var raw = (XIRawEvent*)cookie->Data;
                    var button = raw->Detail;
                    if (cookie->EvType == XIRawButtonPress)
                    {
                        if (button == 1) _down = true;
                        else if (button == 8 && raw->Time != _lastBackTime)
                        {
                            // As with keys, the master pointer and the device itself may both report the press.
                            _lastBackTime = raw->Time;
                            _backs++;
                        }
                    }
                    else if (cookie->EvType == XIRawKeyPress && Array.IndexOf(_playKeys, (byte)button) >= 0 && raw->Time != _lastKeyTime)
                    {
                        // The master and the physical keyboard both report a press, at the same server time.
                        _lastKeyTime = raw->Time;
                        _plays++;
                    }
                    else if (cookie->EvType == XIRawButtonRelease && button == 1 && _down)
                    {
                        _down = false;
                        _clicks++;
                    }
                }
                finally
                {
                    XFreeEventData(_display, cookie);
                }
            }
        }
    }

    /// <summary>Whether any raw input (motion, key, button) arrived since the last poll.</summary>
    public bool AnyInput { get; private set; }

    /// <summary>Whether events are waiting on the X connection.</summary>
    public bool HasQueued => XPending(_display) > 0;

    /// <summary>
    /// Sleeps until a click completes or the time is up; other input (motion, keys) does not end it, so frames do
    /// not follow the pointer's rate. A tap is taken at the release: waiting out the frame instead would delay it.
    /// </summary>
    public void WaitForClick(double seconds)
    {
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
        while (true)
        {
            Collect();
            if (_clicks > 0) return;
            var left = (until - System.Diagnostics.Stopwatch.GetTimestamp()) / (double)System.Diagnostics.Stopwatch.Frequency;
            if (left <= 0) return;
            if (left < 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
                return;
            }
            WaitForInput(left);
        }
    }

    /// <summary>Sleeps until input arrives on the X connection or the time is up.</summary>
    public void WaitForInput(double seconds)
    {
        if (XPending(_display) > 0) return;
        var fd = new PollFd { Fd = XConnectionNumber(_display), Events = 1 };
        var ms = (int)Math.Clamp(seconds * 1000, 0, 1000);
        _ = PollNative(&fd, 1, ms);
    }

    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", EntryPoint = "poll")] private static partial int PollNative(PollFd* fds, nuint count, int timeoutMs);
    [LibraryImport(X11)] private static partial int XConnectionNumber(IntPtr d);

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr d);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr d);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr d);
    [LibraryImport(X11)] private static partial int XPending(IntPtr d);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr d, nuint keysym);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr d, byte* ev);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(IntPtr d, string name, int* opcode, int* ev, int* err);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr d, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr d, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr d, int* major, int* minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr d, IntPtr window, XIEventMask* masks, int count);
}
