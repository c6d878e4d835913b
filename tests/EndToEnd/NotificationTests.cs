using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>The desktop keeps its local notifications in "notifications.json" of the data folder.</summary>
public sealed class NotificationTests : IDisposable
{
    private const int LivesFullId = 100;

    // Starts the game on $1 and waits for its level; with $2 = blur, gives the window focus and takes it away
    // again (to the root window) until the schedule holds the lives-full notification, then ends the game.
    private const string Session = """
        data="$1"; blur="$2"
        "${game[@]}" --data "$data" > "$data.log" 2>&1 &
        app=$!
        win=$(window)
        holds_within 60 grep -q "Gameplay scene: level .* started" "$data.log"
        if [ "$blur" = blur ]; then
          root=$(xwininfo -root | awk '/Window id:/{print $4}')
          for i in $(seq 1 30); do
            xdotool windowfocus --sync "$win"
            pause 0.5
            xdotool windowfocus "$root"
            pause 0.5
            grep -q '"Identifier": 100' "$data/notifications.json" 2>/dev/null && break
          done
        fi
        kill -TERM $app
        wait $app
        cat "$data.log"
        exit 0
        """;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Losing_focus_with_lives_to_refill_leaves_the_lives_full_notification_in_the_schedule_file()
    {
        var data = _folder["data"];
        var first = await DesktopProgram.RunScriptAsync("first start", TimeSpan.FromMinutes(2), Session, [data, "stay"]);
        Assert.True(first.Exit == 0, first.Output);

        // Four lives of five, the next one refilling from now; the start of a player without progress spends one more,
        // as it goes straight into level 1: three of five, full in two refills (30 minutes each).
        var spentAt = LeaveFourLives(data);
        var second = await DesktopProgram.RunScriptAsync("focus loss", TimeSpan.FromMinutes(3), Session, [data, "blur"]);
        Assert.True(second.Exit == 0, second.Output);

        var schedule = Path.Combine(data, "notifications.json");
        Assert.True(File.Exists(schedule), "no schedule file\n" + second.Output);
        using var file = JsonDocument.Parse(File.ReadAllText(schedule));
        var full = file.RootElement.GetProperty("Scheduled").EnumerateArray()
            .SingleOrDefault(n => n.TryGetProperty("Identifier", out var id) && id.GetInt32() == LivesFullId);
        Assert.True(full.ValueKind == JsonValueKind.Object, "no lives-full notification in\n" + file.RootElement + "\n" + second.Output);
        var fireTime = DateTimeOffset.Parse(full.GetProperty("FireTime").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange((fireTime - spentAt).TotalSeconds, 3600 - 5, 3600 + 5);
        Assert.Equal("Your lives are full", full.GetProperty("Title").GetString());
    }

    private static DateTimeOffset LeaveFourLives(string data)
    {
        // The program under test reads the real clock, so the test does too.
        var now = TimeProvider.System.GetUtcNow();
        var path = Path.Combine(data, "services", "backend.db");
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "UPDATE energies SET current = 4, anchor = $a WHERE energy_id = 'lives'";
        command.Parameters.AddWithValue("$a", now.ToUnixTimeSeconds());
        Assert.Equal(1, command.ExecuteNonQuery());
        return DateTimeOffset.FromUnixTimeSeconds(now.ToUnixTimeSeconds());
    }
}
