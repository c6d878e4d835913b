/*
 * Runs purchases and currency grants over HTTP against a freshly started server and checks both
 * the answer and the balances left behind. A test starts its own server, signs in for a token,
 * posts changes that carry a request id, then reads the wallet or store back. A new player holds
 * 500 coins, no stars, three hammers and five lives, and the expected numbers are worked out from
 * that. Receipts come either from the sandbox store's own purchase route or from Forge, which
 * builds ones the server must refuse.
 */
using System.Net;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Tests.Backend;

public sealed class EconomyTests
{
    [Fact]
    public async Task A_purchase_deducts_the_cost_and_grants_the_rewards()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();

        var bought = await server.PostAsync("v1/economy/purchase", token, """{"request_id":"p1","item_id":"powerup_pack_hammer"}""");

        Assert.Equal(HttpStatusCode.OK, bought.Status);
        // The pack costs 300 coins, so 500 - 300 leaves 200.
        Assert.Equal(200, bought.Wallet("coins"));
        Assert.Equal(3, bought.Body["reward"]!["items"]!["powerup_hammer"]!.GetValue<long>());
        // The reward holds just the 3 hammers bought, while the inventory shows the total: 3 held
        // from the start plus 3 makes 6.
        Assert.Equal(6, bought.Body["inventory"]!["items"]!.AsArray().Single(i => i!["id"]!.ToString() == "powerup_hammer")!["count"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_purchase_with_short_funds_is_refused_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();

        var refused = await server.PostAsync("v1/economy/purchase", token, """{"request_id":"p1","item_id":"lives_pack"}""");

        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.Equal("insufficient", refused.Error);
        // The balance and the lives are read back by separate requests, so the check covers what
        // was stored and not just what the refusal said.
        Assert.Equal(500, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
        var lives = (await server.GetAsync("v1/energies", token)).Find("energies", "lives");
        Assert.Equal(5, lives["current"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_double_submitted_purchase_is_applied_once_and_answered_alike()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        const string Body = """{"request_id":"same","item_id":"powerup_pack_shake"}""";

        var first = await server.PostAsync("v1/economy/purchase", token, Body);
        var second = await server.PostAsync("v1/economy/purchase", token, Body);
        // The id is the one already used but the item differs, so the server can't replay the
        // first answer and must refuse. This shows that an id is bound to the content of its
        // request.
        var other = await server.PostAsync("v1/economy/purchase", token, """{"request_id":"same","item_id":"powerup_pack_hammer"}""");

        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.Equal(first.Text, second.Text);
        Assert.Equal(HttpStatusCode.Conflict, other.Status);
        Assert.Equal("request_id_reused", other.Error);
        // One pack at 300 coins leaves 200 of 500. A second charge could not have been paid from
        // that, which is why the equal answer texts above matter as well.
        Assert.Equal(200, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
    }

    [Fact]
    public async Task Request_ids_belong_to_their_player()
    {
        await using var server = await TestServer.StartAsync();
        // LoginAsync makes up a new device id when given none, so these two tokens stand for
        // different players.
        var alice = await server.LoginAsync();
        var bob = await server.LoginAsync();

        await server.PostAsync("v1/economy/grant", alice, """{"request_id":"shared","amounts":{"stars":10}}""");
        var bobs = await server.PostAsync("v1/economy/grant", bob, """{"request_id":"shared","amounts":{"stars":10}}""");

        Assert.Equal(10, bobs.Wallet("stars"));
    }

    /// <summary>
    /// The boundary lies at the starting balance: -500 gives exactly 0 and passes, -501 would give
    /// -1 and is refused with the 500 left alone, and 250 gives 750.
    /// </summary>
    [Theory]
    [InlineData(-500, HttpStatusCode.OK, 0)]
    [InlineData(-501, HttpStatusCode.Conflict, 500)]
    [InlineData(250, HttpStatusCode.OK, 750)]
    public async Task A_negative_grant_spends_but_never_below_zero(long amount, HttpStatusCode status, long balance)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();

        var answer = await server.PostAsync("v1/economy/grant", token, "{\"request_id\":\"g\",\"amounts\":{\"coins\":" + amount + "}}");

        Assert.Equal(status, answer.Status);
        // The wallet is fetched afresh, so one check serves both the accepted and the refused
        // rows.
        Assert.Equal(balance, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
    }

    [Fact]
    public async Task A_grant_of_several_currencies_is_all_or_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();

        // The coins part could be granted by itself, but a new player has no stars, so -1 would
        // take them below zero. The balance must stay at 500, not 600, even though coins come
        // first in the request.
        var answer = await server.PostAsync("v1/economy/grant", token, """{"request_id":"g","amounts":{"coins":100,"stars":-1}}""");

        Assert.Equal(HttpStatusCode.Conflict, answer.Status);
        Assert.Equal(500, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
    }

    [Fact]
    public async Task Items_sold_through_the_platform_store_need_a_receipt_that_is_redeemed_once()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();

        // The attempts use different request ids, so none is answered from an earlier one's stored
        // reply. The second use of the receipt under id "c" is therefore judged on the receipt
        // itself.
        var without = await server.PostAsync("v1/economy/purchase", token, """{"request_id":"a","item_id":"coin_pack_1"}""");
        var receipt = (await SandboxStore.SandboxStoreEndpointTests.Buy(server, token)).Body["purchase"]!["receipt"]!.GetValue<string>();
        var with = await server.PostAsync("v1/economy/purchase", token, Json.Of(new { request_id = "b", item_id = "coin_pack_1", receipt }));
        var replayed = await server.PostAsync("v1/economy/purchase", token, Json.Of(new { request_id = "c", item_id = "coin_pack_1", receipt }));
        // This item is paid for in coins, and a request that attaches a receipt to it is refused
        // as malformed, whatever the receipt says.
        var receiptForCoins = await server.PostAsync("v1/economy/purchase", token, """{"request_id":"d","item_id":"powerup_pack_shake","receipt":"x"}""");

        Assert.Equal(HttpStatusCode.BadRequest, without.Status);
        Assert.Equal(HttpStatusCode.OK, with.Status);
        // The pack adds 1000 coins to the starting 500. The last check finds the same 1500, so
        // neither the replay nor the misplaced receipt changed the wallet.
        Assert.Equal(1500, with.Wallet("coins"));
        Assert.Equal(HttpStatusCode.Conflict, replayed.Status);
        Assert.Equal("receipt_used", replayed.Error);
        Assert.Equal(HttpStatusCode.BadRequest, receiptForCoins.Status);
        Assert.Equal(1500, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
    }

    /// <summary>
    /// These names are the keys of the switch in Forge and also the failure message of the theory.
    /// A new name needs its own arm there, since an unmatched one falls to the unsigned receipt.
    /// </summary>
    public static TheoryData<string> ForgedReceipts => ["invented text", "signed under another key", "signed for a cheaper pack", "signature altered",
        "transaction altered", "no signature"];

    // Each forgery starts from a receipt under the services' own key, so only the forgery makes it fail.
    private static string Forge(string forgery, string key) => forgery switch
    {
        "invented text" => "receipt-1",
        "signed under another key" => SandboxReceipts.Sign("someotherkey0000", "tumbleberry.coins.3", "t-2"),
        "signed for a cheaper pack" => SandboxReceipts.Sign(key, "tumbleberry.coins.1", "t-3"),
        "signature altered" => SandboxReceipts.Sign(key, "tumbleberry.coins.3", "t-4")[..^2] + "AA",
        "transaction altered" => SandboxReceipts.Sign(key, "tumbleberry.coins.3", "t-5").Replace(":t-5:", ":t-6:", StringComparison.Ordinal),
        _ => SandboxReceipts.Prefix + "tumbleberry.coins.3:t-7",
    };

    [Theory]
    [MemberData(nameof(ForgedReceipts))]
    public async Task A_receipt_the_sandbox_store_did_not_sign_for_that_item_grants_nothing(string forgery)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        // The key is derived from the key file in the running server's folder, so the forgeries
        // are built on the key that server uses. The folder is known only after StartAsync.
        var receipt = Forge(forgery, SandboxReceipts.KeyFrom(SigningKeyFile.LoadOrCreate(server.Folder)));

        // The item is the pack sold as "tumbleberry.coins.3", so a properly signed receipt for
        // "tumbleberry.coins.1" must fail here too.
        var answer = await server.PostAsync("v1/economy/purchase", token, Json.Of(new { request_id = "p", item_id = "coin_pack_3", receipt }));

        // Passing the name as the message tells which forgery got a different status.
        Assert.True(answer.Status == HttpStatusCode.BadRequest, forgery);
        Assert.Equal("receipt_invalid", answer.Error);
        Assert.Equal(500, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
    }

    [Fact]
    public async Task The_store_lists_every_fixed_item_with_costs_and_properties()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        var economy = await server.GetAsync("v1/economy", token);

        foreach (var id in new[] { "lives_pack", "powerup_pack_hammer", "powerup_pack_shake", "powerup_pack_fertilizer" })
        {
            // Find does the real work: it throws unless exactly one entry has the id, so a missing
            // or doubled item fails here.
            Assert.Equal(id, economy.Find("store_items", id)["id"]!.ToString());
        }

        var categories = economy.Body["store_items"]!.AsArray().Select(i => i!["category"]!.ToString()).ToHashSet();
        // Superset asks only that these four categories are present, so the store may gain others
        // without breaking the test.
        Assert.Superset(new HashSet<string> { "star_chests_sequence", "star_chests", "bundle", "coin_packs" }, categories);
        var orders = economy.Body["store_items"]!.AsArray().Where(i => i!["category"]!.ToString() == "star_chests_sequence")
            .Select(i => i!["additional_properties"]!["order"]!.ToString());
        // The comparison is by position, so the chests must be listed in sequence as well as
        // numbered 0 to 2.
        Assert.Equal(["0", "1", "2"], orders);
    }
}
