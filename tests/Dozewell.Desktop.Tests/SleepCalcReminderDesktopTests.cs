using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>A test of the reminder in the real app: needs a display and dbus-daemon.</summary>
public sealed class ReminderFactAttribute : FactAttribute
{
    public ReminderFactAttribute()
    {
        Skip = Display.Unavailable;
        if (Skip is null && Env.Which("dbus-daemon") is null) Skip = "dbus-daemon is not installed";
    }
}

/// <summary>
/// The bedtime reminder set in the calculator of the running app: at its time (the wall clock moved on
/// through the test seam) it reaches a notification server of our own on a private bus, and a click on it
/// opens the sleep screen; the next run of the app still has it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SleepCalcReminderDesktopTests
{
    [ReminderFact]
    public void A_bedtime_clicked_in_the_calculator_reminds_on_the_desktop_and_its_click_opens_the_sleep_screen()
    {
        var dir = Env.TempDir("reminder");
        var data = Path.Combine(dir, "data");
        var clock = Path.Combine(dir, "clock.txt");
        File.WriteAllText(clock, "2026-03-10T23:00:00");
        using var bus = PrivateBus.Start(dir);
        var server = new FakeNotificationServer(bus.Service);
        bus.Own("org.freedesktop.Notifications", server);
        var env = new Dictionary<string, string?>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
            ["TZ"] = "Europe/Berlin",
            [FileWallClock.Variable] = clock,
        };
        // Wake-up 07:00 AM: the fourth bedtime is 11:15 PM, so the reminder comes at 11:10 PM.
        const string choose = "wait 0.3; back; wait 0.5; tap sleepCalcButton; wait 0.3; tap setButton; wait 0.3; tap timeButton4; wait 0.3; tap calcBackButton";
        using (var app = AppProcess.Start(["--window", "540x960", "--actions", choose], data, env))
        {
            Assert.True(app.WaitForLog("OK: startNotificationReminder 11:15 PM", 30000), app.Log);
            Assert.True(app.WaitForLog("SleepCalc: Clicked Back"), app.Log);
            Assert.DoesNotContain("OK: reminder offered", app.Log);

            File.WriteAllText(clock, "2026-03-10T23:09:58");
            Assert.True(app.WaitForLog("OK: reminder offered", 15000), app.Log);
            var shown = server.WaitForNotify(TimeSpan.FromSeconds(10));
            Assert.NotNull(shown);
            Assert.Equal(("Dozewell", "Bedtime is in five minutes."), (shown!.Summary, shown.Body));

            server.Answer(shown.Id, "default");
            Assert.True(app.WaitForLog("OK: SetGameMode GAME_SLEEP", 10000), app.Log);
        }

        // The next run still has it, due tomorrow at 11:10 PM.
        using var next = AppProcess.Run(["--window", "540x960", "--actions", "wait 0.3; tap sleepCalcButton; wait 0.3",
            "--screenshot", Path.Combine(dir, "next.png"), "--frames", "60"], data, env);
        Assert.Equal(0, next.ExitCode);
        Assert.Contains("OK: showSleepCalc", next.Log);
        var schedule = File.ReadAllText(Path.Combine(data, "state", "notifications.json"));
        Assert.Contains("2026-03-11T23:10", schedule, StringComparison.Ordinal);
    }
}
