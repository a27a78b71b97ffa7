using Dozewell.App;
using Dozewell.Desktop.Services;

namespace Dozewell.Desktop;

/// <summary>The host's side of a second start: the bus service it calls, and a request this copy was started with.</summary>
internal sealed partial class DesktopHost
{
    private RemoteControlService? _remote;
    private TrayIcon? _tray;
    private (RemoteRequest Request, Action<RemoteAnswer> Answer)? _startRequest;

    /// <summary>The tray icon; null for a scene without a media control.</summary>
    public TrayIcon? Tray => _tray;

    /// <summary>The service a second start calls; null for a scene without a media control (the demonstration).</summary>
    public RemoteControlService? Remote => _remote;

    /// <summary>A request to run once the app can (a <c>--play</c> that found no copy running and started this one).</summary>
    public void RunAtStart(RemoteRequest request, Action<RemoteAnswer> answer) => _startRequest = (request, answer);

    private void StartRemote()
    {
        var control = Scene.Find("MediaControl")?.GetComponent<MediaControl>();
        if (control is null) return;
        var operations = new RemoteOperations(control, Platform, ShowWindow, Device.Quit);
        _remote = new RemoteControlService(_log, operations.Run);
        Core.AddFrameService(_remote);
        _remote.Start();
        if (_startRequest is { } start) _remote.Queue(start.Request, start.Answer);
        _tray = new TrayIcon(_log, ShowWindow, Device.Quit, Platform.Text);
        Core.AddFrameService(_tray);
        _tray.Start(control);
        if (_options.LoginCommand is { } login)
            _autostart = new Autostart(_log, login, Autostart.ConfigHome(), Autostart.Sandboxed());
        if (_options.Background) StartInBackground();
    }

    private void StopRemote()
    {
        _autostart?.Dispose();
        _tray?.Dispose();
        _remote?.Dispose();
    }
}
