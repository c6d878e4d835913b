using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The desktop program killed outright (SIGKILL, no quit, nothing saved on the way out) at random moments: the next
/// start must find the same account, on the same level with the same coins, or on the level just completed.
/// </summary>
[RunsFor(70)]
public sealed partial class KillTests : IDisposable
{
    private const int Kills = 10;

    // Clicks at the board's centre every 1.1 s once a level has started; stops at the kill moment or, past the line
    // $5, after $6 more seconds; then kills the game outright.
    private const string Session = """
        log="$1"; data="$2"; after_ms="$3"; click="$4"; until="$5"; linger="$6"
        "${game[@]}" --data "$data" > "$log" 2>&1 &
        app=$!
        start=${EPOCHREALTIME/./}
        # The moment, as far into the start as on an idle machine.
        deadline=$(( start + after_ms * stretch_pct * 10 ))
        win=""
        next=0
        while kill -0 $app 2>/dev/null; do
          now=${EPOCHREALTIME/./}
          [ $now -ge $deadline ] && break
          if [ -n "$until" ] && grep -q "$until" "$log"; then sleep "$linger"; break; fi
          if [ "$click" = 1 ] && grep -q "Gameplay scene: level .* started" "$log"; then
            [ -z "$win" ] && win=$(xdotool search --onlyvisible --name '^Tumbleberry$' 2>/dev/null | head -1)
            if [ -n "$win" ] && [ $now -ge $next ]; then
              press 270 500
              next=$(( ${EPOCHREALTIME/./} + 1100000 ))
            fi
          fi
          sleep 0.05
        done
        kill -KILL $app 2>/dev/null
        wait $app
        exit 0
        """;

    // Every first session at once, on one display: $1 is the folder of the trials, then one kill moment (ms) each.
    // Each trial is killed at its moment, then started again until its level starts, and killed again.
    private const string FirstSessions = """
        root="$1"; shift
        n=0
        for after_ms in "$@"; do
          n=$((n + 1))
          (
            dir="$root/$n"
            mkdir -p "$dir"
            for run in killed restarted; do
              "${game[@]}" --data "$dir/data" > "$dir/$run.log" 2>&1 &
              app=$!
              start=${EPOCHREALTIME/./}
              [ "$run" = killed ] && limit=$(( start + after_ms * stretch_pct * 10 )) || limit=$(( start + $(stretch 60) * 1000000 ))
              while kill -0 $app 2>/dev/null && [ ${EPOCHREALTIME/./} -lt $limit ]; do
                [ "$run" = restarted ] && grep -q "Gameplay scene: level .* started" "$dir/$run.log" && break
                sleep 0.02
              done
              kill -KILL $app 2>/dev/null
              wait $app
            done
          ) &
        done
        wait
        exit 0
        """;

    private readonly ScratchFolder _folder = new();
    private readonly int _seed = Environment.TickCount;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_first_session_killed_at_any_moment_leaves_one_account_that_the_next_start_finds()
    {
        var random = new Random(_seed);
        var moments = Enumerable.Range(0, Kills).Select(_ => random.Next(100, 5000)).ToArray();
        var root = _folder["first"];

        var (exit, output) = await DesktopProgram.RunScriptAsync(
            "first-sessions", TimeSpan.FromMinutes(3), FirstSessions, [root, .. moments.Select(m => m.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        Assert.True(exit == 0, $"exit {exit}\n{output}");

        for (var n = 1; n <= Kills; n++)
        {
            var dir = Path.Combine(root, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var killed = File.ReadAllText(Path.Combine(dir, "killed.log"));
            var restarted = File.ReadAllText(Path.Combine(dir, "restarted.log"));
            var why = $"seed {_seed}, trial {n} killed after {moments[n - 1]} ms\n--- killed run\n{killed}\n--- restarted run\n{restarted}";

            var state = Backend.Read(Path.Combine(dir, "data"));
            Assert.True(state.Accounts == 1, $"{state.Accounts} accounts; {why}");
            Assert.True(SessionUser(restarted) == state.UserId, why);
            if (SessionUser(killed) is { } first)
            {
                Assert.True(first == state.UserId, why);
            }

            Assert.True(LevelStarted(restarted) == state.Level + 1, why);
        }
    }

    [Fact]
    public async Task A_later_session_killed_at_any_moment_comes_back_to_the_same_account_level_and_coins()
    {
        var random = new Random(_seed);
        var data = _folder["later"];

        // The first level won, and the game killed within moments of its result: the grants may be in or not yet.
        var won = await RunSession(data, afterMs: 120_000, click: true, until: "Gameplay scene: result screen LevelComplete",
            linger: random.Next(0, 2500) / 1000.0);
        Assert.Contains("Gameplay scene: result screen LevelComplete", won, StringComparison.Ordinal);
        var before = Backend.Read(data);
        Assert.True(before.Accounts == 1, $"seed {_seed}\n{won}");
        Assert.True(before.Level is 0 or 1 && before.Coins >= Backend.StartingCoins, $"seed {_seed}: {before}\n{won}");

        // A win still in the journal when its session was killed reaches the backend at a later start, once.
        var settled = before;
        for (var kill = 1; kill <= Kills; kill++)
        {
            var moment = random.Next(100, 8000);
            var log = await RunSession(data, moment, click: true, until: null, linger: 0);
            var after = Backend.Read(data);
            var why = $"seed {_seed}, kill {kill} after {moment} ms: {settled} then {after}\n{log}";
            if (settled == before && before.Level == 0 && after.Level == 1 && after.Coins >= before.Coins)
            {
                settled = after;
            }

            Assert.True(after.Accounts == 1 && after.UserId == before.UserId, why);
            Assert.True(after.Level == settled.Level && after.Coins == settled.Coins, why);
            if (SessionUser(log) is { } user)
            {
                Assert.True(user == before.UserId, why);
            }

            if (LevelStarted(log) is { } level)
            {
                // The player's own progress holds the pending win, so the next level may start before the backend has it.
                Assert.True(level == settled.Level + 1 || (before.Level == 0 && level == 2), why);
            }
        }
    }

    private async Task<string> RunSession(string data, int afterMs, bool click, string? until, double linger)
    {
        var log = Path.Combine(_folder.FullPath, $"session-{Guid.NewGuid():N}.log");
        var (exit, output) = await DesktopProgram.RunScriptAsync("killed-session", TimeSpan.FromMinutes(3), Session,
            [log, data, afterMs.ToString(System.Globalization.CultureInfo.InvariantCulture), click ? "1" : "0", until ?? "",
                linger.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        return File.ReadAllText(log);
    }

    private static string? SessionUser(string log) =>
        SessionLine().Match(log) is { Success: true } m ? m.Groups[1].Value : null;

    private static int? LevelStarted(string log) =>
        LevelLine().Match(log) is { Success: true } m ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;

    [GeneratedRegex(@"Backend session ready: session of (\w+) until")]
    private static partial Regex SessionLine();

    [GeneratedRegex(@"Gameplay scene: level (\d+) started")]
    private static partial Regex LevelLine();

    /// <summary>What the game's backend holds in a data folder, read without changing the file.</summary>
    internal sealed record Backend(int Accounts, string? UserId, long Level, long Coins)
    {
        public const long StartingCoins = 500;

        public static Backend Read(string data)
        {
            var path = Path.Combine(data, "services", "backend.db");
            if (!File.Exists(path))
            {
                return new Backend(0, null, 0, 0);
            }

            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            var accounts = (int)(long)Scalar(c, "SELECT COUNT(*) FROM users", null)!;
            var user = Scalar(c, "SELECT id FROM users ORDER BY created_at LIMIT 1", null) as string;
            var level = Scalar(c, "SELECT value FROM stats WHERE user_id = $u AND stat_id = 'level'", user) as long? ?? 0;
            var coins = Scalar(c, "SELECT amount FROM wallet WHERE user_id = $u AND currency_id = 'coins'", user) as long? ?? 0;
            return new Backend(accounts, user, level, coins);
        }

        private static object? Scalar(SqliteConnection c, string sql, string? user)
        {
            using var command = c.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$u", (object?)user ?? DBNull.Value);
            return command.ExecuteScalar();
        }
    }
}
