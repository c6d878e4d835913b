using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarnwell.Framework.Services.SQLite;

namespace Tarnwell.Framework.Services.Persistence.Adapters;

// The database file: its table and queries, the check at open, and what is done with a damaged or locked file.
public partial class SqlitePrefsAdapter
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The row of a storage key; the key enters the text only as a quoted literal.</summary>
    internal static ISelect RowQuery(string storageKey) =>
        new SqliteQueryBuilder().Select(TableName).Where().Expr(KeyColumn).Equals(storageKey).End();

    internal static ISelect KeyQuery(string storageKey) =>
        new SqliteQueryBuilder().Select(TableName).Fields(KeyColumn).Where().Expr(KeyColumn).Equals(storageKey).End();

    private static SqliteTable DeclareTable()
    {
        var table = new SqliteTable(TableName, KeyColumn, SqliteFieldType.String);
        table.AddField(TypeColumn, SqliteFieldType.Int, false);
        table.AddField("stringValue", SqliteFieldType.String, true);
        table.AddField("intValue", SqliteFieldType.Int, true);
        table.AddField("boolValue", SqliteFieldType.Int, true);
        table.AddField("floatValue", SqliteFieldType.Float, true);
        table.AddField("updatedAt", SqliteFieldType.Int, false);
        table.AddField("revision", SqliteFieldType.Int, false);
        return table;
    }

    /// <summary>
    /// Opens the database and checks it. A damaged file is set aside, never deleted, and a new one started, so the
    /// adapter works again at once and at every later launch; a file another program holds locked is tried again
    /// after <see cref="ReopenPause"/>, each try waiting no longer than the layer's lock wait.
    /// </summary>
    private SqliteDatabase? InitDatabase()
    {
        var schema = new SqliteSchema(DbName, DeclareTable());
        try
        {
            try
            {
                return OpenChecked(schema);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                var aside = SetAside(schema.info.dbPath);
                _logger.Warn(
                    "The preferences database {0} was damaged ({1}); it was kept as {2} and a new one was started.",
                    Path.GetFileName(schema.info.dbPath),
                    e.Message,
                    Path.GetFileName(aside));
                return OpenChecked(schema);
            }
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked)
        {
            _reopenAt = _clock.GetUtcNow() + ReopenPause;
            _logger.Warn("The preferences database is locked by another program; it is tried again in {0} s.", ReopenPause.TotalSeconds, e);
            return null;
        }
        catch (Exception e)
        {
            _logger.Error("Initializing of SQLite Database is failed with following error", e);
            return null;
        }
    }

    // A file that opens is read through once, so that damage past its first page is found now and not by some later read.
    private static SqliteDatabase OpenChecked(SqliteSchema schema)
    {
        var database = new SqliteDatabase(schema);
        try
        {
            var verdict = database.Query("PRAGMA quick_check(1)")?.rows.FirstOrDefault()?.fields.Values.FirstOrDefault() as string;
            if (verdict != "ok")
            {
                throw new SqliteException("the check found: " + verdict, SqliteCorrupt);
            }

            return database;
        }
        catch
        {
            database.CloseConnectionImmediately();
            throw;
        }
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    // Named for when, by the adapter's clock, the file was set aside; its journal goes with it, or it would be
    // played into the new file.
    private string SetAside(string path)
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(target); n++)
        {
            target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        foreach (var suffix in (string[])["-journal", "-wal", "-shm"])
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }

        File.Move(path, target);
        return target;
    }
}
