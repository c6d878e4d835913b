using System.Data;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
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

    /// <summary>Runs <paramref name="text"/> and reads its rows; null while the connection is closed.</summary>
    /// <exception cref="SqliteException">The text is not valid SQL for this database.</exception>
    public SqliteQueryResult? Query(string text)
    {
        if (!IsConnectionOpen())
        {
            return null;
        }

        using var command = _connection!.CreateCommand();
        command.CommandText = text;
        command.Transaction = _transaction;
        using var reader = command.ExecuteReader();
        var result = new SqliteQueryResult();
        var columns = reader.FieldCount > 0 ? DeclaredTypes(reader) : [];
        while (reader.Read())
        {
            var row = new SqliteQueryResultRow();
            for (var i = 0; i < reader.FieldCount; i++)
            {
                var key = new SqliteField(reader.GetName(i), reader.GetDataTypeName(i));
                row.fields[key] = Cell(reader.GetValue(i), columns[i]);
            }

            result.rows.Add(row);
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

    // The declared type of each column, or null for an expression, which keeps its storage class.
    private static string?[] DeclaredTypes(SqliteDataReader reader)
    {
        var types = new string?[reader.FieldCount];
        using var schema = reader.GetSchemaTable();
        for (var i = 0; i < types.Length; i++)
        {
            var column = schema.Rows[i];
            types[i] = column["IsExpression"] is true ? null : column["DataTypeName"] as string;
        }

        return types;
    }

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
