/*
 * Gives the SQLite tests one event shape, one key pair and a view into the database file that does
 * not pass through the store. Line encrypts an event with Converter and Names decrypts rows with
 * it, so both depend on the store using the same test keys. Rows, Exec and Scalar each open a
 * connection through Open and close it before they return, so a test can call them while a buffer
 * works on the file.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.Crypto;
using Tumbleberry.Tests.Analytics.Sdk;

namespace Tumbleberry.Tests.Analytics.Sqlite;

/// <summary>One stored row, read beside the store through a connection of its own.</summary>
internal sealed record StoredRow(long Id, string? Data, bool InProgress);

internal static class SqliteTestSupport
{
    public const string LineFileName = "tarn_analytics_buffer";

    public static readonly RijndaelConverter Converter = new(SdkKeys.Test.Key, SdkKeys.Test.IV);

    /// <summary>A custom event named by <paramref name="name"/>, of the form the collector takes.</summary>
    public static Event Named(string name) => new()
    {
        t = 1_772_443_800,
        u = "user-1",
        a = "tumbleberrya",
        e = "c",
        s = new OrderedDictionary<string, string?>(StringComparer.Ordinal) { ["sid"] = "1" },
        d = new OrderedDictionary<string, string?>(StringComparer.Ordinal) { ["ev"] = name },
        p = new OrderedDictionary<string, string?>(StringComparer.Ordinal) { ["n"] = name },
    };

    /// <summary>
    /// The invariant culture lets the tests parse the name back and compare it as exact text on any
    /// machine.
    /// </summary>
    public static string Numbered(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>One line as the line buffers write it: the JSON encrypted, in Base64.</summary>
    public static string Line(string name) => Converter.Encrypt(Named(name).ToJson());

    public static TBufferStorageSqlite NewStore(string folder, TimeProvider? clock = null)
    {
        var store = new TBufferStorageSqlite(Path.Combine(folder, LineFileName + ".db"), SdkKeys.Test.Key, SdkKeys.Test.IV, clock ?? new SdkClock());
        // The line file has the database's name without ".db", the same pair of paths the buffer
        // tests use.
        store.SetLegacyBufferFilePath(Path.Combine(folder, LineFileName));
        return store;
    }

    public static SqliteConnection Open(string database)
    {
        // Without pooling, disposing the connection really closes the file, so it can be moved or
        // deleted afterwards. The timeout lets a command wait up to 5 seconds for a lock held by
        // the buffer's connection.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false, DefaultTimeout = 5 }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>The rows in id order; none while the file or its table is not there yet.</summary>
    public static List<StoredRow> Rows(string database, string table = "tevent")
    {
        // Opening a missing file would create an empty database at the path the buffer is about to
        // use.
        if (!File.Exists(database))
        {
            return [];
        }

        using var connection = Open(database);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @t";
        // Any name other than "tevent" reads the quarantine table, here and in the query below.
        command.Parameters.AddWithValue("@t", table == "tevent" ? "tevent" : "tevent_quarantine");
        if ((long)command.ExecuteScalar()! == 0)
        {
            return [];
        }

        command.Parameters.Clear();
        // The quarantine query selects a constant 0 in the third column, so its rows read as not
        // in progress.
        command.CommandText = table == "tevent"
            ? "SELECT tevent_id, data, in_progress FROM tevent ORDER BY tevent_id"
            : "SELECT tevent_id, data, 0 FROM tevent_quarantine ORDER BY tevent_id";
        using var reader = command.ExecuteReader();
        var rows = new List<StoredRow>();
        while (reader.Read())
        {
            rows.Add(new StoredRow(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt64(2) != 0));
        }

        return rows;
    }

    /// <summary>The names of the stored events, in row order.</summary>
    public static List<string?> Names(string database) =>
        [.. Rows(database).Select(r => Event.FromJson(Converter.Decrypt(r.Data)).d!["ev"])];

    public static void Exec(string database, string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open(database);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // A null has to be passed as DBNull, because a parameter whose value is null counts as
            // not set and the command would throw.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row: null when there is no row, DBNull for an SQL
    /// NULL, and a long for an integer.
    /// </summary>
    public static object? Scalar(string database, string sql)
    {
        using var connection = Open(database);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
