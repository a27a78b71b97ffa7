using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Services;

/// <summary>The device as a desktop window: the idle inhibitor, the frame rate, whose desktop it is, and quit.</summary>
internal sealed class DesktopDevice : IDevice
{
    private readonly IdleInhibitor _inhibitor;
    private readonly ILog _log;
    private readonly Func<float> _dpi;
    private ScreenSleep _sleep = ScreenSleep.SystemSetting;
    private int _frameRate = DesktopHost.DefaultFrameRate;
    private bool _fullScreenTold;

    public DesktopDevice(IdleInhibitor inhibitor, ILog log, Func<float> dpi)
    {
        _inhibitor = inhibitor;
        _log = log;
        _dpi = dpi;
        DeviceName = ReadPersonName();
    }

    public ScreenSleep ScreenSleep
    {
        get => _sleep;
        set
        {
            if (_sleep == value) return;
            _sleep = value;
            _inhibitor.Set(value == ScreenSleep.NeverSleep);
        }
    }

    /// <summary>The window is portrait; rotation requests are kept, not acted upon.</summary>
    public Orientations AutoRotation { get; set; } = Orientations.Portrait;
    public Orientations Orientation { get; set; } = Orientations.Portrait;

    /// <summary>Frames per second of the loop; zero or less means the default.</summary>
    public int TargetFrameRate
    {
        get => _frameRate;
        set => _frameRate = value <= 0 ? DesktopHost.DefaultFrameRate : Math.Clamp(value, 10, 240);
    }

    /// <summary>The loop always keeps running while unfocused or minimised: sound must not stop.</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>The desktop app stays windowed.</summary>
    public bool FullScreen
    {
        get => false;
        set
        {
            if (value && !_fullScreenTold && (_fullScreenTold = true)) _log.Write("Device: full screen is not used on the desktop; the window stays as it is");
        }
    }

    public string DeviceName { get; }
    public float Dpi => _dpi();

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// What the greeting calls the user: on a phone the device carries its owner's name, on a desktop the
    /// account does. The machine's host name ("vm", "localhost") is never a person's, so it is not used.
    /// </summary>
    internal static string ReadPersonName()
    {
        var name = Os.AccountName.Read();
        if (string.IsNullOrWhiteSpace(name)) name = Environment.GetEnvironmentVariable("USER");
        return string.IsNullOrWhiteSpace(name) ? "<unknown>" : name.Trim();
    }
}
