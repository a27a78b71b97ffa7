using Dozewell.Engine.Testing;
using static Dozewell.Tests.Notify.AlarmTests;

namespace Dozewell.Tests.Notify;

/// <summary>The reminder and the alarms on the nights the clocks change, in the app's own wall clock and zone.</summary>
public sealed class ClockChangeTests
{
    private static readonly TimeZoneInfo NewYork = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");

    private static TimeZoneInfo Zone(string name) => name == "Berlin" ? Berlin : NewYork;

    /// <summary>The night of the change in 2027: Berlin 28 March and 31 October, New York 14 March and 7 November.</summary>
    private static DateTime ChangeDay(string zone, bool spring) => (zone, spring) switch
    {
        ("Berlin", true) => new DateTime(2027, 3, 28),
        ("Berlin", false) => new DateTime(2027, 10, 31),
        (_, true) => new DateTime(2027, 3, 14),
        _ => new DateTime(2027, 11, 7),
    };

    /// <summary>
    /// Where the reminder should fire, as a real instant: 300 s before the bedtime's instant that day (the
    /// bedtime in a skipped hour is the first moment after it, in a repeated hour its first pass).
    /// </summary>
    private static DateTime Expected(DateTime day, TimeSpan bedtime, TimeZoneInfo zone)
    {
        var local = day + bedtime;
        if (zone.IsInvalidTime(local))
        {
            var t = local;
            while (zone.IsInvalidTime(t)) t = t.AddMinutes(1);
            local = t;
        }
        var utc = zone.IsAmbiguousTime(local)
            ? DateTime.SpecifyKind(local - zone.GetAmbiguousTimeOffsets(local).Max(), DateTimeKind.Utc)
            : TimeZoneInfo.ConvertTimeToUtc(local, zone);
        return utc.AddSeconds(-300);
    }

    public static TheoryData<string, bool, string> Cases()
    {
        var data = new TheoryData<string, bool, string>();
        foreach (var zone in new[] { "Berlin", "New York" })
            foreach (var spring in new[] { true, false })
                foreach (var bedtime in new[] { "01:30 AM", "02:15 AM", "02:59 AM", "03:00 AM", "03:02 AM", "11:00 PM" })
                    data.Add(zone, spring, bedtime);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_reminder_fires_five_minutes_before_its_bedtime_on_the_night_of_the_change_and_the_nights_after(string zone, bool spring, string bedtime)
    {
        var tz = Zone(zone);
        var change = ChangeDay(zone, spring);
        using var host = AppHost.StartOnMain(new TestHostOptions { Start = change.AddDays(-1).AddHours(12), Zone = tz });
        Assert.True(Dozewell.Notify.Notification.TryParseTime(bedtime, out var time));
        // A bedtime in the evening belongs to the evening before the change.
        var first = time.Hours >= 12 ? change.AddDays(-1) : change;
        Controller(host).startNotificationReminder(bedtime);
        var seen = new List<DateTime>();
        host.Notifications.ReceivedLocal += _ => seen.Add(host.Wall.UtcNow);
        host.FrameDuration = 60f;
        host.Advance(3 * 86400 + 3600);
        var expected = Enumerable.Range(0, 3).Select(i => Expected(first.AddDays(i), time, tz)).ToList();
        var late = expected.Select((e, i) => i < seen.Count ? (seen[i] - e).TotalSeconds : double.NaN).ToList();
        Assert.True(late.All(s => s is >= 0 and <= 60),
            "expected (UTC) " + string.Join(", ", expected.Select(e => e.ToString("u"))) + "; fired " + string.Join(", ", seen.Select(e => e.ToString("u"))));
    }

    [Theory]
    // Berlin: set at 02:45 summer time in the first pass, for 02:30, which comes again 45 minutes later.
    [InlineData("Berlin", 2027, 10, 31, 0, 45, "Alarm: 02:30 AM", 2700)]
    // New York: set at 01:40 daylight time, for 01:20, in the second pass 40 minutes later.
    [InlineData("New York", 2027, 11, 7, 5, 40, "Alarm: 01:20 AM", 2400)]
    public void An_alarm_set_in_the_first_pass_of_the_repeated_hour_rings_in_the_second(string zone, int y, int m, int d, int utcHour, int utcMinute, string text, int seconds)
    {
        var tz = Zone(zone);
        using var host = ToSleep(new TestHostOptions { Start = new DateTime(y, m, d - 1, 12, 0, 0), Zone = tz });
        host.Wall.UtcNow = new DateTime(y, m, d, utcHour, utcMinute, 0, DateTimeKind.Utc);
        host.Frame();
        host.Store.SetString("Alarm1", text);
        Assert.True(Controller(host).startNotification(text, 1));
        var at = DateTime.MinValue;
        host.Notifications.ReceivedLocal += _ => { if (at == DateTime.MinValue) at = host.Wall.UtcNow; };
        host.Advance(seconds + 5);
        Assert.InRange((at - new DateTime(y, m, d, utcHour, utcMinute, 0, DateTimeKind.Utc)).TotalSeconds, seconds - 1, seconds + 1);
    }
}
