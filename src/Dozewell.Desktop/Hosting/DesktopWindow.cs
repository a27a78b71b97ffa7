using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dozewell.Desktop.Rendering;
using Dozewell.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dozewell.Desktop.Hosting;

/// <summary>The raylib window: opening it at a portrait size that suits the monitor, its icon, the clipboard, screenshots, closing.</summary>
internal sealed partial class DesktopWindow : IDisposable
{
    public const int MinWidth = 360;
    public const int MinHeight = 640;
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Dozewell";

    private static ILog? s_traceLog;
    private static bool s_traceVerbose;

    private readonly ILog _log;
    private readonly bool _verbose;
    private int _monitorWidth, _monitorHeight;

    public DesktopWindow(ILog log, bool verbose)
    {
        _log = log;
        _verbose = verbose;
    }

    public bool IsOpen { get; private set; }

    /// <summary>The monitor's scale for this window (1 until it is open).</summary>
    public float DpiScale { get; private set; } = 1f;

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();

    /// <summary>
    /// True when the window system settled a new size since the last poll. It may do so a frame or two after the
    /// size was asked for, with the same size reported: the kept picture is then stale and must be drawn whole.
    /// </summary>
    public bool Resized => IsWindowResized();

    /// <summary>True once the user asked the window to close (its close button, the window manager).</summary>
    public bool CloseAsked => WindowShouldClose();

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    private static int s_displayLost;

    /// <summary>
    /// Called once, on the frame loop's thread and inside the Xlib call that found it, when the connection to
    /// the X server is lost (the server ended or crashed). Xlib ends the process when its handler returns, and
    /// nothing may be drawn or asked of X any more: this is the last chance to save and say what is lost.
    /// </summary>
    public static Action? DisplayLost { get; set; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(IntPtr display)
    {
        if (Interlocked.Exchange(ref s_displayLost, 1) == 0)
        {
            try { DisplayLost?.Invoke(); }
            catch (Exception) { } // nothing may unwind into Xlib
        }
        return 0;
    }

    /// <summary>Xlib's default for a lost display prints a line and exits at once, before any closing step.</summary>
    private static unsafe void WatchDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnIOError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib (a Wayland-only build of the window library): its own rules apply.
        }
    }

    /// <summary>
    /// Opens the window at <paramref name="width"/> x <paramref name="height"/>, or with zeros at the default
    /// portrait size scaled for the monitor and centred on it. False, with a log line and a message, when no
    /// window can be had.
    /// </summary>
    public unsafe bool Open(int width, int height)
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null)
        {
            // Mesa's software rasteriser spreads a frame over every core by default; for a small window drawn
            // only on change one worker does the same work for about 40 % less CPU in all. Real GPUs ignore it.
            try { SetEnv("LP_NUM_THREADS", "1", 0); }
            catch (EntryPointNotFoundException) { }
        }
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("XCOMPOSEFILE") is null)
        {
            // The window's input method reads the locale's whole compose table (twice, some 25 ms of a start)
            // for typing composed characters; Dozewell takes no typed text, only keys. Set in the C library's
            // environment only, so programs the app starts (the opener) inherit the user's compose table.
            try { SetEnv("XCOMPOSEFILE", "/dev/null", 0); }
            catch (EntryPointNotFoundException) { }
        }
        s_traceLog = _log;
        s_traceVerbose = _verbose;
        SetTraceLogCallback(&OnTrace);
        SetTraceLogLevel(_verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // No HighDpi flag: raylib 5.5 loses the mouse mapping after a resize with it; the size is ours to scale.
        var explicitSize = width > 0 && height > 0;
        // Fitted to the monitor, the window opens hidden and is shown at its final size, never at a passing one.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (explicitSize && !StartHidden ? 0 : ConfigFlags.HiddenWindow));
        var w = explicitSize ? width : DefaultWidth;
        var h = explicitSize ? height : DefaultHeight;
        StartTrace.Mark("init");
        InitWindow(w, h, Title);
        StartTrace.Mark("InitWindow");
        if (!IsWindowReady())
        {
            _log.Write("Window: the window could not be opened (no OpenGL 3.3 context?); see the log above");
            Console.Error.WriteLine("Dozewell could not open its window: OpenGL 3.3 is needed (Mesa: apt-get install libgl1-mesa-dri)");
            return false;
        }
        IsOpen = true;
        WatchDisplay();
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinWidth, MinHeight);

        var scale = GetWindowScaleDPI();
        DpiScale = scale.X > 0 ? scale.X : 1f;
        var monitor = GetCurrentMonitor();
        var mw = _monitorWidth = GetMonitorWidth(monitor);
        var mh = _monitorHeight = GetMonitorHeight(monitor);
        if (!explicitSize && mh > 0)
        {
            h = (int)MathF.Round(DefaultHeight * DpiScale);
            h = Math.Min(h, (int)(mh * 0.9f));
            h = Math.Max(h, MinHeight);
            w = Math.Max(MinWidth, (int)MathF.Round(h * DefaultWidth / (float)DefaultHeight));
            if (w != DefaultWidth || h != DefaultHeight) SetWindowSize(w, h);
            var pos = GetMonitorPosition(monitor);
            SetWindowPosition((int)pos.X + Math.Max(0, (mw - w) / 2), (int)pos.Y + Math.Max(0, (mh - h) / 2));
        }
        if (!explicitSize)
        {
            // One blank swap while hidden lets the driver take the new size before the first real frame.
            BeginDrawing();
            ClearBackground(Color.Black);
            EndDrawing();
            if (!StartHidden) ClearWindowState(ConfigFlags.HiddenWindow);
        }
        SetIcon();
        if (!PartialPresent.TryInit(out var noPartial)) _log.Write($"Window: every change is shown by swapping the whole window ({noPartial})");
        return true;
    }

    /// <summary>The window's size, its monitor's and its scale, for the log.</summary>
    public string Describe() =>
        $"{GetScreenWidth()}x{GetScreenHeight()} on a {_monitorWidth}x{_monitorHeight} monitor, scale {DpiScale:0.##}";

    private static unsafe void SetIcon()
    {
        const int size = 64;
        var px = WindowIcon.Render(size);
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(img);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = s_traceLog;
        if (log is null) return;
        if (level < (int)TraceLogLevel.Warning && !s_traceVerbose) return;
        try
        {
            log.Write("raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args));
        }
        catch (Exception)
        {
            // A log line that cannot be formatted is not worth unwinding native frames for.
        }
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard; nothing without a window.</summary>
    public void SetClipboard(string text)
    {
        if (IsOpen) SetClipboardText(text);
    }

    /// <summary>Brings the window forward (restored from the task bar if need be).</summary>
    public void Raise()
    {
        if (!IsOpen) return;
        if (IsWindowMinimized()) RestoreWindow();
        SetWindowFocused();
        _log.Write("Desktop: the window is brought forward");
    }

    public bool IsFocused => IsOpen && IsWindowFocused();

    /// <summary>Open the window hidden and leave it so (a start in the background); set before <see cref="Open"/>.</summary>
    public bool StartHidden { get; init; }

    /// <summary>Saves what the framebuffer holds as a PNG file; false, with a log line, when it cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        // The batch must reach the framebuffer before it is read, or the picture comes out black.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var img = LoadImageFromScreen();
        var ok = ExportImage(img, full);
        UnloadImage(img);
        _log.Write(ok ? $"Screenshot: saved {full}" : $"Screenshot: could not write {full}");
        return ok;
    }

    /// <summary>Closes the window; raylib's log lines still reach the log until <see cref="Dispose"/>.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        CloseWindow();
        IsOpen = false;
    }

    public void Dispose()
    {
        Close();
        s_traceLog = null;
    }
}
