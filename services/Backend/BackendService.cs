using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>Limits and lifetimes of the game backend.</summary>
public sealed record BackendSettings
{
    /// <summary>Sent by the game with every sign-in; a setting of the build, never a secret of a player.</summary>
    public string ServerKey { get; init; } = "tumbleberrylocal";

    /// <summary>
    /// The key the sandbox store signs receipts with and the backend checks them under. The services alone hold it:
    /// the server key is in every game's build, so a receipt under it could be made by anyone. Null makes the host
    /// derive it from its data folder's signing key, so a receipt from an earlier run stays good.
    /// </summary>
    public string? ReceiptKey { get; init; }

    public TimeSpan AuthTokenLifetime { get; init; } = TimeSpan.FromDays(7);

    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(60);

    /// <summary>
    /// How long the answer of a request id is kept; a retry later than this counts as a new request. The game's
    /// journal sends a change for at most 30 days; a day more covers a device clock that runs behind.
    /// </summary>
    public TimeSpan RequestIdLifetime { get; init; } = TimeSpan.FromDays(31);

    /// <summary>How long a change waits for a database another program holds locked before it is answered 503.</summary>
    public TimeSpan LockWait { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// The game backend's rules over the catalogue and the players' state. Every operation checks its input first and
/// then runs in one transaction; a refusal changes nothing.
/// </summary>
public sealed partial class BackendService
{
    /// <summary>The largest amount one entry of a request may move.</summary>
    public const long MaxAmount = 1_000_000_000;

    /// <summary>The largest balance, count or stat value the backend keeps.</summary>
    public const long MaxBalance = 1_000_000_000_000;

    public const int MaxEntries = 64;

    private readonly Catalogue _catalogue;
    private readonly BackendDatabase _db;
    private readonly TimeProvider _time;
    private readonly BackendSettings _settings;
    // The server's reward draws are its own; nothing on the client replays them.
#pragma warning disable RS0030
    private readonly Random _random = new();
#pragma warning restore RS0030

    public BackendService(Catalogue catalogue, BackendDatabase db, TimeProvider time, BackendSettings settings)
    {
        this._catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        this._db = db ?? throw new ArgumentNullException(nameof(db));
        this._time = time ?? throw new ArgumentNullException(nameof(time));
        this._settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public long Now => _time.GetUtcNow().ToUnixTimeSeconds();

    public BackendSettings Settings => _settings;

    public ApiResult Health() => ApiResult.Ok(new HealthAnswer("ok", Now));

    // ---- sessions ----

    public ApiResult AuthenticateDevice(DeviceAuthRequest request)
    {
        var deviceId = RequireText(request.DeviceId, "device_id", 128);
        var username = request.Username is null ? null : RequireText(request.Username, "username", 64);
        if (request.Vars is { Count: > 16 })
        {
            throw ApiRefusal.Bad("vars may hold at most 16 entries.");
        }

        if (request.Vars is { } vars && vars.Values.Any(v => v is null))
        {
            throw ApiRefusal.Bad("Every entry of vars must be a text.");
        }

        var create = request.Create ?? true;
        var now = Now;
        return _db.Write(tx =>
        {
            var userId = (string?)BackendDatabase.Scalar(tx.Connection!, tx, "SELECT id FROM users WHERE device_id = $d", ("$d", deviceId));
            var created = false;
            if (userId is null)
            {
                if (!create)
                {
                    return ApiResult.NotFound("No account for this device id.");
                }

                userId = Tokens.NewUserId();
                created = true;
                BackendDatabase.Execute(tx, "INSERT INTO users (id, device_id, username, created_at) VALUES ($u, $d, $n, $t)",
                    ("$u", userId), ("$d", deviceId), ("$n", username), ("$t", now));
                CreatePlayer(tx, userId, now);
            }

            return ApiResult.Ok(IssueSession(tx, userId, now, created));
        });
    }

    public ApiResult RefreshSession(RefreshRequest request)
    {
        var token = RequireText(request.RefreshToken, "refresh_token", 256);
        var now = Now;
        return _db.Write(tx =>
        {
            var hash = Tokens.Hash(token);
            using var find = BackendDatabase.Command(tx, "SELECT user_id, expires_at FROM tokens WHERE hash = $h AND kind = 'refresh'", ("$h", hash));
            using var reader = find.ExecuteReader();
            if (!reader.Read() || reader.GetInt64(1) <= now)
            {
                return ApiResult.Unauthorized("The refresh token is unknown or expired.");
            }

            var userId = reader.GetString(0);
            reader.Close();

            // Rotation: a refresh token works once.
            BackendDatabase.Execute(tx, "DELETE FROM tokens WHERE hash = $h", ("$h", hash));
            return ApiResult.Ok(IssueSession(tx, userId, now, created: false));
        });
    }

    /// <summary>The user of a bearer token, or null when it is missing, unknown or expired.</summary>
    public string? Authenticate(string? authToken)
    {
        if (string.IsNullOrEmpty(authToken) || authToken.Length > 256)
        {
            return null;
        }

        var hash = Tokens.Hash(authToken);
        var now = Now;
        return _db.Query(c =>
        {
            using var find = BackendDatabase.Command(c, null, "SELECT user_id, expires_at FROM tokens WHERE hash = $h AND kind = 'auth'", ("$h", hash));
            using var reader = find.ExecuteReader();
            return reader.Read() && reader.GetInt64(1) > now ? reader.GetString(0) : null;
        });
    }

    public bool IsServerKey(string? key) =>
        key is not null && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(key), System.Text.Encoding.UTF8.GetBytes(_settings.ServerKey));

    public ApiResult Account(string userId) => _db.Read(c => ApiResult.Ok(ReadAccount(c, null, userId)));

    public ApiResult LinkCustom(string userId, CustomIdRequest request)
    {
        var customId = RequireText(request.CustomId, "custom_id", 128);
        return _db.Write(tx =>
        {
            var owner = (string?)BackendDatabase.Scalar(tx.Connection!, tx, "SELECT id FROM users WHERE custom_id = $c", ("$c", customId));
            if (owner is not null && owner != userId)
            {
                return ApiResult.Conflict("custom_id_taken", "This custom id is linked to another account.");
            }

            BackendDatabase.Execute(tx, "UPDATE users SET custom_id = $c WHERE id = $u", ("$c", customId), ("$u", userId));
            return ApiResult.Ok(ReadAccount(tx.Connection!, tx, userId));
        });
    }

    public ApiResult UnlinkCustom(string userId, CustomIdRequest request)
    {
        var customId = RequireText(request.CustomId, "custom_id", 128);
        return _db.Write(tx =>
        {
            var changed = BackendDatabase.Execute(tx, "UPDATE users SET custom_id = NULL WHERE id = $u AND custom_id = $c", ("$u", userId), ("$c", customId));
            return changed == 0
                ? ApiResult.NotFound("This custom id is not linked to the account.")
                : ApiResult.Ok(ReadAccount(tx.Connection!, tx, userId));
        });
    }

    private SessionAnswer IssueSession(SqliteTransaction tx, string userId, long now, bool created)
    {
        var start = DateTimeOffset.FromUnixTimeSeconds(now);
        var authExpiry = start + _settings.AuthTokenLifetime;
        var refreshExpiry = start + _settings.RefreshTokenLifetime;
        var auth = Tokens.Create(userId, authExpiry);
        var refresh = Tokens.Create(userId, refreshExpiry);
        BackendDatabase.Execute(tx, "DELETE FROM tokens WHERE expires_at <= $t", ("$t", now));
        BackendDatabase.Execute(tx, "INSERT INTO tokens (hash, user_id, kind, expires_at) VALUES ($h, $u, 'auth', $e)",
            ("$h", Tokens.Hash(auth)), ("$u", userId), ("$e", authExpiry.ToUnixTimeSeconds()));
        BackendDatabase.Execute(tx, "INSERT INTO tokens (hash, user_id, kind, expires_at) VALUES ($h, $u, 'refresh', $e)",
            ("$h", Tokens.Hash(refresh)), ("$u", userId), ("$e", refreshExpiry.ToUnixTimeSeconds()));
        return new SessionAnswer(auth, refresh, userId, authExpiry.ToUnixTimeSeconds(), refreshExpiry.ToUnixTimeSeconds(), created);
    }

    private static AccountAnswer ReadAccount(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        using var find = BackendDatabase.Command(c, tx, "SELECT device_id, custom_id, username FROM users WHERE id = $u", ("$u", userId));
        using var reader = find.ExecuteReader();
        if (!reader.Read())
        {
            throw ApiRefusal.Unknown("user", userId);
        }

        return new AccountAnswer(userId, reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
    }

    private void CreatePlayer(SqliteTransaction tx, string userId, long now)
    {
        foreach (var c in _catalogue.Currencies)
        {
            SetWallet(tx, userId, c.Id, c.Initial);
        }

        foreach (var e in _catalogue.Energies)
        {
            if (e.Initial is { } initial)
            {
                SetEnergy(tx, userId, e.Id, new EnergyState(initial, now));
            }
        }

        foreach (var i in _catalogue.InventoryItems)
        {
            if (i.Initial > 0)
            {
                SetItem(tx, userId, i.Id, i.Initial);
            }
        }
    }

    // ---- input checks ----

    [GeneratedRegex("^[A-Za-z0-9_.:-]{1,64}$")]
    private static partial Regex RequestIdPattern();

    public static string RequireRequestId(string? requestId)
    {
        if (requestId is null || !RequestIdPattern().IsMatch(requestId))
        {
            throw ApiRefusal.Bad("request_id is required: 1 to 64 letters, digits or _ . : -.");
        }

        return requestId;
    }

    public static string RequireText(string? value, string name, int maxLength)
    {
        if (string.IsNullOrEmpty(value))
        {
            throw ApiRefusal.Bad($"{name} is required.");
        }

        if (value.Length > maxLength || value.Any(char.IsControl))
        {
            throw ApiRefusal.Bad($"{name} must be at most {maxLength} characters without control characters.");
        }

        return value;
    }

    /// <summary>Checks an id-to-amount map: known ids, amounts within the limits and of the allowed sign.</summary>
    private static Dictionary<string, long> RequireAmounts<T>(Dictionary<string, long>? amounts, IReadOnlyDictionary<string, T> known, string kind, bool allowNegative)
    {
        if (amounts is null || amounts.Count == 0)
        {
            throw ApiRefusal.Bad("amounts is required and may not be empty.");
        }

        if (amounts.Count > MaxEntries)
        {
            throw ApiRefusal.Bad($"amounts may hold at most {MaxEntries} entries.");
        }

        foreach (var (id, amount) in amounts)
        {
            if (!known.ContainsKey(id))
            {
                throw ApiRefusal.Unknown(kind, id);
            }

            // Compared both ways rather than through Math.Abs, which overflows on long.MinValue.
            if (amount == 0 || (!allowNegative && amount < 0) || !Within(amount, MaxAmount))
            {
                throw ApiRefusal.Bad(allowNegative
                    ? $"The amount of \"{id}\" must be non-zero and at most {MaxAmount} either way."
                    : $"The amount of \"{id}\" must be from 1 to {MaxAmount}.");
            }
        }

        return amounts;
    }

    private static List<string> RequireIds(List<string>? ids)
    {
        if (ids is null || ids.Count == 0)
        {
            throw ApiRefusal.Bad("ids is required and may not be empty.");
        }

        if (ids.Count > MaxEntries)
        {
            throw ApiRefusal.Bad($"ids may hold at most {MaxEntries} entries.");
        }

        if (ids.Any(string.IsNullOrEmpty))
        {
            throw ApiRefusal.Bad("ids may not hold null or empty entries.");
        }

        if (ids.Distinct(StringComparer.Ordinal).Count() != ids.Count)
        {
            throw ApiRefusal.Bad("ids may not repeat an id.");
        }

        return ids;
    }

    /// <summary>Whether <paramref name="value"/> lies from -<paramref name="limit"/> to <paramref name="limit"/>.</summary>
    internal static bool Within(long value, long limit) => value >= -limit && value <= limit;

    private static long AddChecked(long balance, long delta, string id)
    {
        // A stored balance is within the limits unless the file was edited; the sum is checked all the same.
        long next;
        try
        {
            next = checked(balance + delta);
        }
        catch (OverflowException)
        {
            throw ApiRefusal.Conflict("limit_reached", $"\"{id}\" would pass the limits of {MaxBalance}.");
        }

        if (next < 0)
        {
            throw ApiRefusal.Conflict("insufficient", $"Not enough \"{id}\": {balance} held, {-delta} needed.");
        }

        if (next > MaxBalance)
        {
            throw ApiRefusal.Conflict("limit_reached", $"\"{id}\" would exceed the limit of {MaxBalance}.");
        }

        return next;
    }

    // ---- rows ----

    private static Dictionary<string, long> ReadWallet(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var wallet = new Dictionary<string, long>(StringComparer.Ordinal);
        using var q = BackendDatabase.Command(c, tx, "SELECT currency_id, amount FROM wallet WHERE user_id = $u ORDER BY rowid", ("$u", userId));
        using var r = q.ExecuteReader();
        while (r.Read())
        {
            wallet[r.GetString(0)] = r.GetInt64(1);
        }

        return wallet;
    }

    private static void SetWallet(SqliteTransaction tx, string userId, string currency, long amount) =>
        BackendDatabase.Execute(tx, "INSERT INTO wallet (user_id, currency_id, amount) VALUES ($u, $c, $a) ON CONFLICT (user_id, currency_id) DO UPDATE SET amount = excluded.amount",
            ("$u", userId), ("$c", currency), ("$a", amount));

    private static long ReadLong(SqliteTransaction tx, string sql, string userId, string id) =>
        BackendDatabase.Scalar(tx.Connection!, tx, sql, ("$u", userId), ("$i", id)) is long v ? v : 0;

    private static void SetEnergy(SqliteTransaction tx, string userId, string id, EnergyState state) =>
        BackendDatabase.Execute(tx, "INSERT INTO energies (user_id, energy_id, current, anchor) VALUES ($u, $i, $c, $a) ON CONFLICT (user_id, energy_id) DO UPDATE SET current = excluded.current, anchor = excluded.anchor",
            ("$u", userId), ("$i", id), ("$c", state.Current), ("$a", state.Anchor));

    private static Dictionary<string, EnergyState> ReadEnergyStates(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var map = new Dictionary<string, EnergyState>(StringComparer.Ordinal);
        using var q = BackendDatabase.Command(c, tx, "SELECT energy_id, current, anchor FROM energies WHERE user_id = $u ORDER BY rowid", ("$u", userId));
        using var r = q.ExecuteReader();
        while (r.Read())
        {
            map[r.GetString(0)] = new EnergyState(r.GetInt64(1), r.GetInt64(2));
        }

        return map;
    }

    private static void SetItem(SqliteTransaction tx, string userId, string id, long count) =>
        BackendDatabase.Execute(tx, "INSERT INTO inventory (user_id, item_id, count) VALUES ($u, $i, $c) ON CONFLICT (user_id, item_id) DO UPDATE SET count = excluded.count",
            ("$u", userId), ("$i", id), ("$c", count));

    private static Dictionary<string, long> ReadItems(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        using var q = BackendDatabase.Command(c, tx, "SELECT item_id, count FROM inventory WHERE user_id = $u ORDER BY rowid", ("$u", userId));
        using var r = q.ExecuteReader();
        while (r.Read())
        {
            map[r.GetString(0)] = r.GetInt64(1);
        }

        return map;
    }

    // ---- rewards ----

    private long Draw(RewardRange range) => range.Min == range.Max ? range.Min : _random.NextInt64(range.Min, range.Max + 1);

    /// <summary>Applies a reward's guaranteed part in the transaction and says what was given.</summary>
    private GrantedReward Grant(SqliteTransaction tx, string userId, RewardDefinition reward, long now)
    {
        var granted = GrantedReward.Empty();
        foreach (var (id, range) in reward.Guaranteed.Currencies)
        {
            var amount = Draw(range);
            SetWallet(tx, userId, id, AddChecked(ReadLong(tx, "SELECT amount FROM wallet WHERE user_id = $u AND currency_id = $i", userId, id), amount, id));
            granted.Currencies[id] = amount;
        }

        foreach (var (id, range) in reward.Guaranteed.Items)
        {
            var amount = Draw(range);
            SetItem(tx, userId, id, AddChecked(ReadLong(tx, "SELECT count FROM inventory WHERE user_id = $u AND item_id = $i", userId, id), amount, id));
            granted.Items[id] = amount;
        }

        if (reward.Guaranteed.Energies.Count > 0)
        {
            var states = ReadEnergyStates(tx.Connection!, tx, userId);
            foreach (var (id, range) in reward.Guaranteed.Energies)
            {
                var amount = Draw(range);
                ChangeEnergy(tx, userId, id, amount, now, states);
                granted.Energies[id] = amount;
            }
        }

        return granted;
    }

    private void ChangeEnergy(SqliteTransaction tx, string userId, string id, long delta, long now, Dictionary<string, EnergyState> states)
    {
        var definition = _catalogue.EnergyById[id];
        var state = states.TryGetValue(id, out var held) ? held.At(now, definition) : new EnergyState(0, now);
        AddChecked(state.Current, delta, id);
        var next = state.Change(delta, now, definition);
        SetEnergy(tx, userId, id, next);
        states[id] = next;
    }

    private static string BodyJson<T>(T value) => JsonSerializer.Serialize(value, WireJson.Options);
}
