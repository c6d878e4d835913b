/*
 * Checks the framework's time code: conversion between DateTime and epoch seconds, stamps
 * corrected by a server time, and clock sources that a caller can replace. TDateTime shares one
 * static offset, the device clock minus the server clock, among all stamps. ServerTimeTests
 * therefore clears it around each test and runs in the FrameworkGlobals collection, while the
 * other two classes work on plain values or on instances of their own.
 */
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Errors;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.Framework.Core.Chrono;

public class EpochTests
{
    /// <summary>
    /// Seconds are floored, not cut towards zero, which shows only before 1970: half a second
    /// before the epoch is -1 and 1.001 seconds before it is -2. The row of kind Local expects 10
    /// on any machine, so the clock reading is taken as it stands, without a zone conversion.
    /// </summary>
    public static TheoryData<DateTime, long> Stamps => new()
    {
        { new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0 },
        { new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc), -1 },
        { new DateTime(1969, 12, 31, 23, 59, 59, 0, DateTimeKind.Utc), -1 },
        { new DateTime(1969, 12, 31, 23, 59, 58, 999, DateTimeKind.Utc), -2 },
        { new DateTime(1970, 1, 1, 0, 0, 0, 999, DateTimeKind.Utc), 0 },
        { new DateTime(2024, 5, 1, 14, 3, 9, 750, DateTimeKind.Utc), 1714572189 },
        { new DateTime(1970, 1, 1, 0, 0, 10, DateTimeKind.Local), 10 },
        { DateTime.MinValue, -62135596800 },
        { DateTime.MaxValue, 253402300799 },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void Epoch_seconds_round_down_and_ignore_the_time_zone(DateTime stamp, long seconds)
    {
        Assert.Equal(seconds, stamp.ToEpochSeconds());
    }

    /// <summary>
    /// The last two rows are the first and last whole seconds a DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1714572189)]
    [InlineData(-62135596800)]
    [InlineData(253402300799)]
    public void Seconds_convert_to_utc_and_back(long seconds)
    {
        var stamp = DateTimeUtils.FromEpochSeconds(seconds);

        Assert.Equal(DateTimeKind.Utc, stamp.Kind);
        Assert.Equal(seconds, stamp.ToEpochSeconds());
    }

    /// <summary>
    /// The first two rows lie one second beyond either end. The long extremes would overflow if
    /// multiplied into ticks, and must raise the same exception instead of wrapping round to some
    /// valid date.
    /// </summary>
    [Theory]
    [InlineData(-62135596801)]
    [InlineData(253402300800)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Seconds_outside_the_date_range_are_refused(long seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeUtils.FromEpochSeconds(seconds));
    }

    [Fact]
    public void The_current_epoch_second_follows_the_utc_clock()
    {
        var before = DateTime.UtcNow.ToEpochSeconds();
        var now = DateTimeUtils.GetCurrentEpochSeconds();

        // Reading the clock on both sides keeps the test stable when the second changes between
        // the calls.
        Assert.InRange(now, before, DateTime.UtcNow.ToEpochSeconds());
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), DateTimeUtils.FromEpochSeconds(0));
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class ServerTimeTests : IDisposable
{
    /// <summary>
    /// An offset left by an earlier test would make new stamps count as online.
    /// </summary>
    public ServerTimeTests() => TDateTime.ClearOnlineTimestamp();

    public void Dispose() => TDateTime.ClearOnlineTimestamp();

    [Fact]
    public void Without_a_server_time_stamps_read_the_device_clock()
    {
        var stamp = new TDateTime(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));

        Assert.False(stamp.IsOnline);
        Assert.Null(TDateTime.OnlineTimeDifference);
        Assert.Equal(stamp.OriginalUtcValue, stamp.UtcValue);
    }

    [Fact]
    public void A_server_clock_behind_the_device_shifts_every_stamp_back_including_older_ones()
    {
        var older = TDateTime.UtcNow;
        var earlier = older.Subtract(TimeSpan.FromMinutes(5));

        TDateTime.SetOnlineTimestamp(DateTimeUtils.GetCurrentEpochSeconds() - 100);
        var newer = TDateTime.UtcNow;

        // Whole server seconds: the device is 100 s ahead plus the dropped fraction of a second.
        Assert.InRange(TDateTime.OnlineTimeDifference!.Value.TotalSeconds, 100, 102);
        // This stamp was made before the server time was known, so the offset is applied when a
        // stamp is read, not when it is created.
        Assert.True(older.IsOnline);
        Assert.Equal(older.OriginalUtcValue - TDateTime.OnlineTimeDifference.Value, older.UtcValue);
        Assert.Equal(newer.OriginalUtcValue - TDateTime.OnlineTimeDifference.Value, newer.UtcValue);
        Assert.Equal(TimeSpan.FromMinutes(5), older.Subtract(earlier));
        // The shared offset cancels out in a difference. With newer taken 20 ms after older, the
        // result is minus five minutes and 20 ms.
        Assert.Equal(TimeSpan.FromMinutes(-5) - (newer.OriginalUtcValue - older.OriginalUtcValue), earlier.Subtract(newer));
    }

    [Fact]
    public void A_later_server_time_replaces_the_offset()
    {
        var now = DateTimeUtils.GetCurrentEpochSeconds();

        TDateTime.SetOnlineTimestamp(now - 100);
        TDateTime.SetOnlineTimestamp(now + 50);

        // The second server time is 50 s ahead of the device, so the difference is negative. Had
        // the offsets been added up, it would be near +50.
        Assert.InRange(TDateTime.OnlineTimeDifference!.Value.TotalSeconds, -50, -48);
    }

    [Fact]
    public void Stamps_read_from_json_keep_their_device_reading()
    {
        var stamp = new TDateTime(new DateTime(2024, 5, 1, 12, 0, 0, 125, DateTimeKind.Utc));

        var copy = TDateTimeUtils.FromJson(stamp.ToJson()!);

        // The 125 ms in the stamp show that the JSON keeps fractions of a second.
        Assert.Equal(stamp.OriginalUtcValue, copy.OriginalUtcValue);
        Assert.Equal(DateTime.MinValue, new TDateTime().OriginalUtcValue);
        Assert.Equal(
            TWCoreErrors.JsonParseError,
            Assert.Throws<TWException>(() => TDateTimeUtils.FromJson("{\"OriginalUtcValue\": \"yesterday\"}")).ErrorCode);
    }
}

public class TimeProviderTests
{
    [Fact]
    public void A_debuggable_provider_holds_its_time_until_set()
    {
        var before = DateTime.UtcNow;
        var provider = new DebuggableDateTimeProvider();
        IDateTimeProvider source = provider;
        var first = source.UtcNow;

        // A provider that followed the system clock would have moved on after this pause.
        Thread.Sleep(5);

        Assert.Equal(first, source.UtcNow);
        Assert.InRange(first, before, DateTime.UtcNow);
        Assert.Equal(DateTimeKind.Local, source.Now.Kind);
        provider.UtcNow = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(2030, source.UtcNow.Year);
    }

    [Fact]
    public void The_engine_clock_wrapper_reads_the_clocks_it_was_given()
    {
        var realtime = 1.5;
        IEngineTimeWrapper clocks = new EngineTimeWrapper(() => realtime, () => 0.25);

        // The change comes after the wrapper was built, so it must call the delegate on each read.
        // Both values are exact as floats, which allows a plain comparison.
        realtime = 2.75;

        Assert.Equal(2.75f, clocks.GetRealtimeSinceStartup());
        Assert.Equal(0.25f, clocks.GetTimeSinceLevelLoad());
    }

    [Fact]
    public void The_engine_clock_wrapper_follows_an_engine_as_it_runs()
    {
        using var engine = new GameEngine();
        IEngineTimeWrapper clocks = new EngineTimeWrapper(engine.Time);
        // Half speed must not slow the realtime clock: four steps of 0.25 s still add up to 1 s.
        // The wrapper was created before the steps, so it has to read the engine's clocks live.
        engine.Time.TimeScale = 0.5f;

        for (var i = 0; i < 4; i++)
        {
            engine.Step(0.25);
        }

        Assert.Equal((float)engine.Time.RealtimeSinceStartup, clocks.GetRealtimeSinceStartup());
        Assert.Equal(1f, clocks.GetRealtimeSinceStartup(), 3);
        Assert.Equal((float)engine.Time.TimeSinceLevelLoad, clocks.GetTimeSinceLevelLoad());
    }
}
