/*
 * Sets alarm 1 on a host started at 04:30 and runs it frame by frame until the alarm rings at
 * 07:30, checking the moment, the memory allocated on the way and that no exception was counted.
 */
using Dozewell.Notify;

namespace Dozewell.Tests.Notify;

public sealed class AlarmSoakTests
{
    [Fact]
    [Trait("Category", "Soak")]
    public void Three_hours_at_60_fps_ring_the_alarm_on_the_frame_and_allocate_nearly_nothing()
    {
        using var host = AppHost.StartOnMain(AlarmTests.At(new DateTime(2026, 3, 29, 4, 30, 0)));
        host.Scene.ThrowExceptions = false;
        host.Tap("natureButton1");
        host.Tap("sleep");
        host.Advance(2);
        host.Tap("alarm1");
        host.Tap("setAlarmBack");
        host.Tap("alarmOnOff1");
        var notify = host.Get<Notification>("Notification");

        long before = 0;
        DateTime? rang = null;
        for (var frame = 0; frame < 3 * 3600 * 60 && rang is null; frame++)
        {
            host.Frame();
            // The baseline is taken after 3600 frames, one minute, so start-up allocations are
            // left out. The loop stops at the ring or after 648,000 frames.
            if (frame == 60 * 60) before = GC.GetAllocatedBytesForCurrentThread();
            if (notify.isRinging) rang = host.Now;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(rang);
        Assert.InRange(rang!.Value, new DateTime(2026, 3, 29, 7, 30, 0), new DateTime(2026, 3, 29, 7, 30, 0, 50));
        Assert.True(allocated < 1_000_000, $"{allocated} bytes allocated before the alarm");
        Assert.Equal(0, host.Scene.ExceptionCount);
    }
}
