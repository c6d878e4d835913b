using System.Globalization;
using Microsoft.Data.Sqlite;

using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>
/// The players' state in one SQLite file. One connection, one operation at a time; every change of an operation
/// commits in one transaction together with the stored answer of its request id, so a retried request is
/// answered from that record and applied once.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    public const string FileName = "backend.db";

    // The other services that keep their tables in the backend's file have them made here too, before a salvage
    // runs, so their rows are read back with the backend's.
    private const string Schema = BackendSchema + SandboxStore.SandboxStore.Schema + KeyValue.KeyValueStore.Schema;

    private const string BackendSchema = """
        CREATE TABLE IF NOT EXISTS users (
            id TEXT PRIMARY KEY,
            device_id TEXT NOT NULL UNIQUE,
            custom_id TEXT UNIQUE,
            username TEXT,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS tokens (
            hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            kind TEXT NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS wallet (
            user_id TEXT NOT NULL, currency_id TEXT NOT NULL, amount INTEGER NOT NULL,
            PRIMARY KEY (user_id, currency_id));
        CREATE TABLE IF NOT EXISTS energies (
            user_id TEXT NOT NULL, energy_id TEXT NOT NULL, current INTEGER NOT NULL, anchor INTEGER NOT NULL,
            PRIMARY KEY (user_id, energy_id));
        CREATE TABLE IF NOT EXISTS inventory (
            user_id TEXT NOT NULL, item_id TEXT NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (user_id, item_id));
        CREATE TABLE IF NOT EXISTS stats (
            user_id TEXT NOT NULL, stat_id TEXT NOT NULL, value INTEGER NOT NULL, max_value INTEGER NOT NULL,
            PRIMARY KEY (user_id, stat_id));
        CREATE TABLE IF NOT EXISTS streaks (
            user_id TEXT NOT NULL, streak_id TEXT NOT NULL, count INTEGER NOT NULL,
            last_update_day INTEGER NOT NULL, claimed_day INTEGER NOT NULL,
            PRIMARY KEY (user_id, streak_id));
        CREATE TABLE IF NOT EXISTS achievements (
            user_id TEXT NOT NULL, achievement_id TEXT NOT NULL, count INTEGER NOT NULL,
            completed_at INTEGER NOT NULL, claimed_at INTEGER NOT NULL, reward TEXT,
            PRIMARY KEY (user_id, achievement_id));
        CREATE TABLE IF NOT EXISTS requests (
            user_id TEXT NOT NULL, request_id TEXT NOT NULL, operation TEXT NOT NULL, body_hash TEXT NOT NULL,
            status INTEGER NOT NULL, answer TEXT NOT NULL, at INTEGER NOT NULL,
            PRIMARY KEY (user_id, request_id));
        CREATE INDEX IF NOT EXISTS requests_at ON requests (at);
        CREATE TABLE IF NOT EXISTS receipts (
            hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, item_id TEXT NOT NULL, at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS redeemed_orders (
            order_id TEXT PRIMARY KEY, user_id TEXT NOT NULL, item_id TEXT NOT NULL, at INTEGER NOT NULL);
        """;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly TimeSpan _requestIdLifetime;
    private readonly TimeProvider _clock;
    private readonly string? _lost;
    private bool _disposed;

    /// <param name="folder">Where the file is.</param>
    /// <param name="clock">The server's clock, which names a damaged file set aside.</param>
    /// <param name="lockWait">How long a statement waits for a lock another program holds before it fails.</param>
    /// <param name="requestIdLifetime">How long the answer of a request id is kept.</param>
    /// <param name="lost">
    /// What a damaged file costs when it is another service's than the backend's, as a clause ("the analytics events
    /// the collector had taken are gone"); null for the backend's, the players' progress.
    /// </param>
    /// <exception cref="IOException">The file is locked by another program beyond <paramref name="lockWait"/>, or cannot be opened.</exception>
    public BackendDatabase(string folder, TimeProvider clock, TimeSpan? lockWait = null, TimeSpan? requestIdLifetime = null, string? lost = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this._clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, FileName);
        LockWait = lockWait ?? TimeSpan.FromSeconds(5);
        this._requestIdLifetime = requestIdLifetime ?? new BackendSettings().RequestIdLifetime;
        _lost = lost;
        _connection = OpenChecked();
    }

    /// <summary>What was found wrong with the file at open and where it was moved, or null when it was sound.</summary>
    public DatabaseRecovery? Recovery { get; private set; }

    public TimeSpan LockWait { get; }

    public string Path { get; }

    /// <summary>
    /// Opens the file and checks it whole. A damaged one (not a database, failing the integrity check, or empty) is
    /// moved aside with its journal files, so nothing in it is destroyed, and a new one is made in its place.
    /// </summary>
    private SqliteConnection OpenChecked()
    {
        if (Directory.Exists(Path))
        {
            // SQLite cannot open a folder; kept aside like a damaged file, it keeps whatever someone put in it.
            var aside = SetAside(Directory.Move);
            Recovery = new DatabaseRecovery(Path, aside, "a folder stood in its place", 0, _lost);
        }

        // SQLite takes an empty file for a new database and would quietly start every player over: the file this
        // program writes always holds its first page, so an empty one was cut off or wiped.
        var damage = File.Exists(Path) && new FileInfo(Path).Length == 0 ? "it was empty (0 bytes)" : null;
        var opened = damage is null ? Open() : null;
        try
        {
            damage ??= Check(opened!);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            damage = e.Message;
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            opened?.Dispose();
            throw new IOException($"{FileName} is locked by another program and stayed locked for {LockWait.TotalSeconds:0.#} s.", e);
        }
        catch
        {
            opened?.Dispose();
            throw;
        }

        if (damage is null)
        {
            return opened!;
        }

        opened?.Dispose();
        var target = SetAside(File.Move);
        var fresh = Open();
        try
        {
            Check(fresh);
            Recovery = new DatabaseRecovery(Path, target, damage, Salvage(fresh, target), _lost);
            return fresh;
        }
        catch
        {
            fresh.Dispose();
            throw;
        }
    }

    // What a player earned, and what keeps it from being granted twice (redeemed orders and receipts, kept answers);
    // the store's purchases, which a grant is made on, and the key-value store's values; the sessions are left
    // behind, as signing in again costs nothing.
    private static readonly string[] SalvagedTables =
    [
        "users", "wallet", "energies", "inventory", "stats", "streaks", "achievements", "receipts", "redeemed_orders", "requests",
        "sandbox_purchases", "kv_values",
    ];

    /// <summary>
    /// Copies every row that can still be read from the damaged file into the new one, table by table, stopping a
    /// table at its first unreadable row: accounts, balances, redeemed receipts, kept answers and the store's purchases
    /// survive what damage allows. The
    /// sessions do not, so every device signs in again (to its own account). Returns the rows copied.
    /// </summary>
    private static int Salvage(SqliteConnection fresh, string damagedPath)
    {
        var copied = 0;
        try
        {
            using var damaged = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = damagedPath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            damaged.Open();
            using var tx = fresh.BeginTransaction();
            foreach (var table in SalvagedTables)
            {
                copied += CopyReadableRows(damaged, tx, table);
            }

            tx.Commit();
        }
        catch (SqliteException)
        {
            // Not even openable: nothing to read back.
        }

        return copied;
    }

    private static int CopyReadableRows(SqliteConnection damaged, SqliteTransaction tx, string table)
    {
        var copied = 0;
        try
        {
            using var read = Command(damaged, null, $"SELECT * FROM {table}");
            using var rows = read.ExecuteReader();
            var names = Enumerable.Range(0, rows.FieldCount).Select(rows.GetName).ToArray();
            using var insert = Command(tx, $"INSERT OR IGNORE INTO {table} ({string.Join(", ", names)}) VALUES ({string.Join(", ", names.Select((_, i) => "$p" + i))})");
            var values = names.Select((_, i) => insert.Parameters.Add(new SqliteParameter("$p" + i, DBNull.Value))).ToArray();
            while (rows.Read())
            {
                for (var i = 0; i < names.Length; i++)
                {
                    values[i].Value = rows.GetValue(i);
                }

                copied += insert.ExecuteNonQuery();
            }
        }
        catch (SqliteException)
        {
            // The damage begins here: keep what was read before it.
        }

        return copied;
    }

    private SqliteConnection Open()
    {
        KeepToOwner();
        var opened = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // The library retries a statement that meets a lock until this passes.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(LockWait.TotalSeconds)),
        }.ToString());
        opened.Open();
        return opened;
    }

    /// <summary>Sets the file up and reads it all once; the problem found, or null when it is sound.</summary>
    private static string? Check(SqliteConnection c)
    {
        Execute(c, null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        var result = Scalar(c, null, "PRAGMA integrity_check(1)") as string;
        if (result != "ok")
        {
            return "the integrity check found: " + result;
        }

        Execute(c, null, Schema);
        return null;
    }

    private string SetAside(Action<string, string> move)
    {
        var target = DamagedFile.FreeName(Path, _clock);

        // The journal files belong to the damaged file: left behind they would be read into the new one.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(Path + suffix))
            {
                File.Move(Path + suffix, target + suffix);
            }
        }

        move(Path, target);
        return target;
    }

    /// <summary>
    /// A short line for the screen when the services could not start over their databases: the player plays on
    /// offline and should know why their progress is not there. The log keeps the whole reason.
    /// </summary>
    /// <param name="diskFull">Whether the disk was found full: SQLite may report a full disk as a plain I/O error.</param>
    public static string StartFailureNotice(Exception failure, bool diskFull = false)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var sqlite = failure as SqliteException ?? failure.InnerException as SqliteException;
        const string Offline = " The game plays offline for now.";
        return sqlite?.SqliteErrorCode switch
        {
            _ when diskFull => "The disk is full, so saved progress cannot be opened." + Offline,
            5 or 6 => "Saved progress is in use by another program." + Offline, // SQLITE_BUSY, SQLITE_LOCKED
            8 or 23 => "Saved progress cannot be written (the file is read-only)." + Offline, // SQLITE_READONLY, SQLITE_AUTH
            10 => "Saved progress could not be read from the disk." + Offline, // SQLITE_IOERR
            13 => "The disk is full, so saved progress cannot be opened." + Offline, // SQLITE_FULL
            _ when failure is IOException io && io.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => "The disk is full, so saved progress cannot be opened." + Offline,
            _ when failure is UnauthorizedAccessException => "Saved progress cannot be written (no permission)." + Offline,
            _ => "Saved progress could not be opened." + Offline,
        };
    }

    // Players' accounts, tokens and receipts: readable by the services' own user alone, like the game's own files.
    // SQLite gives its journal files the mode of the database file, so a file made owner-only keeps them so too;
    // a file an earlier run left readable by everyone is narrowed.
    private void KeepToOwner()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(Path))
        {
            new FileStream(Path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly }).Dispose();
            return;
        }

        foreach (var file in new[] { Path, Path + "-wal", Path + "-shm", Path + "-journal" })
        {
            if (File.Exists(file) && File.GetUnixFileMode(file) != OwnerOnly)
            {
                File.SetUnixFileMode(file, OwnerOnly);
            }
        }
    }

    internal static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    /// <summary>Whether the statement failed on a lock another connection holds.</summary>
    public static bool IsBusy(SqliteException e) => e.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    /// <summary>Runs a read-only operation.</summary>
    public ApiResult Read(Func<SqliteConnection, ApiResult> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                return work(_connection);
            }
            catch (ApiRefusal refusal)
            {
                return refusal.Result;
            }
        }
    }

    /// <summary>Reads a value outside the answer path (the token check).</summary>
    public T Query<T>(Func<SqliteConnection, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return work(_connection);
        }
    }

    /// <summary>Runs a change without a request id (sign-in, token refresh): all or nothing.</summary>
    /// <summary>Makes an endpoint family's tables, in one write, where the file has them not yet.</summary>
    public void CreateTables(string schema) => Write(tx =>
    {
        Execute(tx, schema);
        return new ApiResult(200, "{}");
    });

    public ApiResult Write(Func<SqliteTransaction, ApiResult> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Takes the write lock at the start, so a lock held elsewhere is waited for here and not met half-way.
            using var tx = _connection.BeginTransaction(deferred: false);
            try
            {
                var result = work(tx);
                if (result.IsSuccess)
                {
                    tx.Commit();
                }
                else
                {
                    tx.Rollback();
                }

                return result;
            }
            catch (ApiRefusal refusal)
            {
                tx.Rollback();
                return refusal.Result;
            }
        }
    }

    /// <summary>
    /// Runs a player's change once per request id. A repeat of a request that succeeded gets the stored answer;
    /// a request id reused for a different operation or body is refused. Refusals are not stored, so a refused
    /// request may be sent again. An answer is kept for the request id lifetime; after it the id is free again.
    /// </summary>
    public ApiResult WriteOnce(string userId, string requestId, string operation, string bodyHash, long now, Func<SqliteTransaction, ApiResult> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var expired = now - (long)_requestIdLifetime.TotalSeconds;
        return Write(tx =>
        {
            // Kept answers expire, so the table holds about one lifetime of requests.
            Execute(tx, "DELETE FROM requests WHERE at <= $t", ("$t", expired));
            if (Kept(tx.Connection!, tx, userId, requestId, operation, bodyHash, expired) is { } kept)
            {
                return kept;
            }

            var result = work(tx);
            if (result.IsSuccess)
            {
                Execute(tx.Connection!, tx,
                    "INSERT INTO requests (user_id, request_id, operation, body_hash, status, answer, at) VALUES ($u, $r, $o, $h, $s, $a, $t)",
                    ("$u", userId), ("$r", requestId), ("$o", operation), ("$h", bodyHash), ("$s", result.Status), ("$a", result.Json), ("$t", now));
            }

            return result;
        });
    }

    /// <summary>
    /// The answer kept for a request id, looked up before a change checks anything of its own; null for an id not
    /// answered yet. <see cref="WriteOnce"/> looks again inside its transaction, so a race between two sends still grants once.
    /// </summary>
    public ApiResult? KeptAnswer(string userId, string requestId, string operation, string bodyHash, long now) =>
        Query(c => Kept(c, null, userId, requestId, operation, bodyHash, now - (long)_requestIdLifetime.TotalSeconds));

    private static ApiResult? Kept(SqliteConnection c, SqliteTransaction? tx, string userId, string requestId, string operation, string bodyHash, long expired)
    {
        using var find = Command(c, tx, "SELECT operation, body_hash, status, answer FROM requests WHERE user_id = $u AND request_id = $r AND at > $t",
            ("$u", userId), ("$r", requestId), ("$t", expired));
        using var reader = find.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return reader.GetString(0) != operation || reader.GetString(1) != bodyHash
            ? ApiResult.Conflict("request_id_reused", $"The request id \"{requestId}\" was already used for another request.")
            : new ApiResult(reader.GetInt32(2), reader.GetString(3));
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    public static SqliteCommand Command(SqliteTransaction tx, string sql, params (string Name, object? Value)[] parameters) =>
        Command(tx.Connection!, tx, sql, parameters);

    public static int Execute(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, tx, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static int Execute(SqliteTransaction tx, string sql, params (string Name, object? Value)[] parameters) =>
        Execute(tx.Connection!, tx, sql, parameters);

    public static object? Scalar(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, tx, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _connection.Dispose();
        }
    }
}

/// <summary>A damaged database found at open: where it was, where it was moved and what was wrong with it.</summary>
/// <param name="SalvagedRows">How many rows (accounts, balances, receipts, the store's purchases…) could be read back from it into the new one.</param>
/// <param name="Lost">What the loss of the file costs when it is another service's than the backend's; null for the players' progress.</param>
public sealed record DatabaseRecovery(string Path, string SetAsidePath, string Problem, int SalvagedRows, string? Lost = null)
{
    /// <summary>The line for the log and for the player: one line, however many the problem's own text runs to.</summary>
    public string Message =>
        // The whole path: each service keeps a database of the same name in a folder of its own.
        $"The database {Path} was damaged ({OneLine(Problem)}); it was kept as {System.IO.Path.GetFileName(SetAsidePath)} and a new one was started" + (Lost is not null
            ? $": {Lost}; the players' progress is kept apart and is whole."
            : SalvagedRows > 0
                ? string.Create(CultureInfo.InvariantCulture, $" with the {SalvagedRows} rows that could still be read; what was lost with the rest cannot be restored.")
                : ": nothing could be read back, so the players' progress starts over.");

    /// <summary>A short line for the screen; the log keeps the whole story.</summary>
    public string PlayerNotice => SalvagedRows > 0
        ? "Saved progress was damaged; what could be read was kept."
        : "Saved progress was damaged and set aside; it starts over.";

    // The integrity check puts "*** in database main ***" and each problem on lines of their own.
    private static string OneLine(string text) =>
        string.Join(" ", System.Text.RegularExpressions.Regex.Replace(text, @"\*\*\* in database \S+ \*\*\*", string.Empty)
            .Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
