using System.Globalization;
using Corvane.Cdk.Services.Common;
using Corvane.Core.CLogger;
using KitJson = Corvane.Core.JsonUtil.Json;
using Corvane.Core.Net;
using Corvane.Core.Tests.Net;
using Tumbleberry.LocalServices.Suite;
using JsonMap = System.Collections.Generic.IDictionary<string, object?>;

namespace Corvane.Core.Tests.Services;

/// <summary>The kit's service client against the real local services' "/kit".</summary>
[Collection(KitLoggingCollection.Name)]
public sealed class ServiceClientTests : IAsyncLifetime
{
    private KitServices _kit = null!;

    public async Task InitializeAsync() => _kit = await KitServices.StartAsync();

    public async Task DisposeAsync() => await _kit.DisposeAsync();

    private Dictionary<string, object?> AssignBody(int experiments = 1) => new()
    {
        ["appId"] = KitServices.AppId,
        ["clientId"] = 3L,
        ["debug"] = false,
        ["cid"] = _kit.Cid.ToString(CultureInfo.InvariantCulture),
        ["assignments"] = Enumerable.Range(0, experiments).Select(i => (object?)new Dictionary<string, object?> { ["experiment"] = "tb_first_level_hint" }).ToList(),
        ["environment"] = "production",
        ["includeGamewideExperiments"] = false,
    };

    [Fact]
    public async Task A_token_becomes_a_session_of_its_player_through_the_session_request()
    {
        using var client = _kit.Client();
        var jwt = _kit.Jwt();

        var result = await client.SetSessionFromJwt(jwt);

        Assert.True(result.IsSuccessful);
        var session = client.Session!;
        Assert.True(session.HasToken && session.HasPlayerId && client.HasUserAuth);
        Assert.Equal(_kit.Cid, session.Cid.Value);
        Assert.Equal(_kit.Cid, session.PlayerId.Value);
        Assert.Equal(_kit.Cid.ToString(CultureInfo.InvariantCulture), session.Snuid.ToString());
        Assert.Equal(jwt, session.Token);
        Assert.Equal(ServiceClientJwt.GetJwtExpiration(jwt), session.Expires);
        Assert.True(client.WaitForReady()!.IsCompleted);
        var sent = Assert.Single(_kit.Received(KitEndpoints.SessionPath));
        Assert.Equal("JWT.", sent.AuthorizationScheme);
        Assert.Equal(KitServices.AppId, sent.Headers!["app-id"]);
    }

    // RFC 7519, section 3.1: its example token expired in 2011.
    private const string RfcExample =
        "JWT.eyJ0eXAiOiJKV1QiLA0KICJhbGciOiJIUzI1NiJ9.eyJpc3MiOiJqb2UiLA0KICJleHAiOjEzMDA4MTkzODAsDQogImh0dHA6Ly9leGFtcGxlLmNvbS9pc19yb290Ijp0cnVlfQ.dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk";

    public static TheoryData<string, string, ServiceClientJwtError, string> RefusedTokens => new()
    {
        { "the prefix alone", "JWT.", ServiceClientJwtError.Invalid, "Invalid JWT" },
        { "no prefix", "plain", ServiceClientJwtError.Invalid, "Invalid JWT" },
        { "the RFC example, long expired", RfcExample, ServiceClientJwtError.Invalid, "Expired JWT" },
        { "an expiry that is a fraction", "JWT.e30." + SuiteService.Base64Url(System.Text.Encoding.UTF8.GetBytes("""{"exp":4102444800.5,"playerId":7}""")) + ".x", ServiceClientJwtError.Invalid, "Invalid JWT" },
        { "no payload", "JWT.x", ServiceClientJwtError.Internal, "IndexOutOfRangeException" },
    };

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public async Task A_token_the_client_can_tell_is_unusable_is_refused_without_a_request(string why, string jwt, ServiceClientJwtError error, string message)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        using var client = _kit.Client();

        var result = await client.SetSessionFromJwt(jwt);

        Assert.False(result.IsSuccessful, why);
        Assert.Equal(error, result.ErrorValue);
        Assert.Contains(message, result.ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.False(ServiceClientJwt.IsTokenRefusal(result.ErrorInfo));
        Assert.Null(client.Session);
        Assert.Empty(_kit.Received(KitEndpoints.SessionPath));
        Assert.Contains(scope.Console.Messages, m => m.Level == LogLevel.Error && m.Message.StartsWith("SetSessionFromJwt Error: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("other app")]
    public async Task A_token_the_services_refuse_fails_with_their_message_and_keeps_the_earlier_session(string kind)
    {
        using var scope = KitLogScope.With("/enable/info/.*/console", "/enable/warn/.*/console", "/enable/error/.*/console");
        using var client = _kit.Client();
        Assert.True((await client.SetSessionFromJwt(_kit.Jwt())).IsSuccessful);
        var earlier = client.Session;
        var jwt = kind == "forged" ? _kit.ForgedJwt() : "JWT." + _kit.Suite.IssueIntegrationToken(KitServices.UserId, "another-app");

        var result = await client.SetSessionFromJwt(jwt);

        Assert.Equal(ServiceClientJwtError.Internal, result.ErrorValue);
        Assert.False(string.IsNullOrEmpty(result.ErrorInfo!.Message));
        Assert.NotEqual("Invalid Player ID", result.ErrorInfo.Message);
        Assert.True(ServiceClientJwt.IsTokenRefusal(result.ErrorInfo));
        Assert.Same(earlier, client.Session);

        // Handed back for the owner to fetch a new token: told below the console's level, not as a problem.
        var told = Assert.Single(scope.Console.Messages, m => m.Message.Contains("SetSessionFromJwt", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, told.Level);
        Assert.DoesNotContain(scope.Console.Messages, m => m.Level >= LogLevel.Warn);
    }

    [Theory]
    [InlineData("Zg", new byte[] { 0x66 })]
    [InlineData("Zm8", new byte[] { 0x66, 0x6f })]
    [InlineData("-_8", new byte[] { 0xfb, 0xff })]
    [InlineData("Zm9v", new byte[] { 0x66, 0x6f, 0x6f })]
    public void Base64url_text_decodes_with_its_padding_restored(string text, byte[] expected) =>
        Assert.Equal(expected, ServiceClientJwt.ParseBase64WithoutPadding(text));

    [Theory]
    [InlineData(1, null)]
    [InlineData(60, "gzip")]
    public async Task A_body_of_512_bytes_or_more_goes_gzip_compressed_and_arrives_intact(int experiments, string? encoding)
    {
        using var client = _kit.Client();
        client.SetSession(_kit.SessionOf(_kit.Jwt()));
        var body = AssignBody(experiments);
        var text = KitJson.Serialize(body);
        Assert.Equal(encoding is not null, text.Length >= 512);

        var result = await client.RequestJson(VantisPath, WebMethod.Post, body);

        Assert.True(result.IsSuccessful, result.ToString());
        var received = Assert.Single(_kit.Received(KitEndpoints.AssignmentsPath));
        Assert.Equal(encoding, received.ContentEncoding);
        Assert.Equal(text, received.Body);
    }

    private const string VantisPath = "optimize/v3/assignments";

    [Theory]
    [InlineData("optimize/v3/assignments")]
    [InlineData("/optimize/v3/assignments")]
    public async Task A_session_request_carries_the_app_the_client_the_load_id_and_the_player_s_token(string uri)
    {
        using var client = _kit.Client();
        client.SetSession(_kit.SessionOf(_kit.Jwt()));
        client.SetCqAppLoadId(77);
        var headers = new Dictionary<string, string> { ["app-id"] = "not-the-app", ["client-id"] = "0", ["Cq-App-Load-Id"] = "1" };

        var result = await client.RequestJson(uri, WebMethod.Post, AssignBody(), null, null, headers);

        Assert.True(result.IsSuccessful, result.ToString());
        var sent = Assert.Single(_kit.Received(KitEndpoints.AssignmentsPath));
        Assert.Equal("token ", sent.AuthorizationScheme);
        Assert.Equal(KitServices.AppId, sent.Headers!["app-id"]);
        Assert.NotEqual("0", sent.Headers["client-id"]);
        Assert.Equal("77", sent.Headers["Cq-App-Load-Id"]);
        Assert.EndsWith("/kit/optimize/v3/assignments", result.Request!.Url, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("expired")]
    [InlineData("forged")]
    public async Task A_rejected_session_raises_session_expired_once_until_the_next_ready(string kind)
    {
        using var client = _kit.Client();
        var raised = 0;
        client.SessionExpired += (_, _) => Interlocked.Increment(ref raised);
        client.SetSession(_kit.SessionOf(kind == "expired" ? _kit.ExpiredJwt() : _kit.ForgedJwt()));

        var first = await client.RequestJson(VantisPath, WebMethod.Post, AssignBody());
        await client.RequestJson(VantisPath, WebMethod.Post, AssignBody());

        Assert.Equal(403, first.Response!.Status);
        Assert.Equal(kind == "expired" ? PbrError.AuthExpired : PbrError.NetworkTokenInvalid, PbrErrorUtils.GetPbrError(first.Response));
        Assert.Equal(1, raised);
        client.SetSession(_kit.SessionOf(_kit.ExpiredJwt()));
        await client.RequestJson(VantisPath, WebMethod.Post, AssignBody());
        Assert.Equal(2, raised);
    }

    [Fact]
    public async Task A_403_to_a_request_started_before_the_session_was_ready_leaves_the_new_session_alone()
    {
        using var client = _kit.Client();
        var raised = 0;
        client.SessionExpired += (_, _) => raised++;
        client.SetSession(_kit.SessionOf(_kit.ExpiredJwt()));
        var late = client.RequestJson(VantisPath, WebMethod.Post, AssignBody());
        client.SetSession(_kit.SessionOf(_kit.Jwt()));

        Assert.Equal(403, (await late).Response!.Status);
        Assert.Equal(0, raised);
    }

    [Fact]
    public async Task No_log_line_carries_the_token()
    {
        using var scope = KitLogScope.With("/enable/trace/.*/console");
        using var client = _kit.Client();
        var jwt = _kit.Jwt();

        Assert.True((await client.SetSessionFromJwt(jwt)).IsSuccessful);
        await client.RequestJson(VantisPath, WebMethod.Post, AssignBody(60));

        var secret = jwt["JWT.".Length..].Split('.')[2];
        Assert.Contains(scope.Console.Messages, m => m.Message.Contains("Service Call to session", StringComparison.Ordinal));
        Assert.Contains(scope.Console.Messages, m => m.Message.Contains("Service Call to optimize/v3/assignments: ", StringComparison.Ordinal)
            && m.Message.Contains("tb_first_level_hint", StringComparison.Ordinal));
        Assert.DoesNotContain(scope.Console.Messages, m => m.Message.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Requests_of_a_disposed_client_fail_at_once_with_a_precondition()
    {
        var client = _kit.Client();
        client.Dispose();

        var result = await client.RequestString(VantisPath, WebMethod.Post, "{}");

        Assert.Equal(TransportError.PreconditionFailed, result.PeekError);
        Assert.Null(client.Settings);
        Assert.Empty(_kit.Suite.ReceivedRequests);
    }

    [Fact]
    public async Task A_request_without_a_path_fails_at_once_in_every_form()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        using var client = _kit.Client();

        var results = new[]
        {
            (await client.RequestJsonWithString(null, WebMethod.Post, "{}")).PeekError,
            (await client.RequestString(null, WebMethod.Post, "{}")).PeekError,
            (await client.RequestJson(null, WebMethod.Post, new Dictionary<string, object?>())).PeekError,
            (await client.SimpleRequestJson(null, WebMethod.Get, null, null)).PeekError,
        };

        Assert.All(results, error => Assert.Equal(TransportError.PreconditionFailed, error));
        Assert.Empty(_kit.Suite.ReceivedRequests);
    }

    [Fact]
    public async Task A_slow_answer_times_out_as_retryable_and_an_answer_that_is_no_object_cannot_be_read()
    {
        await using var peer = await LoopbackPeer.StartAsync();
        var settings = new ServicesSettings.Builder
        {
            CorvaneAppId = KitServices.AppId,
            CorvaneServiceUrl = peer.Url("/"),
            AllowCustomServiceUrl = true,
            ServiceTimeoutTimeSpan = TimeSpan.FromMilliseconds(200),
            ThreadDispatcher = _kit.Dispatcher,
        }.Build();
        using var client = _kit.Client(settings);

        var slow = await client.RequestString("slow/3000", WebMethod.Get);
        var text = await client.RequestJson("/", WebMethod.Get);

        Assert.Equal((TransportError.Timeout, true), (slow.PeekError, slow.IsRetryable));
        Assert.Equal(TransportError.CouldNotDeserializeResponse, text.PeekError);
    }
}
