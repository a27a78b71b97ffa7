using System.Globalization;
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Notify;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>
/// The sleep-cycle calculator window over the main screen: the user enters a wake-up time, the window
/// proposes six bedtimes (three to eight 90-minute cycles plus 15 minutes to fall asleep), and a tap on
/// one sets the daily bedtime reminder for it.
/// </summary>
public sealed class SleepCalc : Component
{
    public GameLogicScript gameLogicScriptObj { get; internal set; } = null!;
    public SoundScript soundScriptObj { get; internal set; } = null!;
    public Notification notification { get; internal set; } = null!;
    public Language? languageScript { get; internal set; }

    /// <summary>The calculator window; while it is shown the main screen ignores sound taps.</summary>
    public GameObject messageLarge { get; internal set; } = null!;
    public GameObject sleepTime { get; internal set; } = null!;
    public GameObject result { get; internal set; } = null!;
    public Text timeLabel { get; internal set; } = null!;
    public Text ampmLabel { get; internal set; } = null!;
    public Button timeButton1 { get; internal set; } = null!;
    public Button timeButton2 { get; internal set; } = null!;
    public Button timeButton3 { get; internal set; } = null!;
    public Button timeButton4 { get; internal set; } = null!;
    public Button timeButton5 { get; internal set; } = null!;
    public Button timeButton6 { get; internal set; } = null!;
    public GameObject body1 { get; internal set; } = null!;
    public GameObject body2 { get; internal set; } = null!;
    public GameObject body3 { get; internal set; } = null!;
    public GameObject body2Reminder { get; internal set; } = null!;
    public Button stopButton { get; internal set; } = null!;
    public Button? whenButton { get; internal set; }
    public Button? backButton { get; internal set; }
    public Button? againButton { get; internal set; }
    public Button? setButton { get; internal set; }

    /// <summary>The AM and PM controls of the entry page; the one of the current designator shows selected.</summary>
    public Button? amButton { get; internal set; }
    public Button? pmButton { get; internal set; }

    /// <summary>The small caption under each bedtime ("8 × 90 min"), by button.</summary>
    public Text?[] cycleCaptions { get; internal set; } = new Text?[6];

    /// <summary>Whether the bedtime button of index 0 to 5 is a recommended one: six and five cycles.</summary>
    public static bool RecommendedIndex(int index) => index is 2 or 3;

    /// <summary>Minutes before the wake-up time for buttons 1 to 6: 8 down to 3 cycles of 90 minutes, plus 15 to fall asleep.</summary>
    public static readonly int[] MinutesBefore = [735, 645, 555, 465, 375, 285];

    /// <summary>The 12-hour form of every time text the calculator shows and hands on; "AM"/"PM" in every language.</summary>
    public static readonly CultureInfo TimeCulture = CultureInfo.InvariantCulture;

    private const string WakeUpPattern = @"hh\:mm\:tt";
    private const string WakeUpPattern24 = @"HH\:mm";

    // The wake-up time's day half on the 12-hour clock (its digits are the time label's); whether the label
    // holds the 12-hour form ("07:00" and a half) or the 24-hour one ("19:00"), as the language last shown reads.
    private bool _pm, _twelveShown = true;

    private bool TwelveHour => languageScript is null || TimeText.TwelveHour(languageScript.Table.currentLanguage);
    private const string BedtimePattern = "hh:mm tt";

    private Button[] TimeButtons => [timeButton1, timeButton2, timeButton3, timeButton4, timeButton5, timeButton6];

    protected override void Start()
    {
        if (languageScript is not null) languageScript.Table.languageChanged += RefreshCaptions;
        RefreshCaptions();
    }

    public void showSleepCalc()
    {
        Platform.Log.Write("OK: showSleepCalc");
        sleepTime.SetActive(true);
        result.SetActive(false);
        messageLarge.SetActive(true);
        ShowWakeForm();
    }

    /// <summary>
    /// The wake-up time in the language's form: on the 12-hour clock its digits and the day half in words
    /// with the half controls, on the 24-hour clock "19:00" alone. A time that does not read stays as it is.
    /// </summary>
    private void ShowWakeForm()
    {
        var twelve = TwelveHour;
        if (twelve != _twelveShown && Split(out var h, out var m)
            && int.TryParse(h, NumberStyles.None, TimeCulture, out var hour))
        {
            if (twelve && hour is >= 0 and <= 23)
            {
                _pm = hour >= 12;
                timeLabel.Content = TwoDigits(hour % 12 == 0 ? 12 : hour % 12) + ":" + m;
            }
            else if (!twelve && hour is >= 1 and <= 12)
            {
                timeLabel.Content = TwoDigits(hour % 12 + (_pm ? 12 : 0)) + ":" + m;
            }
        }
        _twelveShown = twelve;
        ampmLabel.Content = !twelve ? "" : languageScript is null ? (_pm ? "PM" : "AM") : TimeText.Half(_pm ? 12 : 0, languageScript.lookupText);
        ampmLabel.GameObject.SetActive(twelve);
        amButton?.GameObject.SetActive(twelve);
        pmButton?.GameObject.SetActive(twelve);
    }

    public void clickedBack()
    {
        Click("buttonBack");
        Platform.Log.Write("SleepCalc: Clicked Back");
        messageLarge.SetActive(false);
    }

    protected override void Update()
    {
        if (!messageLarge.ActiveInHierarchy) return;
        var input = Scene.Input;
        if (gameLogicScriptObj.messOn == -1 && input.BackPressed)
        {
            // The press closes this window only: the main screen below must not take it as its own (quit).
            input.BackPressed = false;
            Click("buttonBack");
            clickedBack();
        }
    }

    protected override void OnGUI()
    {
        if (gameLogicScriptObj.gameMode == GAMEMODE.GAME_SOUNDNODE && messageLarge.ActiveInHierarchy) updateButtons();
    }

    public void updateButtons()
    {
        var logic = gameLogicScriptObj;
        if (!string.IsNullOrEmpty(notification.notifiationIdReminder)) logic.buttonHighlight(stopButton);
        else logic.buttonNormal(stopButton);
        if (amButton is not null && pmButton is not null)
        {
            var pm = _pm;
            var am = !pm;
            if (am) logic.buttonHighlight(amButton); else logic.buttonNormal(amButton);
            if (pm) logic.buttonHighlight(pmButton); else logic.buttonNormal(pmButton);
        }
    }

    public void clickedCalc()
    {
        Click("buttonPositive");
        Platform.Log.Write("SleepCalc: Clicked Calc");
        var twelve = _twelveShown;
        var joined = twelve ? timeLabel.Content + ":" + (_pm ? "PM" : "AM") : timeLabel.Content;
        if (!DateTime.TryParseExact(joined, twelve ? WakeUpPattern : WakeUpPattern24, TimeCulture, DateTimeStyles.None, out var parsed))
        {
            Platform.Log.Write("Err: clickedCalc cannot read the wake-up time " + joined);
            return;
        }
        // Today's date on the app's own clock, at the wake-up time.
        var wake = Platform.WallClock.Now.Date + parsed.TimeOfDay;
        for (var i = bedtimes.Length - 1; i >= 0; i--) bedtimes[i] = Bedtime(wake, i);
        ShowBedtimes();
        sleepTime.SetActive(false);
        result.SetActive(true);
        body1.SetActive(true);
        body2.SetActive(true);
        body3.SetActive(true);
        body2Reminder.SetActive(false);
    }

    /// <summary>The bedtime text of button index 0 to 5 for a wake-up moment, "hh:mm tt".</summary>
    public static string Bedtime(DateTime wake, int index) =>
        wake.AddMinutes(-MinutesBefore[index]).ToString(BedtimePattern, TimeCulture);

    public void clickedCalcAgain()
    {
        Click("buttonBack");
        Platform.Log.Write("SleepCalc: Clicked Calc again");
        sleepTime.SetActive(true);
        result.SetActive(false);
    }

    public void clickedReminder()
    {
        Click("buttonBack");
        Platform.Log.Write("clickedReminder");
        body1.SetActive(false);
        body2.SetActive(false);
        body3.SetActive(false);
        body2Reminder.SetActive(true);
    }

    public void clickedTime1() => ChooseBedtime(0);
    public void clickedTime2() => ChooseBedtime(1);
    public void clickedTime3() => ChooseBedtime(2);
    public void clickedTime4() => ChooseBedtime(3);
    public void clickedTime5() => ChooseBedtime(4);
    public void clickedTime6() => ChooseBedtime(5);

    private void ChooseBedtime(int index)
    {
        var button = TimeButtons[index];
        // The bedtime's own 12-hour text, not the button's reading of it in the language.
        var text = bedtimes[index].Length > 0 ? bedtimes[index] : FirstChildText(button)?.Content ?? "";
        notification.startNotificationReminder(text);
        unselectAllButtons();
        gameLogicScriptObj.buttonHighlight(button);
        // Only a reminder that the scheduler took is confirmed.
        if (!string.IsNullOrEmpty(notification.notifiationIdReminder)) ShowToast("toast_reminder_set");
    }

    public void clickedCancelReminder()
    {
        var wasSet = !string.IsNullOrEmpty(notification.notifiationIdReminder);
        notification.stopNotificationReminder();
        unselectAllButtons();
        if (wasSet) ShowToast("toast_reminder_stopped");
    }

    public void unselectAllButtons()
    {
        foreach (var b in TimeButtons) gameLogicScriptObj.buttonNormal(b);
    }

    // 01 to 12 on the 12-hour clock, 00 to 23 on the 24-hour one.
    public void clickedHourPlus() => Step(hour: true, h => _twelveShown ? (h + 1 > 12 ? h + 1 - 12 : h + 1) : (h + 1 > 23 ? 0 : h + 1));
    public void clickedHourMinus() => Step(hour: true, h => _twelveShown ? (h - 1 < 1 ? h - 1 + 12 : h - 1) : (h - 1 < 0 ? 23 : h - 1));
    public void clickedTensPlus() => Step(hour: false, m => Wrap60(m + 10));
    public void clickedTensMinus() => Step(hour: false, m => Wrap60(m - 10));
    public void clickedMinPlus() => Step(hour: false, m => Wrap60(m + 1));
    public void clickedMinMinus() => Step(hour: false, m => Wrap60(m - 1));

    private static int Wrap60(int m) => m >= 60 ? m - 60 : m < 0 ? m + 60 : m;

    /// <summary>Changes the hour or the minute part of the time label; a part that is no integer stops it unchanged.</summary>
    private void Step(bool hour, Func<int, int> change)
    {
        if (!Split(out var h, out var m)) return;
        var part = hour ? h : m;
        if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return;
        var text = TwoDigits(change(value));
        timeLabel.Content = hour ? text + ":" + m : h + ":" + text;
    }

    private static string TwoDigits(int v)
    {
        var s = v.ToString(CultureInfo.InvariantCulture);
        return s.Length == 1 ? "0" + s : s;
    }

    private bool Split(out string hour, out string minute)
    {
        var parts = timeLabel.Content.Split(':');
        hour = parts[0];
        minute = parts.Length > 1 ? parts[1] : "";
        return parts.Length == 2;
    }

    public void clickedHour(string text)
    {
        Click("buttonBack");
        Platform.Log.Write("SleepCalc: clickedHour " + text);
        setTimeHour(text);
    }

    public void clickedMinute(string text)
    {
        Click("buttonBack");
        Platform.Log.Write("SleepCalc: clickedMinute " + text);
        setTimeMinute(text);
    }

    /// <summary>Puts the text in place of the hour part, as it is (the direct choices pass two digits).</summary>
    public void setTimeHour(string text)
    {
        Split(out _, out var minute);
        timeLabel.Content = text + ":" + minute;
    }

    /// <summary>Puts the text in place of the minute part, as it is.</summary>
    public void setTimeMinute(string text)
    {
        Split(out var hour, out _);
        timeLabel.Content = hour + ":" + text;
    }

    public void clickedAM()
    {
        Click("buttonBack");
        Platform.Log.Write("SleepCalc: clickedAM");
        SetHalf(pm: false);
    }

    public void clickedPM()
    {
        Click("buttonBack");
        Platform.Log.Write("SleepCalc: clickedPM");
        SetHalf(pm: true);
    }

    /// <summary>The day half chosen: on the 24-hour clock the hour moves into it.</summary>
    private void SetHalf(bool pm)
    {
        if (!_twelveShown && Split(out var h, out var m) && int.TryParse(h, NumberStyles.None, TimeCulture, out var hour) && hour is >= 0 and <= 23)
            timeLabel.Content = TwoDigits(hour % 12 + (pm ? 12 : 0)) + ":" + m;
        _pm = pm;
        ShowWakeForm();
    }

    private void Click(string name) => soundScriptObj.playStopSound(name, true, 0.5f, 1.0f);

    private void ShowToast(string token)
    {
        if (languageScript is null) return;
        Platform.Toast.Show(languageScript.lookupText(token), false);
    }

    private static Text? FirstChildText(Button b) =>
        b.GameObject.Children.Count > 0 ? b.GameObject.Children[0].GetComponent<Text>() : null;

    /// <summary>The six bedtimes as "hh:mm tt", what the reminder is set with; the buttons show them in the language's form.</summary>
    public readonly string[] bedtimes = ["", "", "", "", "", ""];

    private void ShowBedtimes()
    {
        var buttons = TimeButtons;
        for (var i = buttons.Length - 1; i >= 0; i--)
        {
            if (bedtimes[i].Length == 0 || FirstChildText(buttons[i]) is not { } label) continue;
            label.Content = languageScript is null ? bedtimes[i]
                : TimeText.ShowStored(bedtimes[i], languageScript.Table.currentLanguage, languageScript.lookupText);
        }
    }

    /// <summary>"8 × 90 min" under each bedtime: the number of cycles first, then the localised rest.</summary>
    private void RefreshCaptions()
    {
        ShowWakeForm();
        if (languageScript is null) return;
        ShowBedtimes();
        var rest = languageScript.lookupText("calc_cycles");
        for (var i = 0; i < cycleCaptions.Length; i++)
            if (cycleCaptions[i] is { } t) t.Content = (8 - i).ToString(CultureInfo.InvariantCulture) + " " + rest;
    }
}
