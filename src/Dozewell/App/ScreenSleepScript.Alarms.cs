using Dozewell.Engine.Services;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Notify;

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

    /// <summary>The night light moved: a switch that is on takes its new tint.</summary>
    private void TintSwitches()
    {
        if (!IsOff(alarmOnOffImage1)) ShowSwitch(alarmOnOffImage1, true);
        if (!IsOff(alarmOnOffImage2)) ShowSwitch(alarmOnOffImage2, true);
    }

    /// <summary>The picker's AM and PM controls; the one matching <see cref="ampmLabel"/> looks selected.</summary>
    public Button? alarmAM, alarmPM;

    /// <summary>Set by an alarm's arrival: the next showing of this screen leaves the sleep sounds stopped.</summary>
    public bool wokenByAlarm;

    public void clickedSetAlarm1() => OpenPicker(1);

    public void clickedSetAlarm2() => OpenPicker(2);

    // Whether the alarm being edited was on when its picker opened; the picker's time (0 to 23 h) now and before it opened.
    private bool _pickedWasOn;
    private int _pickHour = 7, _pickMinute = 30, _hourBefore = 7, _minuteBefore = 30;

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
        _pickedWasOn = !IsOff(number == 1 ? alarmOnOffImage1 : alarmOnOffImage2);
        (_hourBefore, _minuteBefore) = (_pickHour, _pickMinute);
        var stored = Prefs.GetString(number == 1 ? SettingsKeys.Alarm1 : SettingsKeys.Alarm2);
        if (stored.Length >= 15 && Notification.TryParseTime(stored.Substring(7, 8), out var t))
        {
            (_pickHour, _pickMinute) = (t.Hours, t.Minutes);
        }
        else if (stored.Length != 0)
        {
            Platform.Log.Write("Err: clickedSetAlarm" + number + " cannot read the stored time \"" + stored + "\"");
        }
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
        timeLabel.Content = TimeText.Digits(_pickHour, _pickMinute, twelve);
        ampmLabel.Content = twelve ? TimeText.Half(_pickHour, languageScript.lookupText) : "";
        ampmLabel.GameObject.SetActive(twelve);
        if (alarmAM is null || alarmPM is null) return;
        alarmAM.GameObject.SetActive(twelve);
        alarmPM.GameObject.SetActive(twelve);
        var pm = _pickHour >= 12;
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
        var text = "Alarm: " + TimeText.Digits(_pickHour, _pickMinute, true) + " " + (_pickHour < 12 ? "AM" : "PM");
        if (alarmNumber == 1)
        {
            SetAlarmLabel(alarm1, text);
            Prefs.SetString(SettingsKeys.Alarm1, text);
        }
        else
        {
            SetAlarmLabel(alarm2, text);
            Prefs.SetString(SettingsKeys.Alarm2, text);
        }
        messageSetAlarm.SetActive(false);
        if (!_pickedWasOn) return;
        if (alarmNumber == 1) alarm1On();
        else alarm2On();
    }

    /// <summary>Escape or Back on the picker: it closes and the alarm stays exactly as it was, time and state.</summary>
    public void CancelPicker()
    {
        if (!messageSetAlarm.ActiveSelf) return;
        (_pickHour, _pickMinute) = (_hourBefore, _minuteBefore);
        ShowPickerTime();
        messageSetAlarm.SetActive(false);
        Platform.Log.Write("OK: the alarm picker was cancelled");
    }

    public void clickedAlarm1Toggle()
    {
        if (messageSetAlarm.ActiveSelf) return;
        if (IsOff(alarmOnOffImage1))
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
        if (IsOff(alarmOnOffImage2))
        {
            alarm1Off();
            alarm2On();
        }
        else
        {
            alarm2Off();
        }
    }

    public void alarm1On() => AlarmOn(1, alarm1, alarmOnOffImage1, SettingsKeys.Alarm1);

    public void alarm2On() => AlarmOn(2, alarm2, alarmOnOffImage2, SettingsKeys.Alarm2);

    private void AlarmOn(int number, Button label, Image image, string key)
    {
        // The stored text, which keeps its one form: the button shows it in the language's.
        var text = Prefs.GetString(key);
        if (text.Length == 0) return;
        // Green only once the alarm is really scheduled: a text that cannot be read leaves it off.
        if (notificationScript?.startNotification(text, number) == true) ShowSwitch(image, true);
    }

    public void alarm1Off()
    {
        notificationScript?.CancelAllLocalNotifications();
        ShowSwitch(alarmOnOffImage1, false);
    }

    public void alarm2Off()
    {
        notificationScript?.CancelAllLocalNotifications();
        ShowSwitch(alarmOnOffImage2, false);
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
        ShowSwitch(alarmOnOffImage1, on1);
        ShowSwitch(alarmOnOffImage2, on2);
    }

    /// <summary>The alarm a pending record belongs to: its mark, or else the stored time it fires at.</summary>
    private int PendingAlarmNumber(LocalNotification n)
    {
        if (n.UserInfo.TryGetValue(Notification.AlarmKey, out var mark))
            return mark == "1" ? 1 : mark == "2" ? 2 : 0;
        foreach (var (number, key) in new[] { (1, SettingsKeys.Alarm1), (2, SettingsKeys.Alarm2) })
        {
            var stored = Prefs.GetString(key);
            if (stored.Length < 15 || !Notification.TryParseTime(stored.Substring(7, 8), out var t)) continue;
            // The ten repeats follow the alarm time by at most 135 s.
            var offset = (n.FireDate.TimeOfDay - t).TotalSeconds;
            if (offset < 0) offset += 86400;
            if (offset < Notification.AlarmCount * Notification.AlarmSpacingSeconds + 1) return number;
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
    public void ClickedAlarmAM() { _pickHour %= 12; ShowPickerTime(); }
    public void ClickedAlarmPM() { _pickHour = _pickHour % 12 + 12; ShowPickerTime(); }

    /// <summary>
    /// Steps one part of the picker's time; each part wraps within its own range (on the 12-hour clock 12
    /// follows 11 and 01 follows 12 within the day half, which only its own controls change; on the 24-hour
    /// clock 00 follows 23; the minutes wrap within the hour).
    /// </summary>
    private void StepTime(int hours, int minutes)
    {
        var (h, m) = (_pickHour, _pickMinute);
        if (hours != 0)
            h = PickerTwelveHour ? (h / 12) * 12 + (h % 12 + hours + 12) % 12 : (h + hours + 24) % 24;
        if (minutes is 10 or -10) m = ((m / 10 + minutes / 10 + 6) % 6) * 10 + m % 10;
        else if (minutes != 0) m = (m / 10) * 10 + (m % 10 + minutes + 10) % 10;
        (_pickHour, _pickMinute) = (h, m);
        ShowPickerTime();
    }
}
