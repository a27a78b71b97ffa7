using Dozewell.App;
using Dozewell.Desktop.Services;

namespace Dozewell.Desktop;

/// <summary>The host's side of the media controls: the bus service, the window's media key, bringing the window forward.</summary>
internal sealed partial class DesktopHost
{
    private MprisService? _media;

    /// <summary>The media controls as the bus sees them; null for a scene without a media control (the demonstration).</summary>
    public MprisService? Media => _media;

    private void StartMedia()
    {
        var control = Scene.Find("MediaControl")?.GetComponent<MediaControl>();
        if (control is null) return;
        _media = new MprisService(_log, ShowWindow, Device.Quit, artUrl: DesktopEntry.InstalledIconUrl);
        Core.AddFrameService(_media);
        _media.Start(control);
    }

    // A press read while the window did not seem focused, asked about once more on the next frame.
    private bool _playPauseHeld;

    /// <summary>The play/pause key while our window has the keyboard focus.</summary>
    /// <remarks>
    /// The key comes on a connection of its own, so it can be read before the window has taken in the focus
    /// it was given just before the press; such a press waits one frame (the window's events are read at
    /// the end of each) before it is taken as meant for another program.
    /// </remarks>
    private void MediaKeys()
    {
        if (_media is null || _input is not { RawAvailable: true } input) return;
        var pressed = input.PlayPausePresses > 0;
        var held = _playPauseHeld;
        _playPauseHeld = false;
        if (!pressed && !held) return;
        if (_window.IsFocused) _media.PressKey(MediaCommand.PlayPause);
        else if (pressed) _playPauseHeld = true;
    }
}
