using Dozewell.App;
using static Raylib_cs.Raylib;

namespace Dozewell.Desktop;

/// <summary>The host's side of the media controls: the bus service, the window's media key, bringing the window forward.</summary>
public sealed partial class DesktopHost
{
    private MprisService? _media;

    /// <summary>The media controls as the bus sees them; null for a scene without a media control (the demonstration).</summary>
    public MprisService? Media => _media;

    private void StartMedia()
    {
        var control = Scene.Find("MediaControl")?.GetComponent<MediaControl>();
        if (control is null) return;
        _media = new MprisService(_log, RaiseWindow, Device.Quit, artUrl: DesktopEntry.InstalledIconUrl);
        Scene.AddPerFrame(_media.Pump);
        _media.Start(control);
    }

    /// <summary>The play/pause key while our window has the keyboard focus.</summary>
    private void MediaKeys()
    {
        if (_media is not null && _raw is { PlayPausePresses: > 0 } && IsWindowFocused())
            _media.PressKey(MediaCommand.PlayPause);
    }

    private void RaiseWindow()
    {
        if (!_windowOpen) return;
        if (IsWindowMinimized()) RestoreWindow();
        SetWindowFocused();
        _log.Write("Desktop: the window is brought forward");
    }
}
