namespace Dozewell.Desktop.Audio;

/// <summary>What the output stream should do now.</summary>
internal enum StreamMode
{
    /// <summary>
    /// Nothing to hear: the stream is corked with a long buffer, so neither the app nor the sound server works
    /// for it, and a tap only has to uncork it.
    /// </summary>
    Corked = 0,
    /// <summary>Someone is using the app: a short buffer, so a tap is heard at once.</summary>
    Low = 1,
    /// <summary>Sound plays and nobody touches the app: a long buffer, few wake-ups.</summary>
    High = 2,
}

/// <summary>
/// Chooses the stream's mode from what the person is doing. A buffer long enough to let the machine sleep
/// between refills would delay every tap by its length; a short one wakes the app and the sound server hundreds
/// of times a second all night. So the buffer follows the person: short from the first input until a few seconds
/// after the last, long the rest of the night, and corked while nothing is audible.
/// </summary>
internal sealed class LatencyPolicy
{
    /// <summary>Silence this long corks the stream (a fade-out's tail and the limiter's delay have passed by then).</summary>
    public const double CorkAfterSeconds = 1.5;

    /// <summary>The short buffer stays this long after the last input: the next tap usually follows soon.</summary>
    public const double LowHoldSeconds = 5.0;

    private double _lastAudible = double.NegativeInfinity;
    private double _lastInput = double.NegativeInfinity;

    /// <summary>The mode for time <paramref name="now"/> (seconds on any monotonic clock).</summary>
    public StreamMode Next(double now, bool audible, bool input)
    {
        if (input) _lastInput = now;
        if (audible) _lastAudible = now;
        if (now - _lastAudible >= CorkAfterSeconds) return StreamMode.Corked;
        return now - _lastInput < LowHoldSeconds ? StreamMode.Low : StreamMode.High;
    }
}
