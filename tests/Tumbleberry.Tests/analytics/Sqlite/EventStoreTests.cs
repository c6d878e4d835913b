/*
 * Runs the SQLite event store on a real file in a temporary folder and checks it from two sides:
 * through the store's own calls, and through helpers such as Scalar, Exec and Rows, which take the
 * database path instead of the store. Open builds a store, registers it for disposal and requires
 * Initialize to succeed; Insert then fills it with named events. Ids start at 1 in a fresh
 * database and follow insertion order, so many expectations are literal ids. Refused calls are
 * expected to return false, -1 or an empty batch, with any message read back through the LogWatch.
 */
using System.Text;
using Tarnwell.Analytics;
using Tarnwell.Analytics.Batch;
using Tarnwell.Framework.Logging;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using static Tumbleberry.Tests.Analytics.Sqlite.SqliteTestSupport;

namespace Tumbleberry.Tests.Analytics.Sqlite;

/// <summary>The SQLite event store, its named values and its batch statements, on a real database file.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class EventStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogWatch _log = new(typeof(TBufferStorageSqlite), typeof(TBufferMeta), typeof(BatchQueryEvent));
    /// <summary>
    /// Holds the stores still to be closed at the end of a test. Some tests dispose a store
    /// themselves first, so a second Dispose on the same store has to be harmless.
    /// </summary>
    private readonly List<TBufferStorageSqlite> _stores = [];

    /// <summary>
    /// Stores go first because they hold the database file open inside the folder, which is removed
    /// last.
    /// </summary>
    public void Dispose()
    {
        foreach (var store in _stores)
        {
            store.Dispose();
        }

        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The store is given only the folder, so this path must match the name it derives itself: the
    /// line file's name plus ".db".
    /// </summary>
    private string Database => Path.Combine(_folder.Path, LineFileName + ".db");

    private TBufferStorageSqlite Open()
    {
        var store = NewStore(_folder.Path);
        // Registered before Initialize is asserted, so a store that fails to open is still
        // disposed; the logged errors become the assertion's message.
        _stores.Add(store);
        Assert.True(store.Initialize(), string.Join("\n", _log.At(LogLevel.Error)));
        return store;
    }

    private List<string> Errors => _log.At(LogLevel.Error);

    private static void Insert(TBufferStorageSqlite store, params string[] names)
    {
        foreach (var name in names)
        {
            Assert.True(store.InsertEvent(Named(name)));
        }
    }

    [Fact]
    public void An_empty_folder_gets_the_database_with_its_tables_and_revision_1_and_a_second_initialize_is_true_at_once()
    {
        var store = Open();

        Assert.True(File.Exists(Database));
        // The inner SELECT sorts the names before they are joined, which makes the comparison
        // independent of creation order. An AUTOINCREMENT column would add SQLite's own
        // sqlite_sequence table to this list.
        Assert.Equal(
            ["meta", "tevent", "tevent_quarantine"],
            ((string)Scalar(Database, "SELECT group_concat(name, ',') FROM (SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name)")!).Split(','));
        // Meta values are blobs holding UTF-8 text, hence the cast to byte[]; the tests that write
        // to meta directly bind bytes for the same reason.
        Assert.Equal("1", Encoding.UTF8.GetString((byte[])Scalar(Database, "SELECT value FROM meta WHERE name = 'revision'")!));
        Assert.Equal(1, store.Meta.GetRevision());
        Assert.True(store.Initialize());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_database_of_a_higher_revision_is_used_as_it_is_with_the_version_error()
    {
        Open().Dispose();
        Exec(Database, "UPDATE meta SET value = @v WHERE name = 'revision'", ("@v", Encoding.UTF8.GetBytes("2")));

        var store = Open();

        Assert.Equal(2, store.Meta.GetRevision());
        // The higher revision is only reported: Open has already required Initialize to return
        // true, and the stored 2 stays in place.
        Assert.Contains("Sqlite Buffer version higher than the code version. Database=2, Code=1", Errors);
    }

    [Fact]
    public void A_batch_of_two_from_three_rows_gives_the_two_oldest_marked_in_progress_and_the_same_two_again()
    {
        var store = Open();
        Insert(store, "a", "b", "c");

        var first = store.PrepareNextEventsForSending(2);
        var second = store.PrepareNextEventsForSending(2);

        Assert.Equal(["a", "b"], first.Select(r => r.Value.d!["ev"]));
        Assert.Equal([1L, 2L], first.Select(r => r.EventId));
        // The flag tells how the row stood before this call marked it. The first call therefore
        // reports false for rows 1 and 2, and the second reports true for the same rows, while "c"
        // stays unmarked in the table.
        Assert.Equal([false, false], first.Select(r => r.InCompleteProgress));
        Assert.Equal(first.Select(r => r.EventId), second.Select(r => r.EventId));
        Assert.Equal([true, true], second.Select(r => r.InCompleteProgress));
        Assert.Equal([true, true, false], Rows(Database).Select(r => r.InProgress));
    }

    /// <summary>
    /// The first value fails as base64; the second is well-formed base64, so it gets past that step
    /// and has to fail later. Both must end in quarantine.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void A_row_that_cannot_be_read_back_is_quarantined_with_a_log_and_takes_no_place_in_the_batch(string data)
    {
        var store = Open();
        Insert(store, "a");
        // Written past the store, this row takes id 2 between "a" (1) and "b" (3). To fill a batch
        // of three the store must read on to id 4, since the bad row does not count towards the
        // limit.
        Exec(Database, "INSERT INTO tevent (data, dateline_utc) VALUES (@d, 0)", ("@d", data));
        Insert(store, "b", "c");

        var batch = store.PrepareNextEventsForSending(3);

        Assert.Equal(["a", "b", "c"], batch.Select(r => r.Value.d!["ev"]));
        // The quarantined row keeps its id and its unreadable text, so it can still be matched to
        // the ids named in the log.
        Assert.Equal([2L], Rows(Database, "quarantine").Select(r => r.Id));
        Assert.Equal(data, Rows(Database, "quarantine").Single().Data);
        Assert.DoesNotContain(2L, Rows(Database).Select(r => r.Id));
        Assert.Contains(Errors, e => e.StartsWith("Event Unserialization or Decryption has been failed", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("quarantine", StringComparison.Ordinal) && e.Contains("ids 2", StringComparison.Ordinal));
    }

    [Fact]
    public void Transactions_join_when_nested_do_nothing_unopened_and_roll_back_whole()
    {
        var store = Open();

        // With no transaction open, both calls must pass silently; the check for no errors at the
        // end covers them.
        store.CommitTransaction();
        store.RollbackTransaction();
        store.BeginTransaction();
        store.BeginTransaction();
        Insert(store, "a");
        Insert(store, "b");
        // Rows reads by path, outside the store's transaction, so it sees nothing before the
        // commit.
        Assert.Empty(Rows(Database));
        // One commit ends both begins, because the second one joined the first instead of opening
        // a level of its own.
        store.CommitTransaction();
        Assert.Equal(["a", "b"], Names(Database));

        store.BeginTransaction();
        Insert(store, "c");
        store.RollbackTransaction();
        Assert.Equal(["a", "b"], Names(Database));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Deleting_an_id_that_does_not_exist_is_false_without_a_message_and_an_existing_one_goes()
    {
        var store = Open();
        Insert(store, "a");

        // False here means that no row was hit, which is not an error and logs nothing.
        Assert.False(store.DeleteById(99));
        Assert.True(store.DeleteById(1));
        Assert.Empty(Rows(Database));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_store_that_is_not_open_refuses_with_its_messages_and_throws_nothing()
    {
        // Built without Open, which would initialize it, and therefore added to the disposal list
        // by hand.
        var store = NewStore(_folder.Path);
        _stores.Add(store);

        Assert.False(store.InsertEvent(Named("a")));
        Assert.Empty(store.PrepareNextEventsForSending(5));
        Assert.False(store.DeleteById(1));
        store.BeginTransaction();
        // The messages follow the order of the four calls. DeleteById logs the same sentence as
        // InsertEvent, so that sentence appears twice.
        Assert.Equal(
            ["Database is not ready for insert any data.", "Database is not ready to get any data.", "Database is not ready for insert any data.", "Database is not ready to begin for a transaction."],
            Errors);
    }

    [Fact]
    public void Meta_values_have_their_defaults_on_a_fresh_database_and_survive_a_new_store_as_json_text()
    {
        var store = Open();
        Assert.Equal((false, 0L, 0), (store.Meta.IsMigrationSuccess(), store.Meta.GetMigrationDatelineUtc(), store.Meta.GetMigratedEventCount()));

        store.Meta.SetMigrationSuccess(true);
        store.Meta.SetMigrationDatelineUtc(1_772_443_800);
        store.Meta.SetMigratedEventCount(12);
        // Closing this store and opening another makes the values come from the database and not
        // from the first store's cache.
        store.Dispose();

        Assert.Equal("true", Encoding.UTF8.GetString((byte[])Scalar(Database, "SELECT value FROM meta WHERE name = 'migration_success'")!));
        var again = Open();
        Assert.Equal((true, 1_772_443_800L, 12), (again.Meta.IsMigrationSuccess(), again.Meta.GetMigrationDatelineUtc(), again.Meta.GetMigratedEventCount()));
    }

    [Fact]
    public void A_meta_value_read_once_is_cached_and_a_change_outside_the_store_is_not_seen_until_a_new_store()
    {
        var store = Open();
        // This read fills the cache. Without it the next read would go to the database and return
        // 7.
        Assert.Equal(1, store.Meta.GetRevision());
        Exec(Database, "UPDATE meta SET value = @v WHERE name = 'revision'", ("@v", Encoding.UTF8.GetBytes("7")));

        Assert.Equal(1, store.Meta.GetRevision());
        Assert.Equal(7, Open().Meta.GetRevision());
    }

    [Fact]
    public void A_meta_value_of_sql_null_or_of_text_that_is_no_json_reads_as_the_default_with_its_message()
    {
        Open().Dispose();
        Exec(Database, "INSERT OR REPLACE INTO meta (name, value) VALUES ('migration_dateline_utc', NULL)");
        Exec(Database, "INSERT OR REPLACE INTO meta (name, value) VALUES ('migrated_event_count', @v)", ("@v", Encoding.UTF8.GetBytes("abc")));
        var store = Open();

        Assert.Equal(0L, store.Meta.GetMigrationDatelineUtc());
        Assert.Equal(0, store.Meta.GetMigratedEventCount());
        Assert.Contains("Meta 'migration_dateline_utc' is not returned a valid data: ", Errors);
        // The log shows the raw bytes of the value: 97, 98, 99 are the UTF-8 codes of "abc".
        Assert.Contains(Errors, e => e.StartsWith("An exception occurred while deserializing the data for Meta Key 'migrated_event_count'. Value=97, 98, 99: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_insert_batch_inserts_once_per_bound_event_and_refuses_a_run_without_fresh_values()
    {
        var store = Open();
        using var batch = store.PrepareEventBatchInsert();

        batch.BeginTransaction();
        batch.SetEvent(Named("a"), 10);
        Assert.Equal(1, batch.Execute());
        // Execute uses up the bound event, so a repeat without SetEvent returns -1 and stores no
        // second copy of "a".
        Assert.Equal(-1, batch.Execute());
        batch.SetEvent(Named("b"), 11);
        Assert.Equal(1, batch.Execute());
        batch.CommitTransaction();

        // The refused run is not added: 1 + 1 gives 2, not 1 - 1 + 1.
        Assert.Equal(2, batch.TotalAffected);
        Assert.Equal(["a", "b"], Names(Database));
        Assert.Equal(10L, Scalar(Database, "SELECT dateline_utc FROM tevent WHERE tevent_id = 1"));
        Assert.Equal("text", Scalar(Database, "SELECT typeof(data) FROM tevent WHERE tevent_id = 1"));
    }

    public static TheoryData<long[], string, string[]> Expansions => new()
    {
        { [5, 6, 7], "DELETE FROM tevent WHERE tevent_id IN (@id0, @id1, @id2)", ["@id0", "@id1", "@id2"] },
        { [9], "DELETE FROM tevent WHERE tevent_id IN (@id)", ["@id"] },
    };

    [Theory]
    [MemberData(nameof(Expansions))]
    public void A_list_of_ids_becomes_numbered_parameters_and_a_single_id_keeps_its_name(long[] ids, string text, string[] names)
    {
        var store = Open();
        var batch = new BatchQueryEvent(store, TBufferStorageSqliteConsts.QueryBatchDeleteEvent_MId);
        foreach (var id in ids)
        {
            batch.AddId(id);
        }

        // Only text and parameters are built here, nothing is run, so the ids need not exist in
        // the table.
        Assert.Equal(text, batch.PopulateParametersInSql(TBufferStorageSqliteConsts.QueryBatchDeleteEvent_MId, out var parameters));
        Assert.Equal(names, parameters.Keys);
        Assert.Equal(ids.Cast<object>(), parameters.Values);
    }

    [Fact]
    public void Expanding_a_list_keeps_a_longer_parameter_name_that_begins_with_it()
    {
        var store = Open();
        var batch = new BatchQueryEvent(store, "unused");
        batch.AddId(1);
        batch.AddId(2);

        Assert.Equal(
            "SELECT * FROM tevent WHERE tevent_id IN (@id0, @id1) AND dateline_utc > @idx",
            batch.PopulateParametersInSql("SELECT * FROM tevent WHERE tevent_id IN (@id) AND dateline_utc > @idx", out _));
    }

    [Fact]
    public void A_delete_batch_removes_its_rows_in_one_statement_inside_the_open_transaction_and_one_without_ids_runs_nothing()
    {
        var store = Open();
        Insert(store, "a", "b", "c", "d");
        using var empty = store.PrepareEventBatchDelete();
        Assert.Equal(-1, empty.Execute());

        using var delete = store.PrepareEventBatchDelete();
        delete.BeginTransaction();
        delete.AddId(1);
        delete.AddId(3);
        delete.AddId(42);
        store.BeginTransaction();
        // Three ids are bound but 42 has no row, so the count is 2: it tells rows removed, not ids
        // sent.
        Assert.Equal(2, delete.Execute());
        store.RollbackTransaction();
        Assert.Equal(4, Rows(Database).Count);

        // Unlike an insert batch, the delete batch keeps its ids after a run, so it can repeat the
        // work that was rolled back. No commit follows, yet the change is visible by path at once,
        // as the rollback left no transaction open.
        Assert.Equal(2, delete.Execute());
        Assert.Equal(["b", "d"], Names(Database));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_parameter_name_that_is_no_plain_identifier_is_refused_before_any_sql_is_made_of_it()
    {
        var store = Open();
        Insert(store, "a");
        var batch = new BatchQueryEvent(store, TBufferStorageSqliteConsts.QueryBatchDeleteEvent_MId);
        // Two values under one name make a list, the case in which parameter names are written
        // into the SQL text itself. The name must be refused before that, leaving the table and
        // its row intact.
        batch.Add("@id); DROP TABLE tevent; --", 1L);
        batch.Add("@id); DROP TABLE tevent; --", 2L);

        Assert.Equal(-1, batch.Execute());
        Assert.Equal(["a"], Names(Database));
        Assert.Contains(Errors, e => e.StartsWith("An exception occurred while executing batch edit:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each entry has a label and an action that leaves a broken file at the database path before
    /// the store under test is opened.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "not a database", path => File.WriteAllText(path, new string('x', 5000)) },
        {
            "damaged pages",
            path =>
            {
                // A real database whose pages after the header are overwritten.
                using (var store = NewStore(Path.GetDirectoryName(path)!))
                {
                    store.Initialize();
                    for (var i = 0; i < 200; i++)
                    {
                        store.InsertEvent(Named("old" + i));
                    }
                }

                using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
                // Bytes 0 to 4095 stay intact, so the file still begins like a SQLite database;
                // 4096 to 12287 are overwritten. The damage thus lies past the header, unlike in
                // the first case.
                file.Position = 4096;
                file.Write(Enumerable.Repeat((byte)0x5A, 8192).ToArray());
            }
        },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_database_file_is_replaced_by_a_fresh_store_with_a_clear_error_and_the_store_works(string what, Action<string> damage)
    {
        damage(Database);

        var store = Open();

        Assert.True(store.IsReady(), what);
        Assert.Contains(_log.At(LogLevel.Warn), e => e.Contains("is damaged", StringComparison.Ordinal) && e.Contains("a fresh one was made", StringComparison.Ordinal));
        // The broken file is set aside under the database's name plus the marker and a suffix, not
        // deleted, and one repair leaves exactly one such file.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Database)!, Path.GetFileName(Database) + TBufferStorageSqlite.DamagedMarker + "*"));
        Assert.Equal(1, store.Meta.GetRevision());
        Insert(store, "new");
        Assert.Equal(["new"], Names(Database));
    }

    [Fact]
    public void Only_the_newest_damaged_databases_are_kept_beside_the_store()
    {
        // Each round breaks the database again and sets one more file aside, so without pruning
        // two more than the limit would remain.
        for (var i = 0; i < TBufferStorageSqlite.MaxDamagedFilesKept + 2; i++)
        {
            File.WriteAllText(Database, new string('x', 5000));
            // Closed at the end of the round, so that the next one can overwrite the database
            // file.
            using var store = Open();
            Assert.True(store.IsReady());
        }

        var kept = Directory.GetFiles(Path.GetDirectoryName(Database)!, Path.GetFileName(Database) + TBufferStorageSqlite.DamagedMarker + "*");
        Assert.Equal(TBufferStorageSqlite.MaxDamagedFilesKept, kept.Length);
    }
}
