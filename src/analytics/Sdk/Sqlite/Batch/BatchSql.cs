/*
 * Runs SQL against the event buffer store in two ways. An insert batch builds its command once in
 * the constructor, then takes one round per row: SetEvent binds the values and Execute writes
 * them. A query batch gathers values with Add or AddId, and each Execute expands them into the
 * statement, builds a new command and disposes it afterwards. Both share the store they are given,
 * including its current transaction, and neither disposes that store. Database errors while
 * running a statement are passed to the store's NoteDamage and come back as -1 instead of an
 * exception.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.SQLite;

namespace Tarnwell.Analytics.Batch;

/// <summary>One statement run repeatedly or over a list of ids; released by its user after use.</summary>
public interface IBatchSqlProcessor : IDisposable
{
    long TotalAffected { get; }

    void BeginTransaction();

    void RollbackTransaction();

    void CommitTransaction();

    /// <summary>The rows changed; -1 when nothing was bound or the statement failed.</summary>
    int Execute();
}

public interface IBatchInsertEvent : IBatchSqlProcessor
{
    void SetEvent(Event ev, long dateTimeUtc);

    /// <summary>
    /// Takes text that is already serialized and binds it unchanged; the Event overload ends here
    /// once the store has turned the event into text.
    /// </summary>
    void SetEvent(string serializedAndEncryptedEvent, long dateTimeUtc);
}

public interface IBatchQuery : IBatchSqlProcessor
{
    /// <summary>
    /// The rows reach the caller only through the callback, one call per row; with a null callback
    /// the statement still runs and its rows are read and dropped. A SELECT changes nothing and
    /// reports -1 even when it succeeds, so its result does not show whether rows were found.
    /// </summary>
    int Execute(Action<SqliteDataReader>? rowCallback);
}

public interface IBatchQueryEvent : IBatchQuery
{
    void AddId(long id);
}

public static class BatchEventFactory
{
    public static IBatchInsertEvent CreateBatchInsertEvent(TBufferStorageSqlite bufferStorage) => new BatchInsertEvent(bufferStorage);

    public static IBatchQueryEvent CreateBatchQueryEvent(TBufferStorageSqlite bufferStorage, string sql) => new BatchQueryEvent(bufferStorage, sql);
}

/// <summary>The store and the statement of one batch; only a batch with a prepared command takes part in transactions.</summary>
public abstract class BatchSqlProcessor : IBatchSqlProcessor
{
    protected BatchSqlProcessor(TBufferStorageSqlite bufferStorage, string sql)
    {
        BufferStorage = bufferStorage ?? throw new ArgumentNullException(nameof(bufferStorage));
        Sql = sql ?? throw new ArgumentNullException(nameof(sql));
        // GetType gives the concrete class, so entries logged from this base carry the name of the
        // batch that was running.
        Logger = Logger.Factory.Create(GetType());
    }

    /// <summary>
    /// A finalizer runs even when the constructor threw, so this path must cope with unset members:
    /// Dispose(false) only clears the command reference and leaves the managed command alone.
    /// </summary>
    ~BatchSqlProcessor() => Dispose(false);

    public abstract long TotalAffected { get; }

    protected TBufferStorageSqlite BufferStorage { get; }

    protected string Sql { get; }

    protected SqliteCommand? SqliteCommand { get; set; }

    protected Logger Logger { get; }

    /// <summary>
    /// The transaction belongs to the store, not to this batch, so other insert batches on the same
    /// store run inside it too. BatchQuery never assigns SqliteCommand, which makes this call and
    /// its two counterparts do nothing there.
    /// </summary>
    public virtual void BeginTransaction()
    {
        if (SqliteCommand is not null)
        {
            BufferStorage.BeginTransaction();
        }
    }

    public virtual void RollbackTransaction()
    {
        if (SqliteCommand is not null)
        {
            BufferStorage.RollbackTransaction();
        }
    }

    public virtual void CommitTransaction()
    {
        if (SqliteCommand is not null)
        {
            BufferStorage.CommitTransaction();
        }
    }

    public abstract int Execute();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing && SqliteCommand is not null)
        {
            try
            {
                // A provider error while releasing the command is logged and goes no further, so
                // it cannot hide the result or exception of the work inside the caller's using
                // block.
                SqliteCommand.Dispose();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                LogError("An exception occurred while disposing the Sqlite Command: " + e.Message, e);
            }
        }

        // With the reference gone, a second Dispose finds nothing to release, and a disposed
        // insert batch ignores Set and returns -1 from Execute. An open transaction is not ended
        // here; the caller commits or rolls back first.
        SqliteCommand = null;
    }

    protected void LogDebug(string message, params object?[] args) => Logger.Debug(message, args);

    protected void LogWarning(string message, params object?[] args) => Logger.Warn(message, args);

    protected void LogError(string message, Exception? exception) => Logger.Error(message, exception);
}

/// <summary>One prepared command, bound afresh and run once per row.</summary>
public class BatchInsert : BatchSqlProcessor
{
    /// <summary>
    /// True only between binding a row and running it. Execute clears it whether the insert worked
    /// or failed, so two Execute calls after one SetEvent insert one row and the second returns -1.
    /// </summary>
    private bool _queryCanExecuteSafely;
    private long _totalAffected;

    public BatchInsert(TBufferStorageSqlite bufferStorage, string sql)
        : base(bufferStorage, sql)
    {
        // BuildQuery may give no command; every later call on this batch then does nothing or
        // returns -1. No parameters are bound yet, so the first row adds them and later rows
        // replace their values.
        SqliteCommand = bufferStorage.BuildQuery(sql, null);
    }

    public override long TotalAffected => _totalAffected;

    /// <summary>Binds one parameter, replacing the value an earlier row bound.</summary>
    public void Set(string field, object? value)
    {
        if (SqliteCommand is null)
        {
            return;
        }

        if (SqliteCommand.Parameters.Contains(field))
        {
            // SQL NULL has to be passed as DBNull.Value, since the provider refuses to run a
            // parameter whose Value is a plain null.
            SqliteCommand.Parameters[field].Value = value ?? DBNull.Value;
        }
        else
        {
            SqliteCommand.Parameters.AddWithValue(field, value ?? DBNull.Value);
        }
    }

    public override int Execute()
    {
        if (SqliteCommand is null || !_queryCanExecuteSafely)
        {
            return -1;
        }

        try
        {
            // Prepared before the store's transaction may have begun or ended; it runs in the one open now.
            SqliteCommand.Transaction = BufferStorage.Transaction;
            var result = SqliteCommand.ExecuteNonQuery();
            if (result >= 1)
            {
                _totalAffected += result;
            }

            return result;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            BufferStorage.NoteDamage(e);
            return -1;
        }
        finally
        {
            _queryCanExecuteSafely = false;
        }
    }

    /// <summary>
    /// Set alone does not allow a run: a derived class calls this after binding all the values of a
    /// row.
    /// </summary>
    protected void MarkFresh() => _queryCanExecuteSafely = true;
}

/// <summary>Inserts one event row per bind-and-execute round.</summary>
public sealed class BatchInsertEvent(TBufferStorageSqlite bufferStorage)
    : BatchInsert(bufferStorage, TBufferStorageSqliteConsts.QueryInsertEvent_CData_CDatelineUtc), IBatchInsertEvent
{
    public void SetEvent(Event ev, long dateTimeUtc)
    {
        // When the store returns no text, nothing is bound and the batch is not marked fresh, so
        // after a completed round the next Execute returns -1 and does not write the previous row
        // again.
        if (BufferStorage.SerializeEvent(ev) is { } text)
        {
            SetEvent(text, dateTimeUtc);
        }
    }

    public void SetEvent(string serializedAndEncryptedEvent, long dateTimeUtc)
    {
        Set("@data", serializedAndEncryptedEvent);
        Set("@dateline_utc", dateTimeUtc);
        MarkFresh();
    }
}

/// <summary>
/// One statement over lists of values: a list parameter of several values becomes numbered parameters ("@id0, @id1"),
/// bound one by one. Only parameter names, checked as plain identifiers, are ever written into the text.
/// </summary>
public partial class BatchQuery : BatchSqlProcessor, IBatchQuery
{
    /// <summary>
    /// Values by parameter name, in the order added. A run does not clear them, so a later Execute
    /// covers the earlier values again together with any added since.
    /// </summary>
    private readonly OrderedDictionary<string, List<object>> _data = new(StringComparer.Ordinal);
    private long _totalAffected;

    public BatchQuery(TBufferStorageSqlite bufferStorage, string sql)
        : base(bufferStorage, sql)
    {
    }

    /// <summary>The rows changed by every run so far.</summary>
    public override long TotalAffected => _totalAffected;

    public void Add(string field, object value)
    {
        if (!_data.TryGetValue(field, out var values))
        {
            values = [];
            _data.Add(field, values);
        }

        values.Add(value);
    }

    /// <summary>The text with every list parameter expanded, and the value of each parameter name it now holds.</summary>
    /// <exception cref="ArgumentException">A parameter name that is not "@" and a plain identifier.</exception>
    public string PopulateParametersInSql(string sql, out Dictionary<string, object> parameterCollection)
    {
        ArgumentNullException.ThrowIfNull(sql);
        parameterCollection = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (field, values) in _data)
        {
            if (field.Length < 2 || field[0] != '@' || !SqliteUtilities.IsPlainIdentifier(field[1..]))
            {
                throw new ArgumentException(SqliteUtilities.InvalidNameMessage("parameter", field), nameof(sql));
            }

            if (values.Count == 1)
            {
                parameterCollection[field] = values[0];
                continue;
            }

            var list = new StringBuilder();
            for (var i = 0; i < values.Count; i++)
            {
                var name = field + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                list.Append(i == 0 ? string.Empty : ", ").Append(name);
                parameterCollection[name] = values[i];
            }

            // A longer name that begins with this one ("@idx") is another parameter and stays.
            sql = Regex.Replace(sql, Regex.Escape(field) + "(?![a-zA-Z0-9_])", list.ToString().Replace("$", "$$", StringComparison.Ordinal), RegexOptions.CultureInvariant);
        }

        return sql;
    }

    public override int Execute()
    {
        // Without values the statement's parameters would stay unbound, so nothing is run.
        if (_data.Count == 0)
        {
            return -1;
        }

        // Declared outside the try so the log entry can show how far the run got: if a parameter
        // name is rejected, it still holds the unexpanded text and the count is 0.
        string expanded = Sql;
        var count = 0;
        try
        {
            expanded = PopulateParametersInSql(Sql, out var parameters);
            count = parameters.Count;
            using var command = BufferStorage.BuildQuery(expanded, p => Bind(p, parameters));
            if (command is null)
            {
                return -1;
            }

            var changed = command.ExecuteNonQuery();
            // ExecuteNonQuery gives -1 for a statement that changes no rows by nature, such as a
            // SELECT; the clamp keeps that from lowering the total.
            _totalAffected += Math.Max(0, changed);
            return changed;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException)
        {
            BufferStorage.NoteDamage(e);
            LogError(
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "An exception occurred while executing batch edit: '{0}', FinalSQL='{1}', SQL='{2}', ParameterCount={3}",
                    e.Message,
                    expanded,
                    Sql,
                    count),
                e);
            return -1;
        }
    }

    public int Execute(Action<SqliteDataReader>? rowCallback)
    {
        if (_data.Count == 0)
        {
            return -1;
        }

        // Declared outside the try so the finally block can release it on every path, including a
        // failure halfway through the rows.
        SqliteDataReader? reader = null;
        try
        {
            var expanded = PopulateParametersInSql(Sql, out var parameters);
            using var command = BufferStorage.BuildQuery(expanded, p => Bind(p, parameters));
            if (command is null)
            {
                return -1;
            }

            reader = command.ExecuteReader();
            var affected = reader.RecordsAffected;
            while (reader.Read())
            {
                try
                {
                    rowCallback?.Invoke(reader);
                }
                catch (Exception)
                {
                    // A failing callback costs its row only; the others are still handed over.
                }
            }

            return affected;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException)
        {
            BufferStorage.NoteDamage(e);
            return -1;
        }
        finally
        {
            try
            {
                // The command's scope ends with the try block, so it is already disposed at this
                // point. An error thrown from here would replace the value being returned, hence
                // the catch that only logs.
                reader?.Dispose();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                LogError("An exception occurred while disposing the SqliteDataReader: " + e.Message, e);
            }
        }
    }

    private static void Bind(SqliteParameterCollection target, Dictionary<string, object> parameters)
    {
        foreach (var (name, value) in parameters)
        {
            // Replaces the value when the name is already in the collection, so that no name is
            // added twice.
            if (target.Contains(name))
            {
                target[name].Value = value;
            }
            else
            {
                target.AddWithValue(name, value);
            }
        }
    }
}

/// <summary>A statement over a list of event row ids ("@id").</summary>
public sealed class BatchQueryEvent(TBufferStorageSqlite bufferStorage, string sql) : BatchQuery(bufferStorage, sql), IBatchQueryEvent
{
    public void AddId(long id) => Add("@id", id);
}
