using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tumbleberry.LocalServices.Backend;

namespace Tumbleberry.LocalServices.Suite;

/// <summary>How the gateway and the public API answer.</summary>
public sealed record SuiteSettings
{
    /// <summary>Signs the integration tokens; empty takes a random key per host, so tokens of an earlier run are refused.</summary>
    public string SigningKey { get; init; } = string.Empty;

    public TimeSpan AuthTokenLifetime { get; init; } = TimeSpan.FromDays(1);

    public TimeSpan IntegrationTokenLifetime { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Screen answers by Cid; a Cid not listed is allowed with nothing blocked.</summary>
    public IReadOnlyDictionary<string, ScreenVerdict> Screening { get; init; } = new Dictionary<string, ScreenVerdict>();

    /// <summary>What the location look-up answers.</summary>
    public LocationAnswer Location { get; init; } = new();

    // The key stays out of every log line, the record's text form included.
    public override string ToString() => nameof(SuiteSettings) + " { AuthTokenLifetime = " + AuthTokenLifetime + " }";
}

/// <summary>One player's purchase screen: "allowed" or "blocked", and the features blocked.</summary>
public sealed record ScreenVerdict(string ScreenResult, IReadOnlyList<string> BlockedFeatures)
{
    public static readonly ScreenVerdict Allowed = new("allowed", []);
}

/// <summary>A player's e-mail channel as the public API keeps it.</summary>
public sealed record StoredEmail(string Email, string Locale, int OptOut);

/// <summary>
/// A request the suite's endpoints took in: its path, its authorization scheme (never the value) and body (as read,
/// after any gzip), and for the kit's routes how the body came and the headers other than the authorization.
/// </summary>
public sealed record SuiteRequest(
    string Path, string? AuthorizationScheme, string Body, string? ContentEncoding = null, IReadOnlyDictionary<string, string>? Headers = null);

/// <summary>
/// The state behind the gateway and the public API: one stable Cid per user id, gateway tokens kept as their
/// SHA-256 with an expiry, and integration tokens that are JWTs signed with the services' key. Experiment event
/// payloads are JWTs too, signed with a key of their own drawn from it, so that neither passes for the other. Any
/// posted user id gets tokens without a credential, as the gateway it stands in for does.
/// </summary>
public sealed class SuiteService
{
    public const string AuthKind = "auth";

    // In a database file of the suite's own, opened and checked like the backend's, so the backend's file keeps its layout.
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS suite_players (
            cid INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL UNIQUE);
        CREATE TABLE IF NOT EXISTS suite_tokens (
            hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, kind TEXT NOT NULL, expires_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS suite_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, kind TEXT NOT NULL, body TEXT NOT NULL, at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS suite_email (
            app_id TEXT NOT NULL, cid INTEGER NOT NULL, email TEXT NOT NULL, locale TEXT NOT NULL, opt_out INTEGER NOT NULL,
            created_at INTEGER NOT NULL, updated_at INTEGER NOT NULL,
            PRIMARY KEY (app_id, cid));
        """;
    public const long FirstCid = 100_000_001;

    /// <summary>How many of the latest requests <see cref="ReceivedRequests"/> keeps.</summary>
    public const int ReceivedCapacity = 200;

    private const string SealedPrefix = "sealed:v1:";

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly byte[] _signingKey;
    private readonly byte[] _eventPayloadKey;
    private readonly byte[] _sealingKey;
    private readonly Queue<SuiteRequest> _received = new();

    public SuiteService(BackendDatabase database, TimeProvider clock, SuiteSettings settings)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(settings);
        _database = database;
        _clock = clock;
        Settings = settings;
        _database.CreateTables(Schema);
        _signingKey = string.IsNullOrEmpty(settings.SigningKey) ? RandomNumberGenerator.GetBytes(32) : Encoding.UTF8.GetBytes(settings.SigningKey);
        _eventPayloadKey = HMACSHA256.HashData(_signingKey, "experiment event payloads"u8);
        _sealingKey = HMACSHA256.HashData(_signingKey, "sealed fields"u8);
    }

    public SuiteSettings Settings { get; }

    /// <summary>
    /// The latest <see cref="ReceivedCapacity"/> requests the endpoints took in, in arrival order; a refused one
    /// keeps its path and headers but not its body, so nobody can fill the memory by posting what is refused.
    /// </summary>
    public IReadOnlyList<SuiteRequest> ReceivedRequests
    {
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    public int CountRequests(string path) => ReceivedRequests.Count(r => r.Path == path);

    internal void Record(SuiteRequest request, bool refused)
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

    /// <summary>The user's Cid, made on first ask and the same ever after.</summary>
    public long CidFor(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var result = _database.Write(tx =>
        {
            BackendDatabase.Execute(tx, "INSERT OR IGNORE INTO suite_players (user_id) VALUES ($u)", ("$u", userId));
            var row = Convert.ToInt64(BackendDatabase.Scalar(tx.Connection!, tx, "SELECT cid FROM suite_players WHERE user_id = $u", ("$u", userId)), CultureInfo.InvariantCulture);
            return new ApiResult(200, (FirstCid - 1 + row).ToString(CultureInfo.InvariantCulture));
        });
        return long.Parse(result.Json, CultureInfo.InvariantCulture);
    }

    /// <summary>The Cid of a user id the suite already knows, or null; unlike <see cref="CidFor"/> it makes none.</summary>
    public long? FindCid(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var row = _database.Query(connection => BackendDatabase.Scalar(connection, null, "SELECT cid FROM suite_players WHERE user_id = $u", ("$u", userId)));
        return row is null ? null : FirstCid - 1 + Convert.ToInt64(row, CultureInfo.InvariantCulture);
    }

    public string IssueAuthToken(string userId)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var expires = _clock.GetUtcNow().Add(Settings.AuthTokenLifetime).ToUnixTimeSeconds();
        _database.Write(tx =>
        {
            BackendDatabase.Execute(tx, "DELETE FROM suite_tokens WHERE expires_at <= $n", ("$n", Now()));
            BackendDatabase.Execute(tx, "INSERT INTO suite_tokens (hash, user_id, kind, expires_at) VALUES ($h, $u, $k, $e)",
                ("$h", Tokens.Hash(token)), ("$u", userId), ("$k", AuthKind), ("$e", expires));
            return new ApiResult(200, "{}");
        });
        return token;
    }

    /// <summary>The user id a live gateway token was issued to, or null for an unknown or expired one.</summary>
    public string? CheckAuthToken(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        return _database.Query(connection => BackendDatabase.Scalar(connection, null,
            "SELECT user_id FROM suite_tokens WHERE hash = $h AND kind = $k AND expires_at > $n",
            ("$h", Tokens.Hash(token)), ("$k", AuthKind), ("$n", Now())) as string);
    }

    /// <summary>A signed JWT naming the player, the app and when it expires.</summary>
    public string IssueIntegrationToken(string userId, string appId)
    {
        var now = Now();
        var payload = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["sub"] = userId,
            ["playerId"] = CidFor(userId),
            ["appId"] = appId,
            ["iat"] = now,
            ["exp"] = now + (long)Settings.IntegrationTokenLifetime.TotalSeconds,
        });
        return Sign(payload);
    }

    /// <summary>An integration token: a JWT with this key's signature over the given payload; tests forge tokens with it.</summary>
    public string Sign(string payloadJson) => Sign(_signingKey, payloadJson);

    /// <summary>An experiment event payload: a JWT under the event payloads' own key.</summary>
    internal string SignEventPayload(string payloadJson) => Sign(_eventPayloadKey, payloadJson);

    /// <summary>
    /// The claims of an integration token whose signature is this key's and which has not expired; otherwise null
    /// and why.
    /// </summary>
    public (JsonElement? Claims, string? Problem) CheckIntegrationToken(string? token) => Check(_signingKey, token);

    /// <summary>The claims of a live experiment event payload made by <see cref="SignEventPayload"/>; otherwise null and why.</summary>
    internal (JsonElement? Claims, string? Problem) CheckEventPayload(string? token) => Check(_eventPayloadKey, token);

    /// <summary>
    /// A field's text sealed for keeping: AES-GCM under a key drawn from the services' key, as base64url after
    /// "sealed:v1:". Only these services can open it again (<see cref="Unseal"/>).
    /// </summary>
    public string Seal(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var plain = Encoding.UTF8.GetBytes(text);
        var sealedBytes = new byte[AesGcm.NonceByteSizes.MaxSize + AesGcm.TagByteSizes.MaxSize + plain.Length];
        var nonce = sealedBytes.AsSpan(0, AesGcm.NonceByteSizes.MaxSize);
        var tag = sealedBytes.AsSpan(nonce.Length, AesGcm.TagByteSizes.MaxSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_sealingKey, tag.Length);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(nonce.Length + tag.Length), tag);
        return SealedPrefix + Base64Url(sealedBytes);
    }

    /// <summary>The text a <see cref="Seal"/> of these services holds; for tests that check what was kept.</summary>
    /// <exception cref="CryptographicException">The text was not sealed by these services, or was altered.</exception>
    public string Unseal(string sealedText)
    {
        ArgumentNullException.ThrowIfNull(sealedText);
        if (!sealedText.StartsWith(SealedPrefix, StringComparison.Ordinal))
        {
            throw new CryptographicException("The text is not sealed.");
        }

        var bytes = FromBase64Url(sealedText[SealedPrefix.Length..]);
        var nonceSize = AesGcm.NonceByteSizes.MaxSize;
        var tagSize = AesGcm.TagByteSizes.MaxSize;
        if (bytes.Length < nonceSize + tagSize)
        {
            throw new CryptographicException("The sealed text is too short.");
        }

        var plain = new byte[bytes.Length - nonceSize - tagSize];
        using var aes = new AesGcm(_sealingKey, tagSize);
        aes.Decrypt(bytes.AsSpan(0, nonceSize), bytes.AsSpan(nonceSize + tagSize), bytes.AsSpan(nonceSize, tagSize), plain);
        return Encoding.UTF8.GetString(plain);
    }

    private static string Sign(byte[] key, string payloadJson)
    {
        var head = Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")) + "." + Base64Url(Encoding.UTF8.GetBytes(payloadJson));
        return head + "." + Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(head)));
    }

    private (JsonElement? Claims, string? Problem) Check(byte[] key, string? token)
    {
        var parts = token?.Split('.') ?? [];
        if (parts.Length != 3)
        {
            return (null, "The token is not a JWT.");
        }

        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        byte[] given;
        JsonElement claims;
        try
        {
            given = FromBase64Url(parts[2]);
            using var document = JsonDocument.Parse(FromBase64Url(parts[1]));
            claims = document.RootElement.Clone();
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return (null, "The token cannot be read.");
        }

        if (!CryptographicOperations.FixedTimeEquals(expected, given))
        {
            return (null, "The token's signature does not match.");
        }

        if (claims.ValueKind != JsonValueKind.Object || !claims.TryGetProperty("exp", out var exp) || exp.ValueKind != JsonValueKind.Number || !exp.TryGetInt64(out var expiry))
        {
            return (null, "The token has no expiry.");
        }

        return expiry <= Now() ? (null, "The token has expired.") : (claims, null);
    }

    /// <summary>Keeps a tracked record of a player.</summary>
    public void Store(long playerId, string kind, string body) => _database.Write(tx =>
    {
        BackendDatabase.Execute(tx, "INSERT INTO suite_events (player_id, kind, body, at) VALUES ($p, $k, $b, $t)",
            ("$p", playerId), ("$k", kind), ("$b", body), ("$t", Now()));
        return new ApiResult(200, "{}");
    });

    /// <summary>The records kept for a player, oldest first.</summary>
    public IReadOnlyList<string> StoredRecords(long playerId, string kind) => _database.Query(connection =>
    {
        using var command = BackendDatabase.Command(connection, null, "SELECT body FROM suite_events WHERE player_id = $p AND kind = $k ORDER BY id", ("$p", playerId), ("$k", kind));
        using var rows = command.ExecuteReader();
        var bodies = new List<string>();
        while (rows.Read())
        {
            bodies.Add(rows.GetString(0));
        }

        return bodies;
    });

    /// <summary>Sets the player's e-mail channel; answers when it was made and last changed (Unix seconds as text).</summary>
    public (string Created, string Updated) SaveEmail(string appId, long cid, string email, string locale, int optOut)
    {
        var now = Now();
        var created = _database.Write(tx =>
        {
            BackendDatabase.Execute(tx, """
                INSERT INTO suite_email (app_id, cid, email, locale, opt_out, created_at, updated_at) VALUES ($a, $c, $e, $l, $o, $t, $t)
                ON CONFLICT (app_id, cid) DO UPDATE SET email = $e, locale = $l, opt_out = $o, updated_at = $t
                """, ("$a", appId), ("$c", cid), ("$e", email), ("$l", locale), ("$o", optOut), ("$t", now));
            var at = BackendDatabase.Scalar(tx.Connection!, tx, "SELECT created_at FROM suite_email WHERE app_id = $a AND cid = $c", ("$a", appId), ("$c", cid));
            return new ApiResult(200, Convert.ToString(at, CultureInfo.InvariantCulture)!);
        }).Json;
        return (created, now.ToString(CultureInfo.InvariantCulture));
    }

    public bool HasEmail(string appId, long cid, string email) => _database.Query(connection =>
        BackendDatabase.Scalar(connection, null, "SELECT 1 FROM suite_email WHERE app_id = $a AND cid = $c AND email = $e", ("$a", appId), ("$c", cid), ("$e", email)) is not null);

    /// <summary>False when the player has no e-mail channel to opt out of.</summary>
    public bool SetOptOut(string appId, long cid, int optOut) => _database.Write(tx =>
        BackendDatabase.Execute(tx, "UPDATE suite_email SET opt_out = $o, updated_at = $t WHERE app_id = $a AND cid = $c",
            ("$o", optOut), ("$t", Now()), ("$a", appId), ("$c", cid)) == 1 ? new ApiResult(200, "{}") : ApiResult.NotFound("no channel")).IsSuccess;

    /// <summary>The player's e-mail channel as kept, or null without one; for tests that check what reached the services.</summary>
    public StoredEmail? EmailChannel(string appId, long cid) => _database.Query(connection =>
    {
        using var command = BackendDatabase.Command(connection, null, "SELECT email, locale, opt_out FROM suite_email WHERE app_id = $a AND cid = $c", ("$a", appId), ("$c", cid));
        using var rows = command.ExecuteReader();
        return rows.Read() ? new StoredEmail(rows.GetString(0), rows.GetString(1), rows.GetInt32(2)) : null;
    });

    /// <summary>The player's e-mail opt-out, or null without a channel.</summary>
    public int? OptOutOf(string appId, long cid) => _database.Query(connection =>
        BackendDatabase.Scalar(connection, null, "SELECT opt_out FROM suite_email WHERE app_id = $a AND cid = $c", ("$a", appId), ("$c", cid)) is { } value
            ? Convert.ToInt32(value, CultureInfo.InvariantCulture)
            : (int?)null);

    public ScreenVerdict Screen(string cid) => Settings.Screening.TryGetValue(cid, out var verdict) ? verdict : ScreenVerdict.Allowed;

    public long Now() => _clock.GetUtcNow().ToUnixTimeSeconds();

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] FromBase64Url(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded + new string('=', (4 - (padded.Length % 4)) % 4));
    }
}
