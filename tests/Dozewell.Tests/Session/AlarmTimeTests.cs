/*
 * Checks AlarmTime in both directions: Format writes a 24-hour time as prefixed 12-hour text, and
 * Parse returns an equal value, or null when the text does not read.
 */
using Dozewell.Session;

namespace Dozewell.Tests.Session;

/// <summary>An alarm's stored text is read and written in one place, in the form stored files already hold.</summary>
public sealed class AlarmTimeTests
{
    /// <summary>
    /// Hours 0 and 12 are both written as 12, so only the designator tells them apart.
    /// </summary>
    [Theory]
    [InlineData(7, 30, "Alarm: 07:30 AM")]
    [InlineData(0, 5, "Alarm: 12:05 AM")]
    [InlineData(12, 0, "Alarm: 12:00 PM")]
    [InlineData(23, 59, "Alarm: 11:59 PM")]
    public void The_stored_text_is_written_and_read_back_unchanged(int hour, int minute, string stored)
    {
        Assert.Equal(stored, new AlarmTime(hour, minute).Format());
        Assert.Equal(new AlarmTime(hour, minute), AlarmTime.Parse(stored));
    }

    /// <summary>
    /// Hour 13 is refused even with PM.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Alarm: 7:30")]
    [InlineData("Alarm: 13:30 PM")]
    [InlineData("Alarm: 07:61 AM")]
    [InlineData("Alarm: 07:30 XM")]
    public void A_text_that_does_not_read_is_no_time(string? stored) => Assert.Null(AlarmTime.Parse(stored));

    [Fact]
    public void Only_the_clock_after_the_prefix_counts_as_it_always_has() =>
        Assert.Equal(new AlarmTime(19, 15), AlarmTime.Parse("Alarm: 07:15 PM and more"));
}
