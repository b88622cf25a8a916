/*
 * Checks that TimeSupport.SecondsAt counts the seconds of a DateTime's clock reading from
 * 1970-01-01.
 */
using MixCrew.Game.Shell;
using Xunit;

namespace MixCrew.Game.Tests.Shell;

public class TimeSupportTests
{
    [Theory]
    [InlineData("1970-01-02T00:00:00", 86400)]
    [InlineData("2026-12-23T23:59:59", 1798070399)]
    [InlineData("2038-01-19T03:14:07", int.MaxValue)]
    public void Seconds_count_from_the_local_epoch(string local, int expected)
        => Assert.Equal(expected, TimeSupport.SecondsAt(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void The_day_number_changes_at_local_midnight()
    {
        // Integer division drops the time of day: 23:59:59 gives day 20810, and one second later
        // 1798070400 / 86400 gives 20811.
        var before = TimeSupport.SecondsAt(new DateTime(2026, 12, 23, 23, 59, 59)) / 86400;
        var after = TimeSupport.SecondsAt(new DateTime(2026, 12, 24, 0, 0, 0)) / 86400;
        Assert.Equal(before + 1, after);
    }
}
