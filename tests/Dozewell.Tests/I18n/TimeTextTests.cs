using Dozewell.App;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.I18n;

namespace Dozewell.Tests.I18n;

/// <summary>Times shown in each language's usual form, while what is stored keeps its one 12-hour form.</summary>
public sealed class TimeTextTests
{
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
        Assert.True(host.Tap("calcAM"));
        Assert.True(host.Tap("setButton"));
        Assert.Equal(first, host.Get<Text>("timeButton1Text").Content);
    }

    [Fact]
    public void A_bedtime_chosen_in_german_is_stored_in_its_12_hour_form()
    {
        using var host = InLanguage(LanguageCode.de);
        Assert.True(host.Tap("sleepCalcButton"));
        Assert.True(host.Tap("calcHour07"));
        Assert.True(host.Tap("calcMinute00"));
        Assert.True(host.Tap("calcAM"));
        Assert.True(host.Tap("setButton"));
        Assert.True(host.Tap("timeButton1"));
        Assert.Equal("06:45 PM", host.Store.GetString("notifiationIdReminderTime"));
    }

    [Fact]
    public void An_alarm_set_in_russian_shows_24_hour_time_and_is_stored_as_before()
    {
        using var host = InLanguage(LanguageCode.ru);
        host.Store.SetString("sleepSoundString", "mix,nature1,");
        host.Get<GameLogicScript>("GameLogic").setGameMode(GAMEMODE.GAME_SLEEP);
        host.Frames(3);
        Assert.True(host.Tap("alarm1"));
        Assert.True(host.Tap("alarmPM"));
        Assert.True(host.Tap("setAlarmBack"));
        Assert.Equal(("Будильник: 19:30", "Alarm: 07:30 PM"), (host.Get<Button>("alarm1").Label!.Content, host.Store.GetString("Alarm1")));
    }
}
