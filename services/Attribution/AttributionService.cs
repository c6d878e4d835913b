using System.Globalization;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleberry.LocalServices.Backend;

namespace Tumbleberry.LocalServices.Attribution;

/// <summary>What the attribution service takes and what it tells a new install.</summary>
public sealed record AttributionSettings
{
    /// <summary>The placeholder dev key a build carries without its own; the game's build falls back to the same one.</summary>
    public const string PlaceholderDevKey = "0000000000000000000000";

    /// <summary>The one dev key whose calls are taken.</summary>
    public string DevKey { get; init; } = PlaceholderDevKey;

    /// <summary>Where a new install is said to come from, in its conversion data.</summary>
    public string Source { get; init; } = "organic";
}

/// <summary>What an install told the service at its latest start.</summary>
/// <param name="Consent">The consent object as posted, or null when the SDK set none.</param>
public sealed record AttributionInstall(string InstallId, string AttributionId, string AppId, string? CustomerUserId, string? Consent, int Starts);

/// <summary>An event the service took, with its values as posted.</summary>
public sealed record AttributionEvent(long Id, string AttributionId, string Name, IReadOnlyDictionary<string, string?> Values);

/// <summary>
/// The attribution service's state in SQLite: installs by the SDK's own install id, each with the attribution id the
/// service gave it, and the events they sent. App-open data waits in memory until its install asks for it. Its test
/// access (read in process, never served over HTTP) lists installs and events and offers app-open data.
/// </summary>
public sealed class AttributionService
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS attribution_installs (
            install_id TEXT PRIMARY KEY, attribution_id TEXT NOT NULL UNIQUE, app_id TEXT NOT NULL, customer_user_id TEXT,
            consent TEXT, starts INTEGER NOT NULL, installed_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS attribution_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT, attribution_id TEXT NOT NULL, name TEXT NOT NULL, event_values TEXT NOT NULL, at INTEGER NOT NULL);
        """;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<JsonObject>> _appOpens = new(StringComparer.Ordinal);

    public AttributionService(BackendDatabase database, TimeProvider clock, AttributionSettings settings)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(settings);
        _database = database;
        _clock = clock;
        Settings = settings;
        _database.CreateTables(Schema);
    }

    public AttributionSettings Settings { get; }

    /// <summary>The installs the service knows, oldest first.</summary>
    public IReadOnlyList<AttributionInstall> Installs() => _database.Query(connection =>
    {
        using var command = BackendDatabase.Command(connection, null,
            "SELECT install_id, attribution_id, app_id, customer_user_id, consent, starts FROM attribution_installs ORDER BY installed_at, rowid");
        using var reader = command.ExecuteReader();
        var installs = new List<AttributionInstall>();
        while (reader.Read())
        {
            installs.Add(new AttributionInstall(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetInt32(5)));
        }

        return installs;
    });

    /// <summary>The events taken, in arrival order.</summary>
    public IReadOnlyList<AttributionEvent> Events() => _database.Query(connection =>
    {
        using var command = BackendDatabase.Command(connection, null, "SELECT id, attribution_id, name, event_values FROM attribution_events ORDER BY id");
        using var reader = command.ExecuteReader();
        var events = new List<AttributionEvent>();
        while (reader.Read())
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string?>>(reader.GetString(3)) ?? [];
            events.Add(new AttributionEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), values));
        }

        return events;
    });

    /// <summary>
    /// Offers app-open data to the install with this attribution id: the SDK gets it at its next ask, once per offer.
    /// False when no install has that id.
    /// </summary>
    public bool OfferAppOpen(string attributionId, IReadOnlyDictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(attributionId);
        ArgumentNullException.ThrowIfNull(data);
        if (InstallOf(attributionId) is null)
        {
            return false;
        }

        var node = JsonSerializer.SerializeToNode(data)!.AsObject();
        _appOpens.GetOrAdd(attributionId, _ => new ConcurrentQueue<JsonObject>()).Enqueue(node);
        return true;
    }

    /// <summary>
    /// Records a start; the attribution id and the install's conversion data, "first_launch" true on its first start
    /// only. Every start brings it, so a game killed before it kept the first answer still learns how it was installed.
    /// </summary>
    internal (string AttributionId, JsonObject? Conversion) Start(string installId, string appId, string? customerUserId, string? consent)
    {
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        string? attributionId = null;
        var first = false;
        var installedAt = now;
        _database.Write(tx =>
        {
            var known = BackendDatabase.Scalar(tx.Connection!, tx, "SELECT attribution_id FROM attribution_installs WHERE install_id = $i", ("$i", installId)) as string;
            if (known is null)
            {
                first = true;
                attributionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                BackendDatabase.Execute(tx,
                    "INSERT INTO attribution_installs (install_id, attribution_id, app_id, customer_user_id, consent, starts, installed_at) VALUES ($i, $a, $p, $u, $c, 1, $t)",
                    ("$i", installId), ("$a", attributionId), ("$p", appId), ("$u", customerUserId), ("$c", consent), ("$t", now));
            }
            else
            {
                attributionId = known;
                installedAt = Convert.ToInt64(BackendDatabase.Scalar(tx.Connection!, tx,
                    "SELECT installed_at FROM attribution_installs WHERE install_id = $i", ("$i", installId)), CultureInfo.InvariantCulture);
                BackendDatabase.Execute(tx,
                    "UPDATE attribution_installs SET app_id = $p, customer_user_id = $u, consent = $c, starts = starts + 1 WHERE install_id = $i",
                    ("$i", installId), ("$p", appId), ("$u", customerUserId), ("$c", consent));
            }

            return new ApiResult(200, "{}");
        });

        var conversion = new JsonObject
        {
            ["source"] = Settings.Source,
            ["first_launch"] = first,
            ["install_time"] = installedAt,
            ["campaign"] = null,
        };
        return (attributionId!, conversion);
    }

    /// <summary>Stores an event of a started install; false when the install never started.</summary>
    internal bool Track(string installId, string name, IReadOnlyDictionary<string, string?> values)
    {
        if (AttributionIdOf(installId) is not { } attributionId)
        {
            return false;
        }

        _database.Write(tx =>
        {
            BackendDatabase.Execute(tx, "INSERT INTO attribution_events (attribution_id, name, event_values, at) VALUES ($a, $n, $v, $t)",
                ("$a", attributionId), ("$n", name), ("$v", JsonSerializer.Serialize(values)), ("$t", _clock.GetUtcNow().ToUnixTimeSeconds()));
            return new ApiResult(200, "{}");
        });
        return true;
    }

    /// <summary>The app-open data offered to a started install since its last ask, oldest first; null when it never started.</summary>
    internal List<JsonObject>? TakeAppOpens(string installId)
    {
        if (AttributionIdOf(installId) is not { } attributionId)
        {
            return null;
        }

        var taken = new List<JsonObject>();
        if (_appOpens.TryGetValue(attributionId, out var queue))
        {
            while (queue.TryDequeue(out var data))
            {
                taken.Add(data);
            }
        }

        return taken;
    }

    private string? AttributionIdOf(string installId) => _database.Query(connection =>
        BackendDatabase.Scalar(connection, null, "SELECT attribution_id FROM attribution_installs WHERE install_id = $i", ("$i", installId)) as string);

    private string? InstallOf(string attributionId) => _database.Query(connection =>
        BackendDatabase.Scalar(connection, null, "SELECT install_id FROM attribution_installs WHERE attribution_id = $a", ("$a", attributionId)) as string);
}
