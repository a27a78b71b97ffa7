namespace Dozewell.Desktop.Services;

/// <summary>What the bus shows of the player; an empty track id means no track.</summary>
internal sealed record PlayerState(string PlaybackStatus, string Title, string TrackId, bool CanGoNext, bool CanGoPrevious)
{
    public static readonly PlayerState Stopped = new("Stopped", "", "", false, false);
}
