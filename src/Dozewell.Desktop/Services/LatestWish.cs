namespace Dozewell.Desktop.Services;

/// <summary>
/// Applies the latest of a series of on/off wishes on a worker, one application at a time, so the frame loop
/// that states a wish never waits for the bus; a wish overtaken before its turn is applied as the newer one.
/// </summary>
internal sealed class LatestWish
{
    private readonly object _gate = new();
    private readonly Func<bool, Task> _apply;
    private Task _last = Task.CompletedTask;
    private bool _wanted;

    /// <param name="apply">brings the outside world to the wish; it handles its own failures</param>
    public LatestWish(Func<bool, Task> apply) => _apply = apply;

    /// <summary>States the wish; returns at once.</summary>
    public void Set(bool wanted)
    {
        lock (_gate)
        {
            _wanted = wanted;
            // Each application starts after the one before it has finished: the chain is the queue.
            _last = _last.ContinueWith(_ => Apply(), TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Waits (bounded) for the wishes stated so far to be applied; used at quit.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task t;
        lock (_gate) t = _last;
        try { return t.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    private Task Apply()
    {
        bool wanted;
        lock (_gate) wanted = _wanted;
        return _apply(wanted);
    }
}
