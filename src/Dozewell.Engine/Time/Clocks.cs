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
}

public sealed class SystemMonotonicClock : IMonotonicClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();
    public double Seconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A wall clock that tests set and step.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime start, TimeZoneInfo? zone = null)
    {
        Now = start;
        Zone = zone ?? TimeZoneInfo.Utc;
    }

    public DateTime Now { get; set; }
    public TimeZoneInfo Zone { get; set; }

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}

/// <summary>A monotonic clock that tests step.</summary>
public sealed class ManualMonotonicClock : IMonotonicClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
