/*
 * Plays the alarms through the whole app on a clock the tests control. Setting an alarm stores its
 * time, and switching it on schedules ten records; when the first comes due the ringing starts,
 * the other records are withdrawn and one keeper record stays pending until the alarm is answered.
 * NightUpTo and TwoAlarmsUpTo build such situations in stages, so that each test checks one moment
 * of the same story. Other tests cover restarts, clock changes, damaged files and the picker's
 * controls. Time passes through Advance and frames, or jumps when Now is set.
 */
using System.Numerics;
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Notify;
using Dozewell.Session;

namespace Dozewell.Tests.Notify;

/// <summary>The two alarms of the sleep screen, from the picker to the ringing, on the manual wall clock.</summary>
public sealed class AlarmTests
{
    /// <summary>
    /// A fixed zone with summer time makes the results independent of the machine's own zone and
    /// gives the clock-change test its short and long nights.
    /// </summary>
    internal static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

    internal static TestHostOptions At(DateTime local) => new() { Start = local, Zone = Berlin };

    /// <summary>
    /// Starts on the main screen, enters the sleep screen with the given session and lets three
    /// frames pass before checking that it is shown. The caller owns the host and disposes it.
    /// </summary>
    internal static TestHost ToSleep(TestHostOptions options, string session = "mix,nature1,")
    {
        var host = AppHost.StartOnMain(options);
        host.TapToSleep(session);
        host.Frames(3);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        return host;
    }

    internal static ScreenSleepScript Sleep(TestHost h) => h.Get<ScreenSleepScript>("ScreenSleepScript");
    internal static Notification Controller(TestHost h) => h.Get<Notification>("Notification");
    internal static SoundScript Bank(TestHost h) => h.Get<SoundScript>("SoundManager");
    private static bool On(TestHost h, int n) => h.Session().Alarm(n).Armed.Value;
    private static string Label(TestHost h, int n) => h.Get<Button>("alarm" + n).Label!.Content;

    /// <summary>Pending alarm notifications still to come (not the keeper of one that rings).</summary>
    private static List<LocalNotification> Alarms(TestHost h) =>
        h.Notifications.Scheduled.Select(p => p.Value)
            .Where(n => n.RepeatInterval == RepeatInterval.None && !n.UserInfo.ContainsKey(Notification.RingingKey)).ToList();

    /// <summary>
    /// Counts by the ringing key alone, whatever the repeat interval; Alarms excludes the same key,
    /// so no record is counted by both.
    /// </summary>
    private static int Keepers(TestHost h) => h.Notifications.Scheduled.Count(p => p.Value.UserInfo.ContainsKey(Notification.RingingKey));

    /// <summary>Sets alarm <paramref name="n"/> through its picker, left at 07:30 AM, and switches it on.</summary>
    private static void SetAlarmOn(TestHost host, int n)
    {
        Assert.True(host.Tap("alarm" + n));
        Assert.True(host.Find("messageSetAlarm").ActiveSelf);
        // Done stores the time shown. The switch needs that stored time, so the two taps cannot
        // change places.
        Assert.True(host.Tap("setAlarmBack"));
        Assert.True(host.Tap("alarmOnOff" + n));
        Assert.True(On(host, n));
    }

    /// <summary>The night of an alarm for 07:30 set at 22:00, played up to a stage.</summary>
    public enum AlarmNight { Set, Rung, Shown, TenMinutesOn, Answered }

    /// <summary>
    /// The stages build on each other: each later one passes through all the earlier ones and
    /// returns the host at its own moment. The clock reads about 07:30:00.5 at Rung, 07:30:03.5 at
    /// Shown and ten minutes more at TenMinutesOn.
    /// </summary>
    private static TestHost NightUpTo(AlarmNight stage)
    {
        var host = ToSleep(At(new DateTime(2026, 3, 10, 22, 0, 0)));
        SetAlarmOn(host, 1);
        if (stage == AlarmNight.Set) return host;
        // The machine slept through the night: no frames, the wall clock moved on.
        host.Now = new DateTime(2026, 3, 11, 7, 29, 57);
        // Stops at about 07:29:59, to show that nothing rings early; the next 1.5 seconds cross
        // 07:30.
        host.Advance(2);
        Assert.DoesNotContain("Alarm", host.Log);
        host.Advance(1.5);
        if (stage == AlarmNight.Rung) return host;
        host.Advance(3);
        if (stage == AlarmNight.Shown) return host;
        // Quarter-second frames take the ten minutes in 2400 steps instead of 36000. The usual
        // frame length is put back for what follows.
        host.FrameDuration = 0.25f;
        host.Advance(600);
        host.FrameDuration = 1f / 60;
        if (stage == AlarmNight.TenMinutesOn) return host;
        host.Back();
        host.Frames(3);
        return host;
    }

    [Fact]
    public void An_alarm_for_0730_set_at_night_schedules_ten_records_from_0730_the_next_morning()
    {
        using var host = NightUpTo(AlarmNight.Set);
        Assert.Equal("Alarm: 07:30 AM", Label(host, 1));
        Assert.Equal("Alarm: 07:30 AM", host.Store.GetString("Alarm1"));
        var alarms = Alarms(host);
        Assert.Equal(10, alarms.Count);
        Assert.Equal(new DateTime(2026, 3, 11, 7, 30, 0), alarms[0].FireDate);
        // Nine gaps over 135 seconds, 15 seconds each when evenly spread.
        Assert.Equal(135, (alarms[9].FireDate - alarms[0].FireDate).TotalSeconds, 0.01);
        Assert.Equal("Good morning! Time to wake up.", alarms[0].AlertBody);
        Assert.Equal("RainOnDryLeaves30sec.mp3", alarms[0].SoundName);
    }

    [Fact]
    public void After_a_sleeping_machine_the_alarm_rings_at_0730_and_only_its_keeper_stays_pending()
    {
        using var host = NightUpTo(AlarmNight.Rung);
        // The delivery may be due up to one second early, but not after 07:30:00.
        Assert.InRange(host.Notifications.Delivered[0].DueAt, new DateTime(2026, 3, 11, 7, 29, 59), new DateTime(2026, 3, 11, 7, 30, 0));
        Assert.True(Controller(host).isRinging);
        Assert.True(Bank(host).AlarmPlaying);
        Assert.Empty(Alarms(host)); // the later repeats were withdrawn: the ringing goes on by itself
        Assert.Equal(1, Keepers(host));
        Assert.False(On(host, 1)); // the alarm has rung: it is no longer pending
        Assert.Contains(host.Toast.Shown, t => t.Text == "Your alarm is ringing. Good morning!" && t.Long);
    }

    [Theory]
    [InlineData(AlarmNight.Set, true)]
    [InlineData(AlarmNight.Shown, false)]
    [InlineData(AlarmNight.TenMinutesOn, false)]
    [InlineData(AlarmNight.Answered, false)]
    public void The_sleep_sounds_play_until_the_alarm_rings_and_stay_stopped_after(AlarmNight stage, bool playing)
    {
        using var host = NightUpTo(stage);
        // The alarm must not leave the sleep screen, or the sounds could have stopped for that
        // reason.
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        Assert.Equal(playing, Bank(host).Sounding((int)SOUND.nature1));
    }

    [Fact]
    public void Shown_after_the_alarm_the_sleep_screen_is_not_dimmed()
    {
        using var host = NightUpTo(AlarmNight.Shown);
        Assert.Equal(0f, host.Get<Image>("fullscreenDim").Color.A);
    }

    [Fact]
    public void Ten_minutes_without_an_answer_it_rings_on_with_an_alarm_pending_throughout()
    {
        using var host = NightUpTo(AlarmNight.Shown);
        // Taken once the alarm is already ringing, so that drops from setting it or from its first
        // ring do not count. An unchanged number afterwards means there was no moment without a
        // pending alarm.
        var drops = host.Notifications.AlarmPendingDrops;
        host.FrameDuration = 0.25f;
        host.Advance(600);
        host.FrameDuration = 1f / 60;
        Assert.True(Bank(host).AlarmPlaying);
        Assert.Equal(1, Keepers(host));
        Assert.Equal(drops, host.Notifications.AlarmPendingDrops);
        Assert.DoesNotContain("OK: the alarm rings already", host.Log); // the keeper was moved on before it came due
    }

    [Fact]
    public void The_back_key_silences_it_and_is_taken_and_nothing_stays_scheduled()
    {
        using var host = NightUpTo(AlarmNight.Answered);
        Assert.False(Bank(host).AlarmPlaying);
        Assert.False(Controller(host).isRinging);
        Assert.Contains("OK: alarm stopped by a key", host.Log);
        // Looks at the whole schedule and not just at Alarms, because the keeper has to go too.
        Assert.Empty(host.Notifications.Scheduled);
    }

    /// <summary>Silent clips for the sleep sounds, the synthesised rain for the alarm.</summary>
    private sealed class RainClips : IClipLibrary
    {
        /// <summary>
        /// Made on first use and then shared, since synthesis is the costly part; synchronous, so
        /// the test does not depend on background work being finished.
        /// </summary>
        private static readonly Lazy<Dozewell.Engine.Audio.AudioClip> Rain =
            new(() => new SynthClips(null, new MemoryLog(), synchronous: true).Get(SoundScript.AlarmSoundName));

        public Dozewell.Engine.Audio.AudioClip Get(string name) =>
            name == SoundScript.AlarmSoundName ? Rain.Value : SilentClips.Instance.Get(name);
    }

    /// <summary>
    /// Root mean square, the usual measure of loudness. The squares are summed as doubles to keep
    /// small values; an empty array makes Average throw.
    /// </summary>
    private static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));

    [Fact]
    public void The_rain_is_heard_at_full_level_past_its_30_seconds_whatever_the_sleep_sounds_do()
    {
        var host = AppHost.StartOnMain(At(new DateTime(2026, 3, 10, 7, 29, 50)), new RainClips());
        using var _ = host;
        Controller(host).startNotification("Alarm: 07:30 AM");
        // Before the alarm there must be silence, which the silent sleep clips make possible. The
        // rendered seconds count on the clock as well: 07:29:50 plus these 5 and the next 6 passes
        // 07:30.
        Assert.True(Rms(host.RenderAudio(5)) < 1e-6);
        host.Advance(6);
        Assert.True(Bank(host).AlarmPlaying);
        // What the sleep sounds go through leaves the alarm alone.
        Bank(host).fadeOutAllMusic();
        // Fading, muting and stopping the sleep sounds come one after the other while the rain
        // plays, so an alarm routed through any of them would be quiet in the measurement below.
        Bank(host).muteSounds(true);
        Bank(host).stopAllMusic();
        // Measured soon after the start, while the rain is still rising; this is the lower of the
        // two levels compared.
        var early = Rms(host.RenderAudio(1));
        host.Advance(40);
        var later = Rms(host.RenderAudio(1)); // the second time round: the rain loops
        Assert.True(early > 0.005, $"rain RMS {early}");
        Assert.True(later > early, $"the rain rises to full level: {early} then {later}");
        host.TapAt(new Vector2(540, 960));
        // A short wait for the sound to die away before the silence is measured.
        host.Advance(0.2);
        Assert.True(Rms(host.RenderAudio(1)) < 1e-4);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("stop")]
    [InlineData("card")]
    public void A_ringing_alarm_stops_at_a_click_or_the_desktop_notifications_stop(string how)
    {
        using var host = ToSleep(At(new DateTime(2026, 3, 10, 7, 29, 0)));
        SetAlarmOn(host, 2);
        // From 07:29:00 this ends about two seconds after the alarm time.
        host.Advance(62);
        Assert.True(Bank(host).AlarmPlaying);
        Assert.True(host.Find("alarmRinging").ActiveInHierarchy);
        switch (how)
        {
            case "click": host.TapAt(new Vector2(540, 200)); break;
            // The answer comes from the desktop and not from the scene, so a frame is run for the
            // app to act on it.
            case "stop": host.Notifications.Answer(NotificationAnswers.Stop); host.Frame(); break;
            default: Assert.True(host.Tap("alarmStop")); break;
        }
        Assert.False(Bank(host).AlarmPlaying);
        Assert.False(host.Find("alarmRinging").ActiveInHierarchy);
        // Stopping must also clear the notification already shown on the desktop.
        Assert.True(host.Notifications.ClearDeliveredCount > 0);
    }

    [Theory]
    [InlineData(1.0, 1)] // one second past: tomorrow
    [InlineData(0.5, 0)] // less than a second past: the delay truncates to 0 and it fires at once
    [InlineData(-60.0, 0)]
    public void An_alarm_time_in_the_past_moves_to_tomorrow(double secondsPast, int days)
    {
        using var host = AppHost.StartOnMain(At(new DateTime(2026, 3, 10, 12, 0, 0)));
        // Set after the start, so that the frames run by starting up do not eat into the half
        // second that decides the case.
        host.Now = new DateTime(2026, 3, 10, 7, 30, 0).AddSeconds(secondsPast);
        Assert.True(Controller(host).startNotification("Alarm: 07:30 AM"));
        var first = Alarms(host)[0].FireDate;
        // One second past gives a delay of -1, which moves to the next day; half a second past
        // gives -0.5, cut to 0, which stays today. The tolerance covers that fraction.
        Assert.Equal(new DateTime(2026, 3, 10 + days, 7, 30, 0), first, TimeSpan.FromSeconds(1));
        Assert.Contains(host.Log, l => l.StartsWith("OK: time ", StringComparison.Ordinal) && l.Contains(" secs "));
        Assert.Equal(days == 1, host.Log.Any(l => l.StartsWith("add day time after ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(3, 28, 8.5)] // the night the clocks go forward is an hour shorter
    [InlineData(10, 24, 10.5)] // and the night they go back an hour longer
    public void An_alarm_across_a_clock_change_counts_real_time_and_rings_at_0730_local(int month, int day, double hours)
    {
        using var host = AppHost.StartOnMain(At(new DateTime(2026, month, day, 21, 59, 59)));
        // Starting one second early and then setting the clock to 22:00:00 makes the logged delay
        // exact, whatever time the start took.
        host.Now = new DateTime(2026, month, day, 22, 0, 0);
        Assert.True(Controller(host).startNotification("Alarm: 07:30 AM"));
        // An ordinary night from 22:00 to 07:30 is 9.5 hours or 34200 seconds. The short night
        // must log 30600 and the long one 37800.
        Assert.Contains("OK: time " + new DateTime(2026, month, day + 1, 7, 30, 0).ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " secs " + (long)(hours * 3600), host.Log);
        // Moves the wall clock without frames, as when the machine sleeps, to one second before
        // the alarm is due. A delay taken from the local times would be an hour out here.
        host.Wall.Advance(hours * 3600 - 1);
        host.Frame();
        Assert.False(Controller(host).isRinging);
        host.Advance(1.5);
        Assert.True(Controller(host).isRinging);
        Assert.Equal(new DateTime(2026, month, day + 1, 7, 30, 1).Hour, host.Now.Hour);
    }

    /// <summary>A bedtime reminder for 11 PM, then alarm 1 at 07:30 and alarm 2 at 08:30, up to a stage.</summary>
    public enum TwoAlarms { NoTimeYet, SecondTimeSet, SecondOn }

    private static TestHost TwoAlarmsUpTo(TwoAlarms stage) => TwoAlarmsUpTo(stage, out _);

    /// <summary>
    /// The reminder is set first, so that each later switching of an alarm has one to preserve. Its
    /// id is handed out before any alarm is touched, for comparison with the id it has at the end.
    /// </summary>
    private static TestHost TwoAlarmsUpTo(TwoAlarms stage, out string firstReminderId)
    {
        var host = ToSleep(At(new DateTime(2026, 3, 10, 22, 0, 0)));
        Controller(host).startNotificationReminder("11:00 PM");
        firstReminderId = Controller(host).notifiationIdReminder;
        // No time is stored yet, so this tap must leave the switch off; every stage includes it.
        Assert.True(host.Tap("alarmOnOff1"));
        if (stage == TwoAlarms.NoTimeYet) return host;
        SetAlarmOn(host, 1);
        Assert.True(host.Tap("alarm2"));
        // The second picker opens at 07:30, and one step makes it 08:30, which tells the two
        // alarms apart by their hour.
        host.Tap("alarmHourPlus");
        host.Tap("setAlarmBack");
        if (stage == TwoAlarms.SecondTimeSet) return host;
        Assert.True(host.Tap("alarmOnOff2"));
        return host;
    }

    [Fact]
    public void A_switch_with_no_time_stored_stays_off_and_the_reminder_stays()
    {
        using var host = TwoAlarmsUpTo(TwoAlarms.NoTimeYet);
        Assert.False(On(host, 1));
        Assert.Empty(Alarms(host));
        // The one record left is the reminder, which the failed switching must not take with it.
        Assert.Single(host.Notifications.Scheduled);
    }

    [Fact]
    public void Setting_alarm_2s_time_leaves_alarm_1_as_it_was()
    {
        using var host = TwoAlarmsUpTo(TwoAlarms.SecondTimeSet);
        Assert.True(On(host, 1));
        Assert.Equal(10, Alarms(host).Count);
    }

    [Fact]
    public void Switching_alarm_2_on_while_alarm_1_is_pending_leaves_only_alarm_2()
    {
        using var host = TwoAlarmsUpTo(TwoAlarms.SecondOn);
        Assert.False(On(host, 1));
        Assert.True(On(host, 2));
        var alarms = Alarms(host);
        Assert.Equal(10, alarms.Count);
        // Ten records from 08:30 over 135 seconds all stay within hour 8, so any other hour would
        // be a leftover of alarm 1.
        Assert.All(alarms, a => Assert.Equal(8, a.FireDate.Hour));
    }

    [Fact]
    public void Through_the_alarms_switching_the_reminder_is_put_back_each_time_and_stored_under_its_new_id()
    {
        using var later = TwoAlarmsUpTo(TwoAlarms.SecondOn, out var first);
        Assert.NotEqual(first, Controller(later).notifiationIdReminder);
        // The daily repeat marks the reminder among the alarm's ten records, which do not repeat.
        var reminder = Assert.Single(later.Notifications.Scheduled, p => p.Value.RepeatInterval == RepeatInterval.Day);
        // Due five minutes before the chosen 11:00 PM, still on the same evening.
        Assert.Equal(new DateTime(2026, 3, 10, 22, 55, 0), reminder.Value.FireDate, TimeSpan.FromSeconds(1));
        // The controller, the store and the schedule must agree on the id, or the reminder could
        // not be found again to cancel it.
        Assert.Equal(reminder.Key, Controller(later).notifiationIdReminder);
        Assert.Equal(reminder.Key, later.Store.GetString("notifiationIdReminder"));
        Assert.Equal("11:00 PM", later.Store.GetString("notifiationIdReminderTime"));
    }

    [Fact]
    public void A_text_that_cannot_be_read_leaves_the_switch_off_and_nothing_throws()
    {
        using var host = ToSleep(At(new DateTime(2026, 3, 10, 22, 0, 0)));
        // The first text is too short to hold a time; the second has the right shape but an hour,
        // minutes and day half out of range.
        foreach (var bad in new[] { "Alarm: 7", "Alarm: 25:99 XM" })
        {
            host.Store.SetString("Alarm1", bad);
            Assert.True(host.Tap("alarm1"));
            Assert.Equal("07:30", host.Get<Text>("timeLabel").Content); // the picker keeps its readable time
            // Hidden directly and not by Done, which would store 07:30 and replace the bad text.
            host.Find("messageSetAlarm").SetActive(false);
            // The label gets the bad text too, so the switch finds no readable time there either.
            host.Get<Button>("alarm1").Label!.Content = bad;
            Assert.True(host.Tap("alarmOnOff1"));
            Assert.False(On(host, 1));
            Assert.Empty(Alarms(host));
        }
        Assert.Contains(host.Log, l => l.StartsWith("Err: startNotification cannot read the time", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restart_keeps_a_pending_alarm_shows_its_switch_on_and_rings_it()
    {
        using var first = ToSleep(At(new DateTime(2026, 3, 10, 22, 0, 0)));
        SetAlarmOn(first, 2);
        first.Advance(1);
        // The new host takes over the stored settings and schedule of the first.
        using var host = first.Restart();
        host.Frame();
        // Checked before the sleep screen is opened: the records must survive the restart itself
        // and not be made again by that screen.
        Assert.Equal(10, Alarms(host).Count);
        host.TapToSleep("mix,nature1,");
        host.Frames(3);
        Assert.True(On(host, 2));
        Assert.False(On(host, 1));
        Assert.Equal("Alarm: 07:30 AM", Label(host, 2));

        // A day later than the start, by way of the restored records alone; nothing was set again
        // in the second run.
        host.Now = new DateTime(2026, 3, 11, 7, 29, 59);
        host.Advance(2);
        Assert.True(Controller(host).isRinging);
        Assert.False(On(host, 2));
    }

    [Fact]
    public void An_alarm_that_was_ringing_when_the_app_was_killed_rings_again_at_the_next_start()
    {
        using var first = ToSleep(At(new DateTime(2026, 3, 10, 7, 29, 0)));
        SetAlarmOn(first, 1);
        first.Advance(65);
        Assert.True(Controller(first).isRinging);
        // The first host is left ringing, with no stop, and the second starts five minutes after
        // that moment. The keeper left in the schedule is what it finds overdue.
        using var host = first.Restart(o => o.Start = first.Now.AddMinutes(5));
        host.Frames(3);
        Assert.Contains(host.Log, l => l.StartsWith("DidLaunchWithLocalNotificationEvent", StringComparison.Ordinal));
        Assert.True(Controller(host).isRinging);
        Assert.True(Bank(host).AlarmPlaying);
        host.Tap("alarmStop");
        // Stopping in the second run must remove the keeper as well, or the alarm would ring again
        // at every start.
        Assert.Empty(host.Notifications.Scheduled);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(180, false)]
    public void An_alarm_due_while_the_app_was_closed_rings_when_recent_and_is_reported_missed_when_old(int minutesLate, bool rings)
    {
        using var first = ToSleep(At(new DateTime(2026, 3, 10, 22, 0, 0)));
        SetAlarmOn(first, 1);
        first.Advance(1);
        // The new start is at 07:50 in the recent case and at 10:30 in the old one.
        using var host = first.Restart(o => o.Start = new DateTime(2026, 3, 11, 7, 30, 0).AddMinutes(minutesLate));
        host.Frames(3);
        // A delivery is recorded in both cases, so its first entry can be read either way; the
        // launch event for it is logged when the alarm is recent.
        Assert.Equal(rings, host.Log.Contains("DidLaunchWithLocalNotificationEvent " + host.Notifications.Delivered[0].Notification));
        Assert.Equal(rings, Controller(host).isRinging);
        Assert.Empty(Alarms(host));
        if (rings)
        {
            Assert.Empty(host.Notifications.MissedReports);
            // Ten records were overdue, but one launch is enough: the rest must not each start a
            // ringing.
            Assert.Single(host.Notifications.Delivered, d => d.Kind == DeliveryKind.Launch);
        }
        else
        {
            var report = Assert.Single(host.Notifications.MissedReports);
            Assert.Equal(10, report.Count); // the ten repeats of one alarm, reported together
            Assert.DoesNotContain(host.Log, l => l.StartsWith("DidLaunch", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_damaged_schedule_is_set_aside_and_the_stored_reminder_is_put_back()
    {
        // Both runs must share one folder, and the test writes into it in between, so it makes its
        // own under a name that cannot clash with another run.
        var dir = Path.Combine(Path.GetTempPath(), "dozewell-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = At(new DateTime(2026, 3, 10, 20, 0, 0));
            options.DataDir = dir;
            // Disposed before the file is overwritten, so the first host cannot write its good
            // schedule back over the damage.
            using (var first = AppHost.StartOnMain(options))
            {
                Controller(first).startNotificationReminder("11:00 PM");
                first.Frame();
            }
            // Cut off in the middle of a name, as by an interrupted write, so it cannot be parsed.
            File.WriteAllText(Path.Combine(dir, "notifications.json"), "{\"version\":1,\"pend");
            using var host = AppHost.StartOnMain(options);
            Assert.Contains(host.Log, l => l.Contains("notifications.json is not readable") && l.Contains("moved aside"));
            Assert.Single(Directory.GetFiles(dir, "notifications.json.damaged-*"));
            Assert.Contains(host.Log, l => l.StartsWith("Err: the reminder ", StringComparison.Ordinal) && l.EndsWith("it is set again", StringComparison.Ordinal));
            var reminder = Assert.Single(host.Notifications.Scheduled);
            // The reminder is rebuilt from the stored time, and the store must then hold the id it
            // was scheduled under.
            Assert.Equal(reminder.Key, host.Store.GetString("notifiationIdReminder"));
            Assert.Equal("11:00 PM", host.Store.GetString("notifiationIdReminderTime"));
            host.Frame();
            // Reads the file from disk to show that the schedule written after the repair is valid
            // JSON and holds the same reminder.
            var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "notifications.json")))!["pending"]!.AsArray();
            Assert.Equal(reminder.Key, (string?)Assert.Single(saved)!["id"]);
        }
        finally
        {
            // Runs after a failed assertion too. The second host is declared inside the try and is
            // therefore disposed before its folder is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The sleep screen at 22:00 with alarm 1 stored for 07:30 AM and its picker open.</summary>
    private static TestHost PickerAt0730()
    {
        var host = ToSleep(At(new DateTime(2026, 3, 10, 22, 0, 0)));
        // Written to the store directly, so the picker is seen to read the stored text and not
        // what an earlier picker left.
        host.Store.SetString("Alarm1", "Alarm: 07:30 AM");
        Assert.True(host.Tap("alarm1"));
        return host;
    }

    [Fact]
    public void The_picker_opens_at_the_stored_time_and_done_stores_it_unchanged()
    {
        using var host = PickerAt0730();
        Assert.Equal("07:30", host.Get<Text>("timeLabel").Content);
        Assert.Equal("AM", host.Get<Text>("ampmLabel").Content);
        Assert.True(host.Tap("setAlarmBack"));
        Assert.Equal("Alarm: 07:30 AM", host.Store.GetString("Alarm1"));
        Assert.Equal("Alarm: 07:30 AM", Label(host, 1));
    }

    /// <summary>
    /// Each digit turns on its own with no carry into the next. The tens go 3, 4, 5, 0, so three
    /// steps from 07:30 give 07:00; four steps back go 2, 1, 0, 5. The last digit goes from 0 back
    /// to 9, giving 07:39. The hours run from 1 to 12, so six steps from 7 end at 1.
    /// </summary>
    [Theory]
    [InlineData("alarmHourMinus", "06:30")]
    [InlineData("alarmHourPlus", "08:30")]
    [InlineData("alarmTensPlus alarmTensPlus", "07:50")]
    [InlineData("alarmTensPlus alarmTensPlus alarmTensPlus", "07:00")] // the tens wrap within the hour
    [InlineData("alarmTensMinus alarmTensMinus alarmTensMinus alarmTensMinus", "07:50")]
    [InlineData("alarmMinMinus", "07:39")] // the minutes wrap within their ten
    [InlineData("alarmMinPlus", "07:31")]
    [InlineData("alarmHourPlus alarmHourPlus alarmHourPlus alarmHourPlus alarmHourPlus", "12:30")]
    [InlineData("alarmHourPlus alarmHourPlus alarmHourPlus alarmHourPlus alarmHourPlus alarmHourPlus", "01:30")]
    [InlineData("alarmPM", "07:30")] // AM/PM is its own control
    public void Each_control_steps_its_part_of_the_time_within_its_range(string taps, string shown)
    {
        using var host = PickerAt0730();
        foreach (var control in taps.Split(' ')) Assert.True(host.Tap(control));
        Assert.Equal(shown, host.Get<Text>("timeLabel").Content);
    }

    [Fact]
    public void A_time_set_in_the_afternoon_is_stored_as_pm_and_the_picker_reopens_at_it()
    {
        using var host = PickerAt0730();
        // Six steps take 7 through 12 to 1, still AM; the tens then go from 3 to 4, and alarmPM
        // sets the half: 01:40 PM.
        for (var i = 0; i < 6; i++) host.Tap("alarmHourPlus");
        host.Tap("alarmTensPlus");
        host.Tap("alarmPM");
        Assert.True(host.Tap("setAlarmBack"));
        Assert.Equal("Alarm: 01:40 PM", host.Store.GetString("Alarm1"));
        Assert.True(host.Tap("alarm1"));
        Assert.Equal(("01:40", "PM"), (host.Get<Text>("timeLabel").Content, host.Get<Text>("ampmLabel").Content));
        // Behind the 12-hour display the session holds the time on a 24-hour clock, so 01:40 PM is
        // 13:40.
        Assert.Equal(new AlarmTime(13, 40), host.Session().PickerTime.Value);
    }

    [Fact]
    public void The_picker_works_by_keyboard()
    {
        using var host = ToSleep(At(new DateTime(2026, 3, 10, 22, 0, 0)));
        Assert.True(host.Tap("alarm1"));
        var picker = host.Find("messageSetAlarm");
        // Limits the tabbing, so a control that cannot be reached fails the test instead of
        // hanging it. The count runs on into the second loop, hence the higher limit there.
        var steps = 0;
        while (host.Scene.EventSystem.Focused?.Name != "alarmHourPlus" && steps++ < 20)
        {
            host.Key(Key.Tab);
            // Focus must stay inside the open picker and not wander to the screen behind it.
            Assert.True(host.Scene.EventSystem.Focused!.GameObject.IsDescendantOf(picker));
        }
        host.Key(Key.Enter);
        Assert.Equal("08:30", host.Get<Text>("timeLabel").Content);
        while (host.Scene.EventSystem.Focused?.Name != "setAlarmBack" && steps++ < 40) host.Key(Key.Tab);
        // Enter pressed the first button and Space presses this one, so both keys are covered.
        host.Key(Key.Space);
        Assert.False(picker.ActiveSelf);
        Assert.Equal("Alarm: 08:30 AM", host.Store.GetString("Alarm1"));
    }

    [Fact]
    public void Arrivals_do_not_repeat_the_stored_sound_list()
    {
        using var host = AppHost.StartOnMain(At(new DateTime(2026, 3, 10, 7, 29, 0)));
        host.Tap("natureButton2");
        host.Tap("natureButton3");
        // Two sounds give a list that would visibly grow if an arrival added it to itself.
        var stored = host.Store.GetString("soundListString");
        for (var i = 0; i < 3; i++)
        {
            // The first round rings on 10 March. Later rounds begin a few seconds past 07:30, so
            // the alarm moves to the next day, which the line below then jumps to.
            Controller(host).startNotification("Alarm: 07:30 AM");
            host.Now = new DateTime(2026, 3, 10 + i, 7, 30, 1);
            host.Frames(2);
            Controller(host).StopAlarm("test");
            // Lets the stop settle, and keeps the clock well over a second past 07:30, so the next
            // round cannot fire at once.
            host.Advance(2);
        }
        // Confirms that all three alarms arrived; without that, an unchanged list would prove
        // nothing.
        Assert.Equal(3, host.Log.Count(l => l == "OK: alarm"));
        Assert.Equal(stored, host.Store.GetString("soundListString"));
    }
}
