/*
 * Checks what opening, confirming and cancelling the alarm picker do to a pending alarm, and how
 * the alarm switch looks, reads and acts. Most tests begin with WithAlarmOn, which sets alarm 1 to
 * 07:30 AM on the evening before and switches it on, giving ten scheduled records. They then tap
 * or press keys and compare those records, the stored text or the scene. The last tests cover the
 * screen staying on, the calculator and the reminder.
 */
using Dozewell.App;
using Dozewell.Engine;
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using static Dozewell.Tests.Notify.AlarmTests;

namespace Dozewell.Tests.Notify;

/// <summary>The alarm picker keeps what the person set, and the rules an alarm and the calculator must keep.</summary>
public sealed class AlarmPickerTests
{
    private static bool On(TestHost h, int n) => h.Session().Alarm(n).Armed.Value;

    /// <summary>
    /// Leaves out repeating records, such as the daily reminder, and the record that keeps a
    /// ringing alarm pending, so that what remains are the rings still to come.
    /// </summary>
    private static List<LocalNotification> Alarms(TestHost h) =>
        h.Notifications.Scheduled.Select(p => p.Value)
            .Where(n => n.RepeatInterval == RepeatInterval.None && !n.UserInfo.ContainsKey(Dozewell.Notify.Notification.RingingKey)).ToList();

    private static TestHost WithAlarmOn()
    {
        // At 22:00 the next 07:30 is on the following morning, 11 March.
        var host = ToSleep(At(new DateTime(2026, 3, 10, 22, 0, 0)));
        Assert.True(host.Tap("alarm1"));
        // Done must come before the switch: it stores the time, and a switch without a stored time
        // stays off.
        Assert.True(host.Tap("setAlarmBack"));
        Assert.True(host.Tap("alarmOnOff1"));
        Assert.Equal(10, Alarms(host).Count);
        return host;
    }

    [Fact]
    public void Opening_the_picker_keeps_the_alarm_pending()
    {
        using var host = WithAlarmOn();
        Assert.True(host.Tap("alarm1"));
        Assert.Equal(10, Alarms(host).Count);
    }

    [Fact]
    public void Done_keeps_an_alarm_that_was_on_on_at_the_time_chosen()
    {
        using var host = WithAlarmOn();
        Assert.True(host.Tap("alarm1"));
        Assert.True(host.Tap("alarmHourPlus"));
        Assert.True(host.Tap("setAlarmBack"));
        // The ten records are spread over time, so the earliest is the alarm time itself: 07:30
        // plus one hour, still switched on.
        Assert.Equal(new DateTime(2026, 3, 11, 8, 30, 0), Alarms(host).Min(n => n.FireDate));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_or_back_on_the_picker_cancels_and_the_alarm_stays_as_it_was(bool escape)
    {
        using var host = WithAlarmOn();
        var before = Alarms(host).Select(n => n.FireDate).ToList();
        Assert.True(host.Tap("alarm1"));
        // Moves the picker away from 07:30, so that a cancel which kept the change would show in
        // the records and the stored text.
        Assert.True(host.Tap("alarmHourPlus"));
        if (escape) host.Key(Key.Escape);
        else host.Back();
        Assert.False(host.Find("messageSetAlarm").ActiveSelf);
        Assert.Equal(before, Alarms(host).Select(n => n.FireDate));
        Assert.Equal("Alarm: 07:30 AM", host.Store.GetString("Alarm1"));
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
    }

    [Fact]
    public void Escape_on_the_second_alarms_picker_does_not_give_it_the_first_alarms_time()
    {
        using var host = ToSleep(At(new DateTime(2026, 3, 10, 22, 0, 0)));
        // A time other than the default for alarm 1, which its picker then takes over; alarm 2
        // must not inherit it when its own picker is cancelled.
        host.Store.SetString("Alarm1", "Alarm: 03:45 PM");
        Assert.True(host.Tap("alarm1"));
        Assert.True(host.Tap("setAlarmBack"));
        Assert.True(host.Tap("alarm2"));
        host.Key(Key.Escape);
        // Alarm 2 had no time before, and a cancelled picker must not store one.
        Assert.Equal("", host.Store.GetString("Alarm2"));
    }

    [Fact]
    public void The_switchs_knob_moves_when_it_is_switched_on()
    {
        using var host = ToSleep(At(new DateTime(2026, 3, 10, 22, 0, 0)));
        // Measured while the switch is still off, as the position to compare with.
        var off = RectTransform.WorldRect(host.Find("alarmOnOffImage1")).X;
        Assert.True(host.Tap("alarm1"));
        Assert.True(host.Tap("setAlarmBack"));
        Assert.True(host.Tap("alarmOnOff1"));
        Assert.True(RectTransform.WorldRect(host.Find("alarmOnOffImage1")).X > off + 20);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.66f)]
    public void A_switch_that_is_on_reads_in_the_night_lights_tint(float hue)
    {
        using var host = WithAlarmOn();
        host.SetSlider("lightSlider", hue);
        var knob = host.Get<Image>("alarmOnOffImage1").Color;
        var light = Color.FromHsv(host.Get<Slider>("lightSlider").Value, 1, 1);
        // The knob's strongest channel is the light's.
        var channel = new[] { knob.R, knob.G, knob.B }.ToList();
        var lightChannel = new[] { light.R, light.G, light.B }.ToList();
        // Compares which channel is strongest, not exact colours: hue 0 is red, and 0.66 gives
        // blue with a trace of green.
        Assert.Equal(lightChannel.IndexOf(lightChannel.Max()), channel.IndexOf(channel.Max()));
    }

    [Fact]
    public void Read_reports_a_switchs_state_in_words()
    {
        using var host = WithAlarmOn();
        Assert.Contains(" switch=on", Dozewell.Engine.Scripting.ActionScript.Describe(host.Find("alarmOnOff1")));
    }

    [Fact]
    public void A_tap_on_a_green_switch_switches_the_alarm_off()
    {
        using var host = WithAlarmOn();
        Assert.True(host.Tap("alarmOnOff1"));
        Assert.Empty(Alarms(host));
    }

    [Fact]
    public void Any_key_stops_the_ringing()
    {
        using var host = WithAlarmOn();
        host.Now = new DateTime(2026, 3, 11, 7, 29, 59);
        // Two seconds from 07:29:59 carry the clock past the alarm time.
        host.Advance(2);
        Assert.True(AlarmTests.Controller(host).isRinging);
        host.Key(Key.Space);
        Assert.False(AlarmTests.Controller(host).isRinging);
    }

    [Fact]
    public void The_end_of_the_countdown_keeps_the_screen_on_while_an_alarm_is_on()
    {
        using var host = WithAlarmOn();
        Assert.True(host.Tap("battery"));
        // Frames of five seconds get through the 9100 seconds in 1820 steps.
        host.FrameDuration = 5f;
        host.Advance(5400 + 3700);
        Assert.Contains("endSleepWaitCo1 Fade screen", host.Log);
        Assert.Equal(ScreenSleep.NeverSleep, host.Device.ScreenSleep);
    }

    [Fact]
    public void Calculating_again_shows_the_explanations_instead_of_the_reminder_block()
    {
        using var host = AppHost.StartOnMain();
        Assert.True(host.Tap("sleepCalcButton"));
        Assert.True(host.Tap("setButton"));
        // Leaves the first result by way of the reminder step, so the second calculation has that
        // block to hide.
        Assert.True(host.Tap("whenButton"));
        Assert.True(host.Tap("againButton"));
        Assert.True(host.Tap("setButton"));
        Assert.False(host.Find("body2Reminder").ActiveInHierarchy);
    }

    [Fact]
    public void The_reminders_alert_body_is_the_apps_name()
    {
        using var host = AppHost.StartOnMain(At(new DateTime(2026, 3, 10, 20, 0, 0)));
        AlarmTests.Controller(host).startNotificationReminder("11:00 PM");
        var name = AlarmTests.Controller(host).languageScript.lookupText("Dozewell");
        // Assert.Single also shows that the reminder is one record, unlike an alarm's ten.
        Assert.Equal(name, Assert.Single(host.Notifications.Scheduled).Value.AlertBody);
    }
}
