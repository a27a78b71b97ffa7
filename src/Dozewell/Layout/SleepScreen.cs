using Dozewell.App;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Layout;

/// <summary>
/// The sleep screen: black, soft grey texts, the countdown in the middle, the timer button, the two
/// alarm rows, the night-light and dimming sliders, and the two full-screen overlays above everything.
/// </summary>
internal static class SleepScreen
{
    private static readonly Color Dark = Color.FromHex("#2A2E55");

    public static ScreenSleepScript Build(AppRefs refs)
    {
        var (visuals, ctlObj) = AppScene.Pair(refs, "ScreenSleep");
        var ctl = ctlObj.AddComponent<ScreenSleepScript>();
        ctl.gameLogicScr = refs.GameLogic;
        ctl.soundScriptObj = refs.Sound;
        ctl.soundSrc = refs.Sound;
        ctl.languageScript = refs.Language;
        ctl.Session = refs.Session;
        refs.SceneController.screenSleep = visuals;
        refs.SceneController.screenSleepScript = ctlObj;
        var ui = refs.Ui;

        var black = visuals.AddComponent<Image>();
        black.Color = Color.Black;

        var back = ui.Button(visuals, "sleepBack", 40, 190, 260, 104, "btn_back", AppIcons.BackArrow, Dark);
        back.AddListener(ctl.clickedBack);
        Grey(back);

        ctl.sleepsToChristmas = Ui.Node(visuals, "sleepsToChristmas", 140, 360, 800, 70);
        ctl.sleepsToChristmasText = Ui.Label(ctl.sleepsToChristmas, "sleepsToChristmasText", "", 0, 0, 800, 70, Theme.Body, color: Theme.SleepText);

        var countdown = Ui.Label(visuals, "countDownText", "", 40, 560, 1000, 260, Theme.Countdown, color: Theme.SleepText);
        countdown.Weight = FontWeight.Light;
        countdown.Wrap = false;
        ctl.countDownText = countdown.GameObject;

        ctl.battery = ui.Button(visuals, "battery", 290, 880, 500, 112, "sleep_timer", AppIcons.Timer, Dark);
        ctl.battery.AddListener(ctl.clickedBattery);
        // A switch to a reader: on while the 90-minute countdown runs.
        Ui.Access(ctl.battery.GameObject).Checked = () => ctl.sleepTime == SLEEP_TIME.minutes60;
        Grey(ctl.battery);

        (ctl.alarm1, ctl.alarmOnOff1, ctl.alarmOnOffImage1) = AlarmRow(refs, visuals, 1, 1110);
        (ctl.alarm2, ctl.alarmOnOff2, ctl.alarmOnOffImage2) = AlarmRow(refs, visuals, 2, 1250);

        Ui.Icon(visuals, "lightIcon", AppIcons.Bulb, 70, 1488, 84, Theme.SleepText);
        ctl.lightSlider = Ui.Slider(visuals, "lightSlider", 190, 1490, 820, 80);
        ctl.lightSlider.TrackHues = Theme.NightLightHues;
        ctl.lightSlider.AddListener(ctl.clickedSlider);
        Ui.Named(ctl.lightSlider, "sleep_night_light");
        Ui.Icon(visuals, "dimIcon", AppIcons.HalfMoon, 70, 1638, 84, Theme.SleepText);
        ctl.dimSlider = Ui.Slider(visuals, "dimSlider", 190, 1640, 820, 80);
        ctl.dimSlider.FillColor = Theme.SleepText;
        ctl.dimSlider.AddListener(ctl.clickedSliderDim);
        Ui.Named(ctl.dimSlider, "sleep_dimming");

        ctl.messageSetAlarm = AlarmLayout.Picker(refs, visuals, ctl);
        return ctl;
    }

    /// <summary>
    /// The night light and the dimming, drawn after everything else (the banner too) while the sleep
    /// screen is shown; they tint the screen and never catch taps.
    /// </summary>
    public static void BuildOverlays(AppRefs refs)
    {
        var ctl = refs.Sleep;
        var root = Ui.Stretch(refs.Canvas, "SleepOverlays");
        root.AddComponent<Dozewell.App.FollowShown>().Target = refs.SceneController.screenSleep!;
        ctl.fullscreen = Overlay(root, "fullscreen", Color.Clear);
        ctl.fullscreenDim = Overlay(root, "fullscreenDim", Color.Clear);
        // Full dimming stays short of black over the controls, so they keep 3:1 and can be found; the night
        // light fades out with it instead.
        ctl.fullscreenDim.GetComponent<Image>()!.MaxOpacity = Theme.DimmingMax;
        var floor = root.AddComponent<Dozewell.App.DimmingFloor>();
        floor.NightLight = ctl.fullscreen.GetComponent<Image>()!;
        floor.Dimming = ctl.fullscreenDim.GetComponent<Image>()!;
    }

    private static Engine.GameObject Overlay(Engine.GameObject parent, string name, Color c)
    {
        var go = Ui.Stretch(parent, name);
        var img = go.AddComponent<Image>();
        img.Color = c;
        // Each overlay covers the full canvas, so as a raycast target it would block the controls
        // beneath.
        img.RaycastTarget = false;
        return go;
    }

    private static void Grey(Button b)
    {
        // A button without a label is left as it is.
        if (b.Label is { } l) l.Color = Theme.SleepText;
    }

    private static (Button Label, Button Switch, Image Image) AlarmRow(AppRefs refs, Engine.GameObject parent, int n, float y)
    {
        var label = refs.Ui.Button(parent, "alarm" + n, 140, y, 640, 108, "btn_set_alarm", AppIcons.AlarmClock, Dark);
        Grey(label);
        var sw = Ui.Node(parent, "alarmOnOff" + n, 820, y + 14, 120, 80);
        var track = sw.AddComponent<Image>();
        track.Shape = ImageShape.RoundedRect;
        track.CornerRadius = 40;
        track.Color = Color.White;
        var button = sw.AddComponent<Button>();
        button.Colors = Theme.ButtonColors(Dark);
        var state = sw.AddComponent<SwitchState>();
        // The knob sits left when off and slides right when on (ScreenSleepScript.ShowSwitch).
        var knob = Ui.Node(sw, "alarmOnOffImage" + n, 16, 12, 56, 56).AddComponent<Image>();
        knob.Shape = ImageShape.Circle;
        knob.Color = Color.White;
        knob.RaycastTarget = false;
        // The switch is read with its alarm's time, on while the alarm is set.
        Ui.Named(button, () => label.Label?.Content ?? "");
        Ui.Access(sw).Checked = () => state.IsOn;
        return (label, button, knob);
    }
}
