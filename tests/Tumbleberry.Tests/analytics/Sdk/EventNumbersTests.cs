/*
 * Checks that EventNumbers gives rising numbers that no later run repeats, and that an event keeps
 * its number through JSON. Numbering starts from the clock's Unix milliseconds times BlockSize,
 * and the store holds a limit one block above the start. Each call to Numbers reopens the store
 * from the same folder, which stands for a new run.
 */
using Tarnwell.Analytics;
using Tumbleberry.Tests.Framework.Core.FileSystem;

namespace Tumbleberry.Tests.Analytics.Sdk;

public sealed class EventNumbersTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkClock _clock = new();

    public void Dispose() => _folder.Dispose();

    private DictionaryFile Store() => new(SdkKeys.Test, TAnalytics.Filename, folder: _folder.Path);

    private EventNumbers Numbers() => new(Store(), _clock);

    private long ClockBlock => _clock.Now.ToUnixTimeMilliseconds() * EventNumbers.BlockSize;

    // The clock stands still or goes back between the runs: the store alone keeps the numbers rising.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(999, 0)]
    [InlineData(1000, 0)]
    [InlineData(2500, 0)]
    [InlineData(1, -3600)]
    [InlineData(1000, -3600)]
    public void Numbers_rise_and_a_run_stopped_after_any_of_them_never_gives_one_again(int givenBeforeTheStop, long clockMovesBy)
    {
        // Taken before the clock moves, since ClockBlock is worked out afresh on each read.
        var start = ClockBlock;
        var first = Numbers();
        // ToList draws the numbers now; a lazy sequence would draw them only at the assertion,
        // after the second run had begun.
        var given = Enumerable.Range(0, givenBeforeTheStop).Select(_ => first.Next()).ToList();

        // Nothing is written at the stop: the next run reads only what the store already holds.
        _clock.Advance(clockMovesBy);
        var after = Numbers();
        var next = Enumerable.Range(0, 3).Select(_ => after.Next()).ToList();

        Assert.Equal(Enumerable.Range(0, givenBeforeTheStop).Select(i => start + i), given);
        // With the clock still or an hour back, the clock alone would offer the first run's start
        // again or something lower, so the stored limit must win.
        Assert.True(next[0] > given[^1]);
        Assert.Equal([next[0], next[0] + 1, next[0] + 2], next);
    }

    [Fact]
    public void A_store_of_an_earlier_build_numbering_from_one_goes_on_from_the_clock()
    {
        Store().PutData(EventNumbers.StoreKey, "5001", flush: true);

        var next = Numbers().Next();

        // 5001 is far below the clock's block, so the clock wins and a new limit, one block
        // higher, replaces the old value.
        Assert.Equal(ClockBlock, next);
        Assert.Equal((ClockBlock + EventNumbers.BlockSize).ToString(System.Globalization.CultureInfo.InvariantCulture), Store().GetString(EventNumbers.StoreKey, "none"));
    }

    [Fact]
    public void An_event_keeps_its_number_through_its_json_and_an_event_without_one_writes_none()
    {
        var numbered = new Event { t = 1, u = "u", a = "a", e = "l" };
        Numbers().Stamp(numbered);
        var again = Event.FromJson(numbered.ToJson());
        // A second stamp must leave an existing number alone; this new run would otherwise hand
        // out a higher one.
        Numbers().Stamp(again);

        Assert.Equal(ClockBlock, Event.FromJson(numbered.ToJson()).n);
        Assert.Equal(ClockBlock, again.n);
        Assert.EndsWith("\"p\":null,\"n\":" + ClockBlock + "}", numbered.ToJson(), StringComparison.Ordinal);
        Assert.EndsWith("\"p\":null}", new Event { t = 1, u = "u", a = "a", e = "l" }.ToJson(), StringComparison.Ordinal);
    }
}
