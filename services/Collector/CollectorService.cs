using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.Backend;

namespace Tumbleberry.LocalServices.Collector;

/// <summary>What the analytics collector takes.</summary>
public sealed record CollectorSettings
{
    /// <summary>The one app id whose events are taken: the game's (ContextInitializer.AppId), which the services cannot reference.</summary>
    public string ApplicationId { get; init; } = "tumbleberrya";
}

/// <summary>Which of the collector's two routes took an event.</summary>
public enum CollectorRoute
{
    Events,
    IdMapping,
}

/// <summary>An event the collector stored: its route and its body as posted.</summary>
public sealed record CollectedEvent(long Id, CollectorRoute Route, string Body);

/// <summary>A POST the collector took in, stored or not; a refused one's body is not kept.</summary>
public sealed record CollectorRequest(CollectorRoute Route, string Body);

/// <summary>
/// What tells one event from a copy of it: its user, its number in that user's install, and its kind (a digest of its
/// type "e" and details "d"). A copy sent again keeps all three; so does a once-only event made again after a kill, which
/// keeps its number but not its times or payload. Another event under a number already taken differs in its kind.
/// </summary>
public sealed record EventId(string User, long Number, string Kind)
{
    /// <summary>The id of <paramref name="root"/>, a checked event; null when it has no number.</summary>
    public static EventId? Of(JsonElement root) =>
        root.TryGetProperty("n", out var number) && number.TryGetInt64(out var n)
            ? new EventId(root.GetProperty("u").GetString() ?? string.Empty, n, KindOf(root))
            : null;

    private static string KindOf(JsonElement root) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(root.GetProperty("e").GetRawText() + "\n" + root.GetProperty("d").GetRawText())));
}

/// <summary>
/// An answer a test puts in place of the collector's own: it is given to every POST that follows, nothing is checked
/// or stored, until the test takes it back. <see cref="Hang"/> answers nothing until the caller gives up.
/// </summary>
public sealed record CollectorReply(int Status, string Body)
{
    public static readonly CollectorReply Unavailable = new(503, "The collector is unavailable.");
    public static readonly CollectorReply EmptyOk = new(200, string.Empty);
    public static readonly CollectorReply OkWithNewline = new(200, "ok\n");
    public static readonly CollectorReply OkWithLeadingSpace = new(200, " ok");
    public static readonly CollectorReply Hang = new(0, string.Empty);

    public bool Hangs => Status == 0;
}

/// <summary>
/// The analytics collector's state: the events it took, in SQLite in arrival order. Its test access (read in
/// process, never served over HTTP) lists them and can put a scripted answer in place of the collector's own.
/// </summary>
public sealed class CollectorService
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS collector_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT, route TEXT NOT NULL, body TEXT NOT NULL, at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS collector_event_keys (
            user TEXT NOT NULL, number INTEGER NOT NULL, kind TEXT NOT NULL, PRIMARY KEY (user, number, kind));
        """;

    // Where an earlier build kept (user, number) alone; its rows are made again from the stored events.
    private const string OldIdTable = "collector_event_ids";

    /// <summary>How many of the latest requests <see cref="ReceivedRequests"/> keeps.</summary>
    public const int ReceivedCapacity = 200;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly Queue<CollectorRequest> _received = new();
    private CollectorReply? _reply;

    public CollectorService(BackendDatabase database, TimeProvider clock, CollectorSettings settings)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(settings);
        _database = database;
        _clock = clock;
        Settings = settings;
        _database.CreateTables(Schema);
        MoveOldIds();
    }

    public CollectorSettings Settings { get; }

    /// <summary>
    /// The latest <see cref="ReceivedCapacity"/> POSTs taken in, in arrival order, whether stored, refused (its body
    /// left empty) or answered by a script.
    /// </summary>
    public IReadOnlyList<CollectorRequest> ReceivedRequests
    {
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>The scripted answer in force, or null for the collector's own.</summary>
    public CollectorReply? Reply => Volatile.Read(ref _reply);

    /// <summary>Answers every POST that follows with <paramref name="reply"/>; null gives the collector its own answers back.</summary>
    public void AnswerWith(CollectorReply? reply) => Volatile.Write(ref _reply, reply);

    /// <summary>The events stored, in arrival order.</summary>
    public IReadOnlyList<CollectedEvent> Events() => _database.Query(connection =>
    {
        using var command = BackendDatabase.Command(connection, null, "SELECT id, route, body FROM collector_events ORDER BY id");
        using var reader = command.ExecuteReader();
        var events = new List<CollectedEvent>();
        while (reader.Read())
        {
            events.Add(new CollectedEvent(reader.GetInt64(0), Enum.Parse<CollectorRoute>(reader.GetString(1)), reader.GetString(2)));
        }

        return events;
    });

    internal void Record(CollectorRequest request, bool refused)
    {
        lock (_received)
        {
            if (_received.Count == ReceivedCapacity)
            {
                _received.Dequeue();
            }

            _received.Enqueue(refused ? request with { Body = string.Empty } : request);
        }
    }

    /// <summary>Stores the event unless one with <paramref name="id"/> is stored already; whether it was stored.</summary>
    internal bool Store(CollectorRoute route, string body, EventId? id = null) => _database.Write(tx =>
    {
        if (id is not null && !Claim(tx, id))
        {
            return new ApiResult(200, "copy");
        }

        BackendDatabase.Execute(tx, "INSERT INTO collector_events (route, body, at) VALUES ($r, $b, $a)",
            ("$r", route.ToString()), ("$b", body), ("$a", _clock.GetUtcNow().ToUnixTimeSeconds()));
        return new ApiResult(200, "{}");
    }).Json == "{}";

    private static bool Claim(SqliteTransaction tx, EventId id) =>
        BackendDatabase.Execute(tx, "INSERT OR IGNORE INTO collector_event_keys (user, number, kind) VALUES ($u, $n, $k)",
            ("$u", id.User), ("$n", id.Number), ("$k", id.Kind)) == 1;

    // A database of an earlier build keeps telling copies apart: every stored numbered event claims its id again.
    private void MoveOldIds() => _database.Write(tx =>
    {
        if (BackendDatabase.Scalar(tx.Connection!, tx, "SELECT name FROM sqlite_master WHERE type = 'table' AND name = $t", ("$t", OldIdTable)) is null)
        {
            return new ApiResult(200, "{}");
        }

        var ids = new List<EventId>();
        using (var command = BackendDatabase.Command(tx, "SELECT body FROM collector_events"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                using var document = JsonDocument.Parse(reader.GetString(0));
                if (EventId.Of(document.RootElement) is { } id)
                {
                    ids.Add(id);
                }
            }
        }

        foreach (var id in ids)
        {
            Claim(tx, id);
        }

        BackendDatabase.Execute(tx, "DROP TABLE " + OldIdTable);
        return new ApiResult(200, "{}");
    });
}
