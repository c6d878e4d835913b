using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.Suite;

public sealed class KitEndpointTests : IAsyncLifetime
{
    private const string UserId = "0123456789abcdef0123456789abcdef";
    private const string AppId = "c-app";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private SuiteService Suite => _server.Host.Suite;

    private long Cid => Suite.CidFor(UserId);

    private string Token(long lifetime = 600, string appId = AppId) =>
        Suite.Sign($$"""{"playerId":{{Cid}},"appId":"{{appId}}","exp":{{_server.Clock.Now.ToUnixTimeSeconds() + lifetime}}}""");

    private string AssignBody(string experiments = """[{"experiment":"tb_first_level_hint"}]""", string? cid = null) =>
        $$"""{"appId":"{{AppId}}","clientId":3,"debug":false,"cid":"{{cid ?? Cid.ToString(CultureInfo.InvariantCulture)}}","assignments":{{experiments}},"environment":"production","includeGamewideExperiments":false,"attributes":null}""";

    private string EventsBody(string events) =>
        $$"""{"appId":"{{AppId}}","clientId":3,"debug":false,"cid":"{{Cid}}","environment":"production","events":{{events}}}""";

    private async Task<(HttpStatusCode Status, string Body, string? Category, string? Message)> Send(
        HttpMethod method, string path, byte[]? body = null, string? authorization = null, string? appId = AppId, string? clientId = "3", string? encoding = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(_server.Host.BaseUrl, path.TrimStart('/')));
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            if (encoding is not null)
            {
                request.Content.Headers.TryAddWithoutValidation("Content-Encoding", encoding);
            }
        }

        foreach (var (name, value) in new[] { ("Authorization", authorization), ("app-id", appId), ("client-id", clientId) })
        {
            if (value is not null)
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var answer = await _server.Http.SendAsync(request);
        var header = (string name) => answer.Headers.TryGetValues(name, out var values) ? values.Single() : null;
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync(), header("ERROR-CATEGORY"), header("ERROR-MESSAGE"));
    }

    private Task<(HttpStatusCode Status, string Body, string? Category, string? Message)> Post(string path, string json, string? authorization = null, string? encoding = null) =>
        Send(HttpMethod.Post, path, encoding == "gzip" ? Gzip(json) : Encoding.UTF8.GetBytes(json), authorization ?? "token JWT." + Token(), encoding: encoding);

    private static byte[] Gzip(string text)
    {
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.Fastest))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }

        return memory.ToArray();
    }

    [Fact]
    public async Task The_session_of_a_live_integration_token_names_the_token_s_player()
    {
        var (status, body, _, _) = await Send(HttpMethod.Get, KitEndpoints.SessionPath, authorization: "JWT." + Token());

        Assert.Equal(HttpStatusCode.OK, status);
        using var answer = JsonDocument.Parse(body);
        Assert.Equal(Cid, answer.RootElement.GetProperty("playerId").GetInt64());
        Assert.Equal("JWT.", Assert.Single(Suite.ReceivedRequests).AuthorizationScheme);
    }

    public static TheoryData<string, string?, string?, string, HttpStatusCode, string> RefusedSessions => new()
    {
        { "no app id", null, "3", "valid", HttpStatusCode.BadRequest, "pbr.request.malformed" },
        { "no client id", "c-app", null, "valid", HttpStatusCode.BadRequest, "pbr.request.malformed" },
        { "a client id that is no number", "c-app", "phone", "valid", HttpStatusCode.BadRequest, "pbr.request.malformed" },
        { "a bearer scheme", "c-app", "3", "bearer", HttpStatusCode.Unauthorized, "pbr.auth.malformedauth" },
        { "a forged signature", "c-app", "3", "forged", HttpStatusCode.Forbidden, "pbr.auth.networktokeninvalid" },
        { "an expired token", "c-app", "3", "expired", HttpStatusCode.Forbidden, "pbr.auth.expired" },
        { "another app's token", "other-app", "3", "valid", HttpStatusCode.Forbidden, "pbr.auth.appnotfound" },
    };

    [Theory]
    [MemberData(nameof(RefusedSessions))]
    public async Task A_session_is_refused_with_its_category_and_message_in_the_headers(
        string why, string? appId, string? clientId, string token, HttpStatusCode expected, string category)
    {
        var authorization = token switch
        {
            "bearer" => "Bearer " + Token(),
            "forged" => "JWT." + Token()[..^4] + "AAAA",
            "expired" => "JWT." + Token(lifetime: -1),
            _ => "JWT." + Token(),
        };

        var (status, _, gotCategory, message) = await Send(HttpMethod.Get, KitEndpoints.SessionPath, authorization: authorization, appId: appId, clientId: clientId);

        Assert.True(expected == status, why + ": " + status);
        Assert.Equal(category, gotCategory);
        Assert.False(string.IsNullOrEmpty(message), why);
    }

    [Fact]
    public async Task Assignments_give_a_known_experiment_the_same_variant_each_time_and_an_unknown_one_its_own_error()
    {
        var body = AssignBody("""[{"experiment":"tb_first_level_hint"},{"experiment":"no_such_test"}]""");

        var first = await Post(KitEndpoints.AssignmentsPath, body);
        var second = await Post(KitEndpoints.AssignmentsPath, body);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        using var answer = JsonDocument.Parse(first.Body);
        var data = answer.RootElement.GetProperty("data");
        Assert.Equal("tb_first_level_hint", data[0].GetProperty("experiment").GetString());
        Assert.Contains(data[0].GetProperty("variant").GetString(), new[] { "control", "hint" });
        Assert.Equal(JsonValueKind.Object, data[0].GetProperty("variables").ValueKind);
        Assert.Equal("EXPERIMENT_DOES_NOT_EXIST", data[1].GetProperty("error").GetProperty("code").GetString());
        using var again = JsonDocument.Parse(second.Body);
        Assert.Equal(data[0].GetProperty("variant").GetString(), again.RootElement.GetProperty("data")[0].GetProperty("variant").GetString());
    }

    [Fact]
    public async Task A_gzip_body_is_read_unpacked_and_recorded_as_it_came()
    {
        var body = AssignBody();

        var (status, _, _, _) = await Post(KitEndpoints.AssignmentsPath, body, encoding: "gzip");

        Assert.Equal(HttpStatusCode.OK, status);
        var received = Assert.Single(Suite.ReceivedRequests);
        Assert.Equal("gzip", received.ContentEncoding);
        Assert.Equal(body, received.Body);
        Assert.DoesNotContain("Authorization", received.Headers!.Keys);
    }

    [Fact]
    public async Task Logged_events_with_their_assignment_s_payload_are_kept_and_each_bad_one_answers_its_error()
    {
        var assigned = await Post(KitEndpoints.AssignmentsPath, AssignBody());
        using var assignment = JsonDocument.Parse(assigned.Body);
        var payload = assignment.RootElement.GetProperty("data")[0].GetProperty("eventPayload").GetString();
        var events = $$"""
            [{"experiment":"tb_first_level_hint","type":"view","eventPayload":"{{payload}}","attributes":null},
             {"experiment":"tb_first_level_hint","type":"click","eventPayload":"{{payload}}","attributes":null},
             {"experiment":"tb_first_level_hint","type":7,"eventPayload":"{{payload}}","attributes":null},
             {"experiment":"tb_compliance_gdpr","type":"view","eventPayload":"{{payload}}","attributes":null},
             {"experiment":"no_such_test","type":"view","eventPayload":"{{payload}}","attributes":null}]
            """;

        var (status, body, _, _) = await Post(KitEndpoints.EventsPath, EventsBody(events));

        Assert.Equal(HttpStatusCode.OK, status);
        using var answer = JsonDocument.Parse(body);
        Assert.Equal(
            [null, "NO_EVENT_TYPE", "NO_EVENT_TYPE", "INVALID_EVENT_PAYLOAD", "EXPERIMENT_DOES_NOT_EXIST"],
            answer.RootElement.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("success").GetBoolean() ? null : e.GetProperty("error").GetString()));
        Assert.Single(Suite.StoredRecords(Cid, KitEndpoints.EventKind));
    }

    [Fact]
    public async Task An_event_payload_and_an_integration_token_each_pass_only_where_they_belong()
    {
        var assigned = await Post(KitEndpoints.AssignmentsPath, AssignBody());
        using var assignment = JsonDocument.Parse(assigned.Body);
        var payload = assignment.RootElement.GetProperty("data")[0].GetProperty("eventPayload").GetString()!;
        var track = Encoding.UTF8.GetBytes("""{"batches":[{"batchUuid":"b","records":[{"ctrackEvent":"e"}]}]}""");

        // The payload lives 30 days, the integration token a day: past that, only the payload would still pass.
        _server.Clock.Advance(TimeSpan.FromDays(2));
        var asSession = await Send(HttpMethod.Get, KitEndpoints.SessionPath, authorization: "JWT." + payload);
        var asCaller = await Send(HttpMethod.Post, CApiEndpoints.TrackEventsPath, track, "JWT." + payload);
        var asEmail = await Send(HttpMethod.Put, $"/capi/messaging/v1/app/{AppId}/channel/email/id/0", Encoding.UTF8.GetBytes("""{"email":"a@b.c"}"""), "JWT." + payload);

        Assert.Equal((HttpStatusCode.Forbidden, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized), (asSession.Status, asCaller.Status, asEmail.Status));
        Assert.Empty(Suite.StoredRecords(0, "track"));
        Assert.Null(Suite.EmailChannel(AppId, 0));

        // An integration token that carries an event's claims is still no event payload.
        var forged = Suite.Sign($$"""{"experiment":"tb_first_level_hint","variant":"a","cid":{{Cid}},"playerId":{{Cid}},"appId":"{{AppId}}","exp":{{_server.Clock.Now.ToUnixTimeSeconds() + 600}}}""");
        var (status, body, _, _) = await Post(KitEndpoints.EventsPath, EventsBody($$"""[{"experiment":"tb_first_level_hint","type":"view","eventPayload":"{{forged}}"}]"""));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("INVALID_EVENT_PAYLOAD", body, StringComparison.Ordinal);
        Assert.Empty(Suite.StoredRecords(Cid, KitEndpoints.EventKind));
    }

    public static TheoryData<string, string, string, HttpStatusCode, string, string> BadBodies => new()
    {
        { "not JSON", "assignments", "{", HttpStatusCode.BadRequest, "pbr.requestdecodingexception", "" },
        { "a list", "events", "[]", HttpStatusCode.BadRequest, "pbr.requestdecodingexception", "" },
        { "no assignments", "assignments", """{"appId":"c-app","clientId":3,"cid":"{cid}","environment":"production","includeGamewideExperiments":false}""", HttpStatusCode.BadRequest, "pbr.request.malformed", "INVALID_PAYLOAD_ASSIGN_MULTI" },
        { "an empty experiment", "assignments", """{"appId":"c-app","clientId":3,"cid":"{cid}","assignments":[{"experiment":""}],"environment":"production","includeGamewideExperiments":false}""", HttpStatusCode.BadRequest, "pbr.request.malformed", "INVALID_PAYLOAD_ASSIGN_MULTI" },
        { "another app", "assignments", """{"appId":"x","clientId":3,"cid":"{cid}","assignments":[],"environment":"production","includeGamewideExperiments":false}""", HttpStatusCode.BadRequest, "pbr.request.malformed", "INVALID_PAYLOAD_ASSIGN" },
        { "an unknown environment", "events", """{"appId":"c-app","clientId":3,"cid":"{cid}","events":[],"environment":"moon"}""", HttpStatusCode.BadRequest, "pbr.request.malformed", "INVALID_MESSAGE_PAYLOAD" },
        { "events that are no list", "events", """{"appId":"c-app","clientId":3,"cid":"{cid}","events":{"experiment":"tb_first_level_hint"},"environment":"production"}""", HttpStatusCode.BadRequest, "pbr.request.malformed", "INVALID_MESSAGE_PAYLOAD" },
        { "another player's cid", "events", """{"appId":"c-app","clientId":3,"cid":"42","events":[],"environment":"production"}""", HttpStatusCode.Forbidden, "pbr.auth.userunknown", "CID_NOT_FOUND" },
        { "a cid that is no number", "events", """{"appId":"c-app","clientId":3,"cid":"-1","events":[],"environment":"production"}""", HttpStatusCode.BadRequest, "pbr.request.malformed", "INVALID_MESSAGE_PAYLOAD" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_body_is_refused_with_a_pbr_category_and_nothing_is_stored(string why, string call, string json, HttpStatusCode expected, string category, string code)
    {
        var path = call == "events" ? KitEndpoints.EventsPath : KitEndpoints.AssignmentsPath;

        var (status, _, gotCategory, message) = await Post(path, json.Replace("{cid}", Cid.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));

        Assert.True(expected == status, why + ": " + status);
        Assert.Equal(category, gotCategory);
        Assert.StartsWith(code, message, StringComparison.Ordinal);
        Assert.Empty(Suite.StoredRecords(Cid, KitEndpoints.EventKind));
    }

    [Theory]
    [InlineData("gzip", "not gzip at all", HttpStatusCode.BadRequest, "pbr.decompression.exception")]
    [InlineData("br", "{}", HttpStatusCode.UnsupportedMediaType, "pbr.request.malformed")]
    public async Task A_body_that_cannot_be_unpacked_is_refused(string encoding, string text, HttpStatusCode expected, string category)
    {
        var (status, _, gotCategory, _) = await Send(HttpMethod.Post, KitEndpoints.EventsPath, Encoding.UTF8.GetBytes(text), "token JWT." + Token(), encoding: encoding);

        Assert.Equal(expected, status);
        Assert.Equal(category, gotCategory);
    }

    [Fact]
    public async Task A_body_that_unpacks_past_the_limit_is_refused_as_too_large()
    {
        var huge = new string(' ', KitEndpoints.MaxBodyBytes + 10);

        var (status, _, _, message) = await Post(KitEndpoints.AssignmentsPath, huge, encoding: "gzip");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.StartsWith("MAX_REQUEST_BODY_SIZE_EXCEEDED", message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_path_no_service_answers_is_refused_as_path_not_found()
    {
        var (status, _, category, message) = await Post(KitEndpoints.Prefix + "/optimize/v9/nothing", "{}");

        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("pbr.malformedpath", category);
        Assert.StartsWith("PATH_NOT_FOUND", message, StringComparison.Ordinal);
    }
}
