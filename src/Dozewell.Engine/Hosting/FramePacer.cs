namespace Dozewell.Engine.Hosting;

/// <summary>When the next frame is due, and whether the loop may wait for input until then.</summary>
/// <param name="Due">The timestamp the next frame is due at.</param>
/// <param name="Rate">Frames per second the pace was set for.</param>
/// <param name="Idle">True when nothing moves: the wait may end early on input instead of sleeping through.</param>
public readonly record struct FramePace(long Due, int Rate, bool Idle);

/// <summary>
/// The frame clock of a host loop: the device's frame rate while anything moves, <see cref="IdleFrameRate"/> after
/// <see cref="IdleAfterSeconds"/> with no input, no toast and no routine due soon, and <see cref="DeepIdleFrameRate"/>
/// after <see cref="DeepIdleSeconds"/> of such stillness (the night), when a countdown's second shows at most a
/// fifth of a second late. Timestamps are ticks of a monotonic clock, <c>ticksPerSecond</c> of them a second.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames per second while nothing happens (the device's rate while anything moves).</summary>
    public const int IdleFrameRate = 15;

    /// <summary>Frames per second once nothing has happened for <see cref="DeepIdleSeconds"/>.</summary>
    public const int DeepIdleFrameRate = 5;

    public const double IdleAfterSeconds = 2;
    public const double DeepIdleSeconds = 10;

    /// <summary>
    /// Frames per second when idle while nothing is audible and the picture has not changed for
    /// <see cref="SilentAfterSeconds"/>: no countdown runs, and only input (which wakes the loop at once) or a
    /// routine changes anything.
    /// </summary>
    public const int SilentIdleFrameRate = 2;
    public const double SilentAfterSeconds = 2;

    private readonly long _ticksPerSecond;
    private readonly bool _mayIdle;
    private long _due;
    // Zero, not the start: a loop that begins with nothing moving may go idle at once.
    private long _lastActivity;

    /// <param name="start">The timestamp of the first frame.</param>
    /// <param name="mayIdle">False keeps the full rate whatever happens (a redraw on every frame, a run of a fixed
    /// number of frames, a loop that cannot be woken by input).</param>
    public FramePacer(long ticksPerSecond, long start, bool mayIdle)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ticksPerSecond);
        _ticksPerSecond = ticksPerSecond;
        _due = start;
        _mayIdle = mayIdle;
    }

    /// <summary>The timestamp the next frame is due at.</summary>
    public long Due => _due;

    /// <summary>Something happened at <paramref name="now"/> (input, a toast on screen): the full rate for a while.</summary>
    public void Active(long now) => _lastActivity = now;

    /// <summary>Paces the next frame after one that ended at <paramref name="now"/>.</summary>
    /// <param name="sceneTime">The scene clock's time, in seconds.</param>
    /// <param name="nextRoutineDue">The scene time the next routine wants a step at (infinity when none runs).</param>
    /// <param name="lastChange">The timestamp the picture last changed at.</param>
    /// <param name="audible">Whether anything can be heard.</param>
    public FramePace Next(long now, int targetRate, double sceneTime, double nextRoutineDue, long lastChange = 0, bool audible = true)
    {
        var pace = Plan(_due, now, _lastActivity, _ticksPerSecond, targetRate, sceneTime, nextRoutineDue, _mayIdle, lastChange, audible);
        _due = pace.Due;
        return pace;
    }

    /// <summary>Input arrived during an idle wait: the next frame is due at once.</summary>
    public void WokenAt(long now) => _due = now;

    /// <summary>
    /// The pace after a frame that ended at <paramref name="now"/>: one period of the rate after the last due time,
    /// or now when the loop has fallen more than a period behind (a stall is not made up for with a burst).
    /// </summary>
    public static FramePace Plan(long due, long now, long lastActivity, long ticksPerSecond, int targetRate,
        double sceneTime, double nextRoutineDue, bool mayIdle, long lastChange = 0, bool audible = true)
    {
        var still = now - lastActivity;
        var idle = mayIdle && still > IdleAfterSeconds * ticksPerSecond
            && nextRoutineDue > sceneTime + 1.0 / IdleFrameRate;
        var deep = idle && still > DeepIdleSeconds * ticksPerSecond
            && nextRoutineDue > sceneTime + 1.0 / DeepIdleFrameRate;
        var silent = idle && !audible && now - lastChange > SilentAfterSeconds * ticksPerSecond
            && nextRoutineDue > sceneTime + 1.0 / SilentIdleFrameRate;
        var rate = Math.Max(1, Math.Min(silent ? SilentIdleFrameRate : deep ? DeepIdleFrameRate : idle ? IdleFrameRate : targetRate, targetRate));
        var period = ticksPerSecond / rate;
        due += period;
        if (due < now - period) due = now;
        return new FramePace(due, rate, idle);
    }
}
