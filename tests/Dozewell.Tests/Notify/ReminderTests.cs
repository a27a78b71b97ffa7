/*
 * Runs the app under a test host with simulated time and checks what the daily reminder leaves
 * behind. The tests set a start time, arm the reminder through the controller's
 * startNotificationReminder, and advance the host past the moment of firing. They then read the
 * pending notifications, the log, the stored keys and the screens. Each test builds its own host,
 * so nothing carries over from one to the next.
 */
using Dozewell.App;
using Dozewell.Engine.Services;
using Dozewell.Engine.UI;
using Dozewell.Session;
using static Dozewell.Tests.Notify.AlarmTests;

namespace Dozewell.Tests.Notify;

/// <summary>The daily bedtime reminder: its schedule, its days across clock changes, and what its arrival does.</summary>
public sealed class ReminderTests
{
    /// <summary>
    /// Both rows start at 20:00 and run 96 real hours. The run therefore ends on the evening of the
    /// fourth day after, before 22:55, which leaves room for exactly four arrivals.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 27)] // spring forward in the night of 28 to 29 March
    [InlineData(2026, 10, 23)] // fall back in the night of 24 to 25 October
    public void The_reminder_fires_once_a_day_at_the_same_local_time_across_a_clock_change(int year, int month, int day)
    {
        using var host = AppHost.StartOnMain(At(new DateTime(year, month, day, 20, 0, 0)));
        Controller(host).startNotificationReminder("11:00 PM");
        var seen = new List<(DateTime Local, DateTime Utc)>();
        // Local time shows that the hour of day stays put, and UTC shows the real time between
        // arrivals, so both are recorded.
        host.Notifications.ReceivedLocal += _ => seen.Add((host.Wall.Now, host.Wall.UtcNow));
        // Frames of 20 s keep four days cheap to simulate. An arrival can be seen up to one frame
        // late, hence the window from 22:55:00 to 22:55:20.
        host.FrameDuration = 20f;
        host.Advance(4 * 86400);
        Assert.Equal(4, seen.Count);
        Assert.All(seen, s => Assert.InRange(s.Local.TimeOfDay, new TimeSpan(22, 55, 0), new TimeSpan(22, 55, 20)));
        Assert.Equal(4, seen.Select(s => s.Local.Date).Distinct().Count());
        // Rounding to whole hours removes the frame lateness. In March 22:55 moves from 21:55 to
        // 20:55 UTC, a gap of 23 h; in October the gap is 25 h.
        var gaps = seen.Zip(seen.Skip(1), (a, b) => Math.Round((b.Utc - a.Utc).TotalHours)).ToList();
        Assert.Contains(month == 3 ? 23.0 : 25.0, gaps); // real time follows the clock change
        Assert.Equal(4, host.Log.Count(l => l == "OK: reminder offered"));
    }

    [Fact]
    public void At_the_desk_the_reminder_invites_and_takes_over_only_when_answered()
    {
        using var host = AppHost.StartOnMain(At(new DateTime(2026, 3, 10, 22, 54, 0)));
        host.Tap("natureButton2");
        Controller(host).startNotificationReminder("11:00 PM");
        // The reminder is due at 22:55:00, 60 s after the start, so 61 s just passes it.
        host.Advance(61);
        Assert.Contains("OK: reminder offered", host.Log);
        Assert.Contains(host.Toast.Shown, t => t.Text == "Bedtime in five minutes. Time to wind down…");
        host.Advance(3);
        Assert.True(host.Find("ScreenSoundNode").ActiveInHierarchy); // nothing taken over
        Assert.True(Bank(host).Sounding((int)SOUND.nature2));

        host.Notifications.Answer(NotificationAnswers.Open);
        host.Frame();
        // Contains on a collection compares whole entries, so the earlier "OK: reminder offered"
        // can't satisfy this check.
        Assert.Contains("OK: reminder", host.Log);
        host.Advance(2);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        Assert.False(Controller(host).isRinging);
        Assert.Single(host.Notifications.Scheduled); // the reminder, re-armed for tomorrow
    }

    [Fact]
    public void On_the_sleep_screen_the_reminder_hands_over_and_a_pending_alarm_stays()
    {
        using var host = ToSleep(At(new DateTime(2026, 3, 10, 22, 54, 0)), "mix,nature1,");
        Controller(host).startNotificationReminder("11:00 PM");
        Assert.True(host.Tap("alarm1"));
        Assert.True(host.Tap("setAlarmBack"));
        Assert.True(host.Tap("alarmOnOff1"));
        host.Advance(61);
        Assert.Contains("Reminder ", host.Log);
        Assert.Contains("OK: reminder", host.Log);
        host.Advance(3);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        // At the bedside the reminder hands over as it always did: the session starts again at bedtime.
        Assert.True(Bank(host).Sounding((int)SOUND.nature1));
        // The alarm is pending as ten one-off notifications. The reminder repeats daily, so this
        // filter leaves it out of the count.
        Assert.Equal(10, host.Notifications.Scheduled.Count(p => p.Value.RepeatInterval == RepeatInterval.None));
        Assert.NotEqual(ScreenSleepScript.AlarmOffColour, host.Get<Image>("alarmOnOffImage1").Color);
    }

    [Fact]
    public void Stopping_the_reminder_empties_both_keys_and_cancels_only_what_was_stored()
    {
        using var host = AppHost.StartOnMain(At(new DateTime(2026, 3, 10, 20, 0, 0)));
        var notify = Controller(host);
        // Stopping with no reminder set must be harmless and leave the key empty.
        notify.stopNotificationReminder();
        Assert.Equal("", host.Store.GetString("notifiationIdReminder"));
        notify.startNotificationReminder("11:00 PM");
        Assert.Single(host.Notifications.Scheduled);
        // Split at spaces, the entry gives the seconds to the first firing at index 3 and the
        // notification id at index 4, so its wording must keep this order.
        var line = Assert.Single(host.Log, l => l.StartsWith("startNotification reminder.Day seconds ", StringComparison.Ordinal)).Split(' ');
        Assert.InRange(long.Parse(line[3], System.Globalization.CultureInfo.InvariantCulture), 10499, 10500); // 3 h less 5 min
        Assert.Equal(host.Store.GetString("notifiationIdReminder"), line[4]);
        notify.stopNotificationReminder();
        Assert.Empty(host.Notifications.Scheduled);
        Assert.Equal(("", ""), (host.Store.GetString("notifiationIdReminder"), host.Store.GetString("notifiationIdReminderTime")));
        Assert.Equal("", notify.notifiationIdReminder);
    }

    /// <summary>
    /// The reminder's own moment decides the day, not the bedtime. From 21:59:59, 10:05 PM gives
    /// 22:00:00, still ahead; 10:04 PM gives 21:59:00, already past, so it moves to 11 March.
    /// </summary>
    [Theory]
    [InlineData("10:05 PM", 1, 0)] // 5 minutes and 1 second ahead: in about a second
    [InlineData("10:04 PM", 0, 1)] // less than 5 minutes ahead: tomorrow
    public void A_bedtime_closer_than_five_minutes_gets_its_first_reminder_tomorrow(string bedtime, int seconds, int days)
    {
        using var host = AppHost.StartOnMain(At(new DateTime(2026, 3, 10, 21, 59, 59)));
        Controller(host).startNotificationReminder(bedtime);
        var fire = Assert.Single(host.Notifications.Scheduled).Value.FireDate;
        var expected = days == 0 ? host.Now.AddSeconds(seconds) : new DateTime(2026, 3, 11, 21, 59, 0);
        Assert.Equal(expected, fire, TimeSpan.FromSeconds(1));
    }
}
