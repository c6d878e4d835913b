using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tarnwell.Framework.Core.Providers;
using Tumbleberry.Platform.Diagnostics;

namespace Tarnwell.Framework.Services.SQLite;

/// <summary>Paths, connection texts, type names and the name rule of the SQLite layer.</summary>
public static partial class SqliteUtilities
{
    public const string DatabaseFileExtension = ".db";

    private const string ConnectionStringPrefix = "URI=file:";

    /// <summary>The persistent data folder's file of the database <paramref name="dbName"/>.</summary>
    public static string GetPathToDatabaseFile(string dbName) =>
        PathProvider.persistentDataPath + Path.DirectorySeparatorChar + dbName + DatabaseFileExtension;

    /// <summary>The text form the layer shows; the connection itself is opened on the path (<see cref="OpenOptions"/>).</summary>
    public static string GetConnectionString(SqliteDatabaseInfo info) => ConnectionStringPrefix + info.dbPath;

    public static string GetSqliteVersion()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        return connection.ServerVersion;
    }

    public static void DeleteDatabaseFile(string dbName) => DeleteFile(GetPathToDatabaseFile(dbName));

    public static void DeleteDatabaseFile(SqliteDatabaseInfo info) => DeleteFile(info.dbPath);

    /// <summary>
    /// Whether <paramref name="name"/> may be written into a statement as a table, column or parameter name:
    /// letters, digits and "_", not starting with a digit. Nothing else can end a name early or change a statement.
    /// </summary>
    public static bool IsPlainIdentifier(string? name) => name is not null && PlainIdentifier().IsMatch(name);

    /// <summary>The "[SQLITE]" error for a name that <see cref="IsPlainIdentifier"/> refuses.</summary>
    public static string InvalidNameMessage(string what, string? name) =>
        "[SQLITE] refused " + what + " name '" + name + "': only letters, digits and '_' are allowed, not starting with a digit";

    public static string GetNativeType(SqliteFieldType type)
    {
        switch (type)
        {
            case SqliteFieldType.Int:
                return "INTEGER";
            case SqliteFieldType.Float:
                return "REAL";
            case SqliteFieldType.String:
                return "TEXT";
            default:
                LogUndefinedType(type.ToString());
                return "UNDEFINED";
        }
    }

    /// <summary>The field type of a native type name, matched exactly, case included.</summary>
    public static SqliteFieldType GetFieldType(string? nativeType)
    {
        switch (nativeType)
        {
            case "INTEGER":
            case "INT64":
            case "Int64":
                return SqliteFieldType.Int;
            case "REAL":
                return SqliteFieldType.Float;
            case "TEXT":
            case "STRING":
            case "String":
                return SqliteFieldType.String;
            default:
                LogUndefinedType(nativeType);
                return SqliteFieldType.Undefined;
        }
    }

    internal static SqliteConnectionStringBuilder OpenOptions(string path) => new()
    {
        DataSource = path,

        // A closed database must release its file, so that it can be deleted or reopened at once.
        Pooling = false,
    };

    private static void LogUndefinedType(string? name) =>
        EngineConsole.LogError("[SQLITE] Tried to get undefined SQLite field type=" + name);

    private static void DeleteFile(string path)
    {
        if (!File.Exists(path))
        {
            EngineConsole.Log("[SQLITE] database file does not exist: " + path);
            return;
        }

        File.Delete(path);
        EngineConsole.LogWarning("[SQLITE] deleted database file: " + path);
    }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$", RegexOptions.CultureInvariant)]
    private static partial Regex PlainIdentifier();
}
