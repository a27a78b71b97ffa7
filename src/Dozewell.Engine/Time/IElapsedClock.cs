using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dozewell.Engine.Time;

/// <summary>
/// Seconds from an arbitrary start that count the time the machine was suspended and never move when the
/// wall clock is set: what a timer that means "ninety minutes of the night" runs by. A clock set forward is
/// not time slept; a machine that really slept three hours is.
/// </summary>
public interface IElapsedClock
{
    double Seconds { get; }
}

/// <summary>Elapsed time that tests step; <see cref="Advance"/> is a frame or a suspended machine.</summary>
public sealed class ManualElapsedClock : IElapsedClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>
/// The machine's elapsed time: on Linux CLOCK_BOOTTIME (the monotonic clock that goes on counting in
/// suspend, unlike the Stopwatch's CLOCK_MONOTONIC); elsewhere the tick count, which counts sleep too.
/// </summary>
public sealed class BootClock : IElapsedClock
{
    public static readonly BootClock Instance = new();

    private const int ClockBootTime = 7;
    private readonly bool _boot;

    private BootClock()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _boot = ClockGetTime(ClockBootTime, out _) == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _boot = false;
        }
    }

    public double Seconds
    {
        get
        {
            if (_boot && ClockGetTime(ClockBootTime, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
            return OperatingSystem.IsLinux() ? Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency : Environment.TickCount64 / 1000.0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
