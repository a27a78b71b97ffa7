/*
 * Checks how often the scene's VisualVersion moves: not at all on a resting screen, and about once
 * a second while the timer counts down.
 */
using Dozewell.App;
using Dozewell.Session;

namespace Dozewell.Tests.App;

/// <summary>A still screen changes nothing visible, so the desktop draws nothing and the night costs next to no CPU.</summary>
public sealed class StillScreenTests
{
    [Fact]
    public void The_main_screen_at_rest_changes_nothing_visible()
    {
        using var host = AppHost.StartOnMain(new Dozewell.Engine.Testing.TestHostOptions { Adverts = () => new Dozewell.Ads.HouseAdvertService(true) });
        host.Tap("natureButton1");
        // Two seconds let the visible effects of the tap finish, so the version is read from a
        // settled screen.
        host.Advance(2);
        var v = host.Scene.VisualVersion;
        host.Advance(3);
        Assert.Equal(v, host.Scene.VisualVersion);
    }

    [Fact]
    public void The_sleep_screen_with_the_timer_changes_once_a_second()
    {
        using var host = AppHost.StartOnMain();
        host.TapToSleep("mix,nature1,");
        host.Advance(2);
        var v = host.Scene.VisualVersion;
        host.Advance(3);
        Assert.Equal(v, host.Scene.VisualVersion);
        host.Tap("battery");
        // Keeps the changes caused by switching the timer on out of the count that follows.
        host.Advance(1);
        var t = host.Scene.VisualVersion;
        host.Advance(10);
        // Ten seconds mean ten new countdown texts; one either way allows for where the seconds
        // fall at the two ends of the wait.
        Assert.InRange(host.Scene.VisualVersion - t, 9, 11);
    }
}
