namespace Dozewell.Engine.Time;

/// <summary>The frame clock: what routines, fades and timers step by.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the scene started, summed frame by frame.</summary>
    double Time { get; }
    /// <summary>Duration of the frame being run, in seconds.</summary>
    float DeltaTime { get; }
    /// <summary>Number of frames started so far (the first frame is 1).</summary>
    long FrameCount { get; }
}

/// <summary>The wall clock: the local date and time of the machine.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    TimeZoneInfo Zone { get; }

    /// <summary>Real time: what measures how long something lasted (local time jumps at a clock change).</summary>
    DateTime UtcNow => Now.Kind == DateTimeKind.Utc ? Now
        : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(Now, DateTimeKind.Unspecified), Zone);
}

/// <summary>Monotonic seconds for things that must not jump with the wall clock (autosave timers).</summary>
public interface IMonotonicClock
{
    double Seconds { get; }
}

public sealed class FrameClock : IFrameClock
{
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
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

public sealed class SystemMonotonicClock : IMonotonicClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();
    public double Seconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>
/// A wall clock that tests set and step. It keeps real (UTC) time, so stepping it across a clock change in
/// its zone moves the local time as a real clock does; setting <see cref="Now"/> sets the local time.
/// </summary>
public sealed class ManualWallClock : IWallClock
{
    private DateTime _utc;

    public ManualWallClock(DateTime start, TimeZoneInfo? zone = null)
    {
        Zone = zone ?? TimeZoneInfo.Utc;
        Now = start;
    }

    public DateTime Now
    {
        get => Zone == TimeZoneInfo.Utc ? DateTime.SpecifyKind(_utc, DateTimeKind.Unspecified)
            : DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(_utc, Zone), DateTimeKind.Unspecified);
        set
        {
            if (value.Kind == DateTimeKind.Utc)
            {
                _utc = value;
                return;
            }
            var local = DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
            // A local time the clock skips (spring forward) is read as the same time an hour on.
            if (Zone.IsInvalidTime(local)) local = local.AddHours(1);
            _utc = TimeZoneInfo.ConvertTimeToUtc(local, Zone);
        }
    }

    public DateTime UtcNow => DateTime.SpecifyKind(_utc, DateTimeKind.Utc);

    /// <summary>The zone; changing it keeps the real time, as moving a machine to another zone does.</summary>
    public TimeZoneInfo Zone { get; set; }

    public void Advance(double seconds) => _utc = _utc.AddSeconds(seconds);
}

/// <summary>A monotonic clock that tests step.</summary>
public sealed class ManualMonotonicClock : IMonotonicClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
