/*
 * Drives NotificationSchedule directly, without an app host, against a ManualWallClock that the
 * tests move, set back or shift to another zone. Timing tests pass null instead of a file path,
 * schedule notifications by local time, and let Run poll TakeDue while it steps the clock.
 * Persistence tests use a file in a temporary folder and build a second schedule over the same
 * path to stand for a restart, so whatever must survive has to be saved first. Expected moments
 * are compared with a tolerance of one clock step, because a due time is noticed only at the next
 * poll.
 */
using Dozewell.Engine.Services;
using Dozewell.Engine.Time;

namespace Dozewell.Tests.Notify;

/// <summary>The persisted schedule against the local wall clock: clock changes, zones, restarts, damage.</summary>
public sealed class ScheduleTests : IDisposable
{
    private static readonly TimeZoneInfo Berlin = AlarmTests.Berlin;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory gets its
    /// own folder and its own empty log.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dozewell-schedule-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    private string File_ => Path.Combine(_dir, "notifications.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Steps the clock by <paramref name="step"/> seconds for <paramref name="seconds"/>, taking what comes due.</summary>
    private static List<(Delivery D, DateTime Local, DateTime Utc)> Run(NotificationSchedule s, ManualWallClock clock, double seconds, double step = 10)
    {
        // Polls at both ends of the span: 3600 seconds in steps of 10 make 361 polls, and a span
        // of 0 makes exactly one. The inner loop empties the schedule at each moment, so several
        // notifications due together are recorded with the same time.
        var got = new List<(Delivery, DateTime, DateTime)>();
        for (double t = 0; t <= seconds; t += step)
        {
            while (s.TakeDue(out var d)) got.Add((d, clock.Now, clock.UtcNow));
            // The step follows the poll, so the clock ends one step beyond the span; a test that
            // goes on using it starts from there.
            clock.Advance(step);
        }
        return got;
    }

    [Theory]
    // The skipped hour: 02:30 does not exist on 29 March; it fires at 03:00, the first moment after.
    [InlineData(2026, 3, 29, 3, 0)]
    // The repeated hour: 02:30 occurs twice on 25 October; it fires once, at the first.
    [InlineData(2026, 10, 25, 2, 30)]
    public void A_daily_time_in_a_changed_hour_fires_once_that_night_and_normally_after(int y, int m, int d, int hour, int minute)
    {
        var clock = new ManualWallClock(new DateTime(y, m, d - 1, 12, 0, 0), Berlin);
        var s = new NotificationSchedule(null, clock, _log);
        // One take with its result dropped, before anything is scheduled, so that Run doesn't make
        // the schedule's first poll.
        s.TakeDue(out _);
        // Plain DateTime arithmetic knows no zone, so this gives 02:30 on the day of the change
        // even in March, when Berlin has no such time.
        s.Schedule(new LocalNotification { FireDate = new DateTime(y, m, d - 1, 2, 30, 0).AddDays(1), RepeatInterval = RepeatInterval.Day });
        var got = Run(s, clock, 2 * 86400);
        // Two days from noon hold two nights. A second firing in October's repeated hour would
        // make this three.
        Assert.Equal(2, got.Count);
        Assert.Equal(new DateTime(y, m, d, hour, minute, 0), got[0].Local, TimeSpan.FromSeconds(10));
        // The following night is back at 02:30: the move to 03:00 in March applies to one firing
        // and doesn't shift the daily time.
        Assert.Equal(new DateTime(y, m, d + 1, 2, 30, 0), got[1].Local, TimeSpan.FromSeconds(10));
        Assert.All(got, g => Assert.Equal(DeliveryKind.Receive, g.D.Kind));
    }

    [Fact]
    public void An_alarm_set_in_the_second_pass_of_the_repeated_hour_fires_in_that_pass()
    {
        // 02:10 standard time, after the first 02:00-03:00 has passed.
        var clock = new ManualWallClock(new DateTime(2026, 10, 25, 0, 0, 0), Berlin) { UtcNow = new DateTime(2026, 10, 25, 1, 10, 0, DateTimeKind.Utc) };
        // Local 02:10 alone could mean either pass, so the clock is placed by UTC: 01:10 UTC is
        // 02:10 at the winter offset of one hour.
        Assert.Equal(new DateTime(2026, 10, 25, 2, 10, 0), clock.Now);
        var s = new NotificationSchedule(null, clock, _log);
        s.TakeDue(out _);
        s.Schedule(new LocalNotification { FireDate = new DateTime(2026, 10, 25, 2, 30, 0) });
        var got = Assert.Single(Run(s, clock, 3600));
        // Checked in UTC because both passes read 02:30 locally. The first was at 00:30 UTC, 40
        // minutes before the clock's start; the second is at 01:30 UTC.
        Assert.Equal(new DateTime(2026, 10, 25, 1, 30, 0, DateTimeKind.Utc), got.Utc, TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Local_times_follow_a_new_time_zone_and_a_clock_set_back()
    {
        var clock = new ManualWallClock(new DateTime(2026, 3, 10, 22, 0, 0), Berlin);
        var s = new NotificationSchedule(null, clock, _log);
        s.TakeDue(out _);
        s.Schedule(new LocalNotification { FireDate = new DateTime(2026, 3, 11, 7, 30, 0) });
        s.Schedule(new LocalNotification { FireDate = new DateTime(2026, 3, 10, 22, 55, 0), RepeatInterval = RepeatInterval.Day });

        // Travelling west to London: the same instant reads an hour earlier, and 07:30 is 07:30 there.
        clock.Zone = TimeZoneInfo.FindSystemTimeZoneById("Europe/London");
        Assert.Equal(new DateTime(2026, 3, 10, 21, 0, 0), clock.Now);
        // Eleven hours from 21:00 reach 08:00 the next morning, which takes in 22:55 and 07:30
        // once each.
        var got = Run(s, clock, 11 * 3600, step: 30);
        Assert.Equal(2, got.Count);
        Assert.Equal(new DateTime(2026, 3, 10, 22, 55, 0), got[0].Local, TimeSpan.FromSeconds(30));
        Assert.Equal(new DateTime(2026, 3, 11, 7, 30, 0), got[1].Local, TimeSpan.FromSeconds(30));

        // The clock is set back two days: the daily one is due at its next time, not in three days.
        clock.Now = clock.Now.AddDays(-2);
        // The run starts at about 08:00 on 9 March, while the daily one was last due to fire on 11
        // March. The one-time alarm has been delivered already and must not come back, hence a
        // single result.
        var again = Run(s, clock, 86400, step: 30);
        Assert.Single(again);
        Assert.Equal(new DateTime(2026, 3, 9, 22, 55, 0), again[0].Local, TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void The_schedule_survives_a_restart_and_identifiers_are_never_reused()
    {
        var clock = new ManualWallClock(new DateTime(2026, 3, 10, 22, 0, 0), Berlin);
        var s = new NotificationSchedule(File_, clock, _log);
        var ids = new HashSet<string>();
        for (var i = 0; i < 5; i++) ids.Add(s.Schedule(new LocalNotification { AlertBody = "a" + i, FireDate = clock.Now.AddHours(1 + i) }));
        // First and the later Skip(1) rely on the set listing identifiers in the order they were
        // added, which holds while nothing is removed from it. The cancelled identifier stays in
        // the set, so its reuse would be noticed too.
        s.Cancel(ids.First());
        s.Save();
        // A save cut short leaves a temporary file beside the whole one.
        File.WriteAllText(File_ + ".tmp", "{\"vers");

        var again = new NotificationSchedule(File_, clock, _log);
        Assert.Equal(["a1", "a2", "a3", "a4"], again.Pending.Select(p => p.Value.AlertBody));
        Assert.Equal(ids.Skip(1), again.Pending.Select(p => p.Key));
        // Add returns false for a value already in the set, so this asserts that the reloaded
        // schedule gives out a new identifier.
        Assert.True(ids.Add(again.Schedule(new LocalNotification { FireDate = clock.Now })));
        again.Save();
        Assert.False(File.Exists(File_ + ".tmp"));

        // The file is lost and the app starts again a second later: fresh identifiers do not repeat the old ones.
        File.Delete(File_);
        clock.Advance(1);
        var fresh = new NotificationSchedule(File_, clock, _log);
        Assert.True(ids.Add(fresh.Schedule(new LocalNotification { FireDate = clock.Now })));
    }

    /// <summary>A file as the app has always written it: escaped text, both repeats, user info, ticks of a second.</summary>
    private const string StoredFile = """
        {
          "version": 1,
          "nextId": "{0}",
          "pending": [
            {
              "id": "1773180000000001",
              "fireDate": "2026-03-10T22:45:00.1234567",
              "repeat": "Day",
              "alertBody": "Time for bed",
              "soundName": "",
              "hasAction": false,
              "alertAction": "",
              "contentTitle": "",
              "tickerText": "",
              "largeIcon": "",
              "userInfo": {}
            },
            {
              "id": "1773180000000000",
              "fireDate": "2026-03-11T07:30:00.0000000",
              "repeat": "None",
              "alertBody": "Wake up: \u0022Rain\u0022 \u003Csoft\u003E \u0026 \u0027slow\u0027 \u2014 Gr\u00FC\u00DFe \u591C",
              "soundName": "alarm_rain",
              "hasAction": true,
              "alertAction": "Stop",
              "contentTitle": "Dozewell",
              "tickerText": "Alarm",
              "largeIcon": "icon",
              "userInfo": {
                "kind": "alarm",
                "\u00FCn\u00EFcode": "\u2028\t"
              }
            }
          ]
        }
        """;

    [Fact]
    public void A_stored_file_reads_back_whole_and_is_written_again_byte_for_byte()
    {
        Directory.CreateDirectory(_dir);
        // The placeholder is filled with Replace because string.Format would trip over the braces
        // of the JSON.
        File.WriteAllText(File_, StoredFile.Replace("{0}", "1773180000000002", StringComparison.Ordinal));
        var clock = new ManualWallClock(new DateTime(2026, 3, 10, 22, 0, 0), TimeZoneInfo.Utc);
        var s = new NotificationSchedule(File_, clock, _log);

        // The order of the file is kept and entries aren't sorted by identifier: the one ending in
        // 1 comes before the one ending in 0.
        Assert.Equal(["1773180000000001", "1773180000000000"], s.Pending.Select(p => p.Key));
        var daily = s.Pending[0].Value;
        Assert.Equal((RepeatInterval.Day, "Time for bed"), (daily.RepeatInterval, daily.AlertBody));
        // The stored fraction .1234567 is 123 milliseconds plus 4567 ticks of 100 nanoseconds;
        // reading it only to the millisecond would fail here.
        Assert.Equal(new DateTime(2026, 3, 10, 22, 45, 0, 123).AddTicks(4567), daily.FireDate);
        var alarm = s.Pending[1].Value;
        Assert.Equal("Wake up: \"Rain\" <soft> & 'slow' \u2014 Gr\u00FC\u00DFe \u591C", alarm.AlertBody);
        Assert.Equal((true, "alarm_rain", "Stop", "Dozewell", "Alarm", "icon"),
            (alarm.HasAction, alarm.SoundName, alarm.AlertAction, alarm.ContentTitle, alarm.TickerText, alarm.LargeIcon));
        Assert.Equal(new Dictionary<string, string> { ["kind"] = "alarm", ["\u00FCn\u00EFcode"] = "\u2028\t" }, alarm.UserInfo);

        // One change and its undoing: only the next identifier moves on.
        s.Cancel(s.Schedule(new LocalNotification { FireDate = clock.Now.AddHours(1) }));
        s.Save();
        // The cancelled notification used up the identifier ending in 2, so nextId ends in 3. All
        // other text must match, including indentation, entry order and the style of the escapes.
        Assert.Equal(StoredFile.Replace("{0}", "1773180000000003", StringComparison.Ordinal), File.ReadAllText(File_));
    }

    /// <summary>
    /// The rows are an empty file, text that isn't JSON, an unreadable date, an unknown repeat and
    /// an unknown version. One bad entry condemns the whole file; nothing is loaded from the rest.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"nextId\":\"5\",\"pending\":[{\"id\":\"1\",\"fireDate\":\"yesterday\",\"repeat\":\"None\"}]}")]
    [InlineData("{\"version\":1,\"nextId\":\"5\",\"pending\":[{\"id\":\"1\",\"fireDate\":\"2026-03-11T07:30:00.0000000\",\"repeat\":\"Weekly\"}]}")]
    [InlineData("{\"version\":7,\"nextId\":\"5\",\"pending\":[]}")]
    public void A_damaged_file_is_set_aside_with_one_line_and_the_schedule_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, content);
        var clock = new ManualWallClock(new DateTime(2026, 3, 10, 22, 0, 0), Berlin);
        var s = new NotificationSchedule(File_, clock, _log);
        Assert.Empty(s.Pending);
        Assert.Single(_log.Lines, l => l.StartsWith("Notifications: the schedule ", StringComparison.Ordinal) && l.Contains("moved aside"));
        Assert.Single(Directory.GetFiles(_dir, "notifications.json.damaged-*"));
        s.Schedule(new LocalNotification { FireDate = clock.Now.AddHours(1) });
        s.Save();
        // Setting the damaged file aside must leave its name free for a normal save, which a
        // further schedule then reads back.
        Assert.Single(new NotificationSchedule(File_, clock, _log).Pending);
    }

    [Fact]
    public void After_the_machine_slept_a_daily_one_fires_at_most_once_and_a_long_late_alarm_is_missed()
    {
        var clock = new ManualWallClock(new DateTime(2026, 3, 10, 22, 0, 0), Berlin);
        var s = new NotificationSchedule(null, clock, _log);
        s.TakeDue(out _);
        s.Schedule(new LocalNotification { FireDate = new DateTime(2026, 3, 10, 22, 55, 0), RepeatInterval = RepeatInterval.Day });
        s.Schedule(new LocalNotification { FireDate = new DateTime(2026, 3, 11, 7, 30, 0) });
        clock.Advance(3 * 86400); // asleep for three days
        // A span of 0 polls once, at 22:00 on 13 March, after a single jump with no polls on the
        // way. The alarm is then 62.5 hours late and comes as Missed; the daily one, passed over
        // on three evenings, delivers nothing.
        var got = Run(s, clock, 0);
        var d = Assert.Single(got).D;
        Assert.Equal(DeliveryKind.Missed, d.Kind);
        Assert.Contains(_log.Lines, l => l.Contains("came while the machine slept"));
        // The daily one moves straight to its next time, 55 minutes ahead, instead of working
        // through the evenings of 10 to 12 March.
        Assert.Equal(new DateTime(2026, 3, 13, 22, 55, 0), Assert.Single(s.Pending).Value.FireDate);
        // The daily notification is still pending, so AlarmPending must not count it.
        Assert.False(s.AlarmPending);
    }
}
