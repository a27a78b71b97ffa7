namespace Dozewell.Engine.Time;

/// <summary>
/// A wall clock that tests set and step. It keeps real time, so stepping through a night with a clock
/// change shows the local hour skipped or repeated; changing <see cref="Zone"/> keeps the instant, as
/// travelling does.
/// </summary>
public sealed class ManualWallClock : IWallClock
{
    private DateTime _utc;

    /// <param name="start">the local time in <paramref name="zone"/> (UTC when none)</param>
    public ManualWallClock(DateTime start, TimeZoneInfo? zone = null)
    {
        Zone = zone ?? TimeZoneInfo.Utc;
        Now = start;
    }

    public TimeZoneInfo Zone { get; set; }

    /// <summary>Local time in <see cref="Zone"/>; setting a time that occurs twice takes the earlier.</summary>
    public DateTime Now
    {
        get => WallTimes.ToLocal(_utc, Zone);
        set => _utc = WallTimes.ToUtc(value, Zone);
    }

    public DateTime UtcNow
    {
        get => _utc;
        set => _utc = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public void Advance(double seconds) => _utc = _utc.AddSeconds(seconds);
}
