using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.Platform.Engine;

/// <summary>
/// The kill tests' child for the SQLite buffer and its migration.
/// "track FOLDER COLLECTOR KEY IV COUNT": tracks a numbered stream into the SQLite buffer; "tracked N" before the N-th
/// event is handed over, "stored N" once the database holds N rows.
/// "migrate FOLDER KEY IV STEP LINES": moves the line file into the store and, when the migration reaches STEP
/// ("inserted", "committed" or "cut") with LINES lines processed, says "at STEP LINES" and waits to be killed;
/// "done" when the migration ended without reaching it.
/// </summary>
internal static class SqliteChild
{
    public static int Run(string[] args) => args[0] switch
    {
        "track" => Track(args[1], args[2], args[3], args[4], int.Parse(args[5], CultureInfo.InvariantCulture)),
        "migrate" => Migrate(args[1], args[2], args[3], args[4], int.Parse(args[5], CultureInfo.InvariantCulture)),
        _ => 2,
    };

    private static int Track(string folder, string collector, string key, string iv, int count)
    {
        var keys = AnalyticsFileKeys.FromHex(key, iv);
        using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = 1.0 / 60.0 });
        FrameworkEngine.Use(engine);
        var config = new TAConfig(true, TimeProvider.System).SetApplicationId("tumbleberrya").SetUserId("user-kill").SetApplicationVersion("1.2.3");
        config.FileKeys = keys;
        config.AnalyticsUrlProd = collector;
        var buffer = new BufferThreadedSqlite(TAnalytics.BufferFilename, config, PackageHttpAdapter.Create(config), folder);
        buffer.KickQueue();
        var store = new DictionaryFile(keys, TAnalytics.Filename, folder: folder);
        var session = new Session(store, config.Clock);
        var numbers = new EventNumbers(store, config.Clock);
        var database = buffer.FilePath;
        var stored = 0L;
        for (var n = 1; n <= count; n++)
        {
            var name = n.ToString(CultureInfo.InvariantCulture);
            Say("tracked " + name);
            var ev = EventFactory.CreateEvent(session, EventType.Event, new Dictionary<string, string?> { ["n"] = name }, name, 0, config)!;
            numbers.Stamp(ev);
            buffer.Send(ev);
            engine.RunFrames(1);
            Thread.Sleep(3);
            var rows = Rows(database);
            if (rows > stored)
            {
                stored = rows;
                Say("stored " + stored.ToString(CultureInfo.InvariantCulture));
            }
        }

        buffer.DestroyBuffer();
        return 0;
    }

    private static int Migrate(string folder, string key, string iv, string step, int lines)
    {
        var keys = AnalyticsFileKeys.FromHex(key, iv);
        using var store = new TBufferStorageSqlite(Path.Combine(folder, TAnalytics.BufferFilename + ".db"), keys.Key, keys.IV, TimeProvider.System);
        store.SetLegacyBufferFilePath(Path.Combine(folder, TAnalytics.BufferFilename));
        store.MigrationProbe = (reached, processed) =>
        {
            if (reached == step && processed == lines)
            {
                Say("at " + reached + " " + processed.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(Timeout.Infinite);
            }
        };
        if (!store.Initialize())
        {
            return 1;
        }

        store.RunMigrationIfNecessary();
        Say("done " + store.MigrationState);
        return 0;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    // A reader of its own, beside the buffer's connection; 0 while the file or its table is not there yet.
    private static long Rows(string database)
    {
        if (!File.Exists(database))
        {
            return 0;
        }

        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 5 }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM tevent";
            return (long)command.ExecuteScalar()!;
        }
        catch (SqliteException)
        {
            return 0;
        }
    }
}
