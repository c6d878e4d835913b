/*
 * Checks how the proxy obtains, stores, renews and drops its two tokens: the gateway token
 * (TJwtToken), and the integration token (CJwtToken) that is requested under it. Both are kept in
 * persistence under fixed keys, which the tests read and write directly to stage a restart, an old
 * token or a refused one. InitializeAsync only creates the proxy; StartProxy loads it, so a test
 * can first plant tokens or point the gateway at a scripted peer. Fetch and RunTask run frames
 * until an answer is in, and the request log then shows what was really sent.
 */
using System.Text.Json;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Framework.Core;
using LogWatch = Tumbleberry.Tests.Persistence.LogWatch;
using Tumbleberry.Tests.Net;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>The gateway and integration tokens against the real local gateway.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class GatewayTokenTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// These must equal the keys the proxy itself uses, or planted tokens would go unseen and the
    /// storage checks would look in the wrong place.
    /// </summary>
    private const string TKey = "TJWT_TOKEN_KEY_generic";
    private const string CKey = "CJWT_TOKEN_KEY_generic";

    /// <summary>
    /// Created with the test object, before InitializeAsync, so the proxy's log lines are caught
    /// from its start on.
    /// </summary>
    private readonly LogWatch _log = new(typeof(CQ4ProxyServiceInternal));
    private SuiteWorld _world = null!;
    private CQ4ProxyService _proxy = null!;

    public async Task InitializeAsync()
    {
        _world = await SuiteWorld.StartAsync();
        _proxy = new CQ4ProxyService();
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// xUnit awaits DisposeAsync before it calls this, so the log is still watched while the world
    /// shuts down.
    /// </summary>
    public void Dispose() => _log.Dispose();

    private void StartProxy() => _world.Load((typeof(ICApiService), new CApiService()), (typeof(ICQ4ProxyService), _proxy));

    private int Sent(string path) => _world.Suite.CountRequests(path);

    /// <summary>
    /// Collects both outcomes and returns after the first callback of either kind. The failure
    /// count is a copy taken at that moment, while the list is the one the callback appends to.
    /// </summary>
    private (List<T> Tokens, int Failures) Fetch<T>(Action<Action<T>, Action> fetch)
    {
        var tokens = new List<T>();
        var failures = 0;
        fetch(tokens.Add, () => failures++);
        _world.RunUntil(() => tokens.Count + failures > 0);
        return (tokens, failures);
    }

    /// <summary>
    /// Writes a token in its own JSON form, as the proxy would have left it in an earlier run.
    /// </summary>
    private void Store<T>(string key, T token)
        where T : Tarnwell.Framework.Core.Network.UnifiedRestApi.Jwt.JwtTokenAbstract =>
        _world.Persistence.SetString(key, token.ToJson(), true);

    /// <summary>
    /// Gives an issue time in the past, which is how the tests set a token's age.
    /// </summary>
    private static TDateTime Ago(double seconds) => TDateTime.UtcNow.Subtract(TimeSpan.FromSeconds(seconds));

    [Fact]
    public void A_fresh_install_fetches_the_gateway_token_then_the_integration_token_under_it_and_keeps_both()
    {
        StartProxy();

        var (tokens, failures) = Fetch<CJwtToken>(_proxy.GetCJwtToken);

        var token = Assert.Single(tokens);
        Assert.Equal(0, failures);
        Assert.Equal([GatewayEndpoints.AuthTokenPath, GatewayEndpoints.IntegrationTokenPath], _world.Suite.ReceivedRequests.Select(r => r.Path));
        // The first request carries no authorization, because there is no token yet. The second
        // goes out under the gateway token.
        Assert.Equal([null, "Bearer "], _world.Suite.ReceivedRequests.Select(r => r.AuthorizationScheme));
        // Asks the gateway's own check; a null Problem means that it accepts the token as one it
        // issued.
        Assert.Null(_world.Suite.CheckIntegrationToken(token.TokenString).Problem);
        // The prefix belongs to the header value only, while storage holds the bare token string
        // compared below.
        Assert.StartsWith("JWT.", token.GetAuthorizationHeaderValue(), StringComparison.Ordinal);
        using var stored = JsonDocument.Parse(_world.Persistence.GetString(CKey, null)!);
        Assert.Equal(token.TokenString, stored.RootElement.GetProperty("tokenString").GetString());
        Assert.True(_world.Persistence.HasKey(TKey));
        using var body = JsonDocument.Parse(_world.Suite.ReceivedRequests[1].Body);
        var keys = body.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.DoesNotContain("header", keys);
        Assert.DoesNotContain("segments", keys);
        // GetString throws on a JSON number, so this also requires networkId to be sent as the
        // text "50".
        Assert.Equal((SuiteWorld.CorvaneAppId, "50"), (body.RootElement.GetProperty("payload").GetProperty("appId").GetString(), body.RootElement.GetProperty("payload").GetProperty("networkId").GetString()));
        Assert.Equal(["generic"], body.RootElement.GetProperty("target").EnumerateArray().Select(t => t.GetString()));
    }

    [Fact]
    public void Two_calls_in_one_frame_send_one_request_and_the_second_caller_hears_after_the_first()
    {
        StartProxy();
        var heard = new List<string>();
        // Both calls are made before any frame runs, so the second arrives while the first request
        // is still open.
        using (_world.Frames.Engine.EnterContext())
        {
            _proxy.GetTJwtToken(t => heard.Add("first " + t.TokenString), () => heard.Add("first failed"));
            _proxy.GetTJwtToken(t => heard.Add("second " + t.TokenString), () => heard.Add("second failed"));
        }

        _world.RunUntil(() => heard.Count == 2);

        Assert.Equal(1, Sent(GatewayEndpoints.AuthTokenPath));
        Assert.StartsWith("first ", heard[0], StringComparison.Ordinal);
        // Cuts off the differing labels, so that only the two token strings are compared.
        Assert.Equal(heard[0]["first ".Length..], heard[1]["second ".Length..]);
    }

    [Fact]
    public void A_stored_gateway_token_86200_seconds_old_is_renewed_and_overwritten()
    {
        StartProxy();
        // 86200 seconds is 200 short of a full day of 86400, and at that age the token already has
        // to be replaced.
        Store(TKey, new TJwtToken("old", Ago(86200)));

        var (tokens, _) = Fetch<TJwtToken>(_proxy.GetTJwtToken);

        Assert.Equal(1, Sent(GatewayEndpoints.AuthTokenPath));
        Assert.NotEqual("old", Assert.Single(tokens).TokenString);
        // The search includes the JSON quotes, so a new token that happens to contain these three
        // letters does not fail the check.
        Assert.DoesNotContain("\"old\"", _world.Persistence.GetString(TKey, null), StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_restart_valid_stored_tokens_are_read_from_storage_and_nothing_is_sent()
    {
        // Both are planted before the proxy loads, and at 60 seconds old neither is due for
        // renewal.
        Store(TKey, new TJwtToken("stored-t", Ago(60)));
        Store(CKey, new CJwtToken("stored-c", Ago(60)));
        StartProxy();

        var (cTokens, _) = Fetch<CJwtToken>(_proxy.GetCJwtToken);
        var (tTokens, _) = Fetch<TJwtToken>(_proxy.GetTJwtToken);

        Assert.Equal(("stored-c", "stored-t"), (Assert.Single(cTokens).TokenString, Assert.Single(tTokens).TokenString));
        // The gateway did not issue these strings, so using them without any request shows that
        // age alone decides whether a stored token is reused.
        Assert.Empty(_world.Suite.ReceivedRequests);
        Assert.Contains("The token retrieved from the database: " + CKey, _log.At(LogLevel.Debug));
    }

    [Fact]
    public void A_failing_gateway_token_fetch_fails_once_and_sends_no_integration_request()
    {
        using var peer = new LoopbackPeer(500, "{}");
        // The gateway address is changed before the proxy is loaded.
        SuiteWorld.PointGatewayAt(peer.BaseUrl);
        StartProxy();

        var (tokens, failures) = Fetch<CJwtToken>(_proxy.GetCJwtToken);

        Assert.Equal((0, 1), (tokens.Count, failures));
        // A single request in all means that the failed fetch was not repeated and that the
        // integration request, which needs its token, was not attempted.
        Assert.Single(peer.Requests);
        Assert.StartsWith("POST /get-auth-token ", peer.Requests[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_stored_gateway_token_the_gateway_refuses_is_dropped_and_the_next_call_fetches_a_new_one()
    {
        // Recent enough to be used, but not issued by this gateway, so the refusal comes only when
        // the integration token is requested with it.
        Store(TKey, new TJwtToken("refused-t", Ago(60)));
        StartProxy();

        var (none, failures) = Fetch<CJwtToken>(_proxy.GetCJwtToken);
        // Must be read between the two fetches, since the second one stores a new token under the
        // same key.
        var stillStored = _world.Persistence.HasKey(TKey);
        var (tokens, _) = Fetch<CJwtToken>(_proxy.GetCJwtToken);

        Assert.Equal((0, 1), (none.Count, failures));
        Assert.False(stillStored);
        Assert.Null(_world.Suite.CheckIntegrationToken(Assert.Single(tokens).TokenString).Problem);
        // The first path is the refused attempt, and the other two are the complete renewal by the
        // second call. The failing call does not renew by itself.
        Assert.Equal([GatewayEndpoints.IntegrationTokenPath, GatewayEndpoints.AuthTokenPath, GatewayEndpoints.IntegrationTokenPath],
            _world.Suite.ReceivedRequests.Select(r => r.Path));
    }

    [Fact]
    public void Dropping_a_refused_token_keeps_one_fetched_since()
    {
        StartProxy();
        var (tokens, _) = Fetch<CJwtToken>(_proxy.GetCJwtToken);

        // The caller names the token that was refused. It differs from the one now held, so a late
        // refusal of an older token must not throw away the newer one.
        _proxy.DropRefusedCJwtToken("an-older-token");
        var (again, _) = Fetch<CJwtToken>(_proxy.GetCJwtToken);

        Assert.Equal(Assert.Single(tokens).TokenString, Assert.Single(again).TokenString);
        Assert.Equal(1, Sent(GatewayEndpoints.IntegrationTokenPath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_caching_task_fetches_both_tokens_and_after_a_failure_asks_to_be_tried_again(bool gatewayUp)
    {
        // Created in both cases, but the gateway address is pointed at it only for the failing
        // one.
        using var down = new LoopbackPeer(503, "{}");
        if (!gatewayUp)
        {
            SuiteWorld.PointGatewayAt(down.BaseUrl);
        }

        using var taskLog = new LogWatch(typeof(CacheTCJwtTokensTask));
        StartProxy();
        // The task gets a worker of its own. StartProxy has to come first, because it puts the
        // ICApiService fetched below into the locator, and all the setters come before Initialize.
        var worker = new CQ4ProxyServiceInternal();
        worker.SetContext(Tarnwell.Framework.Core.ContextStore.Context.GetInstance());
        worker.SetUserService(_world.Users);
        worker.SetPersistencyService(_world.Persistence);
        worker.SetCApiService(Tarnwell.Framework.Core.Services.ServiceLocator.Instance.GetService<ICApiService>());
        worker.Initialize();
        var task = new CacheTCJwtTokensTask(worker);

        // The first Run only starts the fetch and reports InProgress. Frames then bring the
        // answer, and the second Run turns the outcome into Done or Retry.
        var steps = new List<Tarnwell.Framework.Core.FrameTasks.FrameControlledTaskExecutionState> { task.Run() };
        _world.RunUntil(() => task.Current != CacheTCJwtTokensTask.State.InProgress);
        steps.Add(task.Run());

        Assert.Equal("Caches both TJWT & CJWT tokens", task.Subject);
        Assert.Equal(Tarnwell.Framework.Core.FrameTasks.FrameControlledTaskExecutionState.InProgress, steps[0]);
        if (gatewayUp)
        {
            Assert.Equal(Tarnwell.Framework.Core.FrameTasks.FrameControlledTaskExecutionState.Done, steps[1]);
            Assert.True(_world.Persistence.HasKey(TKey) && _world.Persistence.HasKey(CKey));
            Assert.Equal([CacheTCJwtTokensTask.BeginMessage, CacheTCJwtTokensTask.SucceededMessage, CacheTCJwtTokensTask.DoneMessage], taskLog.At(LogLevel.Debug));
            return;
        }

        Assert.Equal(Tarnwell.Framework.Core.FrameTasks.FrameControlledTaskExecutionState.Retry, steps[1]);
        // Back at None after the Retry, the task can begin again on its next Run instead of
        // staying failed.
        Assert.Equal(CacheTCJwtTokensTask.State.None, task.Current);
        Assert.Equal([CacheTCJwtTokensTask.BeginMessage, CacheTCJwtTokensTask.FailedMessage, CacheTCJwtTokensTask.RetryMessage], taskLog.At(LogLevel.Debug));
    }

    /// <summary>
    /// The row with 201 carries a usable token and is still a failure: the status has to be exactly
    /// 200. The others lack a token, are not JSON or report an error.
    /// </summary>
    public static TheoryData<string, int, string> BadAnswers => new()
    {
        { "an empty object", 200, "{}" },
        { "no token", 200, "{\"status\":\"ok\",\"authToken\":\"\"}" },
        { "no JSON", 200, "<html>" },
        { "a status other than 200", 201, "{\"status\":\"ok\",\"authToken\":\"t\"}" },
        { "an error status", 403, "{\"status\":\"error\"}" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_gateway_answer_is_a_failure_and_nothing_is_stored(string why, int status, string body)
    {
        using var peer = new LoopbackPeer(status, body);
        SuiteWorld.PointGatewayAt(peer.BaseUrl);
        StartProxy();

        // The task form reports a failure as null instead of throwing.
        var token = await RunTask(_proxy.GetTJwtTokenAsync());

        Assert.True(token is null, why);
        Assert.False(_world.Persistence.HasKey(TKey), why);
    }

    /// <summary>
    /// A token is kept with or without its "JWT." prefix, so "JWT.a.b.c" and "a.b.c" both give
    /// "a.b.c". An empty token, a number in its place or an unreadable body gives false and leaves
    /// the property null. The unusual status "x" does not matter.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("{}", false, null)]
    [InlineData("{\"integrationAuthToken\":\"\"}", false, null)]
    [InlineData("{\"integrationAuthToken\":7}", false, null)]
    [InlineData("not json", false, null)]
    [InlineData("{\"integrationAuthToken\":\"JWT.a.b.c\",\"status\":\"x\"}", true, "a.b.c")]
    [InlineData("{\"integrationAuthToken\":\"a.b.c\"}", true, "a.b.c")]
    public void An_integration_answer_keeps_the_token_without_its_prefix_and_fails_without_one(string body, bool read, string? token)
    {
        var response = new TPostGetIntegrationAuthTokenResponse();

        Assert.Equal((read, token), (response.PopulateFromJson(body), response.IntegrationAuthToken));
    }

    [Fact]
    public void No_log_line_holds_a_token_neither_when_fetched_nor_when_read_back()
    {
        // The adapter that carries the requests is watched too, since a token could also end up in
        // its log lines.
        using var adapterLog = new LogWatch(typeof(URApiAdapter));
        StartProxy();
        var (tokens, _) = Fetch<CJwtToken>(_proxy.GetCJwtToken);
        // A new worker holds no tokens in memory, so it has to read the stored one, just as after
        // a restart.
        var restarted = Worker();
        restarted.Initialize();
        Fetch<CJwtToken>(restarted.GetCJwtToken);

        var lines = _log.Sink.Records.Concat(adapterLog.Sink.Records).Select(DefaultFormatter.MessageText).ToArray();

        // Proves that the read-back really took place; otherwise the check below would cover only
        // the fetch.
        Assert.Contains("The token retrieved from the database: " + CKey, lines);
        Assert.All(lines, line => Assert.DoesNotContain(Assert.Single(tokens).TokenString!, line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Leaves Initialize to the caller, so that a test can catch what it throws. ICApiService must
    /// already be loaded in the locator.
    /// </summary>
    private CQ4ProxyServiceInternal Worker()
    {
        var worker = new CQ4ProxyServiceInternal();
        worker.SetContext(Tarnwell.Framework.Core.ContextStore.Context.GetInstance());
        worker.SetUserService(_world.Users);
        worker.SetPersistencyService(_world.Persistence);
        worker.SetCApiService(Tarnwell.Framework.Core.Services.ServiceLocator.Instance.GetService<ICApiService>());
        return worker;
    }

    [Fact]
    public void Without_the_parent_company_s_app_id_the_worker_refuses_to_start()
    {
        Tarnwell.Framework.Core.ContextStore.Context.GetInstance().RemoveData(TCQ4CommonConsts.Context.Name, TCQ4CommonConsts.Context.KeyCorvaneAppId);
        // Loads only the service that Worker asks the locator for; the proxy is left out, so the
        // refusal comes from the worker made here.
        _world.Load((typeof(ICApiService), new CApiService()));
        var worker = Worker();

        var failure = Assert.Throws<TWException>(worker.Initialize);

        Assert.Equal(TWCoreErrors.ServiceParametersAreNotSetInContext, failure.ErrorCode);
        Assert.Contains("CorvaneAppId", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs frames until the task is done, so the await finds it completed and only unwraps the
    /// result or rethrows its exception.
    /// </summary>
    private async Task<T?> RunTask<T>(Task<T?> task)
    {
        _world.RunUntil(() => task.IsCompleted);
        return await task;
    }
}
