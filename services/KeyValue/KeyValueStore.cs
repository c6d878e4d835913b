using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.Backend;

namespace Tumbleberry.LocalServices.KeyValue;

/// <summary>Secrets, seed and admin access of the key-value store.</summary>
public sealed record KeyValueSettings
{
    /// <summary>Signs every answer; the game checks the signature with the same secret. A fresh random one by default, which no client knows.</summary>
    public string SharedSecret { get; init; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Keys the content-delivery read's request hash "h"; the shared secret when not set.</summary>
    public string? RequestHashSecret { get; init; }

    /// <summary>The seed: namespace → key → variant → JSON object. Null looks for "content/backend/kvstore.json".</summary>
    public string? DataFile { get; init; }

    /// <summary>What an admin write must carry in "X-Admin-Key"; without one every admin write is refused.</summary>
    public string? AdminKey { get; init; }

    /// <summary>Whether each start gives the sample event a window around the clock's now; tests turn it off to hold their documents still.</summary>
    public bool RefreshSampleEvent { get; init; } = true;

    // The secrets stay out of the record's text form, so logging the options never shows them.
    public override string ToString() =>
        nameof(KeyValueSettings) + " { DataFile = " + DataFile + ", RefreshSampleEvent = " + RefreshSampleEvent.ToString(CultureInfo.InvariantCulture) + " }";
}

/// <summary>
/// The store's values, one row per namespace, key and variant in the services' database. Each start adds the
/// seed file's values the database lacks (all of them the first time), so a value written since, by an admin or
/// an earlier seed, is never overwritten. A seed that cannot be read leaves what the database has; with nothing
/// there, every read answers a server error that says why, and the other services run on.
/// </summary>
public sealed class KeyValueStore
{
    public const string DataRelativePath = "content/backend/kvstore.json";
    public const int NamespaceOrKeyNotFound = 10000001;
    public const int ValueNotFound = 10000002;

    private const int KeptRequests = 32;

    // Kept in the backend's file, which makes it too.
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS kv_values (
            namespace TEXT NOT NULL, key TEXT NOT NULL, variant TEXT NOT NULL, value TEXT NOT NULL, updated_at INTEGER NOT NULL,
            PRIMARY KEY (namespace, key, variant));
        """;

    // A value already there wins: the seed and a salvage only fill gaps.
    private const string InsertMissing = "INSERT OR IGNORE INTO kv_values (namespace, key, variant, value, updated_at) VALUES ($n, $k, $v, $j, $t)";

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly ConcurrentQueue<string> _received = new();

    public KeyValueStore(KeyValueSettings settings, string? dataFile, BackendDatabase database, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(clock);
        if (string.IsNullOrEmpty(settings.SharedSecret))
        {
            throw new ArgumentException("The key-value store needs a shared secret.", nameof(settings));
        }

        Settings = settings;
        _database = database;
        _clock = clock;
        _database.Write(tx =>
        {
            BackendDatabase.Execute(tx, Schema);
            return Done;
        });
        if (database.Recovery is { } recovery)
        {
            Salvaged = Salvage(recovery.SetAsidePath);
        }

        SeedProblem = Seed(dataFile);
        if (settings.RefreshSampleEvent)
        {
            SampleEvent.Refresh(this, clock.GetUtcNow());
        }
    }

    public KeyValueSettings Settings { get; }

    /// <summary>The bodies of the last API reads, oldest first: what the game sent, for whoever checks the wire.</summary>
    public IReadOnlyList<string> ReceivedRequests => [.. _received];

    /// <summary>Why the seed file could not be read at start; null when it was.</summary>
    public string? SeedProblem { get; }

    /// <summary>How many values were read back from a damaged database set aside at start.</summary>
    public int Salvaged { get; }

    /// <summary>Why the store has no values; null when it has some.</summary>
    public string? Unavailable => SeedProblem is not null && Count() == 0 ? SeedProblem : null;

    private static ApiResult Done { get; } = new(200, "{}");

    /// <summary>Base64 of the UTF-8 bytes of the lower-case hexadecimal MD5 of the text: the form of both digests.</summary>
    public static string Digest(string text) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)))));

    /// <summary>The answer's signature: the digest of the timestamp, "-" and the shared secret.</summary>
    public string Sign(long timestamp) => Digest(timestamp.ToString(CultureInfo.InvariantCulture) + "-" + Settings.SharedSecret);

    /// <summary>The content-delivery read's request hash: user id, namespace, key and variant, each followed by "-", then the secret.</summary>
    public string RequestHash(string userId, string contextNamespace, string key, string variant) =>
        Digest(userId + "-" + contextNamespace + "-" + key + "-" + variant + "-" + (Settings.RequestHashSecret ?? Settings.SharedSecret));

    /// <summary>Whether <paramref name="offered"/> is the admin key; false whenever none is set.</summary>
    public bool IsAdminKey(string? offered) =>
        Settings.AdminKey is { Length: > 0 } key && offered is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(offered));

    internal void Record(string body)
    {
        _received.Enqueue(body);
        while (_received.Count > KeptRequests && _received.TryDequeue(out _))
        {
        }
    }

    /// <summary>The value's JSON text, or the store's error code and text (code 0: the store has no values).</summary>
    public (string? Json, int ErrorCode, string? Error) Find(string contextNamespace, string key, string variant)
    {
        var (json, keyKnown) = _database.Query(c =>
        {
            var value = BackendDatabase.Scalar(c, null, "SELECT value FROM kv_values WHERE namespace = $n AND key = $k AND variant = $v",
                ("$n", contextNamespace), ("$k", key), ("$v", variant)) as string;
            return (value, value is not null || BackendDatabase.Scalar(c, null, "SELECT 1 FROM kv_values WHERE namespace = $n AND key = $k LIMIT 1",
                ("$n", contextNamespace), ("$k", key)) is not null);
        });
        if (json is not null)
        {
            return (json, 0, null);
        }

        if (Unavailable is { } why)
        {
            return (null, 0, why);
        }

        return keyKnown
            ? (null, ValueNotFound, "The key has no value for this variant.")
            : (null, NamespaceOrKeyNotFound, "The namespace or the key is not in the store.");
    }

    /// <summary>Writes the value, replacing any under the same address. The caller has checked it is one JSON object.</summary>
    public void Put(string contextNamespace, string key, string variant, string json) => _database.Write(tx =>
    {
        BackendDatabase.Execute(tx,
            "INSERT INTO kv_values (namespace, key, variant, value, updated_at) VALUES ($n, $k, $v, $j, $t) " +
            "ON CONFLICT (namespace, key, variant) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            ("$n", contextNamespace), ("$k", key), ("$v", variant), ("$j", json), ("$t", _clock.GetUtcNow().ToUnixTimeSeconds()));
        return Done;
    });

    /// <summary>How many values the store holds.</summary>
    public long Count() => _database.Query(c => (long)BackendDatabase.Scalar(c, null, "SELECT COUNT(*) FROM kv_values")!);

    /// <summary>
    /// Copies the values that can still be read from the damaged file before the seed runs, so what an admin wrote
    /// wins over the seed again; reading stops at the first unreadable row.
    /// </summary>
    private int Salvage(string damagedPath)
    {
        var rows = new List<(string, string, string, string, long)>();
        try
        {
            using var damaged = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = damagedPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            damaged.Open();
            using var read = BackendDatabase.Command(damaged, null, "SELECT namespace, key, variant, value, updated_at FROM kv_values");
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                rows.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4)));
            }
        }
        catch (SqliteException)
        {
            // The damage begins here, or the file had no values: keep what was read before it.
        }

        _database.Write(tx =>
        {
            foreach (var (ns, key, variant, json, at) in rows)
            {
                BackendDatabase.Execute(tx, InsertMissing,
                    ("$n", ns), ("$k", key), ("$v", variant), ("$j", json), ("$t", at));
            }

            return Done;
        });
        return rows.Count;
    }

    private string? Seed(string? dataFile)
    {
        if (dataFile is null)
        {
            return "The store's seed file " + DataRelativePath + " was not found.";
        }

        List<(string Namespace, string Key, string Variant, string Json)> rows;
        try
        {
            rows = Parse(File.ReadAllText(dataFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            return "The store's seed file could not be read: " + e.Message;
        }

        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        _database.Write(tx =>
        {
            using var insert = BackendDatabase.Command(tx, InsertMissing, ("$n", ""), ("$k", ""), ("$v", ""), ("$j", ""), ("$t", now));
            foreach (var row in rows)
            {
                insert.Parameters["$n"].Value = row.Namespace;
                insert.Parameters["$k"].Value = row.Key;
                insert.Parameters["$v"].Value = row.Variant;
                insert.Parameters["$j"].Value = row.Json;
                insert.ExecuteNonQuery();
            }

            return Done;
        });
        return null;
    }

    private static List<(string, string, string, string)> Parse(string text)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var result = new List<(string, string, string, string)>();
        foreach (var ns in Members(document.RootElement, "the file"))
        {
            foreach (var key in Members(ns.Value, ns.Name))
            {
                foreach (var variant in Members(key.Value, ns.Name + "/" + key.Name))
                {
                    if (variant.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw new FormatException($"The value {ns.Name}/{key.Name}/{variant.Name} is no JSON object.");
                    }

                    result.Add((ns.Name, key.Name, variant.Name, variant.Value.GetRawText()));
                }
            }
        }

        return result;
    }

    private static JsonElement.ObjectEnumerator Members(JsonElement element, string where) =>
        element.ValueKind == JsonValueKind.Object
            ? element.EnumerateObject()
            : throw new FormatException($"Expected a JSON object in {where}.");
}
