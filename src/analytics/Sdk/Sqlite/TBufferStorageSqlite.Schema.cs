using Microsoft.Data.Sqlite;
using Tarnwell.Framework.Services.SQLite;
using Tumbleberry.Platform.Paths;

namespace Tarnwell.Analytics;

// Opening the file: its tables, its integrity and revision, and the fresh start that replaces a damaged file.
public sealed partial class TBufferStorageSqlite
{
    public const string DamagedMarker = ".damaged-";

    /// <summary>How many damaged databases are kept beside the store; older ones are deleted.</summary>
    public const int MaxDamagedFilesKept = 3;

    // Look-ups of single ids after a scan broke off at a bad page.
    private const long MaxSalvageLookups = 100_000;

    private static readonly string[] SideFiles = ["", "-journal", "-wal", "-shm"];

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

        string reason;
        try
        {
            if (_damaged)
            {
                reason = "an earlier statement found it damaged";
            }
            else
            {
                SetAsideWhatIsNoFile();
                Open();
                return true;
            }
        }
        catch (Exception e) when (IsDamage(e))
        {
            reason = e.Message;
        }
        catch (Exception e)
        {
            LogError("Sqlite connection has been failed with an exception: " + e.Message, e);
            Close();
            return false;
        }

        string? aside;
        try
        {
            aside = SetDamagedFileAside();
            Open();
        }
        catch (Exception e)
        {
            LogError("Sqlite connection has been failed with an exception: " + e.Message, e);
            Close();
            return false;
        }

        var saved = aside is null ? 0 : Salvage(aside);
        Log.Warn(
            "The analytics event database '{0}' is damaged ({1}); it was kept as '{2}', a fresh one was made and {3} of its events were saved into it.",
            Path.GetFileName(_path),
            reason,
            aside is null ? "nothing" : Path.GetFileName(aside),
            saved);
        return true;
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

    // A folder (or anything else that is no file) where the database belongs is moved aside once, so a store can be made.
    private void SetAsideWhatIsNoFile()
    {
        if (Directory.Exists(_path))
        {
            var aside = SetAside.Move(_path);
            Log.Warn("The analytics event database '{0}' was a folder; it was moved to '{1}' and a fresh database is made.", Path.GetFileName(_path), Path.GetFileName(aside));
        }
    }

    // The damaged file and its journal are renamed, never deleted: its readable rows are copied out of it, and what is
    // left stays for a look. Only the newest few are kept, so a file that keeps breaking cannot fill the disk.
    private string? SetDamagedFileAside()
    {
        Close();
        _damaged = false;
        if (!File.Exists(_path))
        {
            return null;
        }

        var target = SetAside.FreeName(_path, DamagedMarker, p => File.Exists(p) || Directory.Exists(p));
        // The journals go with it, or one would be played into the fresh file.
        foreach (var suffix in SideFiles.Reverse())
        {
            if (File.Exists(_path + suffix))
            {
                File.Move(_path + suffix, target + suffix);
            }
        }

        DropOldSetAsides();
        return target;
    }

    private void DropOldSetAsides()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        var prefix = Path.GetFileName(_path) + DamagedMarker;
        var kept = Directory.GetFiles(folder, prefix + "*")
            .Where(f => !SideFiles.Any(s => s.Length > 0 && f.EndsWith(s, StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var old in kept.Take(Math.Max(0, kept.Count - MaxDamagedFilesKept)))
        {
            foreach (var suffix in SideFiles)
            {
                AtomicFile.TryDelete(old + suffix);
            }
        }
    }

    // Row by row, so a bad page costs the rows on it only: a scan in id order, and after it fails, a look-up of each id
    // up to the highest one the file still tells.
    private int Salvage(string aside)
    {
        var texts = new List<string>();
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = aside, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            var last = ScanRows(connection, texts);
            if (last is { } after && HighestId(connection) is { } highest)
            {
                for (var id = after + 1; id <= highest && id - after <= MaxSalvageLookups; id++)
                {
                    if (ReadRow(connection, id) is { } text)
                    {
                        texts.Add(text);
                    }
                }
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            LogDebug("The damaged analytics event database could not be read further: {0}", e.Message);
        }

        var saved = 0;
        BeginTransaction();
        foreach (var text in texts)
        {
            // A row of the damaged file that no longer decrypts to an event is left behind.
            if (UnserializeEvent(text, out _) is not null && InsertEventRaw(text))
            {
                saved++;
            }
        }

        return CommitTransaction() ? saved : 0;
    }

    // The id of the last row read when the scan broke off; none when it read the table to its end.
    private static long? ScanRows(SqliteConnection connection, List<string> texts)
    {
        long last = 0;
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT tevent_id, data FROM tevent ORDER BY tevent_id";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                last = reader.GetInt64(0);
                if (!reader.IsDBNull(1))
                {
                    texts.Add(reader.GetString(1));
                }
            }

            return null;
        }
        catch (SqliteException)
        {
            return last;
        }
    }

    private static long? HighestId(SqliteConnection connection)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT MAX(tevent_id) FROM tevent";
            return command.ExecuteScalar() is long highest ? highest : null;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private static string? ReadRow(SqliteConnection connection, long id)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT data FROM tevent WHERE tevent_id = $id";
            command.Parameters.AddWithValue("$id", id);
            return command.ExecuteScalar() as string;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private sealed class DamagedDatabaseException(string answer) : Exception("The integrity check answered: " + answer);
}
