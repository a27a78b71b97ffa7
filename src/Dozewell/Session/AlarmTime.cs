using System.Globalization;

namespace Dozewell.Session;

/// <summary>
/// An alarm's time of day, as the app holds it. It is stored as the text "Alarm: hh:mm tt" (12-hour clock,
/// AM/PM, whatever the interface's language): <see cref="Format"/> writes that text and <see cref="Parse"/>
/// reads it back; nothing else cuts the stored text apart.
/// </summary>
public readonly record struct AlarmTime
{
    public const string Prefix = "Alarm: ";

    // "Alarm: " then "hh:mm tt": what a stored text must hold at least.
    private const int ClockLength = 8;
    private const int StoredLength = 15;

    /// <summary>The picker's time before any alarm was set.</summary>
    public static readonly AlarmTime Unset = new(7, 30);

    public AlarmTime(int hour, int minute)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(hour);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hour, 23);
        ArgumentOutOfRangeException.ThrowIfNegative(minute);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minute, 59);
        Hour = hour;
        Minute = minute;
    }

    /// <summary>0 to 23.</summary>
    public int Hour { get; }

    public int Minute { get; }

    public TimeSpan TimeOfDay => new(Hour, Minute, 0);

    /// <summary>
    /// Reads a stored alarm text; null when it is empty or does not read. Only the clock after the prefix's
    /// seven characters counts, as it always has: what follows it is ignored.
    /// </summary>
    public static AlarmTime? Parse(string? stored) =>
        StoredClock(stored) is { } clock && TryReadClock(clock, out var t) ? new AlarmTime(t.Hours, t.Minutes) : null;

    /// <summary>The stored text: "Alarm: 07:30 AM", "Alarm: 12:05 PM".</summary>
    public string Format()
    {
        var h12 = Hour % 12 == 0 ? 12 : Hour % 12;
        return Prefix + h12.ToString("00", CultureInfo.InvariantCulture) + ":" + Minute.ToString("00", CultureInfo.InvariantCulture)
            + " " + (Hour < 12 ? "AM" : "PM");
    }

    /// <summary>The "hh:mm tt" part of a stored text, read or not; null when the text is too short to hold one.</summary>
    public static string? StoredClock(string? stored) =>
        stored is { Length: >= StoredLength } ? stored.Substring(Prefix.Length, ClockLength) : null;

    /// <summary>Reads a "hh:mm tt" clock text (the alarm's and the bedtime reminder's one stored form).</summary>
    public static bool TryReadClock(string text, out TimeSpan timeOfDay)
    {
        timeOfDay = default;
        if (!DateTime.TryParseExact(text, "hh:mm tt", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return false;
        timeOfDay = t.TimeOfDay;
        return true;
    }

    public override string ToString() => Format();
}
