/*
 * Drives the move of an encrypted line file into the SQLite store and checks what remains on both
 * sides. Most tests write LineFile and call Migrate, which opens a store, sets an optional probe
 * and runs the migration; they then compare the state, the meta values, the rows and the file's
 * length. The migration works from the last line backwards, commits after 100 lines and only then
 * cuts those lines off the file. Interruptions come from a trigger that refuses rows or from a
 * killed child process, and the next Migrate must finish the work. AssertMigratedOnce proves that
 * nothing was lost, doubled or reordered.
 */
using System.Globalization;
using System.Text;
using Tarnwell.Analytics;
using Tarnwell.Framework.Logging;
using Tumbleberry.Tests.Analytics.Sdk;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using static Tumbleberry.Tests.Analytics.Sqlite.SqliteTestSupport;

namespace Tumbleberry.Tests.Analytics.Sqlite;

/// <summary>The one-time move of the encrypted line file into the SQLite store, killed or not along the way.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class MigrationTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogWatch _log = new(typeof(TBufferStorageSqlite), typeof(TBufferStorageMigrator), typeof(TFileMigrationUtils));

    /// <summary>
    /// Stores are not tracked here: the tests close their own through using, which happens before
    /// the folder is removed.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string LineFile => Path.Combine(_folder.Path, LineFileName);

    private string Database => LineFile + ".db";

    private void WriteLines(IEnumerable<string> lines, bool finalNewline = true)
    {
        var text = string.Join("\n", lines);
        // Written without a byte order mark, which would otherwise become part of the first line.
        // An empty list gives an empty file, not a lone newline.
        File.WriteAllText(LineFile, finalNewline && text.Length > 0 ? text + "\n" : text, new UTF8Encoding(false));
    }

    private static IEnumerable<string> NumberedLines(int count) => Enumerable.Range(1, count).Select(n => Line(Numbered(n)));

    /// <summary>Opens a store on the folder and migrates; the store, still open.</summary>
    private TBufferStorageSqlite Migrate(Action<string, int>? probe = null)
    {
        var store = NewStore(_folder.Path);
        // Set before the run, because the migration reports to it as it goes: a step ("inserted",
        // "committed" or "cut") and the number of lines handled so far.
        store.MigrationProbe = probe;
        Assert.True(store.Initialize());
        store.RunMigrationIfNecessary();
        return store;
    }

    private void AssertMigratedOnce(int count)
    {
        var names = Names(Database).Select(n => int.Parse(n!, CultureInfo.InvariantCulture)).ToList();
        // The last line is stored first, so for 250 lines the names must read 250, 249, down to 1.
        // A missing, repeated or misplaced line breaks the equality.
        Assert.Equal(Enumerable.Range(1, count).Reverse(), names);
    }

    [Fact]
    public void Lines_a_b_c_are_stored_c_first_so_the_newest_line_gets_the_smallest_id_and_the_file_is_left_empty()
    {
        WriteLines([Line("A"), Line("B"), Line("C")]);

        using var store = Migrate();

        Assert.Equal(TBufferSqliteMigrationState.Success, store.MigrationState);
        Assert.Equal(["C", "B", "A"], Names(Database));
        Assert.Equal(0, new FileInfo(LineFile).Length);
        Assert.Equal((true, 3, SdkClock.Start.ToUnixTimeSeconds()), (store.Meta.IsMigrationSuccess(), store.Meta.GetMigratedEventCount(), store.Meta.GetMigrationDatelineUtc()));
    }

    [Fact]
    public void The_stored_rows_hold_each_lines_own_encrypted_text()
    {
        string[] lines = [Line("A"), Line("B")];
        WriteLines(lines);

        using var store = Migrate();

        // The row's data equals the line itself, so the text is carried over as it stands, only in
        // reverse order.
        Assert.Equal(lines.Reverse(), Rows(Database).Select(r => r.Data));
    }

    [Fact]
    public void An_empty_line_file_migrates_with_the_count_0_and_stays_empty()
    {
        File.WriteAllBytes(LineFile, []);

        using var store = Migrate();

        // An empty file still counts as a finished migration and is recorded as one, in contrast
        // to a missing file, which leaves no trace in meta.
        Assert.Equal(TBufferSqliteMigrationState.Success, store.MigrationState);
        Assert.True(store.Meta.IsMigrationSuccess());
        Assert.Equal(0, store.Meta.GetMigratedEventCount());
        Assert.Equal(0, new FileInfo(LineFile).Length);
        Assert.Empty(Rows(Database));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_line_is_taken_without_a_final_newline_and_a_final_newline_adds_no_line(bool finalNewline)
    {
        WriteLines([Line("A"), Line("B")], finalNewline);

        using var store = Migrate();

        Assert.Equal(["B", "A"], Names(Database));
        Assert.Equal(2, store.Meta.GetMigratedEventCount());
    }

    [Fact]
    public void A_line_of_3000_bytes_grows_the_chunk_from_1024_to_2048_to_4096_before_it_is_taken()
    {
        var big = Named("big");
        big.p!["pad"] = new string('x', 2150);
        var line = Converter.Encrypt(big.ToJson());
        // Guards the premise of the test: above 2048 and below 4096 characters, the line needs
        // exactly two doublings of the 1024-byte chunk.
        Assert.InRange(line.Length, 2900, 3100);
        WriteLines([line]);

        using var store = NewStore(_folder.Path);
        Assert.True(store.Initialize());
        // The migrator is run directly because ChunkSizes is read from it.
        using var migrator = new TBufferStorageMigrator(LineFile, store, TFileShrinkBehavior.After100LinesCaptured);

        Assert.True(migrator.TryMigrate(out var count));
        Assert.Equal(1, count);
        Assert.Equal([1024, 2048, 4096], migrator.ChunkSizes.Distinct());
        Assert.Equal(["big"], Names(Database));
    }

    [Fact]
    public void Two_hundred_fifty_lines_are_cut_after_the_100th_and_200th_line_each_after_its_commit_and_then_to_0()
    {
        WriteLines(NumberedLines(250));
        var steps = new List<string>();

        using var store = Migrate((step, lines) =>
        {
            if (step != "inserted")
            {
                // Rows and file length are taken at the moment of the step. Rows are read by path,
                // so "committed 100 rows 100" shows that the commit was complete before the file
                // was cut.
                steps.Add(step + " " + lines.ToString(CultureInfo.InvariantCulture) + " rows " + Rows(Database).Count.ToString(CultureInfo.InvariantCulture)
                    + " bytes " + new FileInfo(LineFile).Length.ToString(CultureInfo.InvariantCulture));
            }
        });

        var lineBytes = new FileInfo(LineFile).Length;
        Assert.Equal(0, lineBytes);
        // The byte counts depend on the length of the encrypted lines, so they are dropped here
        // and only the last one is checked. The final 50 lines form a short batch with a commit
        // and a cut of their own.
        Assert.Equal(
            ["committed 100 rows 100", "cut 100 rows 100", "committed 200 rows 200", "cut 200 rows 200", "committed 250 rows 250", "cut 250 rows 250"],
            steps.Select(s => s[..s.IndexOf(" bytes", StringComparison.Ordinal)]));
        Assert.EndsWith("bytes 0", steps[^1], StringComparison.Ordinal);
        AssertMigratedOnce(250);
    }

    [Fact]
    public void A_line_that_cannot_be_read_and_one_holding_json_null_are_skipped_with_a_log_and_the_migration_succeeds_once()
    {
        // The second line cannot be decoded at all; the third decrypts properly but holds no
        // event. Neither gets a row or is counted, so 4 lines give the count 2, and each has its
        // own warning.
        WriteLines([Line("A"), "not base64 at all!", Converter.Encrypt("null"), Line("B")]);

        using var store = Migrate();

        Assert.Equal(TBufferSqliteMigrationState.Success, store.MigrationState);
        Assert.Equal(["B", "A"], Names(Database));
        Assert.Equal(2, store.Meta.GetMigratedEventCount());
        Assert.Equal(0, new FileInfo(LineFile).Length);
        var warnings = _log.At(LogLevel.Warn);
        Assert.Contains("A line of the line file cannot be read; it is skipped.", warnings);
        Assert.Contains("A line of the line file holds no event (JSON null); it is skipped.", warnings);
    }

    [Fact]
    public void A_second_start_after_success_is_already_migrated_and_leaves_lines_written_since_in_the_file()
    {
        WriteLines([Line("A")]);
        Migrate().Dispose();
        WriteLines([Line("later")]);
        // Taken after the file was rewritten, to show that a store already migrated does not touch
        // newer lines, even though they will not be imported.
        var before = File.ReadAllBytes(LineFile);

        using var store = Migrate();

        Assert.Equal(TBufferSqliteMigrationState.AlreadyMigrated, store.MigrationState);
        Assert.Equal(["A"], Names(Database));
        Assert.Equal(before, File.ReadAllBytes(LineFile));
        // Checked in two parts, so the kind of space that the culture puts before "AM" does not
        // matter.
        Assert.Contains(_log.At(LogLevel.Debug), d => d.StartsWith("Migration was completed previously at the timestamp: 3/2/2026 9:30:00", StringComparison.Ordinal) && d.EndsWith("AM", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_line_file_nothing_is_decided()
    {
        using var store = Migrate();

        Assert.Equal(TBufferSqliteMigrationState.NotInitialized, store.MigrationState);
        Assert.False(store.Meta.IsMigrationSuccess());
        Assert.Equal(0L, store.Meta.GetMigrationDatelineUtc());
    }

    [Fact]
    public void A_line_whose_row_cannot_be_stored_stops_the_migration_keeps_it_in_the_file_and_the_next_start_finishes_without_doubles()
    {
        WriteLines(NumberedLines(150));
        using (var store = NewStore(_folder.Path))
        {
            store.MigrationProbe = (step, lines) =>
            {
                if (step == "inserted" && lines == 120)
                {
                    // From here on every insert fails: the table refuses rows.
                    store.QueryWrite("CREATE TRIGGER refuse BEFORE INSERT ON tevent BEGIN SELECT RAISE(ABORT, 'refused'); END", null);
                }
            };
            Assert.True(store.Initialize());
            store.RunMigrationIfNecessary();

            Assert.Equal(TBufferSqliteMigrationState.Failure, store.MigrationState);
            // 100 lines came from the full batch and 20 from the one cut short: a failure keeps
            // the rows that went in before it. The other 30 are left for the next start.
            Assert.Equal(120, store.Meta.GetMigratedEventCount());
            Assert.False(store.Meta.IsMigrationSuccess());
            Assert.Equal(120, Rows(Database).Count);
        }

        // The trigger was committed along with the rows and would refuse the remaining 30 lines
        // again.
        Exec(Database, "DROP TRIGGER refuse");
        using var again = Migrate();

        Assert.Equal(TBufferSqliteMigrationState.Success, again.MigrationState);
        AssertMigratedOnce(150);
    }

    [Fact]
    public void A_line_file_written_by_the_encrypted_line_buffer_moves_into_the_store_once()
    {
        using (var world = new RequestWorld())
        {
            var config = new TAConfig(true, new SdkClock()).SetApplicationId("tumbleberrya").SetUserId("user-1").SetApplicationVersion("1.2.3");
            config.FileKeys = SdkKeys.Test;
            // Nothing listens at this address, so the events cannot be delivered and stay in the
            // line file.
            config.AnalyticsUrlProd = LoopbackPeer.ClosedUrl() + "/collector/";
            var buffer = new BufferAsyncThreadOptimized(LineFileName, config, SceneAdapter.Create(), new HttpAdapter(SceneAdapter.Create()), _folder.Path);
            foreach (var n in Enumerable.Range(1, 30))
            {
                buffer.Send(Named(Numbered(n)));
            }

            buffer.DestroyBuffer();
            // Confirms that all 30 events are still buffered before the migration reads the file.
            Assert.Equal(30, buffer.BufferedEvents().Count);
        }

        using var store = Migrate();
        using var second = Migrate();

        Assert.Equal(TBufferSqliteMigrationState.AlreadyMigrated, second.MigrationState);
        AssertMigratedOnce(30);
    }

    /// <summary>
    /// Points between the steps that matter. At "inserted" 50 nothing is committed, so the whole
    /// file must be read again; at 170 the first 100 lines are stored and cut, and the 70 after
    /// them are redone. At "committed" the rows are stored but their lines are still in the file,
    /// so the next start must not store them twice. At "cut" 250 the file is already empty and the
    /// rest has to be completed without any line left.
    /// </summary>
    public static TheoryData<string, int> KillPoints => new()
    {
        { "inserted", 50 },
        { "inserted", 170 },
        { "committed", 100 },
        { "cut", 100 },
        { "committed", 200 },
        { "committed", 250 },
        { "cut", 250 },
    };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public async Task A_migration_killed_at_any_step_finishes_at_the_next_start_with_every_line_stored_once(string step, int lines)
    {
        WriteLines(NumberedLines(250));

        var said = await MigrateAndKill(step, lines);
        // The wait also ends when the child says "done", so this makes sure that it was stopped at
        // the intended step and had not simply run to its end.
        Assert.Contains("at " + step + " " + lines.ToString(CultureInfo.InvariantCulture), said);

        using var store = Migrate();

        Assert.True(store.Meta.IsMigrationSuccess());
        Assert.Equal(0, new FileInfo(LineFile).Length);
        AssertMigratedOnce(250);
    }

    /// <summary>Runs the child's migration until it reaches the step, kills it (SIGKILL); what it said.</summary>
    private Task<List<string>> MigrateAndKill(string step, int lines) =>
        AnalyticsChildRun.UntilThenKill(
            ["sqlite", "migrate", _folder.Path, SdkKeys.Key, SdkKeys.IV, step, lines.ToString(CultureInfo.InvariantCulture)],
            line => line.StartsWith("at ", StringComparison.Ordinal) || line.StartsWith("done", StringComparison.Ordinal));
}
