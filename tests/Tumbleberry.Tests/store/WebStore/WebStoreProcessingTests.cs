/*
 * Runs deep links and direct authentication through the web store service, with its collaborators
 * replaced by the fakes of WebStoreWorld. A test starts a world, adjusts its fakes, delivers a
 * link and processes the token from the received event. It then reads the opened pages, posted
 * requests, failure events and log lines that the world collected. The fakes answer at once unless
 * the proxy's gate is set, so results can be checked straight after the call.
 */
using System.Text;
using System.Text.Json;
using System.Web;
using Tarnwell.Framework.Services.WebStore;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Store.WebStore;

/// <summary>
/// Sharing a collection keeps xUnit from running these tests beside others in it, which matters
/// because a world changes the global Context and redirects shared loggers.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class WebStoreProcessingTests
{
    /// <summary>
    /// The world has attached its event handlers by the time Initialize runs. The redirect list
    /// names extra link parameters that may be carried to the page.
    /// </summary>
    private static WebStoreWorld Started(IReadOnlyList<string>? redirect = null)
    {
        var world = new WebStoreWorld(redirect: redirect);
        world.Service.Initialize();
        return world;
    }

    /// <summary>
    /// Delivery only raises the received event; the work begins with Process on its token.
    /// Assert.Single counts all events received so far, so this helper fits one link per world.
    /// </summary>
    private static void Open(WebStoreWorld world, string link)
    {
        world.Platform.Deliver(link);
        Assert.Single(world.Received).ProcessToken.Process();
    }

    [Fact]
    public void A_store_open_link_uploads_the_player_then_opens_the_gateway_page_with_the_listed_parameters_only()
    {
        using var world = Started(redirect: ["other_listed"]);

        Open(world, WebStoreWorld.OpenLink + "&other_listed=a%20b");

        var page = new Uri(Assert.Single(world.Platform.Opened));
        Assert.Equal("https://store.example/connect/gateway", page.GetLeftPart(UriPartial.Path));
        var query = HttpUtility.ParseQueryString(page.Query);
        // Order is part of the check. The link's other=x is missing because it is not listed,
        // while utm_source comes through without being in the redirect list.
        Assert.Equal(
            new[] { "player_id", "locale", "currency", "country_of_purchase", "ct", "duuid", "token", "utm_source", "other_listed" },
            query.AllKeys.Select(static k => k ?? string.Empty));
        Assert.Equal("cid-42", query["player_id"]);
        // EUR comes from the player data, since the fake country provider returns null throughout,
        // and DEU is the country that goes with it.
        Assert.Equal(("EUR", "DEU"), (query["currency"], query["country_of_purchase"]));
        Assert.Equal(("track1", "device-9"), (query["ct"], query["duuid"]));
        Assert.Equal("JWT.integration-secret", query["token"]);
        Assert.Equal(("mail", "a b"), (query["utm_source"], query["other_listed"]));
        // ParseQueryString has already decoded the value, so only the raw address can show that
        // the space is still written as %20.
        Assert.Contains("&other_listed=a%20b", page.OriginalString, StringComparison.Ordinal);
        Assert.Empty(world.Failed);

        var upload = Assert.Single(world.Api.Posted);
        Assert.Equal("/users", upload.UrlPath);
        Assert.Equal("Bearer gateway-token", upload.Token?.GetAuthorizationHeaderValue());
        using var body = JsonDocument.Parse(Encoding.UTF8.GetString(upload.Body!));
        var user = body.RootElement.GetProperty("user_data");
        Assert.Equal(("cid-42", "user-1", "Ada"), (user.GetProperty("cid").GetString(), user.GetProperty("huid").GetString(), user.GetProperty("player_name").GetString()));
        // Raw text is compared, so property order counts, and so does writing amounts as strings:
        // 250 becomes "250". The VIP entry uses vip as both key and name.
        Assert.Equal(
            "[{\"key\":\"coins\",\"amount\":\"250\",\"currency_name\":\"Coins\"},{\"key\":\"vip\",\"amount\":\"3\",\"currency_name\":\"vip\"}]",
            user.GetProperty("wallet").GetRawText());
        var client = body.RootElement.GetProperty("client_data");
        // Both values come from the (4, 120) pair that the world hands to the service, written as
        // strings.
        Assert.Equal(("4", "120"), (client.GetProperty("session_id").GetString(), client.GetProperty("session_time").GetString()));
        Assert.Equal("[\"generic\"]", body.RootElement.GetProperty("target").GetRawText());
    }

    [Fact]
    public void No_log_line_holds_the_token_or_the_device_id()
    {
        using var world = Started();

        Open(world, WebStoreWorld.OpenLink);
        world.Service.DirectAuthentication("shop");

        // One page comes from the link and one from direct authentication, so the log checks below
        // cover both routes.
        Assert.Equal(2, world.Platform.Opened.Count);
        Assert.All(world.LogLines, static line =>
        {
            Assert.DoesNotContain("integration-secret", line, StringComparison.Ordinal);
            Assert.DoesNotContain("device-9", line, StringComparison.Ordinal);
        });
        // Shows that the device parameter really was logged in masked form; without this, an empty
        // log would satisfy the checks above.
        Assert.Contains(world.LogLines, static l => l.Contains("duuid=[redacted]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last column tells whether the user upload was posted before the failure. A missing
    /// gateway token or cid stops the run before it, a missing integration token does not, and a
    /// refused upload still counts because the fake records the request before refusing.
    /// </summary>
    [Theory]
    [InlineData("gateway", "CJwtToken retrieval has failed.", false)]
    [InlineData("integration", "CJwtToken retrieval has failed.", true)]
    [InlineData("cid", "CJwtToken retrieval has failed.", false)]
    [InlineData("upload", "Error processing deep link URL", true)]
    public void A_failed_run_opens_nothing_and_offers_a_retry_token(string failing, string message, bool uploaded)
    {
        using var world = Started();
        switch (failing)
        {
            case "gateway": world.Proxy.Gateway = null; break;
            case "integration": world.Proxy.Integration = null; break;
            case "cid": world.Cid.Id = null; break;
            default: world.Api.Refuse = true; break;
        }

        Open(world, WebStoreWorld.OpenLink);

        Assert.Empty(world.Platform.Opened);
        Assert.Equal(uploaded, world.Api.Posted.Count == 1);
        Assert.NotNull(Assert.Single(world.Failed).RetryToken);
        Assert.Contains(world.Sink.Lines, l => l.Contains("[ERROR]", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
        // A failed run must return the state to None as well as raise its event.
        Assert.Equal(DeepLinkProgressState.None, world.Service.ProgressState);
    }

    [Fact]
    public void A_retry_that_runs_only_once_offers_no_further_retry()
    {
        using var world = Started();
        world.Api.Refuse = true;
        Open(world, WebStoreWorld.OpenLink);

        // The API still refuses, so the retried run fails too. Passing true limits the token to
        // this one retry, hence the second failure carries none.
        world.Failed[0].RetryToken!.Retry(true);

        Assert.Equal(2, world.Failed.Count);
        Assert.Null(world.Failed[1].RetryToken);
    }

    /// <summary>
    /// The error names the ct parameter trackID. The check comes before any upload, and the event
    /// has no retry token, as the same link would lack the same id again.
    /// </summary>
    [Theory]
    [InlineData("?duuid=d", "Unrecoverable error. Missing parameter: trackID")]
    [InlineData("?ct=t", "Unrecoverable error. Missing parameter: duuid")]
    public void A_store_open_link_without_its_ids_fails_without_a_retry(string query, string message)
    {
        using var world = Started();

        Open(world, "https://store.example/store-open/tb-app" + query);

        Assert.Null(Assert.Single(world.Failed).RetryToken);
        Assert.Empty(world.Api.Posted);
        Assert.Contains(world.Sink.Lines, l => l.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The received event is still raised for these links, since Open requires exactly one. It is
    /// processing that ends quietly, leaving a log line and the state at None.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/store-return/tb-app", "Return store is handled")]
    [InlineData("https://store.example/somewhere/else", "Ignoring unrecognized URL")]
    public void Other_links_of_the_host_open_nothing_and_raise_no_failure(string link, string line)
    {
        using var world = Started();

        Open(world, link);

        Assert.Empty(world.Platform.Opened);
        Assert.Empty(world.Failed);
        Assert.Empty(world.Api.Posted);
        Assert.Equal(DeepLinkProgressState.None, world.Service.ProgressState);
        Assert.Contains(world.Sink.Lines, l => l.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_second_direct_authentication_while_the_first_waits_for_its_tokens_only_warns()
    {
        using var world = Started();
        // Asynchronous continuations keep SetResult from running the rest of the first call inside
        // itself.
        world.Proxy.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // Runs as far as the closed gate and returns an unfinished task, so the first request is
        // in progress when the second one starts.
        var first = world.Service.DirectAuthenticationAsync("shop");
        // This await must finish while the gate is still closed; a second call that also waited
        // for tokens would hang the test here.
        await world.Service.DirectAuthenticationAsync("offers");
        world.Proxy.Gate.SetResult();
        await first;

        var page = new Uri(Assert.Single(world.Platform.Opened));
        // The landing is shop and not offers, so the page belongs to the first request and the
        // second was dropped without a failure event.
        Assert.Equal("https://store.example/connect/gateway?landing=shop&token=JWT.integration-secret", page.OriginalString);
        Assert.Contains(world.Sink.Lines, static l => l.Contains("[WARN]", StringComparison.Ordinal) && l.Contains("DirectAuthentication is in the process", StringComparison.Ordinal));
        Assert.Empty(world.AuthFailed);
    }

    /// <summary>
    /// Direct authentication reports through its own failure event, separate from the one for deep
    /// links.
    /// </summary>
    [Fact]
    public void A_direct_authentication_without_a_landing_fails_and_opens_nothing()
    {
        using var world = Started();

        world.Service.DirectAuthentication(string.Empty);

        Assert.Equal(string.Empty, Assert.Single(world.AuthFailed).Url);
        Assert.Empty(world.Platform.Opened);
    }
}
