using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using SQLitePCL;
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
    /// letters, digits and "_", not starting with a digit, and no word SQLite's grammar keeps for itself ("order",
    /// "group"). Nothing else can end a name early or change a statement, and SQLite reads every such name as one.
    /// </summary>
    public static bool IsPlainIdentifier(string? name) =>
        name is not null && PlainIdentifier().IsMatch(name) && !ReservedWords.Value.Contains(name);

    /// <summary>The "[SQLITE]" error for a name that <see cref="IsPlainIdentifier"/> refuses.</summary>
    public static string InvalidNameMessage(string what, string? name) =>
        "[SQLITE] refused " + what + " name '" + name + "': only letters, digits and '_' are allowed, not starting with a digit, and no word SQLite reserves";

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

    /// <summary>
    /// How long a statement waits for a lock another program holds on the file before it fails with SQLite's
    /// busy error: long enough for another program's write to finish, short enough not to stall a frame for long.
    /// </summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(1);

    internal static SqliteConnectionStringBuilder OpenOptions(string path) => new()
    {
        DataSource = path,

        // A closed database must release its file, so that it can be deleted or reopened at once.
        Pooling = false,
        DefaultTimeout = (int)LockWait.TotalSeconds,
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

    // "\z", not "$": "$" also matches before a final line feed.
    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*\z", RegexOptions.CultureInvariant)]
    private static partial Regex PlainIdentifier();

    // The bundled SQLite's own keywords that it will not read as a bare name in the statements this layer writes.
    // Most keywords ("key", "action") fall back to names; asking SQLite keeps the list true to the version in use.
    private static readonly Lazy<HashSet<string>> ReservedWords = new(() =>
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        var reserved = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < raw.sqlite3_keyword_count(); i++)
        {
            raw.sqlite3_keyword_name(i, out var word);
            string[] shapes =
            [
                $"CREATE TABLE {word} ({word} TEXT PRIMARY KEY)",
                $"INSERT OR REPLACE INTO {word} ({word}) VALUES (@{word})",
                $"DELETE FROM {word} WHERE {word} = @{word}",
                $"SELECT {word} FROM {word} WHERE {word} = 1",
                $"DROP TABLE {word}",
            ];
            foreach (var shape in shapes)
            {
                if (raw.sqlite3_exec(connection.Handle, shape) != raw.SQLITE_OK)
                {
                    reserved.Add(word);
                    break;
                }
            }
        }

        return reserved;
    });
}
