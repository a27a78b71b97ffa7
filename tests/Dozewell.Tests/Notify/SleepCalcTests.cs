/*
 * Drives the sleep calculator window through a test host, tapping controls by name and then
 * reading texts, visibility, focus and log lines. Each test opens its own host and disposes it
 * when it ends, so no state passes between tests. Calculate enters a wake-up time and moves on to
 * the bedtimes. CalcUpTo walks one fixed path of opening, closing and reopening and stops at the
 * stage a test asks for, so the order of its steps is part of what the later tests check.
 */
using Dozewell.App;
using Dozewell.Engine;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.Notify;

public sealed class SleepCalcTests
{
    private static bool Shown(TestHost h, string name) => h.Find(name).ActiveInHierarchy;
    private static string Bedtime(TestHost h, int n) => h.Get<Text>("timeButton" + n + "Text").Content;
    private static string[] Bedtimes(TestHost h) => Enumerable.Range(1, 6).Select(n => Bedtime(h, n)).ToArray();
    /// <summary>
    /// Both conditions must hold: the brighter multiplier and a fully opaque normal colour. Exact
    /// comparison works here because 1.25 and 1 have exact float values.
    /// </summary>
    private static bool Highlighted(TestHost h, string button) => h.Get<Button>(button).Colors.ColorMultiplier == 1.25f && h.Get<Button>(button).Colors.NormalColor.A == 1f;

    /// <summary>
    /// The caller owns the returned host and disposes it with a using declaration.
    /// </summary>
    private static TestHost OpenCalc()
    {
        var host = AppHost.StartOnMain();
        Assert.True(host.Tap("sleepCalcButton"));
        return host;
    }

    /// <summary>Enters a wake-up time with the direct choices and calculates.</summary>
    private static void Calculate(TestHost h, string hour, string minute, string ampm)
    {
        // The arguments become parts of control names, so they must match the two-digit form: "07"
        // taps calcHour07, while "7" would look for another name.
        Assert.True(h.Tap("calcHour" + hour));
        Assert.True(h.Tap("calcMinute" + minute));
        Assert.True(h.Tap("calc" + ampm));
        Assert.True(h.Tap("setButton"));
    }

    /// <summary>
    /// Button n stands for 9 - n cycles of 90 minutes, and 15 more minutes are taken off. For 07:00
    /// AM, eight cycles are 12 hours, which gives 07:00 PM and then 06:45 PM; three cycles are 4.5
    /// hours, which gives 02:15 AM. The two rows at 12 check midnight and noon, where the
    /// designator is easily confused.
    /// </summary>
    [Theory]
    [InlineData("07", "00", "AM", "06:45 PM,08:15 PM,09:45 PM,11:15 PM,12:45 AM,02:15 AM")]
    [InlineData("12", "00", "AM", "11:45 AM,01:15 PM,02:45 PM,04:15 PM,05:45 PM,07:15 PM")]
    [InlineData("12", "30", "PM", "12:15 AM,01:45 AM,03:15 AM,04:45 AM,06:15 AM,07:45 AM")]
    public void A_wake_up_time_gives_six_bedtimes_on_the_result_page(string hour, string minute, string ampm, string expected)
    {
        using var host = OpenCalc();
        Assert.Contains("clickedSleepCalc", host.Log);
        Assert.Contains("OK: showSleepCalc", host.Log);
        Assert.True(Shown(host, "sleepTime"));
        Assert.False(Shown(host, "result"));

        Calculate(host, hour, minute, ampm);
        // The time label holds only hour and minute; the designator has a label of its own.
        Assert.Equal(hour + ":" + minute, host.Get<Text>("calcTimeLabel").Content);
        Assert.Contains("SleepCalc: clickedHour " + hour, host.Log);
        Assert.Contains("SleepCalc: Clicked Calc", host.Log);
        Assert.Equal(expected.Split(','), Bedtimes(host));
        Assert.False(Shown(host, "sleepTime"));
        Assert.True(Shown(host, "result"));
        Assert.True(Shown(host, "body1") && Shown(host, "body2") && Shown(host, "body3"));
        Assert.False(Shown(host, "body2Reminder"));
        // The expected text has no-break spaces around the number, so an ordinary space there
        // would fail the comparison.
        Assert.Equal("8 ×\u00A090\u00A0min", host.Get<Text>("timeButton1Cycles").Content);
        Assert.Equal("3 ×\u00A090\u00A0min", host.Get<Text>("timeButton6Cycles").Content);
    }

    [Fact]
    public void The_bedtimes_of_six_and_five_cycles_are_marked_recommended()
    {
        using var host = OpenCalc();
        Calculate(host, "07", "00", "AM");
        // A button without a marker object counts as unmarked, as does one whose marker is
        // inactive. Buttons 3 and 4 are the ones for six and five cycles.
        var marked = Enumerable.Range(1, 6).Where(n => host.Scene.Find("timeButton" + n + "Recommended") is { ActiveInHierarchy: true }).ToArray();
        Assert.Equal([3, 4], marked);
    }

    /// <summary>
    /// Each part wraps by itself without a carry: a tens step from 07:55 gives 07:05 and a minute
    /// step from 07:59 gives 07:00, both with the hour kept. The hour runs from 12 to 01 and back.
    /// </summary>
    [Theory]
    [InlineData("12:30", "calcHourPlus", "01:30")]
    [InlineData("01:30", "calcHourMinus", "12:30")]
    [InlineData("09:15", "calcHourPlus", "10:15")]
    [InlineData("07:55", "calcTensPlus", "07:05")]
    [InlineData("07:05", "calcTensMinus", "07:55")]
    [InlineData("07:42", "calcTensPlus", "07:52")]
    [InlineData("07:59", "calcMinPlus", "07:00")]
    [InlineData("07:00", "calcMinMinus", "07:59")]
    // A part that is no integer stops the step; the other part is not checked.
    [InlineData("ab:30", "calcHourPlus", "ab:30")]
    [InlineData("ab:30", "calcMinPlus", "ab:31")]
    [InlineData("07:x5", "calcTensMinus", "07:x5")]
    public void Steppers_wrap_the_hour_and_the_minutes_and_leave_the_designator(string start, string stepper, string expected)
    {
        using var host = OpenCalc();
        host.Tap("calcPM");
        // Writing the label is enough to set the start value, because the steppers work from the
        // text shown there.
        host.Get<Text>("calcTimeLabel").Content = start;
        // Counted after the PM tap, so that only lines added by the stepper could change the
        // number.
        var logged = host.Log.Count;
        Assert.True(host.Tap(stepper));
        Assert.Equal(expected, host.Get<Text>("calcTimeLabel").Content);
        Assert.Equal("PM", host.Get<Text>("calcAmpmLabel").Content);
        Assert.Equal(logged, host.Log.Count); // steps are silent in the log
    }

    [Fact]
    public void A_wake_up_time_that_does_not_read_leaves_the_pages_and_bedtimes_as_they_were()
    {
        using var host = OpenCalc();
        Calculate(host, "07", "00", "AM");
        // Kept for the end of the test, to show that the failed calculation overwrites none of the
        // six texts.
        var before = Bedtimes(host);
        Assert.True(host.Tap("againButton"));
        Assert.Contains("SleepCalc: Clicked Calc again", host.Log);
        Assert.True(Shown(host, "sleepTime"));

        // An hour without its leading zero does not read as a time. The press is still logged,
        // hence two log lines, but the entry page stays in front.
        host.Get<Text>("calcTimeLabel").Content = "7:00";
        Assert.True(host.Tap("setButton"));
        Assert.Equal(2, host.Log.Count(l => l == "SleepCalc: Clicked Calc"));
        Assert.True(Shown(host, "sleepTime"));
        Assert.False(Shown(host, "result"));
        Assert.Equal(before, Bedtimes(host));
    }

    /// <summary>The calculator opened, a wake-up time calculated and its reminder page shown, then closed and reopened, up to a stage.</summary>
    public enum CalcBack { ReminderPage, Closed, Reopened, ClosedAgain, BackOnMain }

    /// <summary>
    /// Stages must be tested in the order of the enum, since each one continues from the state the
    /// previous one left.
    /// </summary>
    private static TestHost CalcUpTo(CalcBack stage)
    {
        var host = OpenCalc();
        Calculate(host, "06", "30", "AM");
        Assert.True(host.Tap("whenButton"));
        if (stage == CalcBack.ReminderPage) return host;
        // One back step from the reminder page closes the whole window; it does not return to the
        // bedtimes.
        host.Back();
        if (stage == CalcBack.Closed) return host;
        host.Tap("sleepCalcButton");
        if (stage == CalcBack.Reopened) return host;
        Assert.True(host.Tap("calcBackButton"));
        if (stage == CalcBack.ClosedAgain) return host;
        // With the window already closed, this back step reaches the main screen, which answers
        // with a quit request.
        host.Back();
        return host;
    }

    [Fact]
    public void When_opens_the_reminder_page_in_place_of_the_entry()
    {
        using var host = CalcUpTo(CalcBack.ReminderPage);
        Assert.Contains("clickedReminder", host.Log);
        Assert.True(Shown(host, "body2Reminder"));
        Assert.False(Shown(host, "body1"));
    }

    [Fact]
    public void While_the_window_is_open_the_main_screens_controls_below_it_do_nothing()
    {
        using var host = CalcUpTo(CalcBack.ReminderPage);
        // The handlers are called directly instead of through taps, so the test shows that the
        // script itself ignores them while the window is open, whatever a tap could reach.
        var main = host.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript");
        main.SoundButtonTapped(SOUND.nature1);
        main.clickedSettings();
        // A frame runs before the checks so that an effect put off until the next frame would show
        // up.
        host.Frame();
        Assert.Empty(host.Session().Sounds.Sounds);
        Assert.True(Shown(host, "ScreenSoundNode"));
    }

    /// <summary>
    /// The back key and the window's own button write the same log line. Closed has used only the
    /// key, so one line is expected; ClosedAgain has also used the button, so two are.
    /// </summary>
    [Theory]
    [InlineData(CalcBack.Closed, 1)]
    [InlineData(CalcBack.ClosedAgain, 2)]
    public void Back_and_the_windows_own_back_close_the_window_only(CalcBack stage, int closes)
    {
        using var host = CalcUpTo(stage);
        Assert.False(Shown(host, "messageLarge"));
        Assert.Equal(closes, host.Log.Count(l => l == "SleepCalc: Clicked Back"));
        Assert.False(host.Device.QuitRequested);
    }

    [Fact]
    public void Reopened_it_shows_the_entry_page_with_the_wake_up_time_kept()
    {
        using var host = CalcUpTo(CalcBack.Reopened);
        Assert.True(Shown(host, "sleepTime"));
        Assert.False(Shown(host, "result"));
        // The window was closed from the reminder page, yet it reopens on the entry page; only the
        // entered time survives.
        Assert.Equal("06:30", host.Get<Text>("calcTimeLabel").Content);
    }

    [Fact]
    public void Once_the_window_is_closed_the_back_key_belongs_to_the_main_screen_again()
    {
        using var host = CalcUpTo(CalcBack.BackOnMain);
        Assert.True(host.Device.QuitRequested);
    }

    [Fact]
    public void Every_control_of_the_window_is_reached_with_tab_and_pressed_with_enter()
    {
        using var host = OpenCalc();
        var events = host.Scene.EventSystem;
        // This snapshot also limits the Tab loop below to one round, so a button that cannot be
        // reached fails the assertion instead of looping for ever.
        var names = events.Focusables.Select(s => s.Name).ToList();
        string[] entry = ["calcHourMinus", "calcHourPlus", "calcTensMinus", "calcTensPlus", "calcMinMinus", "calcMinPlus",
            "calcAM", "calcPM", "calcHour01", "calcHour12", "calcMinute00", "calcMinute45", "setButton", "calcBackButton"];
        Assert.All(entry, n => Assert.Contains(n, names));
        Assert.DoesNotContain("sleepCalcButton", names); // the screen below is out of reach

        // Tab to the calculate button and press Enter, then Space on the first bedtime.
        for (var i = 0; i < names.Count && events.Focused?.Name != "setButton"; i++) host.Key(Key.Tab);
        Assert.Equal("setButton", events.Focused?.Name);
        host.Key(Key.Enter);
        Assert.True(Shown(host, "result"));
        // Read again because the page change replaces the set of focusable controls.
        var result = events.Focusables.Select(s => s.Name).ToList();
        Assert.All(["timeButton1", "timeButton6", "whenButton", "stopButton", "againButton", "calcBackButton"], n => Assert.Contains(n, result));
        // A single Tab after the page change must land on the first bedtime, although focus was
        // last on a button of the entry page.
        host.Key(Key.Tab);
        Assert.Equal("timeButton1", events.Focused?.Name);
        host.Key(Key.Space);
        Assert.True(Highlighted(host, "timeButton1"));
    }
}
