using Dozewell.Engine.Hosting;

namespace Dozewell.Tests.Engine.Hosting;

/// <summary>The frame clock of the desktop loop, on timestamps in milliseconds.</summary>
public class FramePacerTests
{
    private const long Ms = 1000;
    private const double None = double.PositiveInfinity;

    [Theory]
    // due, now, last activity, device rate, scene time, next routine due, may idle => next due, rate, idle
    [InlineData(1000, 1005, 505, 60, 0, None, true, 1016, 60, false)]         // input half a second ago: full rate
    [InlineData(2500, 2500, 500, 60, 0, None, true, 2516, 60, false)]         // two seconds still is not yet idle
    [InlineData(3000, 3005, 500, 60, 0, None, true, 3066, 15, true)]          // past two seconds still: idle rate
    [InlineData(12000, 12005, 5000, 60, 0, None, true, 12066, 15, true)]      // seven seconds still: still the idle rate
    [InlineData(12000, 12005, 0, 60, 0, None, true, 12200, 5, true)]          // past ten seconds still: the night's rate
    [InlineData(12000, 12005, 0, 60, 50, 50.1, true, 12066, 15, true)]        // a routine due in 0.1 s keeps 15 fps
    [InlineData(12000, 12005, 0, 60, 50, 50.05, true, 12016, 60, false)]      // one due sooner than an idle frame keeps 60
    [InlineData(12000, 12005, 0, 60, 0, None, false, 12016, 60, false)]       // a loop that may not idle never does
    [InlineData(3000, 3005, 500, 10, 0, None, true, 3100, 10, true)]          // the idle rate never exceeds the device's
    [InlineData(12000, 12005, 0, 30, 0, None, true, 12200, 5, true)]
    [InlineData(1000, 1020, 1000, 60, 0, None, true, 1016, 60, false)]        // a frame a little late: the next one catches up
    [InlineData(1000, 5000, 4990, 60, 0, None, true, 5000, 60, false)]        // a stall: due now, no burst of frames to make it up
    public void Plan_paces_by_stillness_and_due_routines(long due, long now, long lastActivity, int target, double sceneTime,
        double nextRoutineDue, bool mayIdle, long nextDue, int rate, bool idle)
    {
        var pace = FramePacer.Plan(due, now, lastActivity, Ms, target, sceneTime, nextRoutineDue, mayIdle);

        Assert.Equal(new FramePace(nextDue, rate, idle), pace);
    }

    [Theory]
    // due, now, last activity, last change of the picture, audible, next routine due => next due, rate
    [InlineData(3000, 3005, 500, 0, false, None, 3500, 2)]          // idle, silent, unchanged for two seconds: 2 fps
    [InlineData(12000, 12005, 0, 0, false, None, 12500, 2)]         // the night's rate gives way to the silent one
    [InlineData(3000, 3005, 500, 0, true, None, 3066, 15)]          // something audible keeps the idle rate
    [InlineData(12000, 12005, 0, 11000, false, None, 12200, 5)]     // the picture changed a second ago (a countdown)
    [InlineData(12000, 12005, 0, 0, false, 0.3, 12200, 5)]          // a routine due before the next silent frame
    [InlineData(1000, 1005, 505, 0, false, None, 1016, 60)]         // not idle: silence alone changes nothing
    public void A_silent_unchanging_idle_screen_slows_to_its_own_rate(long due, long now, long lastActivity, long lastChange,
        bool audible, double nextRoutineDue, long nextDue, int rate)
    {
        var pace = FramePacer.Plan(due, now, lastActivity, Ms, 60, 0, nextRoutineDue, mayIdle: true, lastChange, audible);

        Assert.Equal(nextDue, pace.Due);
        Assert.Equal(rate, pace.Rate);
    }

    [Fact]
    public void Activity_brings_back_the_full_rate_and_a_wake_makes_the_next_frame_due_at_once()
    {
        // Nothing has happened yet: a loop that starts still goes idle on its first frame.
        var pacer = new FramePacer(Ms, start: 100_000, mayIdle: true);
        Assert.Equal(new FramePace(100_200, 5, true), pacer.Next(100_010, 60, 0, None));

        pacer.Active(100_050);
        Assert.Equal(new FramePace(100_216, 60, false), pacer.Next(100_060, 60, 0, None));
        Assert.Equal(100_216, pacer.Due);

        pacer.WokenAt(100_100);
        Assert.Equal(100_116, pacer.Next(100_100, 60, 0, None).Due);
    }
}
