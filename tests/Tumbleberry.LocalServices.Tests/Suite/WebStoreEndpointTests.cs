using System.Net;
using System.Text;
using System.Text.Json;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.Suite;

public sealed class WebStoreEndpointTests : IAsyncLifetime
{
    private const string UserId = "0123456789abcdef0123456789abcdef";
    private const string OtherUser = "fedcba9876543210fedcba9876543210";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Common(string userId) =>
        $$$"""{"requestTimestamp":1,"appId":"tumbleberrya","appVersion":"1.0","userId":"{{{userId}}}","platform":"android","sdkVersion":"1.6.0","target":["generic"],"payload":{"appId":"c-app","networkId":"50"}}""";

    private static string Snapshot(string cid, string name = "<Ada>") =>
        $$$"""{"user_data":{"cid":"{{{cid}}}","huid":"u","player_name":"{{{name}}}","wallet":[{"key":"coins","amount":"250","currency_name":"Coins"}]},"client_data":{"app_id":"a"},"target":["generic"]}""";

    private async Task<(HttpStatusCode Status, string Body)> Send(HttpMethod method, string path, string? body = null, string? authorization = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(_server.Host.BaseUrl, path.TrimStart('/')));
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var answer = await _server.Http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private async Task<string> Field(string path, string body, string name, string? authorization = null)
    {
        var (status, text) = await Send(HttpMethod.Post, path, body, authorization);
        Assert.Equal(HttpStatusCode.OK, status);
        using var document = JsonDocument.Parse(text);
        return document.RootElement.GetProperty(name).GetString()!;
    }

    // The first user to get a Cid gets 100000001, the second 100000002.
    private async Task<(string Bearer, string Integration)> Player(string userId = UserId)
    {
        var bearer = "Bearer " + await Field(GatewayEndpoints.AuthTokenPath, Common(userId), "authToken");
        var integration = await Field(GatewayEndpoints.IntegrationTokenPath, Common(userId), "integrationAuthToken", bearer);
        return (bearer, integration);
    }

    [Fact]
    public async Task The_page_shows_the_uploaded_player_to_the_holder_of_their_integration_token_with_a_way_back()
    {
        var (bearer, integration) = await Player();
        const string cid = "100000001";

        var (status, _) = await Send(HttpMethod.Post, WebStoreEndpoints.UsersPath, Snapshot(cid), bearer);
        Assert.Equal(HttpStatusCode.OK, status);

        var (pageStatus, page) = await Send(HttpMethod.Get, WebStoreEndpoints.PagePath + "?player_id=" + cid + "&token=" + Uri.EscapeDataString(integration));
        Assert.Equal(HttpStatusCode.OK, pageStatus);
        Assert.Contains("&lt;Ada&gt;", page, StringComparison.Ordinal);
        Assert.Contains("Coins: 250", page, StringComparison.Ordinal);
        Assert.Contains("/store-return/c-app\"", page, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "100000001", "{}", HttpStatusCode.Unauthorized)]
    [InlineData("Bearer nope", "100000001", null, HttpStatusCode.Unauthorized)]
    [InlineData("own", "100000002", null, HttpStatusCode.Forbidden)]
    [InlineData("own", "100000001", "{\"user_data\":{}}", HttpStatusCode.BadRequest)]
    [InlineData("own", "100000001", "not json", HttpStatusCode.BadRequest)]
    public async Task An_upload_is_refused_without_its_own_gateway_token_or_in_a_wrong_shape(string? authorization, string cid, string? body, HttpStatusCode expected)
    {
        var (bearer, _) = await Player();
        await Player(OtherUser);

        var (status, _) = await Send(HttpMethod.Post, WebStoreEndpoints.UsersPath, body ?? Snapshot(cid), authorization == "own" ? bearer : authorization);

        Assert.Equal(expected, status);
    }

    [Theory]
    [InlineData("100000001", "JWT.forged.token.x", HttpStatusCode.Unauthorized)]
    [InlineData("100000001", "raw", HttpStatusCode.Unauthorized)]
    [InlineData("100000002", "own", HttpStatusCode.Forbidden)]
    public async Task The_page_is_refused_for_a_bad_token_or_another_player(string playerId, string token, HttpStatusCode expected)
    {
        var (_, integration) = await Player();
        await Player(OtherUser);
        var sent = token == "own" ? integration : token == "raw" ? integration["JWT.".Length..] : token;

        var (status, _) = await Send(HttpMethod.Get, WebStoreEndpoints.PagePath + "?player_id=" + playerId + "&token=" + Uri.EscapeDataString(sent));

        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task A_store_link_opened_in_a_browser_reaches_the_listening_game_whole_and_asks_for_the_game_when_none_listens()
    {
        var (unheard, _) = await Send(HttpMethod.Get, "/store-open/tumbleberrya?ct=t&duuid=d");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, unheard);

        var links = new List<Uri>();
        _server.Host.AppLinks.Opened += links.Add;
        var (open, page) = await Send(HttpMethod.Get, "/store-open/tumbleberrya?ct=t%201&duuid=d&utm_source=mail");
        var (back, _) = await Send(HttpMethod.Get, "/store-return/tumbleberrya");

        Assert.Equal(HttpStatusCode.OK, open);
        Assert.Equal(HttpStatusCode.OK, back);
        Assert.Contains("Back to the game", page, StringComparison.Ordinal);
        Assert.Equal(
            [new Uri(_server.Host.BaseUrl, "store-open/tumbleberrya?ct=t%201&duuid=d&utm_source=mail"), new Uri(_server.Host.BaseUrl, "store-return/tumbleberrya")],
            links);
    }
}
