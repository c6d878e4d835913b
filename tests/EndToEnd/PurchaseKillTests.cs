using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarnwell.UIService;
using Tumbleberry.Platform.Purchasing;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// A coin pack bought in the shop with the desktop program killed outright (SIGKILL) at each moment of the purchase,
/// then started again over the same data folder in its default set-up (services in the game's process): the coins
/// arrive once or not at all, the store holds nothing unconfirmed (the pack can be bought again), and the success
/// screen shows once. Every row runs at once, each on a display of its own.
/// </summary>
[RunsFor(100)]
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

        /// <summary>The backend committed the grant; its answer may not have reached the game.</summary>
        AfterTheGrant,

        /// <summary>The game heard the grant, and the store's database is held so the confirmation cannot land.</summary>
        AfterTheGrantBeforeTheConfirmation,
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_purchase_killed_at_any_moment_grants_its_coins_at_most_once_leaves_the_pack_buyable_and_shows_success_once()
    {
        var rows = Enum.GetValues<Moment>();
        var runs = await Task.WhenAll(rows.Select(moment => RunAsync(moment)));

        foreach (var (moment, (exit, output, folder)) in rows.Zip(runs))
        {
            var bought = moment != Moment.BeforeBuyIsAnswered;
            var database = Path.Combine(folder, "data", "services", "backend.db");
            Assert.True(exit == 0, $"{moment}: {output}");
            var before = long.Parse(File.ReadAllText(Path.Combine(folder, "coins-before")).Trim(), CultureInfo.InvariantCulture);
            var (coins, unconfirmed, receipts) = Read(database);
            var successes = output.Split('\n').Count(l => l.TrimEnd().EndsWith(SuccessInFront, StringComparison.Ordinal) && !l.StartsWith("gave up", StringComparison.Ordinal));

            Assert.True(before + (bought ? PackCoins : 0) == coins, $"{moment}: the coins went from {before} to {coins}\n{output}");
            Assert.True(receipts == (bought ? 1 : 0), $"{moment}: {receipts} receipts redeemed\n{output}");
            Assert.True(unconfirmed == 0, $"{moment}: the store still holds {unconfirmed} unconfirmed purchase(s), so the pack cannot be bought\n{output}");
            Assert.True(successes == (bought ? 1 : 0), $"{moment}: the success screen came in front {successes} times\n{output}");
            Assert.DoesNotContain("receipt_", output, StringComparison.Ordinal);
        }
    }

    private static (long Coins, long Unconfirmed, long Receipts) Read(string database)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        long Scalar(string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            return Convert.ToInt64(command.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
        }

        return (Scalar("SELECT COALESCE(SUM(amount), 0) FROM wallet WHERE currency_id = 'coins'"), Scalar("SELECT COUNT(*) FROM sandbox_purchases WHERE confirmed = 0"),
            Scalar("SELECT COUNT(*) FROM receipts"));
    }

    private async Task<(int Exit, string Output, string Folder)> RunAsync(Moment moment)
    {
        var folder = _folder[moment.ToString()];
        Directory.CreateDirectory(folder);
        // The services share one database: held for writes from the script, a step after the hold cannot land.
        const string Hold = """{ echo 'BEGIN EXCLUSIVE;'; sleep 8; echo 'COMMIT;'; } | sqlite3 "$db" & held=$!""";
        static string Until(string table) => $"""until [ "$(sqlite3 "$db" 'SELECT COUNT(*) FROM {table}' 2>/dev/null)" = 1 ]; do sleep 0.005; done""";
        var kill = moment switch
        {
            Moment.BeforeBuyIsAnswered => string.Empty,
            Moment.JustAfterHandedOver => $"""
                press {CentreX} {DialogBuyY}
                {Until("sandbox_purchases")}
                {Hold}
                wait_for "{Purchasing.HandedOverLine}" 40
                """,
            Moment.AfterTheGrant => $"""
                press {CentreX} {DialogBuyY}
                {Until("receipts")}
                """,
            // Held, the store's confirmation cannot land before the kill, which comes as soon as the grant is written.
            _ => $"""
                press {CentreX} {DialogBuyY}
                {Until("receipts")}
                {Hold}
                """,
        };
        var script = $$"""
            out="$2"
            db="$out/data/services/backend.db"
            "$dotnet" "$1" {{ReturningPlayer.Flag}} "$out/data" {{Level}} > "$out/seed.log" 2>&1 || { cat "$out/seed.log"; exit 1; }
            sqlite3 "$db" "SELECT COALESCE(SUM(amount), 0) FROM wallet WHERE currency_id = 'coins'" > "$out/coins-before"
            log="$out/killed.log"
            "${game[@]}" --data "$out/data" > "$log" 2>&1 &
            app=$!
            {{ShopPurchaseTests.ToTheDialog("$out")}}
            {{kill}}
            kill -KILL $app
            wait $app
            [ -n "$held" ] && wait $held

            # The next start over the same folder, past whatever the menu opens with, until the grant has shown.
            log="$out/restarted.log"
            "${game[@]}" --data "$out/data" > "$log" 2>&1 &
            app=$!
            win=$(window)
            wait_for "Gameplay scene: main menu" 120
            end=$((SECONDS + 45)); quiet=0
            while [ $SECONDS -lt $end ]; do
              case "$(in_front)" in
                SuccessfulPurchase) press_till {{CentreX}} {{ShopPurchaseTests.SuccessOkY}} not_front SuccessfulPurchase; quiet=0 ;;
                EventStartPopup) press_till {{CentreX}} {{ShopPurchaseTests.EventPopupPlayY}} not_front EventStartPopup; quiet=0 ;;
                Lobby) quiet=$((quiet + 1)) ;;
              esac
              shown=$(cat "$out"/*.log | grep -ac "{{SuccessInFront}}")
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
