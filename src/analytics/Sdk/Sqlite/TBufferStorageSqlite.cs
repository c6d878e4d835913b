using System.Data;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tarnwell.Analytics.Batch;
using Tarnwell.Framework.Core.Crypto;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.SQLite;

namespace Tarnwell.Analytics;

/// <summary>
/// The SQLite file of the analytics SDK's unsent events: one row a tracked event (its JSON encrypted and in Base64,
/// exactly as one line of the line file), with a table of named values beside it. Opened through the project's SQLite
/// layer; every value reaches SQLite as a bound parameter. Nothing here throws: failures are logged and reported by
/// the result. A file that is no database, or whose pages are damaged, is replaced by a fresh store so the game starts
/// as usual; its events are gone and the log says so.
/// </summary>
/// <remarks>Used from one thread at a time (the SQLite buffer's worker); it holds no lock.</remarks>
public sealed class TBufferStorageSqlite : IDisposable
{
    private static readonly Logger Log = Logger.Factory.Create<TBufferStorageSqlite>();

    private readonly string _path;
    private readonly RijndaelConverter _cryptoProvider;
    private readonly TimeProvider _clock;
    private SqliteDatabase? _database;
    private SqliteTransaction? _sqliteTransaction;
    private string? _legacyBufferFilePath;

    // Set by an operation that met SQLite's "corrupt" or "not a database" answer; the next Initialize starts afresh.
    private bool _damaged;

    /// <param name="bufferFilePath">The database file.</param>
    /// <param name="key">The SDK files' key as 32 hexadecimal digits.</param>
    /// <param name="iv">The SDK files' 16-byte initialisation vector.</param>
    /// <param name="clock">The SDK's clock: every row's and every meta value's time.</param>
    public TBufferStorageSqlite(string bufferFilePath, string key, byte[] iv, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(bufferFilePath);
        _path = bufferFilePath;
        _cryptoProvider = new RijndaelConverter(key, iv);
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Meta = new TBufferMeta(this);
    }

    ~TBufferStorageSqlite() => Dispose(false);

    public TBufferMeta Meta { get; }

    public TBufferSqliteMigrationState MigrationState { get; set; } = TBufferSqliteMigrationState.NotInitialized;

    public string FilePath => _path;

    /// <summary>Seen by the migration's kill tests at each of its steps: the step's name and the lines processed so far.</summary>
    internal Action<string, int>? MigrationProbe { get; set; }

    internal string? LegacyBufferFilePath => _legacyBufferFilePath;

    internal TimeProvider Clock => _clock;

    internal SqliteTransaction? Transaction => _sqliteTransaction;

    private SqliteConnection? Connection => _database?.Connection;

    public void SetLegacyBufferFilePath(string legacyBufferFilePath) => _legacyBufferFilePath = legacyBufferFilePath;

    public long NowEpochSeconds() => _clock.GetUtcNow().ToUnixTimeSeconds();

    public bool IsReady() => !_damaged && Connection?.State is ConnectionState.Open or ConnectionState.Executing or ConnectionState.Fetching;

    public bool IsConnecting() => !_damaged && Connection?.State == ConnectionState.Connecting;

    public string GetStateString() => _damaged ? "Broken" : (Connection?.State ?? ConnectionState.Closed).ToString();

    /// <summary>Opens the file (made when missing), creates the tables and checks the revision; true when ready.</summary>
    public bool Initialize()
    {
        if (IsReady())
        {
            return true;
        }

        if (IsConnecting())
        {
            return false;
        }

        var wasDamaged = _damaged;
        try
        {
            if (wasDamaged)
            {
                SetDamagedFileAside("an earlier statement found it damaged");
            }

            Open();
            return true;
        }
        catch (Exception e) when (IsDamage(e))
        {
            SetDamagedFileAside(e.Message);
        }
        catch (Exception e)
        {
            LogError("Sqlite connection has been failed with an exception: " + e.Message, e);
            Close();
            return false;
        }

        try
        {
            Open();
            return true;
        }
        catch (Exception e)
        {
            LogError("Sqlite connection has been failed with an exception: " + e.Message, e);
            Close();
            return false;
        }
    }

    public string? SerializeEvent(Event? ev)
    {
        if (ev is null)
        {
            LogError("Provided event for serialization is a NULL object.", null);
            return null;
        }

        try
        {
            return _cryptoProvider.Encrypt(ev.ToJson());
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or CryptographicException)
        {
            LogError("Event Serialization or Encryption has been failed just before adding it to Buffer storage: " + e.Message, e);
            return null;
        }
    }

    /// <summary>The event of one stored text; none for a text that does not decrypt, parse, or holds the JSON null.</summary>
    public Event? UnserializeEvent(string? data) => UnserializeEvent(data, out _);

    /// <param name="isNull">The text decrypted to the JSON null: no event, but nothing damaged either.</param>
    internal Event? UnserializeEvent(string? data, out bool isNull)
    {
        isNull = false;
        if (string.IsNullOrEmpty(data))
        {
            LogError("Provided event data for unserialization is an empty string.", null);
            return null;
        }

        try
        {
            var json = _cryptoProvider.Decrypt(data);
            if (json.Trim() == "null")
            {
                isNull = true;
                return null;
            }

            return Event.FromJson(json);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonException or ArgumentException)
        {
            LogError("Event Unserialization or Decryption has been failed just before adding it to Buffer storage: " + e.Message, e);
            return null;
        }
    }

    public bool ValidateSerializedEvent(string? data) => UnserializeEvent(data) is not null;

    public bool InsertEvent(Event ev)
    {
        if (!IsReady())
        {
            LogError("Database is not ready for insert any data.", null);
            return false;
        }

        return SerializeEvent(ev) is { } text && InsertEventRaw(text);
    }

    public bool InsertEventRaw(string serializedAndEncrypted)
    {
        var inserted = QueryWrite(TBufferStorageSqliteConsts.QueryInsertEvent_CData_CDatelineUtc, p =>
        {
            p.AddWithValue("@data", serializedAndEncrypted);
            p.AddWithValue("@dateline_utc", NowEpochSeconds());
        }) > 0;
        if (!inserted)
        {
            LogError("Event adding to buffer has failed.", null);
        }

        return inserted;
    }

    /// <summary>
    /// The oldest rows, at most <paramref name="limit"/>, in id order, marked as in progress. A row that cannot be read
    /// back is moved to the quarantine table, so it never takes a place in a batch again.
    /// </summary>
    public EventRow[] PrepareNextEventsForSending(int limit)
    {
        if (!IsReady())
        {
            LogError("Database is not ready to get any data.", null);
            return [];
        }

        List<EventRow> rows = [];

        // Each round moves at least one unreadable row away, so the rounds end; the bound is for a table that keeps
        // growing unreadable rows faster than it is read.
        for (var round = 0; round < 100; round++)
        {
            rows.Clear();
            var unreadable = ReadRows(limit, rows);
            if (unreadable.Count == 0)
            {
                break;
            }

            Quarantine(unreadable);
            if (!IsReady())
            {
                break;
            }
        }

        if (rows.Count > 0)
        {
            using var mark = PrepareEventBatchUpdateInProgress();
            foreach (var row in rows)
            {
                mark.AddId(row.EventId);
            }

            mark.Execute();
        }

        return [.. rows];
    }

    public IBatchInsertEvent PrepareEventBatchInsert() => BatchEventFactory.CreateBatchInsertEvent(this);

    public IBatchQueryEvent PrepareEventBatchDelete() => BatchEventFactory.CreateBatchQueryEvent(this, TBufferStorageSqliteConsts.QueryBatchDeleteEvent_MId);

    public IBatchQueryEvent PrepareEventBatchUpdateInProgress() =>
        BatchEventFactory.CreateBatchQueryEvent(this, TBufferStorageSqliteConsts.QueryBatchUpdateEventInProgress_MId);

    public bool Delete(EventRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return DeleteById(row.EventId);
    }

    public bool DeleteById(long id)
    {
        if (!IsReady())
        {
            LogError("Database is not ready for insert any data.", null);
            return false;
        }

        return QueryWrite(TBufferStorageSqliteConsts.QueryDeleteEvent_CId, p => p.AddWithValue("@id", id)) > 0;
    }

    /// <summary>The number of stored rows; -1 when it cannot be read.</summary>
    public long CountEvents()
    {
        using var reader = QueryRead(TBufferStorageSqliteConsts.QueryCountEvents, null);
        try
        {
            return reader is not null && reader.Read() ? reader.GetInt64(0) : -1;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            NoteDamage(e);
            return -1;
        }
    }

    /// <summary>Begins the store's one transaction; a second call while one is open joins it.</summary>
    public void BeginTransaction()
    {
        if (!IsReady())
        {
            LogError("Database is not ready to begin for a transaction.", null);
            return;
        }

        if (_sqliteTransaction is not null)
        {
            return;
        }

        try
        {
            _sqliteTransaction = Connection!.BeginTransaction();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            NoteDamage(e);
            LogError("Transaction starting has been failed with an exception: " + e.Message, e);
        }
    }

    /// <summary>Commits the open transaction; true when its work is on disk. Without one there is nothing to do.</summary>
    public bool CommitTransaction()
    {
        if (!IsReady())
        {
            LogError("Database is not ready to commit for a transaction.", null);
            ReleaseTransaction();
            return false;
        }

        if (_sqliteTransaction is null)
        {
            return true;
        }

        var committed = false;
        try
        {
            _sqliteTransaction.Commit();
            committed = true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            NoteDamage(e);
            LogError("Transaction committing has been failed with an exception: " + e.Message, e);
        }

        ReleaseTransaction();
        return committed;
    }

    public void RollbackTransaction()
    {
        if (!IsReady())
        {
            LogError("Database is not ready to rollback for a transaction.", null);
            ReleaseTransaction();
            return;
        }

        if (_sqliteTransaction is null)
        {
            return;
        }

        try
        {
            _sqliteTransaction.Rollback();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // The transaction is gone either way; what it held was never committed.
        }

        ReleaseTransaction();
    }

    /// <summary>Runs a statement without rows; the changed row count, 0 on any failure.</summary>
    public int QueryWrite(string sql, Action<SqliteParameterCollection>? setter)
    {
        try
        {
            using var command = BuildQuery(sql, setter) ?? throw new InvalidOperationException("The command could not be built.");
            return command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException)
        {
            NoteDamage(e);
            LogError("Sqlite query writing has failed with an exception: " + e.Message + ", SQL: '" + sql + "'", e);
            return 0;
        }
    }

    /// <summary>Runs a statement with rows; the reader, which the caller releases, or none on any failure.</summary>
    public SqliteDataReader? QueryRead(string sql, Action<SqliteParameterCollection>? setter)
    {
        SqliteCommand? command = null;
        try
        {
            command = BuildQuery(sql, setter) ?? throw new InvalidOperationException("The command could not be built.");

            // The reader owns the command from here: releasing the reader releases nothing else the caller must know.
            return command.ExecuteReader();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException)
        {
            command?.Dispose();
            NoteDamage(e);
            LogError("Sqlite query reading has failed with an exception: " + e.Message + ", SQL: '" + sql + "'", e);
            return null;
        }
    }

    /// <summary>A command of the statement on the connection, inside the open transaction when there is one.</summary>
    public SqliteCommand? BuildQuery(string sql, Action<SqliteParameterCollection>? setter)
    {
        SqliteCommand? command = null;
        try
        {
            command = Connection?.CreateCommand() ?? throw new InvalidOperationException("The database is not open.");
            command.CommandText = sql;
            command.CommandType = CommandType.Text;

            // Microsoft.Data.Sqlite refuses a command outside the connection's open transaction.
            command.Transaction = _sqliteTransaction;
            setter?.Invoke(command.Parameters);
            return command;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException)
        {
            LogError("Sqlite query building has failed with an exception: " + e.Message + ", SQL: '" + sql + "'", e);
            return command;
        }
    }

    /// <summary>Moves the events left in the line file into this store once (see <see cref="TBufferStorageMigrator"/>).</summary>
    public void RunMigrationIfNecessary() => TBufferStorageMigrator.RunIfNecessary(this);

    /// <summary>Where each revision's schema change would go; revision 1 has none.</summary>
    public bool UpgradeDatabaseFromRevision(int upgradeToRevision, int startRevision, int targetRevision) => true;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    internal void LogDebug(string message, params object?[] args) => Log.Debug(message, args);

    internal void LogWarning(string message, params object?[] args) => Log.Warn(message, args);

    internal void LogError(string message, Exception? exception)
    {
        if (exception is null)
        {
            Log.Error(message);
        }
        else
        {
            Log.Error(message, exception);
        }
    }

    /// <summary>Marks the store damaged when <paramref name="e"/> says the file is, so the next Initialize starts afresh.</summary>
    internal void NoteDamage(Exception e)
    {
        if (IsDamage(e))
        {
            _damaged = true;
        }
    }

    private static bool IsDamage(Exception e) =>
        e is SqliteException { SqliteErrorCode: 11 or 26 } || (e is DamagedDatabaseException);

    private void Open()
    {
        Close();
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _database = new SqliteDatabase(new SqliteSchema(SqliteDatabaseInfo.FromPath(_path)));
        CheckIntegrity();
        Execute(TBufferStorageSqliteConsts.SchemaEvent);
        Execute(TBufferStorageSqliteConsts.SchemaMeta);
        Execute(TBufferStorageSqliteConsts.SchemaQuarantine);
        _damaged = false;
        Meta.ClearCache();
        UpgradeDatabase();
    }

    // A file whose header reads but whose pages do not would fail later, one statement at a time; it is found here.
    private void CheckIntegrity()
    {
        using var command = Connection!.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var answer = command.ExecuteScalar() as string;
        if (answer != "ok")
        {
            throw new DamagedDatabaseException(answer ?? "no answer");
        }
    }

    private void Execute(string statement)
    {
        using var command = Connection!.CreateCommand();
        command.CommandText = statement;
        command.ExecuteNonQuery();
    }

    private void UpgradeDatabase()
    {
        var stored = Meta.GetRevision();
        var code = TBufferStorageSqliteConsts.Revision;
        if (stored == code)
        {
            LogDebug("Sqlite Buffer is up to date.");
        }
        else if (stored > code)
        {
            Log.Error("Sqlite Buffer version higher than the code version. Database={0}, Code={1}", stored, code);
        }
        else if (stored == 0)
        {
            Meta.SetRevision(code);
            LogDebug("Possibly a new install. Sqlite Buffer schema should be up to date.");
        }
        else
        {
            for (var revision = stored; revision <= code; revision++)
            {
                LogDebug("Upgrading database from to: {0}, target={1}", revision, code);
                UpgradeDatabaseFromRevision(revision, stored, code);
                Meta.SetRevision(revision);
            }

            LogDebug("Upgrade database has completed to={0}", code);
        }
    }

    // The rows read, in id order, into rows; the ids of those that gave no event.
    private List<long> ReadRows(int limit, List<EventRow> rows)
    {
        List<long> unreadable = [];
        using var reader = QueryRead(TBufferStorageSqliteConsts.QuerySelectEvents_QLimit, p => p.AddWithValue("@limit", limit));
        if (reader is null)
        {
            return unreadable;
        }

        try
        {
            while (reader.Read())
            {
                var id = reader.GetInt64(0);
                var data = reader.IsDBNull(1) ? null : reader.GetString(1);
                var dateline = reader.IsDBNull(2) ? 0 : reader.GetInt64(2);
                var inProgress = !reader.IsDBNull(3) && reader.GetInt64(3) != 0;
                if (UnserializeEvent(data) is { } ev)
                {
                    rows.Add(new EventRow(id, ev, dateline, inProgress));
                }
                else
                {
                    unreadable.Add(id);
                }
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or FormatException)
        {
            NoteDamage(e);
            LogError("An exception occurred while reading event data from database: " + e.Message, e);
        }

        return unreadable;
    }

    private void Quarantine(List<long> ids)
    {
        Log.Error(
            "{0} stored event(s) cannot be read back and are moved to the quarantine table, out of every batch: ids {1}.",
            ids.Count,
            string.Join(", ", ids.Select(id => id.ToString(CultureInfo.InvariantCulture))));
        var own = _sqliteTransaction is null;
        BeginTransaction();
        using (var copy = BatchEventFactory.CreateBatchQueryEvent(this, TBufferStorageSqliteConsts.QueryBatchQuarantineEvent_MId))
        using (var delete = PrepareEventBatchDelete())
        {
            foreach (var id in ids)
            {
                copy.AddId(id);
                delete.AddId(id);
            }

            if (copy.Execute() < 0 || delete.Execute() < 0)
            {
                if (own)
                {
                    RollbackTransaction();
                }

                // Left where they are, they are read again; the bound on the rounds keeps that finite.
                _damaged |= !IsReady();
                return;
            }
        }

        if (own)
        {
            CommitTransaction();
        }
    }

    private void ReleaseTransaction()
    {
        var transaction = _sqliteTransaction;
        _sqliteTransaction = null;
        try
        {
            transaction?.Dispose();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            LogError("An exception occurred while disposing the SqliteTransaction: " + e.Message, e);
        }
    }

    // The damaged file and its journal go; what they held cannot be read back anyway.
    private void SetDamagedFileAside(string reason)
    {
        Close();
        Log.Error(
            "The analytics event database '{0}' is damaged ({1}); it is deleted and a fresh one is made. The events it held are lost; the game goes on.",
            _path,
            reason);
        foreach (var path in new[] { _path, _path + "-journal", _path + "-wal", _path + "-shm" })
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogError("The damaged analytics event database could not be deleted: " + e.Message, e);
            }
        }

        _damaged = false;
    }

    private void Close()
    {
        ReleaseTransaction();
        var database = _database;
        _database = null;
        if (database is null)
        {
            return;
        }

        try
        {
            database.CloseConnectionImmediately();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            LogError("Database connection closing has been failed with an exception: " + e.Message, e);
        }
    }

    private void Dispose(bool disposing)
    {
        if (disposing)
        {
            Close();
        }
        else
        {
            // A finaliser may not touch other managed objects' state beyond their own release.
            _database = null;
        }
    }

    private sealed class DamagedDatabaseException(string answer) : Exception("The integrity check answered: " + answer);
}
