using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.Hosting;

/// <summary>
/// What the services warn of when a file of theirs was damaged between two starts: one line each, naming the file
/// set aside and what its loss cost the service it belongs to, never a loss it did not cause.
/// </summary>
public sealed class FaultLineTests
{
    /// <summary>The folder of a service's database (empty for the backend's); what the line must say the loss cost.</summary>
    public static TheoryData<string, string, string> Databases => new()
    {
        { "", "garbage header", "nothing could be read back, so the players' progress starts over." },
        { "", "a table's page", "rows that could still be read; what was lost with the rest cannot be restored." },
        { "suite", "garbage header", "the service suite's players (their Cids), tokens, tracked events and e-mail addresses are gone; the players' progress is kept apart and is whole." },
        { "suite", "a table's page", "the service suite's players (their Cids), tokens, tracked events and e-mail addresses are gone;" },
        { "collector", "a table's page", "the analytics events the collector had taken are gone; the players' progress is kept apart and is whole." },
        { "consent", "a table's page", "the consent backend's record of the players' choices, ages and e-mail addresses is gone; the players' progress is kept apart and is whole." },
        { "attribution", "a table's page", "the attribution service's installs and events are gone; the players' progress is kept apart and is whole." },
    };

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_damaged_database_is_one_line_with_its_set_aside_name_and_what_its_service_lost(string service, string damage, string lost)
    {
        await using var server = await TestServer.StartAsync();
        await server.LoginAsync("device-1");
        var database = Path.Combine(server.Folder, service, BackendDatabase.FileName);

        await server.RestartAsync(() => Damage(database, damage));

        var line = Assert.Single(server.Warnings);
        Assert.DoesNotContain('\n', line);
        Assert.Contains($"The database {database} was damaged (", line, StringComparison.Ordinal);
        Assert.Contains(lost, line, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(database)!, BackendDatabase.FileName + DamagedFile.Marker + "*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains("it was kept as " + Path.GetFileName(aside) + " and a new one was started", line, StringComparison.Ordinal);
        if (damage == "a table's page")
        {
            // The integrity check's own answer runs to two lines; its problem stays in the one.
            Assert.Contains("(the integrity check found: ", line, StringComparison.Ordinal);
            Assert.DoesNotContain("***", line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_damaged_signing_key_is_one_line_naming_the_key_set_aside_and_what_the_new_one_costs()
    {
        await using var server = await TestServer.StartAsync();
        var key = Path.Combine(server.Folder, SigningKeyFile.FileName);

        await server.RestartAsync(() => File.WriteAllText(key, "not a key"));

        var line = Assert.Single(server.Warnings);
        var aside = Assert.Single(Directory.GetFiles(server.Folder, SigningKeyFile.FileName + DamagedFile.Marker + "*"));
        Assert.Equal("not a key", File.ReadAllText(aside));
        Assert.Equal(
            $"The gateway's signing key {key} was damaged; it was kept as {Path.GetFileName(aside)} and a new key was made: "
            + "the tokens signed with the old one are asked for again, and receipts it signed no longer verify.", line);
    }

    /// <summary>Damages the file as a disk would: its header, or the first page of the table that holds the most rows.</summary>
    internal static void Damage(string database, string damage)
    {
        SqliteConnection.ClearAllPools();
        if (damage == "garbage header")
        {
            using var stream = new FileStream(database, FileMode.Open, FileAccess.Write);
            stream.Write(Enumerable.Repeat((byte)0x5a, 100).ToArray());
            return;
        }

        long page;
        long pageSize;
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString()))
        {
            c.Open();
            using (var add = c.CreateCommand())
            {
                // A table of its own with rows in it, so every service's file has a page to damage.
                add.CommandText = "CREATE TABLE damaged_here (x TEXT); WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 20) INSERT INTO damaged_here SELECT 'row ' || i FROM n; PRAGMA wal_checkpoint(TRUNCATE);";
                add.ExecuteNonQuery();
            }

            using var root = c.CreateCommand();
            root.CommandText = "SELECT rootpage, (SELECT page_size FROM pragma_page_size()) FROM sqlite_master WHERE name = 'damaged_here'";
            using var reader = root.ExecuteReader();
            reader.Read();
            page = reader.GetInt64(0);
            pageSize = reader.GetInt64(1);
        }

        // The page's cell count says more cells than it holds.
        using var file = new FileStream(database, FileMode.Open, FileAccess.Write);
        file.Position = ((page - 1) * pageSize) + 3;
        file.Write([0x00, 0x40]);
    }
}
