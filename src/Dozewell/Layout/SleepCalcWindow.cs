/*
 * Builds the sleep calculator as a hidden modal card and returns the SleepCalc script that drives
 * it. Build creates the script first, since both page builders hook its handlers to their buttons
 * and store in it the labels, buttons and panels it works with. The entry page and the result page
 * are stretched over the same card and share coordinates, so only one should be active at a time.
 * The back button belongs to the card itself and stays in place whichever page is up. Layout is by
 * fixed numbers derived from the card's size, so moving one row means checking the rows around it.
 */
using System.Globalization;
using Dozewell.App;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.Notify;

namespace Dozewell.Layout;

/// <summary>
/// The sleep calculator window: a card over the main screen with the entry page (the wake-up time, its
/// hour, tens and minute steppers, direct hour and minute choices, AM and PM, Calculate) and the result
/// page (six bedtimes, the explanation blocks or the reminder block, Remind me, Stop reminder, Again).
/// Back closes it from either page.
/// </summary>
internal static class SleepCalcWindow
{
    /// <summary>
    /// With CardX 60 and CardW 960 the card ends at 1020, leaving an equal margin of 60 on a screen
    /// 1080 wide; change the two together to keep it centred.
    /// </summary>
    public const float CardX = 60, CardY = 290, CardW = 960, CardH = 1490;
    /// <summary>
    /// Inner is 960 - 2 * 40 = 880, so content on both pages runs from x 40 to x 920. The column,
    /// chip and bedtime widths below are fitted into this 880.
    /// </summary>
    private const float Pad = 40, Inner = CardW - 2 * Pad;

    /// <summary>
    /// Leaves the window built but inactive. The caller must keep the returned script, as it holds
    /// the references to the window's parts.
    /// </summary>
    public static SleepCalc Build(AppRefs refs, GameObject visuals, GameObject mainControllerObj)
    {
        var ui = refs.Ui;
        // The script hangs under the controller object, not inside the window, so switching the
        // window off does not switch off the object that carries it.
        var calc = mainControllerObj.CreateChild("SleepCalc").AddComponent<SleepCalc>();
        calc.gameLogicScriptObj = refs.GameLogic;
        calc.soundScriptObj = refs.Sound;
        calc.languageScript = refs.Language;
        calc.notification = refs.Notification;

        var box = Ui.Stretch(visuals, "messageLarge");
        // Added without a cancel target because the back button does not exist yet; CancelButton
        // is set once that button is built.
        box.AddComponent<ModalScope>();
        box.AddComponent<Image>().Color = Theme.Scrim;
        var card = Ui.Panel(box, "sleepCalcCard", CardX, CardY, CardW, CardH, Theme.Card).GameObject;
        card.GetComponent<Image>()!.Shadow = true;
        calc.messageLarge = box;

        calc.sleepTime = Ui.Stretch(card, "sleepTime");
        EntryPage(refs, calc, calc.sleepTime);
        calc.result = Ui.Stretch(card, "result");
        ResultPage(refs, calc, calc.result);

        // Back sits at the foot of the card on both pages.
        calc.backButton = ui.Button(card, "calcBackButton", Pad + Inner / 2 + 10, CardH - 150, Inner / 2 - 10, 110, "btn_back", AppIcons.BackArrow);
        calc.backButton.AddListener(calc.clickedBack);
        // Escape and the back button close the window from either page, as Back does.
        box.GetComponent<ModalScope>()!.CancelButton = calc.backButton;

        // Sets the opening state: the result page is off and the entry page is left on, so
        // activating the box alone brings up the entry page.
        calc.result.SetActive(false);
        box.SetActive(false);
        return calc;
    }

    private static void EntryPage(AppRefs refs, SleepCalc calc, GameObject page)
    {
        var ui = refs.Ui;
        Ui.Icon(page, "calcIcon", AppIcons.Calculator, Pad, 44, 72, Theme.Accent);
        ui.Bound(page, "calcTitle", "calc_title", Pad + 96, 28, Inner - 96, 110, Theme.Heading, TextAlign.Left, style: FontStyle.Bold);
        ui.Bound(page, "calcWakeAt", "calc_wake_at", Pad, 144, Inner, 56, Theme.Body, TextAlign.Left, Theme.Faint);

        // The wake-up time, large, with its designator beside it.
        var face = Ui.Panel(page, "calcTimeFace", Pad, 212, Inner, 200, new Color(1, 1, 1, 0.06f), radius: Theme.ButtonRadius, blocks: false).GameObject;
        calc.timeLabel = Ui.Label(face, "calcTimeLabel", "07:00", 60, 0, 560, 200, 150);
        calc.timeLabel.Weight = FontWeight.Light;
        calc.timeLabel.Wrap = false;
        calc.ampmLabel = Ui.Label(face, "calcAmpmLabel", "AM", 640, 0, 180, 200, 72);
        calc.ampmLabel.Wrap = false;

        // Three stepper columns: hour, tens of minutes, minutes.
        (string Caption, string Name, Action Minus, Action Plus)[] steppers =
        [
            ("time_hour", "calcHour", calc.clickedHourMinus, calc.clickedHourPlus),
            ("calc_step_tens", "calcTens", calc.clickedTensMinus, calc.clickedTensPlus),
            ("calc_step_min", "calcMin", calc.clickedMinMinus, calc.clickedMinPlus),
        ];
        // A pair sits closer together than the columns do, so each reads as one stepper under its caption.
        const float colW = 260, stepW = 122, gap = (Inner - 3 * colW) / 2;
        // The gap is (880 - 3 * 260) / 2 = 50, so columns start at x 40, 350 and 660. Within a
        // column the plus button is aligned to the right edge, leaving 260 - 2 * 122 = 16 between
        // the pair.
        for (var i = 0; i < steppers.Length; i++)
        {
            var (caption, name, minus, plus) = steppers[i];
            var x = Pad + i * (colW + gap);
            ui.Bound(page, name + "Caption", caption, x, 452, colW, 50, Theme.Small, color: Theme.Faint);
            // The spoken name is passed as a function, so the caption is looked up when the name
            // is asked for and not fixed at build time. The caption variable is new in each pass,
            // so each function keeps its own column's token.
            Ui.Named(ui.Button(page, name + "Minus", x, 508, stepW, 100, icon: AppIcons.Minus), () => ui.Format("a11y_step_down", ui.Language.lookupText(caption))).AddListener(minus);
            Ui.Named(ui.Button(page, name + "Plus", x + colW - stepW, 508, stepW, 100, icon: AppIcons.Plus), () => ui.Format("a11y_step_up", ui.Language.lookupText(caption))).AddListener(plus);
        }

        // AM and PM split the width into two halves of 430 with 20 between them, the same split
        // the buttons at the foot of the card use.
        calc.amButton = ui.Button(page, "calcAM", Pad, 648, Inner / 2 - 10, 100, "btn_am", textSize: Theme.Heading);
        calc.amButton.AddListener(calc.clickedAM);
        calc.pmButton = ui.Button(page, "calcPM", Pad + Inner / 2 + 10, 648, Inner / 2 - 10, 100, "btn_pm", textSize: Theme.Heading);
        calc.pmButton.AddListener(calc.clickedPM);

        // Direct choice: the twelve hours and the quarter hours, each passing its own two-digit text.
        ui.Bound(page, "calcHourChoice", "time_hour", Pad, 792, Inner, 46, Theme.Small, TextAlign.Left, Theme.Faint);
        // The gap is (880 - 6 * 135) / 5 = 14, which makes six chips fill the row exactly.
        const float chipW = 135, chipGap = (Inner - 6 * chipW) / 5;
        for (var h = 1; h <= 12; h++)
        {
            // Declared inside the loop so each click handler captures its own text; a variable
            // shared by the loop would give every chip the last hour.
            var text = h.ToString("00", CultureInfo.InvariantCulture);
            // Six chips to a row: hour 7 gives (7 - 1) % 6 = 0 and (7 - 1) / 6 = 1, so it starts
            // the second row at x 40, y 940. Hour 12 lands at x 785 and ends at 920, the right
            // edge.
            var x = Pad + ((h - 1) % 6) * (chipW + chipGap);
            var y = 844 + ((h - 1) / 6) * 96;
            ui.Button(page, "calcHour" + text, x, y, chipW, 84, text: text).AddListener(() => calc.clickedHour(text));
        }
        ui.Bound(page, "calcMinuteChoice", "time_minute", Pad, 1052, Inner, 46, Theme.Small, TextAlign.Left, Theme.Faint);
        const float quarterW = 200, quarterGap = (Inner - 4 * quarterW) / 3;
        for (var q = 0; q < 4; q++)
        {
            // Gives 00, 15, 30 and 45, again with a separate variable for each handler.
            var text = (q * 15).ToString("00", CultureInfo.InvariantCulture);
            ui.Button(page, "calcMinute" + text, Pad + q * (quarterW + quarterGap), 1104, quarterW, 84, text: text)
                .AddListener(() => calc.clickedMinute(text));
        }

        // Takes the left half of the foot, level with the card's back button at CardH - 150 =
        // 1340. Moving either one breaks the shared row.
        calc.setButton = ui.Button(page, "setButton", Pad, 1340, Inner / 2 - 10, 110, "btn_calculate", AppIcons.Moon, Theme.Accent);
        calc.setButton.AddListener(calc.clickedCalc);
    }

    private static void ResultPage(AppRefs refs, SleepCalc calc, GameObject page)
    {
        var ui = refs.Ui;
        Ui.Icon(page, "resultIcon", AppIcons.Moon, Pad, 44, 72, Theme.Accent);
        ui.Bound(page, "calcResultTitle", "calc_result_title", Pad + 96, 28, Inner - 96, 110, Theme.Heading, TextAlign.Left, style: FontStyle.Bold);

        // The order matters: handler i is attached to button i, which is later stored as
        // timeButton i + 1.
        Action[] handlers = [calc.clickedTime1, calc.clickedTime2, calc.clickedTime3, calc.clickedTime4, calc.clickedTime5, calc.clickedTime6];
        var buttons = new Button[6];
        const float w = (Inner - 20) / 2, h = 150;
        for (var i = 0; i < 6; i++)
        {
            // Two columns, filled row by row: i = 5 gives x 40 + 450 = 490 and y 150 + 2 * 168 =
            // 486. The grid therefore ends at 636, above the blocks that start at 672.
            var x = Pad + (i % 2) * (w + 20);
            var y = 150 + (i / 2) * (h + 18);
            // The bedtime is the button's first child text; the cycle count sits below it.
            var b = ui.Button(page, "timeButton" + (i + 1), x, y, w, h, text: "--:-- --", textSize: Theme.Heading);
            var time = b.Label!;
            time.Wrap = false;
            // Confines the time to the top of the button, because the cycle caption starts at 78
            // and the mark runs from 112 to 146 in a button 150 high.
            time.GameObject.Rect!.SetRect(16, 6, w - 32, 74);
            // Stronger than the faint captions elsewhere: it must stay readable on the chosen bedtime's light look.
            var caption = Ui.Label(b.GameObject, "timeButton" + (i + 1) + "Cycles", "", 16, 78, w - 32, 36, Theme.Small, color: new Color(1, 1, 1, 0.8f));
            caption.Wrap = false;
            // Written by index, so cycleCaptions must already have room for six entries when the
            // page is built.
            calc.cycleCaptions[i] = caption;
            // Five and six cycles (7.5 and 9 hours) are the nights most sleepers need: they carry the mark.
            if (SleepCalc.RecommendedIndex(i))
            {
                var mark = ui.Bound(b.GameObject, "timeButton" + (i + 1) + "Recommended", "calc_recommended", 16, 112, w - 32, 34, Theme.Small,
                    color: Theme.Accent, style: FontStyle.Bold);
                mark.Wrap = false;
            }
            b.AddListener(handlers[i]);
            buttons[i] = b;
        }
        (calc.timeButton1, calc.timeButton2, calc.timeButton3, calc.timeButton4, calc.timeButton5, calc.timeButton6) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);

        // blockH only spaces the blocks; Block sets their height with its own 150, so change both
        // together. The stack ends at 672 + 3 * 150 + 2 * 14 = 1150.
        const float blockTop = 672, blockH = 150, blockGap = 14;
        calc.body1 = Block(refs, page, "body1", "calc_body1", AppIcons.Pulse, blockTop);
        calc.body2 = Block(refs, page, "body2", "calc_body2", AppIcons.HalfMoon, blockTop + blockH + blockGap);
        calc.body3 = Block(refs, page, "body3", "calc_body3", AppIcons.Sparkle, blockTop + 2 * (blockH + blockGap));

        // Covers exactly the area of the three blocks, 478 high, so it has to be shown in their
        // place and not along with them. It starts hidden, with the blocks visible.
        var reminder = Ui.Panel(page, "body2Reminder", Pad, blockTop, Inner, 3 * blockH + 2 * blockGap, new Color(1, 1, 1, 0.06f), radius: Theme.ButtonRadius, blocks: false).GameObject;
        Ui.Icon(reminder, "body2ReminderIcon", AppIcons.AlarmClock, (Inner - 110) / 2, 60, 110, Theme.Accent);
        ui.Bound(reminder, "body2ReminderText", "calc_body2Reminder", 50, 200, Inner - 100, 220, Theme.Body);
        reminder.SetActive(false);
        calc.body2Reminder = reminder;

        // Leaves 38 under the blocks, and the row's end at 1298 stays clear of the foot buttons at
        // 1340.
        const float rowY = 1188;
        calc.whenButton = ui.Button(page, "whenButton", Pad, rowY, Inner / 2 - 10, 110, "btn_remind_me", AppIcons.AlarmClock);
        calc.whenButton.AddListener(calc.clickedReminder);
        calc.stopButton = ui.Button(page, "stopButton", Pad + Inner / 2 + 10, rowY, Inner / 2 - 10, 110, "btn_stop_reminder", AppIcons.Close);
        calc.stopButton.AddListener(calc.clickedCancelReminder);
        // Occupies the same place as setButton on the entry page, which works because the two
        // pages take turns.
        calc.againButton = ui.Button(page, "againButton", Pad, 1340, Inner / 2 - 10, 110, "btn_again", AppIcons.Calculator);
        calc.againButton.AddListener(calc.clickedCalcAgain);
    }

    /// <summary>
    /// Returns the panel so that the caller can keep it in the script and switch icon and text
    /// together.
    /// </summary>
    private static GameObject Block(AppRefs refs, GameObject page, string name, string token, IconId icon, float y)
    {
        var block = Ui.Panel(page, name, Pad, y, Inner, 150, new Color(1, 1, 1, 0.06f), radius: Theme.ButtonRadius, blocks: false).GameObject;
        // The icon is centred in height: (150 - 56) / 2 = 47. The text beside it starts at 110 and
        // ends 30 short of the panel's right edge.
        Ui.Icon(block, name + "Icon", icon, 30, 47, 56, Theme.Accent);
        refs.Ui.Bound(block, name + "Text", token, 110, 10, Inner - 140, 130, Theme.Small, TextAlign.Left);
        return block;
    }
}
