using System.Net;
using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Tests.Backend;
using static Tumbleberry.LocalServices.Tests.SandboxStore.SandboxStoreEndpointTests;

namespace Tumbleberry.LocalServices.Tests.SandboxStore;

/// <summary>The backend grants an order as the store's record has it: the product sold, to whom, once, whatever the receipt's text.</summary>
public sealed class OrderGrantTests
{
    private const string Coins1 = "tumbleberry.coins.1";

    private sealed record Bought(string Order, string Token, string Receipt)
    {
        public string Inner => SandboxReceipts.Unwrap(Receipt)!;
    }

    private static async Task<Bought> BuyCoins(TestServer server, string session)
    {
        var purchase = (await Buy(server, session, Coins1)).Body["purchase"]!.AsObject();
        return new Bought(purchase["order_id"]!.GetValue<string>(), purchase["purchase_token"]!.GetValue<string>(), purchase["receipt"]!.GetValue<string>());
    }

    private static Task<Answer> Grant(TestServer server, string session, string requestId, string itemId, string receipt) =>
        server.PostAsync("v1/economy/purchase", session, Json.Of(new { request_id = requestId, item_id = itemId, receipt }));

    private static async Task<long> Coins(TestServer server, string session) => (await server.GetAsync("v1/economy/wallet", session)).Wallet("coins");

    public static TheoryData<string, bool, string, HttpStatusCode, string?, long> Attempts => new()
    {
        // what, the real receipt granted first, the item asked for, then the answer and the coins after (500 at the start, +1000 for the order)
        { "the real receipt", false, "coin_pack_1", HttpStatusCode.OK, null, 1500 },
        { "the real receipt spent on the dearer pack", false, "coin_pack_3", HttpStatusCode.Conflict, "receipt_mismatch", 500 },
        { "re-signed for the dearer pack", false, "coin_pack_3", HttpStatusCode.Conflict, "receipt_mismatch", 500 },
        { "re-signed for the dearer pack after the real one was granted", true, "coin_pack_3", HttpStatusCode.Conflict, "receipt_mismatch", 1500 },
        { "the bare receipt from inside the platform's, after the real one was granted", true, "coin_pack_1", HttpStatusCode.Conflict, "receipt_used", 1500 },
        { "its signature altered, after the real one was granted", true, "coin_pack_1", HttpStatusCode.Conflict, "receipt_used", 1500 },
        { "re-signed under another key, after the real one was granted", true, "coin_pack_1", HttpStatusCode.Conflict, "receipt_used", 1500 },
        { "another text under the real grant's request id", true, "coin_pack_1", HttpStatusCode.Conflict, "receipt_used", 1500 },
        { "the real receipt, after the order was granted for its signature altered", true, "coin_pack_1", HttpStatusCode.Conflict, "receipt_used", 1500 },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public async Task An_order_is_granted_once_for_the_product_the_store_sold_whatever_the_receipt_says(string what, bool grantedFirst, string itemId,
        HttpStatusCode status, string? error, long coins)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.LoginAsync("device-a");
        var bought = await BuyCoins(server, player);
        var key = ReceiptKey(server);
        var altered = bought.Inner[..^2] + (bought.Inner.EndsWith("AA", StringComparison.Ordinal) ? "BB" : "AA");
        var firstFromAnotherText = what.EndsWith("signature altered", StringComparison.Ordinal);
        if (grantedFirst)
        {
            Assert.Equal(HttpStatusCode.OK, (await Grant(server, player, bought.Order, "coin_pack_1", firstFromAnotherText ? altered : bought.Receipt)).Status);
        }

        var receipt = what switch
        {
            _ when what.StartsWith("the real receipt", StringComparison.Ordinal) => bought.Receipt,
            _ when what.StartsWith("re-signed for the dearer pack", StringComparison.Ordinal) => SandboxReceipts.Sign(key, "tumbleberry.coins.3", bought.Order),
            _ when what.StartsWith("the bare receipt", StringComparison.Ordinal) => bought.Inner,
            _ when what.StartsWith("re-signed under another key", StringComparison.Ordinal) => SandboxReceipts.Sign("someotherkey0000", Coins1, bought.Order),
            _ => altered,
        };

        var answer = await Grant(server, player, what.Contains("request id", StringComparison.Ordinal) ? bought.Order : "again", itemId, receipt);

        Assert.True((status, error) == (answer.Status, answer.Error), what + ": " + answer.Text);
        Assert.Equal(coins, await Coins(server, player));
    }

    [Fact]
    public async Task A_purchase_sold_before_the_signing_key_was_made_anew_is_granted_once_on_the_stores_record()
    {
        await using var server = await TestServer.StartAsync();
        var (buyer, other) = (await server.LoginAsync("device-a"), await server.LoginAsync("device-b"));
        var bought = await BuyCoins(server, buyer);
        var oldKey = ReceiptKey(server);

        // Killed before the grant; the key file is then damaged and a new key made at the start.
        await server.RestartAsync(() => File.WriteAllText(Path.Combine(server.Folder, SigningKeyFile.FileName), "not a key"));
        var pending = (await Store(server, HttpMethod.Get, "/purchases/pending", buyer)).Body["list"]!.AsArray().Single()!["receipt"]!.GetValue<string>();
        var byOther = await Grant(server, other, bought.Order, "coin_pack_1", pending);
        var granted = await Grant(server, buyer, bought.Order, "coin_pack_1", pending);
        var again = await Grant(server, buyer, bought.Order, "coin_pack_1", pending);
        var reSigned = await Grant(server, buyer, "again", "coin_pack_1", SandboxReceipts.Sign(ReceiptKey(server), Coins1, bought.Order));

        Assert.NotEqual(oldKey, ReceiptKey(server));
        Assert.Equal(bought.Receipt, pending);
        Assert.Equal((HttpStatusCode.Forbidden, "receipt_foreign"), (byOther.Status, byOther.Error));
        Assert.Equal((HttpStatusCode.OK, 1500L), (granted.Status, granted.Wallet("coins")));
        Assert.Equal(granted.Text, again.Text);
        Assert.Equal((HttpStatusCode.Conflict, "receipt_used"), (reSigned.Status, reSigned.Error));
        Assert.Equal(1500, await Coins(server, buyer));
        Assert.Equal(500, await Coins(server, other));
        Assert.Contains(server.Warnings, w => w.Contains(bought.Order + " of " + Coins1, StringComparison.Ordinal) && w.Contains("store's record", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, HttpStatusCode, string?> GrantsAfterADamagedDatabase => new()
    {
        // when the grant was made, the request id sent after the restart, then its answer (the coins are 1500 after either way)
        { "never", "the order's", HttpStatusCode.OK, null },
        { "before the damage", "the order's", HttpStatusCode.OK, null },
        { "before the damage", "a new one", HttpStatusCode.Conflict, "receipt_used" },
    };

    [Theory]
    [MemberData(nameof(GrantsAfterADamagedDatabase))]
    public async Task A_purchase_the_damaged_database_still_holds_is_granted_once_on_the_salvaged_record(string granted, string requestId, HttpStatusCode status, string? error)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.LoginAsync("device-a");
        var bought = await BuyCoins(server, player);
        if (granted == "before the damage")
        {
            Assert.Equal(HttpStatusCode.OK, (await Grant(server, player, bought.Order, "coin_pack_1", bought.Receipt)).Status);
        }

        // Killed before (or after) the grant; a page of the file, away from the purchase, is then damaged.
        await server.RestartAsync(() => Hosting.FaultLineTests.Damage(server.DatabasePath, "a table's page"));
        var recovery = server.Host.DatabaseRecovery;
        Assert.NotNull(recovery);
        player = await server.LoginAsync("device-a");
        var pending = (await Store(server, HttpMethod.Get, "/purchases/pending", player)).Body["list"]!.AsArray();
        var answer = await Grant(server, player, requestId == "the order's" ? bought.Order : "again", "coin_pack_1", bought.Receipt);
        var repeat = await Grant(server, player, "once-more", "coin_pack_1", bought.Receipt);

        Assert.Equal(bought.Order, pending.Single()!["order_id"]!.GetValue<string>());
        Assert.True((status, error) == (answer.Status, answer.Error), granted + ", " + requestId + ": " + answer.Text);
        Assert.Equal((HttpStatusCode.Conflict, "receipt_used"), (repeat.Status, repeat.Error));
        Assert.Equal(1500, await Coins(server, player));
        Assert.Equal(ReadableRows(recovery.SetAsidePath), recovery.SalvagedRows);
        Assert.Contains(recovery.Message, server.Warnings);
    }

    // Every row of the set-aside file but the sessions' and the damaged table's: what the line's count says came back.
    private static long ReadableRows(string setAside)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = setAside, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var tables = db.CreateCommand();
        tables.CommandText = "SELECT group_concat('SELECT COUNT(*) AS n FROM ' || name, ' UNION ALL ') FROM sqlite_master WHERE type = 'table' AND name NOT IN ('tokens', 'damaged_here')";
        using var count = db.CreateCommand();
        count.CommandText = "SELECT SUM(n) FROM (" + (string)tables.ExecuteScalar()! + ")";
        return (long)count.ExecuteScalar()!;
    }

    public static TheoryData<string> TextsOfARedeemedOrder => ["the receipt it was redeemed with", "the store's receipt re-signed under another key"];

    [Theory]
    [MemberData(nameof(TextsOfARedeemedOrder))]
    public async Task An_order_an_earlier_build_kept_as_redeemed_by_its_receipt_text_is_not_granted_again(string what)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.LoginAsync("device-a");
        var bought = await BuyCoins(server, player);
        Assert.Equal(HttpStatusCode.OK, (await Grant(server, player, bought.Order, "coin_pack_1", bought.Receipt)).Status);

        // What an earlier build leaves: the receipt's text redeemed, no order, and the grant's kept answer expired.
        await server.RestartAsync(() =>
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.DatabasePath, Pooling = false }.ToString());
            db.Open();
            using var forget = db.CreateCommand();
            forget.CommandText = "DELETE FROM redeemed_orders; DELETE FROM requests;";
            forget.ExecuteNonQuery();
        });
        var receipt = what == "the receipt it was redeemed with" ? bought.Receipt : SandboxReceipts.Sign("someotherkey0000", Coins1, bought.Order);
        var answer = await Grant(server, player, bought.Order, "coin_pack_1", receipt);

        Assert.True((HttpStatusCode.Conflict, "receipt_used") == (answer.Status, answer.Error), what + ": " + answer.Text);
        Assert.Equal(1500, await Coins(server, player));
    }
}
