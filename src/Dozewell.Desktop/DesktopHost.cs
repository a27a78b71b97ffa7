using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dozewell.Desktop.Audio;
using Dozewell.Desktop.Rendering;
using Dozewell.Desktop.Typography;
using Dozewell.Engine;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;
using Dozewell.Engine.Storage;
using Dozewell.Engine.Time;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dozewell.Desktop;

/// <summary>What the host is asked to do on this run.</summary>
public sealed class DesktopHostOptions
{
    public required DataFolders Folders { get; init; }
    public bool RedrawAlways { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before the screenshot, or before quitting without one; 0 = until closed.</summary>
    public int Frames { get; init; }
    /// <summary>Window size in pixels; 0 = the default portrait size for the monitor.</summary>
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    public string? GlyphReportPath { get; init; }
    public bool VerboseNative { get; init; }
    /// <summary>Named settings of the build (advert unit ids, links, the store salt).</summary>
    public IReadOnlyDictionary<string, string> Config { get; init; } = new Dictionary<string, string>();
    /// <summary>The advert service; none given: one that never loads anything.</summary>
    public IAdvertService? Adverts { get; init; }
    /// <summary>User actions played into the scene once it runs (for screenshots and end-to-end checks).</summary>
    public ActionScript? Actions { get; init; }
}

/// <summary>
/// Runs a scene in a desktop window: builds the platform services, opens the window, the sound device
/// and the stores, calls the app's <c>build</c>, and runs the frame loop until quit.
/// </summary>
/// <remarks>
/// A frame: input (mouse and keys in canvas coordinates), the scene's frame, the toast, then drawing only
/// when something visible changed (otherwise the loop just polls input), then a sleep until the next
/// frame is due on our own clock.
/// </remarks>
public sealed partial class DesktopHost : IDisposable
{
    public const int MinWidth = 360;
    public const int MinHeight = 640;
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultFrameRate = 60;
    public const string Title = "Dozewell";

    private static ILog? s_traceLog;
    private static bool s_traceVerbose;

    private readonly DesktopHostOptions _options;
    private readonly ILog _log;
    private readonly IdleInhibitor _inhibitor;
    private readonly DesktopNotifier _notifier;
    private readonly SuspendInhibitor _suspend;
    private readonly PlainStore _plain;
    private readonly GlyphAtlas _atlas = new();
    private readonly FontSystem _fonts;
    private SettingsStore? _settings;
    private Renderer? _renderer;
    private float _dpiScale = 1f;
    private RawButtons? _raw;
    private bool _leftSeenRecently;
    private int _pendingQuickClicks;
    private bool _windowOpen;
    private bool _closed;
    private bool _screenshotFailed;
    private long _sceneTicks;
    private long _lastActivity;

    /// <summary>Frames per second while nothing happens (the app asks for 60 while anything moves).</summary>
    public const int IdleFrameRate = 15;

    /// <summary>Frames per second once nothing has happened for <see cref="DeepIdleSeconds"/> (a night's stillness).</summary>
    public const int DeepIdleFrameRate = 5;
    public const double DeepIdleSeconds = 10;

    /// <summary>
    /// Frames per second when idle while nothing is audible and the screen has not changed for two seconds: no
    /// countdown is running, and only input (which wakes the loop at once) or a routine changes anything.
    /// </summary>
    public const int SilentIdleFrameRate = 2;
    private long _lastVisualChange;
    private long _busyTicks;
    private long _statsSince = Stopwatch.GetTimestamp(), _statsFrames;
    private readonly double[] _startMarks = new double[3];

    public DesktopHost(DesktopHostOptions options, ILog log)
    {
        _options = options;
        _log = log;
        _inhibitor = new IdleInhibitor(log);
        Device = new DesktopDevice(_inhibitor, log, () => 96f * _dpiScale);
        Toast = new HostToast(log);
        var wall = FileWallClock.FromEnvironment(log) ?? new SystemWallClock();
        _notifier = new DesktopNotifier(log);
        _suspend = new SuspendInhibitor(log);
        Notifications = new DesktopNotificationService(Path.Combine(options.Folders.State, "notifications.json"), wall, log, _notifier, _suspend.Set);
        Adverts = options.Adverts ?? new NoAdvertService(log);
        Mixer = new Mixer(AudioOutput.SampleRate);
        Opener = new Opener(log, noHandler: LinkToClipboard);
        _plain = OpenPlain(options.Folders.PlainStoreFile, log);
        _fonts = new FontSystem(log, Environment.GetEnvironmentVariable("DOZEWELL_FONT"), _atlas);
        var share = new DesktopShare(text => { if (_windowOpen) SetClipboardText(text); }, Opener, Toast, log,
            () => Platform!.ConfigValue("share.copied", "Copied to the clipboard"));
        Platform = new Platform
        {
            Log = log,
            Device = Device,
            OpenSettings = OpenSettings,
            PlainStore = _plain,
            WallClock = wall,
            Mixer = Mixer,
            Notifications = Notifications,
            Toast = Toast,
            Adverts = Adverts,
            Analytics = new LocalAnalytics(),
            Share = share,
            Opener = Opener,
            Resources = new DesktopResources(log),
            Config = options.Config,
        };
        Scene = new Scene(Platform) { ThrowExceptions = false };
        Scene.AddPerFrame(TickServices);
    }

    public Platform Platform { get; }
    public Scene Scene { get; }
    public DesktopDevice Device { get; }
    public HostToast Toast { get; }
    public DesktopNotificationService Notifications { get; }
    public IAdvertService Adverts { get; }
    public Opener Opener { get; }
    public Mixer Mixer { get; }
    public FontSystem Fonts => _fonts;

    /// <summary>The letterbox of the window as last drawn.</summary>
    public Letterbox Box { get; private set; } = Letterbox.Fit(DefaultWidth, DefaultHeight);

    private IKeyValueStore OpenSettings(int salt)
    {
        try
        {
            _settings = SettingsStore.Open(_options.Folders.SettingsFile, salt, _log);
        }
        catch (StoreUnavailableException e)
        {
            _log.Write($"Storage: {e.Message}; the settings are kept in memory for this run");
            _settings = SettingsStore.Open(null, salt, _log);
        }
        return _settings;
    }

    private static PlainStore OpenPlain(string path, ILog log)
    {
        try
        {
            return PlainStore.Open(path, log);
        }
        catch (StoreUnavailableException e)
        {
            log.Write($"Storage: {e.Message}; the plain store is kept in memory for this run");
            return PlainStore.Open(null, log);
        }
    }

    private void TickServices()
    {
        _settings?.Tick();
        _plain.Tick();
        Notifications.Pump();
        (Adverts as NoAdvertService)?.Pump();
    }

    /// <summary>Opens the window, builds the scene with <paramref name="build"/> and runs until quit. Returns the exit code.</summary>
    public int Run(Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var launched = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        _fonts.Prefetch(FaceStyle.Regular);
        _fonts.Prefetch(FaceStyle.Bold);

        StartTrace.Mark("run");
        var building = BuildWhileTheWindowOpens(build);
        OpenWindow();
        if (!_windowOpen) { building.Wait(); return 2; }
        StartTrace.Mark("window");
        _startMarks[0] = (DateTime.UtcNow - launched).TotalMilliseconds;
        _renderer = new Renderer(_fonts);

        try
        {
            building.Built();
            _startMarks[1] = (DateTime.UtcNow - launched).TotalMilliseconds;
        }
        catch (Exception e)
        {
            _log.Write($"ERR: building the scene failed: {e}");
            Shutdown();
            return 1;
        }
        StartMedia();

        // A session logout (SIGTERM, SIGHUP), Ctrl+C or Ctrl+\ in a terminal quits like the window's close button: at the end
        // of the frame, with the stores saved.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);
        var code = Loop(launched);
        Shutdown();
        return code;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private unsafe void OpenWindow()
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null)
        {
            // Mesa's software rasteriser spreads a frame over every core by default; for a small window drawn
            // only on change one worker does the same work for about 40 % less CPU in all. Real GPUs ignore it.
            try { SetEnv("LP_NUM_THREADS", "1", 0); }
            catch (EntryPointNotFoundException) { }
        }
        s_traceLog = _log;
        s_traceVerbose = _options.VerboseNative;
        SetTraceLogCallback(&OnTrace);
        SetTraceLogLevel(_options.VerboseNative ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // No HighDpi flag: raylib 5.5 loses the mouse mapping after a resize with it; the size is ours to scale.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        var explicitSize = _options.WindowWidth > 0 && _options.WindowHeight > 0;
        var w = explicitSize ? _options.WindowWidth : DefaultWidth;
        var h = explicitSize ? _options.WindowHeight : DefaultHeight;
        InitWindow(w, h, Title);
        StartTrace.Mark("InitWindow");
        if (!IsWindowReady())
        {
            _log.Write("Window: the window could not be opened (no OpenGL 3.3 context?); see the log above");
            Console.Error.WriteLine("Dozewell could not open its window: OpenGL 3.3 is needed (Mesa: apt-get install libgl1-mesa-dri)");
            return;
        }
        _windowOpen = true;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinWidth, MinHeight);

        var scale = GetWindowScaleDPI();
        _dpiScale = scale.X > 0 ? scale.X : 1f;
        var monitor = GetCurrentMonitor();
        var mw = GetMonitorWidth(monitor);
        var mh = GetMonitorHeight(monitor);
        if (!explicitSize && mh > 0)
        {
            h = (int)MathF.Round(DefaultHeight * _dpiScale);
            h = Math.Min(h, (int)(mh * 0.9f));
            h = Math.Max(h, MinHeight);
            w = Math.Max(MinWidth, (int)MathF.Round(h * DefaultWidth / (float)DefaultHeight));
            if (w != DefaultWidth || h != DefaultHeight) SetWindowSize(w, h);
            var pos = GetMonitorPosition(monitor);
            SetWindowPosition((int)pos.X + Math.Max(0, (mw - w) / 2), (int)pos.Y + Math.Max(0, (mh - h) / 2));
        }
        SetIcon();
        if (!PartialPresent.TryInit(out var noPartial)) _log.Write($"Window: every change is shown by swapping the whole window ({noPartial})");
        _raw = RawButtons.TryOpen(_log.Write);
        _log.Write($"Window: {GetScreenWidth()}x{GetScreenHeight()} on a {mw}x{mh} monitor, scale {_dpiScale:0.##}");
    }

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

    private int Loop(DateTime launched)
    {
        var frameTicks = Stopwatch.Frequency / Math.Max(1, Device.TargetFrameRate);
        var last = Stopwatch.GetTimestamp();
        var due = last;
        long frames = 0;
        long drawnVersion = -1;
        int drawnW = -1, drawnH = -1;
        var toastWasVisible = false;
        var lastMouse = new Vector2(float.NaN);
        var cursorInside = false;
        var audioStarted = false;

        while (true)
        {
            frames++;
            var w = GetScreenWidth();
            var h = GetScreenHeight();
            Box = Letterbox.Fit(w, h);
            ReadInput(ref lastMouse, ref cursorInside);
            var hadInput = Scene.Input.HasEvents;
            if (WindowShouldClose()) Device.Quit();

            var now = Stopwatch.GetTimestamp();
            var dt = Math.Clamp((now - last) / (double)Stopwatch.Frequency, 0, 0.25);
            last = now;
            // Actions start once the first screen has had a few frames to show.
            if (_options.Actions is { } actions && frames > 3)
            {
                if (actions.Step(Scene) is { } problem) _log.Write("Actions: " + problem);
                while (actions.Reports.TryDequeue(out var report)) _log.Write("Actions: " + report);
            }
            var sceneStart = Stopwatch.GetTimestamp();
            Scene.Frame((float)dt);
            _sceneTicks += Stopwatch.GetTimestamp() - sceneStart;
            if (frames == 1) { _startMarks[2] = (DateTime.UtcNow - launched).TotalMilliseconds; StartTrace.Mark("frame"); }
            var toastActive = Toast.Step(dt);
            // Before drawing: a tap's sound is on its way while the frame is drawn.
            AudioOutput.Update(hadInput, _log);

            // A fixed run lasts at least its frames and until its actions are played, however fast frames come.
            var actionsPending = _options.Actions is { Done: false };
            var screenshot = _options.ScreenshotPath is not null && frames >= _options.Frames && !actionsPending;
            var draw = frames == 1 || _options.RedrawAlways || screenshot || Scene.VisualVersion != drawnVersion
                || w != drawnW || h != drawnH || toastActive || toastWasVisible;
            if (draw)
            {
                if (Scene.VisualVersion != drawnVersion) _lastVisualChange = Stopwatch.GetTimestamp();
                DrawChanges(frames == 1 || _options.RedrawAlways || w != drawnW || h != drawnH, screenshot, w, h);
                drawnVersion = Scene.VisualVersion;
                drawnW = w;
                drawnH = h;
                toastWasVisible = toastActive;
                if (frames == 1)
                {
                    _log.Write($"Window: first frame drawn {(DateTime.UtcNow - launched).TotalMilliseconds:0} ms after launch");
                    StartTrace.Mark("drawn");
                    if (_options.VerboseNative || StartTrace.Wanted) _log.Write(StartTrace.Line());
                    if (_options.VerboseNative)
                        _log.Write(FormattableString.Invariant($"Start: window open {_startMarks[0]:0} ms, scene built {_startMarks[1]:0} ms, first scene frame {_startMarks[2]:0} ms after launch"));
                }
            }
            else
            {
                PollInputEvents();
            }

            if (!audioStarted)
            {
                // After the first frame, so that opening the sound server never delays the window. A run of a
                // fixed number of frames (a screenshot, a measurement of start-up) makes no sound.
                audioStarted = true;
                if (_options.Frames == 0 && !AudioOutput.Start(Mixer, _log)) Platform.NoSoundDevice = true;
            }
            AudioOutput.ReportFailure(_log);
            if (AudioOutput.TakeLatency() is { } ms)
                _log.Write($"Audio: the sound reached the output mix {ms:0.0} ms after the play");

            _busyTicks += Stopwatch.GetTimestamp() - now;
            if (_options.VerboseNative && now - _statsSince >= 10 * Stopwatch.Frequency)
            {
                // Where the time goes, for --verbose: the scene alone, drawing and presenting, and all the host's work
                // before sleeping, per frame and as a share of one core.
                var n = Math.Max(1, frames - _statsFrames);
                var span = (double)(now - _statsSince);
                var us = 1e6 / Stopwatch.Frequency / n;
                _log.Write(FormattableString.Invariant($"Frame: scene {_sceneTicks * us:0} us, whole frame {_busyTicks * us:0} us on average over {n} frames; drawing {_drawTicks / span * 100:0.000} % of a core ({_composeTicks / span * 100:0.000} % composing), whole frames {_busyTicks / span * 100:0.000} %; {_presented} of {_composed} changes reached the window, {_drawnPixels / (double)Math.Max(1, _presented * (long)w * h) * 100:0.0} % of its pixels each"));
                _sceneTicks = _busyTicks = _drawTicks = _composeTicks = 0;
                _composed = _presented = _drawnPixels = 0;
                _statsSince = now;
                _statsFrames = frames;
            }

            if (Device.QuitRequested) return 0;
            if (_options.Frames > 0 && frames >= _options.Frames && !actionsPending) return _screenshotFailed ? 1 : 0;

            // Our own frame clock: the next frame is due one period after the last due time. After two seconds
            // with no input, nothing moving and no routine due soon, frames come at IdleFrameRate; input on the
            // X connection wakes the loop at once, so the first touch is taken without waiting a slow frame.
            now = Stopwatch.GetTimestamp();
            if (hadInput || (_raw?.AnyInput ?? false) || toastActive) _lastActivity = now;
            var idle = !_options.RedrawAlways && _options.Frames == 0 && _raw is not null
                && now - _lastActivity > 2 * Stopwatch.Frequency
                && Scene.NextRoutineDue > Scene.Clock.Time + 1.0 / IdleFrameRate;
            // Long stillness (the night): fewer frames still; a countdown's second then shows at most a fifth of a
            // second late, and input still wakes the loop at once.
            var deep = idle && now - _lastActivity > DeepIdleSeconds * Stopwatch.Frequency
                && Scene.NextRoutineDue > Scene.Clock.Time + 1.0 / DeepIdleFrameRate;
            var silent = idle && !Mixer.AnyAudible && now - _lastVisualChange > 2 * Stopwatch.Frequency
                && Scene.NextRoutineDue > Scene.Clock.Time + 1.0 / SilentIdleFrameRate;
            var rate = silent ? SilentIdleFrameRate : deep ? DeepIdleFrameRate : idle ? IdleFrameRate : Device.TargetFrameRate;
            frameTicks = Stopwatch.Frequency / Math.Max(1, Math.Min(rate, Device.TargetFrameRate));
            due += frameTicks;
            if (due < now - frameTicks) due = now;
            var wait = (due - now) / (double)Stopwatch.Frequency;
            if (wait > 0)
            {
                if (idle) _raw!.WaitForInput(wait);
                else Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            if (idle && (_raw?.HasQueued ?? false)) due = Stopwatch.GetTimestamp();
        }
    }

    private void ReadInput(ref Vector2 lastMouse, ref bool cursorInside)
    {
        var input = Scene.Input;
        var mouse = GetMousePosition();
        var p = Box.ToCanvas(mouse);
        var onScreen = IsCursorOnScreen();
        if (onScreen && mouse != lastMouse)
        {
            input.PointerMove(p);
            lastMouse = mouse;
        }
        else if (!onScreen && cursorInside)
        {
            // Leaving the window ends any hover.
            input.PointerMove(new Vector2(-10000, -10000));
            input.PointerLeft();
            lastMouse = new Vector2(float.NaN);
        }
        cursorInside = onScreen;
        var down = IsMouseButtonPressed(MouseButton.Left);
        var up = IsMouseButtonReleased(MouseButton.Left);
        if (down) input.PointerDown(p);
        if (up) input.PointerUp(p);
        QuickClicks(down || up || IsMouseButtonDown(MouseButton.Left), onScreen, p);
        var wheel = GetMouseWheelMove();
        if (wheel != 0) input.Wheel(p, wheel);
        if (IsMouseButtonPressed(MouseButton.Side) || IsMouseButtonPressed(MouseButton.Back)) input.BackPressed = true;

        // Key presses come from raylib's queue: a tap shorter than a frame (down and up between two
        // polls) leaves no trace in the key states, but it is in the queue.
        var shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        int code;
        while ((code = GetKeyPressed()) != 0) Press((KeyboardKey)code);
        // Held keys repeat (arrows on a slider, Tab through a long list).
        foreach (var k in RepeatKeys)
            if (IsKeyPressedRepeat(k)) Press(k);

        void Press(KeyboardKey k)
        {
            if (MapKey(k) is { } key) input.KeyDown(key, shift);
        }
    }

    /// <summary>
    /// Turns clicks that raylib could not see (press and release between two polls) into a tap. A raw
    /// click waits one frame: if raylib saw the button by then, it was an ordinary click.
    /// </summary>
    private void QuickClicks(bool raylibSawLeft, bool onScreen, Vector2 p)
    {
        if (_raw is null) return;
        var pending = _pendingQuickClicks;
        _raw.Poll();
        MediaKeys();
        _pendingQuickClicks = _raw.CompletedClicks;
        if (_raw.BackPresses > 0 && onScreen && !IsMouseButtonPressed(MouseButton.Side) && !IsMouseButtonPressed(MouseButton.Back))
            Scene.Input.BackPressed = true;
        var seen = raylibSawLeft || _leftSeenRecently;
        _leftSeenRecently = raylibSawLeft;
        if (pending == 0 || seen || !onScreen) return;
        Scene.Input.PointerDown(p);
        Scene.Input.PointerUp(p);
    }

    private static readonly KeyboardKey[] RepeatKeys =
        [KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.PageUp, KeyboardKey.PageDown];

    internal static Engine.Key? MapKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Tab => Engine.Key.Tab,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Engine.Key.Enter,
        KeyboardKey.Space => Engine.Key.Space,
        KeyboardKey.Left => Engine.Key.Left,
        KeyboardKey.Right => Engine.Key.Right,
        KeyboardKey.Up => Engine.Key.Up,
        KeyboardKey.Down => Engine.Key.Down,
        KeyboardKey.PageUp => Engine.Key.PageUp,
        KeyboardKey.PageDown => Engine.Key.PageDown,
        KeyboardKey.Home => Engine.Key.Home,
        KeyboardKey.End => Engine.Key.End,
        // Closes the top-most overlay first; with none open the event system makes it the back key.
        KeyboardKey.Escape => Engine.Key.Escape,
        _ => null,
    };

    /// <summary>No link handler on this desktop: the link goes to the clipboard and a toast shows it.</summary>
    private void LinkToClipboard(string url)
    {
        if (_windowOpen) SetClipboardText(url);
        Toast.Show(Platform.Text("toast_link_copied", "Link copied to the clipboard") + "\n" + url, true);
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _log.Write($"Dozewell: {context.Signal} received, quitting");
        Device.Quit();
    }

    private unsafe void SaveScreenshot(string path)
    {
        // The batch must reach the framebuffer before it is read, or the picture comes out black.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var img = LoadImageFromScreen();
        var ok = ExportImage(img, full);
        _screenshotFailed |= !ok;
        UnloadImage(img);
        _log.Write(ok ? $"Screenshot: saved {full}" : $"Screenshot: could not write {full}");
    }

    /// <summary>Saves the stores, releases the inhibitor, stops the sound and closes the window (in that order).</summary>
    private void Shutdown()
    {
        if (_closed) return;
        _closed = true;
        _settings?.Dispose();
        _plain.Dispose();
        Notifications.Dispose();
        _inhibitor.Dispose();
        _media?.Dispose();
        _suspend.Dispose();
        _notifier.Dispose();
        AudioOutput.Stop(TimeSpan.FromMilliseconds(250));
        if (_options.GlyphReportPath is { } report)
        {
            try
            {
                if (_renderer is not null && _windowOpen) _renderer.LayoutAll(Scene, Box);
                _fonts.WriteReport(report);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Write($"Text: cannot write the glyph report {report} ({e.Message})"); }
        }
        _renderer?.Dispose();
        if (_windowOpen)
        {
            _atlas.Dispose();
            CloseWindow();
            _windowOpen = false;
        }
        _fonts.Dispose();
        _raw?.Dispose();
        s_traceLog = null;
        _log.Write("Dozewell: closed");
    }

    public void Dispose() => Shutdown();
}
