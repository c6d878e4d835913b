/*
 * Tests the unified REST client from URL building to cached replies. Most tests build a
 * ProbeRequest with At, send it through the Get helper and ProbeClient, and read the answers and
 * errors that the callbacks put into lists. Callbacks for a request that goes over the network
 * arrive while RequestWorld runs frames, whereas a cached answer or an early refusal must be there
 * when the call returns; the helper's wait argument separates the two. The peer's request list
 * then shows what was really sent. URL injection and token expiry are tested directly, without a
 * peer.
 */
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Jwt;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request.Attributes;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;
using Tarnwell.Framework.Core.Serialization;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Net.UnifiedRestApi;

/// <summary>The unified REST API's URL work, status and body checks and in-memory cache, against scripted loopback peers.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class UnifiedRestApiTests : IDisposable
{
    private readonly RequestWorld _world = new();
    private readonly ProbeClient _client = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Base and Path are settable so that a test can point the request at its own peer or leave it
    /// without an address.
    /// </summary>
    private sealed class ProbeRequest : URBaseRequest
    {
        public string Base { get; set; } = "https://example.invalid";

        public string Path { get; set; } = "/apps/${app-id}/items";

        public override string BaseUrl => Base;

        public override string UrlPath => Path;

        /// <summary>
        /// Fills ${app-id} in the path and is also sent as an "app-id" header, as the wire test
        /// checks. Null makes the injection fail when the URL contains the placeholder.
        /// </summary>
        [URIncompleteUrlParameter("app-id", true)]
        public object? AppId { get; set; }

        /// <summary>
        /// Null leaves the parameter out. A value becomes part of the query, and requests with
        /// different values are cached apart.
        /// </summary>
        [URUrlQueryParameter("cid")]
        public string? Cid { get; set; }

        /// <summary>
        /// Private on purpose of the check: the header must be collected from non-public properties
        /// as well.
        /// </summary>
        [URHeaderParameter("X-Player")]
        private string? Player { get; set; } = "p-1";
    }

    private sealed class ProbeResponse : URBaseResponse
    {
        [JsonPropertyName("value")]
        public string? Value { get; set; }
    }

    /// <summary>
    /// Lives 60 seconds, so a token created 120 seconds ago has already expired.
    /// </summary>
    private sealed class ShortToken(TDateTime createdAt) : JwtTokenAbstract("t", createdAt)
    {
        public override float LifeTimeInSeconds => 60;
    }

    /// <summary>
    /// Lives 86400 seconds, one day, the figure that the ages in the expiry test are measured
    /// against.
    /// </summary>
    private sealed class LongToken(string? text, TDateTime createdAt) : JwtTokenAbstract(text, createdAt)
    {
        public override float LifeTimeInSeconds => 86400;
    }

    // Its own adapter, so no other test's cached answer is met.
    private sealed class ProbeClient() : URApiInternalAbstract(new URApiAdapter())
    {
    }

    private sealed class CountingLifecycle : IURApiLifecycle
    {
        /// <summary>
        /// Compared with the peer's request count: an answer from the cache must raise neither.
        /// </summary>
        public int Sent { get; private set; }

        public void OnSetBody(SerializableBaseObject body)
        {
        }

        public void OnSentRequest(URBaseRequest request) => Sent++;

        public void OnReceiveResponse(URBaseResponse response)
        {
        }

        /// <summary>
        /// Accepts each response, so a failure in a test that uses this lifecycle cannot come from
        /// here.
        /// </summary>
        public bool ValidateResponse(URBaseResponse response, out string? errorMessage)
        {
            errorMessage = null;
            return true;
        }
    }

    /// <summary>
    /// With wait false no frame is run, so the returned lists hold only what the callbacks
    /// delivered during the call itself. With wait true it returns after the first answer or error.
    /// </summary>
    private (List<ProbeResponse> Answers, List<URApiError> Errors) Get(ProbeRequest request, IURApiLifecycle? lifecycle = null, bool wait = true)
    {
        var answers = new List<ProbeResponse>();
        var errors = new List<URApiError>();
        _client.Get<ProbeRequest, ProbeResponse>(request, answers.Add, errors.Add, lifecycle);
        if (wait)
        {
            Assert.True(_world.RunUntil(() => answers.Count + errors.Count > 0), "no answer");
        }

        return (answers, errors);
    }

    /// <summary>
    /// Leaving out the app id keeps AppId null, which makes the injection fail because the default
    /// path needs it; otherwise the path becomes /apps/7/items.
    /// </summary>
    private static ProbeRequest At(LoopbackPeer peer, URRequestOptionsFlags options = URRequestOptionsFlags.None, bool withAppId = true)
    {
        var request = new ProbeRequest { Base = peer.BaseUrl, AppId = withAppId ? 7 : null };
        request.SetOptions(options);
        return request;
    }

    /// <summary>
    /// A null expectation means that the injection is refused, either because the value is null or
    /// because no property matches ${other}. A value cannot break out of its path segment:
    /// "a/b?c#d" becomes "a%2Fb%3Fc%23d". The doubled "$$" marks text that is to stay as it is.
    /// </summary>
    public static TheoryData<string, object?, string?> Placeholders => new()
    {
        { "https://h/apps/${app-id}/items", 7, "https://h/apps/7/items" },
        { "https://h/apps/${app-id}/items", null, null },
        { "https://h/apps/${app-id}/items", "a/b?c#d", "https://h/apps/a%2Fb%3Fc%23d/items" },
        { "https://h/p/$${kept}", 7, "https://h/p/$${kept}" },
        { "https://h/p/${other}", 7, null },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void Placeholders_are_filled_escaped_and_a_missing_one_fails_the_injection(string url, object? appId, string? expected)
    {
        var result = URApiUtils.InjectParametersToUrl(new ProbeRequest { AppId = appId }, url);

        // Only the "$$" row is unescaped before comparing, so its braces may come back
        // percent-encoded; the other rows must match to the character, since escaping is what they
        // test.
        Assert.Equal(expected, result is null ? null : expected?.Contains("$$", StringComparison.Ordinal) == true ? Uri.UnescapeDataString(result) : result);
    }

    /// <summary>
    /// Port 443 goes with https and 80 with http, while 8080 stays. The URL's own x=1 comes first
    /// and cid is joined with "&amp;", or with "?" if there was no query. A null cid adds nothing,
    /// and an AppId without a placeholder to fill is no error.
    /// </summary>
    [Theory]
    [InlineData("https://h:443/p?x=1", "42", "https://h/p?x=1&cid=42")]
    [InlineData("http://h:80/p", "42", "http://h/p?cid=42")]
    [InlineData("http://h:8080/p", "42", "http://h:8080/p?cid=42")]
    [InlineData("https://h/p", "a&b=c", "https://h/p?cid=a%26b%3Dc")]
    [InlineData("https://h/p?x=1", null, "https://h/p?x=1")]
    public void Query_parameters_follow_the_url_s_own_query_and_the_default_port_is_dropped(string url, string? cid, string expected) =>
        Assert.Equal(expected, URApiUtils.InjectParametersToUrl(new ProbeRequest { AppId = 1, Cid = cid }, url));

    [Fact]
    public void A_request_is_sent_with_its_placeholder_filled_and_its_marked_headers()
    {
        using var peer = new LoopbackPeer(200, "{\"value\":\"v\"}");

        var (answers, _) = Get(At(peer));

        Assert.Equal("v", Assert.Single(answers).Value);
        var sent = Assert.Single(peer.Requests);
        Assert.StartsWith("GET /apps/7/items HTTP/1.1", sent, StringComparison.Ordinal);
        Assert.Contains("app-id: 7", sent, StringComparison.Ordinal);
        Assert.Contains("X-Player: p-1", sent, StringComparison.Ordinal);
    }

    /// <summary>
    /// The 201 row carries a perfectly good object, so the status alone refuses it, and the 404 row
    /// shows that a JSON error body is quoted and not interpreted. With status 200, "nope" is no
    /// JSON at all, while "[1]" is valid JSON but an array.
    /// </summary>
    [Theory]
    [InlineData(201, "{\"value\":\"v\"}", HttpError.InvalidStatusCode, "Server invalid status code returned from server. StatusCode=201, Data={\"value\":\"v\"}")]
    [InlineData(500, "boom", HttpError.InvalidStatusCode, "Server invalid status code returned from server. StatusCode=500, Data=boom")]
    [InlineData(404, "{\"status\":\"error\"}", HttpError.InvalidStatusCode, "Server invalid status code returned from server. StatusCode=404, Data={\"status\":\"error\"}")]
    [InlineData(200, "nope", HttpError.InvalidResponse, "Response could not be deserialized. Data='nope'")]
    [InlineData(200, "[1]", HttpError.InvalidResponse, "Response could not be deserialized. Data='[1]'")]
    public void Only_a_200_answer_with_a_json_object_succeeds(int status, string body, HttpError kind, string message)
    {
        using var peer = new LoopbackPeer(status, body);

        var (answers, errors) = Get(At(peer));

        Assert.Empty(answers);
        var error = Assert.Single(errors);
        // The status code is reported even for a 200 whose body was the problem.
        Assert.Equal((kind, message, (long?)status), (error.ErrorType, error.ErrorMessage, error.StatusCode));
    }

    [Fact]
    public void Injection_failure_an_unusable_url_and_an_expired_token_fail_before_anything_is_sent()
    {
        // This peer would answer, so an empty request list at the end means that nothing was sent,
        // not that nobody was listening.
        using var peer = new LoopbackPeer(200, "{}");
        var expired = At(peer);
        expired.SetJwtToken(new ShortToken(TDateTime.UtcNow.Subtract(TimeSpan.FromSeconds(120))));
        // Keeps its app id, so the placeholder is filled and the failure comes from the missing
        // base address.
        var noBase = At(peer);
        noBase.Base = string.Empty;

        // Nothing runs a frame here, so each error must arrive during its call. ToArray performs
        // the lazy sends once and at this point, in the order that the indexes below rely on.
        var failures = new[] { At(peer, withAppId: false), noBase, expired }.Select(r => Assert.Single(Get(r, wait: false).Errors)).ToArray();

        Assert.All(failures, e => Assert.Equal((HttpError.InvalidRequest, (long?)null), (e.ErrorType, e.StatusCode)));
        Assert.Equal(URApiAdapter.InjectionFailedMessage, failures[0].ErrorMessage);
        Assert.StartsWith(URApiAdapter.InvalidUrlMessage, failures[1].ErrorMessage, StringComparison.Ordinal);
        Assert.Equal(URApiAdapter.RequestNotValidMessage, failures[2].ErrorMessage);
        // Gives a request that had been started after all the time to reach the peer before the
        // list is checked.
        _world.Settle();
        Assert.Empty(peer.Requests);
    }

    [Fact]
    public void A_cached_answer_is_given_at_once_without_traffic_until_the_cache_is_flushed()
    {
        using var peer = new LoopbackPeer(200, "{\"value\":\"v\"}");
        var lifecycle = new CountingLifecycle();
        // Has to wait for its answer, because the next call can be served from the cache only once
        // this one has been stored.
        Get(At(peer, options: URRequestOptionsFlags.CacheInMemory), lifecycle);

        var (again, _) = Get(At(peer, options: URRequestOptionsFlags.CacheInMemory), lifecycle, wait: false);

        Assert.Equal("v", Assert.Single(again).Value);
        // Still one request and one lifecycle call after two sends; after the flush both counts
        // rise to two.
        Assert.Equal((1, 1), (peer.Requests.Count, lifecycle.Sent));
        _client.FlushInMemoryCache();
        Get(At(peer, options: URRequestOptionsFlags.CacheInMemory), lifecycle);
        Assert.Equal((2, 2), (peer.Requests.Count, lifecycle.Sent));
    }

    [Fact]
    public void Requests_for_two_players_never_share_a_cached_answer()
    {
        using var peer = new LoopbackPeer(200, "{\"value\":\"v\"}");
        foreach (var cid in new[] { "1", "2", "1" })
        {
            var request = At(peer, options: URRequestOptionsFlags.CacheInMemory);
            request.Cid = cid;
            // The count is read before the call: 0 and 1 for the first two requests, which wait
            // for the network, and 2 for the third, which repeats cid 1 and needs no frames if it
            // is cached.
            Get(request, wait: peer.Requests.Count < 2);
        }

        Assert.Equal(2, peer.Requests.Count);
        Assert.Contains("cid=2", peer.Requests[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Bodies_that_differ_only_in_their_timestamp_share_a_cached_answer_and_other_bodies_do_not()
    {
        using var peer = new LoopbackPeer(200, "{\"value\":\"v\"}");
        // The second body differs from the first only in requestTimestamp and reuses its answer;
        // the third keeps the timestamp but changes cid, so it is sent. That makes two requests
        // for three posts.
        foreach (var body in new[] { "{\"requestTimestamp\":1,\"cid\":\"1\"}", "{\"requestTimestamp\":2,\"cid\":\"1\"}", "{\"requestTimestamp\":2,\"cid\":\"2\"}" })
        {
            var request = At(peer, options: URRequestOptionsFlags.CacheInMemory);
            request.SetBody(System.Text.Encoding.UTF8.GetBytes(body));
            var answers = new List<ProbeResponse>();
            _client.Post<ProbeRequest, ProbeResponse>(request, answers.Add, null);
            // The condition is tested before the first frame, so an answer given at once from the
            // cache passes without a wait.
            Assert.True(_world.RunUntil(() => answers.Count > 0), "no answer");
        }

        Assert.Equal(2, peer.Requests.Count);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(201)]
    public void A_forced_cache_replays_a_refused_answer_as_the_same_failure(int status)
    {
        // "{}" is a JSON object, so only the status can be the reason for the refusal.
        using var peer = new LoopbackPeer(status, "{}");
        const URRequestOptionsFlags forced = URRequestOptionsFlags.CacheInMemory | URRequestOptionsFlags.ForcedCache;
        var first = Assert.Single(Get(At(peer, options: forced)).Errors);

        // Without frames the failure can come only from the cache, and the single request checked
        // below confirms that nothing was sent again.
        var replay = Assert.Single(Get(At(peer, options: forced), wait: false).Errors);

        Assert.Equal(first, replay);
        Assert.Equal(HttpError.InvalidStatusCode, replay.ErrorType);
        Assert.Single(peer.Requests);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(201)]
    public async Task The_task_form_fails_with_the_error_kind_and_message_and_the_status_code(int status)
    {
        using var peer = new LoopbackPeer(status, "x");
        var task = _client.GetAsync<ProbeRequest, ProbeResponse>(At(peer));
        // Frames must run before the await, since the task completes through them and nothing else
        // would run them while the test waits.
        Assert.True(_world.RunUntil(() => task.IsCompleted), "no answer");

        var failure = await Assert.ThrowsAsync<URApiException>(() => task);

        // The exception text is the error kind, " - " and then the message that the callback form
        // reports.
        Assert.StartsWith("InvalidStatusCode - Server invalid status code returned from server. StatusCode=" + status, failure.Message, StringComparison.Ordinal);
        Assert.Equal(status, failure.ApiError?.StatusCode);
    }

    /// <summary>
    /// Against a lifetime of 86400 seconds, 86090 + 300 = 86390 is still inside, while 86110 + 300
    /// = 86410 is past it. The ages 86390 and 86410 do the same for expiry itself. Each age lies 10
    /// seconds from its limit, so the short time the test takes does not change the result.
    /// </summary>
    [Theory]
    [InlineData(86090, false, false)]
    [InlineData(86110, false, true)]
    [InlineData(86390, false, true)]
    [InlineData(86410, true, true)]
    public void A_token_expires_strictly_after_its_lifetime_and_is_renewed_ahead_of_it(int ageSeconds, bool expired, bool expiresWithin300)
    {
        var token = new LongToken("abc", TDateTime.UtcNow.Subtract(TimeSpan.FromSeconds(ageSeconds)));

        Assert.Equal((expired, expiresWithin300), (token.IsExpired, token.WillExpireWithin(300)));
    }

    /// <summary>
    /// An empty text is not refused: the header is then the scheme and its trailing space.
    /// </summary>
    [Theory]
    [InlineData("abc", "Bearer abc")]
    [InlineData("", "Bearer ")]
    public void A_bearer_token_s_header_is_the_scheme_and_the_text_unchanged(string text, string header) =>
        Assert.Equal(header, new LongToken(text, TDateTime.UtcNow).GetAuthorizationHeaderValue());
}
