using System.Globalization;
using Dozewell.Session;

namespace Dozewell.I18n;

/// <summary>
/// Times of day as people of each language read them: 24-hour in most, the 12-hour clock with translated day
/// halves before the hour in Chinese and Japanese, "07:30 PM" in English. Only what is shown: the stored and
/// scheduled texts keep their one 12-hour form ("hh:mm tt", AM/PM), whatever the language.
/// </summary>
public static class TimeText
{
    /// <summary>Whether the language reads the 12-hour clock with day halves; the others read 00 to 23.</summary>
    public static bool TwelveHour(LanguageCode language) =>
        language is LanguageCode.en or LanguageCode.zh_CN or LanguageCode.zh_TW or LanguageCode.ja;

    /// <summary>The digits of a time on a clock face: "07:30" on the 12-hour clock, "19:30" on the 24-hour one.</summary>
    public static string Digits(int hour, int minute, bool twelveHour)
    {
        var h = twelveHour ? (hour % 12 == 0 ? 12 : hour % 12) : hour;
        return h.ToString("00", CultureInfo.InvariantCulture) + ":" + minute.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The day half of an hour in the language's words ("AM", "午後").</summary>
    public static string Half(int hour, Func<string, string> lookup) => lookup(hour < 12 ? "time_am" : "time_pm");

    public static string Show(TimeSpan time, LanguageCode language, Func<string, string> lookup)
    {
        var h = time.Hours;
        var m = time.Minutes.ToString("00", CultureInfo.InvariantCulture);
        var half = lookup(h < 12 ? "time_am" : "time_pm");
        var h12 = h % 12 == 0 ? 12 : h % 12;
        return language switch
        {
            LanguageCode.en => h12.ToString("00", CultureInfo.InvariantCulture) + ":" + m + " " + half,
            LanguageCode.zh_CN or LanguageCode.zh_TW or LanguageCode.ja => half + h12.ToString(CultureInfo.InvariantCulture) + ":" + m,
            _ => h.ToString("00", CultureInfo.InvariantCulture) + ":" + m,
        };
    }

    /// <summary>A stored "hh:mm tt" text shown in the language's form; the text itself when it does not read.</summary>
    public static string ShowStored(string stored, LanguageCode language, Func<string, string> lookup) =>
        AlarmTime.TryReadClock(stored, out var t) ? Show(t, language, lookup) : stored;

    /// <summary>An alarm's stored label text ("Alarm: 07:30 AM") as its button shows it in the language.</summary>
    public static string AlarmLabel(string stored, LanguageCode language, Func<string, string> lookup)
    {
        if (AlarmTime.StoredClock(stored) is not { } clock) return stored;
        var time = AlarmTime.Parse(stored) is { } alarm ? Show(alarm.TimeOfDay, language, lookup) : clock;
        var prefix = lookup("alarm_label");
        // A full-width colon carries its own space.
        return prefix.EndsWith('：') ? prefix + time : prefix + " " + time;
    }
}
