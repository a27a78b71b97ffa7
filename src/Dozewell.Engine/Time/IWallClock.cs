namespace Dozewell.Engine.Time;

/// <summary>The wall clock: the local date and time of the machine.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    TimeZoneInfo Zone { get; }
    /// <summary>The real instant; unlike <see cref="Now"/> it never repeats an hour in autumn.</summary>
    DateTime UtcNow => WallTimes.ToUtc(Now, Zone);
}
