using Dozewell.App;
using Dozewell.Engine;
using Dozewell.Engine.UI;

namespace Dozewell.Layout;

/// <summary>
/// The alarms' widgets: the time picker card of the sleep screen, the wiring of the alarm rows and of the
/// notification object, and the card shown while an alarm rings.
/// </summary>
internal static class AlarmLayout
{
    private static readonly Color Dark = Color.FromHex("#2A2E55");

    /// <summary>
    /// The picker: the time large in the middle with steppers for the hour, the tens of minutes and the
    /// minutes above and below their digits, AM and PM, and Done. Every control is a button, so Tab and the
    /// arrows reach it and Enter or Space presses it.
    /// </summary>
    public static GameObject Picker(AppRefs refs, GameObject parent, ScreenSleepScript ctl)
    {
        var ui = refs.Ui;
        var box = Ui.Stretch(parent, "messageSetAlarm");
        // Escape cancels; only Done takes the picker's time.
        box.AddComponent<ModalScope>().Cancel = ctl.CancelPicker;
        var scrim = box.AddComponent<Image>();
        scrim.Color = Theme.Scrim;
        var card = Ui.Panel(box, "alarmCard", 110, 520, 860, 900, Theme.Card).GameObject;
        card.GetComponent<Image>()!.Shadow = true;
        ui.Bound(card, "alarmTitle", "alarm_title", 40, 40, 780, 70, Theme.Heading, color: Theme.SleepText);

        // Over and under the digits of "07:30" (120 px, centred in the card): the hour, the tens of minutes, the minutes.
        const float hourX = 343, tensX = 463, minX = 549;
        Stepper(ui, card, "alarmHourPlus", hourX - 70, 150, 140, AppIcons.Plus, ctl.ClickedAlarmHourPlus);
        Stepper(ui, card, "alarmTensPlus", tensX - 40, 150, 80, AppIcons.Plus, ctl.ClickedAlarmTensPlus);
        Stepper(ui, card, "alarmMinPlus", minX - 40, 150, 80, AppIcons.Plus, ctl.ClickedAlarmMinPlus);
        ctl.timeLabel = Ui.Label(card, "timeLabel", "07:30", 80, 260, 700, 160, 120, color: Color.White);
        ctl.timeLabel.Weight = FontWeight.Light;
        ctl.timeLabel.Wrap = false;
        Stepper(ui, card, "alarmHourMinus", hourX - 70, 440, 140, AppIcons.Minus, ctl.ClickedAlarmHourMinus);
        Stepper(ui, card, "alarmTensMinus", tensX - 40, 440, 80, AppIcons.Minus, ctl.ClickedAlarmTensMinus);
        Stepper(ui, card, "alarmMinMinus", minX - 40, 440, 80, AppIcons.Minus, ctl.ClickedAlarmMinMinus);

        ctl.alarmAM = ui.Button(card, "alarmAM", 120, 580, 180, 96, "btn_am", baseColor: Theme.SleepButtonBase);
        ctl.alarmAM.AddListener(ctl.ClickedAlarmAM);
        ctl.ampmLabel = Ui.Label(card, "ampmLabel", "AM", 330, 580, 200, 96, Theme.Heading, color: Color.White);
        ctl.alarmPM = ui.Button(card, "alarmPM", 560, 580, 180, 96, "btn_pm", baseColor: Theme.SleepButtonBase);
        ctl.alarmPM.AddListener(ctl.ClickedAlarmPM);

        ui.Button(card, "setAlarmBack", 230, 740, 400, 104, "btn_done", baseColor: Theme.SleepButtonBase).AddListener(ctl.setAlarmBack);
        box.SetActive(false);
        return box;
    }

    private static void Stepper(Ui ui, GameObject card, string name, float x, float y, float w, IconId icon, Action onClick) =>
        Ui.Named(ui.Button(card, name, x, y, w, 90, icon: icon, baseColor: Dark), () => StepperName(ui, name)).AddListener(onClick);

    /// <summary>"Hour, up", "10 min, down": what a stepper of the picker moves, and which way.</summary>
    private static string StepperName(Ui ui, string name)
    {
        var what = ui.Language.lookupText(name.Contains("Hour", StringComparison.Ordinal) ? "time_hour" : name.Contains("Tens", StringComparison.Ordinal) ? "calc_step_tens" : "calc_step_min");
        return ui.Format(name.EndsWith("Plus", StringComparison.Ordinal) ? "a11y_step_up" : "a11y_step_down", what);
    }

    /// <summary>Wires the notification object and the alarm rows; builds the ringing card above everything.</summary>
    public static void Build(AppRefs refs)
    {
        var n = refs.Notification;
        var sleep = refs.Sleep;
        n.gameLogicScriptObj = refs.GameLogic;
        n.sceneControllerScriptObj = refs.SceneController;
        n.sleepScript = sleep;
        n.Session = refs.Session;
        n.soundScriptObj = refs.Sound;
        n.languageScript = refs.Language;
        sleep.notificationScript = n;

        sleep.alarm1.AddListener(sleep.clickedSetAlarm1);
        sleep.alarm2.AddListener(sleep.clickedSetAlarm2);
        sleep.alarmOnOff1.AddListener(sleep.clickedAlarm1Toggle);
        sleep.alarmOnOff2.AddListener(sleep.clickedAlarm2Toggle);
        sleep.BindAlarms();

        n.alarmRinging = Ringing(refs, n);
    }

    /// <summary>While an alarm rings: a scrim over the whole app with the wake-up text and a large Stop.</summary>
    private static GameObject Ringing(AppRefs refs, Dozewell.Notify.Notification n)
    {
        var ui = refs.Ui;
        var box = Ui.Stretch(refs.Canvas, "alarmRinging");
        box.AddComponent<ModalScope>();
        var scrim = box.AddComponent<Image>();
        scrim.Color = Theme.Scrim;
        var card = Ui.Panel(box, "alarmRingingCard", 110, 620, 860, 640, Theme.Card).GameObject;
        card.GetComponent<Image>()!.Shadow = true;
        Ui.Icon(card, "alarmRingingIcon", AppIcons.AlarmClock, 360, 50, 140, Theme.Accent);
        ui.Bound(card, "alarmRingingText", "NotificationWakeUp", 40, 220, 780, 150, Theme.Heading);
        var stop = ui.Button(card, "alarmStop", 180, 440, 500, 120, "AlarmStop", AppIcons.Close, Theme.Accent, Theme.Heading);
        stop.AddListener(n.ClickedStopAlarm);
        box.SetActive(false);
        return box;
    }
}
