/*
 * Pins a static time helper to known instants and checks its conversions between dates and Unix
 * timestamps. The clock tests set a static override, read the helper, and rely on Dispose to clear
 * it, because xUnit disposes the test class after a test even when an assertion fails. The
 * conversion tests pass explicit values and do not depend on the clock.
 */
using Corvane.Core.Threading;

namespace Corvane.Core.Tests.Threading;

[Collection(KitLoggingCollection.Name)]
public sealed class TimeUtilTests : IDisposable
{
    public void Dispose() => TimeUtil.OverrideDateTimeUtc = null;

    [Fact]
    public void The_override_replaces_the_clock()
    {
        TimeUtil.OverrideDateTimeUtc = new DateTime(2024, 3, 1, 12, 0, 0, 250, DateTimeKind.Utc);

        Assert.Equal(1709294400L, TimeUtil.CurrentTimestamp());
        Assert.Equal(1709294400.25, TimeUtil.CurrentTimestampDouble());
        Assert.Equal(1709294400250L, TimeUtil.CurrentTimeStampInMilliseconds());

        // Null returns the helper to the real clock, which must already be later than the pinned
        // second.
        TimeUtil.OverrideDateTimeUtc = null;
        Assert.InRange(TimeUtil.CurrentTimestamp(), 1709294401L, long.MaxValue);
    }

    [Fact]
    public void Dates_of_any_kind_count_from_the_epoch_in_utc()
    {
        var utc = new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc);

        Assert.Equal(1000000000L, TimeUtil.DateTimeToTimestamp(utc));
        Assert.Equal(1000000000L, TimeUtil.DateTimeToTimestamp(utc.ToLocalTime()));
        Assert.Equal(1000000000000L, TimeUtil.DateTimeToMillisecondsTimeStampAsLong(utc));
        Assert.Equal(utc, TimeUtil.TimestampToDateTime(1000000000L));
        Assert.Equal(utc.AddMilliseconds(500), TimeUtil.TimestampToDateTime(1000000000.5));
    }

    /// <summary>
    /// The limits show two stages of clamping: 3e14 ms is a usable number but lies past year 9999,
    /// so it fails at the ticks check, while double.MaxValue fails at the ms check. NaN lands on
    /// the minimum.
    /// </summary>
    public static TheoryData<double, DateTime, string?> Milliseconds => new()
    {
        { 0, new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), null },
        { -86400000, new DateTime(1969, 12, 31, 0, 0, 0, DateTimeKind.Utc), null },
        { double.MaxValue, DateTime.MaxValue, "timestamp max ms" },
        { double.MinValue, DateTime.MinValue, "timestamp min ms" },
        { double.NaN, DateTime.MinValue, "timestamp min ms" },
        { 3e14, DateTime.MaxValue, "timestamp max ticks" },
        { -1e14, DateTime.MinValue, "timestamp min ticks" },
    };

    [Theory]
    [MemberData(nameof(Milliseconds))]
    public void Millisecond_timestamps_become_utc_dates_clamped_to_the_range(double ms, DateTime expected, string? failure)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        var date = TimeUtil.MillisecondsTimestampToDateTime(ms);

        Assert.Equal(expected, date);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own assertion.
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal(
            failure is null ? [] : ["Precondition Failed! Statement is not true. " + failure],
            scope.Console.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Current_time_counts_from_its_first_read()
    {
        var now = DateTime.UtcNow;
        TimeUtil.OverrideDateTimeUtc = now;
        var first = TimeUtil.CurrentTime;
        TimeUtil.OverrideDateTimeUtc = now.AddSeconds(90);

        // Comparing two reads keeps the result independent of where the counter started.
        Assert.Equal(first + 90, TimeUtil.CurrentTime, 0.01);
    }
}
