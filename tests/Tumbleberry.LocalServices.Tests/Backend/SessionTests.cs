/*
 * Checks sign-in, tokens, custom ids and persistence of the local backend through its HTTP API.
 * Each test starts its own TestServer and signs in the devices it needs. Sign-in and refresh go
 * with the server key, while calls for a player's data go with the auth token that sign-in
 * returned. Time moves through server.Clock, so a token's seven-day life is crossed without
 * waiting.
 */
using System.Net;

namespace Tumbleberry.LocalServices.Tests.Backend;

public sealed class SessionTests
{
    /// <summary>
    /// Posts the same body twice: created is true and then false while user_id stays the same, so
    /// the second call found the first one's account. The expiry check reads the clock after both
    /// logins and so relies on the test clock standing still unless a test advances it.
    /// </summary>
    [Fact]
    public async Task Device_login_creates_the_account_once_and_hands_out_distinct_tokens()
    {
        await using var server = await TestServer.StartAsync();
        var first = await server.SendAsync(HttpMethod.Post, "v1/auth/device", """{"device_id":"device-a","create":true}""", key: TestServer.Key);
        var second = await server.SendAsync(HttpMethod.Post, "v1/auth/device", """{"device_id":"device-a","create":true}""", key: TestServer.Key);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.True(first.Body["created"]!.GetValue<bool>());
        Assert.False(second.Body["created"]!.GetValue<bool>());
        Assert.Equal(first.Body["user_id"]!.ToString(), second.Body["user_id"]!.ToString());
        Assert.NotEqual(first.Body["auth_token"]!.ToString(), second.Body["auth_token"]!.ToString());
        Assert.Equal(server.Clock.Now.AddDays(7).ToUnixTimeSeconds(), first.Body["expires_at"]!.GetValue<long>());
    }

    [Fact]
    public async Task Login_without_create_for_an_unknown_device_is_not_found()
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.SendAsync(HttpMethod.Post, "v1/auth/device", """{"device_id":"nobody","create":false}""", key: TestServer.Key);
        Assert.Equal(HttpStatusCode.NotFound, answer.Status);
    }

    /// <summary>
    /// One null or numeric value spoils the whole sign-in: in the second case the valid entry for a
    /// does not save the request. The later sign-in with create set to false would answer OK if the
    /// refused one had left an account behind, so its NotFound proves that nothing was stored.
    /// </summary>
    [Theory]
    [InlineData("""{"a":null}""")]
    [InlineData("""{"a":"1","b":null}""")]
    [InlineData("""{"a":5}""")]
    public async Task A_sign_in_whose_vars_hold_no_text_is_refused_and_makes_no_account(string vars)
    {
        await using var server = await TestServer.StartAsync();

        // With two dollar signs, single braces are literal JSON and the doubled ones insert vars.
        // The case goes in unquoted, as an object and not as a string.
        var answer = await server.SendAsync(HttpMethod.Post, "v1/auth/device", $$"""{"device_id":"device-v","vars":{{vars}}}""", key: TestServer.Key);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Post, "v1/auth/device", """{"device_id":"device-v","create":false}""", key: TestServer.Key)).Status);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wrongkey")]
    public async Task Sign_in_needs_the_server_key(string? key)
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.SendAsync(HttpMethod.Post, "v1/auth/device", """{"device_id":"device-a"}""", key: key);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
    }

    /// <summary>
    /// The last entry has the three dot-separated parts of a real token, with a number in the
    /// middle, so it cannot be refused for its shape alone.
    /// </summary>
    public static TheoryData<string> BadTokens => new()
    {
        "",
        "not-a-token",
        "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA.9999999999.someone",
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Calls_without_a_valid_token_are_refused(string token)
    {
        await using var server = await TestServer.StartAsync();
        // The empty case is sent as a null token, so it stands for a call made without one.
        var answer = await server.SendAsync(HttpMethod.Get, "v1/economy", token: token.Length == 0 ? null : token);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.Equal("unauthorized", answer.Error);
    }

    /// <summary>
    /// Adds 86,400 to the number in the token's middle part and keeps the parts around it. The
    /// untouched token is accepted first, which leaves the altered number as the reason for the
    /// refusal.
    /// </summary>
    [Fact]
    public async Task A_token_with_its_clear_parts_altered_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        var parts = token.Split('.');
        var forged = $"{parts[0]}.{long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) + 86_400}.{parts[2]}";

        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("v1/economy", token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("v1/economy", forged)).Status);
    }

    /// <summary>
    /// Pins the exact end of a token's life: it is good at 604,799 seconds and refused at 604,800.
    /// The refresh token must outlive it, since it is first used after that moment, and using it
    /// spends it.
    /// </summary>
    [Fact]
    public async Task An_auth_token_expires_and_its_refresh_token_works_once()
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.SendAsync(HttpMethod.Post, "v1/auth/device", """{"device_id":"device-r"}""", key: TestServer.Key);
        var token = login.Body["auth_token"]!.ToString();
        var refresh = login.Body["refresh_token"]!.ToString();

        server.Clock.Advance(TimeSpan.FromDays(7) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("v1/economy", token)).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("v1/economy", token)).Status);

        // The renewed token belongs to the same user and is tried on a real call, so a refresh
        // that answers OK with an unusable token would still fail here.
        var renewed = await server.SendAsync(HttpMethod.Post, "v1/auth/refresh", $$"""{"refresh_token":"{{refresh}}"}""", key: TestServer.Key);
        Assert.Equal(HttpStatusCode.OK, renewed.Status);
        Assert.Equal(login.Body["user_id"]!.ToString(), renewed.Body["user_id"]!.ToString());
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("v1/economy", renewed.Body["auth_token"]!.ToString())).Status);

        var replay = await server.SendAsync(HttpMethod.Post, "v1/auth/refresh", $$"""{"refresh_token":"{{refresh}}"}""", key: TestServer.Key);
        Assert.Equal(HttpStatusCode.Unauthorized, replay.Status);
    }

    /// <summary>
    /// A custom id belongs to one account at a time. Another account can neither link it (Conflict)
    /// nor unlink it (NotFound), and once its holder lets go of it, the other account may take it.
    /// </summary>
    [Fact]
    public async Task Custom_id_links_to_one_account_only_and_unlinks()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.LoginAsync("device-alice");
        var bob = await server.LoginAsync("device-bob");

        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("v1/account/custom/link", alice, """{"custom_id":"cid-1"}""")).Status);
        Assert.Equal("cid-1", (await server.GetAsync("v1/account", alice)).Body["custom_id"]!.ToString());
        var taken = await server.PostAsync("v1/account/custom/link", bob, """{"custom_id":"cid-1"}""");
        Assert.Equal(HttpStatusCode.Conflict, taken.Status);

        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("v1/account/custom/unlink", bob, """{"custom_id":"cid-1"}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("v1/account/custom/unlink", alice, """{"custom_id":"cid-1"}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("v1/account/custom/link", bob, """{"custom_id":"cid-1"}""")).Status);
    }

    /// <summary>
    /// A new account holds 500 coins, so the grant of 25 makes 525. After the restart the old token
    /// still works, and repeating request r1 leaves 525 and not 550, so the ids of handled requests
    /// outlive the restart too.
    /// </summary>
    [Fact]
    public async Task A_restarted_server_keeps_accounts_tokens_and_balances()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("device-keep");
        var granted = await server.PostAsync("v1/economy/grant", token, """{"request_id":"r1","amounts":{"coins":25}}""");
        Assert.Equal(525, granted.Wallet("coins"));

        await server.RestartAsync();

        Assert.Equal(525, (await server.GetAsync("v1/economy/wallet", token)).Wallet("coins"));
        var retried = await server.PostAsync("v1/economy/grant", token, """{"request_id":"r1","amounts":{"coins":25}}""");
        Assert.Equal(525, retried.Wallet("coins"));
        // With create set to false, this answers OK only if the account itself was kept.
        var again = await server.SendAsync(HttpMethod.Post, "v1/auth/device", """{"device_id":"device-keep","create":false}""", key: TestServer.Key);
        Assert.Equal(HttpStatusCode.OK, again.Status);
    }
}
