using System.Text;

namespace Tarnwell.Framework.Services.SQLite;

/// <summary>The file and name of one database.</summary>
public struct SqliteDatabaseInfo
{
    public string dbPath;
    public string dbName;

    public static SqliteDatabaseInfo FromPath(string path) =>
        new() { dbPath = path, dbName = Path.GetFileNameWithoutExtension(path) };

    public static SqliteDatabaseInfo FromName(string name) =>
        new() { dbPath = SqliteUtilities.GetPathToDatabaseFile(name), dbName = name };
}

/// <summary>A declared table: its primary key first, then its columns in order.</summary>
public class SqliteTable
{
    public string name;
    public SqliteField primaryKey;
    public List<SqliteField> fields;
    public List<string> nullables;

    public SqliteTable(string tableName, string primaryKeyName, SqliteFieldType primaryKeyType)
    {
        name = tableName;
        primaryKey = new SqliteField(primaryKeyName, primaryKeyType);
        fields = [primaryKey];
        nullables = [];
    }

    /// <summary>A copy for validation: names and types only, no nullability.</summary>
    public SqliteTable(SqliteTable other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        primaryKey = new SqliteField(other.primaryKey.name, other.primaryKey.type);
        fields = other.fields.Select(f => new SqliteField(f.name, f.type)).ToList();
        nullables = [];
    }

    public void AddField(string fieldName, SqliteFieldType fieldType, bool isNullable)
    {
        fields.Add(new SqliteField(fieldName, fieldType));
        if (isNullable)
        {
            nullables.Add(fieldName);
        }
    }

    public SqliteField? GetField(string fieldName) =>
        fields.FirstOrDefault(f => string.Equals(f.name, fieldName, StringComparison.Ordinal));

    /// <summary>
    /// The CREATE TABLE IF NOT EXISTS command. Names are quoted unescaped, so a name that is not a plain
    /// identifier is refused here, before any SQL is made of it.
    /// </summary>
    /// <exception cref="ArgumentException">The table or a column has a name that is not a plain identifier.</exception>
    public string GetCreateCommand()
    {
        RequirePlainName("table", name);
        var text = new StringBuilder("CREATE TABLE IF NOT EXISTS ");
        RequirePlainName("column", primaryKey.name);
        text.Append('\'').Append(name).Append("' ('").Append(primaryKey.name).Append("' ").Append(primaryKey.sqliteNativeType).Append(" PRIMARY KEY");
        foreach (var field in fields)
        {
            if (string.Equals(field.name, primaryKey.name, StringComparison.Ordinal))
            {
                continue;
            }

            RequirePlainName("column", field.name);
            text.Append(", '").Append(field.name).Append("' ").Append(field.sqliteNativeType).Append(' ')
                .Append(nullables.Contains(field.name) ? "NULL" : "NOT NULL");
        }

        return text.Append(");").ToString();
    }

    /// <summary>The first problem of <paramref name="validateFields"/> against this table, or null.</summary>
    public string? ValidateSchema(IReadOnlyList<SqliteField?> validateFields)
    {
        ArgumentNullException.ThrowIfNull(validateFields);
        foreach (var field in validateFields)
        {
            if (field is null)
            {
                return $"[SQLITE] schema validation failed in table {name}";
            }

            var declared = GetField(field.name);
            if (declared is null)
            {
                return $"[SQLITE] schema validation failed in table {name}: field {field.name} not found";
            }

            if (declared.type != field.type)
            {
                return $"[SQLITE] type {field.type} for field {field.name} in table {name} does not match expected type {declared.type}";
            }
        }

        return null;
    }

    public string? ValidatePrimaryKey(SqliteField index)
    {
        ArgumentNullException.ThrowIfNull(index);
        if (!string.Equals(index.name, primaryKey.name, StringComparison.Ordinal))
        {
            return $"[SQLITE] schema validation failed in table {name}: index {index.name} does not match primary key {primaryKey.name}";
        }

        if (index.type != primaryKey.type)
        {
            return $"[SQLITE] schema validation failed in table {name}: index type {index.type} does not match primary key type {primaryKey.type}";
        }

        return null;
    }

    private static void RequirePlainName(string what, string? value)
    {
        if (!SqliteUtilities.IsPlainIdentifier(value))
        {
            var message = SqliteUtilities.InvalidNameMessage(what, value);
            Tumbleberry.Platform.Diagnostics.EngineConsole.LogError(message);
            throw new ArgumentException(message);
        }
    }
}

/// <summary>A database's name and file with its declared tables.</summary>
public class SqliteSchema
{
    public SqliteDatabaseInfo info;
    public List<SqliteTable> tables = [];

    public SqliteSchema()
    {
    }

    public SqliteSchema(string dbName)
        : this(SqliteDatabaseInfo.FromName(dbName))
    {
    }

    public SqliteSchema(string dbName, SqliteTable table)
        : this(SqliteDatabaseInfo.FromName(dbName), table)
    {
    }

    public SqliteSchema(SqliteDatabaseInfo info) => this.info = info;

    public SqliteSchema(SqliteDatabaseInfo info, SqliteTable table)
        : this(info) => AddTable(table);

    public SqliteSchema(SqliteSchema other)
    {
        ArgumentNullException.ThrowIfNull(other);
        info = other.info;
        tables = other.tables.Select(t => new SqliteTable(t)).ToList();
    }

    public void AddTable(SqliteTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        tables.Add(table);
    }

    public SqliteTable? GetTable(string tableName) =>
        tables.FirstOrDefault(t => string.Equals(t.name, tableName, StringComparison.Ordinal));

    public IEnumerable<string> GetCreateCommands() => tables.Select(t => t.GetCreateCommand());
}

/// <summary>The rows of a query, in the order SQLite returned them.</summary>
public class SqliteQueryResult
{
    public List<SqliteQueryResultRow> rows = [];
}

/// <summary>
/// One row: each cell under a key of the column's name and type (no value). Cells of a column declared
/// INTEGER are 64-bit integers, INT 32-bit ones where they fit, REAL single-precision floats, FLOAT and DOUBLE
/// doubles, TEXT strings; other columns keep SQLite's storage class. NULL is <see cref="DBNull.Value"/>.
/// </summary>
public class SqliteQueryResultRow
{
    public Dictionary<SqliteField, object?> fields = [];
}

/// <summary>Something that gives the complete SQL text of one command.</summary>
public interface ISqliteCommandBuilder
{
    string GetCommandText();
}

/// <summary>
/// A simple SELECT of a whole table. <see cref="condition"/> and <see cref="orderByFieldName"/> are SQL written
/// by the calling code and go into the text as written; outside input must never reach them.
/// </summary>
public struct SqliteQuery : ISqliteCommandBuilder
{
    public string tableName;
    public string orderByFieldName;
    public SqliteOrderType orderType;
    public int limit;
    public string? condition;

    public SqliteQuery(string tableName)
    {
        this.tableName = tableName;
        orderByFieldName = string.Empty;
        orderType = SqliteOrderType.Ascending;
        limit = 0;
        condition = null;
    }

    public readonly string sqliteOrderType => orderType switch
    {
        SqliteOrderType.Ascending => "ASC",
        SqliteOrderType.Descending => "DESC",
        _ => "UNDEFINED",
    };

    public readonly string GetCommandText()
    {
        var text = new StringBuilder("SELECT * FROM ").Append(tableName);
        if (!string.IsNullOrEmpty(condition))
        {
            text.Append(" WHERE ").Append(condition);
        }

        if (!string.IsNullOrEmpty(orderByFieldName))
        {
            text.Append(" ORDER BY ").Append(orderByFieldName).Append(' ').Append(sqliteOrderType);
        }

        if (limit > 0)
        {
            text.Append(" LIMIT ").Append(limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return text.Append(';').ToString();
    }
}
