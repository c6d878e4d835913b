using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tumbleberry.LocalServices.Backend;

namespace Tumbleberry.LocalServices.Consent;

/// <summary>What the consent backend takes and answers with.</summary>
public sealed record ConsentSettings
{
    /// <summary>The placeholder the game's build carries when no secret is set: the two sides match out of the box.</summary>
    public const string PlaceholderSecret = "00000000000000000000000000000000";

    /// <summary>The secret both sides mix into every request and answer signature.</summary>
    public string SharedSecret { get; init; } = PlaceholderSecret;

    /// <summary>How far a request's "requestTimestamp" may stand from the backend's clock, either way.</summary>
    public TimeSpan TimestampTolerance { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>The version of the last amended legal text: seconds since 1970, as text.</summary>
    public string LegalVersion { get; init; } = "1735689600";

    /// <summary>How long an issued verification code may be used.</summary>
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How many wrong tries an issued code takes before it is dropped and a new one must be asked for.</summary>
    public int CodeAttempts { get; init; } = 5;

    /// <summary>How many codes one user may be issued within an hour: with the tries per code, this bounds the guesses.</summary>
    public int CodesPerHour { get; init; } = 5;

    /// <summary>Where an issued e-mail verification code is told (no mail is sent): the desktop's log.</summary>
    public Action<string>? OnCodeIssued { get; init; }
}

/// <summary>An e-mail verification code the backend issued: the test access and the log show it in place of a mail.</summary>
public sealed record IssuedCode(string UserId, string Email, string Code);

/// <summary>How a verification code was taken.</summary>
public enum CodeCheck
{
    Verified,
    Wrong,

    /// <summary>No live code for the address: none issued, expired, or dropped after too many wrong tries.</summary>
    NoCode,
}

/// <summary>
/// The consent backend's state in SQLite: per user the terms, GDPR and CCPA choices, the age-gate answer and the
/// verified e-mail address. Pending verification codes live in memory only: a restart asks for a new one.
/// </summary>
public sealed class ConsentService
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS consent_choices (
            user_id TEXT NOT NULL, kind TEXT NOT NULL, value TEXT NOT NULL, locale TEXT, at INTEGER NOT NULL,
            PRIMARY KEY (user_id, kind));
        CREATE TABLE IF NOT EXISTS consent_age (
            user_id TEXT PRIMARY KEY, age_input TEXT NOT NULL, collected_time TEXT NOT NULL, country_code TEXT, at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS consent_emails (
            user_id TEXT PRIMARY KEY, email TEXT NOT NULL, verified_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS consent_served (
            user_id TEXT NOT NULL, at INTEGER NOT NULL, signature TEXT NOT NULL, PRIMARY KEY (user_id, at, signature));
        """;

    private static readonly string[] Tables = ["consent_choices", "consent_age", "consent_emails"];

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<(string UserId, string Email), Pending> _pending = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<long>> _issuedAt = new(StringComparer.Ordinal);
    private readonly Lock _codes = new();
    private readonly ConcurrentQueue<IssuedCode> _issued = new();

    public ConsentService(BackendDatabase database, TimeProvider clock, ConsentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(settings);
        _database = database;
        _clock = clock;
        Settings = settings;
        _database.CreateTables(Schema);
    }

    public ConsentSettings Settings { get; }

    /// <summary>Every verification code issued, in order (test access; never served over HTTP).</summary>
    public IReadOnlyList<IssuedCode> IssuedCodes => [.. _issued];

    /// <summary>How many rows the backend holds of the user, over all its tables (test access).</summary>
    public int RowsOf(string userId) => _database.Query(connection => Tables.Sum(table =>
    {
        using var command = BackendDatabase.Command(connection, null, $"SELECT COUNT(*) FROM {table} WHERE user_id = $u", ("$u", userId));
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }));

    internal long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The answer signature: the digest of the identity fields, the answer's time and the secret.</summary>
    public static string Sign(string secret, IReadOnlyList<string?> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var text = new StringBuilder();
        foreach (var field in fields)
        {
            text.Append(field).Append('-');
        }

        text.Append(secret);
        // The wire's digest, which the client computes the same way; the secret, not the digest, is what proves the peer.
#pragma warning disable CA5351
        var hex = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
#pragma warning restore CA5351
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(hex));
    }

    /// <summary>
    /// True the first time a signed request (user, timestamp, signature) is seen, false on every later time. Requests
    /// older than the timestamp tolerance are refused before this, so only those within it are remembered.
    /// </summary>
    internal bool TryServeOnce(string userId, long at, string signature)
    {
        // Kept in the database: a restart of the backend must not open the window again.
        var result = _database.Write(tx =>
        {
            BackendDatabase.Execute(tx, "DELETE FROM consent_served WHERE at < $o", ("$o", Now - (long)Settings.TimestampTolerance.TotalSeconds));
            var added = BackendDatabase.Execute(tx, "INSERT OR IGNORE INTO consent_served (user_id, at, signature) VALUES ($u, $a, $s)",
                ("$u", userId), ("$a", at), ("$s", signature));
            return new ApiResult(200, added == 1 ? "true" : "false");
        });
        return result.Json == "true";
    }

    /// <param name="at">When the choice was made, in seconds since 1970; now when not given.</param>
    internal void SetChoice(string userId, string kind, string value, string? locale, long? at) => _database.Write(tx =>
    {
        BackendDatabase.Execute(tx,
            "INSERT INTO consent_choices (user_id, kind, value, locale, at) VALUES ($u, $k, $v, $l, $t) "
            + "ON CONFLICT (user_id, kind) DO UPDATE SET value = excluded.value, locale = excluded.locale, at = excluded.at",
            ("$u", userId), ("$k", kind), ("$v", value), ("$l", locale), ("$t", at ?? Now));
        return new ApiResult(200, "{}");
    });

    internal void SetAge(string userId, string ageInput, string collectedTime, string? countryCode) => _database.Write(tx =>
    {
        BackendDatabase.Execute(tx,
            "INSERT INTO consent_age (user_id, age_input, collected_time, country_code, at) VALUES ($u, $a, $c, $k, $t) "
            + "ON CONFLICT (user_id) DO UPDATE SET age_input = excluded.age_input, collected_time = excluded.collected_time, "
            + "country_code = excluded.country_code, at = excluded.at",
            ("$u", userId), ("$a", ageInput), ("$c", collectedTime), ("$k", countryCode), ("$t", Now));
        return new ApiResult(200, "{}");
    });

    /// <summary>What the backend keeps of the user, as the answer's "userdata" entries.</summary>
    internal Dictionary<string, string?> DataOf(string userId) => _database.Query(connection =>
    {
        var data = new Dictionary<string, string?>(StringComparer.Ordinal);
        using (var choices = BackendDatabase.Command(connection, null, "SELECT kind, value, locale, at FROM consent_choices WHERE user_id = $u ORDER BY kind", ("$u", userId)))
        using (var reader = choices.ExecuteReader())
        {
            while (reader.Read())
            {
                var kind = reader.GetString(0);
                data[kind + "Status"] = reader.GetString(1);
                if (kind == ConsentEndpoints.KindTerms)
                {
                    data["policyAcceptedTime"] = DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(3)).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
                }
            }
        }

        using (var age = BackendDatabase.Command(connection, null, "SELECT age_input, collected_time, country_code FROM consent_age WHERE user_id = $u", ("$u", userId)))
        using (var reader = age.ExecuteReader())
        {
            if (reader.Read())
            {
                data["ageInput"] = reader.GetString(0);
                data["ageCollectedTime"] = reader.GetString(1);
                data["countryCode"] = reader.IsDBNull(2) ? null : reader.GetString(2);
            }
        }

        if (VerifiedEmail(connection, userId) is { } email)
        {
            data["email"] = email;
        }

        return data;
    });

    internal bool IsVerified(string userId, string email) =>
        _database.Query(connection => string.Equals(VerifiedEmail(connection, userId), email, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A new code for the address, replacing any earlier one; told through the settings' hook, never mailed. Null when
    /// the user was issued <see cref="ConsentSettings.CodesPerHour"/> codes within the last hour.
    /// </summary>
    internal IssuedCode? IssueCode(string userId, string email)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        lock (_codes)
        {
            var times = _issuedAt.GetOrAdd(userId, _ => new ConcurrentQueue<long>());
            while (times.TryPeek(out var first) && first <= Now - 3600)
            {
                times.TryDequeue(out _);
            }

            if (times.Count >= Settings.CodesPerHour)
            {
                return null;
            }

            times.Enqueue(Now);
            _pending[(userId, email.ToLowerInvariant())] = new Pending(code, Now + (long)Settings.CodeLifetime.TotalSeconds, Settings.CodeAttempts);
        }

        var issued = new IssuedCode(userId, email, code);
        _issued.Enqueue(issued);
        // The line goes to the game's log: the address is the player's, and only its shape is needed to tell codes apart.
        Settings.OnCodeIssued?.Invoke("Consent backend: the e-mail verification code of " + MaskedAddress(email) + " is " + code + " (no mail is sent).");
        return issued;
    }

    private static string MaskedAddress(string email)
    {
        var at = email.LastIndexOf('@');
        return at <= 0 || at == email.Length - 1 ? "***" : email[..1] + "***@" + email[at + 1] + "***" + (email.LastIndexOf('.') is var dot && dot > at + 1 ? email[dot..] : string.Empty);
    }

    /// <summary>
    /// Verified, and the address stored as verified, when the code is the live one last issued for it. A wrong code
    /// uses up one of the code's tries; the last one drops it, as does its expiry.
    /// </summary>
    internal CodeCheck Verify(string userId, string email, string code)
    {
        var key = (userId, email.ToLowerInvariant());
        lock (_codes)
        {
            if (!_pending.TryGetValue(key, out var pending) || pending.ExpiresAt <= Now)
            {
                _pending.TryRemove(key, out _);
                return CodeCheck.NoCode;
            }

            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(pending.Code), Encoding.UTF8.GetBytes(code)))
            {
                if (pending.TriesLeft <= 1)
                {
                    _pending.TryRemove(key, out _);
                }
                else
                {
                    _pending[key] = pending with { TriesLeft = pending.TriesLeft - 1 };
                }

                return CodeCheck.Wrong;
            }

            _pending.TryRemove(key, out _);
        }

        _database.Write(tx =>
        {
            BackendDatabase.Execute(tx,
                "INSERT INTO consent_emails (user_id, email, verified_at) VALUES ($u, $e, $t) "
                + "ON CONFLICT (user_id) DO UPDATE SET email = excluded.email, verified_at = excluded.verified_at",
                ("$u", userId), ("$e", email), ("$t", Now));
            return new ApiResult(200, "{}");
        });
        return CodeCheck.Verified;
    }

    /// <summary>Removes every stored row of the user and its pending codes.</summary>
    internal void Delete(string userId)
    {
        foreach (var key in _pending.Keys.Where(k => k.UserId == userId))
        {
            _pending.TryRemove(key, out _);
        }

        _database.Write(tx =>
        {
            foreach (var table in Tables)
            {
                BackendDatabase.Execute(tx, $"DELETE FROM {table} WHERE user_id = $u", ("$u", userId));
            }

            return new ApiResult(200, "{}");
        });
    }

    private static string? VerifiedEmail(Microsoft.Data.Sqlite.SqliteConnection connection, string userId)
    {
        using var command = BackendDatabase.Command(connection, null, "SELECT email FROM consent_emails WHERE user_id = $u", ("$u", userId));
        return command.ExecuteScalar() as string;
    }

    private sealed record Pending(string Code, long ExpiresAt, int TriesLeft);
}
