namespace Dozewell.Engine.Time;

/// <summary>
/// Monotonic seconds that tests step, for what must not jump with the wall clock (the stores' autosave timers).
/// </summary>
public sealed class ManualMonotonicClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
