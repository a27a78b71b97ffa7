using System.Diagnostics;
using Dozewell.App;
using Raylib_cs;

namespace Dozewell.Desktop;

/// <summary>
/// Closing the window while sounds play (or are paused) or an alarm or the bedtime reminder is pending hides
/// the window instead of quitting: the sounds go on, the alarm rings, and the window comes back when an alarm
/// rings, a message is to be shown, or a second start, the media panel's Raise or the user's launcher asks for
/// it. With nothing playing and nothing pending a close quits, as does a hidden copy that has had nothing to
/// do for <see cref="IdleQuitSeconds"/> (a session that faded out with no alarm set).
/// </summary>
internal sealed partial class DesktopHost
{
    private const double IdleQuitSeconds = 5;

    private bool _hidden;
    private bool _residentNoticeShown;
    private int _toastAtClose;
    private long _idleSince;
    private Notify.Notification? _alarms;
    private MediaControl? _mediaControl;
    private Services.Autostart? _autostart;
    private long _autostartChecked;
    // A start in the background shows its window for an alarm, not for the start's own notices (no sound device).
    private long _quietUntil;

    /// <summary>True while the window is closed and the app runs on without it.</summary>
    public bool WindowHidden => _hidden;

    /// <summary>What keeps the app running without its window, or null when nothing does.</summary>
    private string? ResidentReason()
    {
        _mediaControl ??= Scene.Find("MediaControl")?.GetComponent<MediaControl>();
        _alarms ??= Scene.Find("Notification")?.GetComponent<Notify.Notification>();
        if (_mediaControl is null) return null;
        if (_alarms?.isRinging == true) return "an alarm rings";
        if (_mediaControl.Status != MediaStatus.Stopped) return "sounds play";
        foreach (var (_, n) in Notifications.Scheduled)
            return n.RepeatInterval == Engine.Services.RepeatInterval.Day ? "the bedtime reminder is pending" : "an alarm is pending";
        return null;
    }

    /// <summary>The window's close button (or the window manager's close).</summary>
    private void OnCloseAsked()
    {
        if (_hidden) return;
        if (ResidentReason() is not { } why)
        {
            Device.Quit();
            return;
        }
        Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        _hidden = true;
        _idleSince = 0;
        _toastAtClose = Toast.Version;
        _log.Write($"Desktop: the window is closed; Dozewell runs on without it ({why})");
        // Where the desktop shows our tray icon, that is the way back; elsewhere a notice says so, once.
        if (_residentNoticeShown || _tray?.Shown == true) return;
        _residentNoticeShown = true;
        _notifier.ShowNotice(Platform.Text("resident_title", "Dozewell keeps running"),
            Platform.Text("resident_body", "Sounds and alarms go on without the window. Start Dozewell again to show it; to quit, run dozewell --quit or press Escape on its main screen."));
    }

    /// <summary>Shows the window again if it was closed, and brings it forward.</summary>
    public void ShowWindow()
    {
        if (_hidden && _window.IsOpen)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            _hidden = false;
            _log.Write("Desktop: the window is shown again");
        }
        _window.Raise();
    }

    /// <summary>Hidden from the start (--background): the app runs as after a close, ringing what is due.</summary>
    private void StartInBackground()
    {
        _hidden = true;
        _residentNoticeShown = true;
        _toastAtClose = Toast.Version;
        _quietUntil = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        _log.Write("Desktop: started in the background; the window shows when an alarm rings or Dozewell is started again");
    }

    /// <summary>Once a frame while hidden: an alarm or a message brings the window back; long idleness quits.</summary>
    private void ResidentFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_autostart is not null && now - _autostartChecked > Stopwatch.Frequency)
        {
            _autostartChecked = now;
            _autostart.Update(Notifications.Scheduled.Count > 0);
        }
        if (!_hidden) return;
        if (now < _quietUntil) _toastAtClose = Toast.Version;
        // A toast already showing when the window closed does not bring it back; a new one does.
        if (_alarms?.isRinging == true || (Toast.Visible && Toast.Version != _toastAtClose))
        {
            _log.Write(_alarms?.isRinging == true ? "Desktop: an alarm rings; its window is shown" : "Desktop: a message is shown; so is the window");
            ShowWindow();
            return;
        }
        if (ResidentReason() is not null)
        {
            _idleSince = 0;
            return;
        }
        if (_idleSince == 0) _idleSince = now;
        else if (now - _idleSince > IdleQuitSeconds * Stopwatch.Frequency)
        {
            _log.Write("Desktop: nothing plays and nothing is pending; Dozewell quits");
            Device.Quit();
        }
    }
}
