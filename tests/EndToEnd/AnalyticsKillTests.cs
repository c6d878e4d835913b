using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tarnwell.Framework.Analytics.AppsFlyer;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The desktop program killed outright (SIGKILL) in its default set-up while its analytics line buffer is at work,
/// then started again on the same data folder until the buffer has drained: every event is at the in-process
/// collector once, none stored before the kill is missing, and the once-per-install events arrived once. Every row
/// runs at once, on one display.
/// </summary>
[RunsFor(30)]
public sealed class AnalyticsKillTests : IDisposable
{
    private const string Buffer = "tarn_analytics_buffer";
    private static readonly string[] OncePerInstall = [SendAppsFlyerAttributionIdToHalcyraTask.IdMappingEvent, AppsFlyerSceneComponent.ConversionEvent];

    public enum Moment
    {
        /// <summary>Mid-play, just after a drop, while its events are being stored.</summary>
        WhileStoring,

        /// <summary>The collector's database is held, so the uploads under way cannot be answered.</summary>
        UploadsInFlight,

        /// <summary>The collector has just stored an event; the buffer has not written its removal yet.</summary>
        JustAfterTheOk,
    }

    // $1 the trials' folder, then one moment each. A trial plays its first level, is killed at its moment, and is
    // started again until its buffer has stayed empty for a second, and killed again.
    private const string Trials = """
        root="$1"; shift
        for moment in "$@"; do
          (
            dir="$root/$moment"; data="$dir/data"; db="$data/services/collector/backend.db"
            mkdir -p "$dir"
            log="$dir/killed.log"
            # Each trial's game counts its own frames.
            export TUMBLEBERRY_FRAME_COUNT="$dir/frames"
            stored() { sqlite3 "$db" "SELECT COUNT(*) FROM collector_events WHERE body LIKE '%$1%'" 2>/dev/null || echo 0; }
            # Polls closely, for up to a minute, until the collector holds $2 events whose body holds $1.
            until_stored() { local end=$((SECONDS + $(stretch 60))); until [ "$(stored "$1")" -ge "$2" ] || [ $SECONDS -ge $end ]; do sleep 0.005; done; }
            "${game[@]}" --data "$data" > "$log" 2>&1 &
            app=$!
            case "$moment" in
              WhileStoring)
                end=$((SECONDS + $(stretch 60)))
                until logged "Sending $CONVERSION" || [ $SECONDS -ge $end ]; do sleep 0.002; done
                sleep "0.0$((RANDOM % 5))"
                ;;
              UploadsInFlight)
                until_stored "" 1
                # Held from before the uploads until after the kill, however long they take to start.
                mkfifo "$dir/release"
                { echo '.timeout 30000'; echo 'BEGIN EXCLUSIVE;'; echo "SELECT 'held';"; read -r _ < "$dir/release"; echo 'COMMIT;'; } | sqlite3 "$db" > "$dir/hold" & held=$!
                holds_within 30 grep -q held "$dir/hold" || give_up "the collector's database held"
                wait_for "Sending $IDMAPPING" 60
                pause 0.5
                cp "$data/$BUFFER" "$dir/buffer-at-kill"
                ;;
              JustAfterTheOk)
                until_stored "$IDMAPPING" 1
                ;;
            esac
            kill -KILL $app
            wait $app
            [ -n "$held" ] && { echo > "$dir/release"; wait $held; }
            stored "" > "$dir/stored-at-kill"

            log="$dir/restarted.log"
            "${game[@]}" --data "$data" > "$log" 2>&1 &
            app=$!
            wait_for "Gameplay scene: level .* started" 120
            end=$((SECONDS + $(stretch 20))); empty=0
            while [ $SECONDS -lt $end ] && [ $empty -lt 10 ]; do
              [ -s "$data/$BUFFER" ] && empty=0 || empty=$((empty + 1))
              sleep 0.1
            done
            # Killed as drained: a quit would track the level it leaves, an event the buffer keeps for the next start.
            kill -KILL $app
            wait $app
          ) &
        done
        wait
        exit 0
        """;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_kill_while_storing_uploading_or_just_after_the_ok_leaves_every_event_at_the_collector_once()
    {
        var rows = Enum.GetValues<Moment>();
        var root = _folder["analytics"];
        var (exit, output) = await DesktopProgram.RunScriptAsync("analytics-kill", TimeSpan.FromMinutes(2),
            Trials.Replace("$BUFFER", Buffer, StringComparison.Ordinal)
                .Replace("$CONVERSION", AppsFlyerSceneComponent.ConversionEvent, StringComparison.Ordinal)
                .Replace("$IDMAPPING", SendAppsFlyerAttributionIdToHalcyraTask.IdMappingEvent, StringComparison.Ordinal), [root, .. rows.Select(r => r.ToString())]);
        Assert.True(exit == 0, $"exit {exit}\n{output}");

        foreach (var moment in rows)
        {
            var dir = Path.Combine(root, moment.ToString());
            var why = $"{moment}\n{output}\n--- killed run\n{Read(dir, "killed.log")}\n--- restarted run\n{Read(dir, "restarted.log")}";
            var events = ReadCollector(Path.Combine(dir, "data", "services", "collector", "backend.db"));
            var storedAtKill = int.Parse(Read(dir, "stored-at-kill").Trim(), CultureInfo.InvariantCulture);
            var bufferedAtKill = Read(dir, "buffer-at-kill").Split('\n').Count(l => l.Length > 0);
            Assert.True(File.Exists(Path.Combine(dir, "data", Buffer)) && new FileInfo(Path.Combine(dir, "data", Buffer)).Length == 0,
                $"the buffer did not drain after the restart; {why}");

            // The numbers of a run are given in order from the start of its block, and an event is stored with every
            // one before it, so the killed run's events at the collector run unbroken from its first number: a hole
            // is an event stored before the kill and lost.
            var users = events.Select(e => e.User).Distinct().ToArray();
            Assert.True(users.Length == 1, $"{users.Length} users; {why}");
            var numbers = events.Select(e => e.Number).ToArray();
            Assert.True(numbers.Length == numbers.Distinct().Count(), $"an event arrived twice; {why}");
            var killedRun = numbers.Where(n => n <= numbers.Min() + Tarnwell.Analytics.EventNumbers.BlockSize - 1).Order().ToArray();
            var holes = Enumerable.Range(0, (int)(killedRun[^1] - killedRun[0] + 1)).Select(i => killedRun[0] + i).Except(killedRun).ToArray();
            Assert.True(holes.Length == 0, $"events {string.Join(", ", holes)} of the killed run are missing; {why}");
            Assert.True(killedRun.Length >= storedAtKill + (moment == Moment.UploadsInFlight ? bufferedAtKill : 0),
                $"{killedRun.Length} events of the killed run arrived, {storedAtKill} were at the collector and {bufferedAtKill} in the buffer at the kill; {why}");

            // An event is made twice when its once-only marker was lost: a copy under a new number.
            foreach (var name in OncePerInstall)
            {
                var copies = events.Count(e => e.Name == name);
                Assert.True(copies == 1, $"\"{name}\" arrived {copies} times; {why}");
            }

            Assert.True(events.Count(e => e.Route == "IdMapping") == 1, $"the id-mapping record did not arrive once; {why}");
        }
    }

    private static string Read(string dir, string file) =>
        File.Exists(Path.Combine(dir, file)) ? File.ReadAllText(Path.Combine(dir, file)) : string.Empty;

    private sealed record Collected(string Route, string User, long Number, string? Name);

    private static List<Collected> ReadCollector(string database)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT route, body FROM collector_events ORDER BY id";
        using var reader = command.ExecuteReader();
        var events = new List<Collected>();
        while (reader.Read())
        {
            using var body = JsonDocument.Parse(reader.GetString(1));
            var root = body.RootElement;
            var name = root.GetProperty("d").TryGetProperty("ev", out var ev) ? ev.GetString() : null;
            events.Add(new Collected(reader.GetString(0), root.GetProperty("u").GetString()!, root.GetProperty("n").GetInt64(), name));
        }

        return events;
    }
}
