using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.Suite;

public sealed class CApiEndpointTests : IAsyncLifetime
{
    private const string UserId = "0123456789abcdef0123456789abcdef";
    private const string AppId = "c-app";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private SuiteService Suite => _server.Host.Suite;

    private string Cid => Suite.CidFor(UserId).ToString(CultureInfo.InvariantCulture);

    private string Jwt(long? playerId = null, long lifetime = 600, string? appId = AppId) =>
        "JWT." + Suite.Sign($$"""{"playerId":{{playerId ?? Suite.CidFor(UserId)}},{{(appId is null ? "" : $"\"appId\":\"{appId}\",")}}"exp":{{_server.Clock.Now.ToUnixTimeSeconds() + lifetime}}}""");

    private async Task<(HttpStatusCode Status, string Body)> Send(HttpMethod method, string path, string body, string? authorization = null, string? appId = AppId, string? authType = "app")
    {
        using var request = new HttpRequestMessage(method, new Uri(_server.Host.BaseUrl, path.TrimStart('/'))) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        foreach (var (name, value) in new[] { ("Authorization", authorization), ("app-id", appId), ("auth-type", authType) })
        {
            if (value is not null)
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var answer = await _server.Http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private string EmailPath(string? cid = null) => $"/capi/messaging/v1/app/{AppId}/channel/email/id/{cid ?? Cid}";

    public static TheoryData<string, bool, string[], string[]> Mappings => new()
    {
        { "no token", false, [UserId], [] },
        { "known and made-up ids", true, [UserId, "made-up-1", "made-up-2"], [UserId] },
        { "only made-up ids", true, ["made-up-1"], [] },
    };

    /// <summary>Only a token's holder is answered, only for user ids the suite knows, and nothing is written.</summary>
    [Theory]
    [MemberData(nameof(Mappings))]
    public async Task The_id_mapping_answers_a_token_s_holder_for_known_players_only_and_writes_nothing(string why, bool token, string[] asked, string[] answered)
    {
        var cid = Cid;
        var uids = string.Join(",", asked.Select(u => "\"" + u + "\""));

        var (status, body) = await Send(HttpMethod.Post, CApiEndpoints.CidsMapPath, "{\"fromNetwork\":50,\"uids\":[" + uids + "]}", token ? Jwt() : null);

        Assert.True(status == (token ? HttpStatusCode.OK : HttpStatusCode.Unauthorized), why + ": " + status);
        if (token)
        {
            using var answer = JsonDocument.Parse(body);
            Assert.Equal(answered, answer.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.All(answered, u => Assert.Equal(cid, answer.RootElement.GetProperty(u).GetProperty("18").GetString()));
        }

        Assert.All(asked.Where(u => u != UserId), u => Assert.Null(Suite.FindCid(u)));
        Assert.Equal(Suite.CidFor(UserId), Suite.FindCid(UserId));
    }

    [Fact]
    public async Task The_location_answers_its_eleven_fields_without_authorization()
    {
        using var answer = await _server.Http.GetAsync(new Uri(_server.Host.CApiUrl + "/location/ip"));
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());

        Assert.Equal(11, body.RootElement.EnumerateObject().Count());
        Assert.Equal("DE", body.RootElement.GetProperty("countryCode").GetString());
    }

    [Fact]
    public async Task Tracking_keeps_the_batches_of_a_signed_player_and_the_association_answers_true()
    {
        var (status, body) = await Send(HttpMethod.Post, CApiEndpoints.TrackEventsPath, "{\"batches\":[{\"batchUuid\":\"b\",\"records\":[]}],\"playerId\":\"1\",\"clientId\":\"3\"}", Jwt());
        var (associated, text) = await Send(HttpMethod.Post, CApiEndpoints.AssociatePath, "{\"encryptFields\":[\"value\"],\"key\":\"encrypted_phone_number\",\"value\":\"1\"}", Jwt());

        Assert.Equal((HttpStatusCode.OK, "{\"batches\":1}"), (status, body));
        Assert.Equal((HttpStatusCode.OK, "true"), (associated, text));
        Assert.Single(Suite.StoredRecords(Suite.CidFor(UserId), "track"));
    }

    [Theory]
    [InlineData("{\"index\":1}")]
    [InlineData("{\"CTrackEvent\":\"demographic.player_demographics.1.0.0\",\"index\":1}")]
    [InlineData("{\"ctrackEvent\":\"\",\"index\":1}")]
    [InlineData("\"demographic.player_demographics.1.0.0\"")]
    public async Task A_tracked_record_must_name_its_event_under_ctrackEvent(string record)
    {
        var (status, body) = await Send(HttpMethod.Post, CApiEndpoints.TrackEventsPath, "{\"batches\":[{\"batchUuid\":\"b\",\"records\":[" + record + "]}]}", Jwt());

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("ctrackEvent", body, StringComparison.Ordinal);
        Assert.Empty(Suite.StoredRecords(Suite.CidFor(UserId), "track"));
    }

    public static TheoryData<string, string> BadTokens => new()
    {
        { "no token", "" },
        { "a bearer token", "Bearer x" },
        { "a token of another key", "JWT.eyJhbGciOiJIUzI1NiJ9.eyJwbGF5ZXJJZCI6MSwiZXhwIjo5OTk5OTk5OTk5fQ.c2lnbmF0dXJl" },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Tracking_without_a_live_integration_token_is_refused_and_keeps_nothing(string why, string authorization)
    {
        var (status, _) = await Send(HttpMethod.Post, CApiEndpoints.TrackEventsPath, "{\"batches\":[]}", authorization.Length == 0 ? null : authorization);

        Assert.True(status == HttpStatusCode.Unauthorized, why);
        Assert.Empty(Suite.StoredRecords(1, "track"));
    }

    [Theory]
    [InlineData("""{"exp":9999999999}""")]
    [InlineData("""{"playerId":0,"exp":9999999999}""")]
    [InlineData("""{"playerId":-4,"exp":9999999999}""")]
    [InlineData("""{"playerId":"100000001","exp":9999999999}""")]
    public async Task A_token_that_names_no_player_authorises_nothing(string claims)
    {
        var (status, _) = await Send(HttpMethod.Post, CApiEndpoints.TrackEventsPath, """{"batches":[{"batchUuid":"b","records":[]}]}""", "JWT." + Suite.Sign(claims));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Empty(Suite.StoredRecords(0, "track"));
    }

    [Theory]
    [InlineData("another-app")]
    [InlineData(null)]
    public async Task A_messaging_call_with_a_token_of_another_app_or_none_is_refused_and_stores_nothing(string? tokenApp)
    {
        var (status, _) = await Send(HttpMethod.Put, EmailPath(), "{\"email\":\"a@b.c\"}", Jwt(appId: tokenApp));
        var (consent, _) = await Send(HttpMethod.Post, $"/capi/messaging/v1/app/{AppId}/channel/email/consent_v2", "{\"email\":\"a@b.c\"}", Jwt(appId: tokenApp));

        Assert.Equal((HttpStatusCode.Forbidden, HttpStatusCode.Forbidden), (status, consent));
        Assert.Null(Suite.EmailChannel(AppId, Suite.CidFor(UserId)));
    }

    [Theory]
    [InlineData("-7")]
    [InlineData("2")]
    [InlineData("\"1\"")]
    [InlineData("1.5")]
    public async Task An_e_mail_opt_out_other_than_0_or_1_is_refused_and_stores_nothing(string optOut)
    {
        var (status, body) = await Send(HttpMethod.Put, EmailPath(), "{\"email\":\"a@b.c\",\"opt_out\":" + optOut + "}", Jwt());

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("opt_out", body, StringComparison.Ordinal);
        Assert.Null(Suite.EmailChannel(AppId, Suite.CidFor(UserId)));
    }

    [Fact]
    public async Task A_phone_number_to_encrypt_is_kept_sealed_and_never_reaches_the_database_in_clear()
    {
        const string Phone = "+49 30 1234567";

        var (status, _) = await Send(HttpMethod.Post, CApiEndpoints.AssociatePath,
            $$"""{"encryptFields":["value"],"key":"encrypted_phone_number","clientId":"3","clientDeviceTs":1,"value":"{{Phone}}","kingdom":"DE"}""", Jwt());

        Assert.Equal(HttpStatusCode.OK, status);
        using var stored = JsonDocument.Parse(Assert.Single(Suite.StoredRecords(Suite.CidFor(UserId), "associate")));
        var sealedValue = stored.RootElement.GetProperty("value").GetString()!;
        Assert.DoesNotContain(Phone, sealedValue, StringComparison.Ordinal);
        Assert.Equal(Phone, Suite.Unseal(sealedValue));
        Assert.Equal("DE", stored.RootElement.GetProperty("kingdom").GetString());
        var files = Directory.GetFiles(Path.Combine(_server.Folder, "suite"), "backend.db*");
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.DoesNotContain(Phone, Encoding.UTF8.GetString(File.ReadAllBytes(f)), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"encryptFields":["value"],"key":"encrypted_phone_number"}""")]
    [InlineData("""{"encryptFields":["value"],"key":"encrypted_phone_number","value":5}""")]
    [InlineData("""{"encryptFields":[7],"key":"encrypted_phone_number","value":"1"}""")]
    [InlineData("""{"encryptFields":["key"],"key":"encrypted_phone_number","value":"1"}""")]
    public async Task An_association_whose_fields_to_encrypt_are_no_texts_of_its_own_is_refused(string body)
    {
        var (status, _) = await Send(HttpMethod.Post, CApiEndpoints.AssociatePath, body, Jwt());

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Empty(Suite.StoredRecords(Suite.CidFor(UserId), "associate"));
    }

    [Fact]
    public async Task A_refused_request_is_recorded_without_its_body_and_the_record_keeps_only_the_latest_requests()
    {
        var refused = await Send(HttpMethod.Post, CApiEndpoints.TrackEventsPath, "{\"pad\":\"" + new string('x', 16 * 1024) + "\"}");

        Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
        var kept = Assert.Single(Suite.ReceivedRequests);
        Assert.Equal((CApiEndpoints.TrackEventsPath, string.Empty), (kept.Path, kept.Body));

        for (var i = 0; i < SuiteService.ReceivedCapacity + 5; i++)
        {
            await Send(HttpMethod.Post, CApiEndpoints.CidsMapPath, $$"""{"fromNetwork":50,"uids":["u{{i}}"]}""", Jwt());
        }

        Assert.Equal(SuiteService.ReceivedCapacity, Suite.ReceivedRequests.Count);
        Assert.Equal($$"""{"fromNetwork":50,"uids":["u{{SuiteService.ReceivedCapacity + 4}}"]}""", Suite.ReceivedRequests[^1].Body);
        Assert.DoesNotContain(Suite.ReceivedRequests, r => r.Path == CApiEndpoints.TrackEventsPath);
    }

    [Fact]
    public async Task An_expired_integration_token_is_refused()
    {
        var token = Jwt(lifetime: 60);
        _server.Clock.Advance(TimeSpan.FromSeconds(61));

        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Post, CApiEndpoints.TrackEventsPath, "{\"batches\":[]}", token)).Status);
    }

    [Fact]
    public async Task The_e_mail_channel_is_set_consented_and_opted_out_for_the_token_s_own_player()
    {
        var (set, setBody) = await Send(HttpMethod.Put, EmailPath(), "{\"email\":\"a@b.c\",\"locale\":\"de_DE\"}", Jwt());
        var (consent, consentBody) = await Send(HttpMethod.Post, $"/capi/messaging/v1/app/{AppId}/channel/email/consent_v2", "{\"email\":\"a@b.c\"}", Jwt());
        var (optOut, optOutBody) = await Send(HttpMethod.Post, EmailPath() + "/optouts", $$"""{"apps":[{"app_id":"{{AppId}}","opt_out":1}]}""", Jwt());

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK), (set, consent, optOut));
        using var email = JsonDocument.Parse(setBody);
        Assert.Equal((0, Suite.CidFor(UserId)), (email.RootElement.GetProperty("status_code").GetInt32(), email.RootElement.GetProperty("data").GetProperty("cid").GetInt64()));
        Assert.Contains("\"ask_consent\":false", consentBody, StringComparison.Ordinal);
        Assert.Contains("\"opt_out\":1", optOutBody, StringComparison.Ordinal);
        Assert.Equal(1, Suite.OptOutOf(AppId, Suite.CidFor(UserId)));
    }

    [Fact]
    public async Task A_messaging_call_for_another_player_without_its_headers_or_with_a_bad_body_is_refused_and_changes_nothing()
    {
        await Send(HttpMethod.Put, EmailPath(), "{\"email\":\"a@b.c\"}", Jwt());
        var optOuts = EmailPath() + "/optouts";
        var refusals = new[]
        {
            await Send(HttpMethod.Post, optOuts, $$"""{"apps":[{"app_id":"{{AppId}}","opt_out":1}]}""", Jwt(playerId: 5)),
            await Send(HttpMethod.Post, optOuts, $$"""{"apps":[{"app_id":"{{AppId}}","opt_out":1}]}""", Jwt(), appId: "other"),
            await Send(HttpMethod.Post, optOuts, $$"""{"apps":[{"app_id":"{{AppId}}","opt_out":1}]}""", Jwt(), authType: null),
            await Send(HttpMethod.Post, optOuts, """{"apps":[{"app_id":"another-app","opt_out":1}]}""", Jwt()),
            await Send(HttpMethod.Post, optOuts, $$"""{"apps":[{"app_id":"{{AppId}}","opt_out":7}]}""", Jwt()),
            await Send(HttpMethod.Post, optOuts, "{\"apps\":", Jwt()),
            await Send(HttpMethod.Post, optOuts, $$"""{"apps":[{"app_id":"{{AppId}}","opt_out":1}]}""", null),
        };

        Assert.Equal([HttpStatusCode.Forbidden, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest,
            HttpStatusCode.BadRequest, HttpStatusCode.Unauthorized], refusals.Select(r => r.Status));
        Assert.All(refusals, r => Assert.Contains("\"message\"", r.Body, StringComparison.Ordinal));
        Assert.Equal(0, Suite.OptOutOf(AppId, Suite.CidFor(UserId)));
    }

    [Theory]
    [InlineData("{\"fromNetwork\":18,\"uids\":[\"u\"]}")]
    [InlineData("{\"fromNetwork\":50,\"uids\":[]}")]
    [InlineData("{\"fromNetwork\":50,\"uids\":[5]}")]
    [InlineData("{\"fromNetwork\":50}")]
    [InlineData("nope")]
    public async Task A_bad_mapping_body_is_refused_with_a_message(string body)
    {
        var (status, answer) = await Send(HttpMethod.Post, CApiEndpoints.CidsMapPath, body, Jwt());

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("\"message\"", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_member_given_twice_is_refused_on_every_body_route_and_nothing_is_kept()
    {
        (HttpMethod Method, string Path, string Body)[] cases =
        [
            (HttpMethod.Post, CApiEndpoints.CidsMapPath, "{\"fromNetwork\":50,\"uids\":[\"u\"],\"uids\":[\"v\"]}"),
            (HttpMethod.Post, CApiEndpoints.TrackEventsPath, "{\"batches\":[],\"batches\":[{\"records\":[]}]}"),
            (HttpMethod.Post, CApiEndpoints.AssociatePath, "{\"encryptFields\":[\"value\"],\"key\":\"encrypted_phone_number\",\"value\":\"1\",\"key\":\"other\"}"),
            (HttpMethod.Put, EmailPath(), "{\"email\":\"a@b.example\",\"email\":\"c@d.example\"}"),
            (HttpMethod.Post, $"/capi/messaging/v1/app/{AppId}/channel/email/consent_v2", "{\"email\":\"a@b.example\",\"email\":\"c@d.example\"}"),
            (HttpMethod.Post, EmailPath() + "/optouts", "{\"apps\":[{\"app_id\":\"c-app\",\"opt_out\":1,\"opt_out\":0}]}"),
        ];
        foreach (var (method, path, body) in cases)
        {
            var (status, answer) = await Send(method, path, body, Jwt());
            Assert.True(status == HttpStatusCode.BadRequest, path + ": " + status + " " + answer);
        }

        Assert.Empty(Suite.StoredRecords(Suite.CidFor(UserId), "track"));
        Assert.Empty(Suite.StoredRecords(Suite.CidFor(UserId), "associate"));
    }
}
