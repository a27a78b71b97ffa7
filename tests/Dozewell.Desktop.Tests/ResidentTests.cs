/*
 * Checks what closing the window does to the process: it lives on hidden while sounds play or an
 * alarm is pending, and ends otherwise. Each test starts the app on a private bus, brings it into
 * one of these states with a script of taps, waits for the log to confirm the state and only then
 * asks the window to close. The outcome is read from the log, the window's map state, the sink's
 * level or the exit code. Later starts share the app's data folder and bus address, which is how
 * they reach the hidden copy.
 */
using System.Diagnostics;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>Closing the window while sounds play or an alarm is pending: Dozewell runs on without it.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ResidentTests
{
    /// <summary>
    /// The closing "locate sleep" writes the "Actions: sleep centre" log line, which tells a test
    /// that the script has come this far.
    /// </summary>
    private const string ToMainScreen = "wait 0.3; tap button1; wait 0.5; tap languageBack; wait 1; locate sleep";

    /// <summary>
    /// Polls every 100 ms and looks once more after the time is up, so a condition that came true
    /// during the last sleep still counts. With a timeout of 0 it is checked exactly once.
    /// </summary>
    private static bool Until(Func<bool> condition, int timeoutMs = 20000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    /// <summary>The window's X map state: "IsViewable" while shown, "IsUnMapped" while hidden.</summary>
    private static string MapState(string window) =>
        Env.Tool("xwininfo", ["-id", window], new Dictionary<string, string?> { ["DISPLAY"] = Display.Name })
            .Out.Split('\n').FirstOrDefault(l => l.Contains("Map State:", StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "";

    [MediaFact]
    public void Closing_the_window_with_the_rain_playing_keeps_it_playing_until_a_second_start_pauses_and_quits()
    {
        using var bus = PrivateBus.Start();
        using var pulse = new PrivatePulse();
        using var sink = pulse.Listen();
        var env = new Dictionary<string, string?>(pulse.ClientEnv) { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        using var app = AppProcess.Start(["--window", "540x960", "--actions", ToMainScreen + "; tap natureButton1"], env: env);
        Assert.True(app.WaitForLog("soundnode:natureButton1Tapped", 30000), app.Log);
        Assert.True(Until(() => sink.Level(0.5) > -50), $"no sound reached the sink ({sink.Level(0.5):0} dB)\n{app.Log}");
        // The id is taken while the window is shown and kept, so that the later checks look at the
        // same window and not at a new one.
        var window = Xdo.WindowOf(app);

        WindowClose.Ask(window);
        // The words in brackets are the app's reason for staying, so this also proves that it was
        // the sound that kept it.
        Assert.True(app.WaitForLog("Desktop: the window is closed; Dozewell runs on without it (sounds play)"), app.Log);
        // MapState gives an empty string when xwininfo prints no such line, so this shows a window
        // that still exists and is hidden, not one destroyed.
        Assert.Equal("IsUnMapped", MapState(window));
        // A second and a half later the rain still reaches the sink at its level.
        sink.After(1.5);
        // Checked once and not polled: polling would also pass if the rain had broken off and come
        // back later.
        Assert.True(sink.Level(0.5) > -50, $"the rain stopped with the window ({sink.Level(0.5):0} dB)");

        using (var pause = AppProcess.Run(["--pause"], dataDir: app.DataDir, env: env))
            Assert.True(pause.ExitCode == 0, pause.Stderr);
        Assert.True(Until(() => sink.Level(0.5) < -90), $"the sink still carries sound ({sink.Level(0.5):0} dB) after --pause");

        using (var quit = AppProcess.Run(["--quit"], dataDir: app.DataDir, env: env))
            Assert.True(quit.ExitCode == 0, quit.Stderr);
        Assert.True(app.WaitForExit(10000), app.Log);
        Assert.Equal(0, app.ExitCode);
    }

    [MediaFact]
    public void A_plain_second_start_shows_the_closed_window_again()
    {
        using var bus = PrivateBus.Start();
        using var pulse = new PrivatePulse();
        var env = new Dictionary<string, string?>(pulse.ClientEnv) { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        using var app = AppProcess.Start(["--window", "540x960", "--actions", ToMainScreen + "; tap natureButton1"], env: env);
        // Without this wait the second start could come before the first copy can be reached on
        // the bus.
        Assert.True(app.WaitForLog("Desktop: a second start reaches this copy", 30000), app.Log);
        Assert.True(app.WaitForLog("soundnode:natureButton1Tapped", 30000), app.Log);
        var window = Xdo.WindowOf(app);
        WindowClose.Ask(window);
        Assert.True(app.WaitForLog("runs on without it"), app.Log);

        using (var again = AppProcess.Run([], dataDir: app.DataDir, env: env))
            Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        // Polled, because the window system may map the window after the second start has ended.
        Assert.True(Until(() => MapState(window) == "IsViewable"), app.Log);
    }

    [MediaFact]
    public void Closing_the_window_with_nothing_playing_and_nothing_pending_quits()
    {
        // No sound is tapped and no alarm set, so nothing gives the app a reason to stay.
        using var bus = PrivateBus.Start();
        var env = new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        using var app = AppProcess.Start(["--window", "540x960", "--actions", ToMainScreen], env: env);
        Assert.True(app.WaitForLog("Actions: sleep centre", 30000), app.Log);
        WindowClose.Ask(Xdo.WindowOf(app));
        // Nobody sends --quit here; closing the window alone must end the process, with exit code
        // 0.
        Assert.True(app.WaitForExit(10000), app.Log);
        Assert.Equal(0, app.ExitCode);
    }

    [AlarmFact]
    public void A_pending_alarm_rings_with_the_window_closed_and_shows_the_window()
    {
        var dir = Env.TempDir("resident");
        var clock = Path.Combine(dir, "clock.txt");
        // Ten minutes before the 07:30 alarm, so it cannot ring while the script is still setting
        // it. The app is pointed to this file through FileWallClock.Variable.
        File.WriteAllText(clock, "2026-03-11T07:20:00");
        // This one bus serves as both session and system bus, as both addresses below name it. The
        // two fakes must own their names before the app starts and looks for them.
        using var bus = PrivateBus.Start(dir);
        bus.Own("org.freedesktop.Notifications", new FakeNotificationServer(bus.Service));
        bus.Own("org.freedesktop.login1", new FakeLogin());
        using var pulse = new PrivatePulse();
        var env = new Dictionary<string, string?>(pulse.ClientEnv)
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
            ["DBUS_SYSTEM_BUS_ADDRESS"] = bus.Address,
            ["TZ"] = "Europe/Berlin",
            [FileWallClock.Variable] = clock,
        };
        // The sleep screen with alarm 1 (07:30) on; then the session is left and its sound tapped off, so nothing plays and only the alarm is pending.
        const string setAlarm = "wait 0.3; back; wait 0.5; tap natureButton2; wait 0.6; tap sleep; wait 2.2; "
            + "tap alarm1; wait 0.3; tap setAlarmBack; wait 0.3; tap alarmOnOff1; wait 0.3; tap sleepBack; wait 2; tap natureButton2; wait 1.5; locate sleep";
        using var app = AppProcess.Start(["--window", "540x960", "--actions", setAlarm], Path.Combine(dir, "data"), env);
        Assert.True(app.WaitForLog("an alarm is pending; the machine does not suspend when idle", 30000), app.Log);
        // The script ends with "locate sleep", after the sound was tapped off. Closing on the
        // earlier alarm line alone could catch the sound still playing, and the reason logged
        // below would be another.
        Assert.True(app.WaitForLog("Actions: sleep centre", 30000), app.Log);
        var window = Xdo.WindowOf(app);

        WindowClose.Ask(window);
        Assert.True(app.WaitForLog("Desktop: the window is closed; Dozewell runs on without it (an alarm is pending)"), app.Log);
        Assert.Equal("IsUnMapped", MapState(window));

        // Jumps the clock to two seconds before the alarm, so the test waits seconds and not ten
        // minutes.
        File.WriteAllText(clock, "2026-03-11T07:29:58");
        Assert.True(app.WaitForLog("OK: alarm ringing until answered", 20000), app.Log);
        Assert.True(app.WaitForLog("Desktop: an alarm rings; its window is shown"), app.Log);
        // The alarm must bring the window back by itself; no second start asks for it.
        Assert.True(Until(() => MapState(window) == "IsViewable"), app.Log);
    }
}
