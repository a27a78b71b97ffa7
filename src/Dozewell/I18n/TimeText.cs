using System.Globalization;

namespace Dozewell.I18n;

/// <summary>
/// Times of day as people of each language read them: 24-hour in most, the 12-hour clock with translated day
/// halves before the hour in Chinese and Japanese, "07:30 PM" in English. Only what is shown: the stored and
/// scheduled texts keep their one 12-hour form ("hh:mm tt", AM/PM), whatever the language.
/// </summary>
public static class TimeText
{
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
        DateTime.TryParseExact(stored, "hh:mm tt", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? Show(t.TimeOfDay, language, lookup)
            : stored;

    /// <summary>An alarm's stored label text ("Alarm: 07:30 AM") as its button shows it in the language.</summary>
    public static string AlarmLabel(string stored, LanguageCode language, Func<string, string> lookup)
    {
        if (stored.Length < 15) return stored;
        var time = ShowStored(stored.Substring(7, 8), language, lookup);
        var prefix = lookup("alarm_label");
        // A full-width colon carries its own space.
        return prefix.EndsWith('：') ? prefix + time : prefix + " " + time;
    }
}
