using System.Data;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Tumbleberry.Platform.Diagnostics;

namespace Tarnwell.Framework.Services.SQLite;

/// <summary>
/// One SQLite database file with a declared schema, whose tables are created when it opens. Writes report by
/// result code (1 or the row count, 0 for a delete that found nothing, -1 on failure) and log with "[SQLITE]";
/// opening, table creation and queries raise. Every value is bound as a parameter; table, column and parameter
/// names must be plain identifiers and are refused otherwise.
/// </summary>
/// <remarks>One connection, used on the caller's thread; not safe for several threads at once.</remarks>
public class SqliteDatabase
{
    /// <summary>Checks every write against the declared schema; off unless a caller turns it on.</summary>
    public static bool EnableSchemaValidation { get; set; }

    private readonly string _connectionString;
    private readonly string _path;
    private readonly SqliteSchema _schema;
    private SqliteConnection? _connection;
    private SqliteTransaction? _transaction;

    /// <exception cref="SqliteException">The file cannot be opened or a table cannot be created.</exception>
    /// <exception cref="ArgumentException">A declared name is not a plain identifier.</exception>
    public SqliteDatabase(SqliteSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        _connectionString = SqliteUtilities.GetConnectionString(schema.info);
        _path = schema.info.dbPath;
        _schema = new SqliteSchema(schema);
        OpenConnection();
        try
        {
            CreateSchema(schema);
        }
        catch
        {
            CloseConnectionImmediately();
            throw;
        }
    }

    public SqliteConnection? Connection => _connection;

    public ConnectionState GetConnectionState() => _connection?.State ?? ConnectionState.Closed;

    public bool IsConnectionOpen() => _connection is not null && _connection.State != ConnectionState.Closed;

    public void OpenConnection()
    {
        CloseConnectionImmediately();
        var connection = new SqliteConnection(SqliteUtilities.OpenOptions(_path).ToString());
        try
        {
            connection.Open();
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        // The statements run on the handle wait for another program's lock as long as the library's commands do.
        raw.sqlite3_busy_timeout(connection.Handle, (int)SqliteUtilities.LockWait.TotalMilliseconds);
        _connection = connection;
        EngineConsole.Log("[SQLITE] opened connection to database: " + _connectionString);
    }

    public void CloseConnectionImmediately()
    {
        if (_connection is null)
        {
            return;
        }

        if (_connection.State != ConnectionState.Closed)
        {
            _connection.Close();
        }

        _connection.Dispose();
        _connection = null;
    }

    public bool TryCloseConnection()
    {
        var state = GetConnectionState();
        if (_connection is null || (state != ConnectionState.Open && state != ConnectionState.Broken))
        {
            return false;
        }

        CloseConnectionImmediately();
        return true;
    }

    public SqliteQueryResult? Query(ISqliteCommandBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return Query(builder.GetCommandText());
    }

    public SqliteQueryResult? QueryTable(ISqliteCommandBuilder builder) => Query(builder);

    /// <summary>
    /// Runs <paramref name="text"/>, which must hold one statement (a trailing comment or blank is none), and reads
    /// its rows; null while the connection is closed.
    /// </summary>
    /// <exception cref="SqliteException">The text is not valid SQL for this database, or holds more than one statement, of which none then runs.</exception>
    public SqliteQueryResult? Query(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!IsConnectionOpen())
        {
            return null;
        }

        // Straight on the statement: the reader's schema table would ask SQLite some forty questions per query,
        // where the statement itself knows each column's declared type and origin.
        var handle = _connection!.Handle!;
        var result = new SqliteQueryResult();
        using var statement = Prepare(handle, text);
        if (statement is null)
        {
            return result;
        }

        var count = raw.sqlite3_column_count(statement);
        var names = new string[count];
        var declared = new string?[count];
        var converted = new string?[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = raw.sqlite3_column_name(statement, i).utf8_to_string();
            declared[i] = TypeName(raw.sqlite3_column_decltype(statement, i).utf8_to_string());

            // An expression keeps its storage class; so does a column declared without a type.
            converted[i] = raw.sqlite3_column_origin_name(statement, i).utf8_to_string() is null ? null : declared[i];
        }

        int step;
        while ((step = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
        {
            var row = new SqliteQueryResultRow();
            for (var i = 0; i < count; i++)
            {
                var storage = raw.sqlite3_column_type(statement, i);
                var key = new SqliteField(names[i], declared[i] ?? StorageClassName(storage));
                row.fields[key] = Cell(Value(statement, i, storage), converted[i]);
            }

            result.rows.Add(row);
        }

        if (step != raw.SQLITE_DONE)
        {
            SqliteException.ThrowExceptionForRC(step, handle);
        }

        return result;
    }

    public int ReplaceRowInTable(string tableName, IReadOnlyList<SqliteField>? row)
    {
        if (!IsConnectionOpen())
        {
            EngineConsole.LogError($"[SQLITE] tried to replace row in table {tableName} but database connection is closed");
            return -1;
        }

        if (row is null || row.Count == 0)
        {
            EngineConsole.LogError($"[SQLITE] tried to replace row in table {tableName} but no data was provided");
            return -1;
        }

        if (EnableSchemaValidation && ValidateSchemaTable(tableName, row) is { Length: > 0 } problem)
        {
            EngineConsole.LogError("[SQLITE] INSERT OR REPLACE single row failed -- validation error: " + problem);
            return -1;
        }

        if (RefusedName("table", tableName) || row.Any(f => RefusedName("column", f?.name)))
        {
            return -1;
        }

        var text = new StringBuilder("INSERT OR REPLACE INTO ").Append(tableName).Append(" (").Append(row[0].name);
        for (var i = 1; i < row.Count; i++)
        {
            text.Append(", ").Append(row[i].name);
        }

        text.Append(") VALUES (@").Append(row[0].name);
        for (var i = 1; i < row.Count; i++)
        {
            text.Append(", @").Append(row[i].name);
        }

        text.Append(");");
        using var command = _connection!.CreateCommand();
        command.CommandText = text.ToString();

        // Microsoft.Data.Sqlite refuses a command outside the connection's open transaction.
        command.Transaction = _transaction;
        foreach (var field in row)
        {
            command.Parameters.AddWithValue("@" + field.name, field.value ?? DBNull.Value);
        }

        try
        {
            var changed = command.ExecuteNonQuery();
            if (changed == 1)
            {
                return 1;
            }

            EngineConsole.LogError($"[SQLITE] Tried to update a row in table {tableName} but got unexpected result={changed}");
            return -1;
        }
        catch (SqliteException e)
        {
            EngineConsole.LogException(e);
            EngineConsole.LogError("[SQLITE] INSERT command failed, reason=" + e.Message + ", command=" + command.CommandText);
            return -1;
        }
    }

    /// <summary>All rows or none: the rows are written in one transaction, rolled back at the first failure.</summary>
    public int ReplaceRowsInTable(string tableName, IReadOnlyList<IReadOnlyList<SqliteField>>? rows)
    {
        if (!IsConnectionOpen())
        {
            EngineConsole.LogError($"[SQLITE] tried to replace rows in table {tableName} but database connection is closed");
            return -1;
        }

        if (rows is { Count: 1 })
        {
            return ReplaceRowInTable(tableName, rows[0]);
        }

        if (rows is null || rows.Count == 0)
        {
            EngineConsole.LogError($"[SQLITE] tried to replace rows in table {tableName} but no data was provided");
            return -1;
        }

        if (EnableSchemaValidation)
        {
            foreach (var row in rows)
            {
                if (ValidateSchemaTable(tableName, row ?? []) is { Length: > 0 } problem)
                {
                    EngineConsole.LogError("[SQLITE] INSERT OR REPLACE multiple rows failed -- validation error: " + problem);
                    return -1;
                }
            }
        }

        try
        {
            _transaction = _connection!.BeginTransaction();
            foreach (var row in rows)
            {
                if (ReplaceRowInTable(tableName, row) != 1)
                {
                    return Rollback();
                }
            }

            _transaction.Commit();
            _transaction.Dispose();
            _transaction = null;
            return rows.Count;
        }
        catch (Exception e)
        {
            // Whatever broke the batch, the transaction must not stay open under later commands.
            EngineConsole.LogException(e);
            EngineConsole.LogError("[SQLITE] INSERT OR REPLACE multiple rows failed with exception: " + e.Message);
            return Rollback();
        }
    }

    public int DeleteRowInTable(string tableName, SqliteField? index)
    {
        if (!IsConnectionOpen())
        {
            EngineConsole.LogError($"[SQLITE] tried to delete rows in table {tableName} but database connection is closed");
            return -1;
        }

        if (index?.value is null)
        {
            EngineConsole.LogWarning($"[SQLITE]  tried to delete rows in table {tableName} but no data was provided");
            return -1;
        }

        if (EnableSchemaValidation && ValidateSchemaPrimaryKey(tableName, index) is { Length: > 0 } problem)
        {
            EngineConsole.LogError("[SQLITE] DELETE command failed -- validation error: " + problem);
            return -1;
        }

        if (RefusedName("table", tableName) || RefusedName("column", index.name))
        {
            return -1;
        }

        using var command = _connection!.CreateCommand();
        command.CommandText = $"DELETE FROM {tableName} WHERE {index.name} = @{index.name};";
        command.Transaction = _transaction;
        command.Parameters.AddWithValue("@" + index.name, index.value);
        try
        {
            var changed = command.ExecuteNonQuery();
            if (changed is 0 or 1)
            {
                return changed;
            }

            EngineConsole.LogError(string.Create(
                CultureInfo.InvariantCulture,
                $"[SQLITE] Tried to DELETE a row in table {tableName} but got unexpected result={(uint)changed}"));
            return -1;
        }
        catch (SqliteException e)
        {
            EngineConsole.LogException(e);
            EngineConsole.LogError("[SQLITE] DELETE command failed, reason='" + e.Message + "', command=" + command.CommandText);
            return -1;
        }
    }

    /// <summary>Runs each table's create command, in order; the first failure reaches the caller.</summary>
    public void CreateSchema(SqliteSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        if (!IsConnectionOpen())
        {
            throw new InvalidOperationException("[SQLITE] cannot create the schema of " + schema.info.dbName + ": the connection is closed");
        }

        foreach (var create in schema.GetCreateCommands())
        {
            using var command = _connection!.CreateCommand();
            command.CommandText = create;
            command.ExecuteNonQuery();
        }
    }

    public string? ValidateSchemaTable(string tableName, IReadOnlyList<SqliteField?> fields)
    {
        var table = _schema.GetTable(tableName);
        return table is null
            ? $"[SQLITE] schema validation failed: table {tableName} not found in database {_schema.info.dbName}"
            : table.ValidateSchema(fields);
    }

    public string? ValidateSchemaPrimaryKey(string tableName, SqliteField index)
    {
        var table = _schema.GetTable(tableName);
        return table is null
            ? $"[SQLITE] schema validation failed: table {tableName} not found in database {_schema.info.dbName}"
            : table.ValidatePrimaryKey(index);
    }

    private static bool RefusedName(string what, string? name)
    {
        if (SqliteUtilities.IsPlainIdentifier(name))
        {
            return false;
        }

        EngineConsole.LogError(SqliteUtilities.InvalidNameMessage(what, name));
        return true;
    }

    // The statement of the text's first command, or null for a text of blanks and comments; a second command is
    // refused before anything runs, since its writes would go unseen by a caller that asked for rows.
    private static sqlite3_stmt? Prepare(sqlite3 handle, string text)
    {
        var rc = raw.sqlite3_prepare_v2(handle, text, out var statement, out string tail);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, handle);
        }

        if (!string.IsNullOrWhiteSpace(tail))
        {
            rc = raw.sqlite3_prepare_v2(handle, tail, out var next, out string _);
            var more = next is not null && !next.IsInvalid;
            next?.Dispose();
            if (rc != raw.SQLITE_OK || more)
            {
                statement?.Dispose();
                throw new SqliteException("[SQLITE] a query runs one statement; this text holds more: " + text, raw.SQLITE_ERROR);
            }
        }

        if (statement is null || statement.IsInvalid)
        {
            statement?.Dispose();
            return null;
        }

        return statement;
    }

    // The declared type as the reader reports it: its name without a size ("VARCHAR(10)" is "VARCHAR").
    private static string? TypeName(string? declared)
    {
        var open = declared?.IndexOf('(', StringComparison.Ordinal) ?? -1;
        return open < 0 ? declared : declared![..open];
    }

    private static string StorageClassName(int storage) => storage switch
    {
        raw.SQLITE_INTEGER => "INTEGER",
        raw.SQLITE_FLOAT => "REAL",
        raw.SQLITE_TEXT => "TEXT",
        _ => "BLOB",
    };

    private static object Value(sqlite3_stmt statement, int column, int storage) => storage switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(statement, column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, column),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(statement, column).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(statement, column).ToArray(),
        _ => DBNull.Value,
    };

    // Converts by declared type only where the stored class fits it, so a value SQLite kept in another
    // class (text in an INTEGER column, a big number in an INT column) comes back whole.
    private static object Cell(object raw, string? declaredType)
    {
        switch (declaredType?.ToUpperInvariant())
        {
            case "INT" when raw is long l && l is >= int.MinValue and <= int.MaxValue:
                return (int)l;
            case "REAL" when raw is double d:
                return (float)d;
            default:
                return raw;
        }
    }

    private int Rollback()
    {
        var transaction = _transaction;
        if (transaction is null)
        {
            return -1;
        }

        EngineConsole.LogError("[SQLITE] Transaction failed -- rolling back");
        try
        {
            transaction.Rollback();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            EngineConsole.LogException(e);
            EngineConsole.LogError("[SQLITE] Rollback failed with exception: " + e.Message);
        }
        finally
        {
            transaction.Dispose();
            _transaction = null;
        }

        return -1;
    }
}
