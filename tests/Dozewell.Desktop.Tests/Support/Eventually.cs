using System.Diagnostics;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>
/// A bounded wait for what another process shows from outside: a window's map state, a name on a bus, the sink's
/// level, a line of a child's output. Those change on the other process's time, so they are polled; the app's own
/// logic is never waited for this way (headless tests step its manual clock).
/// </summary>
public static class Eventually
{
    public static bool True(Func<bool> condition, int timeoutMs = 20000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            Thread.Sleep(100); // the other process runs meanwhile
        }
        return condition();
    }
}
