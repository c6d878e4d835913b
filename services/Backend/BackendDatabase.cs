using Microsoft.Data.Sqlite;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>
/// The players' state in one SQLite file. One connection, one operation at a time; every change of an operation
/// commits in one transaction together with the stored answer of its request id, so a retried request is
/// answered from that record and applied once.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    public const string FileName = "backend.db";

    private const string Schema = """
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
        CREATE TABLE IF NOT EXISTS receipts (
            hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, item_id TEXT NOT NULL, at INTEGER NOT NULL);
        """;

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private bool disposed;

    public BackendDatabase(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, FileName);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        Execute(connection, null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        Execute(connection, null, Schema);
    }

    public string Path { get; }

    /// <summary>Runs a read-only operation.</summary>
    public ApiResult Read(Func<SqliteConnection, ApiResult> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try
            {
                return work(connection);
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
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return work(connection);
        }
    }

    /// <summary>Runs a change without a request id (sign-in, token refresh): all or nothing.</summary>
    public ApiResult Write(Func<SqliteTransaction, ApiResult> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var tx = connection.BeginTransaction();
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
    /// request may be sent again.
    /// </summary>
    public ApiResult WriteOnce(string userId, string requestId, string operation, string bodyHash, long now, Func<SqliteTransaction, ApiResult> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Write(tx =>
        {
            using (var find = Command(tx, "SELECT operation, body_hash, status, answer FROM requests WHERE user_id = $u AND request_id = $r",
                ("$u", userId), ("$r", requestId)))
            using (var reader = find.ExecuteReader())
            {
                if (reader.Read())
                {
                    if (reader.GetString(0) != operation || reader.GetString(1) != bodyHash)
                    {
                        return ApiResult.Conflict("request_id_reused", $"The request id \"{requestId}\" was already used for another request.");
                    }

                    return new ApiResult(reader.GetInt32(2), reader.GetString(3));
                }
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
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            connection.Dispose();
        }
    }
}
