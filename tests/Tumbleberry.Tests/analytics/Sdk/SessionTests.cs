/*
 * Checks how a session's index and start time are kept in a store file, and when a new opening
 * continues the last session. A test's stores share one temporary folder and file, and a new store
 * object is built over that file to see what was really written. The clock moves just when a test
 * advances it, so the session times checked are exact.
 */
using Tarnwell.Analytics;
using Tumbleberry.Tests.Framework.Core.FileSystem;

namespace Tumbleberry.Tests.Analytics.Sdk;

public sealed class SessionTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkClock _clock = new();

    public void Dispose() => _folder.Dispose();

    private DictionaryFile Store() => new(SdkKeys.Test, "tarn_analytics_store", folder: _folder.Path);

    [Fact]
    public void The_first_session_ever_has_index_one_and_starts_now_and_the_store_is_written_at_once()
    {
        var session = new Session(Store(), _clock);

        var stored = Store();
        Assert.Equal((1L, 0L), (session.GetIndex(), session.GetSessionTime()));
        Assert.Equal((1L, _clock.Seconds), (stored.GetLong(Session.SessionIndexKey, 0), stored.GetLong(Session.SessionStartKey, 0)));
    }

    // Seconds from the end of a session at T to the next opening, and whether the next one continues it.
    [Theory]
    [InlineData(0, true)]
    [InlineData(299, true)]
    [InlineData(300, false)]
    [InlineData(3600, false)]
    [InlineData(-600, true)]
    public void A_session_opened_within_300_seconds_of_the_last_end_continues_it(long secondsAfterEnd, bool continues)
    {
        // Traced for 299: the session starts at T, ends at T+40 and is reopened at T+339, so it
        // keeps index 1 and reports 339 seconds. A gap of 300 gives index 2 and time 0. At -600
        // the clock stands before the start and the session still continues, with a time of -560.
        var first = new Session(Store(), _clock);
        var start = _clock.Seconds;
        _clock.Advance(40);
        first.EndSession();
        _clock.Advance(secondsAfterEnd);

        // A new store object over the same file: the rule holds across restarts.
        var next = new Session(Store(), _clock);

        if (continues)
        {
            Assert.Equal((1L, _clock.Seconds - start), (next.GetIndex(), next.GetSessionTime()));
        }
        else
        {
            Assert.Equal((2L, 0L), (next.GetIndex(), next.GetSessionTime()));
            Assert.Equal(_clock.Seconds, Store().GetLong(Session.SessionStartKey, 0));
        }
    }

    [Fact]
    public void A_store_with_an_end_but_no_start_always_opens_a_new_index()
    {
        var store = Store();
        store.SetLong(Session.SessionIndexKey, 6, false);
        // The end lies 10 seconds back, inside the 300 second window, so the missing start is what
        // forces index 7.
        store.SetLong(Session.LastSessionEndTime, _clock.Seconds - 10, true);

        Assert.Equal(7L, new Session(Store(), _clock).GetIndex());
    }

    [Fact]
    public void The_last_session_is_read_without_opening_one_or_writing_the_store()
    {
        var store = Store();
        new Session(store, _clock).EndSession();
        _clock.Advance(1000);

        var last = Session.Last(store, _clock);

        Assert.Equal((1L, 1000L), (last.GetIndex(), last.GetSessionTime()));
        Assert.Equal(1L, Store().GetLong(Session.SessionIndexKey, 0));
        var none = Session.Last(new DictionaryFile(SdkKeys.Test, "empty", folder: _folder.Path), _clock);
        Assert.Equal((0L, 0L), (none.GetIndex(), none.GetSessionTime()));
    }
}
