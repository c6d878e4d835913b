using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tarnwell.Analytics.Batch;

namespace Tarnwell.Analytics;

// The event rows: what a row holds, its insert, the paced read of the oldest and the quarantine of unreadable ones.
public sealed partial class TBufferStorageSqlite
{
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
}
