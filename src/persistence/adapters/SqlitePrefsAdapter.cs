using System.Globalization;
using Microsoft.Data.Sqlite;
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

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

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
    /// <param name="clock">The time written with each row; the system clock when none is given.</param>
    public SqlitePrefsAdapter(string? prefix, TimeProvider? clock = null)
    {
        _prefix = prefix;
        _clock = clock ?? TimeProvider.System;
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

    /// <summary>The value as reads compare it: Int 32-bit, Float single, Bool the integer 1 or 0, Long 64-bit.</summary>
    /// <exception cref="InvalidCastException">The value is not of the kind.</exception>
    /// <exception cref="FormatException">A Bool value whose text is neither a flag nor an integer.</exception>
    /// <exception cref="OverflowException">An Int value outside the 32-bit range.</exception>
    public object? GetSqliteBoxedValue(object? value, DataType kind)
    {
        switch (kind)
        {
            case DataType.Int:
                return System.Convert.ToInt32(value, CultureInfo.InvariantCulture);
            case DataType.Float:
                return value switch
                {
                    float f => f,
                    double d => (float)d,
                    _ => throw new InvalidCastException("Not a floating-point number: " + value),
                };
            case DataType.Bool:
                var text = (System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty).Trim();
                if (bool.TryParse(text, out var flag))
                {
                    return flag ? 1 : 0;
                }

                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
                    ? (number != 0 ? 1 : 0)
                    : throw new FormatException("Not a flag: " + value);
            case DataType.Long:
                return value is long l ? l : throw new InvalidCastException("Not a 64-bit integer: " + value);
            default:
                return value;
        }
    }

    public string GetFieldName(DataType kind)
    {
        switch (kind)
        {
            case DataType.Int:
            case DataType.Long:
                return "intValue";
            case DataType.Float:
                return "floatValue";
            case DataType.String:
                return "stringValue";
            case DataType.Bool:
                return "boolValue";
            default:
                _logger.Warn("DataType is not known for field name: {0}", kind);
                return "stringValue";
        }
    }

    public SqliteFieldType ConvertDataTypeToSqliteFieldType(DataType kind)
    {
        switch (kind)
        {
            case DataType.Int:
            case DataType.Long:
            case DataType.Bool:
                return SqliteFieldType.Int;
            case DataType.Float:
                return SqliteFieldType.Float;
            case DataType.String:
                return SqliteFieldType.String;
            default:
                _logger.Debug("DataType is not known for SqlFieldType: {0}", kind);
                return SqliteFieldType.String;
        }
    }

    public Type GetFieldType(DataType kind)
    {
        switch (kind)
        {
            case DataType.Int:
                return typeof(int);
            case DataType.Float:
                return typeof(float);
            case DataType.String:
                return typeof(string);
            case DataType.Bool:
                return typeof(bool);
            case DataType.Long:
                return typeof(long);
            default:
                _logger.Warn("DataType is not known for field type: {0}", kind);
                return typeof(string);
        }
    }

    /// <summary>The value of the first cell named <paramref name="fieldName"/>; SQL NULL and a missing column are none.</summary>
    public static object? GetSqliteFieldValue(SqliteQueryResultRow row, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(row);
        foreach (var cell in row.fields)
        {
            if (string.Equals(cell.Key.name, fieldName, StringComparison.Ordinal))
            {
                return cell.Value is DBNull ? null : cell.Value;
            }
        }

        return null;
    }

    /// <exception cref="ArgumentOutOfRangeException">A kind outside 0 to 5.</exception>
    /// <exception cref="ArgumentException"><typeparamref name="T"/> is not the kind's value type.</exception>
    public static void CheckForCorrectDataType<T>(DataType dataType)
    {
        var expected = dataType switch
        {
            DataType.Int => typeof(int),
            DataType.Float => typeof(float),
            DataType.String => typeof(string),
            DataType.Bool => typeof(bool),
            DataType.Long => typeof(long),
            DataType.Object => typeof(object),
            _ => throw new ArgumentOutOfRangeException(nameof(dataType), dataType, "Invalid DataType"),
        };
        if (typeof(T) != expected)
        {
            throw new ArgumentException("Invalid T generic type for DataType: " + dataType);
        }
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

    /// <summary>The row of a storage key; the key enters the text only as a quoted literal.</summary>
    internal static ISelect RowQuery(string storageKey) =>
        new SqliteQueryBuilder().Select(TableName).Where().Expr(KeyColumn).Equals(storageKey).End();

    internal static ISelect KeyQuery(string storageKey) =>
        new SqliteQueryBuilder().Select(TableName).Fields(KeyColumn).Where().Expr(KeyColumn).Equals(storageKey).End();

    private static SqliteTable DeclareTable()
    {
        var table = new SqliteTable(TableName, KeyColumn, SqliteFieldType.String);
        table.AddField(TypeColumn, SqliteFieldType.Int, false);
        table.AddField("stringValue", SqliteFieldType.String, true);
        table.AddField("intValue", SqliteFieldType.Int, true);
        table.AddField("boolValue", SqliteFieldType.Int, true);
        table.AddField("floatValue", SqliteFieldType.Float, true);
        table.AddField("updatedAt", SqliteFieldType.Int, false);
        table.AddField("revision", SqliteFieldType.Int, false);
        return table;
    }

    /// <summary>
    /// Opens the database and checks it. A damaged file is set aside, never deleted, and a new one started, so the
    /// adapter works again at once and at every later launch; a file another program holds locked is tried again
    /// after <see cref="ReopenPause"/>, each try waiting no longer than the layer's lock wait.
    /// </summary>
    private SqliteDatabase? InitDatabase()
    {
        var schema = new SqliteSchema(DbName, DeclareTable());
        try
        {
            try
            {
                return OpenChecked(schema);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                var aside = SetAside(schema.info.dbPath);
                _logger.Warn(
                    "The preferences database {0} was damaged ({1}); it was kept as {2} and a new one was started.",
                    Path.GetFileName(schema.info.dbPath),
                    e.Message,
                    Path.GetFileName(aside));
                return OpenChecked(schema);
            }
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked)
        {
            _reopenAt = _clock.GetUtcNow() + ReopenPause;
            _logger.Warn("The preferences database is locked by another program; it is tried again in {0} s.", ReopenPause.TotalSeconds, e);
            return null;
        }
        catch (Exception e)
        {
            _logger.Error("Initializing of SQLite Database is failed with following error", e);
            return null;
        }
    }

    // A file that opens is read through once, so that damage past its first page is found now and not by some later read.
    private static SqliteDatabase OpenChecked(SqliteSchema schema)
    {
        var database = new SqliteDatabase(schema);
        try
        {
            var verdict = database.Query("PRAGMA quick_check(1)")?.rows.FirstOrDefault()?.fields.Values.FirstOrDefault() as string;
            if (verdict != "ok")
            {
                throw new SqliteException("the check found: " + verdict, SqliteCorrupt);
            }

            return database;
        }
        catch
        {
            database.CloseConnectionImmediately();
            throw;
        }
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    // Named for when, by the adapter's clock, the file was set aside; its journal goes with it, or it would be
    // played into the new file.
    private string SetAside(string path)
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(target); n++)
        {
            target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        foreach (var suffix in (string[])["-journal", "-wal", "-shm"])
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }

        File.Move(path, target);
        return target;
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

    private bool TryStoredKind(SqliteQueryResultRow row, string key, out DataType kind)
    {
        var text = System.Convert.ToString(GetSqliteFieldValue(row, TypeColumn), CultureInfo.InvariantCulture);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined((DataType)number))
        {
            kind = (DataType)number;
            return true;
        }

        _logger.Error("Prefs key '{0}' has a row of unknown type '{1}'; it is read as missing.", key, text);
        kind = DataType.Int;
        return false;
    }

    // Only a row this adapter did not write holds a value of another kind than its own.
    private T Unreadable<T>(string key, object? value, T def)
    {
        _logger.Error("Prefs key '{0}' holds a value of type {1} that its row's type does not allow.", key, value?.GetType().FullName);
        return def;
    }

    private T ConvertStoredText<T>(string key, object? value, Type source, DataType kind, T def)
    {
        if (source != typeof(string) || kind is not (DataType.Int or DataType.Long or DataType.Float or DataType.Bool))
        {
            _logger.Error("Prefs key '{0}' cannot be converted from {1} to {2}.", key, source.FullName, typeof(T).FullName);
            return def;
        }

        try
        {
            var text = ((string?)value ?? throw new FormatException("The stored text is none.")).Trim();
            object converted = kind switch
            {
                DataType.Int => (int)ParseInteger(text, int.MinValue, int.MaxValue),
                DataType.Long => ParseInteger(text, long.MinValue, long.MaxValue),
                DataType.Float => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
                _ => bool.Parse(text),
            };
            return (T)converted;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            _logger.Error("Converter failed.", e);
            return def;
        }
    }

    // Texts read in the invariant culture; "#", "0x" and "&h" lead hexadecimal digits.
    private static long ParseInteger(string text, long min, long max)
    {
        foreach (var prefix in (string[])["#", "0x", "&h"])
        {
            if (text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                var hex = long.Parse(text[prefix.Length..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                return hex >= min && hex <= max ? hex : throw new OverflowException("The value " + text + " is out of range.");
            }
        }

        var number = long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return number >= min && number <= max ? number : throw new OverflowException("The value " + text + " is out of range.");
    }
}
