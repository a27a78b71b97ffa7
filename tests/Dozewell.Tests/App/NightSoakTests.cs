/*
 * Runs one simulated night of 1,728,000 frames, from picking sounds on the main screen through the
 * sleep timer and hours beyond it. The loop watches the log for three timer lines and notes when
 * each came, counted from the battery tap. The checks after it cover those times, log size,
 * leftover routines, exceptions and allocation.
 */
namespace Dozewell.Tests.App;

public sealed class NightSoakTests
{
    [Fact]
    [Trait("Category", "Soak")]
    public void A_whole_night_at_60_fps_keeps_time_memory_flat_and_throws_nothing()
    {
        using var host = AppHost.StartOnMain();
        host.Scene.ThrowExceptions = false;
        host.Tap("natureButton1");
        host.Advance(1);
        host.Tap("natureButton4");
        host.Advance(1);
        host.Tap("sleep");
        host.Advance(2);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        host.Tap("battery");
        var timerStart = host.Time;

        double? ended = null, darkened = null, released = null;
        long memoryAfterFirstMinute = 0;
        var lines = 0;
        for (var frame = 0; frame < 8 * 3600 * 60; frame++)
        {
            host.Frame();
            // Other tests run beside this one, so the process's heap says little; what this night allocates
            // on its own thread after the first minute must stay near nothing.
            if (frame == 60 * 60) memoryAfterFirstMinute = GC.GetAllocatedBytesForCurrentThread();
            // Log is read just on frames that added lines; the first pass also takes in the
            // set-up's lines.
            if (host.LogSink.Count == lines) continue;
            var log = host.Log;
            for (var i = lines; i < log.Count; i++)
            {
                if (log[i] == "endSleepWaitCo1") ended = host.Time - timerStart;
                if (log[i] == "endSleepWaitCo1 Fade screen") darkened = host.Time - timerStart;
                if (log[i] == "Screen.sleepTimeout") released = host.Time - timerStart;
            }
            lines = log.Count;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - memoryAfterFirstMinute;

        Assert.True(host.Log.Count < 2000, $"{host.Log.Count} log lines; last: {host.Log[^1]}");
        Assert.Equal(0, host.Scene.RunningRoutines);
        Assert.Equal(0, host.Scene.ExceptionCount);
        // The timer is 90 minutes, 5400 s; darkening follows 5 s later and the release 3600 s
        // after that.
        Assert.InRange(ended!.Value, 5400, 5400.1);
        Assert.InRange(darkened!.Value, 5405, 5405.1);
        Assert.InRange(released!.Value, 9005, 9005.1);
        // Over some 1,724,000 frames this allows about one byte each; a single 24-byte object per
        // frame would come to about 41 MB.
        Assert.True(allocated < 2_000_000, $"{allocated} bytes allocated over the night");
        Assert.DoesNotContain(host.Get<Dozewell.Audio.SoundScript>("SoundManager")._audioSources, s => s.IsPlaying);
    }
}
