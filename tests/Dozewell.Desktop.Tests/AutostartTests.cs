/*
 * Checks that a pending alarm leaves a login entry in the config directory, and that the start
 * this entry makes stays hidden until an alarm rings. One test calls Autostart directly; the
 * others run the real program through AppProcess on a private message bus, and the alarm tests
 * also give it a clock file in place of the wall clock. Those runs are followed through their log
 * lines, so rewording a log text breaks a test here. The data directory and clock file outlive a
 * single run, which lets a second start find the alarm the first one left.
 */
using System.Diagnostics;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Tests;

/// <summary>The login start that a pending alarm arranges, and the hidden start it makes.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AutostartTests
{
    /// <summary>
    /// Ends with alarm1 switched on, so one more tap on alarmOnOff1 switches it off again. The
    /// alarm keeps the time the picker offers, 07:30 with the clock file at 07:00.
    /// </summary>
    private const string SetAlarm = "wait 0.3; back; wait 0.5; tap natureButton2; wait 0.6; tap sleep; wait 2.2; "
        + "tap alarm1; wait 0.3; tap setAlarmBack; wait 0.3; tap alarmOnOff1; wait 0.3";

    [ValidatorFact]
    public void The_entry_starts_the_same_program_in_the_background_and_only_our_entry_is_removed()
    {
        var config = Env.TempDir("autostart");
        var autostart = new Autostart(NullLog.Instance, ["/opt/dozewell/Dozewell.Desktop", "--data-dir", "/home/ann lee/dz"], config, portal: false);
        autostart.Update(true);
        var entry = Autostart.EntryPath(config);
        var text = File.ReadAllText(entry);
        // The line breaks at both ends pin the whole line: only the argument with a space is
        // quoted, and --background comes last.
        Assert.Contains("\nExec=/opt/dozewell/Dozewell.Desktop --data-dir \"/home/ann lee/dz\" --background\n", text);
        Assert.Contains("\nX-GNOME-Autostart-enabled=true\n", text);
        var v = Env.Tool("desktop-file-validate", [entry]);
        // The validator can print remarks and still exit with 0, so its output must be empty too.
        Assert.True(v.Code == 0 && v.Out.Length == 0, v.Out + v.Err);

        autostart.Update(false);
        Assert.False(File.Exists(entry));

        // An entry of that name the user wrote themselves is theirs: a start with nothing pending leaves it.
        File.WriteAllText(entry, "[Desktop Entry]\nType=Application\nName=My alarm clock\nExec=/usr/bin/true\n");
        new Autostart(NullLog.Instance, ["/opt/dozewell/Dozewell.Desktop"], config, portal: false).Update(false);
        Assert.True(File.Exists(entry));
    }

    /// <summary>
    /// Both bus addresses lead to the private bus, which keeps the desktop's own services out of
    /// the run. The fixed time zone gives the clock file's local times one meaning on every
    /// machine.
    /// </summary>
    private static Dictionary<string, string?> AlarmEnv(PrivateBus bus, string clock) => new()
    {
        ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
        ["DBUS_SYSTEM_BUS_ADDRESS"] = bus.Address,
        ["TZ"] = "Europe/Berlin",
        [FileWallClock.Variable] = clock,
    };

    /// <summary>
    /// Polls every 100 ms and asks once more after the deadline, so a condition that comes true
    /// during the last sleep still counts.
    /// </summary>
    private static bool Until(Func<bool> condition, int timeoutMs = 15000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    [AlarmFact]
    public void Arming_an_alarm_writes_the_login_start_and_switching_it_off_removes_it()
    {
        var dir = Env.TempDir("autostart-app");
        var clock = Path.Combine(dir, "clock.txt");
        File.WriteAllText(clock, "2026-03-11T07:00:00");
        using var bus = PrivateBus.Start(dir);
        bus.Own("org.freedesktop.Notifications", new FakeNotificationServer(bus.Service));
        var data = Path.Combine(dir, "data");
        // The wait of 3 s leaves the alarm armed long enough for the entry to be read below,
        // before the final tap disarms it.
        using var app = AppProcess.Start(["--window", "540x960", "--actions", SetAlarm + "; wait 3; tap alarmOnOff1"], data, AlarmEnv(bus, clock));
        var entry = Autostart.EntryPath(Path.Combine(data, "xdg-config"));
        Assert.True(app.WaitForLog("Autostart: an alarm or the reminder is pending", 30000), app.Log);
        Assert.Contains($"--data-dir {data} --background\n", File.ReadAllText(entry));
        Assert.True(app.WaitForLog("Autostart: nothing is pending; the start at login is removed", 20000), app.Log);
        Assert.False(File.Exists(entry));
    }

    [AlarmFact]
    public void A_background_start_rings_an_alarm_that_came_due_within_the_hour_and_shows_its_window()
    {
        var dir = Env.TempDir("background");
        var clock = Path.Combine(dir, "clock.txt");
        File.WriteAllText(clock, "2026-03-11T07:00:00");
        using var bus = PrivateBus.Start(dir);
        bus.Own("org.freedesktop.Notifications", new FakeNotificationServer(bus.Service));
        var env = AlarmEnv(bus, clock);
        var data = Path.Combine(dir, "data");
        // The script quits the app with the alarm still armed. Leaving this block ends the first
        // process before the second one opens the same data directory.
        using (var first = AppProcess.Start(["--window", "540x960", "--actions", SetAlarm + "; wait 0.5; back; wait 1; back; wait 0.5; tap quitConfirm"], data, env))
            Assert.True(first.WaitForExit(30000), first.Log);
        Assert.True(File.Exists(Autostart.EntryPath(Path.Combine(data, "xdg-config"))), "no login start was left for the pending alarm");

        // The next login, twenty minutes after the alarm's time.
        File.WriteAllText(clock, "2026-03-11T07:50:00");
        using var second = AppProcess.Start(["--background"], data, env);
        Assert.True(second.WaitForLog("Desktop: started in the background", 30000), second.Log);
        Assert.True(second.WaitForLog("OK: alarm ringing until answered", 20000), second.Log);
        Assert.True(second.WaitForLog("Desktop: an alarm rings; its window is shown"), second.Log);
        var window = Xdo.WindowOf(second);
        // The log line can come before the X server has mapped the window, so its state is polled
        // rather than read once.
        Assert.True(Until(() => Env.Tool("xwininfo", ["-id", window], new Dictionary<string, string?> { ["DISPLAY"] = Display.Name }).Out.Contains("IsViewable", StringComparison.Ordinal)));
    }

    [AlarmFact]
    public void A_background_start_with_nothing_pending_quits_without_showing_a_window()
    {
        using var bus = PrivateBus.Start();
        using var app = AppProcess.Start(["--background"], env: new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });
        Assert.True(app.WaitForExit(20000), app.Log);
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("Desktop: nothing plays and nothing is pending; Dozewell quits", app.Log);
        // The exit code alone would not show that the window stayed hidden; the missing log line
        // does.
        Assert.DoesNotContain("the window is shown again", app.Log);
    }
}
