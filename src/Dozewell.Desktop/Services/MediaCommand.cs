namespace Dozewell.Desktop.Services;

/// <summary>What the media controls ask of the app; run on the frame loop.</summary>
internal enum MediaCommand
{
    PlayPause,
    Play,
    Pause,
    Stop,
    Next,
    Previous,
    Raise,
    Quit,
}
