using Microsoft.Data.Sqlite;
using Tarnwell.Framework.Services.SQLite;

namespace Tarnwell.Analytics;

// Opening the file: its tables, its integrity and revision, and the fresh start that replaces a damaged file.
public sealed partial class TBufferStorageSqlite
{
    /// <summary>Opens the file (made when missing), creates the tables and checks the revision; true when ready.</summary>
    public bool Initialize()
    {
        if (IsReady())
        {
            return true;
        }

        if (IsConnecting())
        {
            return false;
        }

        var wasDamaged = _damaged;
        try
        {
            if (wasDamaged)
            {
                SetDamagedFileAside("an earlier statement found it damaged");
            }

            Open();
            return true;
        }
        catch (Exception e) when (IsDamage(e))
        {
            SetDamagedFileAside(e.Message);
        }
        catch (Exception e)
        {
            LogError("Sqlite connection has been failed with an exception: " + e.Message, e);
            Close();
            return false;
        }

        try
        {
            Open();
            return true;
        }
        catch (Exception e)
        {
            LogError("Sqlite connection has been failed with an exception: " + e.Message, e);
            Close();
            return false;
        }
    }

    /// <summary>Moves the events left in the line file into this store once (see <see cref="TBufferStorageMigrator"/>).</summary>
    public void RunMigrationIfNecessary() => TBufferStorageMigrator.RunIfNecessary(this);

    /// <summary>Where each revision's schema change would go; revision 1 has none.</summary>
    public bool UpgradeDatabaseFromRevision(int upgradeToRevision, int startRevision, int targetRevision) => true;

    /// <summary>Marks the store damaged when <paramref name="e"/> says the file is, so the next Initialize starts afresh.</summary>
    internal void NoteDamage(Exception e)
    {
        if (IsDamage(e))
        {
            _damaged = true;
        }
    }

    private static bool IsDamage(Exception e) =>
        e is SqliteException { SqliteErrorCode: 11 or 26 } || (e is DamagedDatabaseException);

    private void Open()
    {
        Close();
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _database = new SqliteDatabase(new SqliteSchema(SqliteDatabaseInfo.FromPath(_path)));
        CheckIntegrity();
        Execute(TBufferStorageSqliteConsts.SchemaEvent);
        Execute(TBufferStorageSqliteConsts.SchemaMeta);
        Execute(TBufferStorageSqliteConsts.SchemaQuarantine);
        _damaged = false;
        Meta.ClearCache();
        UpgradeDatabase();
    }

    // A file whose header reads but whose pages do not would fail later, one statement at a time; it is found here.
    private void CheckIntegrity()
    {
        using var command = Connection!.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var answer = command.ExecuteScalar() as string;
        if (answer != "ok")
        {
            throw new DamagedDatabaseException(answer ?? "no answer");
        }
    }

    private void Execute(string statement)
    {
        using var command = Connection!.CreateCommand();
        command.CommandText = statement;
        command.ExecuteNonQuery();
    }

    private void UpgradeDatabase()
    {
        var stored = Meta.GetRevision();
        var code = TBufferStorageSqliteConsts.Revision;
        if (stored == code)
        {
            LogDebug("Sqlite Buffer is up to date.");
        }
        else if (stored > code)
        {
            Log.Error("Sqlite Buffer version higher than the code version. Database={0}, Code={1}", stored, code);
        }
        else if (stored == 0)
        {
            Meta.SetRevision(code);
            LogDebug("Possibly a new install. Sqlite Buffer schema should be up to date.");
        }
        else
        {
            for (var revision = stored; revision <= code; revision++)
            {
                LogDebug("Upgrading database from to: {0}, target={1}", revision, code);
                UpgradeDatabaseFromRevision(revision, stored, code);
                Meta.SetRevision(revision);
            }

            LogDebug("Upgrade database has completed to={0}", code);
        }
    }

    // The damaged file and its journal go; what they held cannot be read back anyway.
    private void SetDamagedFileAside(string reason)
    {
        Close();
        Log.Error(
            "The analytics event database '{0}' is damaged ({1}); it is deleted and a fresh one is made. The events it held are lost; the game goes on.",
            _path,
            reason);
        foreach (var path in new[] { _path, _path + "-journal", _path + "-wal", _path + "-shm" })
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogError("The damaged analytics event database could not be deleted: " + e.Message, e);
            }
        }

        _damaged = false;
    }

    private sealed class DamagedDatabaseException(string answer) : Exception("The integrity check answered: " + answer);
}
