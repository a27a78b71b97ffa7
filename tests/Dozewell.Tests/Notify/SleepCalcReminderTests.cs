/*
 * Works the sleep calculator as a user would, by tapping its buttons in a simulated host, and
 * checks the reminder that results. ResultFor brings the calculator to its list of bedtimes, and
 * BedtimeUpTo goes on from there to a first choice, a second choice or a stop. The tests then
 * compare the pending notification, the stored keys, the button highlights and the toasts. The
 * expected times count from the host's start at 22:00 on 10 March 2026, so they depend on that
 * start.
 */
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.I18n;

namespace Dozewell.Tests.Notify;

/// <summary>The bedtime reminder as the calculator sets it: scheduled, replaced, stopped, kept over a restart, and arriving.</summary>
public sealed class SleepCalcReminderTests
{
    // The test clock starts on 10 March 2026 at 22:00.
    private static readonly DateTime Evening = new(2026, 3, 10, 22, 0, 0);

    private static bool Shown(TestHost h, string name) => h.Find(name).ActiveInHierarchy;
    /// <summary>
    /// A button counts as lit only when its normal colour is fully opaque; any lower alpha reads as
    /// not lit.
    /// </summary>
    private static bool Highlighted(TestHost h, string button) => h.Get<Button>(button).Colors.NormalColor.A == 1f;

    /// <summary>
    /// Goes from the main screen to the result screen. The wake-up time is written straight into
    /// the label, which must happen before setButton is tapped, as that tap works out the bedtimes.
    /// The caller disposes the returned host.
    /// </summary>
    private static TestHost ResultFor(string time, string ampm, TestHost? host = null)
    {
        host ??= AppHost.StartOnMain();
        Assert.True(host.Tap("sleepCalcButton"));
        Assert.True(host.Tap("calc" + ampm));
        host.Get<Text>("calcTimeLabel").Content = time;
        Assert.True(host.Tap("setButton"));
        Assert.True(Shown(host, "result"));
        return host;
    }

    /// <summary>
    /// Looks at everything pending, so an old reminder left behind after a replacement fails here
    /// too.
    /// </summary>
    private static LocalNotification OnlyReminder(TestHost h)
    {
        var n = Assert.Single(h.Notifications.Pending.Values);
        Assert.Equal(RepeatInterval.Day, n.RepeatInterval);
        return n;
    }

    /// <summary>
    /// The fire date may be up to about a second before the expected time but never after it: for
    /// 23:10:00, anything from 23:09:58.99 is accepted.
    /// </summary>
    private static void FiresAbout(DateTime expected, LocalNotification n) =>
        Assert.InRange((expected - n.FireDate).TotalSeconds, 0, 1.01);

    /// <summary>A bedtime for a 07:00 wake-up chosen (11:15 PM), another chosen (06:45 PM), then stopped, up to a stage.</summary>
    public enum Bedtime { First, Replaced, Stopped }

    /// <summary>
    /// Each stage includes the ones before it. For 07:00 the fourth button is 7 h 45 min earlier,
    /// 11:15 PM, and the first is 12 h 15 min earlier, 06:45 PM.
    /// </summary>
    private static TestHost BedtimeUpTo(Bedtime stage)
    {
        var host = ResultFor("07:00", "AM");
        Assert.Equal("11:15 PM", host.Get<Text>("timeButton4Text").Content);
        Assert.True(host.Tap("timeButton4"));
        if (stage == Bedtime.First) return host;
        Assert.True(host.Tap("timeButton1"));
        if (stage == Bedtime.Replaced) return host;
        Assert.True(host.Tap("stopButton"));
        return host;
    }

    [Fact]
    public void A_bedtime_sets_one_daily_reminder_five_minutes_before_it()
    {
        using var host = BedtimeUpTo(Bedtime.First);
        FiresAbout(Evening.Date.AddHours(23).AddMinutes(10), OnlyReminder(host));
        Assert.Equal("11:15 PM", host.Store.GetString("notifiationIdReminderTime"));
        Assert.NotEqual("", host.Store.GetString("notifiationIdReminder"));
        Assert.Equal("Daily reminder set", host.Toast.Shown[^1].Text);
    }

    [Fact]
    public void The_chosen_bedtime_and_stop_are_lit_and_at_rest_nothing_changes_on_screen()
    {
        using var host = BedtimeUpTo(Bedtime.First);
        Assert.True(Highlighted(host, "timeButton4"));
        Assert.True(Highlighted(host, "stopButton"));
        // The looks are set on every pass; at rest they change nothing, so the desktop has nothing to draw.
        host.Advance(1);
        // The snapshot is taken after a second of running, so changes set off by the taps don't
        // count against the two seconds at rest.
        var still = host.Scene.VisualVersion;
        host.Advance(2);
        Assert.Equal(still, host.Scene.VisualVersion);
    }

    [Fact]
    public void A_second_bedtime_already_passed_today_replaces_the_first_from_tomorrow()
    {
        using var host = BedtimeUpTo(Bedtime.Replaced);
        // 06:45 PM less five minutes is 18:40, already past at 22:00, so the first firing falls on
        // 11 March.
        FiresAbout(Evening.Date.AddDays(1).AddHours(18).AddMinutes(40), OnlyReminder(host));
        Assert.Equal("06:45 PM", host.Store.GetString("notifiationIdReminderTime"));
        Assert.True(Highlighted(host, "timeButton1"));
        Assert.False(Highlighted(host, "timeButton4"));
    }

    [Fact]
    public void Stop_ends_the_reminder_and_forgets_it()
    {
        using var host = BedtimeUpTo(Bedtime.Stopped);
        Assert.Empty(host.Notifications.Pending);
        Assert.Equal("", host.Store.GetString("notifiationIdReminder"));
        Assert.Equal("", host.Store.GetString("notifiationIdReminderTime"));
        Assert.False(Highlighted(host, "timeButton1"));
        Assert.False(Highlighted(host, "stopButton"));
        Assert.Equal("Reminder stopped", host.Toast.Shown[^1].Text);
    }

    [Theory]
    // 10:18 AM less 12 h 15 min is 10:03 PM, 3 minutes ahead: too late for today's reminder.
    [InlineData("10:18", "10:03 PM", 1, 21, 58)]
    // 10:21 AM gives 10:06 PM, 6 minutes ahead: reminded in about a minute.
    [InlineData("10:21", "10:06 PM", 0, 22, 1)]
    public void A_bedtime_less_than_five_minutes_ahead_is_first_reminded_tomorrow(string wake, string bedtime, int days, int hour, int minute)
    {
        using var host = ResultFor(wake, "AM");
        Assert.Equal(bedtime, host.Get<Text>("timeButton1Text").Content);
        host.Tap("timeButton1");
        // 10:03 PM gives 21:58, which has passed, so the day moves on by one; 10:06 PM gives
        // 22:01, still ahead today.
        FiresAbout(Evening.Date.AddDays(days).AddHours(hour).AddMinutes(minute), OnlyReminder(host));
    }

    [Fact]
    public void After_a_restart_the_stop_button_shows_the_reminder_still_set()
    {
        var first = ResultFor("07:00", "AM");
        first.Tap("timeButton4");
        // The second host takes over the stored keys and the pending schedule, while the window
        // state starts fresh.
        using var host = first.Restart();
        host.Frame();
        Assert.True(host.Tap("sleepCalcButton"));
        host.Frame();
        Assert.True(Highlighted(host, "stopButton"));
        Assert.Equal("11:15 PM", host.Store.GetString("notifiationIdReminderTime"));
        FiresAbout(Evening.Date.AddHours(23).AddMinutes(10), OnlyReminder(host));
        // The bedtime highlights belong to the earlier run's window only.
        Assert.True(host.Tap("setButton"));
        // Tapping setButton brings the bedtimes up again, and none of the six may be lit although
        // the reminder is still set.
        Assert.DoesNotContain(Enumerable.Range(1, 6), n => Highlighted(host, "timeButton" + n));
    }

    [Fact]
    public void A_reminder_arrival_shows_the_toast_and_once_answered_the_sleep_screen_a_second_and_a_half_later()
    {
        using var host = ResultFor("07:00", "AM");
        host.Tap("timeButton4");
        var due = OnlyReminder(host).FireDate;
        // Jumps to half a second before the reminder is due, so the arrival falls well inside the
        // two-second limit of the loop below.
        host.Now = due.AddSeconds(-0.5);
        // The earlier tap has already shown a toast, so the loop waits for the count to grow
        // rather than for any toast.
        var toasts = host.Toast.Shown.Count;
        var start = host.Time;
        while (host.Toast.Shown.Count == toasts && host.Time - start < 2) host.Frame();
        Assert.Equal(("Bedtime in five minutes. Time to wind down…", true), host.Toast.Shown[^1]);
        host.Advance(1);
        Assert.True(Shown(host, "ScreenSoundNode")); // at the desk it only invites

        host.Notifications.Answer(NotificationAnswers.Open);
        var answeredAt = host.Time;
        while (!Shown(host, "ScreenSleep") && host.Time - answeredAt < 3) host.Frame();
        // Measured from the answer, not from the arrival: the hand-over takes 1.5 s, with 0.1 s
        // allowed either way for frame steps.
        Assert.InRange(host.Time - answeredAt, 1.4, 1.6);
        Assert.Equal("Bedtime in five minutes. Time to wind down…", host.Toast.Shown[^1].Text);
        // The reminder goes on: the same bedtime, next due tomorrow.
        FiresAbout(Evening.Date.AddDays(1).AddHours(23).AddMinutes(10), OnlyReminder(host));
        Assert.Equal("11:15 PM", host.Store.GetString("notifiationIdReminderTime"));
    }

    [Fact]
    public void Every_language_says_the_reminder_comes_five_minutes_before_bedtime()
    {
        (LanguageCode Language, string Five)[] words =
        [
            (LanguageCode.en, "five minutes"), (LanguageCode.zh_CN, "五分钟"), (LanguageCode.zh_TW, "五分鐘"), (LanguageCode.fr, "cinq minutes"),
            (LanguageCode.de, "fünf Minuten"), (LanguageCode.it, "cinque minuti"), (LanguageCode.ja, "5分"), (LanguageCode.ru, "пять минут"),
            (LanguageCode.es, "cinco minutos"), (LanguageCode.tr, "beş dakika"),
        ];
        // One frame runs before the language table is fetched from the scene.
        using var host = AppHost.Start();
        host.Frame();
        var table = host.Get<Language>("Language").Table;
        foreach (var (language, five) in words)
        {
            // Switches the one shared table, so the lookups that follow must come after it. The
            // token NotificationTen must also say five, whatever its name suggests. Case is
            // ignored because the words may open a sentence.
            table.applyLanguage(language);
            // The toast on arrival, the notification's ticker and the calculator's explanation.
            foreach (var token in new[] { "NotificationTen", "ReminderNotification", "calc_body2Reminder" })
                Assert.True(table.lookupText(token).Contains(five, StringComparison.OrdinalIgnoreCase), $"{language} {token}: {table.lookupText(token)}");
        }
    }
}
