using System.Globalization;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.SQLite;

namespace Tarnwell.Framework.Services.Persistence.Adapters;

/// <summary>
/// Data-store adapter that keeps each typed value as one row of "KeyValuePair" in the database "_DevicePrefs",
/// under the adapter's prefix followed by the caller's key. Every write replaces the whole row and is durable
/// when it returns. Only stored text converts into another kind; every other kind mismatch answers the default.
/// A collector remembers the last write per key and logs when the next read disagrees with it.
/// </summary>
/// <remarks>Not thread-safe: every call is expected on the main thread.</remarks>
public partial class SqlitePrefsAdapter : IDataStoreAdapter, IDataStoreAdapterMigration
{
    public const string DbName = "_DevicePrefs";
    public const string TableName = "KeyValuePair";
    public const int Revision = 1;
    public const string MigrationCompletedKey = "_migration_completed";

    /// <summary>How long a database that another program held locked at open is left before the next try.</summary>
    public static readonly TimeSpan ReopenPause = TimeSpan.FromSeconds(10);

    private const string KeyColumn = "key";
    private const string TypeColumn = "type";

    protected readonly DataStatsCollector dataStatsCollector;
    private readonly Logger _logger = Logger.Factory.Create<SqlitePrefsAdapter>();
    private readonly string? _prefix;
    private readonly TimeProvider _clock;
    private SqliteDatabase? _sqliteDatabase;

    // Set while another program held the file locked at the last try to open it: when the next try is due.
    private DateTimeOffset? _reopenAt;

    /// <param name="prefix">Put in front of every key; none or empty keeps the caller's keys.</param>
    /// <param name="clock">The time written with each row, in a damaged file's new name and of a locked file's next try.</param>
    public SqlitePrefsAdapter(string? prefix, TimeProvider clock)
    {
        _prefix = prefix;
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _sqliteDatabase = InitDatabase();
        dataStatsCollector = new DataStatsCollector(this);
    }

    /// <summary>The kinds of value a row can hold, stored as their number.</summary>
    public enum DataType
    {
        Int = 0,
        Float = 1,
        String = 2,
        Bool = 3,
        Long = 4,
        Object = 5,
    }

    public virtual void SetFloat(string key, float value, bool flush) => SetValue(key, value, flush, DataType.Float);

    public virtual void SetLong(string key, long value, bool flush) => SetValue(key, value, flush, DataType.Long);

    public virtual void SetInt(string key, int value, bool flush) => SetValue(key, value, flush, DataType.Int);

    public virtual void SetString(string key, string? value, bool flush) => SetValue(key, value, flush, DataType.String);

    public virtual void SetBool(string key, bool value, bool flush) => SetValue(key, value, flush, DataType.Bool);

    /// <summary>Deletes the row; the collector keeps its record of the key.</summary>
    public virtual void Remove(string key)
    {
        if (!IsSafeToUseAPI() || !IsUsableKey(key))
        {
            return;
        }

        try
        {
            if (_sqliteDatabase!.DeleteRowInTable(TableName, new SqliteField(KeyColumn, SqliteFieldType.String, GetKey(key))) < 0)
            {
                _logger.Error("Removing value from SQLite was refused; the row of key '{0}' may still be stored.", key);
            }
        }
        catch (Exception e)
        {
            _logger.Error("Removing value from SQLite is failed with following error.", e);
        }
    }

    /// <summary>Deletes every row of the table, of any prefix; the collector keeps its records.</summary>
    public virtual void DeleteAll()
    {
        if (!IsSafeToUseAPI())
        {
            return;
        }

        try
        {
            _sqliteDatabase!.Query("DELETE FROM " + TableName);
        }
        catch (Exception e)
        {
            _logger.Error("Deleting all data from SQLite is failed with following error.", e);
        }
    }

    /// <summary>Nothing to do: each write is durable when it returns.</summary>
    public virtual void PersistData()
    {
    }

    public virtual bool HasKey(string key)
    {
        if (!IsSafeToUseAPI() || !IsUsableKey(key))
        {
            return false;
        }

        try
        {
            return _sqliteDatabase!.Query(KeyQuery(GetKey(key))) is { rows.Count: > 0 };
        }
        catch (Exception e)
        {
            _logger.Error("Querying data from SQLite is failed with following error.", e);
            return false;
        }
    }

    public virtual float GetFloat(string key, float def) => GetValue(key, def, DataType.Float);

    public virtual long GetLong(string key, long def) => GetValue(key, def, DataType.Long);

    public virtual int GetInt(string key, int def) => GetValue(key, def, DataType.Int);

    public virtual string? GetString(string key, string? def) => GetValue(key, def, DataType.String);

    public virtual bool GetBool(string key, bool def) => GetValue(key, def, DataType.Bool);

    /// <exception cref="NotImplementedException">Always: no migration into this adapter exists.</exception>
    public virtual void MigrateFrom(IDataStoreAdapter dataStoreAdapter, bool force) =>
        throw new NotImplementedException("Migrating into the SQLite preferences adapter is not supported.");

    /// <summary>Every stored key, without this adapter's prefix where it has it.</summary>
    public object[] GetKeys()
    {
        if (!IsSafeToUseAPI())
        {
            return [];
        }

        SqliteQueryResult? result = null;
        try
        {
            result = _sqliteDatabase!.Query(new SqliteQueryBuilder().Select(TableName).Fields(KeyColumn));
        }
        catch (Exception e)
        {
            _logger.Error("Querying data from SQLite is failed with following error.", e);
        }

        var keys = new List<object>();
        foreach (var row in result?.rows ?? [])
        {
            var key = Convert.ToString(row.fields.Values.First(), CultureInfo.InvariantCulture) ?? string.Empty;
            if (!string.IsNullOrEmpty(_prefix) && key.StartsWith(_prefix, StringComparison.Ordinal))
            {
                key = key[_prefix.Length..];
            }

            _logger.Debug("Getting Key Name: {0}", key);
            keys.Add(key);
        }

        return [.. keys];
    }

    /// <summary>Writes one value of <paramref name="kind"/>; a refused write is logged and not recorded as written.</summary>
    public void SetValue<T>(string key, T valueToSet, bool flush, DataType kind)
    {
        if (!IsSafeToUseAPI() || !IsUsableKey(key))
        {
            return;
        }

        CheckForCorrectDataType<T>(kind);

        // 64-bit: 32-bit seconds run out in January 2038.
        var updatedAt = (_clock.GetUtcNow().UtcDateTime.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;
        object? stored = valueToSet is bool flag ? (flag ? 1L : 0L) : valueToSet;
        try
        {
            var row = new List<SqliteField>
            {
                new(KeyColumn, SqliteFieldType.String, GetKey(key)),
                new(TypeColumn, SqliteFieldType.Int, (int)kind),
                new(GetFieldName(kind), ConvertDataTypeToSqliteFieldType(kind), stored),
                new("updatedAt", SqliteFieldType.Int, updatedAt),
                new("revision", SqliteFieldType.Int, Revision),
            };
            if (_sqliteDatabase!.ReplaceRowInTable(TableName, row) != 1)
            {
                _logger.Error("Writing value to SQLite was refused; key '{0}' keeps its earlier value.", key);
                return;
            }
        }
        catch (Exception e)
        {
            _logger.Error("Writing value to SQLite is failed with following error", e);
            return;
        }

        dataStatsCollector.SetValue(key, valueToSet, kind, false);
    }

    /// <summary>Reads one value as <paramref name="kind"/>; a missing row or a value that does not convert answers <paramref name="def"/>.</summary>
    public T GetValue<T>(string key, T def, DataType kind)
    {
        if (!IsSafeToUseAPI() || !IsUsableKey(key))
        {
            return def;
        }

        CheckForCorrectDataType<T>(kind);

        SqliteQueryResultRow? row = null;
        try
        {
            row = _sqliteDatabase!.Query(RowQuery(GetKey(key)))?.rows.FirstOrDefault();
        }
        catch (Exception e)
        {
            _logger.Error("Getting value from SQLite is failed with following error.", e);
        }

        if (row is null || !TryStoredKind(row, key, out var storedKind))
        {
            dataStatsCollector.GetValue(key, def, kind, def, null, null, null, DataType.Int, null);
            return def;
        }

        var fieldName = GetFieldName(storedKind);
        var rawValue = GetSqliteFieldValue(row, fieldName);
        object? value;
        try
        {
            value = GetSqliteBoxedValue(rawValue, storedKind);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            _logger.Error("error during GetSqliteBoxedValue({0}. {1})", rawValue, storedKind, e);
            value = rawValue;
        }

        Type? convertedFrom = null;
        T answer;
        if (kind == DataType.Object || kind == storedKind)
        {
            answer = kind == DataType.Bool ? (T)(object)(value is 1)
                : value is T typed ? typed
                : value is null && typeof(T) == typeof(string) ? default!
                : Unreadable(key, value, def);
        }
        else
        {
            convertedFrom = GetFieldType(storedKind);
            answer = ConvertStoredText(key, value, convertedFrom, kind, def);
        }

        dataStatsCollector.GetValue(key, def, kind, answer, rawValue, value, convertedFrom, storedKind, fieldName);
        return answer;
    }

    public string GetKey(string? key) => (_prefix ?? string.Empty) + (key ?? string.Empty);

    public bool IsSafeToUseAPI()
    {
        if (_sqliteDatabase is null && _reopenAt is { } due && _clock.GetUtcNow() >= due)
        {
            _reopenAt = null;
            _sqliteDatabase = InitDatabase();
        }

        if (_sqliteDatabase is not null)
        {
            return true;
        }

        _logger.Error("Cannot use Set, Get nor Delete APIs from SQLitePrefsAdapter because SQLDatabase couldn't initialized.");
        return false;
    }

    // A NUL ends the statement text SQLite reads, so such a key could be written but never found again.
    private bool IsUsableKey(string? key)
    {
        if (key is null || !key.Contains('\0', StringComparison.Ordinal))
        {
            return true;
        }

        _logger.Error("Prefs key '{0}' is refused: it contains a NUL character.", key.Replace("\0", "\\0", StringComparison.Ordinal));
        return false;
    }
}
