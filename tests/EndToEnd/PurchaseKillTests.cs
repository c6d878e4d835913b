using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tarnwell.Analytics;
using Tarnwell.Framework.Services.Store;
using Tarnwell.UIService;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Purchasing;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// A coin pack bought in the shop with the desktop program killed outright (SIGKILL) at each moment of the purchase,
/// then started again over the same data folder in its default set-up (services in the game's process): the coins
/// arrive once or not at all, the store holds nothing unconfirmed (the pack can be bought again), the success screen
/// shows once, and the purchase's revenue, "econ_earn" and store funnel success each reach the collector once, under
/// numbers no other event has. Every row runs at once, each on a display of its own.
/// </summary>
[RunsFor(150)]
public sealed class PurchaseKillTests : IDisposable
{
    private const int Level = 3;
    private const int PackCoins = 1000;

    private const int CentreX = ShopPurchaseTests.CentreX;
    private const int DialogBuyY = ShopPurchaseTests.DialogBuyY;

    private static readonly string SuccessInFront = string.Format(CultureInfo.InvariantCulture, UIManager.InFrontFormat, "SuccessfulPurchase");

    private readonly ScratchFolder _folder = new();

    public enum Moment
    {
        /// <summary>The store's dialog is up and the player has not answered it.</summary>
        BeforeBuyIsAnswered,

        /// <summary>The store recorded the purchase and handed it to the game, whose grant cannot land: the database is held.</summary>
        JustAfterHandedOver,

        /// <summary>As <see cref="JustAfterHandedOver"/>, and the services' signing key is then damaged, so the next run's receipt key is new.</summary>
        BeforeTheGrantWithANewSigningKey,

        /// <summary>The backend committed the grant; its answer may not have reached the game.</summary>
        AfterTheGrant,

        /// <summary>The game heard the grant; its completion is being recorded.</summary>
        AtTheGrantsAcknowledgement,

        /// <summary>The completion was just recorded; the revenue and the confirmation follow.</summary>
        JustAfterTheCompletionRecord,

        /// <summary>The game heard the grant, and the store's database is held so the confirmation cannot land.</summary>
        AfterTheGrantBeforeTheConfirmation,

        /// <summary>As <see cref="JustAfterTheCompletionRecord"/>, and the analytics store is then damaged, so the next run makes it anew.</summary>
        AcrossARenewedAnalyticsStore,
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_purchase_killed_at_any_moment_grants_its_coins_counts_its_events_and_shows_success_exactly_once_and_leaves_the_pack_buyable()
    {
        var rows = Enum.GetValues<Moment>();
        var runs = await Task.WhenAll(rows.Select(moment => RunAsync(moment)));

        // Every row is judged, so one run shows each moment that went wrong.
        var faults = new List<(string Summary, string Output)>();
        foreach (var (moment, (exit, output, folder)) in rows.Zip(runs))
        {
            var found = new List<string>();
            void Check(bool holds, string what)
            {
                if (!holds)
                {
                    found.Add(what);
                }
            }

            var bought = moment != Moment.BeforeBuyIsAnswered;
            var expected = bought ? 1 : 0;
            Check(exit == 0, $"the run ended with {exit}");
            var before = long.Parse(File.ReadAllText(Path.Combine(folder, "coins-before")).Trim(), CultureInfo.InvariantCulture);
            var (coins, unconfirmed, receipts, order) = Read(Path.Combine(folder, "data", "services", "backend.db"));
            var successes = output.Split('\n').Count(l => l.TrimEnd().EndsWith(SuccessInFront, StringComparison.Ordinal) && !l.StartsWith("gave up", StringComparison.Ordinal));

            Check(before + (bought ? PackCoins : 0) == coins, $"the coins went from {before} to {coins}");
            Check(receipts == expected, $"{receipts} receipts redeemed");
            Check(unconfirmed == 0, $"the store still holds {unconfirmed} unconfirmed purchase(s), so the pack cannot be bought");
            Check(successes == expected, $"the success screen came in front {successes} times");
            Check(!output.Contains("receipt_", StringComparison.Ordinal), "a receipt was refused");

            var events = ReadCollector(Path.Combine(folder, "data", "services", "collector", "backend.db"));
            var numbers = events.Select(e => (e.User, e.Number)).ToArray();
            Check(numbers.Length == numbers.Distinct().Count(), "an event number arrived twice");
            var ofOrder = order is null ? [] : events.Where(e => e.Body.Contains(order, StringComparison.Ordinal)).ToArray();
            foreach (var (kind, matches) in PurchaseEvents)
            {
                var arrived = ofOrder.Where(matches).Select(e => e.Number).ToArray();
                Check(arrived.Length == expected, $"{kind} of order {order} arrived {arrived.Length} times (numbers {string.Join(", ", arrived)})");
            }

            if (found.Count > 0)
            {
                faults.Add(($"{moment}: {string.Join("; ", found)}", output));
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Select(f => f.Summary)) + "\n\n" + string.Join("\n\n", faults.Select(f => f.Output)));
    }

    // The purchase's own events, each told by its kind: the revenue, the coins earned and the store funnel's success.
    private static readonly (string Kind, Func<Collected, bool> Matches)[] PurchaseEvents =
    [
        ("the revenue", e => e.Type == "r"),
        ("\"econ_earn\"", e => e.Name == "econ_earn"),
        ("the store funnel's success", e => e.Name == "store_funnel" && e.Body.Contains("\"success\"", StringComparison.Ordinal)),
    ];

    private sealed record Collected(string User, long Number, string Type, string? Name, string Body);

    private static List<Collected> ReadCollector(string database)
    {
        var events = new List<Collected>();
        if (!File.Exists(database))
        {
            return events;
        }

        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT body FROM collector_events ORDER BY id";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var text = reader.GetString(0);
            using var body = JsonDocument.Parse(text);
            var root = body.RootElement;
            var name = root.TryGetProperty("d", out var details) && details.TryGetProperty("ev", out var ev) ? ev.GetString() : null;
            var type = root.TryGetProperty("e", out var e) ? e.GetString() ?? string.Empty : string.Empty;
            events.Add(new Collected(root.GetProperty("u").GetString()!, root.GetProperty("n").GetInt64(), type, name, text));
        }

        return events;
    }

    private static (long Coins, long Unconfirmed, long Receipts, string? Order) Read(string database)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        object? Scalar(string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            return command.ExecuteScalar();
        }

        long Count(string sql) => Convert.ToInt64(Scalar(sql) ?? 0L, CultureInfo.InvariantCulture);
        return (Count("SELECT COALESCE(SUM(amount), 0) FROM wallet WHERE currency_id = 'coins'"), Count("SELECT COUNT(*) FROM sandbox_purchases WHERE confirmed = 0"),
            Count("SELECT COUNT(*) FROM receipts"), Scalar("SELECT order_id FROM sandbox_purchases LIMIT 1") as string);
    }

    private async Task<(int Exit, string Output, string Folder)> RunAsync(Moment moment)
    {
        var folder = _folder[moment.ToString()];
        Directory.CreateDirectory(folder);
        // The services share one database: held for writes from the script, a step after the hold cannot land. It is
        // held from the moment the hold is seen taken until the kill, however long the steps before the kill take.
        const string Hold = """
            mkfifo "$out/release"
            { echo '.timeout 30000'; echo 'BEGIN EXCLUSIVE;'; echo "SELECT 'held';"; read -r _ < "$out/release"; echo 'COMMIT;'; } | sqlite3 "$db" > "$out/hold" & held=$!
            holds_within 30 grep -q held "$out/hold" || give_up "the database held"
            """;
        static string Until(string table) => $"""until [ "$(sqlite3 "$db" 'SELECT COUNT(*) FROM {table}' 2>/dev/null)" = 1 ]; do sleep 0.005; done""";
        var handedOver = $"""
            press {CentreX} {DialogBuyY}
            {Until("sandbox_purchases")}
            {Hold}
            wait_for "{Purchasing.HandedOverLine}" 40
            """;
        var recorded = $"""
            press {CentreX} {DialogBuyY}
            closely "{StoreService.CompletionRecordedLine}"
            """;
        var kill = moment switch
        {
            Moment.BeforeBuyIsAnswered => string.Empty,
            Moment.JustAfterHandedOver or Moment.BeforeTheGrantWithANewSigningKey => handedOver,
            Moment.AfterTheGrant => $"""
                press {CentreX} {DialogBuyY}
                {Until("receipts")}
                """,
            Moment.AtTheGrantsAcknowledgement => $"""
                press {CentreX} {DialogBuyY}
                closely "{StoreService.GrantAcknowledgedLine}"
                """,
            Moment.JustAfterTheCompletionRecord or Moment.AcrossARenewedAnalyticsStore => recorded,

            // Held, the store's confirmation cannot land before the kill, which comes as soon as the grant is written.
            _ => $"""
                press {CentreX} {DialogBuyY}
                {Until("receipts")}
                {Hold}
                """,
        };

        // What the folder goes through between the runs, as a player's may.
        var between = moment switch
        {
            Moment.BeforeTheGrantWithANewSigningKey => $"""echo damaged > "$out/data/services/{SigningKeyFile.FileName}" """,
            Moment.AcrossARenewedAnalyticsStore => $"""echo damaged > "$out/data/{TAnalytics.Filename}" """,
            _ => string.Empty,
        };
        var script = $$"""
            out="$2"
            db="$out/data/services/backend.db"
            "$dotnet" "$1" {{ReturningPlayer.Flag}} "$out/data" {{Level}} > "$out/seed.log" 2>&1 || { cat "$out/seed.log"; exit 1; }
            sqlite3 "$db" "SELECT COALESCE(SUM(amount), 0) FROM wallet WHERE currency_id = 'coins'" > "$out/coins-before"
            log="$out/killed.log"
            "${game[@]}" --data "$out/data" > "$log" 2>&1 &
            app=$!
            # Polls the log closely, for up to a minute, so the kill comes within milliseconds of the line.
            closely() { local end=$((SECONDS + $(stretch 60))); until logged "$1" || [ $SECONDS -ge $end ]; do sleep 0.002; done; logged "$1" || give_up "the line $1"; }
            {{ShopPurchaseTests.ToTheDialog("$out")}}
            {{kill}}
            kill -KILL $app
            wait $app
            [ -n "$held" ] && { echo > "$out/release"; wait $held; }
            {{between}}

            # The next start over the same folder, past whatever the menu opens with, until the grant has shown.
            log="$out/restarted.log"
            "${game[@]}" --data "$out/data" > "$log" 2>&1 &
            app=$!
            win=$(window)
            wait_for "Gameplay scene: main menu" 120
            end=$((SECONDS + $(stretch 60))); quiet=0
            while [ $SECONDS -lt $end ]; do
              case "$(in_front)" in
                SuccessfulPurchase) press_till {{CentreX}} {{ShopPurchaseTests.SuccessOkY}} not_front SuccessfulPurchase; quiet=0 ;;
                EventStartPopup) press_till {{CentreX}} {{ShopPurchaseTests.EventPopupPlayY}} not_front EventStartPopup; quiet=0 ;;
                Lobby) quiet=$((quiet + 1)) ;;
              esac
              shown=$(cat "$out"/*.log | grep -ac "{{SuccessInFront}}")
              # Done once the success has shown and the analytics buffer has stayed empty a while.
              [ -s "$out/data/{{TAnalytics.BufferFilename}}" ] && quiet=0
              { [ "{{moment}}" = {{Moment.BeforeBuyIsAnswered}} ] || [ "$shown" -ge 1 ]; } && [ $quiet -ge 25 ] && break
              sleep 0.2
            done
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$out/killed.log" "$out/restarted.log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("purchase-kill-" + moment, TimeSpan.FromMinutes(5), script,
            [typeof(ReturningPlayer).Assembly.Location, folder]);
        return (exit, output, folder);
    }
}
