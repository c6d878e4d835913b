using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.SandboxStore;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.SandboxStore;

/// <summary>The sandbox store over the real services: what it sells, what it records, what it refuses, and the backend taking its receipts.</summary>
public sealed class SandboxStoreEndpointTests
{
    private const string Sku = "tumbleberry.coins.1";

    /// <param name="session">The backend auth token the store knows the player by.</param>
    internal static async Task<Answer> Store(TestServer server, HttpMethod method, string path, string? session, string? body = null)
    {
        using var request = new HttpRequestMessage(method, SandboxStoreEndpoints.Prefix.TrimStart('/') + path);
        if (session is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
        }

        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        using var response = await server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var node = text.Length == 0 ? null : JsonNode.Parse(text);
        return new Answer(response.StatusCode, node as JsonObject ?? new JsonObject { ["list"] = node }, text);
    }

    internal static Task<Answer> Buy(TestServer server, string session, string sku = Sku, string answer = "bought") =>
        Store(server, HttpMethod.Post, "/purchases", session, Json.Of(new { sku, answer }));

    private static JsonArray Pending(Answer answer) => answer.Body["list"]!.AsArray();

    [Fact]
    public async Task The_catalogue_comes_from_the_content_file_with_exact_prices()
    {
        await using var server = await TestServer.StartAsync();

        var products = Pending(await Store(server, HttpMethod.Get, "/products", null));

        Assert.Equal(["tumbleberry.coins.1", "tumbleberry.coins.2", "tumbleberry.coins.3", "tumbleberry.bundle.starter", "tumbleberry.bundle.power",
            "tumbleberry.bundle.seasonal"],
            products.Select(p => p!["sku"]!.GetValue<string>()));
        Assert.Equal("4.99", products[2]!["price"]!.ToJsonString());
        Assert.Equal("$4.99", products[2]!["price_text"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_bought_product_waits_for_its_player_to_confirm_it_and_its_receipt_buys_the_item_once()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("device-a");

        var bought = await Buy(server, token);
        var purchase = bought.Body["purchase"]!.AsObject();
        var order = purchase["order_id"]!.GetValue<string>();
        var receipt = purchase["receipt"]!.GetValue<string>();
        var pendingBefore = Pending(await Store(server, HttpMethod.Get, "/purchases/pending", token));
        var grant = Json.Of(new { request_id = order, item_id = "coin_pack_1", receipt });
        var granted = await server.PostAsync("v1/economy/purchase", token, grant);
        var again = await server.PostAsync("v1/economy/purchase", token, grant);
        var confirmed = await Store(server, HttpMethod.Post, "/purchases/" + purchase["purchase_token"] + "/confirm", token);
        var pendingAfter = Pending(await Store(server, HttpMethod.Get, "/purchases/pending", token));

        Assert.Equal(("bought", HttpStatusCode.OK), (bought.Body["status"]!.GetValue<string>(), bought.Status));
        Assert.Equal([order], pendingBefore.Select(p => p!["order_id"]!.GetValue<string>()));
        Assert.Equal(HttpStatusCode.OK, granted.Status);
        Assert.Equal(1500, granted.Wallet("coins"));

        // The order id is the request id: a grant asked again gets the first answer, and grants nothing more.
        Assert.Equal(granted.Text, again.Text);
        Assert.Equal(1500, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
        Assert.Equal(HttpStatusCode.OK, confirmed.Status);
        Assert.Empty(pendingAfter);
    }

    [Fact]
    public async Task A_receipt_reads_as_a_phone_stores_with_the_backends_receipt_as_its_signature()
    {
        await using var server = await TestServer.StartAsync();

        var purchase = (await Buy(server, await server.LoginAsync())).Body["purchase"]!.AsObject();

        using var outer = JsonDocument.Parse(purchase["receipt"]!.GetValue<string>());
        using var payload = JsonDocument.Parse(outer.RootElement.GetProperty("Payload").GetString()!);
        using var record = JsonDocument.Parse(payload.RootElement.GetProperty("Json").GetString()!);
        var signature = payload.RootElement.GetProperty("Signature").GetString()!;
        Assert.Equal(purchase["order_id"]!.GetValue<string>(), record.RootElement.GetProperty("orderId").GetString());
        Assert.Equal(purchase["purchase_token"]!.GetValue<string>(), record.RootElement.GetProperty("purchaseToken").GetString());
        Assert.True(SandboxReceipts.IsValid(ReceiptKey(server), Sku, signature));
        Assert.Equal(purchase["order_id"]!.GetValue<string>(), SandboxReceipts.TransactionOf(signature));
    }

    [Fact]
    public async Task Another_players_receipt_is_refused_and_grants_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var buyer = await server.LoginAsync("device-a");
        var thief = await server.LoginAsync("device-b");
        var purchase = (await Buy(server, buyer)).Body["purchase"]!.AsObject();

        var answer = await server.PostAsync("v1/economy/purchase", thief,
            Json.Of(new { request_id = purchase["order_id"]!.GetValue<string>(), item_id = "coin_pack_1", receipt = purchase["receipt"]!.GetValue<string>() }));

        Assert.Equal((HttpStatusCode.Forbidden, "receipt_foreign"), (answer.Status, answer.Error));
        Assert.Equal(500, (await server.GetAsync("v1/economy/wallet", thief)).Wallet("coins"));
    }

    [Fact]
    public async Task Cancelled_and_declined_answers_record_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.LoginAsync();

        var cancelled = await Buy(server, player, answer: "cancelled");
        var declined = await Buy(server, player, answer: "declined");

        Assert.Equal((HttpStatusCode.OK, "cancelled"), (cancelled.Status, cancelled.Body["status"]!.GetValue<string>()));
        Assert.Equal((HttpStatusCode.PaymentRequired, "PaymentDeclined"), (declined.Status, declined.Error));
        Assert.Empty(Pending(await Store(server, HttpMethod.Get, "/purchases/pending", player)));
    }

    public static TheoryData<string, string, string?, string?, HttpStatusCode, string> Refusals => new()
    {
        { "an unknown product", "/purchases", "device-a", """{"sku":"tumbleberry.gold","answer":"bought"}""", HttpStatusCode.NotFound, "not_found" },
        { "a second purchase while one is pending", "/purchases", "device-a", """{"sku":"tumbleberry.coins.1","answer":"bought"}""", HttpStatusCode.Conflict, "ExistingPurchasePending" },
        { "a body that is not JSON", "/purchases", "device-a", "sku=tumbleberry.coins.1", HttpStatusCode.BadRequest, "bad_json" },
        { "a body without its answer", "/purchases", "device-a", """{"sku":"tumbleberry.coins.1"}""", HttpStatusCode.BadRequest, "bad_request" },
        { "an answer that is none of the three", "/purchases", "device-a", """{"sku":"tumbleberry.coins.2","answer":"maybe"}""", HttpStatusCode.BadRequest, "bad_request" },
        { "no session", "/purchases", null, """{"sku":"tumbleberry.coins.2","answer":"bought"}""", HttpStatusCode.Unauthorized, "unauthorized" },
        { "a made-up session", "/purchases", "forged.1999999999.device-a", """{"sku":"tumbleberry.coins.2","answer":"bought"}""", HttpStatusCode.Unauthorized, "unauthorized" },
        { "a confirm of an unknown token", "/purchases/0123/confirm", "device-a", null, HttpStatusCode.NotFound, "not_found" },
        { "a confirm of another player's purchase", "/purchases/{token}/confirm", "device-b", null, HttpStatusCode.Forbidden, "forbidden" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task The_store_refuses(string what, string path, string? account, string? body, HttpStatusCode status, string error)
    {
        await using var server = await TestServer.StartAsync();
        var sessions = new Dictionary<string, string> { ["device-a"] = await server.LoginAsync("device-a"), ["device-b"] = await server.LoginAsync("device-b") };
        var first = (await Buy(server, sessions["device-a"])).Body["purchase"]!.AsObject();
        var session = account is null ? null : sessions.GetValueOrDefault(account, account);

        var answer = await Store(server, HttpMethod.Post, path.Replace("{token}", first["purchase_token"]!.GetValue<string>(), StringComparison.Ordinal), session, body);

        Assert.True((status, error) == (answer.Status, answer.Error), what + ": " + answer.Status + " " + answer.Text);
        Assert.Single(Pending(await Store(server, HttpMethod.Get, "/purchases/pending", sessions["device-a"])));
    }

    [Fact]
    public async Task A_pending_purchase_outlives_a_restart_and_is_the_players_alone()
    {
        await using var server = await TestServer.StartAsync();
        var (a, b) = (await server.LoginAsync("device-a"), await server.LoginAsync("device-b"));
        var order = (await Buy(server, a)).Body["purchase"]!["order_id"]!.GetValue<string>();

        await server.RestartAsync();

        Assert.Equal([order], Pending(await Store(server, HttpMethod.Get, "/purchases/pending", a)).Select(p => p!["order_id"]!.GetValue<string>()));
        Assert.Empty(Pending(await Store(server, HttpMethod.Get, "/purchases/pending", b)));
    }

    [Fact]
    public async Task A_purchase_from_before_a_restart_is_granted_under_the_folders_key_and_its_grant_asked_again_gets_the_first_answer()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("device-a");
        var purchase = (await Buy(server, token)).Body["purchase"]!.AsObject();
        var grant = Json.Of(new { request_id = purchase["order_id"]!.GetValue<string>(), item_id = "coin_pack_1", receipt = purchase["receipt"]!.GetValue<string>() });

        await server.RestartAsync();
        var granted = await server.PostAsync("v1/economy/purchase", token, grant);
        await Store(server, HttpMethod.Post, "/purchases/" + purchase["purchase_token"] + "/confirm", token);
        await server.RestartAsync();
        var again = await server.PostAsync("v1/economy/purchase", token, grant);

        Assert.Equal((HttpStatusCode.OK, 1500L), (granted.Status, granted.Wallet("coins")));
        Assert.Equal(granted.Text, again.Text);
        Assert.Equal(1500, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
    }

    public static TheoryData<string, bool> UnsoldOrders => new()
    {
        // The server key is in every game's build: what a client can sign with.
        { "signed by a client under the server key", false },
        { "signed under the services' own key for an order never sold", true },
    };

    [Theory]
    [MemberData(nameof(UnsoldOrders))]
    public async Task A_receipt_for_an_order_the_store_never_sold_grants_nothing_and_the_log_says_why(string what, bool servicesKey)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("device-a");
        var receipt = SandboxReceipts.Sign(servicesKey ? ReceiptKey(server) : TestServer.Key, "tumbleberry.coins.3", "SBX.madeup");

        var answer = await server.PostAsync("v1/economy/purchase", token, Json.Of(new { request_id = "SBX.madeup", item_id = "coin_pack_3", receipt }));

        Assert.True(answer.Status == HttpStatusCode.BadRequest, what + ": " + answer.Text);
        Assert.Equal(servicesKey ? "receipt_unknown" : "receipt_invalid", answer.Error);
        Assert.Equal(500, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
        Assert.Contains(server.Warnings, w => w.Contains("(" + answer.Error + ")", StringComparison.Ordinal));
    }

    // What the host signs with: kept in the data folder, derived from its signing key.
    internal static string ReceiptKey(TestServer server) => SandboxReceipts.KeyFrom(SigningKeyFile.LoadOrCreate(server.Folder));
}
