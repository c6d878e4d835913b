/*
 * Puts the SQLite files behind the local services through damage, foreign locks, loose file modes
 * and the passing of time. Damage and file modes are changed in the callback given to
 * RestartAsync, so the next start meets them, and the outcome is read from the host's
 * DatabaseRecovery and the server's Warnings. Locks and a missing table come from AnotherProgram,
 * a second connection to the same file. Ageing is played by advancing the server's clock instead
 * of waiting.
 */
using System.Net;
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.Backend;

namespace Tumbleberry.LocalServices.Tests.Backend;

/// <summary>The players' database under damage, locks and time: kept aside when broken, waited for when locked, trimmed as it ages.</summary>
public sealed class DatabaseSafetyTests
{
    /// <summary>
    /// A fresh player has 500 coins, so one application of this grant gives 505 and a second one
    /// would give 510. The fixed id lets tests send the identical request again.
    /// </summary>
    private const string Grant = """{"request_id":"r-1","amounts":{"coins":5}}""";

    /// <summary>
    /// These names select the cases of the switch in the damage test. "a folder" has no case of its
    /// own and lands in default, as would a new name added without one.
    /// </summary>
    public static TheoryData<string> Damage => ["cut in half", "garbage header", "garbage pages", "empty", "a folder"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_services_database_files_are_readable_by_their_owner_alone(bool leftReadableByAnEarlierRun)
    {
        // Unix file modes do not exist on Windows, so there the test passes without checking
        // anything. The check sits in its own method so that the platform attribute can cover its
        // calls.
        if (!OperatingSystem.IsWindows())
        {
            await CheckOwnerOnly(leftReadableByAnEarlierRun);
        }
    }

    [UnsupportedOSPlatform("windows")]
    private static async Task CheckOwnerOnly(bool leftReadableByAnEarlierRun)
    {
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using var server = await TestServer.StartAsync();
        await server.LoginAsync("device-1");
        if (leftReadableByAnEarlierRun)
        {
            // Widens the files from 0600 to 0644, so the new run has to tighten files that already
            // exist and not just create new ones properly.
            await server.RestartAsync(() =>
            {
                foreach (var file in DatabaseFiles(server.Folder))
                {
                    File.SetUnixFileMode(file, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                }
            });
            // SQLite normally removes the -wal file when the last connection closes, so the
            // restarted server gets a login to write before the files are listed.
            await server.LoginAsync("device-2");
        }

        var files = DatabaseFiles(server.Folder);
        // These two checks make sure that the list holds a database and a -wal file, since the
        // check of all files would also pass on an empty list.
        Assert.Contains(files, f => f.EndsWith(Path.Combine("suite", BackendDatabase.FileName), StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(BackendDatabase.FileName + "-wal", StringComparison.Ordinal));
        Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == OwnerOnly, f + ": " + File.GetUnixFileMode(f)));
    }

    /// <summary>
    /// The trailing wildcard also matches SQLite's side files such as -wal, and the search goes
    /// into subfolders to reach the one under "suite".
    /// </summary>
    private static string[] DatabaseFiles(string folder) =>
        Directory.GetFiles(folder, BackendDatabase.FileName + "*", SearchOption.AllDirectories);

    [Fact]
    public async Task A_damaged_database_of_another_service_is_named_by_its_own_path()
    {
        await using var server = await TestServer.StartAsync();
        await server.LoginAsync("device-1");
        var suite = Path.Combine(server.Folder, "suite", BackendDatabase.FileName);
        // SQLite itself opens a zero-length file as a new database without complaint, so the
        // services have to notice the loss themselves.
        await server.RestartAsync(() => File.WriteAllBytes(suite, []));

        Assert.Contains(server.Warnings, w => w.Contains($"The database {suite} was damaged", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_database_is_kept_aside_the_player_is_told_and_a_new_one_serves(string damage)
    {
        await using var server = await TestServer.StartAsync();
        await server.LoginAsync("device-1");
        // Stays null in the folder case, which tells the later check to look for a folder instead
        // of comparing bytes.
        byte[]? damaged = null;

        await server.RestartAsync(() =>
        {
            // Pooled connections can keep the file open after use. Closing them lets the file be
            // read whole and replaced.
            SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(server.DatabasePath);
            switch (damage)
            {
                case "cut in half":
                    damaged = bytes[..(bytes.Length / 2)];
                    break;
                case "garbage header":
                    // The first 100 bytes are the SQLite file header, so the pages behind it are
                    // intact but the file is no longer recognised as a database.
                    damaged = [.. Enumerable.Repeat((byte)0x5a, 100), .. bytes[100..]];
                    break;
                case "garbage pages":
                    // Keeps the first 4096 bytes, header included, so the file still looks like a
                    // database at first glance and the damage shows further in.
                    damaged = [.. bytes[..4096], .. Enumerable.Repeat((byte)0xff, bytes.Length - 4096)];
                    break;
                case "empty":
                    damaged = [];
                    break;
                default:
                    File.Delete(server.DatabasePath);
                    Directory.CreateDirectory(server.DatabasePath);
                    // Leaves before the write below, because the path is a folder now.
                    return;
            }

            File.WriteAllBytes(server.DatabasePath, damaged);
        });

        var recovery = server.Host.DatabaseRecovery;
        Assert.NotNull(recovery);
        // The set-aside copy must match the damaged bytes exactly, so nothing may repair or
        // shorten it on the way.
        Assert.True(damaged is null ? Directory.Exists(recovery.SetAsidePath) : damaged.SequenceEqual(File.ReadAllBytes(recovery.SetAsidePath)), damage);
        Assert.Contains(recovery.Message, server.Warnings);
        Assert.Contains("damaged", recovery.Message, StringComparison.Ordinal);

        var token = await server.LoginAsync("device-1");
        Assert.Equal(500, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));

        // A second start without new damage must report no recovery, which shows that the
        // replacement file is sound and the notice is not repeated.
        await server.RestartAsync();
        Assert.Null(server.Host.DatabaseRecovery);
    }

    [Fact]
    public async Task The_accounts_and_balances_a_damaged_database_still_holds_are_read_back_into_the_new_one()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("device-3");
        var user = (await server.GetAsync("v1/account", token)).Body["user_id"]!.ToString();
        await server.PostAsync("v1/economy/grant", token, Grant);

        // The damage sits in the file's last page, away from the accounts and the wallet.
        await server.RestartAsync(() =>
        {
            SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(server.DatabasePath);
            // Overwrites the last 4096 bytes and leaves the rest readable, so there are rows to
            // bring over.
            bytes.AsSpan(bytes.Length - 4096).Fill(0xff);
            File.WriteAllBytes(server.DatabasePath, bytes);
        });

        var recovery = server.Host.DatabaseRecovery;
        Assert.NotNull(recovery);
        Assert.True(recovery.SalvagedRows > 0, recovery.Message);
        // Login tokens do not carry over. The player has to log in again, and the same device must
        // then lead to the same user id.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("v1/economy/wallet", token)).Status);
        var again = await server.LoginAsync("device-3");
        Assert.Equal(user, (await server.GetAsync("v1/account", again)).Body["user_id"]!.ToString());
        // 505 and not 500 proves that the wallet was read back, since a newly created account
        // would start with 500.
        Assert.Equal(505, (await server.GetAsync("v1/economy/wallet", again)).Wallet("coins"));
    }

    [Fact]
    public async Task A_sound_database_is_opened_as_it_is()
    {
        // The counterpart to the damage tests: after a plain restart even the old token still
        // works, and no warning appears.
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("device-2");
        await server.PostAsync("v1/economy/grant", token, Grant);

        await server.RestartAsync();

        Assert.Null(server.Host.DatabaseRecovery);
        Assert.Empty(server.Warnings);
        Assert.Equal(505, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
    }

    [Fact]
    public async Task A_database_locked_by_another_program_gets_a_json_503_and_the_same_request_goes_through_once_it_is_free()
    {
        // A lock wait of one second keeps the test short, as the locked request is expected to
        // fail once the wait is over.
        await using var server = await TestServer.StartAsync(settings: new BackendSettings { LockWait = TimeSpan.FromSeconds(1) });
        var token = await server.LoginAsync();

        // The exclusive lock lasts as long as this connection. Closing it at the end of the block
        // rolls back the open transaction and frees the file.
        using (AnotherProgram(server, "BEGIN EXCLUSIVE"))
        {
            var locked = await server.PostAsync("v1/economy/grant", token, Grant);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, locked.Status);
            Assert.Equal("busy", locked.Error);
            Assert.False(string.IsNullOrEmpty(locked.Body["message"]?.ToString()));
        }

        // Sends the same request id as the refused attempt. An answer of 505 shows that the
        // attempt neither added coins nor used up the id.
        var retried = await server.PostAsync("v1/economy/grant", token, Grant);
        Assert.Equal(HttpStatusCode.OK, retried.Status);
        Assert.Equal(505, retried.Wallet("coins"));
    }

    [Fact]
    public async Task A_failure_inside_the_backend_is_answered_500_with_a_json_body_and_no_trace()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        // The drop takes effect at once, so the connection can be closed straight away and the
        // next read of stats fails inside the backend.
        AnotherProgram(server, "DROP TABLE stats").Dispose();

        var answer = await server.GetAsync("v1/stats", token);

        Assert.Equal(HttpStatusCode.InternalServerError, answer.Status);
        Assert.Equal("internal", answer.Error);
        // Lines of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", answer.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_request_id_is_answered_from_its_record_until_the_lifetime_passes_and_is_new_after()
    {
        // The token lives 30 days so that the login outlasts the seven days the clock is moved.
        await using var server = await TestServer.StartAsync(settings: new BackendSettings { RequestIdLifetime = TimeSpan.FromDays(7), AuthTokenLifetime = TimeSpan.FromDays(30) });
        var token = await server.LoginAsync();
        await server.PostAsync("v1/economy/grant", token, Grant);

        // One second short of the lifetime, the same body gets the recorded answer and the balance
        // stays at 505, while the same id with a different amount is refused as reused.
        server.Clock.Advance(TimeSpan.FromDays(7) - TimeSpan.FromSeconds(1));
        var repeated = await server.PostAsync("v1/economy/grant", token, Grant);
        var reused = await server.PostAsync("v1/economy/grant", token, """{"request_id":"r-1","amounts":{"coins":7}}""");
        Assert.Equal(505, repeated.Wallet("coins"));
        Assert.Equal("request_id_reused", reused.Error);

        // Now 7 days and 1 second have passed since the grant, so the id counts as new and its 7
        // coins are added: 505 + 7 = 512.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        var later = await server.PostAsync("v1/economy/grant", token, """{"request_id":"r-1","amounts":{"coins":7}}""");
        Assert.Equal(HttpStatusCode.OK, later.Status);
        Assert.Equal(512, later.Wallet("coins"));
        // One row in the whole table means that the expired record is gone and the new one has
        // taken its place.
        Assert.Equal(1L, RequestRows(server));
    }

    /// <summary>A connection of another program to the server's database, left open after <paramref name="sql"/>.</summary>
    private static SqliteConnection AnotherProgram(TestServer server, string sql)
    {
        // Without pooling, disposing the connection really closes the file and lets go of its
        // locks.
        var other = new SqliteConnection($"Data Source={server.DatabasePath};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
        return other;
    }

    private static long RequestRows(TestServer server)
    {
        using var c = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var count = c.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM requests";
        // SQLite returns the count as a boxed 64-bit integer, so it has to be unboxed as long; a
        // cast to int would throw.
        return (long)count.ExecuteScalar()!;
    }
}
