namespace Dozewell.Engine.Time;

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
