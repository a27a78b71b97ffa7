namespace Dozewell.Session;

/// <summary>
/// The sleep screen's session as it plays: the playlist's tracks and the one playing (a mix plays all its
/// sounds and has no tracks), and whether the media controls hold it paused (the countdown and the
/// playlist then wait).
/// </summary>
public sealed class NightPlayback
{
    /// <summary>The playlist's tracks in order; empty for a mix.</summary>
    public List<SOUND> Tracks { get; } = [];

    /// <summary>The index in <see cref="Tracks"/> of the track playing (or, while paused, the one to resume).</summary>
    public int TrackIndex { get; set; }

    public bool Paused { get; set; }
}
