namespace Dozewell.Engine.Time;

/// <summary>
/// Local wall-clock times against real time in a zone with daylight saving. A local time that does not
/// exist (the hour skipped in spring) stands for the first moment after the gap; one that occurs twice
/// (the hour repeated in autumn) has an earliest and a latest instant.
/// </summary>
public static class WallTimes
{
    /// <summary>The real instant (UTC) of a local time: the earliest one when it occurs twice.</summary>
    public static DateTime ToUtc(DateTime local, TimeZoneInfo zone, bool latest = false)
    {
        if (local.Kind == DateTimeKind.Utc) return local;
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(local)) return ToUtc(GapEnd(local, zone), zone);
        if (zone.IsAmbiguousTime(local))
        {
            var offsets = zone.GetAmbiguousTimeOffsets(local);
            var big = offsets.Max();
            var small = offsets.Min();
            return DateTime.SpecifyKind(local - (latest ? small : big), DateTimeKind.Utc);
        }
        return TimeZoneInfo.ConvertTimeToUtc(local, zone);
    }

    /// <summary>The local time of a real instant.</summary>
    public static DateTime ToLocal(DateTime utc, TimeZoneInfo zone)
    {
        if (utc.Kind != DateTimeKind.Utc) utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, zone), DateTimeKind.Unspecified);
    }

    /// <summary>The first local time after the gap that <paramref name="local"/> falls in (itself when it exists).</summary>
    public static DateTime GapEnd(DateTime local, TimeZoneInfo zone)
    {
        if (!zone.IsInvalidTime(local)) return local;
        // Gaps begin and end on whole minutes; none is longer than a day.
        var t = new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, 0, DateTimeKind.Unspecified);
        for (var i = 0; i < 24 * 60 && zone.IsInvalidTime(t); i++) t = t.AddMinutes(1);
        return t;
    }

    /// <summary>Whole seconds of real time from <paramref name="fromUtc"/> to a local time, truncated toward zero.</summary>
    public static long SecondsUntil(DateTime fromUtc, DateTime local, TimeZoneInfo zone) =>
        (long)(ToUtc(local, zone) - fromUtc).TotalSeconds;
}
