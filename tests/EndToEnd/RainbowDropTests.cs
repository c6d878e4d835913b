/*
 * Runs level 1 twice against one data folder, with the modifier's energy spent in between, and
 * compares how many warm trail pixels each screenshot holds. The shell script and the test take
 * turns through two marker files: the script creates "first-done" after the plain run, and the
 * test changes the database and answers with "go". Keeping that order means the database is edited
 * only while no game started by the script is running. The plain shot is the baseline, so warm
 * pixels common to both runs don't count as a trail.
 */
using Microsoft.Data.Sqlite;

namespace Tumbleberry.EndToEnd.Tests;

public sealed class RainbowDropTests : IDisposable
{
    private const string Modifier = "challenge_modifier_energy";

    // A drop at the centre of the board, then the frame a little later, while the fruit still falls.
    private const string TwoRuns = """
        root="$1"; data="$1/data"
        run() {
          "${game[@]}" --scene gameplay --level 1 --screenshot "$root/$1.png" --data "$data" > "$root/$1.log" 2>&1 &
          app=$!
          win=$(window)
          holds_within 40 grep -q "Gameplay scene: level 1 started" "$root/$1.log"
          pause 2
          press 270 500
          pause 0.4
          kill -TERM $app
          wait $app
          echo "$1 exit $?"
          cat "$root/$1.log"
        }
        run plain
        touch "$root/first-done"
        holds_within 60 [ -e "$root/go" ]
        run rainbow
        exit 0
        """;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task With_the_modifier_on_a_level_in_the_window_draws_rainbow_trails_behind_new_fruit()
    {
        var root = _folder["rainbow"];
        Directory.CreateDirectory(root);
        var runs = DesktopProgram.RunScriptAsync("rainbow-drop", TimeSpan.FromMinutes(4), TwoRuns, [root]);
        var firstDone = Path.Combine(root, "first-done");
        // Also stops when the script ends early, so a failed first run is reported with its output
        // instead of polling forever.
        while (!File.Exists(firstDone) && !runs.IsCompleted)
        {
            await Task.Delay(100);
        }

        if (!File.Exists(firstDone))
        {
            Assert.Fail("the first run did not end:\n" + (await runs).Output);
        }

        // Must come before "go" is written, because the second run starts on that file and has to
        // find the energy already at 0.
        SpendModifierEnergy(Path.Combine(root, "data", "services", "backend.db"));
        await File.WriteAllTextAsync(Path.Combine(root, "go"), "");
        var (exit, output) = await runs;
        Assert.True(exit == 0, output);
        Assert.Contains("plain exit 0", output, StringComparison.Ordinal);
        Assert.Contains("rainbow exit 0", output, StringComparison.Ordinal);

        var plain = PngImage.LoadAndKeep(Path.Combine(root, "plain.png"), "rainbow-drop-off.png");
        var rainbow = PngImage.LoadAndKeep(Path.Combine(root, "rainbow.png"), "rainbow-drop-on.png");
        // Both shots are counted over the same area with the same test, so the two numbers can be
        // compared directly.
        var without = plain.CountSampled(190, 840, 40, 500, IsTrailWarm);
        var with = rainbow.CountSampled(190, 840, 40, 500, IsTrailWarm);
        // The margin of 30 absorbs small differences between runs: with 12 warm pixels in the
        // plain shot, the other needs at least 43.
        Assert.True(with > without + 30, $"no rainbow trail behind the dropped fruit: {with} trail pixels with the modifier, {without} without\n{output}");
    }

    /// <summary>The trail's red, orange and yellow bands, its newest part; inside the frame nothing else is of these colours.</summary>
    private static bool IsTrailWarm(int r, int g, int b) => r > 200 && g > 50 && b < 110;

    /// <summary>As the backend does when the modifier is turned on: the energy used up, its refill counted from now.</summary>
    private static void SpendModifierEnergy(string database)
    {
        SqliteConnection.ClearAllPools();
        // Without pooling, disposing the connection closes the database file before the second run
        // opens it.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        c.Open();
        using var spend = c.CreateCommand();
        // "WHERE true" keeps SQLite from reading ON CONFLICT as a join's ON clause. The upsert
        // covers both a user without a row for this energy and one who has it.
        spend.CommandText = """
            INSERT INTO energies (user_id, energy_id, current, anchor) SELECT id, $e, 0, $now FROM users WHERE true
            ON CONFLICT (user_id, energy_id) DO UPDATE SET current = 0, anchor = excluded.anchor
            """;
        spend.Parameters.AddWithValue("$e", Modifier);
        spend.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // One row per user is written, so this also checks that the first run left exactly one
        // user.
        Assert.Equal(1, spend.ExecuteNonQuery());
    }
}
