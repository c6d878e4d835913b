/*
 * Starts the game once per kind of damage, harms that row's files, starts it again on the same
 * data folder and judges both logs and what is left on disk. One bash script runs both rounds and
 * meets the test through two marker files in the root folder: the script creates "first-done" when
 * its first games have ended, and the test creates "go" once the damage is complete. Row names
 * steer everything, choosing the damage, the folder name and signal, and the assertions that
 * apply.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The files that tie the device to its account, damaged between two runs of the desktop program: the device
/// preferences come back from their last good copy with the same account; a damaged backend database is kept aside
/// and said so in the log, and the game still plays.
/// </summary>
public sealed partial class DamagedStateFilesTests : IDisposable
{
    /// <summary>
    /// Damage switches on these exact texts, and its default case takes any text it doesn't list,
    /// so a new row needs a case of its own. The prefix "backend.db" also decides how the row is
    /// stopped and judged.
    /// </summary>
    private static readonly string[] Rows =
    [
        "preferences cut short", "preferences garbage", "preferences empty", "preferences with a bad entry", "preferences a folder",
        "preferences deleted", "backend.db cut in half", "backend.db garbage header",
    ];

    // Every row's first run at once, then a pause while the test damages the files, then every second run. A run
    // lasts until its level starts (or a minute), then the game is killed; a first run of a row whose name ends in
    // "-quit" is told to quit instead, so its database is closed whole, with no journal left to mend it.
    private const string TwoRuns = """
        root="$1"; shift
        run() {
          "${game[@]}" --data "$1/data" > "$1/$2.log" 2>&1 &
          local app=$!
          for i in $(seq 1 $(( $(stretch 60) * 10 ))); do
            kill -0 $app 2>/dev/null || break
            grep -q "Gameplay scene: level .* started" "$1/$2.log" && break
            sleep 0.1
          done
          kill "-$3" $app 2>/dev/null
          wait $app
        }
        for row in "$@"; do
          mkdir -p "$root/$row"
          case "$row" in *-quit) signal=TERM ;; *) signal=KILL ;; esac
          run "$root/$row" first $signal &
        done
        wait
        touch "$root/first-done"
        holds_within 60 [ -e "$root/go" ]
        for row in "$@"; do run "$root/$row" second KILL & done
        wait
        exit 0
        """;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Damaged_preferences_keep_the_account_and_a_damaged_backend_database_is_kept_aside_and_told()
    {
        var root = _folder["rows"];
        // Folders are named by index, with "-quit" for database rows: row 0 gives "0" and row 6
        // gives "6-quit", which the script's case pattern matches to send TERM instead of KILL.
        var names = Rows.Select((row, i) => i.ToString(CultureInfo.InvariantCulture) + (IsDatabase(row) ? "-quit" : "")).ToArray();
        // Not awaited here: the script must stay running, blocked on "go", while the files are
        // damaged.
        var runs = DesktopProgram.RunScriptAsync("damaged-files", TimeSpan.FromMinutes(3), TwoRuns, [root, .. names]);
        var firstDone = Path.Combine(root, "first-done");
        // Also ends when the script does, so a script that fails early reaches the assertion below
        // instead of looping forever.
        while (!File.Exists(firstDone) && !runs.IsCompleted)
        {
            await Task.Delay(100);
        }

        Assert.True(File.Exists(firstDone), "the first runs did not end");
        for (var i = 0; i < Rows.Length; i++)
        {
            Damage(Rows[i], Path.Combine(root, names[i], "data"));
        }

        // Written only after the last row is damaged, since it releases all second runs at once;
        // the script checks only that the file exists.
        await File.WriteAllTextAsync(Path.Combine(root, "go"), "");
        var (exit, output) = await runs;
        Assert.True(exit == 0, $"exit {exit}\n{output}");

        for (var i = 0; i < Rows.Length; i++)
        {
            var dir = Path.Combine(root, names[i]);
            var first = File.ReadAllText(Path.Combine(dir, "first.log"));
            var second = File.ReadAllText(Path.Combine(dir, "second.log"));
            var why = $"{Rows[i]}\n--- first run\n{first}\n--- second run\n{second}";
            var data = Path.Combine(dir, "data");

            Assert.True(second.Contains("Gameplay scene: level 1 started", StringComparison.Ordinal), why);
            Assert.True(Accounts(data) == 1, why);
            if (!IsDatabase(Rows[i]))
            {
                // The pattern requires a user in the first log, so two logs that both lack a
                // session line don't pass as equal nulls.
                Assert.True(SessionUser(first) is { } user && user == SessionUser(second), why);
            }
            else
            {
                Assert.Contains($"The database {Path.Combine(data, "services", "backend.db")} was damaged", second, StringComparison.Ordinal);
                Assert.True(Directory.GetFiles(Path.Combine(data, "services"), "backend.db.damaged-*").Length > 0, why);
            }
        }
    }

    private static bool IsDatabase(string row) => row.StartsWith("backend.db", StringComparison.Ordinal);

    private static void Damage(string row, string data)
    {
        var preferences = Path.Combine(data, "preferences.json");
        var database = Path.Combine(data, "services", "backend.db");
        // Closes idle pooled connections in this process, so none keeps a handle on a database
        // about to be rewritten.
        SqliteConnection.ClearAllPools();
        switch (row)
        {
            case "preferences cut short":
                File.WriteAllText(preferences, File.ReadAllText(preferences)[..40]);
                break;
            case "preferences garbage":
                // The cast keeps the low byte, so i = 7 gives 259 and is stored as 3; the bytes
                // are the same every run.
                File.WriteAllBytes(preferences, [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37))]);
                break;
            case "preferences empty":
                File.WriteAllBytes(preferences, []);
                break;
            case "preferences with a bad entry":
                // Swaps only this entry, leaving the rest of the text intact: it still declares a
                // string but now holds the number 17.
                File.WriteAllText(preferences, UserIdValue().Replace(File.ReadAllText(preferences), "\"userService_UserId\": { \"type\": \"string\", \"value\": 17 }"));
                break;
            case "preferences a folder":
                // The file must go first, as a directory can't be created where a file has that
                // name.
                File.Delete(preferences);
                Directory.CreateDirectory(preferences);
                break;
            case "preferences deleted":
                File.Delete(preferences);
                break;
            case "backend.db cut in half":
                var bytes = File.ReadAllBytes(database);
                File.WriteAllBytes(database, bytes[..(bytes.Length / 2)]);
                break;
            default:
                // Opening without truncating overwrites just the first 100 bytes, the size of
                // SQLite's file header, and keeps the pages after it.
                using (var stream = new FileStream(database, FileMode.Open, FileAccess.Write))
                {
                    stream.Write(Enumerable.Repeat((byte)0x5a, 100).ToArray());
                }

                break;
        }
    }

    private static int Accounts(string data)
    {
        // Read-only mode makes a missing database fail to open instead of being created empty and
        // counted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(data, "services", "backend.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        using var count = c.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM users";
        // SQLite returns the count as a boxed long, which must be unboxed as long before it is
        // narrowed.
        return (int)(long)count.ExecuteScalar()!;
    }

    private static string? SessionUser(string log) =>
        SessionLine().Match(log) is { Success: true } m ? m.Groups[1].Value : null;

    [GeneratedRegex(@"Backend session ready: session of (\w+) until")]
    private static partial Regex SessionLine();

    /// <summary>
    /// Matches up to the first closing brace, so it covers the entire entry only while that holds
    /// no nested object.
    /// </summary>
    [GeneratedRegex("\"userService_UserId\": \\{[^}]*\\}")]
    private static partial Regex UserIdValue();
}
