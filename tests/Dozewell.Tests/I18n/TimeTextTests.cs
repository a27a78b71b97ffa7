/*
 * Checks that the bedtime calculator and the alarm picker show times as each language writes them,
 * while the store keeps one 12-hour English text. Each test starts the app on its main screen,
 * switches the language, works the controls by tapping and compares the label or the stored value.
 * The step tests also show that the hour control runs through 12 hours in some languages and
 * through 24 in others, so the same taps can lead to different times.
 */
using Dozewell.App;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.Tests.I18n;

/// <summary>Times shown in each language's usual form, while what is stored keeps its one 12-hour form.</summary>
public sealed class TimeTextTests
{
    /// <summary>
    /// The frame after the switch lets the labels take the new language before a test reads them.
    /// The caller disposes the host.
    /// </summary>
    private static TestHost InLanguage(LanguageCode language)
    {
        var host = AppHost.StartOnMain();
        host.Get<Language>("Language").languageCode = language;
        host.Frame();
        return host;
    }

    [Theory]
    [InlineData(LanguageCode.en, "06:45 PM")]
    [InlineData(LanguageCode.de, "18:45")]
    [InlineData(LanguageCode.ru, "18:45")]
    [InlineData(LanguageCode.fr, "18:45")]
    [InlineData(LanguageCode.ja, "午後6:45")]
    [InlineData(LanguageCode.zh_CN, "下午6:45")]
    public void The_calculators_bedtimes_read_as_the_language_reads_times(LanguageCode language, string first)
    {
        using var host = InLanguage(language);
        Assert.True(host.Tap("sleepCalcButton"));
        Assert.True(host.Tap("calcHour07"));
        Assert.True(host.Tap("calcMinute00"));
        Assert.True(host.Tap("setButton"));
        // The first proposal for 07:00 AM lies 12 hours 15 minutes earlier, at 18:45 the evening
        // before.
        Assert.Equal(first, host.Get<Text>("timeButton1Text").Content);
    }

    [Fact]
    public void A_bedtime_chosen_in_german_is_stored_in_its_12_hour_form()
    {
        using var host = InLanguage(LanguageCode.de);
        Assert.True(host.Tap("sleepCalcButton"));
        Assert.True(host.Tap("calcHour07"));
        Assert.True(host.Tap("calcMinute00"));
        Assert.True(host.Tap("setButton"));
        Assert.True(host.Tap("timeButton1"));
        // The screen is in German, where this time reads 18:45, but the store must not follow the
        // display.
        Assert.Equal("06:45 PM", host.Store.GetString("notifiationIdReminderTime"));
    }

    [Fact]
    public void An_alarm_set_in_russian_shows_24_hour_time_and_is_stored_as_before()
    {
        using var host = InLanguage(LanguageCode.ru);
        host.TapToSleep("mix,nature1,");
        host.Frames(3);
        Assert.True(host.Tap("alarm1"));
        // From 07:30, twelve steps on a 24-hour control reach 19:30. On a 12-hour control they
        // would come round to 07:30 with the day half unchanged.
        for (var i = 0; i < 12; i++) Assert.True(host.Tap("alarmHourPlus"));
        Assert.True(host.Tap("setAlarmBack"));
        Assert.Equal(("Будильник: 19:30", "Alarm: 07:30 PM"), (host.Get<Button>("alarm1").Label!.Content, host.Store.GetString("Alarm1")));
    }

    /// <summary>
    /// What a display shows after the user's steps: the time's digits, and its day half where one is shown.
    /// The picker opens on "Alarm: 11:30 PM" and steps the hour once; the calculator's hour is chosen as 11
    /// and stepped twice, past noon.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.en, "picker", "11:30 PM")]
    [InlineData(LanguageCode.en, "picker step", "12:30 PM")]
    [InlineData(LanguageCode.en, "calculator", "01:00 AM")]
    [InlineData(LanguageCode.zh_CN, "picker", "11:30 下午")]
    [InlineData(LanguageCode.zh_TW, "calculator", "01:00 上午")]
    [InlineData(LanguageCode.ja, "picker", "11:30 午後")]
    [InlineData(LanguageCode.ja, "calculator", "01:00 午前")]
    [InlineData(LanguageCode.de, "picker", "23:30")]
    [InlineData(LanguageCode.de, "picker step", "00:30")]
    [InlineData(LanguageCode.de, "calculator", "13:00")]
    [InlineData(LanguageCode.fr, "picker", "23:30")]
    [InlineData(LanguageCode.ru, "calculator", "13:00")]
    [InlineData(LanguageCode.it, "picker step", "00:30")]
    [InlineData(LanguageCode.es, "calculator", "13:00")]
    [InlineData(LanguageCode.tr, "picker", "23:30")]
    public void The_picker_and_the_calculator_show_their_time_as_the_language_reads_it(LanguageCode language, string display, string shown)
    {
        using var host = InLanguage(language);
        string time, half;
        if (display.StartsWith("picker", StringComparison.Ordinal))
        {
            // Stored before the sleep screen opens, so that the picker has this time to start
            // from.
            host.Store.SetString("Alarm1", "Alarm: 11:30 PM");
            host.TapToSleep("mix,nature1,");
            host.Frames(3);
            Assert.True(host.Tap("alarm1"));
            // One step from 11:30 PM gives 12:30 PM in English, since the hour wraps without
            // touching the day half; in German 23:30 becomes 00:30.
            if (display == "picker step") Assert.True(host.Tap("alarmHourPlus"));
            (time, half) = ("timeLabel", "ampmLabel");
        }
        else
        {
            Assert.True(host.Tap("sleepCalcButton"));
            Assert.True(host.Tap("calcHour11"));
            Assert.True(host.Tap("calcHourPlus"));
            // Two steps from 11 AM give 01:00 AM in English, the half staying put, and 13:00 in a
            // 24-hour language.
            Assert.True(host.Tap("calcHourPlus"));
            (time, half) = ("calcTimeLabel", "calcAmpmLabel");
        }
        // The half is appended after the digits wherever the screen places it, and left out when
        // its label is hidden, so one string covers both kinds of display.
        var halfShown = host.Find(half).ActiveInHierarchy ? " " + host.Get<Text>(half).Content : "";
        Assert.Equal(shown, host.Get<Text>(time).Content + halfShown);
    }

    [Theory]
    [InlineData(LanguageCode.en, "Alarm: 12:30 PM")]
    [InlineData(LanguageCode.de, "Alarm: 12:30 AM")]
    public void The_picker_stores_its_time_in_the_one_12_hour_form(LanguageCode language, string stored)
    {
        using var host = InLanguage(language);
        host.Store.SetString("Alarm1", "Alarm: 11:30 PM");
        host.TapToSleep("mix,nature1,");
        host.Frames(3);
        Assert.True(host.Tap("alarm1"));
        Assert.True(host.Tap("alarmHourPlus"));
        Assert.True(host.Tap("setAlarmBack"));
        // The same tap stores different times: English wraps to 12:30 PM, while German moves on to
        // 00:30, written as 12:30 AM.
        Assert.Equal(stored, host.Store.GetString("Alarm1"));
    }
}
