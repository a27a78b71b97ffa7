/*
 * Writes a broken schedule file, builds a NotificationSchedule on it, and checks that nothing is
 * pending and that one renamed copy remains beside it. xUnit creates the class anew for each row,
 * so every row has its own folder, removed in Dispose.
 */
using Dozewell.Engine.Services;
using Dozewell.Engine.Time;

namespace Dozewell.Tests.Notify;

/// <summary>Schedule files that parse as JSON and still cannot be a schedule: they are set aside, never thrown.</summary>
public sealed class ScheduleFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dozewell-schedfile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// A well-formed entry without its braces, so that a row fails only through what it adds.
    /// </summary>
    private const string Entry = "\"id\":\"1\",\"fireDate\":\"2026-03-11T07:30:00.0000000\",\"repeat\":\"None\"";

    /// <summary>
    /// The rows cover a repeated key at three depths, a number where userInfo holds text, and
    /// 1e400, which is valid JSON but too large for a double.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"version\":1,\"nextId\":\"5\",\"pending\":[]}")]
    [InlineData("{\"version\":1,\"nextId\":\"5\",\"pending\":[{" + Entry + ",\"userInfo\":{\"k\":\"a\",\"k\":\"b\"}}]}")]
    [InlineData("{\"version\":1,\"nextId\":\"5\",\"pending\":[{" + Entry + ",\"alertBody\":\"a\",\"alertBody\":\"b\"}]}")]
    [InlineData("{\"version\":1,\"nextId\":\"5\",\"pending\":[{" + Entry + ",\"userInfo\":{\"k\":7}}]}")]
    [InlineData("{\"version\":1e400,\"nextId\":\"5\",\"pending\":[]}")]
    public void A_schedule_that_does_not_decode_is_set_aside_and_the_schedule_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "notifications.json");
        File.WriteAllText(path, content);
        var log = new MemoryLog();

        var s = new NotificationSchedule(path, new ManualWallClock(new DateTime(2026, 3, 10, 22, 0, 0), AlarmTests.Berlin), log);

        Assert.Empty(s.Pending);
        Assert.Single(Directory.GetFiles(_dir, "notifications.json.damaged-*"));
    }
}
