/*
 * Gives the SQLite tests their surroundings: a temporary engine with its own data folder, a filled
 * sample database, and helpers that turn rows into text. `SqliteWorld` points the engine's data
 * path at a temporary folder, opens databases there and closes them again when disposed.
 * `SampleTables` builds its schema, opens it through a `SqliteWorld` and fills it using `Row`,
 * while `Lines` renders query results for comparison. `CommaCulture` runs a piece of code under
 * another number format.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarnwell.Framework.Services.SQLite;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;

namespace Tumbleberry.Tests.Persistence.SQLite;

/// <summary>
/// An engine whose persistent data folder is a fresh folder, and the "[SQLITE]" lines of the engine console
/// while it lives. The console and the engine are process-wide, so these tests share the framework's collection.
/// </summary>
internal sealed class SqliteWorld : IDisposable
{
    /// <summary>
    /// Initialisers run from top to bottom, so the folder and the engine exist before the console
    /// capture starts.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly FrameworkWorld _world = new();
    private readonly ConsoleCapture _console = new();
    private readonly List<SqliteDatabase> _opened = [];

    public SqliteWorld()
    {
        // The path must be registered before a database is opened, since the file location is
        // worked out from it.
        _world.Engine.GetOrAddExtension(_ => new DataPaths(_folder["data"], _folder["content"]));
        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(DataFolder);
        SqliteDatabase.EnableSchemaValidation = false;
    }

    public string DataFolder => _folder["data"];

    public FrameworkWorld Engine => _world;

    /// <summary>
    /// The capture is asked again on each read, so a test that wants the state at one moment has to
    /// keep the list it got.
    /// </summary>
    public List<(ConsoleEntryKind Kind, string Text, Exception? Exception)> Lines => _console.Containing("[SQLITE]");

    public IEnumerable<string> Errors => Lines.Where(l => l.Kind == ConsoleEntryKind.Error).Select(l => l.Text);

    public SqliteDatabase Open(SqliteSchema schema)
    {
        var database = new SqliteDatabase(schema);
        // Reached only if the constructor succeeded. A schema that is refused throws before this,
        // which leaves nothing to close.
        _opened.Add(database);
        return database;
    }

    /// <summary>Rows of a plain query on the file, read past the layer.</summary>
    public List<string> Rows(string dbName, string sql)
    {
        // Uses its own connection, so it works while the layer's connection is closed and sees
        // only what was committed. Without pooling, disposal releases the file and the folder can
        // be deleted.
        using var connection = new SqliteConnection("Data Source=" + SqliteUtilities.GetPathToDatabaseFile(dbName) + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            // A row with id 1, label x and points 1.5 becomes "1|x|1.5". The invariant culture
            // keeps the decimal point whatever the machine's settings.
            rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? "NULL" : Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture))));
        }

        return rows;
    }

    public void Dispose()
    {
        // Resets the static flag first, then closes the databases before the folder is removed,
        // because an open file can block its deletion.
        SqliteDatabase.EnableSchemaValidation = false;
        foreach (var database in _opened)
        {
            database.CloseConnectionImmediately();
        }

        _console.Dispose();
        _world.Dispose();
        _folder.Dispose();
    }
}

/// <summary>Users, who referred whom, and play counts: the tables the sample queries expect.</summary>
internal static class SampleTables
{
    public const string DbName = "Example";

    public static SqliteSchema Schema()
    {
        var user = new SqliteTable("user", "id", SqliteFieldType.Int);
        user.AddField("email", SqliteFieldType.String, false);
        user.AddField("active", SqliteFieldType.Int, false);

        var referer = new SqliteTable("referer", "id", SqliteFieldType.Int);
        referer.AddField("user_id", SqliteFieldType.Int, false);
        referer.AddField("referer_id", SqliteFieldType.Int, false);
        referer.AddField("inserted_at", SqliteFieldType.String, true);

        var stats = new SqliteTable("stats", "id", SqliteFieldType.Int);
        stats.AddField("user_id", SqliteFieldType.Int, false);
        stats.AddField("play_count", SqliteFieldType.Int, false);
        stats.AddField("level", SqliteFieldType.Int, false);

        var schema = new SqliteSchema(DbName, user);
        schema.AddTable(referer);
        schema.AddTable(stats);
        return schema;
    }

    /// <summary>Twelve users (every third inactive); eight referrals, two without a date; play counts of four users.</summary>
    public static SqliteDatabase Fill(SqliteWorld world)
    {
        var database = world.Open(Schema());
        // Users 3, 6, 9 and 12 are inactive, which leaves eight active. Emails run from user01 to
        // user12, so sorting them as text gives the same order as the ids.
        var users = Enumerable.Range(1, 12)
            .Select(i => Row(("id", i), ("email", $"user{i:00}@mail.test"), ("active", i % 3 == 0 ? 0 : 1)))
            .ToList();
        // A batch returns its row count, so a failed fill stops here and not later in a puzzling
        // query result.
        Assert.Equal(12, database.ReplaceRowsInTable("user", users));

        // Users 1, 10, 11 and 12 were referred by nobody. Referers 1, 2 and 4 have two referrals
        // each, 3 and 5 have one.
        var referrals = new (int User, int Referer, string? At)[]
        {
            (2, 1, "2024-01-02"), (3, 1, "2024-01-03"), (4, 2, null), (5, 2, "2024-02-01"),
            (6, 3, "2024-02-02"), (7, 4, null), (8, 4, "2024-03-01"), (9, 5, "2024-03-02"),
        };
        Assert.Equal(8, database.ReplaceRowsInTable("referer", referrals
            .Select((r, i) => Row(("id", i + 1), ("user_id", r.User), ("referer_id", r.Referer), ("inserted_at", r.At)))
            .ToList()));

        // Users 1 and 4 have two entries each. User 3 has the highest single count, 9001, but user
        // 1 has the highest total, 5000 + 4500 = 9500, so a query that confuses maximum and sum
        // gives a different answer.
        var plays = new (int User, int Count, int Level)[] { (1, 5000, 2), (1, 4500, 5), (2, 3000, 4), (3, 9001, 7), (4, 100, 1), (4, 200, 9) };
        Assert.Equal(6, database.ReplaceRowsInTable("stats", plays
            .Select((p, i) => Row(("id", i + 1), ("user_id", p.User), ("play_count", p.Count), ("level", p.Level)))
            .ToList()));
        return database;
    }

    /// <summary>
    /// The field type follows the runtime type of the value. Null matches no number type and
    /// becomes String, whatever the column was declared as.
    /// </summary>
    public static IReadOnlyList<SqliteField> Row(params (string Name, object? Value)[] cells) =>
        cells.Select(c => new SqliteField(c.Name, c.Value switch
        {
            int or long => SqliteFieldType.Int,
            float or double => SqliteFieldType.Float,
            _ => SqliteFieldType.String,
        }, c.Value)).ToList();

    /// <summary>A result as lines of cells, each cell "name=value", in the order SQLite returned them.</summary>
    public static List<string> Lines(SqliteQueryResult? result)
    {
        Assert.NotNull(result);
        // SQL NULL arrives as `DBNull` and is written as "NULL"; a full row reads like "id=1
        // label=kept points=1.5".
        return result.rows
            .Select(r => string.Join(" ", r.fields.Select(f => f.Key.name + "=" + (f.Value is DBNull ? "NULL" : Convert.ToString(f.Value, CultureInfo.InvariantCulture)))))
            .ToList();
    }
}

/// <summary>
/// Exposes code that formats numbers by the current culture: 1.5 would be written as "1,5", which
/// SQL reads as two values.
/// </summary>
internal static class CommaCulture
{
    /// <summary>Runs <paramref name="read"/> under German number formats, where the decimal separator is a comma.</summary>
    public static T Run<T>(Func<T> read)
    {
        // The old culture is put back in the `finally`, so an exception in `read` does not leave
        // the thread on German formats.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            return read();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
