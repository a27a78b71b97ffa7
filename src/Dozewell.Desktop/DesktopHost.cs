using System.Diagnostics;
using System.Runtime.InteropServices;
using Dozewell.Desktop.Audio;
using Dozewell.Desktop.Hosting;
using Dozewell.Desktop.Os;
using Dozewell.Desktop.Rendering;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Typography;
using Dozewell.Engine;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Hosting;
using Dozewell.Engine.Services;
using Dozewell.Engine.Time;
using Dozewell.Session;
using static Raylib_cs.Raylib;

namespace Dozewell.Desktop;

/// <summary>
/// Runs a scene in a desktop window: composes the host core with the desktop's services, opens the window,
/// the sound device and the stores, calls the app's <c>build</c>, and runs the frame loop until quit.
/// </summary>
/// <remarks>
/// A frame: input (mouse and keys in canvas coordinates), the actions of a script, the scene's frame, the toast,
/// then drawing only when something visible changed (otherwise the loop just polls input), the sound device's
/// news, then a wait until the next frame is due on our own clock.
/// </remarks>
internal sealed partial class DesktopHost : IDisposable
{
    public const int DefaultFrameRate = 60;

    private readonly DesktopHostOptions _options;
    private readonly ILog _log;
    private readonly DesktopWindow _window;
    private readonly IdleInhibitor _inhibitor;
    private readonly DesktopNotifier _notifier;
    private readonly SuspendInhibitor _suspend;
    private readonly GlyphAtlas _atlas = new();
    private readonly FontSystem _fonts;
    private RaylibInput? _input;
    private Renderer? _renderer;
    private bool _closed;
    private bool _displayLost;
    private long _sceneTicks;
    private long _busyTicks;
    private long _statsSince = Stopwatch.GetTimestamp(), _statsFrames;

    /// <param name="window">The window, opened by the caller (on the thread that runs the frame loop) or still closed;
    /// none: the host makes its own. The host closes it.</param>
    public DesktopHost(DesktopHostOptions options, ILog log, DesktopWindow? window = null)
    {
        _options = options;
        _log = log;
        _window = window ?? new DesktopWindow(log, options.VerboseNative);
        _inhibitor = new IdleInhibitor(log);
        Device = new DesktopDevice(_inhibitor, log, () => 96f * _window.DpiScale);
        Toast = new HostToast(log);
        var wall = FileWallClock.FromEnvironment(log) ?? new SystemWallClock();
        _notifier = new DesktopNotifier(log);
        _suspend = new SuspendInhibitor(log);
        Notifications = new DesktopNotificationService(Path.Combine(options.Folders.State, "notifications.json"), wall, log, _notifier, _suspend.Set);
        var noAdverts = options.Adverts is null ? new NoAdvertService(log) : null;
        Adverts = options.Adverts ?? noAdverts!;
        Mixer = new Mixer(AudioOutput.SampleRate);
        Audio = new AudioOutput(Mixer, log);
        Opener = new Opener(log, noHandler: LinkToClipboard);
        var share = new DesktopShare(_window.SetClipboard, Opener, Toast, log,
            () => Platform.ConfigValue("share.copied", "Copied to the clipboard"));
        Core = new HostCore(new HostCoreOptions
        {
            Log = log,
            SettingsFile = options.Folders.SettingsFile,
            PlainStoreFile = options.Folders.PlainStoreFile,
            NamedSalts = new Dictionary<int, string> { [Dozewell.Session.ConfigKeys.SettingsSaltDefault] = "the built-in salt" },
        }, core => new Platform
        {
            Log = log,
            Device = Device,
            OpenSettings = core.OpenSettings,
            PlainStore = core.PlainStore,
            WallClock = wall,
            ElapsedClock = Engine.Time.BootClock.Instance,
            Mixer = Mixer,
            Notifications = Notifications,
            Toast = Toast,
            Adverts = Adverts,
            Analytics = new LocalAnalytics(),
            Share = share,
            Opener = Opener,
            Resources = new DesktopResources(log),
            Config = options.Config,
        });
        if (noAdverts is not null) Core.AddFrameService(noAdverts);
        _fonts = new FontSystem(log, Environment.GetEnvironmentVariable("DOZEWELL_FONT"), _atlas);
    }

    /// <summary>The stores, the platform, the scene and the frame services, as the tests have them.</summary>
    public HostCore Core { get; }
    public Platform Platform => Core.Platform;
    public Scene Scene => Core.Scene;
    public DesktopDevice Device { get; }
    public HostToast Toast { get; }
    public DesktopNotificationService Notifications { get; }
    public IAdvertService Adverts { get; }
    public Opener Opener { get; }
    public Mixer Mixer { get; }

    /// <summary>The sound device that pulls <see cref="Mixer"/>; opened after the first frame, stopped at the end.</summary>
    public AudioOutput Audio { get; }
    public FontSystem Fonts => _fonts;

    /// <summary>The letterbox of the window as last drawn.</summary>
    public Letterbox Box { get; private set; } = Letterbox.Fit(DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight);

    /// <summary>
    /// Runs the scene <see cref="Prepare"/> built until quit, in the window (opened here unless the caller opened
    /// it). Returns the exit code.
    /// </summary>
    public int Run()
    {
        if (!_prepared) throw new InvalidOperationException("the scene is not built: call Prepare first");
        var launched = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        if (!_window.IsOpen && !_window.Open(_options.WindowWidth, _options.WindowHeight))
        {
            Shutdown();
            return 2;
        }
        StartTrace.Mark("window");
        _input = new RaylibInput(RawButtons.TryOpen(_log.Write));
        _log.Write("Window: " + _window.Describe());
        _renderer = new Renderer(_fonts, _options.Palette);
        StartMedia();
        StartRemote();
        StartAccessibility();

        // A session logout (SIGTERM, SIGHUP), Ctrl+C or Ctrl+\ in a terminal quits like the window's close button: at the end
        // of the frame, with the stores saved.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);
        DesktopWindow.DisplayLost = OnDisplayLost;
        var code = Loop(_input, launched);
        DesktopWindow.DisplayLost = null;
        Shutdown();
        return code;
    }

    private int Loop(RaylibInput input, DateTime launched)
    {
        var last = Stopwatch.GetTimestamp();
        var pacer = new FramePacer(Stopwatch.Frequency, last, mayIdle: !_options.RedrawAlways && _options.Frames == 0 && input.RawAvailable);
        var idleMemory = new IdleMemory(_options.VerboseNative ? _log.Write : null, _fonts.ReleasePages);
        for (long frames = 1; ; frames++)
        {
            // The window's events are polled here, once a frame, right before they are read: polled at the end of the
            // frame before, a click that woke the idle wait would wait a whole frame to be seen.
            PollInputEvents();
            var (w, h) = (_window.Width, _window.Height);
            Box = Letterbox.Fit(w, h);
            input.Read(Scene.Input, Box);
            MediaKeys();
            var hadInput = Scene.Input.HasEvents;
            if (_window.CloseAsked) OnCloseAsked();
            ResidentFrame();

            var now = Stopwatch.GetTimestamp();
            var dt = Math.Clamp((now - last) / (double)Stopwatch.Frequency, 0, 0.25);
            last = now;
            PlayActions(frames);
            SceneFrame((float)dt, frames);
            var toastActive = Toast.Step(dt);
            // Before drawing: a tap's sound is on its way while the frame is drawn.
            Audio.Update(hadInput);
            idleMemory.Tick(now);
            // A fixed run lasts at least its frames and until its actions are played, however fast frames come.
            var actionsPending = _options.Actions is { Done: false };
            DrawIfChanged(frames, w, h, toastActive, actionsPending, launched);
            SoundDevice(frames);
            _busyTicks += Stopwatch.GetTimestamp() - now;
            ReportFrameStats(now, frames, w, h);

            if (Device.QuitRequested) return 0;
            if (_options.Frames > 0 && frames >= _options.Frames && !actionsPending) return _screenshotFailed ? 1 : 0;
            Pace(pacer, input, active: hadInput || input.AnyRawInput || toastActive);
        }
    }

    private void PlayActions(long frames)
    {
        // Actions start once the first screen has had a few frames to show.
        if (_options.Actions is not { } actions || frames <= 3) return;
        // The toast is the host's own drawing: "locate toast" finds where it was last placed.
        actions.HostRegions ??= name => name == "toast" ? _renderer?.ToastRect : null;
        if (actions.Step(Scene) is { } problem) _log.Write("Actions: " + problem);
        while (actions.Reports.TryDequeue(out var report)) _log.Write("Actions: " + report);
    }

    private void SceneFrame(float dt, long frames)
    {
        var start = Stopwatch.GetTimestamp();
        Scene.Frame(dt);
        // The first screen is shown during the first frame, so its controllers start and give their buttons
        // their looks only in the next: that one runs at once, in no time, so the first picture is finished.
        if (frames == 1) Scene.Frame(0f);
        _sceneTicks += Stopwatch.GetTimestamp() - start;
        if (frames == 1) StartTrace.Mark("frame");
    }

    private void SoundDevice(long frames)
    {
        // After the first frame, so that opening the sound server never delays the window. A run of a
        // fixed number of frames (a screenshot, a measurement of start-up) makes no sound.
        if (frames == 1 && _options.Frames == 0 && !Audio.Start(_options.VerboseNative))
        {
            Platform.NoSoundDevice = true;
            // Said once in the app's own words (the log has the details; with --verbose it is on standard error already).
            if (!_options.VerboseNative) Console.Error.WriteLine("Dozewell: no sound device could be opened; sounds are silent");
        }
        Audio.ReportFailure();
        if (Audio.TakeLatency() is { } ms)
            _log.Write($"Audio: the sound reached the output mix {ms:0.0} ms after the play");
    }

    /// <summary>
    /// Waits until the next frame is due. An idle wait ends early on input on the X connection, and that input's
    /// frame then comes at once, so the first touch is taken without waiting a slow frame; any other wait ends early
    /// on a completed click only, so a tap is taken at its release.
    /// </summary>
    private void Pace(FramePacer pacer, RaylibInput input, bool active)
    {
        var now = Stopwatch.GetTimestamp();
        if (active) pacer.Active(now);
        var pace = pacer.Next(now, Device.TargetFrameRate, Scene.Clock.Time, Scene.NextRoutineDue, _lastVisualChange,
            audible: Mixer.AnyAudible && !Platform.NoSoundDevice); // with no device nothing drains, and nothing is heard
        var wait = (pace.Due - now) / (double)Stopwatch.Frequency;
        if (wait > 0)
        {
            if (pace.Idle) input.WaitForInput(_access?.CapWait(wait) ?? wait);
            else input.WaitForClick(wait);
        }
        if (pace.Idle && input.HasQueued) pacer.WokenAt(Stopwatch.GetTimestamp());
    }

    /// <summary>No link handler on this desktop: the link goes to the clipboard and a toast shows it.</summary>
    private void LinkToClipboard(string url)
    {
        _window.SetClipboard(url);
        Toast.Show(Platform.Text("toast_link_copied", "Link copied to the clipboard") + "\n" + url, true);
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _log.Write($"Dozewell: {context.Signal} received, quitting");
        Device.Quit();
    }

    /// <summary>
    /// The X server went away under the frame loop: the loop cannot go on (every X call would fail), so the
    /// closing steps that need no display run here, a pending alarm's promise is kept by saying it will not
    /// ring, and the process ends with 1.
    /// </summary>
    private void OnDisplayLost()
    {
        _displayLost = true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        _log.Write($"Window: the connection to the display {display} was lost; Dozewell closes");
        var alarm = Notifications.Scheduled.Select(p => p.Value)
            .FirstOrDefault(n => n.RepeatInterval != RepeatInterval.Day && !n.UserInfo.ContainsKey(Dozewell.Notify.Notification.RingingKey));
        Shutdown();
        var lost = $"Dozewell: the display {display} is gone, so Dozewell has closed";
        if (alarm is not null)
        {
            var at = alarm.FireDate.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
            _log.Write($"Notifications: the alarm at {at} will not ring: the display is gone and Dozewell has closed; start it again to keep the alarm");
            lost += $"; the alarm at {at} will not ring unless it is started again";
        }
        try { Console.Error.WriteLine(lost); }
        catch (IOException) { }
        Environment.Exit(1);
    }

    /// <summary>Saves the stores, releases the inhibitor, stops the sound and closes the window (in that order).</summary>
    private void Shutdown()
    {
        if (_closed) return;
        _closed = true;
        Core.Dispose();
        Notifications.Dispose();
        _inhibitor.Dispose();
        _media?.Dispose();
        StopRemote();
        _access?.Dispose();
        _suspend.Dispose();
        _notifier.Dispose();
        Audio.Dispose();
        if (_displayLost)
        {
            // The window, its textures and the raw input's connection died with the display: nothing to let go.
            _log.Write("Dozewell: closed");
            return;
        }
        if (_options.GlyphReportPath is { } report)
        {
            try
            {
                if (_renderer is not null && _window.IsOpen) _renderer.LayoutAll(Scene, Box);
                _fonts.WriteReport(report);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Write($"Text: cannot write the glyph report {report} ({e.Message})"); }
        }
        _renderer?.Dispose();
        if (_window.IsOpen)
        {
            _atlas.Dispose();
            _window.Close();
        }
        _fonts.Dispose();
        _input?.Dispose();
        _window.Dispose();
        _log.Write("Dozewell: closed");
    }

    public void Dispose() => Shutdown();
}
