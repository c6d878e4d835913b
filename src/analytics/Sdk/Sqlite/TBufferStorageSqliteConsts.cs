namespace Tarnwell.Analytics;

/// <summary>The SQLite event store's schema revision, its meta names and its statements.</summary>
public static class TBufferStorageSqliteConsts
{
    public const string DatabaseFileSuffix = ".db";

    public const string MetaKeyIntRevision = "revision";
    public const string MetaKeyLongMigrationDatelineUtc = "migration_dateline_utc";
    public const string MetaKeyIntMigratedEventCount = "migrated_event_count";
    public const string MetaKeyBoolMigrationSuccess = "migration_success";

    /// <summary>
    /// Where the line file is to be cut once the rows of the lines behind that place are committed; written in the
    /// same transaction as those rows, so a kill between the commit and the cut cannot insert them twice.
    /// </summary>
    public const string MetaKeyMigrationPendingCut = "migration_pending_cut";

    public const string SchemaEvent =
        "CREATE TABLE IF NOT EXISTS tevent (tevent_id INTEGER PRIMARY KEY, data BLOB NOT NULL, in_progress INTEGER DEFAULT 0, dateline_utc INTEGER DEFAULT 0)";

    public const string SchemaMeta =
        "CREATE TABLE IF NOT EXISTS meta (name TEXT NOT NULL UNIQUE, value BLOB NULL, dateline_utc INTEGER DEFAULT 0)";

    /// <summary>Rows whose data cannot be read back: kept for inspection, never uploaded, never in a batch.</summary>
    public const string SchemaQuarantine =
        "CREATE TABLE IF NOT EXISTS tevent_quarantine (tevent_id INTEGER PRIMARY KEY, data BLOB, dateline_utc INTEGER DEFAULT 0)";

    public const string QueryInsertEvent_CData_CDatelineUtc = "INSERT INTO tevent (data, dateline_utc) VALUES (@data, @dateline_utc)";

    public const string QueryInsertOrUpdateMeta_CName_CValue_CDatelineUtc =
        "INSERT OR REPLACE INTO meta (name, value, dateline_utc) VALUES (@name, @value, @dateline_utc)";

    public const string QuerySelectMeta_CName = "SELECT name, value, dateline_utc FROM meta WHERE name = @name";

    public const string QuerySelectEvents_QLimit =
        "SELECT tevent_id, data, dateline_utc, in_progress FROM tevent ORDER BY tevent_id ASC LIMIT @limit";

    public const string QueryDeleteEvent_CId = "DELETE FROM tevent WHERE tevent_id = @id";

    public const string QueryBatchDeleteEvent_MId = "DELETE FROM tevent WHERE tevent_id IN (@id)";

    public const string QueryBatchUpdateEventInProgress_MId = "UPDATE tevent SET in_progress = 1 WHERE tevent_id IN (@id)";

    public const string QueryBatchQuarantineEvent_MId =
        "INSERT OR REPLACE INTO tevent_quarantine (tevent_id, data, dateline_utc) SELECT tevent_id, data, dateline_utc FROM tevent WHERE tevent_id IN (@id)";

    public const string QueryCountEvents = "SELECT COUNT(*) FROM tevent";

    /// <summary>The schema revision of this code.</summary>
    public static int Revision => 1;
}

/// <summary>The outcome of the line-file migration in this run.</summary>
public enum TBufferSqliteMigrationState
{
    /// <summary>No decision was made: the store was not ready or there is no line file.</summary>
    NotInitialized = 0,
    AlreadyMigrated = 1,
    Success = 2,
    Failure = 3,
}

/// <summary>When the migration cuts the lines it has taken off the line file.</summary>
public enum TFileShrinkBehavior
{
    None = 0,
    AfterEachLineCaptured = 1,
    After100LinesCaptured = 2,
}

/// <summary>One stored event handed to an upload batch.</summary>
public sealed class EventRow(long eventId, Event value, long datelineUtc, bool inCompleteProgress)
{
    /// <summary>The row's id; rising, so it is also the upload order.</summary>
    public long EventId { get; } = eventId;

    public Event Value { get; } = value;

    public long DatelineUtc { get; } = datelineUtc;

    /// <summary>The row had been handed to an earlier batch whose upload did not succeed.</summary>
    public bool InCompleteProgress { get; } = inCompleteProgress;
}
