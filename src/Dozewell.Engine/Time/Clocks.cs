namespace Dozewell.Engine.Time;

/// <summary>The wall clock: the local date and time of the machine.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    TimeZoneInfo Zone { get; }
    /// <summary>The real instant; unlike <see cref="Now"/> it never repeats an hour in autumn.</summary>
    DateTime UtcNow => WallTimes.ToUtc(Now, Zone);
}

/// <summary>The frame clock: what routines, fades and timers step by.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the scene started, summed frame by frame.</summary>
    public double Time { get; private set; }
    /// <summary>Duration of the frame being run, in seconds.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Number of frames started so far (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public TimeZoneInfo Zone => TimeZoneInfo.Local;
    public DateTime UtcNow => DateTime.UtcNow;
}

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

/// <summary>
/// Monotonic seconds that tests step, for what must not jump with the wall clock (the stores' autosave timers).
/// </summary>
public sealed class ManualMonotonicClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
