using System.Globalization;
using Dozewell.Engine.Time;

namespace Dozewell.Engine.Services;

/// <summary>A local notification as handed to the notification service.</summary>
public sealed class LocalNotification
{
    public string AlertBody { get; set; } = "";
    /// <summary>
    /// Compared with the local wall clock; NotificationSchedule overwrites it when a daily
    /// notification moves to its next day.
    /// </summary>
    public DateTime FireDate { get; set; }
    public RepeatInterval RepeatInterval { get; set; }
    public Dictionary<string, string> UserInfo { get; } = new();
    public string SoundName { get; set; } = "";
    public bool HasAction { get; set; }
    public string AlertAction { get; set; } = "";
    public string ContentTitle { get; set; } = "";
    public string TickerText { get; set; } = "";
    public string LargeIcon { get; set; } = "";

    /// <summary>
    /// User-info key set when <see cref="FireDate"/> names the second pass of an hour that occurs twice (the
    /// hour repeated in autumn): a local time alone cannot say which of the two instants is meant.
    /// </summary>
    public const string LaterPassKey = "laterPass";

    /// <summary>
    /// User-info keys of a daily notification tied to another local time: it fires <see cref="DailyOffsetKey"/>
    /// real seconds from the instant of the local time <see cref="DailyAnchorKey"/> ("yyyy-MM-dd HH:mm:ss",
    /// this occurrence's), which moves on a day at each repeat. So a reminder five minutes before 02:15 fires
    /// at 02:10 every day, and on the night 02:15 does not exist five minutes before the first moment after the gap.
    /// </summary>
    public const string DailyAnchorKey = "dailyAnchor";
    public const string DailyOffsetKey = "dailyOffset";
    private const string AnchorFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Sets the fire time to a real instant, marking the pass when its local time occurs twice.</summary>
    public void SetFireInstant(DateTime utc, TimeZoneInfo zone)
    {
        FireDate = WallTimes.ToLocal(utc, zone);
        if (zone.IsAmbiguousTime(FireDate) && WallTimes.ToUtc(FireDate, zone) != DateTime.SpecifyKind(utc, DateTimeKind.Utc))
            UserInfo[LaterPassKey] = "1";
        else
            UserInfo.Remove(LaterPassKey);
    }

    /// <summary>Ties a daily notification to a local time: it fires <paramref name="offsetSeconds"/> from that time's instant.</summary>
    public void SetDailyAnchor(DateTime anchorLocal, long offsetSeconds, TimeZoneInfo zone)
    {
        UserInfo[DailyAnchorKey] = anchorLocal.ToString(AnchorFormat, CultureInfo.InvariantCulture);
        UserInfo[DailyOffsetKey] = offsetSeconds.ToString(CultureInfo.InvariantCulture);
        SetFireInstant(AnchorInstant(anchorLocal, offsetSeconds, zone), zone);
    }

    /// <summary>The anchor of a tied daily notification and its offset; false for any other.</summary>
    public bool TryGetDailyAnchor(out DateTime anchorLocal, out long offsetSeconds)
    {
        anchorLocal = default;
        offsetSeconds = 0;
        return RepeatInterval == RepeatInterval.Day
            && UserInfo.TryGetValue(DailyAnchorKey, out var a)
            && UserInfo.TryGetValue(DailyOffsetKey, out var o)
            && DateTime.TryParseExact(a, AnchorFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out anchorLocal)
            && long.TryParse(o, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out offsetSeconds)
            && Math.Abs(offsetSeconds) < 86400;
    }

    private static DateTime AnchorInstant(DateTime anchorLocal, long offsetSeconds, TimeZoneInfo zone) =>
        WallTimes.ToUtc(anchorLocal, zone).AddSeconds(offsetSeconds);

    /// <summary>
    /// The real instant this notification is due, read in <paramref name="zone"/> now (so a new time zone moves
    /// it with the local clock): a tied daily one from its anchor, any other from its fire time and pass.
    /// </summary>
    public DateTime FireInstant(TimeZoneInfo zone)
    {
        if (TryGetDailyAnchor(out var anchor, out var offset)) return AnchorInstant(anchor, offset, zone);
        return WallTimes.ToUtc(FireDate, zone, latest: UserInfo.ContainsKey(LaterPassKey));
    }

    /// <summary>Moves a tied daily notification to its next occurrence after <paramref name="utcNow"/>; false for any other.</summary>
    public bool MoveDailyAnchorPast(DateTime utcNow, TimeZoneInfo zone)
    {
        if (!TryGetDailyAnchor(out var anchor, out var offset)) return false;
        // From today's occurrence on, so a clock set back or forward by days finds the next one at once.
        var local = WallTimes.ToLocal(utcNow, zone);
        var next = local.Date.AddDays(-1) + anchor.TimeOfDay;
        while (AnchorInstant(next, offset, zone) <= utcNow) next = next.AddDays(1);
        SetDailyAnchor(next, offset, zone);
        return true;
    }

    public override string ToString()
    {
        // Pairs are joined as "a=1, b=2"; an empty dictionary gives userInfo={}.
        var info = string.Join(", ", UserInfo.Select(kv => kv.Key + "=" + kv.Value));
        return $"LocalNotification(alertBody={AlertBody}, fireDate={FireDate:yyyy-MM-dd HH:mm:ss}, repeat={RepeatInterval}, sound={SoundName}, userInfo={{{info}}})";
    }
}
