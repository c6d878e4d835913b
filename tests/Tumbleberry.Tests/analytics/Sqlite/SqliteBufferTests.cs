/*
 * Drives the buffer from queue to collector: a test sends numbered events, calls KickQueue, then
 * runs frames until the collector holds the events and the table is empty. InitializeAsync starts
 * the collector before the test body runs, because Config reads its address. The outcome is read
 * from three sides that don't depend on the buffer's own word: the collector's events, the rows on
 * disk and the log lines. Trouble is brought in from outside, by a closed port, a trigger, a
 * spoiled file, a killed child process or one of the two wrapping adapters at the end.
 */
using System.Globalization;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.Analytics.Sdk;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using static Tumbleberry.Tests.Analytics.Sqlite.SqliteTestSupport;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics.Sqlite;

/// <summary>
/// The threaded SQLite buffer (kind 3) with the package upload adapter against the real collector on a loopback port;
/// frames run by hand on the test's thread, the database read beside the buffer through a connection of its own.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class SqliteBufferTests : IAsyncLifetime
{
    // The worker counts its pauses between collections in its own ticks, up to 720 (3 s at 240 a second) after a batch
    // that was not full, and a loaded machine has stretched them past 20 s.
    private const double PatienceSeconds = 120;

    private readonly TempFolder _folder = new();
    private readonly SdkClock _clock = new();
    private readonly LogWatch _log = new(typeof(BufferThreadedSqlite), typeof(TBufferStorageSqlite), typeof(PackageHttpAdapter));
    /// <summary>
    /// DisposeAsync destroys the buffers listed here. A test that constructs its buffer directly,
    /// to set QueueLimit, has to add it to the list or destroy it itself.
    /// </summary>
    private readonly List<BufferThreadedSqlite> _buffers = [];
    private RequestWorld _world = null!;
    private LocalServicesHost _host = null!;

    public async Task InitializeAsync()
    {
        _world = new RequestWorld();
        ThreadDispatcher.ForgetGlobalInstance();
        PackageHttpAdapter.EnsurePackageHttpInitialized();
        // The services keep their data in a subfolder, apart from the buffer's database, which
        // lies in the root of the same temporary folder.
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder["services"] });
    }

    public async Task DisposeAsync()
    {
        // The buffers go first, while the collector they post to still runs and the folder with
        // their database still exists. Some tests have already destroyed theirs, so DestroyBuffer
        // must bear a second call.
        foreach (var buffer in _buffers)
        {
            buffer.DestroyBuffer();
        }

        _log.Dispose();
        await _host.DisposeAsync();
        ThreadDispatcher.ForgetGlobalInstance();
        _world.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The same path that NewStore builds for this folder, so a test can prepare the file through a
    /// store and then let a buffer open it.
    /// </summary>
    private string Database => Path.Combine(_folder.Path, LineFileName + ".db");

    /// <summary>
    /// With up false the uploads go to a closed port and fail, so rows stay in the table and a test
    /// can read exactly what was stored. The application id equals the one Named writes into its
    /// events; the collector refuses an event whose id differs.
    /// </summary>
    private TAConfig Config(bool up = true)
    {
        var config = new TAConfig(true, _clock).SetApplicationId("tumbleberrya").SetUserId("user-1").SetApplicationVersion("1.2.3");
        config.FileKeys = SdkKeys.Test;
        config.AnalyticsUrlProd = up ? _host.CollectorUrl.ToString() : LoopbackPeer.ClosedUrl() + "/collector/";
        config.SetWorkerThreadFpsFrequency(240);
        return config;
    }

    private BufferThreadedSqlite Buffer(TAConfig config, IHttpAdapter? adapter = null)
    {
        var buffer = new BufferThreadedSqlite(LineFileName, config, adapter ?? PackageHttpAdapter.Create(config), _folder.Path);
        _buffers.Add(buffer);
        return buffer;
    }

    private List<string?> CollectedNames() => [.. _host.Collector.Events().Select(e => Event.FromJson(e.Body).d!["ev"])];

    /// <summary>
    /// Throws on a name that is not a number, so it only suits tests in which nothing but numbered
    /// events reaches the collector.
    /// </summary>
    private List<int> CollectedNumbers() => [.. CollectedNames().Select(n => int.Parse(n!, CultureInfo.InvariantCulture))];

    /// <summary>
    /// One line is logged for each collection, with the number of rows it took, so the list shows
    /// how the rows were split and whether any were sent again.
    /// </summary>
    private List<string> Batches() =>
        [.. _log.At(LogLevel.Debug).Where(d => d.StartsWith("Sending '", StringComparison.Ordinal))];

    private void Until(Func<bool> done, string what) => Assert.True(_world.RunUntil(done, PatienceSeconds), what);

    /// <summary>
    /// The text is built only after the wait has failed, so it shows the counts at that moment; a
    /// plain string would have been formatted before the wait began.
    /// </summary>
    private void Until(Func<bool> done, Func<string> what)
    {
        if (!_world.RunUntil(done, PatienceSeconds))
        {
            Assert.Fail(what());
        }
    }

    /// <summary>
    /// Both ends are included. On an empty database event n also gets row id n, which the tests
    /// that look for rows 3 and 7 rely on.
    /// </summary>
    private static void SendNumbered(BufferThreadedSqlite buffer, int from, int to)
    {
        for (var n = from; n <= to; n++)
        {
            buffer.Send(Named(Numbered(n)));
        }
    }

    /// <summary>
    /// The thresholds are tick counts: a fixed 5, then 1, 1.5 and 2.5 seconds of ticks, then the
    /// cooldown. At 60 ticks a second with a cooldown of 4 that gives 5, 60, 90, 150 and 240.
    /// </summary>
    [Theory]
    [InlineData(120, 3.0f, new long[] { 5, 120, 180, 300, 360 })]
    [InlineData(60, 4.0f, new long[] { 5, 60, 90, 150, 240 })]
    [InlineData(240, 3.0f, new long[] { 5, 240, 360, 600, 720 })]
    public void The_collections_pacing_follows_the_tick_rate_and_the_cooldown(int fps, float cooldown, long[] thresholds) =>
        Assert.Equal(thresholds, BufferThreadedSqlite.Thresholds(fps, cooldown));

    [Fact]
    public void A_hundred_queued_events_are_stored_and_go_out_in_batches_of_40_40_and_20_and_leave_no_row()
    {
        var buffer = Buffer(Config());
        SendNumbered(buffer, 1, 100);
        // Nothing has been kicked yet, so the events are still waiting in the queue.
        Assert.True(buffer.HasPendingEvents());

        buffer.KickQueue();
        // Both conditions are needed: a row is deleted only after its upload has succeeded, so the
        // collector can hold all the events while rows are still there. The count is tested with
        // >= so that a duplicate ends the wait and is then caught by the comparison of numbers.
        Until(() => _host.Collector.Events().Count >= 100 && Rows(Database).Count == 0, "the hundred events did not arrive");

        // The numbers are sorted first, because the uploads of one batch need not arrive in the
        // order they were queued.
        Assert.Equal(Enumerable.Range(1, 100), CollectedNumbers().Order());
        Assert.Equal(["Sending '40' event(s) trough Http.", "Sending '40' event(s) trough Http.", "Sending '20' event(s) trough Http."], Batches());
        Assert.False(buffer.HasPendingEvents());
    }

    [Fact]
    public void One_failed_upload_in_a_batch_keeps_its_row_and_is_sent_again_with_the_next_collection()
    {
        var config = Config();
        // Only the first post of event 7 uses the closed config; its second post goes to the
        // running collector like the others.
        var flaky = new FailOnce(PackageHttpAdapter.Create(config), "7", Config(up: false));
        var buffer = Buffer(config, flaky);
        SendNumbered(buffer, 1, 40);
        buffer.KickQueue();

        Until(() => flaky.Failed && _host.Collector.Events().Count == 39 && Rows(Database).Count == 1, "the 39 were not taken and deleted");
        // The failed row keeps its in-progress mark, so the next collection has to take marked
        // rows too, or event 7 would stay behind for good.
        Assert.Equal((7L, true), (Rows(Database).Single().Id, Rows(Database).Single().InProgress));

        Until(() => _host.Collector.Events().Count == 40 && Rows(Database).Count == 0, "the failed event was not sent again");
        Assert.Equal(Enumerable.Range(1, 40), CollectedNumbers().Order());
        // The second attempt belongs to a later collection, so event 7 must be the last to arrive,
        // after the 39 that succeeded.
        Assert.Equal("7", CollectedNames()[^1]);
        Assert.Equal(["Sending '40' event(s) trough Http.", "Sending '1' event(s) trough Http."], Batches());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_the_buffer_with_a_full_queue_stores_every_queued_event_in_order(bool kicked)
    {
        // No upload can succeed here, so all 500 rows remain to be counted. Without the kick the
        // destroy has to store everything itself; with it, the worker may already have stored a
        // part, and the two parts must still join in order without a gap or a repeat.
        var buffer = Buffer(Config(up: false));
        if (kicked)
        {
            buffer.KickQueue();
        }

        SendNumbered(buffer, 1, 500);
        buffer.DestroyBuffer();

        Assert.False(buffer.HasPendingEvents());
        Assert.Equal(Enumerable.Range(1, 500).Select(Numbered), Names(Database));
        Assert.False(buffer.WorkerAlive);
    }

    [Fact]
    public void A_database_that_cannot_be_opened_says_what_is_kept_and_the_queued_events_are_stored_at_the_quit_once_it_opens()
    {
        // A file where the database's folder belongs: the folder cannot be made, so the store cannot open.
        var folder = Path.Combine(_folder.Path, "sdk");
        File.WriteAllText(folder, "in the way");
        var config = Config(up: false);
        // Five events against a bound of 3 keep 1, 2 and 3 and drop 4 and 5: at the bound the
        // newcomer is dropped, not the oldest. These are the 3 and the 2 that the error line must
        // name.
        var buffer = new BufferThreadedSqlite(LineFileName, config, PackageHttpAdapter.Create(config), folder) { QueueLimit = 3 };
        SendNumbered(buffer, 1, 5);
        buffer.KickQueue();
        Until(() => _log.At(LogLevel.Error).Any(l => l.StartsWith("Buffer initialization failed", StringComparison.Ordinal)), "the failure was not told");
        // The queue is still full, so this event is dropped as well and must be absent from the
        // stored names at the end.
        buffer.Send(Named("after the failure"));

        // With the file out of the way the folder can be made, so the destroy gets a database to
        // open and stores the three kept events.
        File.Delete(folder);
        buffer.DestroyBuffer();

        var told = Assert.Single(_log.At(LogLevel.Error), l => l.StartsWith("Buffer initialization failed", StringComparison.Ordinal));
        Assert.Contains("the 3 queued are stored at the quit if it opens by then, 2 were dropped over the queue's bound", told, StringComparison.Ordinal);
        Assert.DoesNotContain("All data will be lost", told, StringComparison.Ordinal);
        Assert.Equal(["1", "2", "3"], Names(Path.Combine(folder, LineFileName + ".db")));
    }

    [Fact]
    public void An_event_sent_after_the_destroy_is_stored_before_the_call_returns()
    {
        var buffer = Buffer(Config(up: false));
        buffer.KickQueue();
        SendNumbered(buffer, 1, 2);
        buffer.DestroyBuffer();

        buffer.Send(Named("late"));

        // Read at once, without Until: the worker has ended by now, so Send itself must have
        // written the row before it returned.
        Assert.Equal(["1", "2", "late"], Names(Database));
    }

    [Fact]
    public void A_fault_inside_the_workers_loop_starts_the_worker_again_and_keeps_every_queued_event()
    {
        var buffer = Buffer(Config());
        // Set before the kick, so the worker meets the fault with all ten events still to be
        // delivered.
        buffer.InjectedFault = new InvalidOperationException("injected fault");
        SendNumbered(buffer, 1, 10);

        buffer.KickQueue();
        Until(() => _host.Collector.Events().Count >= 10 && Rows(Database).Count == 0, "the events did not arrive after the restart");

        Assert.Equal(Enumerable.Range(1, 10), CollectedNumbers().Order());
        Assert.Contains(_log.At(LogLevel.Error), e => e.StartsWith("WorkerLoop exception: injected fault at State: ", StringComparison.Ordinal));
        Assert.True(buffer.WorkerAlive);
    }

    [Fact]
    public void A_row_the_collector_refuses_for_good_is_deleted_with_one_error_and_the_rows_beside_it_arrive()
    {
        var buffer = Buffer(Config());
        var refused = Named("refused");
        // This id is not the one the collector takes. The event is sent first and so heads the
        // batch, which shows that a refusal does not hold up the rows behind it.
        refused.a = "an-older-app";
        buffer.Send(refused);
        SendNumbered(buffer, 1, 5);

        buffer.KickQueue();
        Until(() => _host.Collector.Events().Count >= 5 && Rows(Database).Count == 0, "the events beside the refused one did not arrive");

        Assert.Equal(Enumerable.Range(1, 5), CollectedNumbers().Order());
        Assert.Single(_log.At(LogLevel.Error), e => e.StartsWith("The collector refused event 'refused' for good", StringComparison.Ordinal));
        // A single batch of 6 proves that the refused row was deleted and not collected again.
        Assert.Equal(["Sending '6' event(s) trough Http."], Batches());
    }

    [Fact]
    public void An_upload_that_throws_counts_as_its_rows_failure_and_the_rounds_go_on()
    {
        var config = Config();
        // The adapter throws instead of calling onFailure, so the buffer gets no callback for row
        // 3 and must count the exception as the failure; otherwise the round would never be
        // complete.
        var buffer = Buffer(config, new ThrowOnce(PackageHttpAdapter.Create(config), "3"));
        SendNumbered(buffer, 1, 5);

        buffer.KickQueue();
        Until(() => _host.Collector.Events().Count >= 5 && Rows(Database).Count == 0, "the rounds stopped after the throwing upload");

        Assert.Equal(Enumerable.Range(1, 5), CollectedNumbers().Order());
        Assert.Single(_log.At(LogLevel.Error), e => e.StartsWith("The upload of event row 3 could not start", StringComparison.Ordinal));
    }

    [Fact]
    public void Inserts_that_keep_failing_are_logged_once_and_retried_after_a_pause_and_a_full_queue_counts_what_it_drops()
    {
        // The store creates the table and is closed again, because the trigger below can only be
        // attached to a table that exists.
        using (var store = NewStore(_folder.Path))
        {
            store.Initialize();
        }

        // The database still opens and can be read, but each insert into tevent is aborted until
        // the trigger is dropped.
        Exec(Database, "CREATE TRIGGER refuse BEFORE INSERT ON tevent BEGIN SELECT RAISE(ABORT, 'disk full'); END");
        var config = Config();
        var buffer = new BufferThreadedSqlite(LineFileName, config, PackageHttpAdapter.Create(config), _folder.Path) { QueueLimit = 50 };
        _buffers.Add(buffer);
        buffer.KickQueue();
        SendNumbered(buffer, 1, 20);
        Until(() => _log.At(LogLevel.Error).Any(e => e.StartsWith("Inserting event has failed.", StringComparison.Ordinal)), "no insert failed");
        // With the first 20 still unsaved, these 35 make 55 against a bound of 50, so 51 to 55 are
        // dropped and 1 to 50 must arrive.
        SendNumbered(buffer, 21, 55);
        // The trigger is still in place, so a retry made during this time fails too and must not
        // add a second error line.
        _world.Settle(30);

        Exec(Database, "DROP TRIGGER refuse");
        Until(() => _host.Collector.Events().Count >= 50 && Rows(Database).Count == 0 && !buffer.IsInProgress(), "the kept events did not arrive");

        Assert.Equal(Enumerable.Range(1, 50), CollectedNumbers().Order());
        Assert.Single(_log.At(LogLevel.Error), e => e.StartsWith("Inserting event has failed.", StringComparison.Ordinal));
        Assert.Contains(_log.At(LogLevel.Warn), w => w.StartsWith("Inserting analytics events works again after ", StringComparison.Ordinal));
        Assert.Contains("5 analytics event(s) were dropped while too many waited to be stored.", _log.At(LogLevel.Warn));
    }

    [Fact]
    public void A_database_of_300_events_with_one_bad_page_is_set_aside_and_its_readable_rows_reach_the_collector()
    {
        using (var store = NewStore(_folder.Path))
        {
            store.Initialize();
            for (var n = 1; n <= 300; n++)
            {
                store.InsertEvent(Named(Numbered(n)));
            }
        }

        // One page in the middle of the table's leaves is overwritten.
        var pages = new FileInfo(Database).Length / 4096;
        using (var file = new FileStream(Database, FileMode.Open, FileAccess.Write))
        {
            // The integer division comes first, so the position falls on a page boundary and
            // exactly one page is spoiled. With 41 pages, 41 / 2 is 20 and writing starts at byte
            // 81920.
            file.Position = pages / 2 * 4096;
            file.Write(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        }

        var buffer = Buffer(Config());
        buffer.KickQueue();
        string[] SetAside() => Directory.GetFiles(_folder.Path, LineFileName + ".db" + TBufferStorageSqlite.DamagedMarker + "*");
        // The set-aside file is looked for first, so Rows is not run on the damaged database; once
        // that file is there, Database names its replacement.
        Until(() => SetAside().Length == 1 && Rows(Database).Count == 0 && _host.Collector.Events().Count > 0 && !buffer.IsInProgress(), "the saved events did not arrive");

        var numbers = CollectedNumbers();
        Assert.Equal(numbers.Distinct().Count(), numbers.Count);
        // How many rows the spoiled page held depends on the layout, so the test takes a range: at
        // least one event is lost and at most 50. The warning must name the very number that
        // arrived.
        Assert.InRange(numbers.Count, 250, 299);
        var aside = Assert.Single(SetAside());
        Assert.Contains(
            _log.At(LogLevel.Warn),
            w => w.Contains("is damaged", StringComparison.Ordinal) && w.Contains(Path.GetFileName(aside), StringComparison.Ordinal)
                && w.Contains(numbers.Count.ToString(CultureInfo.InvariantCulture) + " of its events were saved", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_database_file_costs_its_events_only_and_the_new_events_reach_the_collector()
    {
        // The text lacks the header of an SQLite file, so unlike the case of one bad page there
        // are no rows to save.
        File.WriteAllText(Database, new string('x', 5000));
        var buffer = Buffer(Config());

        buffer.KickQueue();
        SendNumbered(buffer, 1, 3);
        Until(() => _host.Collector.Events().Count >= 3 && Rows(Database).Count == 0, "the events did not arrive");

        Assert.Equal([1, 2, 3], CollectedNumbers().Order());
        Assert.Contains(_log.At(LogLevel.Warn), e => e.Contains("is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void The_line_file_is_moved_in_at_the_start_and_its_events_go_out_without_a_new_event()
    {
        File.WriteAllLines(LineFile(), [Line("A"), Line("B"), Line("C")]);
        var buffer = Buffer(Config());

        // No event is sent in this test, so the kick alone must start the move and the uploads
        // that follow.
        buffer.KickQueue();
        Until(() => _host.Collector.Events().Count >= 3 && Rows(Database).Count == 0, "the moved events did not arrive");

        Assert.Equal(TBufferSqliteMigrationState.Success, buffer.MigrationState);
        Assert.Equal(["A", "B", "C"], CollectedNames().Order());
        // The line file is emptied but stays in place; FileInfo.Length would throw if it were
        // gone.
        Assert.Equal(0, new FileInfo(LineFile()).Length);
    }

    private string LineFile() => Path.Combine(_folder.Path, LineFileName);

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(150)]
    public async Task Every_event_stored_before_a_kill_arrives_once_after_a_restart_with_the_collector_up(int killAfter)
    {
        // The child posts to a closed port, so none of its events can have reached a collector and
        // each one it stored is still in the table after the kill.
        var said = await TrackAndKill(_folder.Path, killAfter);
        var stored = Last(said, "stored");
        var tracked = Last(said, "tracked");

        var buffer = Buffer(Config());
        // Counted before the kick, while no worker is deleting rows yet.
        var kept = Rows(Database).Count;
        buffer.KickQueue();
        Until(
            () => _host.Collector.Events().Count >= kept && Rows(Database).Count == 0,
            () => $"of {kept} stored events {_host.Collector.Events().Count} arrived, {Rows(Database).Count} rows are left; batches: {string.Join(", ", Batches())}");

        var numbers = CollectedNumbers();
        // The numbers must run from 1 without a gap or a repeat. The count may exceed the last
        // "stored" the child said, as the kill can fall between a write and its report, but not
        // the last "tracked".
        Assert.Equal(Enumerable.Range(1, numbers.Count), numbers.Order());
        Assert.InRange(numbers.Count, stored, tracked);
    }

    /// <summary>Runs the child until it has said "tracked <paramref name="killAfter"/>", kills it; what it said.</summary>
    private static Task<List<string>> TrackAndKill(string folder, int killAfter) =>
        AnalyticsChildRun.UntilThenKill(
            ["sqlite", "track", folder, LoopbackPeer.ClosedUrl() + "/collector/", SdkKeys.Key, SdkKeys.IV, "100000"],
            line => line == "tracked " + killAfter.ToString(CultureInfo.InvariantCulture));

    private static int Last(List<string> said, string word) => AnalyticsChildRun.Last(said, word);

    /// <summary>Throws, as a broken upload would, for the event named <paramref name="name"/> the first time; every other post goes on.</summary>
    private sealed class ThrowOnce(IHttpAdapter inner, string name) : IHttpAdapter
    {
        private int _thrown;

        public void SendEvent(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid) =>
            SendEvent(config, anEvent, onSuccess, onFailure, null, uid);

        public void SendEvent(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, Action<long>? onRefused, long uid)
        {
            // The name is compared first, so other events don't use up the one throw. Exchange
            // returns the old value, 0 for the first caller and 1 from then on, so two threads
            // can't both throw.
            if (anEvent.d?["ev"] == name && Interlocked.Exchange(ref _thrown, 1) == 0)
            {
                throw new InvalidOperationException("the upload broke");
            }

            inner.SendEvent(config, anEvent, onSuccess, onFailure, onRefused, uid);
        }

        public void SendAttribution(TAConfig config, Event attributionEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid) =>
            SendEvent(config, attributionEvent, onSuccess, onFailure, uid);
    }

    /// <summary>Posts the event named <paramref name="name"/> once to a closed port, a real failed upload; every other post goes on.</summary>
    private sealed class FailOnce(IHttpAdapter inner, string name, TAConfig closed) : IHttpAdapter
    {
        private int _failed;

        /// <summary>
        /// True as soon as the post is about to go to the closed port, before its failure has come
        /// back, so the test waits for the row count as well.
        /// </summary>
        public bool Failed => Volatile.Read(ref _failed) == 1;

        public void SendEvent(TAConfig config, Event anEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid)
        {
            var fail = anEvent.d?["ev"] == name && Interlocked.Exchange(ref _failed, 1) == 0;
            // Only the config is swapped; the callbacks and uid stay the same, so the buffer is
            // told of the failure through the usual route.
            inner.SendEvent(fail ? closed : config, anEvent, onSuccess, onFailure, uid);
        }

        public void SendAttribution(TAConfig config, Event attributionEvent, Action<long>? onSuccess, Action<long>? onFailure, long uid) =>
            SendEvent(config, attributionEvent, onSuccess, onFailure, uid);
    }
}
