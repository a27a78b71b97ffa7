using Dozewell.Engine.Services;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Notify;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>
/// The two alarms of the sleep screen: label buttons that open the time picker, and on/off switches of
/// which at most one is on. Choices of ours: a switch turns green only once its alarm is really pending,
/// and shows what the schedule holds whenever the screen shows (after a restart too, and off again once
/// its alarm has rung); a stored text that cannot be read leaves the picker as it was.
/// </summary>
public sealed partial class ScreenSleepScript
{
    public static readonly Color AlarmOffColour = new(1, 1, 1, 1);

    /// <summary>
    /// The knob of a switch that is on: the night light's hue, soft and bright, so it reads in the light's
    /// tint (a pure green would glare through a red night light). Never white, which means off.
    /// </summary>
    public static Color AlarmOnColour(float lightHue) => Color.FromHsv(lightHue, 0.45f, 1f);

    // The knob's left edge in its track, off and on.
    private const float KnobOffX = 16, KnobOnX = 48;

    /// <summary>Shows a switch on or off: the knob's colour (the alarm's state), its place, and the state in words.</summary>
    private void ShowSwitch(Image knob, bool on)
    {
        knob.Color = on ? AlarmOnColour(lightSliderValue) : AlarmOffColour;
        if (knob.GameObject.Rect is { } r) r.SetRect(on ? KnobOnX : KnobOffX, 12, 56, 56);
        if (knob.GameObject.Parent?.GetComponent<SwitchState>() is { } state) state.IsOn = on;
    }

    /// <summary>Both switches as the session holds them, in the night light's tint of now.</summary>
    private void PaintSwitches()
    {
        ShowSwitch(alarmOnOffImage1, Session.Alarm1.Armed.Value);
        ShowSwitch(alarmOnOffImage2, Session.Alarm2.Armed.Value);
    }

    /// <summary>The switches follow the alarms' armed state, and the picker's labels its time.</summary>
    public void BindAlarms()
    {
        Session.Alarm1.Armed.Changed += _ => PaintSwitches();
        Session.Alarm2.Armed.Changed += _ => PaintSwitches();
        Session.PickerTime.Changed += _ => ShowPickerTime();
    }

    /// <summary>The picker's AM and PM controls; the one matching <see cref="ampmLabel"/> looks selected.</summary>
    public Button? alarmAM { get; internal set; }
    public Button? alarmPM { get; internal set; }

    /// <summary>Set by an alarm's arrival: the next showing of this screen leaves the sleep sounds stopped.</summary>
    public bool wokenByAlarm;

    public void clickedSetAlarm1() => OpenPicker(1);

    public void clickedSetAlarm2() => OpenPicker(2);

    // Whether the alarm being edited was on when its picker opened, and the picker's time before it opened.
    private bool _pickedWasOn;
    private AlarmTime _pickedBefore = AlarmTime.Unset;

    /// <summary>Whether the picker reads the 12-hour clock with day halves, as the language does.</summary>
    private bool PickerTwelveHour => TimeText.TwelveHour(languageScript.Table.currentLanguage);

    /// <summary>
    /// Opens the picker for an alarm. Looking at an alarm changes nothing: both stay as they are, and the
    /// picker's Done or cancel decides.
    /// </summary>
    private void OpenPicker(int number)
    {
        if (messageSetAlarm.ActiveSelf) return;
        alarmNumber = number;
        var slot = Session.Alarm(number);
        _pickedWasOn = slot.Armed.Value;
        _pickedBefore = Session.PickerTime.Value;
        var stored = slot.StoredText;
        if (slot.Time is { } t) Session.PickerTime.Value = t;
        else if (stored.Length != 0)
            Platform.Log.Write("Err: clickedSetAlarm" + number + " cannot read the stored time \"" + stored + "\"");
        messageSetAlarm.SetActive(true);
        ShowPickerTime();
    }

    /// <summary>
    /// The picker's time as the language reads it: "07:30" and its day half in words where the 12-hour clock
    /// is usual, "19:30" and no day half controls where it is not.
    /// </summary>
    private void ShowPickerTime()
    {
        var twelve = PickerTwelveHour;
        var time = Session.PickerTime.Value;
        timeLabel.Content = TimeText.Digits(time.Hour, time.Minute, twelve);
        ampmLabel.Content = twelve ? TimeText.Half(time.Hour, languageScript.lookupText) : "";
        ampmLabel.GameObject.SetActive(twelve);
        if (alarmAM is null || alarmPM is null) return;
        alarmAM.GameObject.SetActive(twelve);
        alarmPM.GameObject.SetActive(twelve);
        var pm = time.Hour >= 12;
        if (pm) { gameLogicScr.buttonNormal(alarmAM); gameLogicScr.buttonHighlight(alarmPM); }
        else { gameLogicScr.buttonHighlight(alarmAM); gameLogicScr.buttonNormal(alarmPM); }
    }

    /// <summary>
    /// The picker's Done: its time becomes the alarm's label text, stored. An alarm that was on stays on, now
    /// at the time chosen; one that was off stays off.
    /// </summary>
    public void setAlarmBack()
    {
        if (!messageSetAlarm.ActiveSelf) return;
        // The stored text keeps its one 12-hour form, whatever the language shows.
        var slot = Session.Alarm(alarmNumber);
        slot.SetTime(Session.PickerTime.Value);
        SetAlarmLabel(alarmNumber == 1 ? alarm1 : alarm2, slot.StoredText);
        messageSetAlarm.SetActive(false);
        if (!_pickedWasOn) return;
        if (alarmNumber == 1) alarm1On();
        else alarm2On();
    }

    /// <summary>Escape or Back on the picker: it closes and the alarm stays exactly as it was, time and state.</summary>
    public void CancelPicker()
    {
        if (!messageSetAlarm.ActiveSelf) return;
        Session.PickerTime.Value = _pickedBefore;
        ShowPickerTime();
        messageSetAlarm.SetActive(false);
        Platform.Log.Write("OK: the alarm picker was cancelled");
    }

    public void clickedAlarm1Toggle()
    {
        if (messageSetAlarm.ActiveSelf) return;
        if (!Session.Alarm1.Armed.Value)
        {
            alarm2Off();
            alarm1On();
        }
        else
        {
            alarm1Off();
        }
    }

    public void clickedAlarm2Toggle()
    {
        if (messageSetAlarm.ActiveSelf) return;
        if (!Session.Alarm2.Armed.Value)
        {
            alarm1Off();
            alarm2On();
        }
        else
        {
            alarm2Off();
        }
    }

    public void alarm1On() => AlarmOn(Session.Alarm1);

    public void alarm2On() => AlarmOn(Session.Alarm2);

    private void AlarmOn(AlarmSlot slot)
    {
        // The stored text, which keeps its one form: the button shows it in the language's.
        var text = slot.StoredText;
        if (text.Length == 0) return;
        // On only once the alarm is really scheduled: a text that cannot be read leaves it off.
        if (notificationScript?.startNotification(text, slot.Number) == true) slot.Armed.Value = true;
    }

    public void alarm1Off() => AlarmOff(Session.Alarm1);

    public void alarm2Off() => AlarmOff(Session.Alarm2);

    private void AlarmOff(AlarmSlot slot)
    {
        notificationScript?.CancelAllLocalNotifications();
        slot.Armed.Value = false;
    }

    /// <summary>Both switches off; nothing in the code calls it, it is there for a control the layout may bind.</summary>
    public void alarmsOff()
    {
        alarm1Off();
        alarm2Off();
    }

    /// <summary>On show: the picker closed, the stored alarm texts on their buttons, the switches as the schedule stands.</summary>
    private void ShowAlarms()
    {
        messageSetAlarm.SetActive(false);
        SetAlarmLabel(alarm1, Prefs.GetString(SettingsKeys.Alarm1));
        SetAlarmLabel(alarm2, Prefs.GetString(SettingsKeys.Alarm2));
        ShowPendingAlarms();
    }

    /// <summary>Each switch shows on exactly when an alarm notification of its alarm is pending.</summary>
    public void ShowPendingAlarms()
    {
        var on1 = false;
        var on2 = false;
        foreach (var (_, n) in Platform.Notifications.Scheduled)
        {
            // A ringing alarm's keeper is no alarm still to come.
            if (n.RepeatInterval == RepeatInterval.Day || n.UserInfo.ContainsKey(Notification.RingingKey)) continue;
            switch (PendingAlarmNumber(n))
            {
                case 1: on1 = true; break;
                case 2: on2 = true; break;
            }
        }
        Session.Alarm1.Armed.Value = on1;
        Session.Alarm2.Armed.Value = on2;
        PaintSwitches();
    }

    /// <summary>The alarm a pending record belongs to: its mark, or else the stored time it fires at.</summary>
    private int PendingAlarmNumber(LocalNotification n)
    {
        if (n.UserInfo.TryGetValue(Notification.AlarmKey, out var mark))
            return mark == "1" ? 1 : mark == "2" ? 2 : 0;
        foreach (var slot in new[] { Session.Alarm1, Session.Alarm2 })
        {
            if (slot.Time is not { } t) continue;
            // The ten repeats follow the alarm time by at most 135 s.
            var offset = (n.FireDate.TimeOfDay - t.TimeOfDay).TotalSeconds;
            if (offset < 0) offset += 86400;
            if (offset < Notification.AlarmCount * Notification.AlarmSpacingSeconds + 1) return slot.Number;
        }
        return 0;
    }

    /// <summary>An alarm rang: its switch shows off and the sleep screen's next showing stays quiet.</summary>
    public void AlarmHasRung()
    {
        wokenByAlarm = true;
        ShowPendingAlarms();
    }

    /// <summary>The session of the on-show step, unless this showing follows an alarm: then the sounds stay stopped.</summary>
    private void StartSleepUnlessWoken()
    {
        if (!wokenByAlarm)
        {
            startSleep();
            return;
        }
        wokenByAlarm = false;
        Platform.Log.Write("OK: the sleep screen after an alarm: the sleep sounds stay stopped");
        Platform.Device.ScreenSleep = ScreenSleep.NeverSleep;
    }

    /// <summary>Puts a stored alarm text on its button; the caption's binding then leaves it alone.</summary>
    private void SetAlarmLabel(Button alarm, string text)
    {
        if (text.Length == 0 || alarm.Label is not { } label) return;
        var binding = label.GameObject.GetComponent<LabelBinding>();
        if (binding is not null) binding.active = false;
        label.Content = TimeText.AlarmLabel(text, languageScript.Table.currentLanguage, languageScript.lookupText);
    }

    // ---- the picker's controls: the hour steps 01 to 12 within its day half on the 12-hour clock, 00 to 23 on the other ----

    public void ClickedAlarmHourPlus() => StepTime(hours: 1, minutes: 0);
    public void ClickedAlarmHourMinus() => StepTime(hours: -1, minutes: 0);
    public void ClickedAlarmTensPlus() => StepTime(hours: 0, minutes: 10);
    public void ClickedAlarmTensMinus() => StepTime(hours: 0, minutes: -10);
    public void ClickedAlarmMinPlus() => StepTime(hours: 0, minutes: 1);
    public void ClickedAlarmMinMinus() => StepTime(hours: 0, minutes: -1);
    public void ClickedAlarmAM() => PickTime(Session.PickerTime.Value.Hour % 12, Session.PickerTime.Value.Minute);
    public void ClickedAlarmPM() => PickTime(Session.PickerTime.Value.Hour % 12 + 12, Session.PickerTime.Value.Minute);

    /// <summary>
    /// Steps one part of the picker's time; each part wraps within its own range (on the 12-hour clock 12
    /// follows 11 and 01 follows 12 within the day half, which only its own controls change; on the 24-hour
    /// clock 00 follows 23; the minutes wrap within the hour).
    /// </summary>
    private void StepTime(int hours, int minutes)
    {
        var (h, m) = (Session.PickerTime.Value.Hour, Session.PickerTime.Value.Minute);
        if (hours != 0)
            h = PickerTwelveHour ? (h / 12) * 12 + (h % 12 + hours + 12) % 12 : (h + hours + 24) % 24;
        if (minutes is 10 or -10) m = ((m / 10 + minutes / 10 + 6) % 6) * 10 + m % 10;
        else if (minutes != 0) m = (m / 10) * 10 + (m % 10 + minutes + 10) % 10;
        PickTime(h, m);
    }

    // The labels follow the session's time; an unchanged time is shown again, as a tap always showed it.
    private void PickTime(int hour, int minute)
    {
        var time = new AlarmTime(hour, minute);
        if (time == Session.PickerTime.Value) ShowPickerTime();
        else Session.PickerTime.Value = time;
    }
}
