using System.Numerics;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Hosting;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Engine.Time;
using Dozewell.Engine.UI;

namespace Dozewell.Engine.Testing;

public sealed class TestHostOptions
{
    /// <summary>Folder for the stores; a fresh temporary folder when null (deleted on dispose).</summary>
    public string? DataDir { get; set; }
    /// <summary>Local time at start, in <see cref="Zone"/>.</summary>
    public DateTime Start { get; set; } = new(2026, 3, 10, 22, 0, 0);
    /// <summary>The wall clock's time zone; UTC when null.</summary>
    public TimeZoneInfo? Zone { get; set; }
    public float FrameRate { get; set; } = 60f;
    public string DeviceName { get; set; } = "test-laptop";
    public float Dpi { get; set; } = 96f;
    public Dictionary<string, string> Config { get; set; } = new();
    /// <summary>Resource loader; unknown names fall through to it.</summary>
    public Func<string, string?>? Resources { get; set; }
    /// <summary>An advert service to use instead of the fake (the app's own house adverts, say).</summary>
    public Func<IAdvertService>? Adverts { get; set; }
    /// <summary>Hooks to adjust the fakes before the scene is built.</summary>
    public Action<TestHost>? BeforeBuild { get; set; }
}

/// <summary>
/// Drives a real scene headless: fake services, a manual frame clock and wall clock, real stores in a
/// temporary folder and the real mixer, rendered in step with the frames (or skipped when not listened to).
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly bool _ownsDir;
    private readonly Action<Scene> _build;
    private readonly TestHostOptions _options;
    private List<float>? _capture;
    private float[] _block = new float[2];
    private bool _disposed;

    public TestHost(Action<Scene> build, TestHostOptions? options = null)
    {
        _build = build;
        _options = options ?? new TestHostOptions();
        _ownsDir = _options.DataDir is null;
        DataDir = _options.DataDir ?? Path.Combine(Path.GetTempPath(), "dozewell-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Wall = new ManualWallClock(_options.Start, _options.Zone ?? TimeZoneInfo.Utc);
        Device = new FakeDevice { DeviceName = _options.DeviceName, Dpi = _options.Dpi };
        Notifications = new FakeNotificationService(Wall, Path.Combine(DataDir, "notifications.json"), LogSink);
        Resources = new DictionaryResources { Fallback = _options.Resources };
        Mixer = new Mixer(AudioFormat.SampleRate);
        FrameDuration = 1f / _options.FrameRate;
        Core = new HostCore(new HostCoreOptions
        {
            Log = LogSink,
            SettingsFile = Path.Combine(DataDir, "settings.dat"),
            PlainStoreFile = Path.Combine(DataDir, "plain.txt"),
            MonotonicSeconds = () => Mono.Seconds,
            ThrowExceptions = true,
        }, core => new Platform
        {
            Log = LogSink,
            Device = Device,
            OpenSettings = core.OpenSettings,
            PlainStore = core.PlainStore,
            WallClock = Wall,
            ElapsedClock = Elapsed,
            Mixer = Mixer,
            Notifications = Notifications,
            Toast = Toast,
            Adverts = _options.Adverts?.Invoke() ?? Adverts,
            Analytics = Analytics,
            Share = Share,
            Opener = Opener,
            Resources = Resources,
            Config = _options.Config,
        });
        _options.BeforeBuild?.Invoke(this);
        Core.Build(build);
    }

    public string DataDir { get; }
    /// <summary>The stores, the platform, the scene and the frame services, as the desktop has them.</summary>
    public HostCore Core { get; }
    public Scene Scene => Core.Scene;
    public Platform Platform => Core.Platform;
    public MemoryLog LogSink { get; } = new();
    public IReadOnlyList<string> Log => LogSink.Lines;
    public FakeDevice Device { get; }
    public FakeNotificationService Notifications { get; }
    public FakeToast Toast { get; } = new();
    public FakeAdvertService Adverts { get; } = new();
    public FakeAnalytics Analytics { get; } = new();
    public FakeShare Share { get; } = new();
    public FakeOpener Opener { get; } = new();
    public DictionaryResources Resources { get; }
    public ManualWallClock Wall { get; }
    public ManualMonotonicClock Mono { get; } = new();
    /// <summary>Elapsed time including suspend: moved by every frame and by <see cref="Suspend"/>, never by setting the wall clock.</summary>
    public ManualElapsedClock Elapsed { get; } = new();
    public Mixer Mixer { get; }
    public PlainStore PlainStore => Core.PlainStore;
    public float FrameDuration { get; set; }

    /// <summary>The settings store as the app opened it.</summary>
    public IKeyValueStore Store => Platform.Settings;

    public DateTime Now
    {
        get => Wall.Now;
        set => Wall.Now = value;
    }

    /// <summary>Seconds of scene time so far.</summary>
    public double Time => Scene.Clock.Time;

    /// <summary>One frame of <see cref="FrameDuration"/> (or the given duration, for a stalled frame).</summary>
    public void Frame(float? duration = null)
    {
        var dt = duration ?? FrameDuration;
        Wall.Advance(dt);
        Mono.Advance(dt);
        Elapsed.Advance(dt);
        Scene.Frame(dt);
        StepAudio(dt);
    }

    /// <summary>The machine sleeps for <paramref name="seconds"/>: no frames; the wall clock and the elapsed time move on.</summary>
    public void Suspend(double seconds)
    {
        Wall.Advance(seconds);
        Elapsed.Advance(seconds);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of scene time have passed.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds / FrameDuration);
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Steps frames for <paramref name="seconds"/> while capturing the mixer's output (interleaved stereo).</summary>
    public float[] RenderAudio(double seconds)
    {
        _capture = new List<float>((int)(seconds * Mixer.SampleRate * 2) + 4096);
        try
        {
            Advance(seconds);
            return _capture.ToArray();
        }
        finally
        {
            _capture = null;
        }
    }

    private double _audioDebt;

    private void StepAudio(float dt)
    {
        _audioDebt += dt * Mixer.SampleRate;
        var frames = (int)Math.Floor(_audioDebt);
        if (frames <= 0) return;
        _audioDebt -= frames;
        if (_capture is null)
        {
            Mixer.Skip(frames);
            return;
        }
        if (_block.Length < frames * 2) _block = new float[frames * 2];
        var span = _block.AsSpan(0, frames * 2);
        Mixer.Render(span);
        foreach (var s in span) _capture.Add(s);
    }

    public GameObject Find(string name) => Scene.FindRequired(name);

    public T Get<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>
    /// Taps the centre of the named object through the event system, as a finger would (scrolling its
    /// scroll view first so that it is in view), then runs one frame. Returns true when a button's click
    /// handlers ran on that object. A hidden, disabled or covered control does not react.
    /// </summary>
    public bool Tap(string name)
    {
        var go = Find(name);
        if (!go.ActiveInHierarchy) { Frame(); return false; }
        ScrollIntoView(go);
        var button = go.GetComponent<Button>();
        var before = button?.ClickCount ?? 0;
        var p = RectTransform.WorldRect(go).Center;
        Scene.Input.PointerDown(p);
        Scene.Input.PointerUp(p);
        Frame();
        return button is not null && button.ClickCount > before;
    }

    /// <summary>Taps a canvas point.</summary>
    public void TapAt(Vector2 p)
    {
        Scene.Input.PointerDown(p);
        Scene.Input.PointerUp(p);
        Frame();
    }

    /// <summary>Presses on the named slider at the position of <paramref name="value"/> and releases.</summary>
    public void SetSlider(string name, float value)
    {
        var go = Find(name);
        ScrollIntoView(go);
        var s = go.GetComponent<Slider>() ?? throw new InvalidOperationException($"'{name}' is no slider.");
        var r = RectTransform.WorldRect(go);
        var t = s.MaxValue > s.MinValue ? (value - s.MinValue) / (s.MaxValue - s.MinValue) : 0;
        var p = new Vector2(r.X + Math.Clamp(t, 0, 1) * r.Width, r.Center.Y);
        Scene.Input.PointerDown(p);
        Scene.Input.PointerUp(p);
        Frame();
    }

    /// <summary>A press at one point, moved to another over a few frames, and released.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Scene.Input.PointerDown(from);
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            Scene.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Scene.Input.PointerUp(to);
        Frame();
    }

    /// <summary>The back key (the mouse's back button) goes down; one frame runs.</summary>
    public void Back()
    {
        Scene.Input.KeyDown(Engine.Key.Back);
        Frame();
    }

    public void Key(Key key, bool shift = false)
    {
        Scene.Input.KeyDown(key, shift);
        Frame();
    }

    private static void ScrollIntoView(GameObject go)
    {
        for (var p = go.Parent; p is not null; p = p.Parent)
        {
            var sv = p.GetComponent<ScrollView>();
            if (sv is null) continue;
            sv.ScrollIntoView(RectTransform.WorldRect(go));
            return;
        }
    }

    /// <summary>Ends this run (saving the stores, as a quit does) and starts the app again on the same data.</summary>
    public TestHost Restart(Action<TestHostOptions>? adjust = null)
    {
        var o = new TestHostOptions
        {
            DataDir = DataDir,
            Start = Now,
            Zone = Wall.Zone,
            FrameRate = _options.FrameRate,
            DeviceName = _options.DeviceName,
            Dpi = _options.Dpi,
            Config = _options.Config,
            Resources = _options.Resources,
            BeforeBuild = _options.BeforeBuild,
            Adverts = _options.Adverts,
        };
        adjust?.Invoke(o);
        Close(deleteDir: false);
        var next = new TestHost(_build, o);
        next._inheritDir = _ownsDir;
        return next;
    }

    private bool _inheritDir;

    private void Close(bool deleteDir)
    {
        if (_disposed) return;
        _disposed = true;
        Core.Dispose();
        Notifications.Save();
        if (deleteDir && (_ownsDir || _inheritDir))
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    public void Dispose() => Close(deleteDir: true);
}
