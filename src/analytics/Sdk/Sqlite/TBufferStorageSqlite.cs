using System.Data;
using Microsoft.Data.Sqlite;
using Tarnwell.Framework.Core.Crypto;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.SQLite;

namespace Tarnwell.Analytics;

/// <summary>
/// The SQLite file of the analytics SDK's unsent events: one row a tracked event (its JSON encrypted and in Base64,
/// exactly as one line of the line file), with a table of named values beside it. Opened through the project's SQLite
/// layer; every value reaches SQLite as a bound parameter. Nothing here throws: failures are logged and reported by
/// the result. A file that is no database, or whose pages are damaged, is renamed aside and a fresh store made so the
/// game starts as usual; the rows that still read are copied into the fresh store, and the log says how many.
/// </summary>
/// <remarks>Used from one thread at a time (the SQLite buffer's worker); it holds no lock.</remarks>
public sealed partial class TBufferStorageSqlite : IDisposable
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
}
