using System.Net;
using System.Text;
using System.Text.Json;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.Suite;

public sealed class GatewayEndpointTests : IAsyncLifetime
{
    private const string UserId = "0123456789abcdef0123456789abcdef";

    private TestServer _server = null!;

    // The second user to get a Cid gets 100000002: listed as blocked.
    private const string ListedUser = "fedcba9876543210fedcba9876543210";

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(suite: new SuiteSettings
    {
        Screening = new Dictionary<string, ScreenVerdict> { ["100000002"] = new("blocked", ["IAP", "LOOTBOX"]) },
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Common(string userId = UserId, string extra = "") =>
        $$"""{"requestTimestamp":1,"appId":"tumbleberrya","appVersion":"1.0","userId":"{{userId}}","platform":"android","sdkVersion":"1.6.0","target":["generic"]{{extra}}}""";

    private async Task<(HttpStatusCode Status, JsonElement Body)> Post(string path, string body, string? authorization = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.Host.BaseUrl, path.TrimStart('/')))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var answer = await _server.Http.SendAsync(request);
        using var document = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return (answer.StatusCode, document.RootElement.Clone());
    }

    private async Task<string> AuthToken(string userId = UserId)
    {
        var (status, body) = await Post(GatewayEndpoints.AuthTokenPath, Common(userId));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ok", body.GetProperty("status").GetString());
        return body.GetProperty("authToken").GetString()!;
    }

    [Fact]
    public async Task An_integration_token_is_a_jwt_signed_by_the_services_naming_the_player_s_stable_cid_and_an_integer_expiry()
    {
        var bearer = "Bearer " + await AuthToken();
        var (status, body) = await Post(GatewayEndpoints.IntegrationTokenPath, Common(extra: ",\"payload\":{\"appId\":\"c-app\",\"networkId\":\"50\"}"), bearer);

        Assert.Equal(HttpStatusCode.OK, status);
        var token = body.GetProperty("integrationAuthToken").GetString()!;
        Assert.StartsWith("JWT.", token, StringComparison.Ordinal);
        var (claims, problem) = _server.Host.Suite.CheckIntegrationToken(token["JWT.".Length..]);
        Assert.Null(problem);
        Assert.Equal(_server.Host.Suite.CidFor(UserId), claims!.Value.GetProperty("playerId").GetInt64());
        Assert.Equal(_server.Clock.Now.ToUnixTimeSeconds() + 86400, claims.Value.GetProperty("exp").GetInt64());
        Assert.Equal(_server.Host.Suite.CidFor(UserId), _server.Host.Suite.CidFor(UserId));
        Assert.NotEqual(_server.Host.Suite.CidFor(UserId), _server.Host.Suite.CidFor("another-user"));
    }

    [Fact]
    public async Task Gateway_tokens_expire_and_are_refused_when_wrong_or_issued_to_another_user()
    {
        var token = await AuthToken();
        var integration = Common(extra: ",\"payload\":{\"appId\":\"c-app\",\"networkId\":\"50\"}");

        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(GatewayEndpoints.IntegrationTokenPath, integration, "Bearer wrong")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(GatewayEndpoints.IntegrationTokenPath, integration, token)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(GatewayEndpoints.IntegrationTokenPath, Common("someone-else", ",\"payload\":{\"appId\":\"c-app\",\"networkId\":\"50\"}"), "Bearer " + token)).Status);
        _server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(GatewayEndpoints.IntegrationTokenPath, integration, "Bearer " + token)).Status);
    }

    [Fact]
    public async Task A_forged_or_expired_integration_token_fails_the_services_check()
    {
        var suite = _server.Host.Suite;
        var now = _server.Clock.Now.ToUnixTimeSeconds();
        var forged = suite.Sign($$"""{"playerId":1,"exp":{{now + 60}}}""");
        var parts = forged.Split('.');

        Assert.NotNull(suite.CheckIntegrationToken(parts[0] + "." + SuiteService.Base64Url(Encoding.UTF8.GetBytes($$"""{"playerId":2,"exp":{{now + 60}}}""")) + "." + parts[2]).Problem);
        Assert.Equal("The token has expired.", suite.CheckIntegrationToken(suite.Sign($$"""{"playerId":1,"exp":{{now}}}""")).Problem);
        Assert.Null(suite.CheckIntegrationToken(forged).Problem);
    }

    private string ScreenBody(string userId, string? cid = null) =>
        Common(userId, $$""","payload":{"appId":"c-app","networkId":"50","cid":"{{cid ?? _server.Host.Suite.CidFor(userId).ToString(System.Globalization.CultureInfo.InvariantCulture)}}"}""");

    [Theory]
    [InlineData(UserId, "allowed", "")]
    [InlineData(ListedUser, "blocked", "IAP,LOOTBOX")]
    public async Task The_screen_answers_from_the_settings_table_and_allows_a_player_it_does_not_list(string userId, string result, string features)
    {
        Assert.Equal(100000001, _server.Host.Suite.CidFor(UserId));
        Assert.Equal(100000002, _server.Host.Suite.CidFor(ListedUser));

        var (status, body) = await Post(GatewayEndpoints.ScreenPath, ScreenBody(userId), "Bearer " + await AuthToken(userId));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ok", body.GetProperty("status").GetString());
        Assert.Equal(result, body.GetProperty("screenResult").GetString());
        Assert.Equal(features, string.Join(",", body.GetProperty("blockedFeatures").EnumerateArray().Select(f => f.GetString())));
    }

    public static TheoryData<string, string, HttpStatusCode> BadAuthBodies => new()
    {
        { "not JSON", "{\"userId\":", HttpStatusCode.BadRequest },
        { "not an object", "[1]", HttpStatusCode.BadRequest },
        { "no user id", Common(userId: ""), HttpStatusCode.BadRequest },
        { "no target", Common().Replace("\"target\":[\"generic\"]", "\"target\":[]", StringComparison.Ordinal), HttpStatusCode.BadRequest },
        { "a number for a target", Common().Replace("[\"generic\"]", "[5]", StringComparison.Ordinal), HttpStatusCode.BadRequest },
        { "oversized", "{\"pad\":\"" + new string('x', GatewayEndpoints.MaxBodyBytes) + "\"}", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadAuthBodies))]
    public async Task A_bad_token_request_is_refused_with_a_message_and_issues_nothing(string why, string body, HttpStatusCode expected)
    {
        var (status, answer) = await Post(GatewayEndpoints.AuthTokenPath, body);

        Assert.True(expected == status, why);
        Assert.Equal("error", answer.GetProperty("status").GetString());
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("message").GetString()));
        Assert.False(answer.TryGetProperty("authToken", out _));
    }

    [Theory]
    [InlineData("another player's cid", HttpStatusCode.Forbidden)]
    [InlineData("another user's body", HttpStatusCode.Forbidden)]
    [InlineData("no user id", HttpStatusCode.BadRequest)]
    public async Task The_screen_answers_only_for_the_gateway_token_s_own_player(string why, HttpStatusCode expected)
    {
        var listed = _server.Host.Suite.CidFor(ListedUser).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var bearer = "Bearer " + await AuthToken();
        var body = why switch
        {
            "another player's cid" => ScreenBody(UserId, listed),
            "another user's body" => ScreenBody(ListedUser),
            _ => ScreenBody(UserId).Replace($"\"userId\":\"{UserId}\",", string.Empty, StringComparison.Ordinal),
        };

        var (status, answer) = await Post(GatewayEndpoints.ScreenPath, body, bearer);

        Assert.True(expected == status, why + ": " + status);
        Assert.Equal("error", answer.GetProperty("status").GetString());
        Assert.False(answer.TryGetProperty("screenResult", out _));
    }

    [Fact]
    public async Task An_integration_or_screen_request_without_its_payload_is_refused()
    {
        var bearer = "Bearer " + await AuthToken();

        Assert.Equal(HttpStatusCode.BadRequest, (await Post(GatewayEndpoints.IntegrationTokenPath, Common(), bearer)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(GatewayEndpoints.ScreenPath, Common(extra: ",\"payload\":{\"appId\":\"c-app\",\"networkId\":\"50\"}"), bearer)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(GatewayEndpoints.ScreenPath, Common(), null)).Status);
    }
}
