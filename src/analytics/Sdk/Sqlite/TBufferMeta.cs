/*
 * Keeps named settings in the event store as JSON, one row per name, with a dictionary in front of
 * the database. SetValue and TryGetValue do the work through the storage object's QueryWrite and
 * QueryRead; GetValue adds a default, and the typed getters and setters only fix a key and a type.
 * The migrator reads the success flag here to decide whether to run, and keeps its note of a
 * pending file cut here too. ClearCache has to run when the connection changes, or values of the
 * former one would still be returned.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Analytics;

/// <summary>
/// The event store's named values (schema revision, migration bookkeeping), each kept as its JSON text in UTF-8 and
/// cached once read or written. A failed read gives the default and a log line; nothing throws.
/// </summary>
public sealed class TBufferMeta
{
    private static readonly Logger Log = Logger.Factory.Create<TBufferMeta>();

    private readonly TBufferStorageSqlite _bufferStorage;
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);

    public TBufferMeta(TBufferStorageSqlite bufferStorage)
    {
        _bufferStorage = bufferStorage ?? throw new ArgumentNullException(nameof(bufferStorage));
    }

    /// <summary>Writes the value; true when the row was written. The cache takes the value either way.</summary>
    public bool SetValue<T>(string name, T data)
    {
        var json = JsonSerializer.Serialize(data);
        var changed = _bufferStorage.QueryWrite(TBufferStorageSqliteConsts.QueryInsertOrUpdateMeta_CName_CValue_CDatelineUtc, p =>
        {
            p.AddWithValue("@name", name);
            // Bound explicitly as a blob, so the value comes back as byte[] and takes the first
            // arm of the switch in TryGetValue.
            p.Add("@value", SqliteType.Blob).Value = Encoding.UTF8.GetBytes(json);
            p.AddWithValue("@dateline_utc", _bufferStorage.NowEpochSeconds());
        });
        if (changed < 1)
        {
            Log.Error("Setting meta data '{0}' query seems failed. Affected rows={1}, Value={2}", name, changed, json);
        }

        _cache[name] = data;
        return changed >= 1;
    }

    public bool TryGetValue<T>(string name, out T value, bool cached)
    {
        // A hit needs the exact type: a cached int 5 asked for as long fails the pattern, so the
        // row is read and parsed as long, which then replaces the cached int. A cached null never
        // matches either and goes to the database.
        if (cached && _cache.TryGetValue(name, out var known) && known is T typed)
        {
            value = typed;
            return true;
        }

        value = default!;
        using var reader = _bufferStorage.QueryRead(TBufferStorageSqliteConsts.QuerySelectMeta_CName, p => p.AddWithValue("@name", name));
        if (reader is null)
        {
            return false;
        }

        object raw;
        try
        {
            // No row is an ordinary outcome, so it returns false without a log line.
            if (!reader.Read())
            {
                return false;
            }

            raw = reader.GetValue(1);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            _bufferStorage.NoteDamage(e);
            Log.Error("Meta '{0}' is not returned a valid data: {1}", name, e.Message);
            return false;
        }

        // Other column types, such as an integer or DBNull, give null and are refused below.
        var bytes = raw switch
        {
            byte[] b => b,

            // A value some other writer stored as text reads the same.
            string s => Encoding.UTF8.GetBytes(s),
            _ => null,
        };
        if (bytes is null)
        {
            Log.Error("Meta '{0}' is not returned a valid data: {1}", name, raw);
            return false;
        }

        try
        {
            // Stored JSON null yields a null value and still returns true. The migrator clears its
            // pending cut that way, so it tests the value for null as well.
            value = JsonSerializer.Deserialize<T>(Encoding.UTF8.GetString(bytes))!;
            _cache[name] = value;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error(
                "An exception occurred while deserializing the data for Meta Key '" + name + "'. Value=" + string.Join(", ", bytes) + ": " + e.Message,
                e);
            value = default!;
            return false;
        }
    }

    /// <summary>
    /// The default is not cached, so a missing name is queried again on each call.
    /// </summary>
    public T GetValue<T>(string name, T defaultValue) => TryGetValue<T>(name, out var value, true) ? value : defaultValue;

    public int GetRevision() => GetValue(TBufferStorageSqliteConsts.MetaKeyIntRevision, 0);

    public bool SetRevision(int revision) => SetValue(TBufferStorageSqliteConsts.MetaKeyIntRevision, revision);

    /// <summary>
    /// 0 means no attempt is known; the migrator takes anything above 0, without the success flag,
    /// as an earlier failure.
    /// </summary>
    public long GetMigrationDatelineUtc() => GetValue(TBufferStorageSqliteConsts.MetaKeyLongMigrationDatelineUtc, 0L);

    public bool SetMigrationDatelineUtc(long datelineUtc) => SetValue(TBufferStorageSqliteConsts.MetaKeyLongMigrationDatelineUtc, datelineUtc);

    public int GetMigratedEventCount() => GetValue(TBufferStorageSqliteConsts.MetaKeyIntMigratedEventCount, 0);

    public bool SetMigratedEventCount(int count) => SetValue(TBufferStorageSqliteConsts.MetaKeyIntMigratedEventCount, count);

    public bool IsMigrationSuccess() => GetValue(TBufferStorageSqliteConsts.MetaKeyBoolMigrationSuccess, false);

    public bool SetMigrationSuccess(bool success) => SetValue(TBufferStorageSqliteConsts.MetaKeyBoolMigrationSuccess, success);

    /// <summary>A new connection may hold other values than the one before it.</summary>
    internal void ClearCache() => _cache.Clear();
}
