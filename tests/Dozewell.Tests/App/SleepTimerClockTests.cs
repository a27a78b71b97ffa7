/*
 * Checks that the countdown ignores changes to the wall clock but does count time spent suspended.
 */
using Dozewell.App;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.App;

/// <summary>The sleep timer runs on time slept, not on what the wall clock is set to.</summary>
public sealed class SleepTimerClockTests
{
    private static TestHost TimerOn()
    {
        var host = AppHost.StartOnMain();
        host.TapToSleep("mix,nature1,");
        host.Frames(3);
        host.Tap("battery");
        host.Frame();
        return host;
    }

    /// <summary>
    /// Each shift is longer than the 90-minute timer, so a countdown tied to the wall clock would
    /// end at once going forward, or gain three hours going back.
    /// </summary>
    [Theory]
    [InlineData(180)] // 07:20 to 10:20
    [InlineData(132)]
    [InlineData(-180)]
    public void A_wall_clock_set_forward_or_back_does_not_move_the_countdown(int minutes)
    {
        using var host = TimerOn();
        host.Now = host.Now.AddMinutes(minutes);
        host.Frames(2);
        Assert.StartsWith("89 : 5", host.Get<Text>("countDownText").Content);
    }

    [Fact]
    public void A_machine_that_slept_three_hours_ends_the_timer()
    {
        using var host = TimerOn();
        // Three hours pass the end in one jump, without a frame at zero itself, so the next frames
        // must notice that it is behind them.
        host.Suspend(3 * 3600);
        host.Frames(2);
        Assert.Contains("endSleepWaitCo1", host.Log);
    }
}
