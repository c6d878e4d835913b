/*
 * Keeps an in-memory record for each key of what was last written or read, and logs when a read
 * disagrees with that record. SetValue fills the record with the value and the form the adapter
 * gives it for SQLite; GetValue compares a finished read with it and then overwrites it with what
 * the read returned. A credential's value is swapped for a fixed marker when a record is dumped or
 * reported. SqlitePrefsAdapterFuture passes the record for a key on to failure reports.
 */
using System.Globalization;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.SQLite;

namespace Tarnwell.Framework.Services.Persistence.Adapters;

public partial class SqlitePrefsAdapter
{
    private const string Redacted = "<redacted>";

    /// <summary>What the adapter last wrote or read for one key, kept in memory for diagnostics.</summary>
    public class DataCollection
    {
        public object? key;
        public object? value;
        public Type? valueType;
        public DataType dataType;
        public string? sqliteFieldName;
        public SqliteFieldType sqliteFieldType;
        /// <summary>
        /// The value as converted for its SQLite field, or as the last read returned it; GetValue
        /// compares against this, not against value.
        /// </summary>
        public object? filteredValue;
        public Type? filteredValueType;
        /// <summary>
        /// The adapter's revision when SetValue last ran for the key; reads leave it alone.
        /// </summary>
        public int revision;

        /// <summary>Whether the key's values are credentials, which are shown redacted.</summary>
        public bool IsCredential => key is string text && PersistencyServiceConsts.CredentialKeys.Contains(text);

        public void Dump(SqlitePrefsAdapter adapter)
        {
            ArgumentNullException.ThrowIfNull(adapter);
            adapter._logger.Debug(
                // Braces doubled: the line is composite-formatted.
                "[DataStatsCollector] Dump: {{ \n\tKey = {0}, \n\tValue = {1}, \n\tValueType = {2}, \n\tDataType = {3}, \n\tSqliteFieldName = {4}, \n\tSqliteFieldType = {5}, \n\tFilteredValue = {6}, \n\tFilteredValueType = {7}, \n\tRevision = {8} \n}}\n",
                key,
                Shown(value),
                valueType,
                dataType.ToString(),
                sqliteFieldName,
                sqliteFieldType.ToString(),
                Shown(filteredValue),
                filteredValueType,
                revision);
        }

        /// <summary>
        /// Null passes through even for a credential, so a dump still tells a missing value from a
        /// hidden one.
        /// </summary>
        internal object? Shown(object? shown) => IsCredential && shown is not null ? Redacted : shown;
    }

    /// <summary>
    /// Remembers the last write per key and checks the first read after it: a read of another kind, or one that
    /// does not give back what was written, is logged with the record. It only logs; it never changes an answer.
    /// </summary>
    public class DataStatsCollector
    {
        private readonly Dictionary<object, DataCollection> _storage = [];
        private readonly Logger _logger = Logger.Factory.Create("DataStatsCollector");
        private readonly SqlitePrefsAdapter _adapter;

        public DataStatsCollector(SqlitePrefsAdapter adapter)
        {
            ArgumentNullException.ThrowIfNull(adapter);
            _adapter = adapter;
        }

        /// <summary>
        /// Null when nothing was recorded for the key. The record is the live one, so later writes
        /// and reads change it in place.
        /// </summary>
        public DataCollection? GetDataCollection(object key) => _storage.GetValueOrDefault(key);

        /// <summary>
        /// Creates or overwrites the key's record; forGetRequest only silences the log line.
        /// </summary>
        public void SetValue<T>(object key, T valueToSet, DataType kind, bool forGetRequest)
        {
            var isNew = !_storage.TryGetValue(key, out var record);
            record ??= _storage[key] = new DataCollection();
            if (!forGetRequest)
            {
                _logger.Debug((isNew ? "Setting value for Key (FIRST TIME): " : "Setting value for Key: ") + key);
            }

            // A failed conversion is logged and the unconverted value stands in, so the record is
            // still completed and later reads have something to compare with.
            object? filtered;
            try
            {
                filtered = _adapter.GetSqliteBoxedValue(valueToSet, kind);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                _logger.Error("error during _adapter.GetSqliteBoxedValue({0}, {1})", record.Shown(valueToSet), kind, e);
                filtered = valueToSet;
            }

            record.key = key;
            record.value = valueToSet;
            record.valueType = typeof(T);
            record.dataType = kind;
            record.sqliteFieldName = _adapter.GetFieldName(kind);
            record.sqliteFieldType = _adapter.ConvertDataTypeToSqliteFieldType(kind);
            record.filteredValue = filtered;
            // Null when the converted value is null, which makes GetValue skip its value
            // comparison.
            record.filteredValueType = filtered?.GetType();
            record.revision = Revision;
            record.Dump(_adapter);
        }

        /// <summary>
        /// Compares finalValue with the record, while rawValue and value only go into it. A key
        /// without a record is ignored and gets none here.
        /// </summary>
        public void GetValue<T>(
            object key,
            T defaultValue,
            DataType kind,
            T finalValue,
            object? rawValue,
            object? value,
            Type? currentType,
            DataType valueType,
            string? sqlFieldName)
        {
            if (!_storage.TryGetValue(key, out var record))
            {
                return;
            }

            // DataType.Object accepts whatever kind was recorded; another kind must match exactly.
            if (kind != DataType.Object && kind != record.dataType)
            {
                UpdateCollection(record, rawValue, value, currentType, valueType, sqlFieldName);
                _adapter._logger.Error("Value Data Type is not matching with the database value for Key: {0} Requested DataType: {1}", key, kind.ToString());
                record.Dump(_adapter);
                return;
            }

            // Types without IComparable, such as byte arrays, are left out: their Equals compares
            // references, so equal contents would be reported as different.
            if (record.filteredValueType is { } type && typeof(IComparable).IsAssignableFrom(type))
            {
                // Flags are recorded as numbers but read as bool, so a recorded int 1 becomes true
                // and anything else false before comparing.
                var compare = record.dataType == DataType.Bool ? record.filteredValue is 1 : record.filteredValue;
                // Equals on boxed values also demands the same type: a recorded int 5 does not
                // equal a long 5. A null result counts as a mismatch.
                if (compare is null || finalValue is null || !compare.Equals(finalValue))
                {
                    UpdateCollection(record, rawValue, value, currentType, valueType, sqlFieldName);
                    // The expected value was taken before the update, so this message shows both
                    // sides, while the dump below shows only what was read.
                    _adapter._logger.Error(
                        "Value is not matching with the database value for Key: {0} FinalValue: {1} FinalValueType: {2} -> CompareValue: {3}",
                        key,
                        record.Shown(finalValue),
                        finalValue?.GetType().FullName ?? string.Empty,
                        record.Shown(compare));
                    record.Dump(_adapter);
                    return;
                }
            }

            // An agreeing read replaces the record too, so the next read is compared with this one
            // until SetValue runs again.
            UpdateCollection(record, rawValue, value, currentType, valueType, sqlFieldName);
        }

        /// <summary>
        /// The valueType argument goes to dataType; the record's own valueType comes from the raw
        /// value and is null when that is null.
        /// </summary>
        public void UpdateCollection(DataCollection record, object? rawValue, object? value, Type? currentType, DataType valueType, string? sqlFieldName)
        {
            ArgumentNullException.ThrowIfNull(record);
            record.filteredValue = value;
            record.filteredValueType = currentType;
            record.value = rawValue;
            record.valueType = rawValue?.GetType();
            record.sqliteFieldName = sqlFieldName;
            record.dataType = valueType;
        }

        /// <summary>The shadow's entries of a failure report for <paramref name="key"/>; credentials are redacted.</summary>
        internal void FillPayload(object key, IDictionary<string, object?> payload)
        {
            // Without a record the report gets only "data" as "N/A", which differs from the "NULL"
            // of a recorded null.
            if (!_storage.TryGetValue(key, out var record))
            {
                payload["data"] = "N/A";
                return;
            }

            payload["data"] = record.value is null ? "NULL" : record.Shown(Convert.ToString(record.value, CultureInfo.InvariantCulture));
            payload["data_type"] = record.valueType?.FullName ?? "NULL";
            payload["sqlite_field_name"] = record.sqliteFieldName;
            payload["sqlite_field_type"] = record.sqliteFieldType.ToString();
            payload["data_revision"] = record.revision.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The SQLite adapter as the persistence service's shadow: unprefixed keys, compared on every read.</summary>
public class SqlitePrefsAdapterFuture : SqlitePrefsAdapter, IDataStoreAdapterFuture
{
    public SqlitePrefsAdapterFuture(TimeProvider clock)
        : base(string.Empty, clock)
    {
    }

    public string Name => "Sqlite";

    /// <summary>
    /// The key is looked up exactly as given, so it must be the same text the collector was given.
    /// </summary>
    public void FillPayloadForKey(string key, IDictionary<string, object?> payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        dataStatsCollector.FillPayload(key, payload);
    }
}
